using Stopwatch = System.Diagnostics.Stopwatch;
using Engine;

namespace TestSupport;

/// <summary>Frame pumps and file helpers for tests that wait on workers (sockets, threads, servers).</summary>
public static class Fixture
{
    /// <summary>
    /// Runs frames until the condition holds or <paramref name="seconds"/> of engine time went by. A frame's
    /// engine time is the real time it took, but never more than a 60th of a second: on a loaded machine
    /// engine time runs slower than real time instead of jumping, so no engine-time time-out fires before the
    /// workers had at least that much real time.
    /// </summary>
    public static bool Pump(Func<bool> done, double seconds = 20)
    {
        var clock = Stopwatch.StartNew();
        var last = 0.0;
        var engine = 0.0;
        while (!done())
        {
            if (engine >= seconds)
                return false;
            Thread.Sleep(1);
            var now = clock.Elapsed.TotalSeconds;
            var dt = Math.Min(now - last, 1.0 / 60);
            last = now;
            EngineLoop.Tick((float)dt);
            engine += dt;
        }
        return true;
    }

    public static void CopyTree(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)), true);
    }
}
