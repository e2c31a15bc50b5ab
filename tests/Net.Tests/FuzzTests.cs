using System.Diagnostics;
using System.Globalization;
using Bench;

namespace Net.Tests;

public class FuzzTests
{
    [Fact]
    public void Packet_reader_survives_random_and_mutated_input_for_a_bounded_time()
    {
        // Fixed so that a failure repeats; NET_FUZZ_SEED tries other inputs.
        int seed = int.TryParse(Environment.GetEnvironmentVariable("NET_FUZZ_SEED"), NumberStyles.Integer, CultureInfo.InvariantCulture, out var chosen)
            ? chosen
            : 104729;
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
