using Engine.SceneManagement;

namespace Engine;

/// <summary>Where the loop is within a frame.</summary>
public enum FramePhase
{
    Idle,
    FrameStart,
    FixedUpdate,
    Update,
    Routines,
    LateUpdate,
    Render,
    Gui,
    EndOfFrame,
    Destroy,
}

/// <summary>Points where backends and engine modules run their own per-frame work.</summary>
public enum LoopHook
{
    /// <summary>After time, input, scene loads and the main-thread queue; before fixed steps.</summary>
    FrameStart,
    /// <summary>After FixedUpdate messages, once per fixed step (physics).</summary>
    FixedStep,
    /// <summary>After Update messages, before delayed calls and routines.</summary>
    Update,
    /// <summary>After LateUpdate messages.</summary>
    LateUpdate,
    /// <summary>Drawing: before OnRenderObject messages.</summary>
    Render,
    /// <summary>Immediate-mode GUI pass begins (before OnGUI messages).</summary>
    GuiBegin,
    /// <summary>Immediate-mode GUI pass ends (after OnGUI messages).</summary>
    GuiEnd,
    /// <summary>After end-of-frame waits resumed, before deferred destruction.</summary>
    EndOfFrame,
    /// <summary>Last thing in a frame, after deferred destruction.</summary>
    FrameEnd,
}

/// <summary>The frame loop. A backend calls <see cref="Tick"/> once per frame with the real elapsed
/// seconds; tests call <see cref="RunFrames"/>. Order within a frame:
/// time and input, pending scene loads, main-thread queue, FrameStart hooks, pending Starts,
/// fixed steps (FixedUpdate, FixedStep hooks, fixed waits), pending Starts, Update, Update hooks,
/// delayed calls, resumed routines, LateUpdate, Render hooks and OnRenderObject, GUI pass (OnGUI),
/// end-of-frame waits, deferred destruction.</summary>
public static class EngineLoop
{
    internal const int SlotUpdate = 0, SlotLate = 1, SlotFixed = 2, SlotGui = 3, SlotRender = 4, SlotCount = 5;

    static readonly DispatchList s_update = new(SlotUpdate);
    static readonly DispatchList s_late = new(SlotLate);
    static readonly DispatchList s_fixed = new(SlotFixed);
    static readonly DispatchList s_gui = new(SlotGui);
    static readonly DispatchList s_render = new(SlotRender);
    static List<Behaviour> s_pendingStart = new();
    static List<Behaviour> s_startSwap = new();
    static readonly List<DestroyEntry> s_destroy = new();
    static readonly List<Action>[] s_hooks = CreateHooks();
    static bool s_inTick;

    struct DestroyEntry
    {
        public Object obj;
        public double due;
    }

    static List<Action>[] CreateHooks()
    {
        var hooks = new List<Action>[Enum.GetValues<LoopHook>().Length];
        for (int i = 0; i < hooks.Length; i++) hooks[i] = new List<Action>();
        return hooks;
    }

    public static FramePhase phase { get; private set; } = FramePhase.Idle;

    /// <summary>Largest number of fixed steps in one frame (a long frame does not spiral).</summary>
    public static int maxFixedStepsPerFrame { get; set; } = 8;

    public static void AddHook(LoopHook hook, Action action) => s_hooks[(int)hook].Add(action);

    public static void RemoveHook(LoopHook hook, Action action) => s_hooks[(int)hook].Remove(action);

    /// <summary>Runs one frame. <paramref name="deltaSeconds"/> is the real time since the last frame.</summary>
    public static void Tick(float deltaSeconds)
    {
        if (s_inTick) throw new InvalidOperationException("EngineLoop.Tick called from inside a frame.");
        s_inTick = true;
        var previousContext = SynchronizationContext.Current;
        MainThread.BindToCurrentThread();
        SynchronizationContext.SetSynchronizationContext(MainThread.Context);
        try
        {
            phase = FramePhase.FrameStart;
            Time.BeginFrame(deltaSeconds);
            // a fault in the input step costs this frame's input, not the frame
            try { Input.BeginFrame(); }
            catch (Exception e) { Debug.LogException(e); }
            SceneManager.ProcessLoads();
            MainThread.Pump();
            RunHooks(LoopHook.FrameStart);

            RunPendingStarts();
            phase = FramePhase.FixedUpdate;
            for (int steps = 0; steps < maxFixedStepsPerFrame && Time.TryBeginFixedStep(); steps++)
            {
                try
                {
                    Dispatch(s_fixed, SlotFixed);
                    RunHooks(LoopHook.FixedStep);
                    Routines.ResumeFixed();
                }
                finally { Time.EndFixedStep(); }
            }

            RunPendingStarts();
            phase = FramePhase.Update;
            Dispatch(s_update, SlotUpdate);
            RunHooks(LoopHook.Update);

            phase = FramePhase.Routines;
            Invoker.Run();
            Routines.ResumeFrame();

            phase = FramePhase.LateUpdate;
            Dispatch(s_late, SlotLate);
            RunHooks(LoopHook.LateUpdate);

            phase = FramePhase.Render;
            RunHooks(LoopHook.Render);
            Dispatch(s_render, SlotRender);

            phase = FramePhase.Gui;
            RunHooks(LoopHook.GuiBegin);
            Dispatch(s_gui, SlotGui);
            RunHooks(LoopHook.GuiEnd);

            phase = FramePhase.EndOfFrame;
            Routines.ResumeEndOfFrame();
            RunHooks(LoopHook.EndOfFrame);

            phase = FramePhase.Destroy;
            ProcessDestroy();
            RunHooks(LoopHook.FrameEnd);
        }
        finally
        {
            phase = FramePhase.Idle;
            SynchronizationContext.SetSynchronizationContext(previousContext);
            s_inTick = false;
        }
    }

    /// <summary>
    /// Where real time (<see cref="Time.realtimeSinceStartup"/>) comes from: <paramref name="seconds"/> reads a clock
    /// in seconds from any origin (any thread may call it); null goes back to summing the frame deltas. Real time
    /// goes on from its current reading, it does not jump. The desktop host sets its wall clock, so real-time waits
    /// last as long in counted runs as in a window; a test that steps real time by hand sets its own.
    /// <see cref="Reset"/> clears it. Game time always follows the deltas given to <see cref="Tick"/>.
    /// </summary>
    public static void SetRealtimeClock(Func<double>? seconds) => Time.SetRealtimeClock(seconds);

    /// <summary>Test harness: runs <paramref name="frames"/> frames of <paramref name="deltaSeconds"/> each, no sleeping.</summary>
    public static void RunFrames(int frames, float deltaSeconds = 1f / 60f)
    {
        for (int i = 0; i < frames; i++) Tick(deltaSeconds);
    }

    /// <summary>Test harness: runs frames until the condition holds (checked before each frame) or
    /// <paramref name="maxFrames"/> ran. Returns whether the condition held.</summary>
    public static bool RunUntil(Func<bool> condition, int maxFrames = 10000, float deltaSeconds = 1f / 60f)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Tick(deltaSeconds);
        }
        return condition();
    }

    static void Dispatch(DispatchList list, int slot)
    {
        // Behaviours enabled during the walk wait for the next frame; removed ones leave holes.
        Behaviour.DispatchAll(list, list.Count, slot);
        list.Compact();
    }

    static void RunHooks(LoopHook hook)
    {
        var list = s_hooks[(int)hook];
        for (int i = 0; i < list.Count; i++)
        {
            try { list[i](); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }

    static void RunPendingStarts()
    {
        // Starts that enable further behaviours are picked up by the loop below.
        while (s_pendingStart.Count > 0)
        {
            (s_pendingStart, s_startSwap) = (s_startSwap, s_pendingStart);
            foreach (var b in s_startSwap)
            {
                b._startQueued = false;
                if (b._started || b._destroyed || !b._enabledCalled) continue;
                b.CallStart();
            }
            s_startSwap.Clear();
        }
    }

    // ---- registration (called by Behaviour) ----

    internal static void Register(Behaviour b)
    {
        var m = b._mask;
        if ((m & (MessageMask.Update | MessageMask.LateUpdate | MessageMask.FixedUpdate | MessageMask.OnGUI | MessageMask.OnRenderObject)) == 0)
            return;
        b._slots ??= NewSlots();
        if ((m & MessageMask.Update) != 0) s_update.Add(b);
        if ((m & MessageMask.LateUpdate) != 0) s_late.Add(b);
        if ((m & MessageMask.FixedUpdate) != 0) s_fixed.Add(b);
        if ((m & MessageMask.OnGUI) != 0) s_gui.Add(b);
        if ((m & MessageMask.OnRenderObject) != 0) s_render.Add(b);
    }

    static int[] NewSlots()
    {
        var s = new int[SlotCount];
        Array.Fill(s, -1);
        return s;
    }

    internal static void Unregister(Behaviour b)
    {
        if (b._slots is null) return;
        var m = b._mask;
        if ((m & MessageMask.Update) != 0) s_update.Remove(b);
        if ((m & MessageMask.LateUpdate) != 0) s_late.Remove(b);
        if ((m & MessageMask.FixedUpdate) != 0) s_fixed.Remove(b);
        if ((m & MessageMask.OnGUI) != 0) s_gui.Remove(b);
        if ((m & MessageMask.OnRenderObject) != 0) s_render.Remove(b);
        if (phase == FramePhase.Idle) CompactAll();
    }

    static void CompactAll()
    {
        s_update.Compact(); s_late.Compact(); s_fixed.Compact(); s_gui.Compact(); s_render.Compact();
    }

    internal static void QueueStart(Behaviour b)
    {
        b._startQueued = true;
        s_pendingStart.Add(b);
    }

    // ---- deferred destruction ----

    internal static void ScheduleDestroy(Object obj, float t)
    {
        double due = t > 0f ? Time.timeAsDouble + t : double.NegativeInfinity;
        if (obj._destroyPending)
        {
            for (int i = 0; i < s_destroy.Count; i++)
                if (ReferenceEquals(s_destroy[i].obj, obj) && due < s_destroy[i].due)
                    s_destroy[i] = new DestroyEntry { obj = obj, due = due };
            return;
        }
        obj._destroyPending = true;
        s_destroy.Add(new DestroyEntry { obj = obj, due = due });
    }

    static void ProcessDestroy()
    {
        // Destruction messages may destroy more; those go in the same pass.
        for (int pass = 0; pass < 16 && s_destroy.Count > 0; pass++)
        {
            bool any = false;
            double now = Time.timeAsDouble + 1E-6;
            for (int i = 0; i < s_destroy.Count; i++)
            {
                var e = s_destroy[i];
                if (e.due > now) continue;
                s_destroy.RemoveAt(i--);
                any = true;
                try { e.obj.DestroyNow(); }
                catch (Exception ex) { Debug.LogException(ex); }
            }
            if (!any) break;
        }
    }

    internal static void ForgetDestroyed(GameObject go) { }

    // ---- application messages ----

    internal static void SendApplicationPause(bool paused) => SendToAll(MessageMask.Pause, b => b.CallApplicationPause(paused));
    internal static void SendApplicationFocus(bool focus) => SendToAll(MessageMask.Focus, b => b.CallApplicationFocus(focus));
    internal static void SendApplicationQuit() => SendToAll(MessageMask.Quit, b => b.CallApplicationQuit());

    static void SendToAll(MessageMask bit, Action<Behaviour> call)
    {
        foreach (var go in ObjectQueries.AllGameObjects(includeInactive: false).ToArray())
            foreach (var c in go._components.ToArray())
                if (c is Behaviour b && b._enabledCalled && (b._mask & bit) != 0) call(b);
    }

    /// <summary>Tests: destroys every object immediately and resets time, scenes, input, routines,
    /// delayed calls and the main-thread queue. Hooks stay (modules add them once); remove your own.</summary>
    public static void Reset()
    {
        if (s_inTick) throw new InvalidOperationException("EngineLoop.Reset called from inside a frame.");
        SceneManager.ResetAll();
        s_update.Clear(); s_late.Clear(); s_fixed.Clear(); s_gui.Clear(); s_render.Clear();
        s_pendingStart.Clear();
        s_startSwap.Clear();
        s_destroy.Clear();
        Routines.Reset();
        Invoker.Reset();
        MainThread.Reset();
        Input.Reset();
        Time.Reset();
        Application.ResetForTests();
        Screen.Reset();
        SystemInfo.ResetForTests();
        Debug.logEnabled = true;
        Debug.filterLogType = LogType.Log;
        LayerMask.ResetNames();
        PlayerPrefs.Unload();
        phase = FramePhase.Idle;
    }
}
