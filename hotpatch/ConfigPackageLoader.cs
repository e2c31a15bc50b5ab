using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using BasicLib;
using Engine;
using Engine.Lua;

namespace HotPatch;

/// <summary>One unpacked table.</summary>
[LuaExport]
public class ConfigTable
{
    public string Name = "";
    public string Content = "";
    public string Md5 = "";
}

/// <summary>The answer to one table package request.</summary>
[LuaExport]
public class ConfigPackageResult
{
    /// <summary>0 unpacked, 1 unchanged (no tables), 2 unpacking failed.</summary>
    public int Result;
    public List<ConfigTable>? Tables;
}

/// <summary>One queued request.</summary>
public class ConfigPackageRequest
{
    public string Url = "";
    public string RemoteMd5 = "";
    public Action<ConfigPackageResult>? Callback;
    public int RetryCount;

    public void TryInvokeCallback(ConfigPackageResult result)
    {
        try
        {
            Callback?.Invoke(result);
        }
        catch (Exception e)
        {
            Debug.LogError("执行同步配置表命令的回调遇到异常：\n" + e);
        }
    }
}

/// <summary>
/// Fetches the table package "config.pkg", keeps the last copy on the device, skips the download when the
/// copy already has the wanted MD5, retries failed downloads and unpacks the tables. Requests are served one
/// after the other; the network, file and parsing work runs on pool tasks, the rest on the main thread.
/// </summary>
public static class ConfigPackageLoader
{
    public const string LocalPackageFileName = "config.pkg";

    /// <summary>Retries after the first failed download (default 30).</summary>
    public static int MaxRetries = 30;

    /// <summary>The wait between attempts on real time (default 1000 ms).</summary>
    public static int RetryDelayMilliseconds = 1000;

    /// <summary>A download with no new bytes for this long (real time) fails and is retried (default 100000 ms).</summary>
    public static int TimeoutMilliseconds = HttpAsyncDownloader.TIMEOUT;

    /// <summary>
    /// The most bytes a downloaded package may have (default 256 MiB): every read of an endless body resets the
    /// time-out. A larger announced length or body fails the attempt.
    /// </summary>
    public static long MaxPackageBytes = 256L * 1024 * 1024;

    /// <summary>
    /// The most bytes a package may unpack to in all (default 1 GiB), and one table's name or content (default
    /// 256 MiB). A downloaded package over either is refused before it is stored, without being unpacked into
    /// memory, and is not retried (the storage would send it again); a device copy over them unpacks the tables
    /// before the limit.
    /// </summary>
    public static long MaxUnpackedBytes = 1L << 30;

    /// <inheritdoc cref="MaxUnpackedBytes"/>
    public static long MaxTableBytes = 256L << 20;

    private static readonly List<ConfigPackageRequest> queue = new();
    private static string lastLoadedMd5 = "";
    private static int generation;

    public static string LocalPackagePath => PlatformAssetsConfig.PERSISTENT_DATA_PATH + "/" + LocalPackageFileName;

    public static void LoadFromNet(string url, string? remoteMd5, Action<ConfigPackageResult>? callback)
    {
        var wasEmpty = queue.Count == 0;
        queue.Add(new ConfigPackageRequest { Url = url, RemoteMd5 = remoteMd5 ?? "", Callback = callback });
        if (wasEmpty)
            Serve(generation);
    }

    /// <summary>Forgets the last loaded MD5 and the queue; a request still running is dropped.</summary>
    public static void Clear()
    {
        lastLoadedMd5 = "";
        queue.Clear();
        generation++;
    }

    private static async void Serve(int gen)
    {
        // Every step between the pool tasks runs on the main thread.
        if (!ReferenceEquals(SynchronizationContext.Current, MainThread.Context))
        {
            MainThread.Post(() => Serve(gen));
            return;
        }
        try
        {
            while (gen == generation && queue.Count > 0)
                await ServeFirst(gen);
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
    }

    private sealed class Download
    {
        public byte[]? Bytes;
        public string Md5 = "";
        public string Error = "";
        // The package was received whole but is not what a package may be: no retry.
        public bool Refused;
    }

    private static async Task ServeFirst(int gen)
    {
        var request = queue[0];
        var result = new ConfigPackageResult();
        if (request.RemoteMd5.Length > 0 && string.Equals(request.RemoteMd5, lastLoadedMd5, StringComparison.OrdinalIgnoreCase))
        {
            result.Result = 1;
            Finish(gen, request, result);
            return;
        }
        if (request.RemoteMd5.Length > 0 && lastLoadedMd5.Length == 0)
        {
            var local = await Task.Run(ReadDeviceCopy);
            if (gen != generation)
                return;
            if (local.Bytes != null && string.Equals(local.Md5, request.RemoteMd5, StringComparison.OrdinalIgnoreCase))
            {
                var unpacked = await Task.Run(() => Unpack(local.Bytes));
                if (gen != generation)
                    return;
                lastLoadedMd5 = local.Md5;
                Finish(gen, request, unpacked);
                return;
            }
        }

        var url = request.Url;
        Download download;
        using (var cts = new CancellationTokenSource())
        {
            var watch = EngineTimeWatch.StartTransfer(TimeoutMilliseconds, () =>
            {
                try { cts.Cancel(); } catch (ObjectDisposedException) { }
            }, url);
            var token = cts.Token;
            download = await Task.Run(() => Fetch(url, token, watch));
            watch.Stop();
        }
        if (gen != generation)
            return;
        if (download.Bytes == null)
        {
            Debug.LogError("下载配置文件失败 URL:" + url + " msg:" + download.Error);
            request.RetryCount++;
            if (!download.Refused && request.RetryCount <= MaxRetries)
            {
                await EngineDelay(RetryDelayMilliseconds);
                if (gen != generation)
                    return;
                Debug.Log(string.Format(System.Globalization.CultureInfo.InvariantCulture, "正在第{0}次重试...", request.RetryCount));
                return;
            }
            if (!download.Refused)
                Debug.LogError("尝试多次后config.pkg仍然下载失败，决定放弃！");
        }
        else
        {
            if (request.RemoteMd5.Length == 0)
                request.RemoteMd5 = download.Md5;
            if (!string.Equals(request.RemoteMd5, download.Md5, StringComparison.OrdinalIgnoreCase))
                Debug.LogWarning("下载到的config.pkg文件md5与远程不一致！ URL:" + url + " remote:" + request.RemoteMd5 + " local:" + download.Md5);
            Debug.Log("config.pkg下载成功");
        }
        var bytes = download.Bytes;
        var tables = await Task.Run(() => Unpack(bytes));
        if (gen != generation)
            return;
        lastLoadedMd5 = download.Md5;
        Finish(gen, request, tables);
    }

    private static void Finish(int gen, ConfigPackageRequest request, ConfigPackageResult result)
    {
        request.TryInvokeCallback(result);
        if (gen == generation && queue.Count > 0 && ReferenceEquals(queue[0], request))
            queue.RemoveAt(0);
    }

    private static Download ReadDeviceCopy()
    {
        var d = new Download();
        try
        {
            if (File.Exists(LocalPackagePath))
            {
                d.Bytes = File.ReadAllBytes(LocalPackagePath);
                d.Md5 = Md5Hex(d.Bytes);
            }
        }
        catch (Exception e)
        {
            Debug.LogError("计算本地文件Md5遇到错误：" + e.Message);
            d.Bytes = null;
            d.Md5 = "";
        }
        return d;
    }

    private static Download Fetch(string url, CancellationToken token, EngineTimeWatch watch)
    {
        var d = new Download();
        var part = LocalPackagePath + DownloadStream.TEMP_FILE_EXTENSION;
        try
        {
            using var response = SharedHttp.Client.Send(new HttpRequestMessage(HttpMethod.Get, url), HttpCompletionOption.ResponseHeadersRead, token);
            response.EnsureSuccessStatusCode();
            var limit = MaxPackageBytes;
            if (response.Content.Headers.ContentLength > limit)
                throw TooLarge(limit);
            using var body = response.Content.ReadAsStream(token);
            Directory.CreateDirectory(PlatformAssetsConfig.PERSISTENT_DATA_PATH);
            // Into the part file, hashed on the way: the package is never held in memory whole.
            using (var file = new FileStream(part, FileMode.Create, FileAccess.ReadWrite, FileShare.None, 64 * 1024))
            using (var md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5))
            {
                var block = new byte[4096];
                long received = 0;
                int n;
                watch.Touch();
                while ((n = body.ReadAsync(block, 0, block.Length, token).GetAwaiter().GetResult()) > 0)
                {
                    received += n;
                    if (received > limit)
                        throw TooLarge(limit);
                    file.Write(block, 0, n);
                    md5.AppendData(block, 0, n);
                    watch.Received(n);
                }
                d.Md5 = Convert.ToHexString(md5.GetHashAndReset());
                // A bomb is refused before it replaces the device copy.
                file.Position = 0;
                if (UnpackedSizeProblem(file) is { } problem)
                {
                    d.Refused = true;
                    throw new InvalidDataException(problem);
                }
                file.Flush(flushToDisk: true);
            }
            File.Move(part, LocalPackagePath, overwrite: true);
            d.Bytes = File.ReadAllBytes(LocalPackagePath);
        }
        catch (Exception e)
        {
            try { File.Delete(part); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            d.Bytes = null;
            d.Md5 = "";
            d.Error = e.Message;
        }
        return d;
    }

    /// <summary>Why the package would unpack to more than the limits, or null; inflated block by block and thrown away.</summary>
    private static string? UnpackedSizeProblem(Stream package)
    {
        try
        {
            Inflate(package, null);
            return null;
        }
        catch (UnpackLimitException e)
        {
            return e.Message;
        }
        catch (Exception e) when (e is InvalidDataException or IOException)
        {
            // Not a package at all: unpacking gives the pairs before the fault, as for any damaged package.
            return null;
        }
    }

    private sealed class UnpackLimitException(string message) : IOException(message);

    /// <summary>Counts the unpacked bytes and the length of the name or content being read (fields end at 0x00).</summary>
    private struct UnpackedSize(long maxTotal, long maxField)
    {
        private long total;
        private long field;
        private bool versionSeen;

        public void Add(ReadOnlySpan<byte> block)
        {
            total += block.Length;
            if (total > maxTotal)
                throw new UnpackLimitException("the package unpacks to more than the limit of " + maxTotal.ToString(System.Globalization.CultureInfo.InvariantCulture) + " bytes");
            if (!versionSeen && block.Length > 0)
            {
                versionSeen = true;
                block = block[1..];
            }
            while (true)
            {
                var end = block.IndexOf((byte)0);
                field += end < 0 ? block.Length : end;
                if (field > maxField)
                    throw new UnpackLimitException("a table of the package is larger than the limit of " + maxField.ToString(System.Globalization.CultureInfo.InvariantCulture) + " bytes");
                if (end < 0)
                    return;
                field = 0;
                block = block[(end + 1)..];
            }
        }
    }

    private static InvalidDataException TooLarge(long limit) =>
        new("the package is larger than the limit of " + limit.ToString(System.Globalization.CultureInfo.InvariantCulture) + " bytes");

    /// <summary>The tables of a package; the version byte must be 1.</summary>
    public static ConfigPackageResult Unpack(byte[]? package)
    {
        var result = new ConfigPackageResult { Result = 0, Tables = new List<ConfigTable>() };
        try
        {
            var raw = new MemoryStream();
            var entries = new List<(string name, int start, int length)>();
            if (package != null && package.Length > 0)
            {
                try
                {
                    Decompress(package, raw);
                }
                catch (Exception e) when (e is InvalidDataException or IOException)
                {
                    Debug.LogError("加载config.pkg失败：" + e.Message);
                }
                ReadPairs(raw.GetBuffer().AsSpan(0, (int)raw.Length), entries);
            }
            var buffer = raw.GetBuffer();
            var tables = new ConfigTable[entries.Count];
            // Texts and digests are independent per table: spread them over the pool.
            Parallel.For(0, entries.Count, i =>
            {
                var (name, begin, length) = entries[i];
                var bytes = new ReadOnlySpan<byte>(buffer, begin, length);
                var content = Encoding.UTF8.GetString(bytes);
                var md5 = System.Text.Unicode.Utf8.IsValid(bytes) ? Md5Hex(bytes) : Md5Hex(Encoding.UTF8.GetBytes(content));
                tables[i] = new ConfigTable { Name = name, Content = content, Md5 = md5 };
            });
            result.Tables.AddRange(tables);
        }
        catch (Exception e)
        {
            Debug.LogError("解析pkg内容失败:" + e.Message);
            result.Result = 2;
            result.Tables = new List<ConfigTable>();
        }
        return result;
    }

    private static void Decompress(byte[] package, MemoryStream raw) => Inflate(new MemoryStream(package, false), raw);

    /// <summary>Inflates the package into <paramref name="raw"/> (null: counted only), stopping past the limits.</summary>
    private static void Inflate(Stream package, MemoryStream? raw)
    {
        using var gz = new GZipStream(package, CompressionMode.Decompress, leaveOpen: true);
        var block = new byte[4096];
        var size = new UnpackedSize(MaxUnpackedBytes, MaxTableBytes);
        int n;
        while ((n = gz.Read(block, 0, block.Length)) > 0)
        {
            // The block first, so that the pairs before the limit are read.
            raw?.Write(block, 0, n);
            size.Add(block.AsSpan(0, n));
        }
    }

    // Cuts the text at the 0x00 terminators: complete name/content pairs only; a later name replaces the
    // content of an earlier one and keeps its place.
    private static void ReadPairs(ReadOnlySpan<byte> data, List<(string name, int start, int length)> entries)
    {
        if (data.Length == 0 || data[0] != 1)
            return;
        var index = new Dictionary<string, int>(StringComparer.Ordinal);
        var offset = 1;
        while (true)
        {
            var rest = data[offset..];
            var nameEnd = rest.IndexOf((byte)0);
            if (nameEnd < 0)
                break;
            var contentEnd = rest[(nameEnd + 1)..].IndexOf((byte)0);
            if (contentEnd < 0)
                break;
            var name = Encoding.UTF8.GetString(rest[..nameEnd]);
            var entry = (name, offset + nameEnd + 1, contentEnd);
            if (index.TryGetValue(name, out var at))
                entries[at] = entry;
            else
            {
                index[name] = entries.Count;
                entries.Add(entry);
            }
            offset += nameEnd + contentEnd + 2;
        }
    }

    private static Task EngineDelay(int milliseconds)
    {
        var done = new TaskCompletionSource();
        EngineTimeWatch.Start(milliseconds, () => done.TrySetResult());
        return done.Task;
    }

    private static string Md5Hex(ReadOnlySpan<byte> bytes) => Convert.ToHexString(MD5.HashData(bytes));
}
