using System.Runtime.InteropServices;

namespace Engine.Desktop;

/// <summary>Process settings that must be made before MonoGame opens its window or audio device.</summary>
public static partial class DesktopEnvironment
{
    /// <summary>True when no display server is reachable (CI, containers).</summary>
    public static bool NoDisplay =>
        string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) &&
        string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    /// <summary>
    /// Without a display, renders on SDL's offscreen driver (software GL). With <paramref name="silentAudio"/>
    /// OpenAL gets its null output too, unless the caller chose a driver already (e.g. the wave recorder).
    /// </summary>
    public static void PrepareHeadless(bool silentAudio)
    {
        if (NoDisplay && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("SDL_VIDEODRIVER")))
            Set("SDL_VIDEODRIVER", "offscreen");
        if (silentAudio && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("ALSOFT_DRIVERS")))
            Set("ALSOFT_DRIVERS", "null");
    }

    /// <summary>Sets a variable for this process and for the native libraries in it: on Unix .NET keeps its own
    /// copy of the environment, which SDL and OpenAL never see.</summary>
    public static void Set(string name, string value)
    {
        Environment.SetEnvironmentVariable(name, value);
        if (!OperatingSystem.IsWindows()) _ = setenv(name, value, 1);
    }

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int setenv(string name, string value, int overwrite);
}
