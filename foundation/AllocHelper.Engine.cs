/*
 * Builds vectors and colours through plain static calls, with defaults filling in the vector
 * components that a caller leaves out.
 */
using Engine;

namespace BasicLib;

// Small engine value types for scripts; components not given are 0.
public static partial class AllocHelper
{
    public static Vector2 CreateVector2(float x = 0f, float y = 0f) => new(x, y);

    public static Vector3 CreateVector3(float x = 0f, float y = 0f, float z = 0f) => new(x, y, z);

    public static Vector4 CreateVector4(float x = 0f, float y = 0f, float z = 0f, float w = 0f) => new(x, y, z, w);

    public static Color CreateColor() => new(0f, 0f, 0f, 0f);

    /// <summary>
    /// Opaque: alpha is 1 here, while the call without arguments gives alpha 0.
    /// </summary>
    public static Color CreateColor(float r, float g, float b) => new(r, g, b, 1f);

    public static Color CreateColor(float r, float g, float b, float a) => new(r, g, b, a);
}
