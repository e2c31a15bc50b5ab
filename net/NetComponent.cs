/*
 * Outgoing messages are built in one reused stream, copied into the send cache and handed to the
 * transport, while incoming packets reach OnRecvNetData, which branches on the control byte. Run
 * drives it all: it pumps the transport, then fires the timers kept in waits. A transport error or
 * TryReconnect starts a reconnect, which dials again up to ten times, sends the session guid and
 * receive id, and on acceptance resends what the peer lacks. SetEncryptProtocolKey must follow
 * Connect, which clears guid and key, and without a guid a network error ends the session.
 * ResetSession is the common way out, and the methods that call it raise the events.
 */
using System.Globalization;
using BasicLib;
using Engine.Lua;

namespace PBPROTO;

/// <summary>
/// The game's message session with the server: named messages with opaque payloads, requests matched to
/// their responses oldest first, notifications for everything else, acknowledgements, RC4 once keyed, and
/// resumption of the session after a network failure. Main thread only; <see cref="Run"/> once per frame.
/// </summary>
[LuaExport]
public sealed class NetComponent : Singleton<NetComponent>
{
    /// <summary>
    /// Tested before the counter rises, so attempts 1 to 10 run and the next try ends the session.
    /// If connects time out after 3 s and the retry wait adds 3 s, that is about 60 s in all.
    /// </summary>
    [LuaHide]
    public const int MAX_RECONNECT_COUNT = 10;
    [LuaHide]
    public const int RECONNECT_CONNECT_TIMEOUT_MS = 3000;
    [LuaHide]
    public const int RECONNECT_RETRY_WAIT_MS = 3000;
    /// <summary>
    /// Counted from sending the reconnect request, not from starting the connect.
    /// </summary>
    [LuaHide]
    public const int RECONNECT_ANSWER_WAIT_MS = 3000;

    [LuaHide]
    public const int RECONNECT_STARTED = 1;
    [LuaHide]
    public const int RECONNECT_ENDED = 2;

    /// <summary>Largest packet the session sends: the peer cuts the connection on a longer length prefix.</summary>
    [LuaHide]
    public const int MAX_SEND_PACKET_LENGTH = PacketReader.DEFAULT_MAX_PACKET_LENGTH;

    private INetClient? client;
    /// <summary>
    /// Empty means the session cannot be resumed, so StartReconnect ends it instead of dialling.
    /// </summary>
    private string sessionGuid = "";
    private byte[]? protocolKey;
    /// <summary>
    /// Stays true while reconnecting: requests are still accepted then, and OnRecvNetData lets the
    /// reconnect answer through.
    /// </summary>
    private bool isConnected;
    /// <summary>
    /// Rises with every dial, first or repeated, and is not reset, so a timer from an earlier
    /// attempt can tell that it is stale.
    /// </summary>
    private int connectSerial;
    private string serverIp = "";
    private int serverPort;
    private bool isReconnecting;
    private int reconnectCount;
    private readonly SendMessageCache sendCache = new();
    /// <summary>
    /// A list rather than a dictionary, because the same answer name may be pending several times
    /// and order decides which request it belongs to.
    /// </summary>
    private List<KeyValuePair<string, Action<byte[]?>?>> responseList = new();
    private readonly MemoryStream sendStream = new();
    private readonly List<(double Due, Action Expire)> waits = new();

    public event Action<string, byte[]>? RecvNtfEvent;

    /// <summary>
    /// Carries the text for the player; NotifyUserLogout passes an empty one.
    /// </summary>
    public event Action<string>? NetErrorEvent;

    /// <summary>
    /// RECONNECT_ENDED is raised on success and on failure alike; a failed reconnect is followed by
    /// NetErrorEvent.
    /// </summary>
    public event Action<int>? NetReconnectEvent;

    // Seen by the tests and the game server's tooling; not part of the script surface.
    internal SendMessageCache SendCache => sendCache;
    internal bool IsConnected => isConnected;
    internal bool IsReconnecting => isReconnecting;
    internal int ReconnectCount => reconnectCount;
    internal int ConnectSerial => connectSerial;
    internal string SessionGuid => sessionGuid;
    internal INetClient? Client => client;

    /// <summary>Creates the transport for each new session object; tests replace it.</summary>
    internal static Func<INetClient> ClientFactory { get; set; } = () => new TcpNetClient();

    /// <summary>
    /// Must run before Connect, which throws while there is no transport.
    /// </summary>
    public override void Init()
    {
        client = ClientFactory();
        client.NetRecvDataEvent += OnRecvNetData;
        client.NetErrorEvent += OnNetError;
        sessionGuid = "";
        protocolKey = null;
        responseList = new List<KeyValuePair<string, Action<byte[]?>?>>();
    }

    public override void UnInit()
    {
        ClearEvents();
        ResetSession();
        if (client != null)
        {
            client.NetRecvDataEvent -= OnRecvNetData;
            client.NetErrorEvent -= OnNetError;
        }
        client = null;
    }

    /// <summary>
    /// The transport goes first, so an answer it delivers in this frame ends the reconnect before
    /// the answer timer is checked.
    /// </summary>
    public void Run()
    {
        client?.Run();
        RunWaits();
    }

    /// <summary>
    /// A reconnect in progress is closed first, so its listeners get their RECONNECT_ENDED.
    /// Requests still pending are dropped without their callbacks being called.
    /// </summary>
    public void Connect(string ip, int port, int timeout, Action<bool>? callback = null)
    {
        if (isReconnecting)
        {
            RaiseReconnect(RECONNECT_ENDED);
            ResetSession();
        }
        serverIp = ip;
        serverPort = port;
        sessionGuid = "";
        protocolKey = null;
        responseList.Clear();
        connectSerial++;
        RequireClient().Connect(ip, port, timeout, ok =>
        {
            // Set before the callback, so that a request sent from inside it is not turned away as
            // unconnected.
            isConnected = ok;
            Guard("连接回调", () => callback?.Invoke(ok));
        });
    }

    public void Disconnect()
    {
        if (isReconnecting)
            RaiseReconnect(RECONNECT_ENDED);
        ResetSession();
    }

    public void Send(string name, byte[]? payload)
    {
        // Refused before it is built or queued: queued, it would be resent after every reconnect the
        // peer's framing error causes, without end.
        long length64 = 6L + System.Text.Encoding.UTF8.GetByteCount(name) + (payload?.Length ?? 0);
        // The 6 bytes are the length prefix (4), the control byte and the 0x00 after the name: a
        // 10-byte name with 100 payload bytes gives 116. A packet of exactly the limit passes, and
        // the long sum cannot overflow.
        if (length64 > MAX_SEND_PACKET_LENGTH)
        {
            string text = string.Format(CultureInfo.InvariantCulture, "协议[{0}]长度{1}超过上限{2}，拒绝发送", name, length64, MAX_SEND_PACKET_LENGTH);
            NetLog.Error(text);
            throw new ArgumentException(text, nameof(payload));
        }
        // Also moves the position back to 0, so the packet starts at the front of the buffer.
        sendStream.SetLength(0);
        PacketCodec.WriteNamedMessage(sendStream, name, payload ?? [], protocolKey);
        int length = (int)sendStream.Length;
        // Fetched after writing, since growth replaces the array. It may be longer than the
        // packet, hence the explicit length below.
        byte[] packet = sendStream.GetBuffer();
        // The queue needs its own copy because the next message overwrites the stream. The bytes
        // are already encrypted, so a resend repeats them as they were built.
        sendCache.AddMessageToQueue(packet.AsSpan(0, length).ToArray());
        // While reconnecting the message is just queued; OnReconnectResponse sends what
        // AdaptRemote selects from the cache.
        if (!isReconnecting)
            client?.Send(packet, 0, length);
    }

    public void SendRequest(string name, byte[]? payload, Action<byte[]?>? callback = null)
    {
        // At least one character must precede "Req", so "Req" alone is refused.
        if (name == null || name.Length < 4 || !name.EndsWith("Req", StringComparison.Ordinal))
            throw new ArgumentException("SendRequest协议名称错误：" + name);
        // The caller gets null at once instead of an exception, and nothing is queued.
        if (!isConnected)
        {
            Guard("协议[" + name + "]回调", () => callback?.Invoke(null));
            return;
        }
        // Comes before the entry is added: if Send throws on an oversized packet, no request is
        // left waiting for an answer.
        Send(name, payload);
        // Only the suffix changes: a name such as "ReqTestReq" waits for "ReqTestAck".
        responseList.Add(new KeyValuePair<string, Action<byte[]?>?>(name[..^3] + "Ack", callback));
    }

    /// <summary>
    /// A non-empty guid is what makes reconnecting possible. The key array is kept by reference, so
    /// the caller must not alter it afterwards.
    /// </summary>
    public void SetEncryptProtocolKey(string? guid, byte[]? key)
    {
        sessionGuid = guid ?? "";
        // RC4 cannot schedule an empty key; it means no encryption, like null.
        protocolKey = PacketCodec.HasKey(key) ? key : null;
    }

    /// <summary>
    /// Requests sent without a callback count as pending too.
    /// </summary>
    public bool IsAllReqResponsed() => responseList.Count == 0;

    /// <summary>
    /// The prefix is compared with the answer name, such as "LoginAck". Dropped callbacks are not
    /// called, and an answer that still arrives is raised as a notification.
    /// </summary>
    public void ClearResponseByGroup(string? prefix)
    {
        if (string.IsNullOrEmpty(prefix))
        {
            responseList.Clear();
            return;
        }
        responseList.RemoveAll(e => e.Key.StartsWith(prefix, StringComparison.Ordinal));
    }

    public void ClearEvents()
    {
        RecvNtfEvent = null;
        NetErrorEvent = null;
        NetReconnectEvent = null;
    }

    /// <summary>
    /// Takes the same path as a transport error, so without a guid it ends the session.
    /// </summary>
    public void TryReconnect()
    {
        if (isReconnecting)
            return;
        NetLog.Info("心跳超时，尝试重连...");
        StartReconnect();
    }

    public void NotifyUserLogout()
    {
        if (!isReconnecting)
            return;
        RaiseReconnect(RECONNECT_ENDED);
        ResetSession();
        RaiseNetError("");
    }

    /// <summary>
    /// The range starts at the control byte, after the length prefix; a packet that is nothing but
    /// its prefix arrives with count 0 and is ignored.
    /// </summary>
    internal void OnRecvNetData(byte[] bytes, int offset, int count)
    {
        if (count == 0 || !isConnected)
            return;
        byte control = bytes[offset];
        // The top two bits give the kind and the low six the encryption: 0x01 is an RC4 message,
        // 0x40 an ack, 0x80 a reconnect answer.
        switch (PacketCodec.KindOf(control))
        {
            case PacketKind.Reconnect:
                PacketCodec.ReadReconnectAnswer(bytes.AsSpan(offset, count), out sbyte errcode, out int remoteReceiveId, out string? lengthError);
                if (lengthError != null)
                    NetLog.Error(lengthError);
                // Reached after a length error as well: the id is then 0, which is treated as a
                // refusal.
                OnReconnectResponse(errcode, remoteReceiveId);
                break;
            case PacketKind.Ack:
                // An ack names no message, so each one received stands for one pop from the queue.
                sendCache.PopMessageQueue();
                break;
            case PacketKind.Message:
                onReceiveNormalPBMessage(bytes, offset + 1, count - 1, PacketCodec.EncryptionOf(control));
                break;
            default:
                NetLog.Error(string.Format(CultureInfo.InvariantCulture, "不支持的控制标记：{0}", (int)PacketKind.Unsupported));
                break;
        }
    }

    private void onReceiveNormalPBMessage(byte[] bytes, int offset, int count, int encryption)
    {
        if (encryption != PacketCodec.ENCRYPT_NONE && encryption != PacketCodec.ENCRYPT_RC4)
        {
            // Dropped unacknowledged and uncounted: the server's resend queue still holds it.
            NetLog.Error(string.Format(CultureInfo.InvariantCulture, "不支持的协议加密方式：{0}", encryption));
            return;
        }
        var range = bytes.AsSpan(offset, count);
        bool readable = true;
        if (encryption == PacketCodec.ENCRYPT_RC4)
        {
            if (protocolKey == null)
            {
                NetLog.Error("收到加密协议，但未设置协议密钥，丢弃该协议");
                readable = false;
            }
            else
            {
                // Decrypts in place, inside the receive buffer.
                Rc4.Apply(protocolKey, range);
            }
        }
        string fullName = "";
        int payloadStart = 0;
        if (readable && !PacketCodec.TryReadName(range, out fullName, out payloadStart, out string error))
        {
            NetLog.Error("解析协议名称出错：\n" + error);
            readable = false;
        }
        // Unreadable messages are acknowledged and counted too, unlike the unsupported encryption
        // above. Both steps precede the handlers, which may throw or end the session.
        client?.Send(AckPacket, 0, AckPacket.Length);
        sendCache.AddReceiveCount();
        if (!readable)
            return;
        // Copied because the reader reuses its packet buffers, while a handler may keep the
        // payload.
        byte[] payload = range[payloadStart..].ToArray();
        try
        {
            int index = responseList.FindIndex(e => string.Equals(e.Key, fullName, StringComparison.Ordinal));
            if (index >= 0)
            {
                var callback = responseList[index].Value;
                // Removed before the call, so the callback may send the same request again or
                // clear the list, and a throw does not leave the entry behind.
                responseList.RemoveAt(index);
                callback?.Invoke(payload);
            }
            else
            {
                global::Engine.Handlers.Raise(RecvNtfEvent, fullName, payload, fullName, ReportReceived);
            }
        }
        catch (Exception e)
        {
            NetLog.Error("接收协议[" + fullName + "]时遇到异常：\n" + e);
        }
    }

    private static readonly byte[] AckPacket = PacketCodec.AckPacket.ToArray();

    /// <summary>
    /// Pending requests are forgotten without a callback. The server address and the event
    /// subscriptions survive.
    /// </summary>
    private void ResetSession()
    {
        client?.Disconnect();
        isConnected = false;
        isReconnecting = false;
        reconnectCount = 0;
        sessionGuid = "";
        protocolKey = null;
        sendCache.Clear();
        responseList.Clear();
        waits.Clear();
    }

    internal void OnNetError(string message)
    {
        if (isReconnecting)
        {
            NetLog.Info("重连过程中发生网络错误，尝试重试...");
            // Retries at once, without the 3 s wait; the new serial disarms the timers of the
            // attempt that failed.
            _performReconnectImpl();
        }
        else
        {
            NetLog.Info("网络错误：" + message + " 尝试重连...");
            StartReconnect();
        }
    }

    private void StartReconnect()
    {
        if (isReconnecting)
            return;
        if (string.IsNullOrEmpty(sessionGuid))
        {
            NetLog.Error("会话Guid为空，当前阶段不支持重连，尝试断开...");
            ResetSession();
            RaiseNetError("与服务器断开连接");
            return;
        }
        // The state comes first: a handler that throws or sends must see the session reconnecting.
        isReconnecting = true;
        reconnectCount = 0;
        RaiseReconnect(RECONNECT_STARTED);
        // A handler of the event may have disconnected or logged out, which clears the flag.
        if (isReconnecting)
            _performReconnectImpl();
    }

    private void _performReconnectImpl()
    {
        if (reconnectCount >= MAX_RECONNECT_COUNT)
        {
            NetLog.Error("建立连接失败，重连次数已达上限，尝试断开...");
            RaiseReconnect(RECONNECT_ENDED);
            ResetSession();
            // Raised last, so that a Connect made by a handler is not undone by the reset.
            RaiseNetError("与服务器多次重连失败，请检查本地网络设置。");
            return;
        }
        reconnectCount++;
        NetLog.Info(string.Format(CultureInfo.InvariantCulture, "正在尝试第{0}次重连... {1}:{2}", reconnectCount, serverIp, serverPort));
        connectSerial++;
        // The timers below compare this copy with the field. If attempt 7 has been replaced by
        // attempt 8, the timer of 7 does nothing.
        int tmpReconnectId = connectSerial;
        RequireClient().Connect(serverIp, serverPort, RECONNECT_CONNECT_TIMEOUT_MS, ok =>
        {
            if (!ok)
            {
                NetLog.Info("建立连接失败");
                Wait(RECONNECT_RETRY_WAIT_MS, () =>
                {
                    if (isReconnecting && connectSerial == tmpReconnectId)
                        _performReconnectImpl();
                });
                return;
            }
            NetLog.Info("连接建立成功，发送重连请求...");
            sendStream.SetLength(0);
            PacketCodec.WriteReconnectRequest(sendStream, sessionGuid, sendCache.GetReceiveId(), connectSerial);
            client?.Send(sendStream.GetBuffer(), 0, (int)sendStream.Length);
            // Not cancelled when the answer arrives; the check on expiry makes it harmless.
            Wait(RECONNECT_ANSWER_WAIT_MS, () =>
            {
                if (isReconnecting && connectSerial == tmpReconnectId)
                {
                    NetLog.Info("检测到未收到重连回应，这里进行重试...");
                    _performReconnectImpl();
                }
            });
        });
    }

    private void OnReconnectResponse(sbyte errcode, int remoteReceiveId)
    {
        if (!isReconnecting)
        {
            NetLog.Error("非重连状态下收到重连回应包！");
            return;
        }
        // Success needs both errcode 0 and a non-zero id, so a short answer without an id counts
        // as a refusal even with errcode 0.
        if (errcode != 0 || remoteReceiveId == 0)
        {
            NetLog.Error(string.Format(CultureInfo.InvariantCulture, "重连被拒绝 errcode:{0} remoteRecvId:{1}", errcode, remoteReceiveId));
            RaiseReconnect(RECONNECT_ENDED);
            ResetSession();
            RaiseNetError(string.Format(CultureInfo.InvariantCulture, "网络恢复失败，错误码：{0}", errcode));
            return;
        }
        var resend = new List<byte[]>();
        if (sendCache.AdaptRemote(remoteReceiveId, resend))
        {
            NetLog.Info("重连成功");
            // Cleared before the event, so a handler's Send reaches the transport instead of just
            // the queue.
            isReconnecting = false;
            // The resend leaves before the event, so that what a handler sends follows the older messages.
            foreach (var packet in resend)
                client?.Send(packet, 0, packet.Length);
            RaiseReconnect(RECONNECT_ENDED);
            return;
        }
        NetLog.Error(string.Format(CultureInfo.InvariantCulture, "重连失败，由于本地消息缓存队列无法匹配服务端 remoteRecvId:{0} sendId:{1} queue:{2}",
            remoteReceiveId, sendCache.SendId, sendCache.MessageQueueCount));
        RaiseReconnect(RECONNECT_ENDED);
        ResetSession();
        RaiseNetError("网络恢复失败");
    }

    /// <summary>
    /// The due time is in seconds: 3000 ms becomes now + 3.0, and it fires in the first Run at or
    /// after that moment.
    /// </summary>
    private void Wait(int milliseconds, Action expire) => waits.Add((NetClock.Now + milliseconds / 1000.0, expire));

    private void RunWaits()
    {
        if (waits.Count == 0)
            return;
        double now = NetClock.Now;
        // Only the waits present now are looked at; an expiry may add new ones or clear the list.
        // made only when something is due: a pending wait is there on most frames
        List<Action>? due = null;
        // Runs backwards so that RemoveAt does not shift entries still to be checked. With A, B
        // and C due, the list becomes C, B, A, and the backward loop below runs them as A, B, C.
        for (int i = waits.Count - 1; i >= 0; i--)
        {
            if (waits[i].Due <= now)
            {
                (due ??= new List<Action>()).Add(waits[i].Expire);
                waits.RemoveAt(i);
            }
        }
        if (due == null)
            return;
        for (int i = due.Count - 1; i >= 0; i--)
            due[i]();
    }

    // each handler in its own guard: one that throws must not keep the event from the others
    private void RaiseReconnect(int action) => global::Engine.Handlers.Raise(NetReconnectEvent, action, "处理重连事件", Report);

    private void RaiseNetError(string message) => global::Engine.Handlers.Raise(NetErrorEvent, message, "处理网络错误事件", Report);

    private static void Report(string what, Delegate handler, Exception e) =>
        NetLog.Error(what + "时遇到异常：\n" + global::Engine.Handlers.NameOf(handler) + ": " + e);

    // The protocol's name goes into the line only when a handler failed, not for every packet received.
    private static void ReportReceived(string protocol, Delegate handler, Exception e) =>
        Report("接收协议[" + protocol + "]", handler, e);

    // A throwing handler is logged, as on the receive path; it must not stop the session's own work.
    private static void Guard(string what, Action raise)
    {
        try
        {
            raise();
        }
        catch (Exception e)
        {
            NetLog.Error("处理" + what + "时遇到异常：\n" + e);
        }
    }

    /// <summary>
    /// For dialling, where a missing transport must be reported; elsewhere a null client is simply
    /// skipped.
    /// </summary>
    private INetClient RequireClient() =>
        client ?? throw new InvalidOperationException("NetComponent is not initialised (UnInit was called)");
}
