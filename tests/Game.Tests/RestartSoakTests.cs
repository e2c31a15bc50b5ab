using Engine;
using Engine.Lua;
using Engine.SceneManagement;
using HotPatch;
using Launch;

namespace GameTests;

/// <summary>Twenty restarts from the lobby, headless: each start-up runs again up to the lobby, and what the
/// previous one held (sockets, scene objects, windows, Lua references, script callbacks on objects that live
/// on) does not pile up.</summary>
public sealed class RestartSoakTests : MainRoad
{
    const int Cycles = 20;

    IEnumerable<object?> ToLobby()
    {
        yield return WaitUntil(() => Open("LoginUI"), "the login window", 60);
        yield return WaitSeconds(0.3);
        var answers = Answers();
        yield return Click("LoginUI", "panel/btnLogin");
        yield return WaitUntil(() => Open("LobbyUI") && Wnd("LoginUI") == null, "the lobby");
        yield return WaitUntil(() => Server!.Sessions.Count(s => s.IsOnline) == 1, "one live connection on the server", 10);
        // Until it is answered the keyed request holds a script callback, which the counts below would see.
        yield return WaitUntil(() => Answers() > answers, "the answer to the keyed request");
        yield return WaitSeconds(0.4);   // open animations
    }

    int Answers()
    {
        lock (Logs)
            return Logs.Count(l => l.text.Contains("player info: ", StringComparison.Ordinal));
    }

    static int LuaRegistryEntries() =>
        Convert.ToInt32(LuaManager.luaEnv!.DoString("local n = 0 for _ in pairs(debug.getregistry()) do n = n + 1 end return n")[0],
            System.Globalization.CultureInfo.InvariantCulture);

    (int objects, int windows, int luaRefs, int online) Measure() => (
        Engine.Object.FindObjectsOfType<GameObject>(true).Count(g => g.scene.IsValid()),
        UIManager.Instance.WindowDictionary.Count,
        LuaRegistryEntries(),
        Server!.Sessions.Count(s => s.IsOnline));

    [Fact]
    public void Twenty_restarts_from_the_lobby_leave_nothing_behind()
    {
        SceneManager.LoadScene("Entry");
        RunHeadless(ToLobby(), 120);
        var first = Measure();
        Assert.Equal(1, first.online);
        var persistent = GameObject.Find("DDOLGameObject");
        Assert.NotNull(persistent);

        var seen = new List<(int, int, int, int)>();
        for (int i = 0; i < Cycles; i++)
        {
            var previous = LuaManager.luaEnv!;
            // a script callback left on an object that outlives the restart
            previous.DoString("GameObject.Find('DDOLGameObject'):RegisterDestroyCallback(function(go) leftover = true end)");
            Assert.Equal(1, persistent!.GetComponent<MonoEvent>()!.DestroyCallbackCount);

            GameHelper.RestartGame();
            RunHeadless(ToLobby(), 60);

            Assert.True(previous.IsDisposed, "cycle " + i + ": the previous Lua environment is still open");
            Assert.NotSame(previous, LuaManager.luaEnv);
            Assert.Equal(0, persistent.GetComponent<MonoEvent>()!.DestroyCallbackCount);
            seen.Add(Measure());
        }

        // the second start-up on may differ from the first (nothing to download); after that, nothing grows
        Assert.All(seen, s => Assert.Equal(seen[0], s));
        Assert.Equal(1, seen[^1].Item4);
        Assert.True(seen[0].Item1 <= first.objects + 2, $"scene objects: first {first.objects}, then {seen[0].Item1}");
        Assert.Equal(first.windows, seen[0].Item2);
        Assert.Empty(Errors);
    }
}
