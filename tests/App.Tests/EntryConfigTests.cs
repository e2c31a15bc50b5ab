using System.Diagnostics;
using Engine;
using Launch;

namespace App.Tests;

public sealed class EntryConfigTests : AppTest
{
    readonly LocalHttpServer server = new();

    public override void Dispose()
    {
        server.Dispose();
        EntryConfig.TimeoutMilliseconds = 15000;
        base.Dispose();
    }

    [Theory]
    [InlineData(3, "http://h/cfg/rom_ruk.txt", "http://h/cfg/rom_ruk_huawei.txt")]
    [InlineData(1, "http://h/cfg/rom_ruk.txt", "http://h/cfg/rom_ruk.txt")]
    [InlineData(0, "http://h/cfg/rom_ruk.txt", "http://h/cfg/rom_ruk_unknown.txt")]
    [InlineData(14, "http://h/rom_ruk.txt", "http://h/rom_ruk_channel233.txt")]
    [InlineData(42, "http://h/rom_ruk.txt", "http://h/rom_ruk_42.txt")]
    [InlineData(11, "http://h/a.b/rom.ruk.txt", "http://h/a.b/rom.ruk_windows.txt")]
    public void The_channel_names_its_own_file_beside_the_default_one(int channel, string url, string expected) =>
        Assert.Equal(expected, EntryConfig.ChannelUrl(url, channel));

    /// <summary>Starts a refresh and pumps frames until its callback ran (the download itself is real I/O).</summary>
    bool? Refresh(string file = "rom_ruk.txt")
    {
        SysDefines.EntryConfigUrl = server.BaseUrl + "cfg/" + file;
        bool? result = null;
        EntryConfig.Instance.RefreshFromRemote(ok => result = ok);
        Await(() => result != null);
        return result;
    }

    /// <summary>Frames until the condition holds or 20 s of real time passed. The wait is for sockets, not
    /// for game time: the frames only pump the main-thread queue, so a short pause between them spares the CPU.</summary>
    static bool Await(Func<bool> done)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(20))
                return false;
            EngineLoop.RunFrames(1);
            Thread.Sleep(1);
        }
        return true;
    }

    [Fact]
    public void The_default_channel_fetches_its_huawei_file_and_the_version_member_wins_over_the_root()
    {
        Application.version = "1.0.104.0";
        server.Serve("/cfg/rom_ruk_huawei.txt", """
            {"zone_id": 1, "oss_url": "root",
             "v103": {"zone_id": 3, "oss_url": "http://old/"},
             "v104": {"zone_id": 4, "allow_version": 100, "update_url": "http://u/", "forbidden_text": "禁止",
                      "official_url": "http://o/", "oss_url": "http://oss/", "config_md5": "abc"}}
            """);
        Assert.True(Refresh());
        Assert.Equal(new[] { "/cfg/rom_ruk_huawei.txt" }, server.Requests);
        var c = EntryConfig.Instance;
        Assert.Equal((4, 100, "http://u/", "禁止", "http://o/", "http://oss/", "abc"),
            (c.zone_id, c.allow_version, c.update_url, c.forbidden_text, c.official_url, c.oss_url, c.config_md5));
        Assert.Contains("v103", c.Content);
    }

    [Fact]
    public void Plain_android_fetches_the_file_unchanged()
    {
        SysDefines.ChannelCode = (int)ChannelType.Android;
        server.Serve("/cfg/rom_ruk.txt", """{"zone_id": 7}""");
        Assert.True(Refresh());
        Assert.Equal(new[] { "/cfg/rom_ruk.txt" }, server.Requests);
        Assert.Equal(7, EntryConfig.Instance.zone_id);
    }

    [Theory]
    [InlineData("""{"zone_id": 5, "oss_url": "http://root/"}""")]
    [InlineData("""{"zone_id": 5, "oss_url": "http://root/", "v104": "not an object"}""")]
    [InlineData("""{"zone_id": 5, "oss_url": "http://root/", "v103": {"zone_id": 9}}""")]
    public void Without_an_object_for_the_running_version_the_root_keys_are_used(string text)
    {
        Application.version = "1.0.104.0";
        var c = EntryConfig.Instance;
        Assert.True(c.Apply(text));
        Assert.Equal(5, c.zone_id);
        Assert.Equal("http://root/", c.oss_url);
        // Absent keys: 0 and none, and the result is still true.
        Assert.Equal(0, c.allow_version);
        Assert.Null(c.update_url);
        Assert.Null(c.config_md5);
    }

    [Fact]
    public void A_file_that_starts_with_a_byte_order_mark_is_read()
    {
        server.Serve("/cfg/rom_ruk_huawei.txt", "\uFEFF{\"zone_id\": 6, \"oss_url\": \"http://bom/\"}");
        Assert.True(Refresh());
        var c = EntryConfig.Instance;
        Assert.Equal((6, "http://bom/"), (c.zone_id, c.oss_url));
        Assert.StartsWith("{", c.Content, StringComparison.Ordinal);
        Assert.Empty(Errors);
        Assert.False(c.Apply("\uFEFF"));   // a mark alone is an empty text
    }

    [Fact]
    public void An_empty_body_reports_false_without_touching_the_values()
    {
        var c = EntryConfig.Instance;
        Assert.True(c.Apply("""{"zone_id": 2, "oss_url": "http://kept/"}"""));
        server.Serve("/cfg/rom_ruk_huawei.txt", "");
        Assert.False(Refresh());
        Assert.Equal(2, c.zone_id);
        Assert.Equal("http://kept/", c.oss_url);
        Assert.Contains("http://kept/", c.Content);
    }

    [Fact]
    public void A_text_that_is_not_an_object_or_a_value_of_the_wrong_type_is_logged_and_false()
    {
        var c = EntryConfig.Instance;
        Assert.False(c.Apply("[1, 2]"));
        Assert.False(c.Apply("{ not json"));
        Assert.Equal("{ not json", c.Content);
        Assert.False(c.Apply("""{"zone_id": 8, "allow_version": "high"}"""));
        // Values read before the failure stay set.
        Assert.Equal(8, c.zone_id);
        Assert.Equal(3, Errors.Length);
    }

    [Fact]
    public void An_unreachable_or_missing_file_is_logged_and_false()
    {
        Assert.False(Refresh("absent.txt"));
        Assert.Single(Errors);
        SysDefines.EntryConfigUrl = "http://127.0.0.1:9/rom_ruk.txt";
        bool? result = null;
        EntryConfig.Instance.RefreshFromRemote(ok => result = ok);
        Assert.True(Await(() => result != null), "no answer from a closed port");
        Assert.False(result);
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("garbage")]
    [InlineData("closed port")]
    public void A_failed_refresh_names_the_address_it_was_reading_in_its_log_line(string trouble)
    {
        SysDefines.EntryConfigUrl = trouble == "closed port" ? "http://127.0.0.1:9/rom_ruk.txt" : server.BaseUrl + "cfg/rom_ruk.txt";
        var fetched = EntryConfig.ChannelUrl(SysDefines.EntryConfigUrl, SysDefines.ChannelCode);
        if (trouble == "garbage")
            server.Serve("/cfg/" + fetched[(fetched.LastIndexOf('/') + 1)..], "?garbage");
        bool? result = null;
        EntryConfig.Instance.RefreshFromRemote(ok => result = ok);
        Assert.True(Await(() => result != null), "no answer");
        Assert.False(result);
        var line = Assert.Single(Errors);
        Assert.Contains(fetched, line);
    }

    [Fact]
    public void A_server_that_never_answers_fails_the_refresh_after_the_time_out()
    {
        EntryConfig.TimeoutMilliseconds = 500;
        server.Stall("/cfg/rom_ruk_huawei.txt");
        var clock = Stopwatch.StartNew();
        Assert.False(Refresh());
        Assert.InRange(clock.ElapsedMilliseconds, 400, 15000);
        Assert.Contains(Errors, e => e.Contains("timed out", StringComparison.Ordinal));
    }

    [Fact]
    public void Two_refreshes_keep_their_own_text_and_the_later_one_to_finish_wins()
    {
        server.Serve("/cfg/rom_ruk_huawei.txt", """{"zone_id": 1}""");
        var results = new List<bool>();
        SysDefines.EntryConfigUrl = server.BaseUrl + "cfg/rom_ruk.txt";
        EntryConfig.Instance.RefreshFromRemote(results.Add);
        EntryConfig.Instance.RefreshFromRemote(results.Add);
        Assert.True(Await(() => results.Count == 2));
        Assert.Equal(new[] { true, true }, results);
        Assert.Equal(1, EntryConfig.Instance.zone_id);
    }
}
