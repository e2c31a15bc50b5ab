namespace Engine;

/// <summary>
/// A transform that places a rectangle relative to its parent's rectangle: anchors (normalised corners in
/// the parent), a pivot (normalised point of its own rectangle that sits at the local position), a size
/// delta (size beyond the anchors' span) and an anchored position (pivot relative to the anchor reference).
/// The anchored position is kept as the layout's truth: when the parent's rectangle changes, or the object
/// moves under a new parent without keeping its world position, the local position follows it.
/// </summary>
public class RectTransform : Transform, ISerializationCallbackReceiver
{
    // Serialized so that Instantiate carries the layout; the anchored position is the truth of a copy.
    [SerializeField] private Vector2 _anchorMin = new(0.5f, 0.5f);
    [SerializeField] private Vector2 _anchorMax = new(0.5f, 0.5f);
    [SerializeField] private Vector2 _pivot = new(0.5f, 0.5f);
    [SerializeField] private Vector2 _sizeDelta = new(100, 100);
    [SerializeField] private Vector2 _anchored;
    private Vector3 _written;
    private bool _synced;
    /// <summary>Bumped whenever this rectangle's size or position in its parent may have changed.</summary>
    internal int LayoutVersion;

    void ISerializationCallbackReceiver.OnBeforeSerialize() => Sync();

    /// <summary>A copy keeps the original's anchored position; placing it under a parent resolves it.</summary>
    void ISerializationCallbackReceiver.OnAfterDeserialize()
    {
        _written = localPosition;
        _synced = true;
    }

    public enum Edge { Left = 0, Right = 1, Top = 2, Bottom = 3 }
    public enum Axis { Horizontal = 0, Vertical = 1 }

    /// <summary>Raised (statically) when a rectangle's size changes; canvases mark their graphics dirty.</summary>
    public static event Action<RectTransform>? reapplyDrivenProperties;

    public Vector2 anchorMin
    {
        get => _anchorMin;
        set { if (_anchorMin == value) return; ChangeLayout(() => _anchorMin = value); }
    }

    public Vector2 anchorMax
    {
        get => _anchorMax;
        set { if (_anchorMax == value) return; ChangeLayout(() => _anchorMax = value); }
    }

    public Vector2 pivot
    {
        get => _pivot;
        set { if (_pivot == value) return; ChangeLayout(() => _pivot = value); }
    }

    public Vector2 sizeDelta
    {
        get => _sizeDelta;
        set { if (_sizeDelta == value) return; ChangeLayout(() => _sizeDelta = value); }
    }

    public Vector2 anchoredPosition
    {
        get { Sync(); return _anchored; }
        set { Sync(); _anchored = value; Resolve(); }
    }

    public Vector3 anchoredPosition3D
    {
        get { Sync(); return new Vector3(_anchored.x, _anchored.y, localPosition.z); }
        set
        {
            Sync();
            _anchored = new Vector2(value.x, value.y);
            var r = AnchorReference();
            WriteLocal(new Vector3(r.x + _anchored.x, r.y + _anchored.y, value.z));
        }
    }

    /// <summary>Lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 offsetMin
    {
        get { var a = anchoredPosition; return new Vector2(a.x - _sizeDelta.x * _pivot.x, a.y - _sizeDelta.y * _pivot.y); }
        set
        {
            var d = value - offsetMin;
            var a = anchoredPosition;
            sizeDelta = _sizeDelta - d;
            anchoredPosition = new Vector2(a.x + d.x * (1 - _pivot.x), a.y + d.y * (1 - _pivot.y));
        }
    }

    /// <summary>Upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 offsetMax
    {
        get { var a = anchoredPosition; return new Vector2(a.x + _sizeDelta.x * (1 - _pivot.x), a.y + _sizeDelta.y * (1 - _pivot.y)); }
        set
        {
            var d = value - offsetMax;
            var a = anchoredPosition;
            sizeDelta = _sizeDelta + d;
            anchoredPosition = new Vector2(a.x + d.x * _pivot.x, a.y + d.y * _pivot.y);
        }
    }

    /// <summary>The rectangle in local space (relative to the pivot).</summary>
    public Rect rect
    {
        get
        {
            var ps = ParentSize();
            float w = ps.x * (_anchorMax.x - _anchorMin.x) + _sizeDelta.x;
            float h = ps.y * (_anchorMax.y - _anchorMin.y) + _sizeDelta.y;
            return new Rect(-_pivot.x * w, -_pivot.y * h, w, h);
        }
    }

    private RectTransform? ParentRect => parent as RectTransform;

    private Vector2 ParentSize()
    {
        var p = ParentRect;
        if (p is null) return Vector2.zero;
        var r = p.rect;
        return new Vector2(r.width, r.height);
    }

    /// <summary>The pivot's position in the parent for anchored position zero.</summary>
    private Vector2 AnchorReference()
    {
        var p = ParentRect;
        if (p is null) return Vector2.zero;
        var pr = p.rect;
        float ax = _anchorMin.x + (_anchorMax.x - _anchorMin.x) * _pivot.x;
        float ay = _anchorMin.y + (_anchorMax.y - _anchorMin.y) * _pivot.y;
        return new Vector2(pr.x + pr.width * ax, pr.y + pr.height * ay);
    }

    /// <summary>Adopts a local position written through the plain transform API (or a kept world position).</summary>
    private void Sync()
    {
        var lp = localPosition;
        if (!_synced || lp != _written)
        {
            var r = AnchorReference();
            _anchored = new Vector2(lp.x - r.x, lp.y - r.y);
            _written = lp;
            _synced = true;
        }
    }

    private void Resolve()
    {
        var r = AnchorReference();
        WriteLocal(new Vector3(r.x + _anchored.x, r.y + _anchored.y, localPosition.z));
    }

    private void WriteLocal(Vector3 lp)
    {
        _written = lp;
        _synced = true;
        if (localPosition != lp) localPosition = lp;
        LayoutVersion++;
    }

    /// <summary>Re-places this rectangle and its subtree against the current parent rectangles.
    /// Called before drawing and event handling so that re-parenting and outside writes are settled.</summary>
    public void ForceUpdateRectTransforms()
    {
        Sync();
        Resolve();
        for (int i = 0; i < childCount; i++)
            if (GetChild(i) is RectTransform c) c.ForceUpdateRectTransforms();
    }

    private void ChangeLayout(Action change)
    {
        Sync();
        SyncChildren(this);
        change();
        Resolve();
        ResolveChildren(this);
        Handlers.Raise(reapplyDrivenProperties, this, "RectTransform.reapplyDrivenProperties");
    }

    private static void SyncChildren(Transform t)
    {
        for (int i = 0; i < t.childCount; i++)
            if (t.GetChild(i) is RectTransform c) { c.Sync(); SyncChildren(c); }
    }

    private static void ResolveChildren(Transform t)
    {
        for (int i = 0; i < t.childCount; i++)
            if (t.GetChild(i) is RectTransform c) { c.Resolve(); ResolveChildren(c); }
    }

    /// <summary>Re-parented without keeping the world position: the layout (anchored position) stays and the
    /// local position follows the new parent's rectangle. Kept world positions are adopted by <see cref="Sync"/>.</summary>
    protected override void OnParentChanged(Transform? oldParent)
    {
        base.OnParentChanged(oldParent);
        Sync();
        Resolve();
        ResolveChildren(this);
    }

    internal static void RequireFourCorners(Array? corners)
    {
        if (corners == null || corners.Length < 4) throw new ArgumentException("needs an array of four");
    }

    public void GetLocalCorners(Vector3[] fourCornersArray)
    {
        RequireFourCorners(fourCornersArray);
        var r = rect;
        fourCornersArray[0] = new Vector3(r.xMin, r.yMin, 0);
        fourCornersArray[1] = new Vector3(r.xMin, r.yMax, 0);
        fourCornersArray[2] = new Vector3(r.xMax, r.yMax, 0);
        fourCornersArray[3] = new Vector3(r.xMax, r.yMin, 0);
    }

    /// <summary>Corners in world space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Vector3[] fourCornersArray)
    {
        GetLocalCorners(fourCornersArray);
        var m = localToWorldMatrix;
        for (int i = 0; i < 4; i++) fourCornersArray[i] = m.MultiplyPoint3x4(fourCornersArray[i]);
    }

    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        var ps = ParentSize();
        int a = (int)axis;
        var sd = _sizeDelta;
        if (a == 0) sd.x = size - ps.x * (_anchorMax.x - _anchorMin.x);
        else sd.y = size - ps.y * (_anchorMax.y - _anchorMin.y);
        sizeDelta = sd;
    }

    public void SetInsetAndSizeFromParentEdge(Edge edge, float inset, float size)
    {
        int axis = edge == Edge.Top || edge == Edge.Bottom ? 1 : 0;
        bool end = edge == Edge.Top || edge == Edge.Right;
        float anchor = end ? 1 : 0;
        var amin = _anchorMin; var amax = _anchorMax; var sd = _sizeDelta; var ap = anchoredPosition;
        if (axis == 0) { amin.x = anchor; amax.x = anchor; sd.x = size; ap.x = end ? -inset - size * (1 - _pivot.x) : inset + size * _pivot.x; }
        else { amin.y = anchor; amax.y = anchor; sd.y = size; ap.y = end ? -inset - size * (1 - _pivot.y) : inset + size * _pivot.y; }
        anchorMin = amin; anchorMax = amax; sizeDelta = sd; anchoredPosition = ap;
    }
}
