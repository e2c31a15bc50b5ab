using System.Text;
using GameServer;
using PBPROTO;

namespace Net.Tests;

/// <summary>A game server on a free loopback port, a fresh session singleton over the real transport, and engine time.</summary>
internal sealed class LiveSession : IDisposable
{
    public readonly FakeClock Clock = new();
    public readonly NetLogCapture Log = new();
    public readonly GameServerHost Server = GameServerHost.StartNew();
    private readonly SessionScope scope = new();
    public readonly List<(string Name, byte[] Payload, int Thread)> Notes = new();
    public readonly List<(string Text, int Thread)> Errors = new();
    public readonly List<(int Action, int Thread)> Reconnects = new();
    public readonly List<(string Guid, string Name, byte[] Payload)> ServerReceived = new();

    public LiveSession()
    {
        Net.RecvNtfEvent += (n, p) => Notes.Add((n, p, Environment.CurrentManagedThreadId));
        Net.NetErrorEvent += e => Errors.Add((e, Environment.CurrentManagedThreadId));
        Net.NetReconnectEvent += a => Reconnects.Add((a, Environment.CurrentManagedThreadId));
        Server.MessageReceived += (g, n, p) => { lock (ServerReceived) ServerReceived.Add((g, n, p)); };
    }

    public NetComponent Net => scope.Net;

    public GameSession? Session { get; private set; }

    /// <summary>
    /// Pumps the session; engine time moves 5 ms a frame, so a 3000 ms wait spans hundreds of real frames
    /// and a loaded machine does not make loopback answers look late.
    /// </summary>
    public void Run(Func<bool> until, string what, int limitMs = 20000, double step = 0.005) =>
        Pump.Until(Net.Run, until, what, Clock, limitMs, step);

    public List<string> ServerNames(string? name = null)
    {
        lock (ServerReceived)
            return ServerReceived.Where(r => name == null || r.Name == name).Select(r => r.Name).ToList();
    }

    /// <summary>Connects and logs in; the answer's guid and key are set as a script would.</summary>
    public void Login(string account = "alice")
    {
        bool? connected = null;
        Net.Connect("127.0.0.1", Server.Port, 3000, ok => connected = ok);
        Run(() => connected.HasValue, "connect");
        Assert.True(connected);
        bool keyed = false;
        Net.SendRequest(GameServerHost.LOGIN_REQ, Encoding.UTF8.GetBytes(account), payload =>
        {
            Assert.NotNull(payload);
            Assert.True(GameServerHost.TryDecodeLoginAck(payload, out byte errcode, out string guid, out byte[] key, out string player));
            Assert.Equal(0, errcode);
            Assert.Equal(account, player);
            Net.SetEncryptProtocolKey(guid, key);
            keyed = true;
        });
        Run(() => keyed, "login answer");
        Session = Server.Sessions.Single(s => s.Guid == Net.SessionGuid);
    }

    public void Dispose()
    {
        scope.Dispose();
        Server.Dispose();
        Log.Dispose();
        Clock.Dispose();
    }
}
