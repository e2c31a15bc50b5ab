using Engine;

namespace Launch;

/// <summary>Full-screen movie playback stand-in: the desktop has no movie decoder, so playback is skipped.</summary>
public static class MoviePlayer
{
    public static bool PlayFullScreen(string file)
    {
        Debug.Log("movie skipped (no movie playback on this platform): " + file);
        return true;
    }
}
