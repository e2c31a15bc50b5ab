using System.Runtime.InteropServices;
using Engine.Desktop;

namespace Launcher;

/// <summary>The engine's driver with one step added after the game's quit (quit message out, settings saved):
/// what has to be done before the graphics teardown starts.</summary>
sealed class StoppingDriver(EngineDriver engine, Action<DesktopHost> stopped) : IFrameDriver
{
    public void Start(DesktopHost host) => engine.Start(host);

    public void Frame(DesktopHost host, float deltaTime) => engine.Frame(host, deltaTime);

    public void Focus(DesktopHost host, bool focused) => engine.Focus(host, focused);

    public void Quit(DesktopHost host)
    {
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
/// A deadline for the rest of the process once the game has stopped and saved: when the graphics teardown (or
/// the process's own end after it) has not finished by then, the process ends at once with the run's exit code.
/// Nothing is lost by it: the settings are saved, the servers stopped and the log files closed before it is armed.
/// </summary>
sealed class Teardown
{
    readonly int _exitCode;
    volatile bool _done;

    Teardown(int exitCode) => _exitCode = exitCode;

    public static Teardown Arm(TimeSpan bound, int exitCode)
    {
        var t = new Teardown(exitCode);
        var watch = new Thread(() => t.Watch(bound)) { IsBackground = true, Name = "teardown bound" };
        watch.Start();
        return t;
    }

    /// <summary>The teardown ended; the bound still covers the process's own end.</summary>
    public void Done() => _done = true;

    void Watch(TimeSpan bound)
    {
        Thread.Sleep(bound);
        var ms = ((int)bound.TotalMilliseconds).ToString(System.Globalization.CultureInfo.InvariantCulture);
        Console.Error.WriteLine(_done
            ? "launcher: the process did not end within " + ms + " ms of the game's stop; ending it now"
            : "launcher: the graphics teardown did not end within " + ms + " ms; the process ends without it");
        Console.Out.Flush();
        Console.Error.Flush();
        if (OperatingSystem.IsWindows())
            Environment.Exit(_exitCode);
        // No exit handlers: the one that hung may be among them.
        ExitNow(_exitCode);
    }

    [DllImport("libc", EntryPoint = "_exit")]
    static extern void ExitNow(int status);
}
