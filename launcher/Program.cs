using System.Runtime.InteropServices;
using Engine.Desktop;
using Engine.SceneManagement;
using Launch;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Launcher;

public static class Program
{
    public static int Main(string[] args) => Run(args, boundTeardown: true);

    /// <summary>The launcher's whole run. With <paramref name="boundTeardown"/> (the launcher's own process) the
    /// graphics teardown after the stop gets <see cref="TeardownBound"/>, then the process ends without it; run
    /// in-process (tests) the teardown is waited for.</summary>
    public static int Run(string[] args, bool boundTeardown = false)
    {
        if (args.Any(a => a is "-h" or "--help"))
        {
            Console.WriteLine(EmbeddedServers.Usage);
            return 0;
        }
        HostOptions options;
        EmbeddedServers.Plan plan;
        string? exitAfterWindow;
        try
        {
            options = HostOptions.Parse(args);
            exitAfterWindow = TakeOption(options.Rest, "--exit-after-window");
            // Every option is checked before anything is built, served or stored.
            EmbeddedServers.RefuseOthers(options.Rest);
            plan = EmbeddedServers.Prepare(options);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine("launcher: " + e.Message + (e is EmbeddedServers.UnusablePathException ? "" : " (--help shows the options)"));
            return 2;
        }

        var servers = EmbeddedServers.Start(plan);
        try
        {
            // The storage paths are read once; take them from the data folder chosen just now.
            HotPatch.PlatformAssetsConfig.ReadFromEngine();
            SysDefines.EntryConfigUrl = servers.EntryConfigUrl;
            UseDesktopClipboard();

            DesktopEnvironment.PrepareHeadless(silentAudio: false);
            var engine = new EngineDriver();
            engine.Started += OnStarted;
            Teardown? teardown = null;
            // The game's quit (quit message, settings saved) is the stop: the servers go at once, and from then on
            // nothing of the graphics teardown may keep the process alive.
            var driver = new StoppingDriver(engine, host =>
            {
                StopServers(servers);
                if (boundTeardown)
                    teardown = Teardown.Arm(TeardownBound, ExitCodeOf(engine, host));
            });
            var host = new LauncherHost(driver, options, exitAfterWindow);
            try
            {
                // Ctrl+C and SIGTERM end the game as its window's close button does (quit message, settings saved),
                // then the servers stop; a second signal ends the process at once.
                void OnSignal(PosixSignalContext context)
                {
                    if (host.StopRequested)
                        return;
                    context.Cancel = true;
                    host.StopRequested = true;
                }
                using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal);
                using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal);
                host.Run();
            }
            catch (NoSuitableGraphicsDeviceException e)
            {
                Console.Error.WriteLine($"no graphics device: {e.Message}");
                return 1;
            }
            finally
            {
                // A run that ended without the game's quit (no graphics device) stops its servers here.
                StopServers(servers);
                host.Dispose();
                teardown?.Done();
            }
            return ExitCodeOf(engine, host);
        }
        finally
        {
            servers.Dispose();
        }
    }

    /// <summary>How long the graphics teardown may take once the game has stopped: a software renderer has been
    /// seen waiting for its own threads there for ever.</summary>
    public static readonly TimeSpan TeardownBound = TimeSpan.FromMilliseconds(800);

    static int ExitCodeOf(EngineDriver engine, DesktopHost host) => host.ScreenshotError != null ? 1 : engine.ExitCode;

    static void StopServers(EmbeddedServers servers)
    {
        // The game's session closes before the embedded game server goes away under it.
        if (PBPROTO.NetComponent.HasInstance) PBPROTO.NetComponent.Instance.Disconnect();
        servers.Dispose();
    }

    /// <summary>Copied text ("CopyText" of the Android stand-in) goes to the desktop clipboard, which the
    /// desktop backend serves through SDL while a display is there.</summary>
    public static void UseDesktopClipboard() => AndroidSide.SetSystemClipboard = text => Engine.Clipboard.text = text;

    private static string? TakeOption(List<string> rest, string name)
    {
        var i = rest.IndexOf(name);
        if (i < 0)
            return null;
        if (i + 1 >= rest.Count)
            throw new ArgumentException(name + " needs a value");
        var value = rest[i + 1];
        rest.RemoveRange(i, 2);
        return value;
    }

    /// <summary>The window and device exist; the engine is ready for its first scene.</summary>
    static void OnStarted(DesktopHost host) => SceneManager.LoadScene("Entry");

    /// <summary>The desktop host with the launcher's two ways to end: a signal, and a named window drawn.</summary>
    sealed class LauncherHost : DesktopHost
    {
        readonly string? _exitAfterWindow;
        int _framesWithWindow;

        public LauncherHost(IFrameDriver driver, HostOptions options, string? exitAfterWindow) : base(driver, options)
        {
            _exitAfterWindow = exitAfterWindow;
            if (exitAfterWindow != null) FrameDrawn += _ => WatchWindow();
        }

        /// <summary>Set from the signal handler's thread; acted on by the main thread's next update.</summary>
        public volatile bool StopRequested;

        protected override void Update(GameTime gameTime)
        {
            if (StopRequested)
            {
                RequestQuit();
                return;
            }
            base.Update(gameTime);
        }

        /// <summary>For tests: the teardown blocks for ever, as the software renderer's has been seen to.</summary>
        static readonly bool TeardownHangs = Environment.GetEnvironmentVariable("LAUNCHER_TEARDOWN_HANGS") == "1";

        protected override void Dispose(bool disposing)
        {
            if (TeardownHangs)
                Thread.Sleep(Timeout.Infinite);
            base.Dispose(disposing);
        }

        void WatchWindow()
        {
            var wnd = UIManager.HasInstance ? UIManager.Instance.FindWnd(_exitAfterWindow!) : null;
            if (wnd == null || !wnd.gameObject.activeInHierarchy)
                return;
            // Seen after one frame: the next frame is the first one drawn with the window certainly in it.
            if (++_framesWithWindow < 2)
                return;
            Console.WriteLine("launcher: window " + _exitAfterWindow + " drawn");
            RequestQuit();
        }
    }
}
