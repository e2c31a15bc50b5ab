using System.Buffers;
using System.Collections.Concurrent;
using System.Security.Cryptography;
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
    private BackgroundHash? _hasher;

    public DownloadHandlerFile(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        this.path = Path.GetFullPath(path);
    }

    public string path { get; }

    /// <summary>Delete the partial file when the request is aborted, times out or fails to connect.</summary>
    public bool removeFileOnAbort { get; set; }

    /// <summary>
    /// When set, the body is hashed with this algorithm while it is written, so that a caller checking the file
    /// against a known hash need not read it again; the result is <see cref="hash"/>.
    /// </summary>
    public HashAlgorithmName? hashAlgorithm { get; set; }

    /// <summary>The hash of every byte written to the file, once the body has been stored completely; otherwise null.</summary>
    public byte[]? hash { get; private set; }

    /// <summary>
    /// A check of the stored file (its path in, a reason out, null when it is fine), run once the body has been
    /// stored completely, on the transfer's thread while the hash takes its last chunks, so that the request is
    /// done only when both are; the answer is <see cref="fileCheckResult"/>. An exception is a reason too.
    /// </summary>
    public Func<string, string?>? fileCheck { get; set; }

    /// <summary>The answer of <see cref="fileCheck"/>; null when the file is fine or was not checked.</summary>
    public string? fileCheckResult { get; private set; }

    internal override void Begin(long? contentLength)
    {
        hash = null;
        fileCheckResult = null;
        // The hash first: an algorithm that does not exist fails before the file is there.
        var hasher = hashAlgorithm is { } algorithm ? new BackgroundHash(algorithm) : null;
        try
        {
            var dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            _file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read, 64 * 1024);
        }
        catch
        {
            hasher?.Dispose();
            throw;
        }
        _hasher = hasher;
    }

    internal override void Write(ReadOnlySpan<byte> chunk)
    {
        _file!.Write(chunk);
        _hasher?.Append(chunk);
    }

    internal override void End(bool success)
    {
        var f = _file;
        _file = null;
        var h = _hasher;
        _hasher = null;
        try
        {
            f?.Dispose();
            if (success && fileCheck is { } check)
                fileCheckResult = RunCheck(check);
            if (success && h != null)
                hash = h.Finish();
        }
        finally
        {
            h?.Dispose();
        }
        if (!success && removeFileOnAbort)
        {
            try { File.Delete(path); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    private string? RunCheck(Func<string, string?> check)
    {
        try { return check(path); }
        catch (Exception e) { return e.Message; }
    }

    public override void Dispose()
    {
        var f = Interlocked.Exchange(ref _file, null);
        f?.Dispose();
        Interlocked.Exchange(ref _hasher, null)?.Dispose();
    }
}

/// <summary>
/// A hash taken on a thread of its own, so that the body is read and written at the network's pace instead of
/// the hash's. The chunks are copied into a bounded queue: the writer waits once the hash is that far behind.
/// </summary>
internal sealed class BackgroundHash : IDisposable
{
    private const int MaxPendingChunks = 16;

    private readonly IncrementalHash _hash;
    private readonly BlockingCollection<(byte[] Buffer, int Count)> _queue = new(MaxPendingChunks);
    private readonly Task _worker;

    public BackgroundHash(HashAlgorithmName algorithm)
    {
        _hash = IncrementalHash.CreateHash(algorithm);
        _worker = Task.Factory.StartNew(Run, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
    }

    private void Run()
    {
        try
        {
            foreach (var (buffer, count) in _queue.GetConsumingEnumerable())
            {
                _hash.AppendData(buffer, 0, count);
                ArrayPool<byte>.Shared.Return(buffer);
            }
        }
        finally
        {
            // Should the hash ever fail, the writer gets an error instead of waiting on a full queue.
            _queue.CompleteAdding();
        }
    }

    public void Append(ReadOnlySpan<byte> chunk)
    {
        if (chunk.IsEmpty)
            return;
        var copy = ArrayPool<byte>.Shared.Rent(chunk.Length);
        chunk.CopyTo(copy);
        _queue.Add((copy, chunk.Length));
    }

    /// <summary>The hash of everything appended, once the queue has been worked off.</summary>
    public byte[] Finish()
    {
        _queue.CompleteAdding();
        _worker.GetAwaiter().GetResult();
        return _hash.GetHashAndReset();
    }

    public void Dispose()
    {
        _queue.CompleteAdding();
        // A fault of the worker has reached Finish already, or no longer matters once the body failed.
        try { _worker.Wait(); } catch (AggregateException) { }
        _hash.Dispose();
    }
}
