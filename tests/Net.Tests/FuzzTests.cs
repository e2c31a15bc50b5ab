using System.Diagnostics;
using Bench;

namespace Net.Tests;

public class FuzzTests
{
    [Fact]
    public void Packet_reader_survives_random_and_mutated_input_for_a_bounded_time()
    {
        int seed = Environment.TickCount;
        using var fuzz = new PacketFuzzer(seed);
        var watch = Stopwatch.StartNew();
        // Bounded in count and time.
        while (watch.Elapsed < TimeSpan.FromSeconds(3) && fuzz.Inputs < 2_000_000)
            fuzz.RunOne();
        Assert.True(fuzz.Inputs > 10_000, "only " + fuzz.Inputs + " inputs");
        Assert.True(fuzz.FirstCrash == null, "seed " + seed + ": " + fuzz.FirstCrash);
        Assert.Equal(0, fuzz.Crashes);
        // No input made the reader buffer beyond its cap (plus the receive it was appending).
        Assert.True(fuzz.LargestBuffer <= 2 * (fuzz.MaxPacketLength + 4096), "buffer grew to " + fuzz.LargestBuffer);
    }
}
