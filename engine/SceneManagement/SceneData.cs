using System.Text.Json.Nodes;
using Engine.Serialization;

namespace Engine.SceneManagement;

/// <summary>What a scene is made of: JSON object trees ({"name": "...", "roots": [objects]}, objects as in
/// <see cref="TemplateJson"/>) or code that builds the scene.</summary>
public sealed class SceneData : Object
{
    readonly JsonObject? _json;
    readonly AssetResolver? _resolver;
    readonly Action<Scene>? _build;

    SceneData(string name, JsonObject? json, AssetResolver? resolver, Action<Scene>? build)
    {
        this.name = name;
        _json = json;
        _resolver = resolver;
        _build = build;
    }

    public static SceneData FromJson(string json, AssetResolver? resolver = null, string? name = null)
    {
        var root = JsonNode.Parse(json, documentOptions: TemplateJson.Options) as JsonObject
            ?? throw new FormatException("A scene must be a JSON object.");
        return FromJson(root, resolver, name);
    }

    public static SceneData FromJson(byte[] utf8, AssetResolver? resolver = null, string? name = null)
    {
        var root = JsonNode.Parse(TemplateJson.StripBom(utf8), documentOptions: TemplateJson.Options) as JsonObject
            ?? throw new FormatException("A scene must be a JSON object.");
        return FromJson(root, resolver, name);
    }

    public static SceneData FromJson(JsonObject root, AssetResolver? resolver = null, string? name = null)
    {
        string n = (root["name"] as JsonValue)?.GetValue<string>() ?? name ?? "Scene";
        return new SceneData(n, root, resolver, null);
    }

    /// <summary>A scene made by code: <paramref name="build"/> runs with the new scene active, so the
    /// objects it creates land in it.</summary>
    public static SceneData FromBuilder(string name, Action<Scene> build) => new(name, null, null, build);

    /// <summary>Builds the objects into the (already active) scene and sends their creation messages.</summary>
    internal void Populate(SceneState scene)
    {
        if (_build is not null)
        {
            try { _build(new Scene(scene)); }
            catch (Exception e) { Debug.LogException(e); }
            return;
        }
        if (_json?["roots"] is not JsonArray roots) return;
        var reader = new TemplateJson.TreeReader(_resolver ?? TemplateJson.DefaultResolver);
        var built = new List<GameObject>();
        foreach (var r in roots)
        {
            if (r is not JsonObject o) continue;
            try { built.Add(reader.Build(o, null)); }
            catch (Exception e) { Debug.LogException(e); }
        }
        reader.FillFields();
        foreach (var go in built)
        {
            go._detached = false;
            SceneManager.AddRoot(go, scene);
        }
        foreach (var go in built) go.RefreshActive();
    }
}
