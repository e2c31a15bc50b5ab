/*
 * Checks how EmbeddedServers.Start turns command-line options and an optional settings file into a
 * data folder, an entry configuration address and, when no storage address is given, a sample
 * storage that is built and served locally. Tests that start servers parse their arguments through
 * Options, use the workspace's content folder and collect progress lines in log. Start changes
 * process-wide state: the persistent data folder, the entry address and the cipher parameters.
 * Dispose therefore puts these back after each test, and the class sits in the engine-globals
 * collection so that it does not run in parallel with others sharing them.
 */
using System.Net;
using System.Text.Json;
using Engine;
using Engine.Desktop;
using HotPatch;
using Launcher;

namespace Tools.Tests;

[Collection("engine-globals")]
public sealed class EmbeddedServersTests : IDisposable
{
    private readonly BundlerWorkspace ws = new();
    /// <summary>
    /// Read by a field initializer, so it holds the folder from before the test body lets Start
    /// replace it.
    /// </summary>
    private readonly string oldPersistent = Application.persistentDataPath;
    private readonly List<string> log = new();

    /// <summary>
    /// The order matters: ReadFromEngine copies the engine's data folder into the path
    /// configuration, so the old folder has to be back in place first. The workspace goes last
    /// because the globals may point into it until then.
    /// </summary>
    public void Dispose()
    {
        ScriptCipher.ResetToDefaults();
        Launch.SysDefines.EntryConfigUrl = Launch.SysDefines.DefaultEntryConfigUrl;
        Application.SetDataFolders(persistentDataPath: oldPersistent);
        PlatformAssetsConfig.ReadFromEngine();
        ws.Dispose();
    }

    private HostOptions Options(params string[] args) => HostOptions.Parse(args);

    [Fact]
    public async Task Without_a_storage_address_the_sample_storage_is_built_and_served()
    {
        var data = Path.Combine(ws.Dir, "data");
        // Start must leave arguments it does not know in Rest, in their order, while --data-dir
        // and its value are taken out.
        var options = Options("--data-dir", data, "--other", "x");
        using var servers = EmbeddedServers.Start(options, log.Add, ws.Content);

        Assert.Equal(["--other", "x"], options.Rest);
        Assert.Equal(data, servers.DataDir);
        Assert.Equal(data, Application.persistentDataPath);
        // Common.PATH is compared only after the path configuration has been reloaded from the
        // engine, which shows that Start set the folder on the engine itself.
        PlatformAssetsConfig.ReadFromEngine();
        Assert.Equal(data, Common.PATH);
        Assert.NotNull(servers.Storage);
        Assert.Equal(servers.Storage!.BaseUrl + "rom_ruk.txt", servers.EntryConfigUrl);
        Assert.Equal(servers.EntryConfigUrl, Launch.SysDefines.EntryConfigUrl);

        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(20) };
        // Swapping the file name selects a sibling configuration on the same storage. Single also
        // demands that its JSON object has exactly one property, whose name is not checked.
        var huawei = servers.EntryConfigUrl.Replace("rom_ruk.txt", "rom_ruk_huawei.txt", StringComparison.Ordinal);
        var entry = JsonDocument.Parse(await http.GetStringAsync(huawei)).RootElement.EnumerateObject().Single().Value;
        var oss = entry.GetProperty("oss_url").GetString()!;
        Assert.StartsWith(servers.Storage.BaseUrl, oss);
        Assert.Equal(HttpStatusCode.OK, (await http.GetAsync(Common.JoinUrl(oss, "GameData_Android.json"))).StatusCode);

        // A second start reuses what was built.
        servers.Dispose();
        // Emptied so that the checks below see the second start only. The first servers were just
        // disposed by hand and are disposed again when the method ends, so Dispose has to bear a
        // second call.
        log.Clear();
        using var again = EmbeddedServers.Start(Options("--data-dir", data), log.Add, ws.Content);
        Assert.Contains(log, l => l.Contains("up to date", StringComparison.Ordinal));
        // A line counts as a written bundle only if it has both the "] assets/" part and the
        // "bytes" ending; other lines about assets may appear.
        Assert.DoesNotContain(log, l => l.Contains("] assets/", StringComparison.Ordinal) && l.EndsWith("bytes", StringComparison.Ordinal));
    }

    /// <summary>
    /// The entry file name is appended to a base address with one slash, whether or not the base
    /// ends in one, and an address that already names rom_ruk.txt is kept as it is. Storage stays
    /// null because nothing is served locally.
    /// </summary>
    [Theory]
    [InlineData("https://cdn.example.test/game", "https://cdn.example.test/game/rom_ruk.txt")]
    [InlineData("https://cdn.example.test/game/", "https://cdn.example.test/game/rom_ruk.txt")]
    [InlineData("http://10.0.0.2:81/cfg/rom_ruk.txt", "http://10.0.0.2:81/cfg/rom_ruk.txt")]
    public void Storage_url_points_at_a_remote_storage(string url, string entry)
    {
        using var servers = EmbeddedServers.Start(Options("--data-dir", Path.Combine(ws.Dir, "d"), "--storage-url", url), log.Add, ws.Content);
        Assert.Null(servers.Storage);
        Assert.Equal(entry, servers.EntryConfigUrl);
    }

    [Fact]
    public void Settings_file_gives_defaults_that_the_command_line_overrides()
    {
        var settings = Path.Combine(ws.Dir, "settings.json");
        File.WriteAllText(settings, JsonSerializer.Serialize(new { storageUrl = "https://remote.example.test/s/", dataDir = Path.Combine(ws.Dir, "from-settings") }));
        using (var a = EmbeddedServers.Start(Options("--settings", settings), log.Add, ws.Content))
        {
            Assert.Equal("https://remote.example.test/s/rom_ruk.txt", a.EntryConfigUrl);
            Assert.Equal(Path.Combine(ws.Dir, "from-settings"), a.DataDir);
        }
        // The same settings file is used again, so both values must now come from the command line
        // instead of the file.
        using (var b = EmbeddedServers.Start(Options("--settings", settings, "--data-dir", Path.Combine(ws.Dir, "cli"), "--storage-url", "http://127.0.0.1:9/"), log.Add, ws.Content))
        {
            Assert.Equal("http://127.0.0.1:9/rom_ruk.txt", b.EntryConfigUrl);
            Assert.Equal(Path.Combine(ws.Dir, "cli"), b.DataDir);
        }
    }

    [Fact]
    public void Cipher_settings_reach_the_client_and_the_sample_storage()
    {
        var settings = Path.Combine(ws.Dir, "settings.json");
        File.WriteAllText(settings, "{\"cipherStartKey\": 777, \"cipherMultiplier\": 3, \"cipherAddend\": 5}");
        using var servers = EmbeddedServers.Start(Options("--settings", settings, "--data-dir", Path.Combine(ws.Dir, "d")), log.Add, ws.Content);
        // Start has to load the settings into ScriptCipher before the storage is built, since the
        // bundled script below is decoded with these same parameters and must equal the source
        // file byte for byte.
        Assert.Equal((777, 3, 5), ((int)ScriptCipher.StartKey, (int)ScriptCipher.Multiplier, (int)ScriptCipher.Addend));
        var bundle = AssetBundle.LoadFromFile(Path.Combine(servers.StorageDir!, "oss", "AssetBundle", "Android", "assets", "platform", "luautils", "luautils.unity3d"))!;
        try
        {
            var enciphered = bundle.LoadAsset<TextAsset>("Assets/Platform/LuaUtils/Main.lua.bytes")!.bytes;
            Assert.Equal(File.ReadAllBytes(Path.Combine(ws.Content, "LuaUtils", "Main.lua")), ScriptCipher.Decode(enciphered, ScriptCipher.StartKey));
        }
        finally
        {
            // Runs even when the comparison fails, so the bundle does not stay loaded for later
            // tests.
            bundle.Unload(true);
        }

        // A start key of 70000 must stop the start with an ArgumentException. The file is read
        // anew on each start, so rewriting it is enough.
        File.WriteAllText(settings, "{\"cipherStartKey\": 70000}");
        Assert.Throws<ArgumentException>(() => EmbeddedServers.Start(Options("--settings", settings, "--data-dir", Path.Combine(ws.Dir, "d")), log.Add, ws.Content));
    }

    [Theory]
    [InlineData("--storage-url", "ftp://x/")]
    [InlineData("--storage-url", "not a url")]
    [InlineData("--settings", "/nonexistent/settings.json")]
    [InlineData("--storage-url", null)]
    public void Unusable_options_are_refused(string option, string? value)
    {
        // A null value means the option is given without one. It comes last, after --data-dir and
        // its folder, so no following argument can be taken for its value.
        var args = value == null ? new[] { "--data-dir", Path.Combine(ws.Dir, "d"), option } : new[] { "--data-dir", Path.Combine(ws.Dir, "d"), option, value };
        Assert.Throws<ArgumentException>(() => EmbeddedServers.Start(Options(args), log.Add, ws.Content));
    }

    [Fact]
    public void Data_folder_defaults_to_the_xdg_data_home()
    {
        // May be null when the variable is not set; passing null back in the finally block removes
        // it again.
        var old = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        try
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", Path.Combine(ws.Dir, "xdg"));
            Assert.Equal(Path.Combine(ws.Dir, "xdg", "gamehost"), EmbeddedServers.DefaultDataDir());
        }
        finally
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", old);
        }
    }

    [Fact]
    public void Bad_content_still_serves_and_logs_the_reason()
    {
        // Removing one package folder makes the build fail. Start must not throw for that: the
        // storage still runs, and a single log line carries both the failure text and the package
        // name.
        Directory.Delete(Path.Combine(ws.Content, "Quorel"), true);
        using var servers = EmbeddedServers.Start(Options("--data-dir", Path.Combine(ws.Dir, "d")), log.Add, ws.Content);
        Assert.NotNull(servers.Storage);
        Assert.Contains(log, l => l.Contains("cannot build the sample storage", StringComparison.Ordinal) && l.Contains("Quorel", StringComparison.Ordinal));
    }
}
