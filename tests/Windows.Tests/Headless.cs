/*
 * Renders engine frames off screen for tests and hands back their pixels or saves them as PNG. The
 * first request starts one host on a background thread, and its driver takes queued jobs there,
 * one per frame. A caller queues a Job and blocks on its Done event, and a failure on the host
 * thread is rethrown to that caller. Renderer, glyph source and draw list are shared without a
 * lock because the job callbacks that use them run on the host's thread.
 */
using System.Collections.Concurrent;
using System.Runtime.ExceptionServices;
using Engine.Desktop;
using Microsoft.Xna.Framework.Graphics;
using XColor = Microsoft.Xna.Framework.Color;

namespace Windows.Tests;

/// <summary>
/// One desktop host for the test process, on its own thread (as tests/Desktop.Tests does): frames are posted
/// to it and drawn into a render target that is read back.
/// </summary>
static class Headless
{
    sealed class Job
    {
        public required int Width, Height;
        public required Action<DesktopHost, RenderTarget2D> Draw;
        public Action<DesktopHost, RenderTarget2D>? After;
        /// <summary>
        /// Written before Done is set, so the caller can read it once the wait returns.
        /// </summary>
        public Exception? Error;
        public readonly ManualResetEventSlim Done = new();
    }

    static readonly BlockingCollection<Job> s_jobs = new();
    /// <summary>
    /// Starts the host on first use, once even with several callers. If the start throws, the Lazy
    /// keeps the exception and gives it to later callers too.
    /// </summary>
    static readonly Lazy<DesktopHost> s_host = new(StartHost, LazyThreadSafetyMode.ExecutionAndPublication);
    static Exception? s_hostError;
    static Engine.Desktop.Graphics.DesktopRenderer? s_renderer;
    static Engine.Desktop.Text.FontStashGlyphSource? s_glyphs;
    static readonly Engine.Rendering.DrawList s_list = new();

    static DesktopHost StartHost()
    {
        DesktopHost? host = null;
        using var ready = new ManualResetEventSlim();
        var t = new Thread(() =>
        {
            try
            {
                // The host is assigned before Run, which holds this thread for as long as the host
                // lives. The starting thread is therefore released by the ready event, not by the
                // end of this call.
                host = new DesktopHost(new JobDriver(ready), new HostOptions { Width = 64, Height = 64, Unthrottled = true, Title = "window-tests" });
                host.Run();
            }
            catch (Exception e)
            {
                s_hostError = e;
                // Releases the waiting starter at once, which then finds s_hostError set instead
                // of running into the 60 s timeout.
                ready.Set();
            }
        })
        { IsBackground = true, Name = "monogame" };
        t.Start();
        if (!ready.Wait(TimeSpan.FromSeconds(60))) throw new TimeoutException("the test host did not start in 60 s");
        if (s_hostError != null) throw new InvalidOperationException("the test host failed to start", s_hostError);
        return host!;
    }

    static void Frame(Action<DesktopHost, RenderTarget2D> draw, int width, int height, Action<DesktopHost, RenderTarget2D>? after = null)
    {
        _ = s_host.Value;
        var job = new Job { Width = width, Height = height, Draw = draw, After = after };
        s_jobs.Add(job);
        if (!job.Done.Wait(TimeSpan.FromSeconds(60))) throw new TimeoutException("the frame did not finish in 60 s");
        // Rethrows with the stack trace from the host thread, so the test report points at the
        // drawing code that failed.
        if (job.Error != null) ExceptionDispatchInfo.Capture(job.Error).Throw();
    }

    /// <summary>Builds the engine's frame (cameras, canvases) and draws it; returns the pixels, rows top-down.</summary>
    public static XColor[] RenderEngine(int width, int height)
    {
        XColor[]? pixels = null;
        Frame((h, target) =>
        {
            // Created inside the job, since the graphics device is at hand here; later frames
            // reuse both objects.
            s_renderer ??= new Engine.Desktop.Graphics.DesktopRenderer(h.GraphicsDevice);
            s_glyphs ??= new Engine.Desktop.Text.FontStashGlyphSource(h.GraphicsDevice);
            Engine.Rendering.Glyphs.Source = s_glyphs;
            // The screen takes the target's size before the frame is built, so canvases are laid
            // out for the pixels that will be read.
            Engine.Screen.SetSize(width, height);
            Engine.Rendering.RenderPipeline.BuildFrame(s_list, width, height);
            s_renderer.Execute(s_list, target);
        }, width, height, (_, target) =>
        {
            // Runs after the target has been unbound. Frame returns only when this has finished or
            // thrown, so pixels is filled by the time it is returned.
            pixels = new XColor[width * height];
            target.GetData(pixels);
        });
        return pixels!;
    }

    /// <summary>Writes pixels (rows top-down) as a PNG under the test output's "shots" folder; returns its path.</summary>
    public static string SavePng(XColor[] pixels, int width, int height, string name)
    {
        var dir = Path.Combine(AppContext.BaseDirectory, "shots");
        Directory.CreateDirectory(dir);
        var path = Path.Combine(dir, name + ".png");
        // The 8 by 8 target is ignored. The job is a way to reach the graphics device on its own
        // thread. The pixel array must hold width * height entries, and an existing file of that
        // name is overwritten.
        Frame((h, _) =>
        {
            using var t = new Texture2D(h.GraphicsDevice, width, height);
            t.SetData(pixels);
            using var f = File.Create(path);
            t.SaveAsPng(f, width, height);
        }, 8, 8);
        return path;
    }

    sealed class JobDriver(ManualResetEventSlim ready) : IFrameDriver
    {
        /// <summary>
        /// One target per size, kept for reuse.
        /// </summary>
        readonly Dictionary<(int, int), RenderTarget2D> _targets = new();
        public int TargetFrameRate => 60;
        public void Start(DesktopHost host) => ready.Set();

        public void Frame(DesktopHost host, float deltaTime)
        {
            // Waits up to 2 ms for a job, which keeps the unthrottled loop from spinning at full
            // speed while idle.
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
                // Unbinds the target, because After may read it back and a bound target cannot be
                // read.
                gd.SetRenderTarget(null);
                job.After?.Invoke(host, target);
            }
            catch (Exception e)
            {
                // Stored for the caller instead of thrown, so one failing job does not stop the
                // host for the tests that follow.
                job.Error = e;
            }
            finally
            {
                // The host gets its own target back before the caller is released, on success and
                // on failure alike. Without the Set that follows, the caller would wait out its 60
                // s.
                gd.SetRenderTarget(host.FrameTarget);
                job.Done.Set();
            }
        }

        public void Focus(DesktopHost host, bool focused) { }
        public void Quit(DesktopHost host) { }
    }
}
