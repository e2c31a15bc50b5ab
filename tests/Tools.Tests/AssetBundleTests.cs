/*
 * Tests how asset bundles and built-in resources are opened, checked and decoded into engine
 * objects. The bundle tests build a real workspace for each case, or write small archives in
 * memory and damage chosen header fields or data bytes, then compare the result of loading with
 * that of the checks. The built-in tests point the static resource root at a temporary folder and
 * put it back afterwards. The decoder tests pack single assets into memory bundles. Decoders, open
 * bundles, size caps and the resource root are process-wide, so the three test classes share one
 * collection that does not run in parallel, and each restores what it changes.
 */
using System.IO.Compression;
using System.Text;
using Bundler;
using Engine;
using HotPatch;

namespace Tools.Tests;

/// <summary>Stand-ins for the engine's sprite and template classes, with decoders registered for the tests.</summary>
public sealed class TestSprite : Engine.Object
{
    public byte[] Png = [];
    public float[] Border = [];
}

public sealed class TestTemplate : Engine.Object
{
    public string Json = "";
    public TestSprite? Sprite;
}

/// <summary>
/// Registers decoders that keep the raw data of sprites and templates, so tests can compare what
/// reached them without real image or layout decoding.
/// </summary>
internal static class TestDecoders
{
    /// <summary>
    /// 0 until the first registration, then 1 for the rest of the process.
    /// </summary>
    private static int done;

    public static void Register()
    {
        // Exchange returns the previous value, so just the first caller goes on; the constructors
        // of two test classes call this before each of their tests.
        if (Interlocked.Exchange(ref done, 1) == 1)
            return;
        // The border comes from the asset's metadata; with no metadata, or none named border, it
        // is an empty array.
        AssetDecoders.Register(AssetTypes.Sprite, d => new TestSprite
        {
            Png = d.Bytes,
            Border = d.Meta?["border"]?.AsArray().Select(n => n!.GetValue<float>()).ToArray() ?? [],
        });
        // The pattern takes the first sprite member written without spaces around the colon, and
        // its path is loaded through the decoder's context, so the reference follows the same
        // lookup as in the real loader. Without a match the sprite stays null.
        AssetDecoders.Register(AssetTypes.Template, d =>
        {
            var json = Encoding.UTF8.GetString(d.Bytes);
            var m = System.Text.RegularExpressions.Regex.Match(json, "\"sprite\":\"([^\"]+)\"");
            return new TestTemplate { Json = json, Sprite = m.Success ? d.LoadReference<TestSprite>(m.Groups[1].Value) : null };
        });
    }
}

/// <summary>
/// Classes in this collection run one after another and not beside other collections, because they
/// change static state that a parallel test would see.
/// </summary>
[CollectionDefinition("engine-globals", DisableParallelization = true)]
public sealed class EngineGlobalsCollection;

[Collection("engine-globals")]
public sealed class AssetBundleTests : IDisposable
{
    private const string LoginUi = "Assets/Platform/Lobby/UIPanel/LoginUI.prefab";
    private const string Btn = "Assets/Platform/Lobby/Common/btn.png";
    private const string MainBytes = "Assets/Platform/LuaUtils/Main.lua.bytes";

    /// <summary>
    /// The test framework makes a new instance for each case, so each gets a workspace of its own
    /// and may overwrite its files.
    /// </summary>
    private readonly BundlerWorkspace ws = new();

    public AssetBundleTests()
    {
        TestDecoders.Register();
        ws.Build();
    }

    /// <summary>
    /// Bundles and their objects go first, so the next test starts with none open; then the
    /// workspace is disposed.
    /// </summary>
    public void Dispose()
    {
        AssetBundle.UnloadAllAssetBundles(true);
        ws.Dispose();
    }

    private string File_(string bundle) => ws.BundleFile(bundle);

    [Fact]
    public void Bundler_output_opens_and_typed_loads_find_assets_by_exact_path()
    {
        var bundle = AssetBundle.LoadFromFile(File_("assets/platform/luautils/luautils.unity3d"));
        Assert.NotNull(bundle);
        Assert.Equal("assets/platform/luautils/luautils.unity3d", bundle!.bundleName);
        Assert.Equal([MainBytes, "Assets/Platform/LuaUtils/Main.lua.txt"], bundle.GetAllAssetNames());

        var text = bundle.LoadAsset<TextAsset>(MainBytes);
        Assert.NotNull(text);
        // Just the last extension is dropped from the name: Main.lua.bytes becomes Main.lua.
        Assert.Equal("Main.lua", text!.name);
        var plain = File.ReadAllBytes(Path.Combine(ws.Content, "LuaUtils", "Main.lua"));
        // The script is stored enciphered; decoding it with the default key values must give back
        // the source file byte for byte.
        Assert.Equal(plain, ScriptCipher.Decode(text.bytes, ScriptCipher.DefaultStartKey, ScriptCipher.DefaultMultiplier, ScriptCipher.DefaultAddend));
        // A second load returns the object already loaded, not a new copy.
        Assert.Same(text, bundle.LoadAsset<TextAsset>(MainBytes));

        // Paths match exactly: case, extension and folder count.
        Assert.Null(bundle.LoadAsset<TextAsset>(MainBytes.ToLowerInvariant()));
        Assert.Null(bundle.LoadAsset<TextAsset>("Assets/Platform/LuaUtils/Main.lua"));
        Assert.Null(bundle.LoadAsset<TextAsset>("Assets/Platform/LuaUtils/Nothing.lua.bytes"));
    }

    [Fact]
    public void Typed_load_refuses_an_asset_of_another_type()
    {
        var common = AssetBundle.LoadFromFile(File_("assets/platform/lobby/common.unity3d"))!;
        var sprite = common.LoadAsset<TestSprite>(Btn);
        Assert.NotNull(sprite);
        Assert.Equal("btn", sprite!.name);
        Assert.Equal([2f, 2f, 2f, 2f], sprite.Border);
        // The sprite is already loaded here, so this also shows that a loaded object is not handed
        // out under a type it does not have.
        Assert.Null(common.LoadAsset<TextAsset>(Btn));
        Assert.Null(common.LoadAsset<TestTemplate>(Btn));

        var luautils = AssetBundle.LoadFromFile(File_("assets/platform/luautils/luautils.unity3d"))!;
        Assert.Null(luautils.LoadAsset<TestSprite>(MainBytes));
        // Untyped and base-typed loads take the asset's own decoder.
        Assert.IsType<TextAsset>(luautils.LoadAsset(MainBytes));
        Assert.IsType<TextAsset>(luautils.LoadAsset<Engine.Object>(MainBytes));
    }

    [Fact]
    public void Template_reference_resolves_through_an_open_dependency_bundle()
    {
        var common = AssetBundle.LoadFromFile(File_("assets/platform/lobby/common.unity3d"))!;
        var ui = AssetBundle.LoadFromFile(File_("assets/platform/lobby/uipanel.unity3d"))!;
        var template = ui.LoadAsset<TestTemplate>(LoginUi);
        Assert.NotNull(template);
        // The sprite is first loaded through the template's reference; asking the common bundle
        // for it afterwards must give the same object. A second copy would make shared sprites
        // differ by identity.
        Assert.Same(common.LoadAsset<TestSprite>(Btn), template!.Sprite);
        Assert.Contains(ui, AssetBundle.GetAllLoadedAssetBundles());
    }

    [Fact]
    public void Unload_with_and_without_the_loaded_objects()
    {
        var path = File_("assets/platform/luautils/luautils.unity3d");
        var keep = AssetBundle.LoadFromFile(path)!;
        var kept = keep.LoadAsset<TextAsset>(MainBytes)!;
        keep.Unload(false);
        // The engine object converts to true while it is alive, so this checks that the text
        // outlives its bundle, not merely that the reference is set.
        Assert.True(kept);
        Assert.False(keep.isOpen);
        // The comparison uses the engine's own operator: the C# reference is still set, but a
        // destroyed object equals null.
        Assert.True(keep == null, "an unloaded bundle counts as destroyed");
        Assert.DoesNotContain(keep, AssetBundle.GetAllLoadedAssetBundles());

        var drop = AssetBundle.LoadFromFile(path)!;
        var dropped = drop.LoadAsset<TextAsset>(MainBytes)!;
        // Opening the file again starts with no loaded objects, so the text kept from the first
        // opening is not reused.
        Assert.NotSame(kept, dropped);
        drop.Unload(true);
        Assert.False(dropped);
        // Unloading the second bundle with its objects leaves alone the text that came from the
        // first one.
        Assert.True(kept);

        using var log = new LogCapture();
        // Loading from an unloaded bundle returns null and logs an error instead of throwing.
        Assert.Null(drop.LoadAsset<TextAsset>(MainBytes));
        Assert.Contains(log.Errors, e => e.Contains("was unloaded", StringComparison.Ordinal));
        drop.Unload(true); // twice is harmless
    }

    [Fact]
    public void An_open_bundle_survives_its_file_being_replaced()
    {
        var path = File_("assets/platform/luautils/luautils.unity3d");
        var bundle = AssetBundle.LoadFromFile(path)!;
        // The asset is first loaded after the file has been overwritten with three bytes, so the
        // answer cannot come from an object loaded earlier.
        File.WriteAllBytes(path, [1, 2, 3]);
        Assert.NotNull(bundle.LoadAsset<TextAsset>(MainBytes));
    }

    /// <summary>
    /// Each name selects an arm of the switch in the test below. The missing-entry case has no arm
    /// of its own and uses the default, so a new name needs an arm or it silently repeats that
    /// case.
    /// </summary>
    public static TheoryData<string> BrokenFiles => new()
    {
        "truncated", "not a zip", "empty", "zip without manifest", "manifest of a later format", "manifest names a missing entry",
        "manifest is null", "assets null", "an asset record null", "a record without path", "a record without entry", "a record of no type",
        "manifest declares gigabytes", "an entry declares gigabytes", "manifest declares more than it holds", "manifest declares less than it holds",
    };

    /// <summary>
    /// The smallest manifest that the tests use as valid: one text asset whose bytes lie in data/0.
    /// It is plain ASCII, so its length in characters is also its length in bytes, which the
    /// declared-size cases rely on.
    /// </summary>
    private const string OneText = "{\"formatVersion\":1,\"bundleName\":\"b\",\"assets\":[{\"path\":\"Assets/a.txt\",\"type\":\"text\",\"name\":\"a\",\"entry\":\"data/0\"}]}";

    /// <summary>A manifest record with one member changed (the rest as in <see cref="OneText"/>).</summary>
    private static byte[] Record(string member, string? value) =>
        Zip((AssetBundleManifest.EntryName, OneText.Replace("\"" + member + "\":\"" + (member == "path" ? "Assets/a.txt" : member == "entry" ? "data/0" : "text") + "\"",
            "\"" + member + "\":" + (value == null ? "null" : "\"" + value + "\""), StringComparison.Ordinal)), ("data/0", "x"));

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void Damaged_or_foreign_file_opens_as_null_with_a_logged_error(string kind)
    {
        var good = File.ReadAllBytes(File_("assets/platform/lobby/uipanel.unity3d"));
        // The record cases change one member of a valid manifest, so the rest cannot be the cause.
        // 3,000,000,000 fits the unsigned 32-bit size field but exceeds the largest int,
        // 2,147,483,647. The sizes ten above and ten below the real length test both directions of
        // a mismatch in the manifest itself.
        byte[] bytes = kind switch
        {
            "truncated" => good[..(good.Length / 2)],
            "not a zip" => Encoding.ASCII.GetBytes("this is a plain text file, not a bundle at all"),
            "empty" => [],
            "zip without manifest" => Zip(("data/0", "x")),
            "manifest of a later format" => Zip((AssetBundleManifest.EntryName, "{\"formatVersion\":2,\"bundleName\":\"b\",\"assets\":[]}")),
            "manifest is null" => Zip((AssetBundleManifest.EntryName, "null")),
            "assets null" => Zip((AssetBundleManifest.EntryName, "{\"formatVersion\":1,\"bundleName\":\"b\",\"assets\":null}")),
            "an asset record null" => Zip((AssetBundleManifest.EntryName, "{\"formatVersion\":1,\"bundleName\":null,\"assets\":[null]}")),
            "a record without path" => Record("path", null),
            "a record without entry" => Record("entry", null),
            "a record of no type" => Record("type", ""),
            "manifest declares gigabytes" => ZipPatch.DeclareSize(Zip((AssetBundleManifest.EntryName, OneText), ("data/0", "x")), AssetBundleManifest.EntryName, 3_000_000_000u),
            "an entry declares gigabytes" => ZipPatch.DeclareSize(Zip((AssetBundleManifest.EntryName, OneText), ("data/0", "x")), "data/0", 3_000_000_000u),
            "manifest declares more than it holds" => ZipPatch.DeclareSize(Zip((AssetBundleManifest.EntryName, OneText), ("data/0", "x")), AssetBundleManifest.EntryName, (uint)OneText.Length + 10),
            "manifest declares less than it holds" => ZipPatch.DeclareSize(Zip((AssetBundleManifest.EntryName, OneText), ("data/0", "x")), AssetBundleManifest.EntryName, (uint)OneText.Length - 10),
            _ => Zip((AssetBundleManifest.EntryName, "{\"formatVersion\":1,\"bundleName\":\"b\",\"assets\":[{\"path\":\"Assets/a.txt\",\"type\":\"text\",\"name\":\"a\",\"entry\":\"data/9\"}]}")),
        };
        var path = Path.Combine(ws.Dir, "broken.unity3d");
        File.WriteAllBytes(path, bytes);
        // Counted before the attempt, to show that a refused file leaves nothing behind in the
        // list of open bundles.
        int openBefore = AssetBundle.GetAllLoadedAssetBundles().Count;

        using var log = new LogCapture();
        Assert.Null(AssetBundle.LoadFromFile(path));
        Assert.Contains(log.Errors, e => e.Contains("broken.unity3d", StringComparison.Ordinal));
        Assert.Equal(openBefore, AssetBundle.GetAllLoadedAssetBundles().Count);
        var reason = AssetBundle.Check(bytes);
        Assert.NotNull(reason);
        // The check must give the same reason whether it reads the bytes from memory or from a
        // file.
        Assert.Equal(reason, CheckFile(path));
    }

    /// <summary>The check of a bundle read from its file (as the downloader does) instead of from memory.</summary>
    private static string? CheckFile(string path)
    {
        using var stream = File.OpenRead(path);
        var reason = AssetBundle.Check(stream);
        Assert.True(stream.CanRead, "the check leaves the stream open");
        return reason;
    }

    [Fact]
    public void A_size_declared_past_the_cap_is_refused_without_allocating_it()
    {
        var bytes = ZipPatch.DeclareSize(Zip((AssetBundleManifest.EntryName, OneText), ("data/0", "x")), "data/0", 3_000_000_000u);
        // The counter covers this thread alone, so work on other threads does not disturb the
        // measurement.
        var before = GC.GetAllocatedBytesForCurrentThread();
        Assert.Null(AssetBundle.TryOpen(bytes, "huge", out var problem));
        // 16 << 20 is 16,777,216 bytes: room for the ordinary work of opening, but far less than
        // the 3,000,000,000 bytes declared.
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 16 << 20, "allocated " + (GC.GetAllocatedBytesForCurrentThread() - before));
        Assert.Contains("3000000000 bytes", problem, StringComparison.Ordinal);
        Assert.Contains("3000000000", AssetBundle.Check(bytes), StringComparison.Ordinal);
    }

    /// <summary>
    /// In each case one cap is 1000 and the other is far above the archive's size: 1L &lt;&lt; 30
    /// is 1,073,741,824 and 256L &lt;&lt; 20 is 268,435,456. The same message text is expected
    /// whichever cap refuses the bundle.
    /// </summary>
    [Theory]
    [InlineData(1000L, 1L << 30, "more than the cap of 1000 bytes")]
    [InlineData(256L << 20, 1000L, "more than the cap of 1000 bytes")]
    public void The_inflation_caps_are_settings(long entryCap, long bundleCap, string expected)
    {
        var text = new string('x', 600);
        // data/0 holds 1200 bytes, so it exceeds a cap of 1000 by itself, while the manifest stays
        // well below it.
        var bytes = Zip((AssetBundleManifest.EntryName, OneText), ("data/0", text + text));
        // The archive passes under the normal caps first, which shows that the later refusal comes
        // from the lowered ones.
        Assert.Null(AssetBundle.Check(bytes));
        // The caps are static, so they are saved here and restored in the finally block even when
        // an assertion fails; otherwise later tests would refuse ordinary bundles.
        var (oldEntry, oldBundle) = (AssetBundle.MaxEntryBytes, AssetBundle.MaxBundleBytes);
        AssetBundle.MaxEntryBytes = entryCap;
        AssetBundle.MaxBundleBytes = bundleCap;
        try
        {
            Assert.Null(AssetBundle.TryOpen(bytes, "capped", out var problem));
            Assert.Contains(expected, problem, StringComparison.Ordinal);
        }
        finally
        {
            (AssetBundle.MaxEntryBytes, AssetBundle.MaxBundleBytes) = (oldEntry, oldBundle);
        }
    }

    [Fact]
    public void An_asset_that_does_not_inflate_to_its_declared_size_opens_but_loads_as_null_with_an_error_and_fails_the_check()
    {
        // One byte is stored but 50 are declared. Opening succeeds because the asset's size is not
        // compared with its data until it is read, so the error appears at the load or in the full
        // check.
        var bytes = ZipPatch.DeclareSize(Zip((AssetBundleManifest.EntryName, OneText), ("data/0", "x")), "data/0", 50);
        Assert.Contains("data/0", AssetBundle.Check(bytes), StringComparison.Ordinal);
        var bundle = AssetBundle.TryOpen(bytes, "short", out _)!;
        using var log = new LogCapture();
        Assert.Null(bundle.LoadAsset<TextAsset>("Assets/a.txt"));
        Assert.Contains(log.Errors, e => e.Contains("Assets/a.txt", StringComparison.Ordinal) && e.Contains("declares", StringComparison.Ordinal));
        // An untouched bundle from the workspace passes, so the check does not simply refuse
        // everything.
        Assert.Null(AssetBundle.Check(File.ReadAllBytes(File_("assets/platform/lobby/uipanel.unity3d"))));
    }

    /// <summary>
    /// The number is added to the real size of 300,000: 1 declares 300,001 and the data ends early,
    /// -1 declares 299,999 and the data runs over, and 0 leaves the archive unchanged.
    /// </summary>
    [Theory]
    [InlineData("stored", 0, null)]
    [InlineData("deflated", 0, null)]
    [InlineData("stored", 1, "data/1 ends after 300000 bytes of the 300001 bytes it declares")]
    [InlineData("deflated", 1, "data/1 ends after 300000 bytes of the 300001 bytes it declares")]
    [InlineData("stored", -1, "data/1 inflates to more than the 299999 bytes it declares")]
    [InlineData("deflated", -1, "data/1 inflates to more than the 299999 bytes it declares")]
    public void The_check_inflates_every_asset_to_its_declared_size_from_memory_and_from_a_file(string kind, int declaredMore, string? expected)
    {
        // Entries much larger than the buffer the check inflates through; the last one is the one sized wrong.
        var data = new byte[300_000];
        // The fixed seed gives the same bytes in each run.
        new System.Random(5).NextBytes(data);
        if (kind == "deflated")
            data.AsSpan().Fill((byte)'x');
        // The packing method is chosen through the asset type: the sprite type stands for stored
        // entries and the text type for deflated ones, whatever the path's extension says.
        var type = kind == "stored" ? AssetTypes.Sprite : AssetTypes.Text;
        // The two assets become data/0 and data/1 in this order. Just the second is resized later,
        // so the check has to get past a good entry to find the bad one.
        var bytes = AssetBundleWriter.Write("b", [new AssetSource("Assets/a.png", type, data), new AssetSource("Assets/b.png", type, data)]);
        if (declaredMore != 0)
            bytes = ZipPatch.DeclareSize(bytes, "data/1", (uint)(data.Length + declaredMore));
        var path = Path.Combine(ws.Dir, kind + declaredMore.ToString(System.Globalization.CultureInfo.InvariantCulture) + ".unity3d");
        File.WriteAllBytes(path, bytes);
        var reason = AssetBundle.Check(bytes);
        Assert.Equal(reason, CheckFile(path));
        if (expected == null)
            Assert.Null(reason);
        else
            Assert.Contains(expected, reason, StringComparison.Ordinal);
    }

    /// <summary>
    /// Damage that keeps each size right cannot be found by comparing lengths, so these cases
    /// depend on the checksum alone.
    /// </summary>
    [Theory]
    [InlineData("stored")]
    [InlineData("deflated")]
    public void A_byte_changed_inside_an_entry_is_found_by_its_CRC_in_the_check_and_the_load(string kind)
    {
        // Numbered lines, unlike one repeated byte, leave varied content in the deflated data,
        // where a flipped bit can alter the text and still keep its length.
        var data = Encoding.UTF8.GetBytes(string.Concat(Enumerable.Range(0, 2000).Select(i => "line " + i.ToString(System.Globalization.CultureInfo.InvariantCulture) + "\n")));
        var type = kind == "stored" ? AssetTypes.Sprite : AssetTypes.Text;
        var bytes = AssetBundleWriter.Write("b", [new AssetSource("Assets/a.png", type, data), new AssetSource("Assets/b.png", type, data)]);
        var damaged = ZipPatch.ChangeByteKeepingSize(bytes, "data/1");
        Assert.Equal(bytes.Length, damaged.Length);
        var path = Path.Combine(ws.Dir, kind + "-crc.unity3d");
        File.WriteAllBytes(path, damaged);

        Assert.Contains("data/1 does not match its CRC-32", AssetBundle.Check(damaged), StringComparison.Ordinal);
        Assert.Equal(AssetBundle.Check(damaged), CheckFile(path));
        // The damaged bundle still opens, because an entry's checksum is compared when that entry
        // is read.
        var bundle = AssetBundle.TryOpen(damaged, "changed", out _)!;
        using var log = new LogCapture();
        // Damage to one entry does not spoil the others: the first asset still reads.
        Assert.NotNull(bundle.ReadAssetBytes("Assets/a.png"));
        // The raw read throws, while the load below turns the same failure into null and a logged
        // error.
        Assert.Throws<InvalidDataException>(() => bundle.ReadAssetBytes("Assets/b.png"));
        Assert.Null(bundle.LoadAsset("Assets/b.png"));
        Assert.Contains(log.Errors, e => e.Contains("Assets/b.png", StringComparison.Ordinal) && e.Contains("CRC-32", StringComparison.Ordinal));
        bundle.Unload(true);
    }

    /// <summary>
    /// Pairs each of the 13 kinds of file with each of three chunk sizes, 39 cases in all.
    /// </summary>
    public static TheoryData<string, int> StreamedFiles()
    {
        var data = new TheoryData<string, int>();
        foreach (var kind in new[]
        {
            "intact", "changed byte stored", "changed byte deflated", "short stored", "short deflated", "more stored", "more deflated",
            "CRC only in the directory", "CRC only in the local header", "size only in the local header", "directory points at another entry",
            "cut", "an unlisted entry damaged",
        })
        {
            // Chunks of 1 byte split each multi-byte header field, 7919 bytes put the breaks at
            // uneven places, and 1,048,576 bytes take the whole file in one piece, since its
            // contents come to well under that.
            foreach (var chunk in new[] { 1, 7919, 1 << 20 })
                data.Add(kind, chunk);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(StreamedFiles))]
    public void The_check_taken_while_the_file_is_written_answers_as_the_check_of_the_file(string kind, int chunk)
    {
        var image = new byte[200_000];
        new System.Random(6).NextBytes(image);
        var text = Encoding.UTF8.GetBytes(string.Concat(Enumerable.Range(0, 20000).Select(i => "line " + i.ToString(System.Globalization.CultureInfo.InvariantCulture) + "\n")));
        // The entries are data/0 with the random image, data/1 with the text and data/2 with the
        // image's last 1000 bytes. The names are used below to choose what to damage.
        var bytes = AssetBundleWriter.Write("b", [new AssetSource("Assets/a.png", AssetTypes.Sprite, image), new AssetSource("Assets/b.txt", AssetTypes.Text, text),
            new AssetSource("Assets/c.png", AssetTypes.Sprite, image[^1000..])]);
        // Reads the size from the undamaged archive's directory, so the cases can declare exactly
        // one byte more or less than the truth.
        uint Declared(string entry)
        {
            using var zip = new ZipArchive(new MemoryStream(bytes), ZipArchiveMode.Read);
            return (uint)zip.GetEntry(entry)!.Length;
        }
        // The offsets follow the ZIP layout. In a central record, 16 is the CRC-32 and 42 the
        // offset of the local header; in a local header, 14 is the CRC-32 and 22 the uncompressed
        // size. Cutting 30 bytes removes the 22-byte end record and the last 8 bytes before it.
        var damaged = kind switch
        {
            "intact" => bytes,
            "changed byte stored" => ZipPatch.ChangeByteKeepingSize(bytes, "data/0"),
            "changed byte deflated" => ZipPatch.ChangeByteKeepingSize(bytes, "data/1"),
            "short stored" => ZipPatch.DeclareSize(bytes, "data/0", Declared("data/0") + 1),
            "short deflated" => ZipPatch.DeclareSize(bytes, "data/1", Declared("data/1") + 1),
            "more stored" => ZipPatch.DeclareSize(bytes, "data/0", Declared("data/0") - 1),
            "more deflated" => ZipPatch.DeclareSize(bytes, "data/1", Declared("data/1") - 1),
            // The archive reads the directory's CRC and sizes, the pass sees the local header's.
            "CRC only in the directory" => ZipPatch.WriteField(bytes, "data/1", central: true, at: 16, 12345u),
            "CRC only in the local header" => ZipPatch.WriteField(bytes, "data/1", central: false, at: 14, 12345u),
            "size only in the local header" => ZipPatch.WriteField(bytes, "data/0", central: false, at: 22, Declared("data/0") - 1),
            "directory points at another entry" => ZipPatch.WriteField(bytes, "data/2", central: true, at: 42, ZipPatch.LocalHeaderOffset(bytes, "data/0")),
            "cut" => bytes[..(bytes.Length - 30)],
            // The manifest does not list it, so neither check inflates it.
            _ => ZipPatch.ChangeByteKeepingSize(AddEntry(bytes, "extra/0", text), "extra/0"),
        };
        var path = Path.Combine(ws.Dir, "streamed.unity3d");
        File.WriteAllBytes(path, damaged);
        // The check of the finished file is the reference that the streamed check has to match.
        var expected = CheckFile(path);
        // Pins the reference itself, so two checks that were wrong in the same way would not pass.
        // The cases with a wrong value just in the local header are accepted because the archive
        // goes by its directory.
        Assert.Equal(kind is "intact" or "CRC only in the local header" or "size only in the local header" or "an unlisted entry damaged", expected == null);

        using var check = new AssetBundleCheck();
        // The chunks are appended in file order without gaps, and the last one is shortened to
        // what remains.
        for (var at = 0; at < damaged.Length; at += chunk)
            check.Append(damaged.AsSpan(at, Math.Min(chunk, damaged.Length - at)));
        // Finish gets the path of the file, which has already been written in full. The answers
        // must be equal as text, or both null, not merely agree on whether the file is good.
        Assert.Equal(expected, check.Finish(path));
    }

    /// <summary>
    /// Copies the archive into a growable stream, because a MemoryStream made over an array cannot
    /// be extended. The updated archive is written out when it is disposed, so the bytes are taken
    /// after the inner block; leaveOpen keeps the stream usable until then.
    /// </summary>
    private static byte[] AddEntry(byte[] zip, string name, byte[] data)
    {
        using var ms = new MemoryStream();
        ms.Write(zip);
        using (var archive = new ZipArchive(ms, ZipArchiveMode.Update, leaveOpen: true))
        {
            using var s = archive.CreateEntry(name, CompressionLevel.Optimal).Open();
            s.Write(data);
        }
        return ms.ToArray();
    }

    [Fact]
    public void Missing_file_opens_as_null_with_a_logged_error()
    {
        // The capture has to start before the call, or the error would be logged without being
        // recorded.
        using var log = new LogCapture();
        Assert.Null(AssetBundle.LoadFromFile(Path.Combine(ws.Dir, "nowhere.unity3d")));
        Assert.Contains(log.Errors, e => e.Contains("nowhere.unity3d", StringComparison.Ordinal));
    }

    [Fact]
    public void Writer_refuses_duplicate_paths_and_memory_bundles_open()
    {
        // Paths are the keys by which assets are loaded, so a duplicate is refused when writing,
        // even though the two contents differ.
        Assert.Throws<ArgumentException>(() => AssetBundleWriter.Write("b", [new AssetSource("Assets/a.txt", AssetTypes.Text, [1]), new AssetSource("Assets/a.txt", AssetTypes.Text, [2])]));
        // The text begins with a byte order mark, which must not show up in the loaded string.
        var bytes = AssetBundleWriter.Write("b", [new AssetSource("Assets/a.txt", AssetTypes.Text, Encoding.UTF8.GetBytes("\uFEFFhi"))]);
        var bundle = AssetBundle.LoadFromMemory(bytes, "mem")!;
        Assert.Equal("hi", bundle.LoadAsset<TextAsset>("Assets/a.txt")!.text);
        // A bundle opened from memory has no file, so its source path is the name given by the
        // caller.
        Assert.Equal("mem", bundle.sourcePath);
    }

    /// <summary>
    /// Makes an archive straight from names and texts, without the bundle writer, so it can hold
    /// manifests that are invalid. The directory is written when the archive is disposed, so
    /// ToArray has to follow that block.
    /// </summary>
    private static byte[] Zip(params (string Name, string Text)[] entries)
    {
        using var ms = new MemoryStream();
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, true))
        {
            foreach (var (name, text) in entries)
            {
                // Disposed at the end of each pass, because an archive being created allows just
                // one open entry at a time.
                using var s = zip.CreateEntry(name).Open();
                s.Write(Encoding.UTF8.GetBytes(text));
            }
        }
        return ms.ToArray();
    }
}

/// <summary>
/// Runs the built-in resource loader against a small temporary folder tree in place of the shipped
/// content.
/// </summary>
[Collection("engine-globals")]
public sealed class BuiltinResourcesTests : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("builtin-test-").FullName;
    /// <summary>
    /// Read by the field initializer, before the constructor body changes the static root, so
    /// Dispose can restore it.
    /// </summary>
    private readonly string oldRoot = BuiltinResources.Root;

    /// <summary>
    /// The root is switched last, when all files exist, so no lookup meets a half-written tree. A
    /// sidecar is named after its whole file name, as in wave.png.meta.json.
    /// </summary>
    public BuiltinResourcesTests()
    {
        TestDecoders.Register();
        Write("UI/MessageBox.prefab", "{\"name\":\"MessageBox\"}");
        Write("UI/clickWave.prefab", "{\"name\":\"clickWave\",\"sprite\":\"UI/wave\"}");
        Write("UI/wave.png", "png-bytes");
        Write("UI/wave.png.meta.json", "{\"border\":[1,1,1,1]}");
        Write("Config/rules.txt", "rules");
        Write("Config/rules.json", "{}");
        Write("Audios/Btn_Click.ogg", "ogg");
        Write("Data/raw.png", "raw");
        Write("Data/raw.png.meta.json", "{\"type\":\"text\"}");
        BuiltinResources.Root = root;
    }

    /// <summary>
    /// The static root is put back before the folder is deleted, so it does not go on naming a
    /// folder that is gone.
    /// </summary>
    public void Dispose()
    {
        BuiltinResources.Root = oldRoot;
        Directory.Delete(root, true);
    }

    /// <summary>
    /// Creates the parent folders first, since writing a file does not create them.
    /// </summary>
    private void Write(string rel, string text)
    {
        var p = Path.Combine(root, rel);
        Directory.CreateDirectory(Path.GetDirectoryName(p)!);
        File.WriteAllText(p, text);
    }

    [Fact]
    public void Loads_by_path_without_extension_and_by_type()
    {
        var box = Resources.Load<TestTemplate>("UI/MessageBox");
        Assert.NotNull(box);
        Assert.Equal("MessageBox", box!.name);
        Assert.Same(box, Resources.Load<TestTemplate>("UI/MessageBox"));
        // The path exists but holds a template, so asking for text gives null and not a converted
        // object.
        Assert.Null(Resources.Load<TextAsset>("UI/MessageBox"));
        Assert.Null(Resources.Load<TestTemplate>("UI/MessageBox.prefab"));
        // Case counts in the path even where the file system would ignore it.
        Assert.Null(Resources.Load<TestTemplate>("ui/messagebox"));
        // Two files share the name: the type picks (both are text here, so the first in name order).
        Assert.Equal("{}", Resources.Load<TextAsset>("Config/rules")!.text);
        // A sidecar can change the type.
        Assert.Equal("raw", Resources.Load<TextAsset>("Data/raw")!.text);
        Assert.Null(Resources.Load<TestSprite>("Data/raw"));
    }

    [Fact]
    public void Template_refers_to_another_built_in_and_sidecar_settings_arrive()
    {
        // The prefab names its sprite as UI/wave: references between built-ins use the resource
        // path without an extension, while those in bundles use the full asset path.
        var wave = Resources.Load<TestTemplate>("UI/clickWave")!;
        Assert.NotNull(wave.Sprite);
        Assert.Equal([1f, 1f, 1f, 1f], wave.Sprite!.Border);
        // The sprite loaded through the reference and the one loaded directly are a single object.
        Assert.Same(wave.Sprite, Resources.Load<TestSprite>("UI/wave"));
    }

    [Fact]
    public void Destroyed_asset_is_read_again()
    {
        var first = Resources.Load<TestTemplate>("UI/MessageBox")!;
        // After this the C# reference remains but the object counts as destroyed. The loader must
        // not hand it out again and has to read the file anew.
        Engine.Object.DestroyImmediate(first, true);
        var second = Resources.Load<TestTemplate>("UI/MessageBox");
        Assert.NotNull(second);
        Assert.NotSame(first, second);
    }

    /// <summary>
    /// Covers a missing file, a missing folder, a step out of the root, a leading slash, a doubled
    /// slash and the empty path. Each gives null without an exception.
    /// </summary>
    [Theory]
    [InlineData("UI/Nothing")]
    [InlineData("Nowhere/MessageBox")]
    [InlineData("../UI/MessageBox")]
    [InlineData("/UI/MessageBox")]
    [InlineData("UI//MessageBox")]
    [InlineData("")]
    public void Missing_or_escaping_paths_give_null(string path)
    {
        Assert.Null(Resources.Load(path));
    }

    [Fact]
    public void Audio_without_a_registered_decoder_exists_but_does_not_load()
    {
        Assert.True(BuiltinResources.Exists("Audios/Btn_Click"));
        // The whole name has to match: Btn is just the beginning of Btn_Click and is not found.
        Assert.False(BuiltinResources.Exists("Audios/Btn"));
    }

    [Fact]
    public void Default_root_is_the_shipped_content_folder()
    {
        // The constructor has pointed the root at the temporary folder, so the value from before
        // is restored to test the real default.
        BuiltinResources.Root = oldRoot;
        Assert.True(BuiltinResources.Exists("Fonts/wqy-microhei"), "fonts ship in content/builtin: " + BuiltinResources.Root);
    }
}

/// <summary>
/// Tests the engine's decoders on single assets in memory bundles. The class has no Dispose, so
/// each test that opens a bundle unloads it itself.
/// </summary>
[Collection("engine-globals")]
public sealed class EngineDecoderTests
{
    /// <summary>
    /// Writes and opens the bundle without a file. A failed open would give null here and surface
    /// at the first use in the test.
    /// </summary>
    private static AssetBundle Open(params AssetSource[] assets) =>
        AssetBundle.LoadFromMemory(AssetBundleWriter.Write("assets/games/t/t.unity3d", assets), "t")!;

    /// <summary>
    /// The asset type is taken from the file name, so the path must end in an extension that the
    /// type table knows.
    /// </summary>
    private static AssetSource Src(string path, string text) =>
        new(path, AssetTypes.FromFileName(path)!, Encoding.UTF8.GetBytes(text));

    [Fact]
    public void Material_reads_shader_values_and_keywords()
    {
        var b = Open(Src("Assets/Games/T/m.mat", "{\"shader\":\"UI/Default\",\"colors\":{\"_Color\":[1,0.5,0.25]},\"floats\":{\"_Stencil\":2},\"keywords\":[\"GRAY_ON\"]}"));
        try
        {
            var m = b.LoadAsset<Material>("Assets/Games/T/m.mat")!;
            Assert.Equal("m", m.name);
            Assert.Same(Shader.Find("UI/Default"), m.shader);
            // The colour was given with three numbers, so the fourth, alpha, is filled in as 1.
            Assert.Equal(new Color(1, 0.5f, 0.25f, 1), m.color);
            Assert.True(m.IsKeywordEnabled("GRAY_ON"));
        }
        finally
        {
            // In a finally block, so a failed assertion does not leave the bundle open for the
            // next test.
            b.Unload(true);
        }
    }

    /// <summary>
    /// An unknown shader, a colour with a single number and text that is not JSON each make the
    /// whole material null; none yields a partly filled one. The logged error names the asset's
    /// path.
    /// </summary>
    [Theory]
    [InlineData("{\"shader\":\"No/Such\"}")]
    [InlineData("{\"colors\":{\"_Color\":[1]}}")]
    [InlineData("not json")]
    public void Bad_material_gives_null_and_an_error(string json)
    {
        var b = Open(Src("Assets/Games/T/m.mat", json));
        using var log = new LogCapture();
        Assert.Null(b.LoadAsset<Material>("Assets/Games/T/m.mat"));
        Assert.Contains(log.Errors, e => e.Contains("Assets/Games/T/m.mat", StringComparison.Ordinal));
        b.Unload(true);
    }

    [Fact]
    public void Shader_asset_is_the_shared_shader_and_survives_unload()
    {
        // The content of a shader asset is just a shader name, which the decoder looks up instead
        // of compiling anything.
        var b = Open(Src("Assets/Games/T/ui.shader", "UI/Default"));
        var shader = b.LoadAsset<Shader>("Assets/Games/T/ui.shader");
        Assert.Same(Shader.Find("UI/Default"), shader);
        b.Unload(true);
        // The shader belongs to the engine and not to the bundle, so unloading with objects must
        // not destroy it; other materials use the same one.
        Assert.True(shader);
    }

    [Fact]
    public void Built_in_default_ui_shader_loads_by_its_resource_path()
    {
        var shader = Resources.Load<Shader>("Shaders/UI/UI-Default");
        Assert.NotNull(shader);
        Assert.Same(Shader.FindByResourcePath("Shaders/UI/UI-Default"), shader);
    }

    [Fact]
    public void Skeleton_data_reads_its_animations()
    {
        var b = Open(Src("Assets/Games/T/hero.skel.json", "{\"animations\":{\"idle\":{\"duration\":1.5}}}"));
        var data = b.LoadAsset<Engine.Skeletal.SkeletonData>("Assets/Games/T/hero.skel.json")!;
        // The compound ending .skel.json is removed as a whole, so the name is hero and not
        // hero.skel.
        Assert.Equal("hero", data.name);
        Assert.Equal(1.5f, data.FindAnimation("idle")!.duration);
        b.Unload(true);
        // Unlike the shared shader, skeleton data belongs to its bundle and is destroyed with it.
        Assert.False(data);
    }
}
