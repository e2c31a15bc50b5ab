/*
 * Stateless numeric helpers for number text, stepping along a line, planar distances, angles,
 * tolerant float comparison and packing a uint from bytes or 16-bit halves. The distance methods
 * all rest on SqrMagnitude2D; their Vector3 overloads feed it x and z, whereas GetAngle works on x
 * and y. A second class turns a project path into a resource path. Nothing is remembered between
 * calls, so they can come in any order.
 */
using System.Globalization;
using Engine;
using Engine.Lua;

namespace Launch;

/// <summary>Numeric helpers of the game logic: the ground plane is x-z.</summary>
[LuaExport]
public class MathTools
{
    private const float Epsilon = 0.000001f;
    private const float DegToRadFactor = 0.017453292f;
    /// <summary>
    /// Counts only the points before the target. A walk that reaches this cap returns without
    /// adding the target itself.
    /// </summary>
    private const int MaxIntermediatePoints = 1001;

    public static string GetIntTime(int value, string format)
    {
        // From 0 to 99 the caller's format is ignored: 7 gives "07", while 100 and -1 go through
        // format.
        if (value >= 0 && value <= 99)
            return value.ToString("D2", CultureInfo.InvariantCulture);
        return value.ToString(format, CultureInfo.InvariantCulture);
    }

    public static Vector2 GetBetweenPoint(Vector2 from, Vector2 to, float step) => from + (to - from).normalized * step;

    /// <summary>The points one step apart from <paramref name="from"/> (excluded) up to <paramref name="to"/>.</summary>
    public static List<Vector3> GetBetweenPoints(Vector2 from, Vector2 to, float step)
    {
        var points = new List<Vector3>();
        var current = from;
        // From (0,0) to (10,0) with step 4 this adds (4,0) and (8,0); the remaining 2 is not above
        // 4, so the loop ends and the target is added as the last point.
        while (Vector2.Distance(current, to) > step)
        {
            // Bounded, so a step of zero (or one too small to move) cannot loop forever.
            if (points.Count >= MaxIntermediatePoints)
                return points;
            current = GetBetweenPoint(current, to, step);
            points.Add(new Vector3(current.x, current.y, 0f));
        }
        points.Add(new Vector3(to.x, to.y, 0f));
        return points;
    }

    public static float SqrMagnitude2D(float x1, float y1, float x2, float y2)
    {
        float dx = x2 - x1, dy = y2 - y1;
        return dx * dx + dy * dy;
    }

    /// <summary>
    /// Returns the squared distance: (0,0) to (3,4) gives 25, where Distance2D gives 5.
    /// </summary>
    public static float Distance2D2(float x1, float y1, float x2, float y2) => SqrMagnitude2D(x1, y1, x2, y2);

    public static float Distance2D(float x1, float y1, float x2, float y2) => MathF.Sqrt(SqrMagnitude2D(x1, y1, x2, y2));

    public static float Distance2D(Vector3 a, Vector3 b) => MathF.Sqrt(SqrMagnitude2D(a.x, a.z, b.x, b.z));

    /// <summary>
    /// Comparing squares avoids the root. Squaring drops the sign of r, so r must not be negative.
    /// </summary>
    public static bool Distance2DLessEqual(float x1, float y1, float x2, float y2, float r) => SqrMagnitude2D(x1, y1, x2, y2) <= r * r;

    public static bool Distance2DLessEqual(Vector3 a, Vector3 b, float r) => SqrMagnitude2D(a.x, a.z, b.x, b.z) <= r * r;

    public static bool Cube2CirIntersect(float x, float z, float extent, Vector3 centre, float radius) =>
        Distance2D(x, z, centre.x, centre.z) < extent + radius;

    public static float GetAngle(Vector3 a, Vector3 b) => MathF.Atan2(b.y - a.y, b.x - a.x) * 180f / MathF.PI;

    /// <summary>
    /// Measured from b towards a, clockwise from +z: a straight ahead on z gives 0, on +x gives 90.
    /// Results run from -90 to 270.
    /// </summary>
    public static float GetServerDegree(Vector3 a, Vector3 b) => 90f - MathF.Atan2(a.z - b.z, a.x - b.x) * 180f / MathF.PI;

    /// <summary>A non-negative angle; negative input counts back from 360 (so -360 gives 360).</summary>
    public static float Deg(float angle)
    {
        // 450 gives 90 and 360 gives 0, while -90 takes the other branch and gives 270.
        if (angle >= 0)
            return angle % 360f;
        return 360f - MathF.Abs(angle) % 360f;
    }

    public static float Rad3Deg(float value) => value * DegToRadFactor;

    public static float Rad2Deg(float value) => value / DegToRadFactor;

    /// <summary>
    /// The tolerance is absolute. From 16 upward neighbouring floats lie further apart than
    /// Epsilon, so only equal values pass.
    /// </summary>
    public static bool FloatEquals(float a, float b) => MathF.Abs(a - b) <= Epsilon;

    public static bool FloatEquals(float a, float b, float tolerance) => MathF.Abs(a - b) <= tolerance;

    public static bool FloatZero(float a) => MathF.Abs(a) <= Epsilon;

    /// <summary>
    /// Casting to byte first stops sign extension: (0, 0, -1, 1) gives 65281, where a direct cast
    /// of -1 would set every higher bit.
    /// </summary>
    public static uint SpellInt(sbyte b3, sbyte b2, sbyte b1, sbyte b0) =>
        ((uint)(byte)b3 << 24) | ((uint)(byte)b2 << 16) | ((uint)(byte)b1 << 8) | (byte)b0;

    public static uint SpellInt(ushort high, ushort low) => ((uint)high << 16) | low;

    public static void SplitByte(uint value, out byte b3, out byte b2, out byte b1, out byte b0)
    {
        b3 = (byte)(value >> 24);
        b2 = (byte)(value >> 16);
        b1 = (byte)(value >> 8);
        b0 = (byte)value;
    }

    public static void SplitByte(uint value, out sbyte b3, out sbyte b2, out sbyte b1, out sbyte b0)
    {
        // Bytes above 127 come out negative, 255 as -1, which SpellInt turns back into the same
        // bits.
        b3 = unchecked((sbyte)(value >> 24));
        b2 = unchecked((sbyte)(value >> 16));
        b1 = unchecked((sbyte)(value >> 8));
        b0 = unchecked((sbyte)value);
    }

    public static void SplitShort(uint value, out ushort high, out ushort low)
    {
        high = (ushort)(value >> 16);
        low = (ushort)value;
    }
}

/// <summary>Resource paths from project paths.</summary>
[LuaExport]
public static class EditorTools
{
    public static string GetTemplatePath(string projectPath)
    {
        // The path must contain a slash, or Substring throws. "Assets/Resources/UI/Icon.prefab"
        // becomes "UI/Icon".
        int slash = projectPath.LastIndexOf('/');
        var folder = projectPath.Substring(0, slash).Replace("Assets/Resources/", string.Empty, StringComparison.Ordinal);
        return folder + "/" + Path.GetFileNameWithoutExtension(projectPath);
    }

    // Object templates have a project path only in the authoring tool.
    public static string GetTemplateProjectPath(Engine.Object template) => string.Empty;
}
