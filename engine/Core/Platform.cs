/*
 * Holds the engine's static view of its platform: screen size and orientation, facts about the
 * machine, and the shared random generator. A size request passes through Screen.SetResolution to
 * the backend's handler, or straight to SetSize when there is none; SetSize stores the new size
 * and then raises resized. SystemInfo reads most facts from the .NET runtime and leaves others
 * settable. Random draws its numbers from one locked generator, so a call to any of its drawing
 * members shifts what later calls return.
 */
using System.Security.Cryptography;
using System.Text;

namespace Engine;

public static class SleepTimeout
{
    public const int NeverSleep = -1;
    public const int SystemSetting = -2;
}

public enum ScreenOrientation { Portrait = 1, PortraitUpsideDown = 2, LandscapeLeft = 3, LandscapeRight = 4, AutoRotation = 5 }

public struct Resolution
{
    public int width { get; set; }
    public int height { get; set; }
    public int refreshRate { get; set; }
    public override readonly string ToString() => $"{width} x {height} @ {refreshRate}Hz";
}

/// <summary>The window's drawable size. The backend reports size changes with <see cref="SetSize"/>;
/// <see cref="resized"/> tells the layout.</summary>
public static class Screen
{
    static int s_width = 1920, s_height = 1080;
    /// <summary>
    /// Null means the safe area follows the screen size; a rectangle that was set stays as it is
    /// through later size changes.
    /// </summary>
    static Rect? s_safeArea;

    public static int width => s_width;
    public static int height => s_height;
    public static float dpi { get; set; } = 96f;
    public static int sleepTimeout { get; set; } = SleepTimeout.SystemSetting;
    public static bool fullScreen { get; set; }
    public static ScreenOrientation orientation { get; set; } = ScreenOrientation.LandscapeLeft;
    public static Resolution currentResolution => new() { width = s_width, height = s_height, refreshRate = 60 };

    /// <summary>The part of the screen free of notches; the whole screen unless set.</summary>
    public static Rect safeArea
    {
        get => s_safeArea ?? new Rect(0f, 0f, s_width, s_height);
        set => s_safeArea = value;
    }

    public static event Action<int, int>? resized;

    public static void SetSize(int width, int height)
    {
        // Sizes are raised to at least 1, so SetSize(0, -5) gives 1 x 1 and code dividing by width
        // or height never meets zero.
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        // An unchanged size raises no event, which also stops a handler that sets the same size
        // again from looping.
        if (width == s_width && height == s_height) return;
        // Both fields are stored before the event, so handlers that read Screen see the new size.
        s_width = width;
        s_height = height;
        Handlers.Raise(resized, width, height, "Screen.resized");
    }

    /// <summary>Asks the backend for a window size (it answers with <see cref="SetSize"/>).</summary>
    public static void SetResolution(int width, int height, bool fullscreen)
    {
        fullScreen = fullscreen;
        // With a handler, width and height keep their old values until the backend calls SetSize;
        // without one the change is immediate.
        if (ResolutionHandler is { } h) h(width, height, fullscreen);
        else SetSize(width, height);
    }

    public static Action<int, int, bool>? ResolutionHandler { get; set; }

    internal static void Reset()
    {
        s_width = 1920; s_height = 1080; s_safeArea = null;
        sleepTimeout = SleepTimeout.SystemSetting;
        // Drops the subscribers; the return to the default size above raises no event.
        resized = null;
        ResolutionHandler = null;
    }
}

public enum DeviceType { Unknown = 0, Handheld = 1, Console = 2, Desktop = 3 }

/// <summary>Facts about the machine.</summary>
public static class SystemInfo
{
    static string? s_deviceId;

    /// <summary>Stable for this machine and user: a digest of machine and user name (settable for tests).</summary>
    public static string deviceUniqueIdentifier
    {
        // Computed on first read and then kept: 40 lowercase hex digits. Renaming the machine or
        // the user changes the result in a later run.
        get => s_deviceId ??= Convert.ToHexStringLower(SHA1.HashData(Encoding.UTF8.GetBytes(Environment.MachineName + "/" + Environment.UserName)));
        set => s_deviceId = value;
    }

    /// <summary>
    /// Clears a set value as well as a computed one, so the next read derives it again.
    /// </summary>
    internal static void ResetForTests() => s_deviceId = null;

    public static string deviceName => Environment.MachineName;
    public static string deviceModel { get; set; } = "PC";
    public static DeviceType deviceType => DeviceType.Desktop;
    public static string operatingSystem => System.Runtime.InteropServices.RuntimeInformation.OSDescription;
    public static int processorCount => Environment.ProcessorCount;
    /// <summary>
    /// Bytes to mebibytes: 17179869184 / 1048576 = 16384. The runtime reports the memory available
    /// to the garbage collector, which a container limit can make smaller than the installed
    /// memory.
    /// </summary>
    public static int systemMemorySize => (int)(GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024));
    public static string graphicsDeviceName { get; set; } = "";
    public static int graphicsMemorySize { get; set; }
    public static bool supportsAccelerometer { get; set; }
}

/// <summary>Engine-wide random numbers (one shared generator; seed it with <see cref="InitState"/>).
/// With <c>using System;</c> in scope write <c>Engine.Random</c> or alias it.</summary>
public static class Random
{
    static System.Random s_rng = new();
    /// <summary>
    /// System.Random instances are not thread-safe, so both drawing and replacing the generator
    /// take this lock.
    /// </summary>
    static readonly object s_lock = new();

    /// <summary>
    /// The same seed repeats a sequence only if the same calls follow in the same order.
    /// </summary>
    public static void InitState(int seed) { lock (s_lock) s_rng = new System.Random(seed); }

    /// <summary>min (inclusive) .. max (exclusive); max when max &lt;= min.</summary>
    public static int Range(int minInclusive, int maxExclusive)
    {
        // An empty or reversed range returns the minimum: Range(5, 5) and Range(5, 2) both give 5.
        // Next would throw on the reversed one.
        if (maxExclusive <= minInclusive) return minInclusive;
        lock (s_lock) return s_rng.Next(minInclusive, maxExclusive);
    }

    /// <summary>min .. max, both inclusive.</summary>
    public static float Range(float minInclusive, float maxInclusive)
    {
        float t;
        // NextDouble stays below 1, but rounding to float can yield exactly 1, so the maximum can
        // occur.
        lock (s_lock) t = (float)s_rng.NextDouble();
        return minInclusive + (maxInclusive - minInclusive) * t;
    }

    /// <summary>0 .. 1 inclusive.</summary>
    public static float value
    {
        // Draws a whole number from 0 to 16777216 (2^24) and divides by 2^24. Each result fits a
        // float exactly, and both 0 and 1 can come up.
        get { lock (s_lock) return (float)(s_rng.Next(0, 16777217) / 16777216.0); }
    }

    public static Vector3 insideUnitSphere
    {
        get
        {
            while (true)
            {
                // Points are drawn in the enclosing cube and retried until one lies in the sphere,
                // which keeps the density even. About 52% pass, so the number of draws used varies
                // from call to call.
                var v = new Vector3(Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f));
                if (v.sqrMagnitude <= 1f) return v;
            }
        }
    }

    public static Vector2 insideUnitCircle
    {
        get
        {
            while (true)
            {
                // The same retry in a square; about 79% of the points pass.
                var v = new Vector2(Range(-1f, 1f), Range(-1f, 1f));
                if (v.sqrMagnitude <= 1f) return v;
            }
        }
    }

    public static Vector3 onUnitSphere
    {
        get
        {
            while (true)
            {
                var v = insideUnitSphere;
                // Points closer than 0.001 to the centre (squared, 1E-6) are retried, as too short
                // a vector has no reliable direction.
                if (v.sqrMagnitude > 1E-6f) return v.normalized;
            }
        }
    }

    public static Quaternion rotation
    {
        get
        {
            while (true)
            {
                var q = new Quaternion(Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f));
                float d = Quaternion.Dot(q, q);
                // Keeping only points inside the four-dimensional unit ball before normalizing
                // makes all rotations equally likely; the corners of the cube would otherwise be
                // favoured. About 31% pass.
                if (d is > 1E-6f and <= 1f) return Quaternion.Normalize(q);
            }
        }
    }

    public static Color ColorHSV() => Color.HSVToRGB(value, value, value);
}
