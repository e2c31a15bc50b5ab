namespace Engine;

public enum RuntimePlatform
{
    WindowsPlayer = 2,
    OSXPlayer = 1,
    LinuxPlayer = 13,
    Android = 11,
    IPhonePlayer = 8,
    WindowsEditor = 7,
    OSXEditor = 0,
    LinuxEditor = 16,
}

public enum ApplicationSandboxType { Unknown, NotSandboxed, Sandboxed }

/// <summary>The running application: version, folders, quit, frame-rate target and the log subscription.
/// Folders default under the working directory and are set by the launcher (or a test) through
/// <see cref="SetDataFolders"/>.</summary>
public static class Application
{
    public delegate void LogCallback(string condition, string stackTrace, LogType type);

    static string s_persistent = Path.Combine(Environment.CurrentDirectory, "userdata");
    static string s_streaming = Path.Combine(AppContext.BaseDirectory, "content");
    static string s_data = AppContext.BaseDirectory;
    static string s_temp = Path.Combine(Path.GetTempPath(), "gamehost");
    static LogCallback? s_log;
    static LogCallback? s_logThreaded;

    /// <summary>The one version string of the build (the bundler's entry configuration uses the same
    /// setting: <see cref="BuildInfo.Version"/>).</summary>
    public static string version { get; set; } = BuildInfo.Version;
    public static string productName { get; set; } = BuildInfo.ProductName;
    public static string companyName { get; set; } = BuildInfo.CompanyName;
    public static string identifier { get; set; } = BuildInfo.Identifier;

    public static RuntimePlatform platform { get; set; } =
        OperatingSystem.IsWindows() ? RuntimePlatform.WindowsPlayer
        : OperatingSystem.IsMacOS() ? RuntimePlatform.OSXPlayer
        : RuntimePlatform.LinuxPlayer;

    public static bool isEditor => false;
    public static bool isMobilePlatform => platform is RuntimePlatform.Android or RuntimePlatform.IPhonePlayer;
    public static bool isPlaying { get; internal set; } = true;
    public static bool isFocused { get; internal set; } = true;
    public static bool runInBackground { get; set; } = true;
    public static string systemLanguage => "English";

    /// <summary>Frames per second the backend aims for; -1 = as fast as the display allows.</summary>
    public static int targetFrameRate { get; set; } = -1;

    public static string persistentDataPath => s_persistent;
    public static string streamingAssetsPath => s_streaming;
    public static string dataPath => s_data;
    public static string temporaryCachePath => s_temp;

    /// <summary>Sets the folders (null keeps one). The persistent folder is created when missing.</summary>
    public static void SetDataFolders(string? persistentDataPath = null, string? streamingAssetsPath = null,
        string? dataPath = null, string? temporaryCachePath = null)
    {
        if (persistentDataPath is not null) s_persistent = Path.GetFullPath(persistentDataPath);
        if (streamingAssetsPath is not null) s_streaming = Path.GetFullPath(streamingAssetsPath);
        if (dataPath is not null) s_data = Path.GetFullPath(dataPath);
        if (temporaryCachePath is not null) s_temp = Path.GetFullPath(temporaryCachePath);
        try { Directory.CreateDirectory(s_persistent); } catch (Exception e) { Debug.LogWarning($"Cannot create {s_persistent}: {e.Message}"); }
    }

    // ---- log subscription ----

    /// <summary>Log lines on the main thread (lines from other threads arrive at the next frame).</summary>
    public static event LogCallback? logMessageReceived
    {
        add => s_log += value;
        remove => s_log -= value;
    }

    /// <summary>Log lines on the thread that logged them; a script handler gets lines of other threads at the
    /// next frame on the main thread.</summary>
    public static event LogCallback? logMessageReceivedThreaded
    {
        add => s_logThreaded += value;
        remove => s_logThreaded -= value;
    }

    internal static bool HasLogSubscribers => s_log is not null || s_logThreaded is not null;

    [ThreadStatic] static bool t_delivering;

    internal static void DeliverLog(string condition, string stackTrace, LogType type)
    {
        if (t_delivering) return; // a handler that logs does not recurse
        t_delivering = true;
        try
        {
            Call(s_logThreaded, condition, stackTrace, type, threaded: true);
            if (s_log is { } main)
            {
                if (MainThread.IsMainThread) Call(main, condition, stackTrace, type, threaded: false);
                else MainThread.Post(() => Call(s_log, condition, stackTrace, type, threaded: false));
            }
        }
        finally { t_delivering = false; }
    }

    static void Call(LogCallback? cb, string condition, string stackTrace, LogType type, bool threaded)
    {
        if (cb is null) return;
        var bound = MainThread.IsThreadBound;
        foreach (LogCallback h in cb.GetInvocationList())
        {
            // A script handler runs only on its own thread: from a worker its line arrives at the next frame,
            // if the handler is still subscribed then.
            if (bound is not null && bound(h))
            {
                MainThread.Post(() => CallPosted(h, threaded, condition, stackTrace, type));
                continue;
            }
            CallOne(h, condition, stackTrace, type);
        }
    }

    static void CallPosted(LogCallback h, bool threaded, string condition, string stackTrace, LogType type)
    {
        var list = threaded ? s_logThreaded : s_log;
        if (list is null || Array.IndexOf(list.GetInvocationList(), h) < 0) return;
        // still the wrong thread (the state belongs to neither): dropped rather than posted again every frame
        if (MainThread.IsThreadBound?.Invoke(h) == true) return;
        bool was = t_delivering;
        t_delivering = true;
        try { CallOne(h, condition, stackTrace, type); }
        finally { t_delivering = was; }
    }

    static void CallOne(LogCallback h, string condition, string stackTrace, LogType type)
    {
        // not logged: a log line from a failing log handler would come back to it
        try { h(condition, stackTrace, type); }
        catch (Exception e) { Console.Error.WriteLine($"log handler {Handlers.NameOf(h)} failed: {e}"); }
    }

    // ---- quit, pause, focus, URLs ----

    /// <summary>Raised once when quitting (after the quit messages); the backend closes the window.</summary>
    public static event Action? quitting;
    /// <summary>Return false from a handler to cancel a quit.</summary>
    public static event Func<bool>? wantsToQuit;
    public static event Action<bool>? focusChanged;

    /// <summary>The backend's exit request (exit code); set by the desktop backend.</summary>
    public static Action<int>? QuitHandler { get; set; }

    /// <summary>Opens an address in the system browser; replaceable (tests record instead).</summary>
    public static Action<string> OpenURLHandler { get; set; } = DefaultOpenUrl;

    internal static bool s_quitting;

    /// <summary>Sends OnApplicationQuit to behaviours, saves stored settings, raises <see cref="quitting"/>
    /// and asks the backend to exit. Runs once.</summary>
    public static void Quit(int exitCode = 0)
    {
        if (s_quitting) return;
        if (wantsToQuit is { } w)
            foreach (Func<bool> h in w.GetInvocationList())
            {
                try { if (!h()) return; } catch (Exception e) { Handlers.LogFailure("Application.wantsToQuit", h, e); }
            }
        s_quitting = true;
        EngineLoop.SendApplicationQuit();
        try { PlayerPrefs.Save(); } catch (Exception e) { Debug.LogException(e); }
        Handlers.Raise(quitting, "Application.quitting");
        isPlaying = false;
        QuitHandler?.Invoke(exitCode);
    }

    public static bool isQuitting => s_quitting;

    /// <summary>The backend reports focus: focus loss sends pause(true), regain pause(false).</summary>
    public static void NotifyFocus(bool hasFocus)
    {
        if (isFocused == hasFocus) return;
        isFocused = hasFocus;
        EngineLoop.SendApplicationFocus(hasFocus);
        EngineLoop.SendApplicationPause(!hasFocus);
        Handlers.Raise(focusChanged, hasFocus, "Application.focusChanged");
    }

    public static void OpenURL(string? url)
    {
        if (string.IsNullOrWhiteSpace(url)) return;
        try { OpenURLHandler(url); } catch (Exception e) { Debug.LogException(e); }
    }

    static void DefaultOpenUrl(string url)
    {
        // Only web addresses go to the shell; anything else could run a program.
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Debug.LogWarning($"OpenURL: not an http(s) address: {url}");
            return;
        }
        var psi = new System.Diagnostics.ProcessStartInfo { UseShellExecute = true };
        if (OperatingSystem.IsLinux()) { psi.FileName = "xdg-open"; psi.ArgumentList.Add(uri.AbsoluteUri); psi.UseShellExecute = false; }
        else if (OperatingSystem.IsMacOS()) { psi.FileName = "open"; psi.ArgumentList.Add(uri.AbsoluteUri); psi.UseShellExecute = false; }
        else psi.FileName = uri.AbsoluteUri;
        using var _ = System.Diagnostics.Process.Start(psi);
    }

    internal static void ResetForTests()
    {
        s_quitting = false;
        version = BuildInfo.Version;
        isPlaying = true;
        isFocused = true;
        targetFrameRate = -1;
        quitting = null;
        wantsToQuit = null;
        focusChanged = null;
        QuitHandler = null;
        OpenURLHandler = DefaultOpenUrl;
    }
}

/// <summary>Build-wide identity. <see cref="Version"/> is the one version setting: the application
/// reports it and the bundler derives its "v{code}" entry configuration key from it.</summary>
public static class BuildInfo
{
    public const string Version = "1.0.1.0";
    public const string ProductName = "GameHost";
    public const string CompanyName = "GameHost";
    public const string Identifier = "com.gamehost.desktop";
}
