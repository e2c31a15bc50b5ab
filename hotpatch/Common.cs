using System.Globalization;
using System.Text;
using BasicLib;
using Engine;
using Engine.Lua;
using Launch;

namespace HotPatch;

/// <summary>
/// Storage paths, file and package names, and the builders of asset and script paths. The hot update writes
/// files under these names and the loaders find them again under the same names.
/// Scripts see GetFolderName, GetAssetBundleExportPath and GetPlatformNameString.
/// </summary>
[LuaExport]
public static class Common
{
    [LuaHide]
    public const string EXTENSION = ".unity3d";
    [LuaHide]
    public const string GAMES_DATA_JSON = "GameData_Android.json";
    [LuaHide]
    public const string GAME_LUA = "LuaUtils";
    [LuaHide]
    public const string GAME_LOBBY = "Lobby";
    [LuaHide]
    public const string GAME_QUOREL = "Quorel";

    /// <summary>The persistent data root: live catalogues and bundle files.</summary>
    [LuaHide]
    public static string PATH { get; private set; } = "";

    /// <summary>The streaming-assets root (the field name is spelled so).</summary>
    [LuaHide]
    public static string STRAEMING_PATH { get; private set; } = "";

    /// <summary>Staging folder for freshly downloaded catalogues and the download cache.</summary>
    [LuaHide]
    public static string REMOTE_PATH { get; private set; } = "";

    [LuaHide]
    public static string DOWNLOAD_CACHE_JSON { get; private set; } = "";

    /// <summary>".lua.txt" with the build flag EDITOR, else ".lua.bytes"; fixed when the paths are computed.</summary>
    [LuaHide]
    public static string LUA_EXT { get; private set; } = ".lua.bytes";

    /// <summary>
    /// The bundle loader behind <see cref="LoadLuaBytes"/> and <see cref="ReadPackageText"/>; when none is set,
    /// the <see cref="AssetBundleManager"/> singleton.
    /// </summary>
    [LuaHide]
    public static IPackageAssetSource? AssetSource { get; set; }

    /// <summary>Gives oss_url for <see cref="GetBundleBaseUrl"/>; when none is set, the entry configuration's.</summary>
    [LuaHide]
    public static Func<string?>? OssUrlSource { get; set; }

    static Common() => Refresh();

    /// <summary>
    /// Computes the paths from <see cref="PlatformAssetsConfig"/> and the build flags, in the documented order.
    /// Runs at first use; run it again after the roots or the flags change.
    /// </summary>
    [LuaHide]
    public static void Refresh()
    {
        PATH = PlatformAssetsConfig.PERSISTENT_DATA_PATH;
        STRAEMING_PATH = PlatformAssetsConfig.STREAMING_ASSETS_PATH;
        REMOTE_PATH = PATH + "/Remote";
        DOWNLOAD_CACHE_JSON = REMOTE_PATH + "/DownloadCache.json";
        LUA_EXT = BasicDefine.EDITOR ? ".lua.txt" : ".lua.bytes";
    }

    /// <summary>"Platform" for exactly "LuaUtils" and "Lobby", "Games" for every other package.</summary>
    public static string GetFolderName(string packageName) =>
        string.Equals(packageName, GAME_LUA, StringComparison.Ordinal) || string.Equals(packageName, GAME_LOBBY, StringComparison.Ordinal)
            ? "Platform"
            : "Games";

    /// <summary>"Assets/{folder}/{relative path}"; the relative path starts with the package name.</summary>
    [LuaHide]
    public static string GetAssetPath(string package, string relativePath) =>
        string.Format(CultureInfo.InvariantCulture, "Assets/{0}/{1}", GetFolderName(package), relativePath);

    /// <summary>"Assets/{folder}/{package}/Tables/{table}.json".</summary>
    [LuaHide]
    public static string GetTableJsonPath(string package, string tableName) =>
        string.Format(CultureInfo.InvariantCulture, "Assets/{0}/{1}/Tables/{2}.json", GetFolderName(package), package, tableName);

    /// <summary>A shared module ("a.b.c") as "Assets/Platform/LuaUtils/a/b/c" + <see cref="LUA_EXT"/>.</summary>
    [LuaHide]
    public static string GetSharedScriptPath(string moduleName) =>
        "Assets/Platform/LuaUtils/" + moduleName.Replace('.', '/') + LUA_EXT;

    /// <summary>"Assets/{folder}/{package}/Scripts/{name}" + <see cref="LUA_EXT"/>; the name is used as given.</summary>
    [LuaHide]
    public static string GetPackageScriptPath(string package, string name) =>
        "Assets/" + GetFolderName(package) + "/" + package + "/Scripts/" + name + LUA_EXT;

    /// <summary>
    /// The bytes of the text asset at the asset path from the package's bundles; deciphered with the fixed start
    /// key unless the build flag EDITOR is set. Null when the asset is missing.
    /// </summary>
    [LuaHide]
    public static byte[]? LoadLuaBytes(string package, string assetPath)
    {
        var bytes = LoadTextAsset(package, assetPath);
        if (bytes == null)
            return null;
        return BasicDefine.EDITOR ? bytes : ScriptCipher.Decode(bytes, ScriptCipher.StartKey);
    }

    /// <summary>
    /// The text of a package file given as "Package/relative/path": ".txt" files are read through
    /// <see cref="LoadLuaBytes"/> (as ".bytes" outside the editor), every other file raw. Missing gives "".
    /// </summary>
    [LuaHide]
    public static string ReadPackageText(string packagePath)
    {
        var slash = packagePath.IndexOf('/');
        if (slash < 0)
            throw new ArgumentOutOfRangeException(nameof(packagePath), packagePath, "a package path is the package name, a slash and a relative path");
        var package = packagePath[..slash];
        var assetPath = "Assets/" + GetFolderName(package) + "/" + packagePath;
        var dot = assetPath.LastIndexOf('.');
        var extension = dot >= 0 ? assetPath[dot..] : "";
        byte[]? bytes;
        if (extension == ".txt")
        {
            if (!BasicDefine.EDITOR)
                assetPath = assetPath[..dot] + ".bytes";
            bytes = LoadLuaBytes(package, assetPath);
        }
        else
        {
            bytes = LoadTextAsset(package, assetPath);
            if (bytes == null)
                return "";
        }
        return bytes == null ? "" : Encoding.UTF8.GetString(bytes);
    }

    /// <summary>oss_url + "/AssetBundle/" + the build platform's name + "/", joined with single slashes.</summary>
    [LuaHide]
    public static string GetBundleBaseUrl() =>
        JoinUrl(OssUrlSource != null ? OssUrlSource() : EntryConfig.Instance.oss_url, "AssetBundle/" + GetPlatformNameString(BasicDefine.GetPlatform) + "/");

    /// <summary>
    /// A storage address under oss_url with exactly one "/" between them, whether or not oss_url ends with one:
    /// object stores read "a//b" as another key than "a/b".
    /// </summary>
    [LuaHide]
    public static string JoinUrl(string? baseUrl, string relative) =>
        (baseUrl ?? "").TrimEnd('/') + "/" + relative.TrimStart('/');

    /// <summary>The engine's data path + "/AssetBundle" + "/" + the platform's name (nothing for unknown values).</summary>
    public static string GetAssetBundleExportPath([LuaAnyEnumValue] Platform platform)
    {
        var name = GetPlatformNameString(platform);
        return Application.dataPath + "/AssetBundle" + (name.Length > 0 ? "/" + name : "");
    }

    /// <summary>"Windows", "Android", "iOS", "Mac" for the values 0 to 3, else the empty string.</summary>
    public static string GetPlatformNameString([LuaAnyEnumValue] Platform platform) => platform switch
    {
        Platform.WINDOWS => "Windows",
        Platform.ANDROID => "Android",
        Platform.IOS => "iOS",
        Platform.MAC => "Mac",
        _ => "",
    };

    /// <summary>ORs the flag into the key's value, adding the key when it is new.</summary>
    [LuaHide]
    public static void MergeVersionFlag<TFlag>(string key, TFlag flag, ref Dictionary<string, TFlag> dic) where TFlag : struct, Enum
    {
        if (dic.TryGetValue(key, out var old))
        {
            var merged = Convert.ToInt64(old, CultureInfo.InvariantCulture) | Convert.ToInt64(flag, CultureInfo.InvariantCulture);
            dic[key] = (TFlag)Enum.ToObject(typeof(TFlag), merged);
        }
        else
        {
            dic.Add(key, flag);
        }
    }

    private static byte[]? LoadTextAsset(string package, string assetPath)
    {
        var source = AssetSource ?? AssetBundleManager.Instance;
        return source.LoadTextAssetBytes(package, assetPath);
    }
}
