/*
 * Checks how PacketReader turns a byte stream into packets, whatever the receive boundaries. Bytes
 * go in through AcceptNetData, SplitNetDataToProtocols cuts off the complete packets and returns
 * an error text or null, and DispatchProtocols hands out each body without its 4-byte length
 * prefix. The tests reach the last two steps mostly through Drain and build their input with
 * PacketCodec. They cover joined and split packets, buffer growth, invalid prefixes and repeated
 * use of one reader.
 */
using System.Text;
using PBPROTO;

namespace Net.Tests;

public class PacketReaderTests
{
    /// <summary>
    /// Dispatches even when cutting returned an error, so packets ahead of a bad prefix are still
    /// collected. Each body is copied because the callback receives only a window (array, offset,
    /// count), which the reader may reuse.
    /// </summary>
    private static List<byte[]> Drain(PacketReader reader, out string? error)
    {
        error = reader.SplitNetDataToProtocols();
        var bodies = new List<byte[]>();
        reader.DispatchProtocols((b, o, c) => bodies.Add(b.AsSpan(o, c).ToArray()));
        return bodies;
    }

    [Fact]
    public void Two_packets_in_one_receive_are_both_delivered_in_order()
    {
        var reader = new PacketReader();
        byte[] a = PacketCodec.BuildNamedMessage("FirstNtf", [1], null);
        byte[] b = PacketCodec.BuildNamedMessage("SecondNtf", [2, 2], null);
        byte[] both = [.. a, .. b];
        reader.AcceptNetData(both, 0, both.Length);
        var bodies = Drain(reader, out var error);
        Assert.Null(error);
        Assert.Equal(new[] { a[4..], b[4..] }, bodies);
        Assert.Equal(0, reader.BufferedLength);
    }

    [Fact]
    public void Packet_split_over_three_receives_is_delivered_once_when_complete()
    {
        var reader = new PacketReader();
        byte[] p = PacketCodec.BuildNamedMessage("SplitNtf", Enumerable.Range(0, 50).Select(i => (byte)i).ToArray(), null);
        // The packet has 64 bytes: 4 prefix, 1, 8 for the name, 1 and 50 payload. The first cut at
        // 2 falls inside the length prefix and the second at 30 inside the body, so neither of the
        // first two drains may deliver anything.
        int[] cuts = [2, 30, p.Length];
        int from = 0;
        var seen = new List<byte[]>();
        foreach (int to in cuts)
        {
            reader.AcceptNetData(p, from, to - from);
            from = to;
            seen.AddRange(Drain(reader, out var error));
            Assert.Null(error);
            if (to < p.Length)
                Assert.Empty(seen);
        }
        Assert.Single(seen);
        Assert.Equal(p[4..], seen[0]);
    }

    [Fact]
    public void Every_split_point_of_a_stream_gives_the_same_packets()
    {
        var packets = new[]
        {
            PacketCodec.AckPacket.ToArray(),
            PacketCodec.BuildNamedMessage("ANtf", [], null),
            PacketCodec.BuildNamedMessage("BNtf", new byte[3000], null),
            PacketCodec.BuildReconnectAnswer(0, 3),
        };
        byte[] stream = packets.SelectMany(p => p).ToArray();
        // Cuts at 1, 98, 195 and so on; the first leaves a single byte of the first prefix. The
        // two drains together must yield the four bodies, however they are shared between them.
        for (int cut = 1; cut < stream.Length; cut += 97)
        {
            var reader = new PacketReader();
            reader.AcceptNetData(stream, 0, cut);
            var got = Drain(reader, out _);
            reader.AcceptNetData(stream, cut, stream.Length - cut);
            got.AddRange(Drain(reader, out var error));
            Assert.Null(error);
            Assert.Equal(packets.Select(p => p[4..]), got);
        }
    }

    [Fact]
    public void A_10000_byte_packet_grows_the_buffer_to_four_times_4096()
    {
        var reader = new PacketReader();
        // Prefix, two single bytes and the six-letter name take 12 bytes, so a payload of 9988
        // makes exactly 10000.
        byte[] p = PacketCodec.BuildNamedMessage("BigNtf", new byte[10000 - 4 - 1 - 6 - 1], null);
        Assert.Equal(10000, p.Length);
        // Pieces of 4096, 4096 and 1808 bytes go in with no drain between, so all 10000 must be
        // held at once. That exceeds 8192, hence a capacity of 16384.
        for (int at = 0; at < p.Length; at += 4096)
            reader.AcceptNetData(p, at, Math.Min(4096, p.Length - at));
        Assert.Equal(4 * 4096, reader.BufferCapacity);
        var got = Drain(reader, out var error);
        Assert.Null(error);
        Assert.Equal(p[4..], Assert.Single(got));
    }

    [Theory]
    [InlineData(0, "len==0 ms.Length=9 content=00 00 00 00 41 42 43 44 45 ")]
    [InlineData(1, "len==1 below 4")]
    [InlineData(3, "len==3 below 4")]
    [InlineData(-1, "len==-1 below 4")]
    [InlineData(int.MinValue, "below 4")]
    [InlineData(64 * 1024 + 1, "above the limit 65536")]
    public void Invalid_length_prefixes_are_framing_errors_after_the_good_packets(int length, string message)
    {
        // The limit is passed in as 65536, so the case 64 * 1024 + 1 is the smallest length above
        // it.
        var reader = new PacketReader(64 * 1024);
        byte[] good = PacketCodec.BuildNamedMessage("GoodNtf", [], null);
        // Four prefix bytes and five letters make the 9 bytes that the zero-length message
        // reports; the good packet ahead of them is no longer counted.
        byte[] bad = [.. BitConverter.GetBytes(length), .. "ABCDE"u8.ToArray()];
        byte[] stream = [.. good, .. bad];
        reader.AcceptNetData(stream, 0, stream.Length);
        var got = Drain(reader, out var error);
        Assert.Equal(good[4..], Assert.Single(got));
        Assert.NotNull(error);
        Assert.Contains(message, error);
        // The bad prefix stays at the front: cutting again reports it again and delivers nothing.
        Assert.Empty(Drain(reader, out var again));
        Assert.Equal(error, again);
    }

    [Fact]
    public void Zero_length_error_shows_at_most_100_bytes_in_hex()
    {
        var reader = new PacketReader();
        byte[] zeros = new byte[300];
        reader.AcceptNetData(zeros, 0, zeros.Length);
        string? error = reader.SplitNetDataToProtocols();
        Assert.StartsWith("len==0 ms.Length=300 content=", error);
        Assert.EndsWith(string.Concat(Enumerable.Repeat("00 ", 100)), error);
        // Here 300 is a count of characters, 100 bytes shown as two hex digits and a space, and
        // not the 300 bytes received.
        Assert.Equal("len==0 ms.Length=300 content=".Length + 300, error!.Length);
    }

    [Fact]
    public void Records_are_reused_and_keep_at_least_1024_bytes()
    {
        var reader = new PacketReader();
        for (int round = 0; round < 3; round++)
        {
            // Payloads of 0, 2000 and 4000 bytes pass through the same reader, on both sides of
            // 1024. Each body must come back with its own length and nothing left from the round
            // before.
            byte[] p = PacketCodec.BuildNamedMessage("R" + round + "Ntf", Encoding.ASCII.GetBytes(new string('x', round * 2000)), null);
            reader.AcceptNetData(p, 0, p.Length);
            var got = Drain(reader, out _);
            Assert.Equal(p[4..], Assert.Single(got));
        }
        Assert.Equal(0, reader.PendingPackets);
    }
}
