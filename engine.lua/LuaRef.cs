using static Engine.Lua.LuaApi;

namespace Engine.Lua;

/// <summary>A Lua value held by C# through the registry. Dispose releases it at once on the Lua thread;
/// a reference dropped without Dispose is released by the next <see cref="LuaEnv.Tick"/>.</summary>
public abstract class LuaRef : IDisposable
{
    int reference;

    private protected LuaRef(LuaEnv env, int reference)
    {
        Env = env;
        this.reference = reference;
    }

    public LuaEnv Env { get; }

    internal int Reference => reference;

    internal void Push(IntPtr L)
    {
        if (reference <= 0) lua_pushnil(L);
        else lua_rawgeti(L, LUA_REGISTRYINDEX, reference);
    }

    public bool IsDisposed => reference <= 0 || Env.IsDisposed;

    public void Dispose()
    {
        int r = Interlocked.Exchange(ref reference, 0);
        if (r > 0) Env.Release(r);
        GC.SuppressFinalize(this);
    }

    // Never touches Lua from the finalizer thread: the reference waits for the next tick.
    ~LuaRef()
    {
        int r = Interlocked.Exchange(ref reference, 0);
        if (r > 0) Env.QueueRelease(r);
    }

    private protected IntPtr State
    {
        get
        {
            if (IsDisposed) throw new ObjectDisposedException(GetType().Name);
            Env.CheckThread();
            return Env.L;
        }
    }

    /// <summary>True when both refer to the same Lua value.</summary>
    public bool RawEquals(LuaRef other)
    {
        var L = State;
        Push(L);
        other.Push(L);
        bool eq = lua_rawequal(L, -1, -2) != 0;
        lua_pop(L, 2);
        return eq;
    }
}
