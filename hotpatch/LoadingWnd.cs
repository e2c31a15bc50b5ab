using System.Collections;
using System.Globalization;
using BasicLib;
using Engine;
using Engine.Lua;
using Engine.SceneManagement;
using Engine.UI;
using Launch;

namespace HotPatch;

/// <summary>
/// The window behind which scenes and packages switch: it takes over the package, preloads a sub-game's
/// bundles or waits for the update check, loads the scene in the background while the bar fills, opens the
/// target window and closes.
/// </summary>
[LuaExport]
public class LoadingWnd : UIWnd
{
    public const string Title = UpdaterView.Title;

    /// <summary>Pause before the scene load after the launch update (seconds of game time).</summary>
    public static float FinishDelaySeconds = 0.4f;

    private string sceneName = "";
    private string wndPath = "";
    private Action? callback;
    private string otherPackage = "";
    private bool wndOnly;
    private bool launchUpdate;
    private int progress;
    private const int SubGameShare = 60;
    private AsyncOperation? sceneOperation;
    private bool sceneLoadStarted;
    private Slider? slider;
    private Text? tip;
    private UpdaterView? view;

    public override int OrderInLayer => (int)UILayerLevel.UIWaiting;

    public override bool EscapeClose => false;

    [LuaHide]
    public int Progress => progress;

    private static LoadingWnd? OpenWindow() =>
        UIManager.Instance.Open(Common.GAME_LOBBY, PrefabPath.LoadingWnd, null, "") as LoadingWnd;

    /// <summary>Loads a scene for a package behind the loading window, then opens the window path.</summary>
    public static void LoadScene(string sceneName, string package, string? wndPath, Action? callback) =>
        OpenForScene(sceneName, package, wndPath, callback);

    /// <summary>As <see cref="LoadScene"/>, updating the package first.</summary>
    public static void LoadSceneLaunchUpdate(string sceneName, string package, string? wndPath, Action? callback)
    {
        var wnd = OpenForScene(sceneName, package, wndPath, callback);
        if (wnd != null)
            wnd.launchUpdate = true;
    }

    private static LoadingWnd? OpenForScene(string sceneName, string package, string? wndPath, Action? callback)
    {
        var wnd = OpenWindow();
        if (wnd == null)
            return null;
        wnd.sceneName = sceneName;
        wnd.wndPath = wndPath ?? "";
        wnd.callback = callback;
        wnd.otherPackage = SysDefines.GamePackage;
        SysDefines.GamePackage = package;
        return wnd;
    }

    /// <summary>Switches scenes at once, without a loading window.</summary>
    public static void LoadSceneWithoutWnd(string sceneName, string package, string? wndPath, bool closeAll)
    {
        SysDefines.GamePackage = package;
        SceneManager.LoadScene(sceneName);
        if (closeAll)
            UIManager.Instance.CloseSceneAll(true);
        UIManager.Instance.CloseAllHintMessage();
        LuaManager.Instance?.ClearLuaEvents();
        if (!string.IsNullOrEmpty(wndPath))
            UIManager.Instance.Open(package, wndPath, null, "");
    }

    /// <summary>Shows a short fake progress, opening a window of the package on the way.</summary>
    public static void LoadWnd(string package, string? wndPath, bool closeAll)
    {
        var wnd = OpenWindow();
        if (wnd == null)
            return;
        if (closeAll)
            UIManager.Instance.CloseSceneAll(false);
        wnd.wndPath = wndPath ?? "";
        wnd.otherPackage = package;
        wnd.wndOnly = true;
    }

    protected override void OnStart()
    {
        var view = AssetBundleManager.Instance.LoadPrefab(SysDefines.GamePackage, SysDefines.GamePackage + "/UIControl/Loading.prefab")
            ?? AssetBundleManager.Instance.LoadPrefab(Common.GAME_LOBBY, Common.GAME_LOBBY + "/UIControl/Loading.prefab");
        if (view != null)
        {
            var instance = Instantiate(view, transform);
            slider = EngineHelper.GetTheChildComponent<Slider>(instance, "slider");
            tip = EngineHelper.GetTheChildComponent<Text>(instance, "tip");
        }
        else
        {
            slider = EngineHelper.GetTheChildComponent<Slider>(gameObject, "slider");
            tip = EngineHelper.GetTheChildComponent<Text>(gameObject, "tip");
        }
        if (wndOnly)
            StartCoroutine(FakeProgress());
        else if (launchUpdate)
            LaunchUpdate();
        else
            StartSceneRoutine();
        AudioManager.Instance.Stop();
    }

    private void ShowProgress()
    {
        if (slider != null)
            slider.value = progress;
    }

    private static int Climb() => System.Random.Shared.Next(3, 5);

    private IEnumerator FakeProgress()
    {
        UIManager.Instance.CloseAllHintMessage();
        while (true)
        {
            if (progress >= 100)
            {
                yield return null;
                Close();
                yield break;
            }
            if (progress > 10 && wndOnly && !string.IsNullOrEmpty(wndPath))
            {
                wndOnly = false;
                UIManager.Instance.Open(otherPackage, wndPath, null, "");
            }
            progress = progress < 94 ? progress + Climb() : 100;
            ShowProgress();
            yield return null;
        }
    }

    // ------------------------------------------------------------------ launch update

    private void LaunchUpdate()
    {
        // The bar shows the download alone.
        view ??= new UpdaterView(gameObject.GetOrAddComponent<Updater>(), tip, slider, 0, OnUpdateDone);
        // A package whose last update was not taken over, or whose files are not all in place, is updated
        // again even when its version is current.
        if (BasicDefine.ENABLE_HOT && (GameDataManager.Instance.HasUpdate(SysDefines.GamePackage) || Updater.MustCheckInstall(SysDefines.GamePackage)))
        {
            view.Start(SysDefines.GamePackage);
        }
        else
        {
            StartCoroutine(FinishLaunch(false));
        }
    }

    private void RemoveHandlers() => view?.Detach();

    private void OnUpdateDone(Updater u)
    {
        if (u.isFailed)
        {
            ShowFailure((int)u.errorCode, u.errorMessage);
            return;
        }
        try
        {
            HotUpdateWnd.TakeOver(SysDefines.GamePackage);
        }
        catch (Exception e)
        {
            Debug.LogError("LoadingWnd - taking the update over failed: " + e);
            ShowFailure((int)ErrorCode.LoadConfigFailed, e.Message);
            return;
        }
        RemoveHandlers();
        if (tip != null)
            tip.text = "加载完毕...";
        StartCoroutine(FinishLaunch(true));
    }

    private void ShowFailure(int code, string? message) => UpdaterView.ShowFailure(tip, code, message, LaunchUpdate);

    private IEnumerator FinishLaunch(bool updated)
    {
        yield return new WaitForSeconds(FinishDelaySeconds);
        progress = 0;
        ShowProgress();
        StartSceneRoutine();
        if (updated && tip != null)
            tip.text = LanguageHelper.GetString("LoadingTips_0" + System.Random.Shared.Next(1, 10).ToString(CultureInfo.InvariantCulture));
    }

    // ------------------------------------------------------------------ scene

    // Guarded like the hot-update window's routines: whatever throws ends in the failure dialog, never in a
    // loading window that stays at its last progress.
    private void StartSceneRoutine() => StartCoroutine(RoutineGuard.Run(SceneRoutine(), SceneFailed));

    private void SceneFailed(Exception e)
    {
        Debug.LogError("LoadingWnd - the scene routine failed: " + e);
        if (this == null)
            return;
        Damaged(null, e.Message);
    }

    private IEnumerator SceneRoutine()
    {
        UIManager.Instance.CloseAllHintMessage();
        UIManager.Instance.CloseSceneAll(true);
        LuaManager.Instance?.ClearLuaEvents();
        // Only what fails to load behind this window is this window's to report.
        AssetBundleManager.Instance.TakeDamage();
        var entry = GameDataManager.Instance.GetRemoteGameByKey(SysDefines.GamePackage);
        var subGame = entry != null && entry.sub_game;
        var bundles = new List<string>();
        float stepWait;
        CheckUpdate? check = null;
        if (subGame)
        {
            AssetBundleManager.Instance.LoadDependencies(SysDefines.GamePackage, ref bundles, DataSource.Local);
            stepWait = 0.03f;
        }
        else
        {
            stepWait = 0;
            check = GameController.Instance != null ? GameController.Instance.HotUpdate : null;
            if (check != null)
                check.LaunchCheck();
        }
        if (entry != null && int.TryParse(entry.category, NumberStyles.Integer, CultureInfo.InvariantCulture, out var category) && category == 2)
            stepWait = 0.08f;

        var opened = 0;
        var sceneLooked = false;
        while (true)
        {
            yield return null;
            // The scene operation is set once: the catalogue is looked through once, not every frame of the climb.
            if (sceneLoadStarted && sceneOperation == null && !sceneLooked)
            {
                sceneLooked = true;
                if (InstalledScene(sceneName) is { } scene)
                {
                    Damaged(null, scene + " cannot be loaded");
                    yield break;
                }
            }
            if (sceneLoadStarted && (sceneOperation == null || sceneOperation.isDone) && progress == 100)
            {
                var failure = string.IsNullOrEmpty(wndPath)
                    ? AssetBundleManager.Instance.TakeDamage()
                    : UpdaterView.OpenInstalled(SysDefines.GamePackage, wndPath);
                if (failure != null)
                {
                    Damaged(null, failure);
                    yield break;
                }
                callback?.Invoke();
                yield return null;
                CleanUp();
                CloseDirect();
                yield break;
            }
            if (sceneLoadStarted)
            {
                progress = progress < 94 ? progress + Climb() : 100;
                if (stepWait > 0)
                    yield return new WaitForSeconds(stepWait);
                ShowProgress();
                continue;
            }
            if (subGame)
            {
                if (opened >= bundles.Count)
                {
                    yield return StartSceneLoad();
                    continue;
                }
                if (AssetBundleManager.Instance.LoadAssetBundle(bundles[opened]) == null)
                {
                    Damaged(bundles[opened], bundles[opened] + " cannot be opened");
                    yield break;
                }
                opened++;
                progress = (int)((double)opened / bundles.Count * SubGameShare);
                yield return null;
                ShowProgress();
                continue;
            }
            if (check == null || check.FinishCheck)
            {
                yield return StartSceneLoad();
                continue;
            }
            progress = Math.Min(progress + 2, 94);
            ShowProgress();
        }
    }

    /// <summary>
    /// What the update installed for the package does not load: no blank screen, but the failure dialog, and
    /// the package (and the owner of the bundle) marked, so that OK updates it against the storage file by file.
    /// </summary>
    private void Damaged(string? bundleName, string what)
    {
        Debug.LogError("LoadingWnd - " + SysDefines.GamePackage + ": " + what);
        PackageCommit.BeginDamaged(SysDefines.GamePackage, bundleName);
        UpdaterView.ShowFailure(tip, (int)ErrorCode.AssetBundleNotFound, what, () =>
        {
            sceneLoadStarted = false;
            sceneOperation = null;
            progress = 0;
            ShowProgress();
            LaunchUpdate();
        });
    }

    /// <summary>The scene asset of that name that the package's installed catalogue lists, or null.</summary>
    private static string? InstalledScene(string name)
    {
        var installed = AssetBundleInfoManager.Instance.LoadLocalPackageAssetBundleInfo(SysDefines.GamePackage);
        // A catalogue that cannot be read is damage of its own.
        if (AssetBundleInfoManager.Instance.IsInstalledCatalogueUnreadable(SysDefines.GamePackage))
            return name;
        foreach (var entry in installed.assetBundleInfoList)
        {
            foreach (var asset in entry.assets ?? new List<string>())
            {
                if (AssetTypes.FromFileName(asset) == AssetTypes.Scene && (asset == name || AssetTypes.NameFromPath(asset) == name))
                    return asset;
            }
        }
        return null;
    }

    private IEnumerator StartSceneLoad()
    {
        sceneLoadStarted = true;
        yield return new WaitForEndOfFrame();
        // The window lives on the persistent canvas, so it survives the scene change.
        sceneOperation = SceneManager.LoadSceneAsync(sceneName);
        if (sceneOperation == null)
            Debug.LogError("LoadingWnd: scene not found: " + sceneName);
    }

    private void CleanUp()
    {
        Resources.UnloadUnusedAssets();
        GC.Collect();
        if (otherPackage != Common.GAME_LOBBY && otherPackage != SysDefines.GamePackage && !string.IsNullOrEmpty(otherPackage))
            AssetBundleManager.Instance.UnloadPackageAssetBundle(otherPackage);
    }
}
