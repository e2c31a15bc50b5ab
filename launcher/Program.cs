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
            if (options.Rest.Count > 0)
                throw new ArgumentException("unknown option: " + options.Rest[0]);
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
        }
        catch (NoSuitableGraphicsDeviceException e)
        {
            Console.Error.WriteLine($"no graphics device: {e.Message}");
            return 1;
        }
        return driver.ExitCode;
    }

    /// <summary>The window and device exist; the engine is ready for its first scene.</summary>
    static void OnStarted(DesktopHost host) => SceneManager.LoadScene("Entry");
}
