using TestSupport;

namespace LuaTests;

/// <summary>
/// Scripts that could kill, freeze or mislead the host, each run in a child process with the game's Lua host:
/// the process must live, the script must see a clear Lua error where one is due, and frames must go on.
/// </summary>
public sealed class ScriptBoundaryTests
{
    [Fact]
    public void The_probe_reports_a_script_error_and_keeps_stepping_frames()
    {
        var r = ScriptProbeRunner.Run("print('before') local go = GameObject('x') print(go.name) error('boom')", frames: 4);
        r.AssertAlive(4);
        Assert.Equal(new[] { "before", "x" }, r.Printed);
        Assert.StartsWith("[string \"probe\"]:1: boom", r.LuaError);
    }

    // Each chunk prints one line that must contain the expected text; nothing may escape as a raised error.
    [Theory]
    // integers out of range or not integral
    [InlineData("local t = GameObject('t').transform GameObject('c').transform:SetParent(t) print(pcall(function() local c = t:GetChild(4294967297) end))",
        "false\t[string \"probe\"]:1: bad argument #1 to 'Transform.GetChild' (number out of range for Int32)")]
    [InlineData("local t = GameObject('t').transform print(pcall(function() local c = t:GetChild(1.5) end))",
        "bad argument #1 to 'Transform.GetChild' (number has no integer representation)")]
    [InlineData("local go = GameObject('t') local ok, e = pcall(function() go.layer = 4294967301 end) print(ok, e, go.layer)",
        "bad argument #1 to 'GameObject.layer' (number out of range for Int32)\t0")]
    [InlineData("print(Mathf.Abs(4294967295), Mathf.Abs(-7))", "4294967296.0\t7")]
    // enums
    [InlineData("local go = GameObject('t') print(pcall(function() go:SendMessage('x', nil, 99) end))",
        "bad argument #3 to 'GameObject.SendMessage' (SendMessageOptions has no value 99)")]
    [InlineData("local s = VarStore.CreateVarStore() s:AddEnum(Platform.ANDROID) print(s:GetInt(0) == Platform.ANDROID, s:GetVarType(0) == VarType.VT_INT)",
        "true\ttrue")]
    // wrong-typed results of Lua callbacks and bridges
    [InlineData("local go = GameObject('ui', typeof(RectTransform)) go:AddComponent(typeof(LayoutElement)) local rt = go:GetComponent(typeof(RectTransform)) print(pcall(function() local v = LayoutUtility.GetLayoutProperty(rt, function(e) end, 0) end))",
        "bad result from Lua callback 'Func<ILayoutElement, float>' (function at [string \"probe\"]:1): number expected, got nil")]
    [InlineData("LuaBridge = { GetLanguageValue = function(self, key) return {} end } print(pcall(function() local v = LuaManager.Bridge:GetLanguageValue('k') end))",
        "bad result from Lua callback 'LuaBridge.GetLanguageValue': string expected, got table")]
    // the original error value across a C# frame; yielding across one
    [InlineData("local go = GameObject('ui', typeof(RectTransform)) go:AddComponent(typeof(LayoutElement)) local rt = go:GetComponent(typeof(RectTransform)) local e = {code = 7} local ok, r = pcall(LayoutUtility.GetLayoutProperty, rt, function() error(e) end, 0) print(ok, rawequal(r, e), r.code)",
        "false\ttrue\t7")]
    [InlineData("local go = GameObject('ui', typeof(RectTransform)) go:AddComponent(typeof(LayoutElement)) local rt = go:GetComponent(typeof(RectTransform)) print(pcall(coroutine.wrap(function() return LayoutUtility.GetLayoutProperty(rt, function() coroutine.yield() return 1 end, 0) end)))",
        "attempt to yield across a C# call")]
    // messages name the class and member
    [InlineData("local go = GameObject('t') print(pcall(function() local c = go:GetComponent(nil) end))",
        "bad argument #1 to 'GameObject.GetComponent' (Type expected, got nil)")]
    [InlineData("print(pcall(function() local g = GameObject.Find({}) end))", "bad argument #1 to 'GameObject.Find' (string expected, got table)")]
    [InlineData("local t = GameObject('t').transform print(pcall(function() local c = t:GetChild(5) end))",
        "ArgumentOutOfRangeException in 'Transform.GetChild'")]
    public void Bad_values_are_clear_lua_errors_and_the_frames_go_on(string code, string expected)
    {
        var r = ScriptProbeRunner.Run(code);
        r.AssertAlive(3);
        Assert.Null(r.LuaError);
        Assert.True(r.Printed.Any(l => l.Contains(expected, StringComparison.Ordinal)), $"no line with \"{expected}\":\n{r}");
    }

    [Fact]
    public void A_wrong_result_of_a_callback_the_engine_calls_is_logged_with_the_callback_and_the_type()
    {
        var r = ScriptProbeRunner.Run("Input.accelerationProvider = function() return 'x' end print(Input.acceleration)");
        r.AssertAlive(3);
        Assert.Contains(r.Logs("Exception"), l => l.Contains("bad result from Lua callback 'Func<Vector3>' (function at [string \"probe\"]:1): Vector3 expected, got string", StringComparison.Ordinal));
        Assert.Equal(new[] { "(0.0, 0.0, -1.0)" }, r.Printed);   // the still device, as for any failing provider
    }

    // About 3.5 GB at the peak: one such child at a time.
    [Fact]
    public void A_string_near_the_int_size_limit_reads_back_whole()
    {
        var r = ScriptProbeRunner.Run("local go = GameObject('g') go.name = string.rep('n', 715827883) local s = go.name print(#s, s:sub(1, 3), s:sub(-2)) go.name = 'done' s = nil collectgarbage() print(go.name)",
            timeoutSeconds: 300, bigMemory: true);
        r.AssertAlive(3);
        Assert.Equal(new[] { "715827883\tnnn\tnn", "done" }, r.Printed);
    }

    // About 5.3 GB at the peak: strings C# cannot hold (too many characters, past 2 GiB, past 4 GiB) are
    // refused whole, never cut.
    [Fact]
    public void Strings_that_CSharp_cannot_hold_are_lua_errors_never_cut()
    {
        var r = ScriptProbeRunner.Run("""
            local go = GameObject('g')
            local function try(s) print(#s, pcall(function() go.name = s end)) print(pcall(function() Debug.Log(s) end)) end
            do local s = string.rep('n', 1200000000) try(s) end collectgarbage()
            do local g = string.rep('n', 2^30) local s = g .. g .. 'n' g = nil try(s) end collectgarbage()
            do local g = string.rep('n', 2^30) local s = g .. g .. g .. g .. 'nnnnn' g = nil try(s) end collectgarbage()
            print(go.name)
            """, timeoutSeconds: 300, bigMemory: true);
        r.AssertAlive(3);
        var lines = r.Printed.ToArray();
        Assert.Equal(7, lines.Length);
        foreach (var (n, i) in new[] { ("1200000000", 0), ("2147483649", 2), ("4294967301", 4) })
        {
            Assert.Equal($"{n}\tfalse\t[string \"probe\"]:2: bad argument #1 to 'GameObject.name' (string of {n} bytes is too long for C#)", lines[i]);
            Assert.StartsWith($"false\t[string \"probe\"]:2: string of {n} bytes is too long for C# (in 'Debug.Log')", lines[i + 1]);
        }
        Assert.Equal("g", lines[6]);
    }
}
