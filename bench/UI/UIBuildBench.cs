/*
 * Measures the CPU cost of a UI frame by ticking the engine loop and building a draw list, without
 * presenting anything. After a warm-up, 300 frames run under one stopwatch, while inner
 * stopwatches and allocation counters split the cost for an optional extra line.
 */
using System.Diagnostics;
using Engine;
using Engine.Rendering;

namespace Bench.UI;

/// <summary>Engine side only: milliseconds per frame to tick the loop and build the draw list of the
/// benchmark canvas (no GPU).</summary>
[Benchmark("ui-build")]
public sealed class UIBuildBench : IBenchmark
{
    public string Run()
    {
        UIScene.Build(1920, 1080);
        var list = new DrawList();
        // Warm-up, so first-time compilation, layout and buffer growth stay mostly out of the
        // figures.
        for (int i = 0; i < 60; i++) { EngineLoop.Tick(1f / 60); RenderPipeline.BuildFrame(list, 1920, 1080); }
        const int frames = 300;
        int rebuilds = Engine.UI.Graphic.RebuildCount;
        var sw = Stopwatch.StartNew();
        var tick = new Stopwatch();
        var canv = new Stopwatch();
        long tickBytes = 0, buildBytes = 0;
        for (int i = 0; i < frames; i++)
        {
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            tick.Start(); EngineLoop.Tick(1f / 60); tick.Stop();
            long a1 = GC.GetAllocatedBytesForCurrentThread();
            // Called apart from BuildFrame only to time it; its allocations still count as build
            // bytes.
            canv.Start(); Canvas.ForceUpdateCanvases(); canv.Stop();
            RenderPipeline.BuildFrame(list, 1920, 1080);
            long a2 = GC.GetAllocatedBytesForCurrentThread();
            tickBytes += a1 - a0; buildBytes += a2 - a1;
        }
        sw.Stop();
        // The per-frame bytes use whole division: 299 bytes over 300 frames print as 0.
        if (Environment.GetEnvironmentVariable("BENCH_SPLIT") == "1")
            Console.WriteLine($"alloc per frame: tick {tickBytes / frames} B, build {buildBytes / frames} B; rebuilds {Engine.UI.Graphic.RebuildCount - rebuilds}; tick {tick.Elapsed.TotalMilliseconds / frames:F3} ms, canvas update {canv.Elapsed.TotalMilliseconds / frames:F3} ms");
        // Six indices make one quad; the counts describe the last frame built.
        return (sw.Elapsed.TotalMilliseconds / frames).ToString("F3", System.Globalization.CultureInfo.InvariantCulture)
            + " ms/frame (" + list.IndexCount / 6 + " quads, " + list.CommandCount + " commands)";
    }
}
