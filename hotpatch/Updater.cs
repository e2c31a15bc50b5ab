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
    private bool checkInstalled;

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
        // A package whose last update did not reach the take-over cannot be trusted as it is on the device.
        checkInstalled = MustCheckInstall(package);
        var full = GameDataManager.Instance.HasUpdate(package) || checkInstalled;
        StartCoroutine(full ? FullRoad() : ShortRoad());
    }

    /// <summary>
    /// Whether the package's files must be checked against the storage on the full road: its mark stands, or
    /// a bundle of its committed catalogue is missing or resized (the package is marked then).
    /// </summary>
    [LuaHide]
    public static bool MustCheckInstall(string package) => PackageCommit.Holds(package) || InstalledBundlesDamaged(package);

    /// <summary>
    /// A bundle of the committed catalogue that is missing or has another size than the catalogue gives (lost
    /// by the disk, deleted by the user): the package is marked and checked against the storage. Only the file
    /// system is asked here; the full road verifies the contents.
    /// </summary>
    private static bool InstalledBundlesDamaged(string package)
    {
        if (string.IsNullOrEmpty(package) || !PackageCommit.IsListedRemotely(package))
            return false;
        string? problem = null;
        var catalogues = AssetBundleInfoManager.Instance;
        foreach (var entry in catalogues.LoadLocalPackageAssetBundleInfo(package).assetBundleInfoList)
        {
            var file = new FileInfo(Common.PATH + "/" + entry.name);
            if (!file.Exists)
                problem = entry.name + " is missing";
            else if (file.Length != entry.size)
                problem = entry.name + " has " + file.Length.ToString(System.Globalization.CultureInfo.InvariantCulture) + " bytes instead of "
                    + entry.size.ToString(System.Globalization.CultureInfo.InvariantCulture);
            if (problem != null)
                break;
        }
        if (catalogues.IsInstalledCatalogueUnreadable(package))
            problem = "its catalogue cannot be read";
        if (problem == null)
            return false;
        Debug.LogWarning("Updater - " + package + " is checked against the storage: " + problem);
        PackageCommit.Begin(package);
        return true;
    }

    public void OnError(ErrorCode code, string? message)
    {
        errorCode = code;
        errorMessage = message ?? "";
        Debug.LogError(string.IsNullOrEmpty(message) ? code.ToString() : code + " - " + message);
    }

    private IEnumerator Stage(UpdateStage stage, Func<IEnumerator> routine) =>
        RoutineGuard.Run(StageSteps(stage, routine), e => StageFailed(stage, e));

    private IEnumerator StageSteps(UpdateStage stage, Func<IEnumerator> routine)
    {
        currentStage = stage;
        Raise(OnUpdate, "Updater.OnUpdate");
        yield return routine();
    }

    // Whatever a stage throws ends the run as failed (the later stages pass through and OnDone is raised),
    // never a routine that stops with the window waiting for it.
    private void StageFailed(UpdateStage stage, Exception e)
    {
        if (errorCode != ErrorCode.None)
        {
            Debug.LogError("Updater " + stage + ": " + e.Message);
            return;
        }
        var code = stage switch
        {
            UpdateStage.DownloadConfig => ErrorCode.DownloadConfigFailed,
            UpdateStage.UpdateAssetBundle => ErrorCode.DownloadAssetBundleFailed,
            UpdateStage.LoadAssetBundle => ErrorCode.AssetBundleNotFound,
            _ => ErrorCode.LoadConfigFailed,
        };
        OnError(code, stage + ": " + e.Message);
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
        Raise(OnUpdate, "Updater.OnUpdate");
        isDone = true;
        Raise(OnDone, "Updater.OnDone");
    }

    // Each handler in its own guard: one that throws is logged and the later ones, and the update, go on.
    private void Raise(Action<Updater>? handlers, string eventName) => Handlers.Raise(handlers, this, eventName);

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
        // The staged catalogue is what the short road preloads from: from here on the package is in change.
        PackageCommit.Begin(packageName);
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
        if (UnlistedDependency() is { } unlisted)
        {
            OnError(ErrorCode.AssetBundleNotFound, unlisted);
            yield break;
        }
        if (checkInstalled)
        {
            AddUnverifiedBundles(newItems, updateItems);
            DeleteLeftoverParts();
        }
        foreach (var name in obsoleteItems)
        {
            // A bundle that a release moved to another package is that package's now.
            if (!AssetBundleInfoManager.IsSafeBundleName(name) || ListedByAnotherPackage(name))
                continue;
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
            Raise(OnUpdateProgress, "Updater.OnUpdateProgress");
            waited = true;
            yield return null;
        }
        if (waited)
            Raise(OnUpdateProgress, "Updater.OnUpdateProgress");
        if (assetBundleDownloader.isFailed)
            OnError(ErrorCode.DownloadAssetBundleFailed, null);
    }

    /// <summary>
    /// After an update that did not reach the take-over, the files on the device may belong to another
    /// catalogue than the local one: every bundle of the remote catalogue whose file does not match it is
    /// fetched again, whatever the comparison of the two catalogues says.
    /// </summary>
    private void AddUnverifiedBundles(List<string> newItems, List<string> updateItems)
    {
        var remote = AssetBundleInfoManager.Instance.LoadRemotePackageAssetBundleInfo(packageName);
        foreach (var entry in remote.assetBundleInfoList)
        {
            if (newItems.Contains(entry.name) || updateItems.Contains(entry.name) || !AssetBundleInfoManager.IsSafeBundleName(entry.name))
                continue;
            var problem = AssetBundleDownloader.Verify(Common.PATH + "/" + entry.name, entry);
            if (problem == null)
                continue;
            Debug.LogWarning("Updater - " + entry.name + " is fetched again: " + problem);
            updateItems.Add(entry.name);
        }
    }

    /// <summary>
    /// A dependency of the new catalogue that neither it nor the committed catalogue of another package lists
    /// would never be on the device, and the bundles that need it would never open: the update is refused
    /// before anything is changed. A dependency of a package that is still to be updated is taken on trust.
    /// </summary>
    private string? UnlistedDependency()
    {
        var remote = AssetBundleInfoManager.Instance.LoadRemotePackageAssetBundleInfo(packageName);
        foreach (var entry in remote.assetBundleInfoList)
        {
            foreach (var dependency in entry.dependencies ?? new List<string>())
            {
                if (remote.assetBundleInfoDic.ContainsKey(dependency) || ListedByAnotherPackage(dependency))
                    continue;
                if (PackageCommit.OwnerOf(dependency) is { } owner && owner != packageName && (GameDataManager.Instance.HasUpdate(owner) || PackageCommit.IsPending(owner)))
                    continue;
                return dependency + ", a dependency of " + entry.name + ", is listed by no catalogue";
            }
        }
        return null;
    }

    /// <summary>
    /// Part files that an interrupted update left in the package's bundle folder, also of bundles that the
    /// catalogue served now does not list (a release withdrawn after the interruption).
    /// </summary>
    private void DeleteLeftoverParts()
    {
        var folder = Path.Combine(Common.PATH, AssetBundleManager.GetBundleName(packageName, "x")[..^("x" + Common.EXTENSION).Length]);
        if (!Directory.Exists(folder))
            return;
        foreach (var part in Directory.GetFiles(folder, "*" + DownloadStream.TEMP_FILE_EXTENSION, SearchOption.AllDirectories))
        {
            try { File.Delete(part); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Debug.LogError("Updater - " + part + ": " + e.Message); }
        }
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
            if (errorCode == ErrorCode.None)
            {
                PackageCommit.Begin(packageName);
                OnError(ErrorCode.LoadConfigFailed, "preload list: " + e.Message);
            }
        }
        totalFiles = list.Count;
        nowFiles = 1;
        while (nowFiles <= totalFiles)
        {
            var name = list[nowFiles - 1];
            if (AssetBundleManager.Instance.LoadAssetBundle(name) == null && errorCode == ErrorCode.None && File.Exists(Common.PATH + "/" + name))
            {
                // An installed bundle that does not open: the install is damaged. The mark sends the retry of
                // the package that owns it down the full road, which fetches every file that does not match.
                PackageCommit.BeginDamaged(packageName, name);
                OnError(ErrorCode.AssetBundleNotFound, name + " cannot be opened");
            }
            Raise(OnUpdateFiles, "Updater.OnUpdateFiles");
            yield return null;
            nowFiles++;
        }
    }

    /// <summary>Whether the committed catalogue of a package other than the one being updated lists the bundle.</summary>
    private bool ListedByAnotherPackage(string bundleName)
    {
        foreach (var key in PackageCommit.KnownPackages())
        {
            if (key == packageName)
                continue;
            var catalogues = AssetBundleInfoManager.Instance;
            if (catalogues.LoadLocalPackageAssetBundleInfo(key).assetBundleInfoDic.ContainsKey(bundleName))
                return true;
            // Unreadable, it may list the bundle: the file is kept.
            if (catalogues.IsInstalledCatalogueUnreadable(key))
                return true;
        }
        return false;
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
        Debug.LogError("SaveDownloadCacheData " + Common.DOWNLOAD_CACHE_JSON);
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
            Debug.LogError("SaveDownloadCacheData " + Common.DOWNLOAD_CACHE_JSON + " failed: " + e.Message);
        }
    }
}
