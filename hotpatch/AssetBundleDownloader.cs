using System.Collections;
using System.Globalization;
using System.Security.Cryptography;
using Engine;
using Engine.Lua;
using Engine.Networking;

namespace HotPatch;

/// <summary>
/// Downloads a list of one package's bundles, one at a time, into the persistent folder under their catalogue
/// names. Each file arrives as name + ".download", is checked against the catalogue and then renamed into
/// place, so a kill at any moment leaves the old file or the new one. The first failure ends the batch.
/// </summary>
[LuaExport]
public sealed class AssetBundleDownloader
{
    /// <summary>The catalogue's hashCode is the MD5 of the bundle file (as the bundler writes it).</summary>
    public static bool CatalogueHashIsFileMd5 = true;

    /// <summary>A request with no new bytes for this long (real time) fails.</summary>
    public static int StallTimeoutMilliseconds = HttpAsyncDownloader.TIMEOUT;

    /// <summary>
    /// Bundle requests in flight at once (default 1: each request is sent once the last file is in place, so a
    /// failure wastes no bytes of later ones, which matters on mobile data). More send the next ones of the list
    /// on connections of their own while the current one arrives; they are dropped when it fails.
    /// </summary>
    public static int ParallelRequests = 1;

    public string url;
    public string root = "";
    public string packageName;
    public List<string> imcompleteDownloadList = new();
    public List<string> completeDownloadList = new();
    public List<string> failedDownloadList = new();
    public bool isDone;
    public ErrorCode errorCode;
    public long totalSize;
    public long downloadedSize;

    private Behaviour? host;

    // The requests of the bundles that follow the current one in the list, in list order: their answers are
    // on the way while the current one arrives and is checked; dropped (with their part files) when it fails.
    private readonly List<Transfer> ahead = new();

    private sealed record Transfer(string Name, WebRequest Request, DownloadHandlerFile File, string Part);

    public AssetBundleDownloader(string url, string packageName)
    {
        this.url = url;
        this.packageName = packageName;
    }

    public bool isFailed => errorCode != ErrorCode.None;

    public bool Start(List<string>? names, string folder, Behaviour host)
    {
        this.host = host;
        root = folder;
        isDone = false;
        errorCode = ErrorCode.None;
        completeDownloadList.Clear();
        failedDownloadList.Clear();
        imcompleteDownloadList = names ?? new List<string>();
        downloadedSize = 0;
        DropAhead();
        var catalogue = AssetBundleInfoManager.Instance.LoadRemotePackageAssetBundleInfo(packageName);
        totalSize = 0;
        foreach (var name in imcompleteDownloadList)
        {
            if (catalogue.assetBundleInfoDic.TryGetValue(name, out var info))
                totalSize += info.size;
        }
        UpdateState();
        DownloadNext();
        return true;
    }

    private void UpdateState()
    {
        isDone = imcompleteDownloadList.Count == 0;
        if (failedDownloadList.Count > 0)
            errorCode = ErrorCode.DownloadAssetBundleFailed;
    }

    private void DownloadNext()
    {
        if (!isDone)
            Download(imcompleteDownloadList[0]);
    }

    private void Download(string name)
    {
        var catalogue = AssetBundleInfoManager.Instance.LoadRemotePackageAssetBundleInfo(packageName);
        if (!catalogue.assetBundleInfoDic.TryGetValue(name, out var info) || !AssetBundleInfoManager.IsSafeBundleName(name))
        {
            Debug.LogWarning("AssetBundleDownloader.Download - AssetBundleName is invalid.");
            // Nothing would ever finish this name: end the batch instead of waiting forever.
            Failure(name);
            return;
        }
        if (host == null || !host.isActiveAndEnabled)
        {
            Debug.LogError("AssetBundleDownloader has no active host for its routine: " + name);
            Failure(name);
            return;
        }
        host.StartCoroutine(DownloadRoutine(name, info));
    }

    private Transfer Send(string name, AssetBundleInfo info)
    {
        var part = Common.PATH + "/" + name + DownloadStream.TEMP_FILE_EXTENSION;
        // The MD5 is taken and the entries are inflated on threads of their own as the body is written, so the
        // check at the end reads only the bundle's directory and manifest.
        var file = new DownloadHandlerFile(part)
        {
            removeFileOnAbort = true,
            hashAlgorithm = CatalogueHashIsFileMd5 ? HashAlgorithmName.MD5 : null,
            fileCheck = () => new AssetBundleCheck(),
        };
        var request = new WebRequest(url + name, "GET", file);
        // A body longer than the catalogue says is a size mismatch: stop it there instead of filling the disk.
        request.maxDownloadBytes = Math.Max(0, info.size);
        request.SendWebRequest();
        return new Transfer(name, request, file, part);
    }

    /// <summary>
    /// Sends the requests of the bundles after <paramref name="current"/> in the list until
    /// <see cref="ParallelRequests"/> are in flight, stopping at a name that would fail or that is already on its way.
    /// </summary>
    private void SendAhead(string current)
    {
        if (imcompleteDownloadList.Count == 0 || imcompleteDownloadList[0] != current)
            return;
        var catalogue = AssetBundleInfoManager.Instance.LoadRemotePackageAssetBundleInfo(packageName);
        for (var i = ahead.Count + 1; i < imcompleteDownloadList.Count && ahead.Count + 1 < ParallelRequests; i++)
        {
            var following = imcompleteDownloadList[i];
            // The same name twice would write a part file that is still being written or checked.
            if (string.Equals(following, current, StringComparison.OrdinalIgnoreCase)
                || ahead.Exists(t => string.Equals(t.Name, following, StringComparison.OrdinalIgnoreCase)))
                return;
            if (!catalogue.assetBundleInfoDic.TryGetValue(following, out var info) || !AssetBundleInfoManager.IsSafeBundleName(following))
                return;
            // Its file may be kept: it is looked at when its turn comes.
            if (MayBeInPlace(Common.PATH + "/" + following, info))
                return;
            ahead.Add(Send(following, info));
        }
    }

    /// <summary>The request already sent for <paramref name="name"/>; when the list changed meanwhile, none (and the others are dropped).</summary>
    private Transfer? TakeAhead(string name)
    {
        if (ahead.Count > 0 && ahead[0].Name == name)
        {
            var t = ahead[0];
            ahead.RemoveAt(0);
            return t;
        }
        DropAhead();
        return null;
    }

    private void DropAhead()
    {
        foreach (var t in ahead)
            Drop(t);
        ahead.Clear();
    }

    // The aborted transfer removes its part file when it ends.
    private static void Drop(Transfer t) => t.Request.Dispose();

    private IEnumerator DownloadRoutine(string name, AssetBundleInfo info)
    {
        var target = Common.PATH + "/" + name;
        if (MayBeInPlace(target, info) && (ahead.Count == 0 || ahead[0].Name != name))
        {
            // A file that already is what the catalogue gives (a repaired catalogue, an interrupted update)
            // costs a hash, not a download. Hashed off the main thread.
            var check = Task.Run(() => Verify(target, info));
            while (!check.IsCompleted)
                yield return null;
            if (check.IsCompletedSuccessfully && check.Result == null)
            {
                DropAhead();
                Debug.Log("AssetBundleDownloader - " + name + " is already in place");
                Completion(name, info.size);
                yield break;
            }
        }
        var transfer = TakeAhead(name) ?? Send(name, info);
        SendAhead(name);
        var request = transfer.Request;
        var part = transfer.Part;
        ulong seen = 0;
        // A stall, or a trickle below the speed floor, is counted on real time (the watch looks every frame).
        var stalled = false;
        var watch = EngineTimeWatch.StartTransfer(StallTimeoutMilliseconds, () => stalled = true, request.url);
        while (!request.isDone && !stalled)
        {
            yield return null;
            var now = request.downloadedBytes;
            if (now != seen)
            {
                watch.Received((long)(now - seen));
                seen = now;
            }
        }
        watch.Stop();
        // A request that ended in the frame the watch fired is taken as it ended.
        stalled = stalled && !request.isDone;
        if (stalled)
        {
            request.Abort();
            while (!request.isDone)
                yield return null;
        }
        bool ok = false;
        if (stalled)
        {
            Debug.LogError(request.url + "\n" + "Request timeout");
        }
        else if (request.isNetworkError || !string.IsNullOrEmpty(request.error))
        {
            Debug.LogError(request.url + "\n" + request.error);
        }
        else if (request.responseCode == 200)
        {
            ok = true;
        }
        else
        {
            Debug.LogError(string.Format(CultureInfo.InvariantCulture, "{0}\nresponseCode:{1}", request.url, request.responseCode));
        }
        var written = transfer.File;
        request.Dispose();
        if (ok)
        {
            var problem = Verify(part, info, written);
            if (problem != null)
            {
                Debug.LogError("AssetBundleDownloader - " + name + " refused: " + problem);
                ok = false;
            }
        }
        if (ok)
        {
            try
            {
                // Renamed unsynced (a sync costs as much as the transfer): a kill leaves the old file or the new
                // one, a power loss may leave this one short.
                File.Move(part, target, overwrite: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Debug.LogError("AssetBundleDownloader - " + name + " could not be moved into place: " + e.Message);
                ok = false;
            }
        }
        if (ok)
        {
            Completion(name, info.size);
        }
        else
        {
            TryDelete(part);
            // The batch ends here: the requests sent ahead are ended first, so that no part file outlives it.
            var dropped = ahead.ToArray();
            ahead.Clear();
            foreach (var t in dropped)
                t.Request.Abort();
            foreach (var t in dropped)
            {
                while (!t.Request.isDone)
                    yield return null;
                t.Request.Dispose();
                TryDelete(t.Part);
            }
            Failure(name);
        }
    }

    /// <summary>Why the file does not match its catalogue entry or cannot be read, or null when it is fine.</summary>
    internal static string? Verify(string path, AssetBundleInfo info) => Verify(path, info, null);

    /// <summary>
    /// <see cref="Verify(string, AssetBundleInfo)"/> of a file just downloaded, whose MD5 and readability were
    /// taken on the transfer's thread; without it the file is hashed and read here.
    /// </summary>
    private static string? Verify(string path, AssetBundleInfo info, DownloadHandlerFile? written)
    {
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 64 * 1024);
            var length = stream.Length;
            if (length != info.size)
                return "size " + length.ToString(CultureInfo.InvariantCulture) + ", catalogue " + info.size.ToString(CultureInfo.InvariantCulture);
            if (CatalogueHashIsFileMd5)
            {
                var md5 = Convert.ToHexString(written?.hash ?? MD5.HashData(stream));
                if (!string.Equals(md5, info.hashCode, StringComparison.OrdinalIgnoreCase))
                    return "MD5 " + md5 + ", catalogue " + info.hashCode;
            }
            // A file that matches its catalogue entry but does not read as a bundle would fail every later start.
            stream.Position = 0;
            var unreadable = written != null ? written.fileCheckResult : AssetBundle.Check(stream);
            return unreadable == null ? null : "it does not read as a bundle: " + unreadable;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return e.Message;
        }
    }

    /// <summary>The file has the catalogue size and the catalogue hash is its MD5, so a hash can tell whether it is the one listed.</summary>
    private static bool MayBeInPlace(string path, AssetBundleInfo info)
    {
        if (!CatalogueHashIsFileMd5)
            return false;
        var file = new FileInfo(path);
        return file.Exists && file.Length == info.size;
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private void Completion(string name, long bytes)
    {
        imcompleteDownloadList.Remove(name);
        completeDownloadList.Add(name);
        downloadedSize += bytes;
        UpdateState();
        DownloadNext();
    }

    private void Failure(string name)
    {
        DropAhead();
        imcompleteDownloadList.Remove(name);
        failedDownloadList.Add(name);
        UpdateState();
        isDone = true;
    }
}
