using BasicLib;

namespace Foundation.Tests;

public class EngineHelperTextTests
{
    [Theory]
    [InlineData("hello", 12345)]
    [InlineData("", 7)]
    [InlineData("中文 and emoji \U0001F600", -1)]
    [InlineData("x", int.MinValue)]
    [InlineData("long text long text long text long text long text long text", 0)]
    public void ScramblerRoundTripsWithTheSameSeed(string text, int seed)
    {
        var encoded = EngineHelper.CA3Encode(text, seed);
        Assert.Equal(text, EngineHelper.CA3Decode(encoded, seed));
        Assert.NotEqual(Convert.ToBase64String(System.Text.Encoding.UTF8.GetBytes(text)), encoded);
    }

    [Fact]
    public void ScramblerRejectsOtherSeeds()
    {
        var encoded = EngineHelper.CA3Encode("secret", 0x1234);
        Assert.Equal("", EngineHelper.CA3Decode(encoded, 0x1235));
        // Same low byte: same key stream, but the seed check fails.
        Assert.Equal("", EngineHelper.CA3Decode(encoded, 0x5634));
    }

    [Fact]
    public void EmptyTextEncodesToAFourByteBlock()
    {
        var encoded = EngineHelper.CA3Encode("", 99);
        Assert.Equal(8, encoded.Length);
        Assert.Equal(4, Convert.FromBase64String(encoded).Length);
        Assert.Equal("", EngineHelper.CA3Decode(encoded, 99));
        Assert.Throws<FormatException>(() => EngineHelper.CA3Decode("not base64!", 99));
    }

    [Fact]
    public void NetCodecAndScriptScramblerAgree() =>
        Assert.Equal(CA3Cipher.Encode("abc", 5), EngineHelper.CA3Encode("abc", 5));

    [Theory]
    [InlineData("A b", "%41%20%62")]
    [InlineData("\n", "%0a")]
    [InlineData("é", "%c3%a9")]
    [InlineData("", "")]
    public void UrlEncodeWritesEveryByte(string text, string expected) => Assert.Equal(expected, EngineHelper.GetUrlEncode(text));

    [Theory]
    [InlineData("abc", 3)]
    [InlineData("中a", 3)]
    [InlineData("", 0)]
    [InlineData(null, 0)]
    public void StringLengthCountsWideCharactersTwice(string? text, int expected) =>
        Assert.Equal(expected, EngineHelper.GetStringlength(text!));

    [Theory]
    [InlineData("abcdefghijklm", 12, "abcdefghijkl..")]
    [InlineData("abcdefghijkl", 12, "abcdefghijkl")]
    [InlineData("一二三四五六七", 12, "一二三四五六..")]
    [InlineData("a一二三四五六", 12, "a一二三四五..")]
    [InlineData("abc", 2, "ab..")]
    [InlineData("", 12, "")]
    public void NickNameIsCutToTheDisplayWidth(string name, int max, string expected) =>
        Assert.Equal(expected, EngineHelper.GetNickNameFormat(name, max));

    [Theory]
    [InlineData(123456, 2, "12.35万")]
    [InlineData(120000, 2, "12万")]
    [InlineData(9999, 2, "9999")]
    [InlineData(10000, 2, "1万")]
    [InlineData(-50000, 2, "-50000")]
    [InlineData(100000000, 2, "1亿")]
    [InlineData(123456789, 1, "1.2亿")]
    [InlineData(15000, 0, "2万")]
    [InlineData(99990000, 2, "9,999万")]
    [InlineData(1000000000000, 2, "10,000亿")]
    [InlineData(1500, 1, "1500")]
    public void NumberFormatUsesWanAndYi(long value, int decimals, string expected) =>
        Assert.Equal(expected, EngineHelper.NumberFormat(value, decimals));

    [Theory]
    [InlineData(1500, 1, "1.5千")]
    [InlineData(1000, 2, "1千")]
    [InlineData(999, 2, "999")]
    [InlineData(12345, 2, "1.23万")]
    [InlineData(300000000, 2, "3亿")]
    public void NumberFormatByThousandAddsQian(long value, int decimals, string expected) =>
        Assert.Equal(expected, EngineHelper.NumberFormatByThousand(value, decimals));

    [Theory]
    [InlineData(0L, "0.0 KB")]
    [InlineData(512L, "0.5 KB")]
    [InlineData(1048576L, "1,024.0 KB")]
    [InlineData(1048577L, "1.0 MB")]
    [InlineData(1073741824L, "1,024.0 MB")]
    [InlineData(1073741825L, "1.0 GB")]
    [InlineData(5368709120L, "5.0 GB")]
    public void FileLengthThresholds(long bytes, string expected) => Assert.Equal(expected, EngineHelper.ToFileLength(bytes));

    [Theory]
    [InlineData(0, 2, 3, 4, "2小时3分钟4秒")]
    [InlineData(0, 0, 0, 0, "0小时0分钟0秒")]
    [InlineData(3, 0, 59, 1, "3天")]
    [InlineData(1, 5, 0, 0, "1天5小时")]
    [InlineData(-1, -2, 0, 0, "-2小时0分钟0秒")]
    public void LeftTimeString(int days, int hours, int minutes, int seconds, string expected) =>
        Assert.Equal(expected, EngineHelper.ToLeftTimeString(new TimeSpan(days, hours, minutes, seconds)));

    [Theory]
    [InlineData(1.23456f, 2, "1.23")]
    [InlineData(1.239f, 2, "1.23")]
    [InlineData(1.2f, 3, "1.2")]
    [InlineData(5f, 2, "5")]
    [InlineData(-0.987f, 1, "-0.9")]
    [InlineData(1.23456f, 0, "1.23456")]
    public void PreciseDecimalCutsWithoutRounding(float value, int digits, string expected) =>
        Assert.Equal(expected, EngineHelper.GetPreciseDecimal(value, digits));

    [Theory]
    [InlineData(-30f, 330f)]
    [InlineData(720f, 0f)]
    [InlineData(-360f, 0f)]
    [InlineData(359.5f, 359.5f)]
    [InlineData(-0.00001f, 0f)]
    public void RectifyAngleStaysInRange(float angle, float expected)
    {
        var r = EngineHelper.RectifyAngle(angle);
        Assert.Equal(expected, r, 3);
        Assert.InRange(r, 0f, 359.99997f);
        Assert.False(float.IsNegative(r));
    }

    [Fact]
    public void Angles()
    {
        Assert.Equal(90f, EngineHelper.CalculateClockwiseAngle(0, 1, 0, 0), 4);
        Assert.Equal(-90f, EngineHelper.CalculateAnticlockwiseAngle(0, 1, 0, 0), 4);
        Assert.Equal(MathF.PI, EngineHelper.AngleToRadian(180f), 5);
    }

    [Fact]
    public void HashtableNeedsPairs()
    {
        using var log = new LogCapture();
        var table = EngineHelper.CreateHashtable("a", 1, "b", 2)!;
        Assert.Equal(2, table.Count);
        Assert.Equal(2, table["b"]);
        Assert.Null(EngineHelper.CreateHashtable("a", 1, "b"));
        Assert.Equal("Hashtable Error: Hash requires an even number of arguments!", Assert.Single(log.Errors));
    }
}
