using Engine;
using Engine.Lua;
using UObject = Engine.Object;

namespace BasicLib;

// The value classes of the typed variables. Each keeps its own locked pool; Destroy returns the
// variable there and the pool clears it. The conversions of each family live in VarBases.cs.

[LuaExport]
public class BoolVar : IVar
{
    private static readonly VarPool<BoolVar> pool = new();

    private bool value;

    public BoolVar() { }

    public BoolVar(bool value) => this.value = value;

    public static BoolVar CreateVar() => pool.Create();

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
public class IntVar : IntegerVar<int>
{
    private static readonly VarPool<IntVar> pool = new();

    public IntVar() { }

    public IntVar(int value) : base(value) { }

    public static IntVar CreateVar() => pool.Create();

    public static IntVar CreateVar(int value)
    {
        var v = CreateVar();
        v.SetInt(value);
        return v;
    }

    public override byte GetVarType() => VarType.VT_INT;

    public override void Destroy() => pool.Release(this);
}

[LuaExport]
public class Int64Var : IntegerVar<long>
{
    private static readonly VarPool<Int64Var> pool = new();

    public Int64Var() { }

    public Int64Var(long value) : base(value) { }

    public static Int64Var CreateVar() => pool.Create();

    public static Int64Var CreateVar(long value)
    {
        var v = CreateVar();
        v.SetInt64(value);
        return v;
    }

    public override byte GetVarType() => VarType.VT_INT64;

    public override void Destroy() => pool.Release(this);
}

[LuaExport]
public class FloatVar : FloatingVar<float>
{
    private static readonly VarPool<FloatVar> pool = new();

    public FloatVar() { }

    public FloatVar(float value) : base(value) { }

    public static FloatVar CreateVar() => pool.Create();

    public static FloatVar CreateVar(float value)
    {
        var v = CreateVar();
        v.SetFloat(value);
        return v;
    }

    public override byte GetVarType() => VarType.VT_FLOAT;

    public override void Destroy() => pool.Release(this);
}

[LuaExport]
public class DoubleVar : FloatingVar<double>
{
    private static readonly VarPool<DoubleVar> pool = new();

    public DoubleVar() { }

    public DoubleVar(double value) : base(value) { }

    public static DoubleVar CreateVar() => pool.Create();

    public static DoubleVar CreateVar(double value)
    {
        var v = CreateVar();
        v.SetDouble(value);
        return v;
    }

    public override byte GetVarType() => VarType.VT_DOUBLE;

    public override void Destroy() => pool.Release(this);
}

[LuaExport]
public class ByteVar : IntegerVar<byte>
{
    private static readonly VarPool<ByteVar> pool = new();

    public ByteVar() { }

    public ByteVar(byte value) : base(value) { }

    public static ByteVar CreateVar() => pool.Create();

    public static ByteVar CreateVar(byte value)
    {
        var v = CreateVar();
        v.SetByte(value);
        return v;
    }

    public override byte GetVarType() => VarType.VT_BYTE;

    public override void Destroy() => pool.Release(this);
}

[LuaExport]
public class ShortVar : IntegerVar<short>
{
    private static readonly VarPool<ShortVar> pool = new();

    public ShortVar() { }

    public ShortVar(short value) : base(value) { }

    public static ShortVar CreateVar() => pool.Create();

    public static ShortVar CreateVar(short value)
    {
        var v = CreateVar();
        v.SetShort(value);
        return v;
    }

    public override byte GetVarType() => VarType.VT_SHORT;

    public override void Destroy() => pool.Release(this);
}

[LuaExport]
public class StringVar : TextVar
{
    private static readonly VarPool<StringVar> pool = new();

    public StringVar() { }

    public StringVar(string? value) : base(value) { }

    public static StringVar CreateVar() => pool.Create();

    public static StringVar CreateVar(string? value)
    {
        var v = CreateVar();
        v.SetString(value);
        return v;
    }

    public override byte GetVarType() => VarType.VT_STRING;

    public override void Destroy() => pool.Release(this);

    private protected override System.Text.Encoding encoding => VarConv.DefaultEncoding;
}

[LuaExport]
public class WideStrVar : TextVar
{
    private static readonly VarPool<WideStrVar> pool = new();

    public WideStrVar() { }

    public WideStrVar(string? value) : base(value) { }

    public static WideStrVar CreateVar() => pool.Create();

    public static WideStrVar CreateVar(string? value)
    {
        var v = CreateVar();
        v.SetWideStr(value);
        return v;
    }

    public override byte GetVarType() => VarType.VT_WIDESTR;

    public override void Destroy() => pool.Release(this);

    private protected override System.Text.Encoding encoding => VarConv.DefaultEncoding;
}

[LuaExport]
public class Utf8StringVar : TextVar
{
    private static readonly VarPool<Utf8StringVar> pool = new();

    public Utf8StringVar() { }

    public Utf8StringVar(string? value) : base(value) { }

    public static Utf8StringVar CreateVar() => pool.Create();

    public static Utf8StringVar CreateVar(string? value)
    {
        var v = CreateVar();
        v.SetString(value);
        return v;
    }

    public override byte GetVarType() => VarType.VT_UTF8STRING;

    public override void Destroy() => pool.Release(this);

    private protected override System.Text.Encoding encoding => System.Text.Encoding.UTF8;

    public override void SetUtf8String(string? value) => this.value = value;
    public override string? GetUtf8String() => value;
}
