using System.Numerics;
using System.Runtime.InteropServices;

namespace PBPROTO;

/// <summary>
/// RC4 over one packet body. The keystream restarts for every packet (key schedule, then the stream from
/// its first byte), so both peers stay in step without shared state. It also means every packet of a
/// session is XOR-ed with the same keystream, which gives obfuscation rather than secrecy; we use that to
/// keep the keystream of the last key per thread and apply it as a plain XOR (same bytes, far cheaper).
/// </summary>
public static class Rc4
{
    /// <summary>Packets longer than this are transformed directly instead of through the kept keystream.</summary>
    public const int MAX_CACHED_STREAM = 64 * 1024;

    [ThreadStatic]
    private static Keystream? cache;

    /// <summary>Transforms <paramref name="data"/> in place; applying it twice with the same key restores it.</summary>
    public static void Apply(ReadOnlySpan<byte> key, Span<byte> data)
    {
        if (key.Length == 0)
            throw new ArgumentException("RC4 needs a non-empty key", nameof(key));
        if (data.Length > MAX_CACHED_STREAM)
        {
            var direct = new Keystream(key);
            direct.Transform(data);
            return;
        }
        var stream = cache;
        if (stream == null || !stream.Key.AsSpan().SequenceEqual(key))
            cache = stream = new Keystream(key);
        stream.EnsureLength(data.Length);
        Xor(data, stream.Bytes);
    }

    public static void Apply(byte[] key, byte[] data, int offset, int count) => Apply(key, data.AsSpan(offset, count));

    private static void Xor(Span<byte> data, ReadOnlySpan<byte> keystream)
    {
        int i = 0;
        if (Vector.IsHardwareAccelerated && data.Length >= Vector<byte>.Count)
        {
            var d = MemoryMarshal.Cast<byte, Vector<byte>>(data);
            var k = MemoryMarshal.Cast<byte, Vector<byte>>(keystream[..data.Length]);
            for (int v = 0; v < d.Length; v++)
                d[v] ^= k[v];
            i = d.Length * Vector<byte>.Count;
        }
        for (; i < data.Length; i++)
            data[i] ^= keystream[i];
    }

    /// <summary>The generator state after the key schedule, and the keystream produced so far.</summary>
    private sealed class Keystream
    {
        private readonly byte[] s = new byte[256];
        private byte x;
        private byte y;
        private byte[] bytes = [];
        private int length;

        public Keystream(ReadOnlySpan<byte> key)
        {
            Key = key.ToArray();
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
        }

        public byte[] Key { get; }

        public ReadOnlySpan<byte> Bytes => bytes.AsSpan(0, length);

        public void EnsureLength(int needed)
        {
            if (needed <= length)
                return;
            int size = Math.Max(1024, bytes.Length);
            while (size < needed)
                size *= 2;
            size = Math.Min(size, MAX_CACHED_STREAM);
            var grown = new byte[size];
            bytes.AsSpan(0, length).CopyTo(grown);
            bytes = grown;
            Generate(bytes.AsSpan(length, size - length));
            length = size;
        }

        /// <summary>XORs the next keystream bytes into <paramref name="data"/>.</summary>
        public void Transform(Span<byte> data)
        {
            byte[] state = s;
            byte a = x, b = y;
            for (int p = 0; p < data.Length; p++)
            {
                a++;
                byte sa = state[a];
                b += sa;
                byte sb = state[b];
                state[a] = sb;
                state[b] = sa;
                data[p] ^= state[(byte)(sa + sb)];
            }
            x = a;
            y = b;
        }

        private void Generate(Span<byte> into)
        {
            into.Clear();
            Transform(into);
        }
    }
}
