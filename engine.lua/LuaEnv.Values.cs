using System.Runtime.InteropServices;
using static Engine.Lua.LuaApi;

namespace Engine.Lua;

public sealed unsafe partial class LuaEnv
{
    internal const int Magic = 0x4C554442;
    internal const int TagObject = -1;

    /// <summary>Reads any Lua value as a C# value: nil null, booleans, integers as long, floats as double,
    /// strings, tables as <see cref="LuaTable"/>, functions as <see cref="LuaFunction"/>, userdata as the object.</summary>
    public object? ToObject(IntPtr L, int idx)
    {
        switch (lua_type(L, idx))
        {
            case LUA_TBOOLEAN: return lua_toboolean(L, idx) != 0;
            case LUA_TNUMBER:
                if (lua_isinteger(L, idx) != 0) return lua_tointegerx(L, idx, null);
                return lua_tonumberx(L, idx, null);
            case LUA_TSTRING: return LuaRt.ReadString(L, idx);
            case LUA_TTABLE: return new LuaTable(this, RefAt(L, idx));
            case LUA_TFUNCTION: return new LuaFunction(this, RefAt(L, idx));
            case LUA_TUSERDATA: return LuaRt.ReadObject(L, idx);
            case LUA_TLIGHTUSERDATA: return (IntPtr)lua_touserdata(L, idx);
            default: return null;
        }
    }

    /// <summary>The error of a failed protected call (error value on top) as an exception; the stack goes back
    /// to <paramref name="top"/>. A non-string error value travels in <see cref="LuaException.Value"/>.</summary>
    internal LuaException PopException(int top)
    {
        var L = this.L;
        int t = lua_type(L, -1);
        if (t == LUA_TSTRING || t == LUA_TNIL || refTrace == 0) return new LuaException(PopError(top)) { RaisedInLua = t == LUA_TSTRING };
        lua_rawgeti(L, LUA_REGISTRYINDEX, refTrace);
        lua_rawgeti(L, -1, 1);
        string message = lua_type(L, -1) == LUA_TSTRING ? LuaRt.ReadMessage(L, -1) : ErrorText(L, -3);
        lua_pop(L, 1);
        lua_pushnil(L);
        lua_rawseti(L, -2, 1);
        lua_pop(L, 1);
        object? value = ToObject(L, -1);
        lua_settop(L, top);
        return new LuaException(message, value);
    }

    internal int RefAt(IntPtr L, int idx)
    {
        lua_pushvalue(L, idx);
        return luaL_ref(L, LUA_REGISTRYINDEX);
    }

    /// <summary>Pushes any C# value by its runtime type.</summary>
    public void PushAny(IntPtr L, object? v)
    {
        switch (v)
        {
            case null: lua_pushnil(L); return;
            case bool b: lua_pushboolean(L, b ? 1 : 0); return;
            case int i: lua_pushinteger(L, i); return;
            case long l: lua_pushinteger(L, l); return;
            case double d: lua_pushnumber(L, d); return;
            case float f: lua_pushnumber(L, f); return;
            case string s: LuaRt.PushString(L, s); return;
            case byte[] bytes: LuaRt.PushBytes(L, bytes); return;
            case LuaRef r: r.Push(L); return;
            case short or ushort or byte or sbyte or uint or char: lua_pushinteger(L, Convert.ToInt64(v, System.Globalization.CultureInfo.InvariantCulture)); return;
            case ulong ul: lua_pushinteger(L, unchecked((long)ul)); return;
            case decimal m: lua_pushnumber(L, (double)m); return;
            case Enum e: lua_pushinteger(L, LuaRt.EnumToInt64(e)); return;
            case Delegate dg when delegateFunctions.TryGetValue(dg, out var fn): fn.Push(L); return;
        }
        var t = v.GetType();
        if (t.IsValueType)
        {
            var info = LuaTypes.StructByType(t);
            if (info != null) { info.Push(L, v); return; }
        }
        if (LuaRt.IsDead(v)) { lua_pushnil(L); return; }
        PushObjectCore(L, v);
    }

    /// <summary>Pushes a reference object as userdata; the same object gives the same userdata while Lua holds it.</summary>
    internal void PushObjectCore(IntPtr L, object o)
    {
        bool boxed = o.GetType().IsValueType;
        if (!boxed && handles.TryGetValue(o, out IntPtr h))
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, refObjCache);
            if (lua_rawgetp(L, -1, (void*)h) == LUA_TUSERDATA)
            {
                lua_rotate(L, -2, 1);
                lua_pop(L, 1);
                return;
            }
            lua_pop(L, 2);
        }
        h = GCHandle.ToIntPtr(GCHandle.Alloc(o));
        byte* p = (byte*)lua_newuserdatauv(L, 16, 0);
        *(int*)p = Magic;
        *(int*)(p + 4) = TagObject;
        *(IntPtr*)(p + 8) = h;
        lua_rawgeti(L, LUA_REGISTRYINDEX, MetaFor(o.GetType()));
        lua_setmetatable(L, -2);
        if (!boxed)
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, refObjCache);
            lua_pushvalue(L, -2);
            lua_rawsetp(L, -2, (void*)h);
            lua_pop(L, 1);
            handles[o] = h;
        }
    }

    /// <summary>Number of C# objects that Lua currently holds as userdata.</summary>
    public int ObjectCount => handles.Count;

    /// <summary>The delegate of type <typeparamref name="D"/> for the Lua function at <paramref name="idx"/>:
    /// the same function gives the same delegate while it lives, so removing a handler works.</summary>
    internal D GetDelegate<D>(IntPtr L, int idx, Func<LuaFunction, D> factory) where D : Delegate
    {
        idx = lua_absindex(L, idx);
        lua_rawgeti(L, LUA_REGISTRYINDEX, refFnIds);
        lua_pushvalue(L, idx);
        long id;
        if (lua_rawget(L, -2) == LUA_TNUMBER) id = lua_tointegerx(L, -1, null);
        else
        {
            id = ++nextFnId;
            lua_pushvalue(L, idx);
            lua_pushinteger(L, id);
            lua_rawset(L, -4);
        }
        lua_pop(L, 2);
        var key = (id, typeof(D));
        if (delegates.TryGetValue(key, out var wr) && wr.TryGetTarget(out var existing)) return (D)existing;
        var fn = new LuaFunction(this, RefAt(L, idx));
        var d = factory(fn);
        delegates[key] = new WeakReference<Delegate>(d);
        NoteDelegate(d, fn);
        return d;
    }
}
