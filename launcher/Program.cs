using Engine.Desktop;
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

        DesktopEnvironment.PrepareHeadless(silentAudio: false);
        try
        {
            using var host = new DesktopHost(new StubDriver(), options);
            host.Run();
        }
        catch (NoSuitableGraphicsDeviceException e)
        {
            Console.Error.WriteLine($"no graphics device: {e.Message}");
            return 1;
        }
        return 0;
    }
}

/// <summary>Stands in for the engine loop until it is wired: clears each frame to a fixed colour.</summary>
sealed class StubDriver : IFrameDriver
{
    public int TargetFrameRate => 30;
    public void Start(DesktopHost host) { }
    public void Frame(DesktopHost host, float deltaTime) =>
        host.GraphicsDevice.Clear(new Microsoft.Xna.Framework.Color(30, 60, 90));
    public void Focus(DesktopHost host, bool focused) { }
    public void Quit(DesktopHost host) { }
}
