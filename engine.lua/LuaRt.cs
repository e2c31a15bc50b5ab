using System.Buffers;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using static Engine.Lua.LuaApi;

namespace Engine.Lua;

/// <summary>Helpers that the generated bindings call. Nothing here raises a Lua error: failures are
/// returned to the Lua wrapper as (sentinel, message), see <see cref="Fail"/>.</summary>
public static unsafe partial class LuaRt
{
    /// <summary>Decides whether an object is a destroyed engine object (compares equal to null while the
    /// reference is not empty). Such objects are pushed as nil and refuse every member call.</summary>
    public static Func<object, bool>? DeadCheck { get; set; }

    public static bool IsDead(object? o) => o is Engine.Object eo ? eo == null : o != null && DeadCheck != null && DeadCheck(o);

    // ---- errors ----

    /// <summary>Returns an error to the Lua wrapper, which raises it in the calling script.</summary>
    public static int Fail(IntPtr L, string message)
    {
        lua_settop(L, 0);
        lua_pushlightuserdata(L, LuaEnv.E);
        PushString(L, message);
        return 2;
    }

    public static int ArgError(IntPtr L, int idx, int argNo, string function, string expected)
    {
        // a string only fails a string parameter when C# cannot hold it
        if (expected == "string" && lua_type(L, idx) == LUA_TSTRING && TooLong(L, idx, false, out string? why))
            return Fail(L, $"bad argument #{argNo} to '{function}' ({why})");
        return Fail(L, $"bad argument #{argNo} to '{function}' ({expected} expected, got {TypeNameAt(L, idx)})");
    }

    /// <summary>No overload takes the arguments: names the furthest argument that some overload taking this
    /// many arguments could not read (<paramref name="bad"/>, from 1), or says that none takes this many.</summary>
    public static int NoOverload(IntPtr L, string function, int first, int bad = 0)
    {
        int n = lua_gettop(L);
        var sb = new StringBuilder();
        for (int i = first; i <= n; i++) sb.Append(i == first ? "" : ", ").Append(TypeNameAt(L, i));
        return bad > 0 ? Fail(L, $"bad argument #{bad} to '{function}' (no overload takes ({sb}))")
            : Fail(L, $"wrong number of arguments to '{function}' (no overload takes ({sb}))");
    }

    /// <summary>A C# exception of a call whose overload named its reference parameters (<paramref name="refs"/>, by
    /// Lua argument from <paramref name="first"/>): a NullReferenceException with nil for one of them is that bad argument.</summary>
    public static int Exception(IntPtr L, string function, Exception e, string?[]? refs, int first)
    {
        if (e is NullReferenceException && refs != null)
            for (int j = 0; j < refs.Length; j++)
                if (refs[j] is { } expected && lua_type(L, first + j) <= LUA_TNIL)
                    return Fail(L, $"bad argument #{j + 1} to '{function}' ({expected} expected, got {(lua_type(L, first + j) == LUA_TNONE ? "no value" : "nil")})");
        return Exception(L, function, e);
    }

    public static int Exception(IntPtr L, string function, Exception e)
    {
        if (e is LuaException { Value: { } value } && (value is not LuaRef r || r.Env == LuaEnv.From(L)))
        {
            // a non-string error value raised in a Lua function that C# called goes on as it was raised
            lua_settop(L, 0);
            lua_pushlightuserdata(L, LuaEnv.E);
            LuaEnv.From(L).PushAny(L, value);
            return 2;
        }
        // the traceback of the inner call stays behind: the error gets one traceback where it is caught, and
        // keeps the one position it was raised with, not one more at every C# frame it crosses
        if (e is LuaException { RaisedInLua: true } raised)
        {
            lua_settop(L, 0);
            lua_rawgeti(L, LUA_REGISTRYINDEX, LuaEnv.From(L).refTrace);
            lua_pushboolean(L, 1);
            lua_rawseti(L, -2, 2);
            return Fail(L, raised.WithoutTraceback);
        }
        return Fail(L, e switch
        {
            LuaException le => le.WithoutTraceback,
            LuaValueException ve => $"{ve.Message} (in '{function}')",
            _ => $"{e.GetType().Name} in '{function}': {Clip(e.Message)}",
        });
    }

    const int MaxQuoted = 200;

    /// <summary>A text for a message: a long one (a data dump in an exception, a huge argument) cut to its start
    /// with its length, so a message stays readable.</summary>
    public static string Clip(string text) =>
        text.Length <= MaxQuoted ? text : string.Concat(text.AsSpan(0, MaxQuoted), "... (", text.Length.ToString(CultureInfo.InvariantCulture), " characters)");

    /// <summary>For generated callbacks: the error for a result of a Lua function that does not convert to the
    /// C# type the caller needs; the stack goes back to <paramref name="top"/>.</summary>
    public static LuaException BadResult(IntPtr L, int idx, int top, LuaRef function, string callback, string expected, string? rangeType)
    {
        string got = TypeNameAt(L, idx);
        // a number a float refuses is beyond its range, and such numbers are all integral
        string why = rangeType != null && lua_type(L, idx) == LUA_TNUMBER
            ? (lua_isinteger(L, idx) == 0 && !double.IsInteger(lua_tonumberx(L, idx, null)) ? "number has no integer representation" : "number out of range for " + rangeType)
            : expected == "string" && lua_type(L, idx) == LUA_TSTRING && TooLong(L, idx, false, out string? tooLong) ? tooLong!
            : $"{expected} expected, got {got}";
        lua_settop(L, top);
        string where = FunctionWhere(L, function);
        return new LuaException($"bad result from Lua callback '{callback}'{where}: {why}");
    }

    /// <summary>" (function at SOURCE:LINE)" for a Lua function, or "".</summary>
    internal static string FunctionWhere(IntPtr L, LuaRef function)
    {
        if (function.IsDisposed) return "";
        // lua_Debug of Lua 5.4 on 64-bit: linedefined at 52, short_src[60] at 68; 136 bytes in all
        byte* ar = stackalloc byte[256];
        function.Push(L);
        if (lua_type(L, -1) != LUA_TFUNCTION) { lua_pop(L, 1); return ""; }
        fixed (byte* what = ">S\0"u8)
            if (lua_getinfo(L, what, ar) == 0) return "";
        int line = *(int*)(ar + 52);
        string src = Marshal.PtrToStringUTF8((IntPtr)(ar + 68)) ?? "?";
        return line > 0 ? $" (function at {src}:{line.ToString(CultureInfo.InvariantCulture)})" : $" (function at {src})";
    }

    /// <summary>A bad integer argument: not a number, not integral, or outside the parameter's type.</summary>
    public static int IntArgError(IntPtr L, int idx, int argNo, string function, string typeName)
    {
        if (lua_type(L, idx) != LUA_TNUMBER) return ArgError(L, idx, argNo, function, "number");
        string why;
        if (lua_isinteger(L, idx) == 0 && !double.IsInteger(lua_tonumberx(L, idx, null))) why = "number has no integer representation";
        else why = "number out of range for " + typeName;
        return Fail(L, $"bad argument #{argNo} to '{function}' ({why})");
    }

    /// <summary>A bad array or list argument: names the first element that does not convert (inside nested tables).</summary>
    public static int ArrayArgError<T>(IntPtr L, int idx, int argNo, string function) => TableArgError(L, idx, argNo, function, typeof(T[]));

    /// <summary>A bad dictionary argument: names the first entry whose key or value does not convert.</summary>
    public static int DictionaryArgError<K, V>(IntPtr L, int idx, int argNo, string function) where K : notnull => TableArgError(L, idx, argNo, function, typeof(Dictionary<K, V>));

    static int TableArgError(IntPtr L, int idx, int argNo, string function, Type target)
    {
        if (lua_type(L, idx) != LUA_TTABLE) return ArgError(L, idx, argNo, function, "table");
        var env = LuaEnv.From(L);
        using var t = new LuaTable(env, env.RefAt(L, idx));
        return FaultIn(t, target) is { } why ? Fail(L, $"bad argument #{argNo} to '{function}' ({why})") : ArgError(L, idx, argNo, function, "table");
    }

    /// <summary>A bad float argument: a finite number beyond the range of float, or not a number.</summary>
    public static int FloatArgError(IntPtr L, int idx, int argNo, string function) =>
        lua_type(L, idx) == LUA_TNUMBER ? Fail(L, $"bad argument #{argNo} to '{function}' (number out of range for Single)")
            : ArgError(L, idx, argNo, function, "number");

    /// <summary>A bad decimal argument: a number too large (or not finite) for decimal, or not a number.</summary>
    public static int DecimalArgError(IntPtr L, int idx, int argNo, string function) =>
        lua_type(L, idx) == LUA_TNUMBER ? Fail(L, $"bad argument #{argNo} to '{function}' (number out of range for Decimal)")
            : ArgError(L, idx, argNo, function, "number");

    /// <summary>A bad enum argument: a number or name that the enum does not define.</summary>
    public static int EnumArgError<T>(IntPtr L, int idx, int argNo, string function) where T : struct, Enum
    {
        int t = lua_type(L, idx);
        if (t == LUA_TNUMBER)
        {
            if (lua_isinteger(L, idx) == 0 && !double.IsInteger(lua_tonumberx(L, idx, null)))
                return Fail(L, $"bad argument #{argNo} to '{function}' (number has no integer representation)");
            lua_pushvalue(L, idx);
            string v = ReadString(L, -1);
            lua_pop(L, 1);
            return Fail(L, $"bad argument #{argNo} to '{function}' ({typeof(T).Name} has no value {v})");
        }
        if (t == LUA_TSTRING && !TooLong(L, idx, false, out _))
            return Fail(L, $"bad argument #{argNo} to '{function}' ({typeof(T).Name} has no member '{Clip(ReadString(L, idx))}')");
        return ArgError(L, idx, argNo, function, typeof(T).Name);
    }

    /// <summary>Lua type name at a stack index; our userdata give their class name.</summary>
    public static string TypeNameAt(IntPtr L, int idx)
    {
        int t = lua_type(L, idx);
        if (t == LUA_TNONE) return "no value";
        if (t == LUA_TUSERDATA)
        {
            byte* p = Header(L, idx);
            if (p != null)
            {
                int tag = *(int*)(p + 4);
                if (tag == LuaEnv.TagObject)
                {
                    var o = HandleTarget(p);
                    if (o == null) return "nil";
                    return IsDead(o) ? "destroyed " + o.GetType().Name : o.GetType().Name;
                }
                return LuaTypes.StructByTag(tag)?.Type.Name ?? "userdata";
            }
        }
        if (t == LUA_TNUMBER) return lua_isinteger(L, idx) != 0 ? "integer" : "number";
        return TypeName(L, t);
    }

    // ---- userdata ----

    static byte* Header(IntPtr L, int idx)
    {
        if (lua_type(L, idx) != LUA_TUSERDATA) return null;
        byte* p = (byte*)lua_touserdata(L, idx);
        if (p == null || lua_rawlen(L, idx) < 8 || *(int*)p != LuaEnv.Magic) return null;
        return p;
    }

    static object? HandleTarget(byte* p)
    {
        IntPtr h = *(IntPtr*)(p + 8);
        return h == IntPtr.Zero ? null : GCHandle.FromIntPtr(h).Target;
    }

    /// <summary>The C# value of one of our userdata (structs boxed), or null.</summary>
    public static object? ReadObject(IntPtr L, int idx)
    {
        byte* p = Header(L, idx);
        if (p == null) return null;
        int tag = *(int*)(p + 4);
        if (tag == LuaEnv.TagObject) return HandleTarget(p);
        return LuaTypes.StructByTag(tag)?.Box((IntPtr)(p + 8));
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    internal static int ObjectGc(IntPtr L)
    {
        try
        {
            byte* p = Header(L, 1);
            if (p == null || *(int*)(p + 4) != LuaEnv.TagObject) return 0;
            IntPtr h = *(IntPtr*)(p + 8);
            if (h == IntPtr.Zero) return 0;
            *(IntPtr*)(p + 8) = IntPtr.Zero;
            var gch = GCHandle.FromIntPtr(h);
            var o = gch.Target;
            var env = LuaEnv.From(L);
            if (o != null && env.handles.TryGetValue(o, out var cur) && cur == h) env.handles.Remove(o);
            gch.Free();
        }
        catch
        {
            // a finalizer has nowhere to report to
        }
        return 0;
    }

    // ---- self ----

    /// <summary>Reads the object that a method is called on; 0 when fine, else the error result to return.</summary>
    public static int Self<T>(IntPtr L, string function, out T self, bool allowDead = false) where T : class
    {
        byte* p = Header(L, 1);
        if (p != null && *(int*)(p + 4) == LuaEnv.TagObject && HandleTarget(p) is T t)
        {
            self = t;
            if (!allowDead && IsDead(t)) return Fail(L, $"attempt to use a destroyed {t.GetType().Name} (calling '{function}')");
            return 0;
        }
        self = null!;
        return Fail(L, $"calling '{function}' on bad self ({typeof(T).Name} expected, got {TypeNameAt(L, 1)})");
    }

    /// <summary>Pointer to an inline struct that a method is called on (changes write through).</summary>
    public static int SelfStruct<T>(IntPtr L, string function, out T* self) where T : unmanaged
    {
        byte* p = Header(L, 1);
        if (p != null && *(int*)(p + 4) == LuaTypeTag<T>.Id)
        {
            self = (T*)(p + 8);
            return 0;
        }
        self = null;
        return Fail(L, $"calling '{function}' on bad self ({typeof(T).Name} expected, got {TypeNameAt(L, 1)})");
    }

    /// <summary>A boxed struct that a method is called on; use Unsafe.Unbox to change it in place.</summary>
    public static int SelfBoxed<T>(IntPtr L, string function, out object self) where T : struct
    {
        byte* p = Header(L, 1);
        if (p != null && *(int*)(p + 4) == LuaEnv.TagObject && HandleTarget(p) is T)
        {
            self = HandleTarget(p)!;
            return 0;
        }
        self = null!;
        return Fail(L, $"calling '{function}' on bad self ({typeof(T).Name} expected, got {TypeNameAt(L, 1)})");
    }

    // ---- arguments ----
    //
    // Overloads are tried in passes, as C# resolves a call with a typed value: a Lua integer is an int (a long
    // when it does not fit), a float is a double. Pass 0 takes only that type (and the natural kind of every
    // other value); pass 1 widens an int to long; pass 2 takes an integer for float, double or decimal and a
    // float for float or decimal; pass 3 (AnyPass, the only pass of a member without overloads) takes the rest:
    // narrower and unsigned integer types in range, floats with an integral value for integers, numbers for
    // strings, enum names, one-character strings for char, nil for false.

    /// <summary>The pass that takes every conversion (members without overloads, fields, callback results).</summary>
    public const int AnyPass = 3;

    public static bool IsNil(IntPtr L, int i) => lua_type(L, i) <= LUA_TNIL;

    public static bool TryBool(IntPtr L, int i, int pass, out bool v)
    {
        int t = lua_type(L, i);
        v = t == LUA_TBOOLEAN && lua_toboolean(L, i) != 0;
        return t == LUA_TBOOLEAN || (pass >= AnyPass && t == LUA_TNIL);
    }

    // A Lua integer as it is; a float with an integral value only in the last pass.
    static bool Integer(IntPtr L, int i, int pass, out long v, out bool luaInteger)
    {
        luaInteger = false;
        if (lua_type(L, i) == LUA_TNUMBER)
        {
            if (lua_isinteger(L, i) != 0) { v = lua_tointegerx(L, i, null); luaInteger = true; return true; }
            if (pass >= AnyPass)
            {
                int ok;
                v = lua_tointegerx(L, i, &ok);
                return ok != 0;
            }
        }
        v = 0;
        return false;
    }

    static bool FitsInt(long l) => l >= int.MinValue && l <= int.MaxValue;

    public static bool TryInt64(IntPtr L, int i, int pass, out long v) =>
        Integer(L, i, pass, out v, out bool li) && (!li || pass >= 1 || !FitsInt(v));

    // Integers keep their value or do not match: an out-of-range number is a bad argument, never truncated.
    public static bool TryInt32(IntPtr L, int i, int pass, out int v) { bool ok = Integer(L, i, pass, out long l, out _) && FitsInt(l); v = ok ? (int)l : 0; return ok; }
    // narrower and unsigned types take a number in their range in the last pass only
    static bool Narrow(IntPtr L, int i, int pass, long min, long max, out long l)
    {
        if (pass >= AnyPass && Integer(L, i, pass, out l, out _) && l >= min && l <= max) return true;
        l = 0;
        return false;
    }
    public static bool TryUInt32(IntPtr L, int i, int pass, out uint v) { bool ok = Narrow(L, i, pass, 0, uint.MaxValue, out long l); v = (uint)l; return ok; }
    public static bool TryInt16(IntPtr L, int i, int pass, out short v) { bool ok = Narrow(L, i, pass, short.MinValue, short.MaxValue, out long l); v = (short)l; return ok; }
    public static bool TryUInt16(IntPtr L, int i, int pass, out ushort v) { bool ok = Narrow(L, i, pass, 0, ushort.MaxValue, out long l); v = (ushort)l; return ok; }
    public static bool TryByte(IntPtr L, int i, int pass, out byte v) { bool ok = Narrow(L, i, pass, 0, byte.MaxValue, out long l); v = (byte)l; return ok; }
    public static bool TrySByte(IntPtr L, int i, int pass, out sbyte v) { bool ok = Narrow(L, i, pass, sbyte.MinValue, sbyte.MaxValue, out long l); v = (sbyte)l; return ok; }
    // ulong travels as the same 64 bits (documented), so every Lua integer fits
    public static bool TryUInt64(IntPtr L, int i, int pass, out ulong v) { bool ok = Narrow(L, i, pass, long.MinValue, long.MaxValue, out long l); v = unchecked((ulong)l); return ok; }

    public static bool TryChar(IntPtr L, int i, int pass, out char v)
    {
        if (Narrow(L, i, pass, char.MinValue, char.MaxValue, out long l)) { v = (char)l; return true; }
        if (pass >= AnyPass && lua_type(L, i) == LUA_TSTRING && lua_rawlen(L, i) <= 4)
        {
            string s = ReadString(L, i);
            if (s.Length == 1) { v = s[0]; return true; }
        }
        v = '\0';
        return false;
    }

    public static bool TryDouble(IntPtr L, int i, int pass, out double v)
    {
        if (lua_type(L, i) == LUA_TNUMBER && (pass >= 2 || lua_isinteger(L, i) == 0))
        {
            v = lua_tonumberx(L, i, null);
            return true;
        }
        v = 0;
        return false;
    }

    // a finite number beyond float's range is refused, never rounded to infinity (infinity itself passes)
    public static bool TrySingle(IntPtr L, int i, int pass, out float v)
    {
        double d = 0;
        bool ok = pass >= 2 && TryDouble(L, i, pass, out d);
        v = (float)d;
        return ok && (float.IsFinite(v) || !double.IsFinite(d));
    }
    public static bool TryDecimal(IntPtr L, int i, int pass, out decimal v)
    {
        // a number decimal cannot hold does not match (never a silent 0)
        double d = 0;
        bool ok = pass >= 2 && TryDouble(L, i, pass, out d) && double.IsFinite(d) && Math.Abs(d) < 7.9e28;
        v = ok ? (decimal)d : 0m;
        return ok;
    }

    public static bool TryString(IntPtr L, int i, int pass, out string? v)
    {
        int t = lua_type(L, i);
        if (t == LUA_TSTRING) return TryReadString(L, i, out v);
        if (pass >= AnyPass && t == LUA_TNUMBER) { v = ReadString(L, i); return true; }
        v = null;
        return t == LUA_TNIL;
    }

    /// <summary>A string parameter where another overload takes a number at the same place: a number goes to
    /// that overload (or is a bad argument), never to this one as its text.</summary>
    public static bool TryStringText(IntPtr L, int i, int pass, out string? v)
    {
        if (lua_type(L, i) == LUA_TNUMBER) { v = null; return false; }
        return TryString(L, i, pass, out v);
    }

    /// <summary>A string parameter that the code does not mark nullable: nil is a bad argument, not a null that
    /// fails inside the member.</summary>
    public static bool TryStringNotNil(IntPtr L, int i, int pass, out string? v)
    {
        if (lua_type(L, i) <= LUA_TNIL) { v = null; return false; }
        return TryString(L, i, pass, out v);
    }

    public static bool TryStringTextNotNil(IntPtr L, int i, int pass, out string? v)
    {
        if (lua_type(L, i) <= LUA_TNIL) { v = null; return false; }
        return TryStringText(L, i, pass, out v);
    }


    /// <summary>A Lua string as bytes, 8-bit clean, one copy.</summary>
    public static bool TryBytes(IntPtr L, int i, int pass, out byte[]? v)
    {
        int t = lua_type(L, i);
        if (t == LUA_TSTRING)
        {
            nuint len;
            byte* p = lua_tolstring(L, i, &len);
            if (len > (nuint)Array.MaxLength) { v = null; return false; }
            v = new ReadOnlySpan<byte>(p, (int)len).ToArray();
            return true;
        }
        v = null;
        if (t == LUA_TNIL) return true;
        if (t == LUA_TUSERDATA && ReadObject(L, i) is byte[] b) { v = b; return true; }
        return false;
    }

    public static bool TryEnum<T>(IntPtr L, int i, int pass, out T v) where T : struct, Enum
    {
        if (Integer(L, i, pass, out long l, out _))
        {
            v = EnumFromInt64<T>(l);
            // a value that does not fit the enum's size, or that a plain (non-flags) enum does not define, is refused
            return EnumToInt64(v) == l && (EnumInfo<T>.Flags || Enum.IsDefined(v));
        }
        if (pass >= AnyPass && lua_type(L, i) == LUA_TSTRING && !TooLong(L, i, false, out _)
            && Enum.TryParse(ReadString(L, i), false, out v) && (EnumInfo<T>.Flags || Enum.IsDefined(v))) return true;
        v = default;
        return false;
    }

    /// <summary>An enum parameter marked [LuaAnyEnumValue]: any number that fits the enum's size, or a name.</summary>
    public static bool TryEnumAnyValue<T>(IntPtr L, int i, int pass, out T v) where T : struct, Enum
    {
        if (Integer(L, i, pass, out long l, out _)) { v = EnumFromInt64<T>(l); return EnumToInt64(v) == l; }
        if (pass >= AnyPass && lua_type(L, i) == LUA_TSTRING && !TooLong(L, i, false, out _) && Enum.TryParse(ReadString(L, i), false, out v)) return true;
        v = default;
        return false;
    }

    static class EnumInfo<T> where T : struct, Enum
    {
        public static readonly bool Flags = typeof(T).IsDefined(typeof(FlagsAttribute), false);
        public static readonly TypeCode Code = Type.GetTypeCode(typeof(T));
    }

    /// <summary>A <see cref="System.Enum"/> parameter: a Lua integer (an exported enum value; Lua keeps only
    /// its number) as an enum of that number, or our userdata holding a boxed enum.</summary>
    public static bool TryAnyEnum(IntPtr L, int i, int pass, out Enum? v)
    {
        int t = lua_type(L, i);
        v = null;
        if (t == LUA_TNIL) return true;
        if (t == LUA_TUSERDATA) { v = ReadObject(L, i) as Enum; return v != null; }
        if (!Integer(L, i, pass, out long l, out _)) return false;
        v = (Enum)System.Enum.ToObject(typeof(ScriptEnumNumber), l);
        return true;
    }

    /// <summary>The enum of a number that came from a script, which does not say its enum type.</summary>
    enum ScriptEnumNumber : long { }

    public static T EnumFromInt64<T>(long l) where T : struct, Enum
    {
        switch (Unsafe.SizeOf<T>())
        {
            case 1: { byte b = unchecked((byte)l); return Unsafe.As<byte, T>(ref b); }
            case 2: { ushort s = unchecked((ushort)l); return Unsafe.As<ushort, T>(ref s); }
            case 4: { uint u = unchecked((uint)l); return Unsafe.As<uint, T>(ref u); }
            default: return Unsafe.As<long, T>(ref l);
        }
    }

    public static long EnumToInt64<T>(T v) where T : struct, Enum
    {
        // by the underlying type's sign, so a read back compares equal to the number that went in
        switch (EnumInfo<T>.Code)
        {
            case TypeCode.Byte: return Unsafe.As<T, byte>(ref v);
            case TypeCode.SByte: return Unsafe.As<T, sbyte>(ref v);
            case TypeCode.Int16: return Unsafe.As<T, short>(ref v);
            case TypeCode.UInt16: return Unsafe.As<T, ushort>(ref v);
            case TypeCode.Int32: return Unsafe.As<T, int>(ref v);
            case TypeCode.UInt32: return Unsafe.As<T, uint>(ref v);
            default: return Unsafe.As<T, long>(ref v);
        }
    }

    internal static long EnumToInt64(Enum e) => Convert.ToInt64(e, CultureInfo.InvariantCulture) is var l ? l : 0;

    public static bool TryTable(IntPtr L, int i, int pass, out LuaTable? v)
    {
        int t = lua_type(L, i);
        v = t == LUA_TTABLE ? new LuaTable(LuaEnv.From(L), LuaEnv.From(L).RefAt(L, i)) : null;
        return t == LUA_TTABLE || t == LUA_TNIL;
    }

    public static bool TryFunction(IntPtr L, int i, int pass, out LuaFunction? v)
    {
        int t = lua_type(L, i);
        v = t == LUA_TFUNCTION ? new LuaFunction(LuaEnv.From(L), LuaEnv.From(L).RefAt(L, i)) : null;
        return t == LUA_TFUNCTION || t == LUA_TNIL;
    }

    /// <summary>A Lua function as a delegate: one delegate per function and delegate type.</summary>
    public static bool TryDelegate<D>(IntPtr L, int i, int pass, Func<LuaFunction, D> factory, out D? v) where D : Delegate
    {
        int t = lua_type(L, i);
        if (t == LUA_TFUNCTION) { v = LuaEnv.From(L).GetDelegate(L, i, factory); return true; }
        v = null;
        if (t == LUA_TNIL) return true;
        if (t == LUA_TUSERDATA && ReadObject(L, i) is D d) { v = d; return true; }
        return false;
    }

    public static bool TryType(IntPtr L, int i, int pass, out Type? v)
    {
        int t = lua_type(L, i);
        v = null;
        if (t == LUA_TNIL) return true;
        return TryTypeNotNil(L, i, pass, out v);
    }

    /// <summary>A non-nullable Type parameter: nil is a bad argument, not a null that fails inside the member.</summary>
    public static bool TryTypeNotNil(IntPtr L, int i, int pass, out Type? v)
    {
        int t = lua_type(L, i);
        v = null;
        if (t == LUA_TUSERDATA) { v = ReadObject(L, i) as Type; return v != null; }
        if (t == LUA_TTABLE)
        {
            var env = LuaEnv.From(L);
            lua_rawgeti(L, LUA_REGISTRYINDEX, env.refClassTypes);
            lua_pushvalue(L, i);
            lua_rawget(L, -2);
            v = ReadObject(L, -1) as Type;
            lua_pop(L, 2);
            return v != null;
        }
        return false;
    }

    public static bool TryAny(IntPtr L, int i, int pass, out object? v)
    {
        v = lua_type(L, i) == LUA_TNONE ? null : LuaEnv.From(L).ToObject(L, i);
        return true;
    }

    /// <summary>A reference-type argument: our userdata of a compatible type, nil, or (for an exported
    /// interface) a Lua table implementing it.</summary>
    public static bool TryObject<T>(IntPtr L, int i, int pass, out T? v) where T : class
    {
        int t = lua_type(L, i);
        if (t == LUA_TUSERDATA && ReadObject(L, i) is T o) { v = o; return true; }
        v = null;
        if (t == LUA_TNIL) return true;
        if (t == LUA_TTABLE && LuaTypes.ProxyFor(typeof(T)) is { } proxy)
        {
            var env = LuaEnv.From(L);
            v = (T)proxy(new LuaTable(env, env.RefAt(L, i)));
            return true;
        }
        return false;
    }

    public static bool TryStruct<T>(IntPtr L, int i, int pass, out T v) where T : unmanaged
    {
        byte* p = Header(L, i);
        if (p != null)
        {
            int tag = *(int*)(p + 4);
            if (tag == LuaTypeTag<T>.Id) { v = *(T*)(p + 8); return true; }
            if (tag == LuaEnv.TagObject && HandleTarget(p) is T b) { v = b; return true; }
        }
        v = default;
        return false;
    }

    public static bool TryBoxed<T>(IntPtr L, int i, int pass, out T v) where T : struct
    {
        if (ReadObject(L, i) is T b) { v = b; return true; }
        v = default;
        return false;
    }

    /// <summary>An array argument: our userdata holding one, or a Lua sequence converted element by element.</summary>
    public static bool TryArray<T>(IntPtr L, int i, int pass, out T[]? v)
    {
        int t = lua_type(L, i);
        v = null;
        if (t == LUA_TNIL) return true;
        if (t == LUA_TUSERDATA) { v = ReadObject(L, i) as T[]; return v != null; }
        if (t != LUA_TTABLE) return false;
        if (Element<T>.IsPair) { bool ok = FromTableAt(L, i, typeof(T[]), out object? r); v = (T[]?)r; return ok; }
        int n = SequenceLength(L, i);
        if (n < 0) return false;
        var a = new T[n];
        if (!ReadSequence<T>(L, i, a)) return false;
        v = a;
        return true;
    }

    /// <summary>A list parameter (<typeparamref name="P"/>: List, IList, IReadOnlyList, IEnumerable... of
    /// <typeparamref name="E"/>): our userdata of that type as itself, or the sequence part of a Lua table as a
    /// new List (a copy: what C# does to it does not reach the table).</summary>
    public static bool TryList<E, P>(IntPtr L, int i, int pass, out P? v) where P : class
    {
        int t = lua_type(L, i);
        v = null;
        if (t == LUA_TNIL) return true;
        if (t == LUA_TUSERDATA) { v = ReadObject(L, i) as P; return v != null; }
        if (t != LUA_TTABLE) return false;
        if (Element<E>.IsPair) { bool ok = FromTableAt(L, i, typeof(P), out object? r); v = (P?)r; return ok; }
        int n = SequenceLength(L, i);
        if (n < 0) return false;
        var list = new List<E>(n);
        CollectionsMarshal.SetCount(list, n);
        if (!ReadSequence(L, i, CollectionsMarshal.AsSpan(list))) return false;
        v = (P)(object)list;
        return true;
    }

    /// <summary>The length of the sequence part of the table at idx; -1 when the table has keys but no
    /// sequence part (a list of nothing would lose them silently; an empty table is an empty list).</summary>
    public static int SequenceLength(IntPtr L, int idx)
    {
        int n = (int)lua_rawlen(L, idx);
        if (n > 0) return n;
        idx = lua_absindex(L, idx);
        lua_pushnil(L);
        if (lua_next(L, idx) == 0) return 0;
        lua_pop(L, 2);
        return -1;
    }

    static class Element<E>
    {
        // key-value pairs are read from every entry of a table, not from its sequence part
        public static readonly bool IsPair = typeof(E).IsGenericType && typeof(E).GetGenericTypeDefinition() == typeof(KeyValuePair<,>);
    }

    static bool FromTableAt(IntPtr L, int i, Type target, out object? result)
    {
        var env = LuaEnv.From(L);
        using var t = new LuaTable(env, env.RefAt(L, i));
        return TryFromTable(t, target, out result);
    }

    // t[1..n] into the n places given, raw, each element by the conversion rules of single values; read in
    // place, so an array argument is made once instead of built in a list and copied
    static bool ReadSequence<E>(IntPtr L, int i, Span<E> into)
    {
        var env = LuaEnv.From(L);
        for (int k = 0; k < into.Length; k++)
        {
            lua_rawgeti(L, i, k + 1);
            object? e = env.ToObject(L, -1);
            lua_pop(L, 1);
            bool ok = TryConvert(e, typeof(E), out object? c);
            Drop(e, c);
            if (!ok) return false;
            into[k] = (E)c!;
        }
        return true;
    }

    /// <summary>A dictionary parameter (Dictionary, IDictionary, IReadOnlyDictionary): our userdata of that type
    /// as itself, or every entry of a Lua table, key and value converted, in a new Dictionary (a copy).</summary>
    public static bool TryDictionary<K, V, P>(IntPtr L, int i, int pass, out P? v) where K : notnull where P : class
    {
        int t = lua_type(L, i);
        v = null;
        if (t == LUA_TNIL) return true;
        if (t == LUA_TUSERDATA) { v = ReadObject(L, i) as P; return v != null; }
        if (t != LUA_TTABLE) return false;
        var d = new Dictionary<K, V>();
        if (!EachEntry(L, i, typeof(K), typeof(V), (key, value) => d[(K)key] = (V)value!)) return false;
        v = (P)(object)d;
        return true;
    }

    /// <summary>Converts every entry of the table at idx; false at the first that does not convert.</summary>
    static bool EachEntry(IntPtr L, int idx, Type keyType, Type valueType, Action<object, object?> add)
    {
        var env = LuaEnv.From(L);
        idx = lua_absindex(L, idx);
        int top = lua_gettop(L);
        lua_pushnil(L);
        while (lua_next(L, idx) != 0)
        {
            object? k = env.ToObject(L, -2), value = env.ToObject(L, -1);
            object? cv = null;
            bool ok = TryConvert(k, keyType, out object? ck) && ck != null && TryConvert(value, valueType, out cv);
            Drop(k, ck);
            Drop(value, cv);
            if (!ok)
            {
                lua_settop(L, top);
                return false;
            }
            add(ck!, cv);
            lua_pop(L, 1);
        }
        return true;
    }

    // ---- pushing results ----

    public static void Push(IntPtr L, bool v) => lua_pushboolean(L, v ? 1 : 0);
    public static void Push(IntPtr L, sbyte v) => lua_pushinteger(L, v);
    public static void Push(IntPtr L, byte v) => lua_pushinteger(L, v);
    public static void Push(IntPtr L, short v) => lua_pushinteger(L, v);
    public static void Push(IntPtr L, ushort v) => lua_pushinteger(L, v);
    public static void Push(IntPtr L, int v) => lua_pushinteger(L, v);
    public static void Push(IntPtr L, uint v) => lua_pushinteger(L, v);
    public static void Push(IntPtr L, long v) => lua_pushinteger(L, v);
    public static void Push(IntPtr L, ulong v) => lua_pushinteger(L, unchecked((long)v));
    public static void Push(IntPtr L, char v) => lua_pushinteger(L, v);
    public static void Push(IntPtr L, float v) => lua_pushnumber(L, v);
    public static void Push(IntPtr L, double v) => lua_pushnumber(L, v);
    public static void Push(IntPtr L, decimal v) => lua_pushnumber(L, (double)v);
    public static void Push(IntPtr L, string? v) { if (v == null) lua_pushnil(L); else PushString(L, v); }
    public static void Push(IntPtr L, byte[]? v) { if (v == null) lua_pushnil(L); else PushBytes(L, v); }
    public static void Push(IntPtr L, LuaRef? v) { if (v == null) lua_pushnil(L); else v.Push(L); }
    public static void PushEnum<T>(IntPtr L, T v) where T : struct, Enum => lua_pushinteger(L, EnumToInt64(v));
    public static void PushAny(IntPtr L, object? v) => LuaEnv.From(L).PushAny(L, v);

    /// <summary>A reference object as userdata; null and destroyed engine objects become nil.</summary>
    public static void PushObject(IntPtr L, object? o)
    {
        if (o == null || IsDead(o)) { lua_pushnil(L); return; }
        LuaEnv.From(L).PushObjectCore(L, o);
    }

    public static void PushStruct<T>(IntPtr L, in T v) where T : unmanaged
    {
        int tag = LuaTypeTag<T>.Id;
        var env = LuaEnv.From(L);
        byte* p = (byte*)lua_newuserdatauv(L, (nuint)(8 + sizeof(T)), 0);
        *(int*)p = LuaEnv.Magic;
        *(int*)(p + 4) = tag;
        *(T*)(p + 8) = v;
        lua_rawgeti(L, LUA_REGISTRYINDEX, env.StructMeta(tag));
        lua_setmetatable(L, -2);
    }

    public static void PushString(IntPtr L, string s)
    {
        // small strings encode on the stack; the bound is on the length, so the size cannot overflow
        if (s.Length <= 256)
        {
            int max = s.Length * 3;
            byte* buf = stackalloc byte[max == 0 ? 1 : max];
            int n = Encoding.UTF8.GetBytes(s, new Span<byte>(buf, max));
            lua_pushlstring(L, buf, (nuint)n);
            return;
        }
        if (s.Length <= int.MaxValue / 3)
        {
            int count = Encoding.UTF8.GetByteCount(s);
            byte[] rent = ArrayPool<byte>.Shared.Rent(count);
            try
            {
                Encoding.UTF8.GetBytes(s, rent);
                fixed (byte* p = rent) lua_pushlstring(L, p, (nuint)count);
            }
            finally { ArrayPool<byte>.Shared.Return(rent); }
            return;
        }
        PushHugeString(L, s);
    }

    // Over 715,827,882 characters the UTF-8 size may pass 2 GiB: encode in slices into native memory.
    static void PushHugeString(IntPtr L, string s)
    {
        nuint cap = (nuint)s.Length * 3;
        byte* buf = (byte*)NativeMemory.Alloc(cap);
        try
        {
            nuint written = 0;
            var rest = s.AsSpan();
            while (rest.Length > 0)
            {
                int take = Math.Min(rest.Length, 1 << 28);
                // a surrogate pair split by the slice waits for the next one
                var status = System.Text.Unicode.Utf8.FromUtf16(rest[..take], new Span<byte>(buf + written, take * 3),
                    out int read, out int bytes, true, take == rest.Length);
                if (status is not (OperationStatus.Done or OperationStatus.NeedMoreData) || read == 0)
                    throw new LuaValueException("string of " + s.Length.ToString(CultureInfo.InvariantCulture) + " characters could not be encoded for Lua");
                written += (nuint)bytes;
                rest = rest[read..];
            }
            lua_pushlstring(L, buf, written);
        }
        finally { NativeMemory.Free(buf); }
    }

    /// <summary>The largest string .NET can hold, in characters.</summary>
    const int MaxStringChars = 0x3FFFFFDF;

    /// <summary>True (with the reason) when the Lua string at idx cannot become a C# string (or byte array).</summary>
    internal static bool TooLong(IntPtr L, int idx, bool bytes, out string? why)
    {
        nuint len = lua_rawlen(L, idx);
        why = null;
        if (len <= MaxStringChars) return false;
        if (bytes ? len <= (nuint)Array.MaxLength : len <= int.MaxValue && CharCount(L, idx, (int)len) <= MaxStringChars) return false;
        why = "string of " + len.ToString(CultureInfo.InvariantCulture) + " bytes is too long for C#";
        return true;
    }

    static long CharCount(IntPtr L, int idx, int len)
    {
        nuint n;
        byte* p = lua_tolstring(L, idx, &n);
        return Encoding.UTF8.GetCharCount(p, len);
    }

    /// <summary>An error message as text; one too long for C# is described by its size.</summary>
    internal static string ReadMessage(IntPtr L, int idx) =>
        lua_type(L, idx) == LUA_TSTRING && TooLong(L, idx, false, out string? why) ? "(error message: " + why + ")" : ReadString(L, idx);

    /// <summary>The Lua string at idx as a C# string; false when C# cannot hold it.</summary>
    public static bool TryReadString(IntPtr L, int idx, out string? v)
    {
        if (lua_rawlen(L, idx) > MaxStringChars && TooLong(L, idx, false, out _)) { v = null; return false; }
        v = ReadString(L, idx);
        return true;
    }

    /// <summary>Bytes as a Lua string, 8-bit clean, one copy.</summary>
    public static void PushBytes(IntPtr L, byte[] b)
    {
        fixed (byte* p = b) lua_pushlstring(L, p == null ? (byte*)&p : p, (nuint)b.Length);
    }

    public static string ReadString(IntPtr L, int idx)
    {
        nuint len;
        byte* p = lua_tolstring(L, idx, &len);
        if (p == null) return "";
        // never cut: a string C# cannot hold is an error the caller reports
        if (len > MaxStringChars && TooLong(L, idx, false, out string? why)) throw new LuaValueException(why!);
        return Encoding.UTF8.GetString(p, (int)len);
    }

    // ---- conversions of already-read values ----

    /// <summary>The Lua type name of a value read with <see cref="LuaEnv.ToObject"/>.</summary>
    internal static string LuaTypeOf(object v) => v switch
    {
        bool => "boolean",
        long => "integer",
        double => "number",
        string => "string",
        LuaTable => "table",
        LuaFunction => "function",
        _ => v.GetType().Name,
    };

    // ---- tables inside tables ----

    enum Shape { None, Sequence, Pairs, Map, Tuple }

    static readonly Type[] SequenceTypes = [typeof(List<>), typeof(IList<>), typeof(ICollection<>), typeof(IReadOnlyList<>), typeof(IReadOnlyCollection<>), typeof(IEnumerable<>)];
    static readonly Type[] MapTypes = [typeof(Dictionary<,>), typeof(IDictionary<,>), typeof(IReadOnlyDictionary<,>)];

    /// <summary>What a table becomes for <paramref name="target"/>, as parameters take tables: an array or list of
    /// its sequence part (of its entries when the elements are key-value pairs), a dictionary of its entries, a
    /// tuple of its fields in order. The parts are the element type, key and value types, or field types.</summary>
    static Shape ShapeOf(Type target, out Type[] parts)
    {
        parts = Type.EmptyTypes;
        Type? element = null;
        if (target.IsArray) { if (target.GetArrayRank() == 1 && target != typeof(byte[])) element = target.GetElementType(); }
        else if (target.IsGenericType)
        {
            var def = target.GetGenericTypeDefinition();
            var args = target.GetGenericArguments();
            if (Array.IndexOf(SequenceTypes, def) >= 0) element = args[0];
            else if (Array.IndexOf(MapTypes, def) >= 0) { parts = args; return Shape.Map; }
            else if (target.IsValueType && target.FullName!.StartsWith("System.ValueTuple`", StringComparison.Ordinal) && args.Length <= 7) { parts = args; return Shape.Tuple; }
        }
        if (element == null) return Shape.None;
        if (element.IsGenericType && element.GetGenericTypeDefinition() == typeof(KeyValuePair<,>)) { parts = element.GetGenericArguments(); return Shape.Pairs; }
        parts = [element];
        return Shape.Sequence;
    }

    // a Lua reference read for a conversion and not kept by its result
    static void Drop(object? read, object? kept)
    {
        if (read is LuaRef r && !ReferenceEquals(read, kept)) r.Dispose();
    }

    static void DropAll(List<object?> read) { foreach (var x in read) (x as LuaRef)?.Dispose(); }

    static void DropAll(List<KeyValuePair<object, object?>> read) { foreach (var (k, v) in read) { (k as LuaRef)?.Dispose(); (v as LuaRef)?.Dispose(); } }

    // a table with entries but no sequence part
    static bool HasKeys(LuaTable t)
    {
        var entries = t.Pairs();
        DropAll(entries);
        return entries.Count > 0;
    }

    /// <summary>A table as the collection or tuple <paramref name="target"/> (see <see cref="ShapeOf"/>), each part
    /// converted as a single value; false when the target is none of those or a part does not convert.</summary>
    static bool TryFromTable(LuaTable t, Type target, out object? result)
    {
        result = null;
        var shape = ShapeOf(target, out var parts);
        if (shape is Shape.Sequence or Shape.Tuple)
        {
            var items = t.ToList();
            if (shape == Shape.Tuple ? items.Count != parts.Length : items.Count == 0 && HasKeys(t))
            {
                DropAll(items);
                return false;
            }
            var values = new object?[items.Count];
            for (int k = 0; k < items.Count; k++)
                if (!TryConvert(items[k], shape == Shape.Tuple ? parts[k] : parts[0], out values[k])) { DropAll(items); return false; }
            for (int k = 0; k < items.Count; k++) Drop(items[k], values[k]);
            if (shape == Shape.Tuple) result = Activator.CreateInstance(target, values);
            else if (target.IsArray)
            {
                var a = Array.CreateInstance(parts[0], values.Length);
                for (int k = 0; k < values.Length; k++) a.SetValue(values[k], k);
                result = a;
            }
            else
            {
                var list = (System.Collections.IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(parts[0]))!;
                foreach (var x in values) list.Add(x);
                result = list;
            }
            return true;
        }
        if (shape is Shape.Pairs or Shape.Map)
        {
            var entries = t.Pairs();
            var pairType = typeof(KeyValuePair<,>).MakeGenericType(parts);
            var map = shape == Shape.Map ? (System.Collections.IDictionary)Activator.CreateInstance(typeof(Dictionary<,>).MakeGenericType(parts))! : null;
            var pairs = shape == Shape.Pairs ? Array.CreateInstance(pairType, entries.Count) : null;
            for (int k = 0; k < entries.Count; k++)
            {
                var (key, value) = entries[k];
                if (!TryConvert(key, parts[0], out object? ck) || ck == null || !TryConvert(value, parts[1], out object? cv))
                {
                    DropAll(entries);
                    return false;
                }
                Drop(key, ck);
                Drop(value, cv);
                if (map != null) map[ck] = cv;
                else pairs!.SetValue(Activator.CreateInstance(pairType, ck, cv), k);
            }
            result = map ?? (target.IsArray ? pairs : Activator.CreateInstance(typeof(List<>).MakeGenericType(pairType), pairs));
            return true;
        }
        return false;
    }

    /// <summary>Why a table does not convert to <paramref name="target"/>: the deepest part at fault with its place
    /// ("Int32 expected at element #2 of key 'a', got string"); null when no part is at fault.</summary>
    static string? FaultIn(LuaTable t, Type target)
    {
        var f = PartFault(t, target);
        if (f is not var (expected, where, got)) return null;
        return where.Length == 0 ? $"{expected} expected, got {got}" : $"{expected} expected {where}, got {got}";
    }

    static (string Expected, string Where, string Got)? PartFault(LuaTable t, Type target)
    {
        var shape = ShapeOf(target, out var parts);
        // the parts read here are all let go below, whatever converts
        (string, string, string)? Of(object? part, Type type, string where)
        {
            if (TryConvert(part, type, out _)) return null;
            if (part is LuaTable inner && PartFault(inner, type) is { } f) return (f.Expected, f.Where.Length == 0 ? where : f.Where + " of " + where[3..], f.Got);
            return (TypeLabel(type), where, part == null ? "nil" : LuaTypeOf(part));
        }
        if (shape is Shape.Sequence or Shape.Tuple)
        {
            var items = t.ToList();
            try
            {
                if (shape == Shape.Sequence && items.Count == 0 && HasKeys(t)) return ("sequence", "", "table with keys only");
                if (shape == Shape.Tuple && items.Count != parts.Length) return null;
                for (int k = 0; k < items.Count; k++)
                    if (Of(items[k], shape == Shape.Tuple ? parts[k] : parts[0], (shape == Shape.Tuple ? "at field #" : "at element #") + (k + 1).ToString(CultureInfo.InvariantCulture)) is { } f)
                        return f;
            }
            finally { DropAll(items); }
        }
        else if (shape is Shape.Pairs or Shape.Map)
        {
            var entries = t.Pairs();
            try
            {
                foreach (var (key, value) in entries)
                {
                    if (!TryConvert(key, parts[0], out object? ck) || ck == null) return (TypeLabel(parts[0]), "as key", LuaTypeOf(key));
                    string text = key is string or long or double ? Convert.ToString(key, CultureInfo.InvariantCulture)! : LuaTypeOf(key);
                    if (Of(value, parts[1], "at key '" + Clip(text) + "'") is { } f) return f;
                }
            }
            finally { DropAll(entries); }
        }
        return null;
    }

    /// <summary>A type as messages name it: "Int32", "List<Int32>", "Int32[]", "(String, Int32)".</summary>
    static string TypeLabel(Type t)
    {
        if (t.IsArray) return TypeLabel(t.GetElementType()!) + "[]";
        if (!t.IsGenericType) return t.Name;
        var args = string.Join(", ", t.GetGenericArguments().Select(TypeLabel));
        if (Nullable.GetUnderlyingType(t) != null) return args + "?";
        if (t.FullName?.StartsWith("System.ValueTuple`", StringComparison.Ordinal) == true) return "(" + args + ")";
        return t.Name[..t.Name.IndexOf('`', StringComparison.Ordinal)] + "<" + args + ">";
    }

    public static T? ConvertTo<T>(object? v) => TryConvert(v, typeof(T), out object? r) && r is T t ? t : default;

    public static bool TryConvert(object? v, Type type, out object? result)
    {
        result = null;
        if (v == null) return !type.IsValueType || Nullable.GetUnderlyingType(type) != null;
        if (type.IsInstanceOfType(v)) { result = v; return true; }
        var target = Nullable.GetUnderlyingType(type) ?? type;
        try
        {
            if (target.IsEnum)
            {
                // as for enum parameters: a plain enum takes only the values it defines
                bool flags = target.IsDefined(typeof(FlagsAttribute), false);
                if (v is long or double)
                {
                    if (v is double dv && !double.IsInteger(dv)) return false;
                    long n = Convert.ToInt64(v, CultureInfo.InvariantCulture);
                    var ev = Enum.ToObject(target, n);
                    if (EnumToInt64((Enum)ev) != n || (!flags && !Enum.IsDefined(target, ev))) return false;
                    result = ev;
                    return true;
                }
                if (v is string s && Enum.TryParse(target, s, out var e) && (flags || Enum.IsDefined(target, e!))) { result = e; return true; }
                return false;
            }
            if (v is long or double && (target.IsPrimitive || target == typeof(decimal)))
            {
                if (v is double d && target != typeof(double) && target != typeof(float) && target != typeof(decimal) && Math.Floor(d) != d) return false;
                result = Convert.ChangeType(v, target, CultureInfo.InvariantCulture);
                // as for float parameters: a finite number beyond float's range is refused
                return result is not float f || float.IsFinite(f) || !double.IsFinite(Convert.ToDouble(v, CultureInfo.InvariantCulture));
            }
            if (target == typeof(string) && v is long or double)
            {
                result = Convert.ToString(v, CultureInfo.InvariantCulture);
                return true;
            }
            // collections and tuples inside collections, part by part: {'UI', 5} for (string name, int id)
            if (v is LuaTable t) return TryFromTable(t, target, out result);
        }
        catch (OverflowException) { }
        return false;
    }
}
