/*
 * Packs colours into bytes and converts them to and from HTML text. The implicit conversions link
 * Color32 with Color, and the float-to-byte direction clamps and rounds through ToByte.
 * ColorUtility builds on them: hex parsing fills a Color32 that widens to Color, and formatting
 * narrows a Color to Color32 before printing hex pairs.
 */
using System.Globalization;

namespace Engine;

/// <summary>Colour with 8-bit channels.</summary>
public struct Color32 : IEquatable<Color32>
{
    public byte r;
    public byte g;
    public byte b;
    public byte a;

    public Color32(byte r, byte g, byte b, byte a) { this.r = r; this.g = g; this.b = b; this.a = a; }

    public static implicit operator Color32(Color c) => new(ToByte(c.r), ToByte(c.g), ToByte(c.b), ToByte(c.a));
    public static implicit operator Color(Color32 c) => new(c.r / 255f, c.g / 255f, c.b / 255f, c.a / 255f);

    /// <summary>
    /// Clamping comes first so that the cast cannot leave 0..255. A value of 0.5 becomes 127.5 and
    /// rounds to 128.
    /// </summary>
    static byte ToByte(float f) => (byte)MathF.Round(Mathf.Clamp01(f) * 255f);

    public static Color32 Lerp(Color32 x, Color32 y, float t) => LerpUnclamped(x, y, Mathf.Clamp01(t));
    /// <summary>
    /// The casts drop the fraction, so halfway from 0 to 255 gives 127. Expects a t that keeps each
    /// channel within 0..255.
    /// </summary>
    public static Color32 LerpUnclamped(Color32 x, Color32 y, float t) => new(
        (byte)(x.r + (y.r - x.r) * t), (byte)(x.g + (y.g - x.g) * t), (byte)(x.b + (y.b - x.b) * t), (byte)(x.a + (y.a - x.a) * t));

    public readonly bool Equals(Color32 o) => r == o.r && g == o.g && b == o.b && a == o.a;
    public override readonly bool Equals(object? obj) => obj is Color32 c && Equals(c);
    public override readonly int GetHashCode() => HashCode.Combine(r, g, b, a);
    public static bool operator ==(Color32 x, Color32 y) => x.Equals(y);
    public static bool operator !=(Color32 x, Color32 y) => !x.Equals(y);
    /// <summary>"RGBA(255, 0, 0, 255)".</summary>
    public override readonly string ToString() => string.Format(CultureInfo.InvariantCulture, "RGBA({0}, {1}, {2}, {3})", r, g, b, a);
}

/// <summary>Colour parsing and formatting in HTML form.</summary>
public static class ColorUtility
{
    /// <summary>Reads "#RGB", "#RGBA", "#RRGGBB", "#RRGGBBAA" or a basic colour name.</summary>
    public static bool TryParseHtmlString(string? htmlString, out Color color)
    {
        // The out value must be set before any return; callers that get false here receive opaque
        // black.
        color = new Color(0f, 0f, 0f, 1f);
        if (string.IsNullOrEmpty(htmlString)) return false;
        string s = htmlString.Trim();
        if (s[0] != '#')
        {
            // Names match in any letter case. They follow HTML values rather than the Color
            // properties: "green" is half-bright and "lime" is Color.green.
            Color? named = s.ToLowerInvariant() switch
            {
                "red" => Color.red, "cyan" => Color.cyan, "blue" => Color.blue, "darkblue" => new Color(0f, 0f, 160 / 255f),
                "lightblue" => new Color(173 / 255f, 216 / 255f, 230 / 255f), "purple" => new Color(128 / 255f, 0f, 128 / 255f),
                "yellow" => new Color(1f, 1f, 0f), "lime" => Color.green, "fuchsia" => Color.magenta, "magenta" => Color.magenta,
                "white" => Color.white, "silver" => new Color(192 / 255f, 192 / 255f, 192 / 255f),
                "grey" or "gray" => new Color(128 / 255f, 128 / 255f, 128 / 255f), "black" => Color.black,
                "orange" => new Color(1f, 165 / 255f, 0f), "brown" => new Color(165 / 255f, 42 / 255f, 42 / 255f),
                "maroon" => new Color(128 / 255f, 0f, 0f), "green" => new Color(0f, 128 / 255f, 0f),
                "olive" => new Color(128 / 255f, 128 / 255f, 0f), "navy" => new Color(0f, 0f, 128 / 255f),
                "teal" => new Color(0f, 128 / 255f, 128 / 255f), "aqua" => Color.cyan,
                _ => null,
            };
            if (named is null) return false;
            color = named.Value;
            return true;
        }
        string hex = s[1..];
        // Short forms double each digit, so "F80" becomes "FF8800" and a fourth digit becomes the
        // alpha pair.
        if (hex.Length is 3 or 4)
            hex = string.Concat(hex.Select(ch => new string(ch, 2)));
        if (hex.Length is not (6 or 8)) return false;
        // Eight hex digits fill exactly 32 bits, hence uint.
        if (!uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint v)) return false;
        // Six digits carry no alpha, so the value moves up a byte and gets FF: FF8800 becomes
        // FF8800FF, matching the RGBA order unpacked below.
        if (hex.Length == 6) v = (v << 8) | 0xFF;
        color = new Color32((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }

    /// <summary>
    /// The result has no leading '#', which TryParseHtmlString needs to read it as hex. Red gives
    /// "FF0000"; channels outside 0..1 are clamped by the conversion.
    /// </summary>
    public static string ToHtmlStringRGB(Color color)
    {
        Color32 c = color;
        return string.Format(CultureInfo.InvariantCulture, "{0:X2}{1:X2}{2:X2}", c.r, c.g, c.b);
    }

    public static string ToHtmlStringRGBA(Color color)
    {
        Color32 c = color;
        return string.Format(CultureInfo.InvariantCulture, "{0:X2}{1:X2}{2:X2}{3:X2}", c.r, c.g, c.b, c.a);
    }
}
