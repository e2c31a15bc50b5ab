using System.Collections;
using System.Runtime.CompilerServices;
using BasicLib;
using Engine;
using Engine.Lua;
using Engine.Networking;
using Engine.UI;
using Launch;

namespace HotPatch;

/// <summary>
/// The first window: version gate, check road, then the package updates "LuaUtils", "Lobby", "Quorel"
/// with their progress; at the end it starts the Lua host and opens the lobby's login window.
/// </summary>
[LuaExport]
public class HotUpdateWnd : UIWnd
{
    public enum emState
    {
        None = 0,
        Initialize = 1,
        VerifyUrl = 2,
        GetCloudGamesData = 3,
        CompareDifference = 4,
        UpdateStart = 5,
        Finished = 6,
        Dispose = 7,
    }

    public const string Title = UpdaterView.Title;

    /// <summary>The pause between starting the Lua host and opening the login window (seconds of game time).</summary>
    public static float FinishDelaySeconds = 0.4f;

    /// <summary>How long the installer may take before the "open the official page" dialog (seconds).</summary>
    public static float InstallWaitSeconds = 3f;

#pragma warning disable CA2255 // the window registry is filled when the assembly loads
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register()
    {
        UIManager.RegisterWindowType<HotUpdateWnd>();
        // Bundle addresses hang off the storage address of the entry configuration.
        Common.OssUrlSource ??= () => EntryConfig.HasInstance ? EntryConfig.Instance.oss_url : null;
    }

    private Text? tip;
    private Slider? slider;
    private UpdaterView? view;
    private string currentPackage = "";
    [NonSerialized] public UrlVerifier? verifier_;
    [NonSerialized] public FileDownloader? file_downloader_;
    [NonSerialized] public string current_url_ = "";
    private ErrorCode errorCode = ErrorCode.None;
    private string? errorMessage;
    private string packageFilePath = "";
    private long packageSize;
    private emState state = emState.None;

    public override bool EscapeClose => false;

    public ErrorCode ErrorCode => errorCode;

    [LuaHide]
    public emState State => state;

    [LuaHide]
    public string CurrentPackage => currentPackage;

    [LuaHide]
    public string TipText => tip != null ? tip.text : "";

    [LuaHide]
    public float SliderValue => slider != null ? slider.value : 0;

    protected override void OnStart()
    {
        var updater = gameObject.GetOrAddComponent<Updater>();
        tip = EngineHelper.GetTheChildComponent<Text>(gameObject, "tip");
        slider = EngineHelper.GetTheChildComponent<Slider>(gameObject, "slider");
        if (slider != null)
        {
            slider.minValue = 0;
            slider.maxValue = 100;
        }
        // The check road fills the first half of the bar, the package downloads the second.
        view = new UpdaterView(updater, tip, slider, 50, OnUpdateDone);
        SetTip("正在检测新版本");
        currentPackage = Common.GAME_LUA;
        VersionGate();
    }

    private void SetTip(string text)
    {
        if (tip != null)
            tip.text = text;
    }

    private void SetSlider(float value)
    {
        if (slider != null)
            slider.value = value;
    }

    private void Show(emState step)
    {
        state = step;
        switch (step)
        {
            case emState.Initialize: SetTip("初始化中..."); SetSlider(10); break;
            case emState.VerifyUrl: SetTip("验证资源服务器..."); SetSlider(20); break;
            case emState.GetCloudGamesData: SetTip("获取云端配置文件..."); SetSlider(30); break;
            case emState.CompareDifference: SetTip("比较文件差异项..."); SetSlider(40); break;
            case emState.UpdateStart: SetTip("正在加载..."); SetSlider(50); break;
            case emState.Finished:
                SetTip("加载完毕...");
                SetSlider(100);
                StartCoroutine(RoutineGuard.Run(FinishRoutine(), RoadFailed));
                break;
        }
    }

    public void Error(ErrorCode code, string? message)
    {
        errorCode = code;
        errorMessage = message;
        Debug.LogError(string.IsNullOrEmpty(message) ? code.ToString() : code + " - " + message);
        SetTip(code.ToString());
    }

    private static void QuitGame() => UpdaterView.QuitGame();

    // ------------------------------------------------------------------ version gate

    private void VersionGate()
    {
        UIManager.Instance.PushWaiting();
        EntryConfig.Instance.RefreshFromRemote(ok =>
        {
            UIManager.Instance.PopWaiting();
            if (this == null)
                return;
            if (!ok)
            {
                MessageBox.Show(Title, "数据异常，请重新启动游戏", MessageBox.MessageType.OK, QuitGame);
                return;
            }
            var config = EntryConfig.Instance;
            if (!BasicDefine.EDITOR && config.allow_version > 0 && SysDefines.Version < config.allow_version)
            {
                MessageBox.Show(Title, "发现新版本，点击确定前往下载并安装", MessageBox.MessageType.OK, StartApplicationUpdate);
                return;
            }
            StartCheckRoad();
        });
    }

    private void StartApplicationUpdate()
    {
        var config = EntryConfig.Instance;
        if (!BasicDefine.ANDROID)
        {
            Application.OpenURL(config.official_url ?? "");
            Application.Quit();
            return;
        }
        var url = config.update_url ?? "";
        var file = url[(url.LastIndexOf('/') + 1)..];
        packageFilePath = Application.persistentDataPath + "/" + file;
        DownloadProcedure();
    }

    private void DownloadProcedure()
    {
        var url = EntryConfig.Instance.update_url ?? "";
        var cts = new CancellationTokenSource();
        // The size request gets the download time-out, on real time.
        var watch = EngineTimeWatch.Start(HttpAsyncDownloader.TimeoutMilliseconds, () =>
        {
            try { cts.Cancel(); } catch (ObjectDisposedException) { }
        });
        Task.Run(() =>
        {
            try
            {
                using var request = new HttpRequestMessage(HttpMethod.Head, url);
                using var response = SharedHttp.Client.Send(request, cts.Token);
                return response.StatusCode == System.Net.HttpStatusCode.OK ? response.Content.Headers.ContentLength ?? 0 : 0;
            }
            catch (Exception e)
            {
                Debug.LogError("获取远端文件大小异常：" + e.Message);
                return 0L;
            }
        }).ContinueWith(t => MainThread.Post(() =>
        {
            watch.Stop();
            cts.Dispose();
            if (this == null)
                return;
            packageSize = t.Result;
            ShowPackageProgress(0, packageSize);
            AfterSize();
        }), TaskScheduler.Default);
    }

    private void AfterSize()
    {
        if (packageSize == 0)
        {
            MessageBox.Show(Title, "获取更新文件大小失败，点击确定重试！", MessageBox.MessageType.OK, VersionGate);
            return;
        }
        if (File.Exists(packageFilePath) && new FileInfo(packageFilePath).Length == packageSize)
        {
            OnComplete();
            return;
        }
        if (AndroidSide.Invoke<bool>("IsWifi"))
        {
            StartCoroutine(DownloadPackage());
            return;
        }
        MessageBox.Show(Title, "您有" + EngineHelper.ToFileLength(packageSize) + "资源需要下载，检测到当前处于非WIFI环境，是否继续？",
            MessageBox.MessageType.OK_CANCEL, () => StartCoroutine(DownloadPackage()), () => Application.Quit());
    }

    private IEnumerator DownloadPackage()
    {
        var request = WebRequest.Get(EntryConfig.Instance.update_url ?? "", packageFilePath);
        request.SendWebRequest();
        while (!request.isDone)
        {
            ShowPackageProgress((long)request.downloadedBytes, packageSize);
            yield return null;
        }
        if (request.isNetworkError || !string.IsNullOrEmpty(request.error))
        {
            var text = request.error ?? "";
            request.Dispose();
            Debug.LogError("下载更新文件失败：" + text);
            MessageBox.Show(Title, "下载更新文件失败，" + text + "，点击确定重试！", MessageBox.MessageType.OK, DownloadProcedure);
            yield break;
        }
        request.Dispose();
        ShowPackageProgress(packageSize, packageSize);
        OnComplete();
    }

    private void ShowPackageProgress(long received, long size) => UpdaterView.ShowDownload(tip, slider, received, size, 0);

    /// <summary>Installs the downloaded application package.</summary>
    public void OnComplete()
    {
        try
        {
            AndroidSide.Invoke("InstallApk", packageFilePath);
        }
        catch (Exception e)
        {
            Debug.LogError(e.Message);
        }
        TryFlipOfficialUrl();
    }

    /// <summary>After the installer had its chance: offer the official page.</summary>
    public void TryFlipOfficialUrl() => StartCoroutine(InstallFallback());

    private IEnumerator InstallFallback()
    {
        yield return new WaitForSeconds(InstallWaitSeconds);
        MessageBox.Show(Title, "无法自动安装，点击确定打开官网下载安装", MessageBox.MessageType.OK, () =>
        {
            QuitGame();
            Application.OpenURL(EntryConfig.Instance.official_url ?? "");
        });
    }

    /// <summary>Deletes old application packages of the persistent-data folder on a pool task.</summary>
    public static void AsyncRemoveCacheApks()
    {
        var folder = Application.persistentDataPath;
        Task.Run(() =>
        {
            try
            {
                if (!Directory.Exists(folder))
                    return;
                foreach (var file in Directory.GetFiles(folder, "*.apk", SearchOption.TopDirectoryOnly))
                    File.Delete(file);
            }
            catch (Exception e)
            {
                Debug.LogError("移除本地apk缓存文件失败：\n" + e);
            }
        });
    }

    // ------------------------------------------------------------------ check road

    private void StartCheckRoad() => StartCoroutine(RoutineGuard.Run(CheckRoad(), RoadFailed));

    /// <summary>
    /// Anything that throws on the road ends it with the failure dialog: the tip shows the error, OK runs the
    /// check road again (the current package stays), Cancel quits.
    /// </summary>
    private void RoadFailed(Exception e)
    {
        Debug.LogError("HotUpdateWnd - the update road failed: " + e);
        if (this == null)
            return;
        if (errorCode == ErrorCode.None)
            errorCode = ErrorCode.LoadConfigFailed;
        ShowFailure((int)errorCode, e.Message);
    }

    private void ShowFailure(int code, string? message) => UpdaterView.ShowFailure(tip, code, message, StartCheckRoad);

    private IEnumerator CheckRoad()
    {
        // A retry fetches the game catalogue again.
        errorCode = ErrorCode.None;
        errorMessage = null;

        Show(emState.Initialize);
        yield return CheckSteps.Initialize(() => errorCode);
        yield return null;

        Show(emState.VerifyUrl);
        if (errorCode == ErrorCode.None)
        {
            verifier_ = new UrlVerifier(new List<string> { Common.JoinUrl(EntryConfig.Instance.oss_url, Common.GAMES_DATA_JSON) });
            verifier_.Start();
            while (!verifier_.isDone)
                yield return null;
            var valid = verifier_.validUrl;
            if (string.IsNullOrEmpty(valid))
            {
                var answered = false;
                MessageBox.Show(Title, "无法连接资源服务器\n点击确定重试", MessageBox.MessageType.OK_CANCEL,
                    () => { answered = true; errorCode = ErrorCode.None; StartCheckRoad(); },
                    () => { answered = true; QuitGame(); });
                Error(ErrorCode.InvalidUrl, null);
                // The road waits for the answer; OK starts it again from the first step.
                while (!answered)
                    yield return null;
                yield break;
            }
            current_url_ = CheckSteps.BaseOf(valid);
        }
        yield return null;

        Show(emState.GetCloudGamesData);
        if (errorCode == ErrorCode.None)
        {
            file_downloader_ = new FileDownloader(current_url_, Common.REMOTE_PATH, Common.GAMES_DATA_JSON);
            file_downloader_.Start();
            while (!file_downloader_.isDone)
                yield return null;
            if (file_downloader_.isFailed)
                Error(ErrorCode.DownloadConfigFailed, "reading " + Common.JoinUrl(current_url_, Common.GAMES_DATA_JSON));
        }
        yield return null;

        Show(emState.CompareDifference);
        if (!CheckSteps.Compare(out var problem))
            Error(ErrorCode.LoadConfigFailed, problem);
        yield return null;
        yield return null;

        if (BasicDefine.ENABLE_HOT)
        {
            // Without a game catalogue on the device there is no installed game to go on with: the failure
            // dialog, whose OK fetches the catalogue again.
            if (errorCode != ErrorCode.None && GameDataManager.Instance.localGameDataList is not { Count: > 0 })
            {
                ShowFailure((int)errorCode, errorMessage);
                yield break;
            }
            Show(emState.UpdateStart);
            // A package earlier in the order that was found damaged (the lobby preloads bundles of the shared
            // scripts) is updated again first.
            foreach (var package in new[] { Common.GAME_LUA, Common.GAME_LOBBY })
            {
                if (package == currentPackage || currentPackage.Length == 0)
                    break;
                if (PackageCommit.Holds(package))
                {
                    currentPackage = package;
                    break;
                }
            }
            UpdatePackage();
        }
        else
        {
            Show(emState.Finished);
        }
    }

    private void UpdatePackage() => view!.Start(currentPackage);

    private void RemoveHandlers() => view?.Detach();

    /// <summary>
    /// The preloaded share as a whole percentage, midpoints to even. (100 x the share rounded to two decimals
    /// lands just below the whole number in binary: 29 of 100 gave 28.)
    /// </summary>
    [LuaHide]
    public static int PreloadPercent(int nowFiles, int totalFiles) =>
        (int)Math.Round(100.0 * nowFiles / totalFiles, MidpointRounding.ToEven);

    private void OnUpdateDone(Updater u)
    {
        try
        {
            UpdateDone(u);
        }
        catch (Exception e)
        {
            RoadFailed(e);
        }
    }

    private void UpdateDone(Updater u)
    {
        if (u.isFailed)
        {
            ShowFailure((int)u.errorCode, u.errorMessage);
            return;
        }
        TakeOver(currentPackage);
        switch (currentPackage)
        {
            case Common.GAME_LUA:
                currentPackage = Common.GAME_LOBBY;
                UpdatePackage();
                break;
            case Common.GAME_LOBBY:
                currentPackage = Common.GAME_QUOREL;
                UpdatePackage();
                break;
            default:
                // Before the finish routine starts: a failure in its first steps sets the package to retry.
                currentPackage = "";
                RemoveHandlers();
                Show(emState.Finished);
                break;
        }
    }

    /// <summary>Takes a package over into the local game catalogue; one the remote catalogue lacks is skipped.</summary>
    [LuaHide]
    public static void TakeOver(string package)
    {
        var data = GameDataManager.Instance;
        if (data.remoteGameDataDic == null || !data.remoteGameDataDic.ContainsKey(package))
        {
            Debug.LogWarning("The remote game catalogue has no entry " + package + "; the local one keeps its version");
            // The package itself is up to date with its catalogue; there is no version to take over.
            PackageCommit.Complete(package);
            return;
        }
        data.UpdateToNewVersion(package);
    }

    private IEnumerator FinishRoutine()
    {
        if (!StartLuaHost())
            yield break;
        yield return new WaitForSeconds(FinishDelaySeconds);
        AsyncRemoveCacheApks();
        SysDefines.GamePackage = Common.GAME_LOBBY;
        var failure = UpdaterView.OpenInstalled(SysDefines.GamePackage, PrefabPath.LoginWnd, out var login);
        if (failure == null)
        {
            // The login's script is installed too: an error in its module, Awake or Start is damage as well.
            yield return UpdaterView.WaitForScriptStart(login!);
            failure = UpdaterView.StartFailure(login!);
        }
        if (failure != null)
        {
            PackageCommit.Begin(SysDefines.GamePackage);
            // The retry runs "Main" again, so no module that the failed start loaded is kept.
            DropLuaHost();
            InstallFailed(failure);
            yield break;
        }
        Close();
    }

    /// <summary>
    /// Starts the Lua host. A "Main" that fails because an installed script does not load (its package is
    /// marked by then) ends in the update's failure dialog instead of the fatal one, and the failed host is
    /// dropped so that the retry runs "Main" again; any other failure keeps the fatal dialog.
    /// </summary>
    private bool StartLuaHost()
    {
        var fatal = LuaHostServices.ShowFatalDialog;
        string? fatalText = null;
        LuaHostServices.ShowFatalDialog = text => fatalText = text;
        bool started;
        try
        {
            started = LuaManager.Init();
        }
        finally
        {
            LuaHostServices.ShowFatalDialog = fatal;
        }
        if (started)
            return true;
        var damage = AssetBundleManager.Instance.TakeDamage();
        if (damage == null)
        {
            fatal(fatalText ?? LuaManager.FatalText);
            return false;
        }
        DropLuaHost();
        InstallFailed(damage);
        return false;
    }

    private static void DropLuaHost()
    {
        if (LuaManager.Instance != null)
            Destroy(LuaManager.Instance.gameObject);
        LuaManager.UnInit();
    }

    /// <summary>
    /// What the road installed does not load: no blank screen, but this window with the failure dialog; OK
    /// updates every package again, the marked ones against the storage file by file.
    /// </summary>
    private void InstallFailed(string what)
    {
        errorCode = ErrorCode.AssetBundleNotFound;
        currentPackage = Common.GAME_LUA;
        ShowFailure((int)errorCode, what);
    }
}
