/*
 * Drives the session singleton from Lua chunks run in a LuaEnv and checks what comes back through
 * the script bindings. One test calls the members in a single chunk; the other logs in against the
 * live server, then has the server push a notification and cut the connections. Results gather in
 * the Lua globals net and state, which later chunks read again. Nothing arrives by itself: each
 * wait calls Run and advances the fake clock until a Lua condition holds.
 */
using Engine.Lua;
using PBPROTO;

namespace Net.Tests;

/// <summary>The session as the scripts see it: the registered members, the three events and the login exchange.</summary>
public sealed class LuaSurfaceTests : IDisposable
{
    private readonly LuaEnv env = new();
    private readonly LiveSession live = new();

    public void Dispose()
    {
        // The session may still hold handlers that are Lua functions from env, so it ends before
        // the environment does.
        live.Dispose();
        env.Dispose();
    }

    [Fact]
    public void Scripts_reach_the_registered_members()
    {
        var r = env.DoString("""
            local net = NetComponent.Instance
            local got = "unset"
            net:SendRequest("PingReq", "x", function(p) got = p end)
            net:ClearResponseByGroup("Ping")
            net:SetEncryptProtocolKey("g", "key")
            net:SetEncryptProtocolKey("", nil)
            net:ClearEvents()
            net:TryReconnect()
            net:NotifyUserLogout()
            net:Run()
            return got, net:IsAllReqResponsed()
            """);
        // A nil first value proves that the request's callback ran with nil; had it not run, got
        // would still be "unset".
        Assert.Equal(new object?[] { null, true }, r);
        var error = Assert.ThrowsAny<Exception>(() => env.DoString("NetComponent.Instance:SendRequest('Req', '', nil)"));
        Assert.Contains("SendRequest协议名称错误：Req", error.Message);
    }

    [Fact]
    public void A_script_logs_in_with_the_game_server_and_receives_notifications()
    {
        env.Global["port"] = live.Server.Port;
        // net and state are left global so that the later DoString calls can see them. The login
        // answer unpacks as one byte and three strings, each behind a one-byte length. The key is
        // set before state.name, so a non-nil name means encryption is already configured.
        env.DoString("""
            net = NetComponent.Instance
            state = { connected = nil, name = nil, notes = {}, errors = {}, reconnects = {} }
            net.RecvNtfEvent:Add(function(name, payload) table.insert(state.notes, name .. "=" .. payload) end)
            net.NetErrorEvent:Add(function(text) table.insert(state.errors, text) end)
            net.NetReconnectEvent:Add(function(action) table.insert(state.reconnects, action) end)
            net:Connect("127.0.0.1", port, 3000, function(ok)
                state.connected = ok
                net:SendRequest("LoginReq", "carol", function(payload)
                    local err, guid, key, name = string.unpack("Bs1s1s1", payload)
                    net:SetEncryptProtocolKey(guid, key)
                    state.name = name
                end)
            end)
            """);
        Pump.Until(live.Net.Run, () => env.DoString("return state.name")[0] != null, "login from Lua", live.Clock);
        live.Server.PushAll("HelloNtf", "hi"u8.ToArray());
        Pump.Until(live.Net.Run, () => (long)env.DoString("return #state.notes")[0]! == 1, "notification in Lua", live.Clock);
        live.Server.CutAll();
        // One cut must raise the event twice, first with 1 and then with 2.
        Pump.Until(live.Net.Run, () => (long)env.DoString("return #state.reconnects")[0]! == 2, "reconnect events in Lua", live.Clock);
        var r = env.DoString("return state.connected, state.name, state.notes[1], state.reconnects[1], state.reconnects[2], #state.errors");
        Assert.Equal(new object?[] { true, "carol", "HelloNtf=hi", 1L, 2L, 0L }, r);
        Assert.True(live.Session == null || live.Session.Guid.Length == 32);
        Assert.Equal(32, live.Net.SessionGuid.Length);
    }
}
