/*
 * Places points, finds and changes scene objects, converts colours to and from hex text, and
 * forwards calls to the Android side. The scene helpers work on transforms: FindTheChild runs the
 * recursive Find, and the component helpers build on its result. ConvertToVector3 and both
 * InvokeAndroidMethod overloads go through FoundationHooks, so they throw until the owning layer
 * has filled those hooks. ColorToHex and HexToColor share one format, two hex digits per channel
 * in the order red, green, blue, alpha.
 */
using System.Globalization;
using Engine;

namespace BasicLib;

// Geometry, scene objects, colours, number animations and the Android side of the utility collection.
public static partial class EngineHelper
{
    public const int MaxAndroidArguments = 10;

    public static float CalculateDistance(Vector2 a, Vector2 b) => Vector2.Distance(a, b);

    /// <summary>
    /// The angle is in degrees, counted from the positive x axis towards positive y: 90 with
    /// distance 5 lands 5 above the start.
    /// </summary>
    public static Vector2 CalculateDestPointByAngle(Vector2 start, float distance, float angle)
    {
        float rad = AngleToRadian(angle);
        return start + new Vector2(MathF.Cos(rad), MathF.Sin(rad)) * distance;
    }

    /// <summary>A scene position from fractions of the controller's root rectangle.</summary>
    public static Vector3 ConvertToVector3(float x, float y, float z)
    {
        var size = FoundationHooks.RootRectSize();
        float w = size.x * 0.01f, h = size.y * 0.01f;
        // Fractions run from 0 to 1 with 0.5 at the centre. With a root 1920 wide, w is 19.2, so x
        // = 0 gives -9.6 and x = 1 gives 9.6; z spans -49 to 49 whatever the root size.
        return new Vector3(w * x - w / 2f, h * y - h / 2f, 98f * z - 49f);
    }

    public static Vector3 FishConvertToVector3(float x, float y, float z) => new(x * 100f, y * 100f, z * 100f);

    // ---- scene objects ----

    /// <summary>Path lookup at each object, then depth first through its children.</summary>
    public static GameObject? FindTheChild(GameObject go, string name)
    {
        ArgumentNullException.ThrowIfNull(go);
        var found = Find(go.transform, name);
        return found != null ? found.gameObject : null;
    }

    private static Transform? Find(Transform at, string name)
    {
        // A match directly under this object wins over one deeper down; only then is each child's
        // whole subtree searched before the next sibling.
        var direct = at.Find(name);
        if (direct != null)
            return direct;
        for (int i = 0; i < at.childCount; i++)
        {
            var deeper = Find(at.GetChild(i), name);
            if (deeper != null)
                return deeper;
        }
        return null;
    }

    /// <summary>
    /// Adds the component when the child lacks it, so even a lookup can change the scene; null
    /// means that no child matched.
    /// </summary>
    public static T? GetTheChildComponent<T>(GameObject go, string name) where T : Component
    {
        var child = FindTheChild(go, name);
        return child != null ? child.GetOrAddComponent<T>() : null;
    }

    public static T? AddTheChildComponent<T>(GameObject go, string name) where T : Component => GetTheChildComponent<T>(go, name);

    public static void AddChildToParent(Transform parent, Transform child)
    {
        child.SetParent(parent, false);
        child.localPosition = Vector3.zero;
        child.localScale = Vector3.one;
        child.localEulerAngles = Vector3.zero;
    }

    public static void ClearChildren(Transform? transform)
    {
        if (transform == null)
            return;
        // The rising index relies on Destroy leaving childCount unchanged during the loop;
        // immediate removal would shift the siblings and skip every other one.
        for (int i = 0; i < transform.childCount; i++)
            Engine.Object.Destroy(transform.GetChild(i).gameObject);
    }

    public static void SetChildrenActive(Transform? transform, bool active)
    {
        if (transform == null)
            return;
        for (int i = 0; i < transform.childCount; i++)
            transform.GetChild(i).gameObject.SetActive(active);
    }

    /// <summary>The layer of the whole subtree, children before their parent.</summary>
    public static void SetLayer(Transform? transform, int layer)
    {
        if (transform == null)
            return;
        for (int i = 0; i < transform.childCount; i++)
            SetLayer(transform.GetChild(i), layer);
        transform.gameObject.layer = layer;
    }

    /// <summary>Puts the text on the clipboard (the system's on a desktop with a display).</summary>
    public static void CopyToClipboard(string? text) => Engine.Clipboard.text = text ?? string.Empty;

    // ---- colours ----

    public static string ColorToHex(Color color) =>
        Channel(color.r) + Channel(color.g) + Channel(color.b) + Channel(color.a);

    /// <summary>
    /// Rounding comes before the clamp, so 0.5 becomes 127.5, then 128, "80", while 1.2 is held at
    /// "FF".
    /// </summary>
    private static string Channel(float v) =>
        ((int)Math.Clamp(Math.Round(v * 255f, MidpointRounding.AwayFromZero), 0, 255)).ToString("X2", CultureInfo.InvariantCulture);

    public static Color HexToColor(string hex)
    {
        // Needs eight hex digits without a leading '#'; a shorter text throws in Substring. "80"
        // gives 128 / 255, about 0.502.
        float Byte(int at) => byte.Parse(hex.Substring(at, 2), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture) / 255f;
        return new Color(Byte(0), Byte(2), Byte(4), Byte(6));
    }

    // ---- Android side ----

    public static void InvokeAndroidMethod(string methodName, params object?[] args)
    {
        // Too many arguments drop the call silently, before the hook is read.
        if (args.Length > MaxAndroidArguments)
            return;
        FoundationHooks.InvokeAndroidMethod(methodName, args, null);
    }

    public static T? InvokeAndroidMethod<T>(string methodName, params object?[] args)
    {
        if (args.Length > MaxAndroidArguments)
            return default;
        // A null or a result of another type becomes the default, so a caller asking for int
        // cannot tell that from a real 0.
        return FoundationHooks.InvokeAndroidMethod(methodName, args, typeof(T)) is T result ? result : default;
    }
}
