/*
 * These tests drive the config table package through two entrances: ConfigPackageLoader.Unpack on
 * gzip bytes built in memory, and whole downloads from the storage server that the base class
 * starts. A network test calls StartStorage and then LoadEntryConfig before it asks for a package.
 * Requests answer through callbacks, so a test runs frames with Pump until its callback has stored
 * something. Faults set on the storage for one path shape the answers, and its request log shows
 * how often the client really asked. Limits and delays are static settings of the loader, set
 * before the request they should govern.
 */
using System.IO.Compression;
using System.Text;
using HotPatch;
using Launch;

namespace HotPatch.Tests;

/// <summary>The table package loader and the table manager.</summary>
public sealed class TableTests : HotPatchTest
{
    private static byte[] Gzip(byte[] raw)
    {
        using var packed = new MemoryStream();
        // The gzip stream writes its last block and trailer when disposed, so the inner block must
        // end before ToArray; otherwise the package would be cut short.
        using (var gz = new GZipStream(packed, CompressionLevel.Fastest, leaveOpen: true))
            gz.Write(raw);
        return packed.ToArray();
    }

    /// <summary>
    /// Keeps the order of Tables, so comparing the text also checks the order. No tables give an
    /// empty text.
    /// </summary>
    private static string Pairs(ConfigPackageResult r) =>
        string.Join(";", r.Tables!.Select(t => t.Name + "=" + t.Content));

    /// <summary>
    /// The raw layout is a leading byte 1, then name, 0, content, 0 for each table. A last content
    /// without its closing 0 is dropped (b in the second case). A repeated name keeps its first
    /// place but takes the later content, so a=x, b=y, a=z gives "a=z;b=y". A leading 2 or empty
    /// input gives no tables, still with Result 0.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 1, (byte)'a', 0, (byte)'x', 0, (byte)'b', 0, (byte)'y', 0 }, "a=x;b=y")]
    [InlineData(new byte[] { 1, (byte)'a', 0, (byte)'x', 0, (byte)'b', 0, (byte)'y' }, "a=x")]
    [InlineData(new byte[] { 1, (byte)'a', 0, (byte)'x', 0, (byte)'b', 0, (byte)'y', 0, (byte)'a', 0, (byte)'z', 0 }, "a=z;b=y")]
    [InlineData(new byte[] { 2, (byte)'a', 0, (byte)'x', 0 }, "")]
    [InlineData(new byte[] { }, "")]
    public void Unpack_reads_the_name_content_pairs(byte[] raw, string expected)
    {
        var r = ConfigPackageLoader.Unpack(Gzip(raw));
        Assert.Equal(0, r.Result);
        Assert.Equal(expected, Pairs(r));
    }

    /// <summary>
    /// The failure is logged, not thrown, and Result stays 0 with an empty list. Result alone
    /// therefore does not tell a broken package from a good one.
    /// </summary>
    [Fact]
    public void Unpack_of_bytes_that_are_no_gzip_gives_no_tables()
    {
        var r = ConfigPackageLoader.Unpack("not a package"u8.ToArray());
        Assert.Equal(0, r.Result);
        Assert.Empty(r.Tables!);
        Assert.Contains(Errors, e => e.StartsWith("加载config.pkg失败：", StringComparison.Ordinal));
    }

    [Fact]
    public void Table_digests_are_upper_case_md5_of_the_content()
    {
        var r = ConfigPackageLoader.Unpack(Gzip([1, (byte)'a', 0, (byte)'x', 0]));
        // The digest covers only the content byte x, not the name or the zeros. The comparison is
        // case-sensitive, and ToHexString gives upper case.
        Assert.Equal(Convert.ToHexString(System.Security.Cryptography.MD5.HashData("x"u8.ToArray())), r.Tables![0].Md5);
    }

    /// <summary>
    /// Asks through TableManager and returns the names it reports as changed. Null means no answer
    /// yet, so an empty list is a valid answer that ends the wait.
    /// </summary>
    private List<string>? Load(string? md5)
    {
        List<string>? changed = null;
        TableManager.Instance.LoadFromNet(md5, list => changed = list);
        Assert.True(Pump(() => changed != null, 20), "no answer");
        return changed;
    }

    private string PkgPath => "/oss/1/Table/Data/config.pkg";

    [Fact]
    public void Loads_report_new_and_changed_tables_only_and_a_matching_device_copy_needs_no_download()
    {
        StartStorage();
        LoadEntryConfig();
        var md5 = Built!.ConfigMd5;
        Assert.Equal(["items", "settings"], Load(md5)!.Order().ToList());
        Assert.Equal(File.ReadAllText(Path.Combine(Content, "ConfigTables", "items.txt")), TableManager.Instance.GetTableContent("items"));
        Assert.Equal("", TableManager.Instance.GetTableContent("nothing"));
        Assert.True(File.Exists(ConfigPackageLoader.LocalPackagePath));

        // Same package again: unchanged, no network.
        Storage!.Faults.ClearLog();
        // The request log was cleared just before, so the first download cannot be counted here.
        Assert.Empty(Load(md5)!);
        Assert.Empty(Storage.Faults.RequestsFor(PkgPath));

        // A new process (the loader forgets): the device copy serves, still no network.
        TableManager.DestroyInstance();
        // The new manager has no earlier tables to compare with, so both count as new although
        // they come from the device copy.
        Assert.Equal(2, Load(md5)!.Count);
        Assert.Empty(Storage.Faults.RequestsFor(PkgPath));

        // One table changes on the server.
        Rebuild(c => File.WriteAllText(Path.Combine(c, "ConfigTables", "items.txt"), "changed"));
        // The digest is read again from Built because the local md5 still names the package before
        // the rebuild. The table settings kept its content and is not reported.
        Assert.Equal(["items"], Load(Built.ConfigMd5));
        Assert.Equal("changed", TableManager.Instance.GetTableContent("items"));

        TableManager.Instance.UnInit();
        Assert.Equal("", TableManager.Instance.GetTableContent("items"));
    }

    [Fact]
    public void Two_requests_are_served_in_order_and_the_second_sees_the_first_package()
    {
        StartStorage();
        LoadEntryConfig();
        var order = new List<int>();
        ConfigPackageResult? second = null;
        var url = TableManager.PackageUrl();
        ConfigPackageLoader.LoadFromNet(url, Built!.ConfigMd5, _ => order.Add(1));
        ConfigPackageLoader.LoadFromNet(url, Built.ConfigMd5, r => { order.Add(2); second = r; });
        Assert.True(Pump(() => second != null));
        Assert.Equal([1, 2], order);
        // The second request names the md5 of the package the first one just brought, so it is
        // answered with Result 1 and without a download of its own.
        Assert.Equal(1, second!.Result);
        Assert.Single(Storage!.Faults.RequestsFor(PkgPath));
    }

    [Fact]
    public void Failed_downloads_are_retried_and_succeed_once_the_fault_is_lifted()
    {
        StartStorage();
        LoadEntryConfig();
        Storage!.Faults.ForceStatus(PkgPath, 500, times: 3);
        Assert.Equal(2, Load(Built!.ConfigMd5)!.Count);
        // Three answers of 500 and then the good one make four requests, well within the 30
        // retries that Configure allows.
        Assert.Equal(4, Storage.Faults.RequestsFor(PkgPath).Count);
        Assert.True(Logged("正在第3次重试..."));
    }

    [Fact]
    public void After_every_retry_failed_the_answer_has_no_tables()
    {
        StartStorage();
        LoadEntryConfig();
        // Counts the retries after the first attempt, so 2 allows three requests.
        ConfigPackageLoader.MaxRetries = 2;
        Storage!.Faults.ForceStatus(PkgPath, 404);
        Assert.Empty(Load(Built!.ConfigMd5)!);
        Assert.Equal(3, Storage.Faults.RequestsFor(PkgPath).Count);
        Assert.Contains("尝试多次后config.pkg仍然下载失败，决定放弃！", Errors);
    }

    [Fact]
    public void A_package_with_another_md5_is_used_with_a_warning()
    {
        StartStorage();
        LoadEntryConfig();
        // A mismatch only warns: both tables are still delivered and no retry is needed.
        Assert.Equal(2, Load("0123456789ABCDEF0123456789ABCDEF")!.Count);
        Assert.True(Logged("下载到的config.pkg文件md5与远程不一致！"));
    }

    [Fact]
    public void Clear_during_a_request_drops_it_and_the_next_request_is_served_alone()
    {
        StartStorage();
        LoadEntryConfig();
        // Holds back only the first answer, so that request is still open when Clear runs about
        // 0.1 seconds later.
        Storage!.Faults.DelayHeaders(PkgPath, TimeSpan.FromMilliseconds(400), times: 1);
        var url = TableManager.PackageUrl();
        var calls = new List<string>();
        ConfigPackageLoader.LoadFromNet(url, "", _ => calls.Add("old"));
        Pump(() => false, 0.1);
        ConfigPackageLoader.Clear();
        ConfigPackageLoader.LoadFromNet(url, "", r => calls.Add("new " + r.Tables!.Count));
        Assert.True(Pump(() => calls.Count > 0));
        // Runs frames past the 400 ms delay, so a late answer to the dropped request would still
        // show up in calls.
        Pump(() => false, 0.8);
        Assert.Equal(["new 2"], calls);
    }

    [Fact]
    public void A_throwing_callback_is_logged_and_the_queue_goes_on()
    {
        StartStorage();
        LoadEntryConfig();
        var url = TableManager.PackageUrl();
        var second = false;
        ConfigPackageLoader.LoadFromNet(url, "", _ => throw new InvalidOperationException("boom"));
        ConfigPackageLoader.LoadFromNet(url, "", _ => second = true);
        Assert.True(Pump(() => second));
        Assert.Contains(Errors, e => e.StartsWith("执行同步配置表命令的回调遇到异常：", StringComparison.Ordinal));
    }

    /// <summary>
    /// Asks the loader directly, so the caller sees the package result itself and not the list of
    /// changed names that Load returns.
    /// </summary>
    private ConfigPackageResult LoadPackage()
    {
        ConfigPackageResult? result = null;
        ConfigPackageLoader.LoadFromNet(TableManager.PackageUrl(), Built!.ConfigMd5, r => result = r);
        Assert.True(Pump(() => result != null, 20), "no answer");
        return result!;
    }

    /// <summary>
    /// Without an announced length the cap can only be noticed while reading; the other case
    /// announces far more than the 1 MiB cap. One retry makes two requests and two errors.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData(100_000_000L)]
    public void An_endless_package_body_fails_each_attempt_at_the_cap_with_memory_bounded(long? announcedLength)
    {
        StartStorage();
        LoadEntryConfig();
        ConfigPackageLoader.MaxPackageBytes = 1024 * 1024;
        ConfigPackageLoader.MaxRetries = 1;
        ConfigPackageLoader.RetryDelayMilliseconds = 10;
        Storage!.Faults.EndlessBody(PkgPath, announcedLength);
        var allocated = GC.GetTotalAllocatedBytes(precise: true);
        var result = LoadPackage();
        allocated = GC.GetTotalAllocatedBytes(precise: true) - allocated;
        Assert.Empty(result.Tables!);
        Assert.Equal(2, Storage.Faults.RequestsFor(PkgPath).Count);
        Assert.Equal(2, Errors.Count(e => e.EndsWith(" msg:the package is larger than the limit of 1048576 bytes", StringComparison.Ordinal)));
        // The counter adds up allocations of the whole process, freed ones included, hence the
        // wide bound. It is still only about half of the announced 100,000,000 bytes.
        Assert.InRange(allocated, 0, 48L * 1024 * 1024);
        Assert.False(File.Exists(ConfigPackageLoader.LocalPackagePath));
    }

    /// <summary>
    /// The value is added to the real package size to give the cap: 0 makes them equal and both
    /// tables arrive, -1 puts the cap one byte under the size and none do.
    /// </summary>
    [Theory]
    [InlineData(0, 2)]
    [InlineData(-1, 0)]
    public void A_package_of_exactly_the_cap_is_taken_and_one_byte_more_is_not(long belowSize, int tables)
    {
        StartStorage();
        LoadEntryConfig();
        ConfigPackageLoader.MaxRetries = 0;
        var size = new FileInfo(Path.Combine(StorageRoot, PkgPath.TrimStart('/'))).Length;
        ConfigPackageLoader.MaxPackageBytes = size + belowSize;
        Assert.Equal(tables, LoadPackage().Tables!.Count);
    }

    /// <summary>A package of <paramref name="tables"/> tables of <paramref name="size"/> bytes of one letter each.</summary>
    private static byte[] PackageOf(int tables, int size)
    {
        using var raw = new MemoryStream();
        raw.WriteByte(1);
        for (var t = 0; t < tables; t++)
        {
            raw.Write(Encoding.UTF8.GetBytes("t" + t.ToString(System.Globalization.CultureInfo.InvariantCulture)));
            raw.WriteByte(0);
            // A run of one letter shrinks to very little under gzip, so a small download can
            // unpack to megabytes.
            raw.Write(Enumerable.Repeat((byte)'x', size).ToArray());
            raw.WriteByte(0);
        }
        return Gzip(raw.ToArray());
    }

    /// <summary>
    /// With 1 MiB per table and 3 MiB in total, the first case breaks the table limit by one byte
    /// and the second the total with 4 MiB. The third has tables exactly at their limit and about 2
    /// MiB in total, so it is taken.
    /// </summary>
    [Theory]
    [InlineData(1, 1024 * 1024 + 1, false)]
    [InlineData(4, 1024 * 1024, false)]
    [InlineData(2, 1024 * 1024, true)]
    public void A_package_that_unpacks_past_the_limits_is_refused_once_and_the_device_copy_stays(int tables, int size, bool taken)
    {
        StartStorage();
        LoadEntryConfig();
        ConfigPackageLoader.MaxTableBytes = 1024 * 1024;
        ConfigPackageLoader.MaxUnpackedBytes = 3 * 1024 * 1024;
        Assert.Equal(2, LoadPackage().Tables!.Count);
        var deviceCopy = File.ReadAllBytes(ConfigPackageLoader.LocalPackagePath);

        // A new process, a new package on the storage.
        ConfigPackageLoader.Clear();
        Storage!.Faults.ClearLog();
        var package = PackageOf(tables, size);
        Assert.True(package.Length < 64 * 1024, "the package is not small");
        Storage.Faults.SwapContent(PkgPath, package);
        ConfigPackageResult? result = null;
        // Passes the md5 of the swapped package, which the device copy does not match, so a
        // download must follow.
        ConfigPackageLoader.LoadFromNet(TableManager.PackageUrl(), Convert.ToHexString(System.Security.Cryptography.MD5.HashData(package)), r => result = r);
        Assert.True(Pump(() => result != null, 20), "no answer");

        // Retries are still allowed here, so a single request shows that a package past the limits
        // is not asked for again.
        Assert.Single(Storage.Faults.RequestsFor(PkgPath));
        Assert.False(File.Exists(ConfigPackageLoader.LocalPackagePath + DownloadStream.TEMP_FILE_EXTENSION));
        if (taken)
        {
            Assert.Equal(tables, result!.Tables!.Count);
            Assert.Equal(package, File.ReadAllBytes(ConfigPackageLoader.LocalPackagePath));
            return;
        }
        Assert.Empty(result!.Tables!);
        Assert.Equal(deviceCopy, File.ReadAllBytes(ConfigPackageLoader.LocalPackagePath));
        Assert.Contains(Errors, e => e.StartsWith("下载配置文件失败 URL:", StringComparison.Ordinal) && e.Contains("than the limit of", StringComparison.Ordinal));
        Assert.False(Logged("正在第1次重试..."));
        Assert.DoesNotContain("尝试多次后config.pkg仍然下载失败，决定放弃！", Errors);
    }

    [Fact]
    public void A_device_copy_past_the_limits_gives_the_tables_before_the_limit()
    {
        ConfigPackageLoader.MaxTableBytes = 1024;
        // The 10,000 letters stand where a name belongs, so the limit of 1024 stops an overlong
        // name too. Table a, read before it, is kept.
        var r = ConfigPackageLoader.Unpack(Gzip([1, (byte)'a', 0, (byte)'x', 0, .. Enumerable.Repeat((byte)'b', 10_000), 0, (byte)'y', 0]));
        Assert.Equal("a=x", Pairs(r));
        Assert.Contains(Errors, e => e.StartsWith("加载config.pkg失败：", StringComparison.Ordinal));
    }

    [Fact]
    public void A_download_that_trickles_below_the_speed_floor_is_retried()
    {
        StartStorage();
        LoadEntryConfig();
        var wall = System.Diagnostics.Stopwatch.StartNew();
        Engine.EngineLoop.SetRealtimeClock(() => wall.Elapsed.TotalSeconds);
        HttpAsyncDownloader.MinBytesPerSecond = 1024;
        HttpAsyncDownloader.SlowWindowMilliseconds = 2000;
        // A package that would take minutes at this rate, once; then the storage sends its own.
        var letters = new byte[20_000];
        // Random letters compress poorly, so the package stays large enough to be still trickling
        // when the 2000 ms window ends. The fixed seed gives the same bytes on each run.
        new System.Random(5).NextBytes(letters);
        Storage!.Faults.SwapContent(PkgPath, Gzip([1, (byte)'a', 0, .. letters.Select(b => (byte)('a' + b % 26)), 0]));
        Storage.Faults.Trickle(PkgPath, 100, times: 1);
        // The swapped package holds one table, so a count of two shows that the storage's own
        // package was the one taken.
        Assert.Equal(2, LoadPackage().Tables!.Count);
        Assert.True(Logged("正在第1次重试..."));
        Assert.Contains(Logged(Engine.LogType.Warning), w => w.Contains(" got fewer than 1024 bytes a second over 2000 ms", StringComparison.Ordinal));
        Assert.Equal(2, Storage.Faults.RequestsFor(PkgPath).Count);
    }

    [Fact]
    public void A_download_that_stalls_past_the_time_out_is_retried()
    {
        StartStorage();
        LoadEntryConfig();
        ConfigPackageLoader.TimeoutMilliseconds = 300;
        try
        {
            Storage!.Faults.DelayBody(PkgPath, TimeSpan.FromSeconds(20), times: 1);
            Assert.Equal(2, Load(Built!.ConfigMd5)!.Count);
            Assert.True(Logged("正在第1次重试..."));
        }
        finally
        {
            // The setting is static and outlives this test object, so it is put back even when an
            // assertion throws.
            ConfigPackageLoader.TimeoutMilliseconds = HttpAsyncDownloader.TIMEOUT;
        }
    }
}
