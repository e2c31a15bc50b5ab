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
}
