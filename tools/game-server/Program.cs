using System.Globalization;
using ServerTools;

namespace GameServer;

public static class Program
{
    private const string Usage =
        "usage: game-server [--port N] [--drop-after N] [--drop-rate P] [--seed N] [--refuse-reconnect]\n" +
        "                   [--delay MS] [--after-login none|unsupported-kind|bad-length] [--quiet]\n" +
        "                   [--idle-timeout MS] [--max-unacked BYTES]\n" +
        "  port 0 or none picks a free port; the server listens on 127.0.0.1 only";

    public static int Main(string[] args)
    {
        using var host = new GameServerHost();
        int port = 0;
        bool quiet = false;
        for (int i = 0; i < args.Length; i++)
        {
            string arg = args[i];
            string? value = i + 1 < args.Length ? args[i + 1] : null;
            switch (arg)
            {
                case "--port" when value != null:
                    if (!ServerConsole.TryParsePort(value, out port))
                        return Fail("--port needs a number from 0 to 65535, got '" + value + "'");
                    i++;
                    break;
                case "--drop-after" when value != null:
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int after))
                        return Fail("--drop-after needs a count, got '" + value + "'");
                    host.Faults.DropAfterMessages = after;
                    i++;
                    break;
                case "--drop-rate" when value != null:
                    // NaN fails every comparison, so the range is asked for, not its outside.
                    if (!double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out double rate) || !(rate >= 0 && rate <= 1))
                        return Fail("--drop-rate needs a probability from 0 to 1, got '" + value + "'");
                    host.Faults.DropProbability = rate;
                    i++;
                    break;
                case "--seed" when value != null:
                    if (!int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int seed))
                        return Fail("--seed needs a number, got '" + value + "'");
                    host.Faults.Seed = seed;
                    i++;
                    break;
                case "--delay" when value != null:
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int delay))
                        return Fail("--delay needs milliseconds, got '" + value + "'");
                    host.Faults.DelayMs = delay;
                    i++;
                    break;
                case "--after-login" when value != null:
                    host.Faults.AfterLogin = value switch
                    {
                        "none" => BadPacket.None,
                        "unsupported-kind" => BadPacket.UnsupportedKind,
                        "bad-length" => BadPacket.BadLength,
                        _ => (BadPacket)(-1),
                    };
                    if ((int)host.Faults.AfterLogin < 0)
                        return Fail("--after-login takes none, unsupported-kind or bad-length, got '" + value + "'");
                    i++;
                    break;
                // Limits that keep one client from holding the others' memory or time.
                case "--idle-timeout" when value != null:
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int idle) || idle <= 0)
                        return Fail("--idle-timeout needs milliseconds above 0, got '" + value + "'");
                    host.IdleTimeoutMs = idle;
                    i++;
                    break;
                case "--max-unacked" when value != null:
                    if (!long.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out long cap) || cap <= 0)
                        return Fail("--max-unacked needs a byte count above 0, got '" + value + "'");
                    host.MaxUnacknowledgedBytes = cap;
                    i++;
                    break;
                case "--refuse-reconnect":
                    host.Faults.RefuseReconnect = true;
                    break;
                case "--quiet":
                    quiet = true;
                    break;
                case "-h" or "--help":
                    Console.WriteLine(Usage);
                    return 0;
                default:
                    return Fail("unknown or incomplete argument '" + arg + "'");
            }
        }
        using var stop = ServerConsole.TakeStopSignals();
        try
        {
            host.Start(port);
        }
        catch (Exception e) when (ServerConsole.IsPortUnusable(e))
        {
            Console.Error.WriteLine("game-server: cannot listen on 127.0.0.1:" + port.ToString(CultureInfo.InvariantCulture) + ": the port is in use or not allowed");
            return 2;
        }
        // The address once; the host's own log starts after it.
        Console.WriteLine("game-server: listening on 127.0.0.1:" + host.Port.ToString(CultureInfo.InvariantCulture) + " (Ctrl+C stops)");
        if (!quiet)
            host.Log = line => Console.WriteLine(line);
        stop.Wait();
        return 0;
    }

    private static int Fail(string message) => ServerConsole.Refuse("game-server", message);
}
