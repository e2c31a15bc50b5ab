/*
 * Ties a component to its owning game object and passes lookups, tags, names and messages on to
 * it, so a call on a component acts on the whole object. The link is made by Attach after
 * construction; until then the forwarding members throw through gameObject, while name falls back
 * to the component's own. Destruction runs through DestroyNow, which sends the messages first,
 * then takes the component off the owner's list and marks it destroyed.
 */
namespace Engine;

/// <summary>Part of a game object. Made only through <see cref="GameObject.AddComponent(Type)"/>
/// (or by instantiating and loading); a component made with <c>new</c> belongs to no object.</summary>
public class Component : Object
{
    GameObject? _gameObject;
    /// <summary>
    /// True from the start of DestroyNow, whereas _destroyed turns true only after the messages;
    /// both are checked to stop re-entry.
    /// </summary>
    bool _destroying;

    /// <summary>
    /// Runs after the constructor has returned, so a component's constructor cannot use gameObject
    /// yet.
    /// </summary>
    internal void Attach(GameObject go) => _gameObject = go;

    public GameObject gameObject => _gameObject ?? throw new InvalidOperationException(
        $"The {GetType().Name} was not added to a game object (use AddComponent).");

    /// <summary>
    /// For callers that must handle an unattached component: gives null where gameObject throws.
    /// </summary>
    internal GameObject? gameObjectOrNull => _gameObject;

    public Transform transform => gameObject._transform;

    public override string name
    {
        get => _gameObject?.name ?? base.name;
        // Renaming an attached component renames its game object, and so changes the name its
        // sibling components report.
        set { if (_gameObject is not null) _gameObject.name = value; else base.name = value; }
    }

    public string tag
    {
        get => gameObject.tag;
        set => gameObject.tag = value;
    }

    public bool CompareTag(string tag) => gameObject.CompareTag(tag);

    public T? GetComponent<T>() => gameObject.GetComponent<T>();
    public Component? GetComponent(Type type) => gameObject.GetComponent(type);
    public Component? GetComponent(string typeName) => gameObject.GetComponent(typeName);
    public bool TryGetComponent<T>(out T component) => gameObject.TryGetComponent(out component);
    public T[] GetComponents<T>() => gameObject.GetComponents<T>();
    public void GetComponents<T>(List<T> results) => gameObject.GetComponents(results);
    public Component[] GetComponents(Type type) => gameObject.GetComponents(type);
    public T? GetComponentInChildren<T>(bool includeInactive = false) => gameObject.GetComponentInChildren<T>(includeInactive);
    public Component? GetComponentInChildren(Type type, bool includeInactive = false) => gameObject.GetComponentInChildren(type, includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) => gameObject.GetComponentsInChildren<T>(includeInactive);
    public void GetComponentsInChildren<T>(bool includeInactive, List<T> results) => gameObject.GetComponentsInChildren(includeInactive, results);
    public T? GetComponentInParent<T>(bool includeInactive = false) => gameObject.GetComponentInParent<T>(includeInactive);
    public T[] GetComponentsInParent<T>(bool includeInactive = false) => gameObject.GetComponentsInParent<T>(includeInactive);

    public void SendMessage(string methodName, object? value = null, SendMessageOptions options = SendMessageOptions.RequireReceiver)
        => gameObject.SendMessage(methodName, value, options);
    public void SendMessage(string methodName, SendMessageOptions options) => gameObject.SendMessage(methodName, null, options);
    public void SendMessageUpwards(string methodName, object? value = null, SendMessageOptions options = SendMessageOptions.RequireReceiver)
        => gameObject.SendMessageUpwards(methodName, value, options);
    public void BroadcastMessage(string methodName, object? value = null, SendMessageOptions options = SendMessageOptions.RequireReceiver)
        => gameObject.BroadcastMessage(methodName, value, options);

    internal override void DestroyNow()
    {
        if (_destroyed || _destroying) return;
        // Returns without marking anything, because the owner needs its transform for as long as
        // it exists.
        if (this is Transform) return; // goes with its object
        _destroying = true; // before the messages: a destroy callback destroying it again returns at once
        // Sent while the component is still listed and not yet marked, so callbacks can still find
        // it with GetComponent.
        BeforeComponentDestroyed();
        // Only the list entry goes; _gameObject stays set, so gameObject still answers after
        // destruction.
        _gameObject?._components.Remove(this);
        _destroyed = true;
        OnObjectDestroyed();
    }

    /// <summary>Behaviours send their disable and destroy messages here.</summary>
    internal virtual void BeforeComponentDestroyed() { }
}
