using System.IO.Compression;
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

    protected static MessageBox? Box() => Dialogs.Box();

    protected static string BoxText(MessageBox box) => Dialogs.Text(box);

    /// <summary>Presses a dialog button as a user would (see <see cref="Dialogs.Press"/>); the dialog closes.</summary>
    protected static void Click(MessageBox box, string button)
    {
        Dialogs.Press(box, button);
        Assert.True(Frames(() => box == null), "the dialog did not close after a click on " + button);
    }

    protected static bool LoginOpen() => UiWindows.Find("LoginUI") != null;

    protected static HotUpdateWnd? Window() => UiWindows.Find("HotUpdateWnd") as HotUpdateWnd;

    /// <summary>Waits for the dialog with this content; the failure names what is shown instead.</summary>
    protected MessageBox WaitForBox(string content, double seconds = 30)
    {
        Assert.True(Pump(() => Box() != null && BoxText(Box()!) == content, seconds),
            "no dialog \"" + content + "\"; shown: " + (Box() is { } b ? BoxText(b) : "none") + "; tip: " + Window()?.TipText + "; errors: " + string.Join(" | ", Errors));
        return Box()!;
    }

    /// <summary>The progress values the loading window showed, one per change, until it closed.</summary>
    protected List<int> Watch()
    {
        var seen = new List<int>();
        Assert.True(Pump(() =>
        {
            var wnd = UIManager.Instance.FindWnd("LoadingWnd") as LoadingWnd;
            if (wnd == null)
                return seen.Count > 0;
            if (seen.Count == 0 || seen[^1] != wnd.Progress)
                seen.Add(wnd.Progress);
            return false;
        }, 30), "the loading window did not close; errors: " + string.Join(" | ", Errors));
        return seen;
    }

    /// <summary>OK through the keyboard (Return); the dialog closes.</summary>
    protected static void PressOk()
    {
        var box = Box()!;
        Input.TapKey(KeyCode.Return);
        Assert.True(Frames(() => box == null), "the dialog did not close");
    }

    /// <summary>
    /// Serves the sample packages the game ships instead of the fixtures: their login window runs its script,
    /// which <see cref="LoginDrawn"/> then requires.
    /// </summary>
    protected void StartSampleStorage()
    {
        sample = true;
        served = new ServedStorage(Path.Combine(AppContext.BaseDirectory, "content", "packages"), Dir);
        Storage = served.Host;
    }

    private bool sample;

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

    /// <summary>
    /// The login window is open with its template's content in place (its title shows), not an empty screen;
    /// of the sample packages, with its script run as well (<see cref="LoginScriptRan"/>).
    /// </summary>
    protected bool LoginDrawn() => sample ? LoginScriptRan() : FixtureLoginDrawn();

    private static bool FixtureLoginDrawn() =>
        UiWindows.Find("LoginUI") is { } login && login.gameObject.activeInHierarchy
        && login.transform.Find("title")?.GetComponent<Engine.UI.Text>() is { } title && title.gameObject.activeInHierarchy && title.text == "登录";

    /// <summary>
    /// The sample login window is open and its script ran: the version line and the account field's
    /// placeholder, empty in the template, hold what its Start writes there.
    /// </summary>
    protected static bool LoginScriptRan() =>
        UiWindows.Find("LoginUI") is { } login && login.gameObject.activeInHierarchy && !login.isClosed
        && login.transform.Find("txtVersion")?.GetComponent<Engine.UI.Text>() is { } version && version.text == "v" + Application.version
        && login.transform.Find("panel/inputAccount/Placeholder")?.GetComponent<Engine.UI.Text>() is { } placeholder && placeholder.text.Length > 0;

    /// <summary>The login window drawn, and the data folder what the storage serves (all three packages unless named).</summary>
    protected void WaitForRepairedLogin(params string[] packages)
    {
        Assert.True(Pump(LoginDrawn, 30), "the login window was not drawn; dialog: " + (Box() is { } b ? BoxText(b) : "none")
            + "; tip: " + Window()?.TipText + "; errors: " + string.Join(" | ", Errors));
        AssertDataMatchesStorage(packages.Length > 0 ? packages : ["LuaUtils", "Lobby", "Quorel"]);
    }

    /// <summary>
    /// The data folder holds what the storage serves now (asked over HTTP, so swapped answers count): each
    /// package's installed catalogue lists the served bundles with their sizes and hashes, and every bundle
    /// file has its catalogue size and MD5.
    /// </summary>
    protected void AssertDataMatchesStorage(params string[] packages)
    {
        var fields = new System.Text.Json.JsonSerializerOptions { IncludeFields = true };
        foreach (var package in packages)
        {
            var served = System.Text.Json.JsonSerializer.Deserialize<List<AssetBundleInfo>>(
                SharedHttp.Client.GetStringAsync(Storage!.BaseUrl + "oss/AssetBundle/Android/" + package + ".json").GetAwaiter().GetResult(), fields)!;
            var installed = System.Text.Json.JsonSerializer.Deserialize<List<AssetBundleInfo>>(File.ReadAllText(Path.Combine(Data, package + ".json")), fields)!;
            Assert.Equal(served.Select(e => (e.name, e.size, e.hashCode)).OrderBy(e => e.name), installed.Select(e => (e.name, e.size, e.hashCode)).OrderBy(e => e.name));
        }
        AssertInstalledBundlesMatch(packages);
    }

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

    protected static byte[] BundleWithManifest(string manifest)
    {
        using var ms = new MemoryStream();
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, true))
        {
            using (var s = zip.CreateEntry(AssetBundleManifest.EntryName).Open())
                s.Write(System.Text.Encoding.UTF8.GetBytes(manifest));
            using (var s = zip.CreateEntry("data/0").Open())
                s.Write("{}"u8);
        }
        return ms.ToArray();
    }

    /// <summary>
    /// Replaces an installed bundle with one that does not read, of the same size, so that only opening it
    /// (not the check of sizes at start) finds the damage.
    /// </summary>
    protected static void DamageInPlace(string file)
    {
        var size = new FileInfo(file).Length;
        var damaged = BundleWithManifest("{\"formatVersion\":1,\"assets\":null}");
        Assert.True(damaged.Length <= size);
        Array.Resize(ref damaged, (int)size);
        File.WriteAllBytes(file, damaged);
    }

    /// <summary>The archive entry that holds the asset whose path ends so.</summary>
    protected static string EntryOf(byte[] bundle, string assetPathEnd)
    {
        using var zip = new ZipArchive(new MemoryStream(bundle), ZipArchiveMode.Read);
        using var reader = new StreamReader(zip.GetEntry(AssetBundleManifest.EntryName)!.Open());
        return AssetBundleManifest.FromJson(reader.ReadToEnd()).Assets.Single(a => a.Path.EndsWith(assetPathEnd, StringComparison.Ordinal)).Entry;
    }

    /// <summary>The bundle with one archive entry holding other bytes: a sound archive whose asset does not decode.</summary>
    protected static byte[] ReplaceEntry(byte[] bundle, string entry, byte[] content)
    {
        using var ms = new MemoryStream();
        using (var source = new ZipArchive(new MemoryStream(bundle), ZipArchiveMode.Read))
        using (var target = new ZipArchive(ms, ZipArchiveMode.Create, true))
        {
            foreach (var e in source.Entries)
            {
                using var from = e.Open();
                using var to = target.CreateEntry(e.FullName).Open();
                if (e.FullName == entry)
                    to.Write(content);
                else
                    from.CopyTo(to);
            }
        }
        return ms.ToArray();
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
