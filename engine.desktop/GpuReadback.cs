using System.Runtime.InteropServices;
using Microsoft.Xna.Framework.Graphics;
using XColor = Microsoft.Xna.Framework.Color;

namespace Engine.Desktop;

/// <summary>
/// Reads render targets back to the CPU only once the GPU has finished drawing into them. The software
/// renderer rasterises on worker threads after a target is unbound, and its texture read does not wait
/// for that work: a read right after a frame returned tiles still holding the pixels of earlier draws.
/// </summary>
public static unsafe class GpuReadback
{
    static readonly string[] s_sdlNames = { "libSDL2-2.0.so.0", "SDL2", "libSDL2-2.0.0.dylib", "SDL2.dll" };
    static delegate* unmanaged[Cdecl]<void> s_finish;
    static bool s_looked;

    /// <summary>Reads <paramref name="target"/> (rows top-down) after all GL work issued so far is complete.
    /// Call on the drawing thread.</summary>
    public static void Read(RenderTarget2D target, XColor[] pixels)
    {
        WaitForGpu();
        target.GetData(pixels);
    }

    /// <summary>Blocks until every GL command issued on this thread's context has finished (glFinish);
    /// false when GL could not be reached through SDL.</summary>
    public static bool WaitForGpu()
    {
        if (!s_looked)
        {
            s_looked = true;
            s_finish = LookUpFinish();
        }
        if (s_finish == null) return false;
        s_finish();
        return true;
    }

    static delegate* unmanaged[Cdecl]<void> LookUpFinish()
    {
        foreach (var name in s_sdlNames)
        {
            if (!NativeLibrary.TryLoad(name, typeof(GpuReadback).Assembly, null, out var lib)) continue;
            if (!NativeLibrary.TryGetExport(lib, "SDL_GL_GetProcAddress", out var export)) continue;
            var getProc = (delegate* unmanaged[Cdecl]<byte*, IntPtr>)export;
            fixed (byte* fn = "glFinish\0"u8)
                return (delegate* unmanaged[Cdecl]<void>)getProc(fn);
        }
        return null;
    }
}
