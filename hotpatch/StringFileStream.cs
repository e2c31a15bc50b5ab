using System.Text;
using Engine;
using Engine.Lua;

namespace HotPatch;

/// <summary>Whole-file text reads and writes (UTF-8 without a byte-order mark); scripts see both.</summary>
[LuaExport]
public static class StringFileStream
{
    private static readonly UTF8Encoding Utf8 = new(false);

    /// <summary>
    /// Replaces the file with the text, creating missing folders. The text goes to a temporary file in the
    /// same folder that then takes the file's place, so a crash or kill mid-write leaves the old file or the
    /// new one whole, never a torn mix (catalogues and the download cache are read at every start).
    /// A failure is logged, not thrown.
    /// </summary>
    public static void Write(string text, string path) => TryWrite(text, path);

    /// <summary>As <see cref="Write"/>; false when the file could not be replaced (the failure is logged).</summary>
    [LuaHide]
    public static bool TryWrite(string text, string path)
    {
        try
        {
            AtomicFile.Write(path, Utf8.GetBytes(text));
            return true;
        }
        catch (Exception e)
        {
            Debug.LogError(e.Message + " (writing " + path + ")");
            return false;
        }
    }

    /// <summary>The whole file as text; the empty string (and a log line) when it does not exist.</summary>
    public static string Read(string path)
    {
        if (!File.Exists(path))
        {
            // A missing file is normal on a fresh install; callers test for the empty string.
            Debug.LogWarning("[Read File Error]:" + path + " does not exist.");
            return "";
        }
        try
        {
            return File.ReadAllText(path, Utf8);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError("[Read File Error]:" + path + " " + e.Message);
            return "";
        }
    }
}
