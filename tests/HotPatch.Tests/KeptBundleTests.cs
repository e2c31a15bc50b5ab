using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;
using Engine.SceneManagement;
using HotPatch;

namespace HotPatch.Tests;

/// <summary>
/// A full road over an install whose files already are what the storage serves: the files are kept (a hash
/// instead of a download), the one that does not match is fetched, and the next start reaches login.
/// </summary>
public sealed class KeptBundleTests : UpdateRoadTest
{
    private static readonly JsonSerializerOptions Fields = new() { IncludeFields = true };

    public KeptBundleTests()
    {
        Application.QuitHandler = _ => { };
    }

    private void Restart()
    {
        TestState.Restart();
        ClearLogs();
        Storage!.Faults.ClearLog();
        SceneManager.LoadScene("Entry");
    }

    [Theory]
    [InlineData("Lobby", "unreadable catalogue")]
    [InlineData("Quorel", "unreadable catalogue")]
    [InlineData("LuaUtils", "unreadable catalogue")]
    [InlineData("Lobby", "marked, catalogue of another release")]
    [InlineData("Quorel", "marked, catalogue of another release")]
    public void Bundles_whose_files_already_match_are_kept_and_only_the_wrong_one_is_fetched(string package, string damage)
    {
        StartSampleStorage();
        SceneManager.LoadScene("Entry");
        WaitForRepairedLogin();
        var catalogueFile = Path.Combine(Data, package + ".json");
        var text = File.ReadAllText(catalogueFile);
        if (damage == "unreadable catalogue")
        {
            File.WriteAllText(catalogueFile, text[..(text.Length / 2)]);
        }
        else
        {
            // An update that was cut off after its bundles were in place: the installed catalogue is the old one.
            var entries = JsonNode.Parse(text)!.AsArray();
            foreach (var e in entries)
                e!["hashCode"] = "0123456789ABCDEF0123456789ABCDEF";
            File.WriteAllText(catalogueFile, entries.ToJsonString());
            PackageCommit.Begin(package);
        }
        var bundles = JsonSerializer.Deserialize<List<AssetBundleInfo>>(text, Fields)!.Select(e => e.name).ToList();
        Assert.True(bundles.Count >= 2, package + " has too few bundles for this test");
        // One file of the same size with other bytes: only a hash tells it apart.
        var wrong = Path.Combine(Data, bundles[^1]);
        var bytes = File.ReadAllBytes(wrong);
        bytes[bytes.Length / 2] ^= 0xFF;
        File.WriteAllBytes(wrong, bytes);

        Restart();
        Assert.True(Pump(LoginDrawn, 30), "the login window was not drawn; errors: " + string.Join(" | ", Errors));
        var requests = Storage!.Faults.Requests;
        AssertDataMatchesStorage("LuaUtils", "Lobby", "Quorel");
        int Asked(string path) => requests.Count(r => r.Path == path);
        Assert.Equal(1, Asked(OssPath("AssetBundle/Android/" + package + ".json")));
        Assert.Equal(1, Asked(BundlePath(bundles[^1])));
        Assert.All(bundles.SkipLast(1), b => Assert.Equal(0, Asked(BundlePath(b))));
        Assert.False(PackageCommit.IsPending(package));
    }
}
