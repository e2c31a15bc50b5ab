using System.Globalization;
using Engine;

namespace HotPatch;

/// <summary>
/// An idle time-out on the engine's real time (<see cref="Time.realtimeSinceStartupAsDouble"/>): it fires on the
/// main thread when no <see cref="Touch"/> came for the given milliseconds. Workers on other threads touch it on
/// every sign of life; the frame loop looks at it every frame. In the desktop host real time is the wall clock,
/// however fast counted frames run; tests that drive frames by hand step it with the frames (or set a clock).
/// </summary>
internal sealed class EngineTimeWatch
{
    private static readonly object listGate = new();
    private static readonly List<EngineTimeWatch> watches = new();
    private static volatile bool hooked;

    private readonly double limitSeconds;
    private readonly Action onTimeout;
    // The address of a transfer, which the speed floor applies to; null for other waits.
    private readonly string? transfer;
    private long activity;
    private long seenActivity;
    // Real time of the last sign of life the frame loop saw (or of the start).
    private double quietSince;
    private long received;
    // The speed floor's window: when it began (negative until the first bytes) and the bytes at its start.
    private double windowSince = -1;
    private long windowBytes;
    private volatile bool stopped;

    private EngineTimeWatch(int milliseconds, Action onTimeout, string? transfer)
    {
        limitSeconds = Math.Max(0, milliseconds) / 1000.0;
        this.onTimeout = onTimeout;
        this.transfer = transfer;
        quietSince = Time.realtimeSinceStartupAsDouble;
    }

    /// <summary>Starts a watch; it runs until it fires or is stopped.</summary>
    public static EngineTimeWatch Start(int milliseconds, Action onTimeout) => Start(milliseconds, onTimeout, null);

    /// <summary>
    /// Starts the watch of a transfer from <paramref name="address"/>: besides the idle time-out it fires when,
    /// once bytes came, fewer than <see cref="HttpAsyncDownloader.MinBytesPerSecond"/> arrive over a window of
    /// <see cref="HttpAsyncDownloader.SlowWindowMilliseconds"/> (every byte resets the idle count, so a trickle
    /// would hold it for ever). Report the bytes with <see cref="Received"/>.
    /// </summary>
    public static EngineTimeWatch StartTransfer(int milliseconds, Action onTimeout, string address) => Start(milliseconds, onTimeout, address);

    private static EngineTimeWatch Start(int milliseconds, Action onTimeout, string? transfer)
    {
        var watch = new EngineTimeWatch(milliseconds, onTimeout, transfer);
        lock (listGate)
            watches.Add(watch);
        EnsureHooked();
        return watch;
    }

    // The loop's hook list belongs to the main thread, which walks it every frame: a worker (a URL probe is
    // often the first user) posts the registration, which runs at the next frame start before the hooks.
    private static void EnsureHooked()
    {
        if (hooked)
            return;
        if (MainThread.IsMainThread && EngineLoop.phase != FramePhase.Idle)
            Hook();
        else
            MainThread.Post(Hook);
    }

    private static void Hook()
    {
        if (hooked)
            return;
        EngineLoop.AddHook(LoopHook.FrameStart, Tick);
        hooked = true;
    }

    /// <summary>Resets the idle count (any thread).</summary>
    public void Touch() => Interlocked.Increment(ref activity);

    /// <summary>Bytes of the body arrived (any thread): a sign of life, counted for the speed floor.</summary>
    public void Received(long bytes)
    {
        Interlocked.Add(ref received, bytes);
        Touch();
    }

    /// <summary>Stops the watch (any thread); it will not fire afterwards.</summary>
    public void Stop() => stopped = true;

    // Windows follow each other from the first bytes on; one with too few bytes ends the transfer.
    private bool TooSlow(double now)
    {
        var floor = HttpAsyncDownloader.MinBytesPerSecond;
        var window = HttpAsyncDownloader.SlowWindowMilliseconds / 1000.0;
        if (transfer == null || floor <= 0 || window <= 0)
            return false;
        var got = Interlocked.Read(ref received);
        if (got == 0)
            return false;
        if (windowSince < 0 || now < windowSince)
        {
            windowSince = now;
            windowBytes = got;
            return false;
        }
        if (now - windowSince < window)
            return false;
        if (got - windowBytes < floor * window)
            return true;
        windowSince = now;
        windowBytes = got;
        return false;
    }

    private static void Tick()
    {
        List<EngineTimeWatch>? due = null;
        lock (listGate)
        {
            var now = Time.realtimeSinceStartupAsDouble;
            for (var i = watches.Count - 1; i >= 0; i--)
            {
                var w = watches[i];
                if (w.stopped)
                {
                    watches.RemoveAt(i);
                    continue;
                }
                if (w.TooSlow(now))
                {
                    w.stopped = true;
                    watches.RemoveAt(i);
                    Debug.LogWarning("The transfer from " + w.transfer + " got fewer than "
                        + HttpAsyncDownloader.MinBytesPerSecond.ToString(CultureInfo.InvariantCulture) + " bytes a second over "
                        + HttpAsyncDownloader.SlowWindowMilliseconds.ToString(CultureInfo.InvariantCulture) + " ms: it is ended as timed out");
                    (due ??= new List<EngineTimeWatch>()).Add(w);
                    continue;
                }
                var activity = Interlocked.Read(ref w.activity);
                // Real time starts again at an engine reset: the quiet time starts again with it.
                if (activity != w.seenActivity || now < w.quietSince)
                {
                    w.seenActivity = activity;
                    w.quietSince = now;
                    continue;
                }
                if (now - w.quietSince >= w.limitSeconds)
                {
                    w.stopped = true;
                    watches.RemoveAt(i);
                    (due ??= new List<EngineTimeWatch>()).Add(w);
                }
            }
        }
        if (due == null)
            return;
        foreach (var w in due)
        {
            try
            {
                w.onTimeout();
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }
    }
}
