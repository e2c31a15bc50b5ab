/*
 * Measures the network packet code in memory, without sockets, and stress-tests it with generated
 * inputs. The throughput benchmark writes encrypted messages to a stream, feeds its buffer to a
 * PacketReader, splits it into protocols and dispatches them to a handler that decrypts and parses
 * them. The fuzz benchmark leaves inputs and bookkeeping to PacketFuzzer and reports its counters.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using PBPROTO;

namespace Bench;

/// <summary>Build, frame, parse and RC4 (both ways) of named messages with 1 KiB payloads, in memory: MB/s of payload.</summary>
[Benchmark("packets")]
public sealed class PacketsBenchmark : IBenchmark
{
    private const int PAYLOAD = 1024;

    public string Run()
    {
        byte[] key = Encoding.ASCII.GetBytes("0123456789abcdef");
        byte[] payload = new byte[PAYLOAD];
        new Random(1).NextBytes(payload);
        var stream = new MemoryStream();
        var reader = new PacketReader();
        long payloadBytes = 0;
        long check = 0;
        Action<byte[], int, int> handler = (bytes, offset, count) =>
        {
            // The first byte of a protocol is skipped and the rest decrypted in place, in the
            // array the reader passes. RC4 is symmetric, so applying the key used for writing
            // restores the plain bytes.
            var range = bytes.AsSpan(offset + 1, count - 1);
            Rc4.Apply(key, range);
            if (PacketCodec.TryReadName(range, out _, out int start, out _))
            {
                payloadBytes += range.Length - start;
                // Reads a payload byte into a sum that is kept alive at the end, so the parsed
                // result is really used.
                check += range[start];
            }
        };
        // Warm up, then measure about two seconds.
        RunFor(TimeSpan.FromMilliseconds(300));
        // Drops what the warm-up counted, so bytes and time cover the same run.
        payloadBytes = 0;
        var watch = Stopwatch.StartNew();
        RunFor(TimeSpan.FromSeconds(2));
        double seconds = watch.Elapsed.TotalSeconds;
        GC.KeepAlive(check);
        return (payloadBytes / seconds / 1e6).ToString("F1", CultureInfo.InvariantCulture) + " MB/s";

        void RunFor(TimeSpan span)
        {
            var until = Stopwatch.StartNew();
            while (until.Elapsed < span)
            {
                // The clock is checked once per 256 batches of four messages, or 1 MiB of payload.
                // The overshoot does no harm, as the rate uses the time really taken.
                for (int batch = 0; batch < 256; batch++)
                {
                    // Empties the stream but keeps its buffer, so later batches write without
                    // growing it.
                    stream.SetLength(0);
                    for (int i = 0; i < 4; i++)
                        PacketCodec.WriteNamedMessage(stream, "BattleSyncNtf", payload, key);
                    reader.AcceptNetData(stream.GetBuffer(), 0, (int)stream.Length);
                    if (reader.SplitNetDataToProtocols() != null)
                        throw new InvalidOperationException("framing error in the benchmark stream");
                    reader.DispatchProtocols(handler);
                }
            }
        }
    }
}

/// <summary>1,000,000 random and mutated inputs through the packet reader and the session's handling: crashes.</summary>
[Benchmark("packets-fuzz")]
public sealed class PacketsFuzzBenchmark : IBenchmark
{
    public string Run()
    {
        using var fuzz = new PacketFuzzer(20261230);
        var watch = Stopwatch.StartNew();
        for (int i = 0; i < 1_000_000; i++)
            fuzz.RunOne();
        // Goes to the error stream, so the returned figure keeps its form whether or not there was
        // a crash.
        if (fuzz.FirstCrash != null)
            Console.Error.WriteLine("first crash: " + fuzz.FirstCrash);
        return fuzz.Crashes.ToString(CultureInfo.InvariantCulture) + " crashes in " + fuzz.Inputs.ToString(CultureInfo.InvariantCulture)
            + " inputs (" + watch.Elapsed.TotalSeconds.ToString("F1", CultureInfo.InvariantCulture) + " s, largest buffer "
            + fuzz.LargestBuffer.ToString(CultureInfo.InvariantCulture) + " bytes)";
    }
}
