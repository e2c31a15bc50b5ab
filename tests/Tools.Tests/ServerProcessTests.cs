/*
 * Runs StorageServer.dll, GameServer.dll and Bundler.dll as child processes through ChildProgram
 * and judges them by exit code, output, signals and ports. ArgsOf supplies the base arguments for
 * the two servers. Tests that need a running server wait for the address it prints and take the
 * port from that text. Exit code 0 means help or a stop by signal, and 2 means refused input or a
 * port in use. The temporary root folder is both the storage root and the place for input files.
 */
using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace Tools.Tests;

/// <summary>The storage server and the game server as a user runs them: separate processes on the command line.</summary>
public sealed class ServerProcessTests : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("server-process-").FullName;

    public void Dispose() => Directory.Delete(root, true);

    /// <summary>
    /// The storage server is given a root folder, the game server --quiet. Extra arguments follow
    /// these, so a test can add an option without repeating the base ones.
    /// </summary>
    private string[] ArgsOf(string assembly, params string[] more) =>
        assembly == "StorageServer.dll" ? ["--root", root, .. more] : ["--quiet", .. more];

    [Theory]
    [InlineData("StorageServer.dll", ChildProgram.SIGTERM)]
    [InlineData("StorageServer.dll", ChildProgram.SIGINT)]
    [InlineData("GameServer.dll", ChildProgram.SIGTERM)]
    [InlineData("GameServer.dll", ChildProgram.SIGINT)]
    public void A_signal_stops_the_server_within_two_seconds_and_frees_its_port(string assembly, int signal)
    {
        using var server = new ChildProgram(assembly, ArgsOf(assembly));
        // No port is passed, so it has to be learned from the output. Waiting for that line also
        // keeps the signal from arriving before the server has announced its address.
        var port = int.Parse(server.WaitForOutput(@"127\.0\.0\.1:(\d+)").Groups[1].Value, CultureInfo.InvariantCulture);
        // Without this check, the later one for a free port would also pass for a server that
        // never listened.
        Assert.False(ChildProgram.PortIsFree(port), "nothing listens on the printed port");
        server.Signal(signal);
        Assert.Equal(0, server.WaitForExit(TimeSpan.FromSeconds(2)));
        Assert.True(ChildProgram.PortIsFree(port), "the port still takes connections");
        // The game server says where it listens once.
        Assert.Single(server.Stdout.Split('\n'), l => l.Contains("127.0.0.1:" + port, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("StorageServer.dll")]
    [InlineData("GameServer.dll")]
    public void Help_exits_0_and_unknown_options_exit_2_with_one_line(string assembly)
    {
        var help = ChildProgram.Run(assembly, "--help");
        Assert.Equal(0, help.code);
        Assert.Contains("usage:", help.stdout);

        var bad = ChildProgram.Run(assembly, ArgsOf(assembly, "--bogus"));
        Assert.Equal(2, bad.code);
        Assert.Contains("--bogus", bad.stderr);
        // Stack trace lines in .NET begin with "   at ", so this catches an error that escaped as
        // an unhandled exception.
        Assert.DoesNotContain("   at ", bad.stderr);
    }

    /// <summary>Bad input to a tool: exit 2 and one line naming the option and the reason, before anything is
    /// served or written. "ROOT" is a folder, "EMPTY" an empty one, "FILE" a file, "MISSING" and "OUT" names that
    /// do not exist.</summary>
    [Theory]
    [InlineData("StorageServer.dll", "--bogus", "--root", "ROOT", "--bogus")]
    [InlineData("StorageServer.dll", "--port", "--root", "ROOT", "--port", "x")]
    [InlineData("StorageServer.dll", "--root", "--port", "0")]
    [InlineData("StorageServer.dll", "--root", "--root", "MISSING")]
    [InlineData("StorageServer.dll", "--root", "--root", "FILE")]
    [InlineData("StorageServer.dll", "--root", "--root", "")]
    [InlineData("GameServer.dll", "--bogus", "--bogus")]
    [InlineData("GameServer.dll", "--port", "--port", "70000")]
    [InlineData("GameServer.dll", "--drop-rate", "--drop-rate", "2")]
    [InlineData("GameServer.dll", "--after-login", "--after-login", "sometimes")]
    [InlineData("GameServer.dll", "--idle-timeout", "--idle-timeout", "0")]
    [InlineData("GameServer.dll", "--max-unacked", "--max-unacked", "-1")]
    [InlineData("Bundler.dll", "--storage-url", "--out", "OUT", "--storage-url", "notaurl")]
    [InlineData("Bundler.dll", "--storage-url", "--out", "OUT", "--storage-url", "ftp://127.0.0.1/")]
    [InlineData("Bundler.dll", "--zone", "--out", "OUT", "--zone", "x")]
    [InlineData("Bundler.dll", "--zone", "--out", "OUT", "--zone", "-1")]
    [InlineData("Bundler.dll", "content folder", "--out", "OUT", "--content", "MISSING")]
    [InlineData("Bundler.dll", "content folder", "--out", "OUT", "--content", "FILE")]
    [InlineData("Bundler.dll", "missing package folder", "--out", "OUT", "--content", "EMPTY")]
    [InlineData("Bundler.dll", "--content", "--out", "OUT", "--content", "")]
    [InlineData("Bundler.dll", "oss folder", "--out", "OUT", "--oss-folder", "../x")]
    [InlineData("Bundler.dll", "--oss-folder", "--out", "OUT", "--oss-folder", "")]
    [InlineData("Bundler.dll", "platform", "--out", "OUT", "--platform", "a/b")]
    [InlineData("Bundler.dll", "--platform", "--out", "OUT", "--platform", "")]
    [InlineData("GameServer.dll", "--drop-rate", "--drop-rate", "NaN")]
    public void Bad_input_exits_2_with_one_line_naming_the_option_before_any_work(string assembly, string option, params string[] args)
    {
        var file = Path.Combine(root, "a-file");
        File.WriteAllText(file, "");
        // Only the path is formed here. The folder must not exist beforehand, or the last check
        // could not tell whether the tool made it.
        var output = Path.Combine(root, "out");
        var empty = Directory.CreateDirectory(Path.Combine(root, "empty")).FullName;
        // A placeholder is replaced only when it is the whole argument, so values such as "../x"
        // and the empty string reach the tool unchanged.
        var given = args.Select(a => a switch
        {
            "ROOT" => root,
            "EMPTY" => empty,
            "FILE" => file,
            "MISSING" => Path.Combine(root, "missing"),
            "OUT" => output,
            _ => a,
        }).ToArray();
        // Two of the values need care in a range check: port 70000 lies above 65535, the highest
        // TCP port, and NaN makes ordered comparisons false, so a test like x < 0 || x > 1 would
        // let it through.
        var (code, stdout, stderr) = ChildProgram.Run(assembly, given);
        // Compared by hand instead of with Equal so that a failure shows what the tool printed.
        Assert.True(code == 2, $"exit {code}: {stdout}{stderr}");
        // The text after the final line break is an empty piece and is dropped, so Single really
        // means one line.
        var line = Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains(option, line);
        Assert.DoesNotContain("usage:", line);
        Assert.Equal("", stdout);
        Assert.False(Directory.Exists(output), "the output folder was made");
    }

    [Fact]
    public void The_game_servers_idle_time_from_the_command_line_closes_a_half_sent_packet()
    {
        // The --max-unacked value is 1024 * 1024 = 1048576, the same size as the packet begun
        // below, so the idle time is what should end the connection.
        using var server = new ChildProgram("GameServer.dll", ["--quiet", "--idle-timeout", "200", "--max-unacked", "1048576"]);
        var port = int.Parse(server.WaitForOutput(@"127\.0\.0\.1:(\d+)").Groups[1].Value, CultureInfo.InvariantCulture);
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { ReceiveTimeout = 20000 };
        // The packet's first four bytes, 00 00 10 00, read in little-endian order give 0x00100000
        // = 1048576, which is the 1 MiB length.
        socket.Connect(IPAddress.Loopback, port);
        // A 1 MiB packet that stops after its first 10 bytes.
        socket.Send([0x00, 0x00, 0x10, 0x00, 0x00, 0x00, 0x00, 0x00, 0x00, 0x00]);
        // Receive returns 0 after an orderly close and throws ConnectionReset after an abrupt one;
        // both count as closed. If the server keeps the connection open, the 20-second receive
        // timeout raises a different socket error and the test fails.
        var error = Record.Exception(() => Assert.Equal(0, socket.Receive(new byte[16])));
        Assert.True(error == null || error is SocketException { SocketErrorCode: SocketError.ConnectionReset }, "not closed: " + error);
    }

    [Theory]
    [InlineData("StorageServer.dll")]
    [InlineData("GameServer.dll")]
    public void A_port_in_use_exits_2_with_one_line_naming_it(string assembly)
    {
        // Port 0 lets the system pick a free port. The listener stays open until the method ends,
        // so the child finds the port taken for its whole run.
        using var taken = new TcpListener(IPAddress.Loopback, 0);
        taken.Start();
        var port = ((IPEndPoint)taken.LocalEndpoint).Port.ToString(CultureInfo.InvariantCulture);
        var (code, stdout, stderr) = ChildProgram.Run(assembly, ArgsOf(assembly, "--port", port));
        Assert.Equal(2, code);
        var line = Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("127.0.0.1:" + port, line);
        Assert.Contains("in use", line);
        Assert.DoesNotContain("   at ", stdout + stderr);
    }
}
