using Engine;
using Engine.Lua;

namespace BasicLib;

/// <summary>
/// Frame-rate figures for the scripts' display: current, ring average, whole-second rate and
/// self-forgetting extremes. Counts unscaled frame time so pausing the game does not move the figures.
/// </summary>
[LuaExport]
public class FpsUtils
{
    private const float Interval = 1f;
    private const int ExtremeResetSeconds = 10;

    private readonly float[] samples;
    private int writeIndex;
    private int filled;

    private int frameCounter;
    private float intervalTimer;

    private float minTimer;
    private float maxTimer;

    public FpsUtils(int sampleCount)
    {
        if (sampleCount < 1) throw new ArgumentOutOfRangeException(nameof(sampleCount), "sample count must be at least 1");
        samples = new float[NextPowerOfTwo(sampleCount)];
    }

    public float CurrentFPS { get; private set; }
    public float AverageFPS { get; private set; }
    public float FPS_Time { get; private set; }
    public int CurrentIntFPS { get; private set; }
    public float MinFPS { get; private set; }
    public float MaxFPS { get; private set; }

    /// <summary>Ring size (the sample count rounded up to a power of two).</summary>
    [LuaHide] public int Capacity => samples.Length;

    public void Update() => Update(Time.unscaledDeltaTime);

    [LuaHide]
    public void Update(float dt)
    {
        // A zero (or negative, or NaN) frame time has no rate; 1/0 would poison the average for a whole ring.
        if (!(dt > 0)) return;
        intervalTimer += dt;
        frameCounter++;
        if (intervalTimer > Interval)
        {
            CurrentIntFPS = (int)(frameCounter / intervalTimer);
            FPS_Time = intervalTimer / frameCounter * 1000f;
            intervalTimer = 0;
            frameCounter = 0;
        }

        CurrentFPS = 1f / dt;
        minTimer += dt;
        maxTimer += dt;

        samples[writeIndex] = CurrentFPS;
        writeIndex++;
        if (writeIndex >= samples.Length) writeIndex = 0;
        if (filled < samples.Length) filled++;

        float sum = 0;
        for (int i = 0; i < filled; i++) sum += samples[i];
        AverageFPS = sum / filled;

        if (minTimer > ExtremeResetSeconds) { MinFPS = 0; minTimer = 0; }
        if (maxTimer > ExtremeResetSeconds) { MaxFPS = 0; maxTimer = 0; }

        if (CurrentFPS < MinFPS || MinFPS <= 0) { MinFPS = CurrentFPS; minTimer = 0; }
        if (CurrentFPS > MaxFPS || MaxFPS <= 0) { MaxFPS = CurrentFPS; maxTimer = 0; }
    }

    private static int NextPowerOfTwo(int n)
    {
        int p = 1;
        while (p < n) p <<= 1;
        return p;
    }
}
