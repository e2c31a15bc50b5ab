using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Engine.Desktop;

/// <summary>
/// Hears X protocol errors about the host's window. A window destroyed from outside (another program, a window
/// manager that dies) leaves SDL asking the X server about a window that no longer exists, and Xlib's default
/// handler prints the failed request and ends the process with 1. An error that names the window as missing
/// marks it lost instead (the host then ends as its close button does); later errors about it are the
/// teardown's and are dropped. Errors about anything else go on to Xlib's handler.
/// </summary>
internal static unsafe class X11WindowLoss
{
    const byte BadWindow = 3, BadDrawable = 9;
    const int SDL_SYSWM_X11 = 2;

    [StructLayout(LayoutKind.Sequential)]
    struct XErrorEvent
    {
        public int Type;
        public IntPtr Display;
        public nuint ResourceId;
        public nuint Serial;
        public byte ErrorCode;
        public byte RequestCode;
        public byte MinorCode;
    }

    static bool s_installed;
    static nuint s_window;
    static delegate* unmanaged[Cdecl]<IntPtr, XErrorEvent*, int> s_previous;
    static volatile bool s_lost;

    /// <summary>The window was destroyed by someone else.</summary>
    public static bool Lost => s_lost;

    /// <summary>Installs the handler; called before SDL starts its video, so that SDL keeps it as the handler it
    /// chains to and puts it back when it closes its display connection (where the last error about a destroyed
    /// window arrives: its own destroy request).</summary>
    public static void Install()
    {
        if (s_installed || !NativeLibrary.TryLoad("libX11.so.6", out var x11) || !NativeLibrary.TryGetExport(x11, "XSetErrorHandler", out var set))
            return;
        s_installed = true;
        var setHandler = (delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<IntPtr, XErrorEvent*, int>, delegate* unmanaged[Cdecl]<IntPtr, XErrorEvent*, int>>)set;
        s_previous = setHandler(&OnError);
    }

    /// <summary>Hears errors about <paramref name="sdlWindow"/> from now on, when it is an X window of the SDL
    /// library <paramref name="sdl"/>.</summary>
    public static void Watch(IntPtr sdl, IntPtr sdlWindow)
    {
        if (s_installed && XWindowOf(sdl, sdlWindow) is { } window) s_window = window;
    }

    /// <summary>The X window of an SDL window, or null when it is not one.</summary>
    internal static nuint? XWindowOf(IntPtr sdl, IntPtr sdlWindow)
    {
        if (!NativeLibrary.TryGetExport(sdl, "SDL_GetWindowWMInfo", out var getInfo) || !NativeLibrary.TryGetExport(sdl, "SDL_GetVersion", out var getVersion))
            return null;
        // SDL_SysWMinfo: the version (3 bytes), the subsystem (int at 4), then the union (X11: Display*, Window).
        var info = stackalloc byte[256];
        new Span<byte>(info, 256).Clear();
        ((delegate* unmanaged[Cdecl]<byte*, void>)getVersion)(info);
        if (((delegate* unmanaged[Cdecl]<IntPtr, byte*, int>)getInfo)(sdlWindow, info) == 0 || *(int*)(info + 4) != SDL_SYSWM_X11)
            return null;
        var window = *(nuint*)(info + 16);
        return window == 0 ? null : window;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static int OnError(IntPtr display, XErrorEvent* e)
    {
        if (s_window != 0 && e->ResourceId == s_window && (s_lost || e->ErrorCode is BadWindow or BadDrawable))
        {
            s_lost = true;
            return 0;
        }
        return s_previous != null ? s_previous(display, e) : 0;
    }
}
