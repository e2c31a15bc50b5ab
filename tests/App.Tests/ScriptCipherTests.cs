/*
 * Pins down the byte cipher for scripts, in which a 16-bit running key begins as the start key and
 * is updated with a multiplier and an addend after each byte. Each byte is XORed with the key's
 * high byte, and the enciphered byte feeds the next key, so Decode can rebuild the same key
 * sequence. The tests cover a fixed vector, round trips, the spread of a changed byte, prefixes
 * and a second implementation.
 */
using System.Text;
using HotPatch;

namespace App.Tests;

public sealed class ScriptCipherTests
{
    private static readonly ushort Key = ScriptCipher.DefaultStartKey;
    private static readonly ushort Mul = ScriptCipher.DefaultMultiplier;
    private static readonly ushort Add = ScriptCipher.DefaultAddend;

    [Fact]
    public void Built_in_settings_match_a_fixed_vector()
    {
        // Worked out by hand from the key update with the built-in start key, multiplier and addend.
        byte[] enciphered = [0xC9, 0xA4, 0xA2, 0x28, 0xE0, 0x34, 0xD7, 0x15];
        Assert.Equal(enciphered, ScriptCipher.Encode(Encoding.ASCII.GetBytes("print(1)"), Key, Mul, Add));
        Assert.Equal("print(1)", Encoding.ASCII.GetString(ScriptCipher.Decode(enciphered, Key, Mul, Add)));
    }

    [Theory]
    [InlineData("")]
    [InlineData("a")]
    [InlineData("local t = {}\nfor i = 1, 10 do t[i] = i * i end\nreturn t\n")]
    [InlineData("中文 text, ünïcödé, \u0000 and \u00ff")]
    public void Round_trips_with_any_settings(string text)
    {
        var plain = Encoding.UTF8.GetBytes(text);
        // The row of 65535s pushes the 16-bit key update past its range, so both directions have
        // to wrap in the same way.
        foreach (var (k, m, a) in new (ushort, ushort, ushort)[] { (Key, Mul, Add), (0, 0, 0), (65535, 65535, 65535), (1, 3, 7) })
        {
            var e = ScriptCipher.Encode(plain, k, m, a);
            Assert.Equal(plain.Length, e.Length);
            Assert.Equal(plain, ScriptCipher.Decode(e, k, m, a));
        }
    }

    [Theory]
    [InlineData((ushort)0x1234, (ushort)1, (ushort)2)]
    [InlineData((ushort)0xFF00, (ushort)777, (ushort)999)]
    public void First_byte_depends_only_on_the_start_keys_high_byte(ushort key, ushort mul, ushort add)
    {
        // For 0x1234 the high byte is 0x12, and 0x5A ^ 0x12 is 0x48; the multiplier and addend
        // first matter for the second byte.
        var d = ScriptCipher.Decode([0x5A, 0x00], key, mul, add);
        Assert.Equal((byte)(0x5A ^ (key >> 8)), d[0]);
    }

    [Fact]
    public void Changing_one_byte_changes_that_byte_and_the_ones_after()
    {
        var plain = Encoding.ASCII.GetBytes("0123456789abcdef");
        var e = ScriptCipher.Encode(plain, Key, Mul, Add);
        // Bytes 0 to 3 are deciphered before the changed one is met; from there on the key
        // sequence differs. The last assertion compares the tail as a whole, so a chance match of
        // one byte in it does no harm.
        e[4] ^= 0x01;
        var d = ScriptCipher.Decode(e, Key, Mul, Add);
        Assert.Equal(plain[..4], d[..4]);
        Assert.NotEqual(plain[4], d[4]);
        Assert.NotEqual(plain[5..], d[5..]);
    }

    [Fact]
    public void Prefix_deciphers_to_the_plain_prefix_and_input_is_untouched()
    {
        var plain = Encoding.ASCII.GetBytes("return 42");
        var e = ScriptCipher.Encode(plain, Key, Mul, Add);
        var copy = (byte[])e.Clone();
        Assert.Equal(plain[..5], ScriptCipher.Decode(e[..5], Key, Mul, Add));
        ScriptCipher.Decode(e, Key, Mul, Add);
        Assert.Equal(copy, e);
    }

    [Fact]
    public void Wider_arithmetic_reduced_each_step_gives_the_same_result()
    {
        var data = Enumerable.Range(0, 300).Select(i => (byte)(i * 31)).ToArray();
        var expected = new byte[data.Length];
        // A long is needed: (65535 + 255) * 65535 is 4,311,547,650, above even the unsigned 32-bit
        // range. The remainder by 65536 does the work of ushort wrap-around.
        long key = Key;
        for (int i = 0; i < data.Length; i++)
        {
            expected[i] = (byte)(data[i] ^ (key >> 8));
            key = ((key + data[i]) * Mul + Add) % 65536;
        }
        Assert.Equal(expected, ScriptCipher.Decode(data, Key, Mul, Add));
    }
}
