/*
 * Compares the hot-patch download and unpack code with the command-line tools curl and gzip, and
 * checks how much a cut download fetches again. HotPatchBenchWorld gives the two download
 * benchmarks a temporary data folder and a storage server; they start a downloader and call Pump,
 * because the work advances with engine ticks. RunProcess times the external tool. Speed figures
 * are taken as the best of several rounds after an untimed one, and a download or unpack that
 * yields the wrong size, content or table count throws instead of giving a figure.
 */
using System.Diagnostics;
using System.Globalization;
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Engine;
using HotPatch;
using StorageServer;

namespace Bench;

/// <summary>Shared set-up: an engine with a temporary data folder and a loopback storage server.</summary>
internal sealed class HotPatchBenchWorld : IDisposable
{
    public readonly string Dir = Directory.CreateTempSubdirectory("hotpatch-bench-").FullName;
    public readonly StorageHost Storage;

    public HotPatchBenchWorld()
    {
        EngineLoop.Reset();
        Engine.Debug.writeToConsole = false;
        Directory.CreateDirectory(Path.Combine(Dir, "data"));
        Directory.CreateDirectory(Path.Combine(Dir, "storage"));
        // The folders are set before ReadFromEngine, which takes its values from the engine. The
        // info manager is dropped so that no catalogue from an earlier benchmark in this process
        // is used.
        Application.SetDataFolders(persistentDataPath: Path.Combine(Dir, "data"), streamingAssetsPath: Path.Combine(Dir, "streaming"));
        PlatformAssetsConfig.ReadFromEngine();
        AssetBundleInfoManager.DestroyInstance();
        Storage = StorageHost.StartNew(Path.Combine(Dir, "storage"));
    }

    /// <summary>
    /// Maps a path as used in a URL, with forward slashes, to the file that the storage server
    /// serves for it.
    /// </summary>
    public string StorageFile(string rel) => Path.Combine(Dir, "storage", rel.Replace('/', Path.DirectorySeparatorChar));

    /// <summary>Ticks frames (real time as engine time) until the condition holds.</summary>
    public static void Pump(Func<bool> done, double seconds = 300)
    {
        var clock = Stopwatch.StartNew();
        var last = 0.0;
        while (!done())
        {
            if (clock.Elapsed.TotalSeconds > seconds)
                throw new TimeoutException("benchmark step did not end");
            // Gives up the rest of the time slice without a fixed wait. Frames are not paced here,
            // so a download is not held back by a frame rate.
            Thread.Sleep(0);
            var now = clock.Elapsed.TotalSeconds;
            // The delta is the real time since the previous tick, so engine timers run at
            // wall-clock speed however many ticks fit in.
            EngineLoop.Tick((float)(now - last));
            last = now;
        }
    }

    public static double RunProcess(string file, IEnumerable<string> args)
    {
        var psi = new ProcessStartInfo(file) { UseShellExecute = false, RedirectStandardOutput = true };
        foreach (var a in args)
            psi.ArgumentList.Add(a);
        var clock = Stopwatch.StartNew();
        using var p = Process.Start(psi)!;
        // The output must be drained before waiting: with a full pipe the child would block on its
        // write and WaitForExit would not return. The bytes are thrown away.
        p.StandardOutput.BaseStream.CopyTo(Stream.Null);
        p.WaitForExit();
        if (p.ExitCode != 0)
            throw new InvalidOperationException(file + " failed with " + p.ExitCode.ToString(CultureInfo.InvariantCulture));
        // Process start and exit are part of this time, so the payload has to be large enough to
        // outweigh them.
        return clock.Elapsed.TotalSeconds;
    }

    public void Dispose()
    {
        Storage.Dispose();
        EngineLoop.Reset();
        try { Directory.Delete(Dir, true); } catch (IOException) { }
    }
}

/// <summary>Download throughput from the loopback storage server divided by curl's on the same files (all
/// write the files to disk; goal >= 0.8): the file downloader (the resumable download of 1024-byte reads) and
/// the bundle downloader (the engine's web request with its size, MD5 and readability checks). The files are
/// real bundles: stored random images and deflated text. The figure is the lower of the two ratios.</summary>
[Benchmark("download")]
public sealed class DownloadBenchmark : IBenchmark
{
    private const int Files = 16;
    private const int ImagesPerBundle = 3;
    private const int ImageSize = 1024 * 1024;
    private const int TextsPerBundle = 8;
    private const int TextSize = 96 * 1024;

    /// <summary>
    /// Builds one bundle of about 3.9 MB of source data: three images of 1 MiB and eight texts of
    /// 96 KiB. The caller's generator moves on from bundle to bundle, so the contents differ
    /// between bundles but repeat from run to run.
    /// </summary>
    private static byte[] BenchBundle(string name, System.Random rng)
    {
        var sources = new List<AssetSource>();
        for (var i = 0; i < ImagesPerBundle; i++)
        {
            var image = new byte[ImageSize];
            // Random bytes do not compress, so these entries keep their full size in the bundle,
            // while the texts below shrink.
            rng.NextBytes(image);
            sources.Add(new AssetSource("Assets/Bench/image" + i.ToString(CultureInfo.InvariantCulture) + ".png", AssetTypes.Sprite, image));
        }
        var words = new[] { "local", "function", "return", "end", "self", "transform", "\"name\":", "{", "}", "0.5", "true", "gameObject" };
        for (var i = 0; i < TextsPerBundle; i++)
        {
            // The loop stops at the first length of TextSize or more. One step adds at most 13
            // characters (a word of 10, two digits, a separator), so the spare 64 keep the builder
            // from growing.
            var sb = new StringBuilder(TextSize + 64);
            while (sb.Length < TextSize)
                sb.Append(words[rng.Next(words.Length)]).Append(rng.Next(100).ToString(CultureInfo.InvariantCulture)).Append(rng.Next(8) == 0 ? '\n' : ' ');
            sources.Add(new AssetSource("Assets/Bench/script" + i.ToString(CultureInfo.InvariantCulture) + ".lua.bytes", AssetTypes.Text, Encoding.UTF8.GetBytes(sb.ToString())));
        }
        return AssetBundleWriter.Write(name, sources);
    }

    public string Run()
    {
        using var world = new HotPatchBenchWorld();
        var names = new List<string>();
        var catalogue = new List<AssetBundleInfo>();
        var rng = new System.Random(1);
        long total = 0;
        for (var i = 0; i < Files; i++)
        {
            var name = "assets/games/bench/b" + i.ToString(CultureInfo.InvariantCulture) + ".unity3d";
            var bytes = BenchBundle(name, rng);
            var path = world.StorageFile(name);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, bytes);
            names.Add(name);
            total += bytes.Length;
            // Size and MD5 come from the very bytes written to the storage folder; a catalogue
            // that disagreed with them would make the bundle downloader's checks fail.
            catalogue.Add(new AssetBundleInfo { name = name, size = bytes.Length, hashCode = Convert.ToHexString(MD5.HashData(bytes)), assets = new List<string>() });
        }
        Directory.CreateDirectory(Common.REMOTE_PATH);
        // Saved under the name "Bench", which is also passed to the bundle downloader below.
        // IncludeFields is needed for public fields, which the serializer skips by default.
        File.WriteAllText(Common.REMOTE_PATH + "/Bench.json", JsonSerializer.Serialize(catalogue, new JsonSerializerOptions { IncludeFields = true }));

        double Bundles()
        {
            // Bundles left by the previous round are removed before the clock starts, so that all
            // of them are transferred again.
            foreach (var n in names)
            {
                if (File.Exists(Common.PATH + "/" + n))
                    File.Delete(Common.PATH + "/" + n);
            }
            var host = new GameObject("bench host").AddComponent<Updater>();
            var d = new AssetBundleDownloader(world.Storage.BaseUrl, "Bench");
            var clock = Stopwatch.StartNew();
            // The downloader gets its own copy of the list, so names stays complete for later
            // rounds whatever happens to the copy.
            d.Start(new List<string>(names), Common.PATH, host);
            HotPatchBenchWorld.Pump(() => d.isDone);
            var seconds = clock.Elapsed.TotalSeconds;
            // The total must match to the byte; a round that skipped a file would otherwise look
            // fast.
            if (d.isFailed || d.downloadedSize != total)
                throw new InvalidOperationException("bundle download failed");
            Engine.Object.DestroyImmediate(host.gameObject);
            return seconds;
        }

        double FileRun()
        {
            var root = Path.Combine(world.Dir, "files");
            // The whole folder goes, unfinished parts included, so no download can resume from an
            // earlier round.
            if (Directory.Exists(root))
                Directory.Delete(root, true);
            var clock = Stopwatch.StartNew();
            // One file after another, the next starting when the last is done, as curl does below
            // with its list of URLs.
            for (var i = 0; i < names.Count; i++)
            {
                var f = new FileDownloader(world.Storage.BaseUrl, root, names[i]);
                f.Start();
                HotPatchBenchWorld.Pump(() => f.isDone);
                if (f.isFailed || f.downloadedSize != catalogue[i].size)
                    throw new InvalidOperationException("file download failed");
            }
            return clock.Elapsed.TotalSeconds;
        }

        double Curl()
        {
            var outDir = Path.Combine(world.Dir, "curl");
            Directory.CreateDirectory(outDir);
            // "-s" turns off the progress meter, and "-f" makes curl treat an HTTP error as a
            // failure instead of saving the error page as the file.
            var args = new List<string> { "-s", "-f" };
            for (var i = 0; i < names.Count; i++)
            {
                args.Add("-o");
                args.Add(Path.Combine(outDir, "f" + i.ToString(CultureInfo.InvariantCulture)));
                args.Add(world.Storage.BaseUrl + names[i]);
            }
            return HotPatchBenchWorld.RunProcess("curl", args);
        }

        // One untimed round of the three, so that JIT compilation and cold file caches do not
        // weigh on the first measured one.
        Bundles();
        FileRun();
        Curl();
        double bundles = double.MaxValue, files = double.MaxValue, curl = double.MaxValue;
        for (var round = 0; round < 3; round++)
        {
            // The three take turns within a round, so a busy spell on the machine touches them
            // alike, and the minimum drops the disturbed rounds.
            bundles = Math.Min(bundles, Bundles());
            files = Math.Min(files, FileRun());
            curl = Math.Min(curl, Curl());
        }
        var mb = total / 1e6;
        string Rate(double seconds) => (mb / seconds).ToString("F0", CultureInfo.InvariantCulture) + " MB/s";
        // Times are inverse to speed, so curl's seconds go on top: curl at 0.10 s and a downloader
        // at 0.125 s give 0.80. The local function reads curl when called, hence after the loop
        // has settled it.
        string Ratio(double seconds) => (curl / seconds).ToString("F2", CultureInfo.InvariantCulture);
        Console.WriteLine("  file downloader: " + Ratio(files) + " (" + Rate(files) + ")");
        Console.WriteLine("  bundle downloader with its size, MD5 and readability checks: " + Ratio(bundles) + " (" + Rate(bundles) + ")");
        Console.WriteLine("  curl: " + Rate(curl) + ", " + Files.ToString(CultureInfo.InvariantCulture) + " bundles, " + mb.ToString("F1", CultureInfo.InvariantCulture) + " MB");
        // The longer time gives the lower ratio, which is why Max is used here.
        return Ratio(Math.Max(files, bundles)) + " (the lower of the two ratios)";
    }
}

/// <summary>The resumable download cut by the storage server at random offsets and resumed: the most bytes
/// that the resume asked for again although they were already on disk. Goal <= 1024.</summary>
[Benchmark("download-resume")]
public sealed class DownloadResumeBenchmark : IBenchmark
{
    public string Run()
    {
        using var world = new HotPatchBenchWorld();
        var body = new byte[8 * 1024 * 1024];
        new System.Random(2).NextBytes(body);
        File.WriteAllBytes(world.StorageFile("big.bin"), body);
        var root = Path.Combine(world.Dir, "data", "dl");
        var part = Path.Combine(root, "big.bin.download");
        var rng = new System.Random(3);
        long worstResent = 0, worstLost = 0;
        const int Cuts = 20;
        for (var i = 0; i < Cuts; i++)
        {
            if (Directory.Exists(root))
                Directory.Delete(root, true);
            // The upper bound is exclusive, so the cut lies between 1 and body.Length - 2: some
            // bytes always go out and the body is never complete.
            var cut = rng.Next(1, body.Length - 1);
            // With times set to 1 the fault hits the first download alone, and the second can run
            // to its end.
            world.Storage.Faults.CutBodyAfter("/big.bin", cut, times: 1);
            world.Storage.Faults.ClearLog();
            var first = new FileDownloader(world.Storage.BaseUrl, root, "big.bin");
            first.Start();
            HotPatchBenchWorld.Pump(() => first.isDone);
            // Length of the partial file less 32, which makes it comparable with offsets in the
            // body. It is read before the second download starts, since that one goes on writing
            // to the part. A missing part file throws here.
            var onDisk = new FileInfo(part).Length - 32;
            // The server logs an answer when its handler ends, which can be well after the client is done
            // with it (the cut one waits for the client to go away): the log is read once the answer is in it.
            HotPatchBenchWorld.Pump(() => world.Storage.Faults.RequestsFor("/big.bin").Any(r => r.Status == 200));
            // Emptied between the two downloads, so that the search below cannot pick up the first
            // one's 200.
            world.Storage.Faults.ClearLog();
            var second = new FileDownloader(world.Storage.BaseUrl, root, "big.bin");
            second.Start();
            HotPatchBenchWorld.Pump(() => second.isDone);
            // Compares the whole file and not just its length, so a resume at the wrong offset is
            // caught.
            if (second.isFailed || !File.ReadAllBytes(Path.Combine(root, "big.bin")).AsSpan().SequenceEqual(body))
                throw new InvalidOperationException("resume failed");
            // The resumed answer that carried the bytes (a 304 comes before it), once it is logged.
            RequestRecord? resumed = null;
            HotPatchBenchWorld.Pump(() => (resumed = world.Storage.Faults.RequestsFor("/big.bin").LastOrDefault(r => r.Status is 200 or 206)) != null);
            // An answer without a Range header carried the whole body, so it counts as starting at
            // 0 and everything on disk counts as sent again.
            var range = resumed!.Range ?? "bytes=0-";
            // Expects an open-ended range: "bytes=4096-" becomes "4096-" and then 4096. A range
            // with an end would make the parse throw.
            var from = long.Parse(range["bytes=".Length..].TrimEnd('-'), CultureInfo.InvariantCulture);
            // With 5,000 bytes on disk and a resume from 4096, 904 bytes were requested twice. The
            // line below tracks the opposite loss: bytes sent before the cut that never reached
            // the disk.
            worstResent = Math.Max(worstResent, onDisk - from);
            worstLost = Math.Max(worstLost, cut - onDisk);
        }
        return worstResent.ToString(CultureInfo.InvariantCulture) + " bytes (max over " + Cuts.ToString(CultureInfo.InvariantCulture)
            + " cuts; bytes sent before a cut but not on disk: max " + worstLost.ToString(CultureInfo.InvariantCulture) + ")";
    }
}

/// <summary>config.pkg unpack throughput (tables with their MD5s) divided by "gzip -dc" on the same file. Goal >= 0.8.</summary>
[Benchmark("table-unpack")]
public sealed class TableUnpackBenchmark : IBenchmark
{
    public string Run()
    {
        var dir = Directory.CreateTempSubdirectory("table-bench-").FullName;
        try
        {
            var rng = new System.Random(4);
            using var raw = new MemoryStream();
            // Content layout: one leading byte of 1, then for each table its name, a zero byte,
            // its text and another zero byte. The texts contain no zero byte, so the separators
            // stay unambiguous.
            raw.WriteByte(1);
            var words = new[] { "id", "name", "价格", "level", "10086", "true", "描述文本", "-1", "3.25" };
            for (var t = 0; t < 400; t++)
            {
                raw.Write(Encoding.UTF8.GetBytes("table_" + t.ToString(CultureInfo.InvariantCulture)));
                raw.WriteByte(0);
                var sb = new StringBuilder();
                for (var line = 0; line < 1500; line++)
                {
                    // Six cells per line, a word directly followed by a number and a tab. The
                    // Chinese words make part of the text multi-byte in UTF-8.
                    for (var c = 0; c < 6; c++)
                        sb.Append(words[rng.Next(words.Length)]).Append(rng.Next(1000)).Append('\t');
                    sb.Append('\n');
                }
                raw.Write(Encoding.UTF8.GetBytes(sb.ToString()));
                raw.WriteByte(0);
            }
            byte[] pkg;
            using (var packed = new MemoryStream())
            {
                // The inner using ends before ToArray because GZipStream writes its last block and
                // trailer on dispose; taken earlier, the package would be cut short.
                using (var gz = new GZipStream(packed, CompressionLevel.Optimal, leaveOpen: true))
                    gz.Write(raw.GetBuffer(), 0, (int)raw.Length);
                pkg = packed.ToArray();
            }
            var file = Path.Combine(dir, "config.pkg");
            File.WriteAllBytes(file, pkg);

            double Ours()
            {
                var clock = Stopwatch.StartNew();
                // Reading the file is inside the timed part, since gzip has to read it as well.
                var r = ConfigPackageLoader.Unpack(File.ReadAllBytes(file));
                var s = clock.Elapsed.TotalSeconds;
                // The 400 tables have distinct names, table_0 to table_399, so a correct unpack
                // holds exactly that many.
                if (r.Tables!.Count != 400)
                    throw new InvalidOperationException("unpack failed");
                return s;
            }
            double Gzip() => HotPatchBenchWorld.RunProcess("gzip", ["-dc", file]);

            Ours();
            Gzip();
            double ours = double.MaxValue, gzip = double.MaxValue;
            for (var i = 0; i < 5; i++)
            {
                ours = Math.Min(ours, Ours());
                gzip = Math.Min(gzip, Gzip());
            }
            // Unpacked size, so both rates count output bytes and not the smaller package.
            var mb = raw.Length / 1e6;
            return (gzip / ours).ToString("F2", CultureInfo.InvariantCulture) + " (ours " + (mb / ours).ToString("F0", CultureInfo.InvariantCulture)
                + " MB/s, gzip -dc " + (mb / gzip).ToString("F0", CultureInfo.InvariantCulture) + " MB/s, " + mb.ToString("F1", CultureInfo.InvariantCulture) + " MB)";
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
