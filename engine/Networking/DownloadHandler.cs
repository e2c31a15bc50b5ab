using System.Text;

namespace Engine.Networking;

/// <summary>Where a web request puts the response body.</summary>
public abstract class DownloadHandler : IDisposable
{
    /// <summary>True once the request that fills it has finished.</summary>
    public bool isDone { get; internal set; }

    /// <summary>The received bytes (null for handlers that do not keep them).</summary>
    public virtual byte[]? data => null;

    /// <summary>The received bytes as UTF-8 text (null for handlers that do not keep them).</summary>
    public virtual string? text => data is { } d ? Encoding.UTF8.GetString(d) : null;

    // Called on a pool thread while the body arrives.
    internal abstract void Begin(long? contentLength);
    internal abstract void Write(ReadOnlySpan<byte> chunk);
    internal abstract void End(bool success);

    public virtual void Dispose() { }
}

/// <summary>Keeps the body in memory.</summary>
public sealed class DownloadHandlerBuffer : DownloadHandler
{
    private MemoryStream? _stream = new();
    private byte[]? _data;

    public override byte[]? data => _data ?? (isDone ? [] : null);

    internal override void Begin(long? contentLength)
    {
        // The announced length only sizes the first buffer, up to 16 MB; a larger body grows it as it arrives.
        _stream = contentLength is > 0 ? new MemoryStream((int)Math.Min(contentLength.Value, 16L << 20)) : new MemoryStream();
    }

    internal override void Write(ReadOnlySpan<byte> chunk) => _stream!.Write(chunk);

    internal override void End(bool success)
    {
        _data = _stream?.ToArray() ?? [];
        _stream = null;
    }

    public override void Dispose()
    {
        _stream = null;
    }
}

/// <summary>Writes the body straight into a file (its folder is created; an existing file is replaced).</summary>
public sealed class DownloadHandlerFile : DownloadHandler
{
    private FileStream? _file;

    public DownloadHandlerFile(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        this.path = Path.GetFullPath(path);
    }

    public string path { get; }

    /// <summary>Delete the partial file when the request is aborted, times out or fails to connect.</summary>
    public bool removeFileOnAbort { get; set; }

    internal override void Begin(long? contentLength)
    {
        var dir = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        _file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read, 64 * 1024);
    }

    internal override void Write(ReadOnlySpan<byte> chunk) => _file!.Write(chunk);

    internal override void End(bool success)
    {
        var f = _file;
        _file = null;
        f?.Dispose();
        if (!success && removeFileOnAbort)
        {
            try { File.Delete(path); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    public override void Dispose()
    {
        var f = Interlocked.Exchange(ref _file, null);
        f?.Dispose();
    }
}
