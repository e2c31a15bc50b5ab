using Engine;
using Engine.UI;
using Launch;

namespace TestSupport;

/// <summary>Windows of the window manager by id (null before there is a manager).</summary>
public static class UiWindows
{
    public static UIWnd? Find(string id) => UIManager.HasInstance ? UIManager.Instance.FindWnd(id) : null;
}

/// <summary>The open message box, its text, and its buttons pressed as a user would.</summary>
public static class Dialogs
{
    public static MessageBox? Box() => UiWindows.Find("MessageBox") as MessageBox;

    /// <summary>The content line, with the no-break spaces the box lays out with read as spaces.</summary>
    public static string Text(MessageBox box) =>
        box.transform.Find("panel/back/content")!.GetComponent<Text>()!.text.Replace('\u00A0', ' ');

    /// <summary>The pointer goes down and up over the button's centre, a frame each, and the scene's event
    /// system finds the button.</summary>
    public static void Press(MessageBox box, string button)
    {
        var target = box.transform.Find("panel/buttons/" + button)!;
        Assert.True(target.gameObject.activeInHierarchy, button + " is not shown");
        var corners = new Vector3[4];
        ((RectTransform)target).GetWorldCorners(corners);
        var root = target.GetComponentInParent<Canvas>()!.rootCanvas;
        var camera = root.renderMode switch
        {
            RenderMode.ScreenSpaceOverlay => null,
            RenderMode.ScreenSpaceCamera => root.worldCamera,
            _ => root.worldCamera ?? Camera.main,
        };
        var at = RectTransformUtility.WorldToScreenPoint(camera, (corners[0] + corners[2]) * 0.5f);
        Input.SetMousePosition(at);
        EngineLoop.RunFrames(1);
        Input.SetMouseButton(0, true);
        EngineLoop.RunFrames(1);
        Input.SetMouseButton(0, false);
        EngineLoop.RunFrames(1);
    }
}
