using System.Net;
using BasicLib;
using Engine.Lua;

namespace HotPatch;

/// <summary>
/// Finds the first candidate address that answers a HEAD request with 200, on a worker thread. Redirects are
/// not followed (a 3xx counts as failure). Each probe has an idle time-out on real time.
/// </summary>
[LuaExport]
public sealed class UrlVerifier
{
    /// <summary>The time-out of one probe, on real time (default 5000 ms).</summary>
    public static int TimeoutMilliseconds = 5000;

    private readonly List<string>? candidates;
    // Abort and the worker's last step take it: an Abort between the worker's token test and its writes
    // must not leave a result behind.
    private readonly object gate = new();
    private volatile bool done;
    private volatile string? valid;
    private Thread? worker;
    private CancellationTokenSource? abort;

    public UrlVerifier(List<string>? urls)
    {
        candidates = urls;
    }

    public bool isDone => done;

    public string? validUrl => valid;

    public void Start()
    {
        if (candidates == null || candidates.Count == 0)
        {
            valid = null;
            done = true;
            return;
        }
        if (worker != null)
            return;
        // Reset here, not on the worker: an Abort that comes before the worker runs must stay final.
        done = false;
        valid = null;
        abort = new CancellationTokenSource();
        var token = abort.Token;
        var list = candidates.ToArray();
        worker = new Thread(() => Work(list, token)) { IsBackground = true, Name = "UrlVerifier" };
        worker.Start();
    }

    /// <summary>Stops the probing (the runtime has no thread abort: the worker's token is cancelled).</summary>
    public void Abort()
    {
        lock (gate)
        {
            if (worker != null)
            {
                try { abort?.Cancel(); } catch (ObjectDisposedException) { }
                worker = null;
            }
            valid = null;
            done = true;
        }
    }

    private void Work(string[] list, CancellationToken token)
    {
        string? found = null;
        foreach (var url in list)
        {
            if (token.IsCancellationRequested)
                return;
            if (Probe(url, token))
            {
                found = url;
                break;
            }
        }
        lock (gate)
        {
            if (token.IsCancellationRequested)
                return;
            valid = found;
            done = true;
        }
    }

    private static bool Probe(string url, CancellationToken aborted)
    {
        using var probe = CancellationTokenSource.CreateLinkedTokenSource(aborted);
        var watch = EngineTimeWatch.Start(TimeoutMilliseconds, () =>
        {
            try { probe.Cancel(); } catch (ObjectDisposedException) { }
        });
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Head, url);
            request.Headers.ConnectionClose = true;
            using var response = SharedHttp.NoRedirects.Send(request, HttpCompletionOption.ResponseHeadersRead, probe.Token);
            return response.StatusCode == HttpStatusCode.OK;
        }
        catch (Exception)
        {
            return false;
        }
        finally
        {
            watch.Stop();
        }
    }
}
