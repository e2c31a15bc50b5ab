/*
 * Pins down two NetHelper string formats: text coded to Base64 under an integer seed, and UTF-8
 * bytes behind a 16-bit little-endian length. The coder is checked by round trips, the writer by
 * the raw bytes it leaves in a memory stream. A wrong seed or an overlong text gives an empty
 * result, while malformed Base64 throws.
 */
using System.Text;
using PBPROTO;

namespace Net.Tests;

public class CodecTests
{
    [Theory]
    [InlineData("", 0)]
    [InlineData("hello", 12345)]
    [InlineData("中文 and ✓", -7)]
    [InlineData("x", int.MinValue)]
    public void Decode_of_encode_with_the_same_seed_returns_the_text(string text, int seed)
    {
        Assert.Equal(text, NetHelper.CA3Decode(NetHelper.CA3Encode(text, seed), seed));
    }

    [Fact]
    public void Another_seed_gives_empty_even_when_the_low_8_bits_match()
    {
        // 5 + 256 = 261 shares its low byte with 5, so a decoder that compared just that byte
        // would accept the wrong seed.
        string coded = NetHelper.CA3Encode("secret words", 5);
        Assert.Equal("", NetHelper.CA3Decode(coded, 6));
        Assert.Equal("", NetHelper.CA3Decode(coded, 5 + 256));
    }

    [Fact]
    public void Empty_text_encodes_to_eight_base64_characters_and_short_blocks_decode_to_empty()
    {
        string coded = NetHelper.CA3Encode("", 99);
        Assert.Equal(8, coded.Length);
        Assert.Equal(4, Convert.FromBase64String(coded).Length);
        Assert.Equal("", NetHelper.CA3Decode(coded, 99));
        Assert.Equal("", NetHelper.CA3Decode("AAAA", 0));
        Assert.Equal(NetHelper.CA3Encode("abc", 3), NetHelper.CA3Encode("abc", 3));
        Assert.Equal(NetHelper.CA3Encode(null, 3), NetHelper.CA3Encode("", 3));
    }

    [Fact]
    public void Invalid_base64_raises()
    {
        Assert.Throws<FormatException>(() => NetHelper.CA3Decode("not base64!", 1));
    }

    private static byte[] Written(string? text, int limit)
    {
        var ms = new MemoryStream();
        using (var writer = new BinaryWriter(ms, Encoding.UTF8, leaveOpen: true))
            NetHelper.SafeWriteString(writer, text, limit);
        return ms.ToArray();
    }

    /// <summary>
    /// The limit is exclusive and counts UTF-8 bytes, not characters: 中文 is 2 characters but 6
    /// bytes, so it needs a limit of 7.
    /// </summary>
    [Fact]
    public void SafeWriteString_writes_the_text_only_below_the_limit()
    {
        Assert.Equal(new byte[] { 0, 0 }, Written("abc", 3));
        Assert.Equal(new byte[] { 3, 0, (byte)'a', (byte)'b', (byte)'c' }, Written("abc", 4));
        Assert.Equal(new byte[] { 0, 0 }, Written(null, 10));
        Assert.Equal(new byte[] { 0, 0 }, Written("", 0));
        Assert.Equal([6, 0, .. Encoding.UTF8.GetBytes("中文")], Written("中文", 7));
    }

    /// <summary>
    /// 65535 is the largest length two bytes can hold. A text of 65536 bytes would wrap the prefix
    /// to 0, so an empty string is written however high the limit is.
    /// </summary>
    [Fact]
    public void SafeWriteString_never_writes_a_length_that_does_not_fit_16_bits()
    {
        string max = new('a', 65535);
        byte[] ok = Written(max, 1_000_000);
        Assert.Equal(2 + 65535, ok.Length);
        Assert.Equal(new byte[] { 0xFF, 0xFF }, ok[..2]);
        Assert.Equal(new byte[] { 0, 0 }, Written(new string('a', 65536), 1_000_000));
        Assert.Equal(new byte[] { 0, 0 }, Written(new string('a', 70000), int.MaxValue));
    }
}
