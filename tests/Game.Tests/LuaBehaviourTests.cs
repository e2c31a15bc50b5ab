/*
 * Runs LuaBehaviour and LuaWnd against small Lua modules held as strings, and checks lifecycle
 * messages, injected values, button handlers, closing and script replacement. A test registers a
 * module in Scripts, creates the component with Make, and then drives it by frames, clicks,
 * destruction or direct calls. Make's callback fills the component's fields before the script is
 * created, which is when injections and button bindings are read. The Lua side reports through rec
 * and Log() returns those entries in order without emptying them, so ClearLog has to come before a
 * step that is measured alone.
 */
using BasicLib;
using Engine;
using Engine.EventSystems;
using Engine.Lua;
using Engine.UI;
using HotPatch;
using Launch;

namespace GameTests;

public sealed class LuaBehaviourTests : LuaFixture
{
    /// <summary>
    /// Records the name of each message it receives. Awake is written apart because it also reads
    /// gameObject and owner.luaFile, which proves that these fields are filled before it runs. The
    /// global instances list keeps every created table reachable from Lua, even after the component
    /// has let go of it.
    /// </summary>
    const string Recorder = """
        local M = {}
        M.__index = M
        instances = instances or {}
        function M.new() local o = setmetatable({}, M); instances[#instances + 1] = o; return o end
        for _, n in ipairs({ 'Start', 'OnAnimationEnd', 'Update', 'LateUpdate', 'FixedUpdate', 'OnEnable',
                             'OnDisable', 'OnClose', 'OnDestroy' }) do
          M[n] = function(self) rec(n) end
        end
        function M:Awake() rec('Awake:' .. self.gameObject.name .. ':' .. tostring(self.owner.luaFile)) end
        return M
        """;

    [Fact]
    public void MessagesReachTheScriptInOrderAndDestructionReleasesTheTable()
    {
        Scripts.Add("T.Rec", Recorder);
        var b = Make<LuaBehaviour>("T.Rec");
        // No frame has run yet: Awake and OnEnable both arrive while Make is working.
        Assert.Equal(["Awake:wnd:T.Rec", "OnEnable"], Log());
        Assert.Same(b.scriptTable, b.luaData);
        // The module defines ten messages, the nine in the loop and Awake, yet nine bindings are
        // counted. Adding a message to Recorder can change this number.
        Assert.Equal(9, b.BindingCount);

        ClearLog();
        EngineLoop.RunFrames(1, 0.02f);
        var frame = Log();
        // OnAnimationEnd follows Start directly in the first frame, before any update message.
        Assert.Equal(["Start", "OnAnimationEnd"], frame[..2]);
        // Checked only for presence, since how often fixed steps run in a frame depends on the
        // time step.
        Assert.Contains("FixedUpdate", frame);
        Assert.Equal(["Update", "LateUpdate"], frame[^2..]);

        ClearLog();
        Engine.Object.DestroyImmediate(b.gameObject);
        // The whole teardown happens inside DestroyImmediate, and the script hears OnClose before
        // OnDestroy.
        Assert.Equal(["OnDisable", "OnClose", "OnDestroy"], Log());
        Assert.Null(b.scriptTable);
        Assert.Equal(0, b.BindingCount);
        // The Lua table itself survives in instances, so this can check that its three references
        // to engine objects were set to nil. A script table that outlives its component then no
        // longer holds on to them.
        var r = Env.DoString("local o = instances[1] return o.gameObject == nil, o.transform == nil, o.owner == nil");
        Assert.Equal([true, true, true], r.Cast<bool>().ToArray());
    }

    [Fact]
    public void InjectionsPutObjectsAndTypedTextsIntoTheTable()
    {
        Scripts.Add("T.Inj", """
            local M = {}
            function M.new() return {} end
            return M
            """);
        var other = new GameObject("other");
        var b = Make<LuaBehaviour>("T.Inj", c =>
        {
            c.injectionObjects.Add(new InjectionObject { name = "target", value = other });
            c.injectionObjects.Add(new InjectionObject { name = "otherT", value = other.transform });
            // The texts cover the conversion rules: a whole number becomes an integer and a
            // decimal a float, with a minus sign allowed. The complete text has to be numeric, so
            // 42abc stays a string, and the empty text stays an empty string rather than becoming
            // 0 or nil.
            foreach (var (n, v) in new[] { ("i", "42"), ("d", "4.5"), ("s", "42abc"), ("neg", "-7"), ("e", "") })
                c.injectionStrings.Add(new InjectionString { name = n, value = v });
        });
        var t = b.scriptTable!;
        Assert.Same(b.gameObject, t["gameObject"]);
        Assert.Same(b.transform, t["transform"]);
        Assert.Same(b, t["owner"]);
        Assert.Same(other, t["target"]);
        Assert.Same(other.transform, t["otherT"]);
        Assert.Equal(42L, t["i"]);
        Assert.Equal(4.5, t["d"]);
        Assert.Equal("42abc", t["s"]);
        Assert.Equal(-7L, t["neg"]);
        Assert.Equal("", t["e"]);
        // Handing the table back to Lua checks the number subtype there: 42 must arrive as an
        // integer, because a float would print as 42.0 in a script.
        Env.Global["probe"] = t;
        var kinds = Env.DoString("return math.type(probe.i), math.type(probe.d), type(probe.s)");
        Assert.Equal(["integer", "float", "string"], kinds.Cast<string>().ToArray());
    }

    [Fact]
    public void AModuleThatReturnsNothingStopsTheCreationAndOneWithoutNewGivesNoTable()
    {
        Scripts.Add("T.Nothing", "local x = 1");
        Scripts.Add("T.NoNew", "return { Awake = function() rec('awake') end }");
        var b = Make<LuaBehaviour>("T.Nothing");
        // require gives true for a module that returns nothing: not a table, so the creation stops
        Assert.Contains(Logs, l => l.type == LogType.Exception && l.text.Contains("lua脚本:'T.Nothing'"));
        Assert.Null(b.scriptTable);

        var button = new GameObject("btn").AddComponent<Button>();
        // print is a real global function, so the missing listener below comes from the missing
        // table and not from an unknown handler name.
        var c = Make<LuaBehaviour>("T.NoNew", w => w.buttonInvokers.Add(new ButtonInvoker { button = button, luaCallbackName = "print" }));
        Assert.Null(c.scriptTable);
        // The module does have an Awake, but without new there is no instance to call it on.
        Assert.Empty(Log());
        Assert.Null(button.GetComponent<EventTriggerListener>());

        // A direct SetLuaFile throws to its caller, whereas the failure during Make above ended up
        // in the log. A module that cannot be found gives a LuaException; a name containing a
        // quote and a bracket is refused as an argument.
        Assert.Throws<LuaException>(() => c.SetLuaFile("T.Missing"));
        Assert.Throws<ArgumentException>(() => c.SetLuaFile("T.X'] os.exit() --"));
    }

    /// <summary>
    /// OnBtnOk exists both in the module table and as a global, so the recorded prefix tells which
    /// one was chosen. OnlyGlobal has no counterpart in the table. UI.Shop offers one function with
    /// a dot and one with a colon, to show whether the owning table is passed as self.
    /// </summary>
    const string Handlers = """
        local M = {}
        M.__index = M
        function M.new() return setmetatable({ tag = 'tbl' }, M) end
        function M:OnBtnOk(go, p) rec('table:' .. self.tag .. ':' .. go.name .. ':' .. p) end
        function OnBtnOk(go, p) rec('global:OnBtnOk') end
        function OnlyGlobal(go, p) rec('global:' .. go.name .. ':' .. p) end
        UI = { Shop = { name = 'shop' } }
        function UI.Shop.Open(a, b) rec('path:' .. tostring(a.name) .. ':' .. tostring(b)) end
        function UI.Shop:Buy(go, p) rec('method:' .. self.name .. ':' .. go.name .. ':' .. p) end
        function on_ok() rec('code') end
        return M
        """;

    /// <summary>
    /// Calls the listener directly, without an event system or raycast. The button must already
    /// have been bound, since only binding gives it an EventTriggerListener.
    /// </summary>
    void Click(Button b) => b.GetComponent<EventTriggerListener>()!.OnPointerClick(new PointerEventData(null));

    /// <summary>
    /// A plain name is looked up in the script table first and then among the globals; the table
    /// function gets the table as self. A dotted path receives just the button object and the
    /// parameter, so a.name is btn, while a colon puts UI.Shop in front of them. Code runs as a
    /// chunk without arguments, hence select gives 0. A name that cannot be resolved is reported as
    /// notfound with the script name and the handler text unchanged.
    /// </summary>
    [Theory]
    [InlineData("OnBtnOk", "table:tbl:btn:P")]
    [InlineData("OnlyGlobal", "global:btn:P")]
    [InlineData("UI.Shop.Open", "path:btn:P")]
    [InlineData("UI.Shop:Buy", "method:shop:btn:P")]
    [InlineData("rec('code:' .. select('#', ...))", "code:0")]
    [InlineData("on_ok()", "code")]
    [InlineData("Nope.Shop.Open", "notfound:T.Handlers:Nope.Shop.Open")]
    [InlineData("UI.Shop:Nope", "notfound:T.Handlers:UI.Shop:Nope")]
    [InlineData("Nowhere", "notfound:T.Handlers:Nowhere")]
    [InlineData("按钮", "notfound:T.Handlers:按钮")]
    public void ClickDispatchFollowsTheHandlerForm(string handler, string expected)
    {
        Scripts.Add("T.Handlers", Handlers);
        var button = new GameObject("btn").AddComponent<Button>();
        Make<LuaBehaviour>("T.Handlers", c => c.buttonInvokers.Add(new ButtonInvoker { button = button, luaCallbackName = handler, luaCallbackParam = "P" }));
        ClearLog();
        Click(button);
        Assert.Equal([expected], Log());
    }

    /// <summary>
    /// Classification looks at the text alone; nothing is looked up. An underscore is enough to
    /// make a name Code, so on_ok and UI.on_ok do not count as a plain name and a path. Non-ASCII
    /// letters and digits remain Plain, dots and colons give Path, and a space or parentheses give
    /// Code.
    /// </summary>
    [Theory]
    [InlineData("OnBtnOk", LuaBehaviour.HandlerKind.Plain)]
    [InlineData("按钮2", LuaBehaviour.HandlerKind.Plain)]
    [InlineData("UI.Shop.Open", LuaBehaviour.HandlerKind.Path)]
    [InlineData("UI.Shop:Open", LuaBehaviour.HandlerKind.Path)]
    [InlineData("print(1)", LuaBehaviour.HandlerKind.Code)]
    [InlineData("on_ok", LuaBehaviour.HandlerKind.Code)]
    [InlineData("UI.on_ok", LuaBehaviour.HandlerKind.Code)]
    [InlineData("a b", LuaBehaviour.HandlerKind.Code)]
    public void HandlerNamesAreClassifiedByTheirCharacters(string handler, object kind) =>
        Assert.Equal(kind, LuaBehaviour.Classify(handler));

    [Fact]
    public void AfterClearLuaFileAPlainHandlerIsLookedUpGloballyAndEmptyHandlersAreNotBound()
    {
        Scripts.Add("T.Handlers", Handlers);
        var button = new GameObject("btn").AddComponent<Button>();
        var unbound = new GameObject("unbound").AddComponent<Button>();
        var b = Make<LuaBehaviour>("T.Handlers", c =>
        {
            c.buttonInvokers.Add(new ButtonInvoker { button = button, luaCallbackName = "OnBtnOk", luaCallbackParam = "P" });
            c.buttonInvokers.Add(new ButtonInvoker { button = unbound, luaCallbackName = "" });
            // An entry without a button must not keep the component from being created or spoil
            // the binding made before it.
            c.buttonInvokers.Add(new ButtonInvoker { button = null, luaCallbackName = "OnBtnOk" });
        });
        Assert.Null(unbound.GetComponent<EventTriggerListener>());
        // The handler is resolved at click time, not when it is bound. The same OnBtnOk that would
        // have found the table function therefore falls through to the global one once the table
        // is gone.
        b.ClearLuaFile();
        Assert.Equal("", b.luaFile);
        Assert.Null(b.scriptTable);
        ClearLog();
        Click(button);   // the binding stays on the listener
        Assert.Equal(["global:OnBtnOk"], Log());
    }

    [Fact]
    public void ClickLocksAndTheSoundComeFromTheInvoker()
    {
        Scripts.Add("T.Handlers", Handlers);
        var button = new GameObject("btn").AddComponent<Button>();
        Make<LuaBehaviour>("T.Handlers", c => c.buttonInvokers.Add(new ButtonInvoker
        {
            button = button, luaCallbackName = "OnBtnOk", luaCallbackParam = "P",
            audioName = "Lobby/Audios/clickBtn_OK", lockType = ButtonLockType.LockSelf, lockTime = 0.5f,
        }));
        // The handle carries the invoker's sound and lock settings, and the clicks below then show
        // the lock at work.
        var handle = button.GetComponent<EventTriggerListener>()!.GetHandle(EnumTouchEventType.OnClick)!;
        Assert.Equal("Lobby/Audios/clickBtn_OK", handle.AudioName);
        Assert.Equal(ButtonLockType.LockSelf, handle.LockType);
        Assert.Equal(0.5f, handle.LockTime);
        EngineLoop.RunFrames(1, 0.02f);
        ClearLog();
        Click(button);
        Click(button);   // locked
        Assert.Single(Log());
        // 40 frames of 0.02 s make 0.8 s, which is past the lock time of 0.5 s, so the third click
        // counts and the total becomes 2.
        EngineLoop.RunFrames(40, 0.02f);
        Click(button);
        Assert.Equal(2, Log().Length);
    }

    [Fact]
    public void ErrorsInAHandlerReachTheCallerAndTheComponentKeepsItsState()
    {
        Scripts.Add("T.Err", """
            local M = {}
            function M.new() return { Boom = function() error('boom') end } end
            return M
            """);
        var button = new GameObject("btn").AddComponent<Button>();
        var b = Make<LuaBehaviour>("T.Err", c => c.buttonInvokers.Add(new ButtonInvoker { button = button, luaCallbackName = "Boom" }));
        // The Lua error passes through the listener to whoever raised the click. It does not tear
        // the script down, so the table is still there afterwards.
        var e = Assert.Throws<LuaException>(() => Click(button));
        Assert.Contains("boom", e.Message);
        Assert.NotNull(b.scriptTable);
    }

    /// <summary>
    /// A script that defines Close takes over closing: the base close is skipped, and the window
    /// stays until the script calls CloseDirect.
    /// </summary>
    [Fact]
    public void AScriptCloseRunsOnceAndTheBaseCloseDoesNotRun()
    {
        Scripts.Add("T.Close", """
            local M = {}
            M.__index = M
            function M.new() return setmetatable({}, M) end
            function M:Close() rec('Close') end
            function M:OnClose() rec('OnClose') end
            return M
            """);
        var w = Make<LuaWnd>("T.Close");
        EngineLoop.RunFrames(1, 0.02f);
        w.Close();
        // The second request must not reach the script again, even though the window is still
        // open.
        w.Close();
        EngineLoop.RunFrames(2, 0.02f);
        Assert.Equal(["Close"], Log());
        // An engine object converts to false once destroyed, so this tests that the window still
        // exists, not merely that the reference is set.
        Assert.True(w.gameObject);
        Assert.False(w.isClosed);
        w.CloseDirect();   // the script finishes the close itself
        EngineLoop.RunFrames(1, 0.02f);
        Assert.False(w.gameObject);
        // OnClose arrives only with the real close, after CloseDirect.
        Assert.Equal(["Close", "OnClose"], Log());

        // Without a Close in the script the base close does run, and the window is gone after one
        // frame.
        Scripts.Add("T.Plain", "return { new = function() return {} end }");
        var p = Make<LuaWnd>("T.Plain");
        EngineLoop.RunFrames(1, 0.02f);
        p.Close();
        EngineLoop.RunFrames(1, 0.02f);
        Assert.False(p.gameObject);
    }

    /// <summary>
    /// Replacing a script differs from clearing it: the old table is disposed without hearing
    /// OnDestroy, and the new one gets its Awake.
    /// </summary>
    [Fact]
    public void ASecondSetLuaFileReleasesTheEarlierTableWithoutCallingIt()
    {
        Scripts.Add("T.Rec", Recorder);
        var b = Make<LuaBehaviour>("T.Rec");
        var first = b.scriptTable!;
        ClearLog();
        b.SetLuaFile("T.Rec");
        Assert.True(first.IsDisposed);
        Assert.NotSame(first, b.scriptTable);
        // OnEnable is missing here because the component was already enabled; a script set later
        // hears only Awake at this point.
        Assert.Equal(["Awake:wnd:T.Rec"], Log());   // no OnDestroy of the first
        Engine.Object.DestroyImmediate(b.gameObject);
        // Only the second table is still bound, so destruction is reported once and not once per
        // table.
        Assert.Equal(1, Log().Count(l => l == "OnDestroy"));
    }

    /// <summary>
    /// The three names fail in different ways: a module that cannot be found, one whose require
    /// result is true and not a table, and a name refused as an argument. In each case the old
    /// table, its bindings and luaFile must survive, so the old script may be released only after
    /// the new one has been created.
    /// </summary>
    [Theory]
    [InlineData("T.Missing", typeof(LuaException))]
    [InlineData("T.Nothing", typeof(InvalidCastException))]
    [InlineData("T.X'] os.exit() --", typeof(ArgumentException))]
    public void AFailedSetLuaFileKeepsTheWorkingScript(string bad, Type error)
    {
        Scripts.Add("T.Good", """
            local M = {}
            M.__index = M
            function M.new() return setmetatable({}, M) end
            function M:Update() rec('Update:' .. self.gameObject.name) end
            function M:OnBtn(go, p) rec('OnBtn:' .. p) end
            return M
            """);
        Scripts.Add("T.Nothing", "local x = 1");
        var button = new GameObject("btn").AddComponent<Button>();
        var b = Make<LuaBehaviour>("T.Good", c => c.buttonInvokers.Add(new ButtonInvoker { button = button, luaCallbackName = "OnBtn", luaCallbackParam = "P" }));
        var table = b.scriptTable!;
        var bindings = b.BindingCount;

        // ThrowsAny accepts any exception and IsType then demands exactly the given type; a
        // subclass would not pass.
        Assert.IsType(error, Assert.ThrowsAny<Exception>(() => b.SetLuaFile(bad)));

        Assert.Same(table, b.scriptTable);
        Assert.False(table.IsDisposed);
        Assert.Equal(bindings, b.BindingCount);
        Assert.Equal("T.Good", b.luaFile);
        ClearLog();
        // Unchanged fields alone would not prove that the script still works, so one frame and one
        // click check that both its update and its button handler are still connected.
        EngineLoop.RunFrames(1);
        Click(button);
        Assert.Equal(["Update:wnd", "OnBtn:P"], Log());
    }

    /// <summary>
    /// The script's OnDestroy calls ClearLuaFile on its own owner, re-entering the teardown that is
    /// calling it. The nested call must neither send OnDestroy again nor fail on a table that is
    /// half released.
    /// </summary>
    [Fact]
    public void AnOnDestroyThatClearsTheScriptRunsOnce()
    {
        Scripts.Add("T.Self", """
            local M = {}
            M.__index = M
            function M.new() return setmetatable({}, M) end
            function M:OnDestroy() rec('OnDestroy') self.owner:ClearLuaFile() end
            return M
            """);
        var b = Make<LuaBehaviour>("T.Self");
        // Unlike replacement through SetLuaFile, clearing does tell the script with OnDestroy.
        b.ClearLuaFile();
        Assert.Equal(["OnDestroy"], Log());
        Assert.Null(b.scriptTable);

        var c = Make<LuaBehaviour>("T.Self");
        Engine.Object.DestroyImmediate(c.gameObject);
        // The log was not emptied, so one entry belongs to the cleared component and one to the
        // destroyed one.
        Assert.Equal(["OnDestroy", "OnDestroy"], Log());
        Assert.Null(c.scriptTable);
        Assert.DoesNotContain(Logs, l => l.type is LogType.Exception or LogType.Error);
    }

    /// <summary>
    /// A plain LuaBehaviour answers with fixed values: no window, the UINormal layer and no sound.
    /// A LuaWnd answers from its own fields, which the callback sets.
    /// </summary>
    [Fact]
    public void WindowValuesFollowTheComponentKind()
    {
        Scripts.Add("T.Plain", "return { new = function() return {} end }");
        var b = Make<LuaBehaviour>("T.Plain");
        Assert.False(b.IsWindow);
        Assert.Equal((int)UILayerLevel.UINormal, b.OrderInLayer);
        Assert.False(b.IsAudio);
        var w = Make<LuaWnd>("T.Plain", c => { c.orderInLayer = UILayerLevel.UIHigh; c.escapeClose = false; c.isAudio = false; });
        Assert.True(w.IsWindow);
        Assert.True(w.Flip);
        Assert.Equal((int)UILayerLevel.UIHigh, w.OrderInLayer);
        Assert.False(w.EscapeClose);
        Assert.False(w.IsAudio);
        // An untouched LuaWnd has sound on, which shows that the false above came from the isAudio
        // field.
        Assert.True(new GameObject("x").AddComponent<LuaWnd>().IsAudio);
    }

    [Fact]
    public void ScriptsSeeTheComponentAndTheManagerHandsOutTheTable()
    {
        Scripts.Add("T.Plain", "return { new = function() return { kind = 'plain' } end }");
        var b = Make<LuaBehaviour>("T.Plain");
        Assert.Same(b.scriptTable, b.gameObject.GetLuaObject());
        Assert.Null(new GameObject("none").GetLuaObject());
        Env.Global["probe"] = b;
        // The last result compares inside Lua: both properties must arrive as the same table,
        // because tables are equal there only by identity.
        var r = Env.DoString("return probe.luaData.kind, probe.luaFile, probe.scriptTable == probe.luaData");
        Assert.Equal("plain", r[0]);
        Assert.Equal("T.Plain", r[1]);
        Assert.Equal(true, r[2]);
        // The lookup goes by the name passed to Add, here Probe, and returns the script table
        // rather than the component.
        UIManager.Instance.Add("Probe", b);
        Assert.Same(b.scriptTable, UIManager.Instance.FindLuaObject("Probe"));
    }

    [Fact]
    public void PhysicsMessagesReachTheScriptWithTheOtherSide()
    {
        Scripts.Add("T.Phys", """
            local M = {}
            M.__index = M
            function M.new() return setmetatable({}, M) end
            function M:OnTriggerEnter(other) rec('enter:' .. other.gameObject.name) end
            function M:OnTriggerExit(other) rec('exit:' .. other.gameObject.name) end
            return M
            """);
        // Named differently from the other object, so an entry would show if the script were
        // handed its own collider.
        var b = Make<LuaBehaviour>("T.Phys", name: "self");
        b.gameObject.AddComponent<BoxCollider>().isTrigger = true;
        // Trigger messages need a rigidbody on one of the two objects; being kinematic keeps it
        // from falling away from the other box.
        b.gameObject.AddComponent<Rigidbody>().isKinematic = true;
        var other = new GameObject("other");
        other.AddComponent<BoxCollider>();
        EngineLoop.RunFrames(3, 0.02f);
        // Both boxes start at the origin and overlap. Moving one 10 units away separates them,
        // which produces the exit. Enter is expected once, although the overlap lasts several
        // frames.
        other.transform.position = new Vector3(10, 0, 0);
        EngineLoop.RunFrames(3, 0.02f);
        Assert.Equal(["enter:other", "exit:other"], Log());
    }

    [Fact]
    public void TheReleaseButtonClosesALuaWindowThroughItsScript()
    {
        Scripts.Add("T.Close", """
            local M = {}
            M.__index = M
            function M.new() return setmetatable({}, M) end
            function M:Close() rec('Close') self.owner:CloseDirect() end
            return M
            """);
        var w = Make<LuaWnd>("T.Close", c =>
        {
            // The button has no invoker. The window finds it by the child name btnRelease, so it
            // has to exist before the component is set up.
            var release = new GameObject("btnRelease");
            release.transform.SetParent(c.transform, false);
            release.AddComponent<Button>();
        });
        EngineLoop.RunFrames(1, 0.02f);
        // The click goes to the script's Close, which then calls CloseDirect itself. The single
        // entry shows that this inner call does not lead back into Close.
        Click(w.transform.Find("btnRelease")!.GetComponent<Button>()!);
        EngineLoop.RunFrames(1, 0.02f);
        Assert.Equal(["Close"], Log());
        Assert.False(w.gameObject);
    }
}
