/*
 * Tests what the game server does with clients that stall, trickle bytes or leave answers
 * unacknowledged. RawClient speaks the packet format directly over a socket, so a test decides
 * when bytes are read and sent, which the real client component would do by itself. Each test
 * starts its own server, lowers a limit where it needs one, logs in through RawClient and then
 * checks the session object, the captured log lines and what arrives on the socket. Because
 * RawClient acknowledges nothing, the login answer and later messages stay in the session's resend
 * queue.
 */
using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using System.Text;
using GameServer;
using PBPROTO;

namespace Net.Tests;

/// <summary>
/// A client socket driven by hand: it sends what it is given, reads whole packets, and acknowledges nothing.
/// A read that gets nothing for 20 s fails the test.
/// </summary>
internal sealed class RawClient : IDisposable
{
    private readonly Socket socket;

    /// <summary>
    /// The receive buffer is set before connecting so that it applies from the handshake on; a
    /// small one makes the server's sends back up sooner. Zero keeps the system default.
    /// </summary>
    public RawClient(int port, int receiveBuffer = 0)
    {
        socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true, ReceiveTimeout = 20000 };
        if (receiveBuffer > 0)
            socket.ReceiveBufferSize = receiveBuffer;
        socket.Connect(IPAddress.Loopback, port);
    }

    public void Send(byte[] bytes) => socket.Send(bytes);

    public void SendNamed(string name, byte[] payload) => Send(PacketCodec.BuildNamedMessage(name, payload, null));

    /// <summary>The next packet's body (control byte first).</summary>
    public byte[] ReadPacket()
    {
        // The little-endian length prefix counts its own 4 bytes, so a packet of length 10 has a
        // body of 6.
        var head = new byte[4];
        ReadExactly(head);
        var body = new byte[BinaryPrimitives.ReadInt32LittleEndian(head) - 4];
        ReadExactly(body);
        return body;
    }

    /// <summary>The next named message, acknowledgements skipped.</summary>
    public (string Name, byte[] Payload) ReadNamed()
    {
        while (true)
        {
            var body = ReadPacket();
            if (PacketCodec.KindOf(body[0]) != PacketKind.Message)
                continue;
            // The name is parsed from the byte after the control byte, so the offset it returns is
            // relative to that position and the payload starts at 1 + at in the body.
            Assert.True(PacketCodec.TryReadName(body.AsSpan(1), out string name, out int at, out string error), error);
            return (name, body.AsSpan(1 + at).ToArray());
        }
    }

    /// <summary>Logs in in clear and returns the session guid.</summary>
    public string Login(string account)
    {
        SendNamed(GameServerHost.LOGIN_REQ, Encoding.UTF8.GetBytes(account));
        var (name, payload) = ReadNamed();
        Assert.Equal(GameServerHost.LOGIN_ACK, name);
        Assert.True(GameServerHost.TryDecodeLoginAck(payload, out byte errcode, out string guid, out _, out _));
        Assert.Equal(0, errcode);
        return guid;
    }

    /// <summary>Reads and drops whatever comes until the server closes the connection.</summary>
    public void ReadUntilClosed()
    {
        // An orderly close ends the loop with a count of 0, and a reset counts as closed too. A
        // receive timeout is not caught, so a server that keeps the connection open fails the
        // test.
        var buffer = new byte[65536];
        try
        {
            while (socket.Receive(buffer) > 0)
            {
            }
        }
        catch (SocketException e) when (e.SocketErrorCode == SocketError.ConnectionReset)
        {
        }
    }

    /// <summary>
    /// Sends the bytes one at a time until the server closes the connection; false when all were sent first.
    /// Each byte waits up to 20 ms for the close.
    /// </summary>
    public bool TrickleUntilClosed(byte[] bytes)
    {
        // Poll takes microseconds, so 20,000 is 20 ms. It also reports true when data is waiting,
        // so this suits a connection on which the server sends nothing before closing. A send that
        // fails because the peer has gone counts as closed as well.
        try
        {
            foreach (byte b in bytes)
            {
                socket.Send([b]);
                if (socket.Poll(20_000, SelectMode.SelectRead))
                    return true;
            }
            return false;
        }
        catch (SocketException e) when (e.SocketErrorCode is SocketError.ConnectionReset or SocketError.Shutdown)
        {
            return true;
        }
    }

    /// <summary>
    /// TCP may deliver a packet in pieces, so one Receive can return fewer bytes than asked for;
    /// the loop goes on until the array is full.
    /// </summary>
    private void ReadExactly(byte[] into)
    {
        for (int at = 0; at < into.Length;)
        {
            int n = socket.Receive(into, at, into.Length - at, SocketFlags.None);
            if (n <= 0)
                throw new IOException("the server closed the connection");
            at += n;
        }
    }

    public void Dispose() => socket.Dispose();
}

/// <summary>What one client can hold of the game server: its time, its memory, its connections.</summary>
public sealed class GameServerLimitsTests : IDisposable
{
    private readonly GameServerHost server = GameServerHost.StartNew();
    private readonly List<string> log = new();

    public GameServerLimitsTests() => server.Log = line => { lock (log) log.Add(line); };

    public void Dispose() => server.Dispose();

    /// <summary>
    /// The server's Log callback adds to the same list under this lock, so reading without it could
    /// meet a list that is being changed.
    /// </summary>
    private void AssertLogged(string text)
    {
        lock (log)
            Assert.Contains(log, l => l.Contains(text, StringComparison.Ordinal));
    }

    private static byte[] PacketHeader(int declaredLength)
    {
        var head = new byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(head, declaredLength);
        return head;
    }

    /// <summary>Logs in a client that asks for an answer far larger than the socket buffers and never reads it.</summary>
    private (RawClient Client, GameSession Session) StalledClient(int answerLength = 8 * 1024 * 1024)
    {
        var asked = new ManualResetEventSlim();
        // The handler is attached before the request is sent, so the event cannot be missed. Once
        // it is set, the server has the request, though the answer may still be stuck behind the
        // full buffers.
        server.MessageReceived += (_, name, _) =>
        {
            if (name == "BigReq")
                asked.Set();
        };
        var client = new RawClient(server.Port, receiveBuffer: 4096);
        string guid = client.Login("stalled");
        var payload = new byte[answerLength];
        // The last byte is marked so that a test can tell that the end of the answer arrived, not
        // just the right number of bytes.
        payload[^1] = 7;
        client.SendNamed("BigReq", payload);
        Assert.True(asked.Wait(TimeSpan.FromSeconds(20)), "the server never got the request");
        return (client, server.FindSession(guid)!);
    }

    [Fact]
    public void A_client_that_stops_reading_holds_up_no_other_login_and_gets_its_whole_answer_once_it_reads()
    {
        var (stalled, session) = StalledClient();
        using (stalled)
        {
            using var other = new RawClient(server.Port);
            other.Login("other");
            // The login went through while the stalled answer is still on its way.
            Assert.True(session.IsOnline, "the stalled client was cut before the other login was answered");
            Assert.False(session.IsEnded);

            var (name, payload) = stalled.ReadNamed();
            Assert.Equal("BigAck", name);
            Assert.Equal(8 * 1024 * 1024, payload.Length);
            Assert.Equal(7, payload[^1]);
        }
    }

    [Fact]
    public void A_client_that_does_not_read_its_answer_within_the_idle_time_is_closed_and_its_session_kept()
    {
        server.IdleTimeoutMs = 200;
        using var stalled = new RawClient(server.Port, receiveBuffer: 4096);
        var session = server.FindSession(stalled.Login("stalled"))!;
        // At 8 MiB the push cannot fit in the socket buffers, so it stays unfinished past the 200
        // ms. Closing takes the session offline without ending it: it can still be found by guid
        // and keeps two messages, the login answer and this push.
        server.Push(session, "BigNtf", new byte[8 * 1024 * 1024]);
        Assert.True(SpinWait.SpinUntil(() => !session.IsOnline, TimeSpan.FromSeconds(20)), "the stalled client was never closed");
        Assert.False(session.IsEnded);
        Assert.Same(session, server.FindSession(session.Guid));
        Assert.Equal(2, session.ResendQueueCount);
        AssertLogged("a packet to the client was not through within 200 ms");
    }

    /// <summary>
    /// Three answers of 300 KiB make 921,600 bytes, under the cap of 1,048,576; a fourth would make
    /// 1,228,800. The queue holds four entries before that because the login answer is in it too.
    /// </summary>
    [Fact]
    public void A_session_past_the_unacknowledged_cap_is_ended_lets_go_of_its_answers_and_cannot_be_resumed()
    {
        server.MaxUnacknowledgedBytes = 1024 * 1024;
        using var client = new RawClient(server.Port);
        string guid = client.Login("greedy");
        var session = server.FindSession(guid)!;
        var payload = new byte[300 * 1024];
        for (int i = 0; i < 3; i++)
        {
            client.SendNamed("BigReq", payload);
            Assert.Equal("BigAck", client.ReadNamed().Name);
        }
        Assert.Equal(4, session.ResendQueueCount);
        Assert.InRange(session.UnacknowledgedBytes, 900 * 1024, 1024 * 1024);

        // The fourth answer passes the cap.
        client.SendNamed("BigReq", payload);
        client.ReadUntilClosed();
        Assert.True(session.IsEnded);
        Assert.False(session.IsOnline);
        Assert.Null(server.FindSession(guid));
        Assert.Equal(0, session.ResendQueueCount);
        Assert.Equal(0, session.UnacknowledgedBytes);
        AssertLogged("session " + guid + " ended");

        // Ending the session also removed its guid, so a reconnect request on a new connection is
        // answered with errcode 1 instead of being resumed.
        using var again = new RawClient(server.Port);
        again.Send(PacketCodec.BuildReconnectRequest(guid, 4, 2));
        var answer = again.ReadPacket();
        Assert.Equal(PacketKind.Reconnect, PacketCodec.KindOf(answer[0]));
        PacketCodec.ReadReconnectAnswer(answer, out sbyte errcode, out _, out _);
        Assert.Equal(1, errcode);
    }

    /// <summary>
    /// The header declares 16 MiB but at most 64 KiB follow, so the packet stays incomplete. In the
    /// trickled case bytes are at most about 20 ms apart, well under 200 ms, so the close shows
    /// that the time runs for the whole packet and does not restart with each byte. The silent
    /// client has no packet under way, so the limit leaves it alone.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_packet_not_complete_within_the_idle_time_closes_its_connection_and_a_silent_client_stays(bool trickled)
    {
        server.IdleTimeoutMs = 200;
        using var silent = new RawClient(server.Port);
        silent.Login("silent");
        using (var half = new RawClient(server.Port))
        {
            half.Send(PacketHeader(16 * 1024 * 1024));
            if (trickled)
                Assert.True(half.TrickleUntilClosed(new byte[1000]), "a packet still arriving byte by byte was never closed");
            else
            {
                half.Send(new byte[64 * 1024]);
                half.ReadUntilClosed();
            }
        }
        AssertLogged("a packet from the client was not complete within 200 ms");
        // The logged-in client was silent longer than the half packet lived, between whole packets.
        silent.SendNamed("EchoReq", [1]);
        var (name, payload) = silent.ReadNamed();
        Assert.Equal("EchoAck", name);
        Assert.Equal(new byte[] { 1 }, payload);
    }
}
