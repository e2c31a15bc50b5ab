/*
 * Draws world-space meshes and sprites by turning each component's state into one AddMesh call on
 * a render context. Enabling a renderer puts it in a static active list, and disabling removes it.
 * Render reads the transform, geometry and first material slot when it is called, so earlier
 * property changes need no separate update step. Private material and mesh copies are made lazily
 * and replace the shared reference in place, so the shared getters that Render uses return the
 * copy from then on.
 */
namespace Engine;

/// <summary>
/// Base of components that draw in the world: a shared material array, a lazily made private copy
/// (<see cref="material"/>), and a sorting layer and order that place it in the one global draw order
/// among world renderers and canvases.
/// </summary>
public abstract class Renderer : Behaviour
{
    private Material?[] _shared = new Material?[1];
    /// <summary>
    /// Parallel to _shared: true where that slot holds a copy made by MakeInstance. Both arrays
    /// must be replaced together with equal lengths, because one index addresses both.
    /// </summary>
    private bool[] _instanced = new bool[1];
    private int _sortingLayerId;

    /// <summary>
    /// Entries stand in the order they were enabled; sorting layer and order play no part in this
    /// list.
    /// </summary>
    internal static readonly List<Renderer> s_active = new();

    public bool isVisible => isActiveAndEnabled;
    public int sortingOrder { get; set; }
    public int sortingLayerID
    {
        get => _sortingLayerId;
        set => _sortingLayerId = value;
    }
    public string sortingLayerName
    {
        get => SortingLayer.IDToName(_sortingLayerId);
        // An unknown name stores 0, the Default layer, because NameToID falls back to it.
        set => _sortingLayerId = SortingLayer.NameToID(value);
    }
    public bool receiveShadows { get; set; } = true;
    public int shadowCastingMode { get; set; }
    public uint renderingLayerMask { get; set; } = 1;

    public Material? sharedMaterial
    {
        get => _shared.Length > 0 ? _shared[0] : null;
        set
        {
            // Assigning an empty array through sharedMaterials leaves no slots, so one is
            // recreated here before slot 0 is written.
            if (_shared.Length == 0) { _shared = new Material?[1]; _instanced = new bool[1]; }
            _shared[0] = value;
            // Clearing the flag makes the next read of material copy the new value. After material
            // = m, reading material therefore returns a copy of m, not m itself.
            _instanced[0] = false;
        }
    }

    /// <summary>The renderer's own copy of the first material, made on first read; writing replaces it.</summary>
    public Material? material
    {
        get
        {
            if (_shared.Length == 0 || _shared[0] is null) return null;
            if (!_instanced[0]) MakeInstance(0);
            return _shared[0];
        }
        set => sharedMaterial = value;
    }

    public Material?[] sharedMaterials
    {
        // The array is cloned so that a caller's writes to it leave the slots alone; the materials
        // inside are still the same objects.
        get => (Material?[])_shared.Clone();
        set
        {
            _shared = (Material?[])(value ?? Array.Empty<Material?>()).Clone();
            // Fresh flags are all false, so even a copy obtained earlier from materials counts as
            // shared once assigned, and is copied again on the next instancing read.
            _instanced = new bool[_shared.Length];
        }
    }

    public Material?[] materials
    {
        get
        {
            // Null slots stay null: {A, null, B} becomes a copy of A, null and a copy of B. Slots
            // already instanced keep their copy.
            for (int i = 0; i < _shared.Length; i++)
                if (_shared[i] is not null && !_instanced[i]) MakeInstance(i);
            return (Material?[])_shared.Clone();
        }
        set => sharedMaterials = value;
    }

    private void MakeInstance(int i)
    {
        // Callers check for null first, so the slot must hold a material here.
        var src = _shared[i]!;
        _shared[i] = new Material(src) { name = src.name + " (Instance)" };
        _instanced[i] = true;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        if (!s_active.Contains(this)) s_active.Add(this);
    }

    protected override void OnDisable()
    {
        s_active.Remove(this);
        base.OnDisable();
    }

    /// <summary>Bounds in world space, for sorting by distance.</summary>
    public virtual Bounds bounds => new Bounds(transform.position, Vector3.zero);

    /// <summary>Appends this renderer's triangles (world space) to the frame. Called by the pipeline.</summary>
    internal abstract void Render(Rendering.RenderContext ctx);
}

/// <summary>Holds the mesh a <see cref="MeshRenderer"/> draws.</summary>
[DisallowMultipleComponent]
public sealed class MeshFilter : Component
{
    private Mesh? _mesh;
    /// <summary>
    /// True once _mesh belongs to this filter, which stops later reads of mesh from copying again.
    /// </summary>
    private bool _instanced;

    public Mesh? sharedMesh
    {
        get => _mesh;
        set { _mesh = value; _instanced = false; }
    }

    /// <summary>The filter's own copy of the mesh, made on first read.</summary>
    public Mesh? mesh
    {
        get
        {
            // With nothing assigned, an empty mesh is created and marked as owned, so a caller can
            // fill it and get the same object on the next read.
            if (_mesh is null) { _mesh = new Mesh(); _instanced = true; }
            else if (!_instanced)
            {
                var copy = new Mesh { name = _mesh.name + " Instance" };
                copy.vertices = _mesh.vertices;
                copy.uv = _mesh.uv;
                copy.normals = _mesh.normals;
                copy.colors32 = _mesh.colors32;
                copy.triangles = _mesh.triangles;
                _mesh = copy;
                _instanced = true;
            }
            return _mesh;
        }
        set => sharedMesh = value;
    }
}

/// <summary>Draws the mesh of the object's <see cref="MeshFilter"/> with its first material.</summary>
public class MeshRenderer : Renderer
{
    public override Bounds bounds
    {
        get
        {
            var m = GetComponent<MeshFilter>()?.sharedMesh;
            // Without a filter or mesh, the result is the base class's zero-size box at the
            // object's position.
            if (m is null) return base.bounds;
            var b = m.bounds;
            // The centre goes through the transform, while the size is multiplied per axis: size
            // (2, 2, 2) at scale (3, 1, 1) gives (6, 2, 2).
            return new Bounds(transform.TransformPoint(b.center), Vector3.Scale(b.size, transform.lossyScale));
        }
    }

    internal override void Render(Rendering.RenderContext ctx)
    {
        var mesh = GetComponent<MeshFilter>()?.sharedMesh;
        if (mesh is null || mesh.RawTriangles.Length == 0) return;
        var mat = sharedMaterial;
        var tex = mat?.mainTexture ?? Texture2D.whiteTexture;
        // The property check comes first so that color is read only from a material declaring
        // _Color; otherwise the tint is white.
        var tint = mat is not null && mat.HasProperty("_Color") ? mat.color : new Color(1, 1, 1, 1);
        ctx.AddMesh(transform.localToWorldMatrix, mesh.RawVertices, mesh.RawUv, mesh.RawColors, mesh.RawTriangles, tint, tex, mat, Rendering.BlendMode.Alpha);
    }
}

public enum SpriteDrawMode { Simple = 0, Sliced = 1, Tiled = 2 }

/// <summary>Draws a sprite as a quad in world units (pixels / pixelsPerUnit), pivot at the object's position.</summary>
public class SpriteRenderer : Renderer
{
    public Sprite? sprite { get; set; }
    public Color color { get; set; } = new Color(1, 1, 1, 1);
    public bool flipX { get; set; }
    public bool flipY { get; set; }
    public SpriteDrawMode drawMode { get; set; }
    public Vector2 size { get; set; }

    /// <summary>
    /// These buffers are reused to avoid allocating per draw. Each Render overwrites them, so their
    /// contents hold only until this renderer's next call.
    /// </summary>
    private readonly Vector3[] _quad = new Vector3[4];
    private readonly Vector2[] _uv = new Vector2[4];
    private readonly Color32[] _col = new Color32[4];
    /// <summary>
    /// Two triangles sharing the diagonal from corner 0 to corner 2; the order relies on _quad
    /// running round the outline.
    /// </summary>
    private static readonly int[] s_tris = { 0, 1, 2, 2, 3, 0 };

    internal override void Render(Rendering.RenderContext ctx)
    {
        var s = sprite;
        if (s is null || s.texture is null) return;
        var r = s.rect;
        float ppu = s.pixelsPerUnit <= 0 ? 100 : s.pixelsPerUnit;
        float w = r.width / ppu, h = r.height / ppu;
        float px = s.pivot.x / ppu, py = s.pivot.y / ppu;
        // Shifts the quad so the pivot lands on the local origin. A 200x100 pixel rect with pivot
        // (100, 0) at 100 pixels per unit spans x from -1 to 1 and y from 0 to 1.
        float x0 = -px, y0 = -py, x1 = w - px, y1 = h - py;
        // Negating both edges mirrors about the pivot, not the quad's centre: a span of 0 to 2
        // becomes 0 to -2. The UVs stay with their corners, which mirrors the image, and a single
        // flip also reverses the winding.
        if (flipX) { x0 = -x0; x1 = -x1; }
        if (flipY) { y0 = -y0; y1 = -y1; }
        _quad[0] = new Vector3(x0, y0, 0); _quad[1] = new Vector3(x0, y1, 0); _quad[2] = new Vector3(x1, y1, 0); _quad[3] = new Vector3(x1, y0, 0);
        var uv = s.textureRectUV;
        // Must follow the same corner order as _quad.
        _uv[0] = new Vector2(uv.xMin, uv.yMin); _uv[1] = new Vector2(uv.xMin, uv.yMax); _uv[2] = new Vector2(uv.xMax, uv.yMax); _uv[3] = new Vector2(uv.xMax, uv.yMin);
        Color32 c = color;
        _col[0] = _col[1] = _col[2] = _col[3] = c;
        var mat = sharedMaterial;
        ctx.AddMesh(transform.localToWorldMatrix, _quad, _uv, _col, s_tris, mat is not null && mat.HasProperty("_Color") ? mat.color : new Color(1, 1, 1, 1), s.texture, mat, Rendering.BlendMode.Alpha);
    }
}
