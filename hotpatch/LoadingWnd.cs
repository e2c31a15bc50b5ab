using Engine;
using Engine.Lua;
using Launch;

namespace HotPatch;

/// <summary>The window behind which scenes and packages switch.</summary>
[LuaExport]
public class LoadingWnd : UIWnd
{
    public override int OrderInLayer => (int)UILayerLevel.UIWaiting;

    public override bool EscapeClose => false;

    /// <summary>Loads a scene for a package behind the loading window, then opens the window path.</summary>
    public static void LoadScene(string sceneName, string package, string wndPath, Action? callback)
    {
        Debug.LogWarning("LoadingWnd.LoadScene is not available yet: " + sceneName + " " + package + " " + wndPath);
    }
}
