/*
 * Feeds Lua chunks to ScriptProbeRunner for a set number of frames and judges the host by the
 * result: frames survived, the Lua error, printed lines and log lines. Each test first asserts
 * that the host lived through its frames, so the later checks read a complete run. Work that must
 * happen after the chunk's own call has returned goes into the global function probe_update, which
 * runs as frames step and prints what the test then compares.
 */
using TestSupport;

namespace LuaTests;

/// <summary>
/// Scripts that close their own state, reach it from another thread, destroy an object from its own destroy
/// callback or feed a bad key code: each runs in a child process with the game's Lua host, which must live,
/// raise a Lua error where one is due and go on stepping frames with the Lua update running.
/// </summary>
public sealed class ScriptLifetimeTests
{
    /// <summary>
    /// The rows restart directly, by dropping the instance and adding a new component, under pcall,
    /// and three times within one call.
    /// </summary>
    [Theory]
    [InlineData("LuaManager.UnInit() LuaManager.Init()")]
    [InlineData("LuaManager.Instance = nil; GameObject('x'):AddComponent(typeof(LuaManager))")]
    [InlineData("print(pcall(function() LuaManager.UnInit() LuaManager.Init() end))")]
    [InlineData("for i = 1, 3 do LuaManager.UnInit() LuaManager.Init() end")]
    public void A_restart_from_inside_a_script_closes_the_old_state_after_its_call(string restart)
    {
        // the old script goes on after the restart and is still usable until its call returns
        var r = ScriptProbeRunner.Run(
            "old = true " + restart + " local t = {} for i = 1, 1000 do t[i] = tostring(i) end collectgarbage() print('after', #t, LuaManager.luaEnv ~= nil)",
            frames: 5);
        r.AssertAlive(5);
        Assert.Null(r.LuaError);
        // The loop and the full collection make the old state allocate and free after the restart;
        // the last value shows that LuaManager.luaEnv is set again by then.
        Assert.Contains("after\t1000\ttrue", r.Printed);
        Assert.DoesNotContain(r.Logs("Exception"), l => l.Contains("Disposed", StringComparison.Ordinal));
        Assert.Empty(r.Logs("Error"));
    }

    [Fact]
    public void A_threaded_log_handler_gets_worker_lines_on_the_main_thread()
    {
        // the entry configuration download fails on its worker thread ("Connection refused") and logs there
        const string code = """
            seen = {}
            Application.logMessageReceivedThreaded:Add(function(c, s, t) seen[#seen + 1] = c end)
            SysDefines.EntryConfigUrl = 'http://127.0.0.1:1/entry.json'
            EntryConfig.Instance:RefreshFromRemote(function(ok) done = ok end)
            probe_update = function()
              if done == nil then
                local t = os.clock() while os.clock() - t < 0.001 do end
              elseif not reported then
                reported = true
                print('done', done, #seen > 0)
                for _, c in ipairs(seen) do print('seen', c) end
              end
            end
            """;
        // done stays nil until the refresh callback sets it, so a false result can be told from no
        // result yet. While waiting, each frame spins for about a millisecond, so 20000 frames
        // leave the download some 20 seconds to fail.
        var r = ScriptProbeRunner.Run(code, frames: 20000, timeoutSeconds: 180);
        r.AssertAlive(20000);
        Assert.Null(r.LuaError);
        // The values are the callback's ok, which is false, and #seen > 0, so the handler had
        // received a line by the time the result was reported.
        Assert.Contains("done\tfalse\ttrue", r.Printed);
        // The address ties a received line to the failed download, not to some unrelated log
        // message.
        Assert.Contains(r.Printed, l => l.StartsWith("seen\t", StringComparison.Ordinal) && l.Contains("127.0.0.1", StringComparison.Ordinal));
        Assert.DoesNotContain("log handler failed", r.Errors, StringComparison.Ordinal);
    }

    /// <summary>
    /// The rows re-enter through the object itself, through its MonoEvent, from a destroyed
    /// component to its object, from a child to the parent being destroyed, and through a deferred
    /// Destroy.
    /// </summary>
    [Theory]
    [InlineData("local go = GameObject('x') go:RegisterDestroyCallback(function(x) count = count + 1 Engine.Object.DestroyImmediate(x) end) Engine.Object.DestroyImmediate(go)")]
    [InlineData("local go = GameObject('x') go:AddComponent(typeof(MonoEvent)).DestroyEvent:Add(function(x) count = count + 1 Engine.Object.DestroyImmediate(x) end) Engine.Object.DestroyImmediate(go)")]
    [InlineData("local go = GameObject('x') local ev = go:AddComponent(typeof(MonoEvent)) ev.DestroyEvent:Add(function(x) count = count + 1 Engine.Object.DestroyImmediate(ev) Engine.Object.DestroyImmediate(x) end) Engine.Object.DestroyImmediate(ev)")]
    [InlineData("local p = GameObject('p') local c = GameObject('c') c.transform:SetParent(p.transform) c:RegisterDestroyCallback(function(x) count = count + 1 Engine.Object.DestroyImmediate(p) end) Engine.Object.DestroyImmediate(p)")]
    [InlineData("local go = GameObject('x') go:RegisterDestroyCallback(function(x) count = count + 1 Engine.Object.Destroy(x) Engine.Object.DestroyImmediate(x) end) Engine.Object.Destroy(go)")]
    public void A_destroy_callback_that_destroys_its_own_object_runs_once(string code)
    {
        // The count is printed in the second update, not at the end of the chunk, because Destroy
        // in the last row takes effect only after the call.
        var r = ScriptProbeRunner.Run("count = 0 " + code + " probe_update = function() n = (n or 0) + 1 if n == 2 then print('count', count) end end", frames: 3);
        r.AssertAlive(3);
        Assert.Null(r.LuaError);
        // Equality rejects 0, a callback that was not run, as well as 2, one that was entered
        // again.
        Assert.Equal(new[] { "count\t1" }, r.Printed);
    }

    [Theory]
    [InlineData("Input.TapKey(-1)")]
    [InlineData("Input.TapKey(100000)")]
    [InlineData("Input.SetKey(512, true)")]
    [InlineData("Input.SetMouseButton(-1, true)")]
    public void A_bad_key_code_is_a_Lua_error_and_later_frames_read_input(string feed)
    {
        // The and/or expression keeps only pcall's first result, so one word is printed. The valid
        // tap after it checks that the refused code left input working.
        var r = ScriptProbeRunner.Run(
            "print(pcall(function() " + feed + " end) and 'accepted' or 'refused') Input.TapKey(KeyCode.Space)"
            + " probe_update = function() if Input.GetKeyDown(KeyCode.Space) then print('space') end end",
            frames: 3);
        r.AssertAlive(3);
        Assert.Null(r.LuaError);
        // One "space" in three frames means that the tap counts as down in a single frame.
        Assert.Equal(new[] { "refused", "space" }, r.Printed);
        Assert.Empty(r.Logs("Exception"));
    }

    [Fact]
    public void A_bad_key_code_names_the_member()
    {
        // There is no pcall here, so the error leaves the chunk and arrives in LuaError while the
        // frames go on.
        var r = ScriptProbeRunner.Run("Input.TapKey(-1)", frames: 2);
        r.AssertAlive(2);
        Assert.Contains("TapKey", r.LuaError);
    }

    [Fact]
    public void Callbacks_kept_by_the_engine_after_a_restart_do_nothing_and_warn_once()
    {
        // the tilt component reads the provider every frame and the tween calls back every frame, after the
        // environment that made both functions has closed
        var r = ScriptProbeRunner.Run("""
            Input.accelerationProvider = function() return Vector3(0, 50, 0) end
            GameObject('tilt'):AddComponent(typeof(GyroControl))
            EngineHelper.TweenToFloat(0, 1, 100, function(v) end)
            LuaManager.UnInit() LuaManager.Init()
            """, frames: 6);
        r.AssertAlive(6);
        Assert.Null(r.LuaError);
        var closed = r.Logs("Warning").Where(l => l.Contains("after its Lua environment closed", StringComparison.Ordinal)).ToList();
        Assert.Single(closed, l => l.Contains("'Func<Vector3>' (function at [string \"probe\"]:1)", StringComparison.Ordinal));
        Assert.Single(closed, l => l.Contains("'Action<float>' (function at [string \"probe\"]:3)", StringComparison.Ordinal));
        // Six frames with two dead functions give two warnings, so the warning is per function and
        // not per call.
        Assert.Equal(2, closed.Count);
        Assert.Empty(r.Logs("Exception"));
        Assert.Empty(r.Logs("Error"));
    }
}
