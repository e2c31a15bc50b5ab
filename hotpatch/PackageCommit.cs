using Engine;

namespace HotPatch;

/// <summary>
/// The mark of a package whose installed state (its staged catalogue, bundle files and local catalogue) is
/// being changed and is not yet taken over by the local game catalogue. It is set before the full road
/// touches anything and cleared once the game catalogue holds the package's new version, so a failure or a
/// kill in between leaves the mark, and the next update of the package takes the full road and checks every
/// bundle file against the catalogue instead of trusting what is on the device.
/// </summary>
public static class PackageCommit
{
    private const string Extension = ".updating";

    private static string MarkPath(string package) => Common.REMOTE_PATH + "/" + package + Extension;

    public static bool IsPending(string package) => !string.IsNullOrEmpty(package) && File.Exists(MarkPath(package));

    /// <summary>
    /// Whether the package's mark stands. A mark is honoured only for a package that the remote game catalogue
    /// lists (or while none was read): one left by a release the storage has withdrawn would send every start
    /// to a catalogue that is gone, so it is cleared.
    /// </summary>
    public static bool Holds(string package)
    {
        if (!IsPending(package))
            return false;
        if (IsListedRemotely(package))
            return true;
        Debug.LogWarning("PackageCommit - the storage no longer lists " + package + "; its mark is cleared");
        Complete(package);
        return false;
    }

    /// <summary>
    /// Clears every mark of a package that the remote game catalogue does not list (as <see cref="Holds"/>
    /// does for the package it is asked about), also of a package that no update will ever ask about.
    /// </summary>
    public static void ClearUnlisted()
    {
        string[] marks;
        try
        {
            marks = Directory.Exists(Common.REMOTE_PATH) ? Directory.GetFiles(Common.REMOTE_PATH, "*" + Extension) : [];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Only tidying: the road goes on without it.
            Debug.LogError("PackageCommit - the marks could not be listed: " + e.Message);
            return;
        }
        foreach (var mark in marks)
            Holds(Path.GetFileNameWithoutExtension(mark));
    }

    /// <summary>True unless a remote game catalogue was read and does not list the package.</summary>
    public static bool IsListedRemotely(string package) =>
        GameDataManager.Instance.remoteGameDataDic is not { Count: > 0 } remote || remote.ContainsKey(package);

    /// <summary>Sets the mark; raises when it cannot be written (nothing may be changed without it).</summary>
    public static void Begin(string package)
    {
        Directory.CreateDirectory(Common.REMOTE_PATH);
        using (File.Create(MarkPath(package)))
        {
        }
    }

    /// <summary>Clears the mark once the package's new state is complete and taken over.</summary>
    public static void Complete(string package)
    {
        if (string.IsNullOrEmpty(package))
            return;
        try
        {
            File.Delete(MarkPath(package));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Left behind, the mark only costs one more checked update.
            Debug.LogError("PackageCommit - the mark of " + package + " could not be removed: " + e.Message);
        }
    }

    /// <summary>Every package the device or the storage knows of, the three fixed ones first.</summary>
    public static IEnumerable<string> KnownPackages()
    {
        var data = GameDataManager.Instance;
        return new[] { Common.GAME_LUA, Common.GAME_LOBBY, Common.GAME_QUOREL }
            .Concat(data.localGameDataDic?.Keys ?? Enumerable.Empty<string>())
            .Concat(data.remoteGameDataDic?.Keys ?? Enumerable.Empty<string>())
            // Keys come from the storage and name catalogue files: only a plain name is one.
            .Where(key => key.Length > 0 && key != "." && key != ".." && key.IndexOfAny(['/', '\\', ':']) < 0)
            .Distinct(StringComparer.Ordinal);
    }

    /// <summary>
    /// Marks a package whose install was found damaged, and the package whose bundle folder holds the bundle
    /// that failed when that is another one (the lobby preloads bundles of others). A mark that cannot be
    /// written is logged: the damage is still reported, only the next start does not know of it.
    /// </summary>
    public static void BeginDamaged(string package, string? bundleName)
    {
        try
        {
            Begin(package);
            if (bundleName != null && OwnerOf(bundleName) is { } owner && owner != package)
                Begin(owner);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError("PackageCommit - the damage of " + package + " could not be marked: " + e.Message);
        }
    }

    /// <summary>The package whose bundle folder holds the bundle (the lobby preloads bundles of others).</summary>
    public static string? OwnerOf(string bundleName)
    {
        foreach (var key in KnownPackages())
        {
            var prefix = AssetBundleManager.GetBundleName(key, "x")[..^("x" + Common.EXTENSION).Length];
            if (bundleName.StartsWith(prefix, StringComparison.Ordinal))
                return key;
        }
        return null;
    }
}
