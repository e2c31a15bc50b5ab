/*
 * Runs the Lua host end to end on scripts held in memory. FakeScripts serves them enciphered and
 * notes which assets are asked for. The constructor points the host's static hooks at this
 * instance, so a test adds its scripts first, then calls LuaManager.Init, which loads Main.
 * Results are read back through Lua globals, the captured Logs, the dialogs list and counters such
 * as PendingReleases. Timed behaviour is reached by stepping EngineLoop frames by hand, so nothing
 * here waits for a real clock.
 */
using System.Text;
using Engine;
using Engine.Lua;
using HotPatch;

namespace LuaTests;

/// <summary>Scripts served as a bundle loader would: enciphered ".lua.bytes" assets by package and path.</summary>
sealed class FakeScripts : IPackageAssetSource
{
    /// <summary>
    /// Plain source text keyed by package and full asset path; it is enciphered only when loaded,
    /// so tests can write readable Lua.
    /// </summary>
    public readonly Dictionary<(string package, string path), string> Files = [];
    /// <summary>
    /// Requests in the order they arrive, misses included, which lets a test check the search order
    /// as well as the hit.
    /// </summary>
    public readonly List<(string package, string path)> Asked = [];

    /// <summary>
    /// The indexer replaces an existing entry. The "Main" row of the loader theory relies on this
    /// to swap the empty start-up script for one that returns its arguments.
    /// </summary>
    public void Add(string package, string path, string source) => Files[(package, path)] = source;

    /// <summary>
    /// Notes the request before the lookup, so a miss is recorded too. An unknown key gives null,
    /// which sends the search on to the next loader.
    /// </summary>
    public byte[]? LoadTextAssetBytes(string package, string assetPath)
    {
        Asked.Add((package, assetPath));
        return Files.TryGetValue((package, assetPath), out var s) ? ScriptCipher.Encode(Encoding.UTF8.GetBytes(s), ScriptCipher.StartKey) : null;
    }
}

public sealed class HostTests : EngineTest
{
    const string MainPath = "Assets/Platform/LuaUtils/Main.lua.bytes";
    readonly FakeScripts scripts = new();
    readonly List<string> dialogs = [];
    /// <summary>
    /// The package name the host sees. The lambda set in the constructor reads this field at each
    /// call, so a test can change it after Init and the next Entry picks it up.
    /// </summary>
    string? package = "Lobby";

    public HostTests()
    {
        // These hooks are static and must be in place before Init, because Init already loads Main
        // through the asset source and reports a failure through the dialog hook.
        Common.AssetSource = scripts;
        LuaHostServices.GamePackage = () => package;
        LuaHostServices.ShowFatalDialog = dialogs.Add;
    }

    /// <summary>
    /// Appends one text entry per callback. The numbers are formatted to fixed decimals so that
    /// float steps such as 0.05 compare as exact strings.
    /// </summary>
    const string RecordingMain = """
        log = {}
        local function rec(s) log[#log + 1] = s end
        function awake() rec('awake') end
        function start() rec('start') end
        function update(dt, udt) rec(string.format('update:%.3f:%.3f', dt, udt)) end
        function lateUpdate() rec('late') end
        function fixedUpdate(fdt) rec(string.format('fixed:%.2f', fdt)) end
        function ondestroy() rec('destroy') end
        """;

    /// <summary>
    /// Copies the Lua table as it stands now, so it has to be called again after more frames. It
    /// needs a live luaEnv, and entry 1 in Lua is index 0 here.
    /// </summary>
    string[] Log() => LuaManager.luaEnv!.Global.GetTable("log")!.ToList().Select(o => (string)o!).ToArray();

    /// <summary>
    /// A row holds a module name, then the requests expected in order; the script is stored at the
    /// last one. For "Games.x" the package loader asks in Games first and misses, then the shared
    /// loader finds Games/x under LuaUtils.
    /// </summary>
    [Theory]
    [InlineData("Lobby.UI.Login", "Lobby|Assets/Platform/Lobby/Scripts/UI/Login.lua.bytes")]
    // No package and the shared folder "common" are never packages: only the shared loader asks for them.
    [InlineData("Main", "LuaUtils|Assets/Platform/LuaUtils/Main.lua.bytes")]
    [InlineData("common.util", "LuaUtils|Assets/Platform/LuaUtils/common/util.lua.bytes")]
    [InlineData("Games.x", "Games|Assets/Games/Games/Scripts/x.lua.bytes", "LuaUtils|Assets/Platform/LuaUtils/Games/x.lua.bytes")]
    public void LoadersFollowThePathRules(string module, params string[] asked)
    {
        // Even an empty Main has to exist, since Init returns false without one.
        scripts.Add("LuaUtils", MainPath, "");
        Assert.True(LuaManager.Init());
        var last = asked[^1].Split('|');
        scripts.Add(last[0], last[1], "return ...");
        // Start-up has already asked for Main, and that request must not count towards the one
        // under test.
        scripts.Asked.Clear();
        // Clearing package.loaded matters for "Main", which start-up has already required: a
        // cached module would be returned without asking a loader.
        var r = LuaManager.luaEnv!.DoString($"package.loaded['{module}'] = nil return require '{module}'");
        Assert.Equal(asked, scripts.Asked.Select(a => a.package + "|" + a.path).ToArray());
        Assert.Equal(module, r[0]);   // the chunk gets the module name, as with any require
        var missing = Assert.Throws<LuaException>(() => LuaManager.luaEnv!.DoString("require 'Lobby.Nope'"));
        Assert.Contains("module 'Lobby.Nope' not found", missing.Message);
    }

    /// <summary>
    /// Follows the callbacks through one frame, then shows that the release tick counts game time:
    /// 60 frames at scale zero leave the reference pending, while 30 frames at scale one let it go.
    /// </summary>
    [Fact]
    public void FrameCallsAndTheTickAtTimeScaleZero()
    {
        scripts.Add("LuaUtils", MainPath, RecordingMain);
        Assert.True(LuaManager.Init());
        Assert.True(LuaManager.Init()); // the second call does nothing while the host lives
        Assert.Single(Engine.Object.FindObjectsOfType<LuaManager>());
        Assert.Equal(["awake"], Log());

        // One 0.05 s frame is longer than the 0.02 s fixed step, so a fixed update falls inside
        // it. Start comes straight after awake, and lateUpdate closes the frame.
        EngineLoop.RunFrames(1, 0.05f);
        var log = Log();
        Assert.Equal("start", log[1]);
        Assert.Contains("update:0.050:0.050", log);
        Assert.Equal("late", log[^1]);
        Assert.Contains("fixed:0.02", log);

        var env = LuaManager.luaEnv!;
        Time.timeScale = 0;
        // a reference given up on another thread waits for the tick
        var t = env.NewTable();
        // Dispose on a foreign thread may not touch the Lua state, so the reference is queued.
        // Join makes sure it is in the queue before PendingReleases is read.
        var th = new Thread(t.Dispose);
        th.Start();
        Assert.True(th.Join(5000));
        Assert.Equal(1, env.PendingReleases);
        EngineLoop.RunFrames(60, 0.05f);   // 3 s of real time, no game time
        Assert.Equal(1, env.PendingReleases);
        // Update still runs while game time stands still: dt is 0.000 but the unscaled step stays
        // 0.050.
        Assert.Contains("update:0.000:0.050", Log());
        Time.timeScale = 1;
        EngineLoop.RunFrames(30, 0.05f);   // 1.5 s of game time
        Assert.Equal(0, env.PendingReleases);

        Engine.Object.DestroyImmediate(LuaManager.Instance!.gameObject);
        // The log is still readable here, so destroying the host object runs ondestroy without
        // closing the Lua state.
        Assert.Equal("destroy", Log()[^1]);
    }

    /// <summary>
    /// An error raised in update must not cut the frame short before queued references are
    /// released. Thirty frames of 0.05 s give the 1.5 s the tick needs, and the host stays in place
    /// afterwards.
    /// </summary>
    [Fact]
    public void AFailingUpdateIsLoggedAndTheTickStillRuns()
    {
        scripts.Add("LuaUtils", MainPath, "function update() error('update broke') end");
        Assert.True(LuaManager.Init());
        var env = LuaManager.luaEnv!;
        var t = env.NewTable();
        var th = new Thread(t.Dispose);
        th.Start();
        Assert.True(th.Join(5000));
        EngineLoop.RunFrames(30, 0.05f);
        Assert.Equal(0, env.PendingReleases);
        Assert.Contains(Logs, l => l.text.Contains("update broke", StringComparison.Ordinal));
        Assert.NotNull(LuaManager.Instance);
    }

    [Fact]
    public void EntryLoadsTheEntryModuleAfreshAndCallsInit()
    {
        // The counter has to start in Main, as the entry module adds to it and would fail on nil.
        // Keeping it global lets it outlive reloads of that module.
        scripts.Add("LuaUtils", MainPath, "loads = 0");
        scripts.Add("Lobby", "Assets/Platform/Lobby/Scripts/Entry.lua.bytes", """
            loads = loads + 1
            local M = { n = loads }
            function M.Init(t) initWith = t end
            function M.UnInit(t) unInitWith = t end
            function M.OnQuitRoom(t) quit = t.n end
            return M
            """);
        Assert.True(LuaManager.Init());
        var host = LuaManager.Instance!;
        host.Entry();
        host.Entry();
        var env = LuaManager.luaEnv!;
        Assert.Equal(2L, env.Global["loads"]);
        // RawEquals compares table identity: Init was handed the very table the host keeps as
        // scriptEntryTable.
        Assert.True(LuaManager.scriptEntryTable!.RawEquals((LuaTable)env.Global["initWith"]!));
        Assert.Contains(Logs, l => l.text == "Entry>>Lobby");
        host.DoQuitRoom();
        // Field n holds the load count at the time the table was made, so 2 shows that OnQuitRoom
        // got the table of the second Entry, not the first.
        Assert.Equal(2L, env.Global["quit"]);
        host.QuickEnterGame();   // no EditorQuickEnterGame: nothing happens

        // scripts reach the host under its own name
        env.DoString("LuaManager.Instance:Entry()");
        Assert.Equal(3L, env.Global["loads"]);

        host.ClearLuaEvents();
        Assert.Null(LuaManager.scriptEntryTable);
        // UnInit was called with an argument during ClearLuaEvents, although the host has let go
        // of the table by now.
        Assert.NotNull(env.Global["unInitWith"]);
        host.ClearLuaEvents();   // without an entry table: nothing

        package = "";
        // An empty package name is logged as an error and no entry module is loaded.
        host.Entry();
        Assert.Contains(Logs, l => l.text == "packageName is empty !!!" && l.type == LogType.Error);
        package = "Lobby'] = 1 --";
        // A name with a quote and bracket in it is refused with a log line, and the entry table
        // stays null.
        host.Entry();
        Assert.Contains(Logs, l => l.text.StartsWith("packageName is invalid", StringComparison.Ordinal));
        Assert.Null(LuaManager.scriptEntryTable);
    }

    /// <summary>
    /// Adding a second LuaManager by hand keeps the first as Instance and shares its environment.
    /// Main is not run again, but the entry module is loaded, which is why loads goes from 0 to 1.
    /// </summary>
    [Fact]
    public void ASecondHostReloadsTheEntryAndRemovesItself()
    {
        // The two counters differ on purpose: loads is reset by a run of Main, while mains adds up
        // across runs and would read 2 if Main ran twice.
        scripts.Add("LuaUtils", MainPath, "loads = 0 mains = (mains or 0) + 1");
        scripts.Add("Lobby", "Assets/Platform/Lobby/Scripts/Entry.lua.bytes", "loads = loads + 1 return {}");
        Assert.True(LuaManager.Init());
        var env = LuaManager.luaEnv;
        var first = LuaManager.Instance;
        new GameObject("other").AddComponent<LuaManager>();
        Assert.Same(env, LuaManager.luaEnv);
        Assert.Same(first, LuaManager.Instance);
        Assert.Equal(1L, env!.Global["loads"]);
        Assert.Equal(1L, env.Global["mains"]);
        // The components are counted after a frame, which gives a deferred destroy time to take
        // effect.
        EngineLoop.RunFrames(1);
        Assert.Single(Engine.Object.FindObjectsOfType<LuaManager>());
    }

    /// <summary>
    /// Bridge is null without a host and also while the scripts have no LuaBridge table. Once the
    /// table exists, C# calls go to its functions with the table as self.
    /// </summary>
    [Fact]
    public void BridgeCallsTheScriptsTableAndNamesAMissingFunction()
    {
        Assert.Null(LuaManager.Bridge);
        scripts.Add("LuaUtils", MainPath, "");
        Assert.True(LuaManager.Init());
        Assert.Null(LuaManager.Bridge); // no global yet: not cached, the next read tries again
        LuaManager.luaEnv!.DoString("""
            LuaBridge = {}
            function LuaBridge:GetLanguageValue(key) return 'T:' .. key end
            function LuaBridge:OnRecvNotifyData(name, payload) got = name .. '#' .. #payload .. '#' .. payload:byte(1) end
            """);
        var bridge = LuaManager.Bridge!;
        Assert.Equal("T:hello", bridge.GetLanguageValue("hello"));
        bridge.OnRecvNotifyData("Ntf", [0, 1, 2]);
        // The byte array arrives as a Lua string with its zero byte intact: length 3, first byte
        // 0.
        Assert.Equal("Ntf#3#0", LuaManager.luaEnv.Global["got"]);
        // A function absent from the table fails when it is called, not when Bridge is read, so a
        // partial bridge is still usable.
        var ex = Assert.Throws<LuaException>(() => bridge.OnNetError("x"));
        Assert.Equal("no such function OnNetError", ex.Message);
        LuaManager.UnInit();
        Assert.Null(LuaManager.Instance);
    }

    /// <summary>
    /// Main compiles but fails on its second line, where a nil local is indexed. Init then returns
    /// false and shows the fatal text once.
    /// </summary>
    [Fact]
    public void AnErrorInMainStopsStartUpWithTheSystemDialog()
    {
        scripts.Add("LuaUtils", MainPath, "local x = nil\nx.field = 1");
        Assert.False(LuaManager.Init());
        Assert.Equal([LuaManager.FatalText], dialogs);
        // Single also demands that message and traceback share one error entry instead of being
        // logged twice.
        var error = Assert.Single(Logs, l => l.type == LogType.Error);
        Assert.Contains("attempt to index a nil value", error.text);
        Assert.Contains("stack traceback:", error.text);
        // The host object outlives the failed start and carries the MainFailed flag.
        Assert.True(LuaManager.Instance!.MainFailed);
    }

    /// <summary>
    /// No script is added, so the loaders come back empty for Main and the failed require takes the
    /// same fatal path as an error inside it.
    /// </summary>
    [Fact]
    public void AMissingMainIsFatalToo()
    {
        Assert.False(LuaManager.Init());
        Assert.Single(dialogs);
        Assert.Contains(Logs, l => l.type == LogType.Error && l.text.Contains("module 'Main' not found", StringComparison.Ordinal));
    }

    /// <summary>
    /// A name such as "Shop" is required as "Manager.Shop". The module body runs once, while each
    /// call returns a new table that falls back to the globals for names it lacks.
    /// </summary>
    [Fact]
    public void CreateLuaManagerEvnRequiresTheModuleOnceAndTheTableSeesItsGlobals()
    {
        scripts.Add("LuaUtils", MainPath, "shared = 'g' runs = 0");
        scripts.Add("LuaUtils", "Assets/Platform/LuaUtils/Manager/Shop.lua.bytes",
            "runs = runs + 1 items = 3 function Buy() return items .. shared end return { kind = 'shop' }");
        Assert.True(LuaManager.Init());
        var host = LuaManager.Instance!;
        var g = LuaManager.luaEnv!.Global;
        var first = host.CreateLuaManagerEvn("Shop")!;
        var second = host.CreateLuaManagerEvn("Shop")!;
        Assert.Equal(1L, g["runs"]);                         // require caches the module
        Assert.Equal("shop", LuaManager.luaEnv.DoString("return package.loaded['Manager.Shop'].kind")[0]);
        Assert.Equal(3L, g["items"]);                        // its globals land where require puts them
        Assert.Null(first.RawGet("items"));
        Assert.Equal(3L, first["items"]);                    // ... and the new table reaches them through __index
        // Buy joins the module's items (3) with shared ('g') from Main, giving "3g". The second
        // table finds it although the module was not run again for it.
        Assert.Equal("3g", second.GetFunction("Buy")!.Invoke()[0]);
        Assert.NotSame(first, second);
        // Writing goes to the table itself, since __index serves only reads of missing keys: first
        // now holds 9 and the global keeps 3.
        first["items"] = 9L;                                 // a field set on the table stays in it
        Assert.Equal(3L, g["items"]);
    }

    /// <summary>
    /// An unknown module, a name holding Lua syntax and an empty name end alike: null is returned,
    /// and an error is logged that quotes the name as given. The test process surviving the second
    /// row shows its os.exit was not run.
    /// </summary>
    [Theory]
    [InlineData("Nope")]
    [InlineData("x') os.exit() --")]
    [InlineData("")]
    public void CreateLuaManagerEvnLogsAFailureAndReturnsNone(string name)
    {
        scripts.Add("LuaUtils", MainPath, "");
        Assert.True(LuaManager.Init());
        Assert.Null(LuaManager.Instance!.CreateLuaManagerEvn(name));
        Assert.Contains(Logs, l => l.type == LogType.Error && l.text.StartsWith("CreateLuaManagerEvn(" + name + ") failed: ", StringComparison.Ordinal));
    }

    /// <summary>
    /// Here the module is found but raises while running. Its own message must reach the log behind
    /// the usual prefix, and the caller gets null.
    /// </summary>
    [Fact]
    public void CreateLuaManagerEvnReportsAnErrorRaisedByTheModule()
    {
        scripts.Add("LuaUtils", MainPath, "");
        scripts.Add("LuaUtils", "Assets/Platform/LuaUtils/Manager/Bad.lua.bytes", "error('shop closed')");
        Assert.True(LuaManager.Init());
        Assert.Null(LuaManager.Instance!.CreateLuaManagerEvn("Bad"));
        Assert.Contains(Logs, l => l.type == LogType.Error && l.text.StartsWith("CreateLuaManagerEvn(Bad) failed: ", StringComparison.Ordinal)
            && l.text.Contains("shop closed", StringComparison.Ordinal));
    }

    /// <summary>
    /// The sweep reaches children as well as roots, and LuaWnd as well as LuaBehaviour.
    /// DontDestroyOnLoad takes "kept" out of the active scene, so its component survives.
    /// </summary>
    [Fact]
    public void ClearLuaEventsDestroysTheLuaBoundComponentsOfTheActiveSceneOnly()
    {
        scripts.Add("LuaUtils", MainPath, "");
        scripts.Add("Lobby", "Assets/Platform/Lobby/Scripts/Entry.lua.bytes", "return { UnInit = function() unInit = true end }");
        Assert.True(LuaManager.Init());
        var root = new GameObject("root");
        var child = new GameObject("child");
        child.transform.SetParent(root.transform, false);
        var a = root.AddComponent<LuaBehaviour>();
        var b = child.AddComponent<LuaWnd>();
        var kept = new GameObject("kept");
        Engine.Object.DontDestroyOnLoad(kept);
        var c = kept.AddComponent<LuaBehaviour>();
        LuaManager.Instance!.Entry();
        LuaManager.Instance.ClearLuaEvents();
        EngineLoop.RunFrames(1);
        // The locals still hold references; a destroyed engine object compares equal to null,
        // which is what this tests.
        Assert.True(a == null && b == null);
        Assert.True(c != null);
        Assert.True(root != null);   // only the components go
        Assert.Equal(true, LuaManager.luaEnv!.Global["unInit"]);
    }

    /// <summary>
    /// The entry table belongs to the state that UnInit shuts down, so the static reference has to
    /// go with it.
    /// </summary>
    [Fact]
    public void UnInitForgetsTheEntryTable()
    {
        scripts.Add("LuaUtils", MainPath, "");
        scripts.Add("Lobby", "Assets/Platform/Lobby/Scripts/Entry.lua.bytes", "return { OnQuitRoom = function() quit = true end }");
        Assert.True(LuaManager.Init());
        LuaManager.Instance!.Entry();
        Assert.NotNull(LuaManager.scriptEntryTable);
        LuaManager.UnInit();
        Assert.Null(LuaManager.scriptEntryTable);
    }

    /// <summary>
    /// Hooks old scripts to both log events, a button, a touch event and a destroy callback,
    /// restarts the host, then triggers what is left. A handler of the closed state must not remain
    /// attached, while C# handlers must.
    /// </summary>
    [Fact]
    public void A_restart_takes_the_old_scripts_handlers_off_logs_buttons_listeners_and_destroy_callbacks()
    {
        scripts.Add("LuaUtils", MainPath, "");
        Assert.True(LuaManager.Init());
        var keep = new GameObject("keep");
        Engine.Object.DontDestroyOnLoad(keep);
        var button = keep.AddComponent<Engine.UI.Button>();
        var old = LuaManager.luaEnv!;
        old.DoString("""
            local go = GameObject.Find('keep')
            Application.logMessageReceived:Add(function(c) heard = c end)
            Application.logMessageReceivedThreaded:Add(function(c) heardThreaded = c end)
            go:GetComponent(typeof(Engine.UI.Button)).onClick:AddListener(function() clicked = true end)
            go:OnClick(function() touched = true end)
            go:RegisterDestroyCallback(function() end)
            """);
        Action kept = () => { };
        button.onClick.AddListener(kept);
        var clicks = Launch.EventTriggerListener.Get(keep).GetHandle(Launch.EnumTouchEventType.OnClick)!;
        // Two listeners: the script's closure and the C# one added after it.
        Assert.Equal(2, button.onClick.ListenerCount);
        Assert.Single(clicks.CallbackEvent);
        // Only the two log handlers are C# event subscriptions counted here; the button, touch and
        // destroy hooks are checked through their own counts.
        Assert.Equal(2, old.EventHandlerCount);

        // A failing log handler is reported on standard error, so that stream is captured during
        // the restart and put back in the finally block.
        var err = new StringWriter();
        var stderr = Console.Error;
        Console.SetError(err);
        try
        {
            // No Lua call is in progress, so the old state is disposed at once, unlike a restart
            // made from within a script.
            LuaManager.UnInit();
            Assert.True(LuaManager.Init());
            Assert.True(old.IsDisposed);
            Debug.Log("after the restart");
            button.onClick.Invoke();
        }
        finally { Console.SetError(stderr); }
        Assert.Equal(1, button.onClick.ListenerCount);   // the C# listener stays
        Assert.Empty(clicks.CallbackEvent);
        Assert.Equal(0, keep.GetComponent<MonoEvent>()!.DestroyCallbackCount);
        Assert.DoesNotContain("log handler failed", err.ToString(), StringComparison.Ordinal);
        Assert.DoesNotContain(Logs, l => l.type is LogType.Error or LogType.Exception);
    }

    /// <summary>
    /// The chunk restarts the host while it is itself running, so its state cannot be closed under
    /// it. The old state waits in PendingCloses, lets the chunk finish, and is disposed by the next
    /// frame.
    /// </summary>
    [Fact]
    public void A_restart_from_inside_a_call_closes_the_old_state_at_the_frame_end()
    {
        scripts.Add("LuaUtils", MainPath, "function update() updates = (updates or 0) + 1 end");
        Assert.True(LuaManager.Init());
        var old = LuaManager.luaEnv!;
        old.DoString("LuaManager.UnInit() LuaManager.Init() still = 'running'");
        Assert.False(old.IsDisposed);
        Assert.Equal("running", old.Global["still"]);
        Assert.NotSame(old, LuaManager.luaEnv);
        Assert.Equal(1, LuaManager.PendingCloses);
        EngineLoop.RunFrames(1);
        Assert.True(old.IsDisposed);
        Assert.Equal(0, LuaManager.PendingCloses);
        EngineLoop.RunFrames(2);
        // One frame closed the old state and two more followed; the new state's update ran in all
        // three, hence 3.
        Assert.Equal(3L, LuaManager.luaEnv!.Global["updates"]);
        Assert.DoesNotContain(Logs, l => l.type is LogType.Error or LogType.Exception);
    }
}
