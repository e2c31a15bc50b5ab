using System.Globalization;

namespace Engine.Desktop;

/// <summary>Command-line options of the desktop host.</summary>
public sealed class HostOptions
{
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;
    /// <summary>Exit with code 0 after this many frames (headless runs); null runs until the window closes.</summary>
    public int? Frames { get; set; }
    /// <summary>PNG written from the frame target after the last frame.</summary>
    public string? ScreenshotPath { get; set; }
    /// <summary>The engine's persistent data folder.</summary>
    public string? DataDir { get; set; }
    public string Title { get; set; } = "Game";
    /// <summary>Frames per second the host runs at instead of the rate the engine asks for (measurements).</summary>
    public int? FrameRate { get; set; }
    /// <summary>Run frames back to back with a fixed engine delta, as counted runs do (test hosts).</summary>
    public bool Unthrottled { get; set; }
    /// <summary>True when frames run back to back with a fixed engine delta.</summary>
    public bool FixedDelta => Frames != null || Unthrottled;
    /// <summary>Arguments this parser did not consume, in order, for later layers of the launcher.</summary>
    public List<string> Rest { get; } = new();

    public const string Usage =
        "options: --frames N  --screenshot PATH  --data-dir DIR  --width W  --height H  --frame-rate FPS";

    /// <summary>Parses the host options; throws <see cref="ArgumentException"/> with a readable message on bad input.</summary>
    public static HostOptions Parse(IReadOnlyList<string> args)
    {
        var o = new HostOptions();
        for (var i = 0; i < args.Count; i++)
        {
            var a = args[i];
            switch (a)
            {
                case "--frames":
                    o.Frames = PositiveInt(a, Value(args, ref i));
                    break;
                case "--screenshot":
                    o.ScreenshotPath = Value(args, ref i);
                    break;
                case "--data-dir":
                    o.DataDir = Value(args, ref i);
                    break;
                case "--width":
                    o.Width = Size(a, Value(args, ref i));
                    break;
                case "--height":
                    o.Height = Size(a, Value(args, ref i));
                    break;
                case "--frame-rate":
                    var fps = PositiveInt(a, Value(args, ref i));
                    if (fps > 1000) throw new ArgumentException($"{a} is at most 1000, got {fps}");
                    o.FrameRate = fps;
                    break;
                default:
                    o.Rest.Add(a);
                    break;
            }
        }
        return o;
    }

    static string Value(IReadOnlyList<string> args, ref int i)
    {
        if (i + 1 < args.Count && args[i + 1].StartsWith("--", StringComparison.Ordinal))
            throw new ArgumentException($"{args[i]} needs a value");
        var value = ValueAfter(args, i);
        i++;
        return value;
    }

    /// <summary>The value that follows the option at <paramref name="i"/>; throws <see cref="ArgumentException"/>
    /// when there is none or it is empty (every launcher option that takes a value checks it so).</summary>
    public static string ValueAfter(IReadOnlyList<string> args, int i)
    {
        if (i + 1 >= args.Count)
            throw new ArgumentException($"{args[i]} needs a value");
        if (args[i + 1].Length == 0)
            throw new ArgumentException($"{args[i]} needs a value, got an empty one");
        return args[i + 1];
    }

    /// <summary>Largest frame side the host accepts (GL texture limits on software renderers).</summary>
    public const int MaxSide = 8192;

    static int Size(string option, string text)
    {
        var n = PositiveInt(option, text);
        if (n > MaxSide) throw new ArgumentException($"{option} is at most {MaxSide}, got {n}");
        return n;
    }

    static int PositiveInt(string option, string text)
    {
        if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) || n <= 0 || n > 1_000_000_000)
            throw new ArgumentException($"{option} wants a positive whole number, got '{text}'");
        return n;
    }
}
