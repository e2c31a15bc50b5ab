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
    private IDownloadCheck? _check;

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
    /// Makes the check of one transfer: it sees the body as it is written and judges the stored file once the
    /// body has been stored completely, on the transfer's thread while the hash takes its last chunks, so that
    /// the request is done only when both are; the answer is <see cref="fileCheckResult"/>. An exception is a
    /// reason too.
    /// </summary>
    public Func<IDownloadCheck>? fileCheck { get; set; }

    /// <summary>The answer of <see cref="fileCheck"/>; null when the file is fine or was not checked.</summary>
    public string? fileCheckResult { get; private set; }

    internal override void Begin(long? contentLength)
    {
        hash = null;
        fileCheckResult = null;
        // The hash first: an algorithm that does not exist fails before the file is there.
        var hasher = hashAlgorithm is { } algorithm ? new BackgroundHash(algorithm) : null;
        IDownloadCheck? check = null;
        try
        {
            check = fileCheck?.Invoke();
            var dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            _file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read, 64 * 1024);
        }
        catch
        {
            hasher?.Dispose();
            check?.Dispose();
            throw;
        }
        _hasher = hasher;
        _check = check;
    }

    internal override void Write(ReadOnlySpan<byte> chunk)
    {
        _file!.Write(chunk);
        _hasher?.Append(chunk);
        _check?.Append(chunk);
    }

    internal override void End(bool success)
    {
        var f = _file;
        _file = null;
        var h = _hasher;
        _hasher = null;
        var c = _check;
        _check = null;
        try
        {
            f?.Dispose();
            if (success && c != null)
                fileCheckResult = RunCheck(c);
            if (success && h != null)
                hash = h.Finish();
        }
        finally
        {
            h?.Dispose();
            c?.Dispose();
        }
        if (!success && removeFileOnAbort)
        {
            try { File.Delete(path); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    private string? RunCheck(IDownloadCheck check)
    {
        try { return check.Finish(path); }
        catch (Exception e) { return e.Message; }
    }

    public override void Dispose()
    {
        var f = Interlocked.Exchange(ref _file, null);
        f?.Dispose();
        Interlocked.Exchange(ref _hasher, null)?.Dispose();
        Interlocked.Exchange(ref _check, null)?.Dispose();
    }
}

/// <summary>A check of a file download (<see cref="DownloadHandlerFile.fileCheck"/>), one per transfer.</summary>
public interface IDownloadCheck : IDisposable
{
    /// <summary>The next bytes of the body, on the transfer's thread as they are written; the span is not kept by the caller.</summary>
    void Append(ReadOnlySpan<byte> chunk);

    /// <summary>Why the stored file is refused, or null; called once, when the whole body is in the file.</summary>
    string? Finish(string path);
}

/// <summary>
/// A hash taken on a thread of its own, so that the body is read and written at the network's pace instead of
/// the hash's. The writer waits once the hash is <see cref="MaxPendingChunks"/> chunks behind.
/// </summary>
internal sealed class BackgroundHash : IDisposable
{
    private const int MaxPendingChunks = 16;

    private readonly IncrementalHash _hash;
    private readonly ChunkPipe _pipe = new(MaxPendingChunks);
    private readonly Task _worker;

    public BackgroundHash(HashAlgorithmName algorithm)
    {
        _hash = IncrementalHash.CreateHash(algorithm);
        // A pool thread, not one of its own: starting a thread costs about as much as a bundle's wait for its
        // first byte, and the pool's is held only while the transfer lasts.
        _worker = Task.Run(Run);
    }

    private void Run()
    {
        try
        {
            foreach (var (buffer, count) in _pipe.Take())
            {
                _hash.AppendData(buffer, 0, count);
                ChunkPipe.Return(buffer);
            }
        }
        finally
        {
            // Should the hash ever fail, the writer gets an error instead of waiting on a full queue.
            _pipe.Complete();
        }
    }

    public void Append(ReadOnlySpan<byte> chunk) => _pipe.Add(chunk);

    /// <summary>The hash of everything appended, once the queue has been worked off.</summary>
    public byte[] Finish()
    {
        _pipe.Complete();
        _worker.GetAwaiter().GetResult();
        return _hash.GetHashAndReset();
    }

    public void Dispose()
    {
        _pipe.Complete();
        // A fault of the worker has reached Finish already, or no longer matters once the body failed.
        try { _worker.Wait(); } catch (AggregateException) { }
        _hash.Dispose();
    }
}

/// <summary>
/// Copies of a body's chunks handed to a reader on another thread, in order. Bounded: the writer waits once
/// the reader is that many chunks behind; adding after <see cref="Complete"/> throws.
/// </summary>
internal sealed class ChunkPipe(int capacity)
{
    private readonly BlockingCollection<(byte[] Buffer, int Count)> _queue = new(capacity);

    public void Add(ReadOnlySpan<byte> chunk)
    {
        if (chunk.IsEmpty)
            return;
        var copy = ArrayPool<byte>.Shared.Rent(chunk.Length);
        chunk.CopyTo(copy);
        _queue.Add((copy, chunk.Length));
    }

    public void Complete() => _queue.CompleteAdding();

    /// <summary>The chunks as they come, until <see cref="Complete"/>; give each buffer to <see cref="Return"/>.</summary>
    public IEnumerable<(byte[] Buffer, int Count)> Take() => _queue.GetConsumingEnumerable();

    public static void Return(byte[] buffer) => ArrayPool<byte>.Shared.Return(buffer);

    /// <summary>The chunks read as one stream (forward only), until <see cref="Complete"/>.</summary>
    public Stream OpenReader() => new Reader(Take().GetEnumerator());

    private sealed class Reader(IEnumerator<(byte[] Buffer, int Count)> chunks) : ForwardReadStream
    {
        private byte[]? _chunk;
        private int _at, _count;

        public override int Read(Span<byte> buffer)
        {
            while (_at == _count)
            {
                if (_chunk != null)
                    Return(_chunk);
                _chunk = null;
                _at = _count = 0;
                if (!chunks.MoveNext())
                    return 0;
                (_chunk, _count) = chunks.Current;
            }
            var n = Math.Min(buffer.Length, _count - _at);
            _chunk.AsSpan(_at, n).CopyTo(buffer);
            _at += n;
            return n;
        }

        protected override void Dispose(bool disposing)
        {
            if (disposing && _chunk != null)
            {
                Return(_chunk);
                _chunk = null;
            }
            base.Dispose(disposing);
        }
    }
}

/// <summary>A stream that is only read, front to back (<see cref="Read(Span{byte})"/> is the one to give).</summary>
internal abstract class ForwardReadStream : Stream
{
    public abstract override int Read(Span<byte> buffer);

    public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

    public override bool CanRead => true;
    public override bool CanSeek => false;
    public override bool CanWrite => false;
    public override long Length => throw new NotSupportedException();
    public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
    public override void Flush() { }
    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();
    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
}
