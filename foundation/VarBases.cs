/*
 * Conversion rules shared by the pooled variable kinds built on IVar. The integer, floating and
 * text bases each store one value and convert it in every setter and getter, so a variable written
 * as one type can be read as another; OneKindVar instead resets on foreign values. Parsing, text
 * form, truncation and liveness checks are delegated to VarConv, which keeps the kinds consistent.
 * VarPool lends variables out and clears them on return. Its lock covers taking and returning
 * only, not access to a variable's value.
 */
using System.Numerics;
using System.Text;
using UObject = Engine.Object;

namespace BasicLib;

/// <summary>The locked pool of one variable class. A variable returned here is cleared.</summary>
internal sealed class VarPool<T> where T : IVar, new()
{
    /// <summary>
    /// Clearing happens on return, not on Get, so an idle variable does not hold on to its last
    /// value. It runs inside the pool's lock.
    /// </summary>
    private readonly CObjectPool<T> pool = new(null, v => v.Clear());

    /// <summary>
    /// The caller owns the variable until it passes it to Release and must not use it afterwards,
    /// since the next Create may hand out the same object.
    /// </summary>
    internal T Create()
    {
        var v = pool.Get();
        if (v != null)
            return v;
        if (BasicDefine.EDITOR)
            throw new NullReferenceException(typeof(T).Name + "::CreateVar null.");
        return new T();
    }

    /// <summary>
    /// Null and repeated releases are refused before Clear runs: the editor build throws, others
    /// log and carry on.
    /// </summary>
    internal void Release(T v) => pool.Release(v);
}

/// <summary>
/// The integer kinds (byte, short, int, long): narrower values wrap, floats cut toward zero,
/// only 1 reads as true.
/// </summary>
public abstract class IntegerVar<T> : IVar where T : struct, IBinaryInteger<T>
{
    private protected T value;

    private protected IntegerVar() { }

    private protected IntegerVar(T value) => this.value = value;

    /// <summary>
    /// Keeps the low bits that fit: 300 stored in a byte kind becomes 44, and -1 becomes 255.
    /// </summary>
    private static T From<TOther>(TOther v) where TOther : INumberBase<TOther> => T.CreateTruncating(v);

    private static T Flag(bool on) => on ? T.One : T.Zero;

    public override void Clear() => value = T.Zero;
    public override void SetByte(byte value) => this.value = From(value);
    public override void SetShort(short value) => this.value = From(value);
    public override void SetInt(int value) => this.value = From(value);
    public override void SetInt64(long value) => this.value = From(value);
    /// <summary>
    /// The fraction is cut before From narrows the result, so 300.7 in a byte kind goes to 300 and
    /// then wraps to 44.
    /// </summary>
    public override void SetFloat(float value) => this.value = From(VarConv.Truncate(value));
    public override void SetDouble(double value) => this.value = From(VarConv.Truncate(value));
    public override void SetString(string? value) => this.value = VarConv.ParseInteger<T>(value);
    public override void SetWideStr(string? value) => this.value = VarConv.ParseInteger<T>(value);
    public override byte GetByte() => byte.CreateTruncating(value);
    public override short GetShort() => short.CreateTruncating(value);
    public override int GetInt() => int.CreateTruncating(value);
    public override long GetInt64() => long.CreateTruncating(value);

    /// <summary>
    /// Only presence is recorded, as 1 or 0. The object is not kept, which is why GetObject returns
    /// null.
    /// </summary>
    public override void SetObject(object? value) => this.value = Flag(value != null);
    public override void SetUObject(UObject? value) => this.value = Flag(VarConv.Alive(value));
    /// <summary>
    /// Records whether there are bytes, not what they contain; GetBytes therefore has nothing to
    /// return.
    /// </summary>
    public override void SetBytes(byte[]? bytes, bool copy, int start, int count) => this.value = Flag(VarConv.HasBytes(bytes));
    public override void SetBool(bool value) => this.value = Flag(value);
    /// <summary>
    /// The test sees the stored value after wrapping: 2 reads as false, but 257 set on a byte kind
    /// was stored as 1 and reads as true.
    /// </summary>
    public override bool GetBool() => value == T.One;
    public override float GetFloat() => float.CreateTruncating(value);
    public override double GetDouble() => double.CreateTruncating(value);
    /// <summary>
    /// Widening to long lets one text routine serve all widths. It loses nothing for kinds up to a
    /// signed 64-bit integer; an unsigned 64-bit one would not fit.
    /// </summary>
    public override string? GetString() => VarConv.Text(long.CreateTruncating(value));
    public override string? GetWideStr() => VarConv.Text(long.CreateTruncating(value));
    public override byte[]? GetBytes() => null;
    public override object? GetObject() => null;
    public override UObject? GetUObject() => null;
}

/// <summary>
/// The floating kinds (float, double): integers convert exactly where they can, reads to integers
/// cut toward zero, true is anything above a small threshold.
/// </summary>
public abstract class FloatingVar<T> : IVar where T : struct, IBinaryFloatingPointIeee754<T>
{
    private protected T value;

    private protected FloatingVar() { }

    private protected FloatingVar(T value) => this.value = value;

    /// <summary>
    /// A value the width cannot hold is rounded: 16777217 set on a float kind is stored as
    /// 16777216.
    /// </summary>
    private static T From<TOther>(TOther v) where TOther : INumberBase<TOther> => T.CreateTruncating(v);

    private static T Flag(bool on) => on ? T.One : T.Zero;

    /// <summary>
    /// The integer getters all start from this whole number, so -1.9 reads as -1 in each signed
    /// width.
    /// </summary>
    private long Truncated => VarConv.Truncate(double.CreateTruncating(value));

    // Each width keeps its own text form (7 or 15 significant digits).
    private string Text => typeof(T) == typeof(float) ? VarConv.Text(float.CreateTruncating(value)) : VarConv.Text(double.CreateTruncating(value));

    public override void Clear() => value = T.Zero;
    public override void SetBool(bool value) => this.value = Flag(value);
    public override void SetByte(byte value) => this.value = From(value);
    public override void SetShort(short value) => this.value = From(value);
    public override void SetInt(int value) => this.value = From(value);
    public override void SetInt64(long value) => this.value = From(value);
    public override void SetFloat(float value) => this.value = From(value);
    public override void SetDouble(double value) => this.value = From(value);
    public override void SetString(string? value) => this.value = VarConv.ParseReal<T>(value);
    public override void SetWideStr(string? value) => this.value = VarConv.ParseReal<T>(value);
    public override void SetObject(object? value) => this.value = Flag(value != null);
    public override void SetUObject(UObject? value) => this.value = Flag(VarConv.Alive(value));
    public override void SetBytes(byte[]? bytes, bool copy, int start, int count) => this.value = Flag(VarConv.HasBytes(bytes));
    /// <summary>
    /// The test is one-sided: 5 reads as true but -5 as false, and NaN is false because the
    /// comparison fails.
    /// </summary>
    public override bool GetBool() => value > T.CreateTruncating(VarConv.TrueAbove);
    /// <summary>
    /// Cut first, then wrapped: 300.7 reads as 44. The unchecked cast keeps the low bits even where
    /// overflow checks are on.
    /// </summary>
    public override byte GetByte() => unchecked((byte)Truncated);
    public override short GetShort() => unchecked((short)Truncated);
    public override int GetInt() => unchecked((int)Truncated);
    public override long GetInt64() => Truncated;
    public override float GetFloat() => float.CreateTruncating(value);
    public override double GetDouble() => double.CreateTruncating(value);
    public override string? GetString() => Text;
    public override string? GetWideStr() => Text;
    public override byte[]? GetBytes() => null;
    public override object? GetObject() => null;
    public override UObject? GetUObject() => null;
}

/// <summary>
/// The text kinds. They differ only in the encoding of their bytes; numbers read from the text
/// by the invariant rules.
/// </summary>
public abstract class TextVar : IVar
{
    /// <summary>
    /// Starts empty but can become null, because SetString and the constructor store null as given.
    /// GetString then returns null, so readers must allow for both.
    /// </summary>
    private protected string? value = string.Empty;

    private protected TextVar() { }

    private protected TextVar(string? value) => this.value = value;

    /// <summary>
    /// The same encoding decodes in SetBytes and encodes in GetBytes, so text survives the round
    /// trip as long as the encoding can represent its characters.
    /// </summary>
    private protected abstract Encoding encoding { get; }

    public override void Clear() => value = string.Empty;
    public override void SetString(string? value) => this.value = value;
    public override void SetWideStr(string? value) => this.value = value;
    public override void SetBool(bool value) => this.value = VarConv.Text(value);
    public override void SetByte(byte value) => this.value = VarConv.Text(value);
    public override void SetShort(short value) => this.value = VarConv.Text(value);
    public override void SetInt(int value) => this.value = VarConv.Text(value);
    public override void SetInt64(long value) => this.value = VarConv.Text(value);
    public override void SetFloat(float value) => this.value = VarConv.Text(value);
    public override void SetDouble(double value) => this.value = VarConv.Text(value);
    /// <summary>
    /// Unlike SetString, null is turned into an empty string here, and so is a null result of
    /// ToString.
    /// </summary>
    public override void SetObject(object? value) => this.value = value?.ToString() ?? string.Empty;
    /// <summary>
    /// ToString is called only on a live object; null or a destroyed one gives an empty string.
    /// </summary>
    public override void SetUObject(UObject? value) => this.value = VarConv.Alive(value) ? value!.ToString() ?? string.Empty : string.Empty;
    public override void SetBytes(byte[]? bytes, bool copy, int start, int count) =>
        value = VarConv.HasBytes(bytes) ? encoding.GetString(bytes!) : string.Empty;
    public override string? GetString() => value;
    public override string? GetWideStr() => value;
    /// <summary>
    /// Looks at whether there is text, not at its meaning, so "0" reads as true.
    /// </summary>
    public override bool GetBool() => !string.IsNullOrEmpty(value);
    public override byte GetByte() => VarConv.ParseByte(value);
    public override short GetShort() => VarConv.ParseShort(value);
    public override int GetInt() => VarConv.ParseInt(value);
    public override long GetInt64() => VarConv.ParseInt64(value);
    public override float GetFloat() => VarConv.ParseFloat(value);
    public override double GetDouble() => VarConv.ParseDouble(value);
    /// <summary>
    /// Empty text gives null rather than an empty array, so callers must check before using the
    /// length.
    /// </summary>
    public override byte[]? GetBytes() => string.IsNullOrEmpty(value) ? null : encoding.GetBytes(value);
    public override object? GetObject() => null;
    public override UObject? GetUObject() => null;
}

/// <summary>
/// A kind that holds one sort of value only: a value of any other plain kind resets it, as
/// <see cref="IVar.Clear"/> does. Each kind overrides the setters of what it does hold.
/// </summary>
public abstract class OneKindVar : IVar
{
    /// <summary>
    /// The old value is lost, not kept, when an unsuitable type is written. A derived kind that
    /// leaves out an override for its own type would silently clear on each such write.
    /// </summary>
    public override void SetBool(bool value) => Clear();
    public override void SetByte(byte value) => Clear();
    public override void SetShort(short value) => Clear();
    public override void SetInt(int value) => Clear();
    public override void SetInt64(long value) => Clear();
    public override void SetFloat(float value) => Clear();
    public override void SetDouble(double value) => Clear();
    /// <summary>
    /// Text is not parsed: even "1" resets the variable, whereas an integer kind would read it as a
    /// number.
    /// </summary>
    public override void SetString(string? value) => Clear();
    public override void SetWideStr(string? value) => Clear();
    /// <summary>
    /// Null and non-null objects reset alike; no presence flag is stored as the numeric kinds do.
    /// </summary>
    public override void SetObject(object? value) => Clear();
    public override void SetUObject(UObject? value) => Clear();
    /// <summary>
    /// The arguments are not examined, so a null array resets the variable just as a filled one
    /// does.
    /// </summary>
    public override void SetBytes(byte[]? bytes, bool copy, int start, int count) => Clear();
}
