using System.Buffers;
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Security.Authentication;

namespace Engine.Networking;

public enum WebRequestResult
{
    InProgress,
    Success,
    /// <summary>No usable response: host not found, refused, time-out, TLS failure, aborted.</summary>
    ConnectionError,
    /// <summary>The server answered with a status of 400 or above.</summary>
    ProtocolError,
    /// <summary>The body could not be stored (e.g. the file could not be written).</summary>
    DataProcessingError,
}

/// <summary>
/// An HTTP request of the engine. The transfer runs on pool threads; its result is published on
/// the main thread (through <see cref="MainThread"/>), so a routine that yields the operation of
/// <see cref="SendWebRequest"/> resumes on the main thread with every field set. TLS certificates
/// are checked by the platform's standard validation.
/// </summary>
public sealed class WebRequest : IDisposable
{
    private static readonly HttpClient s_client = CreateClient();
    private const int ReadBufferBytes = 256 * 1024;

    private readonly List<KeyValuePair<string, string>> _headers = new();
    private HttpContent? _content;
    private CancellationTokenSource? _cts;
    private WebRequestAsyncOperation? _operation;
    private Dictionary<string, string>? _responseHeaders;
    private long _received;
    private long _expected = -1;
    private volatile bool _aborted;
    private bool _disposed;

    public WebRequest(string url, string method = "GET", DownloadHandler? downloadHandler = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(url);
        ArgumentException.ThrowIfNullOrEmpty(method);
        this.url = url;
        this.method = method.ToUpperInvariant();
        this.downloadHandler = downloadHandler ?? new DownloadHandlerBuffer();
    }

    /// <summary>A GET whose body is kept in memory.</summary>
    public static WebRequest Get(string url) => new(url);

    /// <summary>A GET whose body goes into a file; <see cref="downloadedBytes"/> counts what has arrived.</summary>
    public static WebRequest Get(string url, string filePath, bool removeFileOnAbort = false) =>
        new(url, "GET", new DownloadHandlerFile(filePath) { removeFileOnAbort = removeFileOnAbort });

    /// <summary>A form POST whose response body is kept in memory.</summary>
    public static WebRequest Post(string url, WebForm form)
    {
        ArgumentNullException.ThrowIfNull(form);
        var r = new WebRequest(url, "POST");
        var content = new ByteArrayContent(form.data);
        content.Headers.ContentType = new MediaTypeHeaderValue(form.contentType);
        r._content = content;
        return r;
    }

    /// <summary>A POST of the given fields, URL-encoded.</summary>
    public static WebRequest Post(string url, IEnumerable<KeyValuePair<string, string>> fields)
    {
        var form = new WebForm();
        foreach (var (k, v) in fields) form.AddField(k, v);
        return Post(url, form);
    }

    public string url { get; }
    public string method { get; }
    public DownloadHandler downloadHandler { get; }

    /// <summary>Time-out of the whole request in seconds; 0 or less: none.</summary>
    public int timeout { get; set; }

    /// <summary>
    /// Most body bytes to accept; null: no limit. A response that announces more, or whose body goes past it,
    /// ends as a <see cref="WebRequestResult.DataProcessingError"/> without storing the excess.
    /// </summary>
    public long? maxDownloadBytes { get; set; }

    /// <summary>HTTP status of the response; 0 when none arrived.</summary>
    public long responseCode { get; private set; }

    /// <summary>Null on success; otherwise a short description of the failure.</summary>
    public string? error { get; private set; }

    public WebRequestResult result { get; private set; } = WebRequestResult.InProgress;
    public bool isNetworkError => result == WebRequestResult.ConnectionError;
    public bool isHttpError => result == WebRequestResult.ProtocolError;

    /// <summary>True on the main thread once the request has ended (any outcome).</summary>
    public bool isDone { get; private set; }

    /// <summary>Bytes of the body received so far (safe to read at any time).</summary>
    public ulong downloadedBytes => (ulong)Math.Max(0, Interlocked.Read(ref _received));

    /// <summary>0..1 of the announced length (0 while the length is unknown), 1 when done.</summary>
    public float downloadProgress
    {
        get
        {
            if (isDone) return 1f;
            long total = Interlocked.Read(ref _expected);
            if (total <= 0) return 0f;
            return Math.Clamp((float)((double)Interlocked.Read(ref _received) / total), 0f, 1f);
        }
    }

    public void SetRequestHeader(string name, string? value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (_operation != null) throw new InvalidOperationException("the request has already been sent");
        _headers.Add(new(name, value ?? ""));
    }

    public string? GetResponseHeader(string name) =>
        _responseHeaders != null && _responseHeaders.TryGetValue(name, out var v) ? v : null;

    public IReadOnlyDictionary<string, string>? GetResponseHeaders() => _responseHeaders;

    /// <summary>Starts the transfer; yield the returned operation from a routine to wait for it.</summary>
    public WebRequestAsyncOperation SendWebRequest()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_operation != null) throw new InvalidOperationException("the request has already been sent");
        _operation = new WebRequestAsyncOperation(this);
        // A bad address fails like any other request (next frame, with an error text) instead of throwing,
        // so a routine that waits for the operation always ends.
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri))
        {
            Publish(new Outcome(WebRequestResult.ConnectionError, 0, "Malformed URL", null));
            return _operation;
        }
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
        {
            Publish(new Outcome(WebRequestResult.ConnectionError, 0, "Unsupported protocol", null));
            return _operation;
        }
        _cts = new CancellationTokenSource();
        if (timeout > 0) _cts.CancelAfter(TimeSpan.FromSeconds(timeout));
        var message = BuildMessage();
        var token = _cts.Token;
        _ = Task.Run(() => TransferAsync(message, token));
        return _operation;
    }

    /// <summary>Cancels a running transfer; it ends with a connection error "Request aborted".</summary>
    public void Abort()
    {
        if (isDone || _cts == null) return;
        _aborted = true;
        try { _cts.Cancel(); } catch (ObjectDisposedException) { }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Abort();
        _content?.Dispose();
        downloadHandler.Dispose();
    }

    private HttpRequestMessage BuildMessage()
    {
        var msg = new HttpRequestMessage(new HttpMethod(method), url) { Content = _content };
        msg.Headers.ExpectContinue = false;
        foreach (var (k, v) in _headers)
        {
            if (msg.Headers.TryAddWithoutValidation(k, v)) continue;
            msg.Content ??= new ByteArrayContent([]);
            msg.Content.Headers.Remove(k);
            msg.Content.Headers.TryAddWithoutValidation(k, v);
        }
        return msg;
    }

    private sealed record Outcome(WebRequestResult Result, long Code, string? Error, Dictionary<string, string>? Headers);

    private async Task TransferAsync(HttpRequestMessage message, CancellationToken token)
    {
        Outcome outcome;
        bool begun = false;
        try
        {
            using (message)
            using (var response = await s_client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false))
            {
                var headers = CollectHeaders(response);
                long code = (long)response.StatusCode;
                long? length = response.Content.Headers.ContentLength;
                if (length is { } len) Interlocked.Exchange(ref _expected, len);
                var limit = maxDownloadBytes;
                try
                {
                    if (length > limit) throw new SinkFault(new InvalidDataException(TooLarge(limit!.Value)));
                    Sink(() => downloadHandler.Begin(length));
                    begun = true;
                    await using var body = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
                    // Reads of up to 256 KiB: a file handler hands each one to its hash and check threads, and
                    // fewer, larger hand-offs keep those threads busy instead of waking them per 80 KiB.
                    var buffer = ArrayPool<byte>.Shared.Rent(ReadBufferBytes);
                    try
                    {
                        int n;
                        while ((n = await body.ReadAsync(buffer.AsMemory(0, ReadBufferBytes), token).ConfigureAwait(false)) > 0)
                        {
                            if (Interlocked.Read(ref _received) + n > limit) throw new SinkFault(new InvalidDataException(TooLarge(limit!.Value)));
                            // Inline rather than through Sink: no delegate to allocate per chunk.
                            try { downloadHandler.Write(buffer.AsSpan(0, n)); }
                            catch (Exception e) { throw new SinkFault(e); }
                            long got = Interlocked.Add(ref _received, n);
                            if (length is > 0) _operation?.Report((float)((double)got / length.Value));
                        }
                    }
                    finally
                    {
                        ArrayPool<byte>.Shared.Return(buffer);
                    }
                }
                catch (SinkFault f)
                {
                    if (begun) downloadHandler.End(false);
                    begun = false;
                    Publish(new Outcome(WebRequestResult.DataProcessingError, code, f.InnerException!.Message, headers));
                    return;
                }
                downloadHandler.End(true);
                begun = false;
                outcome = code >= 400
                    ? new Outcome(WebRequestResult.ProtocolError, code, StatusLine(response), headers)
                    : new Outcome(WebRequestResult.Success, code, null, headers);
            }
        }
        catch (Exception e)
        {
            if (begun) downloadHandler.End(false);
            outcome = new Outcome(WebRequestResult.ConnectionError, 0, Describe(e, token), null);
        }
        Publish(outcome);
    }

    private static string TooLarge(long limit) =>
        "Response body larger than the limit of " + limit.ToString(CultureInfo.InvariantCulture) + " bytes";

    private sealed class SinkFault(Exception inner) : Exception(inner.Message, inner);

    // Faults of the body's destination (disk full, no access) are told apart from network faults.
    private static void Sink(Action write)
    {
        try { write(); }
        catch (Exception e) { throw new SinkFault(e); }
    }

    private string Describe(Exception e, CancellationToken token)
    {
        if (_aborted) return "Request aborted";
        if (token.IsCancellationRequested || e is TimeoutException) return "Request timeout";
        for (var x = e; x != null; x = x.InnerException)
        {
            if (x is TimeoutException) return "Request timeout";
            if (x is AuthenticationException) return "Unable to complete SSL connection";
            if (x is SocketException se)
            {
                return se.SocketErrorCode switch
                {
                    SocketError.HostNotFound or SocketError.NoData or SocketError.TryAgain => "Cannot resolve destination host",
                    SocketError.ConnectionRefused or SocketError.NetworkUnreachable or SocketError.HostUnreachable => "Cannot connect to destination host",
                    SocketError.TimedOut => "Request timeout",
                    _ => "Cannot connect to destination host",
                };
            }
        }
        if (e is HttpRequestException) return "Cannot connect to destination host";
        return e.Message;
    }

    private static string StatusLine(HttpResponseMessage r) =>
        string.Create(CultureInfo.InvariantCulture,
            $"HTTP/{r.Version.Major}.{r.Version.Minor} {(int)r.StatusCode} {r.ReasonPhrase ?? r.StatusCode.ToString()}");

    private static Dictionary<string, string> CollectHeaders(HttpResponseMessage r)
    {
        var d = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var h in r.Headers) d[h.Key] = string.Join(", ", h.Value);
        foreach (var h in r.Content.Headers) d[h.Key] = string.Join(", ", h.Value);
        return d;
    }

    private void Publish(Outcome o) => MainThread.Post(() => Finish(o));

    private void Finish(Outcome o)
    {
        responseCode = o.Code;
        error = o.Error;
        result = o.Result;
        _responseHeaders = o.Headers;
        downloadHandler.isDone = true;
        isDone = true;
        _cts?.Dispose();
        _cts = null;
        _operation?.Finish();
    }

    private static HttpClient CreateClient()
    {
        var handler = new SocketsHttpHandler
        {
            AllowAutoRedirect = true,
            PooledConnectionLifetime = TimeSpan.FromMinutes(2),
            ConnectTimeout = TimeSpan.FromSeconds(30),
            // Certificate checks stay the platform's default: chain of trust and host name.
        };
        return new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
    }
}
