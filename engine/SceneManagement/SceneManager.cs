/*
 * Keeps the list of loaded scenes, which of them is active, and one persistent scene outside that
 * list. A root object's link is stored twice, in its _scene and in that scene's roots, and AddRoot
 * and RemoveRoot change both together. Loading code in the same class adds and removes entries in
 * s_loaded and switches s_active while a scene is being built.
 */
namespace Engine.SceneManagement;

/// <summary>Loaded scenes, the active scene and the persistent ("DontDestroyOnLoad") scene.</summary>
public static partial class SceneManager
{
    /// <summary>
    /// Must stay above s_loaded: static initializers run in textual order, and the list starts with
    /// this state.
    /// </summary>
    static SceneState s_active = NewScene("Untitled");
    static readonly SceneState s_persistent = new() { name = "DontDestroyOnLoad" };
    static readonly List<SceneState> s_loaded = new() { s_active };

    internal static SceneState ActiveState => s_active;
    internal static SceneState PersistentState => s_persistent;

    static SceneState NewScene(string name) => new() { name = name, path = name };

    public static int sceneCount => s_loaded.Count;

    public static Scene GetActiveScene() => new(s_active);

    public static bool SetActiveScene(Scene scene)
    {
        // The persistent scene is not in s_loaded, so it is refused here too.
        if (scene.State is null || !s_loaded.Contains(scene.State)) return false;
        var old = s_active;
        s_active = scene.State;
        // Raised after the switch, so a handler that asks for the active scene gets the new one.
        if (!ReferenceEquals(old, s_active)) Handlers.Raise(activeSceneChanged, new Scene(old), scene, "SceneManager.activeSceneChanged");
        return true;
    }

    public static Scene GetSceneAt(int index) => new(s_loaded[index]);

    public static Scene GetSceneByName(string name)
    {
        // With duplicate names the scene added first wins.
        foreach (var s in s_loaded) if (s.name == name) return new Scene(s);
        return default;
    }

    public static Scene CreateScene(string sceneName)
    {
        var s = NewScene(sceneName);
        s_loaded.Add(s);
        return new Scene(s);
    }

    public static event Action<Scene, LoadSceneMode>? sceneLoaded;
    public static event Action<Scene>? sceneUnloaded;
    public static event Action<Scene, Scene>? activeSceneChanged;

    static void RaiseLoaded(Scene s, LoadSceneMode mode) => Handlers.Raise(sceneLoaded, s, mode, "SceneManager.sceneLoaded");
    static void RaiseUnloaded(Scene s) => Handlers.Raise(sceneUnloaded, s, "SceneManager.sceneUnloaded");

    // ---- roots ----

    internal static void AddRoot(GameObject go, SceneState scene)
    {
        go._scene = scene;
        scene.roots.Add(go);
    }

    internal static void RemoveRoot(GameObject go)
    {
        go._scene?.roots.Remove(go);
        go._scene = null;
    }

    internal static int RootIndex(GameObject go) => go._scene?.roots.IndexOf(go) ?? 0;

    internal static void SetRootIndex(GameObject go, int index)
    {
        var roots = go._scene?.roots;
        if (roots is null) return;
        roots.Remove(go);
        // The count is taken after the removal, so the end stays reachable: moving A in [A, B, C]
        // to index 5 clamps to 2 and gives [B, C, A].
        roots.Insert(Math.Clamp(index, 0, roots.Count), go);
    }

    /// <summary>Moves a root object into another loaded scene.</summary>
    public static void MoveGameObjectToScene(GameObject go, Scene scene)
    {
        if (go is null || go._destroyed || scene.State is null || !scene.State.isLoaded) return;
        if (go.transform.parent is not null)
        {
            Debug.LogError("Only root game objects can be moved to another scene.");
            return;
        }
        RemoveRoot(go);
        AddRoot(go, scene.State);
    }

    internal static void MoveToPersistent(GameObject go)
    {
        if (ReferenceEquals(go._scene, s_persistent)) return;
        RemoveRoot(go);
        AddRoot(go, s_persistent);
    }

    /// <summary>Loaded scenes and then the persistent scene.</summary>
    internal static IEnumerable<SceneState> AllScenes()
    {
        // Runs lazily over the live list, so a caller that loads or unloads while iterating must
        // copy first, as ResetAll does.
        foreach (var s in s_loaded) yield return s;
        yield return s_persistent;
    }

    internal static void ResetAll()
    {
        foreach (var s in AllScenes().ToArray())
            foreach (var go in s.roots.ToArray())
                Object.DestroyImmediate(go);
        s_persistent.roots.Clear();
        s_loaded.Clear();
        s_active = NewScene("Untitled");
        s_loaded.Add(s_active);
        sceneLoaded = null;
        sceneUnloaded = null;
        activeSceneChanged = null;
        ResetLoads();
    }
}
