/*
 * Feeds generated byte streams to a new PacketReader per input and passes what it splits off to
 * one NetComponent whose network client is a stub. The constructor installs the stub and connects
 * the component; each RunOne then builds an input, delivers it in chunks and updates the counters.
 * NetComponent's instance and factory and the log sink are process-wide, so Dispose must run
 * before other code uses them. One seeded Random drives all choices, so a seed and length cap
 * repeat the same inputs.
 */
using System.Buffers.Binary;
using System.Text;
using PBPROTO;

namespace Bench;

/// <summary>
/// Random and mutated byte streams through the packet reader and the session's packet handling, one stream per
/// simulated connection, in chunks of random size. Anything thrown counts as a crash.
/// </summary>
internal sealed class PacketFuzzer : IDisposable
{
    /// <summary>
    /// Accepts everything and delivers nothing: events drop their subscribers and Send reports
    /// success, so input reaches the session only through RunOne.
    /// </summary>
    private sealed class NullClient : INetClient
    {
        private Action<bool>? pending;

        public event Action<string>? NetErrorEvent { add { } remove { } }

        public event Action<byte[], int, int>? NetRecvDataEvent { add { } remove { } }

        public void Connect(string ip, int port, int timeoutMs, Action<bool>? callback) => pending = callback;

        public void Disconnect() => pending = null;

        public void Run()
        {
            // The field is cleared before the call, so a callback that connects again keeps its
            // new pending callback.
            var cb = pending;
            pending = null;
            cb?.Invoke(true);
        }

        public bool Send(byte[] bytes, int offset, int count) => true;
    }

    private static readonly byte[] Key = Encoding.ASCII.GetBytes("fuzz-key-16bytes");
    private readonly Random random;
    private readonly int maxPacketLength;
    private readonly Func<INetClient> previousFactory;
    private readonly NetComponent net;
    private readonly byte[] chunk = new byte[4096];

    public PacketFuzzer(int seed, int maxPacketLength = 64 * 1024)
    {
        random = new Random(seed);
        this.maxPacketLength = maxPacketLength;
        NetLog.Sink = static (_, _) => { };
        NetComponent.DestroyInstance();
        previousFactory = NetComponent.ClientFactory;
        // The factory is swapped before Instance is read, so a component created by that read gets
        // the stub.
        NetComponent.ClientFactory = () => new NullClient();
        net = NetComponent.Instance;
        net.Connect("127.0.0.1", 1, 0, null);
        // Connect only stores the callback; running the component gives the stub its chance to
        // report success.
        net.Run();
        net.SetEncryptProtocolKey("fuzz-guid", Key);
        net.RecvNtfEvent += (_, _) => { };
    }

    public long Inputs { get; private set; }

    public long Crashes { get; private set; }

    public Exception? FirstCrash { get; private set; }

    /// <summary>Largest accumulation buffer seen: it must stay within a small multiple of the cap.</summary>
    public int LargestBuffer { get; private set; }

    public int MaxPacketLength => maxPacketLength;

    public void RunOne()
    {
        Inputs++;
        // One input in four is pure noise of 0 to 599 bytes; the rest start as well-formed
        // packets, which get past the first framing checks more often.
        byte[] input = random.Next(4) == 0 ? RandomBytes(random.Next(0, 600)) : Mutate(ValidStream());
        var reader = new PacketReader(maxPacketLength);
        try
        {
            int at = 0;
            while (at < input.Length)
            {
                // A chunk is 1 to 4096 bytes, cut to what is left: with 600 bytes left and a draw
                // of 4000, n is 600. Packets can therefore be split anywhere, even inside a length
                // field.
                int n = Math.Min(input.Length - at, random.Next(1, chunk.Length + 1));
                Buffer.BlockCopy(input, at, chunk, 0, n);
                at += n;
                reader.AcceptNetData(chunk, 0, n);
                LargestBuffer = Math.Max(LargestBuffer, reader.BufferCapacity);
                string? framing = reader.SplitNetDataToProtocols();
                // Dispatch comes before the framing check, so packets split off ahead of a framing
                // error still reach the session.
                reader.DispatchProtocols(net.OnRecvNetData);
                if (framing != null)
                    break; // the transport closes the connection here
            }
        }
        catch (Exception e)
        {
            Crashes++;
            // Only the first exception is kept; later ones just raise the count.
            FirstCrash ??= e;
        }
    }

    private byte[] RandomBytes(int n)
    {
        var b = new byte[n];
        random.NextBytes(b);
        return b;
    }

    private byte[] ValidStream()
    {
        var ms = new MemoryStream();
        int packets = random.Next(1, 6);
        for (int i = 0; i < packets; i++)
        {
            switch (random.Next(5))
            {
                case 0:
                    ms.Write(PacketCodec.AckPacket);
                    break;
                case 1:
                    ms.Write(PacketCodec.BuildReconnectAnswer((sbyte)random.Next(-2, 3), random.Next(3) == 0 ? null : random.Next(-5, 100)));
                    break;
                default:
                    string name = "M" + random.Next(1000).ToString(System.Globalization.CultureInfo.InvariantCulture) + (random.Next(2) == 0 ? "Ack" : "Ntf");
                    // Half of these messages are written with the key the constructor gave the
                    // session, and half with none.
                    PacketCodec.WriteNamedMessage(ms, name, RandomBytes(random.Next(0, 300)), random.Next(2) == 0 ? Key : null);
                    break;
            }
        }
        return ms.ToArray();
    }

    private byte[] Mutate(byte[] stream)
    {
        var list = new List<byte>(stream);
        int edits = random.Next(0, 4);
        // Zero edits leaves the stream valid. The count check matters because an earlier edit can
        // empty the list, and indexing it would then throw here and not in the code under test.
        for (int e = 0; e < edits && list.Count > 0; e++)
        {
            int at = random.Next(list.Count);
            switch (random.Next(6))
            {
                case 0:
                    list[at] ^= (byte)(1 << random.Next(8));
                    break;
                case 1:
                    list[at] = (byte)random.Next(256);
                    break;
                case 2:
                    // The length is cut at the end of the list: at 10 of 12 bytes, a draw of 9
                    // removes 2.
                    list.RemoveRange(at, Math.Min(list.Count - at, random.Next(1, 16)));
                    break;
                case 3:
                    list.InsertRange(at, RandomBytes(random.Next(1, 16)));
                    break;
                case 4:
                    if (at + 4 <= list.Count)
                    {
                        // Values around likely length checks: tiny, negative, extreme, and exactly
                        // at and one above the cap, 65536 and 65537 by default. The position is
                        // random, so only some of them land on a real length field.
                        int[] lengths = [0, 1, 2, 3, 4, 5, -1, int.MinValue, int.MaxValue, maxPacketLength, maxPacketLength + 1, random.Next()];
                        byte[] b = new byte[4];
                        BinaryPrimitives.WriteInt32LittleEndian(b, lengths[random.Next(lengths.Length)]);
                        for (int i = 0; i < 4; i++)
                            list[at + i] = b[i];
                    }
                    break;
                default:
                    list.RemoveRange(at, list.Count - at);
                    break;
            }
        }
        return list.ToArray();
    }

    public void Dispose()
    {
        NetComponent.DestroyInstance();
        NetComponent.ClientFactory = previousFactory;
        NetLog.Sink = null;
    }
}
