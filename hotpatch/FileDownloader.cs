using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using BasicLib;
using Engine;
using Engine.Lua;

namespace HotPatch;

/// <summary>
/// The part file of one transfer: the target's name + ".download". After an interrupted transfer it ends with
/// a 32-digit trailer (the server's Last-Modified as ticks) so that a later attempt can resume.
/// </summary>
[LuaExport]
public sealed class DownloadStream
{
    public const string TEMP_FILE_EXTENSION = ".download";
    public const int FILE_LAST_MODIFIED_SIZE = 32;
    public const int BUFFER_SIZE = 1024;

    // Write buffer of the part file and read-ahead of the body: the 1024-byte chunks move between them.
    internal const int FILE_BUFFER_SIZE = 64 * 1024;

    public enum Status
    {
        Downloading = 0,
        Canceling = 1,
        Completed = 2,
        Failed = 3,
    }

    public string filename;
    public volatile Status status;
    public long LastTimeDownloadedLength;
    public DateTime lastModifiedDateTime = DateTime.MinValue;
    public byte[] buffer = new byte[BUFFER_SIZE];
    public FileStream? fileStream;

    private HttpResponseMessage? webResponse;
    private Stream? responseStream;
    private bool discard;

    public DownloadStream(string filename, bool truncate)
    {
        this.filename = filename;
        try
        {
            var dir = Path.GetDirectoryName(filename);
            if (!string.IsNullOrEmpty(dir))
                Directory.CreateDirectory(dir);
            // Chunks are gathered in the stream's buffer: a system call per 1024 bytes costs more than the
            // bytes. Nothing buffered is lost on a failure (the trailer is written behind it); after a kill the
            // part file has no trailer and starts over whatever it holds.
            if (truncate || !File.Exists(TempFileFullName))
            {
                fileStream = new FileStream(TempFileFullName, FileMode.Create, FileAccess.ReadWrite, FileShare.Read, FILE_BUFFER_SIZE);
                return;
            }
            fileStream = new FileStream(TempFileFullName, FileMode.Open, FileAccess.ReadWrite, FileShare.Read, FILE_BUFFER_SIZE);
            var length = fileStream.Length;
            if (length > FILE_LAST_MODIFIED_SIZE && TryReadTrailer(fileStream, length, out var ticks))
            {
                lastModifiedDateTime = new DateTime(ticks, DateTimeKind.Utc);
                LastTimeDownloadedLength = length - FILE_LAST_MODIFIED_SIZE;
                fileStream.Position = LastTimeDownloadedLength;
            }
            else
            {
                // No usable trailer (a kill mid-transfer, or garbage): the data cannot be trusted, start over.
                fileStream.SetLength(0);
                fileStream.Position = 0;
            }
        }
        catch (Exception e)
        {
            Debug.LogError(e.Message + " (opening " + TempFileFullName + ")");
            fileStream?.Dispose();
            fileStream = null;
        }
    }

    public string TempFileFullName => filename + TEMP_FILE_EXTENSION;

    public Stream? ResponseStream => responseStream;

    /// <summary>The response whose body is being read; setting it also takes its body stream.</summary>
    public HttpResponseMessage? WebResponse
    {
        get => webResponse;
        set
        {
            webResponse = value;
            responseStream = value?.Content.ReadAsStream();
        }
    }

    internal void Attach(HttpResponseMessage response, Stream body)
    {
        webResponse = response;
        responseStream = body;
    }

    private static bool TryReadTrailer(FileStream fs, long length, out long ticks)
    {
        ticks = 0;
        var trailer = new byte[FILE_LAST_MODIFIED_SIZE];
        fs.Position = length - FILE_LAST_MODIFIED_SIZE;
        fs.ReadExactly(trailer);
        foreach (var b in trailer)
        {
            if (b < (byte)'0' || b > (byte)'9')
                return false;
        }
        return long.TryParse(Encoding.ASCII.GetString(trailer), NumberStyles.None, CultureInfo.InvariantCulture, out ticks)
            && ticks >= DateTime.MinValue.Ticks && ticks <= DateTime.MaxValue.Ticks;
    }

    /// <summary>A full answer: the old data goes, the body is written from the start.</summary>
    internal void Restart()
    {
        if (fileStream == null)
            return;
        fileStream.SetLength(0);
        fileStream.Position = 0;
        LastTimeDownloadedLength = 0;
    }

    /// <summary>A range answer: drop the old trailer so a short remainder cannot leave digits behind.</summary>
    internal void BeginResume()
    {
        if (fileStream == null)
            return;
        fileStream.SetLength(LastTimeDownloadedLength);
        fileStream.Position = LastTimeDownloadedLength;
    }

    /// <summary>A failure that no resume can mend (the file is too large): the part file goes instead of keeping a trailer.</summary>
    internal void Discard() => discard = true;

    internal static string TrailerOf(DateTime time) =>
        time.Ticks.ToString(CultureInfo.InvariantCulture).PadLeft(FILE_LAST_MODIFIED_SIZE, '0');

    public void Close()
    {
        try
        {
            if (webResponse != null)
            {
                if (status == Status.Failed && fileStream != null && !discard)
                {
                    var lastModified = webResponse.Content.Headers.LastModified?.UtcDateTime ?? DateTime.MinValue;
                    fileStream.SetLength(fileStream.Position);
                    fileStream.Write(Encoding.ASCII.GetBytes(TrailerOf(lastModified)));
                    fileStream.Flush(flushToDisk: true);
                }
                CloseFile();
                if (status == Status.Completed)
                    MoveIntoPlace();
                else if (discard && File.Exists(TempFileFullName))
                    File.Delete(TempFileFullName);
            }
            else
            {
                CloseFile();
                if (File.Exists(TempFileFullName))
                {
                    if (status == Status.Completed)
                        MoveIntoPlace();
                    else
                        File.Delete(TempFileFullName);
                }
            }
        }
        catch (Exception e)
        {
            Debug.LogError(e.Message + " (closing " + TempFileFullName + ")");
            CloseFile();
        }
        finally
        {
            try { responseStream?.Dispose(); } catch (Exception) { }
            try { webResponse?.Dispose(); } catch (Exception) { }
            responseStream = null;
            webResponse = null;
        }
    }

    private void CloseFile()
    {
        var fs = fileStream;
        fileStream = null;
        if (fs == null)
            return;
        try
        {
            // Not forced to disk (a sync took as long as the whole transfer of a 4 MB file): what this class
            // downloads are staging catalogues that every update fetches again; the installed catalogues are
            // written through StringFileStream, which syncs. Bundles are not synced either: they are renamed
            // into place unsynced, so a kill leaves the old file or the new one whole, but a power loss can
            // leave a renamed bundle short or empty.
            if (status == Status.Completed)
                fs.SetLength(fs.Position);
        }
        finally
        {
            fs.Dispose();
        }
    }

    // One rename: a kill at any moment leaves the old target or the new one.
    private void MoveIntoPlace()
    {
        if (File.Exists(TempFileFullName))
            File.Move(TempFileFullName, filename, overwrite: true);
    }
}

/// <summary>
/// One HTTP download into a part file with resume: a GET with If-Modified-Since from the part file's trailer;
/// 304 means the part is current and the rest comes with a range request. Completions run on pool threads
/// under one private re-entrant lock.
/// </summary>
[LuaExport]
public sealed class HttpAsyncDownloader
{
    public enum ErrorCode
    {
        None = 0,
        Cancel = 1,
        NoResponse = 2,
        DownloadError = 3,
        Timeout = 4,
        Abort = 5,
    }

    public const int TIMEOUT = 100000;

    /// <summary>The idle time-out of an answer and of every body read, on real time (default TIMEOUT).</summary>
    public static int TimeoutMilliseconds = TIMEOUT;

    /// <summary>
    /// The most bytes one file may have (default 64 MiB; what is fetched this way are catalogues). A larger
    /// announced length, or a body that goes past it, fails with <see cref="ErrorCode.DownloadError"/> and removes
    /// the part file: every read of an endless body resets the idle time-out, so nothing else would end it.
    /// </summary>
    public static long MaxFileBytes = 64L * 1024 * 1024;

    /// <summary>
    /// The speed floor of every transfer of the hot update (catalogues, bundles, the table package): once bytes
    /// came, a window of <see cref="SlowWindowMilliseconds"/> (real time) with fewer than this many bytes a second
    /// ends the transfer as timed out (default 1024; 0 turns it off). Every byte resets the idle time-out, so a
    /// body that trickles would otherwise hold the road for hours.
    /// </summary>
    public static int MinBytesPerSecond = 1024;

    /// <inheritdoc cref="MinBytesPerSecond"/>
    public static int SlowWindowMilliseconds = 30000;

    public string url;
    public string root = "";
    public string LocalName = "";
    public volatile bool isDone;
    private volatile ErrorCode error;
    public long totalSize;
    public long downloadedSize;

    private readonly object gate;
    private Action<HttpAsyncDownloader, int>? progressCallback;
    private Action<HttpAsyncDownloader>? doneCallback;
    private DownloadStream? stream;
    private CancellationTokenSource? cts;
    private EngineTimeWatch? watch;
    private int run;

    public HttpAsyncDownloader(string url)
    {
        this.url = url;
        gate = new object();
    }

    public ErrorCode errorCode => error;

    public string? fullName => string.IsNullOrEmpty(root) || string.IsNullOrEmpty(LocalName) ? null : root + "/" + LocalName;

    public void Start(string root, string localName, Action<HttpAsyncDownloader, int>? progress, Action<HttpAsyncDownloader>? done)
    {
        lock (gate)
        {
            Abort();
            this.root = root;
            LocalName = localName;
            isDone = false;
            error = ErrorCode.None;
            progressCallback = progress;
            doneCallback = done;
            var runId = ++run;
            try
            {
                stream = new DownloadStream(fullName ?? throw new ArgumentException("root and file name are required"), false);
                totalSize = 0;
                downloadedSize = 0;
                cts = new CancellationTokenSource();
                var token = cts.Token;
                watch = EngineTimeWatch.StartTransfer(TimeoutMilliseconds, () => OnTimeout(runId), url + LocalName);
                _ = Task.Run(() => RunAsync(runId, token));
            }
            catch (Exception e)
            {
                Warn(e);
                StopWatch();
                Fail(ErrorCode.NoResponse);
            }
        }
    }

    public void Cancel()
    {
        lock (gate)
        {
            if (stream == null || stream.status != DownloadStream.Status.Downloading)
            {
                isDone = true;
                return;
            }
            stream.status = DownloadStream.Status.Canceling;
        }
    }

    public void Abort()
    {
        lock (gate)
        {
            if (stream != null && stream.status == DownloadStream.Status.Downloading)
                Fail(ErrorCode.Abort);
        }
    }

    private HttpRequestMessage NewRequest(long? rangeFrom, DateTime ifModifiedSince)
    {
        var request = new HttpRequestMessage(HttpMethod.Get, url + LocalName);
        request.Headers.ConnectionClose = true;
        if (rangeFrom is { } from)
            request.Headers.Range = new RangeHeaderValue(from, null);
        else if (ifModifiedSince > DateTime.MinValue)
            request.Headers.IfModifiedSince = new DateTimeOffset(DateTime.SpecifyKind(ifModifiedSince, DateTimeKind.Utc));
        return request;
    }

    private bool Current(int runId) => runId == run && stream != null;

    private async Task RunAsync(int runId, CancellationToken token)
    {
        HttpResponseMessage? response = null;
        try
        {
            DateTime since;
            lock (gate)
            {
                if (!Current(runId))
                    return;
                since = stream!.lastModifiedDateTime;
                if (stream.fileStream == null)
                    throw new IOException("the part file could not be opened: " + stream.TempFileFullName);
            }
            response = await SharedHttp.Client.SendAsync(NewRequest(null, since), HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            watch?.Touch();
            long resumeFrom = -1;
            lock (gate)
            {
                if (!Current(runId))
                    return;
                switch (response.StatusCode)
                {
                    case HttpStatusCode.OK:
                        totalSize = response.Content.Headers.ContentLength ?? 0;
                        stream!.Restart();
                        break;
                    case HttpStatusCode.NotModified:
                        resumeFrom = stream!.LastTimeDownloadedLength;
                        response.Dispose();
                        response = null;
                        break;
                    default:
                        response.Dispose();
                        response = null;
                        Fail(ErrorCode.NoResponse);
                        return;
                }
            }
            if (resumeFrom >= 0)
            {
                response = await SharedHttp.Client.SendAsync(NewRequest(resumeFrom, DateTime.MinValue), HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
                watch?.Touch();
                lock (gate)
                {
                    if (!Current(runId))
                        return;
                    switch (response.StatusCode)
                    {
                        case HttpStatusCode.PartialContent:
                            totalSize = resumeFrom + (response.Content.Headers.ContentLength ?? 0);
                            stream!.BeginResume();
                            break;
                        case HttpStatusCode.NotModified:
                            response.Dispose();
                            response = null;
                            Fail(ErrorCode.Abort);
                            return;
                        case HttpStatusCode.RequestedRangeNotSatisfiable:
                            // The kept part can never be completed by a range: drop it so the next try starts over.
                            response.Dispose();
                            response = null;
                            stream!.Restart();
                            Fail(ErrorCode.NoResponse);
                            return;
                        default:
                            response.Dispose();
                            response = null;
                            Fail(ErrorCode.NoResponse);
                            return;
                    }
                }
            }
            var body = await response!.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
            lock (gate)
            {
                var max = MaxFileBytes;
                if (!Current(runId) || totalSize > max)
                {
                    body.Dispose();
                    response.Dispose();
                    if (Current(runId))
                        TooLarge(max);
                    return;
                }
                stream!.Attach(response, body);
                var file = stream.fileStream!;
                var room = max - Math.Max(0, resumeFrom);
                response = null;
                // The body is read synchronously on a thread of its own: an asynchronous read per 1024 bytes
                // costs more than the bytes. Fail disposes the body, which ends a read that is waiting.
                new Thread(() => ReadLoop(runId, body, file, room, max)) { IsBackground = true, Name = "FileDownloader" }.Start();
            }
        }
        catch (Exception e)
        {
            response?.Dispose();
            DownloadFailed(runId, e);
        }
    }

    /// <summary>Reads the body into the part file; more than <paramref name="room"/> bytes (a whole file over <paramref name="max"/>) fail the download.</summary>
    private void ReadLoop(int runId, Stream body, FileStream file, long room, long max)
    {
        // A socket read per 1024 bytes costs more than the bytes: the body is read ahead in larger blocks
        // and handed out in reads of up to 1024. Only an empty read-ahead reads the body again, so every byte
        // that arrived is written before a failure of the body shows.
        var ahead = new byte[DownloadStream.FILE_BUFFER_SIZE];
        int aheadStart = 0, aheadEnd = 0;
        try
        {
            while (true)
            {
                lock (gate)
                {
                    if (!Current(runId))
                        return;
                    if (stream!.status == DownloadStream.Status.Canceling)
                    {
                        Fail(ErrorCode.Cancel);
                        return;
                    }
                }
                if (aheadStart == aheadEnd)
                {
                    aheadStart = 0;
                    aheadEnd = body.Read(ahead, 0, ahead.Length);
                    watch?.Received(Math.Max(0, aheadEnd));
                }
                var from = aheadStart;
                var n = Math.Min(DownloadStream.BUFFER_SIZE, aheadEnd - aheadStart);
                aheadStart += n;
                lock (gate)
                {
                    if (!Current(runId))
                        return;
                    if (n >= 1)
                    {
                        if (downloadedSize + n > room)
                        {
                            TooLarge(max);
                            return;
                        }
                        file.Write(ahead, from, n);
                        downloadedSize += n;
                        progressCallback?.Invoke(this, n);
                        continue;
                    }
                    Complete();
                    progressCallback?.Invoke(this, n);
                    return;
                }
            }
        }
        catch (Exception e)
        {
            DownloadFailed(runId, e);
        }
    }

    private void DownloadFailed(int runId, Exception e)
    {
        lock (gate)
        {
            if (!Current(runId))
                return;
            Warn(e);
            Fail(ErrorCode.DownloadError);
        }
    }

    private void TooLarge(long max)
    {
        stream?.Discard();
        Warn("the file is larger than the limit of " + max.ToString(CultureInfo.InvariantCulture) + " bytes");
        Fail(ErrorCode.DownloadError);
    }

    private void OnTimeout(int runId)
    {
        lock (gate)
        {
            if (Current(runId))
                Fail(ErrorCode.Timeout);
        }
    }

    private void StopWatch()
    {
        watch?.Stop();
        watch = null;
    }

    private void StopRequest()
    {
        run++;
        StopWatch();
        try { cts?.Cancel(); } catch (ObjectDisposedException) { }
        cts?.Dispose();
        cts = null;
    }

    private void Complete()
    {
        var s = stream!;
        s.status = DownloadStream.Status.Completed;
        stream = null;
        StopRequest();
        s.Close();
        isDone = true;
    }

    private void Fail(ErrorCode code)
    {
        lock (gate)
        {
            var s = stream;
            stream = null;
            StopRequest();
            if (s != null)
            {
                s.status = DownloadStream.Status.Failed;
                s.Close();
            }
            // The code is published before the flag: a reader that sees isDone also sees the error.
            error = code;
            isDone = true;
            doneCallback?.Invoke(this);
        }
    }

    private void Warn(Exception e) => Warn(e.Message);

    private void Warn(string message) =>
        Debug.LogWarning("HttpAsyDownload - \"" + LocalName + "\" download failed!\nMessage:" + message + " (reading " + url + ")");
}

/// <summary>The front the main-thread routines poll once per frame: one file from url + filename into root.</summary>
[LuaExport]
public sealed class FileDownloader
{
    public string url;
    public string root;
    public string filename;
    private volatile bool done;
    private volatile HttpAsyncDownloader.ErrorCode error;
    private long downloaded;
    private long total;
    private HttpAsyncDownloader? downloader;

    public FileDownloader(string url, string root, string filename)
    {
        this.url = url;
        this.root = root;
        this.filename = filename;
    }

    public bool isDone => done;

    public HttpAsyncDownloader.ErrorCode errorCode => error;

    public bool isFailed => error != HttpAsyncDownloader.ErrorCode.None;

    public long downloadedSize => Interlocked.Read(ref downloaded);

    public long totalSize => Interlocked.Read(ref total);

    public void Reset(string url, string root, string filename)
    {
        this.url = url;
        this.root = root;
        this.filename = filename;
        done = false;
        error = HttpAsyncDownloader.ErrorCode.None;
        Interlocked.Exchange(ref downloaded, 0);
        Interlocked.Exchange(ref total, 0);
    }

    public void Start()
    {
        Interlocked.Exchange(ref downloaded, 0);
        Interlocked.Exchange(ref total, 0);
        downloader = new HttpAsyncDownloader(url);
        downloader.Start(root, filename, OnProgress, OnDone);
    }

    public void Cancel() => downloader?.Cancel();

    public void Abort() => downloader?.Abort();

    private void OnProgress(HttpAsyncDownloader d, int bytes)
    {
        Interlocked.Exchange(ref downloaded, d.downloadedSize);
        Interlocked.Exchange(ref total, d.totalSize);
        // The end of the body completes the download whatever the size (no length header, a 0-byte file).
        if (d.totalSize > 0 || d.isDone)
            done = d.isDone;
    }

    private void OnDone(HttpAsyncDownloader d)
    {
        error = d.errorCode;
        done = true;
    }
}
