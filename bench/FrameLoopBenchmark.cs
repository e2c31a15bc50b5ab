/*
 * Times the engine's frame dispatch against a direct loop over the same objects. Run creates the
 * Spinner components, then alternates Measure calls for EngineLoop.Tick and for the plain loop,
 * keeping the fastest average of either kind. It returns the ratio of the two; the absolute times
 * and the allocation per frame go to the console. The engine loop is shared static state, so Run
 * resets it before and after.
 */
using System.Diagnostics;
using Engine;

namespace Bench;

/// <summary>Engine frame time with 1,000 objects of one update component each, divided by the time of a
/// plain loop calling the same 1,000 methods.</summary>
[Benchmark("frame-loop")]
public sealed class FrameLoopBenchmark : IBenchmark
{
    public sealed class Spinner : Behaviour
    {
        public int ticks;
        /// <summary>
        /// Public so that the plain loop can run the very body that Update runs, which leaves
        /// dispatch as the difference.
        /// </summary>
        public void Work() => ticks++;
        protected override void Update() => Work();
    }

    const int Objects = 1000;

    public string Run()
    {
        Engine.Debug.writeToConsole = false;
        EngineLoop.Reset();
        var spinners = new Spinner[Objects];
        for (int i = 0; i < Objects; i++)
            spinners[i] = new GameObject("o" + i).AddComponent<Spinner>();
        Time.fixedDeltaTime = 1f; // no fixed steps: the figure is about update dispatch

        double engine = double.MaxValue, plain = double.MaxValue;
        for (int round = 0; round < 7; round++)
        {
            engine = Math.Min(engine, Measure(() => EngineLoop.Tick(1f / 60f), 2000));
            plain = Math.Min(plain, Measure(() =>
            {
                for (int i = 0; i < spinners.Length; i++) spinners[i].Work();
            }, 2000));
        }
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++) EngineLoop.Tick(1f / 60f);
        // Integer division: 2,500 bytes over 1,000 frames print as 2, and a total under 1,000
        // prints as 0.
        long perFrame = (GC.GetAllocatedBytesForCurrentThread() - before) / 1000;
        Console.WriteLine($"engine frame: {engine * 1e6:F2} us, plain loop: {plain * 1e6:F2} us, allocated per frame: {perFrame} B");
        EngineLoop.Reset();
        return (engine / plain).ToString("F2", System.Globalization.CultureInfo.InvariantCulture);
    }

    static double Measure(Action frame, int iterations)
    {
        // Untimed frames first, so that one-off costs such as JIT compilation stay mostly out of
        // the average.
        for (int i = 0; i < 50; i++) frame();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < iterations; i++) frame();
        return sw.Elapsed.TotalSeconds / iterations;
    }
}
