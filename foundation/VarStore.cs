using System.Globalization;
using System.Text;
using Engine;
using UObject = Engine.Object;
using Engine.Lua;

namespace BasicLib;

/// <summary>
/// Ordered, index-addressed list of typed variables: the argument list of callbacks and of calls
/// between components and scripts. The store owns its variables and returns them to their pools.
/// </summary>
[LuaExport]
public class VarStore
{
    private static readonly VarHelper<VarStore> storePool = new(100);

    private readonly List<IVar?> vars = AllocHelper.CreateList<IVar?>(8);

    public int Position { get; set; }

    internal static int IdleStores => storePool.IdleCount;

    // ---- life and copies ----

    public static VarStore CreateVarStore()
    {
        var store = storePool.CreateVar();
        store.Clear();
        return store;
    }

    public void Destroy()
    {
        Clear();
        storePool.CollectVar(this);
    }

    public void Clear()
    {
        for (int i = 0; i < vars.Count; i++)
            vars[i]?.Destroy();
        vars.Clear();
        Position = 0;
    }

    public VarStore Clone()
    {
        var store = CreateVarStore();
        store.Copy(this);
        return store;
    }

    public static VarStore? Clone(VarStore? source) => source?.Clone();

    public VarStore Copy(VarStore source) => Copy(source, 0, source.GetCount());

    public VarStore Copy(VarStore source, int start, int count)
    {
        if (ReferenceEquals(source, this))
        {
            // Copying a store into itself: take the copies before clearing, or nothing is left to copy.
            var snapshot = CreateVarStore();
            snapshot.Append(this, start, count);
            Clear();
            vars.AddRange(snapshot.vars);
            snapshot.vars.Clear();
            snapshot.Destroy();
            return this;
        }
        Clear();
        return Append(source, start, count);
    }

    public VarStore Append(VarStore source) => Append(source, 0, source.GetCount());

    public VarStore Append(VarStore source, int start, int count)
    {
        int end = (int)Math.Min((long)start + count, source.GetCount());
        for (int i = Math.Max(start, 0); i < end; i++)
        {
            var v = source.vars[i];
            if (v == null)
            {
                // An entry that holds nothing stays an empty entry, so later indexes keep their place.
                vars.Add(null);
                continue;
            }
            switch (v.GetVarType())
            {
                case VarType.VT_BOOL: AddBool(v.GetBool()); break;
                case VarType.VT_INT: AddInt(v.GetInt()); break;
                case VarType.VT_INT64: AddInt64(v.GetInt64()); break;
                case VarType.VT_FLOAT: AddFloat(v.GetFloat()); break;
                case VarType.VT_DOUBLE: AddDouble(v.GetDouble()); break;
                case VarType.VT_BYTE: AddByte(v.GetByte()); break;
                case VarType.VT_SHORT: AddShort(v.GetShort()); break;
                case VarType.VT_VECTOR3: AddVector3(v.GetVector3()); break;
                case VarType.VT_STRING: AddString(v.GetString() ?? string.Empty); break;
                case VarType.VT_WIDESTR: AddWideStr(v.GetWideStr() ?? string.Empty); break;
                // UTF-8 text is copied like the other texts (dropping it would shift later indexes).
                case VarType.VT_UTF8STRING: AddUTF8Str(v.GetUtf8String() ?? string.Empty); break;
                case VarType.VT_OBJECT: AddObject(v.GetObject() ?? new object()); break;
                case VarType.VT_BYTES: AddBytes(v.GetBytes(), true, 0, 0); break;
                case VarType.VT_UOBJECT: AddUObject(v.GetUObject()); break;
                case VarType.VT_DELEGATE:
                    var d = v.GetDelegate();
                    if (d != null)
                        AddDelegate(d);
                    break;
            }
        }
        return this;
    }

    // ---- entries ----

    public int GetCount() => vars.Count;

    public IVar? GetVar(int index) => index >= 0 && index < vars.Count ? vars[index] : null;

    public VarStore SetVar(int index, IVar? var)
    {
        if (index < 0 || index >= vars.Count)
            return this;
        var old = vars[index];
        // Setting the variable that is already there must not return it to its pool.
        if (ReferenceEquals(old, var))
            return this;
        old?.Destroy();
        vars[index] = var;
        return this;
    }

    public VarStore AddVar(IVar? var)
    {
        vars.Add(var);
        return this;
    }

    public IVar? PopVar()
    {
        if (vars.Count == 0)
            return null;
        var last = vars[^1];
        vars.RemoveAt(vars.Count - 1);
        return last;
    }

    public bool Remove(int index)
    {
        if (index < 0 || index > vars.Count - 1)
            return false;
        vars.RemoveAt(index);
        return true;
    }

    public VarStore Insert(IVar? var, int index)
    {
        vars.Insert(index, var);
        return this;
    }

    public byte GetVarType(int index) => GetVar(index)?.GetVarType() ?? VarType.VT_NONE;

    // ---- adders ----

    public VarStore AddBool(bool value) => AddVar(BoolVar.CreateVar(value));
    public VarStore AddByte(byte value) => AddVar(ByteVar.CreateVar(value));
    public VarStore AddShort(short value) => AddVar(ShortVar.CreateVar(value));
    public VarStore AddInt(int value) => AddVar(IntVar.CreateVar(value));

    public VarStore AddEnum(Enum value)
    {
        var number = value.ToString("d");
        if (!int.TryParse(number, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n))
            throw new OverflowException("the enumeration value " + number + " does not fit a 32-bit signed integer");
        return AddInt(n);
    }

    public VarStore AddInt64(long value) => AddVar(Int64Var.CreateVar(value));
    public VarStore AddFloat(float value) => AddVar(FloatVar.CreateVar(value));
    public VarStore AddDouble(double value) => AddVar(DoubleVar.CreateVar(value));
    public VarStore AddString(string? value) => AddVar(StringVar.CreateVar(value));
    public VarStore AddWideStr(string? value) => AddVar(WideStrVar.CreateVar(value));
    public VarStore AddUTF8Str(string? value) => AddVar(Utf8StringVar.CreateVar(value));
    public VarStore AddObject(object? value) => AddVar(ObjectVar.CreateVar(value));
    public VarStore AddUObject(UObject? value) => AddVar(UObjectVar.CreateVar(value));
    public VarStore AddVector3(Vector3 value) => AddVar(Vector3Var.CreateVar(value));
    public VarStore AddBytes(byte[]? bytes, bool copy, int start, int count) => AddVar(BytesVar.CreateVar(bytes, copy, start, count));
    public VarStore AddDelegate(Delegate? value) => AddVar(DelegateVar.CreateVar(value));

    // ---- setters: the variable at index converts the value to its own kind ----

    public VarStore SetBool(int index, bool value) { GetVar(index)?.SetBool(value); return this; }
    public VarStore SetByte(int index, byte value) { GetVar(index)?.SetByte(value); return this; }
    public VarStore SetShort(int index, short value) { GetVar(index)?.SetShort(value); return this; }
    public VarStore SetInt(int index, int value) { GetVar(index)?.SetInt(value); return this; }
    public VarStore SetInt64(int index, long value) { GetVar(index)?.SetInt64(value); return this; }
    public VarStore SetFloat(int index, float value) { GetVar(index)?.SetFloat(value); return this; }
    public VarStore SetDouble(int index, double value) { GetVar(index)?.SetDouble(value); return this; }
    public VarStore SetString(int index, string? value) { GetVar(index)?.SetString(value); return this; }
    public VarStore SetWideStr(int index, string? value) { GetVar(index)?.SetWideStr(value); return this; }
    public VarStore SetUTF8Str(int index, string? value) { GetVar(index)?.SetUtf8String(value); return this; }
    public VarStore SetObject(int index, object? value) { GetVar(index)?.SetObject(value); return this; }
    public VarStore SetUObject(int index, UObject? value) { GetVar(index)?.SetUObject(value); return this; }
    public VarStore SetVector3(int index, Vector3 value) { GetVar(index)?.SetVector3(value); return this; }
    public VarStore SetDelegate(int index, Delegate? value) { GetVar(index)?.SetDelegate(value); return this; }

    public VarStore SetBytes(int index, byte[]? bytes, bool copy, int start, int count)
    {
        GetVar(index)?.SetBytes(bytes, copy, start, count);
        return this;
    }

    // ---- strictly typed getters ----

    private IVar? Typed(int index, byte code, string getter)
    {
        var v = GetVar(index);
        if (v == null)
        {
            if (BasicDefine.EDITOR)
                FoundationLog.Warning("VarStore " + getter + " failed. var is null.");
            return null;
        }
        byte type = v.GetVarType();
        if (type == code)
            return v;
        FoundationLog.Error("VarStore " + getter + " failed. type = " + type.ToString(CultureInfo.InvariantCulture));
        return null;
    }

    private int Next() => Position++;

    public bool GetBool(int index) => Typed(index, VarType.VT_BOOL, "GetBool")?.GetBool() ?? false;
    public byte GetByte(int index) => Typed(index, VarType.VT_BYTE, "GetByte")?.GetByte() ?? 0;
    public short GetShort(int index) => Typed(index, VarType.VT_SHORT, "GetShort")?.GetShort() ?? 0;
    public int GetInt(int index) => Typed(index, VarType.VT_INT, "GetInt")?.GetInt() ?? 0;
    public long GetInt64(int index) => Typed(index, VarType.VT_INT64, "GetInt64")?.GetInt64() ?? 0;
    public float GetFloat(int index) => Typed(index, VarType.VT_FLOAT, "GetFloat")?.GetFloat() ?? 0f;
    public double GetDouble(int index) => Typed(index, VarType.VT_DOUBLE, "GetDouble")?.GetDouble() ?? 0d;

    public string GetString(int index)
    {
        var v = Typed(index, VarType.VT_STRING, "GetString");
        return v == null ? string.Empty : v.GetString() ?? string.Empty;
    }

    public string GetWideStr(int index)
    {
        var v = Typed(index, VarType.VT_WIDESTR, "GetWideStr");
        return v == null ? string.Empty : v.GetWideStr() ?? string.Empty;
    }

    public string GetUTF8Str(int index)
    {
        var v = Typed(index, VarType.VT_UTF8STRING, "GetUTF8Str");
        return v == null ? string.Empty : v.GetUtf8String() ?? string.Empty;
    }

    public object? GetObject(int index)
    {
        var v = Typed(index, VarType.VT_OBJECT, "GetObject");
        return v == null ? new byte[0] : v.GetObject();
    }

    public UObject? GetUObject(int index) => Typed(index, VarType.VT_UOBJECT, "GetUObject")?.GetUObject();

    public byte[]? GetBytes(int index)
    {
        var v = Typed(index, VarType.VT_BYTES, "GetBytes");
        return v == null ? new byte[0] : v.GetBytes();
    }

    public Vector3 GetVector3(int index) => Typed(index, VarType.VT_VECTOR3, "GetVector3")?.GetVector3() ?? Vector3.zero;
    public Delegate? GetDelegate(int index) => Typed(index, VarType.VT_DELEGATE, "GetDelegate")?.GetDelegate();

    // Cursor forms: the cursor advances on every read, successful or not.
    public bool GetBool() => GetBool(Next());
    public byte GetByte() => GetByte(Next());
    public short GetShort() => GetShort(Next());
    public int GetInt() => GetInt(Next());
    public int GetEnum() => GetInt(Next());
    public long GetInt64() => GetInt64(Next());
    public float GetFloat() => GetFloat(Next());
    public double GetDouble() => GetDouble(Next());
    public string GetString() => GetString(Next());
    public string GetWideStr() => GetWideStr(Next());
    public string GetUTF8Str() => GetUTF8Str(Next());
    public object? GetObject() => GetObject(Next());
    public UObject? GetUObject() => GetUObject(Next());
    public byte[]? GetBytes() => GetBytes(Next());
    public Vector3 GetVector3() => GetVector3(Next());
    public Delegate? GetDelegate() => GetDelegate(Next());

    // ---- text form ----

    public static string GetVarList(VarStore store, int index)
    {
        var inv = CultureInfo.InvariantCulture;
        switch (store.GetVarType(index))
        {
            case VarType.VT_BOOL: return store.GetBool(index) ? "true" : "false";
            case VarType.VT_INT: return store.GetInt(index).ToString(inv);
            case VarType.VT_INT64: return store.GetInt64(index).ToString(inv);
            case VarType.VT_BYTE: return store.GetByte(index).ToString(inv);
            case VarType.VT_SHORT: return store.GetShort(index).ToString(inv);
            case VarType.VT_FLOAT: return VarConv.Text(store.GetFloat(index));
            case VarType.VT_DOUBLE: return VarConv.Text(store.GetDouble(index));
            case VarType.VT_STRING: return store.GetString(index);
            case VarType.VT_OBJECT: return store.GetObject(index)?.ToString() ?? "null";
            case VarType.VT_BYTES:
                var bytes = store.GetBytes(index);
                if (bytes == null)
                    return "null";
                var sb = new StringBuilder(bytes.Length * 3 + 1);
                foreach (var b in bytes)
                    sb.Append(b.ToString(inv));
                return sb.Append(',').ToString();
            case VarType.VT_VECTOR3: return store.GetVector3(index).ToString();
            default: return "null";
        }
    }

    public override string ToString()
    {
        var sb = new StringBuilder();
        for (int i = 0; i < vars.Count; i++)
            sb.Append(GetVarList(this, i));
        return sb.ToString();
    }
}
