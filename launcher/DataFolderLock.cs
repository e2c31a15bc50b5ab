namespace Launcher;

/// <summary>
/// One launcher per data folder: a file in the folder held open without sharing for the life of the process,
/// which on Linux is an advisory lock (flock) that the system drops when the process ends, a kill included. Two
/// launchers on one folder would move each other's downloads and catalogues away mid-write.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "launcher.lock";

    readonly FileStream _file;

    DataFolderLock(FileStream file) => _file = file;

    /// <summary>Takes the lock of <paramref name="dataDir"/> (a folder that exists); throws
    /// <see cref="EmbeddedServers.UnusablePathException"/> with one line when another process holds it.</summary>
    public static DataFolderLock Take(string dataDir)
    {
        var path = Path.Combine(dataDir, FileName);
        try
        {
            return new DataFolderLock(new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None));
        }
        catch (IOException e) when (HeldByAnother(e))
        {
            throw new EmbeddedServers.UnusablePathException("the data folder " + dataDir + " is in use: another launcher holds " + path);
        }
        catch (IOException e)
        {
            // a full disk or a broken file system is not "in use"
            throw new EmbeddedServers.UnusablePathException("cannot use the data folder " + dataDir + ": cannot open " + path + " (" + e.Message + ")");
        }
        catch (UnauthorizedAccessException)
        {
            throw new EmbeddedServers.UnusablePathException("cannot use the data folder " + dataDir + ": cannot open " + path + " (permission denied)");
        }
    }

    // EWOULDBLOCK from flock on Linux; a sharing violation on Windows
    static bool HeldByAnother(IOException e) => e.HResult == 11 || (e.HResult & 0xFFFF) == 32;

    public void Dispose() => _file.Dispose();
}
