using System.Buffers;
using System.IO.Compression;
using System.IO.Hashing;
using System.Text;

namespace Engine;

/// <summary>
/// An open bundle file: a ZIP archive with a manifest ("manifest.json") listing every asset's path, type,
/// name and archive entry. Opening reads the whole file into memory, so the file may be replaced while the
/// bundle is open. Assets are decoded on first load and kept until the bundle is unloaded.
/// </summary>
public sealed class AssetBundle : Object
{
    private static readonly List<AssetBundle> Open = new();

    private ZipArchive? zip;
    private readonly AssetBundleManifest manifest;
    private readonly Dictionary<string, AssetBundleManifestEntry> byPath;
    private readonly Dictionary<(string Path, Type Produces), Object> loaded = new();

    private AssetBundle(ZipArchive zip, AssetBundleManifest manifest, Dictionary<string, AssetBundleManifestEntry> byPath, string source)
    {
        this.zip = zip;
        this.manifest = manifest;
        this.byPath = byPath;
        this.source = source;
        name = manifest.BundleName;
    }

    private readonly string source;

    /// <summary>The bundle name written into the bundle ("assets/platform/lobby/uipanel.unity3d").</summary>
    public string bundleName => manifest.BundleName;

    /// <summary>The file the bundle was read from (or the name given to <see cref="LoadFromMemory"/>).</summary>
    public string sourcePath => source;

    /// <summary>True until <see cref="Unload"/>.</summary>
    public bool isOpen => zip != null;

    /// <summary>
    /// Largest inflated size of one archive entry (the manifest or an asset). An entry that declares more, or
    /// inflates to more than it declares, fails the bundle instead of being read into memory.
    /// </summary>
    public static long MaxEntryBytes { get; set; } = 256L << 20;

    /// <summary>Largest inflated size of all entries of one bundle together.</summary>
    public static long MaxBundleBytes { get; set; } = 1L << 30;

    /// <summary>Opens a bundle file synchronously; a missing, truncated or foreign file logs an error and gives null.</summary>
    public static AssetBundle? LoadFromFile(string path)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Debug.LogError("Unable to open bundle file " + path + ": " + e.Message);
            return null;
        }
        return LoadFromMemory(bytes, path);
    }

    /// <summary>Opens a bundle held in memory; invalid content logs an error and gives null.</summary>
    public static AssetBundle? LoadFromMemory(byte[] bytes, string? sourceName = null)
    {
        var source = sourceName ?? "<memory>";
        var bundle = TryOpen(bytes, source, out var problem);
        if (bundle == null)
            Debug.LogError("Unable to open bundle " + source + ": the file is damaged or not a bundle (" + problem + ")");
        return bundle;
    }

    /// <summary>
    /// Opens a bundle held in memory without logging: null and the reason when the archive, its manifest or
    /// the declared sizes of its entries are not those of a readable bundle.
    /// </summary>
    public static AssetBundle? TryOpen(byte[] bytes, string source, out string? problem)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        problem = null;
        ZipArchive? archive = null;
        try
        {
            archive = new ZipArchive(new MemoryStream(bytes, writable: false), ZipArchiveMode.Read);
            var (manifest, byPath) = ReadManifest(archive);
            var bundle = new AssetBundle(archive, manifest, byPath, source);
            lock (Open)
                Open.Add(bundle);
            return bundle;
        }
        catch (Exception e) when (IsContentFault(e))
        {
            archive?.Dispose();
            problem = e.Message;
            return null;
        }
    }

    /// <summary>
    /// Whether the bytes are a bundle that opens and whose every listed asset inflates to its declared size;
    /// null when it is, otherwise the reason. Nothing is opened or kept.
    /// </summary>
    public static string? Check(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        return Check(new MemoryStream(bytes, writable: false));
    }

    /// <summary>
    /// <see cref="Check(byte[])"/> of a bundle in a stream (a file, which must be seekable to avoid a copy): the
    /// archive's directory and the manifest are read, the listed assets are inflated through a small buffer
    /// and thrown away. The stream is left open; a fault reading it is a reason like any other.
    /// </summary>
    public static string? Check(Stream stream) => Check(stream, null);

    /// <summary>
    /// <see cref="Check(Stream)"/> that skips the entries <paramref name="inflated"/> vouches for: by the offset
    /// of their local header, those that inflated to the size and CRC-32 that the archive's directory gives them
    /// (<see cref="AssetBundleCheck"/>, from the same bytes as they were written).
    /// </summary>
    internal static string? Check(Stream stream, IReadOnlyDictionary<long, InflatedEntry>? inflated)
    {
        ArgumentNullException.ThrowIfNull(stream);
        byte[]? scratch = null;
        try
        {
            using var archive = new ZipArchive(stream, ZipArchiveMode.Read, leaveOpen: true);
            var (_, byPath) = ReadManifest(archive);
            var directory = inflated is { Count: > 0 } ? ZipDirectory.Read(stream, archive) : null;
            scratch = ArrayPool<byte>.Shared.Rent(64 * 1024);
            foreach (var entry in byPath.Values)
            {
                var zipEntry = archive.GetEntry(entry.Entry)!;
                if (directory != null && directory.TryGetValue(zipEntry, out var record)
                    && inflated!.TryGetValue(record.LocalHeaderOffset, out var seen) && seen == record.Inflated)
                    continue;
                Inflate(zipEntry, scratch, keep: false);
            }
            return null;
        }
        catch (Exception e) when (IsContentFault(e))
        {
            return e.Message;
        }
        finally
        {
            if (scratch != null)
                ArrayPool<byte>.Shared.Return(scratch);
        }
    }

    private static (AssetBundleManifest, Dictionary<string, AssetBundleManifestEntry>) ReadManifest(ZipArchive archive)
    {
        long total = 0;
        foreach (var zipEntry in archive.Entries)
        {
            if (zipEntry.Length > EntryCap)
                throw new InvalidDataException("entry " + zipEntry.FullName + " declares " + Bytes(zipEntry.Length) + ", more than the cap of " + Bytes(EntryCap));
            total += zipEntry.Length;
            if (total > MaxBundleBytes)
                throw new InvalidDataException("its entries declare more than the cap of " + Bytes(MaxBundleBytes));
        }
        var manifestEntry = archive.GetEntry(AssetBundleManifest.EntryName)
            ?? throw new InvalidDataException("it has no " + AssetBundleManifest.EntryName);
        var json = new UTF8Encoding(false).GetString(ReadEntry(manifestEntry));
        var manifest = AssetBundleManifest.FromJson(json);
        if (manifest.FormatVersion != AssetBundleManifest.CurrentFormatVersion)
            throw new InvalidDataException("format version " + manifest.FormatVersion.ToString(System.Globalization.CultureInfo.InvariantCulture) + " is not supported");
        manifest.BundleName ??= "";
        if (manifest.Assets == null)
            throw new InvalidDataException("the manifest has no asset list");
        var byPath = new Dictionary<string, AssetBundleManifestEntry>(StringComparer.Ordinal);
        for (var i = 0; i < manifest.Assets.Count; i++)
        {
            var number = i.ToString(System.Globalization.CultureInfo.InvariantCulture);
            var entry = manifest.Assets[i] ?? throw new InvalidDataException("asset record " + number + " is empty");
            if (string.IsNullOrEmpty(entry.Path) || string.IsNullOrEmpty(entry.Type) || string.IsNullOrEmpty(entry.Entry))
                throw new InvalidDataException("asset record " + number + " lacks its path, type or entry");
            entry.Name ??= AssetTypes.NameFromPath(entry.Path);
            if (archive.GetEntry(entry.Entry) == null)
                throw new InvalidDataException("asset " + entry.Path + " has no data entry " + entry.Entry);
            if (!byPath.TryAdd(entry.Path, entry))
                throw new InvalidDataException("asset path " + entry.Path + " is listed twice");
        }
        return (manifest, byPath);
    }

    // What reading a hostile archive can raise; anything else is a fault of this code and is not swallowed.
    internal static bool IsContentFault(Exception e) =>
        e is InvalidDataException or System.Text.Json.JsonException or IOException or NotSupportedException
            or ArgumentException or FormatException or OverflowException or DecoderFallbackException;

    internal static long EntryCap => Math.Min(MaxEntryBytes, Array.MaxLength);

    private static string Bytes(long n) => n.ToString(System.Globalization.CultureInfo.InvariantCulture) + " bytes";

    /// <summary>
    /// The inflated bytes of an entry, read into a buffer of its declared size (within the caps, checked at
    /// open); an entry that inflates to more or less than it declares is damaged.
    /// </summary>
    private static byte[] ReadEntry(ZipArchiveEntry zipEntry)
    {
        var buffer = new byte[DeclaredLength(zipEntry)];
        Inflate(zipEntry, buffer, keep: true);
        return buffer;
    }

    private static long DeclaredLength(ZipArchiveEntry zipEntry)
    {
        var declared = zipEntry.Length;
        if (declared > EntryCap)
            throw new InvalidDataException("entry " + zipEntry.FullName + " declares more than the cap of " + Bytes(EntryCap));
        return declared;
    }

    /// <summary>
    /// Inflates an entry and fails unless it gives exactly its declared size and its CRC-32: into
    /// <paramref name="buffer"/> (of that size) when <paramref name="keep"/>, otherwise through it, each read
    /// overwriting the last.
    /// </summary>
    private static void Inflate(ZipArchiveEntry zipEntry, byte[] buffer, bool keep)
    {
        var declared = DeclaredLength(zipEntry);
        using var opened = zipEntry.Open();
        // The archive's stream of a deflated entry ends at the declared size, which would hide an entry that
        // holds more: the entry is inflated afresh from its compressed bytes, so the probe below can see past it.
        using var s = opened is DeflateStream deflated ? new DeflateStream(deflated.BaseStream, CompressionMode.Decompress, leaveOpen: true) : opened;
        Inflate(s, zipEntry.FullName, declared, zipEntry.Crc32, buffer, keep);
    }

    /// <summary>Reads an entry's inflated bytes from <paramref name="s"/> as <see cref="Inflate(ZipArchiveEntry, byte[], bool)"/> does.</summary>
    internal static void Inflate(Stream s, string name, long declared, uint crc32, byte[] buffer, bool keep)
    {
        // A changed byte can leave the size as it was; the checksum is what finds it.
        var crc = new Crc32();
        long read = 0;
        while (read < declared)
        {
            var at = keep ? (int)read : 0;
            var n = s.Read(buffer, at, (int)Math.Min(buffer.Length - at, declared - read));
            if (n <= 0)
                throw new InvalidDataException("entry " + name + " ends after " + Bytes(read) + " of the " + Bytes(declared) + " it declares");
            crc.Append(buffer.AsSpan(at, n));
            read += n;
        }
        Span<byte> probe = stackalloc byte[1];
        if (s.Read(probe) > 0)
            throw new InvalidDataException("entry " + name + " inflates to more than the " + Bytes(declared) + " it declares");
        if (crc.GetCurrentHashAsUInt32() != crc32)
            throw new InvalidDataException("entry " + name + " does not match its CRC-32");
    }

    /// <summary>Every bundle that is open now, in opening order.</summary>
    public static IReadOnlyList<AssetBundle> GetAllLoadedAssetBundles()
    {
        lock (Open)
            return Open.ToArray();
    }

    /// <summary>Unloads every open bundle (tests and shutdown).</summary>
    public static void UnloadAllAssetBundles(bool unloadAllObjects)
    {
        foreach (var b in GetAllLoadedAssetBundles())
            b.Unload(unloadAllObjects);
    }

    /// <summary>True when the bundle lists the asset path (exact, case-sensitive).</summary>
    public bool Contains(string assetPath) => zip != null && byPath.ContainsKey(assetPath);

    /// <summary>Every asset path, in manifest order.</summary>
    public string[] GetAllAssetNames() => manifest.Assets.Select(a => a.Path).ToArray();

    /// <summary>The asset paths of the scenes in the bundle.</summary>
    public string[] GetAllScenePaths() =>
        manifest.Assets.Where(a => a.Type == AssetTypes.Scene).Select(a => a.Path).ToArray();

    /// <summary>True when the bundle lists the asset path with a type that a decoder turns into <paramref name="type"/>.</summary>
    public bool CanLoad(string assetPath, Type type) =>
        zip != null && byPath.TryGetValue(assetPath, out var entry) && AssetDecoders.Find(entry.Type, type) != null;

    /// <summary>The manifest record of an asset path, or null.</summary>
    public AssetBundleManifestEntry? GetAssetInfo(string assetPath) => byPath.GetValueOrDefault(assetPath);

    /// <summary>
    /// The stored bytes of an asset, or null when the bundle does not list it. Damaged data (an entry that
    /// does not inflate to its declared size) raises <see cref="InvalidDataException"/>.
    /// </summary>
    public byte[]? ReadAssetBytes(string assetPath)
    {
        if (zip == null || !byPath.TryGetValue(assetPath, out var entry))
            return null;
        var zipEntry = zip.GetEntry(entry.Entry);
        if (zipEntry == null)
            return null;
        try
        {
            return ReadEntry(zipEntry);
        }
        catch (IOException e)
        {
            throw new InvalidDataException(e.Message, e);
        }
    }

    /// <summary>The asset at the exact path as T; null when it is absent or not of a type that gives T.</summary>
    public T? LoadAsset<T>(string assetPath) where T : Object => LoadAsset(assetPath, typeof(T)) as T;

    /// <summary>The asset at the exact path with its first decoder.</summary>
    public Object? LoadAsset(string assetPath) => LoadAsset(assetPath, typeof(Object));

    public Object? LoadAsset(string assetPath, Type type)
    {
        if (zip == null)
        {
            Debug.LogError("Cannot load " + assetPath + " from bundle " + bundleName + ": the bundle was unloaded");
            return null;
        }
        if (!byPath.TryGetValue(assetPath, out var entry))
            return null;
        var decoder = AssetDecoders.Find(entry.Type, type);
        if (decoder == null)
            return null;
        if (loaded.TryGetValue((assetPath, decoder.Produces), out var cached) && cached)
            return cached;
        Object? asset;
        try
        {
            var bytes = ReadAssetBytes(assetPath)!;
            asset = decoder.Decode(new AssetData(entry.Path, entry.Type, entry.Name, bytes, entry.Meta, this));
        }
        catch (Exception e)
        {
            Debug.LogError("Unable to read " + entry.Type + " asset " + assetPath + " of bundle " + bundleName + ": " + e.Message);
            return null;
        }
        if (asset is null)
            return null;
        if (asset.name.Length == 0)
            asset.name = entry.Name;
        loaded[(assetPath, decoder.Produces)] = asset;
        return asset;
    }

    /// <summary>Takes the loaded entries of these assets out of the bundle's cache (unused-asset collection).</summary>
    internal List<(object Key, Object Asset)> ReleaseFromCache(HashSet<Object> candidates)
    {
        var taken = loaded.Where(kv => candidates.Contains(kv.Value)).Select(kv => ((object)kv.Key, kv.Value)).ToList();
        foreach (var (key, _) in taken)
            loaded.Remove(((string, Type))key);
        return taken;
    }

    internal void RestoreToCache(object key, Object asset) => loaded.TryAdd(((string, Type))key, asset);

    /// <summary>Every asset of the bundle that has a decoder producing T.</summary>
    public T[] LoadAllAssets<T>() where T : Object =>
        manifest.Assets.Select(a => LoadAsset<T>(a.Path)).Where(a => a is not null).Select(a => a!).ToArray();

    /// <summary>
    /// Closes the bundle. With <paramref name="unloadAllLoadedObjects"/> the objects loaded from it are
    /// destroyed too; otherwise they stay usable.
    /// </summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (zip == null)
            return;
        if (unloadAllLoadedObjects)
        {
            foreach (var obj in loaded.Values)
            {
                // Shaders are shared by name across every material and bundle; they are not the bundle's to free.
                if (obj is Shader)
                    continue;
                DestroyImmediate(obj, true);
            }
        }
        loaded.Clear();
        Close();
        DestroyImmediate(this, true);
    }

    protected override void OnObjectDestroyed() => Close();

    private void Close()
    {
        var z = zip;
        zip = null;
        z?.Dispose();
        lock (Open)
            Open.Remove(this);
    }
}
