/*
 * Pins the bytes PacketCodec writes and reads, and the RC4 stream Rc4.Apply XORs in place. Packets
 * open with a little-endian int32 length that counts itself, then a control byte, then the body.
 * One class compares built packets with literal bytes and reads some back; the other checks the
 * cipher against a plain implementation kept beside it.
 */
using System.Text;
using PBPROTO;

namespace Net.Tests;

public class WireFormatTests
{
    private static readonly byte[] Key = Encoding.ASCII.GetBytes("session-key-0001");

    [Fact]
    public void Acknowledgement_is_the_five_bytes()
    {
        Assert.Equal(new byte[] { 0x05, 0x00, 0x00, 0x00, 0x40 }, PacketCodec.AckPacket.ToArray());
    }

    [Fact]
    public void Clear_named_message_with_eight_letter_name_is_fourteen_bytes()
    {
        byte[] packet = PacketCodec.BuildNamedMessage("LoginReq", [], null);
        // 0x0E is 4 length bytes + 1 control + 8 name + 1 zero terminator; the empty payload adds
        // nothing.
        byte[] expected = [0x0E, 0, 0, 0, 0x00, .. Encoding.ASCII.GetBytes("LoginReq"), 0x00];
        Assert.Equal(expected, packet);
    }

    [Fact]
    public void Keyed_message_has_control_1_and_rc4_over_the_body_only()
    {
        byte[] clear = PacketCodec.BuildNamedMessage("LoginReq", [], null);
        byte[] keyed = PacketCodec.BuildNamedMessage("LoginReq", [], Key);
        Assert.Equal(14, keyed.Length);
        Assert.Equal(clear[..4], keyed[..4]);
        Assert.Equal(0x01, keyed[4]);
        // Holds because this key's first nine keystream bytes are all nonzero. A zero one would
        // leave its byte unchanged, so another key or a longer name could fail here with a correct
        // cipher.
        for (int i = 5; i < 14; i++)
            Assert.NotEqual(clear[i], keyed[i]);
        // RC4 is an XOR, so applying the same key from a fresh state restores the clear body.
        Rc4.Apply(Key, keyed.AsSpan(5));
        Assert.Equal(clear[5..], keyed[5..]);
    }

    [Fact]
    public void Rc4_matches_the_published_test_vector_and_restarts_per_packet()
    {
        // "Key" / "Plaintext" -> BBF316E8D940AF0AD3
        byte[] data = Encoding.ASCII.GetBytes("Plaintext");
        Rc4.Apply(Encoding.ASCII.GetBytes("Key"), data);
        Assert.Equal("BBF316E8D940AF0AD3", Convert.ToHexString(data));
        // Equal packets show that no keystream position carries over from one call to the next.
        byte[] a = PacketCodec.BuildNamedMessage("PingReq", [1, 2, 3], Key);
        byte[] b = PacketCodec.BuildNamedMessage("PingReq", [1, 2, 3], Key);
        Assert.Equal(a, b);
    }

    [Fact]
    public void Named_message_carries_utf8_name_and_payload()
    {
        byte[] payload = [0, 1, 2, 255];
        byte[] packet = PacketCodec.BuildNamedMessage("登录Req", payload, null);
        // Each Chinese character takes 3 bytes, so the name is 9 and the packet 4 + 1 + 9 + 1 + 4
        // = 19.
        int nameBytes = Encoding.UTF8.GetByteCount("登录Req");
        Assert.Equal(4 + 1 + nameBytes + 1 + payload.Length, BitConverter.ToInt32(packet, 0));
        Assert.True(PacketCodec.TryReadName(packet.AsSpan(5), out string name, out int start, out _));
        Assert.Equal("登录Req", name);
        // The start offset counts from the span handed to TryReadName, so the 5 head bytes are
        // added back.
        Assert.Equal(payload, packet.AsSpan(5 + start).ToArray());
    }

    [Fact]
    public void Name_without_terminator_is_reported()
    {
        Assert.False(PacketCodec.TryReadName("abc"u8, out _, out _, out string error));
        Assert.NotEmpty(error);
    }

    [Fact]
    public void Reconnect_request_layout()
    {
        byte[] packet = PacketCodec.BuildReconnectRequest("abcdef", 7, -2);
        // 13 is length 4 + control 1 + two int32s. The guid has neither terminator nor length of
        // its own; its size follows from the total.
        Assert.Equal(13 + 6, packet.Length);
        Assert.Equal(packet.Length, BitConverter.ToInt32(packet, 0));
        Assert.Equal(0x80, packet[4]);
        Assert.Equal("abcdef", Encoding.UTF8.GetString(packet, 5, 6));
        Assert.Equal(7, BitConverter.ToInt32(packet, 11));
        Assert.Equal(-2, BitConverter.ToInt32(packet, 15));
        // This reader takes the span from the control byte on, while TryReadName starts after it.
        Assert.True(PacketCodec.TryReadReconnectRequest(packet.AsSpan(4), out var guid, out int received, out int serial));
        Assert.Equal(("abcdef", 7, -2), (guid, received, serial));
    }

    /// <summary>
    /// Bodies include the control byte, but the length in the error does not: 4 bytes report 3.
    /// Lengths 1 (errcode) and 5 (errcode plus int32) pass; errcode is signed, so 0xFF is -1.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0x80, 0x00 }, 0, 0, null)]
    [InlineData(new byte[] { 0x80, 0x00, 0x08, 0x00, 0x00, 0x00 }, 0, 8, null)]
    [InlineData(new byte[] { 0xA5, 0xFF, 0x01, 0x01, 0x00, 0x00 }, -1, 257, null)]
    [InlineData(new byte[] { 0x80, 0x00, 0x08, 0x00 }, 0, 0, "接收重连应答消息的包体长度错误:3")]
    [InlineData(new byte[] { 0x80, 0x00, 0x08, 0x00, 0x00, 0x00, 0x00 }, 0, 0, "接收重连应答消息的包体长度错误:6")]
    [InlineData(new byte[] { 0x80 }, -1, 0, "接收重连应答消息的包体长度错误:0")]
    public void Reconnect_answer_bodies(byte[] body, int errcode, int remote, string? lengthError)
    {
        PacketCodec.ReadReconnectAnswer(body, out sbyte e, out int r, out string? error);
        Assert.Equal((errcode, remote, lengthError), ((int)e, r, error));
    }

    [Fact]
    public void Built_reconnect_answers_are_six_and_ten_bytes()
    {
        Assert.Equal(new byte[] { 6, 0, 0, 0, 0x80, 0 }, PacketCodec.BuildReconnectAnswer(0, null));
        Assert.Equal(new byte[] { 10, 0, 0, 0, 0x80, 0, 5, 0, 0, 0 }, PacketCodec.BuildReconnectAnswer(0, 5));
    }

    /// <summary>
    /// The top two bits pick the kind and the low six the encryption: 0xA5 is 10 100101, so
    /// Reconnect and 37.
    /// </summary>
    [Theory]
    [InlineData(0x00, PacketKind.Message, 0)]
    [InlineData(0x01, PacketKind.Message, 1)]
    [InlineData(0x3F, PacketKind.Message, 63)]
    [InlineData(0x40, PacketKind.Ack, 0)]
    [InlineData(0x7F, PacketKind.Ack, 63)]
    [InlineData(0x80, PacketKind.Reconnect, 0)]
    [InlineData(0xA5, PacketKind.Reconnect, 37)]
    [InlineData(0xC1, PacketKind.Unsupported, 1)]
    [InlineData(0xFF, PacketKind.Unsupported, 63)]
    public void Control_byte_kinds(byte control, PacketKind kind, int encryption)
    {
        Assert.Equal(kind, PacketCodec.KindOf(control));
        Assert.Equal(encryption, PacketCodec.EncryptionOf(control));
    }
}

public class Rc4Tests
{
    private static byte[] Reference(byte[] key, byte[] data)
    {
        var s = Enumerable.Range(0, 256).Select(i => (byte)i).ToArray();
        // Short keys repeat through the modulo; of the 300-byte key only the first 256 bytes
        // count.
        for (int i = 0, j = 0; i < 256; i++)
        {
            j = (j + s[i] + key[i % key.Length]) & 0xFF;
            (s[i], s[j]) = (s[j], s[i]);
        }
        // Works on a copy, so the caller can still encrypt the same input.
        var output = (byte[])data.Clone();
        for (int n = 0, x = 0, y = 0; n < output.Length; n++)
        {
            x = (x + 1) & 0xFF;
            y = (y + s[x]) & 0xFF;
            (s[x], s[y]) = (s[y], s[x]);
            output[n] ^= s[(s[x] + s[y]) & 0xFF];
        }
        return output;
    }

    [Fact]
    public void Matches_a_plain_implementation_for_every_length_and_alternating_keys()
    {
        var random = new Random(5);
        byte[][] keys = [[1], "0123456789abcdef"u8.ToArray(), new byte[300]];
        random.NextBytes(keys[2]);
        // Lengths rise and fall while keys alternate, so state left by an earlier call would show.
        foreach (int length in new[] { 0, 1, 15, 31, 1024, 1025, 5000, 3, 65536, 65537, 200000, 17 })
        {
            foreach (var key in keys)
            {
                var data = new byte[length];
                random.NextBytes(data);
                var mine = (byte[])data.Clone();
                Rc4.Apply(key, mine);
                Assert.Equal(Reference(key, data), mine);
            }
        }
    }

    [Fact]
    public void Empty_key_is_refused()
    {
        Assert.Throws<ArgumentException>(() => Rc4.Apply([], new byte[4]));
    }
}
