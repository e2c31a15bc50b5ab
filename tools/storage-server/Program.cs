using ServerTools;

namespace StorageServer;

public static class Program
{
    private const string Usage = "usage: storage-server --root DIR [--port N]   (port 0 or none picks a free port)";

    public static int Main(string[] args)
    {
        string? root = null;
        int port = 0;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--root" when i + 1 < args.Length:
                    root = args[++i];
                    break;
                case "--port" when i + 1 < args.Length:
                    if (!ServerConsole.TryParsePort(args[++i], out port))
                        return ServerConsole.Refuse("storage-server", "--port needs a number from 0 to 65535, got '" + args[i] + "'");
                    break;
                case "-h" or "--help":
                    Console.WriteLine(Usage);
                    return 0;
                default:
                    return ServerConsole.Refuse("storage-server", "unknown or incomplete argument '" + args[i] + "'");
            }
        }
        if (root == null)
            return ServerConsole.Refuse("storage-server", "--root DIR is required");
        if (root.Length == 0)
            return ServerConsole.Refuse("storage-server", "--root needs a folder, got an empty value");
        if (File.Exists(root))
            return ServerConsole.Refuse("storage-server", "--root " + root + " is a file, not a folder");
        if (!Directory.Exists(root))
            return ServerConsole.Refuse("storage-server", "--root folder not found: " + root);

        using var stop = ServerConsole.TakeStopSignals();
        using var host = new StorageHost();
        try
        {
            host.Start(root, port);
        }
        catch (Exception e) when (ServerConsole.IsPortUnusable(e))
        {
            Console.Error.WriteLine("storage-server: cannot listen on 127.0.0.1:" + port.ToString(System.Globalization.CultureInfo.InvariantCulture) + ": the port is in use or not allowed");
            return 2;
        }
        Console.WriteLine("storage-server: serving " + host.Root + " on " + host.BaseUrl + " (Ctrl+C stops)");
        stop.Wait();
        return 0;
    }
}
