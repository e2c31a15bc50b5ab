/*
 * Runs the real client component against the game server and follows a session through login,
 * requests, notifications, lost connections and refused reconnects. LiveSession owns both ends and
 * records notifications, errors and reconnect events together with the thread they arrived on.
 * Client callbacks come while a test pumps through Run, so a test first sets up a fault or a push,
 * then pumps until a condition holds, and then checks the records. Reconnect action 1 marks the
 * start of a reconnection and 2 its end, whether it succeeded or not.
 */
using System.Text;
using GameServer;
using PBPROTO;

namespace Net.Tests;

/// <summary>The message session against the game server over loopback.</summary>
public sealed class GameServerSessionTests : IDisposable
{
    private readonly LiveSession live = new();
    /// <summary>
    /// Taken when the test object is built and compared with the thread ids recorded in callbacks,
    /// which should be those of the thread that pumps.
    /// </summary>
    private readonly int mainThread = Environment.CurrentManagedThreadId;

    public void Dispose() => live.Dispose();

    private NetComponent Net => live.Net;

    [Fact]
    public void Login_hands_out_guid_and_key_and_later_traffic_is_encrypted_both_ways()
    {
        live.Login("bob");
        Assert.Equal(32, Net.SessionGuid.Length);
        Assert.Equal(GameServerHost.KEY_LENGTH, live.Session!.Key.Length);
        byte[]? echoed = null;
        Net.SendRequest("EchoReq", [1, 2, 3], p => echoed = p);
        live.Run(() => echoed != null, "echo");
        Assert.Equal(new byte[] { 1, 2, 3 }, echoed);
        Assert.True(live.Session.ClientKeyed);
        // The server has counted two messages, the login request and the echo request. The last
        // step pumps on until acknowledgements have emptied the client's send queue.
        Assert.Equal(2, live.Session.ReceiveCount);
        live.Run(() => Net.SendCache.MessageQueueCount == 0, "acknowledgements");
    }

    [Fact]
    public void Responses_match_requests_oldest_first_and_the_rest_are_notifications_on_the_main_thread()
    {
        live.Login();
        var answers = new List<(byte Value, int Thread)>();
        // All three requests have the same name, so the order of sending is the one thing that
        // pairs an answer with its callback.
        for (byte i = 1; i <= 3; i++)
            Net.SendRequest("EchoReq", [i], p => answers.Add((p![0], Environment.CurrentManagedThreadId)));
        live.Run(() => answers.Count == 3, "answers");
        Assert.Equal(new byte[] { 1, 2, 3 }, answers.Select(a => a.Value));
        // This must hold before the push below: a request still waiting for EchoAck would take the
        // pushed message as its answer, and no notification would be raised.
        Assert.True(Net.IsAllReqResponsed());
        // With no request waiting, an answer of the same name is a notification.
        live.Server.Push(live.Session!, "EchoAck", [9]);
        live.Server.Push(live.Session!, "NewsNtf", Encoding.UTF8.GetBytes("hello"));
        live.Run(() => live.Notes.Count == 2, "notifications");
        Assert.Equal(new[] { "EchoAck", "NewsNtf" }, live.Notes.Select(n => n.Name));
        Assert.Equal("hello", Encoding.UTF8.GetString(live.Notes[1].Payload));
        Assert.All(answers, a => Assert.Equal(mainThread, a.Thread));
        Assert.All(live.Notes, n => Assert.Equal(mainThread, n.Thread));
    }

    [Fact]
    public void A_cut_connection_is_resumed_with_nothing_lost_or_doubled_and_the_events_on_the_main_thread()
    {
        live.Login();
        // The connection drops partway through the six sends, so the rest depend on the resend
        // after reconnecting. Comparing the whole sequence 0 to 5 catches a lost, doubled or
        // reordered message alike.
        live.Server.Faults.DropAfterMessages = 3;
        for (int i = 0; i < 6; i++)
            Net.Send("StepNtf", [(byte)i]);
        live.Run(() => live.Reconnects.Count >= 2, "reconnection");
        // While the client is away the server keeps what it pushes.
        live.Server.Push(live.Session!, "AfterNtf", [42]);
        live.Run(() => live.Notes.Any(n => n.Name == "AfterNtf") && live.ServerNames("StepNtf").Count >= 6, "delivery");
        Assert.Equal(new[] { 1, 2 }, live.Reconnects.Select(r => r.Action));
        Assert.All(live.Reconnects, r => Assert.Equal(mainThread, r.Thread));
        lock (live.ServerReceived)
            Assert.Equal(Enumerable.Range(0, 6).Select(i => (byte)i), live.ServerReceived.Where(r => r.Name == "StepNtf").Select(r => r.Payload[0]));
        Assert.Contains("重连成功", live.Log.Infos);
        Assert.Empty(live.Errors);
        Assert.True(live.Server.ReconnectsAccepted >= 1);
    }

    [Fact]
    public void Messages_pushed_while_offline_arrive_once_after_TryReconnect()
    {
        live.Login();
        live.Server.CutAll();
        for (int i = 0; i < 5; i++)
            live.Server.Push(live.Session!, "OfflineNtf", [(byte)i]);
        live.Run(() => live.Notes.Count(n => n.Name == "OfflineNtf") == 5 && !Net.IsReconnecting, "offline pushes");
        // Pumping on after the fifth push gives a doubled message time to show up before the list
        // is compared.
        Pump.For(Net.Run, 100);
        Assert.Equal(Enumerable.Range(0, 5).Select(i => (byte)i), live.Notes.Where(n => n.Name == "OfflineNtf").Select(n => n.Payload[0]));
        // The received count includes the login answer, so one is taken off to leave the five
        // pushes.
        Assert.Equal(5, Net.SendCache.GetReceiveId() - 1);
    }

    [Fact]
    public void A_refused_reconnect_resets_the_session_and_reports_the_errcode_on_the_main_thread()
    {
        live.Login();
        live.Server.Faults.RefuseReconnect = true;
        Net.TryReconnect();
        live.Run(() => live.Errors.Count > 0, "refusal");
        Assert.Equal("网络恢复失败，错误码：1", live.Errors.Single().Text);
        Assert.Equal(mainThread, live.Errors.Single().Thread);
        Assert.Equal(new[] { 1, 2 }, live.Reconnects.Select(r => r.Action));
        Assert.Equal("", Net.SessionGuid);
    }

    [Fact]
    public void A_session_the_server_ended_for_its_unacknowledged_bytes_is_refused_on_reconnect_and_reported()
    {
        live.Login();
        live.Server.MaxUnacknowledgedBytes = 1024 * 1024;
        live.Server.CutAll();
        // Offline, nothing is acknowledged: the third push passes the cap.
        for (int i = 0; i < 3; i++)
            live.Server.Push(live.Session!, "BigNtf", new byte[400 * 1024]);
        Assert.True(live.Session!.IsEnded);
        live.Run(() => live.Errors.Count > 0, "refusal");
        Assert.Equal("网络恢复失败，错误码：1", live.Errors.Single().Text);
        Assert.Equal("", Net.SessionGuid);
        Assert.DoesNotContain(live.Notes, n => n.Name == "BigNtf");
    }

    [Fact]
    public void A_server_that_is_gone_ends_the_reconnection_after_ten_attempts()
    {
        live.Login();
        live.Server.Stop();
        // Each frame moves engine time by 50 ms instead of the usual 5 ms, so the waits between
        // the ten attempts pass sooner in real time.
        live.Run(() => live.Errors.Count > 0, "giving up", limitMs: 30000, step: 0.05);
        Assert.Equal("与服务器多次重连失败，请检查本地网络设置。", live.Errors.Single().Text);
        Assert.Equal(10, live.Log.Infos.Count(l => l.StartsWith("正在尝试第", StringComparison.Ordinal)));
        Assert.Equal(new[] { 1, 2 }, live.Reconnects.Select(r => r.Action));
    }

    [Fact]
    public void An_unsupported_kind_from_the_server_is_logged_and_the_session_goes_on()
    {
        // The fault is set before logging in because it takes effect after the login answer. An
        // unknown kind still has a valid length, so the reader can skip that packet and stay in
        // step, and no reconnect follows.
        live.Server.Faults.AfterLogin = BadPacket.UnsupportedKind;
        live.Login();
        byte[]? echoed = null;
        Net.SendRequest("EchoReq", [7], p => echoed = p);
        live.Run(() => echoed != null, "echo");
        Assert.Contains("不支持的控制标记：3", live.Log.Errors);
        Assert.Empty(live.Reconnects);
    }

    /// <summary>
    /// A length counts its own 4 bytes, so 2 is impossible and the start of the next packet is
    /// unknown. The link has to be dropped, but the session survives and is resumed on a new one.
    /// </summary>
    [Fact]
    public void A_bad_length_from_the_server_closes_the_link_and_the_session_is_resumed()
    {
        live.Server.Faults.AfterLogin = BadPacket.BadLength;
        live.Login();
        live.Run(() => live.Reconnects.Count >= 2, "reconnection after the framing error");
        Assert.Contains(live.Log.Errors, l => l.StartsWith("len==2 below 4", StringComparison.Ordinal));
        Assert.Empty(live.Errors);
        byte[]? echoed = null;
        Net.SendRequest("EchoReq", [8], p => echoed = p);
        live.Run(() => echoed != null, "echo after resuming");
    }

    [Fact]
    public void Requests_before_connecting_get_null_and_Disconnect_drops_pending_callbacks()
    {
        // Starts as non-null so that a null afterwards proves the callback ran, and ran inside
        // SendRequest, since nothing is pumped in between.
        byte[]? got = [1];
        Net.SendRequest("EchoReq", [], p => got = p);
        Assert.Null(got);
        live.Login();
        bool called = false;
        // The answer is held back for 200 ms and pumping goes on for 400 ms after the disconnect,
        // so a callback that was still registered would have had time to fire.
        live.Server.Faults.DelayMs = 200;
        Net.SendRequest("EchoReq", [1], _ => called = true);
        Net.Disconnect();
        Pump.For(Net.Run, 400);
        Assert.False(called);
        Assert.Empty(live.Errors);
        Assert.Empty(live.Reconnects);
    }
}
