using System.Diagnostics;
using System.Globalization;
using Engine;
using Engine.Desktop;
using Engine.Desktop.Graphics;
using Engine.Rendering;
using Microsoft.Xna.Framework.Graphics;
using XColor = Microsoft.Xna.Framework.Color;
using XRect = Microsoft.Xna.Framework.Rectangle;
using Texture2D = Microsoft.Xna.Framework.Graphics.Texture2D;

namespace Bench.Desktop;

/// <summary>
/// The benchmark canvas (2,000 images and 200 labels) drawn headless at 1920x1080: the engine's whole frame
/// (loop tick, draw list, desktop renderer) against a raw SpriteBatch drawing the same quads with the same
/// textures. Each timed batch of frames ends with a pixel read so the GPU work is inside the time.
/// </summary>
static class UIDrawRun
{
    public const int Width = 1920, Height = 1080, Warmup = 60, Settle = 10, Frames = 60, Rounds = 9;

    public sealed class Result
    {
        public double EngineMs, RawMs, Ratio, BytesPerFrame;
        public int Quads, DrawCalls;
        public readonly List<(double engine, double raw)> Samples = new();
    }

    /// <summary>The two phases alternate in short rounds and the figure is the median of the rounds' ratios:
    /// on a loaded machine a single engine-then-raw pass mostly measures how the load drifted between the two,
    /// while neighbouring phases see about the same load.</summary>
    public static Result Measure()
    {
        DesktopEnvironment.PrepareHeadless(silentAudio: true);
        var result = new Result();
        var driver = new PhaseDriver();
        const int phase = Settle + Frames;
        using var host = new DesktopHost(driver, new HostOptions { Width = Width, Height = Height, Frames = Warmup + Rounds * 2 * phase + 1, Title = "bench" });
        var sw = new Stopwatch();
        var pixel = new XColor[1];
        long bytesAtStart = 0;
        double engineMs = 0;
        host.FrameDrawn += h =>
        {
            var n = h.FrameCount - Warmup;
            if (n < 0) return;
            var round = n / (2 * phase);
            var inRound = n % (2 * phase);
            var raw = inRound >= phase;
            var k = inRound % phase;
            if (round >= Rounds) return;
            if (k == Settle)
            {
                // Steady state of this phase reached (the GPU queue holds only its own frames): time from here.
                h.FrameTarget.GetData(0, new XRect(0, 0, 1, 1), pixel, 0, 1);
                if (round == 0 && !raw) bytesAtStart = GC.GetAllocatedBytesForCurrentThread();
                sw.Restart();
            }
            else if (k == phase - 1)
            {
                // Counted before the read-back, which makes a frame-sized buffer of its own.
                if (round == 0 && !raw) result.BytesPerFrame = (GC.GetAllocatedBytesForCurrentThread() - bytesAtStart) / (double)(Frames - 1);
                h.FrameTarget.GetData(0, new XRect(0, 0, 1, 1), pixel, 0, 1);
                sw.Stop();
                var ms = sw.Elapsed.TotalMilliseconds / (Frames - 1);
                if (!raw)
                {
                    engineMs = ms;
                    result.DrawCalls = driver.Engine.Renderer!.DrawCalls;
                    // The same quads go through a raw SpriteBatch for the next phase.
                    driver.Sprites ??= Sprites.From(driver.Engine, h);
                    result.Quads = driver.Sprites.Count;
                    driver.UseRaw = true;
                }
                else
                {
                    result.Samples.Add((engineMs, ms));
                    driver.UseRaw = false;
                }
            }
        };
        host.Run();
        var ordered = result.Samples.OrderBy(s => s.engine / s.raw).ToList();
        (result.EngineMs, result.RawMs) = ordered[ordered.Count / 2];
        result.Ratio = result.EngineMs / result.RawMs;
        return result;
    }

    /// <summary>The engine, or only the raw SpriteBatch pass while <see cref="UseRaw"/> is set.</summary>
    sealed class PhaseDriver : IFrameDriver
    {
        public readonly EngineDriver Engine = new();
        public Sprites? Sprites;
        public bool UseRaw;

        public PhaseDriver()
        {
            Engine.Started += _ => UI.UIScene.Build(Width, Height);
            // The canvas stands still; the figure is the cost of drawing it, so no frame is kept.
            Engine.RedrawUnchanged = true;
        }
        public int TargetFrameRate => 60;
        public void Start(DesktopHost host) => Engine.Start(host);

        public void Frame(DesktopHost host, float deltaTime)
        {
            if (UseRaw && Sprites != null) Sprites.Draw(host);
            else Engine.Frame(host, deltaTime);
        }

        public void Focus(DesktopHost host, bool focused) { }
        public void Quit(DesktopHost host) => Engine.Quit(host);
    }

    /// <summary>Axis-aligned textured quads with their colours, drawn by one SpriteBatch.</summary>
    internal sealed class Sprites
    {
        readonly List<(Texture2D tex, XRect dest, XRect src, XColor color)> _quads = new();
        SpriteBatch? _batch;
        public int Count => _quads.Count;

        public static Sprites From(EngineDriver driver, DesktopHost host)
        {
            var s = new Sprites();
            var list = driver.DrawList;
            var textures = driver.Renderer!.Textures;
            foreach (var c in list.Commands)
            {
                if (c.kind != DrawCommandKind.Draw || c.texture is null) continue;
                var tex = textures.Get(c.texture);
                for (var i = c.indexStart; i + 5 < c.indexStart + c.indexCount; i += 6)
                {
                    float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
                    float u0 = float.MaxValue, v0 = float.MaxValue, u1 = float.MinValue, v1 = float.MinValue;
                    for (var k = 0; k < 6; k++)
                    {
                        var v = list.Vertices[list.Indices[i + k]];
                        x0 = MathF.Min(x0, v.position.x); x1 = MathF.Max(x1, v.position.x);
                        y0 = MathF.Min(y0, v.position.y); y1 = MathF.Max(y1, v.position.y);
                        u0 = MathF.Min(u0, v.uv.x); u1 = MathF.Max(u1, v.uv.x);
                        v0 = MathF.Min(v0, v.uv.y); v1 = MathF.Max(v1, v.uv.y);
                    }
                    var col = list.Vertices[list.Indices[i]].color;
                    var dest = new XRect((int)x0, (int)(Height - y1), (int)(x1 - x0), (int)(y1 - y0));
                    var src = new XRect((int)(u0 * tex.Width), (int)((1 - v1) * tex.Height), (int)((u1 - u0) * tex.Width), (int)((v1 - v0) * tex.Height));
                    s._quads.Add((tex, dest, src, new XColor(col.r, col.g, col.b, col.a)));
                }
            }
            s._batch = new SpriteBatch(host.GraphicsDevice);
            return s;
        }

        /// <summary>Draws into the frame target, which the host has bound.</summary>
        public void Draw(DesktopHost host)
        {
            host.GraphicsDevice.Clear(XColor.Black);
            _batch!.Begin(SpriteSortMode.Deferred, BlendState.NonPremultiplied, SamplerState.LinearClamp);
            foreach (var (tex, dest, src, color) in _quads) _batch.Draw(tex, dest, src, color);
            _batch.End();
        }
    }

    static Result? s_cached;
    public static Result Cached => s_cached ??= Measure();
}

[Benchmark("ui-draw")]
public sealed class UIDrawBench : IBenchmark
{
    public string Run()
    {
        var r = UIDrawRun.Cached;
        Console.WriteLine($"engine {r.EngineMs.ToString("F3", CultureInfo.InvariantCulture)} ms/frame ({r.DrawCalls} draw calls), " +
                          $"raw SpriteBatch {r.RawMs.ToString("F3", CultureInfo.InvariantCulture)} ms/frame, {r.Quads} quads (median of rounds " +
                          string.Join(", ", r.Samples.Select(s => s.engine.ToString("F1", CultureInfo.InvariantCulture) + "/" + s.raw.ToString("F1", CultureInfo.InvariantCulture))) + ")");
        return r.Ratio.ToString("F2", CultureInfo.InvariantCulture);
    }
}

[Benchmark("ui-frame-alloc")]
public sealed class UIFrameAllocBench : IBenchmark
{
    public string Run() => UIDrawRun.Cached.BytesPerFrame.ToString("F0", CultureInfo.InvariantCulture) + " B/frame";
}
