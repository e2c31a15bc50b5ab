namespace Engine;

/// <summary>Engine time. Game time (scaled and unscaled, fixed steps) is driven by <see cref="EngineLoop.Tick"/>:
/// a frame's delta is what the backend (or a test) passes in, so counted runs and tests control it exactly.
/// Real time (<see cref="realtimeSinceStartup"/>) is the sum of those deltas too, unless a host sets a real-time
/// clock (<see cref="EngineLoop.SetRealtimeClock"/>); waits on real work (sockets, requests) count on it.</summary>
public static class Time
{
    /// <summary>A real-time clock and the reading that is real time zero.</summary>
    sealed class RealtimeClock(Func<double> now, double origin)
    {
        public readonly Func<double> Now = now;
        public readonly double Origin = origin;
        public double Read() => Now() - Origin;
    }

    static volatile RealtimeClock? s_clock;

    static double s_time, s_unscaledTime, s_realtime, s_fixedTime, s_fixedUnscaledTime, s_fixedAccum;
    static float s_delta, s_unscaledDelta, s_smoothDelta;
    static float s_timeScale = 1f;
    static float s_fixedDelta = 0.02f;
    static float s_maxDelta = 1f / 3f;
    internal static bool s_inFixed;

    /// <summary>Scaled seconds of this frame (the fixed delta inside FixedUpdate).</summary>
    public static float deltaTime => s_inFixed ? s_fixedDelta : s_delta;
    public static float unscaledDeltaTime => s_inFixed ? s_fixedDelta : s_unscaledDelta;
    public static float smoothDeltaTime => s_smoothDelta;

    /// <summary>Scaled game time at the start of this frame (the fixed time inside FixedUpdate).</summary>
    public static float time => (float)timeAsDouble;
    public static double timeAsDouble => s_inFixed ? s_fixedTime : s_time;
    public static float unscaledTime => (float)s_unscaledTime;
    public static double unscaledTimeAsDouble => s_unscaledTime;
    public static float fixedTime => (float)s_fixedTime;
    public static double fixedTimeAsDouble => s_fixedTime;
    public static float fixedUnscaledTime => (float)s_fixedUnscaledTime;
    public static float timeSinceLevelLoad => (float)(s_time - s_levelLoadTime);
    static double s_levelLoadTime;

    /// <summary>Real seconds since start (or the last <see cref="EngineLoop.Reset"/>), from any thread. With a
    /// real-time clock set it is that clock, read when asked; without one, the sum of the unscaled frame deltas
    /// given to the loop (it moves once a frame).</summary>
    public static float realtimeSinceStartup => (float)realtimeSinceStartupAsDouble;
    public static double realtimeSinceStartupAsDouble => s_clock is { } clock ? clock.Read() : Volatile.Read(ref s_realtime);

    /// <summary>See <see cref="EngineLoop.SetRealtimeClock"/>.</summary>
    internal static void SetRealtimeClock(Func<double>? seconds)
    {
        var current = realtimeSinceStartupAsDouble;
        if (seconds == null)
        {
            Volatile.Write(ref s_realtime, current);
            s_clock = null;
        }
        else
            s_clock = new RealtimeClock(seconds, seconds() - current);
    }

    public static float fixedDeltaTime
    {
        get => s_fixedDelta;
        set => s_fixedDelta = value > 0.0001f ? value : 0.0001f;
    }

    /// <summary>Largest scaled delta one frame may advance (long stalls do not jump game time).</summary>
    public static float maximumDeltaTime
    {
        get => s_maxDelta;
        set => s_maxDelta = MathF.Max(value, s_fixedDelta);
    }

    /// <summary>0 pauses game time (scaled waits, fixed steps); real-time waits go on.</summary>
    public static float timeScale
    {
        get => s_timeScale;
        set
        {
            if (float.IsNaN(value) || value < 0f) { Debug.LogError("Time.timeScale must be a non-negative number."); return; }
            s_timeScale = value;
        }
    }

    public static int frameCount { get; private set; }
    public static bool inFixedTimeStep => s_inFixed;

    internal static void BeginFrame(float unscaledDelta)
    {
        if (float.IsNaN(unscaledDelta) || unscaledDelta < 0f) unscaledDelta = 0f;
        frameCount++;
        s_unscaledDelta = unscaledDelta;
        Volatile.Write(ref s_realtime, s_realtime + unscaledDelta);
        s_unscaledTime += unscaledDelta;
        s_delta = MathF.Min(unscaledDelta, s_maxDelta) * s_timeScale;
        s_time += s_delta;
        s_smoothDelta = frameCount == 1 ? s_delta : s_smoothDelta + (s_delta - s_smoothDelta) * 0.2f;
        s_fixedAccum += s_delta;
    }

    /// <summary>Takes one fixed step from the accumulator if one is due.</summary>
    internal static bool TryBeginFixedStep()
    {
        // A small tolerance keeps steps from slipping a frame through float drift.
        if (s_fixedAccum + 1E-7 < s_fixedDelta) return false;
        s_fixedAccum -= s_fixedDelta;
        s_fixedTime += s_fixedDelta;
        s_fixedUnscaledTime += s_fixedDelta;
        s_inFixed = true;
        return true;
    }

    internal static void EndFixedStep() => s_inFixed = false;

    internal static void MarkLevelLoaded() => s_levelLoadTime = s_time;

    internal static void Reset()
    {
        s_clock = null;
        s_time = s_unscaledTime = s_realtime = s_fixedTime = s_fixedUnscaledTime = s_fixedAccum = s_levelLoadTime = 0;
        s_delta = s_unscaledDelta = s_smoothDelta = 0f;
        s_timeScale = 1f;
        s_fixedDelta = 0.02f;
        s_maxDelta = 1f / 3f;
        s_inFixed = false;
        frameCount = 0;
    }
}
