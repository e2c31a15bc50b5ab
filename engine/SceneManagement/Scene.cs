/*
 * Gives callers a small value handle onto a shared, mutable scene record. SceneManager edits the
 * SceneState, while each Scene wraps just one reference to it, so copies of a Scene see the same
 * changes. A default Scene has no state and answers with empty values, so lookups can return it
 * for "not found". Equality follows the identity of the state, so two scenes with the same name
 * still differ.
 */
namespace Engine.SceneManagement;

public enum LoadSceneMode
{
    Single = 0,
    Additive = 1,
}

internal sealed class SceneState
{
    static int s_nextHandle;
    /// <summary>
    /// Increment returns the raised value, so the first state gets 1 and 0 stays free for a Scene
    /// without state.
    /// </summary>
    public readonly int handle = Interlocked.Increment(ref s_nextHandle);
    public string name = "";
    public string path = "";
    public int buildIndex = -1;
    public bool isLoaded = true;
    public readonly List<GameObject> roots = new();
}

/// <summary>A loaded scene: a name and its root objects.</summary>
public readonly struct Scene : IEquatable<Scene>
{
    internal readonly SceneState? State;

    internal Scene(SceneState? state) => State = state;

    public string name => State?.name ?? "";
    public string path => State?.path ?? "";
    public int buildIndex => State?.buildIndex ?? -1;
    public bool isLoaded => State?.isLoaded ?? false;
    public int handle => State?.handle ?? 0;
    public bool IsValid() => State is not null;

    /// <summary>Roots in order, hidden objects left out.</summary>
    public int rootCount
    {
        get
        {
            if (State is null) return 0;
            int n = 0;
            foreach (var g in State.roots) if (!g.IsHidden) n++;
            return n;
        }
    }

    public GameObject[] GetRootGameObjects()
    {
        var list = new List<GameObject>();
        GetRootGameObjects(list);
        return list.ToArray();
    }

    public void GetRootGameObjects(List<GameObject> rootGameObjects)
    {
        // Cleared before the state check, so an invalid scene leaves the caller's list empty, not
        // holding old entries.
        rootGameObjects.Clear();
        if (State is null) return;
        foreach (var g in State.roots)
            if (!g.IsHidden && !g._destroyed) rootGameObjects.Add(g);
    }

    public bool Equals(Scene other) => ReferenceEquals(State, other.State);
    public override bool Equals(object? obj) => obj is Scene s && Equals(s);
    public override int GetHashCode() => State?.handle ?? 0;
    public static bool operator ==(Scene a, Scene b) => a.Equals(b);
    public static bool operator !=(Scene a, Scene b) => !a.Equals(b);
    public override string ToString() => name;
}
