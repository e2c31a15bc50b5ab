using static Engine.Lua.LuaApi;

namespace Engine.Lua;

/// <summary>A Lua table held by C#. Indexed access honours metamethods and runs protected; Raw* access
/// does not run any.</summary>
public sealed class LuaTable : LuaRef
{
    internal LuaTable(LuaEnv env, int reference) : base(env, reference) { }

    public object? this[object key]
    {
        get => Get(key);
        set => Set(key, value);
    }

    /// <summary>t[key], with metamethods.</summary>
    public object? Get(object key)
    {
        var L = State;
        int top = lua_gettop(L);
        PushGet(L, top, key);
        object? v = Env.ToObject(L, -1);
        lua_settop(L, top);
        return v;
    }

    // Leaves t[key] on top (stack: handler, value).
    void PushGet(IntPtr L, int top, object key)
    {
        lua_rawgeti(L, LUA_REGISTRYINDEX, Env.refHandler);
        lua_rawgeti(L, LUA_REGISTRYINDEX, Env.refGet);
        Push(L);
        Env.PushAny(L, key);
        if (lua_pcall(L, 2, 1, top + 1) != LUA_OK) throw Env.PopException(top);
    }

    /// <summary>t[key] = value, with metamethods.</summary>
    public void Set(object key, object? value)
    {
        var L = State;
        int top = lua_gettop(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, Env.refHandler);
        lua_rawgeti(L, LUA_REGISTRYINDEX, Env.refSet);
        Push(L);
        Env.PushAny(L, key);
        Env.PushAny(L, value);
        if (lua_pcall(L, 3, 0, top + 1) != LUA_OK) throw Env.PopException(top);
        lua_settop(L, top);
    }

    /// <summary>t[key] as <typeparamref name="T"/>; nil gives the default, a value that does not convert throws
    /// <see cref="LuaException"/> (never a silent default).</summary>
    public T? Get<T>(object key)
    {
        var v = Get(key);
        if (v == null) return default;
        if (LuaRt.TryConvert(v, typeof(T), out object? r) && r is T t) return t;
        (v as LuaRef)?.Dispose();
        throw new LuaException($"value at key '{LuaRt.Clip(Convert.ToString(key, System.Globalization.CultureInfo.InvariantCulture) ?? "")}' is {LuaRt.LuaTypeOf(v)}, not {typeof(T).Name}");
    }

    /// <summary>The function stored under <paramref name="key"/>, or null when the value is not a function.</summary>
    public LuaFunction? GetFunction(object key)
    {
        var v = Get(key);
        if (v is LuaFunction f) return f;
        (v as LuaRef)?.Dispose();
        return null;
    }

    /// <summary>The table stored under <paramref name="key"/>, or null when the value is not a table.</summary>
    public LuaTable? GetTable(object key)
    {
        var v = Get(key);
        if (v is LuaTable t) return t;
        (v as LuaRef)?.Dispose();
        return null;
    }

    public object? RawGet(object key)
    {
        var L = State;
        Push(L);
        Env.PushAny(L, key);
        lua_rawget(L, -2);
        var v = Env.ToObject(L, -1);
        lua_pop(L, 2);
        return v;
    }

    public void RawSet(object key, object? value)
    {
        var L = State;
        Push(L);
        Env.PushAny(L, key);
        Env.PushAny(L, value);
        lua_rawset(L, -3);
        lua_pop(L, 1);
    }

    /// <summary>The raw length (#t without metamethods).</summary>
    public int Length
    {
        get
        {
            var L = State;
            Push(L);
            int n = (int)lua_rawlen(L, -1);
            lua_pop(L, 1);
            return n;
        }
    }

    /// <summary>Every key and value, raw (no __pairs), in Lua's iteration order.</summary>
    public List<KeyValuePair<object, object?>> Pairs()
    {
        var L = State;
        var list = new List<KeyValuePair<object, object?>>();
        int top = lua_gettop(L);
        Push(L);
        lua_pushnil(L);
        while (lua_next(L, top + 1) != 0)
        {
            var k = Env.ToObject(L, -2);
            var v = Env.ToObject(L, -1);
            if (k != null) list.Add(new(k, v));
            lua_pop(L, 1);
        }
        lua_settop(L, top);
        return list;
    }

    /// <summary>Entries whose key and value both read as strings (numbers included), as text.</summary>
    public Dictionary<string, string> ToStringDictionary()
    {
        var L = State;
        var d = new Dictionary<string, string>(StringComparer.Ordinal);
        int top = lua_gettop(L);
        Push(L);
        lua_pushnil(L);
        while (lua_next(L, top + 1) != 0)
        {
            int kt = lua_type(L, -2), vt = lua_type(L, -1);
            if ((kt == LUA_TSTRING || kt == LUA_TNUMBER) && (vt == LUA_TSTRING || vt == LUA_TNUMBER))
            {
                // convert copies so lua_next keeps its key
                lua_pushvalue(L, -2);
                string k = LuaRt.ReadString(L, -1);
                lua_pushvalue(L, -2);
                string v = LuaRt.ReadString(L, -1);
                lua_pop(L, 2);
                d[k] = v;
            }
            lua_pop(L, 1);
        }
        lua_settop(L, top);
        return d;
    }

    /// <summary>The sequence part t[1..#t], raw.</summary>
    public List<object?> ToList()
    {
        var L = State;
        var list = new List<object?>();
        Push(L);
        int n = (int)lua_rawlen(L, -1);
        for (int i = 1; i <= n; i++)
        {
            lua_rawgeti(L, -1, i);
            list.Add(Env.ToObject(L, -1));
            lua_pop(L, 1);
        }
        lua_pop(L, 1);
        return list;
    }

    public void SetMetatable(LuaTable? mt)
    {
        var L = State;
        Push(L);
        if (mt == null) lua_pushnil(L); else mt.Push(L);
        lua_setmetatable(L, -2);
        lua_pop(L, 1);
    }

    /// <summary>This table as an implementation of the exported interface <typeparamref name="T"/>: each call
    /// runs the table's function of the same name with the table as first argument.</summary>
    public T Cast<T>() where T : class
    {
        var f = LuaTypes.ProxyFor(typeof(T)) ?? throw new InvalidOperationException(typeof(T).Name + " is not an exported interface");
        return (T)f(this);
    }

    /// <summary>For generated interface proxies: pushes the handler, t[name] and t; throws
    /// "no such function NAME" when t[name] is not a function.</summary>
    public int BeginMethodCall(string name)
    {
        var L = State;
        int top = lua_gettop(L);
        lua_checkstack(L, 24);
        PushGet(L, top, name);
        if (lua_type(L, -1) != LUA_TFUNCTION)
        {
            lua_settop(L, top);
            throw new LuaException("no such function " + name);
        }
        Push(L);
        return top;
    }

    int warnedClosed;

    /// <summary>An interface proxy over this table was called after its environment closed (kept past a restart):
    /// it does nothing (returns the default) and says so once per table.</summary>
    public void CalledAfterClose(string implemented)
    {
        if (Interlocked.Exchange(ref warnedClosed, 1) == 0)
            Debug.LogWarning($"Lua table implementing '{implemented}' was called after its Lua environment closed; it does nothing now");
    }

    /// <summary>Calls after <see cref="BeginMethodCall"/> with <paramref name="nargs"/> arguments after the table.</summary>
    public void EndMethodCall(int top, int nargs, int nresults)
    {
        var L = Env.L;
        if (lua_pcall(L, nargs + 1, nresults, top + 1) != LUA_OK)
            throw Env.PopException(top);
    }

    /// <summary>Calls t:name(args...) and returns every result.</summary>
    public object?[] CallMethod(string name, params object?[] args)
    {
        var L = State;
        int top = BeginMethodCall(name);
        foreach (var a in args) Env.PushAny(L, a);
        EndMethodCall(top, args.Length, LUA_MULTRET);
        return Env.PopResults(L, top);
    }
}
