/*
 * Exercises AssetBundleManager against bundle files and JSON catalogues that the tests write into
 * the data folder. A typical test writes bundles, lists them in a catalogue, takes the manager
 * instance and loads by package and path, so control runs from the catalogue entry through its
 * dependencies to the bundle and the asset inside. Loading assets goes by the local catalogue;
 * preload lists and unloading by package are tested with the remote one. Files have to be in place
 * before the load that needs them, and the manager keeps opened bundles and hands out the same
 * object again.
 */
using Engine;
using HotPatch;

namespace Assets.Tests;

public class BundleLoaderTests : AssetsTest
{
    private const string Pkg = "Lobby";
    /// <summary>
    /// Bundle names are lower-case paths built from package and base name; "Quorel" and "b" give
    /// "assets/games/quorel/b.unity3d". Catalogue entries and files must both use this form to
    /// match.
    /// </summary>
    private static string Name(string baseName) => AssetBundleManager.GetBundleName(Pkg, baseName);

    private void Catalogue(params AssetBundleInfo[] entries) => WriteCatalogue(DataSource.Local, Pkg, entries);

    [Fact]
    public void Text_loads_through_its_dependencies_and_bundles_stay_open()
    {
        WriteBundle(Name("dep"), ("Assets/Platform/Lobby/Dep/d.txt", "dep"));
        WriteBundle(Name("ui"), ("Assets/Platform/Lobby/UI/hello.txt", "你好"));
        Catalogue(Entry(Name("dep"), "1", new[] { "Assets/Platform/Lobby/Dep/d.txt" }),
                  Entry(Name("ui"), "1", new[] { "Assets/Platform/Lobby/UI/hello.txt" }, new[] { Name("dep") }));
        var mgr = AssetBundleManager.Instance;
        // The caller's path leaves out the "Assets/Platform/" that the catalogue has in front.
        Assert.Equal("你好", mgr.LoadText(Pkg, "Lobby/UI/hello.txt"));
        var first = mgr.LoadAssetBundle(Name("dep"));
        Assert.NotNull(first);
        Assert.Same(first, mgr.LoadAssetBundle(Name("dep")));
        // LoadText throws for a path that no bundle lists, whereas LoadAsset returns null in the
        // tests below.
        Assert.Throws<FileNotFoundException>(() => mgr.LoadText(Pkg, "Lobby/UI/missing.txt"));
    }

    [Fact]
    public void A_missing_dependency_blocks_the_bundle_but_keeps_earlier_ones_open()
    {
        WriteBundle(Name("dep1"), ("Assets/Platform/Lobby/a.txt", "a"));
        WriteBundle(Name("ui"), ("Assets/Platform/Lobby/b.txt", "b"));
        Catalogue(Entry(Name("dep1"), "1", new[] { "Assets/Platform/Lobby/a.txt" }),
                  Entry(Name("ui"), "1", new[] { "Assets/Platform/Lobby/b.txt" }, new[] { Name("dep1"), Name("dep2") }));
        var mgr = AssetBundleManager.Instance;
        // The second dependency has neither a file nor a catalogue entry, so the load gives null
        // although the bundle with b.txt is itself intact. The first dependency was opened on the
        // way and stays open.
        Assert.Null(mgr.LoadAsset<TextAsset>(Pkg, "Assets/Platform/Lobby/b.txt", false, false));
        var dep1 = mgr.LoadAssetBundle(Name("dep1"));
        Assert.NotNull(dep1);
        // dep1 became resident: a later released load does not close it.
        Assert.Equal("a", mgr.LoadAsset<TextAsset>(Pkg, "Assets/Platform/Lobby/a.txt", true, false)!.text);
        Assert.Same(dep1, mgr.LoadAssetBundle(Name("dep1")));
    }

    /// <summary>
    /// The first four cases damage what is installed and must be reported; the last two ask for
    /// something the intact installation doesn't offer, which returns null without a report.
    /// </summary>
    [Theory]
    [InlineData("bundle missing", true)]
    [InlineData("bundle does not open", true)]
    [InlineData("asset does not decode", true)]
    [InlineData("dependency of the shared scripts missing", true)]
    [InlineData("asset of another type", false)]
    [InlineData("asset no catalogue lists", false)]
    public void An_installed_asset_that_does_not_load_is_reported_once_and_marks_its_packages(string damage, bool reported)
    {
        // A bundle of another package that is never written to disk; the dependency case lists it,
        // so that package has to be marked along with Lobby.
        var shared = AssetBundleManager.GetBundleName("LuaUtils", "luautils");
        const string asset = "Assets/Platform/Lobby/x.txt";
        if (damage != "bundle missing")
            WriteBundle(Name("ui"), (asset, "x"));
        var file = Path.Combine(Common.PATH, Name("ui"));
        if (damage == "bundle does not open")
            File.WriteAllText(file, "not a zip");
        // The text is the single byte "x"; declaring a size of 5 for its entry gives a bundle file
        // in which the asset doesn't decode.
        if (damage == "asset does not decode")
            File.WriteAllBytes(file, ZipPatch.DeclareSize(File.ReadAllBytes(file), "data/0", 5));
        Catalogue(Entry(Name("ui"), "1", new[] { asset }, damage.StartsWith("dependency", StringComparison.Ordinal) ? new[] { shared } : null));
        var mgr = AssetBundleManager.Instance;

        // The two unreported cases vary the request, the type in one and the path in the other;
        // the rest ask for the listed asset as text and rely on the damaged files.
        object? loaded = damage switch
        {
            "asset of another type" => mgr.LoadAsset<Sprite>(Pkg, asset, false, false),
            "asset no catalogue lists" => mgr.LoadAsset<TextAsset>(Pkg, "Assets/Platform/Lobby/elsewhere.txt", false, false),
            _ => mgr.LoadAsset<TextAsset>(Pkg, asset, false, false),
        };
        Assert.Null(loaded);
        // Taking the report also clears it, so the second call gives null. That is how the test
        // sees one report per failure.
        var report = mgr.TakeDamage();
        Assert.Equal(reported, report != null);
        Assert.Null(mgr.TakeDamage());
        // A reported failure leaves the package pending, so the mark goes with the report: pending
        // for the damage cases, not for the two plain refusals.
        Assert.Equal(reported, PackageCommit.IsPending(Pkg));
        Assert.Equal(damage.StartsWith("dependency", StringComparison.Ordinal), PackageCommit.IsPending("LuaUtils"));
        if (reported)
            Assert.Contains(asset, report, StringComparison.Ordinal);
    }

    [Fact]
    public void An_asset_in_two_bundles_comes_from_the_first_that_opens()
    {
        // The catalogue lists "first" ahead of "second", but "first" has no file yet, so the
        // search moves on to the next bundle that has the asset.
        WriteBundle(Name("second"), ("Assets/Platform/Lobby/x.txt", "second"));
        Catalogue(Entry(Name("first"), "1", new[] { "Assets/Platform/Lobby/x.txt" }),
                  Entry(Name("second"), "1", new[] { "Assets/Platform/Lobby/x.txt" }));
        Assert.Equal("second", AssetBundleManager.Instance.LoadText(Pkg, "Lobby/x.txt"));
        WriteBundle(Name("first"), ("Assets/Platform/Lobby/x.txt", "first"));
        // Drops the manager and the open bundles, so the next load starts again from the files,
        // where "first" now exists and wins by catalogue order.
        AssetBundleManager.DestroyInstance();
        AssetBundle.UnloadAllAssetBundles(true);
        Assert.Equal("first", AssetBundleManager.Instance.LoadText(Pkg, "Lobby/x.txt"));
    }

    [Theory]
    [InlineData("../evil.unity3d")]
    [InlineData("assets/../../evil.unity3d")]
    [InlineData("/evil.unity3d")]
    public void A_refused_name_or_dependency_never_opens_a_file_even_when_it_exists(string evil)
    {
        // A readable bundle outside the data folder, where the name would lead.
        var outside = Path.GetFullPath(evil.StartsWith('/') ? evil : Path.Combine(Common.PATH, evil));
        Directory.CreateDirectory(Path.GetDirectoryName(outside)!);
        // x.txt is also in the good bundle, so its text tells which file was read; only.txt is in
        // this bundle alone, so any result other than null would show that it had been opened.
        File.WriteAllBytes(outside, AssetBundleWriter.Write("evil", [new AssetSource("Assets/Platform/Lobby/x.txt", AssetTypes.Text, "evil"u8.ToArray()),
            new AssetSource("Assets/Platform/Lobby/only.txt", AssetTypes.Text, "evil"u8.ToArray())]));
        try
        {
            WriteBundle(Name("ui"), ("Assets/Platform/Lobby/x.txt", "good"));
            WriteBundle(Name("dependent"), ("Assets/Platform/Lobby/y.txt", "y"));
            // Written as a hostile storage would: the refused names in front.
            Catalogue(Entry(evil, "1", new[] { "Assets/Platform/Lobby/x.txt", "Assets/Platform/Lobby/only.txt" }),
                      Entry(Name("ui"), "1", new[] { "Assets/Platform/Lobby/x.txt" }),
                      Entry(Name("dependent"), "1", new[] { "Assets/Platform/Lobby/y.txt" }, new[] { evil }));
            var mgr = AssetBundleManager.Instance;
            Assert.Null(mgr.LoadAssetBundle(evil));
            Assert.Equal("good", mgr.LoadText(Pkg, "Lobby/x.txt"));
            Assert.Null(mgr.LoadAsset<TextAsset>(Pkg, "Assets/Platform/Lobby/only.txt", false, false));
            // A refused dependency is left out when the catalogue is read: the bundle opens without it.
            Assert.Empty(AssetBundleInfoManager.Instance.LoadLocalPackageAssetBundleInfo(Pkg).assetBundleInfoDic[Name("dependent")].dependencies!);
            Assert.Equal("y", mgr.LoadAsset<TextAsset>(Pkg, "Assets/Platform/Lobby/y.txt", false, false)!.text);
            // Checks the engine's own list of open bundles too, since a file could be opened
            // without its content being handed out.
            Assert.DoesNotContain(AssetBundle.GetAllLoadedAssetBundles(), b => b.sourcePath == outside);

            // So does the preload list; a refused dependency added afterwards leaves the bundle out of it.
            WriteCatalogue(DataSource.Remote, Pkg, Entry(Name("ui"), "1"), Entry(Name("dependent"), "1", null, new[] { evil }));
            Directory.CreateDirectory(Common.REMOTE_PATH);
            // The preload list holds base names; "dependent" comes first, so a problem with it
            // would show in whether "ui" still follows.
            File.WriteAllText(Common.REMOTE_PATH + "/" + Common.GAMES_DATA_JSON,
                "[{\"category\":\"1\",\"key_name\":\"Lobby\",\"version\":\"1\",\"load_abs\":[\"dependent\",\"ui\"]}]");
            GameDataManager.Instance.LoadRemote();
            var list = new List<string>();
            mgr.LoadDependencies(Pkg, ref list, DataSource.Remote);
            Assert.Equal(new[] { Name("dependent"), Name("ui") }, list);
            // Changes the catalogue object the manager already holds, going round the filter that
            // runs when a catalogue is read. LoadDependencies must then check the name itself and
            // drop "dependent".
            AssetBundleInfoManager.Instance.LoadRemotePackageAssetBundleInfo(Pkg).assetBundleInfoDic[Name("dependent")].AddDependence(evil);
            list.Clear();
            mgr.LoadDependencies(Pkg, ref list, DataSource.Remote);
            Assert.Equal(new[] { Name("ui") }, list);
        }
        finally
        {
            // The file lies outside the test's data folder, so it is removed here even when an
            // assertion fails.
            File.Delete(outside);
        }
    }

    [Fact]
    public void A_broken_bundle_file_is_not_remembered_so_a_repaired_one_opens()
    {
        var path = Path.Combine(Common.PATH, Name("ui"));
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, "not a zip");
        var mgr = AssetBundleManager.Instance;
        // The failed open gives null, and the file is then replaced under the same name while the
        // manager lives on. A remembered failure would make the last call return null as well.
        Assert.Null(mgr.LoadAssetBundle(Name("ui")));
        mgr.UnloadAssetBundle(Name("ui"), true);
        WriteBundle(Name("ui"), ("Assets/Platform/Lobby/b.txt", "b"));
        Assert.NotNull(mgr.LoadAssetBundle(Name("ui")));
    }

    [Fact]
    public void Unloading_unknown_names_does_nothing_and_packages_unload_their_remote_bundles()
    {
        WriteBundle(Name("ui"), ("Assets/Platform/Lobby/b.txt", "b"));
        // The remote catalogue is the one written here, and it is enough for unloading by package
        // to find the open bundle.
        WriteCatalogue(DataSource.Remote, Pkg, Entry(Name("ui"), "1", new[] { "Assets/Platform/Lobby/b.txt" }));
        var mgr = AssetBundleManager.Instance;
        // A name that was never opened; the test passes this step if nothing is thrown.
        mgr.UnloadAssetBundle("assets/platform/lobby/none.unity3d", false);
        var bundle = mgr.LoadAssetBundle(Name("ui"));
        Assert.True(bundle!.isOpen);
        mgr.UnloadPackageAssetBundle(Pkg);
        Assert.False(bundle.isOpen);
        // After the unload the same name is opened afresh, which gives a new object instead of the
        // closed one.
        Assert.NotSame(bundle, mgr.LoadAssetBundle(Name("ui")));
    }

    [Fact]
    public void Preload_list_follows_package_switches_and_lists_shared_dependencies_once()
    {
        var shared = Name("shared");
        WriteCatalogue(DataSource.Remote, Pkg,
            Entry(Name("a"), "1", null, new[] { shared }),
            Entry(Name("b"), "1", null, new[] { shared }));
        var quorelBundle = AssetBundleManager.GetBundleName("Quorel", "q");
        WriteCatalogue(DataSource.Remote, "Quorel", Entry(quorelBundle, "1"), Entry(AssetBundleManager.GetBundleName("Quorel", "b"), "1"));
        Directory.CreateDirectory(Common.REMOTE_PATH);
        // An entry of the form "package|name" switches the package for itself and the entries
        // after it, so the last "b" means the one in Quorel while the earlier "b" belongs to
        // Lobby.
        File.WriteAllText(Common.REMOTE_PATH + "/" + Common.GAMES_DATA_JSON,
            "[{\"category\":\"1\",\"key_name\":\"Lobby\",\"version\":\"1\",\"load_abs\":[\"a\",\"b\",\"a\",\"Quorel|q\",\"b\"]}]");
        GameDataManager.Instance.LoadRemote();
        var list = new List<string>();
        AssetBundleManager.Instance.LoadDependencies(Pkg, ref list, DataSource.Remote);
        // The first "a" brings its dependency in ahead of it, and "b" doesn't list that dependency
        // again. The repeated "a" is kept, so only dependencies are listed once, not the entries
        // themselves.
        Assert.Equal(new[] { shared, Name("a"), Name("b"), Name("a"), quorelBundle, "assets/games/quorel/b.unity3d" }, list);
    }

    [Fact]
    public void Typed_loaders_refuse_an_asset_of_another_type()
    {
        var name = Name("hero");
        var full = Path.Combine(Common.PATH, name);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, AssetBundleWriter.Write(name, new[]
        {
            new AssetSource("Assets/Platform/Lobby/Hero/hero.skel.json", AssetTypes.Skeleton,
                System.Text.Encoding.UTF8.GetBytes("{\"animations\": {\"idle\": {\"duration\": 1.2}}}")),
        }));
        Catalogue(Entry(name, "1", new[] { "Assets/Platform/Lobby/Hero/hero.skel.json" }));
        var mgr = AssetBundleManager.Instance;
        // The asset exists and its bundle opens, but it is a skeleton, so the prefab loader gives
        // null. The same asset must still load through the matching loader afterwards.
        Assert.Null(mgr.LoadPrefab(Pkg, "Lobby/Hero/hero.skel.json"));
        var data = mgr.LoadSkeletonData(Pkg, "Lobby/Hero/hero.skel.json");
        Assert.NotNull(data);
        Assert.Equal(1.2f, data!.FindAnimation("idle")!.duration, 3);
    }

    [Fact]
    public void Script_and_package_files_come_through_the_loader()
    {
        WriteBundle(Name("cfg"), ("Assets/Platform/Lobby/Config/x.json", "{\"a\":1}"));
        Catalogue(Entry(Name("cfg"), "1", new[] { "Assets/Platform/Lobby/Config/x.json" }));
        // Reading the property creates the manager, which has to exist before package files can be
        // read through it; the value itself isn't needed.
        _ = AssetBundleManager.Instance;
        Assert.Equal("{\"a\":1}", Common.ReadPackageText("Lobby/Config/x.json"));
        // A missing package file gives an empty string here, unlike LoadText, which throws.
        Assert.Equal("", Common.ReadPackageText("Lobby/Config/none.json"));
    }
}
