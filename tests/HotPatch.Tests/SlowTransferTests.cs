using System.Globalization;
using System.Text.Json;
using Engine;
using Engine.SceneManagement;
using HotPatch;

namespace HotPatch.Tests;

/// <summary>
/// A storage that sends a body far below the speed floor (each byte would keep the idle time-out from firing):
/// the transfer ends as timed out within a window or two of real time, the window shows its dialog, and OK on a
/// repaired storage installs the game. Real time is the wall clock here, as in the desktop host, so the trickle's
/// rate against the floor does not depend on how fast frames run.
/// </summary>
public sealed class SlowTransferTests : UpdateRoadTest
{
    private const int Rate = 50;
    private const int WindowMilliseconds = 2000;

    public SlowTransferTests()
    {
        Application.QuitHandler = _ => { };
        var wall = System.Diagnostics.Stopwatch.StartNew();
        EngineLoop.SetRealtimeClock(() => wall.Elapsed.TotalSeconds);
        HttpAsyncDownloader.MinBytesPerSecond = 1024;
        HttpAsyncDownloader.SlowWindowMilliseconds = WindowMilliseconds;
    }

    /// <summary>The largest bundle of the lobby: the one that takes longest at the trickle's rate.</summary>
    private string LargestLobbyBundle()
    {
        var catalogue = JsonSerializer.Deserialize<List<AssetBundleInfo>>(
            File.ReadAllText(Path.Combine(StorageRoot, "oss", "AssetBundle", "Android", "Lobby.json")), new JsonSerializerOptions { IncludeFields = true })!;
        return catalogue.MaxBy(e => e.size)!.name;
    }

    [Theory]
    [InlineData("game catalogue", 1003)]
    [InlineData("package catalogue", 1003)]
    [InlineData("bundle", 1004)]
    public void A_transfer_that_trickles_below_the_floor_ends_in_the_dialog_and_OK_installs_the_game(string transfer, int code)
    {
        StartStorage();
        var path = transfer switch
        {
            "game catalogue" => OssPath(Common.GAMES_DATA_JSON),
            "package catalogue" => OssPath("AssetBundle/Android/Lobby.json"),
            _ => BundlePath(LargestLobbyBundle()),
        };
        var size = new FileInfo(Path.Combine(StorageRoot, path.TrimStart('/'))).Length;
        // Whole at this rate only after three windows: only the floor ends it before.
        Assert.True(size >= 3L * Rate * WindowMilliseconds / 1000, path + " is too small: " + size.ToString(CultureInfo.InvariantCulture) + " bytes");
        Storage!.Faults.Trickle(path, Rate);
        SceneManager.LoadScene("Entry");

        WaitForBox("加载中断，点击确定继续");
        Assert.StartsWith("加载失败 Error Code: " + code.ToString(CultureInfo.InvariantCulture) + " ", Window()!.TipText);
        Assert.Single(Logged(LogType.Warning), w => w.StartsWith("The transfer from " + Storage.BaseUrl.TrimEnd('/') + path + " got fewer than 1024 bytes a second over 2000 ms", StringComparison.Ordinal));

        Storage.Faults.ClearAll();
        PressOk();
        WaitForRepairedLogin();
    }
}
