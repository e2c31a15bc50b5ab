using System.Globalization;
using System.Text.Json;
using Engine;
using Engine.SceneManagement;
using HotPatch;
using TestSupport;

namespace HotPatch.Tests;

/// <summary>
/// Downloads of the update road against a storage whose bodies are too large or never end, and the error lines
/// of bundles the device cannot store: every download ends at its cap with nothing left on disk, the window
/// shows its dialog, and the storage once repaired installs the game.
/// </summary>
public sealed class DownloadCapTests : UpdateRoadTest
{
    private static readonly JsonSerializerOptions Fields = new() { IncludeFields = true };

    public DownloadCapTests()
    {
        Application.QuitHandler = _ => { };
    }

    private static long LengthOf(string path) => File.Exists(path) ? new FileInfo(path).Length : 0;

    private List<AssetBundleInfo> StoredCatalogue(string package) =>
        JsonSerializer.Deserialize<List<AssetBundleInfo>>(File.ReadAllText(Path.Combine(StorageRoot, "oss", "AssetBundle", "Android", package + ".json")), Fields)!;

    private void WaitForLogin() =>
        Assert.True(Pump(LoginOpen, 30), "the login window did not open; tip: " + Window()?.TipText + "; errors: " + string.Join(" | ", Errors));

    /// <summary>Pumps until the condition holds, noting the largest length the file reached meanwhile.</summary>
    private static long LargestWhile(string path, Func<bool> until)
    {
        long largest = 0;
        Assert.True(Pump(() =>
        {
            largest = Math.Max(largest, LengthOf(path));
            return until();
        }, 30), "the road did not get there; dialog: " + (Box() is { } b ? BoxText(b) : "none") + "; tip: " + Window()?.TipText);
        return largest;
    }

    private void AssertStoppedAtTheCap(string part, long largest)
    {
        Assert.InRange(largest, 0, HttpAsyncDownloader.MaxFileBytes);
        Assert.False(File.Exists(part));
        Assert.True(Logged("download failed!\nMessage:the file is larger than the limit of "
            + HttpAsyncDownloader.MaxFileBytes.ToString(CultureInfo.InvariantCulture) + " bytes"));
    }

    [Theory]
    [InlineData(null)]
    [InlineData(1_000_000_000_000L)]
    public void An_endless_game_catalogue_stops_at_the_cap_and_the_installed_game_opens(long? announcedLength)
    {
        StartStorage();
        SceneManager.LoadScene("Entry");
        WaitForLogin();

        TestState.Restart();
        ClearLogs();
        Storage!.Faults.EndlessBody(OssPath(Common.GAMES_DATA_JSON), announcedLength);
        var part = Path.Combine(Common.REMOTE_PATH, Common.GAMES_DATA_JSON + DownloadStream.TEMP_FILE_EXTENSION);
        SceneManager.LoadScene("Entry");
        var largest = LargestWhile(part, LoginOpen);
        AssertStoppedAtTheCap(part, largest);
        Assert.Contains(Errors, e => e.StartsWith("DownloadConfigFailed", StringComparison.Ordinal) && e.Contains(Common.GAMES_DATA_JSON, StringComparison.Ordinal));
        AssertInstalledBundlesMatch("LuaUtils", "Lobby", "Quorel");
    }

    [Theory]
    [InlineData("cut body", 1003)]
    [InlineData("endless body", 1003)]
    [InlineData("announced over the cap", 1003)]
    [InlineData("cut JSON", 101)]
    public void A_game_catalogue_that_fails_on_a_fresh_device_ends_in_the_dialog_and_OK_installs_the_game(string fault, int code)
    {
        StartStorage();
        var catalogue = OssPath(Common.GAMES_DATA_JSON);
        var served = File.ReadAllBytes(Path.Combine(StorageRoot, "oss", Common.GAMES_DATA_JSON));
        switch (fault)
        {
            case "cut body": Storage!.Faults.CutBodyAfter(catalogue, served.Length / 2); break;
            case "endless body": Storage!.Faults.EndlessBody(catalogue); break;
            case "announced over the cap": Storage!.Faults.EndlessBody(catalogue, HttpAsyncDownloader.MaxFileBytes + 1); break;
            default: Storage!.Faults.SwapContent(catalogue, served[..(served.Length / 2)]); break;
        }
        SceneManager.LoadScene("Entry");
        // Nothing installed to fall back on: the window stops at its retry dialog, no script is started.
        var largest = LargestWhile(Path.Combine(Common.REMOTE_PATH, Common.GAMES_DATA_JSON + DownloadStream.TEMP_FILE_EXTENSION),
            () => Box() is { } b && BoxText(b) == "加载中断，点击确定继续");
        Assert.InRange(largest, 0, HttpAsyncDownloader.MaxFileBytes);
        Assert.StartsWith("加载失败 Error Code: " + code.ToString(CultureInfo.InvariantCulture) + " ", Window()!.TipText);
        Assert.Null(LuaManager.Instance);
        Assert.DoesNotContain(Errors, e => e.Contains("module 'Main' not found", StringComparison.Ordinal));
        Assert.False(File.Exists(Path.Combine(Data, Common.GAMES_DATA_JSON)));

        // The storage is good again: OK fetches the catalogue and installs the game.
        Storage.Faults.ClearAll();
        PressOk();
        WaitForRepairedLogin();
    }

    [Theory]
    [InlineData(null)]
    [InlineData(1_000_000_000_000L)]
    public void An_endless_package_catalogue_stops_at_the_cap_in_the_dialog_and_a_repaired_storage_installs_the_game(long? announcedLength)
    {
        StartStorage();
        Storage!.Faults.EndlessBody(OssPath("AssetBundle/Android/LuaUtils.json"), announcedLength);
        var part = Path.Combine(Common.REMOTE_PATH, "LuaUtils.json" + DownloadStream.TEMP_FILE_EXTENSION);
        SceneManager.LoadScene("Entry");
        var largest = LargestWhile(part, () => Box() is { } box && BoxText(box) == "加载中断，点击确定继续");
        Assert.StartsWith("加载失败 Error Code: 1003", Window()!.TipText);
        AssertStoppedAtTheCap(part, largest);
        Assert.False(File.Exists(Path.Combine(Common.REMOTE_PATH, "LuaUtils.json")));

        Storage.Faults.ClearAll();
        PressOk();
        WaitForLogin();
        AssertInstalledBundlesMatch("LuaUtils", "Lobby", "Quorel");
        Assert.Empty(Directory.GetFiles(Data, "*" + DownloadStream.TEMP_FILE_EXTENSION, SearchOption.AllDirectories));
    }

    /// <summary>The bundle the error line is about: the catalogue entry of the served one, renamed as the case needs.</summary>
    [Theory]
    [InlineData("oversized")]
    [InlineData("long name")]
    [InlineData("under a file")]
    public void A_bundle_that_cannot_be_stored_is_logged_with_its_own_address(string fault)
    {
        StartStorage();
        LoadEntryConfig();
        var catalogue = StoredCatalogue("Lobby");
        var entry = catalogue[0];
        var served = File.ReadAllBytes(Path.Combine(StorageRoot, "oss", "AssetBundle", "Android", entry.name));
        switch (fault)
        {
            case "oversized":
                Storage!.Faults.EndlessBody(BundlePath(entry.name));
                break;
            case "long name":
                entry.name = "assets/platform/lobby/" + new string('l', 300) + Common.EXTENSION;
                Storage!.Faults.SwapContent(BundlePath(entry.name), served);
                break;
            default:
                Directory.CreateDirectory(Path.Combine(Data, "assets", "platform", "lobby"));
                File.WriteAllText(Path.Combine(Data, "assets", "platform", "lobby", "file" + Common.EXTENSION), "");
                entry.name = "assets/platform/lobby/file" + Common.EXTENSION + "/inner" + Common.EXTENSION;
                Storage!.Faults.SwapContent(BundlePath(entry.name), served);
                break;
        }
        Directory.CreateDirectory(Common.REMOTE_PATH);
        File.WriteAllText(Path.Combine(Common.REMOTE_PATH, "Lobby.json"), JsonSerializer.Serialize(catalogue, Fields));
        AssetBundleInfoManager.DestroyInstance();

        var d = new AssetBundleDownloader(Common.GetBundleBaseUrl(), "Lobby");
        d.Start([entry.name], Common.PATH, new GameObject("host").AddComponent<Updater>());
        Assert.True(Pump(() => d.isDone), "the batch did not end");
        Assert.Equal(ErrorCode.DownloadAssetBundleFailed, d.errorCode);
        Assert.Contains(Errors, e => e.StartsWith(Common.GetBundleBaseUrl() + entry.name + "\n", StringComparison.Ordinal));
        Assert.DoesNotContain(Errors, e => e.StartsWith(Common.GetBundleBaseUrl() + "\n", StringComparison.Ordinal));
        Assert.Empty(Directory.GetFiles(Data, "*" + DownloadStream.TEMP_FILE_EXTENSION, SearchOption.AllDirectories));
    }
}
