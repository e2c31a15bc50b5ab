using Engine;

namespace HotPatch;

/// <summary>The two root folders the engine reports, read once; tests and the launcher may set them.</summary>
public static class PlatformAssetsConfig
{
    /// <summary>The read-only streaming-assets folder of the installed application.</summary>
    public static string STREAMING_ASSETS_PATH { get; private set; } = Application.streamingAssetsPath;

    /// <summary>The writable persistent-data folder of the application.</summary>
    public static string PERSISTENT_DATA_PATH { get; private set; } = Application.persistentDataPath;

    /// <summary>Points both roots at the given folders and recomputes every path of <see cref="Common"/>.</summary>
    public static void SetRoots(string persistentDataPath, string streamingAssetsPath)
    {
        PERSISTENT_DATA_PATH = persistentDataPath;
        STREAMING_ASSETS_PATH = streamingAssetsPath;
        Common.Refresh();
    }

    /// <summary>Reads both roots from the engine again (after the engine's folders changed).</summary>
    public static void ReadFromEngine() => SetRoots(Application.persistentDataPath, Application.streamingAssetsPath);
}
