using System.Text;
using HotPatch;

namespace HotPatch.Tests;

/// <summary>The resumable HTTP download against the real storage server.</summary>
public sealed class DownloadTests : HotPatchTest
{
    private readonly byte[] body;
    private readonly string local;

    public DownloadTests()
    {
        Directory.CreateDirectory(StorageRoot);
        body = new byte[50_000];
        new System.Random(3).NextBytes(body);
        File.WriteAllBytes(Path.Combine(StorageRoot, "f.bin"), body);
        File.WriteAllBytes(Path.Combine(StorageRoot, "empty.bin"), []);
        Storage = StorageServer.StorageHost.StartNew(StorageRoot);
        local = Path.Combine(Data, "dl");
    }

    private string Target => Path.Combine(local, "f.bin");
    private string Part => Target + ".download";

    private FileDownloader Run(string file = "f.bin")
    {
        var d = new FileDownloader(Storage!.BaseUrl, local, file);
        d.Start();
        Assert.True(Pump(() => d.isDone), "download did not end");
        return d;
    }

    private static string TrailerOf(byte[] file) => Encoding.ASCII.GetString(file, file.Length - 32, 32);

    [Fact]
    public void A_fresh_download_gets_the_whole_file_without_range_or_condition()
    {
        var d = Run();
        Assert.False(d.isFailed);
        Assert.Equal(body, File.ReadAllBytes(Target));
        Assert.False(File.Exists(Part));
        Assert.Equal(body.Length, d.totalSize);
        var r = Assert.Single(Storage!.Faults.RequestsFor("/f.bin"));
        Assert.Null(r.Range);
        Assert.Null(r.IfModifiedSince);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(10_000)]
    [InlineData(49_990)] // the remainder is shorter than the trailer
    public void A_cut_body_keeps_the_part_with_a_trailer_and_the_next_try_resumes_from_its_length(int cut)
    {
        Storage!.Faults.CutBodyAfter("/f.bin", cut, times: 1);
        var first = Run();
        Assert.Equal(HttpAsyncDownloader.ErrorCode.DownloadError, first.errorCode);
        var part = File.ReadAllBytes(Part);
        Assert.Equal(cut + 32, part.Length);
        Assert.Matches("^[0-9]{32}$", TrailerOf(part));
        Assert.Equal(body.AsSpan(0, cut).ToArray(), part.AsSpan(0, cut).ToArray());

        Assert.True(Pump(() => Storage.Faults.RequestsFor("/f.bin").Count == 1, 30));
        Storage.Faults.ClearLog();
        var second = Run();
        Assert.False(second.isFailed);
        Assert.Equal(body, File.ReadAllBytes(Target));
        Assert.False(File.Exists(Part));
        Assert.Equal(body.Length - cut, second.downloadedSize);
        Assert.Equal(body.Length, second.totalSize);
        var requests = Storage.Faults.RequestsFor("/f.bin");
        Assert.Equal(2, requests.Count);
        Assert.NotNull(requests[0].IfModifiedSince);
        Assert.Equal(304, requests[0].Status);
        Assert.Equal("bytes=" + cut + "-", requests[1].Range);
        Assert.Null(requests[1].IfModifiedSince);
        Assert.Equal(206, requests[1].Status);
    }

    [Fact]
    public void A_changed_file_is_fetched_whole_and_no_old_part_bytes_remain()
    {
        Storage!.Faults.CutBodyAfter("/f.bin", 30_000, times: 1);
        Run();
        var shorter = body.AsSpan(0, 20_000).ToArray();
        Storage.Faults.SwapContent("/f.bin", shorter);
        Storage.Faults.SwapLastModified("/f.bin", DateTimeOffset.UtcNow.AddDays(1));
        var d = Run();
        Assert.False(d.isFailed);
        Assert.Equal(shorter, File.ReadAllBytes(Target));
    }

    [Fact]
    public void A_part_file_without_a_readable_trailer_starts_over()
    {
        Directory.CreateDirectory(local);
        File.WriteAllBytes(Part, Encoding.ASCII.GetBytes(new string('x', 100)));
        var d = Run();
        Assert.False(d.isFailed);
        Assert.Equal(body, File.ReadAllBytes(Target));
        Assert.Null(Assert.Single(Storage!.Faults.RequestsFor("/f.bin")).Range);
    }

    [Fact]
    public void An_empty_file_completes()
    {
        var d = Run("empty.bin");
        Assert.False(d.isFailed);
        Assert.True(File.Exists(Path.Combine(local, "empty.bin")));
        Assert.Empty(File.ReadAllBytes(Path.Combine(local, "empty.bin")));
    }

    [Theory]
    [InlineData(404)]
    [InlineData(500)]
    public void An_error_status_fails_with_no_response_and_leaves_no_part(int status)
    {
        Storage!.Faults.ForceStatus("/f.bin", status);
        var d = Run();
        Assert.Equal(HttpAsyncDownloader.ErrorCode.NoResponse, d.errorCode);
        Assert.False(File.Exists(Part));
        Assert.False(File.Exists(Target));
    }

    [Fact]
    public void No_answer_within_the_time_out_fails_with_timeout_and_drops_the_part()
    {
        HttpAsyncDownloader.TimeoutMilliseconds = 300;
        Storage!.Faults.DelayHeaders("/f.bin", TimeSpan.FromSeconds(20), times: 1);
        var d = Run();
        Assert.Equal(HttpAsyncDownloader.ErrorCode.Timeout, d.errorCode);
        Assert.False(File.Exists(Part));
    }

    [Fact]
    public void A_body_that_stalls_past_the_time_out_keeps_its_part_with_a_trailer_and_then_resumes()
    {
        HttpAsyncDownloader.TimeoutMilliseconds = 300;
        Storage!.Faults.DelayBody("/f.bin", TimeSpan.FromSeconds(20), times: 1);
        var d = Run();
        Assert.Equal(HttpAsyncDownloader.ErrorCode.Timeout, d.errorCode);
        var part = File.ReadAllBytes(Part);
        Assert.Equal(32, part.Length);
        Assert.Matches("^[0-9]{32}$", TrailerOf(part));
        var again = Run();
        Assert.False(again.isFailed);
        Assert.Equal(body, File.ReadAllBytes(Target));
    }

    private long PartLength() => File.Exists(Part) ? new FileInfo(Part).Length : 0;

    [Theory]
    [InlineData(null)]
    [InlineData(100_000L)]
    public void An_endless_body_stops_at_the_file_cap_and_leaves_no_part(long? announcedLength)
    {
        const long cap = 60_000;
        HttpAsyncDownloader.MaxFileBytes = cap;
        Storage!.Faults.EndlessBody("/f.bin", announcedLength);
        var d = new FileDownloader(Storage.BaseUrl, local, "f.bin");
        d.Start();
        long largest = 0;
        Assert.True(Pump(() => { largest = Math.Max(largest, PartLength()); return d.isDone; }), "the download did not end");
        Assert.Equal(HttpAsyncDownloader.ErrorCode.DownloadError, d.errorCode);
        Assert.InRange(largest, 0, cap);
        Assert.False(File.Exists(Part));
        Assert.False(File.Exists(Target));
        Assert.True(Logged("\"f.bin\" download failed!\nMessage:the file is larger than the limit of 60000 bytes"));
    }

    [Theory]
    [InlineData(50_000, true)]
    [InlineData(49_999, false)]
    public void A_file_of_exactly_the_cap_is_taken_and_one_byte_more_is_not(long cap, bool taken)
    {
        HttpAsyncDownloader.MaxFileBytes = cap;
        var d = Run();
        Assert.Equal(taken, !d.isFailed);
        Assert.Equal(taken, File.Exists(Target));
        Assert.False(File.Exists(Part));
    }

    [Fact]
    public void A_resume_whose_whole_file_passes_the_cap_drops_the_kept_part()
    {
        Storage!.Faults.CutBodyAfter("/f.bin", 30_000, times: 1);
        Run();
        Assert.True(File.Exists(Part));
        HttpAsyncDownloader.MaxFileBytes = 40_000;
        var d = Run();
        Assert.Equal(HttpAsyncDownloader.ErrorCode.DownloadError, d.errorCode);
        Assert.Equal(206, Storage.Faults.RequestsFor("/f.bin")[^1].Status);
        Assert.False(File.Exists(Part));
        Assert.False(File.Exists(Target));
    }

    [Fact]
    public void Cancel_without_a_transfer_only_sets_done()
    {
        var d = new FileDownloader(Storage!.BaseUrl, local, "f.bin");
        d.Cancel();
        Assert.False(d.isDone); // no downloader yet: nothing to forward to
        var h = new HttpAsyncDownloader(Storage.BaseUrl);
        h.Cancel();
        Assert.True(h.isDone);
        Assert.Equal(HttpAsyncDownloader.ErrorCode.None, h.errorCode);
    }

    [Fact]
    public void Abort_while_downloading_fails_with_abort()
    {
        Storage!.Faults.DelayBody("/f.bin", TimeSpan.FromSeconds(20), times: 1);
        var d = new FileDownloader(Storage.BaseUrl, local, "f.bin");
        d.Start();
        Assert.True(Pump(() => Storage.Faults.RequestsFor("/f.bin").Count > 0 || File.Exists(Part), 30));
        Pump(() => false, 0.2);
        d.Abort();
        Assert.True(Pump(() => d.isDone, 30));
        Assert.Equal(HttpAsyncDownloader.ErrorCode.Abort, d.errorCode);
    }
}
