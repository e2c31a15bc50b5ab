using Engine;
using Engine.Lua;
using UObject = Engine.Object;

namespace BasicLib;

// The value classes of the typed variables. Each keeps its own locked pool; Destroy returns the
// variable there and the pool clears it.

[LuaExport]
public class BoolVar : IVar
{
    private static readonly CObjectPool<BoolVar> pool = new(null, v => v.Clear());

    private bool value;

    public BoolVar() { }

    public BoolVar(bool value) => this.value = value;

    public static BoolVar CreateVar()
    {
        var v = pool.Get();
        if (v != null)
            return v;
        if (BasicDefine.EDITOR)
            throw new NullReferenceException("BoolVar::CreateVar null.");
        return new BoolVar();
    }

    public static BoolVar CreateVar(bool value)
    {
        var v = CreateVar();
        v.SetBool(value);
        return v;
    }

    public override byte GetVarType() => VarType.VT_BOOL;

    public override void Destroy() => pool.Release(this);

    public override void Clear() => value = false;
    public override void SetBool(bool value) => this.value = value;
    public override void SetByte(byte value) => this.value = value == 1;
    public override void SetShort(short value) => this.value = value == 1;
    public override void SetInt(int value) => this.value = value == 1;
    public override void SetInt64(long value) => this.value = value == 1;
    public override void SetFloat(float value) => this.value = value > VarConv.BoolFromFloat;
    public override void SetDouble(double value) => this.value = value > (double)VarConv.BoolFromFloat;
    public override void SetString(string? value) => this.value = VarConv.ParseBool(value);
    public override void SetWideStr(string? value) => this.value = VarConv.ParseBool(value);
    public override void SetObject(object? value) => this.value = value != null;
    public override void SetUObject(UObject? value) => this.value = VarConv.Alive(value);
    public override void SetBytes(byte[]? bytes, bool copy, int start, int count) => this.value = VarConv.HasBytes(bytes);
    public override bool GetBool() => value;
    public override byte GetByte() => value ? (byte)1 : (byte)0;
    public override short GetShort() => value ? (short)1 : (short)0;
    public override int GetInt() => value ? 1 : 0;
    public override long GetInt64() => value ? 1 : 0;
    public override float GetFloat() => value ? 1 : 0;
    public override double GetDouble() => value ? 1 : 0;
    public override string? GetString() => VarConv.Text(value);
    public override string? GetWideStr() => VarConv.Text(value);
    public override byte[]? GetBytes() => null;
    public override object? GetObject() => null;
    public override UObject? GetUObject() => null;
}

[LuaExport]
public class IntVar : IVar
{
    private static readonly CObjectPool<IntVar> pool = new(null, v => v.Clear());

    private int value;

    public IntVar() { }

    public IntVar(int value) => this.value = value;

    public static IntVar CreateVar()
    {
        var v = pool.Get();
        if (v != null)
            return v;
        if (BasicDefine.EDITOR)
            throw new NullReferenceException("IntVar::CreateVar null.");
        return new IntVar();
    }

    public static IntVar CreateVar(int value)
    {
        var v = CreateVar();
        v.SetInt(value);
        return v;
    }

    public override byte GetVarType() => VarType.VT_INT;

    public override void Destroy() => pool.Release(this);

    public override void Clear() => value = 0;
    public override void SetByte(byte value) => this.value = value;
    public override void SetShort(short value) => this.value = value;
    public override void SetInt(int value) => this.value = value;
    public override void SetInt64(long value) => this.value = unchecked((int)value);
    public override void SetFloat(float value) => this.value = unchecked((int)VarConv.Truncate(value));
    public override void SetDouble(double value) => this.value = unchecked((int)VarConv.Truncate(value));
    public override void SetString(string? value) => this.value = VarConv.ParseInt(value);
    public override void SetWideStr(string? value) => this.value = VarConv.ParseInt(value);
    public override byte GetByte() => unchecked((byte)value);
    public override short GetShort() => unchecked((short)value);
    public override int GetInt() => value;
    public override long GetInt64() => value;

    public override void SetObject(object? value) => this.value = value != null ? (int)1 : (int)0;
    public override void SetUObject(UObject? value) => this.value = VarConv.Alive(value) ? (int)1 : (int)0;
    public override void SetBytes(byte[]? bytes, bool copy, int start, int count) => this.value = VarConv.HasBytes(bytes) ? (int)1 : (int)0;
    public override void SetBool(bool value) => this.value = value ? (int)1 : (int)0;
    public override bool GetBool() => value == 1;
    public override float GetFloat() => value;
    public override double GetDouble() => value;
    public override string? GetString() => VarConv.Text(value);
    public override string? GetWideStr() => VarConv.Text(value);
    public override byte[]? GetBytes() => null;
    public override object? GetObject() => null;
    public override UObject? GetUObject() => null;
}

[LuaExport]
public class Int64Var : IVar
{
    private static readonly CObjectPool<Int64Var> pool = new(null, v => v.Clear());

    private long value;

    public Int64Var() { }

    public Int64Var(long value) => this.value = value;

    public static Int64Var CreateVar()
    {
        var v = pool.Get();
        if (v != null)
            return v;
        if (BasicDefine.EDITOR)
            throw new NullReferenceException("Int64Var::CreateVar null.");
        return new Int64Var();
    }

    public static Int64Var CreateVar(long value)
    {
        var v = CreateVar();
        v.SetInt64(value);
        return v;
    }

    public override byte GetVarType() => VarType.VT_INT64;

    public override void Destroy() => pool.Release(this);

    public override void Clear() => value = 0;
    public override void SetByte(byte value) => this.value = value;
    public override void SetShort(short value) => this.value = value;
    public override void SetInt(int value) => this.value = value;
    public override void SetInt64(long value) => this.value = value;
    public override void SetFloat(float value) => this.value = VarConv.Truncate(value);
    public override void SetDouble(double value) => this.value = VarConv.Truncate(value);
    public override void SetString(string? value) => this.value = VarConv.ParseInt64(value);
    public override void SetWideStr(string? value) => this.value = VarConv.ParseInt64(value);
    public override byte GetByte() => unchecked((byte)value);
    public override short GetShort() => unchecked((short)value);
    public override int GetInt() => unchecked((int)value);
    public override long GetInt64() => value;

    public override void SetObject(object? value) => this.value = value != null ? (long)1 : (long)0;
    public override void SetUObject(UObject? value) => this.value = VarConv.Alive(value) ? (long)1 : (long)0;
    public override void SetBytes(byte[]? bytes, bool copy, int start, int count) => this.value = VarConv.HasBytes(bytes) ? (long)1 : (long)0;
    public override void SetBool(bool value) => this.value = value ? (long)1 : (long)0;
    public override bool GetBool() => value == 1;
    public override float GetFloat() => value;
    public override double GetDouble() => value;
    public override string? GetString() => VarConv.Text(value);
    public override string? GetWideStr() => VarConv.Text(value);
    public override byte[]? GetBytes() => null;
    public override object? GetObject() => null;
    public override UObject? GetUObject() => null;
}

[LuaExport]
public class FloatVar : IVar
{
    private static readonly CObjectPool<FloatVar> pool = new(null, v => v.Clear());

    private float value;

    public FloatVar() { }

    public FloatVar(float value) => this.value = value;

    public static FloatVar CreateVar()
    {
        var v = pool.Get();
        if (v != null)
            return v;
        if (BasicDefine.EDITOR)
            throw new NullReferenceException("FloatVar::CreateVar null.");
        return new FloatVar();
    }

    public static FloatVar CreateVar(float value)
    {
        var v = CreateVar();
        v.SetFloat(value);
        return v;
    }

    public override byte GetVarType() => VarType.VT_FLOAT;

    public override void Destroy() => pool.Release(this);

    public override void Clear() => value = 0;
    public override void SetBool(bool value) => this.value = value ? 1 : 0;
    public override void SetByte(byte value) => this.value = value;
    public override void SetShort(short value) => this.value = value;
    public override void SetInt(int value) => this.value = value;
    public override void SetInt64(long value) => this.value = value;
    public override void SetFloat(float value) => this.value = value;
    public override void SetDouble(double value) => this.value = (float)value;
    public override void SetString(string? value) => this.value = VarConv.ParseFloat(value);
    public override void SetWideStr(string? value) => this.value = VarConv.ParseFloat(value);
    public override void SetObject(object? value) => this.value = value != null ? 1 : 0;
    public override void SetUObject(UObject? value) => this.value = VarConv.Alive(value) ? 1 : 0;
    public override void SetBytes(byte[]? bytes, bool copy, int start, int count) => this.value = VarConv.HasBytes(bytes) ? 1 : 0;
    public override bool GetBool() => value > VarConv.TrueAbove;
    public override byte GetByte() => unchecked((byte)VarConv.Truncate(value));
    public override short GetShort() => unchecked((short)VarConv.Truncate(value));
    public override int GetInt() => unchecked((int)VarConv.Truncate(value));
    public override long GetInt64() => VarConv.Truncate(value);
    public override float GetFloat() => (float)value;
    public override double GetDouble() => value;
    public override string? GetString() => VarConv.Text(value);
    public override string? GetWideStr() => VarConv.Text(value);
    public override byte[]? GetBytes() => null;
    public override object? GetObject() => null;
    public override UObject? GetUObject() => null;
}

[LuaExport]
public class DoubleVar : IVar
{
    private static readonly CObjectPool<DoubleVar> pool = new(null, v => v.Clear());

    private double value;

    public DoubleVar() { }

    public DoubleVar(double value) => this.value = value;

    public static DoubleVar CreateVar()
    {
        var v = pool.Get();
        if (v != null)
            return v;
        if (BasicDefine.EDITOR)
            throw new NullReferenceException("DoubleVar::CreateVar null.");
        return new DoubleVar();
    }

    public static DoubleVar CreateVar(double value)
    {
        var v = CreateVar();
        v.SetDouble(value);
        return v;
    }

    public override byte GetVarType() => VarType.VT_DOUBLE;

    public override void Destroy() => pool.Release(this);

    public override void Clear() => value = 0;
    public override void SetBool(bool value) => this.value = value ? 1 : 0;
    public override void SetByte(byte value) => this.value = value;
    public override void SetShort(short value) => this.value = value;
    public override void SetInt(int value) => this.value = value;
    public override void SetInt64(long value) => this.value = value;
    public override void SetFloat(float value) => this.value = value;
    public override void SetDouble(double value) => this.value = (double)value;
    public override void SetString(string? value) => this.value = VarConv.ParseDouble(value);
    public override void SetWideStr(string? value) => this.value = VarConv.ParseDouble(value);
    public override void SetObject(object? value) => this.value = value != null ? 1 : 0;
    public override void SetUObject(UObject? value) => this.value = VarConv.Alive(value) ? 1 : 0;
    public override void SetBytes(byte[]? bytes, bool copy, int start, int count) => this.value = VarConv.HasBytes(bytes) ? 1 : 0;
    public override bool GetBool() => value > (double)VarConv.TrueAbove;
    public override byte GetByte() => unchecked((byte)VarConv.Truncate(value));
    public override short GetShort() => unchecked((short)VarConv.Truncate(value));
    public override int GetInt() => unchecked((int)VarConv.Truncate(value));
    public override long GetInt64() => VarConv.Truncate(value);
    public override float GetFloat() => (float)value;
    public override double GetDouble() => value;
    public override string? GetString() => VarConv.Text(value);
    public override string? GetWideStr() => VarConv.Text(value);
    public override byte[]? GetBytes() => null;
    public override object? GetObject() => null;
    public override UObject? GetUObject() => null;
}

[LuaExport]
public class ByteVar : IVar
{
    private static readonly CObjectPool<ByteVar> pool = new(null, v => v.Clear());

    private byte value;

    public ByteVar() { }

    public ByteVar(byte value) => this.value = value;

    public static ByteVar CreateVar()
    {
        var v = pool.Get();
        if (v != null)
            return v;
        if (BasicDefine.EDITOR)
            throw new NullReferenceException("ByteVar::CreateVar null.");
        return new ByteVar();
    }

    public static ByteVar CreateVar(byte value)
    {
        var v = CreateVar();
        v.SetByte(value);
        return v;
    }

    public override byte GetVarType() => VarType.VT_BYTE;

    public override void Destroy() => pool.Release(this);

    public override void Clear() => value = 0;
    public override void SetByte(byte value) => this.value = value;
    public override void SetShort(short value) => this.value = unchecked((byte)value);
    public override void SetInt(int value) => this.value = unchecked((byte)value);
    public override void SetInt64(long value) => this.value = unchecked((byte)value);
    public override void SetFloat(float value) => this.value = unchecked((byte)VarConv.Truncate(value));
    public override void SetDouble(double value) => this.value = unchecked((byte)VarConv.Truncate(value));
    public override void SetString(string? value) => this.value = VarConv.ParseByte(value);
    public override void SetWideStr(string? value) => this.value = VarConv.ParseByte(value);
    public override byte GetByte() => value;
    public override short GetShort() => value;
    public override int GetInt() => value;
    public override long GetInt64() => value;

    public override void SetObject(object? value) => this.value = value != null ? (byte)1 : (byte)0;
    public override void SetUObject(UObject? value) => this.value = VarConv.Alive(value) ? (byte)1 : (byte)0;
    public override void SetBytes(byte[]? bytes, bool copy, int start, int count) => this.value = VarConv.HasBytes(bytes) ? (byte)1 : (byte)0;
    public override void SetBool(bool value) => this.value = value ? (byte)1 : (byte)0;
    public override bool GetBool() => value == 1;
    public override float GetFloat() => value;
    public override double GetDouble() => value;
    public override string? GetString() => VarConv.Text(value);
    public override string? GetWideStr() => VarConv.Text(value);
    public override byte[]? GetBytes() => null;
    public override object? GetObject() => null;
    public override UObject? GetUObject() => null;
}

[LuaExport]
public class ShortVar : IVar
{
    private static readonly CObjectPool<ShortVar> pool = new(null, v => v.Clear());

    private short value;

    public ShortVar() { }

    public ShortVar(short value) => this.value = value;

    public static ShortVar CreateVar()
    {
        var v = pool.Get();
        if (v != null)
            return v;
        if (BasicDefine.EDITOR)
            throw new NullReferenceException("ShortVar::CreateVar null.");
        return new ShortVar();
    }

    public static ShortVar CreateVar(short value)
    {
        var v = CreateVar();
        v.SetShort(value);
        return v;
    }

    public override byte GetVarType() => VarType.VT_SHORT;

    public override void Destroy() => pool.Release(this);

    public override void Clear() => value = 0;
    public override void SetByte(byte value) => this.value = value;
    public override void SetShort(short value) => this.value = value;
    public override void SetInt(int value) => this.value = unchecked((short)value);
    public override void SetInt64(long value) => this.value = unchecked((short)value);
    public override void SetFloat(float value) => this.value = unchecked((short)VarConv.Truncate(value));
    public override void SetDouble(double value) => this.value = unchecked((short)VarConv.Truncate(value));
    public override void SetString(string? value) => this.value = VarConv.ParseShort(value);
    public override void SetWideStr(string? value) => this.value = VarConv.ParseShort(value);
    public override byte GetByte() => unchecked((byte)value);
    public override short GetShort() => value;
    public override int GetInt() => value;
    public override long GetInt64() => value;

    public override void SetObject(object? value) => this.value = value != null ? (short)1 : (short)0;
    public override void SetUObject(UObject? value) => this.value = VarConv.Alive(value) ? (short)1 : (short)0;
    public override void SetBytes(byte[]? bytes, bool copy, int start, int count) => this.value = VarConv.HasBytes(bytes) ? (short)1 : (short)0;
    public override void SetBool(bool value) => this.value = value ? (short)1 : (short)0;
    public override bool GetBool() => value == 1;
    public override float GetFloat() => value;
    public override double GetDouble() => value;
    public override string? GetString() => VarConv.Text(value);
    public override string? GetWideStr() => VarConv.Text(value);
    public override byte[]? GetBytes() => null;
    public override object? GetObject() => null;
    public override UObject? GetUObject() => null;
}

[LuaExport]
public class StringVar : IVar
{
    private static readonly CObjectPool<StringVar> pool = new(null, v => v.Clear());

    private string? value = string.Empty;

    public StringVar() { }

    public StringVar(string? value) => this.value = value;

    public static StringVar CreateVar()
    {
        var v = pool.Get();
        if (v != null)
            return v;
        if (BasicDefine.EDITOR)
            throw new NullReferenceException("StringVar::CreateVar null.");
        return new StringVar();
    }

    public static StringVar CreateVar(string? value)
    {
        var v = CreateVar();
        v.SetString(value);
        return v;
    }

    public override byte GetVarType() => VarType.VT_STRING;

    public override void Destroy() => pool.Release(this);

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
    public override void SetObject(object? value) => this.value = value?.ToString() ?? string.Empty;
    public override void SetUObject(UObject? value) => this.value = VarConv.Alive(value) ? value!.ToString() ?? string.Empty : string.Empty;
    public override void SetBytes(byte[]? bytes, bool copy, int start, int count) =>
        value = VarConv.HasBytes(bytes) ? VarConv.DefaultEncoding.GetString(bytes!) : string.Empty;
    public override string? GetString() => value;
    public override string? GetWideStr() => value;
    public override bool GetBool() => !string.IsNullOrEmpty(value);
    public override byte GetByte() => VarConv.ParseByte(value);
    public override short GetShort() => VarConv.ParseShort(value);
    public override int GetInt() => VarConv.ParseInt(value);
    public override long GetInt64() => VarConv.ParseInt64(value);
    public override float GetFloat() => VarConv.ParseFloat(value);
    public override double GetDouble() => VarConv.ParseDouble(value);
    public override byte[]? GetBytes() => string.IsNullOrEmpty(value) ? null : VarConv.DefaultEncoding.GetBytes(value);
    public override object? GetObject() => null;
    public override UObject? GetUObject() => null;
}

[LuaExport]
public class WideStrVar : IVar
{
    private static readonly CObjectPool<WideStrVar> pool = new(null, v => v.Clear());

    private string? value = string.Empty;

    public WideStrVar() { }

    public WideStrVar(string? value) => this.value = value;

    public static WideStrVar CreateVar()
    {
        var v = pool.Get();
        if (v != null)
            return v;
        if (BasicDefine.EDITOR)
            throw new NullReferenceException("WideStrVar::CreateVar null.");
        return new WideStrVar();
    }

    public static WideStrVar CreateVar(string? value)
    {
        var v = CreateVar();
        v.SetWideStr(value);
        return v;
    }

    public override byte GetVarType() => VarType.VT_WIDESTR;

    public override void Destroy() => pool.Release(this);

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
    public override void SetObject(object? value) => this.value = value?.ToString() ?? string.Empty;
    public override void SetUObject(UObject? value) => this.value = VarConv.Alive(value) ? value!.ToString() ?? string.Empty : string.Empty;
    public override void SetBytes(byte[]? bytes, bool copy, int start, int count) =>
        value = VarConv.HasBytes(bytes) ? VarConv.DefaultEncoding.GetString(bytes!) : string.Empty;
    public override string? GetString() => value;
    public override string? GetWideStr() => value;
    public override bool GetBool() => !string.IsNullOrEmpty(value);
    public override byte GetByte() => VarConv.ParseByte(value);
    public override short GetShort() => VarConv.ParseShort(value);
    public override int GetInt() => VarConv.ParseInt(value);
    public override long GetInt64() => VarConv.ParseInt64(value);
    public override float GetFloat() => VarConv.ParseFloat(value);
    public override double GetDouble() => VarConv.ParseDouble(value);
    public override byte[]? GetBytes() => string.IsNullOrEmpty(value) ? null : VarConv.DefaultEncoding.GetBytes(value);
    public override object? GetObject() => null;
    public override UObject? GetUObject() => null;
}

[LuaExport]
public class Utf8StringVar : IVar
{
    private static readonly CObjectPool<Utf8StringVar> pool = new(null, v => v.Clear());

    private string? value = string.Empty;

    public Utf8StringVar() { }

    public Utf8StringVar(string? value) => this.value = value;

    public static Utf8StringVar CreateVar()
    {
        var v = pool.Get();
        if (v != null)
            return v;
        if (BasicDefine.EDITOR)
            throw new NullReferenceException("Utf8StringVar::CreateVar null.");
        return new Utf8StringVar();
    }

    public static Utf8StringVar CreateVar(string? value)
    {
        var v = CreateVar();
        v.SetString(value);
        return v;
    }

    public override byte GetVarType() => VarType.VT_UTF8STRING;

    public override void Destroy() => pool.Release(this);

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
    public override void SetObject(object? value) => this.value = value?.ToString() ?? string.Empty;
    public override void SetUObject(UObject? value) => this.value = VarConv.Alive(value) ? value!.ToString() ?? string.Empty : string.Empty;
    public override void SetBytes(byte[]? bytes, bool copy, int start, int count) =>
        value = VarConv.HasBytes(bytes) ? System.Text.Encoding.UTF8.GetString(bytes!) : string.Empty;
    public override string? GetString() => value;
    public override string? GetWideStr() => value;
    public override bool GetBool() => !string.IsNullOrEmpty(value);
    public override byte GetByte() => VarConv.ParseByte(value);
    public override short GetShort() => VarConv.ParseShort(value);
    public override int GetInt() => VarConv.ParseInt(value);
    public override long GetInt64() => VarConv.ParseInt64(value);
    public override float GetFloat() => VarConv.ParseFloat(value);
    public override double GetDouble() => VarConv.ParseDouble(value);
    public override byte[]? GetBytes() => string.IsNullOrEmpty(value) ? null : System.Text.Encoding.UTF8.GetBytes(value);
    public override object? GetObject() => null;
    public override UObject? GetUObject() => null;
    public override void SetUtf8String(string? value) => this.value = value;
    public override string? GetUtf8String() => value;
}
