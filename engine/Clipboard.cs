namespace Engine;

/// <summary>Where the clipboard text really lives (the desktop backend installs the system clipboard).</summary>
public interface IClipboardBackend
{
    /// <summary>False when the backend cannot serve now (no display): the in-process text is used.</summary>
    bool TryGetText(out string text);

    bool TrySetText(string text);
}

/// <summary>
/// The system clipboard when a backend serves it, otherwise an in-process stand-in, so copying
/// works (within the process) in headless runs and tests.
/// </summary>
public static class Clipboard
{
    static readonly object s_gate = new();
    static string s_local = "";

    public static IClipboardBackend? Backend { get; set; }

    public static string text
    {
        get
        {
            var backend = Backend;
            if (backend != null && backend.TryGetText(out var t)) return t;
            lock (s_gate) return s_local;
        }
        set
        {
            value ??= "";
            lock (s_gate) s_local = value;
            Backend?.TrySetText(value);
        }
    }
}
