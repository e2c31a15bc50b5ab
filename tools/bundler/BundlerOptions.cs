using HotPatch;

namespace Bundler;

/// <summary>What to build and where; every member has the sample storage's default.</summary>
public sealed class BundlerOptions
{
    /// <summary>The folder holding one folder per package (and the table sources in "ConfigTables").</summary>
    public string ContentDir { get; set; } = "content/packages";

    /// <summary>content/packages beside the executable, else in the source tree the executable was built from.</summary>
    public static string FindDefaultContent()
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

    /// <summary>The storage root to write; served as is by the storage server.</summary>
    public string OutDir { get; set; } = "storage";

    /// <summary>Throws <see cref="ArgumentException"/> naming --storage-url unless <paramref name="text"/> is an
    /// absolute http or https address (what <see cref="StorageUrl"/> must be); the bundler and the launcher take it so.</summary>
    public static void CheckStorageUrl(string text)
    {
        if (!Uri.TryCreate(text, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            throw new ArgumentException("--storage-url wants an http(s) address, got '" + text + "'");
    }

    /// <summary>The address the storage root is served under; the entry configuration's oss_url is built from it.</summary>
    public string StorageUrl { get; set; } = "http://127.0.0.1:8080/";

    /// <summary>Folder of the storage root that oss_url points at (empty for the root itself).</summary>
    public string OssFolder { get; set; } = "oss";

    /// <summary>Platform folder under "AssetBundle".</summary>
    public string Platform { get; set; } = "Android";

    public int ZoneId { get; set; } = 1;

    /// <summary>The client version code whose "v{code}" member the entry configuration holds.</summary>
    public int VersionCode { get; set; } = StorageBundler.DefaultVersionCode();

    /// <summary>Written into the entry configuration; 0 disables the version gate.</summary>
    public int AllowVersion { get; set; }

    public string UpdateUrl { get; set; } = "";
    public string OfficialUrl { get; set; } = "";
    public string ForbiddenText { get; set; } = "";

    /// <summary>Packages to build, in catalogue order.</summary>
    public IReadOnlyList<string> Packages { get; set; } = ["LuaUtils", "Lobby", "Quorel"];

    public ushort CipherStartKey { get; set; } = ScriptCipher.DefaultStartKey;
    public ushort CipherMultiplier { get; set; } = ScriptCipher.DefaultMultiplier;
    public ushort CipherAddend { get; set; } = ScriptCipher.DefaultAddend;

    /// <summary>Rebuild everything even when the inputs are unchanged.</summary>
    public bool Force { get; set; }

    /// <summary>Receives one line per step.</summary>
    public Action<string>? Progress { get; set; }
}

/// <summary>Bad input: the message says which file and what is wrong.</summary>
public sealed class BundlerException(string message) : Exception(message);

/// <summary>What a build did.</summary>
public sealed class BundlerResult
{
    public string OutDir { get; init; } = "";
    public string OssDir { get; init; } = "";
    public string OssUrl { get; init; } = "";

    /// <summary>Bundle names written in this run.</summary>
    public List<string> Built { get; } = new();

    /// <summary>Bundle names left as they were because their inputs did not change.</summary>
    public List<string> UpToDate { get; } = new();

    /// <summary>Upper-case MD5 of config.pkg (the entry configuration's config_md5).</summary>
    public string ConfigMd5 { get; set; } = "";

    public bool ConfigPackageBuilt { get; set; }
}
