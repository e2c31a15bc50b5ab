using System.Diagnostics;
using System.Globalization;
using System.IO.Compression;
using HotPatch;

namespace Bench;

/// <summary>
/// Peak resident memory of the process while the table package loader meets a hostile storage with its
/// shipped limits: an endless body (two retries, each attempt stopped at the download limit) and two small
/// packages that unpack to 900 MB (one table) and 3 GB (twelve tables). Goal <= 300 MB.
/// </summary>
[Benchmark("table-memory")]
public sealed class TableMemoryBenchmark : IBenchmark
{
    public string Run()
    {
        using var world = new HotPatchBenchWorld();
        ConfigPackageLoader.MaxRetries = 2;
        ConfigPackageLoader.RetryDelayMilliseconds = 10;
        var worst = 0L;
        string Case(string label, Action serve)
        {
            ConfigPackageLoader.Clear();
            world.Storage.Faults.ClearAll();
            serve();
            GC.Collect();
            File.WriteAllText("/proc/self/clear_refs", "5");
            var before = PeakRss();
            var clock = Stopwatch.StartNew();
            ConfigPackageResult? result = null;
            ConfigPackageLoader.LoadFromNet(world.Storage.BaseUrl + "config.pkg", "", r => result = r);
            HotPatchBenchWorld.Pump(() => result != null, 600);
            var peak = PeakRss();
            worst = Math.Max(worst, peak);
            if (result!.Tables!.Count != 0 || File.Exists(ConfigPackageLoader.LocalPackagePath))
                throw new InvalidOperationException(label + ": the package was taken");
            return "  " + label + ": peak " + Mb(peak) + " (" + Mb(before) + " before), " + clock.Elapsed.TotalSeconds.ToString("F1", CultureInfo.InvariantCulture) + " s";
        }
        Console.WriteLine(Case("endless body, 3 attempts", () => world.Storage.Faults.EndlessBody("/config.pkg")));
        var bomb = world.StorageFile("config.pkg");
        Console.WriteLine("  package of " + Write(bomb, 1, 900_000_000) + " bytes holding one 900 MB table");
        Console.WriteLine(Case("900 MB table", () => { }));
        Console.WriteLine("  package of " + Write(bomb, 12, 250_000_000) + " bytes holding twelve 250 MB tables");
        Console.WriteLine(Case("3 GB of tables", () => { }));
        return Mb(worst) + " peak resident (the highest of the three; goal <= 300 MB)";
    }

    private static string Mb(long bytes) => (bytes / 1e6).ToString("F0", CultureInfo.InvariantCulture) + " MB";

    /// <summary>Peak resident set of this process since the last reset (VmHWM).</summary>
    private static long PeakRss()
    {
        foreach (var line in File.ReadLines("/proc/self/status"))
        {
            if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                return long.Parse(line["VmHWM:".Length..].Trim().Split(' ')[0], CultureInfo.InvariantCulture) * 1024;
        }
        throw new InvalidOperationException("no VmHWM");
    }

    /// <summary>Writes a package of <paramref name="tables"/> tables of <paramref name="size"/> letters; its length.</summary>
    private static long Write(string path, int tables, int size)
    {
        var letters = new byte[1 << 20];
        Array.Fill(letters, (byte)'x');
        using (var file = File.Create(path))
        using (var gz = new GZipStream(file, CompressionLevel.SmallestSize))
        {
            gz.WriteByte(1);
            for (var t = 0; t < tables; t++)
            {
                gz.Write(System.Text.Encoding.UTF8.GetBytes("t" + t.ToString(CultureInfo.InvariantCulture)));
                gz.WriteByte(0);
                for (var left = size; left > 0; left -= letters.Length)
                    gz.Write(letters, 0, Math.Min(left, letters.Length));
                gz.WriteByte(0);
            }
        }
        return new FileInfo(path).Length;
    }
}
