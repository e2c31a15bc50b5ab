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

    /// <summary>The launcher's whole usage text (<c>--help</c>).</summary>
    public const string Usage =
        "usage: Launcher [options]\n" +
        "  --data-dir DIR          persistent data folder (default: the XDG data home + \"gamehost\")\n" +
        "  --storage-url URL       a remote storage (default: the sample storage built and served in-process)\n" +
        "  --settings FILE         JSON with \"storageUrl\", \"dataDir\", \"cipherStartKey\", \"cipherMultiplier\", \"cipherAddend\"\n" +
        "                          (default: the XDG config home + \"gamehost/settings.json\" when it exists)\n" +
        "  --game-server HOST:PORT the game server the scripts log in on (default: the in-process one)\n" +
        "  --width W, --height H   window size (default 1280x720)\n" +
        "  --frames N              exit with code 0 after N frames (headless runs)\n" +
        "  --screenshot PATH       PNG of the last frame\n" +
        "  --frame-rate FPS        frames per second instead of the game's own rate\n" +
        "  --exit-after-window NAME  exit with code 0 once the named window has drawn its first frame\n" +
        "  -h, --help              this text";

    /// <summary>A folder or file named by the options that cannot be used (the options themselves were fine).</summary>
    public sealed class UnusablePathException(string message) : ArgumentException(message);

    /// <summary>What the options and the settings file ask for, checked before anything is built or served.</summary>
    public sealed class Plan
    {
        internal Plan(string dataDir, string? storageUrl, string? gameServer, ushort startKey, ushort multiplier, ushort addend)
        {
            DataDir = dataDir;
            StorageUrl = storageUrl;
            GameServer = gameServer;
            CipherStartKey = startKey;
            CipherMultiplier = multiplier;
            CipherAddend = addend;
        }

        public string DataDir { get; }
        /// <summary>The remote storage's address, or null for the sample storage.</summary>
        public string? StorageUrl { get; }
        /// <summary>"host:port" from <c>--game-server</c>, or null for the in-process game server.</summary>
        public string? GameServer { get; }
        public ushort CipherStartKey { get; }
        public ushort CipherMultiplier { get; }
        public ushort CipherAddend { get; }
    }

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

    private static readonly string[] OwnOptions = ["--storage-url", "--settings", "--game-server"];

    /// <summary>Throws for the first argument in <paramref name="rest"/> that is none of these options (or
    /// their values): the launcher's check for unknown options, before any work.</summary>
    public static void RefuseOthers(IReadOnlyList<string> rest)
    {
        for (int i = 0; i < rest.Count; i++)
        {
            if (OwnOptions.Contains(rest[i]))
                i++;
            else
                throw new ArgumentException("unknown option: " + rest[i]);
        }
    }

    /// <summary>
    /// Takes its options out of <paramref name="options"/>.Rest (and fills <see cref="HostOptions.DataDir"/>;
    /// the rest stays for later layers), reads the settings file and makes sure the data folder can be written.
    /// Builds and serves nothing. Throws <see cref="ArgumentException"/> with one readable line for unusable input.
    /// </summary>
    public static Plan Prepare(HostOptions options, Action<string>? log = null)
    {
        log ??= Console.WriteLine;
        string? storageUrl = null, settingsFile = null, gameServer = null;
        var rest = options.Rest;
        for (int i = 0; i < rest.Count; i++)
        {
            if (OwnOptions.Contains(rest[i]))
            {
                var value = HostOptions.ValueAfter(rest, i);
                switch (rest[i])
                {
                    case "--storage-url": storageUrl = value; break;
                    case "--settings": settingsFile = value; break;
                    default: gameServer = value; break;
                }
                rest.RemoveRange(i, 2);
                i--;
            }
        }
        if (gameServer != null)
        {
            var colon = gameServer.LastIndexOf(':');
            if (colon <= 0 || !int.TryParse(gameServer[(colon + 1)..], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var port) || port is < 1 or > 65535)
                throw new ArgumentException("--game-server wants HOST:PORT, got '" + gameServer + "'");
        }

        var settings = ReadSettings(settingsFile, log);
        storageUrl ??= settings.StorageUrl;
        if (!string.IsNullOrWhiteSpace(storageUrl))
            BundlerOptions.CheckStorageUrl(storageUrl);
        else
            storageUrl = null;
        // Checked before the data folder is made: nothing is written for a run that cannot end well.
        if (options.ScreenshotPath is { } shot && ServerTools.FolderCheck.WhyUnwritableFile(shot) is { } cannot)
            throw new UnusablePathException("--screenshot " + shot + ": " + cannot);
        var dataDir = Path.GetFullPath(options.DataDir ?? settings.DataDir ?? DefaultDataDir());
        if (ServerTools.FolderCheck.WhyUnusable(dataDir) is { } why)
            throw new UnusablePathException("cannot use the data folder " + dataDir + ": " + why);
        options.DataDir = dataDir;
        return new Plan(dataDir, storageUrl, gameServer,
            settings.CipherStartKey ?? ScriptCipher.DefaultStartKey,
            settings.CipherMultiplier ?? ScriptCipher.DefaultMultiplier,
            settings.CipherAddend ?? ScriptCipher.DefaultAddend);
    }

    /// <summary><see cref="Prepare"/> and <see cref="Start(Plan, Action{string}?, string?)"/> in one.</summary>
    public static EmbeddedServers Start(HostOptions options, Action<string>? log = null, string? contentDir = null) =>
        Start(Prepare(options, log), log, contentDir);

    /// <summary>
    /// Sets the engine's data folder and the script cipher, starts the sample storage when no storage address is
    /// given, and the game server when none is named.
    /// </summary>
    public static EmbeddedServers Start(Plan plan, Action<string>? log = null, string? contentDir = null)
    {
        log ??= Console.WriteLine;
        // The cipher of a remote storage's scripts is that storage's; the sample storage is built with the same.
        ScriptCipher.StartKey = plan.CipherStartKey;
        ScriptCipher.Multiplier = plan.CipherMultiplier;
        ScriptCipher.Addend = plan.CipherAddend;
        var dataDir = plan.DataDir;
        // Only the engine's folder is set here: the storage paths read it at their first use, after the
        // controller has set the build flags they also depend on.
        Application.SetDataFolders(persistentDataPath: dataDir);

        if (plan.StorageUrl is { } storageUrl)
        {
            var url = EntryUrl(storageUrl);
            log("storage: remote " + url + ", data in " + dataDir);
            return new EmbeddedServers(dataDir, url, null, null) { Game = StartGameServer(plan.GameServer, log) };
        }

        var storageDir = Path.Combine(dataDir, SampleStorageFolder);
        Directory.CreateDirectory(storageDir);
        var host = StorageHost.StartNew(storageDir);
        try
        {
            var content = contentDir ?? BundlerOptions.FindDefaultContent();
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
        return new EmbeddedServers(dataDir, entry, host, storageDir) { Game = StartGameServer(plan.GameServer, log) };
    }

    /// <summary>The in-process game server unless <paramref name="address"/> names one; either way the stored
    /// setting is this run's, so an address an earlier run stored never decides where the scripts log in.</summary>
    private static GameServerHost? StartGameServer(string? address, Action<string> log)
    {
        GameServerHost? game = null;
        if (address == null)
        {
            game = GameServerHost.StartNew(0);
            address = "127.0.0.1:" + game.Port.ToString(System.Globalization.CultureInfo.InvariantCulture);
            log("game server: sample server on " + address);
        }
        // The sample scripts log in on the game server named by the stored setting "GameServer".
        PlayerPrefs.SetString(GameServerSetting, address);
        PlayerPrefs.Save();
        return game;
    }

    /// <summary>The stored setting ("host:port") the sample scripts connect to.</summary>
    public const string GameServerSetting = "GameServer";

    /// <summary>The in-process game server, or null when <c>--game-server</c> names one.</summary>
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

    private static readonly string[] SettingKeys = ["storageUrl", "dataDir", "cipherStartKey", "cipherMultiplier", "cipherAddend"];

    private sealed record Settings(string? StorageUrl, string? DataDir, ushort? CipherStartKey = null, ushort? CipherMultiplier = null, ushort? CipherAddend = null);

    private static Settings ReadSettings(string? file, Action<string> log)
    {
        var explicitFile = file != null;
        file ??= DefaultSettingsFile();
        if (Directory.Exists(file))
            throw new ArgumentException("settings file " + file + " is a folder, not a file");
        if (!File.Exists(file))
        {
            if (explicitFile)
                throw new ArgumentException("settings file not found: " + file);
            return new Settings(null, null);
        }
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(file));
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
                throw new ArgumentException("settings file " + file + " must hold a JSON object, got " + root.ValueKind.ToString().ToLowerInvariant());
            // A misspelt key would leave its setting at the default without a word.
            foreach (var property in root.EnumerateObject())
            {
                if (!SettingKeys.Contains(property.Name))
                    throw new ArgumentException("settings file " + file + ": unknown key \"" + property.Name + "\" (known: " + string.Join(", ", SettingKeys) + ")");
            }
            string? Text(string key, bool allowEmpty)
            {
                if (!root.TryGetProperty(key, out var v) || v.ValueKind == JsonValueKind.Null)
                    return null;
                if (v.ValueKind != JsonValueKind.String)
                    throw new ArgumentException("settings file " + file + ": \"" + key + "\" must be a string, got " + v.ValueKind.ToString().ToLowerInvariant());
                var text = v.GetString()!;
                if (!allowEmpty && text.Length == 0)
                    throw new ArgumentException("settings file " + file + ": \"" + key + "\" must not be empty");
                return text;
            }
            ushort? U16(string key)
            {
                if (!root.TryGetProperty(key, out var v))
                    return null;
                if (v.ValueKind == JsonValueKind.Number && v.TryGetUInt16(out var n))
                    return n;
                throw new ArgumentException("settings file " + file + ": \"" + key + "\" must be a number from 0 to 65535");
            }
            return new Settings(Text("storageUrl", allowEmpty: true), Text("dataDir", allowEmpty: false), U16("cipherStartKey"), U16("cipherMultiplier"), U16("cipherAddend"));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (explicitFile)
                throw new ArgumentException("cannot read the settings file " + file + ": " + e.Message);
            log("storage: ignoring the unreadable settings file " + file + ": " + e.Message);
            return new Settings(null, null);
        }
        catch (JsonException e)
        {
            if (explicitFile)
                throw new ArgumentException("settings file " + file + " is not valid JSON: " + e.Message);
            log("storage: ignoring the damaged settings file " + file + ": " + e.Message);
            return new Settings(null, null);
        }
    }
}
