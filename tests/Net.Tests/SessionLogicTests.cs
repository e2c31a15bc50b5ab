/*
 * Drives a NetComponent session over a fake transport to check requests, notifications,
 * acknowledgements, encryption and reconnection. A test typically opens a session with Connected,
 * feeds raw packets through Deliver, then inspects the sent packets, the send cache and the lists
 * that the constructor's handlers fill. Transport events take effect when Run is called, and waits
 * expire only after the fake clock is advanced and Run is called again. A packet begins with a
 * four-byte little-endian length that counts itself, followed by a control byte: the top two bits
 * select the kind, and for ordinary messages the low six select the encryption.
 */
using System.Text;
using PBPROTO;

namespace Net.Tests;

/// <summary>The message session and its reconnection over a transport that the test drives by hand.</summary>
public sealed class SessionLogicTests : IDisposable
{
    private static readonly byte[] Key = Encoding.ASCII.GetBytes("0123456789abcdef");

    private readonly FakeClock clock = new();
    private readonly NetLogCapture log = new();
    private readonly FakeNetClient fake = new();
    private readonly SessionScope scope;
    private readonly List<string> errors = new();
    /// <summary>
    /// Arguments of NetReconnectEvent in order of arrival: 1 when a reconnection starts, 2 when it
    /// ends, whether by success, failure or cancellation. One complete cycle therefore reads 1, 2.
    /// </summary>
    private readonly List<int> reconnects = new();
    private readonly List<(string Name, byte[] Payload)> notes = new();

    /// <summary>
    /// The scope must exist before the handlers are attached, because Net is read from it.
    /// </summary>
    public SessionLogicTests()
    {
        scope = new SessionScope(fake);
        Net.NetErrorEvent += e => errors.Add(e);
        Net.NetReconnectEvent += a => reconnects.Add(a);
        Net.RecvNtfEvent += (n, p) => notes.Add((n, p));
    }

    private NetComponent Net => scope.Net;

    public void Dispose()
    {
        scope.Dispose();
        log.Dispose();
        clock.Dispose();
    }

    /// <summary>
    /// Brings the session to the connected state: CompleteConnect only records the outcome for the
    /// transport, and the following Run lets the session see it. An empty guid skips
    /// SetEncryptProtocolKey, which leaves the session without the identity it needs to reconnect.
    /// A null key leaves messages unencrypted.
    /// </summary>
    private void Connected(string guid = "guid-1", byte[]? key = null)
    {
        Net.Connect("127.0.0.1", 4000, 5000, null);
        fake.CompleteConnect(true);
        Net.Run();
        Assert.True(Net.IsConnected);
        if (guid.Length > 0)
            Net.SetEncryptProtocolKey(guid, key);
    }

    private static byte[] Named(string name, byte[] payload, byte[]? key = null) => PacketCodec.BuildNamedMessage(name, payload, key);

    /// <summary>
    /// Takes a whole packet, length prefix included, and runs the session once, so its effects can
    /// be asserted as soon as this returns.
    /// </summary>
    private void Deliver(byte[] packet)
    {
        fake.Deliver(packet);
        Net.Run();
    }

    /// <summary>
    /// Both requests wait under the name BagAck. Payload 10 goes to the first callback and 20 to
    /// the second; with nobody left waiting, 30 reaches RecvNtfEvent. The session acknowledges all
    /// three, whether they were answers or notifications.
    /// </summary>
    [Fact]
    public void Requests_of_one_name_are_answered_oldest_first_and_a_third_answer_is_a_notification()
    {
        Connected();
        var answers = new List<string>();
        Net.SendRequest("BagReq", [1], p => answers.Add("first:" + p![0]));
        Net.SendRequest("BagReq", [2], p => answers.Add("second:" + p![0]));
        Assert.False(Net.IsAllReqResponsed());
        Deliver(Named("BagAck", [10]));
        Deliver(Named("BagAck", [20]));
        Deliver(Named("BagAck", [30]));
        Assert.Equal(new[] { "first:10", "second:20" }, answers);
        Assert.Equal("BagAck", Assert.Single(notes).Name);
        Assert.True(Net.IsAllReqResponsed());
        Assert.Equal(3, fake.SentAcks);
    }

    /// <summary>
    /// A valid name needs something before a case-sensitive Req suffix: Req has nothing before it,
    /// Re is too short, LoginAck has the wrong ending and loginreq the wrong case. The exception
    /// must come before anything reaches the transport.
    /// </summary>
    [Theory]
    [InlineData("Req")]
    [InlineData("Re")]
    [InlineData("LoginAck")]
    [InlineData("loginreq")]
    public void Bad_request_names_raise_and_send_nothing(string name)
    {
        Connected();
        var e = Assert.Throws<ArgumentException>(() => Net.SendRequest(name, [], _ => { }));
        Assert.Equal("SendRequest协议名称错误：" + name, e.Message);
        Assert.Empty(fake.SentMessages);
    }

    [Fact]
    public void Only_the_Req_suffix_becomes_Ack()
    {
        Connected();
        byte[]? got = null;
        Net.SendRequest("ReqXReq", [5], p => got = p);
        // A null callback still registers a wait. AAck must be consumed by it, otherwise it would
        // show up in notes and break the single-notification check below.
        Net.SendRequest("AReq", [], null);
        // A plain text replace would wait for "AckXAck".
        Deliver(Named("AckXAck", [7]));
        Deliver(Named("ReqXAck", [6]));
        Deliver(Named("AAck", []));
        Assert.Equal(new byte[] { 6 }, got);
        Assert.True(Net.IsAllReqResponsed());
        Assert.Equal("AckXAck", Assert.Single(notes).Name);
    }

    [Fact]
    public void Request_while_not_connected_answers_null_at_once()
    {
        // Starts as a non-null array, so the null seen later can only have been written by the
        // callback.
        byte[]? got = [1];
        bool called = false;
        Net.SendRequest("LoginReq", [], p => { called = true; got = p; });
        Assert.True(called);
        Assert.Null(got);
        Assert.Empty(fake.Sent);
    }

    /// <summary>
    /// The Shop prefix removes two of the three waits and leaves BagReq alone. Since the ShopBuyReq
    /// wait is gone, its late answer is treated as a notification instead of being lost.
    /// </summary>
    [Fact]
    public void ClearResponseByGroup_removes_only_matching_prefixes_without_calling_them()
    {
        Connected();
        var called = new List<string>();
        Net.SendRequest("ShopBuyReq", [], _ => called.Add("buy"));
        Net.SendRequest("ShopListReq", [], _ => called.Add("list"));
        Net.SendRequest("BagReq", [], _ => called.Add("bag"));
        Net.ClearResponseByGroup("Shop");
        Deliver(Named("ShopBuyAck", []));
        Deliver(Named("BagAck", []));
        Assert.Equal(new[] { "bag" }, called);
        Assert.Equal("ShopBuyAck", Assert.Single(notes).Name);
    }

    /// <summary>
    /// Covers both handler paths: a response callback that throws and a notification handler that
    /// throws. Acknowledging and counting must not depend on handlers, because the receive count is
    /// what the session reports to the server when it reconnects.
    /// </summary>
    [Fact]
    public void A_throwing_callback_is_logged_and_the_message_still_acknowledged()
    {
        Connected();
        Net.SendRequest("BoomReq", [], _ => throw new InvalidOperationException("boom"));
        Net.RecvNtfEvent += (_, _) => throw new InvalidOperationException("bang");
        Deliver(Named("BoomAck", []));
        Deliver(Named("OtherNtf", []));
        Assert.Equal(2, fake.SentAcks);
        Assert.Equal(2, Net.SendCache.GetReceiveId());
        Assert.Contains(log.Errors, l => l.StartsWith("接收协议[BoomAck]时遇到异常：\n", StringComparison.Ordinal) && l.Contains("boom"));
        Assert.Contains(log.Errors, l => l.StartsWith("接收协议[OtherNtf]时遇到异常：\n", StringComparison.Ordinal));
    }

    /// <summary>
    /// Expected packets are built with PacketCodec using the same key, so a match proves the exact
    /// bytes sent. Incoming messages are checked after decryption, by name and payload.
    /// </summary>
    [Fact]
    public void Keyed_messages_are_encrypted_both_ways_and_null_or_empty_keys_switch_it_off()
    {
        Connected(key: Key);
        Net.Send("SecretNtf", [1, 2]);
        Assert.Equal(Named("SecretNtf", [1, 2], Key), fake.SentMessages[^1]);
        Deliver(Named("HiddenNtf", [3], Key));
        Assert.Equal("HiddenNtf", notes[^1].Name);
        Assert.Equal(new byte[] { 3 }, notes[^1].Payload);

        Net.SetEncryptProtocolKey("guid-1", null);
        Net.Send("PlainNtf", [4]);
        // Index 4 is the control byte, just after the length. Zero means an ordinary message with
        // no encryption.
        Assert.Equal(0x00, fake.SentMessages[^1][4]);
        Net.SetEncryptProtocolKey("guid-1", []);
        Net.Send("PlainNtf", [5]);
        Assert.Equal(Named("PlainNtf", [5]), fake.SentMessages[^1]);
    }

    /// <summary>
    /// The session has a guid but no key, so it cannot read the message. It is still acknowledged,
    /// which keeps the counts of the two sides in step.
    /// </summary>
    [Fact]
    public void Encrypted_message_without_a_key_is_dropped_with_a_log_line_but_counted()
    {
        Connected(key: null);
        Deliver(Named("HiddenNtf", [3], Key));
        Assert.Empty(notes);
        Assert.Equal(1, fake.SentAcks);
        Assert.NotEmpty(log.Errors);
    }

    /// <summary>
    /// Both values have zero in the top two bits, so they are ordinary messages with encryption
    /// numbers 2 and 63, which appear in decimal in the log. Unlike a message that lacks only its
    /// key, these are neither acknowledged nor counted; the total of 1 comes from NextNtf alone.
    /// </summary>
    [Theory]
    [InlineData(0x02)]
    [InlineData(0x3F)]
    public void Unsupported_encryption_is_logged_and_dropped_unacknowledged(byte control)
    {
        Connected();
        byte[] packet = Named("OddNtf", [1]);
        packet[4] = control;
        Deliver(packet);
        Deliver(Named("NextNtf", []));
        Assert.Contains("不支持的协议加密方式：" + control, log.Errors);
        Assert.Equal("NextNtf", Assert.Single(notes).Name);
        Assert.Equal(1, fake.SentAcks);
        Assert.Equal(1, Net.SendCache.GetReceiveId());
    }

    [Fact]
    public void Name_without_terminator_is_logged_acknowledged_counted_and_dropped()
    {
        Connected();
        // Length 9 covers four length bytes, a zero control byte and four letters, with no
        // terminator after the name.
        byte[] packet = [9, 0, 0, 0, 0, (byte)'A', (byte)'b', (byte)'c', (byte)'d'];
        Deliver(packet);
        Assert.Empty(notes);
        Assert.Equal(1, fake.SentAcks);
        Assert.Equal(1, Net.SendCache.GetReceiveId());
        Assert.Contains(log.Errors, l => l.StartsWith("解析协议名称出错：\n", StringComparison.Ordinal));
    }

    [Fact]
    public void Kind_3_is_logged_and_kind_1_with_any_low_bits_is_an_acknowledgement()
    {
        Connected();
        Net.Send("ANtf", []);
        Net.Send("BNtf", []);
        // 0xC1 is binary 11 000001, so the kind is 3 and the queue keeps both messages. Below,
        // 0x7F is 01 111111, kind 1, which removes one message despite its low bits. 0xA5 is 10
        // 100101, kind 2, a reconnect answer that is only logged because no reconnection is
        // running.
        Deliver([5, 0, 0, 0, 0xC1]);
        Assert.Contains("不支持的控制标记：3", log.Errors);
        Assert.Equal(2, Net.SendCache.MessageQueueCount);
        Deliver([5, 0, 0, 0, 0x7F]);
        Assert.Equal(1, Net.SendCache.MessageQueueCount);
        Deliver([6, 0, 0, 0, 0xA5, 0]);
        Assert.Contains("非重连状态下收到重连回应包！", log.Errors);
    }

    /// <summary>
    /// Connected is deliberately not called, so the packet must produce neither a notification nor
    /// an acknowledgement.
    /// </summary>
    [Fact]
    public void Packets_are_ignored_while_not_connected()
    {
        Deliver(Named("EarlyNtf", []));
        Assert.Empty(notes);
        Assert.Empty(fake.Sent);
    }

    /// <summary>
    /// A repeated Connect leaves the two unacknowledged messages and the send counter intact.
    /// Disconnect clears both, as the zeros read after the next Connect show.
    /// </summary>
    [Fact]
    public void Connect_keeps_the_send_cache_but_Disconnect_empties_it()
    {
        Connected();
        Net.Send("ANtf", []);
        Net.Send("BNtf", []);
        Net.Connect("127.0.0.1", 4000, 0, null);
        Assert.Equal(2, Net.SendCache.MessageQueueCount);
        Assert.Equal(2, Net.SendCache.SendId);
        Net.Disconnect();
        Net.Connect("127.0.0.1", 4000, 0, null);
        Assert.Equal(0, Net.SendCache.MessageQueueCount);
        Assert.Equal(0, Net.SendCache.SendId);
    }

    /// <summary>
    /// Without a guid there is no session to resume, so the error is reported directly and
    /// NetReconnectEvent stays silent, although the log line mentions a retry.
    /// </summary>
    [Fact]
    public void Transport_error_without_guid_resets_and_reports_disconnect()
    {
        Connected(guid: "");
        fake.Fail("gone");
        Net.Run();
        Assert.Equal(new[] { "与服务器断开连接" }, errors);
        Assert.Empty(reconnects);
        Assert.False(Net.IsConnected);
        Assert.Contains("网络错误：gone 尝试重连...", log.Infos);
    }

    [Fact]
    public void TryReconnect_without_guid_resets_and_while_reconnecting_does_nothing()
    {
        Connected(guid: "");
        Net.TryReconnect();
        Assert.Equal(new[] { "与服务器断开连接" }, errors);
        Assert.Contains("心跳超时，尝试重连...", log.Infos);

        errors.Clear();
        Connected();
        Net.TryReconnect();
        // A single 1 also shows that the first half, without a guid, never started a reconnection.
        Assert.Equal(new[] { 1 }, reconnects);
        int connects = fake.Connects.Count;
        Net.TryReconnect();
        Assert.Equal(connects, fake.Connects.Count);
        Assert.Empty(errors);
    }

    /// <summary>
    /// Each pass checks one attempt: it fails, nothing happens after 2.99 s, and crossing 3 s at
    /// 3.01 s lets the session move on. After the tenth pass there is no eleventh connect; the
    /// session raises 2, reports one error and ends disconnected.
    /// </summary>
    [Fact]
    public void Reconnection_gives_up_after_exactly_ten_connects()
    {
        Connected();
        int before = fake.Connects.Count;
        fake.Fail("cut");
        Net.Run();
        Assert.Equal(new[] { 1 }, reconnects);
        for (int attempt = 1; attempt <= 10; attempt++)
        {
            Assert.Equal(before + attempt, fake.Connects.Count);
            Assert.Equal((3000, attempt), (fake.Connects[^1].Timeout, Net.ReconnectCount));
            Assert.Contains($"正在尝试第{attempt}次重连... 127.0.0.1:4000", log.Infos);
            fake.CompleteConnect(false);
            Net.Run();
            clock.Advance(2.99);
            Net.Run();
            Assert.Equal(before + attempt, fake.Connects.Count);
            clock.Advance(0.02);
            Net.Run();
        }
        Assert.Equal(before + 10, fake.Connects.Count);
        Assert.Equal(new[] { 1, 2 }, reconnects);
        Assert.Equal(new[] { "与服务器多次重连失败，请检查本地网络设置。" }, errors);
        Assert.Contains("建立连接失败，重连次数已达上限，尝试断开...", log.Errors);
        Assert.False(Net.IsConnected);
        Assert.False(Net.IsReconnecting);
    }

    /// <summary>
    /// ConnectSerial ties a wait to the attempt that started it. When the second error starts
    /// attempt 2, the serial grows by one, so the answer timer of attempt 1 no longer matches and
    /// must not trigger a third connect.
    /// </summary>
    [Fact]
    public void A_transport_error_during_reconnection_retries_at_once_and_old_waits_do_nothing()
    {
        Connected();
        fake.Fail("cut");
        Net.Run();
        int serial = Net.ConnectSerial;
        fake.CompleteConnect(true);
        Net.Run();
        var request = Assert.Single(fake.SentReconnects);
        // Skips the four length bytes, because the reader expects the packet from its control byte
        // on. The request carries the guid, the number of messages received so far (0 here) and
        // the attempt's serial.
        Assert.True(PacketCodec.TryReadReconnectRequest(request.AsSpan(4), out var guid, out int received, out int sentSerial));
        Assert.Equal(("guid-1", 0, serial), (guid, received, sentSerial));
        fake.Fail("cut again");
        Net.Run();
        Assert.Contains("重连过程中发生网络错误，尝试重试...", log.Infos);
        Assert.Equal(2, Net.ReconnectCount);
        Assert.Equal(serial + 1, Net.ConnectSerial);
        int connects = fake.Connects.Count;
        clock.Advance(3.1);
        Net.Run();
        // The first attempt's answer wait expired but belongs to an older serial.
        Assert.Equal(connects, fake.Connects.Count);
        Assert.DoesNotContain("检测到未收到重连回应，这里进行重试...", log.Infos);
    }

    /// <summary>
    /// Here the transport connects but the server stays silent, so the answer wait, not a failed
    /// connect, causes attempt 2 once 3.01 s have passed.
    /// </summary>
    [Fact]
    public void No_answer_within_3000_ms_starts_the_next_attempt()
    {
        Connected();
        fake.Fail("cut");
        Net.Run();
        fake.CompleteConnect(true);
        Net.Run();
        clock.Advance(3.01);
        Net.Run();
        Assert.Contains("检测到未收到重连回应，这里进行重试...", log.Infos);
        Assert.Equal(2, Net.ReconnectCount);
    }

    /// <summary>
    /// Needs a connected session with a guid. The first Run starts the attempt, the second handles
    /// the completed connect and sends the request, and only then can the answer be accepted.
    /// </summary>
    private void ReconnectedTo(byte[] answer)
    {
        fake.Fail("cut");
        Net.Run();
        fake.CompleteConnect(true);
        Net.Run();
        Deliver(answer);
    }

    /// <summary>
    /// Ten messages are sent and six acknowledged, so M6 to M9 stay cached. The server reports 8
    /// received, so M6 and M7 are dropped and M8 and M9 are sent again. They stay in the cache
    /// until acknowledged, hence the final count of 2.
    /// </summary>
    [Fact]
    public void Accepted_answer_drops_what_the_server_has_and_resends_the_rest_before_the_end_event()
    {
        Connected();
        for (int i = 0; i < 10; i++)
            Net.Send("M" + i + "Ntf", []);
        for (int i = 0; i < 6; i++)
            Deliver(PacketCodec.AckPacket.ToArray());
        Assert.Equal(4, Net.SendCache.MessageQueueCount);
        int sentBefore = fake.Sent.Count;
        int sentAtEnd = -1;
        // Records how many packets had left when the end event fired. Equality with the final
        // total proves the resend came first.
        Net.NetReconnectEvent += a => { if (a == 2) sentAtEnd = fake.Sent.Count; };
        ReconnectedTo(PacketCodec.BuildReconnectAnswer(0, 8));
        Assert.Contains("重连成功", log.Infos);
        Assert.Equal(new[] { 1, 2 }, reconnects);
        // Keeps only kind 0, ordinary messages, so reconnect requests and acknowledgements do not
        // disturb the comparison.
        var resent = fake.Sent.Skip(sentBefore).Where(p => p[4] >> 6 == 0).ToList();
        Assert.Equal(new[] { Named("M8Ntf", []), Named("M9Ntf", []) }, resent);
        Assert.Equal(fake.Sent.Count, sentAtEnd);
        Assert.Equal(2, Net.SendCache.MessageQueueCount);
        Assert.False(Net.IsReconnecting);
        Assert.Empty(errors);
    }

    /// <summary>
    /// The server's count of 1 covers ANtf, so only BNtf, queued while the link was down, has to
    /// leave.
    /// </summary>
    [Fact]
    public void Sends_while_reconnecting_are_only_cached_and_leave_with_the_resend()
    {
        Connected();
        Net.Send("ANtf", []);
        fake.Fail("cut");
        Net.Run();
        Net.Send("BNtf", []);
        Assert.Equal(2, Net.SendCache.MessageQueueCount);
        fake.CompleteConnect(true);
        Net.Run();
        int sentBefore = fake.Sent.Count;
        Deliver(PacketCodec.BuildReconnectAnswer(0, 1));
        var resent = fake.Sent.Skip(sentBefore).Where(p => p[4] >> 6 == 0).ToList();
        Assert.Equal(new[] { Named("BNtf", []) }, resent);
    }

    /// <summary>
    /// In the first row only the tenth message is cached while the server has 8, so the ninth
    /// cannot be resent. In the second the server claims 11 although 10 were sent. Neither gap can
    /// be closed, so the session resets.
    /// </summary>
    [Theory]
    [InlineData(10, 1, 8)]
    [InlineData(10, 4, 11)]
    public void Cache_mismatch_resets_with_network_recovery_failed(int sent, int queued, int remote)
    {
        Connected();
        for (int i = 0; i < sent; i++)
            Net.Send("M" + i + "Ntf", []);
        for (int i = 0; i < sent - queued; i++)
            Deliver(PacketCodec.AckPacket.ToArray());
        ReconnectedTo(PacketCodec.BuildReconnectAnswer(0, remote));
        Assert.Equal(new[] { "网络恢复失败" }, errors);
        Assert.Equal(new[] { 1, 2 }, reconnects);
        Assert.Contains($"重连失败，由于本地消息缓存队列无法匹配服务端 remoteRecvId:{remote} sendId:{sent} queue:{queued}", log.Errors);
        Assert.False(Net.IsConnected);
    }

    /// <summary>
    /// After the control byte come a signed result code and, in longer answers, a four-byte count.
    /// Code 0 is still a refusal when the count is absent or zero; 0xFE reads as -2. A refusal also
    /// empties the send cache, so ANtf is gone.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 6, 0, 0, 0, 0x80, 0 }, 0)]
    [InlineData(new byte[] { 10, 0, 0, 0, 0x80, 0, 0, 0, 0, 0 }, 0)]
    [InlineData(new byte[] { 10, 0, 0, 0, 0x80, 1, 5, 0, 0, 0 }, 1)]
    [InlineData(new byte[] { 10, 0, 0, 0, 0x80, 0xFE, 5, 0, 0, 0 }, -2)]
    public void Refusals_reset_the_session(byte[] answer, int errcode)
    {
        Connected();
        Net.Send("ANtf", []);
        ReconnectedTo(answer);
        Assert.Equal(new[] { "网络恢复失败，错误码：" + errcode }, errors);
        Assert.Equal(new[] { 1, 2 }, reconnects);
        Assert.Contains(log.Errors, l => l.StartsWith("重连被拒绝 errcode:" + errcode, StringComparison.Ordinal));
        Assert.Equal(0, Net.SendCache.MessageQueueCount);
    }

    /// <summary>
    /// While connected the call changes nothing. During a reconnection it ends the cycle, raises
    /// one error event and leaves the session disconnected.
    /// </summary>
    [Fact]
    public void NotifyUserLogout_only_acts_while_reconnecting()
    {
        Connected();
        Net.NotifyUserLogout();
        Assert.Empty(errors);
        Assert.True(Net.IsConnected);
        fake.Fail("cut");
        Net.Run();
        Net.NotifyUserLogout();
        Assert.Equal(new[] { 1, 2 }, reconnects);
        Assert.Equal(new[] { "" }, errors);
        Assert.False(Net.IsConnected);
    }

    /// <summary>
    /// Both calls are the user's own choice, so each closes the running cycle with a 2 but raises
    /// no error. The second cycle adds another 1, 2 to the same list.
    /// </summary>
    [Fact]
    public void Connect_or_Disconnect_during_reconnection_end_it_without_an_error()
    {
        Connected();
        fake.Fail("cut");
        Net.Run();
        Net.Connect("127.0.0.1", 4001, 0, null);
        Assert.Equal(new[] { 1, 2 }, reconnects);
        Assert.False(Net.IsReconnecting);
        Connected();
        fake.Fail("cut");
        Net.Run();
        Net.Disconnect();
        Assert.Equal(new[] { 1, 2, 1, 2 }, reconnects);
        Assert.Empty(errors);
    }

    /// <summary>
    /// Unlike a request made with no session, which is answered with null at once, this one keeps
    /// its callback waiting and is matched when PingAck arrives.
    /// </summary>
    [Fact]
    public void Requests_still_register_while_reconnecting()
    {
        Connected();
        fake.Fail("cut");
        Net.Run();
        byte[]? got = null;
        Net.SendRequest("PingReq", [1], p => got = p);
        Assert.False(Net.IsAllReqResponsed());
        Deliver(Named("PingAck", [2]));
        Assert.Equal(new byte[] { 2 }, got);
    }

    [Fact]
    public void ClearEvents_and_UnInit_drop_every_handler()
    {
        Connected();
        Net.ClearEvents();
        Deliver(Named("XNtf", []));
        Assert.Empty(notes);
        NetComponent.DestroyInstance();
        // The conditional turns the count into a yes or no, so one or more disconnects pass.
        Assert.Equal(1, fake.Disconnects > 0 ? 1 : 0);
    }
}
