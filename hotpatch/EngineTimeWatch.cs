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
    private long activity;
    private long seenActivity;
    // Real time of the last sign of life the frame loop saw (or of the start).
    private double quietSince;
    private volatile bool stopped;

    private EngineTimeWatch(int milliseconds, Action onTimeout)
    {
        limitSeconds = Math.Max(0, milliseconds) / 1000.0;
        this.onTimeout = onTimeout;
        quietSince = Time.realtimeSinceStartupAsDouble;
    }

    /// <summary>Starts a watch; it runs until it fires or is stopped.</summary>
    public static EngineTimeWatch Start(int milliseconds, Action onTimeout)
    {
        var watch = new EngineTimeWatch(milliseconds, onTimeout);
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

    /// <summary>Stops the watch (any thread); it will not fire afterwards.</summary>
    public void Stop() => stopped = true;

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
