using System.Globalization;
using System.Text;
using Engine;
using UObject = Engine.Object;
using Engine.Lua;

namespace BasicLib;

/// <summary>
/// One value of one kind. Every kind answers every setter and getter: it converts, ignores or
/// gives a neutral value. The base itself reports <see cref="VarType.VT_NONE"/> and ignores everything.
/// </summary>
[LuaExport]
public class IVar
{
    public virtual void SetByte(byte value) { }
    public virtual Vector3 GetVector3() => Vector3.zero;
    public virtual void SetBool(bool value) { }
    public virtual void SetInt64(long value) { }
    public virtual object? GetObject() => null;
    public virtual void SetWideStr(string? value) { }
    public virtual float GetFloat() => 0f;
    public virtual long GetInt64() => 0;
    public virtual void SetFloat(float value) { }
    public virtual void Destroy() { }
    public virtual bool GetBool() => false;
    public virtual Delegate? GetDelegate() => null;
    public virtual void SetShort(short value) { }
    public virtual void SetVector3(Vector3 value) { }
    public virtual void SetUObject(UObject? value) { }
    public virtual void SetString(string? value) { }
    public virtual void SetUtf8String(string? value) { }
    public virtual byte GetByte() => 0;
    public virtual short GetShort() => 0;
    public virtual void SetObject(object? value) { }
    public virtual string? GetWideStr() => string.Empty;
    public virtual byte GetVarType() => VarType.VT_NONE;
    public virtual UObject? GetUObject() => null;
    public virtual string? GetString() => string.Empty;
    public virtual int GetInt() => 0;
    public virtual void Clear() { }
    public virtual void SetDouble(double value) { }
    public virtual void SetInt(int value) { }
    public virtual byte[]? GetBytes() => null;
    public virtual void SetDelegate(Delegate? value) { }
    public virtual void SetBytes(byte[]? bytes, bool copy, int start, int count) { }
    public virtual double GetDouble() => 0d;
    public virtual string? GetUtf8String() => string.Empty;
}

/// <summary>The conversion rules shared by the variable classes.</summary>
internal static class VarConv
{
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    // The 32-bit thresholds of the boolean rules, widened where a 64-bit value is compared.
    internal const float BoolFromFloat = 0.01f;
    internal const float TrueAbove = 1E-05f;

    // The platform's default text encoding for the plain text kinds and byte arrays.
    internal static readonly Encoding DefaultEncoding = new UTF8Encoding(false);

    internal static bool Alive(UObject? o) => o != null;

    internal static string Text(long v) => v.ToString(Inv);

    internal static string Text(float v) => v.ToString("G7", Inv);

    internal static string Text(double v) => v.ToString("G15", Inv);

    internal static string Text(bool v) => v ? "true" : "false";

    internal static T ParseInteger<T>(string? s) where T : struct, System.Numerics.IBinaryInteger<T> =>
        !string.IsNullOrEmpty(s) && T.TryParse(s, NumberStyles.Integer, Inv, out var v) ? v : T.Zero;

    internal static int ParseInt(string? s) => ParseInteger<int>(s);

    internal static long ParseInt64(string? s) => ParseInteger<long>(s);

    internal static short ParseShort(string? s) => ParseInteger<short>(s);

    internal static byte ParseByte(string? s) => ParseInteger<byte>(s);

    // Out-of-range texts give 0, as for the integer kinds (the runtime would give an infinity).
    internal static T ParseReal<T>(string? s) where T : struct, System.Numerics.IBinaryFloatingPointIeee754<T> =>
        !string.IsNullOrEmpty(s) && T.TryParse(s, NumberStyles.Float | NumberStyles.AllowThousands, Inv, out var v)
        && (!T.IsInfinity(v) || IsInfinityText(s)) ? v : T.Zero;

    internal static float ParseFloat(string? s) => ParseReal<float>(s);

    internal static double ParseDouble(string? s) => ParseReal<double>(s);

    private static bool IsInfinityText(string s) => s.Contains("Infinity", StringComparison.OrdinalIgnoreCase) || s.Contains('∞');

    internal static bool ParseBool(string? s) =>
        !string.IsNullOrEmpty(s) && bool.TryParse(s.Trim(), out var v) && v;

    // Floats cut toward zero; NaN gives 0 and values past the 64-bit range saturate.
    internal static long Truncate(double v) => double.IsNaN(v) ? 0 : (long)Math.Truncate(v);

    internal static bool HasBytes(byte[]? b) => b != null && b.Length > 0;
}
