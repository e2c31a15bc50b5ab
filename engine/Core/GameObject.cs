/*
 * Holds a scene object's transform, components, tag, layer and active state, and drives the
 * messages that follow from changes to them. Active-in-hierarchy is cached per object: SetActive
 * and destruction go through RefreshActive, which recomputes it from the parent down and notifies
 * behaviours where it changed. Component lookups scan the component list in order and skip
 * destroyed entries; the child and parent variants walk the transform links. Destruction has a
 * fixed order: mark the subtree, deactivate it, send destroy messages, detach, then mark
 * everything destroyed.
 */
using Engine.SceneManagement;

namespace Engine;

/// <summary>
/// Decides only whether an unreceived message is logged; delivery is the same either way.
/// </summary>
public enum SendMessageOptions
{
    RequireReceiver = 0,
    DontRequireReceiver = 1,
}

/// <summary>A scene object: a transform plus components. Created active, as a root of the active scene.</summary>
public sealed class GameObject : Object
{
    /// <summary>
    /// Also stored as _components[0]; ReplaceTransform relies on that position and updates both
    /// together.
    /// </summary>
    internal Transform _transform;
    internal readonly List<Component> _components = new(4);
    bool _activeSelf = true;
    /// <summary>
    /// Cached result of RefreshActive: own flag and the parent's cached value. Children read it, so
    /// a parent has to be refreshed before them.
    /// </summary>
    internal bool _activeInHierarchy;
    internal bool _detached;   // being built by a clone or a scene load: no messages yet
    /// <summary>
    /// Set on the whole subtree before the first destroy message; it forces RefreshActive to
    /// compute inactive.
    /// </summary>
    internal bool _destroying;
    internal SceneState? _scene; // the scene of a root; children ask their root
    int _layer;
    string _tag = Tags.Untagged;

    public GameObject() : this("New Game Object") { }

    public GameObject(string name) : this(name, Type.EmptyTypes) { }

    public GameObject(string name, params Type[] components) : this(name, false, components) { }

    internal GameObject(string name, bool detached, params Type[] components)
    {
        this.name = name;
        _detached = detached;
        // If several transform types are passed, the last one wins.
        Type? transformType = null;
        foreach (var t in components)
            if (typeof(Transform).IsAssignableFrom(t)) transformType = t;
        _transform = transformType is null ? new Transform() : (Transform)ComponentTypes.Create(transformType);
        _transform.Attach(this);
        _components.Add(_transform);
        // A detached object joins no scene and stays inactive, so the AddComponent calls below
        // activate nothing on it.
        if (!detached)
        {
            SceneManager.AddRoot(this, SceneManager.ActiveState);
            // Set directly instead of through RefreshActive: only the transform exists so far, and
            // the components added below are activated one by one by AddComponent.
            _activeInHierarchy = true;
        }
        foreach (var t in components)
            if (!typeof(Transform).IsAssignableFrom(t)) AddComponent(t);
    }

    public GameObject gameObject => this;
    public Transform transform => _transform;

    public bool activeSelf => _activeSelf;
    public bool activeInHierarchy => _activeInHierarchy;

    /// <summary>0..31; see <see cref="LayerMask.NameToLayer"/>.</summary>
    public int layer
    {
        get => _layer;
        set
        {
            // An invalid layer is logged and the old value kept; nothing is thrown.
            if (value < 0 || value > 31) { Debug.LogError("A game object can only be in one layer. The layer needs to be in the range [0...31]"); return; }
            _layer = value;
        }
    }

    public string tag
    {
        get => _tag;
        set => _tag = string.IsNullOrEmpty(value) ? Tags.Untagged : value;
    }

    public bool CompareTag(string tag) => string.Equals(_tag, tag, StringComparison.Ordinal);

    public Scene scene
    {
        get
        {
            // Only the root's _scene counts, so the walk goes up to the topmost transform; the
            // cost grows with depth.
            Transform t = _transform;
            while (t._parent is not null) t = t._parent;
            return new Scene(t.gameObject._scene);
        }
    }

    /// <summary>Objects flagged HideInHierarchy are left out of scene root lists and Find.</summary>
    internal bool IsHidden => (hideFlags & HideFlags.HideInHierarchy) != 0;

    // ---- activation ----

    internal void SetActiveRaw(bool value) => _activeSelf = value;

    /// <summary>
    /// Under an inactive parent only the own flag changes: RefreshActive computes false again,
    /// finds no difference and sends nothing. The stored flag takes effect once the parent becomes
    /// active.
    /// </summary>
    public void SetActive(bool value)
    {
        if (_destroyed) return;
        if (_activeSelf == value) return;
        _activeSelf = value;
        RefreshActive();
    }

    /// <summary>Recomputes active-in-hierarchy for this subtree and runs the enable/disable messages.</summary>
    internal void RefreshActive()
    {
        Transform? p = _transform._parent;
        // A root depends on its own flag, not being destroyed and not being detached; a child
        // takes the parent's cached state in place of the detached test. Example: activeSelf true
        // under an inactive parent gives false.
        bool now = _activeSelf && !_destroying && (p is null ? !_detached : p.gameObject._activeInHierarchy);
        // Descendants depend on this object only through this value, so if it is unchanged the
        // whole subtree can be skipped.
        if (now == _activeInHierarchy) return;
        // Stored before the messages, so callbacks see the new state and a nested SetActive
        // compares against it.
        _activeInHierarchy = now;
        var comps = _components;
        if (now)
        {
            // Indexed with Count read afresh, because a callback may add or remove components,
            // which would make a foreach throw.
            for (int i = 0; i < comps.Count; i++)
            {
                if (!_activeInHierarchy) return; // a message deactivated us again
                if (comps[i] is Behaviour b) b.OnObjectActivated();
            }
        }
        else
        {
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Behaviour b) b.OnObjectDeactivated();
        }
        // Children come after this object's own components, for activation and deactivation alike,
        // and read the flag just stored above.
        var children = _transform._children;
        for (int i = 0; i < children.Count; i++)
            children[i].gameObject.RefreshActive();
    }

    // ---- components ----

    public T AddComponent<T>() where T : Component => (T)AddComponent(typeof(T));

    /// <summary>
    /// Adds required components first, then creates, attaches, lists and, on an active object,
    /// activates the new one. Transform types replace the existing transform instead, and a
    /// disallowed duplicate returns the component already there.
    /// </summary>
    public Component AddComponent(Type componentType)
    {
        ArgumentNullException.ThrowIfNull(componentType);
        if (_destroyed) throw new InvalidOperationException("Cannot add a component to a destroyed game object.");
        if (!typeof(Component).IsAssignableFrom(componentType) || componentType.IsAbstract)
            throw new ArgumentException($"'{componentType.Name}' is not a component type that can be added.");
        if (typeof(Transform).IsAssignableFrom(componentType))
            return ReplaceTransform(componentType);
        // GetComponent also matches subclasses. If B derives from A and A disallows multiples,
        // adding A to an object that has B returns that B.
        if (ComponentTypes.DisallowsMultiple(componentType) && GetComponent(componentType) is { } existing)
        {
            Debug.LogWarning($"Can't add component '{componentType.Name}' to {name} because such a component is already added.");
            return existing;
        }
        // Each requirement goes through AddComponent, so its own requirements are met as well, and
        // it is listed and activated before the component that needs it.
        foreach (var req in ComponentTypes.Required(componentType))
            if (GetComponent(req) is null) AddComponent(req);
        var c = ComponentTypes.Create(componentType);
        c.Attach(this);
        _components.Add(c);
        // Comes after attaching and listing, so callbacks can use gameObject and find the
        // component. On an inactive object this waits for RefreshActive.
        if (_activeInHierarchy && c is Behaviour b) b.OnObjectActivated();
        return c;
    }

    /// <summary>Adds a component by registered type name (see <see cref="ComponentTypes"/>).</summary>
    public Component? AddComponent(string typeName)
    {
        var t = ComponentTypes.Find(typeName);
        if (t is null) { Debug.LogError($"AddComponent: no component type named '{typeName}'."); return null; }
        return AddComponent(t);
    }

    /// <summary>A transform subclass (the UI's rect transform) takes the place of the plain transform,
    /// keeping parent, children, sibling index and local pose.</summary>
    Transform ReplaceTransform(Type type)
    {
        // A transform that already fits is returned unchanged. Past this point only a plain
        // Transform can be replaced; a different subclass throws.
        if (type.IsInstanceOfType(_transform)) return _transform;
        if (_transform.GetType() != typeof(Transform))
            throw new InvalidOperationException($"'{name}' already has a {_transform.GetType().Name}.");
        var old = _transform;
        var t = (Transform)ComponentTypes.Create(type);
        t.Attach(this);
        t.TakeOver(old);
        _transform = t;
        _components[0] = t;
        // Flagged directly, because DestroyNow returns early for transforms. References to the old
        // transform now point to a destroyed object.
        old._destroyed = true;
        return t;
    }

    /// <summary>
    /// Gives -1 for a component not in the list, which ComponentAt would reject by throwing.
    /// </summary>
    internal int IndexOfComponent(Component c) => _components.IndexOf(c);
    internal Component ComponentAt(int index) => _components[index];

    /// <summary>
    /// Returns the first match in list order, so the transform is tested first. T may be an
    /// interface. Components of a destroyed object stay listed, which is why the flag is tested.
    /// </summary>
    public T? GetComponent<T>()
    {
        var comps = _components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is T t && !comps[i]._destroyed) return t;
        return default;
    }

    public Component? GetComponent(Type type)
    {
        var comps = _components;
        for (int i = 0; i < comps.Count; i++)
            if (type.IsInstanceOfType(comps[i]) && !comps[i]._destroyed) return comps[i];
        return null;
    }

    /// <summary>By registered type name; a base class name also finds subclasses.</summary>
    public Component? GetComponent(string typeName)
    {
        var t = ComponentTypes.Find(typeName);
        return t is null ? null : GetComponent(t);
    }

    public bool TryGetComponent<T>(out T component)
    {
        var c = GetComponent<T>();
        // On failure the out value is null despite its non-nullable type, so callers must check
        // the result first.
        component = c!;
        return c is not null;
    }

    public T[] GetComponents<T>()
    {
        var list = new List<T>();
        GetComponents(list);
        return list.ToArray();
    }

    public void GetComponents<T>(List<T> results)
    {
        // Earlier contents of the caller's list are dropped, even when nothing matches.
        results.Clear();
        foreach (var c in _components)
            if (c is T t && !c._destroyed) results.Add(t);
    }

    public Component[] GetComponents(Type type)
    {
        var list = new List<Component>();
        foreach (var c in _components)
            if (type.IsInstanceOfType(c) && !c._destroyed) list.Add(c);
        return list.ToArray();
    }

    /// <summary>
    /// Depth first: this object, then the first child's entire subtree, then the next child. A
    /// match in a grandchild under child 0 therefore beats one on child 1 itself.
    /// </summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false)
    {
        // An inactive object has no active descendants, so the whole branch can be dropped here.
        if (!includeInactive && !_activeInHierarchy) return default;
        var own = GetComponent<T>();
        if (own is not null) return own;
        var children = _transform._children;
        for (int i = 0; i < children.Count; i++)
        {
            var found = children[i].gameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return default;
    }

    public Component? GetComponentInChildren(Type type, bool includeInactive = false)
    {
        if (!includeInactive && !_activeInHierarchy) return null;
        var own = GetComponent(type);
        if (own is not null) return own;
        foreach (var child in _transform._children)
        {
            var found = child.gameObject.GetComponentInChildren(type, includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false)
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list.ToArray();
    }

    public void GetComponentsInChildren<T>(bool includeInactive, List<T> results)
    {
        // Cleared here and not in CollectInChildren, which calls itself and would otherwise lose
        // what it had gathered.
        results.Clear();
        CollectInChildren(results, includeInactive);
    }

    void CollectInChildren<T>(List<T> list, bool includeInactive)
    {
        if (!includeInactive && !_activeInHierarchy) return;
        foreach (var c in _components)
            if (c is T t && !c._destroyed) list.Add(t);
        foreach (var child in _transform._children)
            child.gameObject.CollectInChildren(list, includeInactive);
    }

    /// <summary>This object or the nearest ancestor with a T (active objects only unless asked).</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false)
    {
        for (Transform? t = _transform; t is not null; t = t._parent)
        {
            // Skips this level but keeps climbing, since an inactive object can have an active
            // ancestor.
            if (!includeInactive && !t.gameObject._activeInHierarchy) continue;
            var c = t.gameObject.GetComponent<T>();
            if (c is not null) return c;
        }
        return default;
    }

    /// <summary>
    /// Results run from this object upwards, nearest first, and in list order within one object.
    /// </summary>
    public T[] GetComponentsInParent<T>(bool includeInactive = false)
    {
        var list = new List<T>();
        for (Transform? t = _transform; t is not null; t = t._parent)
        {
            if (!includeInactive && !t.gameObject._activeInHierarchy) continue;
            foreach (var c in t.gameObject._components)
                if (c is T x && !c._destroyed) list.Add(x);
        }
        return list.ToArray();
    }

    // ---- messages by name ----

    /// <summary>Calls the named method on every behaviour of this object (disabled ones included;
    /// nothing on an inactive object). With RequireReceiver, a missing receiver is logged as an error.</summary>
    public void SendMessage(string methodName, object? value = null, SendMessageOptions options = SendMessageOptions.RequireReceiver)
    {
        bool received = Messages.Send(this, methodName, value);
        if (!received && options == SendMessageOptions.RequireReceiver)
            Debug.LogError($"SendMessage {methodName} has no receiver!");
    }

    public void SendMessage(string methodName, SendMessageOptions options) => SendMessage(methodName, null, options);

    public void SendMessageUpwards(string methodName, object? value = null, SendMessageOptions options = SendMessageOptions.RequireReceiver)
    {
        bool received = false;
        // The compound assignment does not short-circuit, so ancestors still get the message after
        // a nearer object has received it.
        for (Transform? t = _transform; t is not null; t = t._parent)
            received |= Messages.Send(t.gameObject, methodName, value);
        if (!received && options == SendMessageOptions.RequireReceiver)
            Debug.LogError($"SendMessage {methodName} has no receiver!");
    }

    public void BroadcastMessage(string methodName, object? value = null, SendMessageOptions options = SendMessageOptions.RequireReceiver)
    {
        // One receiver anywhere in the subtree is enough; the error is logged at most once per
        // broadcast.
        bool received = Broadcast(methodName, value);
        if (!received && options == SendMessageOptions.RequireReceiver)
            Debug.LogError($"BroadcastMessage {methodName} has no receiver!");
    }

    bool Broadcast(string methodName, object? value)
    {
        bool received = Messages.Send(this, methodName, value);
        var children = _transform._children;
        // Indexed because a called method may change the child list during the walk.
        for (int i = 0; i < children.Count; i++)
            received |= children[i].gameObject.Broadcast(methodName, value);
        return received;
    }

    // ---- finding ----

    /// <summary>The first active object with this name across loaded and persistent scenes; a name with
    /// slashes is a path from a root ("/Canvas/Panel" or "Canvas/Panel").</summary>
    public static GameObject? Find(string name) => ObjectQueries.FindActiveByName(name);

    public static GameObject? FindWithTag(string tag) => FindGameObjectWithTag(tag);

    public static GameObject? FindGameObjectWithTag(string tag)
    {
        // Inactive objects are not searched; with several matches, the order of AllGameObjects
        // decides.
        foreach (var go in ObjectQueries.AllGameObjects(includeInactive: false))
            if (go.CompareTag(tag)) return go;
        return null;
    }

    public static GameObject[] FindGameObjectsWithTag(string tag)
        => ObjectQueries.AllGameObjects(includeInactive: false).Where(g => g.CompareTag(tag)).ToArray();

    // ---- destruction ----

    internal override void DestroyNow()
    {
        // marked before any message: a destroy callback that destroys this object (or one above it) again
        // returns here instead of sending the messages once more, down to the native stack's end
        if (_destroyed || _destroying) return;
        // Covers the descendants too, so a callback that destroys a child during this pass also
        // returns at once.
        MarkDestroying(this);
        // Disable messages first (active objects only), then destruction messages, parents before children.
        RefreshActive();
        // Inactive behaviours are included here, unlike in the disable step. The parent link is
        // still intact and nothing is marked destroyed yet, so callbacks can still look up
        // components and parents.
        SendDestroyMessages(this);
        _transform.DetachForDestroy();
        MarkDestroyed(this);
    }

    static void MarkDestroying(GameObject go)
    {
        go._destroying = true;
        foreach (var child in go._transform._children) MarkDestroying(child.gameObject);
    }

    static void SendDestroyMessages(GameObject go)
    {
        // Components destroyed on their own earlier are skipped, so they are not notified again.
        var comps = go._components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Behaviour b && !b._destroyed) b.OnOwnerDestroyed();
        var children = go._transform._children;
        for (int i = 0; i < children.Count; i++) SendDestroyMessages(children[i].gameObject);
    }

    /// <summary>
    /// Sets flags only: component lists and child links stay in place, and lookups on a destroyed
    /// object come back empty because each component is flagged.
    /// </summary>
    static void MarkDestroyed(GameObject go)
    {
        go._destroyed = true;
        foreach (var c in go._components)
        {
            if (c._destroyed) continue;
            c._destroyed = true;
        }
        foreach (var child in go._transform._children) MarkDestroyed(child.gameObject);
        EngineLoop.ForgetDestroyed(go);
    }

    public override string name
    {
        get => base.name;
        set => base.name = value;
    }
}
