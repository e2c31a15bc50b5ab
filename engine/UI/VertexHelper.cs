namespace Engine.UI;

/// <summary>The UI vertex record: position, normal, tangent, 8-bit colour and four texture coordinate pairs.</summary>
public struct UIVertex
{
    public Vector3 position;
    public Vector3 normal;
    public Vector4 tangent;
    public Color32 color;
    public Vector4 uv0;
    public Vector4 uv1;
    public Vector4 uv2;
    public Vector4 uv3;

    public static readonly UIVertex simpleVert = new()
    {
        position = new Vector3(0, 0, 0),
        normal = new Vector3(0, 0, -1),
        tangent = new Vector4(1, 0, 0, -1),
        color = new Color32(255, 255, 255, 255),
    };
}

/// <summary>
/// Builds a graphic's mesh: vertex streams plus triangle indices. Mesh effects read and rewrite it between
/// the graphic's fill and the upload. Lists are kept and reused across rebuilds.
/// </summary>
public sealed class VertexHelper : IDisposable
{
    private readonly List<Vector3> _positions = new();
    private readonly List<Color32> _colors = new();
    private readonly List<Vector4> _uv0 = new();
    private readonly List<Vector4> _uv1 = new();
    private readonly List<Vector4> _uv2 = new();
    private readonly List<Vector4> _uv3 = new();
    private readonly List<Vector3> _normals = new();
    private readonly List<Vector4> _tangents = new();
    private readonly List<int> _indices = new();

    private static readonly Vector3 s_defaultNormal = new(0, 0, -1);
    private static readonly Vector4 s_defaultTangent = new(1, 0, 0, -1);

    public VertexHelper() { }

    /// <summary>Starts from a mesh's arrays (positions, colours, uv0/uv1, normals, tangents, triangles).</summary>
    public VertexHelper(Mesh m)
    {
        var pos = m.vertices;
        var col = m.colors32;
        var uv = m.uv;
        var tris = m.triangles;
        for (int i = 0; i < pos.Length; i++)
            AddVert(pos[i], i < col.Length ? col[i] : new Color32(255, 255, 255, 255), i < uv.Length ? new Vector4(uv[i].x, uv[i].y, 0, 0) : default);
        _indices.AddRange(tris);
    }

    public int currentVertCount => _positions.Count;
    public int currentIndexCount => _indices.Count;

    public void Clear()
    {
        _positions.Clear(); _colors.Clear(); _uv0.Clear(); _uv1.Clear(); _uv2.Clear(); _uv3.Clear();
        _normals.Clear(); _tangents.Clear(); _indices.Clear();
    }

    public void Dispose() => Clear();

    public void PopulateUIVertex(ref UIVertex vertex, int i)
    {
        vertex.position = _positions[i];
        vertex.color = _colors[i];
        vertex.uv0 = _uv0[i];
        vertex.uv1 = _uv1[i];
        vertex.uv2 = _uv2[i];
        vertex.uv3 = _uv3[i];
        vertex.normal = _normals[i];
        vertex.tangent = _tangents[i];
    }

    public void SetUIVertex(UIVertex vertex, int i)
    {
        _positions[i] = vertex.position;
        _colors[i] = vertex.color;
        _uv0[i] = vertex.uv0;
        _uv1[i] = vertex.uv1;
        _uv2[i] = vertex.uv2;
        _uv3[i] = vertex.uv3;
        _normals[i] = vertex.normal;
        _tangents[i] = vertex.tangent;
    }

    public void AddVert(Vector3 position, Color32 color, Vector4 uv0, Vector4 uv1, Vector4 uv2, Vector4 uv3, Vector3 normal, Vector4 tangent)
    {
        _positions.Add(position);
        _colors.Add(color);
        _uv0.Add(uv0);
        _uv1.Add(uv1);
        _uv2.Add(uv2);
        _uv3.Add(uv3);
        _normals.Add(normal);
        _tangents.Add(tangent);
    }

    public void AddVert(Vector3 position, Color32 color, Vector4 uv0, Vector4 uv1, Vector3 normal, Vector4 tangent)
        => AddVert(position, color, uv0, uv1, default, default, normal, tangent);

    public void AddVert(Vector3 position, Color32 color, Vector4 uv0)
        => AddVert(position, color, uv0, default, default, default, s_defaultNormal, s_defaultTangent);

    public void AddVert(Vector3 position, Color32 color, Vector2 uv0)
        => AddVert(position, color, new Vector4(uv0.x, uv0.y, 0, 0));

    public void AddVert(UIVertex v) => AddVert(v.position, v.color, v.uv0, v.uv1, v.uv2, v.uv3, v.normal, v.tangent);

    public void AddTriangle(int idx0, int idx1, int idx2)
    {
        _indices.Add(idx0);
        _indices.Add(idx1);
        _indices.Add(idx2);
    }

    /// <summary>Adds a quad of four vertices as two triangles (0,1,2) and (2,3,0).</summary>
    public void AddUIVertexQuad(UIVertex[] verts)
    {
        // checked before any vertex goes in: a short array must not leave half a quad behind
        if (verts.Length < 4)
            throw new ArgumentException("a quad needs four vertices, got " + verts.Length.ToString(System.Globalization.CultureInfo.InvariantCulture), nameof(verts));
        int start = currentVertCount;
        for (int i = 0; i < 4; i++) AddVert(verts[i]);
        AddTriangle(start, start + 1, start + 2);
        AddTriangle(start + 2, start + 3, start);
    }

    /// <summary>Appends vertices and indices (indices relative to the appended vertices).</summary>
    public void AddUIVertexStream(List<UIVertex> verts, List<int> indices)
    {
        int start = currentVertCount;
        if (verts != null) foreach (var v in verts) AddVert(v);
        if (indices != null) foreach (var i in indices) _indices.Add(i + start);
    }

    /// <summary>Appends a plain triangle list: every three records form one triangle.</summary>
    public void AddUIVertexTriangleStream(List<UIVertex> verts)
    {
        if (verts == null) return;
        int start = currentVertCount;
        for (int i = 0; i < verts.Count; i++)
        {
            AddVert(verts[i]);
        }
        for (int i = 0; i + 2 < verts.Count; i += 3)
            AddTriangle(start + i, start + i + 1, start + i + 2);
    }

    /// <summary>The mesh expanded into a triangle list: three records per triangle, in index order.</summary>
    public void GetUIVertexStream(List<UIVertex> stream)
    {
        stream.Clear();
        if (stream.Capacity < _indices.Count) stream.Capacity = _indices.Count;
        var v = new UIVertex();
        for (int i = 0; i < _indices.Count; i++)
        {
            PopulateUIVertex(ref v, _indices[i]);
            stream.Add(v);
        }
    }

    /// <summary>Copies the mesh into <paramref name="mesh"/>'s arrays.</summary>
    public void FillMesh(Mesh mesh)
    {
        mesh.Clear();
        mesh.vertices = _positions.ToArray();
        mesh.colors32 = _colors.ToArray();
        var uv = new Vector2[_uv0.Count];
        for (int i = 0; i < uv.Length; i++) uv[i] = new Vector2(_uv0[i].x, _uv0[i].y);
        mesh.uv = uv;
        mesh.triangles = _indices.ToArray();
    }

    // Direct, allocation-free reads for the canvas's batcher.
    internal List<Vector3> Positions => _positions;
    internal List<Color32> Colors => _colors;
    internal List<Vector4> Uv0 => _uv0;
    internal List<Vector4> Uv1 => _uv1;
    internal List<Vector4> Uv3 => _uv3;
    internal List<int> Indices => _indices;
}
