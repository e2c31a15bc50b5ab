using System.Buffers.Binary;
using System.Globalization;
using System.Text;

namespace PBPROTO;

/// <summary>One complete packet, from its length prefix on. Records and their buffers are reused.</summary>
public sealed class ProtocolPacket
{
    public const int MIN_BUFFER = 1024;

    public byte[] Data = new byte[MIN_BUFFER];

    /// <summary>Total length L of the packet, prefix included.</summary>
    public int EntityLength;

    public void AcceptData(byte[] source, int offset, int length)
    {
        if (Data.Length < length)
            Data = new byte[length];
        Buffer.BlockCopy(source, offset, Data, 0, length);
        EntityLength = length;
    }
}

/// <summary>
/// Cuts a received byte stream into packets by their length prefix. Worker threads append under
/// <c>recvLock_</c>; the main thread cuts and dispatches. Lengths below 4 or above the cap are framing errors:
/// a bad prefix would otherwise be read as a packet or make us buffer without end.
/// </summary>
public sealed class PacketReader
{
    public const int INITIAL_CAPACITY = 4096;
    public const int DEFAULT_MAX_PACKET_LENGTH = 16 * 1024 * 1024;

    private readonly object recvLock_ = new();
    private byte[] cacheNetData = new byte[INITIAL_CAPACITY];
    private int cacheNetDataLength;
    private readonly List<ProtocolPacket> cacheProtocolDataList = new();
    private int cacheProtocolValidLength;

    public PacketReader(int maxPacketLength = DEFAULT_MAX_PACKET_LENGTH)
    {
        if (maxPacketLength < 5)
            throw new ArgumentOutOfRangeException(nameof(maxPacketLength), "a packet needs at least 5 bytes");
        MaxPacketLength = maxPacketLength;
    }

    public int MaxPacketLength { get; }

    /// <summary>Capacity of the accumulation buffer (it doubles as needed and never shrinks).</summary>
    public int BufferCapacity
    {
        get { lock (recvLock_) return cacheNetData.Length; }
    }

    public int BufferedLength
    {
        get { lock (recvLock_) return cacheNetDataLength; }
    }

    public int PendingPackets => cacheProtocolValidLength;

    /// <summary>Appends received bytes (any thread).</summary>
    public void AcceptNetData(byte[] bytes, int offset, int n)
    {
        if (n <= 0)
            return;
        lock (recvLock_)
        {
            int needed = cacheNetDataLength + n;
            if (needed > cacheNetData.Length)
            {
                long capacity = cacheNetData.Length;
                while (capacity < needed)
                    capacity *= 2;
                var grown = new byte[(int)Math.Min(capacity, Array.MaxLength)];
                Buffer.BlockCopy(cacheNetData, 0, grown, 0, cacheNetDataLength);
                cacheNetData = grown;
            }
            Buffer.BlockCopy(bytes, offset, cacheNetData, cacheNetDataLength, n);
            cacheNetDataLength = needed;
        }
    }

    /// <summary>
    /// Cuts every complete packet at the front of the buffer into a record (main thread). Returns null, or the
    /// framing error text when the next length prefix is invalid; the bad prefix then stays at the front.
    /// </summary>
    public string? SplitNetDataToProtocols()
    {
        lock (recvLock_)
        {
            int consumed = 0;
            string? error = null;
            while (cacheNetDataLength - consumed >= 4)
            {
                int length = BinaryPrimitives.ReadInt32LittleEndian(cacheNetData.AsSpan(consumed, 4));
                if (length < 4 || length > MaxPacketLength)
                {
                    error = FramingError(length, consumed);
                    break;
                }
                if (length > cacheNetDataLength - consumed)
                    break;
                acceptProtocolData(cacheNetData, consumed, length);
                consumed += length;
            }
            if (consumed > 0)
            {
                cacheNetDataLength -= consumed;
                Buffer.BlockCopy(cacheNetData, consumed, cacheNetData, 0, cacheNetDataLength);
            }
            return error;
        }
    }

    /// <summary>
    /// Hands every cut packet, in arrival order, to the handler as (buffer, 4, L - 4). Stops early when
    /// <paramref name="stop"/> turns true (the connection was replaced by a handler).
    /// </summary>
    public void DispatchProtocols(Action<byte[], int, int> handler, Func<bool>? stop = null)
    {
        int budget = cacheProtocolValidLength;
        while (cacheProtocolValidLength > 0 && budget-- > 0)
        {
            if (stop != null && stop())
                return;
            var record = cacheProtocolDataList[0];
            cacheProtocolDataList.RemoveAt(0);
            cacheProtocolValidLength--;
            try
            {
                if (record.EntityLength > 0)
                {
                    int length = record.EntityLength;
                    record.EntityLength = 4;
                    handler(record.Data, 4, length - 4);
                }
            }
            finally
            {
                cacheProtocolDataList.Add(record);
            }
        }
    }

    private void acceptProtocolData(byte[] source, int offset, int length)
    {
        if (cacheProtocolValidLength >= cacheProtocolDataList.Count)
            cacheProtocolDataList.Add(new ProtocolPacket());
        var record = cacheProtocolDataList[cacheProtocolValidLength++];
        record.AcceptData(source, offset, length);
    }

    private string FramingError(int length, int at)
    {
        int valid = cacheNetDataLength - at;
        var hex = new StringBuilder();
        for (int i = 0; i < Math.Min(valid, 100); i++)
            hex.Append(cacheNetData[at + i].ToString("X2", CultureInfo.InvariantCulture)).Append(' ');
        if (length == 0)
            return string.Format(CultureInfo.InvariantCulture, "len==0 ms.Length={0} content={1}", valid, hex);
        if (length < 4)
            return string.Format(CultureInfo.InvariantCulture, "len=={0} below 4 ms.Length={1} content={2}", length, valid, hex);
        return string.Format(CultureInfo.InvariantCulture, "len=={0} above the limit {1} ms.Length={2} content={3}", length, MaxPacketLength, valid, hex);
    }
}
