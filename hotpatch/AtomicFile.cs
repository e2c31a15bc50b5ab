namespace HotPatch;

/// <summary>
/// Replaces a file through a temporary file in the same folder that then takes its place, so a crash or kill
/// mid-write leaves the old file or the new one whole, never a torn mix.
/// </summary>
internal static class AtomicFile
{
    /// <summary>Writes the bytes to the path, creating missing folders; throws on failure (the temporary file is removed).</summary>
    public static void Write(string path, ReadOnlySpan<byte> bytes)
    {
        var dir = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir))
            Directory.CreateDirectory(dir);
        var temp = path + ".writing";
        try
        {
            using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            try { File.Delete(temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            throw;
        }
    }
}
