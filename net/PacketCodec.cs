using System.Buffers.Binary;
using System.Diagnostics.CodeAnalysis;
using System.Text;

namespace PBPROTO;

/// <summary>Kinds carried in the top two bits of the control byte.</summary>
public enum PacketKind
{
    Message = 0,
    Ack = 1,
    Reconnect = 2,
    Unsupported = 3,
}

/// <summary>Builds and reads the packet bodies exchanged with the game server (all integers little-endian).</summary>
public static class PacketCodec
{
    public const int LENGTH_SIZE = 4;
    public const byte CONTROL_MESSAGE = 0x00;
    public const byte CONTROL_ACK = 0x40;
    public const byte CONTROL_RECONNECT = 0x80;
    public const int ENCRYPT_NONE = 0;
    public const int ENCRYPT_RC4 = 1;

    /// <summary>The whole acknowledgement packet: 05 00 00 00 40.</summary>
    public static ReadOnlySpan<byte> AckPacket => [0x05, 0x00, 0x00, 0x00, CONTROL_ACK];

    public static PacketKind KindOf(byte control) => (PacketKind)(control >> 6);

    public static int EncryptionOf(byte control) => control & 0x3F;

    /// <summary>An empty key cannot be scheduled, so it counts as no key.</summary>
    public static bool HasKey([NotNullWhen(true)] byte[]? key) => key is { Length: > 0 };

    /// <summary>
    /// Appends a named message at the stream's position: length, control byte (1 with a key), name, 0x00,
    /// payload; the length is written last and the body after the control byte is RC4-transformed when keyed.
    /// Returns the packet's offset in the stream's buffer.
    /// </summary>
    public static int WriteNamedMessage(MemoryStream ms, string name, ReadOnlySpan<byte> payload, byte[]? key)
    {
        bool keyed = HasKey(key);
        int start = (int)ms.Position;
        Span<byte> head = [0, 0, 0, 0, keyed ? (byte)ENCRYPT_RC4 : CONTROL_MESSAGE];
        ms.Write(head);
        int nameBytes = Encoding.UTF8.GetByteCount(name);
        Span<byte> nameBuf = nameBytes <= 256 ? stackalloc byte[nameBytes] : new byte[nameBytes];
        Encoding.UTF8.GetBytes(name, nameBuf);
        ms.Write(nameBuf);
        ms.WriteByte(0);
        ms.Write(payload);
        int length = (int)ms.Position - start;
        byte[] buffer = ms.GetBuffer();
        BinaryPrimitives.WriteInt32LittleEndian(buffer.AsSpan(start, 4), length);
        if (keyed)
            Rc4.Apply(key, buffer.AsSpan(start + 5, length - 5));
        return start;
    }

    /// <summary>A finished named message as its own array.</summary>
    public static byte[] BuildNamedMessage(string name, ReadOnlySpan<byte> payload, byte[]? key)
    {
        using var ms = new MemoryStream();
        WriteNamedMessage(ms, name, payload, key);
        return ms.ToArray();
    }

    /// <summary>Reconnect request: length, 0x80, guid bytes, receive id, connect serial.</summary>
    public static int WriteReconnectRequest(MemoryStream ms, string sessionGuid, int receiveId, int connectSerial)
    {
        int start = (int)ms.Position;
        byte[] guid = Encoding.UTF8.GetBytes(sessionGuid);
        int length = 13 + guid.Length;
        Span<byte> head = stackalloc byte[5];
        BinaryPrimitives.WriteInt32LittleEndian(head, length);
        head[4] = CONTROL_RECONNECT;
        ms.Write(head);
        ms.Write(guid);
        Span<byte> tail = stackalloc byte[8];
        BinaryPrimitives.WriteInt32LittleEndian(tail, receiveId);
        BinaryPrimitives.WriteInt32LittleEndian(tail[4..], connectSerial);
        ms.Write(tail);
        return start;
    }

    public static byte[] BuildReconnectRequest(string sessionGuid, int receiveId, int connectSerial)
    {
        using var ms = new MemoryStream();
        WriteReconnectRequest(ms, sessionGuid, receiveId, connectSerial);
        return ms.ToArray();
    }

    /// <summary>Reconnect answer: 6 bytes (errcode only) or 10 bytes (errcode and remote receive id).</summary>
    public static byte[] BuildReconnectAnswer(sbyte errcode, int? remoteReceiveId)
    {
        var packet = new byte[remoteReceiveId.HasValue ? 10 : 6];
        BinaryPrimitives.WriteInt32LittleEndian(packet, packet.Length);
        packet[4] = CONTROL_RECONNECT;
        packet[5] = unchecked((byte)errcode);
        if (remoteReceiveId.HasValue)
            BinaryPrimitives.WriteInt32LittleEndian(packet.AsSpan(6), remoteReceiveId.Value);
        return packet;
    }

    /// <summary>
    /// Reads a reconnect answer from a body (control byte first). A body of 2 bytes has no remote receive id
    /// (taken as 0); any length other than 2 or 6 is reported in <paramref name="lengthError"/> and the id is 0.
    /// A body too short to hold the errcode gives errcode -1, a refusal.
    /// </summary>
    public static void ReadReconnectAnswer(ReadOnlySpan<byte> body, out sbyte errcode, out int remoteReceiveId, out string? lengthError)
    {
        errcode = body.Length >= 2 ? unchecked((sbyte)body[1]) : (sbyte)-1;
        remoteReceiveId = 0;
        lengthError = null;
        if (body.Length == 6)
            remoteReceiveId = BinaryPrimitives.ReadInt32LittleEndian(body[2..]);
        else if (body.Length != 2)
            lengthError = string.Format(System.Globalization.CultureInfo.InvariantCulture, "接收重连应答消息的包体长度错误:{0}", body.Length - 1);
    }

    /// <summary>Reads a reconnect request body (control byte first); false when it is shorter than 9 bytes.</summary>
    public static bool TryReadReconnectRequest(ReadOnlySpan<byte> body, out string sessionGuid, out int receiveId, out int connectSerial)
    {
        sessionGuid = "";
        receiveId = connectSerial = 0;
        if (body.Length < 9)
            return false;
        int guidLength = body.Length - 9;
        sessionGuid = Encoding.UTF8.GetString(body.Slice(1, guidLength));
        receiveId = BinaryPrimitives.ReadInt32LittleEndian(body.Slice(1 + guidLength, 4));
        connectSerial = BinaryPrimitives.ReadInt32LittleEndian(body.Slice(5 + guidLength, 4));
        return true;
    }

    /// <summary>
    /// Splits a clear named-message range (the bytes after the control byte) into name and payload start.
    /// False, with an error text, when there is no 0x00 terminator.
    /// </summary>
    public static bool TryReadName(ReadOnlySpan<byte> range, out string name, out int payloadStart, out string error)
    {
        int zero = range.IndexOf((byte)0);
        if (zero < 0)
        {
            name = "";
            payloadStart = range.Length;
            error = string.Format(System.Globalization.CultureInfo.InvariantCulture,
                "no 0x00 name terminator within {0} bytes", range.Length);
            return false;
        }
        name = Encoding.UTF8.GetString(range[..zero]);
        payloadStart = zero + 1;
        error = "";
        return true;
    }
}
