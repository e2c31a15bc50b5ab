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
    public const int Width = 1920, Height = 1080, Warmup = 60, Frames = 300;

    public sealed class Result
    {
        public double EngineMs, RawMs, BytesPerFrame;
        public int Quads, DrawCalls;
    }

    public static Result Measure()
    {
        DesktopEnvironment.PrepareHeadless(silentAudio: true);
        var result = new Result();
        var driver = new PhaseDriver();
        using var host = new DesktopHost(driver, new HostOptions { Width = Width, Height = Height, Frames = Warmup + 2 * Frames + 1, Title = "bench" });
        var sw = new Stopwatch();
        var pixel = new XColor[1];
        long bytesAtStart = 0;
        host.FrameDrawn += h =>
        {
            var n = h.FrameCount;
            if (n == Warmup)
            {
                // Steady state reached: time the engine's frames from here.
                bytesAtStart = GC.GetAllocatedBytesForCurrentThread();
                sw.Restart();
            }
            else if (n == Warmup + Frames)
            {
                // Counted before the read-back, which makes a frame-sized buffer of its own.
                result.BytesPerFrame = (GC.GetAllocatedBytesForCurrentThread() - bytesAtStart) / (double)Frames;
                h.FrameTarget.GetData(0, new XRect(0, 0, 1, 1), pixel, 0, 1);
                sw.Stop();
                result.EngineMs = sw.Elapsed.TotalMilliseconds / Frames;
                result.DrawCalls = driver.Engine.Renderer!.DrawCalls;
                // From here the same quads go through a raw SpriteBatch instead of the engine.
                driver.Raw = Sprites.From(driver.Engine, h);
                result.Quads = driver.Raw.Count;
                sw.Restart();
            }
            else if (n == Warmup + 2 * Frames)
            {
                h.FrameTarget.GetData(0, new XRect(0, 0, 1, 1), pixel, 0, 1);
                sw.Stop();
                result.RawMs = sw.Elapsed.TotalMilliseconds / Frames;
            }
        };
        host.Run();
        return result;
    }

    /// <summary>The engine until <see cref="Raw"/> is set, then only the raw SpriteBatch pass.</summary>
    sealed class PhaseDriver : IFrameDriver
    {
        public readonly EngineDriver Engine = new();
        public Sprites? Raw;

        public PhaseDriver() => Engine.Started += _ => UI.UIScene.Build(Width, Height);
        public int TargetFrameRate => 60;
        public void Start(DesktopHost host) => Engine.Start(host);

        public void Frame(DesktopHost host, float deltaTime)
        {
            if (Raw == null) Engine.Frame(host, deltaTime);
            else Raw.Draw(host);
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
                          $"raw SpriteBatch {r.RawMs.ToString("F3", CultureInfo.InvariantCulture)} ms/frame, {r.Quads} quads");
        return (r.EngineMs / r.RawMs).ToString("F2", CultureInfo.InvariantCulture);
    }
}

[Benchmark("ui-frame-alloc")]
public sealed class UIFrameAllocBench : IBenchmark
{
    public string Run() => UIDrawRun.Cached.BytesPerFrame.ToString("F0", CultureInfo.InvariantCulture) + " B/frame";
}
