/*
 * Compares the engine's full frame with a bare SpriteBatch drawing the same quads, in one run of
 * the desktop host. The host calls Start once and then Frame repeatedly, and the frame counter
 * decides the phase: engine warm-up, engine measurement, raw warm-up, raw measurement, quit. The
 * quads are captured between the two halves. UIDrawRun.Get keeps the finished run, so both
 * benchmarks read their figures from the same one.
 */
using System.Diagnostics;
using System.Globalization;
using Engine;
using Engine.Desktop;
using Engine.Desktop.Graphics;
using Engine.Rendering;
using Microsoft.Xna.Framework.Graphics;
using XColor = Microsoft.Xna.Framework.Color;
using XTexture2D = Microsoft.Xna.Framework.Graphics.Texture2D;
using XRect = Microsoft.Xna.Framework.Rectangle;
using XVector2 = Microsoft.Xna.Framework.Vector2;

namespace Bench.UI;

/// <summary>
/// Runs the benchmark canvas through the real desktop host: first the engine (frame loop, UI build, the
/// desktop renderer), then a plain SpriteBatch drawing the very same quads (taken from the engine's draw
/// list), each for a fixed number of unthrottled frames. Also counts managed bytes per steady engine frame.
/// </summary>
sealed class UIDrawRun : IFrameDriver
{
    const int Warmup = 60, Measured = 300;
    const int W = 1920, H = 1080;
    readonly EngineDriver _engine = new();
    int _frame;
    readonly Stopwatch _sw = new();
    public double EngineMs, RawMs;
    public double BytesPerFrame;
    long _allocStart;
    SpriteBatch? _batch;
    TextureCache? _cache;
    readonly List<(XTexture2D tex, XRect dst, XRect src, XColor col)> _quads = new();

    /// <summary>
    /// Far above any reachable rate, so frame pacing does not enter the timing.
    /// </summary>
    public int TargetFrameRate => 100000;

    public void Start(DesktopHost host)
    {
        _engine.Start(host);
        UIScene.Build(W, H);
        Screen.SetSize(host.FrameSize.X, host.FrameSize.Y);
        _batch = new SpriteBatch(host.GraphicsDevice);
        _cache = new TextureCache(host.GraphicsDevice);
    }

    public void Frame(DesktopHost host, float deltaTime)
    {
        // With 60 warm-up and 300 measured frames, the engine has frames 0 to 359, measured from
        // 60. The raw batch has 360 to 719, measured from 420, and the host is asked to quit on
        // 719.
        int f = _frame++;
        if (f < Warmup + Measured)
        {
            if (f == Warmup) { _sw.Restart(); _allocStart = GC.GetAllocatedBytesForCurrentThread(); }
            // A fixed step replaces the real delta, so animation and timers advance equally on
            // fast and slow machines.
            _engine.Frame(host, 1f / 60);
            if (f == Warmup + Measured - 1)
            {
                _sw.Stop();
                BytesPerFrame = (GC.GetAllocatedBytesForCurrentThread() - _allocStart) / (double)Measured;
                EngineMs = _sw.Elapsed.TotalMilliseconds / Measured;
                // Runs after the stopwatch and byte count are read, so the capture costs neither
                // half anything.
                CaptureQuads();
            }
            return;
        }
        int r = f - (Warmup + Measured);
        if (r == Warmup) _sw.Restart();
        DrawRaw(host);
        if (r == Warmup + Measured - 1)
        {
            _sw.Stop();
            RawMs = _sw.Elapsed.TotalMilliseconds / Measured;
            host.RequestQuit();
        }
    }

    /// <summary>The engine's last frame as sprite quads: destination and source rectangles per quad.</summary>
    void CaptureQuads()
    {
        var list = new DrawList();
        RenderPipeline.BuildFrame(list, W, H);
        foreach (var c in list.Commands)
        {
            if (c.kind != DrawCommandKind.Draw) continue;
            var tex = _cache!.Get(c.texture!);
            // Takes six indices at a time and ignores an incomplete group at the end.
            for (int i = c.indexStart; i + 5 < c.indexStart + c.indexCount; i += 6)
            {
                // The first and third index are taken as opposite corners; min and max make the
                // result independent of which corner comes first.
                var a = list.Vertices[list.Indices[i]];
                var b = list.Vertices[list.Indices[i + 2]];
                float x0 = MathF.Min(a.position.x, b.position.x), x1 = MathF.Max(a.position.x, b.position.x);
                float y0 = MathF.Min(a.position.y, b.position.y), y1 = MathF.Max(a.position.y, b.position.y);
                float u0 = MathF.Min(a.uv.x, b.uv.x), u1 = MathF.Max(a.uv.x, b.uv.x);
                float v0 = MathF.Min(a.uv.y, b.uv.y), v1 = MathF.Max(a.uv.y, b.uv.y);
                // The engine's y runs up and SpriteBatch's runs down. With y0 = 100 and y1 = 140,
                // the top is 1080 - 140 = 940 and the height 40. Sizes are at least 1 pixel, so
                // thin quads are still drawn.
                var dst = new XRect((int)x0, (int)(H - y1), (int)MathF.Max(1, x1 - x0), (int)MathF.Max(1, y1 - y0));
                // Texture v is flipped the same way: for v from 0 to 0.5 on a 256-pixel height,
                // the source starts at 128 and is 128 high.
                var src = new XRect((int)(u0 * tex.Width), (int)((1 - v1) * tex.Height), (int)MathF.Max(1, (u1 - u0) * tex.Width), (int)MathF.Max(1, (v1 - v0) * tex.Height));
                _quads.Add((tex, dst, src, new XColor(a.color.r, a.color.g, a.color.b, a.color.a)));
            }
        }
    }

    void DrawRaw(DesktopHost host)
    {
        var gd = host.GraphicsDevice;
        gd.SetRenderTarget(host.FrameTarget);
        gd.Clear(XColor.Black);
        // Deferred mode draws in submission order, which keeps the engine's overlap order.
        _batch!.Begin(SpriteSortMode.Deferred, BlendState.NonPremultiplied, SamplerState.LinearClamp);
        foreach (var q in _quads) _batch.Draw(q.tex, q.dst, q.src, q.col);
        _batch.End();
    }

    public void Focus(DesktopHost host, bool focused) { }
    public void Quit(DesktopHost host) => _engine.Quit(host);

    static UIDrawRun? s_last;

    /// <summary>Runs once per process and caches the figures for both benchmark names.</summary>
    public static UIDrawRun Get()
    {
        // Stored only after a completed run, so a run that throws is not cached.
        if (s_last is not null) return s_last;
        DesktopEnvironment.PrepareHeadless(silentAudio: true);
        var run = new UIDrawRun();
        using (var host = new DesktopHost(run, new HostOptions { Width = W, Height = H, Unthrottled = true, Title = "ui-draw" }))
            host.Run();
        return s_last = run;
    }
}

[Benchmark("ui-draw")]
public sealed class UIDrawBench : IBenchmark
{
    public string Run()
    {
        var r = UIDrawRun.Get();
        var inv = CultureInfo.InvariantCulture;
        // Above 1 means the engine's frame takes longer than the raw batch.
        return (r.EngineMs / r.RawMs).ToString("F2", inv) + $" (engine {r.EngineMs.ToString("F2", inv)} ms, SpriteBatch {r.RawMs.ToString("F2", inv)} ms per frame)";
    }
}

[Benchmark("ui-frame-alloc")]
public sealed class UIFrameAllocBench : IBenchmark
{
    public string Run() => UIDrawRun.Get().BytesPerFrame.ToString("F0", CultureInfo.InvariantCulture) + " B/frame";
}
