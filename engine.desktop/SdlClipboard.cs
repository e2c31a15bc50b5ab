using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;

namespace Engine.Desktop;

/// <summary>The desktop clipboard through SDL, used while SDL's video runs on a real display.</summary>
internal sealed unsafe class SdlClipboard : IClipboardBackend
{
    readonly IntPtr _lib;
    readonly delegate* unmanaged[Cdecl]<byte*, int> _setClipboardText;
    readonly delegate* unmanaged[Cdecl]<byte*> _getClipboardText;
    readonly delegate* unmanaged[Cdecl]<void*, void> _free;

    SdlClipboard(IntPtr lib)
    {
        _lib = lib;
        _setClipboardText = (delegate* unmanaged[Cdecl]<byte*, int>)NativeLibrary.GetExport(lib, "SDL_SetClipboardText");
        _getClipboardText = (delegate* unmanaged[Cdecl]<byte*>)NativeLibrary.GetExport(lib, "SDL_GetClipboardText");
        _free = (delegate* unmanaged[Cdecl]<void*, void>)NativeLibrary.GetExport(lib, "SDL_free");
    }

    // Installed as soon as the desktop backend is loaded: no host code has to remember it.
#pragma warning disable CA2255
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Install()
    {
        if (Clipboard.Backend != null) return;
        foreach (var lib in SdlLibrary.Candidates())
        {
            try
            {
                Clipboard.Backend = new SdlClipboard(lib);
            }
            catch (EntryPointNotFoundException)
            {
                continue;
            }
            return;
        }
    }

    // Only a real display has a system clipboard; the offscreen and dummy drivers do not.
    bool Serving() => SdlLibrary.VideoDriver(_lib) is { } driver && !SdlLibrary.ShowsNoWindow(driver);

    public bool TryGetText(out string text)
    {
        text = "";
        if (!Serving()) return false;
        byte* p = _getClipboardText();
        if (p == null) return false;
        try { text = Marshal.PtrToStringUTF8((IntPtr)p) ?? ""; }
        finally { _free(p); }
        return true;
    }

    public bool TrySetText(string text)
    {
        if (!Serving()) return false;
        var bytes = Encoding.UTF8.GetBytes(text + "\0");
        fixed (byte* p = bytes) return _setClipboardText(p) == 0;
    }
}
