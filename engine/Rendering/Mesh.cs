/*
 * Stores one mesh as parallel arrays indexed by vertex, plus a single list of triangle indices.
 * Assign vertices first, because uv, uv2 and triangles are checked against the vertex count at the
 * moment they are set. Public setters store clones of what they receive, so later edits to the
 * caller's array have no effect until it is assigned again. The internal Raw views hand out the
 * stored arrays themselves, and Version tells readers when to fetch them again.
 */
namespace Engine;

/// <summary>Mesh arrays: positions, uvs, 8-bit colours, normals and triangles. Getters return copies.</summary>
public sealed class Mesh : Object
{
    private Vector3[] _vertices = Array.Empty<Vector3>();
    private Vector2[] _uv = Array.Empty<Vector2>();
    private Vector2[] _uv2 = Array.Empty<Vector2>();
    private Color32[] _colors = Array.Empty<Color32>();
    private Vector3[] _normals = Array.Empty<Vector3>();
    private int[] _triangles = Array.Empty<int>();
    private Bounds _bounds;

    public Mesh() { name = ""; }

    public int vertexCount => _vertices.Length;
    /// <summary>Bumped on every write (the backend and UI mesh renderers re-read on change).</summary>
    public int Version { get; private set; }
    public bool isReadable => true;

    public Vector3[] vertices
    {
        get => (Vector3[])_vertices.Clone();
        // Bounds are recomputed here, which overwrites a value set by hand through bounds. The
        // other arrays keep their contents and length.
        set { _vertices = (Vector3[])(value ?? Array.Empty<Vector3>()).Clone(); RecalculateBounds(); Version++; }
    }

    public Vector2[] uv
    {
        get => (Vector2[])_uv.Clone();
        set { _uv = CheckLength(value); Version++; }
    }

    public Vector2[] uv2
    {
        get => (Vector2[])_uv2.Clone();
        set { _uv2 = CheckLength(value); Version++; }
    }

    public Vector3[] normals
    {
        get => (Vector3[])_normals.Clone();
        set { _normals = (Vector3[])(value ?? Array.Empty<Vector3>()).Clone(); Version++; }
    }

    /// <summary>A mesh without colours reads white for every vertex.</summary>
    public Color32[] colors32
    {
        get
        {
            // Colours count only when there is one per vertex: 3 colours on a 4-vertex mesh read
            // as 4 whites.
            if (_colors.Length == _vertices.Length) return (Color32[])_colors.Clone();
            var white = new Color32[_vertices.Length];
            Array.Fill(white, new Color32(255, 255, 255, 255));
            return white;
        }
        set { _colors = (Color32[])(value ?? Array.Empty<Color32>()).Clone(); Version++; }
    }

    public Color[] colors
    {
        get { var c = colors32; var r = new Color[c.Length]; for (int i = 0; i < c.Length; i++) r[i] = c[i]; return r; }
        set
        {
            value ??= Array.Empty<Color>();
            var c = new Color32[value.Length];
            for (int i = 0; i < c.Length; i++) c[i] = value[i];
            // Goes through the colors32 setter, so the conversion ends in one stored array and one
            // Version step.
            colors32 = c;
        }
    }

    public int[] triangles
    {
        get => (int[])_triangles.Clone();
        set
        {
            value ??= Array.Empty<int>();
            // The checks run before anything is stored, so a rejected array leaves the old
            // triangles and Version in place. With 4 vertices the valid indices are 0 to 3, and
            // {0, 1, 4} throws.
            if (value.Length % 3 != 0) throw new ArgumentException("triangle index count must be a multiple of 3");
            foreach (var i in value)
                if (i < 0 || i >= _vertices.Length) throw new ArgumentException($"triangle index {i} is out of range (vertex count {_vertices.Length})");
            _triangles = (int[])value.Clone();
            Version++;
        }
    }

    /// <summary>
    /// Setting this does not raise Version, and the value lasts until vertices is assigned,
    /// RecalculateBounds runs or the mesh is cleared.
    /// </summary>
    public Bounds bounds { get => _bounds; set => _bounds = value; }

    public void SetVertices(List<Vector3> v) => vertices = v.ToArray();
    public void SetUVs(int channel, List<Vector2> v) { if (channel == 0) uv = v.ToArray(); else uv2 = v.ToArray(); }
    public void SetColors(List<Color32> c) => colors32 = c.ToArray();
    /// <summary>
    /// The submesh number is not used, as the mesh holds a single triangle list.
    /// </summary>
    public void SetTriangles(List<int> t, int submesh) => triangles = t.ToArray();
    public void SetTriangles(int[] t, int submesh) => triangles = t;
    public int[] GetTriangles(int submesh) => triangles;
    public int subMeshCount => 1;

    public void Clear()
    {
        // Fields are reset directly rather than through the setters, so clearing counts as one
        // change in Version.
        _vertices = Array.Empty<Vector3>();
        _uv = Array.Empty<Vector2>();
        _uv2 = Array.Empty<Vector2>();
        _colors = Array.Empty<Color32>();
        _normals = Array.Empty<Vector3>();
        _triangles = Array.Empty<int>();
        _bounds = default;
        Version++;
    }

    public void RecalculateBounds()
    {
        // An empty mesh has no first vertex to start from, so it gets default bounds.
        if (_vertices.Length == 0) { _bounds = default; return; }
        Vector3 min = _vertices[0], max = _vertices[0];
        foreach (var v in _vertices)
        {
            min = new Vector3(Math.Min(min.x, v.x), Math.Min(min.y, v.y), Math.Min(min.z, v.z));
            max = new Vector3(Math.Max(max.x, v.x), Math.Max(max.y, v.y), Math.Max(max.z, v.z));
        }
        // Bounds takes a centre and a full size: x running from -1 to 3 gives centre 1 and size 4.
        _bounds = new Bounds((min + max) * 0.5f, max - min);
    }

    public void RecalculateNormals()
    {
        var n = new Vector3[_vertices.Length];
        for (int t = 0; t + 2 < _triangles.Length; t += 3)
        {
            var a = _vertices[_triangles[t]]; var b = _vertices[_triangles[t + 1]]; var c = _vertices[_triangles[t + 2]];
            // The cross product is left unnormalised, and its length is twice the triangle's area,
            // so larger triangles weigh more in the normal of a shared vertex.
            var f = Vector3.Cross(b - a, c - a);
            n[_triangles[t]] += f; n[_triangles[t + 1]] += f; n[_triangles[t + 2]] += f;
        }
        // Scaling waits until the sums are complete, since doing it per triangle would lose the
        // area weighting.
        for (int i = 0; i < n.Length; i++) n[i] = n[i].normalized;
        _normals = n;
        Version++;
    }

    // Allocation-free views for the renderer.
    internal Vector3[] RawVertices => _vertices;
    /// <summary>
    /// May be empty, so check its length before indexing by vertex. Setters replace the array
    /// instead of editing it, so a reference kept across a write goes on showing the old data.
    /// </summary>
    internal Vector2[] RawUv => _uv;
    internal Color32[] RawColors => _colors;
    internal int[] RawTriangles => _triangles;

    /// <summary>
    /// Accepts an empty array or one entry per vertex: with 4 vertices, 0 or 4 entries pass and 3
    /// throw. The exception comes before the caller assigns its field, so the old uvs survive.
    /// </summary>
    private Vector2[] CheckLength(Vector2[]? value)
    {
        value ??= Array.Empty<Vector2>();
        if (value.Length != 0 && value.Length != _vertices.Length)
            throw new ArgumentException("uv count must match the vertex count");
        return (Vector2[])value.Clone();
    }
}
