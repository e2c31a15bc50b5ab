using Engine;

namespace HotPatch;

/// <summary>
/// An idle time-out measured on engine time: it fires on the main thread when no <see cref="Touch"/> came
/// for the given milliseconds of unscaled frame time. Workers on other threads touch it on every sign of
/// life; the frame loop does the counting, so tests that drive frames control every time-out.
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
    private double idle;
    private volatile bool stopped;

    private EngineTimeWatch(int milliseconds, Action onTimeout)
    {
        limitSeconds = Math.Max(0, milliseconds) / 1000.0;
        this.onTimeout = onTimeout;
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
            var dt = Time.unscaledDeltaTime;
            for (var i = watches.Count - 1; i >= 0; i--)
            {
                var w = watches[i];
                if (w.stopped)
                {
                    watches.RemoveAt(i);
                    continue;
                }
                var now = Interlocked.Read(ref w.activity);
                if (now != w.seenActivity)
                {
                    w.seenActivity = now;
                    w.idle = 0;
                    continue;
                }
                w.idle += dt;
                if (w.idle >= w.limitSeconds)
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
