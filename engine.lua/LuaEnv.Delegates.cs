using System.Collections;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static Engine.Lua.LuaApi;

namespace Engine.Lua;

public sealed unsafe partial class LuaEnv
{
    // every delegate made from a Lua function, of any environment: the engine asks which thread may run it
    static readonly ConditionalWeakTable<Delegate, LuaFunction> s_scriptDelegates = new();

    // handlers that scripts added to C# events (obj.Ev:Add(fn)), removed again when the environment closes
    readonly ConditionalWeakTable<object, List<(LuaEventSlot slot, LuaFunction fn)>> instanceHandlers = new();
    readonly List<(LuaEventSlot slot, LuaFunction fn)> staticHandlers = [];

#pragma warning disable CA2255 // the engine must know script delegates before the first log line of any thread
    [ModuleInitializer]
    internal static void InstallThreadCheck()
    {
        MainThread.IsThreadBound = IsForeignCall;
        Handlers.Describe = DescribeHandler;
    }
#pragma warning restore CA2255

    /// <summary>True when the delegate was made from a Lua function of this environment (a host that
    /// closes the environment uses it to cut such callbacks off the objects that outlive it).</summary>
    public bool OwnsDelegate(Delegate d) => delegateFunctions.TryGetValue(d, out _);

    /// <summary>True when the delegate, or a delegate its closure holds (a wrapper such as
    /// <c>() => callback(go)</c>), was made from a Lua function of this environment.</summary>
    public bool MadeFrom(Delegate d) => MadeFrom(d, 3);

    bool MadeFrom(Delegate d, int depth)
    {
        foreach (var one in d.GetInvocationList())
        {
            if (OwnsDelegate(one)) return true;
            if (depth == 0 || one.Target is not { } target || target is Delegate) continue;
            var type = target.GetType();
            // closures and small holder objects only: a component's fields are its own business
            if (!type.IsDefined(typeof(CompilerGeneratedAttribute), false)) continue;
            foreach (var field in type.GetFields(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic))
            {
                if (!typeof(Delegate).IsAssignableFrom(field.FieldType)) continue;
                if (field.GetValue(target) is Delegate inner && MadeFrom(inner, depth - 1)) return true;
            }
        }
        return false;
    }

    /// <summary>True when running the delegate here would enter a Lua state from a thread that does not own
    /// it (a delegate made from a Lua function, called off its environment's thread).</summary>
    public static bool IsForeignCall(Delegate d) =>
        s_scriptDelegates.TryGetValue(d, out var fn) && !fn.Env.IsDisposed && Environment.CurrentManagedThreadId != fn.Env.ownerThread;

    /// <summary>For logs of failing event handlers: "Lua function (function at SOURCE:LINE)" for a delegate made
    /// from a Lua function, also when a C# closure wraps it; null for other delegates.</summary>
    internal static string? DescribeHandler(Delegate d) => DescribeHandler(d, 2);

    static string? DescribeHandler(Delegate d, int depth)
    {
        if (s_scriptDelegates.TryGetValue(d, out var fn))
        {
            var env = fn.Env;
            string where = env.IsDisposed ? fn.ClosedWhere ?? ""
                : Environment.CurrentManagedThreadId == env.ownerThread ? LuaRt.FunctionWhere(env.L, fn) : "";
            return "Lua function" + where;
        }
        if (depth == 0 || d.Target is not { } target || !target.GetType().IsDefined(typeof(CompilerGeneratedAttribute), false)) return null;
        foreach (var field in target.GetType().GetFields(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic))
            if (field.GetValue(target) is Delegate inner && DescribeHandler(inner, depth - 1) is { } found) return found;
        return null;
    }

    internal void NoteDelegate(Delegate d, LuaFunction fn)
    {
        delegateFunctions.AddOrUpdate(d, fn);
        s_scriptDelegates.AddOrUpdate(d, fn);
    }

    /// <summary>Remembers (or forgets) a handler that a script added to (removed from) a C# event.</summary>
    internal void NoteEventHandler(LuaEventSlot slot, IntPtr L, int idx, bool added)
    {
        var list = slot.Target is { } owner ? instanceHandlers.GetOrCreateValue(owner) : staticHandlers;
        if (added)
        {
            list.Add((slot, new LuaFunction(this, RefAt(L, idx))));
            return;
        }
        for (int i = list.Count - 1; i >= 0; i--)
        {
            if (list[i].slot.Name != slot.Name) continue;
            list[i].fn.Push(L);
            bool same = lua_rawequal(L, -1, idx) != 0;
            lua_pop(L, 1);
            if (!same) continue;
            list[i].fn.Dispose();
            list.RemoveAt(i);
            return;
        }
    }

    /// <summary>Number of script handlers on C# events that closing will remove (tests).</summary>
    internal int EventHandlerCount
    {
        get
        {
            int n = staticHandlers.Count;
            foreach (var kv in (IEnumerable<KeyValuePair<object, List<(LuaEventSlot, LuaFunction)>>>)instanceHandlers) n += kv.Value.Count;
            return n;
        }
    }

    // Before the state closes: a handler left on an event that outlives the environment would call into a
    // closed state at every raise (a log handler at every log line).
    void RemoveEventHandlers()
    {
        var all = new List<(LuaEventSlot slot, LuaFunction fn)>(staticHandlers);
        foreach (var kv in (IEnumerable<KeyValuePair<object, List<(LuaEventSlot, LuaFunction)>>>)instanceHandlers) all.AddRange(kv.Value);
        staticHandlers.Clear();
        instanceHandlers.Clear();
        foreach (var (slot, fn) in all)
        {
            int top = lua_gettop(L);
            try
            {
                fn.Push(L);
                slot.Remove(L, top + 1);
            }
            catch (Exception e)
            {
                Debug.LogWarning($"removing a script handler from '{slot.Name}' failed: {e.Message}");
            }
            finally { lua_settop(L, top); }
        }
    }

    // Before the state closes: a delegate that outlives it names its function in the one warning it gives.
    void NoteDelegateSources()
    {
        foreach (var kv in (IEnumerable<KeyValuePair<Delegate, LuaFunction>>)delegateFunctions)
        {
            int top = lua_gettop(L);
            try { kv.Value.ClosedWhere = LuaRt.FunctionWhere(L, kv.Value); }
            catch (Exception) { kv.Value.ClosedWhere = ""; }
            finally { lua_settop(L, top); }
        }
    }

    /// <summary>True while a call into this state runs (a script, or C# code a script called): closing the
    /// state then would free the stack that the call returns into.</summary>
    public bool InCall
    {
        get
        {
            if (IsDisposed) return false;
            byte* ar = stackalloc byte[LuaDebugSize];
            return lua_getstack(L, 0, ar) != 0;
        }
    }

    /// <summary>The refusal of a call from a thread that does not own the state; logged, since the caller
    /// (an event raised on a worker) may swallow it.</summary>
    Exception ForeignThread()
    {
        string msg = "a Lua environment is used only on the thread that created it (thread "
            + ownerThread.ToString(System.Globalization.CultureInfo.InvariantCulture) + "); refused a call from thread "
            + Environment.CurrentManagedThreadId.ToString(System.Globalization.CultureInfo.InvariantCulture);
        Debug.LogError(msg);
        return new InvalidOperationException(msg);
    }
}
