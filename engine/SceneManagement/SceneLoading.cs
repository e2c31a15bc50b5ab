namespace Engine.SceneManagement;

/// <summary>The operation of a background scene load: progress runs to 0.9 while the scene is read;
/// with <see cref="AsyncOperation.allowSceneActivation"/> true it then replaces the scene and is done.</summary>
public sealed class SceneLoadOperation : AsyncOperation
{
    internal readonly string sceneName;
    internal readonly LoadSceneMode mode;
    internal SceneData? data;
    internal bool failed;

    internal SceneLoadOperation(string sceneName, LoadSceneMode mode)
    {
        this.sceneName = sceneName;
        this.mode = mode;
    }

    internal void Progress(float p) => SetProgress(p);
    internal void Done() => Complete();
}

public static partial class SceneManager
{
    static readonly List<Func<string, SceneData?>> s_sources = new();
    static readonly List<SceneLoadOperation> s_loads = new();

    /// <summary>Adds a place scenes are found by name; sources registered later are asked first.
    /// After them come the open bundles (a scene asset whose name or path matches) and the built-in
    /// resources ("NAME" or "Scenes/NAME").</summary>
    public static void RegisterSceneSource(Func<string, SceneData?> source)
    {
        lock (s_sources) s_sources.Insert(0, source);
    }

    public static void UnregisterSceneSource(Func<string, SceneData?> source)
    {
        lock (s_sources) s_sources.Remove(source);
    }

    /// <summary>Registers a scene made by code under its name.</summary>
    public static void RegisterScene(string name, Action<Scene> build)
    {
        var data = SceneData.FromBuilder(name, build);
        RegisterSceneSource(n => n == name ? data : null);
    }

    /// <summary>Finds a scene's data by name; null when no source has it.</summary>
    public static SceneData? FindScene(string sceneName)
    {
        Func<string, SceneData?>[] sources;
        lock (s_sources) sources = s_sources.ToArray();
        foreach (var s in sources)
        {
            try { if (s(sceneName) is { } d) return d; }
            catch (Exception e) { Debug.LogException(e); }
        }
        foreach (var b in AssetBundle.GetAllLoadedAssetBundles())
        {
            foreach (var path in b.GetAllScenePaths())
            {
                if (path == sceneName || AssetTypes.NameFromPath(path) == sceneName)
                    if (b.LoadAsset<SceneData>(path) is { } d) return d;
            }
        }
        return BuiltinResources.Load<SceneData>(sceneName) ?? BuiltinResources.Load<SceneData>("Scenes/" + sceneName);
    }

    /// <summary>Loads a scene at the start of the next frame. Single mode replaces every loaded scene;
    /// objects kept with DontDestroyOnLoad (and hidden, never-saved objects) survive.</summary>
    public static void LoadScene(string sceneName, LoadSceneMode mode = LoadSceneMode.Single)
    {
        var op = new SceneLoadOperation(sceneName, mode);
        s_loads.Add(op);
    }

    /// <summary>Loads in the background: read during the next frame start, activated as soon as
    /// <c>allowSceneActivation</c> is true. Returns null (and logs) when no source has the scene.</summary>
    public static AsyncOperation? LoadSceneAsync(string sceneName, LoadSceneMode mode = LoadSceneMode.Single)
    {
        var data = FindScene(sceneName);
        if (data is null)
        {
            LogMissing(sceneName);
            return null;
        }
        var op = new SceneLoadOperation(sceneName, mode) { data = data };
        op.Progress(0f);
        s_loads.Add(op);
        return op;
    }

    /// <summary>Unloads a loaded scene (its objects are destroyed) at once; the operation is done.</summary>
    public static AsyncOperation? UnloadSceneAsync(string sceneName) => UnloadSceneAsync(GetSceneByName(sceneName));

    public static AsyncOperation? UnloadSceneAsync(Scene scene)
    {
        if (scene.State is null || !s_loaded.Contains(scene.State) || s_loaded.Count == 1) return null;
        Unload(scene.State);
        if (ReferenceEquals(s_active, scene.State)) SetActiveScene(new Scene(s_loaded[0]));
        var op = new SceneLoadOperation(scene.name, LoadSceneMode.Additive);
        op.Done();
        return op;
    }

    static void LogMissing(string sceneName) =>
        Debug.LogError($"Scene '{sceneName}' couldn't be loaded: no scene source, open bundle or built-in resource has it.");

    /// <summary>Called by the loop at frame start.</summary>
    internal static void ProcessLoads()
    {
        if (s_loads.Count == 0) return;
        var ops = s_loads.ToArray();
        foreach (var op in ops)
        {
            if (op.data is null && !op.failed)
            {
                op.data = FindScene(op.sceneName);
                if (op.data is null)
                {
                    op.failed = true;
                    LogMissing(op.sceneName);
                    s_loads.Remove(op);
                    continue;
                }
            }
            op.Progress(0.9f);
            if (!op.allowSceneActivation) continue;
            s_loads.Remove(op);
            Activate(op.data!, op.sceneName, op.mode);
            op.Done();
        }
    }

    static void Activate(SceneData data, string name, LoadSceneMode mode)
    {
        if (mode == LoadSceneMode.Single)
        {
            foreach (var s in s_loaded.ToArray()) Unload(s);
            s_loaded.Clear();
        }
        var scene = NewScene(name);
        s_loaded.Add(scene);
        var oldActive = s_active;
        if (mode == LoadSceneMode.Single)
        {
            s_active = scene;
            Handlers.Raise(activeSceneChanged, new Scene(oldActive), new Scene(scene), "SceneManager.activeSceneChanged");
        }
        // Objects made while the scene builds (in Awake too) belong to it.
        var previous = s_active;
        s_active = scene;
        try { data.Populate(scene); }
        finally { s_active = mode == LoadSceneMode.Single ? scene : previous; }
        if (mode == LoadSceneMode.Single) Time.MarkLevelLoaded();
        RaiseLoaded(new Scene(scene), mode);
    }

    static void Unload(SceneState s)
    {
        foreach (var go in s.roots.ToArray())
        {
            if ((go.hideFlags & HideFlags.DontSaveInBuild) != 0) { MoveToPersistent(go); continue; }
            Object.DestroyImmediate(go);
        }
        s.roots.Clear();
        s.isLoaded = false;
        s_loaded.Remove(s);
        RaiseUnloaded(new Scene(s));
    }

    static void ResetLoads()
    {
        s_loads.Clear();
        lock (s_sources) s_sources.Clear();
    }
}
