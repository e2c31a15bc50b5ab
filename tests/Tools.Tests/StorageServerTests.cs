/*
 * Exercises StorageHost over real HTTP: plain downloads, ranges, If-Modified-Since, refused paths,
 * the request log and the faults a test can inject. One fixture builds a temporary folder with
 * known bytes and a known file time, starts a host on it and serves the whole collection. A test
 * typically sets a rule through fx.Host.Faults, sends a request with its own HttpClient and
 * compares the answer with the fixture's payload. Rules and log live in the shared host, so the
 * test class clears them on construction, and the tests rely on running one after another.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using StorageServer;

namespace Tools.Tests;

/// <summary>
/// xUnit creates it once for the collection and disposes it after the last test. Tests must leave
/// its files unchanged, since a later test compares against the same bytes and time.
/// </summary>
public sealed class StorageServerFixture : IDisposable
{
    public string Root { get; }
    public StorageHost Host { get; }
    public byte[] Payload { get; }
    /// <summary>
    /// Whole seconds in UTC, because HTTP dates carry no fractions: a finer time would not come
    /// back equal from Last-Modified.
    /// </summary>
    public DateTime FileTime { get; } = new(2026, 3, 4, 5, 6, 7, DateTimeKind.Utc);

    public StorageServerFixture()
    {
        Root = Directory.CreateTempSubdirectory("storage-test-").FullName;
        // The cast keeps the low eight bits, so byte 1 is 7, byte 37 is 259 - 256 = 3 and byte
        // 1234 is 190. The pattern repeats after 256 bytes, and a range that starts a few bytes
        // off fails the comparison.
        Payload = Enumerable.Range(0, 5000).Select(i => (byte)(i * 7)).ToArray();
        Directory.CreateDirectory(Path.Combine(Root, "AssetBundle", "Android"));
        var file = Path.Combine(Root, "AssetBundle", "Android", "Lobby.json");
        File.WriteAllBytes(file, Payload);
        // Set after the write, because writing the file would stamp it with the current time.
        File.SetLastWriteTimeUtc(file, FileTime);
        File.WriteAllText(Path.Combine(Root, "GameData_Android.json"), "[]");
        // Really exists on disk, so the 404 expected for this name comes from the server refusing
        // it and not from a missing file.
        File.WriteAllText(Path.Combine(Root, ".bundler-state.json"), "{}");
        Host = StorageHost.StartNew(Root);
    }

    public void Dispose()
    {
        // The host goes first, so that it no longer serves from the folder while the folder is
        // being deleted.
        Host.Stop();
        Directory.Delete(Root, true);
    }
}

/// <summary>
/// Puts the tests that name "storage" on one fixture and keeps them from running beside other
/// collections, which matters for the shared rules and for the tests that measure time.
/// </summary>
[CollectionDefinition("storage", DisableParallelization = true)]
public sealed class StorageCollection : ICollectionFixture<StorageServerFixture>;

[Collection("storage")]
public sealed class StorageServerTests : IDisposable
{
    private const string FilePath = "/AssetBundle/Android/Lobby.json";
    private readonly StorageServerFixture fx;
    private readonly HttpClient http;

    /// <summary>
    /// xUnit builds a new instance for each test case, so this runs before every one and drops the
    /// rules and log entries left by the previous case.
    /// </summary>
    public StorageServerTests(StorageServerFixture fx)
    {
        this.fx = fx;
        fx.Host.Faults.ClearAll();
        fx.Host.Faults.ClearLog();
        // Redirects stay off so that a forced 301 or 302 reaches the test as it is. A zero pooled
        // lifetime stops connections from being reused, so one that a fault has dropped or left
        // half read cannot affect the next request.
        http = new HttpClient(new SocketsHttpHandler { AllowAutoRedirect = false, PooledConnectionLifetime = TimeSpan.Zero })
        {
            BaseAddress = new Uri(fx.Host.BaseUrl),
            Timeout = TimeSpan.FromSeconds(20),
        };
    }

    public void Dispose()
    {
        // Clears rules again, so that a fault set by the last test does not outlive it in the
        // shared host.
        fx.Host.Faults.ClearAll();
        http.Dispose();
    }

    private static void AssertNotChunked(HttpResponseMessage r)
    {
        // The property is a nullable bool: both null (no such header) and false pass here, and
        // just an explicit chunked encoding fails.
        Assert.NotEqual(true, r.Headers.TransferEncodingChunked);
        Assert.NotNull(r.Content.Headers.ContentLength);
    }

    [Fact]
    public async Task Get_serves_whole_file_with_length_and_last_modified()
    {
        using var r = await http.GetAsync(FilePath);
        Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        AssertNotChunked(r);
        Assert.Equal(fx.Payload.Length, r.Content.Headers.ContentLength);
        // The DateTime has kind Utc, so the conversion gives offset zero and compares equal to the
        // parsed GMT header.
        Assert.Equal(new DateTimeOffset(fx.FileTime), r.Content.Headers.LastModified);
        Assert.Equal(fx.Payload, await r.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task Head_sends_headers_without_body()
    {
        // A HEAD answer still announces 5000 bytes although none follow, so length and body are
        // checked apart.
        using var req = new HttpRequestMessage(HttpMethod.Head, FilePath);
        using var r = await http.SendAsync(req);
        Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        Assert.Equal(fx.Payload.Length, r.Content.Headers.ContentLength);
        Assert.Equal(new DateTimeOffset(fx.FileTime), r.Content.Headers.LastModified);
        Assert.Empty(await r.Content.ReadAsByteArrayAsync());
    }

    [Theory]
    [InlineData(0, HttpStatusCode.NotModified)]       // same time as the file
    [InlineData(3600, HttpStatusCode.NotModified)]    // later than the file
    [InlineData(-1, HttpStatusCode.OK)]               // one second older than the file
    public async Task If_modified_since_compares_with_file_time(int offsetSeconds, HttpStatusCode expected)
    {
        using var req = new HttpRequestMessage(HttpMethod.Get, FilePath);
        // Moves the client's date relative to the file's: with -1 the client claims 05:06:06
        // against the file's 05:06:07, so the file counts as changed and is sent.
        req.Headers.IfModifiedSince = new DateTimeOffset(fx.FileTime).AddSeconds(offsetSeconds);
        using var r = await http.SendAsync(req);
        Assert.Equal(expected, r.StatusCode);
        // Both outcomes carry the file time, the 304 as well.
        Assert.NotNull(r.Content.Headers.LastModified);
    }

    [Fact]
    public async Task If_modified_since_at_the_minimum_date_sends_the_file()
    {
        // The downloader asks with the minimum date when it has no part file.
        using var req = new HttpRequestMessage(HttpMethod.Get, FilePath);
        // The "r" format gives "Mon, 01 Jan 0001 00:00:00 GMT". It is added as raw text so that
        // the header goes out exactly as formatted, without passing through the typed property.
        req.Headers.TryAddWithoutValidation("If-Modified-Since", DateTime.MinValue.ToString("r", System.Globalization.CultureInfo.InvariantCulture));
        using var r = await http.SendAsync(req);
        Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        Assert.Equal(fx.Payload.Length, (await r.Content.ReadAsByteArrayAsync()).Length);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1234)]
    [InlineData(4999)]
    public async Task Open_range_gives_206_with_the_tail(int start)
    {
        using var req = new HttpRequestMessage(HttpMethod.Get, FilePath);
        // A null end makes the range open: 1234 is sent as "bytes=1234-".
        req.Headers.Range = new RangeHeaderValue(start, null);
        using var r = await http.SendAsync(req);
        Assert.Equal(HttpStatusCode.PartialContent, r.StatusCode);
        AssertNotChunked(r);
        // From 1234 the tail is 5000 - 1234 = 3766 bytes, reported as "bytes 1234-4999/5000". The
        // end in that header is inclusive, hence the length minus one; from 4999 a single byte
        // remains.
        Assert.Equal(fx.Payload.Length - start, r.Content.Headers.ContentLength);
        Assert.Equal($"bytes {start}-{fx.Payload.Length - 1}/{fx.Payload.Length}", r.Content.Headers.ContentRange!.ToString());
        Assert.Equal(fx.Payload[start..], await r.Content.ReadAsByteArrayAsync());
    }

    [Theory]
    [InlineData(5000)]
    [InlineData(9000)]
    public async Task Range_at_or_past_the_end_gives_416(int start)
    {
        using var req = new HttpRequestMessage(HttpMethod.Get, FilePath);
        // The last valid offset is 4999, so 5000 is the first one that cannot be satisfied.
        req.Headers.Range = new RangeHeaderValue(start, null);
        using var r = await http.SendAsync(req);
        Assert.Equal(HttpStatusCode.RequestedRangeNotSatisfiable, r.StatusCode);
        // With no range to report, the header has a star in its place and still tells the client
        // the real length.
        Assert.Equal("bytes */5000", r.Content.Headers.ContentRange!.ToString());
    }

    // Object stores keep "a//b" apart from "a/b"; so does the server, so a client that joins addresses
    // with two slashes fails here as it would on a real storage.
    [Theory]
    [InlineData("//AssetBundle/Android/Lobby.json")]
    [InlineData("/AssetBundle//Android///Lobby.json")]
    [InlineData("/AssetBundle/Android/Lobby.json/")]
    public async Task Double_slashes_name_no_file_and_are_logged_as_sent(string path)
    {
        // A trap on the clean path: if the server folded the slashes together, this rule would
        // match and the answer would be 500 instead of 404.
        fx.Host.Faults.ForceStatus(FilePath, 500);
        // Joined by hand into an absolute address. Given alone, "//AssetBundle/..." would be
        // resolved as a host name followed by a path, and the request would go elsewhere.
        using var r = await http.GetAsync(fx.Host.BaseUrl.TrimEnd('/') + path);
        Assert.Equal(HttpStatusCode.NotFound, r.StatusCode);
        Assert.Equal((path, 404), (fx.Host.Faults.Requests.Last().Path, fx.Host.Faults.Requests.Last().Status));
        // The log keeps the odd spelling under its own name, so a lookup by the clean path finds
        // nothing.
        Assert.Empty(fx.Host.Faults.RequestsFor(FilePath));
    }

    [Theory]
    [InlineData("/missing.json")]
    [InlineData("/AssetBundle")]
    [InlineData("/AssetBundle/%2E%2E/%2E%2E/etc/passwd")]
    [InlineData("/.bundler-state.json")]
    public async Task Missing_files_folders_and_escapes_are_404(string path)
    {
        // The cases differ in cause: a name that does not exist, a folder that does, an encoded
        // climb out of the root, and a dot file that is present on disk. The client sees the same
        // status for them.
        using var r = await http.GetAsync(fx.Host.BaseUrl.TrimEnd('/') + path);
        Assert.Equal(HttpStatusCode.NotFound, r.StatusCode);
    }

    [Fact]
    public async Task Cut_body_sends_only_k_bytes_then_drops_the_connection()
    {
        fx.Host.Faults.CutBodyAfter(FilePath, 1000);
        // Returns once the headers are in. With the default option GetAsync would read the body
        // itself and throw before the test could look at the status and length.
        using var r = await http.GetAsync(FilePath, HttpCompletionOption.ResponseHeadersRead);
        Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        Assert.Equal(fx.Payload.Length, r.Content.Headers.ContentLength);
        await using var body = await r.Content.ReadAsStreamAsync();
        // Lives outside the lambda, so the bytes that arrived before the exception can still be
        // checked afterwards.
        var received = new MemoryStream();
        var buffer = new byte[512];
        // The headers promised 5000 bytes and the connection ends after 1000, so the read throws
        // instead of returning 0 as it would at a proper end.
        await Assert.ThrowsAnyAsync<IOException>(async () =>
        {
            int n;
            while ((n = await body.ReadAsync(buffer)) > 0)
                received.Write(buffer, 0, n);
        });
        Assert.Equal(fx.Payload[..1000], received.ToArray());
    }

    [Theory]
    [InlineData(null)]
    [InlineData(1_000_000_000_000L)]
    public async Task Endless_body_keeps_sending_past_the_file_until_the_client_leaves(long? announced)
    {
        // With null the server announces no length and has to send chunks; with a number it
        // announces that length, far beyond the 5000 bytes of the file.
        fx.Host.Faults.EndlessBody(FilePath, announced);
        // Waiting for the full body would not end here, so the test continues as soon as the
        // headers arrive.
        using var r = await http.GetAsync(FilePath, HttpCompletionOption.ResponseHeadersRead);
        Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        Assert.Equal(announced, r.Content.Headers.ContentLength);
        // Chunked encoding is expected exactly when no length was announced. Comparing with true
        // turns a missing header (null) into false.
        Assert.Equal(announced == null, r.Headers.TransferEncodingChunked == true);
        await using var body = await r.Content.ReadAsStreamAsync();
        var start = new byte[fx.Payload.Length];
        // Reads exactly 5000 bytes however the network splits them, to prove that the endless body
        // begins with the real file.
        await body.ReadExactlyAsync(start);
        Assert.Equal(fx.Payload, start);
        // Well past the file's 5000 bytes, and still going.
        var buffer = new byte[64 * 1024];
        long more = 0;
        // The shift binds tighter than the comparison: 4 << 20 is 4,194,304 bytes. After that the
        // response is disposed, which is how the client leaves.
        while (more < 4 << 20)
            more += await body.ReadAsync(buffer);
    }

    [Fact]
    public async Task Counted_fault_lapses_after_its_uses()
    {
        // Two requests use the rule up; the third gets the file again without any call to clear
        // it.
        fx.Host.Faults.ForceStatus(FilePath, 500, times: 2);
        using (var a = await http.GetAsync(FilePath)) Assert.Equal(HttpStatusCode.InternalServerError, a.StatusCode);
        using (var b = await http.GetAsync(FilePath)) Assert.Equal(HttpStatusCode.InternalServerError, b.StatusCode);
        using (var c = await http.GetAsync(FilePath)) Assert.Equal(HttpStatusCode.OK, c.StatusCode);
    }

    [Fact]
    public async Task Delay_headers_holds_the_answer()
    {
        fx.Host.Faults.DelayHeaders(FilePath, TimeSpan.FromMilliseconds(400));
        var sw = Stopwatch.StartNew();
        using var r = await http.GetAsync(FilePath, HttpCompletionOption.ResponseHeadersRead);
        // The bound is 50 ms under the 400 ms delay, to leave room for timer inaccuracy.
        Assert.True(sw.ElapsedMilliseconds >= 350, $"headers after {sw.ElapsedMilliseconds} ms");
        Assert.Equal(HttpStatusCode.OK, r.StatusCode);
    }

    [Fact]
    public async Task Delay_body_sends_headers_first()
    {
        fx.Host.Faults.DelayBody(FilePath, TimeSpan.FromMilliseconds(600));
        var sw = Stopwatch.StartNew();
        using var r = await http.GetAsync(FilePath, HttpCompletionOption.ResponseHeadersRead);
        // Taken before the body is read, so the two phases are measured apart: headers must arrive
        // before the 600 ms delay is over, and the body must not.
        var headersAt = sw.ElapsedMilliseconds;
        var bytes = await r.Content.ReadAsByteArrayAsync();
        Assert.True(headersAt < 500, $"headers after {headersAt} ms");
        Assert.True(sw.ElapsedMilliseconds >= 550, $"body after {sw.ElapsedMilliseconds} ms");
        Assert.Equal(fx.Payload, bytes);
    }

    [Theory]
    [InlineData(404)]
    [InlineData(500)]
    [InlineData(301)]
    [InlineData(302)]
    public async Task Forced_status_per_path(int status)
    {
        // The location is given for 3xx codes alone. The client does not follow it, so nothing
        // needs to listen at that address.
        fx.Host.Faults.ForceStatus(FilePath, status, location: status >= 300 && status < 400 ? "http://127.0.0.1:1/elsewhere" : null);
        using var r = await http.GetAsync(FilePath);
        Assert.Equal(status, (int)r.StatusCode);
        if (status is 301 or 302)
            Assert.Equal("http://127.0.0.1:1/elsewhere", r.Headers.Location!.ToString());
        // Shows that the rule is bound to its path: another file is still served normally while
        // the fault is active.
        using var other = await http.GetAsync("/GameData_Android.json");
        Assert.Equal(HttpStatusCode.OK, other.StatusCode);
    }

    [Fact]
    public async Task Wildcard_rule_hits_every_path()
    {
        // The star stands for any path, so both files fail although neither is named in the rule.
        fx.Host.Faults.ForceStatus("*", 500);
        using var a = await http.GetAsync(FilePath);
        using var b = await http.GetAsync("/GameData_Android.json");
        Assert.Equal(HttpStatusCode.InternalServerError, a.StatusCode);
        Assert.Equal(HttpStatusCode.InternalServerError, b.StatusCode);
    }

    [Fact]
    public async Task Swapped_content_and_time_are_served_with_ranges_and_304()
    {
        var other = Encoding.UTF8.GetBytes("swapped content");
        var time = new DateTimeOffset(2030, 1, 2, 3, 4, 5, TimeSpan.Zero);
        // No such file exists under the root, so content and time must both come from the rules.
        fx.Host.Faults.SwapContent("/not-on-disk.bin", other);
        fx.Host.Faults.SwapLastModified("/not-on-disk.bin", time);

        using (var r = await http.GetAsync("/not-on-disk.bin"))
        {
            Assert.Equal(HttpStatusCode.OK, r.StatusCode);
            Assert.Equal(time, r.Content.Headers.LastModified);
            Assert.Equal(other, await r.Content.ReadAsByteArrayAsync());
        }
        using (var req = new HttpRequestMessage(HttpMethod.Get, "/not-on-disk.bin"))
        {
            req.Headers.Range = new RangeHeaderValue(8, null);
            // "swapped " fills bytes 0 to 7, so offset 8 of the 15 bytes leaves "content".
            using var r = await http.SendAsync(req);
            Assert.Equal(HttpStatusCode.PartialContent, r.StatusCode);
            Assert.Equal("content", await r.Content.ReadAsStringAsync());
        }
        using (var req = new HttpRequestMessage(HttpMethod.Get, "/not-on-disk.bin"))
        {
            // Equal to the swapped time, which counts as not modified, just as it does for a file
            // on disk.
            req.Headers.IfModifiedSince = time;
            using var r = await http.SendAsync(req);
            Assert.Equal(HttpStatusCode.NotModified, r.StatusCode);
        }
    }

    [Fact]
    public async Task Swapped_time_on_a_real_file_changes_the_304_decision()
    {
        var later = new DateTimeOffset(fx.FileTime).AddDays(1);
        fx.Host.Faults.SwapLastModified(FilePath, later);
        using var req = new HttpRequestMessage(HttpMethod.Get, FilePath);
        // Against the time on disk this date would give 304. The rule makes the file look a day
        // newer, so it is sent in full.
        req.Headers.IfModifiedSince = new DateTimeOffset(fx.FileTime);
        using var r = await http.SendAsync(req);
        Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        Assert.Equal(later, r.Content.Headers.LastModified);
    }

    [Fact]
    public async Task Request_log_records_method_path_range_and_status()
    {
        // BaseUrl is joined without a slash and so has to end in one. The query is there to show
        // that the log leaves it out of Path and keeps it in RawTarget.
        using (var req = new HttpRequestMessage(HttpMethod.Head, fx.Host.BaseUrl + "GameData_Android.json?v=1")) using (await http.SendAsync(req)) { }
        using (var req = new HttpRequestMessage(HttpMethod.Get, FilePath))
        {
            req.Headers.Range = new RangeHeaderValue(10, null);
            using (await http.SendAsync(req)) { }
        }
        using (await http.GetAsync("/nope")) { }

        var log = fx.Host.Faults.Requests;
        // Exactly the three requests above, in the order sent; this depends on the constructor
        // having emptied the log.
        Assert.Equal(3, log.Count);
        Assert.Equal(("HEAD", "/GameData_Android.json", 200), (log[0].Method, log[0].Path, log[0].Status));
        Assert.Equal("/GameData_Android.json?v=1", log[0].RawTarget);
        Assert.Equal(("GET", FilePath, 206, "bytes=10-"), (log[1].Method, log[1].Path, log[1].Status, log[1].Range));
        Assert.Equal(404, log[2].Status);
        Assert.Single(fx.Host.Faults.RequestsFor("/GameData_Android.json"));
    }

    [Fact]
    public async Task Post_is_refused()
    {
        using var r = await http.PostAsync(FilePath, new ByteArrayContent([1]));
        Assert.Equal(HttpStatusCode.MethodNotAllowed, r.StatusCode);
    }

    [Fact]
    public void Second_server_gets_its_own_free_port_and_stops_cleanly()
    {
        // Serves the same folder as the fixture's host while that one is running, so the two must
        // not compete for a port. Dispose later meets a host that has already been stopped.
        using var second = StorageHost.StartNew(fx.Root);
        Assert.NotEqual(fx.Host.Port, second.Port);
        Assert.StartsWith("http://127.0.0.1:", second.BaseUrl);
        second.Stop();
        Assert.False(second.IsRunning);
    }
}
