namespace ServerTools;

/// <summary>Whether a folder can hold what a program writes, told before any work starts.</summary>
internal static class FolderCheck
{
    /// <summary>Creates <paramref name="dir"/> when missing and writes a probe file in it; null when usable,
    /// else the reason in a few words.</summary>
    internal static string? WhyUnusable(string dir)
    {
        if (File.Exists(dir))
            return "it is a file, not a folder";
        try
        {
            Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "cannot create it (" + Reason(e) + ")";
        }
        try
        {
            // A folder can exist and still refuse files (read-only mounts, another user's folder, /proc).
            var probe = Path.Combine(dir, ".write-probe-" + Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture));
            using (File.Create(probe, 1, FileOptions.DeleteOnClose)) { }
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "cannot write in it (" + Reason(e) + ")";
        }
    }

    /// <summary>Whether a file can be written at <paramref name="path"/> later (folders made as needed), told
    /// without leaving anything behind; null when it can, else the reason in a few words.</summary>
    internal static string? WhyUnwritableFile(string path)
    {
        var full = Path.GetFullPath(path);
        if (Directory.Exists(full))
            return "it is a folder";
        if (File.Exists(full))
        {
            try
            {
                using (File.Open(full, FileMode.Open, FileAccess.Write)) { }
                return null;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return "cannot write it (" + Reason(e) + ")";
            }
        }
        // The nearest folder that exists is where the missing ones (and the file) would be made.
        var dir = Path.GetDirectoryName(full);
        while (dir != null && !Directory.Exists(dir))
        {
            if (File.Exists(dir))
                return dir + " is a file, not a folder";
            dir = Path.GetDirectoryName(dir);
        }
        if (dir == null)
            return "no folder of it exists";
        try
        {
            var probe = Path.Combine(dir, ".write-probe-" + Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture));
            using (File.Create(probe, 1, FileOptions.DeleteOnClose)) { }
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "cannot write in " + dir + " (" + Reason(e) + ")";
        }
    }

    private static string Reason(Exception e) => e switch
    {
        UnauthorizedAccessException => "permission denied",
        FileNotFoundException or DirectoryNotFoundException => "the file system refuses new files there",
        _ when e.Message.Contains("read-only", StringComparison.OrdinalIgnoreCase) => "read-only file system",
        _ => e.Message,
    };
}
