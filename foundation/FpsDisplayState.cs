/*
 * Counts frames in Update and draws the resulting rate with the profiler's memory totals in OnGUI.
 * Start sets the beginning of the first measuring window; whenever one ends, Update stores the
 * rate in fps and opens the next. OnGUI only reads that stored value, and both do nothing while
 * ShowFPS is off.
 */
using System.Globalization;
using Engine;
using Engine.Profiling;
using Engine.Lua;

namespace BasicLib;

/// <summary>Shows the frame rate and the memory figures in the top right corner.</summary>
[LuaExport]
public class FpsDisplayState : Behaviour
{
    public bool ShowFPS;
    public float updateInterval = 0.1f;

    private float lastInterval;
    private int frames;
    /// <summary>
    /// Stays 0, and so is drawn red, until the first window has ended.
    /// </summary>
    private float fps;

    /// <summary>The last measured frames per second.</summary>
    internal float Rate => fps;

    /// <summary>
    /// The limits belong to the lower band: exactly 30 is yellow and exactly 15 is red.
    /// </summary>
    [LuaHide]
    public static Color RateColor(float rate) => rate > 30f ? Color.green : rate > 15f ? Color.yellow : Color.red;

    /// <summary>
    /// Shifting by 20 divides bytes by 1048576 and drops the fraction, so 1.9 MB shows as 1.
    /// </summary>
    [LuaHide]
    public static string FormatLabel(float rate, long allocated, long reserved, long unusedReserved) =>
        "FPS:" + rate.ToString("f0", CultureInfo.InvariantCulture)
        + "\nTotalAllocated:" + (allocated >> 20).ToString(CultureInfo.InvariantCulture)
        + "MB\nTotalReserved:" + (reserved >> 20).ToString(CultureInfo.InvariantCulture)
        + "MB\nUnusedReserved:" + (unusedReserved >> 20).ToString(CultureInfo.InvariantCulture) + "MB";

    protected override void Start()
    {
        lastInterval = Time.realtimeSinceStartup;
        frames = 0;
    }

    protected override void Update()
    {
        if (!ShowFPS)
            return;
        frames++;
        float now = Time.realtimeSinceStartup;
        if (now > lastInterval + updateInterval)
        {
            // Divides by the time really elapsed, not by updateInterval, since a window ends on a
            // frame: 6 frames in 0.12 s give 50.
            fps = frames / (now - lastInterval);
            frames = 0;
            lastInterval = now;
        }
    }

    protected override void OnGUI()
    {
        if (!ShowFPS)
            return;
        var previous = GUI.color;
        GUI.color = RateColor(fps);
        GUI.Label(new Rect(Screen.width - 200, 0, 200, 150), FormatLabel(fps,
            Profiler.GetTotalAllocatedMemoryLong(), Profiler.GetTotalReservedMemoryLong(), Profiler.GetTotalUnusedReservedMemoryLong()));
        // Leave the colour as found, so later GUI code is not tinted.
        GUI.color = previous;
    }
}
