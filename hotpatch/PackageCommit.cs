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
}
