using System.Text;
using BasicLib;

namespace PBPROTO;

/// <summary>Text helpers of the message layer: the seeded scrambler and a bounded string writer.</summary>
public static class NetHelper
{
    /// <summary>The 16-bit length field can carry at most this many bytes.</summary>
    public const int MAX_STRING_BYTES = 65535;

    public static string CA3Encode(string? text, int seed) => CA3Cipher.Encode(text, seed);

    public static string CA3Decode(string text, int seed) => CA3Cipher.Decode(text, seed);

    /// <summary>
    /// Writes a 16-bit byte count and the UTF-8 bytes when the count is below the limit, else a 0 count and
    /// nothing (the text is dropped whole, never cut). The limit is capped at 65536 so the count always fits.
    /// </summary>
    public static void SafeWriteString(BinaryWriter writer, string? text, int limit)
    {
        byte[] bytes = Encoding.UTF8.GetBytes(text ?? "");
        int cap = Math.Min(limit, MAX_STRING_BYTES + 1);
        if (bytes.Length < cap)
        {
            writer.Write((ushort)bytes.Length);
            writer.Write(bytes);
        }
        else
        {
            writer.Write((ushort)0);
        }
    }
}
