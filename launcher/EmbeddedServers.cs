using System.Text.Json;
using Bundler;
using Engine;
using Engine.Desktop;
using HotPatch;
using Launch;
using GameServer;
using StorageServer;

namespace Launcher;

/// <summary>
/// Where the game gets its storage and keeps its data. With no storage address set, the sample storage is
/// built from content/packages (incrementally) into the data folder and served in-process on 127.0.0.1 with
/// a free port; "--storage-url URL" or "storageUrl" in the settings file point at a real storage instead.
/// The data folder is per user (XDG data home) unless "--data-dir" or "dataDir" in the settings file says
/// otherwise. Settings file: "--settings FILE", else "gamehost/settings.json" in the user's config folder.
/// </summary>
public sealed class EmbeddedServers : IDisposable
{
    public const string EntryConfigFile = "rom_ruk.txt";
    public const string SampleStorageFolder = "SampleStorage";
    public const string AppFolder = "gamehost";

    public const string Usage =
        "storage: --storage-url URL (a remote storage; default: the sample storage served in-process)  " +
        "--settings FILE (JSON with \"storageUrl\", \"dataDir\", \"cipherStartKey\", \"cipherMultiplier\", \"cipherAddend\")  --data-dir DIR";

    private EmbeddedServers(string dataDir, string entryConfigUrl, StorageHost? storage, string? storageDir)
    {
        SysDefines.EntryConfigUrl = entryConfigUrl;
        DataDir = dataDir;
        EntryConfigUrl = entryConfigUrl;
        Storage = storage;
        StorageDir = storageDir;
    }

    /// <summary>The persistent data folder in use.</summary>
    public string DataDir { get; }

    /// <summary>The address of the entry configuration ("rom_ruk.txt"; the channel rule picks its variant), also
    /// set as <see cref="SysDefines.EntryConfigUrl"/>.</summary>
    public string EntryConfigUrl { get; }

    /// <summary>The in-process storage server, or null when a remote storage is used.</summary>
    public StorageHost? Storage { get; }

    /// <summary>The sample storage folder, or null when a remote storage is used.</summary>
    public string? StorageDir { get; }

    /// <summary>
    /// Takes its options out of <paramref name="options"/>.Rest (and fills <see cref="HostOptions.DataDir"/>),
    /// sets the engine's data folder, and starts the sample storage when no storage address is given.
    /// Throws <see cref="ArgumentException"/> for unusable options.
    /// </summary>
    public static EmbeddedServers Start(HostOptions options, Action<string>? log = null, string? contentDir = null)
    {
        log ??= Console.WriteLine;
        string? storageUrl = null, settingsFile = null;
        var rest = options.Rest;
        for (int i = 0; i < rest.Count; i++)
        {
            if (rest[i] is "--storage-url" or "--settings")
            {
                if (i + 1 >= rest.Count)
                    throw new ArgumentException(rest[i] + " needs a value");
                if (rest[i] == "--storage-url") storageUrl = rest[i + 1];
                else settingsFile = rest[i + 1];
                rest.RemoveRange(i, 2);
                i--;
            }
        }

        var settings = ReadSettings(settingsFile, log);
        storageUrl ??= settings.StorageUrl;
        // The cipher of a remote storage's scripts is that storage's; the sample storage is built with the same.
        ScriptCipher.StartKey = settings.CipherStartKey ?? ScriptCipher.DefaultStartKey;
        ScriptCipher.Multiplier = settings.CipherMultiplier ?? ScriptCipher.DefaultMultiplier;
        ScriptCipher.Addend = settings.CipherAddend ?? ScriptCipher.DefaultAddend;
        var dataDir = Path.GetFullPath(options.DataDir ?? settings.DataDir ?? DefaultDataDir());
        options.DataDir = dataDir;
        Directory.CreateDirectory(dataDir);
        // Only the engine's folder is set here: the storage paths read it at their first use, after the
        // controller has set the build flags they also depend on.
        Application.SetDataFolders(persistentDataPath: dataDir);

        if (!string.IsNullOrWhiteSpace(storageUrl))
        {
            if (!Uri.TryCreate(storageUrl, UriKind.Absolute, out var uri) || (uri.Scheme != "http" && uri.Scheme != "https"))
                throw new ArgumentException("--storage-url wants an http(s) address, got '" + storageUrl + "'");
            var url = EntryUrl(storageUrl);
            log("storage: remote " + url + ", data in " + dataDir);
            return new EmbeddedServers(dataDir, url, null, null);
        }

        var storageDir = Path.Combine(dataDir, SampleStorageFolder);
        Directory.CreateDirectory(storageDir);
        var host = StorageHost.StartNew(storageDir);
        try
        {
            var content = contentDir ?? FindContent();
            StorageBundler.Build(new BundlerOptions
            {
                ContentDir = content,
                OutDir = storageDir,
                StorageUrl = host.BaseUrl,
                CipherStartKey = ScriptCipher.StartKey,
                CipherMultiplier = ScriptCipher.Multiplier,
                CipherAddend = ScriptCipher.Addend,
                Progress = log,
            });
        }
        catch (BundlerException e)
        {
            // The game still starts and shows its own storage error; the reason is here.
            log("storage: cannot build the sample storage: " + e.Message);
        }
        var entry = host.BaseUrl + EntryConfigFile;
        log("storage: sample storage " + storageDir + " served at " + host.BaseUrl + ", data in " + dataDir);
        // The sample scripts log in on the game server named by the stored setting "GameServer".
        var game = GameServerHost.StartNew(0);
        PlayerPrefs.SetString(GameServerSetting, "127.0.0.1:" + game.Port.ToString(System.Globalization.CultureInfo.InvariantCulture));
        PlayerPrefs.Save();
        log("game server: sample server on 127.0.0.1:" + game.Port.ToString(System.Globalization.CultureInfo.InvariantCulture));
        return new EmbeddedServers(dataDir, entry, host, storageDir) { Game = game };
    }

    /// <summary>The stored setting ("host:port") the sample scripts connect to.</summary>
    public const string GameServerSetting = "GameServer";

    /// <summary>The in-process game server of the sample storage, or null with a remote storage.</summary>
    public GameServerHost? Game { get; private init; }

    public void Dispose()
    {
        Game?.Stop();
        Storage?.Stop();
    }

    /// <summary>The entry configuration's address for a storage address (a ".txt" address is taken as is).</summary>
    public static string EntryUrl(string storageUrl)
    {
        if (storageUrl.EndsWith(".txt", StringComparison.OrdinalIgnoreCase))
            return storageUrl;
        return (storageUrl.EndsWith('/') ? storageUrl : storageUrl + "/") + EntryConfigFile;
    }

    /// <summary>The per-user data folder: XDG data home (or the platform's local application data) + "gamehost".</summary>
    public static string DefaultDataDir()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var baseDir = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
            ? xdg
            : Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
        if (string.IsNullOrEmpty(baseDir))
            baseDir = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(baseDir, AppFolder);
    }

    /// <summary>The user's settings file: XDG config home (or the platform's application data) + "gamehost/settings.json".</summary>
    public static string DefaultSettingsFile()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        var baseDir = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
            ? xdg
            : Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData);
        return Path.Combine(baseDir, AppFolder, "settings.json");
    }

    private sealed record Settings(string? StorageUrl, string? DataDir, ushort? CipherStartKey = null, ushort? CipherMultiplier = null, ushort? CipherAddend = null);

    private static Settings ReadSettings(string? file, Action<string> log)
    {
        var explicitFile = file != null;
        file ??= DefaultSettingsFile();
        if (!File.Exists(file))
        {
            if (explicitFile)
                throw new ArgumentException("settings file not found: " + file);
            return new Settings(null, null);
        }
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(file));
            string? Get(string key) =>
                doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String
                    ? v.GetString()
                    : null;
            ushort? U16(string key)
            {
                if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty(key, out var v))
                    return null;
                if (v.ValueKind == JsonValueKind.Number && v.TryGetUInt16(out var n))
                    return n;
                throw new ArgumentException("settings file " + file + ": \"" + key + "\" must be a number from 0 to 65535");
            }
            return new Settings(Get("storageUrl"), Get("dataDir"), U16("cipherStartKey"), U16("cipherMultiplier"), U16("cipherAddend"));
        }
        catch (JsonException e)
        {
            if (explicitFile)
                throw new ArgumentException("settings file " + file + " is not valid JSON: " + e.Message);
            log("storage: ignoring the damaged settings file " + file + ": " + e.Message);
            return new Settings(null, null);
        }
    }

    /// <summary>content/packages beside the executable, else in the source tree the executable was built from.</summary>
    private static string FindContent()
    {
        var beside = Path.Combine(AppContext.BaseDirectory, "content", "packages");
        if (Directory.Exists(beside))
            return beside;
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Game.slnx")))
                return Path.Combine(dir.FullName, "content", "packages");
        }
        return beside;
    }
}
