using System.Runtime.InteropServices;

namespace Engine.Desktop;

/// <summary>The SDL2 library MonoGame runs on, for the few calls MonoGame does not pass on.</summary>
internal static class SdlLibrary
{
    const uint SDL_INIT_VIDEO = 0x20;

    static readonly string[] s_names = { "libSDL2-2.0.so.0", "SDL2", "libSDL2-2.0.0.dylib", "SDL2.dll" };

    /// <summary>Each SDL2 library that loads under one of its usual names (the one MonoGame loaded comes back
    /// as the same handle).</summary>
    public static IEnumerable<IntPtr> Candidates()
    {
        foreach (var name in s_names)
            if (NativeLibrary.TryLoad(name, typeof(SdlLibrary).Assembly, null, out var lib)) yield return lib;
    }

    /// <summary>Whether SDL's video runs in this copy of the library (MonoGame started it there).</summary>
    public static unsafe bool VideoStarted(IntPtr lib) =>
        NativeLibrary.TryGetExport(lib, "SDL_WasInit", out var f) && ((delegate* unmanaged[Cdecl]<uint, uint>)f)(SDL_INIT_VIDEO) != 0;

    /// <summary>The video driver SDL's video runs on in this copy ("x11", "wayland", "offscreen", ...), or null
    /// when its video is not started.</summary>
    public static unsafe string? VideoDriver(IntPtr lib) =>
        VideoStarted(lib) && NativeLibrary.TryGetExport(lib, "SDL_GetCurrentVideoDriver", out var f)
            ? Marshal.PtrToStringUTF8((IntPtr)((delegate* unmanaged[Cdecl]<byte*>)f)())
            : null;

    /// <summary>The copy MonoGame started SDL's video in, or null before it has.</summary>
    public static IntPtr? VideoLibrary()
    {
        foreach (var lib in Candidates())
            if (VideoStarted(lib)) return lib;
        return null;
    }

    /// <summary>Whether a video driver draws without showing a window on any screen.</summary>
    public static bool ShowsNoWindow(string driver) => driver is "offscreen" or "dummy" or "evdev";
}
