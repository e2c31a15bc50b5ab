/*
 * Exercises TcpNetClient over real loopback sockets: framing, send order, connect results, closing
 * and time-outs. The constructor records packets and errors together with the thread that raised
 * them; ConnectAndAccept sets up a linked client and peer, and tests then write raw bytes from the
 * peer. Sockets work in the background, but callbacks and events surface only inside client.Run,
 * so tests pump it until a condition holds. Connect time-outs follow the fake clock, whereas the
 * pumping itself takes real time.
 */
using System.Net;
using System.Net.Sockets;
using PBPROTO;

namespace Net.Tests;

/// <summary>The TCP client against a bare loopback peer that the test writes to byte by byte.</summary>
public sealed class TransportTests : IDisposable
{
    private readonly FakeClock clock = new();
    /// <summary>
    /// Port 0 lets the system pick a free port, so test runs do not collide on a fixed number.
    /// </summary>
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly TcpNetClient client;
    private readonly List<byte[]> received = new();
    private readonly List<string> errors = new();
    private readonly List<int> eventThreads = new();
    /// <summary>
    /// The accepted end of the link; it stays null in tests that never accept a connection.
    /// </summary>
    private Socket? peer;

    public TransportTests()
    {
        listener.Start();
        client = new TcpNetClient();
        client.NetRecvDataEvent += (b, o, c) =>
        {
            // The event passes a buffer with an offset and a count, so only that slice is copied
            // out. The list then does not depend on what later happens to the buffer.
            received.Add(b.AsSpan(o, c).ToArray());
            eventThreads.Add(Environment.CurrentManagedThreadId);
        };
        client.NetErrorEvent += e =>
        {
            errors.Add(e);
            eventThreads.Add(Environment.CurrentManagedThreadId);
        };
    }

    /// <summary>
    /// Meaningful only after Start, when the listener is bound and the system has chosen the port.
    /// </summary>
    private int Port => ((IPEndPoint)listener.LocalEndpoint).Port;

    public void Dispose()
    {
        client.Disconnect();
        peer?.Dispose();
        listener.Stop();
        clock.Dispose();
    }

    /// <summary>
    /// Connects the shared client and leaves the accepted socket in peer. The accept runs
    /// asynchronously because this thread has to keep calling Run. The returned list stays live, so
    /// a caller can later check that the callback was not called again.
    /// </summary>
    private List<bool> ConnectAndAccept()
    {
        var results = new List<bool>();
        client.Connect("127.0.0.1", Port, 3000, ok => results.Add(ok));
        var accept = listener.AcceptSocketAsync();
        Pump.Until(client.Run, () => results.Count > 0 && accept.IsCompleted, "connect");
        peer = Pump.Done(accept);
        // Sends small writes at once instead of letting the system merge them, which matters to
        // tests that split a packet on purpose.
        peer.NoDelay = true;
        return results;
    }

    /// <summary>
    /// Zero bytes means an orderly end, and a reset also counts as closed. Data, a five-second
    /// time-out or another socket error gives false.
    /// </summary>
    private static bool PeerSeesClose(Socket s)
    {
        s.ReceiveTimeout = 5000;
        try
        {
            return s.Receive(new byte[16]) == 0;
        }
        catch (SocketException e)
        {
            return e.SocketErrorCode == SocketError.ConnectionReset;
        }
    }

    private void PeerWrite(byte[] bytes)
    {
        peer!.Send(bytes);
    }

    /// <summary>
    /// No accept is needed, since the system completes a loopback handshake from the listener's
    /// backlog. The extra pumping after the first callback would reveal a second one.
    /// </summary>
    [Fact]
    public void Connect_reports_true_once_from_Run_on_the_calling_thread()
    {
        int callbackThread = 0;
        int calls = 0;
        client.Connect("127.0.0.1", Port, 3000, ok =>
        {
            Assert.True(ok);
            calls++;
            callbackThread = Environment.CurrentManagedThreadId;
        });
        Pump.Until(client.Run, () => calls > 0, "connect");
        Pump.For(client.Run, 50);
        Assert.Equal(1, calls);
        Assert.Equal(Environment.CurrentManagedThreadId, callbackThread);
        Assert.Equal(ConnectState.Established, client.Current!.State);
    }

    /// <summary>
    /// Covers two packets in one write and one packet in three. Expected values skip four bytes
    /// because the client strips the length prefix before raising the event.
    /// </summary>
    [Fact]
    public void Merged_and_split_reads_deliver_every_packet_once_in_order()
    {
        ConnectAndAccept();
        byte[] a = PacketCodec.BuildNamedMessage("ANtf", [1, 2, 3], null);
        byte[] b = PacketCodec.BuildNamedMessage("BNtf", new byte[5000], null);
        byte[] c = PacketCodec.AckPacket.ToArray();
        PeerWrite([.. a, .. c]);
        Pump.Until(client.Run, () => received.Count >= 2, "two merged packets");
        // Three bytes end inside the four-byte length, so the client cannot even know the packet
        // size yet. The next slice completes the length but not the body, and still nothing may be
        // delivered.
        PeerWrite(b[..3]);
        Pump.For(client.Run, 30);
        PeerWrite(b[3..2000]);
        Pump.For(client.Run, 30);
        Assert.Equal(2, received.Count);
        PeerWrite(b[2000..]);
        Pump.Until(client.Run, () => received.Count >= 3, "split packet");
        Assert.Equal(new[] { a[4..], c[4..], b[4..] }, received);
        Assert.All(eventThreads, t => Assert.Equal(Environment.CurrentManagedThreadId, t));
        Assert.Empty(errors);
    }

    /// <summary>
    /// Uses its own client so the throwing handlers can be subscribed first, ahead of the recording
    /// ones. Two packets sent together also show that an exception on the first does not cost the
    /// second.
    /// </summary>
    [Fact]
    public void A_throwing_receive_or_error_handler_leaves_the_later_handlers_heard()
    {
        var other = new TcpNetClient();
        var heard = new List<string>();
        other.NetRecvDataEvent += (_, _, _) => throw new InvalidOperationException("receive handler fails");
        other.NetRecvDataEvent += (b, o, c) => heard.Add("packet " + c);
        other.NetErrorEvent += _ => throw new InvalidOperationException("error handler fails");
        other.NetErrorEvent += e => heard.Add("error " + e);
        var connected = new List<bool>();
        other.Connect("127.0.0.1", Port, 3000, ok => connected.Add(ok));
        var accept = listener.AcceptSocketAsync();
        Pump.Until(other.Run, () => connected.Count > 0 && accept.IsCompleted, "connect");
        using var otherPeer = Pump.Done(accept);
        byte[] a = PacketCodec.BuildNamedMessage("ANtf", [1, 2, 3], null);
        otherPeer.Send([.. a, .. a]);
        Pump.Until(other.Run, () => heard.Count >= 2, "two packets");
        otherPeer.Shutdown(SocketShutdown.Both);
        otherPeer.Close();
        Pump.Until(other.Run, () => heard.Count >= 3, "the close");
        Assert.Equal(new[] { "packet " + (a.Length - 4), "packet " + (a.Length - 4), "error Socket连接已被服务器关闭" }, heard);
    }

    /// <summary>
    /// The handshake may already be complete, but the client counts as connected only once Run has
    /// noticed. Had the refused bytes 1, 2, 3 been queued, the peer would read them ahead of the
    /// HelloReq packet.
    /// </summary>
    [Fact]
    public void Send_before_Run_has_seen_the_connect_returns_false_and_queues_nothing()
    {
        client.Connect("127.0.0.1", Port, 3000, _ => { });
        Assert.False(client.Send([1, 2, 3], 0, 3));
        var accept = listener.AcceptSocketAsync();
        Pump.Until(client.Run, () => client.Current?.State == ConnectState.Established, "connect");
        peer = Pump.Done(accept);
        byte[] p = PacketCodec.BuildNamedMessage("HelloReq", [9], null);
        Assert.True(client.Send(p, 0, p.Length));
        var buffer = new byte[64];
        peer.ReceiveTimeout = 5000;
        int n = peer.Receive(buffer);
        Assert.Equal(p, buffer[..n]);
    }

    /// <summary>
    /// Payloads grow from 0 to 299 bytes, so a lost, repeated or swapped packet shifts the byte
    /// stream. TCP does not keep packet borders, hence the comparison of the joined bytes and the
    /// loop that reads until the expected total.
    /// </summary>
    [Fact]
    public void Many_sends_leave_in_order()
    {
        ConnectAndAccept();
        var expected = new List<byte>();
        for (int i = 0; i < 300; i++)
        {
            byte[] p = PacketCodec.BuildNamedMessage("N" + i + "Ntf", new byte[i], null);
            expected.AddRange(p);
            Assert.True(client.Send(p, 0, p.Length));
        }
        var got = new List<byte>();
        var buffer = new byte[65536];
        peer!.ReceiveTimeout = 5000;
        while (got.Count < expected.Count)
        {
            int n = peer.Receive(buffer);
            Assert.True(n > 0);
            got.AddRange(buffer[..n]);
        }
        Assert.Equal(expected, got);
    }

    [Fact]
    public void Peer_close_delivers_waiting_packets_first_then_the_error_in_the_same_Run()
    {
        ConnectAndAccept();
        byte[] a = PacketCodec.BuildNamedMessage("LastNtf", [7], null);
        PeerWrite(a);
        peer!.Shutdown(SocketShutdown.Both);
        peer.Close();
        // Wait (without Run) until the worker has seen both the bytes and the close.
        var c = client.Current!;
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!c.isDisconnected)
        {
            Assert.True(watch.ElapsedMilliseconds < 10000, "the close was not seen");
            Thread.Sleep(5);
        }
        // Both bytes and close have reached the worker, yet nothing is delivered before Run. The
        // single Run below must raise the packet first and the error second.
        Assert.Empty(received);
        client.Run();
        Assert.Equal(a[4..], Assert.Single(received));
        Assert.Equal("Socket连接已被服务器关闭", Assert.Single(errors));
        Assert.Null(client.Current);
        Assert.False(client.Send([1], 0, 1));
    }

    /// <summary>
    /// The valid packet ahead of the bad one must still be delivered. Five bytes then remain, a
    /// zero length and one more byte, which is what ms.Length=5 and the hex dump in the message
    /// show. The same text goes to the event and to the log.
    /// </summary>
    [Fact]
    public void Framing_error_closes_the_connection_and_reports_it()
    {
        using var log = new NetLogCapture();
        ConnectAndAccept();
        byte[] good = PacketCodec.BuildNamedMessage("OkNtf", [], null);
        PeerWrite([.. good, 0, 0, 0, 0, 0x40]);
        Pump.Until(client.Run, () => errors.Count > 0, "framing error");
        Assert.Equal(good[4..], Assert.Single(received));
        Assert.StartsWith("len==0 ms.Length=5 content=00 00 00 00 40 ", errors[0]);
        Assert.Contains(errors[0], log.Errors);
        // The socket was closed: the peer reads the end of the stream (or a reset, as bytes were unread).
        Assert.True(PeerSeesClose(peer!));
    }

    [Fact]
    public void Refused_connect_reports_false()
    {
        // Starting and stopping a listener yields a port on which nothing is listening, so the
        // connect is refused.
        var free = new TcpListener(IPAddress.Loopback, 0);
        free.Start();
        int port = ((IPEndPoint)free.LocalEndpoint).Port;
        free.Stop();
        var results = new List<bool>();
        client.Connect("127.0.0.1", port, 3000, ok => results.Add(ok));
        Pump.Until(client.Run, () => results.Count > 0, "refused connect");
        Assert.Equal(new[] { false }, results);
        Assert.Null(client.Current);
    }

    /// <summary>Sockets this process holds open (Linux), or -1 where the descriptor table cannot be read.</summary>
    private static int OpenSockets()
    {
        // The caller treats -1 as a reason to skip the test, not as a count.
        if (!Directory.Exists("/proc/self/fd")) return -1;
        int n = 0;
        foreach (var fd in Directory.EnumerateFileSystemEntries("/proc/self/fd"))
        {
            try
            {
                // On Linux each entry is a symbolic link, and the target of a socket begins with
                // this prefix.
                if (new FileInfo(fd).LinkTarget?.StartsWith("socket:", StringComparison.Ordinal) == true) n++;
            }
            catch (IOException) { } // the descriptor closed while we looked
        }
        return n;
    }

    [Fact]
    public void Refused_broken_and_misframed_connections_release_their_sockets()
    {
        if (OpenSockets() < 0) return; // no descriptor table to count on this system
        var free = new TcpListener(IPAddress.Loopback, 0);
        free.Start();
        int refusedPort = ((IPEndPoint)free.LocalEndpoint).Port;
        free.Stop();
        // No collection may run meanwhile: a finalizer closing a dropped socket would hide the leak.
        bool noGc = GC.TryStartNoGCRegion(64 * 1024 * 1024);
        try
        {
            // Taken after the temporary listener is stopped, so the baseline holds only sockets
            // that live through the whole loop.
            int before = OpenSockets();
            for (int i = 0; i < 10; i++)
            {
                var results = new List<bool>();
                client.Connect("127.0.0.1", refusedPort, 3000, ok => results.Add(ok));
                Pump.Until(client.Run, () => results.Count > 0, "refused connect");
                Assert.Equal(new[] { false }, results);

                errors.Clear();
                ConnectAndAccept();
                // Even rounds end with the peer shutting down, odd ones with a framing error, five
                // of each, so both ways of losing a connection are counted along with ten refused
                // connects.
                if (i % 2 == 0)
                {
                    peer!.Shutdown(SocketShutdown.Both); // broken by the peer
                }
                else
                {
                    byte[] bad = [0, 0, 0, 2, 0]; // a length below the header is a framing error
                    peer!.Send(bad);
                }
                Pump.Until(client.Run, () => errors.Count > 0, "connection end");
                Assert.Null(client.Current);
                // The peer socket belongs to this same process and would be counted too, so it is
                // closed in each round. Clearing the field keeps Dispose from touching it again.
                peer.Dispose();
                peer = null;
            }
            // Every client socket is closed, not left for a finalizer: the count is back where it was.
            int after = 0;
            // Closing may finish slightly later on another thread, so the count gets up to five
            // seconds to fall back.
            var watch = System.Diagnostics.Stopwatch.StartNew();
            while ((after = OpenSockets()) > before && watch.ElapsedMilliseconds < 5000) Thread.Sleep(20);
            Assert.True(after <= before, $"{after - before} sockets left open after 10 refused and 10 broken or misframed connections");
        }
        finally
        {
            // The runtime leaves the region by itself when allocations exceed the budget, and
            // EndNoGCRegion throws if none is active, so the current mode is checked as well.
            if (noGc && System.Runtime.GCSettings.LatencyMode == System.Runtime.GCLatencyMode.NoGCRegion) GC.EndNoGCRegion();
        }
    }

    [Fact]
    public void Connect_time_out_runs_on_engine_time_and_a_late_completion_still_reports_false()
    {
        // A listener whose accept queue is full leaves new connects pending.
        var full = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        full.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        full.Listen(0);
        int port = ((IPEndPoint)full.LocalEndPoint!).Port;
        var fillers = new List<Socket>();
        try
        {
            for (int i = 0; i < 8; i++)
            {
                // A non-blocking connect returns at once by throwing, which the next line
                // swallows, while the handshake goes on in the background and takes up queue
                // space.
                var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { Blocking = false };
                try { s.Connect(new IPEndPoint(IPAddress.Loopback, port)); } catch (SocketException) { }
                fillers.Add(s);
            }
            Thread.Sleep(100);
            var results = new List<bool>();
            client.Connect("127.0.0.1", port, 3000, ok => results.Add(ok));
            Pump.For(client.Run, 100);
            if (results.Count > 0)
                return; // the kernel accepted the handshake anyway; nothing to time out here
            // Engine time stands at 2.9 s of the 3 s limit, so no result is due; the further 0.2 s
            // makes 3.1 s and triggers it. The real time spent pumping does not count.
            clock.Advance(2.9);
            client.Run();
            Assert.Empty(results);
            clock.Advance(0.2);
            client.Run();
            Assert.Equal(new[] { false }, results);
            // Make room so the pending handshake can finish; the old attempt stays ignored.
            full.Blocking = false;
            for (int i = 0; i < 16; i++)
            {
                try { full.Accept().Dispose(); } catch (SocketException) { break; }
            }
            Pump.For(client.Run, 200);
            Assert.Equal(new[] { false }, results);
        }
        finally
        {
            foreach (var s in fillers)
                s.Dispose();
            full.Dispose();
        }
    }

    [Fact]
    public void Connect_while_connected_drops_the_old_link_without_callback_or_event()
    {
        var first = ConnectAndAccept();
        // Held separately because the field is about to be replaced, and Dispose closes only the
        // socket that the field refers to.
        var oldPeer = peer!;
        var second = new List<bool>();
        client.Connect("127.0.0.1", Port, 3000, ok => second.Add(ok));
        var accept = listener.AcceptSocketAsync();
        Pump.Until(client.Run, () => second.Count > 0 && accept.IsCompleted, "second connect");
        peer = Pump.Done(accept);
        Assert.True(PeerSeesClose(oldPeer));
        oldPeer.Dispose();
        // The first callback keeps its single true and no error is recorded: replacing a link is
        // not reported as losing it.
        Assert.Equal(new[] { true }, first);
        Assert.Equal(new[] { true }, second);
        Assert.Empty(errors);
        byte[] p = PacketCodec.BuildNamedMessage("NewNtf", [1], null);
        PeerWrite(p);
        Pump.Until(client.Run, () => received.Count > 0, "packet on the new link");
    }

    /// <summary>
    /// Only five bytes are sent, a length of 1001 and a control byte. The error must therefore come
    /// from the length alone, since the client would otherwise wait for 996 bytes that never
    /// arrive.
    /// </summary>
    [Fact]
    public void A_length_above_the_cap_is_a_framing_error_without_waiting_for_the_bytes()
    {
        client.MaxPacketLength = 1000;
        ConnectAndAccept();
        PeerWrite([.. BitConverter.GetBytes(1001), 0x00]);
        Pump.Until(client.Run, () => errors.Count > 0, "cap error");
        Assert.Contains("len==1001 above the limit 1000", errors[0]);
        Assert.Empty(received);
    }

    /// <summary>
    /// A host name fails to parse as an address, and ThrowsAny also accepts types derived from
    /// FormatException. The text ::1 is a valid address but IPv6, so it is refused with
    /// ArgumentException. Both are thrown directly by Connect, without a Run.
    /// </summary>
    [Fact]
    public void Non_ipv4_addresses_are_rejected()
    {
        Assert.ThrowsAny<FormatException>(() => client.Connect("game.example", 1, 0, null));
        Assert.Throws<ArgumentException>(() => client.Connect("::1", 1, 0, null));
    }
}
