/*
 * Checks loading scenes from JSON and from code, at once and asynchronously, and which objects
 * outlive a load. Each test registers a scene under a name, asks SceneManager to load it and runs
 * frames, since the change happens in a tick and not in the call. Marker records its messages in a
 * static log, because components built from scene data cannot be handed a list.
 */
using System.Collections;
using Engine.SceneManagement;

namespace Engine.Tests;

public class SceneTests : EngineTest
{
    class Marker : Behaviour
    {
        public static readonly List<string> Log = new();
        protected override void Awake() => Log.Add(name + ".Awake");
        protected override void Start() => Log.Add(name + ".Start");
        protected override void OnDestroy() => Log.Add(name + ".OnDestroy");
    }

    /// <summary>
    /// The test framework builds a new instance for each test, so the shared log starts empty every
    /// time.
    /// </summary>
    public SceneTests() => Marker.Log.Clear();

    /// <summary>
    /// A nested component type is named with a plus sign, and a layer may be given by name: "Water"
    /// is read as layer 4.
    /// </summary>
    const string LevelJson = """
        { "name": "Level",
          "roots": [
            { "name": "World", "components": [ { "type": "Engine.Tests.SceneTests+Marker" } ],
              "children": [ { "name": "Ground", "tag": "Finish", "layer": "Water" } ] },
            { "name": "Off", "active": false }
          ] }
        """;

    [Fact]
    public void Single_load_replaces_the_scene_and_keeps_persistent_objects()
    {
        SceneManager.RegisterSceneSource(n => n == "Level" ? SceneData.FromJson(LevelJson) : null);
        var keep = new GameObject("Keep");
        keep.AddComponent<Marker>();
        Object.DontDestroyOnLoad(keep);
        var hidden = new GameObject("Hidden") { hideFlags = HideFlags.HideAndDontSave };
        var gone = new GameObject("Gone");
        gone.AddComponent<Marker>();
        var loaded = new List<string>();
        SceneManager.sceneLoaded += (s, m) => loaded.Add($"{s.name} {m}");

        SceneManager.LoadScene("Level");
        Assert.True(gone != null); // loads at the next frame
        EngineLoop.Tick(0.1f);

        // The variable still holds a reference; the engine's own comparison with null reports the
        // object as destroyed, so a plain reference check would not do here.
        Assert.True(gone == null);
        Assert.True(keep != null);
        Assert.True(hidden != null);
        Assert.Equal("Level", SceneManager.GetActiveScene().name);
        Assert.Equal(new[] { "Level Single" }, loaded);
        Assert.Equal(new[] { "World", "Off" }, SceneManager.GetActiveScene().GetRootGameObjects().Select(g => g.name));
        Assert.Equal("DontDestroyOnLoad", keep.scene.name);
        Assert.Contains("Gone.OnDestroy", Marker.Log);
        Assert.DoesNotContain("Keep.OnDestroy", Marker.Log);
        Assert.Contains("World.Awake", Marker.Log);
        Assert.Contains("World.Start", Marker.Log); // started in the same frame it loaded

        // Finding across loaded and persistent objects; inactive and hidden objects are not found.
        Assert.NotNull(GameObject.Find("Keep"));
        Assert.NotNull(GameObject.Find("World/Ground"));
        // A leading slash ties the path to a root object, so "/Ground" finds nothing because
        // Ground is a child of World.
        Assert.NotNull(GameObject.Find("/World/Ground"));
        Assert.Null(GameObject.Find("/Ground"));
        Assert.Null(GameObject.Find("Off"));
        Assert.Null(GameObject.Find("Hidden"));
        var ground = GameObject.FindWithTag("Finish")!;
        Assert.Equal("Ground", ground.name);
        Assert.Equal(4, ground.layer);
    }

    [Fact]
    public void Async_load_reports_progress_waits_for_activation_and_resumes_routines()
    {
        SceneManager.RegisterScene("Built", s => new GameObject("FromCode"));
        var op = SceneManager.LoadSceneAsync("Built")!;
        // Set before any frame runs, or the load could complete in the first tick. Progress then
        // stops at 0.9 until activation is allowed.
        op.allowSceneActivation = false;
        EngineLoop.RunFrames(3);
        Assert.False(op.isDone);
        Assert.Equal(0.9f, op.progress, 3);
        Assert.NotEqual("Built", SceneManager.GetActiveScene().name);
        bool completed = false;
        // Subscribed while the load is held back, so the event must come from the activating
        // frame.
        op.completed += _ => completed = true;
        op.allowSceneActivation = true;
        EngineLoop.Tick(0.1f);
        Assert.True(op.isDone);
        Assert.True(completed);
        Assert.Equal(1f, op.progress);
        Assert.Equal("Built", SceneManager.GetActiveScene().name);
        Assert.Equal("FromCode", SceneManager.GetActiveScene().GetRootGameObjects().Single().name);
    }

    class Loader : Behaviour
    {
        public readonly List<string> log = new();
        public IEnumerator Load()
        {
            var op = SceneManager.LoadSceneAsync("Next");
            log.Add("started");
            yield return op;
            log.Add("done " + SceneManager.GetActiveScene().name);
        }
    }

    [Fact]
    public void A_persistent_routine_waits_on_a_scene_load()
    {
        SceneManager.RegisterScene("Next", _ => { });
        var l = new GameObject("loader").AddComponent<Loader>();
        // Without this the load would destroy the loader along with the old scene, and its routine
        // would end before logging "done".
        Object.DontDestroyOnLoad(l.gameObject);
        l.StartCoroutine(l.Load());
        EngineLoop.RunFrames(2);
        Assert.Equal(new[] { "started", "done Next" }, l.log);
    }

    [Fact]
    public void Unknown_scene_is_an_error_and_nothing_changes()
    {
        var stay = new GameObject("Stay");
        Assert.Null(SceneManager.LoadSceneAsync("Nowhere"));
        SceneManager.LoadScene("Nowhere");
        EngineLoop.Tick(0.1f);
        Assert.True(stay != null);
        // One error comes from each call; the asynchronous one also returns null.
        Assert.Equal(2, Errors.Count());
    }

    [Fact]
    public void DontDestroyOnLoad_on_a_child_is_refused()
    {
        var p = new GameObject("p");
        var c = new GameObject("c");
        c.transform.SetParent(p.transform);
        Object.DontDestroyOnLoad(c);
        // The child stays in its scene, and the refusal is logged as a warning.
        Assert.Equal(SceneManager.GetActiveScene(), c.scene);
        Assert.Single(Logs, l => l.type == LogType.Warning);
    }
}
