/*
 * Gives scene objects, components and assets a shared identity, lifetime and copying scheme. Each
 * instance takes a unique id, and the destroyed flag is what the equality operators, the bool
 * conversion and the entry points test, so a held reference starts to act as null once that flag
 * is set. Destroy hands the object to the engine loop, while DestroyImmediate calls the virtual
 * DestroyNow at once. Instantiate sends game objects and components through Cloner and copies
 * assets through CloneAsset. The Find methods filter what ObjectQueries walks.
 */
namespace Engine;

[Flags]
public enum HideFlags
{
    None = 0,
    HideInHierarchy = 1,
    HideInInspector = 2,
    DontSaveInEditor = 4,
    NotEditable = 8,
    DontSaveInBuild = 16,
    DontUnloadUnusedAsset = 32,
    /// <summary>
    /// 4 + 16 + 32: DontSaveInEditor, DontSaveInBuild and DontUnloadUnusedAsset.
    /// </summary>
    DontSave = 52,
    /// <summary>
    /// 52 + 8 + 1: DontSave with NotEditable and HideInHierarchy; HideInInspector (2) is not part
    /// of it.
    /// </summary>
    HideAndDontSave = 61,
}

/// <summary>Base of scene objects, components and assets. A destroyed object compares equal to null
/// (and converts to false) while references to it stay non-empty.</summary>
public class Object
{
    static int s_nextId;
    /// <summary>
    /// The atomic increment keeps ids distinct when objects are constructed on several threads; the
    /// first id is 1.
    /// </summary>
    int _id = Interlocked.Increment(ref s_nextId);
    string _name = "";
    internal bool _destroyed;
    internal bool _destroyPending;

    public Object()
    {
        // The test sees the runtime type even in this base constructor. Game objects and
        // components are found by walking scenes, so only the remaining objects need the asset
        // registry.
        if (this is not GameObject && this is not Component) Assets.Track(this);
    }

    public virtual string name
    {
        get => _name;
        set => _name = value ?? "";
    }

    public HideFlags hideFlags { get; set; }

    public int GetInstanceID() => _id;

    /// <summary>True while the object has not been destroyed.</summary>
    internal bool IsAlive => !_destroyed;

    /// <summary>"name (Namespace.Type)"; "null" once destroyed.</summary>
    public override string ToString() => _destroyed ? "null" : $"{name} ({GetType().FullName})";
    /// <summary>
    /// A destroyed object equals a plain null here too, in step with the == operator.
    /// </summary>
    public override bool Equals(object? other) => other is Object o ? this == o : other is null && _destroyed;
    /// <summary>
    /// The hash follows the id, so renaming or destroying an object does not move it within a hash
    /// table.
    /// </summary>
    public override int GetHashCode() => _id;

    public static bool operator ==(Object? a, Object? b)
    {
        // "is null" tests the bare reference; writing a == null here would call this operator
        // again without end.
        bool aNull = a is null || a._destroyed;
        bool bNull = b is null || b._destroyed;
        // Two different destroyed objects compare equal, since both count as null; a destroyed and
        // a live one do not.
        if (aNull || bNull) return aNull && bNull;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(Object? a, Object? b) => !(a == b);

    public static implicit operator bool(Object? o) => o is not null && !o._destroyed;

    // ---- destruction ----

    /// <summary>Destroys at the end of the current frame (or after t seconds of game time, then at
    /// the end of that frame). Destroying twice is harmless.</summary>
    public static void Destroy(Object? obj, float t = 0f)
    {
        if (obj is null || obj._destroyed) return;
        // A transform is refused on its own because hierarchy code reaches objects through it; it
        // goes only with its game object.
        if (obj is Transform)
        {
            Debug.LogError("Destroying the transform component is not permitted; destroy the game object instead.");
            return;
        }
        EngineLoop.ScheduleDestroy(obj, t);
    }

    public static void DestroyImmediate(Object? obj, bool allowDestroyingAssets = false)
    {
        if (obj is null || obj._destroyed) return;
        if (obj is Transform)
        {
            Debug.LogError("Destroying the transform component is not permitted; destroy the game object instead.");
            return;
        }
        obj.DestroyNow();
    }

    /// <summary>Runs the destruction of this object right away (messages included).</summary>
    internal virtual void DestroyNow()
    {
        if (_destroyed) return;
        // Set before the hook runs, so a nested DestroyNow returns at once and the hook cannot run
        // twice. Inside the hook the object already compares equal to null.
        _destroyed = true;
        OnObjectDestroyed();
    }

    /// <summary>Called once when the object is destroyed; assets free their data here.</summary>
    protected virtual void OnObjectDestroyed() { }

    // ---- persistence ----

    /// <summary>Keeps a root object (or a component's root object) alive across scene loads.</summary>
    public static void DontDestroyOnLoad(Object? target)
    {
        if (target is null || target._destroyed) return;
        // A component stands for its own game object; if that is a child, the call is refused
        // below and its root is not moved.
        GameObject? go = target switch { GameObject g => g, Component c => c.gameObject, _ => null };
        if (go is null) return; // assets survive loads anyway
        if (go.transform.parent is not null)
        {
            Debug.LogWarning("DontDestroyOnLoad only works for root game objects.");
            return;
        }
        SceneManagement.SceneManager.MoveToPersistent(go);
    }

    // ---- instantiation ----

    public static T Instantiate<T>(T original) where T : Object => (T)InstantiateCore(original, null, false, null, null);

    public static T Instantiate<T>(T original, Transform? parent) where T : Object
        => (T)InstantiateCore(original, parent, false, null, null);

    public static T Instantiate<T>(T original, Transform? parent, bool instantiateInWorldSpace) where T : Object
        => (T)InstantiateCore(original, parent, instantiateInWorldSpace, null, null);

    public static T Instantiate<T>(T original, Vector3 position, Quaternion rotation) where T : Object
        => (T)InstantiateCore(original, null, true, position, rotation);

    public static T Instantiate<T>(T original, Vector3 position, Quaternion rotation, Transform? parent) where T : Object
        => (T)InstantiateCore(original, parent, true, position, rotation);

    public static Object Instantiate(Object original) => InstantiateCore(original, null, false, null, null);

    /// <summary>
    /// Shared end of the Instantiate overloads. Parent, position and rotation matter only for game
    /// objects and components; assets ignore them.
    /// </summary>
    static Object InstantiateCore(Object original, Transform? parent, bool worldSpace, Vector3? position, Quaternion? rotation)
    {
        if (original is null || original._destroyed)
            throw new ArgumentException("The object you want to instantiate is null.");
        switch (original)
        {
            case GameObject go:
                return Cloner.CloneGameObject(go, parent, worldSpace, position, rotation);
            case Component c:
            {
                GameObject clone = Cloner.CloneGameObject(c.gameObject, parent, worldSpace, position, rotation);
                // Cloning a component clones its whole game object, then picks the counterpart by
                // position. This relies on the clone holding its components in the same order as
                // the source.
                int index = c.gameObject.IndexOfComponent(c);
                return clone.ComponentAt(index);
            }
            default:
                return original.CloneAsset();
        }
    }

    /// <summary>Copy of an asset for Instantiate; assets that can be copied override this.</summary>
    protected internal virtual Object CloneAsset()
    {
        // A shallow copy: reference fields still point at the source's data, so a subclass that
        // owns such data must override this. No constructor runs, hence the explicit Track below.
        var copy = (Object)MemberwiseClone();
        copy.ResetIdentity();
        copy.name = name + "(Clone)";
        Assets.Track(copy);
        return copy;
    }

    void ResetIdentity()
    {
        // The copied id would give source and copy the same instance id and hash code.
        _id = Interlocked.Increment(ref s_nextId);
        _destroyed = false;
        _destroyPending = false;
    }

    // ---- queries ----

    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : Object
    {
        // The query is lazy, so returning on the first match ends the walk early.
        foreach (var o in ObjectQueries.All(typeof(T), includeInactive))
            return (T)o;
        return null;
    }

    public static T[] FindObjectsOfType<T>(bool includeInactive = false) where T : Object
    {
        var list = new List<T>();
        foreach (var o in ObjectQueries.All(typeof(T), includeInactive)) list.Add((T)o);
        return list.ToArray();
    }

    public static Object? FindObjectOfType(Type type, bool includeInactive = false)
    {
        foreach (var o in ObjectQueries.All(type, includeInactive)) return o;
        return null;
    }

    public static Object[] FindObjectsOfType(Type type, bool includeInactive = false)
        => ObjectQueries.All(type, includeInactive).ToArray();
}
