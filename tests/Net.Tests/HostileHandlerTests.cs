/*
 * Checks that a mistake in the calling code, an oversized packet or a handler that throws, does
 * not break the client's session. LiveSession supplies the server, the client and the captured
 * log, and two tests make the mistake from a Lua script through the same NetComponent instance.
 * After each mistake a test looks for the logged or thrown error and then sends an echo request,
 * whose answer shows that the session still works. LiveSession subscribes its recording handlers
 * first, so they have run before a throwing handler added by a test.
 */
using System.Text;
using Engine.Lua;
using GameServer;
using PBPROTO;

namespace Net.Tests;

/// <summary>Packets over the peer's framing cap, and handlers that throw, against the game server.</summary>
public sealed class HostileHandlerTests : IDisposable
{
    private readonly LiveSession live = new();

    public void Dispose() => live.Dispose();

    private NetComponent Net => live.Net;

    // A named message's length is its 4-byte prefix, the control byte, the name, a 0 and the payload.
    private static int PayloadFor(string name, int packetLength) => packetLength - 6 - Encoding.UTF8.GetByteCount(name);

    [Fact]
    public void A_packet_over_the_cap_is_refused_at_Send_and_never_queued_while_one_at_the_cap_goes_through()
    {
        live.Login();
        // The queue length is noted first so that the check after the refusal shows nothing was
        // added. A queued packet above the peer's cap would be sent again after each reconnect and
        // cut the link again.
        int queued = Net.SendCache.MessageQueueCount;
        var over = new byte[PayloadFor("BigNtf", NetComponent.MAX_SEND_PACKET_LENGTH + 1)];
        var error = Assert.Throws<ArgumentException>(() => Net.Send("BigNtf", over));
        Assert.Contains("BigNtf", error.Message);
        Assert.Contains(live.Log.Errors, l => l.Contains("BigNtf", StringComparison.Ordinal) && l.Contains("超过上限", StringComparison.Ordinal));
        Assert.Equal(queued, Net.SendCache.MessageQueueCount);
        Assert.Throws<ArgumentException>(() => Net.SendRequest("BigReq", new byte[PayloadFor("BigReq", NetComponent.MAX_SEND_PACKET_LENGTH + 1)], _ => { }));
        // The refused request must not leave its callback waiting, or it would take the answer
        // meant for a later request.
        Assert.True(Net.IsAllReqResponsed());

        byte[]? echoed = null;
        Net.SendRequest("EchoReq", [5], p => echoed = p);
        live.Run(() => echoed != null, "echo after the refusals");
        Assert.Empty(live.Reconnects);
        Assert.Empty(live.Errors);

        var atCap = new byte[PayloadFor("EdgeNtf", NetComponent.MAX_SEND_PACKET_LENGTH)];
        // The marked last byte proves that the packet arrived whole at exactly the cap, which
        // makes the limit inclusive.
        atCap[^1] = 7;
        Net.Send("EdgeNtf", atCap);
        live.Run(() => live.ServerNames("EdgeNtf").Count == 1, "the packet at the cap", limitMs: 60000);
        lock (live.ServerReceived)
            Assert.Equal(7, live.ServerReceived.Single(r => r.Name == "EdgeNtf").Payload[^1]);
        Assert.Empty(live.Reconnects);
    }

    [Fact]
    public void A_script_that_sends_a_packet_over_the_cap_gets_a_Lua_error_and_the_session_goes_on()
    {
        live.Login();
        using var env = new LuaEnv();
        // The size is passed as a long so that Lua gets an integer for string.rep. The C#
        // exception has to surface as a Lua error that pcall can catch, with the message text
        // kept.
        env.Global["size"] = (long)PayloadFor("BigNtf", NetComponent.MAX_SEND_PACKET_LENGTH + 1);
        var r = env.DoString("""
            local ok, err = pcall(function() NetComponent.Instance:Send("BigNtf", string.rep("x", size)) end)
            return ok, tostring(err)
            """);
        Assert.Equal(false, r[0]);
        Assert.Contains("超过上限", (string)r[1]!);
        byte[]? echoed = null;
        Net.SendRequest("EchoReq", [6], p => echoed = p);
        live.Run(() => echoed != null, "echo after the script's refusal");
        Assert.Empty(live.Reconnects);
        Assert.DoesNotContain("BigNtf", live.ServerNames());
    }

    [Fact]
    public void A_throwing_reconnect_handler_sees_the_session_reconnecting_and_does_not_stop_the_reconnection()
    {
        live.Login();
        var seen = new List<(int Action, bool Reconnecting)>();
        Net.NetReconnectEvent += a =>
        {
            seen.Add((a, Net.IsReconnecting));
            throw new InvalidOperationException("handler " + a);
        };
        live.Server.CutAll();
        live.Run(() => live.Reconnects.Count == 2 && !Net.IsReconnecting, "reconnection");
        // The reconnecting flag is already set when action 1 is raised and already cleared when
        // action 2 is, so a handler that reads it sees the state its action announces, and
        // throwing does not alter that.
        Assert.Equal(new[] { (1, true), (2, false) }, seen);
        Assert.Contains(live.Log.Errors, l => l.Contains("handler 1", StringComparison.Ordinal));
        byte[]? echoed = null;
        Net.SendRequest("EchoReq", [9], p => echoed = p);
        live.Run(() => echoed != null, "echo after reconnecting");
        Assert.Empty(live.Errors);
    }

    [Fact]
    public void A_Lua_error_in_the_scripts_reconnect_handler_is_logged_and_requests_still_answer()
    {
        live.Login();
        using var env = new LuaEnv();
        env.DoString("""
            calls = 0
            NetComponent.Instance.NetReconnectEvent:Add(function(action)
                calls = calls + 1
                error("script handler failed on " .. action)
            end)
            """);
        live.Server.CutAll();
        live.Run(() => live.Reconnects.Count == 2 && !Net.IsReconnecting, "reconnection with a failing script handler");
        // Two calls show that the error on action 1 neither unsubscribed the script handler nor
        // kept action 2 from reaching it. Lua integers come back as long, hence 2L.
        Assert.Equal(2L, env.DoString("return calls")[0]);
        Assert.Contains(live.Log.Errors, l => l.Contains("script handler failed on 1", StringComparison.Ordinal));
        byte[]? echoed = null;
        Net.SendRequest("EchoReq", [3], p => echoed = p);
        live.Run(() => echoed != null, "echo after reconnecting");
        Assert.True(Net.IsConnected);
    }

    [Fact]
    public void A_throwing_connect_callback_or_error_handler_is_logged_and_the_session_can_start_again()
    {
        bool? connected = null;
        Net.Connect("127.0.0.1", live.Server.Port, 3000, ok =>
        {
            // The result is stored before the throw, because the wait below ends on it.
            connected = ok;
            throw new InvalidOperationException("connect callback failed");
        });
        live.Run(() => connected.HasValue, "connect");
        Assert.True(Net.IsConnected);
        Assert.Contains(live.Log.Errors, l => l.Contains("connect callback failed", StringComparison.Ordinal));
        byte[]? answer = null;
        Net.SendRequest(GameServerHost.LOGIN_REQ, "dan"u8.ToArray(), p => answer = p);
        live.Run(() => answer != null, "login after the throwing callback");
        Assert.True(GameServerHost.TryDecodeLoginAck(answer!, out _, out var guid, out var key, out _));
        // This test logs in by hand to use its own connect callback, so it must set the guid and
        // key itself; the reconnect further down relies on them.
        Net.SetEncryptProtocolKey(guid, key);

        Net.NetErrorEvent += _ => throw new InvalidOperationException("error handler failed");
        live.Server.Faults.RefuseReconnect = true;
        Net.TryReconnect();
        live.Run(() => live.Errors.Count == 1, "refused reconnect");
        Assert.Contains(live.Log.Errors, l => l.Contains("error handler failed", StringComparison.Ordinal));
        Assert.False(Net.IsReconnecting);
        // The refusal has reset the session, so Login connects afresh under another account. That
        // works only if the throwing error handler did not leave the component stuck in its
        // reconnecting state.
        live.Server.Faults.RefuseReconnect = false;
        live.Login("erin");
        byte[]? echoed = null;
        Net.SendRequest("EchoReq", [4], p => echoed = p);
        live.Run(() => echoed != null, "echo in the new session");
    }
}
