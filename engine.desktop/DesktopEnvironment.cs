namespace Engine.Desktop;

/// <summary>Process settings that must be made before MonoGame opens its window or audio device.</summary>
public static class DesktopEnvironment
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
            Environment.SetEnvironmentVariable("SDL_VIDEODRIVER", "offscreen");
        if (silentAudio && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("ALSOFT_DRIVERS")))
            Environment.SetEnvironmentVariable("ALSOFT_DRIVERS", "null");
    }
}
