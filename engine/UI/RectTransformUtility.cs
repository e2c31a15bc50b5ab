namespace Engine;

/// <summary>Conversions between screen points, world points and rectangle-local points, for a camera or
/// none (screen overlay: screen and world coordinates coincide, rays run along +z).</summary>
public static class RectTransformUtility
{
    private static readonly Vector3[] s_corners = new Vector3[4];

    public static Ray ScreenPointToRay(Camera? cam, Vector2 screenPos)
    {
        if (cam is not null) return cam.ScreenPointToRay(new Vector3(screenPos.x, screenPos.y, 0));
        var origin = new Vector3(screenPos.x, screenPos.y, -100);
        return new Ray(origin, new Vector3(0, 0, 1));
    }

    /// <summary>The world point on the rectangle's plane under the screen point; false (and zero) when the
    /// ray is parallel to the plane or the plane lies behind the ray.</summary>
    public static bool ScreenPointToWorldPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? cam, out Vector3 worldPoint)
    {
        worldPoint = Vector3.zero;
        if (rect is null) return false;
        var ray = ScreenPointToRay(cam, screenPoint);
        var normal = rect.rotation * new Vector3(0, 0, -1);
        var origin = rect.position;
        float denom = Vector3.Dot(ray.direction, normal);
        if (MathF.Abs(denom) < 1e-6f) return false;
        float t = Vector3.Dot(origin - ray.origin, normal) / denom;
        if (t < 0 && cam is not null) return false;
        worldPoint = ray.GetPoint(t);
        return true;
    }

    /// <summary>The point in the rectangle's local space (relative to its pivot) under the screen point;
    /// false and the zero vector when the screen ray does not meet the rectangle's plane.</summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? cam, out Vector2 localPoint)
    {
        localPoint = Vector2.zero;
        if (!ScreenPointToWorldPointInRectangle(rect, screenPoint, cam, out var world)) return false;
        var l = rect.InverseTransformPoint(world);
        localPoint = new Vector2(l.x, l.y);
        return true;
    }

    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint) =>
        RectangleContainsScreenPoint(rect, screenPoint, null);

    /// <summary>Edges included, so adjacent rectangles share their border.</summary>
    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint, Camera? cam)
    {
        if (!ScreenPointToLocalPointInRectangle(rect, screenPoint, cam, out var p)) return false;
        var r = rect.rect;
        return p.x >= r.xMin && p.x <= r.xMax && p.y >= r.yMin && p.y <= r.yMax;
    }

    /// <summary>Screen point of a world point; without a camera its x and y unchanged.</summary>
    public static Vector2 WorldToScreenPoint(Camera? cam, Vector3 worldPoint)
    {
        if (cam is null) return new Vector2(worldPoint.x, worldPoint.y);
        var s = cam.WorldToScreenPoint(worldPoint);
        return new Vector2(s.x, s.y);
    }

    public static Vector2 PixelAdjustPoint(Vector2 point, Transform elementTransform, Canvas canvas)
    {
        if (canvas is null || !canvas.pixelPerfect || canvas.renderMode == RenderMode.WorldSpace) return point;
        var w = elementTransform.TransformPoint(point);
        var s = elementTransform.InverseTransformPoint(new Vector3(MathF.Round(w.x), MathF.Round(w.y), w.z));
        return new Vector2(s.x, s.y);
    }

    public static Rect PixelAdjustRect(RectTransform rectTransform, Canvas canvas)
    {
        var r = rectTransform.rect;
        if (canvas is null || !canvas.pixelPerfect || canvas.renderMode == RenderMode.WorldSpace) return r;
        var a = PixelAdjustPoint(r.min, rectTransform, canvas);
        var b = PixelAdjustPoint(r.max, rectTransform, canvas);
        return Rect.MinMaxRect(a.x, a.y, b.x, b.y);
    }

    /// <summary>World corners projected to the screen: bottom-left, top-left, top-right, bottom-right.</summary>
    public static void GetScreenCorners(RectTransform rect, Camera? cam, Vector2[] corners)
    {
        RectTransform.RequireFourCorners(corners);
        rect.GetWorldCorners(s_corners);
        for (int i = 0; i < 4; i++) corners[i] = WorldToScreenPoint(cam, s_corners[i]);
    }
}
