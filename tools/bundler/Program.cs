/*
 * Parses the command line into a BundlerOptions, checks it and hands it to StorageBundler.Build.
 * Main walks the arguments with small local readers that share its loop index, fills in the
 * content folder when none was given, and runs the option and output folder checks before any
 * building starts. Refuse reports input that is turned down up front and gives exit code 2. A
 * build that fails on content or file access ends with 1, and success or help with 0.
 */
using System.Globalization;

namespace Bundler;

public static class Program
{
    private const string Usage =
        "usage: bundler [--content DIR] --out DIR [--storage-url URL] [--oss-folder NAME] [--platform NAME]\n" +
        "               [--zone N] [--version-code N] [--allow-version N] [--force]\n" +
        "               [--cipher-key N] [--cipher-multiplier N] [--cipher-addend N]\n" +
        "  --content       package sources (default: content/packages here, else the one the bundler was built from)\n" +
        "  --out           storage folder to write (served by tools/storage-server)\n" +
        "  --storage-url   address the storage folder is served under (default http://127.0.0.1:8080/)\n" +
        "  --force         rebuild every bundle even when its inputs did not change\n" +
        "  --cipher-*      script cipher settings (0-65535); must match the client's";

    public static int Main(string[] args)
    {
        // Both folders start empty to mean "not given": an empty OutDir is refused after parsing,
        // and an empty ContentDir is looked up then.
        var o = new BundlerOptions { OutDir = "", ContentDir = "" };
        var building = false;
        try
        {
            for (int i = 0; i < args.Length; i++)
            {
                // Moves the shared index i onto the value, so the loop's own i++ then steps past
                // it. After a call args[i] is the value and args[i - 1] the option, which the
                // messages of the number readers rely on.
                string Next()
                {
                    if (i + 1 >= args.Length)
                        throw new ArgumentException("missing value after " + args[i]);
                    // An empty value would quietly stand for a default (the content, the storage root).
                    return args[++i].Length > 0 ? args[i] : throw new ArgumentException(args[i - 1] + " needs a value, got ''");
                }
                // NumberStyles.None takes digits alone, so "-1", " 5" and "65536" are all refused.
                ushort NextU16() => ushort.TryParse(Next(), NumberStyles.None, CultureInfo.InvariantCulture, out var v)
                    ? v : throw new ArgumentException(args[i - 1] + " needs a number from 0 to 65535, got '" + args[i] + "'");
                // Unlike the zone, these numbers may carry a sign, so "-1" is accepted.
                int NextInt() => int.TryParse(Next(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v)
                    ? v : throw new ArgumentException(args[i - 1] + " needs an integer, got '" + args[i] + "'");
                // The zone names a folder of the storage ("{oss}{zone}/Table").
                int NextCount() => int.TryParse(Next(), NumberStyles.None, CultureInfo.InvariantCulture, out var v)
                    ? v : throw new ArgumentException(args[i - 1] + " needs a whole number of 0 or more, got '" + args[i] + "'");
                switch (args[i])
                {
                    case "--content": o.ContentDir = Next(); break;
                    case "--out": o.OutDir = Next(); break;
                    case "--storage-url": o.StorageUrl = Next(); break;
                    case "--oss-folder": o.OssFolder = Next(); break;
                    case "--platform": o.Platform = Next(); break;
                    case "--zone": o.ZoneId = NextCount(); break;
                    case "--version-code": o.VersionCode = NextInt(); break;
                    case "--allow-version": o.AllowVersion = NextInt(); break;
                    case "--force": o.Force = true; break;
                    case "--cipher-key": o.CipherStartKey = NextU16(); break;
                    case "--cipher-multiplier": o.CipherMultiplier = NextU16(); break;
                    case "--cipher-addend": o.CipherAddend = NextU16(); break;
                    // Returns at once: arguments after it are not looked at, but a bad one before
                    // it has already been refused.
                    case "-h" or "--help":
                        Console.WriteLine(Usage);
                        return 0;
                    default:
                        return Refuse("unknown argument '" + args[i] + "'");
                }
            }
            if (o.OutDir.Length == 0)
                return Refuse("--out DIR is required");
            BundlerOptions.CheckStorageUrl(o.StorageUrl);
            // The current directory is tried first, then the search that starts from the
            // executable's folder.
            if (o.ContentDir.Length == 0)
                o.ContentDir = Directory.Exists(Path.Combine("content", "packages")) ? Path.Combine("content", "packages") : BundlerOptions.FindDefaultContent();
            try
            {
                // Build runs the same check again; calling it here turns its failures into exit
                // code 2 instead of 1.
                StorageBundler.CheckOptions(o);
            }
            catch (BundlerException e)
            {
                return Refuse(e.Message, usage: false);
            }
            // A non-null result is the reason the folder cannot be used, and it goes into the
            // message.
            if (ServerTools.FolderCheck.WhyUnusable(Path.GetFullPath(o.OutDir)) is { } why)
                return Refuse("cannot use the output folder " + Path.GetFullPath(o.OutDir) + ": " + why, usage: false);
            o.Progress = Console.WriteLine;
            // From here on an ArgumentException no longer concerns the command line, so the filter
            // on the first catch lets it pass instead of reporting it as bad usage.
            building = true;
            StorageBundler.Build(o);
            return 0;
        }
        catch (ArgumentException e) when (!building)
        {
            return Refuse(e.Message);
        }
        catch (BundlerException e)
        {
            Console.Error.WriteLine("bundler: error: " + e.Message);
            return 1;
        }
        catch (IOException e)
        {
            Console.Error.WriteLine("bundler: error: " + e.Message);
            return 1;
        }
        catch (UnauthorizedAccessException e)
        {
            Console.Error.WriteLine("bundler: error: " + e.Message);
            return 1;
        }
    }

    /// <summary>Bad input: one line (and the usage where it helps), exit code 2.</summary>
    private static int Refuse(string message, bool usage = true)
    {
        Console.Error.WriteLine("bundler: " + message + (usage ? " (--help shows the options)" : ""));
        return 2;
    }
}
