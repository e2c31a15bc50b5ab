using Engine;
using Engine.Lua;

namespace Launch;

/// <summary>Stateless conversions between world positions, screen points and local points of UI rectangles.</summary>
[LuaExport]
public static class CoordinateHelp
{
    /// <summary>A world position seen by the scene's main camera, as a local point of the canvas's own rectangle.</summary>
    public static Vector2 WorldToCanvasPoint(Canvas canvas, Vector3 position)
    {
        if (canvas == null) throw new ArgumentNullException(nameof(canvas), "WorldToCanvasPoint needs a canvas");
        var main = Camera.main;
        if (main == null) throw new InvalidOperationException("WorldToCanvasPoint needs a main camera in the scene");
        var rect = canvas.transform as RectTransform
            ?? throw new InvalidOperationException("WorldToCanvasPoint: the canvas has no rectangle transform");
        var screen = main.WorldToScreenPoint(position);
        RectTransformUtility.ScreenPointToLocalPointInRectangle(rect, new Vector2(screen.x, screen.y), CanvasCamera(canvas), out var local);
        return local;
    }

    /// <summary>The screen point of a UI element's world position for the canvas.</summary>
    public static Vector2 UIPostionToScreenPoint(Canvas canvas, Vector3 position)
    {
        if (canvas == null) return Vector2.zero;
        return RectTransformUtility.WorldToScreenPoint(CanvasCamera(canvas), position);
    }

    public static Vector2 ScreenPointToLocalPointInRectangle(RectTransform rect, Canvas canvas, Vector3 point)
    {
        if (rect == null || canvas == null) return Vector2.zero;
        RectTransformUtility.ScreenPointToLocalPointInRectangle(rect, new Vector2(point.x, point.y), CanvasCamera(canvas), out var local);
        return local;
    }

    public static Vector2 ScreenPointToLocalPointInRectangle(RectTransform rect, Camera camera, Vector3 point)
    {
        if (rect == null || camera == null) return Vector2.zero;
        RectTransformUtility.ScreenPointToLocalPointInRectangle(rect, new Vector2(point.x, point.y), camera, out var local);
        return local;
    }

    /// <summary>The local point of the rectangle where a UI element's world position shows on the screen.</summary>
    public static Vector2 UIPostionToLocalPointInRectangle(RectTransform rect, Canvas canvas, Vector3 position)
    {
        var screen = UIPostionToScreenPoint(canvas, position);
        return ScreenPointToLocalPointInRectangle(rect, canvas, new Vector3(screen.x, screen.y, 0));
    }

    /// <summary>The world camera a canvas is seen through (a nested canvas shares its root's); none for an
    /// overlay canvas, whose coordinates are screen points.</summary>
    internal static Camera? CanvasCamera(Canvas canvas)
    {
        var root = canvas.rootCanvas;
        if (root.renderMode == RenderMode.ScreenSpaceOverlay) return null;
        var cam = root.worldCamera;
        return cam != null ? cam : null;
    }
}
