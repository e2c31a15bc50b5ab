/*
 * Tests the signed HTTP client and its helpers, partly as plain functions and partly against a
 * small Kestrel server on the loopback address. That server recomputes the signature from the
 * received form and answers JSON, or delays or fails when a test sets its switches. Answers must
 * reach the callback on the test's own thread, so PumpedContext takes the place of the main-thread
 * queue and Execute pumps it until the text arrives. The network tests start the server first,
 * then install the context, then call Execute.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using PBPROTO;

namespace Net.Tests;

/// <summary>Stand-in for the SDK server: checks the form and its MD5 signature and answers JSON.</summary>
internal sealed class SdkStandIn : IAsyncDisposable
{
    private readonly WebApplication app;
    public readonly ConcurrentQueue<Dictionary<string, string>> Forms = new();
    public readonly ConcurrentQueue<string> ExpectHeaders = new();
    /// <summary>
    /// Volatile because the test thread changes the switches while request threads read them.
    /// </summary>
    public volatile int DelayMs;
    public volatile bool EmptyError;

    private SdkStandIn(WebApplication app) => this.app = app;

    public const string Secret = "app-secret-9";
    public const string AppKey = "app-key-1";

    public int Port { get; private set; }

    public string Url => "http://127.0.0.1:" + Port + "/router/rest";

    /// <summary>
    /// Port 0 lets the system pick a free port, so the real number can be read from the server's
    /// addresses only after StartAsync. The object is created before that because its HandleAsync
    /// must be registered as the handler first.
    /// </summary>
    public static async Task<SdkStandIn> StartAsync()
    {
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions());
        builder.WebHost.UseKestrelCore();
        builder.WebHost.ConfigureKestrel(o => o.Listen(IPAddress.Loopback, 0));
        var built = builder.Build();
        var server = new SdkStandIn(built);
        built.Run(server.HandleAsync);
        await built.StartAsync();
        var address = built.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        server.Port = new Uri(address).Port;
        return server;
    }

    /// <summary>
    /// The switches act before the form is read, so a delayed request still aborted by then, or one
    /// answered with 502, leaves no entry in Forms. A form that is read is queued before its
    /// signature is checked, so rejected requests are recorded too.
    /// </summary>
    private async Task HandleAsync(HttpContext ctx)
    {
        ExpectHeaders.Enqueue(ctx.Request.Headers.Expect.ToString());
        // RequestAborted ends the wait as soon as the client gives up.
        if (DelayMs > 0)
            await Task.Delay(DelayMs, ctx.RequestAborted);
        if (EmptyError)
        {
            ctx.Response.StatusCode = 502;
            return;
        }
        var form = (await ctx.Request.ReadFormAsync()).ToDictionary(f => f.Key, f => f.Value.ToString());
        Forms.Enqueue(form);
        string Text(string code, string msg) =>
            "{\"error_response\":{\"code\":" + code + ",\"msg\":\"" + msg + "\"}}";
        ctx.Response.ContentType = "application/json";
        if (!form.TryGetValue("sign", out var sign))
        {
            ctx.Response.StatusCode = 400;
            await ctx.Response.WriteAsync(Text("1", "missing sign"));
            return;
        }
        // Rebuilds the signed text as secret, then name and value of each non-empty field in
        // ordinal order, then the secret again. Fields b=2, a=1 and an empty c give a1b2 between
        // the two secrets. The sign field itself has to be left out, since it is the result.
        var signed = new StringBuilder(Secret);
        foreach (var pair in form.Where(f => f.Key != "sign" && f.Value.Length > 0).OrderBy(f => f.Key, StringComparer.Ordinal))
            signed.Append(pair.Key).Append(pair.Value);
        signed.Append(Secret);
        string expected = Convert.ToHexString(MD5.HashData(Encoding.UTF8.GetBytes(signed.ToString())));
        // Convert.ToHexString gives upper-case digits and the comparison is exact, so a lower-case
        // signature is refused.
        if (sign != expected || form.GetValueOrDefault("app_key") != AppKey || form.GetValueOrDefault("sign_method") != "md5"
            || form.GetValueOrDefault("format") != "Json" || form.GetValueOrDefault("sdk_version") != "xw-sdk-20160128")
        {
            ctx.Response.StatusCode = 403;
            await ctx.Response.WriteAsync(Text("25", "Invalid signature"));
            return;
        }
        await ctx.Response.WriteAsync("{\"method\":\"" + form["method"] + "\",\"ok\":true}");
    }

    public async ValueTask DisposeAsync()
    {
        // Limits the wait for open requests to three seconds, since a delayed answer could
        // otherwise hold up the end of the test.
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(3));
        try
        {
            await app.StopAsync(cts.Token);
        }
        catch (OperationCanceledException)
        {
            // a delayed answer was still pending
        }
        await app.DisposeAsync();
    }
}

/// <summary>A main-thread queue like the engine's: posted work runs when the test pumps it.</summary>
internal sealed class PumpedContext : SynchronizationContext, IDisposable
{
    private readonly ConcurrentQueue<(SendOrPostCallback, object?)> queue = new();
    /// <summary>
    /// Field initializers run before the constructor body, so this captures the context that was
    /// current before this one is installed.
    /// </summary>
    private readonly SynchronizationContext? previous = Current;

    public PumpedContext() => SetSynchronizationContext(this);

    public override void Post(SendOrPostCallback d, object? state) => queue.Enqueue((d, state));

    /// <summary>
    /// Runs the work on the calling thread, which is what makes that thread the main one. Work
    /// posted by an item while pumping is run in the same call, because the loop ends only on an
    /// empty queue.
    /// </summary>
    public void Pump()
    {
        while (queue.TryDequeue(out var item))
            item.Item1(item.Item2);
    }

    public void Dispose() => SetSynchronizationContext(previous);
}

public sealed class SdkClientTests
{
    private static string Md5(string text) => Convert.ToHexString(MD5.HashData(Encoding.UTF8.GetBytes(text)));

    [Fact]
    public void Signature_covers_sorted_non_empty_parameters_inside_the_secret()
    {
        var parameters = new Dictionary<string, string> { ["b"] = "2", ["a"] = "1", ["c"] = "" };
        string sign = XWUtil.SignRequestByMd5Method(parameters, "secret");
        Assert.Equal(Md5("serpegi0w9imhesf"), sign);
        Assert.Matches("^[0-9A-F]{32}$", sign);
    }

    [Fact]
    public void Keys_are_ordered_byte_wise()
    {
        var parameters = new Dictionary<string, string> { ["a"] = "1", ["Z"] = "2", ["_"] = "3" };
        // Ordinal order follows the character codes: Z is 0x5A, _ is 0x5F and a is 0x61. A
        // culture-aware sort could order them differently and change the hash.
        Assert.Equal(Md5("sZ2_3a1s"), XWUtil.SignRequestByMd5Method(parameters, "s"));
    }

    [Fact]
    public void Request_fields_carry_the_common_parameters_and_the_signature_but_never_the_secret()
    {
        var client = new DefaultXWClient("http://127.0.0.1:1/", "key-1", "top-secret");
        // The empty note stays in the fields that are sent, although it adds nothing to the
        // signature. The time is passed in so that the timestamp text can be compared exactly.
        var fields = client.BuildFields("user.login", new Dictionary<string, string> { ["uid"] = "42", ["note"] = "" },
            new DateTime(2026, 12, 30, 8, 5, 9));
        Assert.Equal("user.login", fields["method"]);
        Assert.Equal("md5", fields["sign_method"]);
        Assert.Equal("key-1", fields["app_key"]);
        Assert.Equal("Json", fields["format"]);
        Assert.Equal("xw-sdk-20160128", fields["sdk_version"]);
        Assert.Equal("2026-12-30 08:05:09", fields["timestamp"]);
        Assert.Equal("", fields["note"]);
        var unsigned = fields.Where(f => f.Key != "sign").ToDictionary(f => f.Key, f => f.Value);
        Assert.Equal(XWUtil.SignRequestByMd5Method(unsigned, "top-secret"), fields["sign"]);
        Assert.DoesNotContain(fields.Values, v => v.Contains("top-secret", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("method")]
    [InlineData("app_key")]
    [InlineData("timestamp")]
    [InlineData("sign")]
    public void A_caller_parameter_named_like_a_common_one_fails_before_sending(string name)
    {
        var client = new DefaultXWClient("http://127.0.0.1:1/", "k", "s");
        // The exception must come straight out of the call and not through the callback, which
        // would fail the test if it ran.
        Assert.Throws<ArgumentException>(() => client.DoExecute("m", new Dictionary<string, string> { [name] = "x" }, _ => Assert.Fail("sent")));
    }

    [Fact]
    public void Timeout_and_ReadWriteTimeout_are_one_value()
    {
        var client = new DefaultXWClient();
        Assert.Equal((20, 20), (client.Timeout, client.ReadWriteTimeout));
        client.ReadWriteTimeout = 7;
        Assert.Equal((7, 7), (client.Timeout, client.ReadWriteTimeout));
        client.Timeout = 3;
        Assert.Equal((3, 3), (client.Timeout, client.ReadWriteTimeout));
    }

    /// <summary>
    /// Pads the head with zero bytes up to the given length, so a test can vary the size apart from
    /// the signature. A head longer than length makes CopyTo throw.
    /// </summary>
    private static byte[] Bytes(string head, int length)
    {
        var b = new byte[length];
        Encoding.ASCII.GetBytes(head).CopyTo(b, 0);
        return b;
    }

    [Fact]
    public void File_suffix_and_mime_type_by_signature()
    {
        Assert.Equal("GIF", XWUtil.GetFileSuffix(Bytes("GIF89a", 10)));
        // The same GIF head is recognised at 10 bytes and refused at 9, which fixes the minimum
        // size.
        Assert.Null(XWUtil.GetFileSuffix(Bytes("GIF89a", 9)));
        Assert.Equal("PNG", XWUtil.GetFileSuffix(Bytes("\x89PNG", 10)));
        Assert.Equal("JPG", XWUtil.GetFileSuffix(Bytes("\xFF\xD8\xFF\xE0\x00\x10JFIF", 12)));
        Assert.Equal("BMP", XWUtil.GetFileSuffix(Bytes("BM", 10)));
        // This head carries both the GIF letters at the start and JFIF at offset 6; GIF must win.
        Assert.Equal("GIF", XWUtil.GetFileSuffix(Bytes("GIF___JFIF", 10)));
        Assert.Null(XWUtil.GetFileSuffix(Bytes("xxxxxxxxxxx", 11)));
        Assert.Null(XWUtil.GetFileSuffix(null));
        Assert.Equal("image/jpeg", XWUtil.GetMimeType(Bytes("\xFF\xD8\xFF\xE0\x00\x10JFIF", 12)));
        Assert.Equal("application/octet-stream", XWUtil.GetMimeType(Bytes("GIF", 5)));
    }

    [Theory]
    [InlineData("a.BMP", "image/bmp")]
    [InlineData("x/y.gif", "image/gif")]
    [InlineData("P.JPEG", "image/jpeg")]
    [InlineData("p.jpg", "image/jpeg")]
    [InlineData("p.png", "image/png")]
    [InlineData("p.webp", "application/octet-stream")]
    public void Mime_type_by_file_name(string name, string mime) => Assert.Equal(mime, XWUtil.GetMimeType(name));

    [Fact]
    public void Small_utilities()
    {
        long now = XWUtil.GetCurrentTimeMillis();
        Assert.InRange(now, DateTimeOffset.UtcNow.AddSeconds(-5).ToUnixTimeMilliseconds(), DateTimeOffset.UtcNow.AddSeconds(5).ToUnixTimeMilliseconds());
        string ip = XWUtil.GetIntranetIp();
        Assert.True(IPAddress.TryParse(ip, out var parsed) && parsed.AddressFamily == System.Net.Sockets.AddressFamily.InterNetwork);
        // Assert.Same compares references, so the second call must return the very same string
        // object and not an equal new one.
        Assert.Same(ip, XWUtil.GetIntranetIp());
    }

    /// <summary>
    /// Blocks the calling thread and pumps the context on it until the callback has delivered a
    /// text. Null marks "no answer yet", so an empty string counts as an answer, which the failure
    /// tests rely on. The thread that ran the callback is returned for comparison.
    /// </summary>
    private static string Execute(DefaultXWClient client, PumpedContext context, string method, Dictionary<string, string>? parameters, out int thread)
    {
        string? text = null;
        int callbackThread = 0;
        var task = client.DoExecuteAsync(method, parameters, t =>
        {
            text = t;
            callbackThread = Environment.CurrentManagedThreadId;
        });
        var limit = System.Diagnostics.Stopwatch.StartNew();
        while (text == null)
        {
            Assert.True(limit.Elapsed < TimeSpan.FromSeconds(20), "no answer");
            context.Pump();
            Thread.Sleep(2);
        }
        thread = callbackThread;
        // The callback can run before the task has finished, so the task gets its own wait, which
        // also brings out an exception it may hold.
        Assert.True(task.Wait(TimeSpan.FromSeconds(5)));
        return text;
    }

    [Fact]
    public async Task Signed_request_is_accepted_by_the_stand_in_and_the_answer_arrives_on_the_main_thread()
    {
        await using var server = await SdkStandIn.StartAsync();
        // Declared after the server and therefore disposed before it. Otherwise the awaits in the
        // server's shutdown would post their continuations to a queue that is no longer pumped.
        using var context = new PumpedContext();
        var client = new DefaultXWClient(server.Url, SdkStandIn.AppKey, SdkStandIn.Secret);
        // The Chinese value tests that both sides encode text alike, and the empty one that it is
        // sent but not signed.
        string text = Execute(client, context, "user.info", new Dictionary<string, string> { ["uid"] = "42", ["nick"] = "小明", ["empty"] = "" }, out int thread);
        Assert.Equal("{\"method\":\"user.info\",\"ok\":true}", text);
        // There is no await since the context was installed, so this is still the thread that
        // pumped inside Execute.
        Assert.Equal(Environment.CurrentManagedThreadId, thread);
        Assert.True(server.Forms.TryDequeue(out var form));
        Assert.Equal("42", form["uid"]);
        Assert.Equal("小明", form["nick"]);
        Assert.Equal("", form["empty"]);
        Assert.False(form.ContainsKey("password"));
        Assert.DoesNotContain(form.Values, v => v.Contains(SdkStandIn.Secret, StringComparison.Ordinal));
        Assert.True(server.ExpectHeaders.TryDequeue(out var expect));
        Assert.Equal("", expect);
    }

    [Fact]
    public async Task A_wrong_secret_gets_the_error_response_body_despite_the_status()
    {
        await using var server = await SdkStandIn.StartAsync();
        using var context = new PumpedContext();
        var client = new DefaultXWClient(server.Url, SdkStandIn.AppKey, "wrong");
        string text = Execute(client, context, "user.info", null, out _);
        Assert.Contains("\"error_response\"", text);
        Assert.Contains("Invalid signature", text);
    }

    [Fact]
    public async Task Network_failure_time_out_and_empty_body_all_give_empty_text_and_different_log_lines()
    {
        using var log = new NetLogCapture();
        await using var server = await SdkStandIn.StartAsync();
        using var context = new PumpedContext();

        // Binding to port 0 and stopping again yields a port number on which nothing should be
        // listening, so the connection is refused.
        var closed = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        closed.Start();
        int closedPort = ((IPEndPoint)closed.LocalEndpoint).Port;
        closed.Stop();
        var refused = new DefaultXWClient("http://127.0.0.1:" + closedPort + "/", "k", "s");
        Assert.Equal("", Execute(refused, context, "m", null, out _));
        Assert.Contains(log.Errors, l => l.StartsWith("SDK请求网络错误", StringComparison.Ordinal));

        // The answer is held back for 3000 ms, longer than the client's Timeout of 1 allows.
        server.DelayMs = 3000;
        var slow = new DefaultXWClient(server.Url, SdkStandIn.AppKey, SdkStandIn.Secret) { Timeout = 1 };
        Assert.Equal("", Execute(slow, context, "m", null, out _));
        Assert.Contains(log.Errors, l => l.StartsWith("SDK请求超时", StringComparison.Ordinal));

        // The delay has to be cleared first because the handler waits before it looks at
        // EmptyError.
        server.DelayMs = 0;
        server.EmptyError = true;
        var empty = new DefaultXWClient(server.Url, SdkStandIn.AppKey, SdkStandIn.Secret);
        Assert.Equal("", Execute(empty, context, "m", null, out _));
        // An answer without a body is logged as a warning with its status code, unlike the two
        // failures above, which are errors.
        Assert.Contains(log.Lines(PBPROTO.NetLog.Level.Warning), l => l.StartsWith("SDK请求返回空内容", StringComparison.Ordinal) && l.Contains("502"));
    }
}
