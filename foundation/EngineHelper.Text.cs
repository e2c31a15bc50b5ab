/*
 * Turns text, numbers, sizes and time spans into display strings, and adds small helpers for
 * hashtables and angles. Number formatting uses the invariant culture, so the decimal point does
 * not depend on the device's language. Both NumberFormat methods go through CompactNumber and
 * differ only in whether thousands get a unit of their own. GetNickNameFormat counts width by the
 * same rule as GetStringlength, and the two must stay in step.
 */
using System.Collections;
using System.Globalization;
using System.Text;
using Engine.Lua;

namespace BasicLib;

// Text, number and time formatting of the script utility collection.
[LuaExport]
public static partial class EngineHelper
{
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public static string CA3Encode(string? text, int seed) => CA3Cipher.Encode(text, seed);

    public static string CA3Decode(string text, int seed) => CA3Cipher.Decode(text, seed);

    public static string GetUrlEncode(string? text)
    {
        var bytes = Encoding.UTF8.GetBytes(text ?? string.Empty);
        var sb = new StringBuilder(bytes.Length * 3);
        // Escapes every UTF-8 byte, plain letters included: "a" becomes "%61", which is why three
        // characters per byte are reserved.
        foreach (var b in bytes)
            sb.Append('%').Append(b.ToString("x2", Inv));
        return sb.ToString();
    }

    /// <summary>Display width: characters from code 128 up count two.</summary>
    public static int GetStringlength(string? text)
    {
        if (string.IsNullOrEmpty(text))
            return 0;
        int width = 0;
        foreach (var c in text)
            width += c >= 128 ? 2 : 1;
        return width;
    }

    /// <summary>
    /// The limit covers only the kept part; the two dots come on top. With limit 12, five Latin
    /// letters and four wide characters measure 13, so the last wide one is dropped and width 11
    /// remains.
    /// </summary>
    public static string GetNickNameFormat(string? name, int maxLength = 12)
    {
        if (string.IsNullOrEmpty(name))
            return string.Empty;
        if (GetStringlength(name) <= maxLength)
            return name;
        int width = 0, end = 0;
        while (end < name.Length)
        {
            int w = name[end] >= 128 ? 2 : 1;
            if (width + w > maxLength)
                break;
            width += w;
            end++;
        }
        return name.Substring(0, end) + "..";
    }

    public static string NumberFormat(long value, int decimals = 2) => CompactNumber(value, decimals, false);

    public static string NumberFormatByThousand(long value, int decimals = 2) => CompactNumber(value, decimals, true);

    private static string CompactNumber(long value, int decimals, bool thousands)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(decimals);
        double scaled;
        string suffix;
        // Tested from the largest unit down. Negative values match no unit and come out as plain
        // digits.
        if (value >= 100000000)
        {
            scaled = value / 100000000.0;
            suffix = "亿";
        }
        else if (value >= 10000)
        {
            scaled = value / 10000.0;
            suffix = "万";
        }
        else if (thousands && value >= 1000)
        {
            scaled = value / 1000.0;
            suffix = "千";
        }
        else
        {
            return value.ToString(Inv);
        }

        // The N format groups digits and rounds: 12345 gives "1.23万", and 99999999 gives "10,000万"
        // because the unit is chosen before rounding.
        var text = string.Format(Inv, "{0:N" + decimals.ToString(Inv) + "}", scaled);
        // Zeros are trimmed only behind a decimal point. Without this check, 100000 with no
        // decimals would shrink from "10万" to "1万".
        if (decimals >= 1 && text.Contains('.'))
        {
            text = text.TrimEnd('0');
            if (text.EndsWith('.'))
                text = text.Substring(0, text.Length - 1);
        }
        return text + suffix;
    }

    /// <summary>The value's text form cut (not rounded) to at most <paramref name="digits"/> decimals.</summary>
    public static string GetPreciseDecimal(float value, int digits = 2)
    {
        var text = value.ToString(Inv);
        int dot = text.IndexOf('.');
        // With digits at 0 or below the text is returned whole, not cut at the point. Otherwise
        // 1.239 with two digits keeps four characters, "1.23".
        if (digits <= 0 || dot < 0)
            return text;
        // An exponent form ("1E-05") has no '.', a long fraction is simply cut.
        int keep = Math.Min(text.Length, dot + 1 + digits);
        return text.Substring(0, keep);
    }

    public static string ToFileLength(long length)
    {
        // The comparisons are strict, so exactly 1048576 bytes still shows as "1,024.0 KB".
        if (length > 1073741824)
            return ((float)length / 1073741824f).ToString("N1", Inv) + " GB";
        if (length > 1048576)
            return ((float)length / 1048576f).ToString("N1", Inv) + " MB";
        return ((float)length / 1024f).ToString("N1", Inv) + " KB";
    }

    public static string ToLeftTimeString(TimeSpan span)
    {
        // Shows finer units only under one day: 90 minutes gives "1小时30分钟0秒", but a day and 30
        // minutes gives just "1天".
        if (span.Days <= 0)
            return string.Format(Inv, "{0}小时{1}分钟{2}秒", span.Hours, span.Minutes, span.Seconds);
        if (span.Hours <= 0)
            return string.Format(Inv, "{0}天", span.Days);
        return string.Format(Inv, "{0}天{1}小时", span.Days, span.Hours);
    }

    public static Hashtable? CreateHashtable(params object[] args)
    {
        if (args.Length % 2 != 0)
        {
            FoundationLog.Error("Hashtable Error: Hash requires an even number of arguments!");
            return null;
        }
        var table = new Hashtable(args.Length / 2);
        // Arguments alternate key and value. A repeated key keeps its last value, and a null key
        // throws.
        for (int i = 0; i < args.Length; i += 2)
            table[args[i]] = args[i + 1];
        return table;
    }

    /// <summary>
    /// Angle in degrees from point (a, b) to point (c, d), with y reversed against the
    /// anticlockwise version: (0, 0) to (0, 1) gives -90 here and 90 there.
    /// </summary>
    public static float CalculateClockwiseAngle(float a, float b, float c, float d) =>
        (float)(Math.Atan2(b - d, c - a) * 180.0 / Math.PI);

    public static float CalculateAnticlockwiseAngle(float a, float b, float c, float d) =>
        (float)(Math.Atan2(d - b, c - a) * 180.0 / Math.PI);

    /// <summary>The angle brought into [0, 360).</summary>
    public static float RectifyAngle(float angle)
    {
        // The remainder keeps the sign of the input, so -90 stays -90 here and becomes 270 below.
        float r = angle % 360f;
        if (r < 0)
            r += 360f;
        // A tiny negative remainder rounds up to 360 in single precision; -0 shows as "-0".
        if (r >= 360f || r == 0f)
            r = 0f;
        return r;
    }

    public static float AngleToRadian(float angle) => angle / 180f * MathF.PI;
}
