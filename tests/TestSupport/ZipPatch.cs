using System.IO.Compression;
using System.Text;

namespace TestSupport;

/// <summary>Damage made to ZIP archives (bundles) in place, for the checks that must refuse them.</summary>
public static class ZipPatch
{
    /// <summary>Writes another uncompressed size for an entry into its local and central headers.</summary>
    public static byte[] DeclareSize(byte[] zip, string entryName, uint size)
    {
        var bytes = (byte[])zip.Clone();
        var name = Encoding.UTF8.GetBytes(entryName);
        var patched = 0;
        for (var i = 0; i + 46 <= bytes.Length; i++)
        {
            var signature = BitConverter.ToUInt32(bytes, i);
            var (nameLengthAt, nameAt, sizeAt) = signature switch
            {
                0x04034b50u => (26, 30, 22),
                0x02014b50u => (28, 46, 24),
                _ => (0, 0, 0),
            };
            if (nameAt == 0 || BitConverter.ToUInt16(bytes, i + nameLengthAt) != name.Length || !bytes.AsSpan(i + nameAt, name.Length).SequenceEqual(name))
                continue;
            BitConverter.TryWriteBytes(bytes.AsSpan(i + sizeAt, 4), size);
            patched++;
        }
        Assert.Equal(2, patched);
        return bytes;
    }

    /// <summary>
    /// Writes a 32-bit field (at <paramref name="at"/> from the header's start) of an entry's local header or of
    /// its central directory record only, so the two disagree.
    /// </summary>
    public static byte[] WriteField(byte[] zip, string entryName, bool central, int at, uint value)
    {
        var bytes = (byte[])zip.Clone();
        var name = Encoding.UTF8.GetBytes(entryName);
        var (signature, nameLengthAt, nameAt) = central ? (0x02014b50u, 28, 46) : (0x04034b50u, 26, 30);
        for (var i = 0; i + nameAt <= bytes.Length; i++)
        {
            if (BitConverter.ToUInt32(bytes, i) != signature || BitConverter.ToUInt16(bytes, i + nameLengthAt) != name.Length
                || !bytes.AsSpan(i + nameAt, name.Length).SequenceEqual(name))
                continue;
            BitConverter.TryWriteBytes(bytes.AsSpan(i + at, 4), value);
            return bytes;
        }
        throw new InvalidOperationException("no entry " + entryName);
    }

    /// <summary>The offset of an entry's local header.</summary>
    public static uint LocalHeaderOffset(byte[] zip, string entryName)
    {
        var name = Encoding.UTF8.GetBytes(entryName);
        for (var i = 0; i + 30 <= zip.Length; i++)
        {
            if (BitConverter.ToUInt32(zip, i) == 0x04034b50u && BitConverter.ToUInt16(zip, i + 26) == name.Length
                && zip.AsSpan(i + 30, name.Length).SequenceEqual(name))
                return (uint)i;
        }
        throw new InvalidOperationException("no entry " + entryName);
    }

    /// <summary>
    /// Changes one byte in the middle of an entry's stored or compressed data, such that the entry still
    /// inflates to its declared size (other bytes): only its CRC-32 tells. The archive keeps its size.
    /// </summary>
    public static byte[] ChangeByteKeepingSize(byte[] zip, string entryName)
    {
        var name = Encoding.UTF8.GetBytes(entryName);
        for (var i = 0; i + 30 <= zip.Length; i++)
        {
            if (BitConverter.ToUInt32(zip, i) != 0x04034b50u || BitConverter.ToUInt16(zip, i + 26) != name.Length
                || !zip.AsSpan(i + 30, name.Length).SequenceEqual(name))
                continue;
            var method = BitConverter.ToUInt16(zip, i + 8);
            var compressed = (int)BitConverter.ToUInt32(zip, i + 18);
            var size = (int)BitConverter.ToUInt32(zip, i + 22);
            var at = i + 30 + name.Length + BitConverter.ToUInt16(zip, i + 28);
            var original = Inflate(zip.AsSpan(at, compressed).ToArray(), method, size) ?? throw new InvalidOperationException(entryName + " does not inflate");
            // From the middle outwards, the first change that still inflates to the declared size.
            for (var step = 0; step < compressed; step++)
            {
                var offset = at + compressed / 2 + (step % 2 == 0 ? step / 2 : -(step / 2 + 1));
                if (offset < at || offset >= at + compressed)
                    continue;
                for (var bit = 0; bit < 8; bit++)
                {
                    var bytes = (byte[])zip.Clone();
                    bytes[offset] ^= (byte)(1 << bit);
                    var inflated = Inflate(bytes.AsSpan(at, compressed).ToArray(), method, size);
                    if (inflated != null && inflated.Length == size && !inflated.AsSpan().SequenceEqual(original))
                        return bytes;
                }
            }
            throw new InvalidOperationException("no one-byte change of " + entryName + " keeps its size");
        }
        throw new InvalidOperationException("no entry " + entryName);
    }

    // The entry's bytes, or null when they do not inflate; at most one byte past the size is read.
    private static byte[]? Inflate(byte[] data, int method, int size)
    {
        if (method == 0)
            return data;
        try
        {
            using var inflater = new DeflateStream(new MemoryStream(data), CompressionMode.Decompress);
            var buffer = new byte[size + 1];
            var read = 0;
            int n;
            while (read < buffer.Length && (n = inflater.Read(buffer, read, buffer.Length - read)) > 0)
                read += n;
            return buffer[..read];
        }
        catch (InvalidDataException)
        {
            return null;
        }
    }
}
