using Engine;

namespace HotPatch;

/// <summary>
/// What the Lua host takes from start-up and the user interface, wired by those parts when they start.
/// Until then the defaults keep the host usable on its own (tests, tools).
/// </summary>
public static class LuaHostServices
{
    /// <summary>The current package (<c>SysDefines.GamePackage</c>); read by <see cref="LuaManager.Entry"/>.</summary>
    public static Func<string?> GamePackage { get; set; } = () => null;

    /// <summary>
    /// Shows the system dialog with the text (title "系统提示") whose OK quits the application. The default
    /// only quits, since without a window there is nobody to ask.
    /// </summary>
    public static Action<string> ShowFatalDialog { get; set; } = _ => Application.Quit();
}
