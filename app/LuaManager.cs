using System.Text;
using Engine;
using Engine.Lua;
using Engine.SceneManagement;

namespace HotPatch;

/// <summary>
/// Hosts the one Lua environment: installs the two script loaders (package, then shared), runs "Main",
/// relays the frame messages to the main script's functions, ticks the environment at most once a second of
/// game time, loads and unloads the current package's entry module, and gives the system the <see cref="LuaBridge"/>.
/// </summary>
[LuaExport]
public class LuaManager : Behaviour
{
    /// <summary>Shown when "Main" cannot run: the game cannot go on without its scripts.</summary>
    public const string FatalText = "数据异常，请重新启动游戏";

    const float GCInterval = 1f;

    public static LuaManager? Instance;
    public static LuaEnv? luaEnv;
    public static LuaTable? scriptEntryTable;

    static float lastTickTime;
    static readonly List<LuaEnv> closing = [];
    static LuaBridge? bridge;

    LuaTable? hostTable;
    LuaFunction? luaStart, luaUpdate, luaLateUpdate, luaFixedUpdate, luaOnDestroy;

    /// <summary>Raised with the previous environment right before a new host closes it.</summary>
    [LuaHide] public static event Action<LuaEnv>? EnvironmentClosing;

    /// <summary>True after "Main" failed in this host's creation (the dialog was shown).</summary>
    [LuaHide] public bool MainFailed { get; private set; }

    /// <summary>Creates the host when none is live; "Main" has run and "awake" was called when this returns.
    /// Returns false when "Main" failed: start-up must not go on (the fatal dialog is up).</summary>
    public static bool Init()
    {
        if (Instance != null) return !Instance.MainFailed;
        var go = new GameObject("LuaManager");
        var host = go.AddComponent<LuaManager>();
        return !host.MainFailed;
    }

    /// <summary>Forgets the bridge, the host and the entry table; the environment is not closed.</summary>
    public static void UnInit()
    {
        bridge = null;
        Instance = null;
        // the entry table belongs to the old host's scripts; keeping it would let DoQuitRoom reach them
        scriptEntryTable?.Dispose();
        scriptEntryTable = null;
    }

    /// <summary>Tests: forgets every static of the host (the environment is closed).</summary>
    internal static void ResetForTests()
    {
        UnInit();
        luaEnv?.Dispose();
        luaEnv = null;
        ClosePending();
        closing.Clear();
        lastTickTime = 0;
    }

    /// <summary>The scripts' "LuaBridge" table as a <see cref="LuaBridge"/>, or null before an environment
    /// exists or while the scripts have no such global (the next read tries again).</summary>
    public static LuaBridge? Bridge
    {
        get
        {
            if (bridge == null && luaEnv is { IsDisposed: false } env)
                bridge = env.Global.GetTable("LuaBridge")?.Cast<LuaBridge>();
            return bridge;
        }
    }

    protected override void Awake()
    {
        if (Instance != null && Instance != this)
        {
            // a second host: reload the entry module on the live one and go away
            Instance.Entry();
            Destroy(gameObject);
            return;
        }
        // The environment of the previous start-up (before a restart) is closed here, once everything of
        // that start-up has been destroyed: nothing may run its scripts again, so callbacks it left on
        // objects that live on are cut first.
        if (luaEnv is { IsDisposed: false } previous)
        {
            Handlers.Raise(EnvironmentClosing, previous, "LuaManager.EnvironmentClosing");
            Close(previous);
        }
        var env = new LuaEnv();
        luaEnv = env;
        bridge = null;
        Instance = this;
        DontDestroyOnLoad(gameObject);

        hostTable = env.NewTable();
        using (var mt = env.NewTable())
        {
            mt["__index"] = env.Global;
            hostTable.SetMetatable(mt);
        }
        hostTable["self"] = this;

        env.AddLoader(PackageLoader);
        env.AddLoader(SharedLoader);

        try
        {
            env.DoString("require 'Main'", "chunk");
        }
        catch (LuaException e)
        {
            // a host without its main script is dead: say so instead of going on to the login window
            MainFailed = true;
            Debug.LogError(e.Message);
            LuaHostServices.ShowFatalDialog(FatalText);
            return;
        }

        using (var awake = hostTable.GetFunction("awake")) awake?.Call();
        luaStart = hostTable.GetFunction("start");
        luaUpdate = hostTable.GetFunction("update");
        luaLateUpdate = hostTable.GetFunction("lateUpdate");
        luaFixedUpdate = hostTable.GetFunction("fixedUpdate");
        luaOnDestroy = hostTable.GetFunction("ondestroy");
    }

    /// <summary>Closes a replaced environment. A script may restart the host from inside one of its own calls
    /// (<c>LuaManager.UnInit() LuaManager.Init()</c>); closing the state then would free the stack that call
    /// returns into. Refusing with a Lua error would leave the restart half done (the new host exists by then),
    /// so such a close is deferred to the end of the frame, when the call has unwound. Its callbacks are cut
    /// at once (<see cref="EnvironmentClosing"/>), so nothing new reaches it meanwhile.</summary>
    static void Close(LuaEnv env)
    {
        if (!env.InCall)
        {
            env.Dispose();
            return;
        }
        closing.Add(env);
        EngineLoop.RemoveHook(LoopHook.FrameEnd, ClosePending);
        EngineLoop.AddHook(LoopHook.FrameEnd, ClosePending);
    }

    static void ClosePending()
    {
        for (int i = closing.Count - 1; i >= 0; i--)
        {
            var env = closing[i];
            if (!env.IsDisposed && env.InCall) continue;
            closing.RemoveAt(i);
            try { env.Dispose(); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }

    /// <summary>Environments replaced while running a call, waiting for the end of the frame (tests).</summary>
    internal static int PendingCloses => closing.Count;

    /// <summary>Package loader: "Lobby.UI.Login" reads Assets/Platform/Lobby/Scripts/UI/Login from the package "Lobby".</summary>
    internal static byte[]? PackageLoader(ref string name)
    {
        string path = name.Replace('.', '/');
        int slash = path.IndexOf('/');
        string package = slash < 0 ? "" : path[..slash];
        string relative = slash < 0 ? path : path[(slash + 1)..];
        // "Main" (no package) and "common.*" (the shared folder) are never packages: asking for them would
        // only read, and warn about, a package catalogue that cannot exist. The shared loader finds them.
        if (package.Length == 0 || package == "common")
            return null;
        string file = Common.GetPackageScriptPath(package, relative);
        var bytes = Common.LoadLuaBytes(package, file);
        if (bytes != null) name = file;
        return bytes;
    }

    /// <summary>Shared loader: "common.util" reads Assets/Platform/LuaUtils/common/util from the package "LuaUtils".</summary>
    internal static byte[]? SharedLoader(ref string name)
    {
        string file = Common.GetSharedScriptPath(name);
        var bytes = Common.LoadLuaBytes(Common.GAME_LUA, file);
        if (bytes != null) name = file;
        return bytes;
    }

    // A host replaced by a script's restart keeps its object; once its environment is closed its bindings
    // are dead and stay quiet instead of failing every frame.
    static LuaFunction? Live(LuaFunction? f) => f is { IsDisposed: false } ? f : null;

    protected override void Start() => Live(luaStart)?.Call();

    protected override void Update()
    {
        try
        {
            Live(luaUpdate)?.Call(Time.deltaTime, Time.unscaledDeltaTime);
        }
        finally
        {
            // even when the script's update fails every frame, released references must not pile up;
            // game time: with the time scale at 0 the tick waits until time moves again
            if (Time.time - lastTickTime > GCInterval)
            {
                if (luaEnv is { IsDisposed: false } env) env.Tick();
                lastTickTime = Time.time;
            }
        }
    }

    protected override void LateUpdate() => Live(luaLateUpdate)?.Call();

    protected override void FixedUpdate() => Live(luaFixedUpdate)?.Call(Time.fixedDeltaTime);

    protected override void OnDestroy()
    {
        try
        {
            Live(luaOnDestroy)?.Call();
        }
        finally
        {
            foreach (var f in new[] { luaStart, luaUpdate, luaLateUpdate, luaFixedUpdate, luaOnDestroy }) f?.Dispose();
            luaStart = luaUpdate = luaLateUpdate = luaFixedUpdate = luaOnDestroy = null;
            hostTable?.Dispose();
            hostTable = null;
        }
    }

    /// <summary>(Re)loads the current package's entry module and calls its "Init".</summary>
    public void Entry()
    {
        scriptEntryTable?.Dispose();
        scriptEntryTable = null;
        string? package = LuaHostServices.GamePackage();
        Debug.Log("Entry>>" + package);
        if (string.IsNullOrEmpty(package))
        {
            Debug.LogError("packageName is empty !!!");
            return;
        }
        if (!IsModuleName(package))
        {
            // the name is pasted into Lua source below
            Debug.LogError("packageName is invalid: " + package);
            return;
        }
        var env = luaEnv ?? throw new InvalidOperationException("no Lua environment");
        var results = env.DoString("package.loaded['" + package + ".Entry'] = nil; return require '" + package + ".Entry'", "chunk");
        if (results.Length > 0 && results[0] is LuaTable t) scriptEntryTable = t;
        for (int i = scriptEntryTable == null ? 0 : 1; i < results.Length; i++) (results[i] as LuaRef)?.Dispose();
        CallEntry("Init");
    }

    /// <summary>Unloads the entry module: destroys the Lua-bound components of the active scene (last first),
    /// then calls "UnInit".</summary>
    public void ClearLuaEvents()
    {
        if (scriptEntryTable == null) return;
        foreach (var root in SceneManager.GetActiveScene().GetRootGameObjects())
        {
            var found = root.GetComponentsInChildren<LuaBehaviour>();
            for (int i = found.Length - 1; i >= 0; i--) Destroy(found[i]);
        }
        CallEntry("UnInit");
        scriptEntryTable?.Dispose();
        scriptEntryTable = null;
    }

    public void DoQuitRoom() => CallEntry("OnQuitRoom");

    public void QuickEnterGame() => CallEntry("EditorQuickEnterGame");

    static void CallEntry(string name)
    {
        var table = scriptEntryTable;
        if (table == null) return;
        using var f = table.GetFunction(name);
        f?.Call(table);
    }

    /// <summary>Runs "require 'Manager." + name + "'" with a fresh table (falling back to the globals) as the
    /// chunk's environment and returns that table, or null (logged) when anything fails. The module runs once
    /// (require caches it) and its globals go where require puts them; the table reaches them through __index.</summary>
    public LuaTable? CreateLuaManagerEvn(string name)
    {
        try
        {
            if (!IsModuleName(name)) throw new ArgumentException("not a module name: " + name);
            var env = luaEnv ?? throw new InvalidOperationException("no Lua environment");
            var table = env.NewTable();
            try
            {
                using (var mt = env.NewTable())
                {
                    mt["__index"] = env.Global;
                    table.SetMetatable(mt);
                }
                foreach (var r in env.DoString("require 'Manager." + name + "'", name, table)) (r as LuaRef)?.Dispose();
            }
            catch
            {
                table.Dispose();
                throw;
            }
            return table;
        }
        catch (Exception e)
        {
            Debug.LogError("CreateLuaManagerEvn(" + name + ") failed: " + e.Message);
            return null;
        }
    }

    /// <summary>Identifier characters and dots only, so a name pasted into Lua source stays a name.</summary>
    internal static bool IsModuleName(string s)
    {
        if (s.Length == 0) return false;
        foreach (char c in s)
            if (!(char.IsAsciiLetterOrDigit(c) || c == '_' || c == '.')) return false;
        return true;
    }
}
