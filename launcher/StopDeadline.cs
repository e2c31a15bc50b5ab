using System.Runtime.InteropServices;
using Engine.Desktop;

namespace Launcher;

/// <summary>The engine's driver with two steps added around the game's quit (quit message out, settings saved):
/// the stop has begun, and what has to be done before the graphics teardown starts.</summary>
sealed class StoppingDriver(EngineDriver engine, Action<DesktopHost> quitting, Action<DesktopHost> stopped) : IFrameDriver
{
    public void Start(DesktopHost host) => engine.Start(host);

    public void Frame(DesktopHost host, float deltaTime) => engine.Frame(host, deltaTime);

    public void Focus(DesktopHost host, bool focused) => engine.Focus(host, focused);

    public void Quit(DesktopHost host)
    {
        quitting(host);
        try
        {
            engine.Quit(host);
        }
        finally
        {
            stopped(host);
        }
    }

    public int TargetFrameRate => engine.TargetFrameRate;
}

/// <summary>
/// The deadline of a stop: from its first moment, the process has <c>bound</c> to end. When it has not by then,
/// it ends at once with the run's exit code, with one line on standard error naming the step it was in. The
/// game's quit (quit message, saved settings) is never cut: past the deadline it gets <see cref="QuitWait"/> more.
/// Log files are closed after every line, so nothing written is lost.
/// </summary>
sealed class StopDeadline(TimeSpan bound, Func<int> exitCode)
{
    public enum Phase { Quitting, StoppingServers, TearingDown, Exiting }

    /// <summary>What a quit still running at the deadline may take on top.</summary>
    public static readonly TimeSpan QuitWait = TimeSpan.FromSeconds(5);

    readonly ManualResetEventSlim _quitEnded = new();
    int _started;
    volatile Phase _phase;

    /// <summary>The stop has begun (the first call of any thread counts).</summary>
    public void Start()
    {
        if (Interlocked.Exchange(ref _started, 1) != 0)
            return;
        new Thread(Watch) { IsBackground = true, Name = "stop deadline" }.Start();
    }

    public void Enter(Phase phase)
    {
        _phase = phase;
        if (phase != Phase.Quitting)
            _quitEnded.Set();
    }

    void Watch()
    {
        Thread.Sleep(bound);
        var ms = ((int)bound.TotalMilliseconds).ToString(System.Globalization.CultureInfo.InvariantCulture) + " ms";
        string line;
        if (_phase == Phase.Quitting && !_quitEnded.Wait(QuitWait))
            line = "the game's quit did not end within " + ms + " and " + (int)QuitWait.TotalSeconds + " s more; the process ends without it";
        else
            line = _phase switch
            {
                Phase.Quitting or Phase.StoppingServers => "the servers did not stop within " + ms + " of the stop; the process ends without waiting for them",
                Phase.TearingDown => "the graphics teardown did not end within " + ms + " of the stop; the process ends without it",
                _ => "the process did not end within " + ms + " of the stop; ending it now",
            };
        Console.Error.WriteLine("launcher: " + line);
        Console.Out.Flush();
        Console.Error.Flush();
        var code = exitCode();
        if (OperatingSystem.IsWindows())
            Environment.Exit(code);
        // No exit handlers: the one that hung may be among them.
        ExitNow(code);
    }

    [DllImport("libc", EntryPoint = "_exit")]
    static extern void ExitNow(int status);
}
