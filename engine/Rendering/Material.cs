/*
 * Pairs a shader with property values, enabled keywords and an optional queue override. The
 * overloads that take a name turn it into an integer id through Shader.PropertyToID, and the
 * values live in one PropertyBag keyed by that id. Setters for values, keywords and the shader
 * raise Version, so a reader can remember the number and compare it later to notice a change. The
 * copy constructor and CopyPropertiesFromMaterial share the code that duplicates state.
 */
namespace Engine;

/// <summary>A shader plus its property values and keywords. Copies (<c>new Material(m)</c>) are independent.</summary>
public class Material : Object
{
    private Shader _shader;
    private readonly PropertyBag _props = new();
    private readonly HashSet<string> _keywords = new(StringComparer.Ordinal);
    /// <summary>
    /// Negative means no override, so renderQueue then follows whatever shader is current.
    /// </summary>
    private int _renderQueue = -1;

    /// <summary>
    /// Resolved once for the type, so color and mainTexture skip the name lookup on each access.
    /// </summary>
    public static readonly int MainTexId = Shader.PropertyToID("_MainTex");
    public static readonly int ColorId = Shader.PropertyToID("_Color");

    public Material(Shader shader)
    {
        _shader = shader ?? throw new ArgumentNullException(nameof(shader), "a material needs a shader");
        name = shader.name;
    }

    /// <summary>
    /// Shares the shader reference but fills its own bag and keyword set. The copy's Version counts
    /// its own changes and does not continue the source's.
    /// </summary>
    public Material(Material source)
    {
        if (source is null) throw new ArgumentNullException(nameof(source));
        _shader = source._shader;
        name = source.name;
        CopyPropertiesFromMaterial(source);
    }

    public Shader shader
    {
        get => _shader;
        // Null is ignored, which keeps _shader non-null for renderQueue and HasProperty. Assigning
        // the same shader again still raises Version.
        set { if (value is not null) { _shader = value; Version++; } }
    }

    /// <summary>
    /// This is the live bag, not a copy. Version is raised by the setters of this class, so go
    /// through them when a reader must notice the change.
    /// </summary>
    public PropertyBag Properties => _props;
    /// <summary>Bumped on every change (values, keywords, shader).</summary>
    public int Version { get; private set; }

    public int renderQueue
    {
        get => _renderQueue >= 0 ? _renderQueue : _shader.renderQueue;
        set => _renderQueue = value;
    }

    public Color color
    {
        get => GetColor(ColorId);
        set => SetColor(ColorId, value);
    }

    public Texture? mainTexture
    {
        get => GetTexture(MainTexId);
        set => SetTexture(MainTexId, value);
    }

    public Vector2 mainTextureOffset
    {
        get => GetTextureOffset("_MainTex");
        set => SetTextureOffset("_MainTex", value);
    }

    public Vector2 mainTextureScale
    {
        get => GetTextureScale("_MainTex");
        set => SetTextureScale("_MainTex", value);
    }

    /// <summary>
    /// True when the shader declares the property or when a value was stored here under a name the
    /// shader lacks.
    /// </summary>
    public bool HasProperty(string name) => _shader.HasProperty(name) || _props.Contains(Shader.PropertyToID(name));
    public bool HasProperty(int id) => HasProperty(Shader.IDToPropertyName(id));

    public void SetFloat(string name, float v) => SetFloat(Shader.PropertyToID(name), v);
    public void SetFloat(int id, float v) { _props.SetFloat(id, v); Version++; }
    /// <summary>
    /// Integers share the float slot, so they are exact up to 16,777,216 in magnitude; 16,777,217
    /// reads back as 16,777,216.
    /// </summary>
    public void SetInt(string name, int v) => SetFloat(name, v);
    public void SetInt(int id, int v) => SetFloat(id, v);
    public void SetColor(string name, Color c) => SetColor(Shader.PropertyToID(name), c);
    /// <summary>
    /// Colours are stored as vectors, so GetVector on the same id reads the value set here.
    /// </summary>
    public void SetColor(int id, Color c) { _props.SetVector(id, (Vector4)c); Version++; }
    public void SetVector(string name, Vector4 v) => SetVector(Shader.PropertyToID(name), v);
    public void SetVector(int id, Vector4 v) { _props.SetVector(id, v); Version++; }
    public void SetMatrix(string name, Matrix4x4 m) { _props.SetMatrix(Shader.PropertyToID(name), m); Version++; }
    public void SetTexture(string name, Texture? t) => SetTexture(Shader.PropertyToID(name), t);
    public void SetTexture(int id, Texture? t) { _props.SetTexture(id, t); Version++; }

    public float GetFloat(string name) => _props.GetFloat(Shader.PropertyToID(name));
    public float GetFloat(int id) => _props.GetFloat(id);
    /// <summary>
    /// The cast drops the fraction, so a stored 2.9 reads as 2.
    /// </summary>
    public int GetInt(string name) => (int)GetFloat(name);
    public int GetInt(int id) => (int)GetFloat(id);
    /// <summary>Unset colours read white, as a shader's default colour property does.</summary>
    public Color GetColor(string name) => GetColor(Shader.PropertyToID(name));
    public Color GetColor(int id) => _props.TryGetVector(id, out var v) ? (Color)v : new Color(1, 1, 1, 1);
    public Vector4 GetVector(string name) => _props.GetVector(Shader.PropertyToID(name));
    public Vector4 GetVector(int id) => _props.GetVector(id);
    public Matrix4x4 GetMatrix(string name) => _props.GetMatrix(Shader.PropertyToID(name));
    public Texture? GetTexture(string name) => _props.GetTexture(Shader.PropertyToID(name));
    public Texture? GetTexture(int id) => _props.GetTexture(id);

    /// <summary>
    /// One vector holds both settings: x and y are the scale, z and w the offset.
    /// </summary>
    public Vector2 GetTextureOffset(string name) { var st = _props.GetTextureScaleOffset(Shader.PropertyToID(name)); return new Vector2(st.z, st.w); }
    public Vector2 GetTextureScale(string name) { var st = _props.GetTextureScaleOffset(Shader.PropertyToID(name)); return new Vector2(st.x, st.y); }
    public void SetTextureOffset(string name, Vector2 offset)
    {
        int id = Shader.PropertyToID(name);
        var st = _props.GetTextureScaleOffset(id);
        // Writes the scale back unchanged beside the new offset: (2, 2, 0, 0) with offset (0.5, 0)
        // becomes (2, 2, 0.5, 0).
        _props.SetTextureScaleOffset(id, new Vector4(st.x, st.y, offset.x, offset.y));
        Version++;
    }
    public void SetTextureScale(string name, Vector2 scale)
    {
        int id = Shader.PropertyToID(name);
        var st = _props.GetTextureScaleOffset(id);
        _props.SetTextureScaleOffset(id, new Vector4(scale.x, scale.y, st.z, st.w));
        Version++;
    }

    /// <summary>
    /// Add returns false for a keyword already enabled, so repeating the call leaves Version alone.
    /// </summary>
    public void EnableKeyword(string keyword) { if (_keywords.Add(keyword)) Version++; }
    public void DisableKeyword(string keyword) { if (_keywords.Remove(keyword)) Version++; }
    public bool IsKeywordEnabled(string keyword) => _keywords.Contains(keyword);
    public IReadOnlyCollection<string> EnabledKeywords => _keywords;

    public string[] shaderKeywords
    {
        get => _keywords.ToArray();
        // Replaces the whole set; null means no keywords and duplicates collapse.
        set { _keywords.Clear(); foreach (var k in value ?? Array.Empty<string>()) _keywords.Add(k); Version++; }
    }

    /// <summary>
    /// Keywords are replaced, not merged, while the shader and name stay as they are. The raw queue
    /// override is copied, so a source at -1 leaves this material following its own shader's queue.
    /// </summary>
    public void CopyPropertiesFromMaterial(Material source)
    {
        _props.CopyFrom(source._props);
        _keywords.Clear();
        foreach (var k in source._keywords) _keywords.Add(k);
        _renderQueue = source._renderQueue;
        Version++;
    }

    public override string ToString() => $"{name} (Material)";
}
