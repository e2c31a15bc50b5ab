using System.Collections;
using BasicLib;
using Engine;
using Engine.Lua;
using Engine.UI;

namespace Launch;

/// <summary>Bundle paths of the start-up windows, relative to the "Lobby" package.</summary>
public static class PrefabPath
{
    public const string LoadingWnd = "Lobby/UIPanel/LoadingWnd.prefab";
    public const string LoginWnd = "Lobby/UIPanel/LoginUI.prefab";
    public const string LobbyWnd = "Lobby/UIPanel/LobbyUI.prefab";
}

/// <summary>Loads built-in resources by path, optionally keeping them in a cache keyed by path and type.</summary>
[LuaExport]
public class ResourceManager : Singleton<ResourceManager>
{
    private readonly Hashtable cache = new();

    public override void Init()
    {
        cache.Clear();
    }

    private static string Key<T>(string path) => path + typeof(T).FullName;

    public T? Load<T>(string path, bool useCache) where T : Engine.Object
    {
        var key = Key<T>(path);
        if (cache[key] is T cached && cached)
            return cached;
        var asset = Resources.Load<T>(path);
        if (asset == null)
        {
            Debug.Log("资源不存在path:" + path);
            return null;
        }
        if (useCache)
            cache[key] = asset;
        return asset;
    }

    public bool HasCache<T>(string path) where T : Engine.Object => cache[Key<T>(path)] is T cached && cached;

    public GameObject? LoadPrefab(string path, bool useCache) => Load<GameObject>(path, useCache);

    public Image? LoadImage(string path, bool useCache) => Load<Image>(path, useCache);

    public Font? LoadFont(string path, bool useCache) => Load<Font>(path, useCache);

    /// <summary>Asks the engine to free every loaded asset that nothing references any more (this cache counts as a reference).</summary>
    public void UnloadUnusedAssets() => Resources.UnloadUnusedAssets();
}
