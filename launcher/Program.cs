using Engine.Desktop;
using Engine.SceneManagement;
using Launch;
using Microsoft.Xna.Framework.Graphics;

namespace Launcher;

public static class Program
{
    public static int Main(string[] args)
    {
        HostOptions options;
        try
        {
            options = HostOptions.Parse(args);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(HostOptions.Usage);
            return 2;
        }

        EmbeddedServers servers;
        try
        {
            servers = EmbeddedServers.Start(options);
            // The storage paths are read once; take them from the data folder chosen just now.
            HotPatch.PlatformAssetsConfig.ReadFromEngine();
            var gameServerAddress = TakeOption(options.Rest, "--game-server");
            if (options.Rest.Count > 0)
                throw new ArgumentException("unknown option: " + options.Rest[0]);
            if (gameServerAddress != null)
            {
                var colon = gameServerAddress.LastIndexOf(':');
                if (colon <= 0 || !int.TryParse(gameServerAddress[(colon + 1)..], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var port) || port is < 1 or > 65535)
                    throw new ArgumentException("--game-server wants HOST:PORT, got " + gameServerAddress);
                Engine.PlayerPrefs.SetString(EmbeddedServers.GameServerSetting, gameServerAddress);
                Engine.PlayerPrefs.Save();
            }
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(HostOptions.Usage);
            Console.Error.WriteLine(EmbeddedServers.Usage);
            return 2;
        }
        using var _ = servers;
        SysDefines.EntryConfigUrl = servers.EntryConfigUrl;

        DesktopEnvironment.PrepareHeadless(silentAudio: false);
        var driver = new EngineDriver();
        driver.Started += OnStarted;
        try
        {
            using var host = new DesktopHost(driver, options);
            host.Run();
            if (host.ScreenshotError != null) return 1;
        }
        catch (NoSuitableGraphicsDeviceException e)
        {
            Console.Error.WriteLine($"no graphics device: {e.Message}");
            return 1;
        }
        return driver.ExitCode;
    }

    private static string? TakeOption(List<string> rest, string name)
    {
        var i = rest.IndexOf(name);
        if (i < 0)
            return null;
        if (i + 1 >= rest.Count)
            throw new ArgumentException(name + " needs a value");
        var value = rest[i + 1];
        rest.RemoveRange(i, 2);
        return value;
    }

    /// <summary>The window and device exist; the engine is ready for its first scene.</summary>
    static void OnStarted(DesktopHost host) => SceneManager.LoadScene("Entry");
}
