/*
 * Command line entry that finds benchmarks by reflection, checks the arguments and runs one of
 * them. Main collects the types that carry BenchmarkAttribute and implement IBenchmark, validates
 * the option pairs against the Options table, stores them in Args and only then creates the
 * benchmark, which reads them back through Option and CountOption. The exit code is 0 for success,
 * help or the list, 1 for a BenchmarkFailure and 2 for a bad command line. The figure goes to
 * standard output and these errors go to standard error.
 */
using System.Reflection;

namespace Bench;

/// <summary>Marks a benchmark; its Run returns the figure printed as "NAME: VALUE".</summary>
[AttributeUsage(AttributeTargets.Class)]
public sealed class BenchmarkAttribute(string name) : Attribute
{
    /// <summary>
    /// The name typed on the command line, matched with case. It must be unique in the assembly,
    /// because Main builds a dictionary from the names and a duplicate throws.
    /// </summary>
    public string Name { get; } = name;
}

/// <summary>
/// An implementing class needs BenchmarkAttribute to be found and a public parameterless
/// constructor to be created by Main.
/// </summary>
public interface IBenchmark
{
    /// <summary>Runs the benchmark and returns its figure (a ratio, or a rate with its unit).</summary>
    string Run();
}

public static class Program
{
    /// <summary>One line per benchmark for "list": what is measured and how the figure reads.</summary>
    static readonly Dictionary<string, string> Descriptions = new(StringComparer.Ordinal)
    {
        ["download"] = "file and bundle downloader throughput from the loopback storage server / curl's, the lower of the two (goal >= 0.8)",
        ["download-resume"] = "most bytes a resumed download asks for again after random cuts (goal <= 1024)",
        ["idle-cpu"] = "CPU seconds per wall second of the launcher idle at the login screen, at 60 fps (goal <= 0.35); --display :N, --seconds S",
        ["screenshot-stable"] = "runs the launcher N times to the login window drawn and counts screenshots identical to the first; --runs N, --display :N",
        ["frame-loop"] = "engine frame time with 1,000 update components / a plain loop of the same calls",
        ["lobby-frame-alloc"] = "bytes allocated per engine frame with the lobby open (goal 0)",
        ["lua-call-static"] = "a host static method called from Lua / a raw C function through KeraLua (goal <= 1.5)",
        ["lua-call-property"] = "a host property read and written from Lua / raw C get and set functions (goal <= 3.0)",
        ["lua-call-update"] = "the host calling a script's update function / a raw protected call (goal <= 1.1)",
        ["lua-frame-alloc"] = "bytes allocated per host call of a script's update function (goal 0)",
        ["packets"] = "build, frame, parse and cipher of 1 KiB messages in memory, MB/s of payload",
        ["packets-fuzz"] = "random and mutated inputs through the packet reader and session: crashes",
        ["start-to-login"] = "seconds from starting the built launcher to the login window drawn, nothing to download (goal <= 2.0)",
        ["table-memory"] = "peak resident MB while config.pkg meets an endless body and packages that unpack to 900 MB and 3 GB (goal <= 300)",
        ["table-unpack"] = "config.pkg unpack throughput / gzip -dc on the same file (goal >= 0.8)",
        ["ui-build"] = "milliseconds per frame to tick and build the draw list of the benchmark canvas (no GPU)",
        ["ui-draw"] = "the engine's whole frame of the benchmark canvas at 1920x1080 / a raw sprite batch of the same quads",
        ["ui-frame-alloc"] = "bytes allocated per drawn frame of the benchmark canvas",
        ["varstore-args"] = "callback argument passing through one owner store: bytes per call and the rate",
        ["warm-start"] = "seconds from loading the entry scene to the login window, in-process, nothing to download (goal <= 2.0)",
    };

    /// <summary>The options a benchmark takes, each followed by its value.</summary>
    static readonly Dictionary<string, string[]> Options = new(StringComparer.Ordinal)
    {
        ["idle-cpu"] = ["--display", "--seconds"],
        ["screenshot-stable"] = ["--runs", "--display"],
    };

    /// <summary>Options whose value is a positive whole number.</summary>
    static readonly HashSet<string> CountOptions = new(StringComparer.Ordinal) { "--seconds", "--runs" };

    const string Usage = "usage: bench NAME [--option VALUE ...] | list   (dotnet run -c Release --project bench -- NAME)";

    /// <summary>The options given after the benchmark's name (checked against what it takes).</summary>
    static IReadOnlyList<string> Args = [];

    /// <summary>The value given for an option, or null.</summary>
    public static string? Option(string name)
    {
        // Steps by two so that only option positions are compared and a value that looks like an
        // option is not mistaken for one. If an option is given twice, the first wins.
        for (var i = 0; i + 1 < Args.Count; i += 2)
            if (Args[i] == name) return Args[i + 1];
        return null;
    }

    /// <summary>The value given for a count option (checked at start), or <paramref name="fallback"/>.</summary>
    public static int CountOption(string name, int fallback) =>
        Option(name) is { } v ? int.Parse(v, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture) : fallback;

    public static int Main(string[] args)
    {
        // A new benchmark needs no registration here, but a name without an entry in Descriptions
        // is listed with blank text, and one without an entry in Options takes no options.
        var all = typeof(Program).Assembly.GetTypes()
            .Select(t => (type: t, attr: t.GetCustomAttribute<BenchmarkAttribute>()))
            .Where(x => x.attr != null && typeof(IBenchmark).IsAssignableFrom(x.type))
            .ToDictionary(x => x.attr!.Name, x => x.type);
        if (args.Length > 0 && args[0] is "-h" or "--help")
        {
            Console.WriteLine(Usage);
            return 0;
        }
        if (args.Length == 0 || args[0] == "list")
        {
            var width = all.Keys.Max(k => k.Length);
            // Sorted so the list does not depend on the order in which reflection returns the
            // types.
            foreach (var name in all.Keys.Order(StringComparer.Ordinal))
                Console.WriteLine(name.PadRight(width) + "  " + Descriptions.GetValueOrDefault(name, ""));
            return 0;
        }
        if (!all.TryGetValue(args[0], out var type))
        {
            Console.Error.WriteLine($"bench: unknown benchmark '{args[0]}'; 'list' lists them");
            return 2;
        }
        // A missing entry becomes an empty array, so any further argument is reported as
        // unexpected.
        var takes = Options.GetValueOrDefault(args[0], []);
        // Arguments after the name are read as pairs. For "idle-cpu --seconds 30", i is 1 and the
        // value is at 2; for "idle-cpu --seconds", index 2 is past the end and the message says a
        // value is wanted.
        for (var i = 1; i < args.Length; i += 2)
        {
            // Stays false when the value is missing, so that case gets its own message.
            // NumberStyles.None admits digits only: "30" passes, while "0", "-5", "+5" and " 5"
            // fail. CountOption parses with the same style and culture, so a value accepted here
            // also parses there.
            var badCount = i + 1 < args.Length && CountOptions.Contains(args[i])
                && !(int.TryParse(args[i + 1], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var n) && n > 0);
            if (!takes.Contains(args[i]) || i + 1 >= args.Length || badCount)
            {
                // The unknown option is tested first, since a complaint about its value would
                // mislead.
                var what = !takes.Contains(args[i]) ? $"unexpected argument '{args[i]}'"
                    : badCount ? $"'{args[i]}' wants a positive whole number, got '{args[i + 1]}'"
                    : $"'{args[i]}' wants a value";
                Console.Error.WriteLine($"bench: {what} for {args[0]}" + (takes.Length > 0 ? $" (it takes {string.Join(", ", takes)})" : " (it takes no options)"));
                return 2;
            }
        }
        // Set before the instance is created, so a constructor or field initialiser can read
        // options too. Dropping the name puts options at even indexes, which Option relies on.
        Args = args.Skip(1).ToArray();
        var bench = (IBenchmark)Activator.CreateInstance(type)!;
        try
        {
            Console.WriteLine($"{args[0]}: {bench.Run()}");
        }
        catch (BenchmarkFailure e)
        {
            // Only BenchmarkFailure is reduced to one line; other exceptions leave Main with their
            // stack trace.
            Console.Error.WriteLine($"bench: {args[0]}: {e.Message}");
            return 1;
        }
        return 0;
    }
}

/// <summary>A benchmark could not measure what it measures (what it runs did not start or ended early): one line,
/// and no figure.</summary>
public sealed class BenchmarkFailure(string message) : Exception(message);
