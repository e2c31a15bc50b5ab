namespace PBPROTO;

/// <summary>
/// RC4 over one packet body. The keystream restarts for every packet (key schedule, then the stream from
/// its first byte), so both peers stay in step without shared state; it also means every packet of a
/// session reuses the same keystream, which gives obfuscation rather than secrecy.
/// </summary>
public static class Rc4
{
    /// <summary>Transforms <paramref name="data"/> in place; applying it twice with the same key restores it.</summary>
    public static void Apply(ReadOnlySpan<byte> key, Span<byte> data)
    {
        if (key.Length == 0)
            throw new ArgumentException("RC4 needs a non-empty key", nameof(key));
        Span<byte> s = stackalloc byte[256];
        for (int i = 0; i < 256; i++)
            s[i] = (byte)i;
        int j = 0;
        int keyIndex = 0;
        for (int i = 0; i < 256; i++)
        {
            byte si = s[i];
            j = (j + si + key[keyIndex]) & 0xFF;
            s[i] = s[j];
            s[j] = si;
            if (++keyIndex == key.Length)
                keyIndex = 0;
        }
        int x = 0, y = 0;
        for (int n = 0; n < data.Length; n++)
        {
            x = (x + 1) & 0xFF;
            byte sx = s[x];
            y = (y + sx) & 0xFF;
            byte sy = s[y];
            s[x] = sy;
            s[y] = sx;
            data[n] ^= s[(sx + sy) & 0xFF];
        }
    }

    public static void Apply(byte[] key, byte[] data, int offset, int count) => Apply(key, data.AsSpan(offset, count));
}
