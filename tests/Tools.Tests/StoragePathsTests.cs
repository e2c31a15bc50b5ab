/*
 * Checks the path, address and package-reading helpers of Common against real bundler output, and
 * the file writing of StringFileStream. Package reads go through Common.AssetSource when it is
 * set, here to DirectoryBundleSource, and otherwise through the bundle loader and the files
 * installed under Common.PATH. The platform, editor flag, path roots and the two sources are
 * process-wide, so StoragePathsTests sets them up in its constructor and resets them in Dispose.
 * SetEditor switches between the enciphered release form of scripts and texts and their plain
 * editor form.
 */
using System.Diagnostics;
using System.Text;
using BasicLib;
using Engine;
using HotPatch;

namespace Tools.Tests;

/// <summary>Text assets read straight from bundler output, standing in for the bundle loader.</summary>
internal sealed class DirectoryBundleSource(string platformDir) : IPackageAssetSource
{
    /// <summary>
    /// Kept in call order, so a test can look at the last entry to see which package and path
    /// Common asked for.
    /// </summary>
    public List<(string Package, string Path)> Requests { get; } = new();

    /// <summary>
    /// Reads the package's catalogue, an array of entries with a bundle name and its asset paths,
    /// and loads from the first bundle that lists the path. The result is null when no entry lists
    /// it, but a missing catalogue file throws.
    /// </summary>
    public byte[]? LoadTextAssetBytes(string package, string assetPath)
    {
        Requests.Add((package, assetPath));
        var catalogue = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(platformDir, package + ".json")));
        foreach (var entry in catalogue.RootElement.EnumerateArray())
        {
            // The comparison is exact and case-sensitive, so the caller has to use the path just
            // as the catalogue spells it.
            if (!entry.GetProperty("assets").EnumerateArray().Any(a => a.GetString() == assetPath))
                continue;
            var bundle = AssetBundle.LoadFromFile(Path.Combine(platformDir, entry.GetProperty("name").GetString()!));
            try
            {
                return bundle?.LoadAsset<TextAsset>(assetPath)?.bytes;
            }
            finally
            {
                // The return value is worked out before this runs, so the bytes have already been
                // read when the bundle is released.
                bundle?.Unload(false);
            }
        }
        return null;
    }
}

/// <summary>
/// Both is Old | New, 1 | 2 = 3, so merging the two flags gives a value with a name.
/// </summary>
[Flags]
internal enum TestFlag { Old = 1, New = 2, Both = 3 }

[Collection("engine-globals")]
public sealed class StoragePathsTests : IDisposable
{
    private readonly BundlerWorkspace ws = new();

    public StoragePathsTests()
    {
        // Platform ANDROID is what puts "Android" into the file names and addresses expected
        // below, whatever system runs the tests.
        BasicDefine.Init(false, Platform.ANDROID, true, true);
        PlatformAssetsConfig.SetRoots(Path.Combine(ws.Dir, "data"), Path.Combine(ws.Dir, "streaming"));
    }

    public void Dispose()
    {
        // With the two sources cleared, Common goes back to the bundle loader and to the entry
        // configuration. ReadFromEngine then replaces the injected roots before their workspace is
        // disposed.
        Common.AssetSource = null;
        Common.OssUrlSource = null;
        BasicDefine.Init(false, Platform.WINDOWS, true, false);
        PlatformAssetsConfig.ReadFromEngine();
        ws.Dispose();
    }

    private static void SetEditor(bool editor)
    {
        // Init changes the flag and Refresh makes Common take it up, so the two calls belong
        // together in this order.
        BasicDefine.Init(editor, Platform.ANDROID, true, true);
        Common.Refresh();
    }

    [Fact]
    public void Paths_follow_the_injected_roots()
    {
        var data = Path.Combine(ws.Dir, "data");
        Assert.Equal(data, Common.PATH);
        Assert.Equal(Path.Combine(ws.Dir, "streaming"), Common.STRAEMING_PATH);
        // Derived paths are joined with a forward slash on every system, while the roots
        // themselves come back exactly as they were injected.
        Assert.Equal(data + "/Remote", Common.REMOTE_PATH);
        Assert.Equal(data + "/Remote/DownloadCache.json", Common.DOWNLOAD_CACHE_JSON);
        Assert.Equal(".unity3d", Common.EXTENSION);
        Assert.Equal("GameData_Android.json", Common.GAMES_DATA_JSON);
    }

    /// <summary>
    /// Names are matched with their case: "Lobby" is a platform package but "lobby" is not. Names
    /// that do not match, the empty one included, fall to Games.
    /// </summary>
    [Theory]
    [InlineData("LuaUtils", "Platform")]
    [InlineData("Lobby", "Platform")]
    [InlineData("lobby", "Games")]
    [InlineData("LUAUTILS", "Games")]
    [InlineData("Quorel", "Games")]
    [InlineData("", "Games")]
    public void Folder_of_a_package(string package, string folder) => Assert.Equal(folder, Common.GetFolderName(package));

    [Fact]
    public void Script_and_asset_paths_in_release_and_editor()
    {
        SetEditor(false);
        // Dots in a shared script's module name become folders, so "a.b.c" gives a/b/c. The ending
        // is .lua.bytes in release and .lua.txt under the editor flag.
        Assert.Equal("Assets/Platform/LuaUtils/a/b/c.lua.bytes", Common.GetSharedScriptPath("a.b.c"));
        Assert.Equal("Assets/Games/Quorel/Scripts/ui/main.lua.bytes", Common.GetPackageScriptPath("Quorel", "ui/main"));
        SetEditor(true);
        Assert.Equal("Assets/Games/Quorel/Scripts/ui/main.lua.txt", Common.GetPackageScriptPath("Quorel", "ui/main"));
        Assert.Equal("Assets/Platform/LuaUtils/Main.lua.txt", Common.GetSharedScriptPath("Main"));
        // The asset path already starts with the package name, so only "Assets/Platform/" goes in
        // front and Lobby is not repeated.
        Assert.Equal("Assets/Platform/Lobby/UIPanel/LoginUI.prefab", Common.GetAssetPath("Lobby", "Lobby/UIPanel/LoginUI.prefab"));
        Assert.Equal("Assets/Platform/Lobby/Tables/T.json", Common.GetTableJsonPath("Lobby", "T"));
    }

    [Theory]
    [InlineData(0, "Windows")]
    [InlineData(1, "Android")]
    [InlineData(2, "iOS")]
    [InlineData(3, "Mac")]
    [InlineData(4, "")]
    [InlineData(-1, "")]
    public void Platform_names_and_export_path(int value, string name)
    {
        // The cast lets through 4 and -1, for which the name is empty. The export path then ends
        // at /AssetBundle, without a trailing slash.
        Assert.Equal(name, Common.GetPlatformNameString((Platform)value));
        var export = Common.GetAssetBundleExportPath((Platform)value);
        Assert.EndsWith(name.Length == 0 ? "/AssetBundle" : "/AssetBundle/" + name, export);
        Assert.StartsWith(Application.dataPath, export);
    }

    [Theory]
    [InlineData("http://127.0.0.1:9/oss/")]
    [InlineData("http://127.0.0.1:9/oss")]
    [InlineData("http://127.0.0.1:9/oss//")]
    public void Bundle_base_url_adds_the_platform_folder_with_single_slashes(string oss)
    {
        // Trailing slashes are reduced to one before the folder is added: none, one or two at the
        // end of the address give the same result.
        Common.OssUrlSource = () => oss;
        Assert.Equal("http://127.0.0.1:9/oss/AssetBundle/Android/", Common.GetBundleBaseUrl());
    }

    [Theory]
    [InlineData("http://127.0.0.1:5/oss/")]
    [InlineData("http://127.0.0.1:5/oss")]
    public void Storage_addresses_from_the_entry_configuration_have_single_slashes(string oss)
    {
        // With no source set, the address is taken from the EntryConfig singleton. Its zone_id of
        // 3 becomes the /3/ folder in the table package address but does not appear in the bundle
        // address.
        Common.OssUrlSource = null;
        Launch.EntryConfig.Instance.oss_url = oss;
        Launch.EntryConfig.Instance.zone_id = 3;
        try
        {
            Assert.Equal("http://127.0.0.1:5/oss/AssetBundle/Android/", Common.GetBundleBaseUrl());
            Assert.Equal("http://127.0.0.1:5/oss/3/Table/Data/config.pkg", TableManager.PackageUrl());
            Assert.Equal("http://127.0.0.1:5/oss/GameData_Android.json", Common.JoinUrl(oss, Common.GAMES_DATA_JSON));
        }
        finally
        {
            // The singleton would outlive the test and hand its address to later ones.
            Launch.EntryConfig.DestroyInstance();
        }
    }

    [Fact]
    public void Merge_version_flag_ors_into_known_keys()
    {
        var dic = new Dictionary<string, TestFlag>();
        // Key a goes from 1 to 1 | 2 = 3 and stays 3 when New is merged again; b is new and simply
        // gets 2. Overwriting would leave a at 2, and adding would take it to 5.
        Common.MergeVersionFlag("a", TestFlag.Old, ref dic);
        Common.MergeVersionFlag("b", TestFlag.New, ref dic);
        Common.MergeVersionFlag("a", TestFlag.New, ref dic);
        Common.MergeVersionFlag("a", TestFlag.New, ref dic);
        Assert.Equal(TestFlag.Both, dic["a"]);
        Assert.Equal(TestFlag.New, dic["b"]);
        Assert.Equal(["a", "b"], dic.Keys.ToArray());
    }

    [Fact]
    public void Scripts_and_data_text_come_deciphered_from_bundler_output()
    {
        // The build has to come first, because the source reads catalogues and bundles from its
        // output folder.
        ws.Build();
        var source = new DirectoryBundleSource(ws.Platform);
        Common.AssetSource = source;
        SetEditor(false);

        var main = Common.LoadLuaBytes("LuaUtils", Common.GetSharedScriptPath("Main"));
        Assert.Equal(File.ReadAllBytes(Path.Combine(ws.Content, "LuaUtils", "Main.lua")), main);
        Assert.Equal("hello\nworld\n", Common.ReadPackageText("Lobby/Config/x.txt"));
        // In release the .txt path is requested as .bytes, the enciphered form, yet the text above
        // came back plain.
        Assert.Equal(("Lobby", "Assets/Platform/Lobby/Config/x.bytes"), source.Requests[^1]);
        Assert.Equal(File.ReadAllText(Path.Combine(ws.Content, "Lobby", "Tables", "T.json")), Common.ReadPackageText("Lobby/Tables/T.json"));
        // Absence shows differently by kind: a missing script gives null, a missing text or JSON
        // file an empty string.
        Assert.Null(Common.LoadLuaBytes("LuaUtils", Common.GetSharedScriptPath("Nothing")));
        Assert.Equal("", Common.ReadPackageText("Lobby/Config/none.txt"));
        Assert.Equal("", Common.ReadPackageText("Lobby/Config/none.json"));

        // The editor flag reads the plain forms.
        SetEditor(true);
        Assert.Equal("hello\nworld\n", Common.ReadPackageText("Lobby/Config/x.txt"));
        // The request now keeps the .txt ending and still finds the asset, so the bundler's output
        // holds both forms of the file.
        Assert.Equal(("Lobby", "Assets/Platform/Lobby/Config/x.txt"), source.Requests[^1]);
        Assert.Equal(File.ReadAllBytes(Path.Combine(ws.Content, "LuaUtils", "Main.lua")), Common.LoadLuaBytes("LuaUtils", Common.GetSharedScriptPath("Main")));
    }

    [Fact]
    public void Package_path_without_a_slash_is_refused()
    {
        // Nothing is built in this test, and Throws accepts only the exact exception type. The
        // path has to be refused while it is being split into package and remainder, before a
        // catalogue is opened.
        Common.AssetSource = new DirectoryBundleSource(ws.Platform);
        Assert.Throws<ArgumentOutOfRangeException>(() => Common.ReadPackageText("Lobby"));
    }

    [Fact]
    public void Without_a_set_loader_scripts_come_through_the_bundle_loader_from_installed_bundles()
    {
        // Install the bundler's output the way the hot update leaves it: catalogues and bundles under PATH.
        ws.Build();
        foreach (var file in Directory.EnumerateFiles(ws.Platform, "*", SearchOption.AllDirectories))
        {
            // Folders below the platform output are kept, because the catalogues name their
            // bundles by relative path.
            var target = Path.Combine(Common.PATH, Path.GetRelativePath(ws.Platform, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, true);
        }
        Common.AssetSource = null;
        // Both managers are singletons that may hold state from before the copy. Destroying them
        // makes the next load start from the catalogues just installed.
        AssetBundleManager.DestroyInstance();
        AssetBundleInfoManager.DestroyInstance();
        SetEditor(false);
        try
        {
            Assert.Equal(File.ReadAllBytes(Path.Combine(ws.Content, "LuaUtils", "util", "strings.lua")),
                Common.LoadLuaBytes("LuaUtils", Common.GetSharedScriptPath("util.strings")));
            Assert.Equal("hello\nworld\n", Common.ReadPackageText("Lobby/Config/x.txt"));
            Assert.Null(Common.LoadLuaBytes("LuaUtils", Common.GetSharedScriptPath("none")));
        }
        finally
        {
            // Runs even after a failed check, so neither loaded bundles nor managers tied to this
            // workspace carry over into other tests.
            AssetBundle.UnloadAllAssetBundles(true);
            Common.AssetSource = null;
            AssetBundleManager.DestroyInstance();
            AssetBundleInfoManager.DestroyInstance();
        }
    }
}

[Collection("engine-globals")]
public sealed class StringFileStreamTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("sfs-test-").FullName;

    public void Dispose() => Directory.Delete(dir, true);

    [Fact]
    public void Write_creates_folders_replaces_the_file_and_writes_no_bom()
    {
        var path = Path.Combine(dir, "a", "b", "GameData_Android.json");
        // The first text is longer on purpose: if the second write did not replace the whole file,
        // its tail would be left behind and the byte comparison would fail.
        StringFileStream.Write("第一 long first text", path);
        StringFileStream.Write("二", path);
        var bytes = File.ReadAllBytes(path);
        // GetBytes adds no byte order mark, so equal arrays prove that the file has none either.
        Assert.Equal(Encoding.UTF8.GetBytes("二"), bytes);
        Assert.Equal("二", StringFileStream.Read(path));
        // The target must be the only file in its folder, so no temporary file may remain after a
        // write.
        Assert.Equal([Path.GetFileName(path)], Directory.GetFiles(Path.GetDirectoryName(path)!).Select(f => Path.GetFileName(f)).ToArray());
    }

    [Fact]
    public void Read_of_a_missing_file_gives_empty_text_and_a_log_line()
    {
        using var log = new LogCapture();
        var path = Path.Combine(dir, "none.json");
        Assert.Equal("", StringFileStream.Read(path));
        Assert.Contains(log.Lines, l => l.Text == "[Read File Error]:" + path + " does not exist.");
    }

    [Fact]
    public void Failed_write_is_logged_and_leaves_the_old_file()
    {
        var path = Path.Combine(dir, "cache.json");
        File.WriteAllText(path, "old");
        Directory.CreateDirectory(path + ".writing"); // the temporary file cannot be created
        using var log = new LogCapture();
        // Write must not throw here; the failure shows only in the log, and the old content has to
        // survive.
        StringFileStream.Write("new", path);
        Assert.Equal("old", File.ReadAllText(path));
        Assert.NotEmpty(log.Errors);
    }

    [Fact]
    public async Task Kill_during_write_leaves_the_old_or_the_new_file_whole()
    {
        const int size = 4 * 1024 * 1024;
        var path = Path.Combine(dir, "DownloadCache.json");
        // The dotnet command line sets DOTNET_HOST_PATH for processes it starts; otherwise dotnet
        // is looked up on the search path.
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";
        var rng = new System.Random(4);
        for (int round = 0; round < 6; round++)
        {
            var psi = new ProcessStartInfo(host) { RedirectStandardOutput = true, UseShellExecute = false };
            // The child is this test assembly itself, started with the write-loop command, the
            // target path and the size of each write.
            psi.ArgumentList.Add(typeof(TestProgram).Assembly.Location);
            psi.ArgumentList.Add("write-loop");
            psi.ArgumentList.Add(path);
            psi.ArgumentList.Add(size.ToString(System.Globalization.CultureInfo.InvariantCulture));
            using var child = Process.Start(psi)!;
            try
            {
                var ready = await child.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(60));
                Assert.Equal("ready", ready);
                // The delay counts from the ready line, so the child's start-up time is not part
                // of it. The upper bound is exclusive, giving 5 to 119 ms, and varying it lets the
                // kill land at different points of a write.
                await Task.Delay(rng.Next(5, 120));
            }
            finally
            {
                child.Kill(entireProcessTree: true);
                // The file may be read only once the writer is gone, or a write still running
                // could change it during the check.
                Assert.True(child.WaitForExit(30000), "the writer did not end");
            }
            var bytes = File.ReadAllBytes(path);
            Assert.Equal(size, bytes.Length);
            // A whole file consists of one letter, A or B, from end to end. The length check finds
            // a file cut short, and this one finds a mixture of two writes.
            Assert.True(bytes.All(b => b == bytes[0]) && (bytes[0] == 'A' || bytes[0] == 'B'), "torn file after kill in round " + round);
        }
    }
}
