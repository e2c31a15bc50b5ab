/*
 * Checks the engine's platform side: stored preferences, input, application hooks, screen size,
 * random ranges and per-frame allocation. The tests drive static engine classes directly, so state
 * set through one call is seen by every later call until EngineLoop.Reset. Input follows one path:
 * a test feeds changes through the Set, Tap or Press methods, runs EngineLoop.Tick, and only then
 * reads what that frame shows. Dir and Errors come from the base class.
 */
namespace Engine.Tests;

public class PlayerPrefsTests : EngineTest
{
    [Fact]
    public void Values_survive_a_restart_and_types_stay_strict()
    {
        PlayerPrefs.SetInt("i", 42);
        PlayerPrefs.SetFloat("f", 0.25f);
        PlayerPrefs.SetString("Language", "CN");
        PlayerPrefs.Save();
        EngineLoop.Reset(); // forgets the in-memory copy, as a restart does
        // The folder is named again after the reset, so the reads below come from the file that
        // Save wrote and not from memory.
        Application.SetDataFolders(persistentDataPath: Dir);
        Assert.Equal(42, PlayerPrefs.GetInt("i"));
        Assert.Equal(0.25f, PlayerPrefs.GetFloat("f"));
        Assert.Equal("CN", PlayerPrefs.GetString("Language"));
        // The stored 0.25 is neither truncated to 0 nor rounded; the 7 passed in comes back, which
        // tells a refused kind apart from a conversion.
        Assert.Equal(7, PlayerPrefs.GetInt("f", 7)); // wrong kind gives the default
        Assert.Equal("d", PlayerPrefs.GetString("missing", "d"));
        Assert.True(PlayerPrefs.HasKey("i"));
        PlayerPrefs.DeleteKey("i");
        Assert.False(PlayerPrefs.HasKey("i"));
        // Save must leave no temporary file beside the real one.
        Assert.False(File.Exists(Path.Combine(Dir, PlayerPrefs.FileName + ".tmp")));
    }

    [Fact]
    public void Unsaved_changes_are_saved_at_quit_and_a_damaged_file_is_reported_not_fatal()
    {
        PlayerPrefs.SetInt("q", 1);
        // Save is not called here, so the file can hold the key only if quitting writes it.
        Application.Quit();
        Assert.Contains("\"q\"", File.ReadAllText(Path.Combine(Dir, PlayerPrefs.FileName)));

        EngineLoop.Reset();
        // The damage is done after the reset and before the folder is set, so the engine meets the
        // broken text on its next load.
        File.WriteAllText(Path.Combine(Dir, PlayerPrefs.FileName), "{ not json");
        Application.SetDataFolders(persistentDataPath: Dir);
        Assert.Equal(0, PlayerPrefs.GetInt("q"));
        Assert.Single(Errors);
        // A load that failed must not block later writes. The broken text has no "q" in it, so
        // finding one proves the file was replaced.
        PlayerPrefs.SetInt("q", 2);
        PlayerPrefs.Save();
        Assert.Contains("\"q\"", File.ReadAllText(Path.Combine(Dir, PlayerPrefs.FileName)));
    }
}

public class InputTests : EngineTest
{
    [Fact]
    public void Keys_go_down_stay_held_and_go_up_per_frame()
    {
        Input.SetKey(KeyCode.Escape, true);
        EngineLoop.Tick(0.1f);
        Assert.True(Input.GetKeyDown(KeyCode.Escape));
        Assert.True(Input.GetKey(KeyCode.Escape));
        // Nothing is fed before this tick: "down" lasts for one frame, while "held" stays until a
        // release arrives.
        EngineLoop.Tick(0.1f);
        Assert.False(Input.GetKeyDown(KeyCode.Escape));
        Assert.True(Input.GetKey(KeyCode.Escape));
        Input.SetKey(KeyCode.Escape, false);
        EngineLoop.Tick(0.1f);
        Assert.True(Input.GetKeyUp(KeyCode.Escape));
        Assert.False(Input.GetKey(KeyCode.Escape));
        EngineLoop.Tick(0.1f);
        Assert.False(Input.GetKeyUp(KeyCode.Escape));
        // A tap between two frames still shows as down and up.
        Input.TapKey(KeyCode.Return);
        EngineLoop.Tick(0.1f);
        Assert.True(Input.GetKeyDown(KeyCode.Return) && Input.GetKeyUp(KeyCode.Return) && !Input.GetKey(KeyCode.Return));
    }

    /// <summary>
    /// The points are all different, so a frame matches at most one letter; a pointer anywhere else
    /// adds no "@".
    /// </summary>
    static readonly Dictionary<char, Vector2> Points = new() { ['A'] = new(10, 20), ['B'] = new(300, 40), ['C'] = new(55, 66) };

    /// <summary>Feeds the left button as a window reports it: "+" down, "-" up (a letter after either: with the
    /// pointer at that point), "mX" the pointer reported at X, "|" a frame between; then runs frames until
    /// nothing waits and describes each one: "down", "up", "held", "@X" where the pointer is.</summary>
    static List<string> Frames(string script)
    {
        var seen = new List<string>();
        // Words are added in a fixed order, so "down up" does not say which came first. The order
        // shows in "held", which is the state after the frame's changes, and in the split over
        // frames.
        void Run()
        {
            EngineLoop.Tick(0.1f);
            var parts = new List<string>();
            if (Input.GetMouseButtonDown(0)) parts.Add("down");
            if (Input.GetMouseButtonUp(0)) parts.Add("up");
            if (Input.GetMouseButton(0)) parts.Add("held");
            foreach (var (name, p) in Points)
                if ((Vector2)Input.mousePosition == p) parts.Add("@" + name);
            seen.Add(string.Join(" ", parts));
        }
        foreach (var token in script.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            // Frames before a "|" are run but forgotten, so the result describes only what follows
            // the last one.
            if (token == "|") { Run(); seen.Clear(); continue; }
            if (token[0] == 'm') { Input.SetMousePosition(Points[token[1]]); continue; }
            bool down = token[0] == '+';
            // With a letter the position travels with the button change; without one the button
            // acts where the pointer was last reported.
            if (token.Length > 1) Input.SetMouseButton(0, down, Points[token[1]]);
            else Input.SetMouseButton(0, down);
        }
        // Frames until nothing changes any more; the repeats of the last are left out.
        for (int i = 0; i < 4; i++) Run();
        while (seen.Count > 1 && seen[^1] == seen[^2]) seen.RemoveAt(seen.Count - 1);
        return seen;
    }

    /// <summary>
    /// The bar has two meanings here: in the script it is a token that runs a frame, in the
    /// expected text it separates the frames. A frame can show one press followed by its release,
    /// and whatever does not fit that order waits for the next frame.
    /// </summary>
    [Theory]
    // a click between two frames: one frame sees it go down and up
    [InlineData("mA + -", "down up @A|@A")]
    [InlineData("+A -A mC", "down up @A|@C")]
    // a second click before the frame: the next frame sees it
    [InlineData("mA + - + -", "down up @A|down up @A|@A")]
    [InlineData("+A -A +A -A", "down up @A|down up @A|@A")]
    // let go and pressed again while held: up first, then down
    [InlineData("+A | -A +A", "up @A|down held @A|held @A")]
    // pressed again before the frame and held: the press still shows as its own
    [InlineData("+A -A +A", "down up @A|down held @A|held @A")]
    // let go somewhere else in the same frame: pressed where it went down, let go where it went up
    [InlineData("+A -B", "down held @A|up @B|@B")]
    // the pointer moved to the press before it: the frame shows it at the press
    [InlineData("mC +A", "down held @A|held @A")]
    public void Button_changes_between_two_frames_are_shown_in_their_order_and_none_is_lost(string script, string frames)
    {
        Assert.Equal(frames.Split('|'), Frames(script));
    }

    [Fact]
    public void A_quick_key_tap_twice_before_a_frame_is_two_taps()
    {
        // Four changes wait before the first tick. Frame 1 shows the first down and up, frame 2
        // the second pair, and frame 3 nothing, so the count is 2 and not 1 or 3.
        foreach (var down in new[] { true, false, true, false }) Input.SetKey(KeyCode.Escape, down);
        var taps = 0;
        for (int i = 0; i < 3; i++)
        {
            EngineLoop.Tick(0.1f);
            if (Input.GetKeyDown(KeyCode.Escape) && Input.GetKeyUp(KeyCode.Escape)) taps++;
        }
        Assert.Equal(2, taps);
        Assert.False(Input.GetKey(KeyCode.Escape));
    }

    /// <summary>
    /// A touch has a single phase per frame, so a press and release that a mouse button shows in
    /// one frame need two frames as a touch.
    /// </summary>
    [Fact]
    public void A_mouse_tap_before_a_frame_is_a_simulated_touch_that_begins_and_then_ends()
    {
        Input.simulateTouchWithMouse = true;
        Input.SetMouseButton(0, true, new Vector2(10, 20));
        Input.SetMouseButton(0, false, new Vector2(10, 20));
        var phases = new List<string>();
        for (int i = 0; i < 3; i++)
        {
            EngineLoop.Tick(0.1f);
            // The phase is read only when a touch exists; "none" marks a frame without one.
            phases.Add(Input.touchCount > 0 ? Input.GetTouch(0).phase + " " + Input.GetTouch(0).position : "none");
        }
        Assert.Equal(new[] { "Began (10.0, 20.0)", "Ended (10.0, 20.0)", "none" }, phases);
    }

    /// <summary>
    /// One code lies below the range and two lie above it.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(512)]
    [InlineData(100000)]
    public void A_key_code_outside_the_keys_is_refused_where_it_is_fed_and_later_frames_read_keys(int code)
    {
        // The exception comes from the feeding call itself, before any frame runs. Mouse buttons
        // are checked in the same way as keys.
        Assert.Throws<ArgumentOutOfRangeException>(() => Input.TapKey((KeyCode)code));
        Assert.Throws<ArgumentOutOfRangeException>(() => Input.SetKey((KeyCode)code, true));
        Assert.Throws<ArgumentOutOfRangeException>(() => Input.PressKey((KeyCode)code));
        Assert.Throws<ArgumentOutOfRangeException>(() => Input.SetMouseButton(code, true));
        // A valid key fed after the four refusals still arrives, so a refused code leaves nothing
        // behind that breaks the next frame.
        Input.TapKey(KeyCode.Space);
        EngineLoop.Tick(0.1f);
        Assert.True(Input.GetKeyDown(KeyCode.Space));
        // Asking about a code out of range answers false, whereas feeding one throws.
        Assert.False(Input.GetKeyDown((KeyCode)code));
        EngineLoop.Tick(0.1f);
        Assert.Empty(Errors);
    }

    [Fact]
    public void Mouse_maps_to_a_touch_only_when_the_simulator_is_on()
    {
        Input.SetMousePosition(new Vector2(10, 20));
        Input.SetMouseButton(0, true);
        EngineLoop.Tick(0.1f);
        Assert.True(Input.GetMouseButtonDown(0));
        Assert.Equal(0, Input.touchCount);
        // The simulator is switched on while the button is already held. The pointer also moves
        // from x 10 to 15 before the tick, so the touch is first seen as Moved.
        Input.simulateTouchWithMouse = true;
        Input.SetMousePosition(new Vector2(15, 20));
        EngineLoop.Tick(0.1f);
        Assert.Equal(1, Input.touchCount);
        Assert.Equal(TouchPhase.Moved, Input.GetTouch(0).phase);
        Assert.Equal(new Vector2(15, 20), Input.GetTouch(0).position);
        Input.SetMouseButton(0, false);
        EngineLoop.Tick(0.1f);
        // The ending frame still carries the touch, so its last phase can be read; the count drops
        // to 0 one frame later.
        Assert.Equal(TouchPhase.Ended, Input.GetTouch(0).phase);
        EngineLoop.Tick(0.1f);
        Assert.Equal(0, Input.touchCount);
    }

    [Fact]
    public void Accelerometer_defaults_to_a_still_device_and_is_injectable()
    {
        Assert.Equal(new Vector3(0, 0, -1), Input.acceleration);
        // The new provider answers at once, with no tick between setting it and reading.
        Input.accelerationProvider = () => new Vector3(0.5f, 0, 0);
        Assert.Equal(new Vector3(0.5f, 0, 0), Input.acceleration);
    }
}

public class ApplicationTests : EngineTest
{
    [Fact]
    public void Folders_are_injectable_and_open_url_and_quit_are_hookable()
    {
        Assert.Equal(Path.GetFullPath(Dir), Application.persistentDataPath);
        var opened = new List<string>();
        Application.OpenURLHandler = opened.Add;
        Application.OpenURL("https://example.org/x");
        Assert.Equal(new[] { "https://example.org/x" }, opened);
        // The exit code starts at -1, so the 0 seen at the end must have come from the handler.
        // Quit is called twice, yet quitting is raised once.
        int quits = 0, exit = -1;
        Application.quitting += () => quits++;
        Application.QuitHandler = c => exit = c;
        Application.Quit();
        Application.Quit();
        Assert.Equal((1, 0), (quits, exit));
    }

    [Fact]
    public void Random_ranges_and_memory_counters()
    {
        Random.InitState(1);
        for (int i = 0; i < 1000; i++)
        {
            // The upper bound of the whole-number range is excluded, so 3 to 6 gives 3, 4 or 5,
            // while InRange includes both its ends. An empty range such as 3 to 3 gives its lower
            // bound.
            int n = Random.Range(3, 6);
            Assert.InRange(n, 3, 5);
            Assert.InRange(Random.value, 0f, 1f);
            Assert.True(Random.insideUnitSphere.sqrMagnitude <= 1f);
        }
        Assert.Equal(3, Random.Range(3, 3));
        Assert.True(Engine.Profiling.Profiler.GetTotalReservedMemoryLong() >= Engine.Profiling.Profiler.GetTotalAllocatedMemoryLong());
        Assert.True(Engine.Profiling.Profiler.GetTotalUnusedReservedMemoryLong() >= 0);
    }

    [Fact]
    public void Screen_size_changes_reach_subscribers()
    {
        var seen = new List<(int, int)>();
        Screen.resized += (w, h) => seen.Add((w, h));
        Screen.SetSize(800, 600);
        // Setting the same size again raises no event; otherwise the list would hold two entries.
        Screen.SetSize(800, 600);
        Assert.Equal(new[] { (800, 600) }, seen);
        Assert.Equal(new Rect(0, 0, 800, 600), Screen.safeArea);
    }
}

public class AllocationTests : EngineTest
{
    class Spin : Behaviour
    {
        public int n;
        protected override void Update() => n++;
        protected override void LateUpdate() => n++;
    }

    /// <summary>
    /// Overrides no message, so the measured frames cover components with and without per-frame
    /// work.
    /// </summary>
    class Quiet : Behaviour { }

    [Fact]
    public void Frames_allocate_nothing_once_warm()
    {
        // With a thousand objects, even a small allocation per object or per component would show.
        for (int i = 0; i < 1000; i++)
        {
            var go = new GameObject("o");
            go.AddComponent<Spin>();
            go.AddComponent<Quiet>();
        }
        Time.fixedDeltaTime = 1f / 60f;
        // The first frames do one-time work such as starting the components and compiling methods,
        // which may allocate and must be over before counting begins.
        EngineLoop.RunFrames(20);
        // This counter covers the current thread only, so tests running on other threads do not
        // disturb it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        EngineLoop.RunFrames(100);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
