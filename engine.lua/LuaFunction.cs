using static Engine.Lua.LuaApi;

namespace Engine.Lua;

/// <summary>A Lua function held by C#. Calls run protected; a Lua error becomes a <see cref="LuaException"/>
/// carrying the Lua traceback.</summary>
public sealed class LuaFunction : LuaRef
{
    internal LuaFunction(LuaEnv env, int reference) : base(env, reference) { }

    // where the function was defined, noted when its environment closes (the state cannot tell it later)
    internal string? ClosedWhere;
    int warnedClosed;

    /// <summary>A delegate made from this function was called after its environment closed: it does nothing
    /// (returns the default of its result type) and says so once per delegate, not at every call.</summary>
    public void CalledAfterClose(string callback)
    {
        if (Interlocked.Exchange(ref warnedClosed, 1) == 0)
            Debug.LogWarning($"Lua callback '{callback}'{ClosedWhere} was called after its Lua environment closed; it does nothing now");
    }

    /// <summary>Pushes the error handler and the function; returns the base index for <see cref="EndCall"/>.
    /// Push the arguments after it.</summary>
    public int BeginCall()
    {
        var L = State;
        int top = lua_gettop(L);
        lua_checkstack(L, 24);
        lua_rawgeti(L, LUA_REGISTRYINDEX, Env.refHandler);
        Push(L);
        return top;
    }

    /// <summary>Calls with the arguments pushed since <see cref="BeginCall"/>; results sit at top + 2 onwards.
    /// The caller resets the stack to <paramref name="top"/> after reading them.</summary>
    public void EndCall(int top, int nargs, int nresults)
    {
        var L = Env.L;
        if (lua_pcall(L, nargs, nresults, top + 1) != LUA_OK)
            throw Env.PopException(top);
    }

    public void Call()
    {
        int top = BeginCall();
        EndCall(top, 0, 0);
        lua_settop(Env.L, top);
    }

    public void Call(double a, double b)
    {
        var L = Env.L;
        int top = BeginCall();
        lua_pushnumber(L, a);
        lua_pushnumber(L, b);
        EndCall(top, 2, 0);
        lua_settop(L, top);
    }

    public void Call(double a)
    {
        var L = Env.L;
        int top = BeginCall();
        lua_pushnumber(L, a);
        EndCall(top, 1, 0);
        lua_settop(L, top);
    }

    public void Call(LuaTable self)
    {
        var L = Env.L;
        int top = BeginCall();
        self.Push(L);
        EndCall(top, 1, 0);
        lua_settop(L, top);
    }

    /// <summary>Calls with any arguments and returns every result.</summary>
    public object?[] Invoke(params object?[] args)
    {
        var L = Env.L;
        int top = BeginCall();
        lua_checkstack(L, args.Length + 4);
        foreach (var a in args) Env.PushAny(L, a);
        EndCall(top, args.Length, LUA_MULTRET);
        return Env.PopResults(L, top);
    }
}
