/*
 * Runs the storage bundler end to end on a throwaway copy of the fixture packages and checks the
 * files it writes. xUnit creates a new test class instance per test case, so each case owns a
 * fresh BundlerWorkspace, which is deleted on disposal. A test edits the copied sources if it
 * needs to, calls Build, then reads the result back from Out with the small readers for JSON,
 * bundle manifests, bundled assets and the table package. Output must be built before it is read.
 * Builds within one test share the same Out folder, and the tests of incremental runs depend on
 * that.
 */
using System.IO.Compression;
using System.Net;
using System.Text;
using System.Text.Json;
using Bundler;
using Engine;
using HotPatch;
using StorageServer;

namespace Tools.Tests;

/// <summary>A private copy of the fixture package tree and an output folder, removed afterwards.</summary>
public sealed class BundlerWorkspace : IDisposable
{
    /// <summary>
    /// The directory gets a unique name, so tests running in parallel do not collide. Content and
    /// Out are siblings beneath it because the bundler refuses an output folder that lies inside
    /// the content.
    /// </summary>
    public string Dir { get; } = Directory.CreateTempSubdirectory("bundler-test-").FullName;
    public string Content => Path.Combine(Dir, "packages");
    public string Out => Path.Combine(Dir, "out");
    public string Oss => Path.Combine(Out, "oss");
    /// <summary>
    /// Catalogues such as Lobby.json lie directly here, and bundles lie below at the path given by
    /// their bundle name.
    /// </summary>
    public string Platform => Path.Combine(Oss, "AssetBundle", "Android");
    /// <summary>
    /// Progress lines add up over the builds of one workspace; nothing clears them between runs.
    /// </summary>
    public List<string> Lines { get; } = new();

    public BundlerWorkspace()
    {
        // The fixtures are read from beside the test assembly, so the project has to copy them to
        // its output folder.
        CopyTree(Path.Combine(AppContext.BaseDirectory, "Fixtures", "packages"), Content);
    }

    /// <summary>
    /// The callback runs after the defaults are set, so it can override them. Version code 7 is the
    /// reason tests look up "v7" in the entry configuration.
    /// </summary>
    public BundlerOptions Options(Action<BundlerOptions>? change = null)
    {
        // List is not safe for concurrent Add, so the lock protects it if progress is reported
        // from more than one thread.
        var o = new BundlerOptions { ContentDir = Content, OutDir = Out, VersionCode = 7, Progress = l => { lock (Lines) Lines.Add(l); } };
        change?.Invoke(o);
        return o;
    }

    /// <summary>
    /// Options are created anew per call, so a change made for one build does not carry over to the
    /// next; a test that wants the same setting twice must pass it twice.
    /// </summary>
    public BundlerResult Build(Action<BundlerOptions>? change = null) => StorageBundler.Build(Options(change));

    public string BundleFile(string bundleName) => Path.Combine(Platform, bundleName);

    /// <summary>
    /// Takes a path relative to the package tree, creates missing folders and overwrites an
    /// existing file, so a test can add a source or replace a fixture's package.json.
    /// </summary>
    public void Write(string rel, string text)
    {
        var path = Path.Combine(Content, rel);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    /// <summary>
    /// Walks files, not folders, so empty directories are not copied. File.Copy is called without
    /// overwrite and throws if a target already exists.
    /// </summary>
    public static void CopyTree(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    public void Dispose()
    {
        // A file still in use must not turn a passing test into a failure, so an IOException is
        // swallowed and the folder stays behind.
        try { Directory.Delete(Dir, true); } catch (IOException) { }
    }
}

public sealed class BundlerTests : IDisposable
{
    /// <summary>
    /// Bundle names are the lower-case asset folder plus the bundle's own name: "uipanel" under
    /// Assets/Platform/Lobby becomes this value. The same string serves as catalogue name, file
    /// path and URL part, so its case matters on a case-sensitive file system.
    /// </summary>
    private const string UiPanel = "assets/platform/lobby/uipanel.unity3d";
    private const string Common = "assets/platform/lobby/common.unity3d";
    private const string LuaMain = "assets/platform/luautils/luautils.unity3d";
    private const string LuaUtil = "assets/platform/luautils/util.unity3d";
    private const string Scenes = "assets/games/quorel/scenes.unity3d";

    private readonly BundlerWorkspace ws = new();

    public void Dispose() => ws.Dispose();

    /// <summary>
    /// The document is not disposed because the returned element reads from its memory and would
    /// become unusable.
    /// </summary>
    private static JsonElement ReadJson(string path) => JsonDocument.Parse(File.ReadAllText(path)).RootElement;

    /// <summary>
    /// A bundle is a ZIP archive with its manifest stored as a JSON entry. If that entry is
    /// missing, the null dereference fails the calling test.
    /// </summary>
    private static AssetBundleManifest ReadManifest(string bundleFile)
    {
        using var zip = ZipFile.OpenRead(bundleFile);
        using var reader = new StreamReader(zip.GetEntry(AssetBundleManifest.EntryName)!.Open());
        return AssetBundleManifest.FromJson(reader.ReadToEnd());
    }

    /// <summary>
    /// Looks up an asset in two steps: the manifest maps the asset path to an entry name, and that
    /// entry holds the bytes. Single makes a missing or doubled path fail here.
    /// </summary>
    private static byte[] ReadAsset(string bundleFile, string assetPath)
    {
        using var zip = ZipFile.OpenRead(bundleFile);
        // This opens the archive a second time while it is already open, which works because both
        // handles share read access.
        var manifest = ReadManifest(bundleFile);
        var entry = manifest.Assets.Single(a => a.Path == assetPath);
        using var s = zip.GetEntry(entry.Entry)!.Open();
        using var ms = new MemoryStream();
        s.CopyTo(ms);
        return ms.ToArray();
    }

    /// <summary>Unpacks a table package the way the client does (gzip, version byte, NUL-terminated pairs).</summary>
    internal static List<KeyValuePair<string, string>> UnpackConfig(byte[] pkg)
    {
        using var gz = new GZipStream(new MemoryStream(pkg), CompressionMode.Decompress);
        using var ms = new MemoryStream();
        gz.CopyTo(ms);
        var raw = ms.ToArray();
        // The first byte is the format version, and this reader accepts version 1.
        Assert.Equal(1, raw[0]);
        var parts = new List<string>();
        // Text starts after the version byte. For the bytes 01 'a' 00 'b' 00, terminators at 2 and
        // 4 move start from 1 to 3 to 5 and yield "a" and "b".
        int start = 1;
        for (int i = 1; i < raw.Length; i++)
        {
            if (raw[i] == 0)
            {
                parts.Add(Encoding.UTF8.GetString(raw, start, i - start));
                start = i + 1;
            }
        }
        // After the last terminator start equals the length, 5 in that example. A smaller value
        // would mean trailing bytes without a NUL.
        Assert.Equal(raw.Length, start);
        // Even parts are names and odd parts are contents. A list is returned rather than a
        // dictionary so that callers can check the package order.
        return Enumerable.Range(0, parts.Count / 2).Select(i => new KeyValuePair<string, string>(parts[2 * i], parts[2 * i + 1])).ToList();
    }

    [Fact]
    public void Writes_the_storage_layout_the_clients_fetch()
    {
        var r = ws.Build();
        foreach (var rel in new[]
        {
            "rom_ruk.txt", "rom_ruk_huawei.txt", "oss/GameData_Android.json",
            "oss/AssetBundle/Android/LuaUtils.json", "oss/AssetBundle/Android/Lobby.json", "oss/AssetBundle/Android/Quorel.json",
            "oss/AssetBundle/Android/" + UiPanel, "oss/AssetBundle/Android/" + Scenes, "oss/1/Table/Data/config.pkg",
        })
            Assert.True(File.Exists(Path.Combine(ws.Out, rel)), rel + " missing");
        // The counts can be compared because Out was empty before this build, so no bundle was
        // skipped as up to date.
        Assert.Equal(r.Built.Count, Directory.EnumerateFiles(ws.Platform, "*.unity3d", SearchOption.AllDirectories).Count());
        Assert.Contains(ws.Lines, l => l.Contains("[1/", StringComparison.Ordinal) && l.Contains("built", StringComparison.Ordinal));
    }

    [Fact]
    public void Catalogue_has_member_order_md5_size_and_flattened_dependencies()
    {
        ws.Build();
        var catalogue = ReadJson(Path.Combine(ws.Platform, "Lobby.json"));
        var raw = File.ReadAllText(Path.Combine(ws.Platform, "Lobby.json"));
        // The catalogue has to be a single line of JSON.
        Assert.DoesNotContain("\n", raw);
        foreach (var entry in catalogue.EnumerateArray())
        {
            // Comparing sequences checks the order of the members as well as their presence.
            Assert.Equal(["name", "assets", "size", "hashCode", "dependencies"], entry.EnumerateObject().Select(p => p.Name).ToArray());
            var file = ws.BundleFile(entry.GetProperty("name").GetString()!);
            var bytes = File.ReadAllBytes(file);
            Assert.Equal(bytes.LongLength, entry.GetProperty("size").GetInt64());
            // The hash covers the finished bundle file, and ToHexString gives upper-case digits,
            // so a lower-case hash in the catalogue would fail.
            Assert.Equal(Convert.ToHexString(System.Security.Cryptography.MD5.HashData(bytes)), entry.GetProperty("hashCode").GetString());
            Assert.Matches("^[0-9A-F]{32}$", entry.GetProperty("hashCode").GetString()!);
        }
        // Single also proves that the name occurs once in the catalogue.
        JsonElement Entry(JsonElement cat, string name) => cat.EnumerateArray().Single(e => e.GetProperty("name").GetString() == name);
        string[] Deps(JsonElement e) => e.GetProperty("dependencies").EnumerateArray().Select(d => d.GetString()!).ToArray();

        // uipanel declares luautils and refers to a sprite of common, which refers to a script of util.
        var ui = Entry(catalogue, UiPanel);
        // Indirect dependencies are included, and a bundle comes after those it needs: util
        // precedes common because common refers to it. The order is part of the check.
        Assert.Equal([LuaUtil, Common, LuaMain], Deps(ui));
        Assert.Equal(["Assets/Platform/Lobby/UIPanel/LoginUI.prefab"], ui.GetProperty("assets").EnumerateArray().Select(a => a.GetString()!).ToArray());
        Assert.Equal([LuaUtil], Deps(Entry(catalogue, Common)));
        // Across packages: the Quorel scene uses the lobby's sprite.
        Assert.Equal([LuaUtil, Common], Deps(Entry(ReadJson(Path.Combine(ws.Platform, "Quorel.json")), Scenes)));
        Assert.Empty(Deps(Entry(ReadJson(Path.Combine(ws.Platform, "LuaUtils.json")), LuaMain)));
    }

    [Fact]
    public void Game_catalogue_lists_the_three_packages()
    {
        ws.Build();
        var games = ReadJson(Path.Combine(ws.Oss, "GameData_Android.json")).EnumerateArray().ToArray();
        // The order is not alphabetical, and the lookups by index 1 and 2 below rely on it.
        Assert.Equal(["LuaUtils", "Lobby", "Quorel"], games.Select(g => g.GetProperty("key_name").GetString()!).ToArray());
        foreach (var g in games)
        {
            Assert.Equal(["category", "key_name", "name", "id", "icon_name", "version", "client_show", "sub_game", "status", "load_abs"],
                g.EnumerateObject().Select(p => p.Name).ToArray());
            Assert.False(string.IsNullOrEmpty(g.GetProperty("category").GetString()));
            Assert.False(string.IsNullOrEmpty(g.GetProperty("version").GetString()));
        }
        Assert.Equal("大厅", games[1].GetProperty("name").GetString());
        Assert.Equal("3", games[1].GetProperty("version").GetString());
        // A plain name means a bundle of the game's own package, while "LuaUtils|util" names the
        // bundle util in the package LuaUtils.
        Assert.Equal(["uipanel", "LuaUtils|util"], games[1].GetProperty("load_abs").EnumerateArray().Select(a => a.GetString()!).ToArray());
        Assert.True(games[2].GetProperty("sub_game").GetBoolean());
    }

    [Fact]
    public void Scripts_and_data_files_are_enciphered_and_kept_plain()
    {
        ws.Build();
        var main = ws.BundleFile(LuaMain);
        var source = File.ReadAllBytes(Path.Combine(ws.Content, "LuaUtils", "Main.lua"));
        var manifest = ReadManifest(main);
        // One source script yields two assets, an enciphered one ending in .bytes and a plain one
        // ending in .txt.
        Assert.Equal(["Assets/Platform/LuaUtils/Main.lua.bytes", "Assets/Platform/LuaUtils/Main.lua.txt"], manifest.Assets.Select(a => a.Path).ToArray());
        Assert.All(manifest.Assets, a => Assert.Equal(AssetTypes.Text, a.Type));
        // The asset name drops just the last extension, so "Main.lua.bytes" becomes "Main.lua".
        Assert.Equal("Main.lua", manifest.Assets[0].Name);
        var enciphered = ReadAsset(main, "Assets/Platform/LuaUtils/Main.lua.bytes");
        // Decoding alone would not show that the stored bytes differ from the source, so both
        // checks are needed. The default cipher constants fit because Options leaves the cipher
        // settings untouched.
        Assert.NotEqual(source, enciphered);
        Assert.Equal(source, ScriptCipher.Decode(enciphered, ScriptCipher.DefaultStartKey, ScriptCipher.DefaultMultiplier, ScriptCipher.DefaultAddend));
        Assert.Equal(source, ReadAsset(main, "Assets/Platform/LuaUtils/Main.lua.txt"));

        var config = ws.BundleFile("assets/platform/lobby/config.unity3d");
        // The build produces x.bytes itself, which is why the bad input that adds a raw
        // Config/x.bytes ends in a duplicate asset path.
        var data = ReadAsset(config, "Assets/Platform/Lobby/Config/x.bytes");
        Assert.Equal("hello\nworld\n", Encoding.UTF8.GetString(ScriptCipher.Decode(data, ScriptCipher.DefaultStartKey, ScriptCipher.DefaultMultiplier, ScriptCipher.DefaultAddend)));
        Assert.Equal("hello\nworld\n", Encoding.UTF8.GetString(ReadAsset(config, "Assets/Platform/Lobby/Config/x.txt")));
        // Other files go in unchanged, with their sidecar settings.
        var common = ReadManifest(ws.BundleFile(Common));
        var sprite = common.Assets.Single(a => a.Path == "Assets/Platform/Lobby/Common/btn.png");
        Assert.Equal(AssetTypes.Sprite, sprite.Type);
        Assert.Equal(2, sprite.Meta!["border"]![0]!.GetValue<int>());
        Assert.Equal(AssetTypes.Material, common.Assets.Single(a => a.Path.EndsWith(".mat", StringComparison.Ordinal)).Type);
    }

    [Fact]
    public void Config_package_unpacks_to_the_source_tables_and_entry_config_carries_its_md5()
    {
        var r = ws.Build();
        var pkg = File.ReadAllBytes(Path.Combine(ws.Oss, "1", "Table", "Data", "config.pkg"));
        var tables = UnpackConfig(pkg);
        // A table is named after its file without the extension, so items.txt becomes "items". An
        // items.json beside it would claim the same name and is refused.
        Assert.Equal(["items", "settings"], tables.Select(t => t.Key).ToArray());
        Assert.Equal(File.ReadAllText(Path.Combine(ws.Content, "ConfigTables", "items.txt")), tables[0].Value);
        Assert.Equal(File.ReadAllText(Path.Combine(ws.Content, "ConfigTables", "settings.json")), tables[1].Value);

        foreach (var name in StorageBundler.EntryConfigFiles)
        {
            var entry = ReadJson(Path.Combine(ws.Out, name));
            var v = entry.GetProperty("v7");
            // The MD5 is taken over the compressed package as stored, not over the unpacked
            // tables.
            Assert.Equal(StorageBundler.Md5Hex(pkg), v.GetProperty("config_md5").GetString());
            Assert.Equal(r.ConfigMd5, v.GetProperty("config_md5").GetString());
            // Storage address and zone are not set by Options, so these are the bundler's
            // defaults. Zone 1 matches the "1" folder that holds config.pkg.
            Assert.Equal("http://127.0.0.1:8080/oss/", v.GetProperty("oss_url").GetString());
            Assert.Equal(1, v.GetProperty("zone_id").GetInt32());
            Assert.Equal(0, v.GetProperty("allow_version").GetInt32());
        }
    }

    [Fact]
    public async Task Served_storage_resolves_every_client_address_from_oss_url()
    {
        // The folder has to exist before the server starts on it, and the server has to start
        // before the build because its address is written into the entry configuration as oss_url.
        Directory.CreateDirectory(ws.Out);
        using var server = StorageHost.StartNew(ws.Out);
        ws.Build(o => o.StorageUrl = server.BaseUrl);
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(20) };
        var entry = JsonDocument.Parse(await http.GetStringAsync(server.BaseUrl + "rom_ruk_huawei.txt")).RootElement.GetProperty("v7");
        var oss = entry.GetProperty("oss_url").GetString()!;
        var zone = entry.GetProperty("zone_id").GetInt32();
        Assert.EndsWith("/", oss);

        // The client joins every address to oss_url with one "/"; the server answers no "//" path.
        var games = await http.GetAsync(HotPatch.Common.JoinUrl(oss, "GameData_Android.json"));
        Assert.Equal(HttpStatusCode.OK, games.StatusCode);
        var bundleBase = HotPatch.Common.JoinUrl(oss, "AssetBundle/Android/");
        Assert.Equal(HttpStatusCode.OK, (await http.GetAsync(bundleBase + "Lobby.json")).StatusCode);
        var bundle = await http.GetByteArrayAsync(bundleBase + UiPanel);
        Assert.Equal(File.ReadAllBytes(ws.BundleFile(UiPanel)), bundle);
        var pkg = await http.GetByteArrayAsync(HotPatch.Common.JoinUrl(oss, zone.ToString(System.Globalization.CultureInfo.InvariantCulture) + "/Table/Data/config.pkg"));
        Assert.Equal(HttpStatusCode.NotFound, (await http.GetAsync(oss + "/GameData_Android.json")).StatusCode);
        // Hashing the downloaded bytes ties the served package to the hash that the entry
        // configuration announces.
        Assert.Equal(entry.GetProperty("config_md5").GetString(), StorageBundler.Md5Hex(pkg));
    }

    [Fact]
    public void Second_run_rebuilds_nothing_and_a_change_rebuilds_only_its_bundle()
    {
        var first = ws.Build();
        Assert.Empty(first.UpToDate);
        var uiFile = ws.BundleFile(UiPanel);
        // The write time is kept because equal bytes alone would not reveal that a bundle had been
        // written again.
        var uiTime = File.GetLastWriteTimeUtc(uiFile);
        var lobbyCatalogue = File.ReadAllText(Path.Combine(ws.Platform, "Lobby.json"));

        var second = ws.Build();
        Assert.Empty(second.Built);
        Assert.Equal(first.Built.Count, second.UpToDate.Count);
        Assert.False(second.ConfigPackageBuilt);
        Assert.Equal(uiTime, File.GetLastWriteTimeUtc(uiFile));
        Assert.Equal(lobbyCatalogue, File.ReadAllText(Path.Combine(ws.Platform, "Lobby.json")));

        // This material belongs to common. uipanel depends on common but its own content is
        // unchanged, so it is not rebuilt, while the Lobby catalogue changes with the new hash of
        // common.
        ws.Write("Lobby/Common/panel.mat", "{\"shader\":\"UI/Other\"}");
        var third = ws.Build();
        Assert.Equal([Common], third.Built);
        Assert.NotEqual(lobbyCatalogue, File.ReadAllText(Path.Combine(ws.Platform, "Lobby.json")));

        // Changing the cipher changes every enciphered asset.
        var fourth = ws.Build(o => o.CipherStartKey = 1234);
        Assert.Contains(LuaMain, fourth.Built);
        Assert.DoesNotContain(Common, fourth.Built);

        // The key equals that of the previous run, so nothing is out of date and Force alone
        // causes the full rebuild.
        Assert.Equal(first.Built.Count, ws.Build(o => { o.Force = true; o.CipherStartKey = 1234; }).Built.Count);
    }

    [Fact]
    public void Identical_inputs_give_identical_bundle_bytes()
    {
        ws.Build();
        var before = File.ReadAllBytes(ws.BundleFile(UiPanel));
        // Without this the second build would find the bundle up to date and leave it, and the
        // comparison would prove nothing.
        Directory.Delete(ws.Out, true);
        ws.Build();
        Assert.Equal(before, File.ReadAllBytes(ws.BundleFile(UiPanel)));
    }

    [Fact]
    public void Removed_bundle_file_is_deleted_on_the_next_run()
    {
        ws.Build();
        Assert.True(File.Exists(ws.BundleFile(Scenes)));
        File.Delete(Path.Combine(ws.Content, "Quorel", "Scenes", "Game.scene"));
        ws.Build();
        Assert.False(File.Exists(ws.BundleFile(Scenes)));
        // A package whose folder remains but has no files left is valid and gets an empty
        // catalogue; a missing folder is refused instead.
        Assert.Equal("[]", File.ReadAllText(Path.Combine(ws.Platform, "Quorel.json")));
    }

    /// <summary>
    /// Each case writes one file into the fixture tree, replacing it if it exists. In the cycle
    /// case, common declares uipanel while uipanel's prefab already refers to a sprite of common,
    /// so the message starts and ends with common.
    /// </summary>
    public static TheoryData<string, string, string> BadInputs => new()
    {
        // name, file to write (relative to the package tree) = content, expected message part
        { "listed file missing", "Lobby/package.json={\"bundles\":[{\"name\":\"uipanel\",\"files\":[\"UIPanel/Nope.prefab\"]}]}", "missing file UIPanel/Nope.prefab" },
        { "referenced asset missing", "Lobby/UIPanel/Other.prefab={\"sprite\":\"Assets/Platform/Lobby/Common/none.png\"}", "missing file: references \"Assets/Platform/Lobby/Common/none.png\"" },
        { "duplicate asset path", "Lobby/Config/x.bytes=raw", "duplicate asset path Assets/Platform/Lobby/Config/x.bytes" },
        { "file in two bundles", "Lobby/package.json={\"bundles\":[{\"name\":\"a\",\"files\":[\"Common\"]},{\"name\":\"b\",\"files\":[\"Common/panel.mat\"]}]}", "duplicate asset path: Assets/Platform/Lobby/Common/panel.mat" },
        { "dot-dot file", "Lobby/package.json={\"bundles\":[{\"name\":\"a\",\"files\":[\"../LuaUtils/Main.lua\"]}]}", "contains \"..\"" },
        { "dot-dot bundle name", "Lobby/package.json={\"bundles\":[{\"name\":\"../x\",\"files\":[]}]}", "bundle name \"../x\" contains \"..\"" },
        { "dot-dot load_abs", "Lobby/package.json={\"game\":{\"load_abs\":[\"../../x\"]}}", "load_abs entry \"../../x\" contains \"..\"" },
        { "absolute file", "Lobby/package.json={\"bundles\":[{\"name\":\"a\",\"files\":[\"/etc/passwd\"]}]}", "is an absolute path" },
        { "asset of another package", "Lobby/package.json={\"bundles\":[{\"name\":\"a\",\"files\":[\"Assets/Games/Quorel/Scenes/Game.scene\"]}]}", "is outside its package Lobby" },
        { "unknown load_abs bundle", "Lobby/package.json={\"game\":{\"load_abs\":[\"nothing\"]}}", "load_abs entry \"nothing\" names a bundle that is not built" },
        { "unknown dependency", "Lobby/package.json={\"bundles\":[{\"name\":\"a\",\"files\":[],\"dependencies\":[\"ghost\"]}]}", "depends on \"ghost\", which is not built" },
        { "empty category", "Lobby/package.json={\"game\":{\"category\":\"\"}}", "\"game.category\" must not be empty" },
        { "broken package file", "Lobby/package.json={not json", "not valid JSON" },
        { "unsupported file", "Lobby/UIPanel/notes.docx=x", "unsupported file type" },
        { "dependency cycle", "Lobby/package.json={\"bundles\":[{\"name\":\"common\",\"files\":[\"Common\"],\"dependencies\":[\"uipanel\"]}]}", "dependency cycle: assets/platform/lobby/common.unity3d -> assets/platform/lobby/uipanel.unity3d -> assets/platform/lobby/common.unity3d" },
        { "duplicate table", "ConfigTables/items.json={}", "duplicate table name \"items\"" },
    };

    [Theory]
    [MemberData(nameof(BadInputs))]
    public void Bad_input_is_refused_with_a_clear_message(string name, string write, string expected)
    {
        // The name only labels the case in the test results; the discard marks the parameter as
        // used.
        _ = name;
        // Splitting at the first "=" leaves later ones in the content:
        // "ConfigTables/items.json={}" gives that path and the text "{}".
        var eq = write.IndexOf('=');
        ws.Write(write[..eq], write[(eq + 1)..]);
        var e = Assert.Throws<BundlerException>(() => ws.Build());
        Assert.Contains(expected, e.Message);
        // The workspace starts without output, so an entry file here would mean the build had
        // published before it refused.
        Assert.False(File.Exists(Path.Combine(ws.Out, "rom_ruk.txt")), "nothing is published after a refusal");
    }

    [Fact]
    public void Missing_package_folder_is_refused()
    {
        Directory.Delete(Path.Combine(ws.Content, "Quorel"), true);
        var e = Assert.Throws<BundlerException>(() => ws.Build());
        Assert.Contains("missing package folder", e.Message);
        Assert.Contains("Quorel", e.Message);
    }

    [Fact]
    public void File_linked_from_outside_the_package_is_refused()
    {
        var outside = Path.Combine(ws.Dir, "secret.txt");
        File.WriteAllText(outside, "secret");
        // The link lies inside the package but its target does not. The bundler must judge by the
        // target, yet report the asset path of the link.
        File.CreateSymbolicLink(Path.Combine(ws.Content, "Lobby", "Config", "leak.txt"), outside);
        var e = Assert.Throws<BundlerException>(() => ws.Build());
        Assert.Contains("Assets/Platform/Lobby/Config/leak.txt is outside its package Lobby", e.Message);
    }

    [Fact]
    public void Output_inside_the_content_is_refused()
    {
        var e = Assert.Throws<BundlerException>(() => ws.Build(o => o.OutDir = Path.Combine(ws.Content, "Lobby", "out")));
        Assert.Contains("lies inside the content folder", e.Message);
    }

    [Theory]
    [InlineData("3.1.104.0", 104)]
    [InlineData("1.0.25.3", 25)]
    [InlineData("2.7", 2)]
    [InlineData("12", 12)]
    public void Version_code_is_taken_like_the_client_does(string version, int code) =>
        Assert.Equal(code, StorageBundler.VersionCodeOf(version));

    [Fact]
    public void Default_entry_configuration_uses_the_builds_version_setting()
    {
        // The options are built directly because ws.Options would set version code 7 and hide the
        // default under test.
        StorageBundler.Build(new BundlerOptions { ContentDir = ws.Content, OutDir = ws.Out });
        var code = StorageBundler.VersionCodeOf(BuildInfo.Version);
        Assert.True(ReadJson(Path.Combine(ws.Out, "rom_ruk.txt")).TryGetProperty("v" + code.ToString(System.Globalization.CultureInfo.InvariantCulture), out _));
    }

    [Fact]
    public void Command_line_reports_build_errors_with_exit_code_1_and_bad_input_with_2()
    {
        var broken = Path.Combine(ws.Dir, "broken");
        // The damage is done to a second copy, since ws.Content must stay valid for the calls
        // below.
        Fixture.CopyTree(ws.Content, broken);
        File.WriteAllText(Path.Combine(broken, "Lobby", StorageBundler.PackageFile), "{");
        Assert.Equal(1, Bundler.Program.Main(["--content", broken, "--out", ws.Out]));
        // Bad input is refused with exit code 2, as in the launcher and the servers.
        Assert.Equal(2, Bundler.Program.Main(["--content", Path.Combine(ws.Dir, "nowhere"), "--out", ws.Out]));
        // Valid content without --out is refused, and so is an option such as --zone that lacks
        // its value.
        Assert.Equal(2, Bundler.Program.Main(["--content", ws.Content]));
        Assert.Equal(2, Bundler.Program.Main(["--bogus"]));
        Assert.Equal(2, Bundler.Program.Main(["--content", ws.Content, "--zone"]));
        var file = Path.Combine(ws.Dir, "a-file");
        File.WriteAllText(file, "");
        // The output path is an existing file, so no folder can be made there. The next call uses
        // a path under /proc, where Linux does not allow folders to be created.
        Assert.Equal(2, Bundler.Program.Main(["--content", ws.Content, "--out", file]));
        Assert.Equal(2, Bundler.Program.Main(["--content", ws.Content, "--out", "/proc/no-such-folder"]));
        // Without --content and away from the repository root, the packages are found as the launcher finds them.
        Assert.True(Directory.Exists(Path.Combine(BundlerOptions.FindDefaultContent(), "Lobby")), BundlerOptions.FindDefaultContent());
        // A valid run returns 0, and the version code 9 from the command line must show up as the
        // key "v9".
        Assert.Equal(0, Bundler.Program.Main(["--content", ws.Content, "--out", ws.Out, "--version-code", "9"]));
        Assert.True(ReadJson(Path.Combine(ws.Out, "rom_ruk.txt")).TryGetProperty("v9", out _));
    }
}
