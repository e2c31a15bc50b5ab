using System.Collections;
using System.Globalization;
using BasicLib;
using Engine;
using Engine.UI;
using Launch;

namespace HotPatch;

/// <summary>
/// The updater as the update and loading windows show it: the download line and bar, the preload line, the
/// failure dialog. The windows differ only in where the download part of the bar starts and in what they do
/// when a package is done.
/// </summary>
internal sealed class UpdaterView
{
    public const string Title = "系统提示";

    private readonly Updater updater;
    private readonly Text? tip;
    private readonly Slider? slider;
    private readonly float downloadFrom;
    private readonly Action<Updater> done;

    /// <param name="downloadFrom">The bar's value before the first byte (and while the size is unknown); the
    /// download fills the rest up to 100.</param>
    public UpdaterView(Updater updater, Text? tip, Slider? slider, float downloadFrom, Action<Updater> done)
    {
        this.updater = updater;
        this.tip = tip;
        this.slider = slider;
        this.downloadFrom = downloadFrom;
        this.done = done;
    }

    /// <summary>Listens to the updater (once, however often it is started) and updates the package.</summary>
    public void Start(string package)
    {
        Detach();
        updater.OnUpdateProgress += OnProgress;
        updater.OnUpdateFiles += OnFiles;
        updater.OnDone += done;
        updater.StartUpdate(package);
    }

    public void Detach()
    {
        updater.OnUpdateProgress -= OnProgress;
        updater.OnUpdateFiles -= OnFiles;
        updater.OnDone -= done;
    }

    private void OnProgress(Updater u)
    {
        var d = u.assetBundleDownloader;
        if (d == null)
            return;
        ShowDownload(tip, slider, d.downloadedSize, d.totalSize, downloadFrom);
    }

    private void OnFiles(Updater u) => ShowPreload(u, tip, slider);

    /// <summary>"正在加载...{received} / {size}" and the bar from <paramref name="from"/> to 100.</summary>
    public static void ShowDownload(Text? tip, Slider? slider, long received, long size, float from)
    {
        if (tip != null)
            tip.text = "正在加载..." + EngineHelper.ToFileLength(received) + " / " + EngineHelper.ToFileLength(size);
        if (slider != null)
            slider.value = size > 0 ? (float)((double)received / size * (100.0 - from) + from) : from;
    }

    /// <summary>"加载资源文件{0}%" and the slider for the lobby's preload.</summary>
    public static void ShowPreload(Updater u, Text? tip, Slider? slider)
    {
        if (u.totalFiles == 0)
            return;
        if (tip != null)
            tip.text = string.Format(CultureInfo.InvariantCulture, "加载资源文件{0}%", HotUpdateWnd.PreloadPercent(u.nowFiles, u.totalFiles));
        if (slider != null)
            slider.value = (float)((double)u.nowFiles / u.totalFiles * 50.0 + 50.0);
    }

    /// <summary>The error on the tip and the dialog: OK runs <paramref name="retry"/>, Cancel quits.</summary>
    public static void ShowFailure(Text? tip, int code, string? message, Action retry)
    {
        if (tip != null)
            tip.text = "加载失败 Error Code: " + code.ToString(CultureInfo.InvariantCulture) + " " + (message ?? "");
        MessageBox.Show(Title, "加载中断，点击确定继续", MessageBox.MessageType.OK_CANCEL, retry, QuitGame);
    }

    /// <summary>
    /// Opens a window of an installed package: null when it opened and nothing failed to load, else what failed
    /// (an installed asset that did not load, or the window itself), and the window is closed again.
    /// </summary>
    public static string? OpenInstalled(string package, string path) => OpenInstalled(package, path, out _);

    /// <inheritdoc cref="OpenInstalled(string, string)"/>
    public static string? OpenInstalled(string package, string path, out UIWnd? opened)
    {
        var wnd = UIManager.Instance.Open(package, path, null, "");
        var damage = AssetBundleManager.Instance.TakeDamage();
        opened = damage == null ? wnd : null;
        if (wnd != null && damage == null)
            return null;
        if (wnd != null)
            wnd.Close();
        return damage ?? path + " cannot be opened";
    }

    /// <summary>
    /// Waits until an opened window's script has started: its "Start" ran, or its module or "Awake" raised. A
    /// window without a script, or one that will not start (inactive, destroyed), is not waited for.
    /// </summary>
    public static IEnumerator WaitForScriptStart(UIWnd wnd)
    {
        var script = wnd as LuaBehaviour;
        while (script != null && script.isActiveAndEnabled && !script.Started && script.StartError == null)
            yield return null;
    }

    /// <summary>
    /// What failed while an opened window started (an installed asset that did not load, an error its script
    /// raised), and the window is closed at once, without its script's own close; null when nothing did.
    /// </summary>
    public static string? StartFailure(UIWnd wnd)
    {
        var failure = AssetBundleManager.Instance.TakeDamage() ?? (wnd as LuaBehaviour)?.StartError;
        if (failure != null && wnd != null)
            wnd.CloseDirect();
        return failure;
    }

    /// <summary>Quits through the controller where there is one (it tidies up first).</summary>
    public static void QuitGame()
    {
        if (GameController.Instance != null)
            GameController.Instance.DoQuitGame();
        else
            Application.Quit();
    }
}
