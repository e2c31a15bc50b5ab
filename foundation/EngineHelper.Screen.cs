/*
 * Answers where a world point lies on the screen and what lies under a screen position. The
 * half-screen tests and PhysicsHit fetch the UI camera from FoundationHooks on each call and give
 * false or null while there is none. IsPointerOverUIObject asks the current event system instead,
 * and Raycast works on a ray the caller already has.
 */
using Engine;
using Engine.EventSystems;

namespace BasicLib;

public static partial class EngineHelper
{
    public static bool InScreenLeft(Vector3 worldPosition)
    {
        var camera = FoundationHooks.UICamera();
        if (camera == null)
            return false;
        // The dividing line is the centre of the safe area, not of the full screen; a point
        // exactly on it counts as not left.
        return camera.WorldToScreenPoint(worldPosition).x < Screen.safeArea.center.x;
    }

    public static bool InScreenTop(Vector3 worldPosition)
    {
        var camera = FoundationHooks.UICamera();
        if (camera == null)
            return false;
        return camera.WorldToScreenPoint(worldPosition).y > Screen.safeArea.center.y;
    }

    /// <summary>The transform of the nearest physics hit under a screen position, through the UI camera.</summary>
    public static Transform? PhysicsHit(Vector3 screenPosition, float distance, int layerMask)
    {
        var camera = FoundationHooks.UICamera();
        if (camera == null)
            return null;
        var ray = camera.ScreenPointToRay(screenPosition);
        return Physics.Raycast(ray, out var hit, distance, layerMask) ? hit.transform : null;
    }

    public static bool Raycast(Ray ray, out RaycastHit hitInfo, float distance, int layerMask) =>
        Physics.Raycast(ray, out hitInfo, distance, layerMask);

    private const int UILayer = 5;

    /// <summary>True when the pointer (mouse, or the last touch) is over an object on the UI layer.</summary>
    public static bool IsPointerOverUIObject()
    {
        var system = EventSystem.current;
        if (system == null)
            return false;
        // Touches take precedence over the mouse; with three fingers down, index 2 is used.
        Vector2 position = Input.touchCount > 0
            ? Input.GetTouch(Input.touchCount - 1).position
            : new Vector2(Input.mousePosition.x, Input.mousePosition.y);
        var data = new PointerEventData(system) { position = position };
        var results = new List<RaycastResult>();
        system.RaycastAll(data, results);
        foreach (var result in results)
        {
            // Checks all hits rather than just the first, so an object on another layer in front
            // does not hide the UI behind it.
            if (result.gameObject != null && result.gameObject.layer == UILayer)
                return true;
        }
        return false;
    }
}
