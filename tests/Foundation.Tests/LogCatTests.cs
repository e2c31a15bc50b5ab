/*
 * Tests the hourly error log writer and the build flags that switch logging on. The LogCat tests
 * replace its clock with a field of the test object, so a test moves time by assigning that field
 * and then logs through Debug to see which file receives the entry. Files are read back from disk
 * below the directory the base class supplies as Dir. Clock, writer instance and flags are static
 * state, so setup comes before Init in a test and teardown puts the console switch back. The flag
 * tests call BasicDefine.Init and compare what it computed.
 */
using BasicLib;
using Engine;

namespace Foundation.Tests;

public class LogCatTests : EngineTest
{
    /// <summary>
    /// The minute is not zero on purpose of the hour test: 08:15 plus 30 minutes stays in hour 08,
    /// and another 30 crosses into 09.
    /// </summary>
    private DateTime now = new(2026, 12, 30, 8, 15, 0, DateTimeKind.Local);

    public LogCatTests()
    {
        // The lambda captures the test object, not the current value, so a later assignment to the
        // field is what the writer sees at its next reading of the clock.
        LogCat.Clock = () => now;
    }

    public override void Dispose()
    {
        // The switch is static and outlives this test object; without this line a test that ends
        // with logging off would mute Debug for the tests after it.
        Debug.writeToConsole = true;
        base.Dispose();
    }

    /// <summary>
    /// Spells the path out instead of calling GetLogFolder, so a wrong folder name in the writer
    /// cannot also bend the expectation. For 08:15 on 30 December 2026 it ends in
    /// 2026_12_30_08_Log/log.txt.
    /// </summary>
    private string LogFile(DateTime at) => Path.Combine(Dir, "日志", at.ToString("yyyy_MM_dd_HH") + "_Log", "log.txt");

    [Fact]
    public void TheLogFolderIsInsideThePersistentFolder()
    {
        Assert.Equal(Path.Combine(Dir, "日志", "2026_12_30_08_Log"), LogCat.GetLogFolder(now));
        Assert.StartsWith(Dir + Path.DirectorySeparatorChar, LogCat.GetLogFolder(now));
    }

    /// <summary>
    /// An empty and a null stack both leave out the [异常信息] line; only the row with "at X" has it.
    /// Lines end in \r\n on any platform, so the expected text writes the breaks out.
    /// </summary>
    [Theory]
    [InlineData("boom", "", LogType.Error, "[时间]：12/30/2026 08:15:00\r\n[类型]：Error\r\n[消息内容]：boom\r\n")]
    [InlineData("bad", "at X", LogType.Exception, "[时间]：12/30/2026 08:15:00\r\n[类型]：Exception\r\n[消息内容]：bad\r\n[异常信息]：at X\r\n")]
    [InlineData("m", null, LogType.Error, "[时间]：12/30/2026 08:15:00\r\n[类型]：Error\r\n[消息内容]：m\r\n")]
    public void EntryFormat(string text, string? stack, LogType type, string expected) =>
        Assert.Equal(expected, LogCat.FormatEntry(now, text, stack, type));

    [Fact]
    public void ErrorsAndExceptionsAreWrittenOthersAreNot()
    {
        LogCat.Init();
        Assert.NotNull(LogCat.Instance);
        Assert.Equal("DebugTool", LogCat.Instance!.gameObject.name);

        Debug.Log("info");
        Debug.LogWarning("warn");
        // Nothing has been logged as an error yet, so even the file must be absent: an ignored
        // message may not create it.
        Assert.False(File.Exists(LogFile(now)));

        Debug.LogError("first error");
        Debug.LogException(new InvalidOperationException("thrown"));
        var text = File.ReadAllText(LogFile(now));
        // Each entry starts with the time marker, and splitting on a marker gives one piece more
        // than there are markers. Two entries give three pieces, hence the minus one.
        Assert.Equal(2, text.Split("[时间]：").Length - 1);
        Assert.Contains("[类型]：Error\r\n[消息内容]：first error\r\n", text);
        Assert.Contains("[类型]：Exception\r\n", text);
        Assert.Contains("thrown", text);
        Assert.DoesNotContain("warn", text);
    }

    [Fact]
    public void EachHourHasItsOwnFolder()
    {
        LogCat.Init();
        Debug.LogError("a");
        now = now.AddMinutes(30); // 08:45, same hour
        Debug.LogError("b");
        // The path is taken before the clock moves on, because LogFile(now) names the 09 folder
        // afterwards.
        var sameHour = LogFile(now);
        now = now.AddMinutes(30); // 09:15
        Debug.LogError("c");
        Assert.Contains("[消息内容]：b", File.ReadAllText(sameHour));
        Assert.Contains("[消息内容]：a", File.ReadAllText(sameHour));
        var next = File.ReadAllText(LogFile(now));
        Assert.Contains("[消息内容]：c", next);
        Assert.DoesNotContain("[消息内容]：a", next);
    }

    [Fact]
    public void ASecondWriterDestroysItself()
    {
        LogCat.Init();
        var first = LogCat.Instance;
        LogCat.Init(); // a live writer exists: nothing happens
        var other = new GameObject("other");
        other.AddComponent<LogCat>();
        // The extra writer is still there right after AddComponent as far as this test cares; the
        // frame gives the engine the chance to carry out the destruction before the checks.
        EngineLoop.RunFrames(1);
        Assert.Same(first, LogCat.Instance);
        // The variable still holds a reference. The engine's own == reports a destroyed object as
        // null, which shows that the whole GameObject went, not just the component.
        Assert.True(other == null);
        Debug.LogError("once");
        var text = File.ReadAllText(LogFile(now));
        // If the second writer were still listening, the message would be written twice and two
        // pieces would match.
        Assert.Single(text.Split("[时间]："), s => s.Contains("once"));
    }

    [Fact]
    public void AFailedWriteDoesNotComeBackIntoTheWriter()
    {
        LogCat.Init();
        // A file where the log folder should be makes every write fail.
        Directory.CreateDirectory(Path.Combine(Dir, "日志"));
        var folder = LogCat.GetLogFolder(now);
        // A plain file now has the folder's name, so the folder cannot be created and the log file
        // cannot be opened inside it.
        File.WriteAllText(folder, "in the way");
        using (var log = new LogCapture())
        {
            Debug.LogError("cannot be written");
            // Only the message logged above may appear. An error reported by the writer about its
            // own failure would be a second one, and would be handed to the writer again.
            Assert.Single(log.Errors);
        }
        // Once the way is clear the writer works again.
        File.Delete(folder);
        Debug.LogError("written");
        Assert.Contains("[消息内容]：written", File.ReadAllText(LogFile(now)));
    }

    [Fact]
    public void InitOfTheBuildFlagsStartsTheWriterOnlyWithLogging()
    {
        // The run without logging must come first: once a writer exists, Instance is no longer
        // null and the first check could not tell the two cases apart.
        BasicDefine.Init(false, Platform.ANDROID, false, false);
        Assert.Null(LogCat.Instance);
        BasicDefine.Init(false, Platform.ANDROID, true, false);
        Assert.NotNull(LogCat.Instance);
    }
}

public class BasicDefineTests : EngineTest
{
    [Fact]
    public void BeforeInitEveryFlagIsOff()
    {
        // The platform reads WINDOWS although the WINDOW flag below is off: the flags get their
        // values in Init, not from the platform's starting value.
        Assert.Equal(Platform.WINDOWS, BasicDefine.GetPlatform);
        Assert.False(BasicDefine.EDITOR || BasicDefine.ANDROID || BasicDefine.IPHONE || BasicDefine.WINDOW || BasicDefine.MAC
            || BasicDefine.MOBILE || BasicDefine.MOBILE_ANDROID || BasicDefine.MOBILE_IPHONE || BasicDefine.ENABLE_LOG || BasicDefine.ENABLE_HOT);
    }

    /// <summary>
    /// The mobile flags need a mobile platform outside the editor, so Android in the editor sets
    /// ANDROID but not MOBILE. ENABLE_HOT is on when hot is passed or when the build is not the
    /// editor: the iOS row passes false and still expects true.
    /// </summary>
    [Theory]
    // editor, platform, log, hot -> ANDROID, IPHONE, WINDOW, MAC, MOBILE, MOBILE_ANDROID, MOBILE_IPHONE, ENABLE_HOT
    [InlineData(true, Platform.ANDROID, false, false, true, false, false, false, false, false, false, false)]
    [InlineData(true, Platform.ANDROID, false, true, true, false, false, false, false, false, false, true)]
    [InlineData(false, Platform.IOS, false, false, false, true, false, false, true, false, true, true)]
    [InlineData(false, Platform.ANDROID, false, false, true, false, false, false, true, true, false, true)]
    [InlineData(false, Platform.WINDOWS, false, false, false, false, true, false, false, false, false, true)]
    [InlineData(true, Platform.MAC, false, false, false, false, false, true, false, false, false, false)]
    public void InitComputesEveryFlag(bool editor, Platform platform, bool log, bool hot,
        bool android, bool iphone, bool window, bool mac, bool mobile, bool mobileAndroid, bool mobileIphone, bool enableHot)
    {
        BasicDefine.Init(editor, platform, log, hot);
        Assert.Equal(
            (editor, platform, android, iphone, window, mac, mobile, mobileAndroid, mobileIphone, log, enableHot),
            (BasicDefine.EDITOR, BasicDefine.GetPlatform, BasicDefine.ANDROID, BasicDefine.IPHONE, BasicDefine.WINDOW, BasicDefine.MAC,
             BasicDefine.MOBILE, BasicDefine.MOBILE_ANDROID, BasicDefine.MOBILE_IPHONE, BasicDefine.ENABLE_LOG, BasicDefine.ENABLE_HOT));
    }

    [Fact]
    public void LoggingOffSilencesTheEngineLog()
    {
        using var log = new LogCapture();
        BasicDefine.Init(false, Platform.ANDROID, false, false);
        Debug.LogError("silent");
        // Looks at all lines, not just errors, so the message may not turn up at another level
        // either.
        Assert.Empty(log.Lines);
        BasicDefine.Init(false, Platform.ANDROID, true, false);
        Debug.LogWarning("heard");
        Assert.Single(log.Warnings);
    }
}
