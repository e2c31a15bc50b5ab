/*
 * Stores the local pose of each object and its links to parent and children, and derives world
 * values from them. World position, rotation, scale and matrices are worked out through the parent
 * chain, with the local-to-world matrix cached per node. Writing a world property converts the
 * value to a local one, and pose changes end in Changed, which drops stale matrices and runs the
 * subclass hook. SetParent is the full way to move an object, with hooks, messages and an active
 * refresh. The Raw methods serve trees still being built and send no behaviour messages.
 */
using System.Collections;
using Engine.SceneManagement;

namespace Engine;

public enum Space
{
    World = 0,
    Self = 1,
}

/// <summary>Position, rotation and scale of an object and its place in the hierarchy.
/// Subclasses (the UI's rect transform) hook the virtual On* methods.</summary>
public class Transform : Component, IEnumerable<Transform>
{
    /// <summary>
    /// Null for a root, which SceneManager lists instead. This link and the parent's _children must
    /// change together, since matrices are read upwards and invalidated downwards.
    /// </summary>
    internal Transform? _parent;
    /// <summary>
    /// The list order is the sibling order that GetChild, Find and the sibling index methods work
    /// with.
    /// </summary>
    internal readonly List<Transform> _children = new();
    Vector3 _localPosition;
    /// <summary>
    /// A default Quaternion is all zeros and no rotation at all, so the identity has to be set
    /// explicitly.
    /// </summary>
    Quaternion _localRotation = Quaternion.identity;
    Vector3 _localScale = Vector3.one;
    // Cached local-to-world matrix. A valid cache implies valid caches all the way up, so invalidating
    // stops at the first node that is already invalid.
    Matrix4x4 _localToWorld;
    bool _localToWorldValid;

    /// <summary>
    /// Set when this transform's own local pose or parent changes. Moving an ancestor does not set
    /// it, and the code here does not clear it, so whoever polls it must reset it.
    /// </summary>
    public bool hasChanged { get; set; } = true;

    // ---- hooks for subclasses ----

    /// <summary>The local position, rotation or scale of this transform changed.</summary>
    protected virtual void OnLocalTransformChanged() { }
    /// <summary>This transform got a new parent (oldParent may be null).</summary>
    protected virtual void OnParentChanged(Transform? oldParent) { }
    /// <summary>A child was added, removed or moved among the children.</summary>
    protected virtual void OnChildrenChanged() { }

    void Changed()
    {
        // The caches are dropped before the hook runs, so a subclass that reads its world matrix
        // in the hook gets the new one.
        hasChanged = true;
        Invalidate();
        OnLocalTransformChanged();
    }

    void Invalidate()
    {
        // Repeated writes stay cheap: five moves without a matrix read in between walk the subtree
        // at most once.
        if (!_localToWorldValid) return;
        _localToWorldValid = false;
        var children = _children;
        for (int i = 0; i < children.Count; i++) children[i].Invalidate();
    }

    // ---- local pose ----

    public Vector3 localPosition
    {
        get => _localPosition;
        set { _localPosition = value; Changed(); }
    }

    public Quaternion localRotation
    {
        get => _localRotation;
        // Normalizing keeps rounding errors from building up when code multiplies the rotation
        // again and again, as Rotate does.
        set { _localRotation = Quaternion.Normalize(value); Changed(); }
    }

    public Vector3 localScale
    {
        get => _localScale;
        set { _localScale = value; Changed(); }
    }

    public Vector3 localEulerAngles
    {
        get => _localRotation.eulerAngles;
        set => localRotation = Quaternion.Euler(value);
    }

    public void SetLocalPositionAndRotation(Vector3 localPos, Quaternion localRot)
    {
        _localPosition = localPos;
        _localRotation = Quaternion.Normalize(localRot);
        // One call for both values, so the subclass hook runs once and sees a complete pose.
        Changed();
    }

    // ---- world pose ----

    public Vector3 position
    {
        // Goes through the parent's matrix, so its scale and rotation count too. Under an
        // unrotated parent at x = 10 with scale 2, local 3 reads as 16; the setter turns 16 back
        // into (16 - 10) / 2 = 3.
        get => _parent is null ? _localPosition : _parent.localToWorldMatrix.MultiplyPoint3x4(_localPosition);
        set => localPosition = _parent is null ? value : _parent.worldToLocalMatrix.MultiplyPoint3x4(value);
    }

    public Quaternion rotation
    {
        // Multiplies up the whole chain on each read without a cache, and leaves scale out of it.
        get => _parent is null ? _localRotation : _parent.rotation * _localRotation;
        // The parent's inverse goes on the left, so that the getter's parent * (inverse * value)
        // gives the value back.
        set => localRotation = _parent is null ? value : Quaternion.Inverse(_parent.rotation) * value;
    }

    public Vector3 eulerAngles
    {
        get => rotation.eulerAngles;
        set => rotation = Quaternion.Euler(value);
    }

    /// <summary>World scale, ignoring skew from rotated, non-uniformly scaled parents.</summary>
    public Vector3 lossyScale
    {
        get
        {
            if (_parent is null) return _localScale;
            // Multiplies axis by axis and takes no account of rotation. A child of scale 1 turned
            // 90 degrees about z under a parent of (2, 1, 1) reports (2, 1, 1), although its own y
            // axis is the stretched one.
            return Vector3.Scale(_parent.lossyScale, _localScale);
        }
    }

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        // Both setters convert through the parent alone, so their order does not matter, but the
        // change hook runs twice.
        this.position = position;
        this.rotation = rotation;
    }

    public Matrix4x4 localToWorldMatrix
    {
        get
        {
            if (_localToWorldValid) return _localToWorld;
            var local = Matrix4x4.TRS(_localPosition, _localRotation, _localScale);
            // Reading the parent's matrix makes the parent valid before this node is marked valid.
            // That keeps the rule Invalidate relies on when it stops early.
            _localToWorld = _parent is null ? local : _parent.localToWorldMatrix * local;
            _localToWorldValid = true;
            return _localToWorld;
        }
    }

    /// <summary>
    /// Inverts the matrix on each read, so a loop over many points should keep the result in a
    /// local variable.
    /// </summary>
    public Matrix4x4 worldToLocalMatrix => localToWorldMatrix.inverse;

    public Vector3 right
    {
        get => rotation * Vector3.right;
        // Builds the rotation from the world axis and drops the old one, so any earlier twist
        // about the axis is lost. The up setter works the same way.
        set => rotation = Quaternion.FromToRotation(Vector3.right, value);
    }

    public Vector3 up
    {
        get => rotation * Vector3.up;
        set => rotation = Quaternion.FromToRotation(Vector3.up, value);
    }

    public Vector3 forward
    {
        get => rotation * Vector3.forward;
        set => rotation = Quaternion.LookRotation(value);
    }

    /// <summary>
    /// Points take scale, rotation and position; vectors leave out position; directions take
    /// rotation alone. For an unrotated transform at x = 5 with scale 2, an x of 1 becomes 7 as a
    /// point, 2 as a vector and 1 as a direction.
    /// </summary>
    public Vector3 TransformPoint(Vector3 p) => localToWorldMatrix.MultiplyPoint3x4(p);
    public Vector3 TransformPoint(float x, float y, float z) => TransformPoint(new Vector3(x, y, z));
    public Vector3 InverseTransformPoint(Vector3 p) => worldToLocalMatrix.MultiplyPoint3x4(p);
    public Vector3 InverseTransformPoint(float x, float y, float z) => InverseTransformPoint(new Vector3(x, y, z));
    public Vector3 TransformDirection(Vector3 d) => rotation * d;
    public Vector3 InverseTransformDirection(Vector3 d) => Quaternion.Inverse(rotation) * d;
    public Vector3 TransformVector(Vector3 v) => localToWorldMatrix.MultiplyVector(v);
    public Vector3 InverseTransformVector(Vector3 v) => worldToLocalMatrix.MultiplyVector(v);

    /// <summary>
    /// Self picks the axes, not the units: the offset is rotated but not scaled, so an object of
    /// scale 2 moved by 1 travels 1 world unit.
    /// </summary>
    public void Translate(Vector3 translation, Space relativeTo = Space.Self)
    {
        if (relativeTo == Space.World) position += translation;
        else position += TransformDirection(translation);
    }

    public void Translate(float x, float y, float z, Space relativeTo = Space.Self) => Translate(new Vector3(x, y, z), relativeTo);

    public void Translate(Vector3 translation, Transform? relativeTo)
    {
        // A null reference transform means the world axes.
        if (relativeTo is not null) position += relativeTo.TransformDirection(translation);
        else position += translation;
    }

    public void Rotate(Vector3 eulers, Space relativeTo = Space.Self)
    {
        var q = Quaternion.Euler(eulers);
        // Multiplying on the right turns about the object's own axes; on the left, as in the line
        // below, about the world's.
        if (relativeTo == Space.Self) localRotation = _localRotation * q;
        else rotation = q * rotation;
    }

    public void Rotate(float x, float y, float z, Space relativeTo = Space.Self) => Rotate(new Vector3(x, y, z), relativeTo);

    public void Rotate(Vector3 axis, float angle, Space relativeTo = Space.Self)
    {
        if (relativeTo == Space.Self) localRotation = _localRotation * Quaternion.AngleAxis(angle, axis);
        else rotation = Quaternion.AngleAxis(angle, axis) * rotation;
    }

    public void RotateAround(Vector3 point, Vector3 axis, float angle)
    {
        var q = Quaternion.AngleAxis(angle, axis);
        // Swings the offset from the point, then turns the object by the same angle so that it
        // keeps the same side to the point. Half a turn about y around x = 1 takes x = 3 to x =
        // -1.
        position = point + q * (position - point);
        rotation = q * rotation;
    }

    public void LookAt(Transform target) => LookAt(target.position, Vector3.up);
    public void LookAt(Transform target, Vector3 worldUp) => LookAt(target.position, worldUp);
    public void LookAt(Vector3 worldPosition) => LookAt(worldPosition, Vector3.up);
    public void LookAt(Vector3 worldPosition, Vector3 worldUp)
    {
        var dir = worldPosition - position;
        // Within about a millionth of a unit of the target there is no usable direction, so the
        // rotation stays as it is.
        if (dir.sqrMagnitude > 1E-12f) rotation = Quaternion.LookRotation(dir, worldUp);
    }

    // ---- hierarchy ----

    public Transform? parent
    {
        get => _parent;
        set => SetParent(value, true);
    }

    public Transform root
    {
        get
        {
            var t = this;
            while (t._parent is not null) t = t._parent;
            return t;
        }
    }

    public int childCount => _children.Count;

    public Transform GetChild(int index)
    {
        // The unsigned cast turns a negative index into a huge one, so a single comparison covers
        // both ends.
        if ((uint)index >= (uint)_children.Count) throw new ArgumentOutOfRangeException(nameof(index), "Transform child out of bounds");
        return _children[index];
    }

    public IEnumerator<Transform> GetEnumerator()
    {
        // Copy so children can be re-parented or destroyed while iterating.
        foreach (var c in _children.ToArray())
            yield return c;
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>
    /// A transform counts as a child of itself. SetParent needs this to refuse the object itself as
    /// well as its descendants.
    /// </summary>
    public bool IsChildOf(Transform? parent)
    {
        if (parent is null) return false;
        for (var t = this; t is not null; t = t._parent)
            if (ReferenceEquals(t, parent)) return true;
        return false;
    }

    /// <summary>Child by slash-separated name path below this transform ("a/b/c"); null when missing.
    /// Inactive children are found too.</summary>
    public Transform? Find(string? path)
    {
        if (path is null) return null;
        Transform? t = this;
        foreach (var part in path.Split('/'))
        {
            // Empty parts are skipped, so "/a//b" finds the same as "a/b", and an empty path
            // returns this transform.
            if (part.Length == 0) continue;
            if (t is null) return null;
            Transform? next = null;
            // Takes the first child with the name and does not go back. With two children named
            // "a", "a/b" is looked up under the first one alone.
            foreach (var c in t._children)
                if (c.gameObject.name == part) { next = c; break; }
            t = next;
        }
        return t;
    }

    public Transform? FindChild(string path) => Find(path);

    public void SetParent(Transform? p) => SetParent(p, true);

    public void SetParent(Transform? newParent, bool worldPositionStays)
    {
        if (_destroyed) return;
        // A destroyed parent is treated as null, which makes the object a root.
        if (newParent is not null && newParent._destroyed) newParent = null;
        if (ReferenceEquals(newParent, _parent)) return;
        // A cycle would make every walk up the parents endless, root and IsChildOf included, so it
        // is refused before any link changes.
        if (newParent is not null && newParent.IsChildOf(this))
        {
            Debug.LogError("Cannot set the parent of a transform to itself or to one of its children.");
            return;
        }
        Vector3 worldPos = default, worldScale = default;
        Quaternion worldRot = default;
        // Has to be read before the links change, because these values come from the old parent.
        // Without worldPositionStays the local pose stays and the object may jump in the world.
        if (worldPositionStays) { worldPos = position; worldRot = rotation; worldScale = lossyScale; }

        var old = _parent;
        var go = gameObject;
        // Read while the old links still stand and used if the object becomes a root, with the
        // active scene as fallback.
        SceneState? scene = go.scene.State;
        if (old is not null)
        {
            old._children.Remove(this);
        }
        else
        {
            SceneManager.RemoveRoot(go);
        }
        _parent = newParent;
        if (newParent is not null) newParent._children.Add(this);
        else SceneManager.AddRoot(go, scene ?? SceneManager.ActiveState);

        if (worldPositionStays)
        {
            if (newParent is null)
            {
                // Writes the fields directly instead of the properties, so that the single Changed
                // below covers the whole move.
                _localPosition = worldPos; _localRotation = worldRot; _localScale = worldScale;
            }
            else
            {
                _localPosition = newParent.worldToLocalMatrix.MultiplyPoint3x4(worldPos);
                _localRotation = Quaternion.Normalize(Quaternion.Inverse(newParent.rotation) * worldRot);
                var ps = newParent.lossyScale;
                _localScale = new Vector3(Div(worldScale.x, ps.x), Div(worldScale.y, ps.y), Div(worldScale.z, ps.z));
            }
        }
        // Runs even if the local pose is untouched, because the cached matrices were built on the
        // old parent. It comes before the hooks and messages, so they see the new world pose.
        Changed();
        AfterParentChange(old);
        go.RefreshActive();
    }

    /// <summary>
    /// A divisor close to zero returns the scale undivided instead of infinity. Negative scales
    /// divide normally: 6 under -2 gives -3.
    /// </summary>
    static float Div(float a, float b) => MathF.Abs(b) < 1E-12f ? a : a / b;

    void AfterParentChange(Transform? old)
    {
        OnParentChanged(old);
        SendToBehaviours(gameObject, parentChanged: true);
        if (old is not null && !old._destroyed) { old.OnChildrenChanged(); SendToBehaviours(old.gameObject, parentChanged: false); }
        // Reads _parent afresh, so if a callback above moved the object again, the parent it has
        // now is told.
        if (_parent is not null) { _parent.OnChildrenChanged(); SendToBehaviours(_parent.gameObject, parentChanged: false); }
    }

    static void SendToBehaviours(GameObject go, bool parentChanged)
    {
        var comps = go._components;
        // Counts by index against the live list, since a callback may add components and a foreach
        // would then throw.
        for (int i = 0; i < comps.Count; i++)
        {
            // Only behaviours that are awake, not destroyed and flagged in their mask for the
            // message receive it.
            if (comps[i] is not Behaviour b || !b._awoken || b._destroyed) continue;
            if (parentChanged) { if ((b._mask & MessageMask.ParentChanged) != 0) b.CallParentChanged(); }
            else if ((b._mask & MessageMask.ChildrenChanged) != 0) b.CallChildrenChanged();
        }
    }

    public void DetachChildren()
    {
        // Works on a copy because SetParent removes each child from the list being walked.
        foreach (var c in _children.ToArray()) c.SetParent(null, true);
    }

    public int GetSiblingIndex()
    {
        if (_parent is not null) return _parent._children.IndexOf(this);
        return SceneManager.RootIndex(gameObject);
    }

    public void SetSiblingIndex(int index)
    {
        if (_parent is null)
        {
            SceneManager.SetRootIndex(gameObject, index);
            return;
        }
        var list = _parent._children;
        int cur = list.IndexOf(this);
        // The index is the final place, counted with the object already taken out: moving A to 2
        // in A B C D gives B C A D. Clamping to Count - 1 keeps the insert in range, and lets
        // int.MaxValue mean last.
        index = Math.Clamp(index, 0, list.Count - 1);
        if (cur == index) return;
        list.RemoveAt(cur);
        list.Insert(index, this);
        _parent.OnChildrenChanged();
        SendToBehaviours(_parent.gameObject, parentChanged: false);
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>Takes the place of the plain transform when a subclass is added to an object.</summary>
    internal void TakeOver(Transform old)
    {
        _localPosition = old._localPosition;
        _localRotation = old._localRotation;
        _localScale = old._localScale;
        _parent = old._parent;
        if (_parent is not null)
        {
            int i = _parent._children.IndexOf(old);
            // Takes over the same slot, so the order among the siblings does not change.
            _parent._children[i] = this;
        }
        foreach (var c in old._children)
        {
            c._parent = this;
            // The child's pose is the same, but its new parent has no valid matrix yet, and a
            // valid node under an invalid one would be missed by later invalidation.
            c.Invalidate();
            _children.Add(c);
        }
        // Emptied after the loop, so the old transform no longer claims children that now name
        // this one as their parent.
        old._children.Clear();
        old._parent = null;
        Changed();
    }

    /// <summary>Raw local pose, without change hooks (cloning and scene loading).</summary>
    internal void SetLocalRaw(Vector3 pos, Quaternion rot, Vector3 scale)
    {
        _localPosition = pos;
        // Stored as given, without the normalizing that the localRotation setter does, so the
        // caller should pass a unit quaternion.
        _localRotation = rot;
        _localScale = scale;
        // Drops the cached matrices, sets hasChanged and runs OnLocalTransformChanged, so
        // subclasses must cope with that call while a tree is still being built.
        Changed();
    }

    /// <summary>Leaves the parent (or the scene root list) when the object is destroyed.</summary>
    internal void DetachForDestroy()
    {
        var go = gameObject;
        if (_parent is not null)
        {
            var p = _parent;
            p._children.Remove(this);
            _parent = null;
            // The cached matrices of this branch still contain the former parent's pose.
            Invalidate();
            // A parent that is itself being destroyed is not told, so a branch that goes down as a
            // whole does not send messages to dying objects.
            if (!p._destroyed && !p.gameObject._destroying)
            {
                p.OnChildrenChanged();
                SendToBehaviours(p.gameObject, parentChanged: false);
            }
        }
        else
        {
            SceneManager.RemoveRoot(go);
        }
    }

    /// <summary>Runs the subclass hook for a new parent without behaviour messages (a copy or loaded
    /// tree placed under a parent before its creation messages).</summary>
    internal void NotifyParentChangedRaw(Transform? oldParent)
    {
        // An exception from a subclass is logged and does not stop the clone or load in progress.
        try { OnParentChanged(oldParent); } catch (Exception e) { Debug.LogException(e); }
    }

    /// <summary>Links a freshly built child without messages (cloning and scene loading).</summary>
    internal void AttachChildRaw(Transform child)
    {
        // Nothing is checked or unlinked here: the child must have no parent and stand in no root
        // list, or it would be listed twice.
        child._parent = this;
        child.Invalidate();
        _children.Add(child);
    }
}
