using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Engine.Desktop;

/// <summary>
/// Hears each mouse button press and release as SDL queues it (an event watch), so a click that goes down
/// and up between two frames is not lost: MonoGame only offers the buttons' state at the moment it is read.
/// SDL calls the watch while it pumps the window's events, on the thread that runs the window.
/// </summary>
internal sealed unsafe class SdlButtonWatch : IDisposable
{
    const uint SDL_MOUSEBUTTONDOWN = 0x401, SDL_MOUSEBUTTONUP = 0x402;

    readonly delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<IntPtr, byte*, int>, IntPtr, void> _delete;
    GCHandle _target;

    SdlButtonWatch(IntPtr lib, DesktopInput target)
    {
        var add = (delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<IntPtr, byte*, int>, IntPtr, void>)
            NativeLibrary.GetExport(lib, "SDL_AddEventWatch");
        _delete = (delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<IntPtr, byte*, int>, IntPtr, void>)
            NativeLibrary.GetExport(lib, "SDL_DelEventWatch");
        _target = GCHandle.Alloc(target);
        add(&OnEvent, GCHandle.ToIntPtr(_target));
    }

    /// <summary>Starts hearing the buttons for <paramref name="target"/>; null when SDL's video is not running
    /// in a library this process can reach (the buttons are then read as state).</summary>
    public static SdlButtonWatch? TryStart(DesktopInput target)
    {
        foreach (var lib in SdlLibrary.Candidates())
        {
            if (!SdlLibrary.VideoStarted(lib)) continue;
            try { return new SdlButtonWatch(lib, target); }
            catch (EntryPointNotFoundException) { }
        }
        return null;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static int OnEvent(IntPtr userdata, byte* e)
    {
        // Nothing may be thrown back into SDL.
        try
        {
            var type = *(uint*)e;
            if (type is SDL_MOUSEBUTTONDOWN or SDL_MOUSEBUTTONUP
                && GCHandle.FromIntPtr(userdata).Target is DesktopInput input)
            {
                // SDL_MouseButtonEvent: type, timestamp, windowID, which (4 bytes each), button, state,
                // clicks, padding (1 byte each), x, y (window pixels).
                input.OnMouseButton(e[16], type == SDL_MOUSEBUTTONDOWN, *(int*)(e + 20), *(int*)(e + 24));
            }
        }
        catch (Exception ex)
        {
            Debug.LogException(ex);
        }
        return 1;
    }

    public void Dispose()
    {
        if (!_target.IsAllocated) return;
        _delete(&OnEvent, GCHandle.ToIntPtr(_target));
        _target.Free();
    }
}
