using System.Globalization;
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Connections.Features;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;

namespace StorageServer;

/// <summary>
/// Static file server on loopback shaped like the game's storage: every file answer carries Content-Length
/// and Last-Modified (never chunked), HEAD, If-Modified-Since (304), open-ended ranges (206/416); a path with
/// "//" names no file (404), as on an object store. Runs in-process (tests, the launcher) or from <see cref="Program"/>.
/// </summary>
public sealed class StorageHost : IAsyncDisposable, IDisposable
{
    private WebApplication? app;
    private string rootFull = "";
    private readonly DateTimeOffset startTime = TruncateToSeconds(DateTimeOffset.UtcNow);

    /// <summary>Fault knobs and the request log.</summary>
    public StorageFaults Faults { get; } = new();

    /// <summary>The folder being served.</summary>
    public string Root => rootFull;

    public int Port { get; private set; }

    /// <summary>"http://127.0.0.1:PORT/" (with the trailing slash).</summary>
    public string BaseUrl => "http://127.0.0.1:" + Port.ToString(CultureInfo.InvariantCulture) + "/";

    public bool IsRunning => app != null;

    /// <summary>Starts serving <paramref name="root"/> on 127.0.0.1; port 0 picks a free port.</summary>
    public static StorageHost StartNew(string root, int port = 0)
    {
        var host = new StorageHost();
        host.Start(root, port);
        return host;
    }

    public void Start(string root, int port = 0) => StartAsync(root, port).GetAwaiter().GetResult();

    public async Task StartAsync(string root, int port = 0)
    {
        if (app != null)
            throw new InvalidOperationException("The storage server is already running on " + BaseUrl);
        if (!Directory.Exists(root))
            throw new DirectoryNotFoundException("Storage root does not exist: " + root);
        rootFull = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));

        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions { ContentRootPath = AppContext.BaseDirectory });
        // The host's default lifetime takes SIGINT/SIGTERM for itself and only stops the web host, so a process
        // embedding it (the launcher) would never end on a signal; the process owner handles signals instead.
        builder.Services.AddSingleton<IHostLifetime, NoSignalLifetime>();
        builder.WebHost.UseKestrelCore();
        builder.WebHost.ConfigureKestrel(o =>
        {
            o.AddServerHeader = false;
            o.Listen(IPAddress.Loopback, port);
        });
        var built = builder.Build();
        built.Run(HandleAsync);
        await built.StartAsync().ConfigureAwait(false);

        var addresses = built.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses;
        var address = addresses.First();
        Port = new Uri(address).Port;
        app = built;
    }

    /// <summary>How long a stop waits for answers under way before it drops them. A client that keeps a request
    /// half-sent holds its connection until then, so this is what a stop costs at worst (a program's stop is
    /// expected within 2 s).</summary>
    public static readonly TimeSpan StopGrace = TimeSpan.FromMilliseconds(500);

    public void Stop() => StopAsync().GetAwaiter().GetResult();

    public async Task StopAsync()
    {
        var running = app;
        app = null;
        if (running == null)
            return;
        using (var cts = new CancellationTokenSource(StopGrace))
        {
            try
            {
                await running.StopAsync(cts.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                // Delayed answers still pending; the dispose below drops them.
            }
        }
        await running.DisposeAsync().ConfigureAwait(false);
    }

    public void Dispose() => Stop();

    public async ValueTask DisposeAsync() => await StopAsync().ConfigureAwait(false);

    private async Task HandleAsync(HttpContext ctx)
    {
        var request = ctx.Request;
        var response = ctx.Response;
        var rawTarget = ctx.Features.Get<IHttpRequestFeature>()?.RawTarget ?? request.Path.Value ?? "/";
        var path = StorageFaults.Normalize(request.Path.Value ?? "/");
        var aborted = ctx.RequestAborted;
        var hold = Faults.Arrive();
        FileStream? fileBody = null;
        try
        {
            var rule = Faults.Take(path);
            if (rule?.DelayHeaders is { } headerDelay)
                await Task.Delay(headerDelay, aborted).ConfigureAwait(false);

            if (!HttpMethods.IsGet(request.Method) && !HttpMethods.IsHead(request.Method))
            {
                EmptyAnswer(response, StatusCodes.Status405MethodNotAllowed);
                response.Headers.Allow = "GET, HEAD";
                return;
            }

            if (rule is { EndlessBody: true })
            {
                await EndlessAsync(ctx, rule, path, aborted).ConfigureAwait(false);
                return;
            }

            if (rule?.ForceStatus is { } forced)
            {
                EmptyAnswer(response, forced);
                if (forced is >= 300 and < 400)
                    response.Headers.Location = rule.Location ?? "/";
                return;
            }

            byte[]? content = rule?.Content;
            DateTimeOffset lastModified;
            if (content == null)
            {
                var file = MapToFile(path);
                if (file == null)
                {
                    EmptyAnswer(response, StatusCodes.Status404NotFound);
                    return;
                }
                try
                {
                    lastModified = new DateTimeOffset(File.GetLastWriteTimeUtc(file), TimeSpan.Zero);
                    // A plain answer streams from one handle (its length and bytes are the same file's, even if
                    // a rebuild renames another over it); the faults cut and pace an answer held in memory.
                    if (rule == null && hold == null)
                        fileBody = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1, FileOptions.Asynchronous | FileOptions.SequentialScan);
                    else
                        content = await File.ReadAllBytesAsync(file, aborted).ConfigureAwait(false);
                }
                catch (IOException)
                {
                    EmptyAnswer(response, StatusCodes.Status404NotFound);
                    return;
                }
            }
            else
            {
                lastModified = startTime;
            }
            if (rule?.LastModified is { } swapped)
                lastModified = swapped;
            lastModified = TruncateToSeconds(lastModified);

            response.Headers.LastModified = lastModified.ToString("r", CultureInfo.InvariantCulture);
            response.Headers.AcceptRanges = "bytes";
            response.ContentType = "application/octet-stream";

            var ims = request.GetTypedHeaders().IfModifiedSince;
            if (ims.HasValue && lastModified <= ims.Value)
            {
                response.StatusCode = StatusCodes.Status304NotModified;
                return;
            }

            long size = fileBody?.Length ?? content!.LongLength;
            long offset = 0;
            long length = size;
            var rangeText = request.Headers.Range.ToString();
            if (!string.IsNullOrEmpty(rangeText) && TryParseRange(rangeText, size, out var start, out var end, out var satisfiable))
            {
                if (!satisfiable)
                {
                    EmptyAnswer(response, StatusCodes.Status416RangeNotSatisfiable);
                    response.Headers.ContentRange = "bytes */" + size.ToString(CultureInfo.InvariantCulture);
                    return;
                }
                offset = start;
                length = end - start + 1;
                response.StatusCode = StatusCodes.Status206PartialContent;
                response.Headers.ContentRange = string.Create(CultureInfo.InvariantCulture, $"bytes {start}-{end}/{size}");
            }
            else
            {
                response.StatusCode = StatusCodes.Status200OK;
            }
            response.ContentLength = length;

            if (HttpMethods.IsHead(request.Method))
                return;

            if (fileBody != null)
            {
                fileBody.Position = offset;
                await CopyAsync(fileBody, response.Body, length, aborted).ConfigureAwait(false);
                return;
            }
            content ??= [];

            if (rule?.DelayBody is { } bodyDelay)
            {
                await response.StartAsync(aborted).ConfigureAwait(false);
                await response.Body.FlushAsync(aborted).ConfigureAwait(false);
                await Task.Delay(bodyDelay, aborted).ConfigureAwait(false);
            }

            if (rule?.CutBodyAfter is { } cut && cut < length)
            {
                if (cut > 0)
                    await response.Body.WriteAsync(content.AsMemory((int)offset, (int)cut), aborted).ConfigureAwait(false);
                else
                    await response.StartAsync(aborted).ConfigureAwait(false);
                await response.Body.FlushAsync(aborted).ConfigureAwait(false);
                // End the stream in order (FIN after the bytes) so the client reads the K bytes and then
                // a premature end; an immediate reset could discard bytes it has not read yet. The pause lets
                // the transport put the flushed bytes on the wire first.
                await Task.Delay(200, aborted).ConfigureAwait(false);
                ctx.Features.Get<IConnectionSocketFeature>()?.Socket.Shutdown(System.Net.Sockets.SocketShutdown.Send);
                try
                {
                    await Task.Delay(TimeSpan.FromSeconds(2), aborted).ConfigureAwait(false);
                }
                catch (OperationCanceledException)
                {
                    // The client saw the end and went away.
                }
                ctx.Abort();
                return;
            }

            if (hold is { AfterBodyBytes: { } holdAt } && length > 0)
            {
                var sent = Math.Clamp(holdAt, 0, length - 1);
                if (sent > 0)
                    await response.Body.WriteAsync(content.AsMemory((int)offset, (int)sent), aborted).ConfigureAwait(false);
                else
                    await response.StartAsync(aborted).ConfigureAwait(false);
                await response.Body.FlushAsync(aborted).ConfigureAwait(false);
                await HoldAsync(ctx, hold, path).ConfigureAwait(false);
                return;
            }

            if (rule?.TrickleBytesPerSecond is { } rate)
            {
                await TrickleAsync(response, content.AsMemory((int)offset, (int)length), rate, aborted).ConfigureAwait(false);
                return;
            }

            await response.Body.WriteAsync(content.AsMemory((int)offset, (int)length), aborted).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (aborted.IsCancellationRequested)
        {
            // The client went away or the server is stopping.
        }
        finally
        {
            fileBody?.Dispose();
            // A hold on an answer without body bytes to split: held before the answer goes out.
            if (hold != null && !hold.Reached.IsSet)
                await HoldAsync(ctx, hold, path).ConfigureAwait(false);
            Faults.Record(new RequestRecord(
                DateTimeOffset.UtcNow,
                request.Method,
                rawTarget,
                path,
                request.Headers.Range.Count > 0 ? request.Headers.Range.ToString() : null,
                request.Headers.IfModifiedSince.Count > 0 ? request.Headers.IfModifiedSince.ToString() : null,
                response.StatusCode));
        }
    }

    private static async Task CopyAsync(Stream from, Stream to, long length, CancellationToken aborted)
    {
        var buffer = System.Buffers.ArrayPool<byte>.Shared.Rent(256 * 1024);
        try
        {
            while (length > 0)
            {
                var n = await from.ReadAsync(buffer.AsMemory(0, (int)Math.Min(buffer.Length, length)), aborted).ConfigureAwait(false);
                if (n <= 0)
                    throw new IOException("the file ended before its length");
                await to.WriteAsync(buffer.AsMemory(0, n), aborted).ConfigureAwait(false);
                length -= n;
            }
        }
        finally
        {
            System.Buffers.ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    /// <summary>A 200 that sends the file's bytes (or zeros) over and over until the client goes away.</summary>
    private async Task EndlessAsync(HttpContext ctx, FaultRule rule, string path, CancellationToken aborted)
    {
        var response = ctx.Response;
        var seed = rule.Content ?? (MapToFile(path) is { } file ? await File.ReadAllBytesAsync(file, aborted).ConfigureAwait(false) : null);
        var chunk = new byte[64 * 1024];
        if (seed is { Length: > 0 })
        {
            for (var i = 0; i < chunk.Length; i += seed.Length)
                Array.Copy(seed, 0, chunk, i, Math.Min(seed.Length, chunk.Length - i));
        }
        response.StatusCode = StatusCodes.Status200OK;
        response.ContentType = "application/octet-stream";
        response.Headers.LastModified = TruncateToSeconds(startTime).ToString("r", CultureInfo.InvariantCulture);
        if (rule.EndlessBodyLength is { } announced)
            response.ContentLength = announced;
        if (HttpMethods.IsHead(ctx.Request.Method))
            return;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!aborted.IsCancellationRequested && clock.Elapsed < TimeSpan.FromMinutes(2))
        {
            await response.Body.WriteAsync(chunk, aborted).ConfigureAwait(false);
            await response.Body.FlushAsync(aborted).ConfigureAwait(false);
        }
        ctx.Abort();
    }

    /// <summary>The body in slices every 50 ms, so that about <paramref name="rate"/> bytes go out a second.</summary>
    private static async Task TrickleAsync(HttpResponse response, ReadOnlyMemory<byte> body, int rate, CancellationToken aborted)
    {
        await response.StartAsync(aborted).ConfigureAwait(false);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        long sent = 0;
        while (sent < body.Length)
        {
            await Task.Delay(50, aborted).ConfigureAwait(false);
            // By elapsed time, so that a late timer sends no more than the rate allows.
            var due = Math.Min(body.Length, (long)(clock.Elapsed.TotalSeconds * rate));
            if (due <= sent)
                continue;
            await response.Body.WriteAsync(body[(int)sent..(int)due], aborted).ConfigureAwait(false);
            await response.Body.FlushAsync(aborted).ConfigureAwait(false);
            sent = due;
        }
    }

    private static async Task HoldAsync(HttpContext ctx, RequestHold hold, string path)
    {
        hold.Path = path;
        hold.Reached.Set();
        try
        {
            await Task.Delay(TimeSpan.FromMinutes(1), ctx.RequestAborted).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            // The client went away.
        }
        ctx.Abort();
    }

    private static void EmptyAnswer(HttpResponse response, int status)
    {
        response.StatusCode = status;
        response.ContentLength = 0;
    }

    /// <summary>The file under the root for a normalised request path; null for folders, escapes and missing files.</summary>
    private string? MapToFile(string path)
    {
        // An empty segment ("a//b", a trailing "/") names no file, as on an object store.
        var segments = path[1..].Split('/');
        if (segments.Length == 0)
            return null;
        foreach (var s in segments)
        {
            if (s.Length == 0)
                return null;
            // Hidden names (the bundler's build state, editor files) are not part of the storage.
            if (s.StartsWith('.') || s.Contains('\\') || s.Contains(':') || s.Contains('\0'))
                return null;
        }
        var full = Path.GetFullPath(Path.Combine(rootFull, Path.Combine(segments)));
        if (!full.StartsWith(rootFull + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            return null;
        return File.Exists(full) ? full : null;
    }

    /// <summary>
    /// One range of the form "bytes=N-", "bytes=N-M" or "bytes=-K". False when the header is not such a range
    /// (then the whole file is sent); <paramref name="satisfiable"/> false when it starts at or past the end.
    /// </summary>
    internal static bool TryParseRange(string header, long size, out long start, out long end, out bool satisfiable)
    {
        start = 0;
        end = size - 1;
        satisfiable = true;
        const string unit = "bytes=";
        if (!header.StartsWith(unit, StringComparison.OrdinalIgnoreCase))
            return false;
        var spec = header[unit.Length..].Trim();
        if (spec.Contains(','))
            return false;
        var dash = spec.IndexOf('-');
        if (dash < 0)
            return false;
        var first = spec[..dash].Trim();
        var last = spec[(dash + 1)..].Trim();
        var styles = NumberStyles.None;
        if (first.Length == 0)
        {
            if (!long.TryParse(last, styles, CultureInfo.InvariantCulture, out var suffix))
                return false;
            if (suffix == 0 || size == 0)
            {
                satisfiable = false;
                return true;
            }
            start = Math.Max(0, size - suffix);
            return true;
        }
        if (!long.TryParse(first, styles, CultureInfo.InvariantCulture, out start))
            return false;
        if (last.Length > 0)
        {
            if (!long.TryParse(last, styles, CultureInfo.InvariantCulture, out var lastByte) || lastByte < start)
                return false;
            end = Math.Min(lastByte, size - 1);
        }
        if (start >= size)
            satisfiable = false;
        return true;
    }

    private sealed class NoSignalLifetime : IHostLifetime
    {
        public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }

    private static DateTimeOffset TruncateToSeconds(DateTimeOffset t) =>
        new(t.Ticks - t.Ticks % TimeSpan.TicksPerSecond, t.Offset);
}
