using System.Buffers.Binary;
using System.Text;

namespace BasicLib;

/// <summary>
/// The reversible text scrambler shared by the script utilities and the message layer's text codec:
/// a 4-byte little-endian seed in front of the UTF-8 text, every byte XOR-ed with an 8-bit
/// linear-congruential key stream, the block in Base64. Both users must keep these constants.
/// </summary>
public static class CA3Cipher
{
    // Multiplier = 1 (mod 4) and an odd addend give the key stream its full period of 256.
    public const byte Multiplier = 141;
    public const byte Addend = 59;

    public static string Encode(string? text, int seed)
    {
        var body = Encoding.UTF8.GetBytes(text ?? string.Empty);
        var block = new byte[4 + body.Length];
        BinaryPrimitives.WriteInt32LittleEndian(block, seed);
        body.CopyTo(block, 4);
        Scramble(block, seed);
        return Convert.ToBase64String(block);
    }

    public static string Decode(string text, int seed)
    {
        var block = Convert.FromBase64String(text);
        if (block.Length <= 4)
            return string.Empty;
        Scramble(block, seed);
        if (BinaryPrimitives.ReadInt32LittleEndian(block) != seed)
            return string.Empty;
        return Encoding.UTF8.GetString(block, 4, block.Length - 4);
    }

    private static void Scramble(byte[] block, int seed)
    {
        byte k = unchecked((byte)seed);
        for (int i = 0; i < block.Length; i++)
        {
            k = unchecked((byte)(k * Multiplier + Addend));
            block[i] ^= k;
        }
    }
}
