/*
 * Runs one TCP connection at a time and passes its results to the main thread. Connect builds a
 * SocketConnection and stores it as current; pool-thread callbacks then fill its reader, drain its
 * send queue and set its volatile flags. Run, pumped by the main thread, turns those flags into
 * state changes, dispatches packets, and invokes the connect callback or the error event. Pool
 * callbacks compare their own connection with current, so one that was replaced or closed stops
 * receiving and sending. Without calls to Run, neither a connect result nor a time-out is noticed.
 */
using System.Net;
using System.Net.Sockets;

namespace PBPROTO;

public enum ConnectState
{
    None = 0,
    Connecting = 1,
    Established = 2,
}

/// <summary>The socket client as the message session sees it. Everything but the events is main-thread only.</summary>
public interface INetClient
{
    void Disconnect();

    void Run();

    /// <summary>
    /// A timeoutMs of zero or less sets no deadline. The callback runs from a later Run, and is
    /// dropped uncalled if Disconnect or another Connect comes first.
    /// </summary>
    void Connect(string ip, int port, int timeoutMs, Action<bool>? callback);

    event Action<string>? NetErrorEvent;

    bool Send(byte[] bytes, int offset, int count);

    event Action<byte[], int, int>? NetRecvDataEvent;
}

/// <summary>First-in-first-out bytes waiting to be confirmed as sent.</summary>
internal sealed class ByteQueue
{
    private byte[] buffer = new byte[4096];
    /// <summary>
    /// The waiting bytes run from buffer[head] to buffer[head + Length - 1]; removing from the
    /// front moves head, not the bytes.
    /// </summary>
    private int head;

    public int Length { get; private set; }

    public void Append(byte[] bytes, int offset, int count)
    {
        // With no room behind the tail, the bytes move to the front, into a larger array only if
        // they need one. In a 4096-byte buffer with head 3000 and Length 500, adding 1000 needs
        // 1500 and reuses the array; with Length 4000, adding 200 needs 4200 and allocates 8192.
        // BlockCopy copes with the overlap when source and target are the same array.
        if (head + Length + count > buffer.Length)
        {
            int needed = Length + count;
            var target = needed > buffer.Length ? new byte[Math.Max(needed, buffer.Length * 2)] : buffer;
            Buffer.BlockCopy(buffer, head, target, 0, Length);
            buffer = target;
            head = 0;
        }
        Buffer.BlockCopy(bytes, offset, buffer, head + Length, count);
        Length += count;
    }

    /// <summary>
    /// A copy, because Append may move or replace the buffer while a send is still reading the
    /// snapshot.
    /// </summary>
    public byte[] Snapshot() => buffer.AsSpan(head, Length).ToArray();

    public void RemoveFront(int count)
    {
        count = Math.Clamp(count, 0, Length);
        head += count;
        Length -= count;
        if (Length == 0)
            head = 0;
    }
}

/// <summary>One connection attempt with its buffers; a new one per <c>Connect</c>.</summary>
public sealed class SocketConnection
{
    internal ConnectState state = ConnectState.None;
    internal readonly Socket socket;
    internal readonly byte[] recvBuffer = new byte[TcpNetClient.RECV_BUFFER_SIZE];
    internal volatile bool isConnectError;
    internal volatile bool isDisconnected;
    internal volatile string disconnectMessage = "";
    internal volatile bool isEstablished;
    internal readonly ByteQueue sendQueue = new();
    /// <summary>
    /// Guarded by sendLock_ together with sendQueue; true while a send is in flight, so that two
    /// sends never overlap and bytes leave in order.
    /// </summary>
    internal bool isSending;
    internal readonly object sendLock_ = new();
    internal readonly PacketReader reader;
    /// <summary>
    /// In seconds of the client's clock; NaN means that the attempt has no time limit.
    /// </summary>
    internal double connectDeadline = double.NaN;
    /// <summary>
    /// Shared by Release and Close, so whichever comes first decides how the socket ends.
    /// </summary>
    private int closed;

    internal SocketConnection(Socket socket, int maxPacketLength)
    {
        this.socket = socket;
        reader = new PacketReader(maxPacketLength);
    }

    public ConnectState State => state;

    internal void SetDisconnected(string message)
    {
        // The message is written before the flag: both are volatile, so a Run that sees the flag
        // also sees its message.
        disconnectMessage = message;
        isDisconnected = true;
    }

    /// <summary>Closes and releases the socket once; later calls do nothing.</summary>
    internal void Release()
    {
        if (Interlocked.Exchange(ref closed, 1) != 0)
            return;
        try
        {
            socket.Dispose();
        }
        catch (Exception)
        {
            // Already torn down by the peer or the runtime; nothing left to release.
        }
    }

    /// <summary>Graceful close that lets queued bytes leave for up to <paramref name="lingerSeconds"/>.</summary>
    internal void Close(int lingerSeconds)
    {
        if (Interlocked.Exchange(ref closed, 1) != 0)
            return;
        try
        {
            socket.Close(lingerSeconds);
        }
        catch (Exception e)
        {
            NetLog.Warning("socket close error: " + e.Message);
        }
    }
}

/// <summary>
/// The game's TCP client: asynchronous connect, receive and send on pool threads, packets cut by their length
/// prefix; connect results, packets and disconnects reach the main thread only through <see cref="Run"/>.
/// </summary>
public sealed class TcpNetClient : INetClient
{
    public const int RECV_BUFFER_SIZE = 4096;
    public const int CLOSE_LINGER_SECONDS = 5;

    // A socket that keeps failing while it still reports itself connected is given up after this many tries.
    private const int MAX_RECEIVE_RETRIES = 16;

    private volatile SocketConnection? current;
    private Action<bool>? connectCallback;
    private readonly Func<double> clock;

    public TcpNetClient(Func<double>? clock = null, int? maxPacketLength = null)
    {
        this.clock = clock ?? (() => NetClock.Now);
        MaxPacketLength = maxPacketLength ?? DefaultMaxPacketLength;
    }

    /// <summary>The setting for new clients: largest packet accepted from the server (16 MiB unless changed).</summary>
    public static int DefaultMaxPacketLength { get; set; } = PacketReader.DEFAULT_MAX_PACKET_LENGTH;

    /// <summary>Largest packet accepted from the peer; a longer length prefix is a framing error.</summary>
    public int MaxPacketLength { get; set; }

    public event Action<string>? NetErrorEvent;

    public event Action<byte[], int, int>? NetRecvDataEvent;

    internal SocketConnection? Current => current;

    public void Connect(string ip, int port, int timeoutMs, Action<bool>? callback) =>
        _connectWithTimeout(ip, port, timeoutMs, callback);

    public void Disconnect() => _disconnect();

    public bool Send(byte[] bytes, int offset, int count)
    {
        var c = current;
        // Run sets Established just before it invokes the connect callback, so that callback may
        // already send.
        if (c == null || c.state != ConnectState.Established)
            return false;
        try
        {
            lock (c.sendLock_)
            {
                // The bytes are copied into the queue, so the caller may reuse its array. If a
                // send is in flight, OnSendCallback picks them up when it finishes.
                c.sendQueue.Append(bytes, offset, count);
                if (!c.isSending)
                {
                    c.isSending = true;
                    StartSend(c, c.sendQueue.Snapshot());
                }
            }
            return true;
        }
        catch (Exception e)
        {
            c.SetDisconnected("SOCKET发送数据异常：" + e.Message);
            NetLog.Error("异步发送数据失败：网络可能已断开，套接字无效了。\n" + e.Message);
            return false;
        }
    }

    public void Run()
    {
        var c = current;
        if (c == null)
            return;
        // A connect that has already set isEstablished wins over the deadline, even if this frame
        // comes late. For example, a timeoutMs of 5000 started at clock 100.0 fails on the first
        // Run at or after 105.0.
        if (c.state == ConnectState.Connecting && !c.isEstablished && !double.IsNaN(c.connectDeadline)
            && clock() >= c.connectDeadline)
            c.isConnectError = true;
        if (c.isConnectError)
        {
            // Both fields are cleared before the callback runs, because it may call Connect again
            // and set them anew.
            current = null;
            var failed = connectCallback;
            connectCallback = null;
            c.Release();
            failed?.Invoke(false);
            return;
        }
        string? framingError = null;
        if (c.state == ConnectState.Established)
        {
            framingError = c.reader.SplitNetDataToProtocols();
        }
        else if (c.state == ConnectState.Connecting && c.isEstablished)
        {
            c.isEstablished = false;
            c.state = ConnectState.Established;
            var done = connectCallback;
            connectCallback = null;
            done?.Invoke(true);
            // The callback may have disconnected or reconnected, in which case c must not be
            // dispatched.
            if (c != current)
                return;
        }
        // cached delegates: the pump runs every frame and must not allocate
        var outer = dispatching;
        // The cached stop delegate cannot capture c, so it reads this field: once a handler
        // disconnects or reconnects, current differs and the delegate returns true. The previous
        // value is put back afterwards, so a Run called from inside a handler leaves the outer
        // dispatch comparing its own connection.
        dispatching = c;
        c.reader.DispatchProtocols(onRecvNetData ??= _onRecvNetData, stopDispatch ??= () => dispatching != current);
        dispatching = outer;
        if (c != current)
            return;
        if (framingError != null)
        {
            // The bad prefix would stay at the front for good: end this connection and report it.
            NetLog.Error(framingError);
            c.SetDisconnected(framingError);
        }
        // Checked after the dispatch, so packets already cut are handed out before the loss is
        // reported. As above, current is cleared first so that a handler can reconnect at once.
        if (c.isDisconnected)
        {
            current = null;
            c.Release();
            global::Engine.Handlers.Raise(NetErrorEvent, c.disconnectMessage, "TcpNetClient.NetErrorEvent");
        }
    }

    private SocketConnection? dispatching;
    private Action<byte[], int, int>? onRecvNetData;
    private Func<bool>? stopDispatch;

    private void _onRecvNetData(byte[] bytes, int offset, int count) =>
        global::Engine.Handlers.Raise(NetRecvDataEvent, bytes, offset, count, "TcpNetClient.NetRecvDataEvent");

    private void _connectWithTimeout(string ip, int port, int timeoutMs, Action<bool>? callback)
    {
        // The old connection goes first, so an invalid address throws with no connection left and
        // the new callback never stored.
        _disconnect();
        var address = IPAddress.Parse(ip);
        if (address.AddressFamily != AddressFamily.InterNetwork)
            throw new ArgumentException("not an IPv4 address: " + ip, nameof(ip));
        var endpoint = new IPEndPoint(address, port);
        connectCallback = callback;
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        // The packet limit is read here; changing MaxPacketLength later affects only the next
        // connection.
        var c = new SocketConnection(socket, MaxPacketLength) { state = ConnectState.Connecting };
        if (timeoutMs > 0)
            c.connectDeadline = clock() + timeoutMs / 1000.0;
        // Must be set before ConnectAsync: OnConnectCallback releases a connection that is not
        // current.
        current = c;
        try
        {
            socket.ConnectAsync(endpoint).ContinueWith(t => OnConnectCallback(c, t), CancellationToken.None,
                TaskContinuationOptions.None, TaskScheduler.Default);
        }
        catch (Exception e)
        {
            Console.Error.WriteLine("net connect error: {0}", e.Message);
            // Only flagged here, so the callback gets false from the next Run and not from inside
            // Connect.
            c.isConnectError = true;
        }
    }

    private void OnConnectCallback(SocketConnection c, Task connect)
    {
        // The attempt was replaced or cancelled while it was pending; if its socket was already
        // released, Release does nothing.
        if (c != current)
        {
            c.Release();
            return;
        }
        // The attempt may already have timed out in Run, and a late success must not revive it.
        if (c.isConnectError || c.isEstablished)
            return;
        if (connect.Exception != null)
        {
            var e = connect.Exception.GetBaseException();
            Console.Error.WriteLine("net connect error: {0}", e.Message);
            c.isConnectError = true;
            return;
        }
        c.isEstablished = true;
        _ = BeginReceive(c);
    }

    private async Task BeginReceive(SocketConnection c)
    {
        int failures = 0;
        // Ends when the connection is replaced, fails, or the peer closes it.
        while (c == current && !c.isDisconnected)
        {
            ValueTask<int> pending;
            try
            {
                pending = c.socket.ReceiveAsync(c.recvBuffer.AsMemory(), SocketFlags.None);
            }
            catch (Exception e)
            {
                Console.Error.WriteLine("net receive error2: {0}", e.Message);
                c.SetDisconnected("Socket接收数据异常2：" + e.Message);
                return;
            }
            int n;
            try
            {
                n = await pending.ConfigureAwait(false);
            }
            catch (Exception e)
            {
                // Closing the socket makes a pending receive throw, so an error on a dropped
                // connection is expected and not reported.
                if (c != current || c.isDisconnected)
                    return;
                bool connected;
                try
                {
                    connected = c.socket.Connected;
                }
                catch (Exception)
                {
                    connected = false;
                }
                // Counts failures in a row, since a successful receive resets it: the first 15 are
                // retried while the socket reports itself connected, the 16th ends the connection.
                if (connected && ++failures < MAX_RECEIVE_RETRIES)
                    continue;
                Console.Error.WriteLine("net receive error1: {0}", e.Message);
                c.SetDisconnected("Socket接收数据异常1：" + e.Message);
                return;
            }
            failures = 0;
            // Zero bytes from a stream socket mean that the peer has closed its side.
            if (n <= 0)
            {
                if (c == current)
                    c.SetDisconnected("Socket连接已被服务器关闭");
                return;
            }
            if (c != current)
                return;
            // The next receive overwrites recvBuffer, so the reader must be done with it when this
            // call returns.
            c.reader.AcceptNetData(c.recvBuffer, 0, n);
        }
    }

    private void StartSend(SocketConnection c, byte[] snapshot)
    {
        c.socket.SendAsync(snapshot.AsMemory(), SocketFlags.None).AsTask()
            .ContinueWith(t => OnSendCallback(c, t), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
    }

    private void OnSendCallback(SocketConnection c, Task<int> send)
    {
        if (send.Exception != null)
        {
            c.SetDisconnected("SOCKET[异步]发送数据异常：" + send.Exception.GetBaseException().Message);
            // isSending stays true, so no further send starts on this connection.
            return;
        }
        try
        {
            lock (c.sendLock_)
            {
                c.isSending = false;
                // A send may take only part of its snapshot. If 60 of 100 bytes went out, the
                // other 40 stay in front, and the next snapshot holds them plus whatever was
                // appended meanwhile.
                c.sendQueue.RemoveFront(send.Result);
                if (c == current && c.sendQueue.Length > 0)
                {
                    c.isSending = true;
                    StartSend(c, c.sendQueue.Snapshot());
                }
            }
        }
        catch (Exception e)
        {
            c.SetDisconnected("SOCKET[异步]发送数据异常：" + e.Message);
        }
    }

    private void _disconnect()
    {
        // A deliberate disconnect is silent: neither the connect callback nor NetErrorEvent is
        // invoked.
        connectCallback = null;
        var c = current;
        if (c == null)
            return;
        current = null;
        if (c.state == ConnectState.Established)
            c.Close(CLOSE_LINGER_SECONDS);
        else
            c.Release();
    }
}
