using System.Diagnostics;
using BasicLib;

namespace Bench;

/// <summary>Callback argument passing with one owner store: clear, add five values of mixed kinds and
/// read them back by cursor. Steady state allocates nothing; the figure is bytes per call and the rate.</summary>
[Benchmark("varstore-args")]
public sealed class VarStoreBenchmark : IBenchmark
{
    const int Calls = 200_000;

    public string Run()
    {
        Engine.Debug.writeToConsole = false;
        var store = VarStore.CreateVarStore();
        var payload = new object();
        long sink = 0;
        void Call()
        {
            store.Clear();
            store.AddInt(7).AddFloat(1.5f).AddBool(true).AddObject(payload).AddInt64(42);
            sink += store.GetInt() + (long)store.GetFloat() + (store.GetBool() ? 1 : 0) + (store.GetObject() == payload ? 1 : 0) + store.GetInt64();
        }
        for (int i = 0; i < 1000; i++) Call();
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < Calls; i++) Call();
        sw.Stop();
        long perCall = (GC.GetAllocatedBytesForCurrentThread() - before) / Calls;
        store.Destroy();
        Console.WriteLine($"{Calls / sw.Elapsed.TotalSeconds / 1e6:F2} M calls/s, checksum {sink}");
        return perCall.ToString(System.Globalization.CultureInfo.InvariantCulture) + " B/call";
    }
}
