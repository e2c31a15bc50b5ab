using BasicLib;
using Engine;
using Engine.Lua;

namespace HotPatch;

/// <summary>Opens downloaded bundles under the data root and loads typed assets from them by package and path.</summary>
[LuaExport]
public class AssetBundleManager : Singleton<AssetBundleManager>, IPackageAssetSource
{
    private readonly Dictionary<string, AssetBundle> residentBundles = new();
    private readonly Dictionary<string, AssetBundle> openedBundles = new();

    private string? damage;

    public override void Init()
    {
        residentBundles.Clear();
        openedBundles.Clear();
        damage = null;
        Common.AssetSource = this;
    }

    /// <summary>
    /// The first installed asset that failed to load since the last call (a bundle of the catalogue that is
    /// missing or does not open, an asset that does not decode), then forgotten; null when there was none.
    /// Its package is marked already, so its next update checks every file against the storage.
    /// </summary>
    [LuaHide]
    public string? TakeDamage()
    {
        var taken = damage;
        damage = null;
        return taken;
    }

    private void ReportDamage(string package, string bundleName, string what)
    {
        Debug.LogError("AssetBundleManager - the install of " + package + " is damaged: " + what);
        damage ??= what;
        PackageCommit.BeginDamaged(package, bundleName);
    }

    public byte[]? LoadTextAssetBytes(string package, string assetPath) =>
        LoadAsset<TextAsset>(package, assetPath, false, false)?.bytes;

    public static string GetBundleName(string package, string baseName) =>
        string.Format(System.Globalization.CultureInfo.InvariantCulture, "assets/{0}/{1}/{2}{3}",
            Common.GetFolderName(package), package, baseName, Common.EXTENSION).ToLowerInvariant();

    public AssetBundle? LoadAssetBundle(string? name)
    {
        if (string.IsNullOrEmpty(name))
            return null;
        if (residentBundles.TryGetValue(name, out var resident))
            return resident;
        if (openedBundles.TryGetValue(name, out var opened))
            return opened;
        // Names come from catalogues and scripts: only a name under the bundle folder becomes a path.
        if (!AssetBundleInfoManager.IsSafeBundleName(name))
        {
            Debug.LogError("Refused bundle name outside the bundle folder: " + name);
            return null;
        }
        var path = Common.PATH + "/" + name;
        if (!File.Exists(path))
            return null;
        var bundle = AssetBundle.LoadFromFile(path);
        // A failed open is not remembered, so a repaired file opens on the next call.
        if (bundle == null)
            return null;
        openedBundles.Add(name, bundle);
        return bundle;
    }

    private string[] FindAssetBundles(string package, string assetPath)
    {
        var found = new List<string>();
        foreach (var entry in AssetBundleInfoManager.Instance.LoadLocalPackageAssetBundleInfo(package).assetBundleInfoList)
        {
            if (entry.assets!.Contains(assetPath))
                found.Add(entry.name);
        }
        return found.ToArray();
    }

    /// <param name="failed">The bundle that did not open (a dependency or the bundle itself) when null is returned.</param>
    private AssetBundle? LoadAssetBundleWithDependencies(string? package, string? name, out string? failed)
    {
        failed = name;
        if (string.IsNullOrEmpty(package) || string.IsNullOrEmpty(name))
            return null;
        var catalogue = AssetBundleInfoManager.Instance.LoadLocalPackageAssetBundleInfo(package);
        var entry = catalogue.assetBundleInfoList.FirstOrDefault(e => e.name == name);
        if (entry?.dependencies != null)
        {
            foreach (var dependency in entry.dependencies)
            {
                if (LoadAssetBundle(dependency) == null)
                {
                    failed = dependency;
                    return null;
                }
            }
        }
        var bundle = LoadAssetBundle(name);
        if (bundle != null)
            failed = null;
        return bundle;
    }

    public T? LoadAsset<T>(string package, string assetPath, bool releaseAfterLoad, bool unloadAllLoadedObjects) where T : Engine.Object
    {
        try
        {
            string? unopened = null;
            foreach (var bundleName in FindAssetBundles(package, assetPath))
            {
                var bundle = LoadAssetBundleWithDependencies(package, bundleName, out var failed);
                if (bundle == null)
                {
                    unopened ??= failed;
                    continue;
                }
                var asset = bundle.LoadAsset<T>(assetPath);
                Settle(releaseAfterLoad, unloadAllLoadedObjects);
                if (asset == null && bundle.CanLoad(assetPath, typeof(T)))
                    ReportDamage(package, bundleName, assetPath + " of " + bundleName + " does not decode");
                return asset;
            }
            Settle(releaseAfterLoad, unloadAllLoadedObjects);
            // The catalogue lists the asset, yet its bundle or a dependency is missing or does not open.
            if (unopened != null)
                ReportDamage(package, unopened, assetPath + ": " + unopened + " cannot be opened");
            return null;
        }
        catch (Exception e)
        {
            Debug.LogError("AssetBundleManager.LoadAsset is failed!" + e.Message);
            return null;
        }
    }

    private void Settle(bool releaseAfterLoad, bool unloadAllLoadedObjects)
    {
        foreach (var (name, bundle) in openedBundles)
        {
            if (releaseAfterLoad)
                bundle.Unload(unloadAllLoadedObjects);
            else
                residentBundles[name] = bundle;
        }
        openedBundles.Clear();
    }

    public void LoadDependencies(string package, ref List<string> list, DataSource source)
    {
        var current = package;
        var catalogue = AssetBundleInfoManager.Instance.LoadPackageAssetBundleInfo(current, source);
        var loadAbs = GameDataManager.Instance.GetRemoteGameByKey(package)?.load_abs;
        if (loadAbs == null)
            return;
        foreach (var element in loadAbs)
        {
            var parts = element.Split('|');
            var baseName = parts[0];
            if (parts.Length >= 2)
            {
                current = parts[0];
                baseName = parts[1];
                catalogue = AssetBundleInfoManager.Instance.LoadPackageAssetBundleInfo(current, source);
            }
            var name = GetBundleName(current, baseName);
            if (!catalogue.assetBundleInfoDic.TryGetValue(name, out var entry))
                continue;
            // A bundle whose dependency could never be opened is not loadable: neither is listed.
            if (entry.dependencies != null && entry.dependencies.Any(d => !AssetBundleInfoManager.IsSafeBundleName(d)))
            {
                Debug.LogError("Refused bundle name outside the bundle folder among the dependencies of " + name);
                continue;
            }
            if (entry.dependencies != null)
            {
                foreach (var dependency in entry.dependencies)
                {
                    if (!list.Contains(dependency, StringComparer.Ordinal))
                        list.Add(dependency);
                }
            }
            list.Add(name);
        }
    }

    public void UnloadAssetBundle(string name, bool unloadAllLoadedObjects)
    {
        if (residentBundles.Remove(name, out var resident) && resident != null)
            resident.Unload(unloadAllLoadedObjects);
        if (openedBundles.Remove(name, out var opened) && opened != null)
            opened.Unload(unloadAllLoadedObjects);
    }

    public void UnloadPackageAssetBundle(string package)
    {
        foreach (var name in AssetBundleInfoManager.Instance.GetAssetBundleNames(package))
            UnloadAssetBundle(name, true);
    }

    private T? Load<T>(string package, string name) where T : Engine.Object =>
        LoadAsset<T>(package, Common.GetAssetPath(package, name), false, false);

    public GameObject? LoadPrefab(string package, string name) => Load<GameObject>(package, name);

    public Material? LoadMaterial(string package, string name) => Load<Material>(package, name);

    public Sprite? LoadSprite(string package, string name) => Load<Sprite>(package, name);

    public Font? LoadFont(string package, string name) => Load<Font>(package, name);

    public AudioClip? LoadAudio(string package, string name) => Load<AudioClip>(package, name);

    public Engine.Skeletal.SkeletonData? LoadSkeletonData(string package, string name) => Load<Engine.Skeletal.SkeletonData>(package, name);

    public string LoadText(string package, string name) =>
        (Load<TextAsset>(package, name) ?? throw new FileNotFoundException("asset not found: " + Common.GetAssetPath(package, name))).text;

    public byte[] LoadBinary(string package, string name) =>
        (Load<TextAsset>(package, name) ?? throw new FileNotFoundException("asset not found: " + Common.GetAssetPath(package, name))).bytes;

    public string LoadJson(string package, string tableName)
    {
        var path = Common.GetTableJsonPath(package, tableName);
        var asset = LoadAsset<TextAsset>(package, path, false, false) ?? throw new FileNotFoundException("asset not found: " + path);
        return asset.text;
    }
}
