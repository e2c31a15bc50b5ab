using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using static Engine.Lua.LuaApi;

namespace Engine.Lua;

/// <summary>One Lua 5.4 state with the exported types bound. Use it on one thread (the main thread): every
/// reference that C# gives up is queued and released by <see cref="Tick"/> on that thread.</summary>
public sealed unsafe partial class LuaEnv : IDisposable
{
    /// <summary>Sentinel that bound C functions return first to report an error to their Lua wrapper.</summary>
    internal static readonly void* E = NativeMemory.Alloc(1);

    public IntPtr L { get; private set; }
    GCHandle self;
    readonly int ownerThread;
    readonly ConcurrentQueue<int> releaseQueue = new();

    internal int refWrap, refInstance, refClass, refEnum, refHandler, refGet, refSet, refTrace;
    internal int refObjCache, refFnIds, refClassTypes, refGc, refObjectMeta, refListMeta, refDictMeta, refEventMeta, refValueMeta, refPairsNext;
    internal int[] structMeta = new int[16];

    internal readonly Dictionary<object, IntPtr> handles = new(ReferenceEqualityComparer.Instance);
    internal readonly Dictionary<Type, LuaClass> classes = [];
    readonly Dictionary<Type, int> metaCache = [];
    readonly List<LuaLoader> loaders = [];
    int loaderCount;
    internal readonly Dictionary<(long id, Type type), WeakReference<Delegate>> delegates = [];
    internal readonly ConditionalWeakTable<Delegate, LuaFunction> delegateFunctions = new();
    internal long nextFnId;
    int registeredVersion = -1;

    /// <summary>The global table.</summary>
    public LuaTable Global { get; }

    public bool IsDisposed => L == IntPtr.Zero;

    public LuaEnv()
    {
        L = luaL_newstate();
        if (L == IntPtr.Zero) throw new InvalidOperationException("Lua state could not be created");
        ownerThread = Environment.CurrentManagedThreadId;
        self = GCHandle.Alloc(this);
        *lua_getextraspace(L) = GCHandle.ToIntPtr(self);
        luaL_openlibs(L);

        // No file searchers: modules come only from the preload table and the loaders added by the host (which
        // go first). The preload searcher, tried last, keeps a module name too long to quote out of require's
        // message, which would otherwise hold it whole once per searcher.
        DoString("""
            package.path = '' package.cpath = '' local s = package.searchers for i = #s, 2, -1 do s[i] = nil end
            local preload = s[1]
            local function notFound(_, m) error(m, 3) end
            s[1] = function(name)
              local found, extra = preload(name)
              if #name <= 200 or type(found) == 'function' then return found, extra end
              local q = name:sub(1, 200) .. '... (' .. #name .. ' bytes)'
              local m = {}
              for i = 1, #s - 1 do m[i] = "\n\tno module '" .. q .. "' in the host loader" end
              m[#m + 1] = "\n\tno field package.preload['" .. q .. "']"
              return notFound, "module '" .. q .. "' not found:" .. table.concat(m)
            end
            """, "=boot");
        Boot();
        lua_rawgeti(L, LUA_REGISTRYINDEX, LUA_RIDX_GLOBALS);
        Global = new LuaTable(this, luaL_ref(L, LUA_REGISTRYINDEX));
        RegisterTypes();
    }

    /// <summary>The environment that owns a state (any of its threads).</summary>
    public static LuaEnv From(IntPtr L) => (LuaEnv)GCHandle.FromIntPtr(*lua_getextraspace(L)).Target!;

    void Boot()
    {
        var bytes = Encoding.UTF8.GetBytes(LuaBoot.Source);
        int top = lua_gettop(L);
        fixed (byte* p = bytes)
        fixed (byte* name = "=binding\0"u8)
        {
            if (luaL_loadbufferx(L, p, (nuint)bytes.Length, name, null) != LUA_OK)
                throw new LuaException(PopError(top));
        }
        lua_pushlightuserdata(L, E);
        if (lua_pcall(L, 1, 8, 0) != LUA_OK) throw new LuaException(PopError(top));
        refTrace = luaL_ref(L, LUA_REGISTRYINDEX);
        refSet = luaL_ref(L, LUA_REGISTRYINDEX);
        refGet = luaL_ref(L, LUA_REGISTRYINDEX);
        refHandler = luaL_ref(L, LUA_REGISTRYINDEX);
        refEnum = luaL_ref(L, LUA_REGISTRYINDEX);
        refClass = luaL_ref(L, LUA_REGISTRYINDEX);
        refInstance = luaL_ref(L, LUA_REGISTRYINDEX);
        refWrap = luaL_ref(L, LUA_REGISTRYINDEX);

        refObjCache = NewWeakTable("v");
        refFnIds = NewWeakTable("k");
        refClassTypes = NewWeakTable("k");
        lua_pushcclosure(L, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&LuaRt.ObjectGc, 0);
        refGc = luaL_ref(L, LUA_REGISTRYINDEX);

        PushWrapped((IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&LuaRt.PairsNext, 2);
        refPairsNext = luaL_ref(L, LUA_REGISTRYINDEX);
        refObjectMeta = BuildBuiltin("System.Object", LuaRt.BuildObjectClass);
        refListMeta = BuildBuiltin("List", LuaRt.BuildListClass);
        refDictMeta = BuildBuiltin("Dictionary", LuaRt.BuildDictClass);
        refEventMeta = BuildBuiltin("LuaEvent", LuaRt.BuildEventClass);
        refValueMeta = BuildBuiltin("ValueType", LuaRt.BuildObjectClass);

        SetGlobalFunction("typeof", (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&LuaRt.TypeOfFn, 1);
        SetGlobalFunction("IsNull", (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&LuaRt.IsNullFn, 1);
        lua_settop(L, top);
    }

    int NewWeakTable(string mode)
    {
        lua_createtable(L, 0, 0);
        lua_createtable(L, 0, 1);
        PushString(L, "__mode");
        PushString(L, mode);
        lua_rawset(L, -3);
        lua_setmetatable(L, -2);
        return luaL_ref(L, LUA_REGISTRYINDEX);
    }

    void SetGlobalFunction(string name, IntPtr fn, int results)
    {
        lua_rawgeti(L, LUA_REGISTRYINDEX, LUA_RIDX_GLOBALS);
        PushString(L, name);
        PushWrapped(fn, results);
        lua_rawset(L, -3);
        lua_pop(L, 1);
    }

    internal static void PushString(IntPtr L, string s) => LuaRt.PushString(L, s);

    /// <summary>Pushes the Lua wrapper closure of a bound C function (top level only).</summary>
    internal void PushWrapped(IntPtr fn, int results)
    {
        int top = lua_gettop(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, refWrap);
        lua_pushcclosure(L, fn, 0);
        lua_pushinteger(L, results);
        if (lua_pcall(L, 2, 1, 0) != LUA_OK) throw new LuaException(PopError(top));
    }

    internal string PopError(int top)
    {
        string msg = ErrorText(L, -1);
        lua_settop(L, top);
        return msg;
    }

    /// <summary>The results of a protected call made with its message handler at top + 1, as objects;
    /// the stack goes back to <paramref name="top"/>.</summary>
    internal object?[] PopResults(IntPtr L, int top)
    {
        int n = lua_gettop(L) - top - 1;
        var results = new object?[n];
        for (int i = 0; i < n; i++) results[i] = ToObject(L, top + 2 + i);
        lua_settop(L, top);
        return results;
    }

    internal static string ErrorText(IntPtr L, int idx)
    {
        int t = lua_type(L, idx);
        if (t == LUA_TSTRING || t == LUA_TNUMBER)
        {
            lua_pushvalue(L, idx);
            string s = LuaRt.ReadMessage(L, -1);
            lua_pop(L, 1);
            return s;
        }
        object? o = t == LUA_TUSERDATA ? LuaRt.ReadObject(L, idx) : null;
        if (o != null) return o.ToString() ?? "(error object)";
        return "(error object is a " + TypeName(L, t) + " value)";
    }

    // ---- chunks ----

    /// <summary>Runs a chunk and returns what it returned. Errors become <see cref="LuaException"/> with the
    /// Lua traceback. With <paramref name="env"/> the chunk runs with that table as its environment.</summary>
    public object?[] DoString(string chunk, string chunkName = "chunk", LuaTable? env = null) =>
        DoString(Encoding.UTF8.GetBytes(chunk), chunkName, env);

    public object?[] DoString(byte[] chunk, string chunkName = "chunk", LuaTable? env = null)
    {
        CheckThread();
        int top = lua_gettop(L);
        if (refHandler != 0) lua_rawgeti(L, LUA_REGISTRYINDEX, refHandler);
        else lua_pushnil(L);
        if (!LoadChunk(chunk, chunkName, env, out string? error))
        {
            lua_settop(L, top);
            throw new LuaException(error!);
        }
        if (lua_pcall(L, 0, LUA_MULTRET, refHandler != 0 ? top + 1 : 0) != LUA_OK)
            throw PopException(top);
        return PopResults(L, top);
    }

    /// <summary>Loads a chunk onto the stack (without running it); false with the message on a syntax error.</summary>
    internal bool LoadChunk(byte[] chunk, string chunkName, LuaTable? env, out string? error)
    {
        error = null;
        var name = Encoding.UTF8.GetBytes(chunkName + "\0");
        int status;
        fixed (byte* p = chunk)
        fixed (byte* n = name)
        fixed (byte* mode = "bt\0"u8)
            status = luaL_loadbufferx(L, p, (nuint)chunk.Length, n, mode);
        if (status != LUA_OK)
        {
            error = ErrorText(L, -1);
            lua_pop(L, 1);
            return false;
        }
        if (env != null)
        {
            env.Push(L);
            if (lua_setupvalue(L, -2, 1) == IntPtr.Zero) lua_pop(L, 1);
        }
        return true;
    }

    /// <summary>Runs a chunk and returns its first value as a table, or null.</summary>
    public LuaTable? DoStringTable(string chunk, string chunkName = "chunk", LuaTable? env = null)
    {
        var r = DoString(chunk, chunkName, env);
        for (int i = 1; i < r.Length; i++) (r[i] as LuaRef)?.Dispose();
        if (r.Length > 0 && r[0] is LuaTable t) return t;
        (r.Length > 0 ? r[0] as LuaRef : null)?.Dispose();
        return null;
    }

    public LuaTable NewTable()
    {
        CheckThread();
        lua_createtable(L, 0, 0);
        return new LuaTable(this, luaL_ref(L, LUA_REGISTRYINDEX));
    }

    /// <summary>Adds a script loader; loaders are tried in the order added, before the preload table.</summary>
    public void AddLoader(LuaLoader loader)
    {
        CheckThread();
        loaders.Add(loader);
        int top = lua_gettop(L);
        // package.searchers is reached raw through the loaded table so no metamethod can run here.
        lua_rawgeti(L, LUA_REGISTRYINDEX, LUA_RIDX_GLOBALS);
        PushString(L, "package");
        lua_rawget(L, -2);
        PushString(L, "searchers");
        lua_rawget(L, -2);
        int searchers = lua_gettop(L);
        int n = (int)lua_rawlen(L, searchers);
        for (int i = n; i > loaderCount; i--)
        {
            lua_rawgeti(L, searchers, i);
            lua_rawseti(L, searchers, i + 1);
        }
        PushWrappedWithUpvalue((IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&LuaRt.SearcherFn, loaders.Count - 1);
        lua_rawseti(L, searchers, ++loaderCount);
        lua_settop(L, top);
    }

    void PushWrappedWithUpvalue(IntPtr fn, long upvalue)
    {
        int top = lua_gettop(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, refWrap);
        lua_pushinteger(L, upvalue);
        lua_pushcclosure(L, fn, 1);
        lua_pushinteger(L, 2);
        if (lua_pcall(L, 2, 1, 0) != LUA_OK) throw new LuaException(PopError(top));
    }

    internal LuaLoader LoaderAt(int i) => loaders[i];

    /// <summary>Releases the references that C# gave up and lets the collector take a step.</summary>
    public void Tick()
    {
        CheckThread();
        while (releaseQueue.TryDequeue(out int r)) luaL_unref(L, LUA_REGISTRYINDEX, r);
        if (delegates.Count > 64)
        {
            List<(long, Type)>? dead = null;
            foreach (var kv in delegates)
                if (!kv.Value.TryGetTarget(out _)) (dead ??= []).Add(kv.Key);
            if (dead != null) foreach (var k in dead) delegates.Remove(k);
        }
        lua_gc(L, LUA_GCSTEP, 0);
    }

    /// <summary>Number of references waiting for <see cref="Tick"/>.</summary>
    public int PendingReleases => releaseQueue.Count;

    /// <summary>Memory in use by Lua, in bytes.</summary>
    public long MemoryBytes => IsDisposed ? 0 : (long)lua_gc(L, LUA_GCCOUNT, 0) * 1024 + lua_gc(L, LUA_GCCOUNTB, 0);

    public void FullGc() { CheckThread(); lua_gc(L, LUA_GCCOLLECT, 0); }

    internal void Release(int r)
    {
        if (IsDisposed || r <= 0) return;
        if (Environment.CurrentManagedThreadId == ownerThread) luaL_unref(L, LUA_REGISTRYINDEX, r);
        else releaseQueue.Enqueue(r);
    }

    internal void QueueRelease(int r)
    {
        if (!IsDisposed && r > 0) releaseQueue.Enqueue(r);
    }

    /// <summary>Throws unless the state is open and this is its thread. A Lua state is not thread-safe: a call
    /// from another thread must never run (a threaded log handler is posted to the main thread instead).</summary>
    internal void CheckThread()
    {
        if (IsDisposed) throw new ObjectDisposedException(nameof(LuaEnv));
        if (Environment.CurrentManagedThreadId != ownerThread) throw ForeignThread();
    }

    /// <summary>Closes the state. Refused (InvalidOperationException) while a call of its own runs: the host
    /// defers such a close to the end of the frame. Script handlers on C# events are removed first.</summary>
    public void Dispose()
    {
        if (IsDisposed) return;
        CheckThread();
        if (InCall) throw new InvalidOperationException("a Lua environment cannot be closed while one of its calls runs");
        RemoveEventHandlers();
        NoteDelegateSources();
        var l = L;
        lua_close(l);
        L = IntPtr.Zero;
        foreach (var h in handles.Values) GCHandle.FromIntPtr(h).Free();
        handles.Clear();
        self.Free();
    }
}
