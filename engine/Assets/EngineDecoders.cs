using System.Text;
using System.Text.Json.Nodes;
using Engine.Skeletal;

namespace Engine;

/// <summary>Decoders of the asset types the engine reads itself: materials, shaders and skeleton data.</summary>
internal static class EngineDecoders
{
    public static void Register()
    {
        AssetDecoders.Register(AssetTypes.Shader, ReadShader);
        AssetDecoders.Register(AssetTypes.Material, ReadMaterial);
        AssetDecoders.Register(AssetTypes.Skeleton, d => SkeletonData.FromJson(Text(d.Bytes), d.Name));
    }

    /// <summary>
    /// A ".shader" file names a shader the engine knows: JSON {"name": "UI/Default"} or the bare name. The
    /// built-in "Shaders/UI/UI-Default" is also found by its resource path.
    /// </summary>
    private static Shader ReadShader(AssetData d)
    {
        var text = Text(d.Bytes).Trim();
        var name = text.StartsWith('{') ? JsonNode.Parse(text)?["name"]?.GetValue<string>() ?? "" : text;
        return Shader.Find(name) ?? Shader.FindByResourcePath(name) ?? Shader.FindByResourcePath(d.Path)
            ?? throw new InvalidDataException("unknown shader \"" + name + "\"");
    }

    /// <summary>
    /// A ".mat" file: {"shader": NAME, "renderQueue": N, "colors": {"_Color": [r, g, b, a]},
    /// "floats": {"_Gray": 0}, "vectors": {"_ClipRect": [x, y, z, w]}, "textures": {"_MainTex": ASSET PATH},
    /// "keywords": ["GRAY_ON"]}; textures are looked up like every asset reference.
    /// </summary>
    private static Material ReadMaterial(AssetData d)
    {
        var root = JsonNode.Parse(Text(d.Bytes)) as JsonObject ?? throw new InvalidDataException("a material is a JSON object");
        var shaderName = root["shader"]?.GetValue<string>() ?? Shader.DefaultUIName;
        var shader = Shader.Find(shaderName) ?? Shader.FindByResourcePath(shaderName)
            ?? throw new InvalidDataException("unknown shader \"" + shaderName + "\"");
        var m = new Material(shader) { name = d.Name };
        if (root["renderQueue"] is JsonValue q)
            m.renderQueue = q.GetValue<int>();
        foreach (var (key, value) in Members(root, "colors"))
        {
            var c = Floats(value, key, 3);
            m.SetColor(key, new Color(c[0], c[1], c[2], c.Length > 3 ? c[3] : 1f));
        }
        foreach (var (key, value) in Members(root, "floats"))
            m.SetFloat(key, value!.GetValue<float>());
        foreach (var (key, value) in Members(root, "vectors"))
        {
            var v = Floats(value, key, 1);
            m.SetVector(key, new Vector4(v[0], v.Length > 1 ? v[1] : 0, v.Length > 2 ? v[2] : 0, v.Length > 3 ? v[3] : 0));
        }
        foreach (var (key, value) in Members(root, "textures"))
        {
            var path = value!.GetValue<string>();
            var texture = d.LoadReference<Texture>(path);
            if (texture is null)
                Debug.LogWarning("Material " + d.Path + ": texture " + path + " for " + key + " not found");
            m.SetTexture(key, texture);
        }
        if (root["keywords"] is JsonArray keywords)
        {
            foreach (var k in keywords)
                m.EnableKeyword(k!.GetValue<string>());
        }
        return m;
    }

    private static IEnumerable<KeyValuePair<string, JsonNode?>> Members(JsonObject root, string key) =>
        root[key] is JsonObject o ? o.ToList() : [];

    private static float[] Floats(JsonNode? node, string key, int min)
    {
        if (node is not JsonArray a || a.Count < min || a.Count > 4)
            throw new InvalidDataException("\"" + key + "\" must be a list of " + min.ToString(System.Globalization.CultureInfo.InvariantCulture) + " to 4 numbers");
        return a.Select(n => n!.GetValue<float>()).ToArray();
    }

    private static string Text(byte[] bytes)
    {
        var span = bytes.AsSpan();
        if (span.Length >= 3 && span[0] == 0xEF && span[1] == 0xBB && span[2] == 0xBF)
            span = span[3..];
        return Encoding.UTF8.GetString(span);
    }
}
