using System.Collections.Concurrent;
using System.Runtime.ExceptionServices;
using Engine.Desktop;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace TestSupport;

/// <summary>
/// One desktop host for the whole test process, on its own thread: opening and closing many GL contexts
/// in one process crashes the software renderer now and then, so tests post frames to a host that stays.
/// </summary>
public static class Headless
{
    sealed class Job
    {
        public required int Width, Height;
        public required Action<DesktopHost, RenderTarget2D> Draw;
        public Action<DesktopHost, RenderTarget2D>? After;
        public Exception? Error;
        public readonly ManualResetEventSlim Done = new();
    }

    static readonly BlockingCollection<Job> s_jobs = new();
    static readonly Lazy<DesktopHost> s_host = new(StartHost, LazyThreadSafetyMode.ExecutionAndPublication);
    static Exception? s_hostError;

    static DesktopHost StartHost()
    {
        DesktopHost? host = null;
        using var ready = new ManualResetEventSlim();
        var t = new Thread(() =>
        {
            try
            {
                var driver = new JobDriver(ready);
                host = new DesktopHost(driver, new HostOptions { Width = 64, Height = 64, Unthrottled = true, Title = "tests" });
                host.Run();
            }
            catch (Exception e)
            {
                s_hostError = e;
                ready.Set();
            }
        })
        { IsBackground = true, Name = "monogame" };
        t.Start();
        if (!ready.Wait(TimeSpan.FromSeconds(60))) throw new TimeoutException("the test host did not start in 60 s");
        if (s_hostError != null) throw new InvalidOperationException("the test host failed to start", s_hostError);
        return host!;
    }

    /// <summary>Runs one frame into a target of <paramref name="width"/> x <paramref name="height"/> pixels:
    /// <paramref name="draw"/> with the target bound, then <paramref name="after"/> once it is released.</summary>
    public static void Frame(Action<DesktopHost, RenderTarget2D> draw, int width = 64, int height = 64, Action<DesktopHost, RenderTarget2D>? after = null)
    {
        _ = s_host.Value;
        var job = new Job { Width = width, Height = height, Draw = draw, After = after };
        s_jobs.Add(job);
        if (!job.Done.Wait(TimeSpan.FromSeconds(60))) throw new TimeoutException("the frame did not finish in 60 s");
        if (job.Error != null) ExceptionDispatchInfo.Capture(job.Error).Throw();
    }

    /// <summary>Runs one frame and returns its pixels (rows top-down).</summary>
    public static Color[] Capture(Action<DesktopHost> draw, int width = 64, int height = 64)
    {
        Color[]? pixels = null;
        Frame((h, _) => draw(h), width, height, (_, target) =>
        {
            pixels = new Color[width * height];
            GpuReadback.Read(target, pixels);
        });
        return pixels!;
    }

    static Engine.Desktop.Graphics.DesktopRenderer? s_renderer;
    static Engine.Desktop.Text.FontStashGlyphSource? s_glyphs;
    static readonly Engine.Rendering.DrawList s_list = new();

    /// <summary>The glyph source of the test host (made on the MonoGame thread on first use) installed into the engine.</summary>
    public static void InstallGlyphs() => Frame((h, _) =>
    {
        s_glyphs ??= new Engine.Desktop.Text.FontStashGlyphSource(h.GraphicsDevice);
        Engine.Rendering.Glyphs.Source = s_glyphs;
    }, 8, 8);

    /// <summary>Builds the engine's frame (cameras, canvases) and draws it with the desktop renderer;
    /// returns the pixels (rows top-down).</summary>
    public static Color[] RenderEngine(int width, int height)
    {
        Color[]? pixels = null;
        Frame((h, target) =>
        {
            s_renderer ??= new Engine.Desktop.Graphics.DesktopRenderer(h.GraphicsDevice);
            s_glyphs ??= new Engine.Desktop.Text.FontStashGlyphSource(h.GraphicsDevice);
            Engine.Rendering.Glyphs.Source = s_glyphs;
            Engine.Screen.SetSize(width, height);
            Engine.Rendering.RenderPipeline.BuildFrame(s_list, width, height);
            s_renderer.Execute(s_list, target);
        }, width, height, (_, target) =>
        {
            pixels = new Color[width * height];
            GpuReadback.Read(target, pixels);
        });
        return pixels!;
    }

    /// <summary>Writes pixels (rows top-down) as a PNG under the test output's <paramref name="folder"/> and returns its path.</summary>
    public static string SavePng(Color[] pixels, int width, int height, string name, string folder = "failed-shots")
    {
        var dir = Path.Combine(AppContext.BaseDirectory, folder);
        Directory.CreateDirectory(dir);
        var path = Path.Combine(dir, name + ".png");
        Frame((h, _) =>
        {
            using var t = new Microsoft.Xna.Framework.Graphics.Texture2D(h.GraphicsDevice, width, height);
            t.SetData(pixels);
            using var f = File.Create(path);
            t.SaveAsPng(f, width, height);
        }, 8, 8);
        return path;
    }

    /// <summary>The pixel at engine coordinates (x right, y up from the bottom edge).</summary>
    public static Color At(Color[] pixels, int width, int height, int x, int y) => pixels[(height - 1 - y) * width + x];

    /// <summary>Colour within a tolerance per channel; alpha is not compared (a frame's alpha is never shown).</summary>
    public static void Near(Color expected, Color actual, int tolerance = 3, string? what = null)
    {
        var ok = Math.Abs(expected.R - actual.R) <= tolerance && Math.Abs(expected.G - actual.G) <= tolerance &&
                 Math.Abs(expected.B - actual.B) <= tolerance;
        if (!ok)
            throw new InvalidOperationException($"{what ?? "pixel"}: expected {expected}, got {actual}");
    }

    sealed class JobDriver(ManualResetEventSlim ready) : IFrameDriver
    {
        // One target per size, kept: the host's own frame target is never resized by tests.
        readonly Dictionary<(int, int), RenderTarget2D> _targets = new();
        public int TargetFrameRate => 60;
        public void Start(DesktopHost host) => ready.Set();

        public void Frame(DesktopHost host, float deltaTime)
        {
            if (!s_jobs.TryTake(out var job, 2)) return;
            var gd = host.GraphicsDevice;
            try
            {
                if (!_targets.TryGetValue((job.Width, job.Height), out var target))
                {
                    target = new RenderTarget2D(gd, job.Width, job.Height, false, SurfaceFormat.Color,
                        DepthFormat.Depth24Stencil8, 0, RenderTargetUsage.PreserveContents);
                    _targets[(job.Width, job.Height)] = target;
                }
                gd.SetRenderTarget(target);
                job.Draw(host, target);
                gd.SetRenderTarget(null);
                job.After?.Invoke(host, target);
            }
            catch (Exception e)
            {
                job.Error = e;
            }
            finally
            {
                gd.SetRenderTarget(host.FrameTarget);
                job.Done.Set();
            }
        }

        public void Focus(DesktopHost host, bool focused) { }
        public void Quit(DesktopHost host) { }
    }
}
