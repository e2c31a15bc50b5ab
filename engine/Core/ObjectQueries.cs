/*
 * Finds live objects by type or by name. Scene queries go depth first from the roots of each
 * scene, parents before children, and read components off the game objects met on the way. Assets
 * belong to no scene, so they come from a separate registry of weak references, which Object fills
 * on construction and on copying. The walks are lazy iterators that run while the caller's loop
 * body does, so they iterate over array copies and test the destroyed flag as they reach each
 * object.
 */
using Engine.SceneManagement;

namespace Engine;

/// <summary>Walks live objects across loaded scenes and the persistent scene.</summary>
internal static class ObjectQueries
{
    public static IEnumerable<GameObject> AllGameObjects(bool includeInactive)
    {
        foreach (var scene in SceneManager.AllScenes())
            foreach (var root in scene.roots.ToArray())
                foreach (var go in Walk(root, includeInactive))
                    yield return go;
    }

    static IEnumerable<GameObject> Walk(GameObject go, bool includeInactive)
    {
        if (go._destroyed || go.IsHidden) yield break;
        // Stopping here skips the whole subtree, as nothing below an inactive object is active in
        // the hierarchy.
        if (!includeInactive && !go._activeInHierarchy) yield break;
        yield return go;
        // The copy lets the caller add, move or destroy children between two yielded results.
        foreach (var child in go._transform._children.ToArray())
            foreach (var g in Walk(child.gameObject, includeInactive))
                yield return g;
    }

    public static IEnumerable<Object> All(Type type, bool includeInactive)
    {
        if (typeof(GameObject).IsAssignableFrom(type))
        {
            foreach (var go in AllGameObjects(includeInactive)) yield return go;
            yield break;
        }
        if (typeof(Component).IsAssignableFrom(type) || type.IsInterface)
        {
            foreach (var go in AllGameObjects(includeInactive))
                foreach (var c in go._components.ToArray())
                {
                    if (c._destroyed || !type.IsInstanceOfType(c)) continue;
                    // Only behaviours have an enabled switch; other components pass on their
                    // object's active state alone.
                    if (!includeInactive && c is Behaviour b && !b.enabled) continue;
                    yield return c;
                }
            // Assets can implement an interface as well, so an interface query goes on to them; a
            // component type cannot match any.
            if (type.IsInterface) { }
            else yield break;
        }
        foreach (var a in Assets.Live())
            if (type.IsInstanceOfType(a)) yield return a;
    }

    public static GameObject? FindActiveByName(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        if (name.Contains('/'))
        {
            // "/A/B/C" gives first "A" and rest "B/C"; "/A" gives first "A" and an empty rest,
            // which means the root itself.
            string path = name.TrimStart('/');
            bool rooted = name.StartsWith('/');
            int slash = path.IndexOf('/');
            string first = slash < 0 ? path : path[..slash];
            string rest = slash < 0 ? "" : path[(slash + 1)..];
            foreach (var scene in SceneManager.AllScenes())
                foreach (var root in scene.roots)
                {
                    if (root._destroyed || root.IsHidden || root.name != first) continue;
                    var t = rest.Length == 0 ? root._transform : root._transform.Find(rest);
                    // Roots are not filtered by activity above; only the object finally reached
                    // has to be active.
                    if (t is not null && t.gameObject._activeInHierarchy) return t.gameObject;
                }
            // A leading slash ties the path to a root, so the search below roots is only for
            // relative paths.
            if (rooted) return null;
            // A relative path may start below a root.
            foreach (var go in AllGameObjects(includeInactive: false))
            {
                if (go.name != first) continue;
                var t = rest.Length == 0 ? go._transform : go._transform.Find(rest);
                if (t is not null && t.gameObject._activeInHierarchy) return t.gameObject;
            }
            return null;
        }
        foreach (var go in AllGameObjects(includeInactive: false))
            if (go.name == name) return go;
        return null;
    }
}

/// <summary>Assets (objects that are neither scene objects nor components) that are alive.</summary>
internal static class Assets
{
    /// <summary>
    /// Weak references, so being listed here does not keep an unused asset in memory.
    /// </summary>
    static readonly List<WeakReference<Object>> s_live = new();
    static readonly object s_lock = new();

    public static void Track(Object o)
    {
        lock (s_lock)
        {
            // Dead entries are purged only when the count is a multiple of 64 above 64, so first
            // at 128, which spreads the cost of the scan over many additions.
            if (s_live.Count > 64 && s_live.Count % 64 == 0)
                s_live.RemoveAll(w => !w.TryGetTarget(out var t) || t._destroyed);
            s_live.Add(new WeakReference<Object>(o));
        }
    }

    public static List<Object> Live()
    {
        // The result holds strong references and is built under the lock, so callers can loop over
        // it after the lock is released.
        var list = new List<Object>();
        lock (s_lock)
        {
            foreach (var w in s_live)
                if (w.TryGetTarget(out var t) && !t._destroyed) list.Add(t);
        }
        return list;
    }
}
