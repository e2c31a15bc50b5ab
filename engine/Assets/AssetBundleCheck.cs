using System.Buffers;
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using Engine.Networking;

namespace Engine;

/// <summary>
/// <see cref="AssetBundle.Check(Stream)"/> of a bundle file as it is downloaded: each entry's local header comes
/// before its data, so the entries are inflated and their CRC-32 taken on a thread of its own while the bytes
/// arrive. At the end the file's directory and manifest are read as always, and only the entries that pass did
/// not vouch for (another size, CRC or place than the directory gives) are inflated from the file.
/// </summary>
public sealed class AssetBundleCheck : IDownloadCheck
{
    private const uint LocalHeaderSignature = 0x04034b50;
    private const int LocalHeaderSize = 30;

    private readonly ChunkPipe pipe = new(16);
    private readonly Task<Dictionary<long, InflatedEntry>> pass;

    public AssetBundleCheck()
    {
        // On the pool, as the hash (see BackgroundHash).
        pass = Task.Run(Pass);
    }

    public void Append(ReadOnlySpan<byte> chunk) => pipe.Add(chunk);

    public string? Finish(string path)
    {
        pipe.Complete();
        var inflated = pass.GetAwaiter().GetResult();
        using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 64 * 1024);
        return AssetBundle.Check(file, inflated);
    }

    public void Dispose()
    {
        pipe.Complete();
        try { pass.Wait(); } catch (AggregateException) { }
    }

    private Dictionary<long, InflatedEntry> Pass()
    {
        var inflated = new Dictionary<long, InflatedEntry>();
        var scratch = ArrayPool<byte>.Shared.Rent(64 * 1024);
        using var body = pipe.OpenReader();
        try
        {
            ReadEntries(body, inflated, scratch);
        }
        catch (Exception e) when (AssetBundle.IsContentFault(e))
        {
            // What the pass could not follow is inflated from the file at the end.
        }
        finally
        {
            // The writer must not wait on a pass that has stopped.
            while (body.Read(scratch) > 0) { }
            ArrayPool<byte>.Shared.Return(scratch);
        }
        return inflated;
    }

    private static void ReadEntries(Stream body, Dictionary<long, InflatedEntry> inflated, byte[] scratch)
    {
        var header = new byte[LocalHeaderSize];
        // Deflated entries are inflated side by side, each from a copy of its compressed bytes, so the last ones
        // of the file do not wait for each other once they have arrived; a few at a time bound the copies.
        var aside = new Queue<(long At, InflatedEntry Entry, Task<bool> Inflated)>();
        try
        {
            long at = 0;
            while (body.ReadAtLeast(header, LocalHeaderSize, throwOnEndOfStream: false) == LocalHeaderSize
                && BinaryPrimitives.ReadUInt32LittleEndian(header) == LocalHeaderSignature)
            {
                var flags = BinaryPrimitives.ReadUInt16LittleEndian(header.AsSpan(6));
                var method = BinaryPrimitives.ReadUInt16LittleEndian(header.AsSpan(8));
                var crc = BinaryPrimitives.ReadUInt32LittleEndian(header.AsSpan(14));
                var compressed = BinaryPrimitives.ReadUInt32LittleEndian(header.AsSpan(18));
                var size = BinaryPrimitives.ReadUInt32LittleEndian(header.AsSpan(22));
                var extra = BinaryPrimitives.ReadUInt16LittleEndian(header.AsSpan(26)) + BinaryPrimitives.ReadUInt16LittleEndian(header.AsSpan(28));
                if (!Skip(body, extra, scratch))
                    return;

                // Encrypted, sizes after the data, zip64, another method: left to the check from the file.
                if ((flags & 0x9) != 0 || (method != 0 && method != 8) || compressed == uint.MaxValue || size == uint.MaxValue || size > AssetBundle.EntryCap)
                    return;
                var entry = new InflatedEntry(flags, method, crc, compressed, size);
                if (method == 8 && compressed <= MaxCopiedBytes)
                {
                    var copy = ArrayPool<byte>.Shared.Rent((int)compressed);
                    if (body.ReadAtLeast(copy.AsSpan(0, (int)compressed), (int)compressed, throwOnEndOfStream: false) < compressed)
                    {
                        ArrayPool<byte>.Shared.Return(copy);
                        return;
                    }
                    if (aside.Count == MaxAside)
                        Collect(aside.Dequeue(), inflated);
                    aside.Enqueue((at, entry, Task.Run(() => InflateCopy(copy, entry))));
                }
                else
                {
                    var data = new Window(body, compressed);
                    if (Inflates(data, entry, scratch))
                        inflated[at] = entry;
                    if (!Skip(data, data.Left, scratch))
                        return;
                }
                at += LocalHeaderSize + extra + compressed;
            }
        }
        finally
        {
            while (aside.Count > 0)
                Collect(aside.Dequeue(), inflated);
        }
    }

    private const int MaxCopiedBytes = 1 << 20;
    private const int MaxAside = 8;

    private static void Collect((long At, InflatedEntry Entry, Task<bool> Inflated) aside, Dictionary<long, InflatedEntry> inflated)
    {
        if (aside.Inflated.GetAwaiter().GetResult())
            inflated[aside.At] = aside.Entry;
    }

    private static bool InflateCopy(byte[] copy, InflatedEntry entry)
    {
        var scratch = ArrayPool<byte>.Shared.Rent(64 * 1024);
        try
        {
            return Inflates(new MemoryStream(copy, 0, (int)entry.CompressedSize, writable: false), entry, scratch);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(scratch);
            ArrayPool<byte>.Shared.Return(copy);
        }
    }

    /// <summary>Whether the compressed bytes inflate to the entry's size and CRC-32 (not vouched for otherwise: the check from the file gives the reason).</summary>
    private static bool Inflates(Stream data, InflatedEntry entry, byte[] scratch)
    {
        try
        {
            using var s = entry.Method == 8 ? new DeflateStream(data, CompressionMode.Decompress, leaveOpen: true) : data;
            AssetBundle.Inflate(s, "", entry.Size, entry.Crc32, scratch, keep: false);
            return true;
        }
        catch (Exception e) when (AssetBundle.IsContentFault(e))
        {
            return false;
        }
    }

    private static bool Skip(Stream s, long count, byte[] scratch)
    {
        while (count > 0)
        {
            var n = s.Read(scratch, 0, (int)Math.Min(count, scratch.Length));
            if (n <= 0)
                return false;
            count -= n;
        }
        return true;
    }

    /// <summary>The next <c>length</c> bytes of a stream; disposing it leaves the stream open.</summary>
    private sealed class Window(Stream inner, long length) : ForwardReadStream
    {
        public long Left { get; private set; } = length;

        public override int Read(Span<byte> buffer)
        {
            if (Left == 0)
                return 0;
            var n = inner.Read(buffer[..(int)Math.Min(buffer.Length, Left)]);
            Left -= n;
            return n;
        }
    }
}

/// <summary>An entry's flags, method, CRC-32, compressed and inflated size (as a local header or the directory gives them).</summary>
internal readonly record struct InflatedEntry(ushort Flags, ushort Method, uint Crc32, uint CompressedSize, uint Size);

/// <summary>A directory record: where the entry's local header is and what the directory says of it.</summary>
internal readonly record struct DirectoryRecord(long LocalHeaderOffset, InflatedEntry Inflated);

/// <summary>
/// The records of a zip file's central directory, matched to the entries an archive read from the same file:
/// only for a plain directory (no comment, no zip64) whose records are the archive's entries one by one, so
/// that each offset is the one the archive reads the entry from.
/// </summary>
internal static class ZipDirectory
{
    private const uint EndSignature = 0x06054b50;
    private const uint Zip64LocatorSignature = 0x07064b50;
    private const uint RecordSignature = 0x02014b50;
    private const int EndSize = 22;
    private const int RecordSize = 46;

    public static Dictionary<ZipArchiveEntry, DirectoryRecord>? Read(Stream file, ZipArchive archive)
    {
        var length = file.Length;
        if (length < EndSize + 20)
            return null;
        var end = new byte[EndSize + 20];
        file.Position = length - end.Length;
        file.ReadExactly(end);
        var eocd = end.AsSpan(20);
        if (BinaryPrimitives.ReadUInt32LittleEndian(end) == Zip64LocatorSignature
            || BinaryPrimitives.ReadUInt32LittleEndian(eocd) != EndSignature
            || BinaryPrimitives.ReadUInt32LittleEndian(eocd[4..]) != 0
            || BinaryPrimitives.ReadUInt16LittleEndian(eocd[20..]) != 0)
            return null;
        var count = BinaryPrimitives.ReadUInt16LittleEndian(eocd[10..]);
        var size = BinaryPrimitives.ReadUInt32LittleEndian(eocd[12..]);
        var start = BinaryPrimitives.ReadUInt32LittleEndian(eocd[16..]);
        var entries = archive.Entries;
        if (count != entries.Count || count == ushort.MaxValue || size > Array.MaxLength || (long)start + size > length - EndSize)
            return null;
        var directory = new byte[size];
        file.Position = start;
        file.ReadExactly(directory);
        var records = new Dictionary<ZipArchiveEntry, DirectoryRecord>(count);
        var at = 0;
        for (var i = 0; i < count; i++)
        {
            if (at + RecordSize > directory.Length)
                return null;
            var r = directory.AsSpan(at);
            if (BinaryPrimitives.ReadUInt32LittleEndian(r) != RecordSignature)
                return null;
            var flags = BinaryPrimitives.ReadUInt16LittleEndian(r[8..]);
            var method = BinaryPrimitives.ReadUInt16LittleEndian(r[10..]);
            var crc = BinaryPrimitives.ReadUInt32LittleEndian(r[16..]);
            var compressed = BinaryPrimitives.ReadUInt32LittleEndian(r[20..]);
            var inflated = BinaryPrimitives.ReadUInt32LittleEndian(r[24..]);
            int nameLength = BinaryPrimitives.ReadUInt16LittleEndian(r[28..]);
            var rest = nameLength + BinaryPrimitives.ReadUInt16LittleEndian(r[30..]) + BinaryPrimitives.ReadUInt16LittleEndian(r[32..]);
            var disk = BinaryPrimitives.ReadUInt16LittleEndian(r[34..]);
            var offset = BinaryPrimitives.ReadUInt32LittleEndian(r[42..]);
            if (at + RecordSize + rest > directory.Length)
                return null;
            var entry = entries[i];
            // A field the archive would take from a zip64 extra, or any difference, leaves the entry to the full check.
            var plain = compressed != uint.MaxValue && inflated != uint.MaxValue && offset != uint.MaxValue && disk != ushort.MaxValue;
            if (plain && entry.Crc32 == crc && entry.Length == inflated && entry.CompressedLength == compressed
                && entry.FullName == Encoding.UTF8.GetString(r.Slice(RecordSize, nameLength)))
                records[entry] = new DirectoryRecord(offset, new InflatedEntry(flags, method, crc, compressed, inflated));
            at += RecordSize + rest;
        }
        return records;
    }
}
