using BasicLib;
using Engine;
using Engine.Tweening;
using HotPatch;
using Launch;
using PBPROTO;

namespace TestSupport;

/// <summary>
/// The one reset of process-wide state: <see cref="Restart"/> is what a new start of the process finds cleared
/// (a test may restart the game within itself and keep its settings); <see cref="Reset"/>, between tests, also
/// puts every setting and hook a test may change back to what the process started with.
/// </summary>
public static class TestState
{
    // Read once, before any test changed them.
    static readonly Func<string, bool> playMovie = GameController.PlayMovie;
    static readonly Func<string?> gamePackage = LuaHostServices.GamePackage;
    static readonly Action<string> showFatalDialog = LuaHostServices.ShowFatalDialog;
    static readonly Func<string?>? ossUrlSource = Common.OssUrlSource;
    static readonly Func<string?> checkUpdateOssUrl = CheckUpdate.OssUrl;
    static readonly int httpTimeout = HttpAsyncDownloader.TimeoutMilliseconds;
    static readonly long httpMaxFileBytes = HttpAsyncDownloader.MaxFileBytes;
    static readonly int bundleRequests = AssetBundleDownloader.ParallelRequests;
    static readonly long configMaxBytes = ConfigPackageLoader.MaxPackageBytes;
    static readonly long configMaxUnpacked = ConfigPackageLoader.MaxUnpackedBytes;
    static readonly long configMaxTable = ConfigPackageLoader.MaxTableBytes;
    static readonly int verifierTimeout = UrlVerifier.TimeoutMilliseconds;
    static readonly int stallTimeout = AssetBundleDownloader.StallTimeoutMilliseconds;
    static readonly int entryTimeout = EntryConfig.TimeoutMilliseconds;
    static readonly int configRetries = ConfigPackageLoader.MaxRetries;
    static readonly int configRetryDelay = ConfigPackageLoader.RetryDelayMilliseconds;
    static readonly int configTimeout = ConfigPackageLoader.TimeoutMilliseconds;
    static readonly float hotUpdateFinish = HotUpdateWnd.FinishDelaySeconds;
    static readonly float hotUpdateInstallWait = HotUpdateWnd.InstallWaitSeconds;
    static readonly float loadingFinish = LoadingWnd.FinishDelaySeconds;

    /// <summary>The engine, tweens, bundles, the Lua host, the system's singletons, click locks and dialog statics.</summary>
    public static void Restart()
    {
        Tween.KillAll();
        EngineLoop.Reset();
        AssetBundle.UnloadAllAssetBundles(true);
        Debug.writeToConsole = false;
        Debug.logEnabled = true;

        try
        {
            LuaManager.ResetForTests();
        }
        catch (InvalidOperationException)
        {
            // Made on another thread (a test's host thread): only that thread may close it, so it is dropped.
            LuaManager.luaEnv = null;
            LuaManager.ResetForTests();
        }
        UIManager.DestroyInstance();
        EntryConfig.DestroyInstance();
        TableManager.DestroyInstance();
        NetComponent.DestroyInstance();
        AssetBundleManager.DestroyInstance();
        AssetBundleInfoManager.DestroyInstance();
        GameDataManager.DestroyInstance();
        ResourceManager.DestroyInstance();
        ConfigPackageLoader.Clear();
        GameController.Instance = null;
        Common.AssetSource = null;
        Common.Refresh();
        SysDefines.GamePackage = "";

        EventTriggerListener.isLockAllClick = false;
        EventTriggerListener.isLoading = false;
        MessageBox.TearingDown = false;
        // Frame numbers start again with every engine reset, so a frame number left from before would swallow
        // a return press at the same frame.
        typeof(MessageBox).GetField("returnTakenFrame", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!
            .SetValue(null, -1);
    }

    /// <summary>A <see cref="Restart"/> and every setting and hook back to its start value: between tests.</summary>
    public static void Reset()
    {
        Restart();
        BasicDefine.Reset();
        LogCat.Clock = () => DateTime.Now;
        Common.OssUrlSource = ossUrlSource;
        CheckUpdate.OssUrl = checkUpdateOssUrl;
        AndroidSide.Reset();
        while (AndroidSide.SentCommands.TryDequeue(out _)) { }
        SysDefines.ChannelCode = (int)ChannelType.HuaWei;
        SysDefines.EntryConfigUrl = SysDefines.DefaultEntryConfigUrl;
        GameController.PlayMovie = playMovie;
        LuaHostServices.GamePackage = gamePackage;
        LuaHostServices.ShowFatalDialog = showFatalDialog;
        LanguageHelper.ResetLanguage();

        HttpAsyncDownloader.TimeoutMilliseconds = httpTimeout;
        HttpAsyncDownloader.MaxFileBytes = httpMaxFileBytes;
        AssetBundleDownloader.ParallelRequests = bundleRequests;
        ConfigPackageLoader.MaxPackageBytes = configMaxBytes;
        ConfigPackageLoader.MaxUnpackedBytes = configMaxUnpacked;
        ConfigPackageLoader.MaxTableBytes = configMaxTable;
        UrlVerifier.TimeoutMilliseconds = verifierTimeout;
        AssetBundleDownloader.StallTimeoutMilliseconds = stallTimeout;
        AssetBundleDownloader.CatalogueHashIsFileMd5 = true;
        EntryConfig.TimeoutMilliseconds = entryTimeout;
        ConfigPackageLoader.MaxRetries = configRetries;
        ConfigPackageLoader.RetryDelayMilliseconds = configRetryDelay;
        ConfigPackageLoader.TimeoutMilliseconds = configTimeout;
        HotUpdateWnd.FinishDelaySeconds = hotUpdateFinish;
        HotUpdateWnd.InstallWaitSeconds = hotUpdateInstallWait;
        LoadingWnd.FinishDelaySeconds = loadingFinish;
    }
}
