using Stopwatch = System.Diagnostics.Stopwatch;
using System.Runtime.CompilerServices;
using BasicLib;
using Bundler;
using Engine;
using HotPatch;
using Launch;
using StorageServer;

namespace HotPatch.Tests;

/// <summary>
/// Every test: a reset engine, a fresh data folder, the hot-update singletons forgotten, short time-outs.
/// <see cref="StartStorage"/> builds the fixture packages and serves them from the real storage server.
/// </summary>
public abstract class HotPatchTest : EngineTest
{
    private ServedStorage? served;

    protected StorageHost? Storage;
    protected BundlerResult? Built => served?.Built;
    protected string Data => Path.Combine(Dir, "data");
    protected string Content => Path.Combine(Dir, "packages");
    protected string StorageRoot => Path.Combine(Dir, "storage");

    protected HotPatchTest()
    {
        Screen.SetSize(1920, 1080);
        Directory.CreateDirectory(Data);
        Application.SetDataFolders(persistentDataPath: Data, streamingAssetsPath: Path.Combine(Dir, "streaming"));
        Configure();
    }

    /// <summary>The settings every hot-update test runs with (also in the child processes of the kill-point test).</summary>
    internal static void Configure()
    {
        PlatformAssetsConfig.ReadFromEngine();
        BasicDefine.Init(false, Platform.ANDROID, false, true);
        Debug.logEnabled = true;
        Common.OssUrlSource = () => EntryConfig.HasInstance ? EntryConfig.Instance.oss_url : null;
        CheckUpdate.OssUrl = () => EntryConfig.Instance.oss_url;
        HttpAsyncDownloader.TimeoutMilliseconds = 5000;
        UrlVerifier.TimeoutMilliseconds = 2000;
        AssetBundleDownloader.StallTimeoutMilliseconds = 5000;
        ConfigPackageLoader.MaxRetries = 30;
        ConfigPackageLoader.RetryDelayMilliseconds = 50;
        ConfigPackageLoader.TimeoutMilliseconds = HttpAsyncDownloader.TIMEOUT;
    }

    public override void Dispose()
    {
        Storage?.Dispose();
        base.Dispose();
    }

    /// <summary>Runs frames until the condition holds or <paramref name="seconds"/> of engine time went by (see <see cref="Fixture.Pump"/>).</summary>
    protected static bool Pump(Func<bool> done, double seconds = 20) => Fixture.Pump(done, seconds);

    /// <summary>Frames only (no sleeping, fixed steps): for what the engine alone finishes, such as a closing dialog.</summary>
    protected static bool Frames(Func<bool> done, int maxFrames = 600) => EngineLoop.RunUntil(done, maxFrames, 1f / 60f);

    protected static MessageBox? Box() => UIManager.HasInstance ? UIManager.Instance.FindWnd("MessageBox") as MessageBox : null;

    protected static string BoxText(MessageBox box) =>
        box.transform.Find("panel/back/content")!.GetComponent<Engine.UI.Text>()!.text.Replace('\u00A0', ' ');

    /// <summary>Presses a dialog button as a user would: the pointer goes down and up over its centre and the
    /// event system finds the button.</summary>
    protected static void Click(MessageBox box, string button)
    {
        var target = box.transform.Find("panel/buttons/" + button)!;
        Assert.True(target.gameObject.activeInHierarchy, button + " is not shown");
        var corners = new Vector3[4];
        ((RectTransform)target).GetWorldCorners(corners);
        var canvas = target.GetComponentInParent<Canvas>()!;
        var root = canvas.rootCanvas;
        var camera = root.renderMode switch
        {
            RenderMode.ScreenSpaceOverlay => null,
            RenderMode.ScreenSpaceCamera => root.worldCamera,
            _ => root.worldCamera ?? Camera.main,
        };
        var at = RectTransformUtility.WorldToScreenPoint(camera, (corners[0] + corners[2]) * 0.5f);
        Input.SetMousePosition(at);
        EngineLoop.RunFrames(1);
        Input.SetMouseButton(0, true);
        EngineLoop.RunFrames(1);
        Input.SetMouseButton(0, false);
        EngineLoop.RunFrames(1);
        Assert.True(Frames(() => box == null), "the dialog did not close after a click on " + button);
    }

    /// <summary>Copies the fixture packages, starts the storage server and builds the storage it serves.</summary>
    protected void StartStorage(Action<string>? changeContent = null, Action<BundlerOptions>? options = null)
    {
        served = new ServedStorage(Path.Combine(AppContext.BaseDirectory, "Fixtures", "packages"), Dir, content =>
        {
            // A bundle of some size so that cuts and resumes have room.
            var blob = new byte[200_000];
            new System.Random(7).NextBytes(blob);
            Directory.CreateDirectory(Path.Combine(content, "Quorel", "Data"));
            File.WriteAllBytes(Path.Combine(content, "Quorel", "Data", "blob.bytes"), blob);
            changeContent?.Invoke(content);
        }, options);
        Storage = served.Host;
    }

    /// <summary>Changes the content and builds the storage again (a new release on the server).</summary>
    protected void Rebuild(Action<string> changeContent) => served!.Rebuild(changeContent);

    /// <summary>The oss_url of the served entry configuration, read through the real client class.</summary>
    protected string LoadEntryConfig()
    {
        var done = false;
        var ok = false;
        EntryConfig.Instance.RefreshFromRemote(r => { ok = r; done = true; });
        Assert.True(Pump(() => done), "entry configuration did not arrive");
        Assert.True(ok);
        return EntryConfig.Instance.oss_url!;
    }

    protected string OssPath(string rel) => "/oss/" + rel;

    protected string BundlePath(string bundleName) => "/oss/AssetBundle/Android/" + bundleName;

    /// <summary>Every bundle of the installed catalogues is on disk with its catalogue size and MD5.</summary>
    protected void AssertInstalledBundlesMatch(params string[] packages) => AssertInstalledBundlesMatchIn(Data, packages);

    protected static void AssertInstalledBundlesMatchIn(string data, params string[] packages)
    {
        var Data = data;
        foreach (var package in packages)
        {
            var text = File.ReadAllText(Path.Combine(Data, package + ".json"));
            var entries = System.Text.Json.JsonSerializer.Deserialize<List<AssetBundleInfo>>(text, new System.Text.Json.JsonSerializerOptions { IncludeFields = true })!;
            Assert.NotEmpty(entries);
            foreach (var e in entries)
            {
                var file = Path.Combine(Data, e.name);
                Assert.True(File.Exists(file), "missing " + e.name);
                var bytes = File.ReadAllBytes(file);
                Assert.Equal(e.size, bytes.LongLength);
                Assert.Equal(e.hashCode, Convert.ToHexString(System.Security.Cryptography.MD5.HashData(bytes)), ignoreCase: true);
            }
        }
    }

    /// <summary>Every state file under the data folder parses (nothing torn).</summary>
    protected void AssertNoTornStateFiles() => AssertNoTornStateFilesIn(Data);

    protected static void AssertNoTornStateFilesIn(string data)
    {
        foreach (var file in Directory.GetFiles(data, "*.json", SearchOption.AllDirectories))
        {
            using var _ = System.Text.Json.JsonDocument.Parse(File.ReadAllText(file));
        }
    }
}
