/*
 * Sends 10,000 numbered messages in each direction while the server drops connections at random,
 * then compares both received lists with the exact sequence 0 to 9999. A lost, repeated or swapped
 * message breaks that equality. Login and a warm-up message come first, and only then are the
 * faults switched on. The loop feeds both sides in small batches and pumps the session itself.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using PBPROTO;

namespace Net.Tests;

/// <summary>Exactly once and in order, both ways, while the server cuts the connection at random points.</summary>
public sealed class ReliabilityTests : IDisposable
{
    private const int COUNT = 10_000;
    private readonly LiveSession live = new();

    public void Dispose() => live.Dispose();

    private static byte[] Seq(int i)
    {
        var b = new byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(b, i);
        return b;
    }

    [Theory]
    [InlineData(12345, 0.002)]
    [InlineData(7, 0.01)]
    public void Ten_thousand_messages_each_way_survive_random_cuts(int seed, double cutRate)
    {
        var net = live.Net;
        live.Login();
        // The wait ensures that the session has carried traffic before the first cut can happen.
        net.Send("WarmupNtf", []);
        live.Run(() => live.Session!.ReceiveCount >= 2, "first message of the session");

        var fromServer = new List<int>();
        net.RecvNtfEvent += (name, payload) =>
        {
            if (name == "SeqNtf")
                fromServer.Add(BinaryPrimitives.ReadInt32LittleEndian(payload));
        };
        live.Server.Faults.Seed = seed;
        live.Server.Faults.DropProbability = cutRate;

        int sent = 0, pushed = 0;
        var watch = Stopwatch.StartNew();
        while (true)
        {
            // At most 25 messages a side per turn means at least 400 turns, which spreads the
            // traffic over many possible cuts.
            for (int k = 0; k < 25 && sent < COUNT; k++)
                net.Send("SeqNtf", Seq(sent++));
            for (int k = 0; k < 25 && pushed < COUNT; k++)
                live.Server.Push(live.Session!, "SeqNtf", Seq(pushed++));
            net.Run();
            live.Clock.Advance(0.005);
            // The counts are compared with >= so that a duplicate still ends the loop and is then
            // reported by the sequence comparison.
            if (sent == COUNT && pushed == COUNT && fromServer.Count >= COUNT && live.ServerNames("SeqNtf").Count >= COUNT)
                break;
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(90), $"stalled: client got {fromServer.Count}, server got {live.ServerNames("SeqNtf").Count}, reconnects {live.Server.ReconnectsAccepted}, errors {string.Join("|", live.Errors.Select(e => e.Text))}");
            Assert.Empty(live.Errors);
            Thread.Sleep(1);
        }
        live.Server.Faults.DropProbability = 0;
        // Let stragglers (duplicates, if any) show up before judging.
        Pump.For(net.Run, 200);

        Assert.Equal(Enumerable.Range(0, COUNT), fromServer);
        List<int> atServer;
        lock (live.ServerReceived)
            atServer = live.ServerReceived.Where(r => r.Name == "SeqNtf").Select(r => BinaryPrimitives.ReadInt32LittleEndian(r.Payload)).ToList();
        Assert.Equal(Enumerable.Range(0, COUNT), atServer);
        // Without enough resumed sessions the run would pass while proving little about recovery.
        Assert.True(live.Server.ReconnectsAccepted >= 5, "only " + live.Server.ReconnectsAccepted + " cuts happened");
        Assert.Empty(live.Errors);
        Assert.False(net.IsReconnecting);
        Console.WriteLine($"reliability seed {seed}: {live.Server.ReconnectsAccepted} resumed sessions");
    }
}
