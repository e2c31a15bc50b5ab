/*
 * Checks when behaviours get their messages: on creation, activation, enabling, destruction, fixed
 * steps, quitting and SendMessage. Recorder writes each message as "id.Message" into one static
 * list, and the tests drive EngineLoop by hand and compare that list. Since the list is shared,
 * the test class clears it in its constructor, and several tests clear it again to leave setup
 * messages out. Small nested behaviours act from inside a frame where a test needs something to
 * happen during Update.
 */
using System.Collections;

namespace Engine.Tests;

/// <summary>Records every message it gets, into a shared log.</summary>
public class Recorder : Behaviour
{
    public static readonly List<string> Log = new();
    public string id = "r";
    public int valueSetBeforeStart;
    /// <summary>
    /// Starts at a value no test assigns, so a Start that never ran can't pass for one that saw the
    /// default 0.
    /// </summary>
    public int valueSeenAtStart = -1;

    void Add(string m) => Log.Add($"{id}.{m}");
    protected override void Awake() => Add("Awake");
    protected override void OnEnable() => Add("OnEnable");
    /// <summary>
    /// Copies the field as it stands when Start runs, which proves that a value set after
    /// AddComponent still arrives in time.
    /// </summary>
    protected override void Start() { valueSeenAtStart = valueSetBeforeStart; Add("Start"); }
    protected override void FixedUpdate() => Add("FixedUpdate");
    protected override void Update() => Add("Update");
    protected override void LateUpdate() => Add("LateUpdate");
    protected override void OnRenderObject() => Add("OnRenderObject");
    protected override void OnGUI() => Add("OnGUI");
    protected override void OnDisable() => Add("OnDisable");
    protected override void OnDestroy() => Add("OnDestroy");
}

public class LifecycleTests : EngineTest
{
    /// <summary>
    /// xUnit builds a new instance for each test, so this empties the static log before each one.
    /// </summary>
    public LifecycleTests() => Recorder.Log.Clear();

    [Fact]
    public void AddComponent_on_active_object_runs_awake_and_enable_at_once_and_defers_start()
    {
        var go = new GameObject("a");
        var r = go.AddComponent<Recorder>();
        Assert.Equal(new[] { "r.Awake", "r.OnEnable" }, Recorder.Log);
        r.valueSetBeforeStart = 42; // callers set fields between creation and start
        Time.fixedDeltaTime = 1f; // no fixed step in a 0.5 s frame
        EngineLoop.Tick(0.5f);
        Assert.Equal(42, r.valueSeenAtStart);
        Assert.Equal(new[] { "r.Awake", "r.OnEnable", "r.Start", "r.Update", "r.LateUpdate", "r.OnRenderObject", "r.OnGUI" }, Recorder.Log);
    }

    [Fact]
    public void Inactive_object_gets_no_messages_until_activated()
    {
        var go = new GameObject("a");
        // Must come before AddComponent: on an active object Awake and OnEnable would run inside
        // that call.
        go.SetActive(false);
        var r = go.AddComponent<Recorder>();
        EngineLoop.RunFrames(2);
        Assert.Empty(Recorder.Log);
        Assert.False(r.isActiveAndEnabled);
        go.SetActive(true);
        Assert.Equal(new[] { "r.Awake", "r.OnEnable" }, Recorder.Log);
        go.SetActive(false);
        Assert.Equal("r.OnDisable", Recorder.Log[^1]);
        Assert.DoesNotContain("r.Start", Recorder.Log); // never got a frame while active
    }

    [Fact]
    public void Child_of_inactive_parent_is_inactive_in_hierarchy()
    {
        var parent = new GameObject("p");
        var child = new GameObject("c");
        child.transform.SetParent(parent.transform);
        var r = child.AddComponent<Recorder>();
        // Drops the Awake and OnEnable of the setup, leaving just what the parent's change causes.
        Recorder.Log.Clear();
        parent.SetActive(false);
        // The child's own flag is untouched by its parent; activeInHierarchy combines the two, and
        // that is what drives OnDisable and OnEnable.
        Assert.True(child.activeSelf);
        Assert.False(child.activeInHierarchy);
        Assert.Equal(new[] { "r.OnDisable" }, Recorder.Log);
        parent.SetActive(true);
        Assert.True(child.activeInHierarchy);
        Assert.Equal("r.OnEnable", Recorder.Log[^1]);
    }

    [Fact]
    public void Disable_and_enable_send_messages_and_stop_updates()
    {
        var r = new GameObject("a").AddComponent<Recorder>();
        EngineLoop.Tick(0.01f);
        Recorder.Log.Clear();
        r.enabled = false;
        EngineLoop.Tick(0.01f);
        Assert.Equal(new[] { "r.OnDisable" }, Recorder.Log);
        Recorder.Log.Clear();
        r.enabled = true;
        EngineLoop.Tick(0.01f);
        Assert.Equal("r.OnEnable", Recorder.Log[0]);
        Assert.Contains("r.Update", Recorder.Log);
        // Exactly one entry may match, so a second OnEnable during the frame would fail here.
        Assert.Single(Recorder.Log, "r.OnEnable");
    }

    [Fact]
    public void Destroy_is_deferred_to_end_of_frame_and_then_the_object_compares_as_null()
    {
        var go = new GameObject("a");
        var r = go.AddComponent<Recorder>();
        Assert.Equal("a (Engine.GameObject)", go.ToString());
        var killer = new GameObject("k").AddComponent<DestroyInUpdate>();
        killer.target = go;
        Time.fixedDeltaTime = 1f;
        EngineLoop.Tick(0.1f);
        // Destroyed during Update: the rest of the frame still ran for it.
        Assert.Contains("r.LateUpdate", Recorder.Log);
        Assert.Equal(new[] { "r.OnDisable", "r.OnDestroy" }, Recorder.Log.TakeLast(2));
        Assert.True(go == null);
        Assert.True(r == null);
        Assert.False(go);
        // The overloaded == reports a destroyed object as null although the reference is still
        // set, so ToString can be called and answers "null".
        Assert.Equal("null", go!.ToString());
        Assert.False(ReferenceEquals(go, null)); // the reference itself stays
        Assert.Null(GameObject.Find("a"));
        Recorder.Log.Clear();
        EngineLoop.Tick(0.1f);
        Assert.Empty(Recorder.Log);
    }

    class DestroyInUpdate : Behaviour
    {
        public GameObject? target;
        protected override void Update()
        {
            // "is null" looks at the reference itself and bypasses the engine's == operator. With
            // target cleared below, Destroy is asked for once.
            if (target is null) return;
            Destroy(target);
            Assert.True(target != null); // still alive until the end of the frame
            target = null;
        }
    }

    [Fact]
    public void Destroy_with_delay_uses_game_time()
    {
        var go = new GameObject("a");
        Object.Destroy(go, 1f);
        // Three frames reach 0.75 s, short of the 1 s delay; two more reach 1.25 s and pass it.
        EngineLoop.RunFrames(3, 0.25f);
        Assert.True(go != null);
        EngineLoop.RunFrames(2, 0.25f);
        Assert.True(go == null);
    }

    [Fact]
    public void Destroying_a_parent_destroys_children_and_a_component_alone_leaves_the_object()
    {
        var parent = new GameObject("p");
        var child = new GameObject("c");
        child.transform.SetParent(parent.transform);
        var rc = child.AddComponent<Recorder>();
        rc.id = "child";
        var own = parent.AddComponent<Recorder>();
        own.id = "own";
        // DestroyImmediate takes effect within the call, so this test needs no Tick before its
        // asserts.
        Object.DestroyImmediate(own);
        Assert.True(own == null);
        Assert.True(parent != null);
        Assert.Null(parent.GetComponent<Recorder>());
        Object.DestroyImmediate(parent);
        Assert.True(child == null);
        Assert.Contains("child.OnDestroy", Recorder.Log);
    }

    [Fact]
    public void OnDestroy_runs_only_for_components_that_woke()
    {
        // Added to an inactive object, the Recorder never gets Awake, and destroying it then sends
        // neither OnDisable nor OnDestroy.
        var go = new GameObject("a");
        go.SetActive(false);
        go.AddComponent<Recorder>();
        Object.DestroyImmediate(go);
        Assert.Empty(Recorder.Log);
    }

    [Fact]
    public void Component_added_during_update_starts_next_frame()
    {
        var adder = new GameObject("adder").AddComponent<AddInUpdate>();
        Time.fixedDeltaTime = 1f;
        EngineLoop.Tick(0.1f);
        // The new object gets Awake and OnEnable inside AddComponent, but sits out the rest of
        // that frame: no LateUpdate, render or GUI message until the next Tick, which begins with
        // its Start.
        Assert.Equal(new[] { "late.Awake", "late.OnEnable" }, Recorder.Log);
        EngineLoop.Tick(0.1f);
        Assert.Equal(new[] { "late.Awake", "late.OnEnable", "late.Start", "late.Update", "late.LateUpdate", "late.OnRenderObject", "late.OnGUI" }, Recorder.Log);
        Assert.True(adder.added != null);
    }

    class LateRecorder : Recorder
    {
        /// <summary>
        /// The id has to be set in the constructor, because Awake logs inside AddComponent, before
        /// the caller gets the component back. Set any later, the first entries would read "r.".
        /// </summary>
        public LateRecorder() => id = "late";
    }

    class AddInUpdate : Behaviour
    {
        public Recorder? added;
        protected override void Update()
        {
            // Update runs each frame; this guard keeps the second Tick from adding another object
            // and more log lines.
            if (added is not null) return;
            var go = new GameObject("late");
            added = go.AddComponent<LateRecorder>();
        }
    }

    [Fact]
    public void Fixed_steps_run_at_the_fixed_delta_and_stop_at_time_scale_zero()
    {
        var r = new GameObject("a").AddComponent<Recorder>();
        Time.fixedDeltaTime = 0.02f;
        EngineLoop.Tick(0.1f);
        // 0.1 s of frame time at 0.02 s a step gives 5 steps.
        Assert.Equal(5, Recorder.Log.Count(l => l == "r.FixedUpdate"));
        Time.timeScale = 0f;
        Recorder.Log.Clear();
        EngineLoop.RunFrames(3, 0.1f);
        Assert.DoesNotContain("r.FixedUpdate", Recorder.Log);
        // Scale zero stops the fixed steps alone; Update still runs once in each of the 3 frames.
        Assert.Equal(3, Recorder.Log.Count(l => l == "r.Update"));
    }

    [Fact]
    public void Quit_and_focus_messages_reach_enabled_behaviours()
    {
        var go = new GameObject("app");
        var app = go.AddComponent<AppMessages>();
        // One focus change sends two messages, focus first and then pause with the opposite value:
        // false gives "focus False", "pause True".
        Application.NotifyFocus(false);
        Application.NotifyFocus(true);
        int exitCode = -1;
        // The handler receives the exit code, here 0 because Quit is called without one. The -1
        // above shows whether it was called at all.
        Application.QuitHandler = c => exitCode = c;
        Application.Quit();
        Assert.Equal(new[] { "focus False", "pause True", "focus True", "pause False", "quit" }, app.log);
        Assert.Equal(0, exitCode);
    }

    class AppMessages : Behaviour
    {
        public readonly List<string> log = new();
        protected override void OnApplicationFocus(bool hasFocus) => log.Add($"focus {hasFocus}");
        protected override void OnApplicationPause(bool pauseStatus) => log.Add($"pause {pauseStatus}");
        protected override void OnApplicationQuit() => log.Add("quit");
    }

    [Fact]
    public void SendMessage_reaches_named_methods_and_reports_a_missing_receiver()
    {
        var go = new GameObject("a");
        var m = go.AddComponent<Named>();
        go.SendMessage("Hit", 5);
        go.SendMessage("Ping");
        Assert.Equal(new[] { "Hit 5", "Ping" }, m.log);
        // This option turns a missing receiver into a silent no-op; the same call with default
        // options below reports one error.
        go.SendMessage("Nobody", null, SendMessageOptions.DontRequireReceiver);
        Assert.Empty(Errors);
        go.SendMessage("Nobody");
        Assert.Single(Errors);
    }

    /// <summary>
    /// SendMessage finds these private methods by name, so renaming one breaks the strings in the
    /// test without a compile error.
    /// </summary>
    class Named : Behaviour
    {
        public readonly List<string> log = new();
        void Hit(int n) => log.Add($"Hit {n}");
        void Ping() => log.Add("Ping");
    }
}
