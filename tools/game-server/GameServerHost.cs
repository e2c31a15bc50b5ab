using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using System.Threading.Channels;
using PBPROTO;

namespace GameServer;

/// <summary>A game session as the server keeps it across connections.</summary>
public sealed class GameSession
{
    internal GameSession(string guid, byte[] key, string playerName)
    {
        Guid = guid;
        Key = key;
        PlayerName = playerName;
    }

    public string Guid { get; }

    public byte[] Key { get; }

    public string PlayerName { get; }

    /// <summary>Named messages received from the client in this session (the login request included).</summary>
    public int ReceiveCount { get; internal set; }

    /// <summary>Named messages the server has handed out in this session.</summary>
    public int SendCount { get; internal set; }

    /// <summary>Sent packets not yet acknowledged, oldest first.</summary>
    private readonly Queue<byte[]> resendQueue = new();

    public int ResendQueueCount => resendQueue.Count;

    /// <summary>Bytes of the sent packets not yet acknowledged.</summary>
    public long UnacknowledgedBytes { get; private set; }

    /// <summary>Set when the server ended the session; it cannot be resumed.</summary>
    public bool IsEnded { get; internal set; }

    /// <summary>Set once the client has sent an encrypted message: from then on the server encrypts too.</summary>
    public bool ClientKeyed { get; internal set; }

    internal ServerConnection? connection;

    public bool IsOnline => connection != null;

    internal void Keep(byte[] packet)
    {
        resendQueue.Enqueue(packet);
        UnacknowledgedBytes += packet.Length;
    }

    internal void DropOldest()
    {
        if (resendQueue.TryDequeue(out var packet))
            UnacknowledgedBytes -= packet.Length;
    }

    internal byte[][] Unacknowledged() => resendQueue.ToArray();

    internal void Release()
    {
        resendQueue.Clear();
        UnacknowledgedBytes = 0;
    }
}

internal sealed class ServerConnection
{
    public ServerConnection(Socket socket, int id, int maxPacketLength)
    {
        Socket = socket;
        Id = id;
        Reader = new PacketReader(maxPacketLength);
    }

    public Socket Socket { get; }
    public int Id { get; }
    public PacketReader Reader { get; }

    /// <summary>What is still to be sent, drained by the connection's own writer.</summary>
    public Channel<byte[]> Outgoing { get; } = Channel.CreateUnbounded<byte[]>(new UnboundedChannelOptions { SingleWriter = true });

    public GameSession? Session;
    public int PreLoginCount;
    public bool Closed;
}

/// <summary>
/// The peer of the message session on 127.0.0.1: acknowledges every named message, keeps its own resend queue,
/// answers reconnect requests (resending what the client lacks), echoes every "...Req" as "...Ack", and defines
/// the login exchange that hands the scripts their session guid and protocol key (see README.md). Runs
/// in-process (tests, the launcher) or from <see cref="Program"/>.
/// </summary>
public sealed class GameServerHost : IDisposable
{
    public const string LOGIN_REQ = "LoginReq";
    public const string LOGIN_ACK = "LoginAck";
    public const int KEY_LENGTH = 16;

    // Everything a packet changes happens under this lock, so a reconnect sees a settled count. Nothing under it
    // waits on a client: sends go to the connection's queue.
    private readonly object gate = new();
    private readonly Dictionary<string, GameSession> sessions = new(StringComparer.Ordinal);
    private readonly List<ServerConnection> connections = new();
    private TcpListener? listener;
    private CancellationTokenSource? stopping;
    private Task? acceptLoop;
    private int nextConnectionId;
    private long receivedMessages;
    private long connectionsAccepted;

    public GameServerFaults Faults { get; } = new();

    public int Port { get; private set; }

    public bool IsRunning => listener != null;

    /// <summary>Longest packet accepted from a client.</summary>
    public int MaxPacketLength { get; set; } = PacketReader.DEFAULT_MAX_PACKET_LENGTH;

    public const int DEFAULT_IDLE_TIMEOUT_MS = 60_000;
    public const long DEFAULT_MAX_UNACKNOWLEDGED_BYTES = 64L * 1024 * 1024;

    private volatile int idleTimeoutMs = DEFAULT_IDLE_TIMEOUT_MS;
    private long maxUnacknowledgedBytes = DEFAULT_MAX_UNACKNOWLEDGED_BYTES;

    /// <summary>A connection is closed when a packet, either way, is not through within this time of its start.</summary>
    public int IdleTimeoutMs
    {
        get => idleTimeoutMs;
        set => idleTimeoutMs = value > 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), "the idle time-out must be positive");
    }

    /// <summary>A session whose sent packets not yet acknowledged pass this many bytes is ended.</summary>
    public long MaxUnacknowledgedBytes
    {
        get => Interlocked.Read(ref maxUnacknowledgedBytes);
        set => Interlocked.Exchange(ref maxUnacknowledgedBytes, value > 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), "the cap must be positive"));
    }

    /// <summary>Log lines of the server (none when unset).</summary>
    public Action<string>? Log { get; set; }

    /// <summary>Raised under the server's lock for every named message received: session guid (empty before login), name, payload.</summary>
    public event Action<string, string, byte[]>? MessageReceived;

    public long ReceivedMessages => Interlocked.Read(ref receivedMessages);

    public long ConnectionsAccepted => Interlocked.Read(ref connectionsAccepted);

    public int ReconnectsAccepted { get; private set; }

    public static GameServerHost StartNew(int port = 0)
    {
        var host = new GameServerHost();
        host.Start(port);
        return host;
    }

    /// <summary>Listens on 127.0.0.1; port 0 picks a free port (read it back from <see cref="Port"/>).</summary>
    public void Start(int port = 0)
    {
        if (listener != null)
            throw new InvalidOperationException("The game server is already running on port " + Port);
        var l = new TcpListener(IPAddress.Loopback, port);
        l.Start();
        listener = l;
        Port = ((IPEndPoint)l.LocalEndpoint).Port;
        stopping = new CancellationTokenSource();
        acceptLoop = AcceptLoop(l, stopping.Token);
        Log?.Invoke("game-server: listening on 127.0.0.1:" + Port);
    }

    public void Stop()
    {
        var l = listener;
        if (l == null)
            return;
        listener = null;
        stopping?.Cancel();
        l.Stop();
        lock (gate)
        {
            foreach (var c in connections.ToList())
                Close(c);
        }
        try
        {
            acceptLoop?.Wait(TimeSpan.FromSeconds(5));
        }
        catch (AggregateException)
        {
            // The loop ends with the listener; its exception is the stop itself.
        }
        stopping?.Dispose();
        stopping = null;
    }

    public void Dispose() => Stop();

    public IReadOnlyList<GameSession> Sessions
    {
        get { lock (gate) return sessions.Values.ToList(); }
    }

    public GameSession? FindSession(string guid)
    {
        lock (gate)
            return sessions.GetValueOrDefault(guid);
    }

    /// <summary>Sends a named message to one session (queued for resend; delivered now when it is online).</summary>
    public void Push(GameSession session, string name, byte[] payload)
    {
        lock (gate)
            SendNamed(session, name, payload);
    }

    /// <summary>Sends a named message to every session.</summary>
    public void PushAll(string name, byte[] payload)
    {
        lock (gate)
        {
            // A send can end a session (the cap), which takes it out of the table.
            foreach (var s in sessions.Values.ToList())
                SendNamed(s, name, payload);
        }
    }

    /// <summary>Cuts every open connection at once (sessions stay and can be resumed).</summary>
    public void CutAll()
    {
        lock (gate)
        {
            foreach (var c in connections.ToList())
                Cut(c);
        }
    }

    /// <summary>Builds the login answer: errcode, then guid, key and player name, each with a 1-byte length.</summary>
    public static byte[] EncodeLoginAck(byte errcode, string guid, byte[] key, string playerName)
    {
        var ms = new MemoryStream();
        ms.WriteByte(errcode);
        WriteShort(ms, Encoding.UTF8.GetBytes(guid));
        WriteShort(ms, key);
        WriteShort(ms, Encoding.UTF8.GetBytes(playerName));
        return ms.ToArray();
    }

    /// <summary>Reads a login answer; false when it is malformed.</summary>
    public static bool TryDecodeLoginAck(ReadOnlySpan<byte> payload, out byte errcode, out string guid, out byte[] key, out string playerName)
    {
        errcode = 0;
        guid = playerName = "";
        key = [];
        if (payload.Length < 1)
            return false;
        errcode = payload[0];
        int at = 1;
        if (!ReadShort(payload, ref at, out var g) || !ReadShort(payload, ref at, out var k) || !ReadShort(payload, ref at, out var n))
            return false;
        guid = Encoding.UTF8.GetString(g);
        key = k.ToArray();
        playerName = Encoding.UTF8.GetString(n);
        return at == payload.Length;
    }

    private static void WriteShort(MemoryStream ms, byte[] bytes)
    {
        int length = Math.Min(bytes.Length, 255);
        ms.WriteByte((byte)length);
        ms.Write(bytes, 0, length);
    }

    private static bool ReadShort(ReadOnlySpan<byte> payload, ref int at, out ReadOnlySpan<byte> value)
    {
        value = default;
        if (at >= payload.Length)
            return false;
        int length = payload[at];
        if (at + 1 + length > payload.Length)
            return false;
        value = payload.Slice(at + 1, length);
        at += 1 + length;
        return true;
    }

    private async Task AcceptLoop(TcpListener l, CancellationToken stop)
    {
        while (!stop.IsCancellationRequested)
        {
            Socket socket;
            try
            {
                socket = await l.AcceptSocketAsync(stop).ConfigureAwait(false);
            }
            catch (Exception) when (stop.IsCancellationRequested)
            {
                return;
            }
            catch (SocketException e)
            {
                Log?.Invoke("game-server: accept failed: " + e.Message);
                continue;
            }
            socket.NoDelay = true;
            Interlocked.Increment(ref connectionsAccepted);
            ServerConnection c;
            lock (gate)
            {
                c = new ServerConnection(socket, ++nextConnectionId, MaxPacketLength);
                connections.Add(c);
            }
            _ = ReadLoop(c, stop);
            _ = WriteLoop(c, stop);
        }
    }

    private async Task ReadLoop(ServerConnection c, CancellationToken stop)
    {
        var buffer = new byte[8192];
        var bodies = new List<byte[]>();
        // Runs from the first byte of a packet until the packet is complete.
        using var deadline = CancellationTokenSource.CreateLinkedTokenSource(stop);
        bool inPacket = false;
        try
        {
            while (!stop.IsCancellationRequested)
            {
                int n = await c.Socket.ReceiveAsync(buffer.AsMemory(), SocketFlags.None, deadline.Token).ConfigureAwait(false);
                if (n <= 0)
                    break;
                c.Reader.AcceptNetData(buffer, 0, n);
                string? framing = c.Reader.SplitNetDataToProtocols();
                bodies.Clear();
                c.Reader.DispatchProtocols((bytes, offset, count) => bodies.Add(bytes.AsSpan(offset, count).ToArray()));
                foreach (var body in bodies)
                {
                    int delay = Faults.DelayMs;
                    if (delay > 0)
                        await Task.Delay(delay, stop).ConfigureAwait(false);
                    lock (gate)
                    {
                        if (c.Closed)
                            return;
                        Handle(c, body);
                    }
                }
                if (framing != null)
                {
                    Log?.Invoke("game-server: connection " + c.Id + " framing error: " + framing);
                    break;
                }
                if (c.Reader.BufferedLength == 0)
                {
                    if (inPacket)
                        deadline.CancelAfter(Timeout.Infinite);
                    inPacket = false;
                }
                else if (!inPacket || bodies.Count > 0)
                {
                    deadline.CancelAfter(IdleTimeoutMs);
                    inPacket = true;
                }
            }
        }
        catch (OperationCanceledException) when (!stop.IsCancellationRequested && deadline.IsCancellationRequested)
        {
            Log?.Invoke("game-server: connection " + c.Id + " closed: a packet from the client was not complete within " + IdleTimeoutMs + " ms");
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException or OperationCanceledException or IOException)
        {
            // The connection ended (cut, closed by the client, or the server stopping).
        }
        catch (Exception e)
        {
            Log?.Invoke("game-server: connection " + c.Id + " ended by an error: " + e);
        }
        lock (gate)
            Close(c);
    }

    /// <summary>Sends what is queued for the connection, in order; after a cut, what was queued before it, then the reset.</summary>
    private async Task WriteLoop(ServerConnection c, CancellationToken stop)
    {
        // Runs while a packet is being sent: a client that stops reading holds it.
        using var deadline = CancellationTokenSource.CreateLinkedTokenSource(stop);
        var queue = c.Outgoing.Reader;
        try
        {
            while (await queue.WaitToReadAsync(stop).ConfigureAwait(false))
            {
                while (queue.TryRead(out var bytes))
                {
                    deadline.CancelAfter(IdleTimeoutMs);
                    for (int sent = 0; sent < bytes.Length;)
                    {
                        int n = await c.Socket.SendAsync(bytes.AsMemory(sent), SocketFlags.None, deadline.Token).ConfigureAwait(false);
                        if (n <= 0)
                            throw new SocketException((int)SocketError.ConnectionReset);
                        sent += n;
                    }
                    deadline.CancelAfter(Timeout.Infinite);
                }
            }
        }
        catch (OperationCanceledException) when (!stop.IsCancellationRequested && deadline.IsCancellationRequested)
        {
            Log?.Invoke("game-server: connection " + c.Id + " closed: a packet to the client was not through within " + IdleTimeoutMs + " ms");
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException or OperationCanceledException or IOException)
        {
            // The connection ended (cut, closed by the client, or the server stopping).
        }
        lock (gate)
            Close(c);
    }

    private void Handle(ServerConnection c, byte[] body)
    {
        if (body.Length == 0)
            return;
        byte control = body[0];
        switch (PacketCodec.KindOf(control))
        {
            case PacketKind.Message:
                HandleNamed(c, body, PacketCodec.EncryptionOf(control));
                break;
            case PacketKind.Ack:
                c.Session?.DropOldest();
                break;
            case PacketKind.Reconnect:
                HandleReconnect(c, body);
                break;
            default:
                Log?.Invoke("game-server: unsupported control byte 0x" + control.ToString("X2", System.Globalization.CultureInfo.InvariantCulture));
                break;
        }
    }

    private void HandleNamed(ServerConnection c, byte[] body, int encryption)
    {
        var range = body.AsSpan(1);
        bool readable = true;
        if (encryption == PacketCodec.ENCRYPT_RC4)
        {
            if (c.Session == null)
            {
                Log?.Invoke("game-server: encrypted message before login; dropped");
                readable = false;
            }
            else
            {
                Rc4.Apply(c.Session.Key, range);
                c.Session.ClientKeyed = true;
            }
        }
        else if (encryption != PacketCodec.ENCRYPT_NONE)
        {
            Log?.Invoke("game-server: unsupported encryption " + encryption + "; dropped");
            return;
        }
        string name = "";
        int payloadStart = 0;
        if (readable && !PacketCodec.TryReadName(range, out name, out payloadStart, out string error))
        {
            Log?.Invoke("game-server: bad message name: " + error);
            readable = false;
        }
        Write(c, PacketCodec.AckPacket.ToArray());
        if (c.Session != null)
            c.Session.ReceiveCount++;
        else
            c.PreLoginCount++;
        Interlocked.Increment(ref receivedMessages);
        if (c.Closed)
            return;
        byte[] payload = readable ? range[payloadStart..].ToArray() : [];
        if (readable)
        {
            if (name == LOGIN_REQ)
                Login(c, payload);
            MessageReceived?.Invoke(c.Session?.Guid ?? "", name, payload);
            // Every other request is answered with its payload; the answer is queued even if a cut follows.
            if (name != LOGIN_REQ && name.Length >= 4 && name.EndsWith("Req", StringComparison.Ordinal) && c.Session != null)
                SendNamed(c.Session, name[..^3] + "Ack", payload);
        }
        if (!c.Closed && (Faults.CountReceivedForDrop() || Faults.DrawRandomCut(0, out _)))
            Cut(c);
    }

    private void Login(ServerConnection c, byte[] payload)
    {
        string account = Encoding.UTF8.GetString(payload);
        string player = account.Length == 0 ? "Guest" : account;
        var session = new GameSession(System.Guid.NewGuid().ToString("N"), RandomNumberGenerator.GetBytes(KEY_LENGTH), player);
        if (c.Session != null)
            c.Session.connection = null;
        session.ReceiveCount = c.PreLoginCount;
        session.connection = c;
        c.Session = session;
        sessions[session.Guid] = session;
        Log?.Invoke("game-server: login of '" + player + "' as session " + session.Guid);
        SendNamed(session, LOGIN_ACK, EncodeLoginAck(0, session.Guid, session.Key, player));
        switch (Faults.AfterLogin)
        {
            case BadPacket.UnsupportedKind:
                Write(c, [5, 0, 0, 0, 0xC1]);
                break;
            case BadPacket.BadLength:
                Write(c, [2, 0, 0, 0, 0]);
                break;
        }
    }

    private void HandleReconnect(ServerConnection c, byte[] body)
    {
        if (!PacketCodec.TryReadReconnectRequest(body, out string guid, out int clientReceived, out int serial))
        {
            Log?.Invoke("game-server: short reconnect request; refused");
            Write(c, PacketCodec.BuildReconnectAnswer(3, 0));
            return;
        }
        var session = sessions.GetValueOrDefault(guid);
        if (Faults.RefuseReconnect || session == null)
        {
            Log?.Invoke("game-server: reconnect of " + guid + " refused");
            Write(c, PacketCodec.BuildReconnectAnswer(1, 0));
            return;
        }
        int missing = session.SendCount - clientReceived;
        if (missing < 0 || session.ResendQueueCount < missing)
        {
            Log?.Invoke("game-server: reconnect of " + guid + " cannot be matched: client received " + clientReceived
                + ", sent " + session.SendCount + ", queued " + session.ResendQueueCount);
            Write(c, PacketCodec.BuildReconnectAnswer(2, 0));
            return;
        }
        // The old connection may still hold unread bytes: it is cut first, so what the client counts as
        // missing is exactly what this session has not seen.
        var old = session.connection;
        if (old != null && old != c)
            Close(old);
        if (c.Session != null && c.Session != session)
            c.Session.connection = null;
        session.connection = c;
        c.Session = session;
        ReconnectsAccepted++;
        Log?.Invoke("game-server: session " + guid + " resumed (serial " + serial + "), resending " + missing);
        Write(c, PacketCodec.BuildReconnectAnswer(0, session.ReceiveCount));
        while (session.ResendQueueCount > missing)
            session.DropOldest();
        foreach (var packet in session.Unacknowledged())
            Write(c, packet);
    }

    private void SendNamed(GameSession session, string name, byte[] payload)
    {
        byte[] packet = PacketCodec.BuildNamedMessage(name, payload, session.ClientKeyed ? session.Key : null);
        session.SendCount++;
        session.Keep(packet);
        if (session.UnacknowledgedBytes > MaxUnacknowledgedBytes)
        {
            End(session);
            return;
        }
        var c = session.connection;
        if (c == null || c.Closed)
            return;
        if (Faults.DrawRandomCut(packet.Length, out int cutAt))
        {
            if (cutAt > 0)
                Write(c, packet.AsSpan(0, cutAt).ToArray());
            Cut(c);
            return;
        }
        Write(c, packet);
    }

    /// <summary>Queues bytes for the connection's writer; never waits for the client.</summary>
    private static void Write(ServerConnection c, byte[] bytes)
    {
        if (!c.Closed)
            c.Outgoing.Writer.TryWrite(bytes);
    }

    /// <summary>Ends the session for good: a reconnect is refused, and what it kept is let go.</summary>
    private void End(GameSession session)
    {
        Log?.Invoke("game-server: session " + session.Guid + " ended: " + session.UnacknowledgedBytes
            + " bytes not acknowledged, over the cap of " + MaxUnacknowledgedBytes);
        session.IsEnded = true;
        sessions.Remove(session.Guid);
        session.Release();
        if (session.connection != null)
            Close(session.connection);
    }

    /// <summary>
    /// Cuts a connection (reset, no lingering) once what was queued for it before the cut is sent; nothing more is
    /// read from it. Its session stays for a reconnect.
    /// </summary>
    private void Cut(ServerConnection c)
    {
        Forget(c);
        c.Outgoing.Writer.TryComplete();
    }

    /// <summary>Ends a connection at once (reset), dropping what was still to be sent.</summary>
    private void Close(ServerConnection c)
    {
        Forget(c);
        c.Outgoing.Writer.TryComplete();
        while (c.Outgoing.Reader.TryRead(out _))
        {
        }
        Abort(c);
    }

    private void Forget(ServerConnection c)
    {
        c.Closed = true;
        connections.Remove(c);
        if (c.Session != null && c.Session.connection == c)
            c.Session.connection = null;
    }

    private static void Abort(ServerConnection c)
    {
        try
        {
            c.Socket.LingerState = new LingerOption(true, 0);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            // Already closed.
        }
        c.Socket.Dispose();
    }
}
