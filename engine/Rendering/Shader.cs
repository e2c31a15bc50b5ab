/*
 * Holds the static registry of shaders and the numbering of property names, plus a store of values
 * keyed by those numbers. Built-in shaders are registered by the static constructor, and later
 * Register calls add more to the same tables. Global setters and getters that take a name turn it
 * into an id with PropertyToID and then use one shared PropertyBag; the id overloads skip that
 * lookup. Each write to a bag raises its Version, which is how a reader can notice a change.
 */
namespace Engine;

/// <summary>
/// A shader known by name. The engine keeps the registry of names (and the properties each declares, for
/// <see cref="Material.HasProperty(string)"/>); the backend maps a name to the program that draws it.
/// <see cref="Find"/> of an unknown name gives null.
/// </summary>
public sealed class Shader : Object
{
    private readonly HashSet<string> _properties;
    /// <summary>The built-in resource path this shader is also found under, if any ("Shaders/UI/UI-Default").</summary>
    public string? ResourcePath { get; }
    public int renderQueue { get; }
    public bool isSupported => true;

    /// <summary>
    /// Private so that instances come only from Register, which keeps one shader per name.
    /// </summary>
    private Shader(string name, IEnumerable<string> properties, string? resourcePath, int renderQueue)
    {
        this.name = name;
        // Copies the names, so later changes to the caller's collection have no effect, and lazy
        // sequences such as ui.Append(...) are evaluated once here.
        _properties = new HashSet<string>(properties, StringComparer.Ordinal);
        ResourcePath = resourcePath;
        this.renderQueue = renderQueue;
    }

    public bool HasProperty(string property) => _properties.Contains(property);
    public IReadOnlyCollection<string> PropertyNames => _properties;

    /// <summary>
    /// Static field initialisers run before the static constructor's body, so these tables already
    /// exist when the built-ins are registered. Moving their creation into the constructor after
    /// the Register calls would break start-up.
    /// </summary>
    private static readonly Dictionary<string, Shader> s_byName = new(StringComparer.Ordinal);
    /// <summary>
    /// Holds only shaders registered with a resource path, so a lookup by path can fail for a
    /// shader that Find returns.
    /// </summary>
    private static readonly Dictionary<string, Shader> s_byPath = new(StringComparer.Ordinal);

    public const string DefaultUIName = "UI/Default";
    public const string SpritesDefaultName = "Sprites/Default";
    public const string UnlitTextureName = "Unlit/Texture";
    /// <summary>The built-in full-screen ripple (droplets, waveform row, refraction and reflection).</summary>
    public const string ScreenRippleName = "Effects/ScreenRipple";

    /// <summary>
    /// Runs before the first use of a static method or property here, so Find sees the built-ins
    /// without an explicit set-up call.
    /// </summary>
    static Shader()
    {
        string[] ui = { "_MainTex", "_Color", "_StencilComp", "_Stencil", "_StencilOp", "_ColorMask", "_ClipRect" };
        Register(DefaultUIName, ui);
        Register(SpritesDefaultName, new[] { "_MainTex", "_Color" });
        Register(UnlitTextureName, new[] { "_MainTex", "_Color" });
        // Append yields a new sequence and leaves ui unchanged, so the later registrations that
        // pass plain ui do not declare _Gray.
        Register("Shaders/UI/UI-Default", ui.Append("_Gray"), "Shaders/UI/UI-Default");
        Register("Tessal/UI/Default", ui.Append("_Gray"));
        Register("Tessal/UI/DefaultHole", ui.Concat(new[] { "_Circle", "_Circle1" }));
        Register("Tessal/UI/Default-Font", ui);
        Register("Tessal/UI/Particles/Additive", new[] { "_MainTex", "_TintColor", "_Color" });
        Register("Custom/UI-Gray", ui);
        Register(ScreenRippleName, new[] { "_MainTex", "_GradTex", "_Drop1", "_Drop2", "_Drop3", "_Reflection", "_Params1", "_Params2" });
    }

    /// <summary>Adds (or returns the existing) shader of this name; the backend must know how to draw it.</summary>
    public static Shader Register(string name, IEnumerable<string> properties, string? resourcePath = null, int renderQueue = 3000)
    {
        // The first registration wins, and the later call's properties, path and queue are
        // ignored. Registering "UI/Default" again with an extra property returns the built-in,
        // whose HasProperty still gives false for that extra name.
        if (s_byName.TryGetValue(name, out var existing)) return existing;
        var s = new Shader(name, properties, resourcePath, renderQueue);
        s_byName[name] = s;
        // Unlike names, paths are overwritten: a new shader with a path already in use takes it
        // over.
        if (resourcePath != null) s_byPath[resourcePath] = s;
        return s;
    }

    /// <summary>The shader of this exact name, or null.</summary>
    public static Shader? Find(string? name) => name != null && s_byName.TryGetValue(name, out var s) ? s : null;

    /// <summary>The shader shipped under a built-in resource path ("Shaders/UI/UI-Default"), or null.</summary>
    public static Shader? FindByResourcePath(string? path) => path != null && s_byPath.TryGetValue(path, out var s) ? s : null;

    /// <summary>
    /// A live view, not a snapshot; registering a shader while enumerating it makes the enumeration
    /// throw.
    /// </summary>
    public static IReadOnlyCollection<string> RegisteredNames => s_byName.Keys;

    // ---- property ids and the global property store ----

    private static readonly Dictionary<string, int> s_ids = new(StringComparer.Ordinal);
    /// <summary>
    /// The inverse of s_ids: a name's index is its id. Entries are never removed or reordered, so
    /// an id stays valid for the life of the process.
    /// </summary>
    private static readonly List<string> s_idNames = new();

    /// <summary>
    /// Ids follow the order of first request, so they can differ between runs and should not be
    /// saved.
    /// </summary>
    public static int PropertyToID(string name)
    {
        // Lookup and insertion share one lock, so two threads asking for a new name cannot give it
        // two ids or give two names the same id.
        lock (s_ids)
        {
            if (s_ids.TryGetValue(name, out var id)) return id;
            // The count before the append is the new entry's index: the first name gets 0, the
            // second 1.
            id = s_idNames.Count;
            s_idNames.Add(name);
            s_ids[name] = id;
            return id;
        }
    }

    public static string IDToPropertyName(int id)
    {
        // Negative or unissued ids give an empty string instead of throwing.
        lock (s_ids) return id >= 0 && id < s_idNames.Count ? s_idNames[id] : "";
    }

    private static readonly PropertyBag s_globals = new();
    private static readonly HashSet<string> s_globalKeywords = new(StringComparer.Ordinal);
    /// <summary>The global property store (read by the backend after the material's own values).</summary>
    public static PropertyBag Globals => s_globals;
    public static IReadOnlyCollection<string> GlobalKeywords => s_globalKeywords;

    public static void SetGlobalFloat(string name, float value) => s_globals.SetFloat(PropertyToID(name), value);
    public static void SetGlobalFloat(int id, float value) => s_globals.SetFloat(id, value);
    /// <summary>
    /// Integers share the float table, so whole numbers are exact only up to a magnitude of
    /// 16,777,216; 16,777,217 reads back as 16,777,216.
    /// </summary>
    public static void SetGlobalInt(string name, int value) => s_globals.SetFloat(PropertyToID(name), value);
    /// <summary>
    /// Colours are kept as vectors, so GetGlobalVector on the same name sees a value set here.
    /// </summary>
    public static void SetGlobalColor(string name, Color value) => s_globals.SetVector(PropertyToID(name), (Vector4)value);
    public static void SetGlobalColor(int id, Color value) => s_globals.SetVector(id, (Vector4)value);
    public static void SetGlobalVector(string name, Vector4 value) => s_globals.SetVector(PropertyToID(name), value);
    public static void SetGlobalVector(int id, Vector4 value) => s_globals.SetVector(id, value);
    public static void SetGlobalMatrix(string name, Matrix4x4 value) => s_globals.SetMatrix(PropertyToID(name), value);
    public static void SetGlobalTexture(string name, Texture? value) => s_globals.SetTexture(PropertyToID(name), value);
    public static void SetGlobalTexture(int id, Texture? value) => s_globals.SetTexture(id, value);
    /// <summary>
    /// An unset name reads as 0, and asking for it still reserves an id.
    /// </summary>
    public static float GetGlobalFloat(string name) => s_globals.GetFloat(PropertyToID(name));
    public static float GetGlobalFloat(int id) => s_globals.GetFloat(id);
    /// <summary>
    /// The cast drops the fraction, so a global set to 2.7 as a float reads as 2.
    /// </summary>
    public static int GetGlobalInt(string name) => (int)s_globals.GetFloat(PropertyToID(name));
    public static Color GetGlobalColor(string name) => (Color)s_globals.GetVector(PropertyToID(name));
    public static Color GetGlobalColor(int id) => (Color)s_globals.GetVector(id);
    public static Vector4 GetGlobalVector(string name) => s_globals.GetVector(PropertyToID(name));
    public static Vector4 GetGlobalVector(int id) => s_globals.GetVector(id);
    public static Matrix4x4 GetGlobalMatrix(string name) => s_globals.GetMatrix(PropertyToID(name));
    public static Texture? GetGlobalTexture(string name) => s_globals.GetTexture(PropertyToID(name));
    public static Texture? GetGlobalTexture(int id) => s_globals.GetTexture(id);
    /// <summary>
    /// Keywords form a set without counting: after enabling one twice, a single DisableKeyword
    /// turns it off.
    /// </summary>
    public static void EnableKeyword(string keyword) => s_globalKeywords.Add(keyword);
    public static void DisableKeyword(string keyword) => s_globalKeywords.Remove(keyword);
    public static bool IsKeywordEnabled(string keyword) => s_globalKeywords.Contains(keyword);
}

public enum ShaderPropertyKind { Float, Vector, Matrix, Texture }

/// <summary>Values by property id: floats, vectors (colours as vectors), matrices, textures with offset/scale.</summary>
public sealed class PropertyBag
{
    /// <summary>
    /// Each kind has its own table, so one id can hold a float and a vector at once, and setting
    /// one neither converts nor clears the other.
    /// </summary>
    private readonly Dictionary<int, float> _floats = new();
    private readonly Dictionary<int, Vector4> _vectors = new();
    private readonly Dictionary<int, Matrix4x4> _matrices = new();
    private readonly Dictionary<int, Texture?> _textures = new();
    private readonly Dictionary<int, Vector4> _texST = new();
    /// <summary>Bumped on every write so the backend can skip re-applying unchanged values.</summary>
    public int Version { get; private set; }

    /// <summary>
    /// Version rises even when the value is the same as before, so it signals a write, not a
    /// difference.
    /// </summary>
    public void SetFloat(int id, float v) { _floats[id] = v; Version++; }
    public void SetVector(int id, Vector4 v) { _vectors[id] = v; Version++; }
    public void SetMatrix(int id, Matrix4x4 v) { _matrices[id] = v; Version++; }
    /// <summary>
    /// A null texture is stored as an entry. Contains and TryGetTexture then return true, while
    /// GetTexture gives null both for this and for an unset id.
    /// </summary>
    public void SetTexture(int id, Texture? t) { _textures[id] = t; Version++; }
    public void SetTextureScaleOffset(int id, Vector4 st) { _texST[id] = st; Version++; }

    public float GetFloat(int id) => _floats.TryGetValue(id, out var v) ? v : 0f;
    public Vector4 GetVector(int id) => _vectors.TryGetValue(id, out var v) ? v : default;
    public Matrix4x4 GetMatrix(int id) => _matrices.TryGetValue(id, out var v) ? v : Matrix4x4.identity;
    public Texture? GetTexture(int id) => _textures.TryGetValue(id, out var v) ? v : null;
    /// <summary>
    /// The fallback is scale 1 and offset 0, which leaves texture coordinates unchanged.
    /// </summary>
    public Vector4 GetTextureScaleOffset(int id) => _texST.TryGetValue(id, out var v) ? v : new Vector4(1, 1, 0, 0);

    public bool TryGetFloat(int id, out float v) => _floats.TryGetValue(id, out v);
    public bool TryGetVector(int id, out Vector4 v) => _vectors.TryGetValue(id, out v);
    public bool TryGetMatrix(int id, out Matrix4x4 v) => _matrices.TryGetValue(id, out v);
    public bool TryGetTexture(int id, out Texture? v) => _textures.TryGetValue(id, out v);
    /// <summary>
    /// Scale and offset do not count: an id with only SetTextureScaleOffset called on it is not
    /// contained.
    /// </summary>
    public bool Contains(int id) => _floats.ContainsKey(id) || _vectors.ContainsKey(id) || _matrices.ContainsKey(id) || _textures.ContainsKey(id);

    /// <summary>
    /// Exposes the live table; adding a new id while looping over it makes the loop throw.
    /// </summary>
    public IEnumerable<KeyValuePair<int, float>> Floats => _floats;
    public IEnumerable<KeyValuePair<int, Vector4>> Vectors => _vectors;
    public IEnumerable<KeyValuePair<int, Matrix4x4>> Matrices => _matrices;
    public IEnumerable<KeyValuePair<int, Texture?>> Textures => _textures;

    /// <summary>
    /// Makes this bag match o, dropping entries that o lacks. Textures are copied by reference. The
    /// source must be a different bag, since each table is cleared before it is filled.
    /// </summary>
    public void CopyFrom(PropertyBag o)
    {
        _floats.Clear(); foreach (var kv in o._floats) _floats[kv.Key] = kv.Value;
        _vectors.Clear(); foreach (var kv in o._vectors) _vectors[kv.Key] = kv.Value;
        _matrices.Clear(); foreach (var kv in o._matrices) _matrices[kv.Key] = kv.Value;
        _textures.Clear(); foreach (var kv in o._textures) _textures[kv.Key] = kv.Value;
        _texST.Clear(); foreach (var kv in o._texST) _texST[kv.Key] = kv.Value;
        // Counts the whole copy as one write on this bag's own counter. The source's Version is
        // not taken over, so versions of two bags cannot be compared.
        Version++;
    }
}
