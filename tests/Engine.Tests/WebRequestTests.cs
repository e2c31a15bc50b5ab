/*
 * Tests the web request client against an HTTP server running in the same process. LocalHttpServer
 * takes a free port and gives each path one fixed behaviour, such as an error, a stall or an echo;
 * xUnit creates it once for the class and the tests share it. A typical test sends a request and
 * then runs engine frames through WaitFor, because the transfer goes on in pool threads while its
 * outcome appears when a frame runs. The certificate test sets up its own TLS listener, and
 * StoredFileCheck plugs a test's callback into a file download.
 */
using System.Collections;
using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using Engine.Networking;
using WebRequest = Engine.Networking.WebRequest;

namespace Engine.Tests;

/// <summary>A plain HTTP server on 127.0.0.1 and a free port, for the lifetime of a test class.</summary>
public sealed class LocalHttpServer : IDisposable
{
    private readonly HttpListener _listener;
    /// <summary>
    /// Cancelled in Dispose, which wakes the handlers still waiting in /slow and /stalls.
    /// </summary>
    private readonly CancellationTokenSource _stop = new();

    public LocalHttpServer()
    {
        // Another process can take the port between FreePort closing it and the listener starting,
        // so a failed start tries again with a new port. Attempts 0 to 4 are retried; a sixth
        // failure leaves the constructor as an exception.
        for (int attempt = 0; ; attempt++)
        {
            int port = FreePort();
            var l = new HttpListener();
            l.Prefixes.Add($"http://127.0.0.1:{port}/");
            try
            {
                l.Start();
                _listener = l;
                BaseUrl = $"http://127.0.0.1:{port}/";
                break;
            }
            catch (HttpListenerException) when (attempt < 5)
            {
                l.Close();
            }
        }
        // The listener has started by now, so a test can connect at once even if the loop has not
        // yet run.
        _ = Task.Run(LoopAsync);
    }

    public string BaseUrl { get; }

    /// <summary>
    /// Binding to port 0 lets the system choose. The port is closed again before the return, so
    /// nothing reserves it for the caller.
    /// </summary>
    public static int FreePort()
    {
        var t = new TcpListener(IPAddress.Loopback, 0);
        t.Start();
        int port = ((IPEndPoint)t.LocalEndpoint).Port;
        t.Stop();
        return port;
    }

    private async Task LoopAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            HttpListenerContext ctx;
            // Stopping the listener makes this call throw, and that ends the loop while it waits
            // for a client.
            try { ctx = await _listener.GetContextAsync(); }
            catch { return; }
            // Each request gets its own task, so a stalled one does not hold up the next. Nobody
            // awaits the task, so HandleAsync has to catch its own exceptions.
            _ = Task.Run(() => HandleAsync(ctx));
        }
    }

    /// <summary>
    /// Answers one request according to its path. Cases that break leave a complete body for the
    /// common ending, which announces its length and sends it. Cases that write the stream
    /// themselves must return instead, because the length cannot be set once the headers are out.
    /// </summary>
    private async Task HandleAsync(HttpListenerContext ctx)
    {
        var req = ctx.Request;
        var res = ctx.Response;
        try
        {
            byte[] body;
            switch (req.Url!.AbsolutePath)
            {
                case "/hello":
                    body = Encoding.UTF8.GetBytes("héllo wörld");
                    res.ContentType = "text/plain; charset=utf-8";
                    res.AddHeader("X-Server", "local");
                    break;
                case "/bytes":
                {
                    int n = int.Parse(req.QueryString["n"]!, System.Globalization.CultureInfo.InvariantCulture);
                    body = new byte[n];
                    // Lets a test check a byte by its position: index 0 holds 7, index 8 holds
                    // 255, and index 9 gives 286, which wraps to 30.
                    for (int i = 0; i < n; i++) body[i] = (byte)(i * 31 + 7);
                    break;
                }
                case "/chunked":
                {
                    // No length announced: the body is only known to be too long once it arrives.
                    int n = int.Parse(req.QueryString["n"]!, System.Globalization.CultureInfo.InvariantCulture);
                    res.SendChunked = true;
                    var chunk = new byte[1000];
                    // The last piece is cut to what is left: n = 2500 goes out as 1000, 1000 and
                    // 500.
                    for (int sent = 0; sent < n; sent += chunk.Length)
                        await res.OutputStream.WriteAsync(chunk.AsMemory(0, Math.Min(chunk.Length, n - sent)));
                    res.Close();
                    return;
                }
                case "/missing":
                    res.StatusCode = 404;
                    body = Encoding.UTF8.GetBytes("nope");
                    break;
                case "/stalls":
                {
                    // Part of an announced body, then nothing until the client goes away.
                    res.ContentLength64 = 1 << 20;
                    // Sends 256 KiB of the announced 1 MiB; the flush pushes it out so that the
                    // client has something to store.
                    await res.OutputStream.WriteAsync(new byte[256 * 1024]);
                    await res.OutputStream.FlushAsync();
                    // Waits until Dispose cancels the token. The cancellation throws, and the
                    // catch below aborts the response.
                    await Task.Delay(Timeout.Infinite, _stop.Token);
                    return;
                }
                case "/slow":
                    // Must stay well above the one-second timeout, and the six-second bound, of
                    // the test that uses it.
                    await Task.Delay(TimeSpan.FromSeconds(8), _stop.Token);
                    body = Encoding.UTF8.GetBytes("late");
                    break;
                case "/echo":
                {
                    using var reader = new StreamReader(req.InputStream, Encoding.UTF8);
                    string posted = await reader.ReadToEndAsync();
                    // A missing header shows as "-", so a test can assert its absence. The reader
                    // splits on "|", so a posted body must not contain that character unescaped.
                    string text = $"{req.HttpMethod}|{req.ContentType}|{req.Headers["Expect"] ?? "-"}|{req.Headers["X-Token"] ?? "-"}|{posted}";
                    body = Encoding.UTF8.GetBytes(text);
                    break;
                }
                default:
                    res.StatusCode = 500;
                    body = [];
                    break;
            }
            res.ContentLength64 = body.Length;
            await res.OutputStream.WriteAsync(body);
            res.Close();
        }
        catch
        {
            // A client that timed out or aborted makes the writes above fail. Dropping the
            // connection is enough, and an error from that is ignored.
            try { res.Abort(); } catch { }
        }
    }

    public void Dispose()
    {
        // Cancelling wakes the waiting handlers; stopping the listener then ends the accept loop.
        _stop.Cancel();
        try { _listener.Stop(); _listener.Close(); } catch { }
    }
}

public class WebRequestTests : EngineTest, IClassFixture<LocalHttpServer>
{
    private readonly LocalHttpServer _server;

    public WebRequestTests(LocalHttpServer server) => _server = server;

    // Runs frames (which pump the main-thread queue) until the request is done, for at most `seconds` of wall time.
    private static void WaitDone(WebRequest r, int seconds = 15) => WaitFor(() => r.isDone, seconds);

    /// <summary>
    /// Runs frames until the condition holds or the wall-clock limit passes. At the limit the
    /// callback also returns true, just to end RunUntil, so the condition is tested once more to
    /// tell success from a timeout.
    /// </summary>
    private static void WaitFor(Func<bool> condition, int seconds = 15)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        EngineLoop.RunUntil(() =>
        {
            if (condition()) return true;
            if (DateTime.UtcNow > until) return true;
            // Leaves the pool threads time for the transfer instead of spinning through frames.
            Thread.Sleep(2);
            return false;
        }, maxFrames: int.MaxValue, deltaSeconds: 0.01f);
        if (!condition()) throw new TimeoutException("request did not finish");
    }

    private sealed class Fetcher : Behaviour
    {
        public string url = "";
        public long code;
        public string? text;
        public bool done;
        public int resumedOn = -1;

        public IEnumerator Fetch()
        {
            // The request is disposed when the routine ends, so its results are copied into fields
            // first. The done flag is set last: whoever sees it can rely on the others.
            using var r = WebRequest.Get(url);
            yield return r.SendWebRequest();
            code = r.responseCode;
            text = r.downloadHandler.text;
            resumedOn = Environment.CurrentManagedThreadId;
            done = true;
        }
    }

    [Fact]
    public void RoutineWaitsForTheRequestAndResumesOnTheMainThread()
    {
        var f = new GameObject("fetcher").AddComponent<Fetcher>();
        f.url = _server.BaseUrl + "hello";
        f.StartCoroutine(f.Fetch());
        // The routine has run as far as its first yield, and no frame has passed since.
        Assert.False(f.done);
        WaitFor(() => f.done);
        Assert.Equal(200, f.code);
        Assert.Equal("héllo wörld", f.text);
        // Frames run on the test's own thread, so the routine must have resumed there and not on a
        // pool thread.
        Assert.Equal(Environment.CurrentManagedThreadId, f.resumedOn);
    }

    [Fact]
    public void GetIntoMemoryGivesStatusBytesTextAndHeaders()
    {
        using var r = WebRequest.Get(_server.BaseUrl + "hello");
        var op = r.SendWebRequest();
        Assert.False(op.isDone);
        WaitDone(r);
        Assert.True(op.isDone);
        Assert.Same(r, op.webRequest);
        Assert.Equal(WebRequestResult.Success, r.result);
        Assert.Null(r.error);
        Assert.Equal(200, r.responseCode);
        Assert.Equal("héllo wörld", r.downloadHandler.text);
        // Eleven characters but thirteen bytes, as é and ö take two each in UTF-8.
        Assert.Equal(Encoding.UTF8.GetBytes("héllo wörld"), r.downloadHandler.data);
        // The server sends "X-Server", so the lookup has to ignore case.
        Assert.Equal("local", r.GetResponseHeader("x-server"));
        Assert.Equal(1f, op.progress);
    }

    [Fact]
    public void CompletionIsPublishedOnlyWhenAFrameRuns()
    {
        using var r = WebRequest.Get(_server.BaseUrl + "hello");
        r.SendWebRequest();
        // The transfer finishes on a pool thread; until the next frame nothing is visible.
        var until = DateTime.UtcNow.AddSeconds(10);
        while (r.downloadedBytes == 0 && DateTime.UtcNow < until) Thread.Sleep(5);
        // Gives the rest of the transfer time to finish, so that a false isDone shows publishing
        // waits for a frame and not for data.
        Thread.Sleep(100);
        Assert.False(r.isDone);
        Assert.Equal(0, r.responseCode);
        WaitDone(r);
        Assert.Equal(200, r.responseCode);
    }

    [Fact]
    public void HttpErrorStatusKeepsTheBodyAndReportsTheStatusLine()
    {
        using var r = WebRequest.Get(_server.BaseUrl + "missing");
        r.SendWebRequest();
        WaitDone(r);
        Assert.Equal(WebRequestResult.ProtocolError, r.result);
        Assert.True(r.isHttpError);
        Assert.False(r.isNetworkError);
        Assert.Equal(404, r.responseCode);
        // The error text is the status line, and the body stays readable. A network error differs
        // in that its response code remains 0.
        Assert.Equal("HTTP/1.1 404 Not Found", r.error);
        Assert.Equal("nope", r.downloadHandler.text);
    }

    [Fact]
    public void RefusedConnectionIsANetworkErrorWithoutStatus()
    {
        int port = LocalHttpServer.FreePort(); // nothing listens there any more
        using var r = WebRequest.Get($"http://127.0.0.1:{port}/x");
        r.SendWebRequest();
        WaitDone(r);
        Assert.True(r.isNetworkError);
        Assert.Equal(0, r.responseCode);
        Assert.Equal("Cannot connect to destination host", r.error);
    }

    [Fact]
    public void TimeoutEndsTheRequest()
    {
        using var r = WebRequest.Get(_server.BaseUrl + "slow");
        // The server answers after 8 seconds and the check below allows 6, so a request that
        // waited for the answer would fail it.
        r.timeout = 1;
        var started = DateTime.UtcNow;
        r.SendWebRequest();
        WaitDone(r);
        Assert.True(DateTime.UtcNow - started < TimeSpan.FromSeconds(6));
        Assert.True(r.isNetworkError);
        Assert.Equal("Request timeout", r.error);
    }

    [Fact]
    public void GetIntoFileCountsTheBytesAndCreatesTheFolder()
    {
        string dir = Path.Combine(Path.GetTempPath(), "webreq-" + Guid.NewGuid().ToString("N"));
        // Neither the folder nor "sub" exists yet, so the download has to create both levels.
        string path = Path.Combine(dir, "sub", "package.bin");
        try
        {
            using var r = WebRequest.Get(_server.BaseUrl + "bytes?n=300000", path);
            var op = r.SendWebRequest();
            WaitDone(r);
            Assert.Equal(WebRequestResult.Success, r.result);
            Assert.Equal(300000UL, r.downloadedBytes);
            Assert.Null(r.downloadHandler.data); // the body went to the file, not to memory
            var bytes = File.ReadAllBytes(path);
            Assert.Equal(300000, bytes.Length);
            // 12345 * 31 + 7 = 382702, which is 238 modulo 256. Without unchecked the compiler
            // rejects a constant cast that overflows.
            Assert.Equal(unchecked((byte)(12345 * 31 + 7)), bytes[12345]);
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// The limit is inclusive: 300000 bytes pass at 300000 and fail at 299999. "bytes" announces
    /// its length up front, while "chunked" turns out too long during the transfer. A limit of 0 is
    /// a real limit that refuses a body, not a way to switch the check off.
    /// </summary>
    [Theory]
    [InlineData("bytes", 300000L, true)]
    [InlineData("bytes", 299999L, false)]
    [InlineData("chunked", 300000L, true)]
    [InlineData("chunked", 299999L, false)]
    [InlineData("chunked", 0L, false)]
    public void ABodyPastTheLimitFailsWithoutStoringTheExcess(string path, long limit, bool fits)
    {
        string file = Path.Combine(Path.GetTempPath(), "webreq-" + Guid.NewGuid().ToString("N") + ".bin");
        try
        {
            using var r = WebRequest.Get(_server.BaseUrl + path + "?n=300000", file, removeFileOnAbort: true);
            r.maxDownloadBytes = limit;
            r.SendWebRequest();
            WaitDone(r);
            if (fits)
            {
                Assert.Equal(WebRequestResult.Success, r.result);
                Assert.Equal(300000, new FileInfo(file).Length);
                return;
            }
            Assert.Equal(WebRequestResult.DataProcessingError, r.result);
            Assert.Equal("Response body larger than the limit of " + limit.ToString(System.Globalization.CultureInfo.InvariantCulture) + " bytes", r.error);
            Assert.True(r.downloadedBytes <= (ulong)limit);
            Assert.False(File.Exists(file));
        }
        finally
        {
            // File.Delete does nothing for a missing file, so this also works after the client has
            // removed it.
            File.Delete(file);
        }
    }

    /// <summary>
    /// An empty body must still leave an empty file and a hash, the MD5 of no bytes, rather than
    /// null.
    /// </summary>
    [Theory]
    [InlineData("bytes", 3_000_000)] // many more chunks than the hash may fall behind: the writer waits for it
    [InlineData("chunked", 300_000)]
    [InlineData("bytes", 0)]
    public void AFileDownloadHashesTheBodyAsItIsWritten(string path, int n)
    {
        string file = Path.Combine(Path.GetTempPath(), "webreq-" + Guid.NewGuid().ToString("N") + ".bin");
        try
        {
            var handler = new DownloadHandlerFile(file) { hashAlgorithm = HashAlgorithmName.MD5 };
            using var r = new WebRequest(_server.BaseUrl + path + "?n=" + n.ToString(System.Globalization.CultureInfo.InvariantCulture), "GET", handler);
            r.SendWebRequest();
            WaitDone(r);
            Assert.Equal(WebRequestResult.Success, r.result);
            var bytes = File.ReadAllBytes(file);
            Assert.Equal(n, bytes.Length);
            // Compares the hash built during the transfer with one taken from the finished file,
            // so a skipped or misordered chunk shows up.
            Assert.Equal(MD5.HashData(bytes), handler.hash);
        }
        finally
        {
            File.Delete(file);
        }
    }

    /// <summary>
    /// A check that throws does not fail the request: the exception's message becomes
    /// fileCheckResult while the result stays Success.
    /// </summary>
    [Theory]
    [InlineData(false, null)]
    [InlineData(true, "check failed")]
    public void AFileCheckSeesTheBodyAndTheWholeStoredFileBeforeTheRequestIsDone(bool throws, string? expected)
    {
        string file = Path.Combine(Path.GetTempPath(), "webreq-" + Guid.NewGuid().ToString("N") + ".bin");
        try
        {
            long seen = -1;
            // The length is read inside the callback, so 300000 shows that the whole body had
            // reached the file before Finish ran.
            var check = new StoredFileCheck(p => { seen = new FileInfo(p).Length; return throws ? throw new IOException("check failed") : null; });
            // The handler asks for its check through a function; returning the captured object
            // lets the test read Appended afterwards.
            var handler = new DownloadHandlerFile(file) { hashAlgorithm = HashAlgorithmName.MD5, fileCheck = () => check };
            using var r = new WebRequest(_server.BaseUrl + "chunked?n=300000", "GET", handler);
            r.SendWebRequest();
            WaitDone(r);
            Assert.Equal(WebRequestResult.Success, r.result);
            Assert.Equal(300000, seen);
            Assert.Equal(300000, check.Appended);
            Assert.Equal(expected, handler.fileCheckResult);
            Assert.Equal(MD5.HashData(File.ReadAllBytes(file)), handler.hash);
        }
        finally
        {
            File.Delete(file);
        }
    }

    [Fact]
    public void AFileDownloadThatFailsHasNoHashAndNoFile()
    {
        string file = Path.Combine(Path.GetTempPath(), "webreq-" + Guid.NewGuid().ToString("N") + ".bin");
        try
        {
            var checkedFile = false;
            var handler = new DownloadHandlerFile(file) { removeFileOnAbort = true, hashAlgorithm = HashAlgorithmName.MD5, fileCheck = () => new StoredFileCheck(_ => { checkedFile = true; return null; }) };
            // The body goes a million bytes past the limit, so the failure comes after data has
            // been stored. The partial body must then yield no hash and no call to Finish.
            using var r = new WebRequest(_server.BaseUrl + "chunked?n=3000000", "GET", handler) { maxDownloadBytes = 2_000_000 };
            r.SendWebRequest();
            WaitDone(r);
            Assert.Equal(WebRequestResult.DataProcessingError, r.result);
            Assert.Null(handler.hash);
            Assert.False(checkedFile);
            Assert.False(File.Exists(file));
        }
        finally
        {
            File.Delete(file);
        }
    }

    [Fact]
    public void AbortedFileDownloadRemovesThePartialFileWhenAsked()
    {
        string path = Path.Combine(Path.GetTempPath(), "webreq-" + Guid.NewGuid().ToString("N") + ".bin");
        using var r = WebRequest.Get(_server.BaseUrl + "stalls", path, removeFileOnAbort: true);
        r.SendWebRequest();
        // Aborted once part of the body is on disk, so there is a partial file to remove.
        WaitFor(() => File.Exists(path) && new FileInfo(path).Length > 0, 15);
        // The server does not complete this body by itself, so the abort is what ends the request.
        r.Abort();
        WaitDone(r);
        Assert.True(r.isNetworkError);
        Assert.Equal("Request aborted", r.error);
        Assert.False(File.Exists(path));
    }

    [Fact]
    public void FormPostSendsUrlEncodedFieldsAndHeadersWithoutExpectContinue()
    {
        var form = new WebForm();
        form.AddField("method", "user.login");
        // The space, "&", "=" and the non-ASCII characters need escaping; a raw "&" or "=" would
        // break the splits below.
        form.AddField("name", "张三 & co=1");
        form.AddField("n", 42);
        using var r = WebRequest.Post(_server.BaseUrl + "echo", form);
        r.SetRequestHeader("X-Token", "abc");
        r.timeout = 20;
        r.SendWebRequest();
        WaitDone(r);
        Assert.Equal(200, r.responseCode);
        var parts = r.downloadHandler.text!.Split('|');
        Assert.Equal("POST", parts[0]);
        Assert.Equal("application/x-www-form-urlencoded", parts[1]);
        Assert.Equal("-", parts[2]);
        Assert.Equal("abc", parts[3]);
        // UnescapeDataString leaves "+" alone, so a space has to arrive as %20; sent as "+", it
        // would come back as a plus sign and fail the comparison.
        var fields = parts[4].Split('&').Select(p => p.Split('=')).ToDictionary(p => Uri.UnescapeDataString(p[0]), p => Uri.UnescapeDataString(p[1]));
        Assert.Equal("user.login", fields["method"]);
        Assert.Equal("张三 & co=1", fields["name"]);
        Assert.Equal("42", fields["n"]);
    }

    [Theory]
    [InlineData("not a url", "Malformed URL")]
    [InlineData("http://", "Malformed URL")]
    [InlineData("ftp://127.0.0.1/file", "Unsupported protocol")]
    public void BadAddressesFailLikeOtherRequests(string url, string error)
    {
        using var r = WebRequest.Get(url);
        // Sending does not throw for a bad address. The failure is held back until a frame runs,
        // here a single Tick, so callers can handle it where they handle other failures.
        var op = r.SendWebRequest();
        Assert.False(op.isDone);
        EngineLoop.Tick(0.01f);
        Assert.True(op.isDone);
        Assert.True(r.isNetworkError);
        Assert.Equal(error, r.error);
    }

    [Fact]
    public void SendingTwiceOrAfterDisposeIsRefused()
    {
        var r = WebRequest.Get(_server.BaseUrl + "hello");
        r.SendWebRequest();
        // A second send is refused while the first is still under way, and the first goes on to
        // finish.
        Assert.Throws<InvalidOperationException>(() => r.SendWebRequest());
        WaitDone(r);
        r.Dispose();
        var d = WebRequest.Get(_server.BaseUrl + "hello");
        d.Dispose();
        Assert.Throws<ObjectDisposedException>(() => d.SendWebRequest());
    }

    [Fact]
    public async Task UntrustedCertificateIsRejected()
    {
        // A TLS server with a self-signed certificate: the standard checks must refuse it.
        using var rsa = RSA.Create(2048);
        var cr = new CertificateRequest("CN=127.0.0.1", rsa, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        var san = new SubjectAlternativeNameBuilder();
        san.AddIpAddress(IPAddress.Loopback);
        cr.CertificateExtensions.Add(san.Build());
        // The address matches through the alternative name and the dates reach a day to each side
        // of now, which leaves the untrusted issuer as the reason to refuse.
        using var self = cr.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
        // Exporting and loading as PKCS#12 gives a certificate that carries its private key, which
        // the server side of the handshake needs.
        using var cert = X509CertificateLoader.LoadPkcs12(self.Export(X509ContentType.Pfx), null);

        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        var serverTask = Task.Run(async () =>
        {
            // The handshake is expected to break off when the client refuses, so errors are
            // swallowed; the time limit keeps the task from hanging.
            try
            {
                using var client = await listener.AcceptTcpClientAsync();
                using var ssl = new SslStream(client.GetStream());
                await ssl.AuthenticateAsServerAsync(cert).WaitAsync(TimeSpan.FromSeconds(10));
            }
            catch { }
        });
        try
        {
            using var r = WebRequest.Get($"https://127.0.0.1:{port}/");
            r.timeout = 10;
            r.SendWebRequest();
            WaitDone(r);
            Assert.True(r.isNetworkError);
            Assert.Equal("Unable to complete SSL connection", r.error);
        }
        finally
        {
            // Stopping the listener ends a pending accept, so the server task finishes even if no
            // client came and can be awaited.
            listener.Stop();
            await serverTask.WaitAsync(TimeSpan.FromSeconds(10));
        }
    }
}

/// <summary>A check that looks only at the stored file, and counts the body bytes it was shown.</summary>
internal sealed class StoredFileCheck(Func<string, string?> check) : IDownloadCheck
{
    /// <summary>
    /// Tests read this after the request has ended, so Dispose must leave it as it is.
    /// </summary>
    public long Appended { get; private set; }

    public void Append(ReadOnlySpan<byte> chunk) => Appended += chunk.Length;

    /// <summary>
    /// An exception from the callback passes through to the caller, and the test with a throwing
    /// check depends on that.
    /// </summary>
    public string? Finish(string path) => check(path);

    public void Dispose() { }
}
