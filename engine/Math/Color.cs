/*
 * Holds a four-channel float colour with arithmetic, blending and conversion to and from hue,
 * saturation and value. Channels are stored as given: neither the constructors nor the operators
 * clamp, so sums and products may leave 0..1 until a conversion to Color32 limits them. The
 * implicit conversions to and from Vector4 map r, g, b, a to x, y, z, w, and the == operator
 * relies on them.
 */
using System.Globalization;

namespace Engine;

/// <summary>Colour with float channels in 0..1.</summary>
public struct Color : IEquatable<Color>
{
    public float r;
    public float g;
    public float b;
    public float a;

    public Color(float r, float g, float b, float a) { this.r = r; this.g = g; this.b = b; this.a = a; }
    public Color(float r, float g, float b) : this(r, g, b, 1f) { }

    public static Color red => new(1f, 0f, 0f, 1f);
    public static Color green => new(0f, 1f, 0f, 1f);
    public static Color blue => new(0f, 0f, 1f, 1f);
    public static Color white => new(1f, 1f, 1f, 1f);
    public static Color black => new(0f, 0f, 0f, 1f);
    /// <summary>
    /// Green is 235/255 and blue 4/255, so this is not the pure (1, 1, 0) that ColorUtility returns
    /// for the name "yellow".
    /// </summary>
    public static Color yellow => new(1f, 0.921568632f, 0.0156862754f, 1f);
    public static Color cyan => new(0f, 1f, 1f, 1f);
    public static Color magenta => new(1f, 0f, 1f, 1f);
    public static Color gray => new(0.5f, 0.5f, 0.5f, 1f);
    public static Color grey => new(0.5f, 0.5f, 0.5f, 1f);
    public static Color clear => new(0f, 0f, 0f, 0f);

    public float this[int index]
    {
        readonly get => index switch { 0 => r, 1 => g, 2 => b, 3 => a, _ => throw new IndexOutOfRangeException("Invalid Color index!") };
        set
        {
            switch (index)
            {
                case 0: r = value; break;
                case 1: g = value; break;
                case 2: b = value; break;
                case 3: a = value; break;
                default: throw new IndexOutOfRangeException("Invalid Color index!");
            }
        }
    }

    /// <summary>
    /// The weights add up to 1, so white gives 1; alpha plays no part.
    /// </summary>
    public readonly float grayscale => 0.299f * r + 0.587f * g + 0.114f * b;
    public readonly float maxColorComponent => MathF.Max(MathF.Max(r, g), b);

    public static Color Lerp(Color x, Color y, float t) => LerpUnclamped(x, y, Mathf.Clamp01(t));
    /// <summary>
    /// t outside 0..1 extrapolates past x or y; alpha is blended like the other channels.
    /// </summary>
    public static Color LerpUnclamped(Color x, Color y, float t)
        => new(x.r + (y.r - x.r) * t, x.g + (y.g - x.g) * t, x.b + (y.b - x.b) * t, x.a + (y.a - x.a) * t);

    public static void RGBToHSV(Color rgb, out float H, out float S, out float V)
    {
        float max = MathF.Max(rgb.r, MathF.Max(rgb.g, rgb.b));
        float min = MathF.Min(rgb.r, MathF.Min(rgb.g, rgb.b));
        float d = max - min;
        V = max;
        // Black has max 0, so saturation is set to 0 instead of dividing by zero.
        S = max > 0f ? d / max : 0f;
        // Greys have no hue; leaving here also avoids dividing by d = 0 below.
        if (d <= 0f) { H = 0f; return; }
        float h;
        // Hue is measured in sixths of the circle, offset by the strongest channel. When red leads
        // and blue exceeds green the value is negative, so 6 is added: (1, 0, 0.5) gives -0.5 + 6
        // = 5.5, then H = 0.917.
        if (max == rgb.r) h = (rgb.g - rgb.b) / d + (rgb.g < rgb.b ? 6f : 0f);
        else if (max == rgb.g) h = (rgb.b - rgb.r) / d + 2f;
        else h = (rgb.r - rgb.g) / d + 4f;
        H = h / 6f;
    }

    public static Color HSVToRGB(float H, float S, float V)
    {
        if (S <= 0f) return new Color(V, V, V, 1f);
        // Only the fraction of H counts, so 1.25 and -0.75 both act as 0.25.
        float h = (H - MathF.Floor(H)) * 6f;
        int i = (int)MathF.Floor(h);
        float f = h - i;
        float p = V * (1f - S), q = V * (1f - S * f), t = V * (1f - S * (1f - f));
        // A tiny negative H can round up to a full turn and make i 6; the remainder brings it back
        // to sector 0. With H = 0.5 and S = V = 1, i is 3, p is 0 and q is 1, which is cyan.
        return (i % 6) switch
        {
            0 => new Color(V, t, p),
            1 => new Color(q, V, p),
            2 => new Color(p, V, t),
            3 => new Color(p, q, V),
            4 => new Color(t, p, V),
            _ => new Color(V, p, q),
        };
    }

    public static Color operator +(Color x, Color y) => new(x.r + y.r, x.g + y.g, x.b + y.b, x.a + y.a);
    public static Color operator -(Color x, Color y) => new(x.r - y.r, x.g - y.g, x.b - y.b, x.a - y.a);
    public static Color operator *(Color x, Color y) => new(x.r * y.r, x.g * y.g, x.b * y.b, x.a * y.a);
    /// <summary>
    /// Alpha is scaled along with the colour channels.
    /// </summary>
    public static Color operator *(Color x, float d) => new(x.r * d, x.g * d, x.b * d, x.a * d);
    public static Color operator *(float d, Color x) => x * d;
    public static Color operator /(Color x, float d) => new(x.r / d, x.g / d, x.b / d, x.a / d);
    public static bool operator ==(Color x, Color y) => (Vector4)x == (Vector4)y;
    public static bool operator !=(Color x, Color y) => !(x == y);
    public static implicit operator Vector4(Color c) => new(c.r, c.g, c.b, c.a);
    public static implicit operator Color(Vector4 v) => new(v.x, v.y, v.z, v.w);

    /// <summary>
    /// Compares channels with float.Equals, which treats NaN as equal to NaN and fits GetHashCode;
    /// == goes through Vector4 instead.
    /// </summary>
    public readonly bool Equals(Color o) => r.Equals(o.r) && g.Equals(o.g) && b.Equals(o.b) && a.Equals(o.a);
    public override readonly bool Equals(object? obj) => obj is Color c && Equals(c);
    public override readonly int GetHashCode() => HashCode.Combine(r, g, b, a);
    /// <summary>"RGBA(1.000, 0.000, 0.000, 1.000)".</summary>
    public override readonly string ToString() => string.Format(CultureInfo.InvariantCulture,
        "RGBA({0:F3}, {1:F3}, {2:F3}, {3:F3})", r, g, b, a);
}
