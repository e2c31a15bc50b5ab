/*
 * Turns package folders into a storage tree of bundles, catalogues, a table package and entry
 * configuration. Build checks the options, reads the packages into in-memory models while
 * recording which bundle owns each asset path, and derives the dependencies between bundles from
 * that map. Bundles are written or kept next, because the catalogues need their sizes and MD5
 * digests. The entry configuration follows the table package packed by ConfigPackage, whose digest
 * it carries. The state file is written last and lets the next run skip bundles whose inputs and
 * output are unchanged.
 */
using System.Globalization;
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Engine;
using HotPatch;

namespace Bundler;

/// <summary>
/// Builds a storage folder from package sources, laid out as the clients fetch it:
/// <code>
/// {out}/rom_ruk.txt, {out}/rom_ruk_huawei.txt            entry configuration ("v{code}" member)
/// {oss}/GameData_Android.json                             game catalogue
/// {oss}/AssetBundle/{Platform}/{Package}.json             bundle catalogue per package
/// {oss}/AssetBundle/{Platform}/assets/.../x.unity3d       bundle files under their lower-case names
/// {oss}{zone_id}/Table/Data/config.pkg                    table package
/// </code>
/// Unchanged bundles are not rebuilt (a state file in the output remembers what each was built from).
/// </summary>
public static class StorageBundler
{
    public const string GameDataFile = "GameData_Android.json";
    public const string StateFile = ".bundler-state.json";
    public const string TablesFolder = "ConfigTables";
    public const string PackageFile = "package.json";
    public const string MetaSuffix = ".meta.json";
    public const string BundleExtension = ".unity3d";

    /// <summary>The entry configuration files: the plain channel's and the default channel's.</summary>
    public static readonly IReadOnlyList<string> EntryConfigFiles = ["rom_ruk.txt", "rom_ruk_huawei.txt"];

    /// <summary>
    /// ReadState discards a state file with another number, which costs one full rebuild. Raise it
    /// when the meaning or layout of the stored fields changes.
    /// </summary>
    private const int StateVersion = 1;

    /// <summary>
    /// The relaxed encoder leaves characters such as '&amp;', '+' and non-ASCII letters unescaped,
    /// so addresses and texts stay readable in the entry configuration.
    /// </summary>
    private static readonly JsonSerializerOptions WriteOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>
    /// Matches a whole quoted string that starts with "Assets/" and captures it without the quotes.
    /// A string containing a backslash escape does not match, so asset paths have to be written
    /// plainly to count as references.
    /// </summary>
    private static readonly Regex AssetReference = new("\"(Assets/[^\"\\\\]+)\"", RegexOptions.CultureInvariant);

    /// <summary>The version code of the build's one version setting (the client derives its own the same way).</summary>
    public static int DefaultVersionCode() => VersionCodeOf(BuildInfo.Version);

    /// <summary>The second-to-last "."-separated part of a version (the only part when there is one).</summary>
    public static int VersionCodeOf(string version)
    {
        var parts = version.Split('.');
        var part = parts.Length >= 2 ? parts[^2] : parts[0];
        return int.Parse(part, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
    }

    /// <summary>"Platform" for the packages "LuaUtils" and "Lobby", "Games" for every other package.</summary>
    public static string FolderOf(string package) =>
        package == "LuaUtils" || package == "Lobby" ? "Platform" : "Games";

    /// <summary>The lower-case bundle name "assets/{folder}/{package}/{base}.unity3d".</summary>
    public static string BundleName(string package, string baseName) =>
        ("assets/" + FolderOf(package) + "/" + package + "/" + baseName + BundleExtension).ToLowerInvariant();

    /// <summary>The oss_url that the entry configuration carries (always ending with "/").</summary>
    public static string OssUrl(BundlerOptions o)
    {
        // A storage address without its final slash and the folder "/oss/" still join with single
        // slashes, ending in "/oss/". An empty folder, or one made of slashes alone, leaves the
        // storage address itself.
        var url = o.StorageUrl.EndsWith('/') ? o.StorageUrl : o.StorageUrl + "/";
        var folder = o.OssFolder.Trim('/');
        return folder.Length == 0 ? url : url + folder + "/";
    }

    /// <summary>
    /// Runs the numbered steps in an order where each needs the one before. If a step throws, files
    /// already written stay and the old state file is kept, so the next run tests those bundles
    /// against the old record and rebuilds the ones that no longer match.
    /// </summary>
    public static BundlerResult Build(BundlerOptions options)
    {
        var o = options;
        var log = o.Progress ?? (_ => { });
        CheckOptions(o);
        var contentDir = Path.GetFullPath(o.ContentDir);
        var outDir = Path.GetFullPath(o.OutDir);

        // The slashes are trimmed as in OssUrl, so the folder on disk and the address agree.
        // Without the trim, Path.Combine would treat "/oss" as rooted and drop outDir.
        var ossDir = o.OssFolder.Trim('/').Length == 0 ? outDir : Path.Combine(outDir, o.OssFolder.Trim('/'));
        var platformDir = Path.Combine(ossDir, "AssetBundle", o.Platform);
        var result = new BundlerResult { OutDir = outDir, OssDir = ossDir, OssUrl = OssUrl(o) };

        // 1. Read every package.
        var packages = new List<PackageModel>();
        // Shared by all packages: ReadPackage uses it to refuse an asset path made twice, and
        // ResolveDirectDependencies to find the bundle behind a reference, also across packages.
        // Keys are case-sensitive.
        var assetOwner = new Dictionary<string, BundleModel>(StringComparer.Ordinal);
        foreach (var name in o.Packages)
            packages.Add(ReadPackage(contentDir, name, o, assetOwner, log));

        // 2. Dependencies: declared ones plus bundles whose assets a template, scene or material refers to.
        var byName = packages.SelectMany(p => p.Bundles).ToDictionary(b => b.Name, StringComparer.Ordinal);
        // Starts once all packages are read, because a bundle may depend on one from a package
        // later in the list.
        foreach (var bundle in byName.Values)
            ResolveDirectDependencies(bundle, byName, assetOwner);
        // A separate loop, since Flatten walks the Direct sets of other bundles and needs them
        // complete.
        foreach (var bundle in byName.Values)
            bundle.Flat = Flatten(bundle);

        // 3. Bundle files, incrementally.
        var oldState = ReadState(outDir);
        // Collects only the bundles of this run; names found in the old state but not here are the
        // stale ones removed below.
        var newState = new BuildState();
        int total = byName.Count, index = 0;
        foreach (var package in packages)
        {
            foreach (var bundle in package.Bundles)
            {
                index++;
                var file = Path.Combine(platformDir, bundle.Name.Replace('/', Path.DirectorySeparatorChar));
                var fingerprint = Fingerprint(bundle, o);
                // A bundle is kept only if its inputs match the recorded fingerprint and the file
                // on disk still has the recorded MD5. A deleted, truncated or edited output file
                // is therefore rebuilt even though its sources did not change.
                if (!o.Force && oldState.Bundles.TryGetValue(bundle.Name, out var old) && old.Fingerprint == fingerprint
                    && File.Exists(file) && Md5Hex(File.ReadAllBytes(file)) == old.Md5)
                {
                    bundle.Md5 = old.Md5;
                    bundle.Size = old.Size;
                    result.UpToDate.Add(bundle.Name);
                    log(Line(index, total, bundle.Name, "up to date"));
                }
                else
                {
                    var bytes = AssetBundleWriter.Write(bundle.Name, bundle.Assets.Select(a => new AssetSource(a.Path, a.Type, a.Data, a.Meta)));
                    // Size and digest are taken from the bytes in memory, so the catalogue
                    // describes exactly what was handed to the file.
                    WriteAtomic(file, bytes);
                    bundle.Md5 = Md5Hex(bytes);
                    bundle.Size = bytes.LongLength;
                    result.Built.Add(bundle.Name);
                    log(Line(index, total, bundle.Name, "built, " + bundle.Assets.Count.ToString(CultureInfo.InvariantCulture) + " assets, " + bundle.Size.ToString(CultureInfo.InvariantCulture) + " bytes"));
                }
                // Recorded for kept bundles too; a name left out here would count as stale and its
                // file would be deleted.
                newState.Bundles[bundle.Name] = new BundleState { Fingerprint = fingerprint, Md5 = bundle.Md5, Size = bundle.Size };
            }
        }
        // Covers bundles whose folder, package or "bundles" entry has gone since the last run. The
        // lookup uses the current platform's folder.
        foreach (var stale in oldState.Bundles.Keys.Where(k => !newState.Bundles.ContainsKey(k)))
        {
            var file = Path.Combine(platformDir, stale.Replace('/', Path.DirectorySeparatorChar));
            // The name comes from a file on disk, so the resolved path must lie below the platform
            // folder before anything is deleted.
            if (IsUnder(Path.GetFullPath(file), platformDir) && File.Exists(file))
            {
                File.Delete(file);
                log("bundler: removed " + stale + " (no longer built)");
            }
        }

        // 4. Catalogues.
        foreach (var package in packages)
        {
            package.CatalogueJson = CatalogueJson(package);
            // CatalogueJson is kept on the model because GameDataJson digests it for the default
            // version, so this loop has to finish before the game catalogue is made.
            WriteTextIfChanged(Path.Combine(platformDir, package.Name + ".json"), package.CatalogueJson);
        }
        WriteTextIfChanged(Path.Combine(ossDir, GameDataFile), GameDataJson(packages, byName));

        // 5. Table package.
        var pkg = ConfigPackage.Build(ReadTables(contentDir));
        var pkgFile = Path.Combine(ossDir, o.ZoneId.ToString(CultureInfo.InvariantCulture), "Table", "Data", "config.pkg");
        // The digest covers the compressed file as stored, not the table text inside it.
        result.ConfigMd5 = Md5Hex(pkg);
        result.ConfigPackageBuilt = WriteBytesIfChanged(pkgFile, pkg);
        log("bundler: config.pkg " + (result.ConfigPackageBuilt ? "built" : "up to date") + " (md5 " + result.ConfigMd5 + ")");

        // 6. Entry configuration.
        var entry = EntryConfigJson(o, result.OssUrl, result.ConfigMd5);
        // The files get the same content and go in the output root, not in the oss folder.
        foreach (var name in EntryConfigFiles)
            WriteTextIfChanged(Path.Combine(outDir, name), entry);
        log("bundler: entry configuration v" + o.VersionCode.ToString(CultureInfo.InvariantCulture) + " -> " + result.OssUrl);

        // Written after the other outputs, so a state file on disk describes a build that got
        // through all its steps.
        WriteState(outDir, newState);
        log("bundler: " + result.Built.Count.ToString(CultureInfo.InvariantCulture) + " built, "
            + result.UpToDate.Count.ToString(CultureInfo.InvariantCulture) + " up to date, output " + outDir);
        return result;
    }

    /// <summary>
    /// Throws <see cref="BundlerException"/> for options that no build can use (the content folder missing or
    /// without a package's folder, the output inside it, an oss folder or platform that leaves its folder, a
    /// platform of more than one folder); writes nothing, so the command line refuses them before any work.
    /// </summary>
    public static void CheckOptions(BundlerOptions o)
    {
        var contentDir = Path.GetFullPath(o.ContentDir);
        if (!Directory.Exists(contentDir))
            throw new BundlerException("content folder " + contentDir + (File.Exists(contentDir) ? " is a file, not a folder" : " not found"));
        foreach (var name in o.Packages)
        {
            // CheckRelative accepts "a/b", hence the extra test for '/': a package is one folder
            // directly below the content folder and one segment of a bundle name.
            CheckRelative("package name", name, "options", allowEmpty: false);
            if (name.Contains('/'))
                throw new BundlerException("package name \"" + name + "\" must not contain '/'");
            if (!Directory.Exists(Path.Combine(contentDir, name)))
                throw new BundlerException("missing package folder: " + Path.Combine(contentDir, name));
        }
        var outDir = Path.GetFullPath(o.OutDir);
        // Output below a package's folder would be picked up as asset sources by the next build.
        // IsUnder is false for equal paths, so equality is tested separately.
        if (IsUnder(outDir, contentDir) || outDir == contentDir)
            throw new BundlerException("the output folder " + outDir + " lies inside the content folder " + contentDir);
        // Trimmed the way Build does it, so "/oss/" passes as "oss". Empty is allowed and means
        // the storage root.
        CheckRelative("oss folder", o.OssFolder.Trim('/'), "options", allowEmpty: true);
        CheckRelative("platform", o.Platform, "options", allowEmpty: false);
        // The clients ask for one folder under "AssetBundle" by the platform's name.
        if (o.Platform.Contains('/'))
            throw new BundlerException("options: platform \"" + o.Platform + "\" must be one folder name, without '/'");
    }

    /// <summary>Rewrites only the entry configuration files (used when the storage address is known late).</summary>
    public static void WriteEntryConfiguration(BundlerOptions o, string configMd5)
    {
        // Replaces the whole content, so the options must carry the same version code, zone and
        // texts as the build did, and configMd5 must be the digest of the config.pkg in storage,
        // as found in BundlerResult.ConfigMd5.
        var entry = EntryConfigJson(o, OssUrl(o), configMd5);
        foreach (var name in EntryConfigFiles)
            WriteTextIfChanged(Path.Combine(Path.GetFullPath(o.OutDir), name), entry);
    }

    private static string Line(int i, int n, string name, string what) =>
        "bundler: [" + i.ToString(CultureInfo.InvariantCulture) + "/" + n.ToString(CultureInfo.InvariantCulture) + "] " + name + " " + what;

    // ---------------------------------------------------------------- reading a package

    private sealed class PackageModel
    {
        public string Name = "";
        public string Dir = "";
        public string AssetPrefix = "";
        /// <summary>
        /// The "game" object of package.json, or null without one; GameDataJson then falls back to
        /// a default for each field.
        /// </summary>
        public JsonObject? Game;
        public string PackageFilePath = "";
        /// <summary>
        /// In order of discovery while GetBundle adds to it; ReadPackage finally replaces it with a
        /// list sorted by name.
        /// </summary>
        public List<BundleModel> Bundles = new();
        public string CatalogueJson = "";
    }

    /// <summary>
    /// Filled in stages: ReadPackage sets names, assets and declared dependencies,
    /// ResolveDirectDependencies sets Lookup and Direct, Build stores the result of Flatten in Flat
    /// and later sets Md5 and Size. Before its stage a field is empty or zero, and Lookup is null.
    /// </summary>
    private sealed class BundleModel
    {
        public PackageModel Package = null!;
        public string Base = "";
        public string Name = "";
        public List<AssetModel> Assets = new();
        public List<string> DeclaredDependencies = new();
        /// <summary>
        /// Names of the bundles needed directly, without the bundle itself. Being sorted, it makes
        /// the order of Flat, and so the catalogue text, the same for the same input.
        /// </summary>
        public SortedSet<string> Direct = new(StringComparer.Ordinal);
        public List<BundleModel> Flat = new();
        public Dictionary<string, BundleModel> Lookup = null!;
        public string Md5 = "";
        public long Size;
    }

    /// <summary>
    /// One asset as it goes into a bundle. Path is the built path, which for scripts differs from
    /// the file's name, and Data is already enciphered for the ".bytes" form. Source names the file
    /// it came from and serves the error messages.
    /// </summary>
    private sealed class AssetModel
    {
        public string Path = "";
        public string Type = "";
        public byte[] Data = [];
        public JsonObject? Meta;
        public string Source = "";
    }

    /// <summary>
    /// Works in two passes: package.json first assigns files to explicit bundles, then the folder
    /// is walked and each source file goes to its assigned bundle or to the default one. The result
    /// is sorted, and assetOwner gains the package's asset paths.
    /// </summary>
    private static PackageModel ReadPackage(string contentDir, string name, BundlerOptions o, Dictionary<string, BundleModel> assetOwner, Action<string> log)
    {
        var dir = Path.Combine(contentDir, name);
        var package = new PackageModel
        {
            Name = name,
            Dir = Path.GetFullPath(dir),
            AssetPrefix = "Assets/" + FolderOf(name) + "/" + name + "/",
            PackageFilePath = Path.Combine(dir, PackageFile),
        };

        // package.json: optional game entry fields and explicit bundles.
        var explicitFiles = new Dictionary<string, BundleModel>(StringComparer.Ordinal);
        // Keyed by the full lower-case bundle name, so explicit bundles and folder bundles of the
        // same name become one.
        var bundles = new Dictionary<string, BundleModel>(StringComparer.Ordinal);
        if (File.Exists(package.PackageFilePath))
        {
            JsonObject root;
            try
            {
                // A list, a plain value or a JSON null fails the cast and gets the message below;
                // text that is not JSON reaches the catch instead.
                root = JsonNode.Parse(File.ReadAllText(package.PackageFilePath)) as JsonObject
                    ?? throw new BundlerException(package.PackageFilePath + ": must hold a JSON object");
            }
            catch (JsonException e)
            {
                throw new BundlerException(package.PackageFilePath + ": not valid JSON: " + e.Message);
            }
            package.Game = root["game"] as JsonObject;
            if (root["bundles"] is JsonArray list)
            {
                foreach (var node in list)
                {
                    if (node is not JsonObject b)
                        throw new BundlerException(package.PackageFilePath + ": every entry of \"bundles\" must be an object");
                    var baseName = Str(b, "name", package.PackageFilePath) ?? throw new BundlerException(package.PackageFilePath + ": a bundle without \"name\"");
                    CheckBundleBase(baseName, package.PackageFilePath);
                    // The bundle is registered even if its entry lists no files, and it is then
                    // built without assets. Entries with the same name add to one bundle.
                    var bundle = GetBundle(package, bundles, baseName);
                    foreach (var dep in StrList(b, "dependencies", package.PackageFilePath))
                    {
                        // Each half of "Package|base" is checked by itself, so "Lobby|" is refused
                        // for its empty second half. Whether the bundle exists can only be told
                        // later, once all packages are read.
                        foreach (var part in dep.Split('|'))
                            CheckRelative("dependency", part, package.PackageFilePath, allowEmpty: false);
                        bundle.DeclaredDependencies.Add(dep);
                    }
                    foreach (var entry in StrList(b, "files", package.PackageFilePath))
                    {
                        foreach (var file in ListedFiles(package, entry))
                        {
                            // Listing a file twice for the same bundle, say by name and through
                            // its folder, is harmless; listing it for two bundles is an error, as
                            // an asset has one owner.
                            if (explicitFiles.TryGetValue(file, out var other) && other != bundle)
                                throw new BundlerException(package.PackageFilePath + ": duplicate asset path: " + package.AssetPrefix + file + " is listed in bundles \"" + other.Base + "\" and \"" + bundle.Base + "\"");
                            explicitFiles[file] = bundle;
                        }
                    }
                }
            }
        }

        // Every file of the package folder: listed ones go to their bundle, the rest to the bundle named after
        // their top-level folder (files at the top go to the bundle named after the package).
        foreach (var rel in EnumerateSources(package))
        {
            // In package "Quorel", "UI/Icons/a.png" goes to the bundle with base "UI", and "a.png"
            // at the top to the one with base "Quorel".
            if (!explicitFiles.TryGetValue(rel, out var bundle))
            {
                var slash = rel.IndexOf('/');
                bundle = GetBundle(package, bundles, slash < 0 ? name : rel[..slash]);
            }
            foreach (var asset in ReadAssets(package, rel, o))
            {
                // Different source files can make the same path: "main.lua" and "main.lua.txt"
                // both give "main.lua.bytes" and "main.lua.txt".
                if (assetOwner.TryGetValue(asset.Path, out var owner))
                {
                    var first = owner.Assets.First(a => a.Path == asset.Path).Source;
                    throw new BundlerException("duplicate asset path " + asset.Path + ": made from " + first + " and from " + asset.Source);
                }
                // The map and the bundle's list are updated together; the duplicate message above
                // relies on finding the path in its owner's list.
                assetOwner[asset.Path] = bundle;
                bundle.Assets.Add(asset);
            }
        }
        foreach (var rel in explicitFiles.Keys)
        {
            if (!File.Exists(Path.Combine(package.Dir, rel)))
                throw new BundlerException(package.PackageFilePath + ": missing file " + rel);
        }

        package.Bundles = bundles.Values.OrderBy(b => b.Name, StringComparer.Ordinal).ToList();
        // The fingerprint and the bundle writer both take assets in this order, so it must not
        // depend on how the files were found.
        foreach (var b in package.Bundles)
            b.Assets.Sort((x, y) => string.CompareOrdinal(x.Path, y.Path));
        log("bundler: " + name + ": " + package.Bundles.Count.ToString(CultureInfo.InvariantCulture) + " bundles, "
            + package.Bundles.Sum(b => b.Assets.Count).ToString(CultureInfo.InvariantCulture) + " assets");
        return package;
    }

    /// <summary>
    /// Returns the one model for a name, creating it on first use. Names that differ only in case
    /// share a model, and its Base keeps the spelling seen first. Callers compare models by
    /// reference, which works because there is one per name.
    /// </summary>
    private static BundleModel GetBundle(PackageModel package, Dictionary<string, BundleModel> bundles, string baseName)
    {
        var full = BundleName(package.Name, baseName);
        if (!bundles.TryGetValue(full, out var bundle))
        {
            bundle = new BundleModel { Package = package, Base = baseName, Name = full };
            bundles[full] = bundle;
            package.Bundles.Add(bundle);
        }
        return bundle;
    }

    /// <summary>The package-relative files that a "files" entry names (a file, or every file below a folder).</summary>
    private static IEnumerable<string> ListedFiles(PackageModel package, string entry)
    {
        // An entry may be package-relative or a full asset path: for package "Quorel",
        // "Assets/Games/Quorel/UI/a.png" becomes "UI/a.png". A full path with another package's
        // prefix is refused.
        var rel = entry;
        if (rel.StartsWith("Assets/", StringComparison.Ordinal))
        {
            if (!rel.StartsWith(package.AssetPrefix, StringComparison.Ordinal))
                throw new BundlerException(package.PackageFilePath + ": asset " + rel + " is outside its package " + package.Name + " (" + package.AssetPrefix + "...)");
            rel = rel[package.AssetPrefix.Length..];
        }
        CheckRelative("file", rel, package.PackageFilePath, allowEmpty: false);
        var path = Path.Combine(package.Dir, rel);
        // The added "/" keeps the folder "UI" from also taking files of "UI2". Going through
        // EnumerateSources applies the same skipping rules as the default grouping.
        if (Directory.Exists(path))
            return EnumerateSources(package).Where(f => f.StartsWith(rel.TrimEnd('/') + "/", StringComparison.Ordinal)).ToList();
        if (!File.Exists(path))
            throw new BundlerException(package.PackageFilePath + ": missing file " + rel);
        return [rel];
    }

    /// <summary>Asset source files of a package, as sorted package-relative paths with '/'.</summary>
    private static IEnumerable<string> EnumerateSources(PackageModel package)
    {
        var files = new List<string>();
        foreach (var full in Directory.EnumerateFiles(package.Dir, "*", SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(package.Dir, full).Replace(Path.DirectorySeparatorChar, '/');
            var fileName = rel[(rel.LastIndexOf('/') + 1)..];
            // Skips the package.json at the top (one in a subfolder is an asset), names or folders
            // starting with a dot, notes in ".md" and the sidecar files, which ReadAssets reads
            // along with their asset.
            if (rel == PackageFile || fileName.StartsWith('.') || rel.Split('/').Any(s => s.StartsWith('.'))
                || fileName.EndsWith(".md", StringComparison.OrdinalIgnoreCase)
                || fileName.EndsWith(MetaSuffix, StringComparison.OrdinalIgnoreCase))
                continue;
            // Both sides are resolved, so a package folder that is itself a link works, while a
            // link inside it that leads elsewhere is refused.
            var real = RealPath(full);
            if (!IsUnder(real, RealPath(package.Dir)))
                throw new BundlerException("asset " + package.AssetPrefix + rel + " is outside its package " + package.Name + ": the file resolves to " + real);
            files.Add(rel);
        }
        // The file system promises no order; sorting keeps the processing order and the error
        // messages repeatable.
        files.Sort(StringComparer.Ordinal);
        return files;
    }

    /// <summary>
    /// Yields one asset for an ordinary file and two for a script or text file. As an iterator it
    /// does its work, and throws, only while the caller enumerates it.
    /// </summary>
    private static IEnumerable<AssetModel> ReadAssets(PackageModel package, string rel, BundlerOptions o)
    {
        var full = Path.Combine(package.Dir, rel);
        var source = Path.Combine(package.Name, rel);
        // The file name has to give a type first; a sidecar can replace that type but cannot admit
        // an unknown extension.
        var type = AssetTypes.FromFileName(rel)
            ?? throw new BundlerException(source + ": unsupported file type (known: .prefab .scene .mat .png .jpg .ttf .otf .ogg .wav .mp3 .skel.json .shader .txt .json .bytes .xml .csv .lua)");
        JsonObject? meta = null;
        var metaFile = full + MetaSuffix;
        if (File.Exists(metaFile))
        {
            try
            {
                meta = JsonNode.Parse(File.ReadAllText(metaFile)) as JsonObject
                    ?? throw new BundlerException(metaFile + ": must hold a JSON object");
            }
            catch (JsonException e)
            {
                throw new BundlerException(metaFile + ": not valid JSON: " + e.Message);
            }
            // "type" is taken out once read, so the metadata that remains holds just the other
            // settings.
            if (meta["type"] is JsonValue tv)
            {
                var t = tv.ToString();
                if (!IsKnownType(t))
                    throw new BundlerException(metaFile + ": unknown asset type \"" + t + "\"");
                type = t;
                meta.Remove("type");
            }
            // A sidecar that held nothing but "type" leaves the same null as having no sidecar, so
            // the fingerprint sees no metadata in either case.
            if (meta.Count == 0)
                meta = null;
        }

        var data = File.ReadAllBytes(full);
        var path = package.AssetPrefix + rel;
        var lower = rel.ToLowerInvariant();
        if (lower.EndsWith(".lua", StringComparison.Ordinal))
        {
            // Release builds load the enciphered form; the editor flag loads the plain one.
            yield return new AssetModel { Path = path + ".bytes", Type = AssetTypes.Text, Data = Encipher(data, o), Source = source };
            yield return new AssetModel { Path = path + ".txt", Type = AssetTypes.Text, Data = data, Source = source };
        }
        else if (lower.EndsWith(".txt", StringComparison.Ordinal))
        {
            // "notes.txt" gives "notes.bytes" (enciphered) and "notes.txt" (plain); unlike ".lua",
            // the old extension is replaced rather than kept in front of the new one.
            yield return new AssetModel { Path = path[..^".txt".Length] + ".bytes", Type = AssetTypes.Text, Data = Encipher(data, o), Source = source };
            yield return new AssetModel { Path = path, Type = AssetTypes.Text, Data = data, Source = source };
        }
        else
        {
            // The type and the settings from the sidecar go with the asset here, and the bytes are
            // stored as read.
            yield return new AssetModel { Path = path, Type = type, Data = data, Meta = meta, Source = source };
        }
    }

    private static bool IsKnownType(string t) => t is AssetTypes.Template or AssetTypes.Scene or AssetTypes.Material
        or AssetTypes.Sprite or AssetTypes.Texture or AssetTypes.Font or AssetTypes.Audio or AssetTypes.Skeleton
        or AssetTypes.Shader or AssetTypes.Text;

    private static byte[] Encipher(byte[] plain, BundlerOptions o) =>
        ScriptCipher.Encode(plain, o.CipherStartKey, o.CipherMultiplier, o.CipherAddend);

    // ---------------------------------------------------------------- dependencies

    private static void ResolveDirectDependencies(BundleModel bundle, Dictionary<string, BundleModel> byName, Dictionary<string, BundleModel> assetOwner)
    {
        // Fills Direct from two sources: the dependencies declared in package.json and the asset
        // paths found inside the bundle's own assets. Anything that cannot be matched to a bundle
        // of this build stops it.
        bundle.Lookup = byName;
        foreach (var dep in bundle.DeclaredDependencies)
        {
            var name = ResolveBundleRef(bundle.Package.Name, dep);
            if (!byName.ContainsKey(name))
                throw new BundlerException(bundle.Package.PackageFilePath + ": bundle \"" + bundle.Base + "\" depends on \"" + dep + "\", which is not built (" + name + ")");
            // A bundle naming itself is dropped; left in, Flatten would report it as a cycle.
            if (name != bundle.Name)
                bundle.Direct.Add(name);
        }
        foreach (var asset in bundle.Assets)
        {
            // Only these types are searched for references; other assets, scripts included, need
            // their dependencies declared in package.json.
            if (asset.Type is not (AssetTypes.Template or AssetTypes.Scene or AssetTypes.Material))
                continue;
            var text = Encoding.UTF8.GetString(asset.Data);
            foreach (Match m in AssetReference.Matches(text))
            {
                var target = m.Groups[1].Value;
                // The keys are built paths, so a script must be referred to as "x.lua.bytes" or
                // "x.lua.txt", not "x.lua". The comparison is case-sensitive.
                if (!assetOwner.TryGetValue(target, out var owner))
                    throw new BundlerException(asset.Source + ": missing file: references \"" + target + "\", which no package holds");
                if (owner != bundle)
                    bundle.Direct.Add(owner.Name);
            }
        }
    }

    /// <summary>"base" names a bundle of the package itself, "Package|base" one of another package.</summary>
    private static string ResolveBundleRef(string package, string reference)
    {
        // In package "Quorel", "UI" gives "assets/games/quorel/ui.unity3d" and "Lobby|UI" gives
        // "assets/platform/lobby/ui.unity3d".
        var parts = reference.Split('|');
        return parts.Length >= 2 ? BundleName(parts[0], parts[1]) : BundleName(package, reference);
    }

    /// <summary>Every bundle this one needs, transitively, each after the bundles it needs itself.</summary>
    private static List<BundleModel> Flatten(BundleModel bundle)
    {
        // A depth-first walk that adds a bundle after its own dependencies. If A needs B and C,
        // and B needs C, the result for A is C, B. The list leaves out the bundle itself, which
        // sits at the start of path so that a way back to it is noticed.
        var result = new List<BundleModel>();
        var done = new HashSet<string>(StringComparer.Ordinal);
        var path = new List<string> { bundle.Name };
        foreach (var dep in bundle.Direct)
            Visit(bundle.Lookup[dep]);
        return result;

        void Visit(BundleModel b)
        {
            // Must come before the test of done: a bundle still being visited is already in done,
            // and testing that first would hide the cycle. With path A, B, C and C needing B, the
            // message reads "B -> C -> B", without the lead-in A.
            if (path.Contains(b.Name))
                throw new BundlerException("dependency cycle: " + string.Join(" -> ", path.SkipWhile(p => p != b.Name).Append(b.Name)));
            if (!done.Add(b.Name))
                return;
            path.Add(b.Name);
            foreach (var dep in b.Direct)
                Visit(b.Lookup[dep]);
            // Once its dependencies are done the bundle leaves the path, so reaching it again by
            // another branch is no cycle.
            path.RemoveAt(path.Count - 1);
            result.Add(b);
        }
    }

    // ---------------------------------------------------------------- outputs

    private static string CatalogueJson(PackageModel package)
    {
        // The writer sits in an inner using block because it must be flushed before the stream's
        // bytes are read.
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartArray();
            foreach (var b in package.Bundles)
            {
                w.WriteStartObject();
                w.WriteString("name", b.Name);
                w.WriteStartArray("assets");
                foreach (var a in b.Assets)
                    w.WriteStringValue(a.Path);
                w.WriteEndArray();
                w.WriteNumber("size", b.Size);
                w.WriteString("hashCode", b.Md5);
                w.WriteStartArray("dependencies");
                // The full transitive list, with dependencies before the bundles that need them.
                foreach (var d in b.Flat)
                    w.WriteStringValue(d.Name);
                w.WriteEndArray();
                w.WriteEndObject();
            }
            w.WriteEndArray();
        }
        return Encoding.UTF8.GetString(ms.ToArray());
    }

    /// <summary>
    /// Writes one entry per package in the order of the options, taking each field from the "game"
    /// object or a default. It needs finished CatalogueJson texts, and byName to check the bundles
    /// named in "load_abs".
    /// </summary>
    private static string GameDataJson(List<PackageModel> packages, Dictionary<string, BundleModel> byName)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartArray();
            for (int i = 0; i < packages.Count; i++)
            {
                var p = packages[i];
                var g = p.Game ?? new JsonObject();
                var file = p.PackageFilePath;
                var category = Str(g, "category", file) ?? "1";
                if (category.Length == 0)
                    throw new BundlerException(file + ": \"game.category\" must not be empty (an entry without a category is never updated)");
                // Without the key, "Lobby" gets all its own bundles by lower-case base name and
                // other packages get an empty list. An explicit empty list is kept as it is.
                var loadAbs = g["load_abs"] != null
                    ? StrList(g, "load_abs", file)
                    : p.Name == "Lobby" ? p.Bundles.Select(b => b.Base.ToLowerInvariant()).ToList() : new List<string>();
                foreach (var item in loadAbs)
                {
                    foreach (var part in item.Split('|'))
                        CheckRelative("load_abs entry", part, file, allowEmpty: false);
                    var parts = item.Split('|');
                    // Resolved by the same "base" or "Package|base" rule as dependencies. The list
                    // written out keeps the item as given; the full name serves just for the
                    // check.
                    var target = parts.Length >= 2 ? BundleName(parts[0], parts[1]) : BundleName(p.Name, item);
                    if (!byName.ContainsKey(target))
                        throw new BundlerException(file + ": load_abs entry \"" + item + "\" names a bundle that is not built (" + target + ")");
                }

                w.WriteStartObject();
                w.WriteString("category", category);
                w.WriteString("key_name", p.Name);
                w.WriteString("name", Str(g, "name", file) ?? p.Name);
                // By default the first package gets id "1" and, below, status 0: the id counts
                // from one and the status from zero.
                w.WriteString("id", Str(g, "id", file) ?? (i + 1).ToString(CultureInfo.InvariantCulture));
                w.WriteString("icon_name", Str(g, "icon_name", file) ?? "");
                // Without an explicit version the catalogue's digest stands in, so any content change is an update.
                w.WriteString("version", Str(g, "version", file) ?? Md5Hex(Encoding.UTF8.GetBytes(p.CatalogueJson))[..8]);
                w.WriteBoolean("client_show", Bool(g, "client_show", file) ?? true);
                // "==" binds tighter than "??", so the default is whether the package's folder is
                // "Games", and an explicit value wins.
                w.WriteBoolean("sub_game", Bool(g, "sub_game", file) ?? FolderOf(p.Name) == "Games");
                w.WriteNumber("status", Int(g, "status", file) ?? i);
                w.WriteStartArray("load_abs");
                foreach (var item in loadAbs)
                    w.WriteStringValue(item);
                w.WriteEndArray();
                w.WriteEndObject();
            }
            w.WriteEndArray();
        }
        return Encoding.UTF8.GetString(ms.ToArray());
    }

    /// <summary>
    /// Without the tables folder the list is empty, and config.pkg is still made, holding just its
    /// version byte.
    /// </summary>
    private static List<KeyValuePair<string, string>> ReadTables(string contentDir)
    {
        var dir = Path.Combine(contentDir, TablesFolder);
        var tables = new List<KeyValuePair<string, string>>();
        if (!Directory.Exists(dir))
            return tables;
        var seen = new Dictionary<string, string>(StringComparer.Ordinal);
        // Takes files directly in the folder, not in subfolders. Sorting fixes the order of the
        // tables in the package, so unchanged tables do not give a new digest through a different
        // order.
        foreach (var file in Directory.EnumerateFiles(dir).OrderBy(f => f, StringComparer.Ordinal))
        {
            var fileName = Path.GetFileName(file);
            if (fileName.StartsWith('.') || fileName.EndsWith(".md", StringComparison.OrdinalIgnoreCase))
                continue;
            // A table is known by its file name without the extension, so "Item.json" and
            // "Item.csv" clash and are refused below.
            var name = Path.GetFileNameWithoutExtension(fileName);
            if (seen.TryGetValue(name, out var first))
                throw new BundlerException("duplicate table name \"" + name + "\": " + first + " and " + file);
            seen[name] = file;
            var content = File.ReadAllText(file, Encoding.UTF8);
            // The package ends each name and content with a 0 byte, so a NUL inside either would
            // shift everything after it.
            if (content.Contains('\0') || name.Contains('\0'))
                throw new BundlerException(file + ": a table may not contain a NUL character");
            tables.Add(new(name, content));
        }
        return tables;
    }

    private static string EntryConfigJson(BundlerOptions o, string ossUrl, string configMd5)
    {
        var section = new JsonObject
        {
            ["zone_id"] = o.ZoneId,
            ["allow_version"] = o.AllowVersion,
            ["update_url"] = o.UpdateUrl,
            ["forbidden_text"] = o.ForbiddenText,
            ["official_url"] = o.OfficialUrl,
            ["oss_url"] = ossUrl,
            ["config_md5"] = configMd5,
        };
        // Version code 12 gives {"v12": {...}}. The file holds that one section, so building with
        // another code replaces the earlier one.
        var root = new JsonObject { ["v" + o.VersionCode.ToString(CultureInfo.InvariantCulture)] = section };
        return root.ToJsonString(WriteOptions);
    }

    // ---------------------------------------------------------------- incremental state

    private sealed class BuildState
    {
        public int Version { get; set; } = StateVersion;
        public Dictionary<string, BundleState> Bundles { get; set; } = new(StringComparer.Ordinal);
    }

    private sealed class BundleState
    {
        public string Fingerprint { get; set; } = "";
        public string Md5 { get; set; } = "";
        public long Size { get; set; }
    }

    /// <summary>
    /// Falls back to an empty state when the file is missing, damaged, JSON null or of another
    /// version. Build then finds no fingerprint to match and rebuilds all bundles.
    /// </summary>
    private static BuildState ReadState(string outDir)
    {
        var file = Path.Combine(outDir, StateFile);
        if (!File.Exists(file))
            return new BuildState();
        try
        {
            var state = JsonSerializer.Deserialize<BuildState>(File.ReadAllText(file));
            return state is { Version: StateVersion } ? state : new BuildState();
        }
        catch (JsonException)
        {
            // A damaged state only costs a full rebuild.
            return new BuildState();
        }
    }

    private static void WriteState(string outDir, BuildState state) =>
        WriteAtomic(Path.Combine(outDir, StateFile), JsonSerializer.SerializeToUtf8Bytes(state));

    /// <summary>Everything a bundle's bytes depend on.</summary>
    private static string Fingerprint(BundleModel bundle, BundlerOptions o)
    {
        using var h = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        // The 0 byte ends each part, so "ab" then "c" hashes differently from "a" then "bc".
        void Add(string s)
        {
            h.AppendData(Encoding.UTF8.GetBytes(s));
            h.AppendData([0]);
        }
        // A new bundle format version changes all fingerprints, so bundles in the old format are
        // rebuilt without forcing it.
        Add("format" + AssetBundleManifest.CurrentFormatVersion.ToString(CultureInfo.InvariantCulture));
        Add(bundle.Name);
        // Hashes the same name, path, type, metadata and data that Build hands to the bundle
        // writer. Any new input to the writer must be added here, or a change in it would leave
        // the old bundle in place.
        foreach (var a in bundle.Assets)
        {
            Add(a.Path);
            Add(a.Type);
            Add(a.Meta?.ToJsonString() ?? "");
            // Data holds the bytes after enciphering, so cipher settings that change a script's
            // bytes change its bundle's fingerprint as well.
            Add(Convert.ToHexString(SHA256.HashData(a.Data)));
        }
        return Convert.ToHexString(h.GetHashAndReset());
    }

    // ---------------------------------------------------------------- small helpers

    public static string Md5Hex(byte[] data) => Convert.ToHexString(MD5.HashData(data));

    /// <summary>
    /// '|' separates package and base in references such as "Lobby|UI", so a base name containing
    /// it could not be referred to.
    /// </summary>
    private static void CheckBundleBase(string baseName, string file)
    {
        CheckRelative("bundle name", baseName, file, allowEmpty: false);
        if (baseName.Contains('|'))
            throw new BundlerException(file + ": bundle name \"" + baseName + "\" must not contain '|'");
    }

    /// <summary>Refuses names that could leave their folder: "..", absolute paths, drive letters, backslashes.</summary>
    internal static void CheckRelative(string what, string value, string file, bool allowEmpty)
    {
        // An empty value is settled first: it passes where the caller allows it and is an error
        // elsewhere.
        if (value.Length == 0)
        {
            if (allowEmpty)
                return;
            throw new BundlerException(file + ": empty " + what);
        }
        // Backslash and colon are refused on all systems, so content checked on one platform does
        // not turn into a drive or folder path on another.
        if (value.StartsWith('/') || value.Contains('\\') || value.Contains(':') || Path.IsPathRooted(value))
            throw new BundlerException(file + ": " + what + " \"" + value + "\" is an absolute path; only relative paths are allowed");
        // Compares whole segments: "a/../b" and "./a" are refused, while "a..b" is an ordinary
        // name.
        if (value.Split('/').Any(s => s == ".." || s == "."))
            throw new BundlerException(file + ": " + what + " \"" + value + "\" contains \"..\"; only paths inside the package are allowed");
    }

    /// <summary>
    /// Returns null for a missing key and for JSON null, so callers can add a default with "??". A
    /// whole number is accepted as text, 7 becoming "7"; 1.5, true, lists and objects are errors.
    /// An empty string is returned as it is and does not trigger the default.
    /// </summary>
    private static string? Str(JsonObject o, string key, string file)
    {
        var node = o[key];
        if (node == null)
            return null;
        if (node is JsonValue v && v.TryGetValue<string>(out var s))
            return s;
        if (node is JsonValue n && n.TryGetValue<long>(out var l))
            return l.ToString(CultureInfo.InvariantCulture);
        throw new BundlerException(file + ": \"" + key + "\" must be a string");
    }

    /// <summary>
    /// Missing or null gives null; the text "true" and the number 1 are errors, not converted.
    /// </summary>
    private static bool? Bool(JsonObject o, string key, string file)
    {
        var node = o[key];
        if (node == null)
            return null;
        if (node is JsonValue v && v.TryGetValue<bool>(out var b))
            return b;
        throw new BundlerException(file + ": \"" + key + "\" must be true or false");
    }

    /// <summary>
    /// Missing or null gives null. A fraction, quoted text or a number outside the int range is an
    /// error.
    /// </summary>
    private static int? Int(JsonObject o, string key, string file)
    {
        var node = o[key];
        if (node == null)
            return null;
        if (node is JsonValue v && v.TryGetValue<int>(out var i))
            return i;
        throw new BundlerException(file + ": \"" + key + "\" must be an integer");
    }

    /// <summary>
    /// Missing or null gives an empty list rather than null, so a caller that must tell "absent"
    /// from "empty" tests the key itself, as GameDataJson does for "load_abs". Numbers are not
    /// turned into text here, unlike in Str.
    /// </summary>
    private static List<string> StrList(JsonObject o, string key, string file)
    {
        var node = o[key];
        if (node == null)
            return new List<string>();
        if (node is not JsonArray a)
            throw new BundlerException(file + ": \"" + key + "\" must be a list of strings");
        var list = new List<string>();
        foreach (var item in a)
        {
            if (item is JsonValue v && v.TryGetValue<string>(out var s))
                list.Add(s);
            else
                throw new BundlerException(file + ": \"" + key + "\" must be a list of strings");
        }
        return list;
    }

    /// <summary>
    /// The separator at the end keeps "/a/bc" from counting as under "/a/b". The folder itself is
    /// not under itself. This compares text alone, so callers pass full paths.
    /// </summary>
    private static bool IsUnder(string path, string folder)
    {
        var f = Path.TrimEndingDirectorySeparator(folder) + Path.DirectorySeparatorChar;
        return path.StartsWith(f, StringComparison.Ordinal);
    }

    /// <summary>The path with every symbolic link along it followed.</summary>
    private static string RealPath(string path)
    {
        // Goes down from the root one segment at a time, because a link may sit at any level, not
        // just at the end.
        var full = Path.GetFullPath(path);
        var root = Path.GetPathRoot(full) ?? "/";
        var current = root;
        foreach (var segment in full[root.Length..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries))
        {
            current = Path.Combine(current, segment);
            FileSystemInfo info = Directory.Exists(current) ? new DirectoryInfo(current) : new FileInfo(current);
            if (info.LinkTarget != null)
            {
                var target = info.ResolveLinkTarget(returnFinalTarget: true);
                // The target's own path may run through further links in its parent folders, so it
                // is resolved too before the remaining segments are added.
                if (target != null)
                    current = RealPath(target.FullName);
            }
        }
        return current;
    }

    /// <summary>
    /// Creates missing folders, writes the bytes beside the target and then moves them over it, so
    /// a write that fails half-way leaves the earlier file as it was.
    /// </summary>
    internal static void WriteAtomic(string path, byte[] bytes)
    {
        var dir = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir))
            Directory.CreateDirectory(dir);
        // The same folder keeps the final move on one volume, and the random part of the name
        // keeps two writers from sharing a temporary file.
        var temp = path + "." + Guid.NewGuid().ToString("N") + ".tmp";
        File.WriteAllBytes(temp, bytes);
        File.Move(temp, path, overwrite: true);
    }

    /// <summary>
    /// Returns whether the file was written. An equal file is left untouched, its time stamp
    /// included.
    /// </summary>
    private static bool WriteBytesIfChanged(string path, byte[] bytes)
    {
        if (File.Exists(path) && File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes))
            return false;
        WriteAtomic(path, bytes);
        return true;
    }

    /// <summary>
    /// UTF8Encoding(false) leaves out the byte order mark, so the file starts directly with the
    /// JSON text.
    /// </summary>
    private static bool WriteTextIfChanged(string path, string text) =>
        WriteBytesIfChanged(path, new UTF8Encoding(false).GetBytes(text));
}

/// <summary>
/// The table package: one GZip stream holding a version byte (1) and then, per table, its UTF-8 name and its
/// UTF-8 content, each ended by a 0x00 byte.
/// </summary>
public static class ConfigPackage
{
    public const byte FormatVersion = 1;

    /// <summary>
    /// One table "A" with content "x" packs the bytes 01 41 00 78 00. Names and contents are
    /// written unchecked, so they must be free of NUL characters, which ReadTables makes sure of.
    /// </summary>
    public static byte[] Build(IEnumerable<KeyValuePair<string, string>> tables)
    {
        using var raw = new MemoryStream();
        raw.WriteByte(FormatVersion);
        foreach (var (name, content) in tables)
        {
            raw.Write(Encoding.UTF8.GetBytes(name));
            raw.WriteByte(0);
            raw.Write(Encoding.UTF8.GetBytes(content));
            raw.WriteByte(0);
        }
        using var packed = new MemoryStream();
        // The GZip stream writes its last block and trailer when disposed, so its block has to end
        // before packed is read.
        using (var gz = new GZipStream(packed, CompressionLevel.Optimal, leaveOpen: true))
            gz.Write(raw.ToArray());
        return packed.ToArray();
    }
}
