using Engine;
using Engine.Lua;
using UObject = Engine.Object;

namespace BasicLib;

// The reference-holding variable classes: byte arrays, any objects, engine objects, vectors, delegates.

[LuaExport]
public class BytesVar : OneKindVar
{
    private static readonly VarPool<BytesVar> pool = new();

    private byte[]? value;

    public BytesVar() { }

    public BytesVar(byte[]? bytes, bool copy, int start, int count) => SetBytes(bytes, copy, start, count);

    public static BytesVar CreateVar() => pool.Create();

    public static BytesVar CreateVar(byte[]? bytes, bool copy, int start, int count)
    {
        var v = CreateVar();
        v.SetBytes(bytes, copy, start, count);
        return v;
    }

    public override byte GetVarType() => VarType.VT_BYTES;
    public override void Destroy() => pool.Release(this);
    public override void Clear() => value = null;

    // The whole array is always taken; start and count are kept for the callers' signature.
    public override void SetBytes(byte[]? bytes, bool copy, int start, int count)
    {
        if (bytes == null)
        {
            value = null;
            return;
        }
        if (!copy)
        {
            value = bytes;
            return;
        }
        var own = AllocHelper.CreateArray<byte>(bytes.Length);
        Buffer.BlockCopy(bytes, 0, own, 0, bytes.Length);
        value = own;
    }

    public override void SetString(string? value) =>
        this.value = string.IsNullOrEmpty(value) ? null : VarConv.DefaultEncoding.GetBytes(value);
    public override void SetWideStr(string? value) => SetString(value);

    public override void SetObject(object? value)
    {
        // any other kind is the caller's error: a cast error, value kept
        this.value = value switch
        {
            null => null,
            byte[] bytes => bytes,
            _ => throw new InvalidCastException("a BytesVar holds a byte array, not " + value.GetType().Name),
        };
    }

    public override byte[]? GetBytes() => value;
    public override object? GetObject() => value;
    public override bool GetBool() => value != null;
    public override byte GetByte() => 0;
    public override short GetShort() => 0;
    public override int GetInt() => 0;
    public override long GetInt64() => 0;
    public override float GetFloat() => 0;
    public override double GetDouble() => 0;
    public override string? GetString() => value == null ? string.Empty : VarConv.DefaultEncoding.GetString(value);
    public override string? GetWideStr() => GetString();
    public override UObject? GetUObject() => null;
}

[LuaExport]
public class ObjectVar : IVar
{
    private static readonly VarPool<ObjectVar> pool = new();

    private object? value;

    public ObjectVar() { }

    public ObjectVar(object? value) => this.value = value;

    public static ObjectVar CreateVar() => pool.Create();

    public static ObjectVar CreateVar(object? value)
    {
        var v = CreateVar();
        v.SetObject(value);
        return v;
    }

    public override byte GetVarType() => VarType.VT_OBJECT;
    public override void Destroy() => pool.Release(this);
    public override void Clear() => value = null;

    public override void SetObject(object? value) => this.value = value;
    public override void SetString(string? value) => this.value = value;
    public override void SetWideStr(string? value) => this.value = value;
    public override void SetUObject(UObject? value) => this.value = value;
    public override void SetBytes(byte[]? bytes, bool copy, int start, int count) => value = bytes;
    public override void SetBool(bool value) => this.value = value;
    public override void SetByte(byte value) => this.value = value;
    public override void SetShort(short value) => this.value = value;
    public override void SetInt(int value) => this.value = value;
    public override void SetInt64(long value) => this.value = value;
    public override void SetFloat(float value) => this.value = value;
    public override void SetDouble(double value) => this.value = value;

    // No conversion: a held value of another kind is a cast error.
    public override object? GetObject() => value;
    public override bool GetBool() => value != null && (bool)value;
    public override byte GetByte() => value == null ? (byte)0 : (byte)value;
    public override short GetShort() => value == null ? (short)0 : (short)value;
    public override int GetInt() => value == null ? 0 : (int)value;
    public override long GetInt64() => value == null ? 0 : (long)value;
    public override float GetFloat() => value == null ? 0 : (float)value;
    public override double GetDouble() => value == null ? 0 : (double)value;
    public override string? GetString() => value == null ? string.Empty : (string)value;
    public override string? GetWideStr() => GetString();
    public override byte[]? GetBytes() => (byte[]?)value;
    public override UObject? GetUObject() => (UObject?)value;
}

[LuaExport]
public class UObjectVar : OneKindVar
{
    private static readonly VarPool<UObjectVar> pool = new();

    private UObject? value;

    public UObjectVar() { }

    public UObjectVar(UObject? value) => this.value = value;

    public static UObjectVar CreateVar() => pool.Create();

    public static UObjectVar CreateVar(UObject? value)
    {
        var v = CreateVar();
        v.SetUObject(value);
        return v;
    }

    public override byte GetVarType() => VarType.VT_UOBJECT;
    public override void Destroy() => pool.Release(this);
    public override void Clear() => value = null;

    public override void SetUObject(UObject? value) => this.value = value;
    public override UObject? GetUObject() => value;
    public override bool GetBool() => VarConv.Alive(value);
    public override byte GetByte() => VarConv.Alive(value) ? (byte)1 : (byte)0;
    public override short GetShort() => VarConv.Alive(value) ? (short)1 : (short)0;
    public override int GetInt() => VarConv.Alive(value) ? 1 : 0;
    public override long GetInt64() => VarConv.Alive(value) ? 1 : 0;
    public override float GetFloat() => VarConv.Alive(value) ? 1 : 0;
    public override double GetDouble() => VarConv.Alive(value) ? 1 : 0;
    public override string? GetString() => VarConv.Alive(value) ? value!.name : string.Empty;
    public override string? GetWideStr() => GetString();
    public override object? GetObject() => null;
    public override byte[]? GetBytes() => null;
}

[LuaExport]
public class Vector3Var : OneKindVar
{
    private static readonly VarPool<Vector3Var> pool = new();

    private Vector3 value;

    public Vector3Var() { }

    public Vector3Var(Vector3 value) => this.value = value;

    public static Vector3Var CreateVar() => pool.Create();

    public static Vector3Var CreateVar(Vector3 value)
    {
        var v = CreateVar();
        v.SetVector3(value);
        return v;
    }

    public override byte GetVarType() => VarType.VT_VECTOR3;
    public override void Destroy() => pool.Release(this);
    public override void Clear() => value = Vector3.zero;

    public override void SetVector3(Vector3 value) => this.value = value;
    public override Vector3 GetVector3() => value;

    public override bool GetBool() => false;
    public override byte GetByte() => 0;
    public override short GetShort() => 0;
    public override int GetInt() => 0;
    public override long GetInt64() => 0;
    public override float GetFloat() => 0;
    public override double GetDouble() => 0;
    public override string? GetString() => string.Empty;
    public override string? GetWideStr() => string.Empty;
    public override object? GetObject() => null;
    public override UObject? GetUObject() => null;
    public override byte[]? GetBytes() => null;
}

[LuaExport]
public class DelegateVar : IVar
{
    private static readonly VarPool<DelegateVar> pool = new();

    private Delegate? value;

    public DelegateVar() { }

    public DelegateVar(Delegate? value) => this.value = value;

    public static DelegateVar CreateVar() => pool.Create();

    public static DelegateVar CreateVar(Delegate? value)
    {
        var v = CreateVar();
        v.SetDelegate(value);
        return v;
    }

    public override byte GetVarType() => VarType.VT_DELEGATE;
    public override void Destroy() => pool.Release(this);
    public override void Clear() => value = null;
    public override void SetDelegate(Delegate? value) => this.value = value;
    public override Delegate? GetDelegate() => value;
}
