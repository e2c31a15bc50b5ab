using System.Collections;
using Engine;
using Engine.Lua;

namespace HotPatch;

/// <summary>
/// Brings one package up to date: downloads its bundle catalogue, deletes bundles that are gone, downloads
/// new and changed ones, installs the catalogue, unloads stale bundles, and preloads the lobby's bundles.
/// </summary>
[LuaExport]
public class Updater : Behaviour
{
    public enum UpdateStage
    {
        None = 0,
        Initialize = 1,
        DownloadConfig = 2,
        UpdateAssetBundle = 3,
        UpdateConfig = 4,
        Dispose = 5,
        Completed = 6,
        Failed = 7,
        Cancel = 8,
        Abort = 9,
        LoadAssetBundle = 10,
        Max = 11,
    }

    [NonSerialized] public string packageName = "";
    [NonSerialized] public UpdateStage currentStage = UpdateStage.None;
    [NonSerialized] public bool isDone = true;
    [NonSerialized] public ErrorCode errorCode = ErrorCode.None;
    [NonSerialized] public string errorMessage = "";
    [NonSerialized] public int totalFiles;
    [NonSerialized] public int nowFiles;
    [NonSerialized] public AssetBundleDownloader? assetBundleDownloader;
    [NonSerialized] public long currentDownloadSize;

    private List<string> changedAssetBundles = new();
    private FileDownloader? configDownloader;

    public event Action<Updater>? OnUpdate;
    public event Action<Updater>? OnUpdateProgress;
    public event Action<Updater>? OnUpdateFiles;
    public event Action<Updater>? OnDone;

    public bool isFailed => errorCode != ErrorCode.None;

    protected override void Awake()
    {
        errorCode = ErrorCode.None;
        isDone = true;
        currentStage = UpdateStage.None;
        assetBundleDownloader = null;
        configDownloader = null;
        errorMessage = "";
    }

    public void StartUpdate(string package)
    {
        if (!isDone)
            return;
        isDone = false;
        errorCode = ErrorCode.None;
        packageName = package;
        assetBundleDownloader = null;
        configDownloader = null;
        currentDownloadSize = 0;
        errorMessage = "";
        var full = GameDataManager.Instance.HasUpdate(package);
        StartCoroutine(full ? FullRoad() : ShortRoad());
    }

    public void OnError(ErrorCode code, string? message)
    {
        errorCode = code;
        errorMessage = message ?? "";
        Debug.LogError(string.IsNullOrEmpty(message) ? code.ToString() : code + " - " + message);
    }

    private IEnumerator Stage(UpdateStage stage, Func<IEnumerator> routine)
    {
        currentStage = stage;
        OnUpdate?.Invoke(this);
        yield return routine();
    }

    private IEnumerator FullRoad()
    {
        yield return Stage(UpdateStage.Initialize, InitializeRoutine);
        yield return Stage(UpdateStage.DownloadConfig, DownloadConfigRoutine);
        yield return Stage(UpdateStage.UpdateAssetBundle, UpdateAssetBundleRoutine);
        yield return Stage(UpdateStage.UpdateConfig, UpdateConfigRoutine);
        yield return Stage(UpdateStage.LoadAssetBundle, LoadAssetBundleRoutine);
        yield return Stage(UpdateStage.Dispose, DisposeRoutine);
        End();
    }

    private IEnumerator ShortRoad()
    {
        yield return Stage(UpdateStage.Initialize, InitializeRoutine);
        yield return Stage(UpdateStage.LoadAssetBundle, LoadAssetBundleRoutine);
        yield return Stage(UpdateStage.Dispose, DisposeRoutine);
        End();
    }

    private void End()
    {
        currentStage = errorCode != ErrorCode.None ? UpdateStage.Failed : UpdateStage.Completed;
        OnUpdate?.Invoke(this);
        isDone = true;
        OnDone?.Invoke(this);
    }

    private IEnumerator InitializeRoutine()
    {
        if (errorCode != ErrorCode.None)
            yield break;
        if (!Directory.Exists(Common.REMOTE_PATH))
            Directory.CreateDirectory(Common.REMOTE_PATH);
        var part = Common.REMOTE_PATH + "/" + packageName + ".json" + DownloadStream.TEMP_FILE_EXTENSION;
        if (File.Exists(part))
        {
            File.Delete(part);
            yield return null;
        }
    }

    private IEnumerator DownloadConfigRoutine()
    {
        if (errorCode != ErrorCode.None)
            yield break;
        configDownloader = new FileDownloader(Common.GetBundleBaseUrl(), Common.REMOTE_PATH, packageName + ".json");
        configDownloader.Start();
        while (!configDownloader.isDone)
            yield return null;
        if (configDownloader.isFailed)
            OnError(ErrorCode.DownloadConfigFailed, null);
    }

    private IEnumerator UpdateAssetBundleRoutine()
    {
        if (errorCode != ErrorCode.None)
            yield break;
        var newItems = new List<string>();
        var updateItems = new List<string>();
        var obsoleteItems = new List<string>();
        // A malformed catalogue ends the run with an error code instead of killing the routine.
        try
        {
            AssetBundleInfoManager.Instance.ResetRemoteAssetBundleInfo(packageName);
            AssetBundleInfoManager.Instance.CompareDifference(packageName, ref newItems, ref updateItems, ref obsoleteItems);
        }
        catch (Exception e)
        {
            AssetBundleInfoManager.Instance.ResetRemoteAssetBundleInfo(packageName);
            OnError(ErrorCode.LoadConfigFailed, e.Message);
            yield break;
        }
        foreach (var name in obsoleteItems)
        {
            var path = Common.PATH + "/" + name;
            if (File.Exists(path))
            {
                File.Delete(path);
                yield return null;
            }
        }
        var pending = new List<string>(newItems);
        pending.AddRange(updateItems);
        foreach (var name in pending)
        {
            var part = Common.PATH + "/" + name + DownloadStream.TEMP_FILE_EXTENSION;
            if (File.Exists(part))
            {
                File.Delete(part);
                yield return null;
            }
        }
        changedAssetBundles = new List<string>(newItems);
        changedAssetBundles.AddRange(updateItems);
        changedAssetBundles.AddRange(obsoleteItems);

        assetBundleDownloader = new AssetBundleDownloader(Common.GetBundleBaseUrl(), packageName);
        assetBundleDownloader.Start(pending, Common.PATH, this);
        var waited = false;
        while (!assetBundleDownloader.isDone)
        {
            OnUpdateProgress?.Invoke(this);
            waited = true;
            yield return null;
        }
        if (waited)
            OnUpdateProgress?.Invoke(this);
        if (assetBundleDownloader.isFailed)
            OnError(ErrorCode.DownloadAssetBundleFailed, null);
    }

    private IEnumerator UpdateConfigRoutine()
    {
        if (errorCode != ErrorCode.None)
            yield break;
        try
        {
            AssetBundleInfoManager.Instance.Write(packageName);
        }
        catch (Exception e)
        {
            OnError(ErrorCode.LoadConfigFailed, e.Message);
            yield break;
        }
        foreach (var name in changedAssetBundles)
            AssetBundleManager.Instance.UnloadAssetBundle(name, true);
        yield return null;
    }

    private IEnumerator LoadAssetBundleRoutine()
    {
        if (packageName != Common.GAME_LOBBY)
            yield break;
        var list = new List<string>();
        try
        {
            AssetBundleManager.Instance.LoadDependencies(packageName, ref list, DataSource.Remote);
        }
        catch (Exception e)
        {
            Debug.LogError("Updater preload list failed: " + e.Message);
            list.Clear();
        }
        totalFiles = list.Count;
        nowFiles = 1;
        while (nowFiles <= totalFiles)
        {
            AssetBundleManager.Instance.LoadAssetBundle(list[nowFiles - 1]);
            OnUpdateFiles?.Invoke(this);
            yield return null;
            nowFiles++;
        }
    }

    private IEnumerator DisposeRoutine()
    {
        if (errorCode != ErrorCode.None && assetBundleDownloader != null && Directory.Exists(Common.REMOTE_PATH))
            SaveDownloadCache();
        packageName = "";
        currentStage = UpdateStage.None;
        yield return null;
    }

    private void SaveDownloadCache()
    {
        Debug.LogError("SaveDownloadCacheData");
        try
        {
            var cache = new DownloadCache();
            cache.Deserialize(Common.DOWNLOAD_CACHE_JSON);
            var catalogue = AssetBundleInfoManager.Instance.LoadRemotePackageAssetBundleInfo(packageName);
            var entries = cache.downloadCacheInfo.assetBundleDictionary;
            foreach (var name in assetBundleDownloader!.completeDownloadList)
            {
                var hash = catalogue.assetBundleInfoDic.TryGetValue(name, out var info) ? info.hashCode : "";
                if (string.IsNullOrEmpty(hash) || entries.ContainsKey(name))
                    continue;
                var count = entries.Count;
                entries.Add(name, new DownloadCacheInfo.AssetBundleEntry { name = name, hashCode = hash });
                Debug.Log(count.ToString(System.Globalization.CultureInfo.InvariantCulture) + " - Cache Add:" + name);
            }
            if (!cache.IsEmpty())
                cache.Serialize(Common.DOWNLOAD_CACHE_JSON);
        }
        catch (Exception e)
        {
            Debug.LogError("SaveDownloadCacheData failed: " + e.Message);
        }
    }
}
