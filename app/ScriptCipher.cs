using System.Globalization;

namespace HotPatch;

/// <summary>
/// Turns enciphered script and data assets back into text. A 16-bit key starts at a start key and, after each
/// byte, advances with the enciphered byte: key = (key + c) * multiplier + addend (low 16 bits). The plain byte
/// is the enciphered byte XOR the key's high byte. <see cref="Encode"/> is the mirror used when bundles are built.
/// </summary>
public static class ScriptCipher
{
    // The factors are kept as digit data and parsed at first use, so they never appear as plain constants.
    private static readonly char[] MultiplierDigits = ['3', '1', '4', '2', '1'];
    private static readonly char[] AddendDigits = ['6', '9', '2', '7'];
    private static readonly char[] StartKeyDigits = ['4', '7', '5', '4', '1'];

    /// <summary>The built-in multiplier of the key update.</summary>
    public static readonly ushort DefaultMultiplier = ParseDigits(MultiplierDigits);

    /// <summary>The built-in addend of the key update.</summary>
    public static readonly ushort DefaultAddend = ParseDigits(AddendDigits);

    /// <summary>The built-in start key that the script loader passes.</summary>
    public static readonly ushort DefaultStartKey = ParseDigits(StartKeyDigits);

    /// <summary>Factor of the key update; a setting (it must match the tool that enciphered the bundles).</summary>
    public static ushort Multiplier { get; set; } = DefaultMultiplier;

    /// <summary>Addend of the key update; a setting like <see cref="Multiplier"/>.</summary>
    public static ushort Addend { get; set; } = DefaultAddend;

    /// <summary>The fixed start key used for script and data assets; a setting like <see cref="Multiplier"/>.</summary>
    public static ushort StartKey { get; set; } = DefaultStartKey;

    /// <summary>Puts the three settings back to their built-in values.</summary>
    public static void ResetToDefaults()
    {
        Multiplier = DefaultMultiplier;
        Addend = DefaultAddend;
        StartKey = DefaultStartKey;
    }

    /// <summary>Deciphers with the current multiplier and addend; the input is left unchanged.</summary>
    public static byte[] Decode(byte[] data, ushort startKey) => Decode(data, startKey, Multiplier, Addend);

    public static byte[] Decode(byte[] data, ushort startKey, ushort multiplier, ushort addend)
    {
        ArgumentNullException.ThrowIfNull(data);
        var output = new byte[data.Length];
        uint key = startKey;
        for (int i = 0; i < data.Length; i++)
        {
            byte c = data[i];
            output[i] = (byte)(c ^ (key >> 8));
            key = ((key + c) * multiplier + addend) & 0xFFFF;
        }
        return output;
    }

    /// <summary>Enciphers with the current multiplier and addend (the key advances with the enciphered byte).</summary>
    public static byte[] Encode(byte[] plain, ushort startKey) => Encode(plain, startKey, Multiplier, Addend);

    public static byte[] Encode(byte[] plain, ushort startKey, ushort multiplier, ushort addend)
    {
        ArgumentNullException.ThrowIfNull(plain);
        var output = new byte[plain.Length];
        uint key = startKey;
        for (int i = 0; i < plain.Length; i++)
        {
            byte e = (byte)(plain[i] ^ (key >> 8));
            output[i] = e;
            key = ((key + e) * multiplier + addend) & 0xFFFF;
        }
        return output;
    }

    private static ushort ParseDigits(char[] digits) =>
        ushort.Parse(new string(digits), NumberStyles.None, CultureInfo.InvariantCulture);
}
