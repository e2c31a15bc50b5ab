using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using System.Runtime.ExceptionServices;
using Engine.Desktop;
using Microsoft.Xna.Framework;

// One GL context at a time: the MonoGame tests run one after another.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Desktop.Tests;

/// <summary>
/// One desktop host for the whole test process, on its own thread: opening and closing many GL contexts
/// in one process crashes the software renderer now and then, so tests post frames to a host that stays.
/// </summary>
static class Headless
{
    [ModuleInitializer]
    internal static void Init() => DesktopEnvironment.PrepareHeadless(silentAudio: true);

    sealed class Job
    {
        public required int Width, Height;
        public required Action<DesktopHost> Draw;
        public Action<DesktopHost>? After;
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
                host.FrameDrawn += driver.AfterFrame;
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

    /// <summary>Runs one frame of <paramref name="width"/> x <paramref name="height"/> pixels: <paramref name="draw"/>
    /// with the frame target bound, then <paramref name="after"/> once the target is released.</summary>
    public static void Frame(Action<DesktopHost> draw, int width = 64, int height = 64, Action<DesktopHost>? after = null)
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
        Frame(draw, width, height, h =>
        {
            pixels = new Color[h.FrameSize.X * h.FrameSize.Y];
            h.ReadFrame(pixels);
        });
        return pixels!;
    }

    /// <summary>The pixel at engine coordinates (x right, y up from the bottom edge).</summary>
    public static Color At(Color[] pixels, int width, int height, int x, int y) => pixels[(height - 1 - y) * width + x];

    public static void Near(Color expected, Color actual, int tolerance = 3, string? what = null)
    {
        var ok = Math.Abs(expected.R - actual.R) <= tolerance && Math.Abs(expected.G - actual.G) <= tolerance &&
                 Math.Abs(expected.B - actual.B) <= tolerance && Math.Abs(expected.A - actual.A) <= tolerance;
        Assert.True(ok, $"{what ?? "pixel"}: expected {expected}, got {actual}");
    }

    sealed class JobDriver(ManualResetEventSlim ready) : IFrameDriver
    {
        Job? _current;
        public int TargetFrameRate => 60;
        public void Start(DesktopHost host) => ready.Set();

        public void Frame(DesktopHost host, float deltaTime)
        {
            _current = null;
            if (!s_jobs.TryTake(out var job, 2)) return;
            if (host.FrameSize.X != job.Width || host.FrameSize.Y != job.Height)
            {
                // The target is bound during the frame: resize, rebind, then draw.
                host.GraphicsDevice.SetRenderTarget(null);
                host.ResizeFrame(job.Width, job.Height);
                host.GraphicsDevice.SetRenderTarget(host.FrameTarget);
            }
            _current = job;
            try
            {
                job.Draw(host);
            }
            catch (Exception e)
            {
                job.Error = e;
            }
        }

        public void AfterFrame(DesktopHost host)
        {
            var job = _current;
            if (job == null) return;
            _current = null;
            try
            {
                if (job.Error == null) job.After?.Invoke(host);
            }
            catch (Exception e)
            {
                job.Error = e;
            }
            finally
            {
                host.GraphicsDevice.SetRenderTarget(null);
                job.Done.Set();
            }
        }

        public void Focus(DesktopHost host, bool focused) { }
        public void Quit(DesktopHost host) { }
    }
}
