using System.Runtime.InteropServices;
using Engine.Desktop;
using Engine.SceneManagement;
using Launch;
using Microsoft.Xna.Framework.Graphics;

namespace Launcher;

public static class Program
{
    public static int Main(string[] args) => Run(args, boundStop: true);

    /// <summary>The launcher's whole run. With <paramref name="boundStop"/> (the launcher's own process) a stop
    /// ends the process within <see cref="StopBound"/> once the game has saved, whatever of the teardown is left;
    /// run in-process (tests) the teardown is waited for.</summary>
    public static int Run(string[] args, bool boundStop = false)
    {
        if (args.Any(a => a is "-h" or "--help"))
        {
            Console.WriteLine(EmbeddedServers.Usage);
            return 0;
        }
        HostOptions options;
        EmbeddedServers.Plan plan;
        DataFolderLock folderLock;
        string? exitAfterWindow;
        try
        {
            options = HostOptions.Parse(args);
            exitAfterWindow = TakeOption(options.Rest, "--exit-after-window");
            // Every option is checked before anything is built, served or stored.
            EmbeddedServers.RefuseOthers(options.Rest);
            plan = EmbeddedServers.Prepare(options);
            // Held until the process ends: the sample storage's build, the game and its quit all write there.
            folderLock = DataFolderLock.Take(plan.DataDir);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine("launcher: " + e.Message + (e is EmbeddedServers.UnusablePathException ? "" : " (--help shows the options)"));
            return 2;
        }

        var engine = new EngineDriver();
        engine.Started += OnStarted;
        EmbeddedServers? servers = null;
        DesktopHost? running = null;
        // From the stop's first moment the rest of the process has a deadline; the quit message, the saved
        // settings and the servers' stop come first, the graphics teardown last.
        var deadline = boundStop ? new StopDeadline(StopBound, () => running == null ? 0 : ExitCodeOf(engine, running)) : null;
        var driver = new StoppingDriver(engine,
            quitting: _ => deadline?.Start(),
            stopped: _ =>
            {
                deadline?.Enter(StopDeadline.Phase.StoppingServers);
                if (servers != null) StopServers(servers);
                deadline?.Enter(StopDeadline.Phase.TearingDown);
            });
        LauncherHost host;
        try
        {
            // The window first: a run that cannot show one ends before anything is built or served.
            host = new LauncherHost(driver, options, exitAfterWindow);
        }
        catch (NoWindowException e)
        {
            folderLock.Dispose();
            Console.Error.WriteLine("launcher: " + e.Message);
            return 2;
        }
        running = host;

        servers = EmbeddedServers.Start(plan);
        try
        {
            // The storage paths are read once; take them from the data folder chosen just now.
            HotPatch.PlatformAssetsConfig.ReadFromEngine();
            SysDefines.EntryConfigUrl = servers.EntryConfigUrl;
            UseDesktopClipboard();
            try
            {
                // Ctrl+C and SIGTERM end the game as its window's close button does (quit message, settings saved),
                // then the servers stop; a second signal ends the process at once.
                var signalled = 0;
                void OnSignal(PosixSignalContext context)
                {
                    if (Interlocked.Exchange(ref signalled, 1) != 0)
                        return;
                    context.Cancel = true;
                    deadline?.Start();
                    host.AskQuit();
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
                deadline?.Enter(StopDeadline.Phase.Exiting);
            }
            return ExitCodeOf(engine, host);
        }
        finally
        {
            servers.Dispose();
            folderLock.Dispose();
        }
    }

    /// <summary>How long a stop may take from its first moment (a signal, the close button) to the process's end,
    /// once the game's quit has saved: a software renderer has been seen waiting for its own threads in the
    /// graphics teardown for ever.</summary>
    public static readonly TimeSpan StopBound = TimeSpan.FromMilliseconds(1500);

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
        var value = HostOptions.ValueAfter(rest, i);
        rest.RemoveRange(i, 2);
        return value;
    }

    /// <summary>The window and device exist; the engine is ready for its first scene.</summary>
    static void OnStarted(DesktopHost host) => SceneManager.LoadScene("Entry");

    /// <summary>The desktop host with the launcher's own way to end: a named window drawn.</summary>
    sealed class LauncherHost : DesktopHost
    {
        readonly string? _exitAfterWindow;
        int _framesWithWindow;

        public LauncherHost(IFrameDriver driver, HostOptions options, string? exitAfterWindow) : base(driver, options)
        {
            _exitAfterWindow = exitAfterWindow;
            if (exitAfterWindow != null) FrameDrawn += _ => WatchWindow();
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
