/*
 * Keeps the platform and build switches that other code reads as static properties. Init works
 * them out through SetFlags and then applies the log switch to the engine logger, so they hold
 * their defaults until it has run. SetFlags derives all of them from four inputs, and Reset puts
 * the defaults back.
 */
using Engine.Lua;
namespace BasicLib;

[LuaExport]
public enum Platform
{
    WINDOWS = 0,
    ANDROID = 1,
    IOS = 2,
    MAC = 3,
}

/// <summary>Build and platform flags, set once at start-up by the application controller.</summary>
[LuaExport]
public static class BasicDefine
{
    public static bool EDITOR { get; private set; }
    public static Platform GetPlatform { get; private set; } = Platform.WINDOWS;
    public static bool ANDROID { get; private set; }
    public static bool IPHONE { get; private set; }
    public static bool WINDOW { get; private set; }
    public static bool MAC { get; private set; }
    public static bool MOBILE { get; private set; }
    public static bool MOBILE_ANDROID { get; private set; }
    public static bool MOBILE_IPHONE { get; private set; }
    public static bool ENABLE_LOG { get; private set; }
    public static bool ENABLE_HOT { get; private set; }

    public static void Init(bool editor, Platform platform, bool enableLog, bool enableHot)
    {
        // Must come first, since the lines below read ENABLE_LOG.
        SetFlags(editor, platform, enableLog, enableHot);
        Engine.Debug.logEnabled = ENABLE_LOG;
        if (ENABLE_LOG)
            LogCat.Init();
    }

    /// <summary>Recomputes every flag without touching the engine logger (also used by tests).</summary>
    internal static void SetFlags(bool editor, Platform platform, bool enableLog, bool enableHot)
    {
        EDITOR = editor;
        GetPlatform = platform;
        // Follows the target platform even in the editor: editor with ANDROID gives ANDROID true
        // but MOBILE and MOBILE_ANDROID false.
        ANDROID = platform == Platform.ANDROID;
        IPHONE = platform == Platform.IOS;
        WINDOW = platform == Platform.WINDOWS;
        MAC = platform == Platform.MAC;
        MOBILE = !editor && (platform == Platform.ANDROID || platform == Platform.IOS);
        MOBILE_ANDROID = !editor && platform == Platform.ANDROID;
        MOBILE_IPHONE = !editor && platform == Platform.IOS;
        ENABLE_LOG = enableLog;
        // The argument counts only in the editor; outside it the flag is on even when enableHot is
        // false.
        ENABLE_HOT = !editor || enableHot;
    }

    /// <summary>Back to the state before any Init (for tests).</summary>
    internal static void Reset()
    {
        SetFlags(false, Platform.WINDOWS, false, false);
        // SetFlags has just turned this and ENABLE_HOT on, for WINDOWS outside the editor, yet
        // both start out false.
        WINDOW = false;
        ENABLE_HOT = false;
        Engine.Debug.logEnabled = true;
    }
}
