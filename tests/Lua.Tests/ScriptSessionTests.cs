/*
 * Runs script chunks through the Run helper, which insists on a live host and no uncaught Lua
 * error, and then compares the printed lines, the log lines and the error output. A chunk that
 * expects a refusal catches it with pcall and prints the result, so the message arrives as
 * ordinary output. Most chunks then print the state around the refused call, to show that it was
 * left alone. Print joins its values with tabs, which is why the expected texts contain them.
 */
using TestSupport;

namespace LuaTests;

/// <summary>
/// Game members called from a script as a hot-updated script would call them, each in a child process with the
/// game's Lua host: values scripts have (tables, numbers), handlers that are all heard, and state that must not
/// break the rest of a session.
/// </summary>
public sealed class ScriptSessionTests
{
    /// <summary>
    /// Shared entry of the tests here. A chunk must catch the errors it provokes, since one that
    /// escapes fails the test before its output is looked at. More frames are needed only when
    /// something has to happen over time, such as a tween.
    /// </summary>
    static ScriptProbeResult Run(string code, int frames = 3)
    {
        var r = ScriptProbeRunner.Run(code, frames);
        r.AssertAlive(frames);
        Assert.Null(r.LuaError);
        return r;
    }

    // Each chunk prints lines; every expected text must be in one of them.
    [Theory]
    // tables for the list and dictionary parameters of the game's members
    [InlineData("print(LanguageHelper.GetString('[1] of [2] [n]', {['1'] = 3, n = 'x'}))", "3 of [2] x")]
    [InlineData("print(pcall(function() UIManager.Instance:ShowHintMessage('Gold', {5, 'x'}) end))", "true")]
    [InlineData("print(pcall(function() local u = UrlVerifier({'http://127.0.0.1:9/a'}) print(u.isDone) end))", "false", "true")]
    [InlineData("SortingLayer.Configure({{'Back', 7}, {'Front', 9}}) print(SortingLayer.NameToID('Front'), SortingLayer.IDToName(0))", "9\tDefault")]
    [InlineData("print(TweenPath.Evaluate({Vector3(0, 0, 0), Vector3(2, 0, 0)}, 0.5).x)", "1.0")]
    [InlineData("print(pcall(LanguageHelper.GetString, 'k', {a = {}}))", "bad argument #2 to 'LanguageHelper.GetString' (String expected at key 'a', got table)")]
    // numbers by their Lua type, as C# takes a typed value
    [InlineData("local b = BitUtils.GetBytes(1) print(#b, b:byte(1, -1))", "4\t0\t0\t0\t1")]
    [InlineData("print(#BitUtils.GetBytes(70000), #BitUtils.GetBytes(1 << 31), #BitUtils.GetBytes(1.5), #BitUtils.GetBytes(2^31), #BitUtils.GetBytes(true))", "4\t8\t8\t8\t1")]
    [InlineData("local ok, n, b = pcall(BitUtils.GetBytes, string.rep('\\0', 8), 1, 0) print(n, b:byte(1, 4))", "4\t0\t0\t0\t1")]
    [InlineData("print(pcall(Shader.SetGlobalFloat, 2^31, 5))", "bad argument #1 to 'Shader.SetGlobalFloat' (no overload takes (number, integer))")]
    [InlineData("Shader.SetGlobalFloat('p', 5) print(Shader.GetGlobalFloat('p'))", "5.0")]
    [InlineData("print(math.type(Random.Range(0, 10)), math.type(Random.Range(0, 10.0)), math.type(Random.Range(0, 2^31)))", "integer\tfloat\tfloat")]
    // messages
    [InlineData("print(pcall(EngineHelper.HexToColor, nil))", "bad argument #1 to 'EngineHelper.HexToColor' (string expected, got nil)")]
    [InlineData("print(pcall(function() Application.logMessageReceived = false end))", "'Application.logMessageReceived' is an event")]
    [InlineData("LuaBridge = {} print(pcall(function() return LuaManager.Bridge:GetLanguageValue('k') end))", "no such function GetLanguageValue")]
    [InlineData("local ok, e = pcall(function() AudioManager.Instance:PlayMusic(nil, 1e308) end) print(ok, #e < 400, e)", "false\ttrue", "bad argument #2 to 'AudioManager.PlayMusic' (number out of range for Single)")]
    // a float parameter refuses a finite number beyond its range
    [InlineData("print(pcall(function() Time.timeScale = 1e308 end)) print(Time.timeScale)", "bad argument #1 to 'Time.timeScale' (number out of range for Single)", "1.0")]
    [InlineData("print(pcall(Vector3, 1, 1e308, 0))", "bad argument #2 to 'Vector3.New' (number out of range for Single)")]
    // params arrays take a table
    [InlineData("print(Mathf.Max({3, 9, 2}), LayerMask.GetMask({'UI', 'Default'}))", "9\t33")]
    // nil for a string the member needs is a bad argument, not an exception inside it
    [InlineData("print(pcall(PlayerPrefs.SetInt, nil, 1))", "bad argument #1 to 'PlayerPrefs.SetInt' (string expected, got nil)")]
    [InlineData("print(pcall(function() NetComponent.Instance:Send(nil, nil) end))", "bad argument #1 to 'NetComponent.Send' (string expected, got nil)")]
    [InlineData("print(pcall(Debug.LogFormat, nil))", "bad argument #1 to 'Debug.LogFormat' (string expected, got nil)")]
    [InlineData("print(pcall(WebRequest.Get, nil))", "bad argument #1 to 'WebRequest.Get' (string expected, got nil)")]
    [InlineData("PlayerPrefs.SetString('k', nil) print(PlayerPrefs.GetString('k') == '', LayerMask.NameToLayer(nil), EngineHelper.GetStringlength(nil), Shader.Find(nil) == nil, LanguageHelper.GetString(nil) == '', PlayerPrefs.GetString('missing', nil) == '')", "true\t-1\t0\ttrue\ttrue\ttrue")]
    [InlineData("print(pcall(Shader.SetGlobalFloat, nil, 1))", "bad argument #1 to 'Shader.SetGlobalFloat' (no overload takes (nil, integer))")]
    // a long module name is cut
    [InlineData("local ok, e = pcall(require, string.rep('a', 100000)) print(ok, #e < 1500)", "false\ttrue")]
    [InlineData("local b = GameObject('x'):AddComponent(typeof(LuaBehaviour)) local ok, e = pcall(b.SetLuaFile, b, string.rep('a', 100000)) print(ok, #e < 1500, e:sub(1, 60))", "false\ttrue")]
    // leftovers
    [InlineData("local rt = GameObject('u', typeof(RectTransform)):GetComponent(typeof(RectTransform)) print(pcall(RectTransformUtility.GetScreenCorners, rt, nil, {}))", "ArgumentException in 'RectTransformUtility.GetScreenCorners': needs an array of four")]
    [InlineData("local go = GameObject('x') go:RemoveDestroyCallback(function() end) print(IsNull(go:GetComponent(typeof(MonoEvent))))", "false")]
    [InlineData("local go = GameObject('x') local l = EventTriggerListener.Get(go) print(go:GetComponent(typeof(EventTrigger)) == l, l.triggers.Count)", "true\t0")]
    // the standard libraries stay: the scripts are the game's own code
    [InlineData("print(type(os.exit), type(io.open), type(debug.traceback), type(load))", "function\tfunction\tfunction\tfunction")]
    public void Scripts_pass_what_lua_has_and_get_clear_messages(string code, params string[] expected)
    {
        // Worked rows: GetBytes(1) takes the 4-byte integer form, highest byte first, so it gives
        // 0 0 0 1. 1 << 31 is 2147483648, one more than an int holds, and takes the 8-byte form,
        // as do the floats 1.5 and 2^31, while a boolean gives one byte. GetMask of 'UI' and
        // 'Default' is 32 + 1 = 33.
        var r = Run(code);
        // Each text may be found in any line, so the order of lines is not checked. In the
        // UrlVerifier row "false" comes from the inner print and "true" from pcall. The whole
        // result is shown when a text is missing.
        foreach (var e in expected)
            Assert.True(r.Printed.Any(l => l.Contains(e, StringComparison.Ordinal)), $"no line with \"{e}\":\n{r}");
    }

    [Fact]
    public void A_throwing_handler_leaves_the_later_handlers_of_every_event_heard()
    {
        // For each event the failing handler is added first and the recording one second, so an
        // entry in heard proves that the raise went on past the failure. The recording log handler
        // accepts only 'hello', which keeps other log messages out of the list.
        var r = Run("""
            local heard = {}
            local function note(s) heard[#heard + 1] = s end
            local n = NetComponent.Instance
            n.NetErrorEvent:Add(function(m) error('net error handler fails') end)
            n.NetErrorEvent:Add(function(m) note('err:' .. m) end)
            n.NetReconnectEvent:Add(function(a) error('reconnect handler fails') end)
            n.NetReconnectEvent:Add(function(a) note('rc:' .. a) end)
            n:Connect('127.0.0.1', 9, 100)
            n:SetEncryptProtocolKey('guid', nil)
            n:TryReconnect()
            n:NotifyUserLogout()
            Application.logMessageReceived:Add(function(c) error('log handler fails') end)
            Application.logMessageReceived:Add(function(c) if c == 'hello' then note('log:' .. c) end end)
            Debug.Log('hello')
            local go = GameObject('watched')
            go:RegisterDestroyCallback(function(g) error('destroy handler fails') end)
            go:RegisterDestroyCallback(function(g) note('destroyed:' .. g.name) end)
            GameObject.DestroyImmediate(go)
            local b = GameObject('b', typeof(RectTransform)):AddComponent(typeof(Button))
            b.onClick:AddListener(function() error('click handler fails') end)
            b.onClick:AddListener(function() note('click') end)
            b.onClick:Invoke()
            print(table.concat(heard, ','))
            """);
        // The whole line must match, so it fixes the order of the raises as well: two reconnect
        // attempts, then the net error with an empty message, then the log, destroy and click
        // events.
        Assert.Contains("rc:1,rc:2,err:,log:hello,destroyed:watched,click", r.Printed);
        // each failure is logged once per raise, naming the script function that failed
        foreach (var (what, raised) in new[] { ("net error", 1), ("reconnect", 2), ("destroy", 1), ("click", 1) })
            Assert.Equal(raised, r.Lines.Count(l => l.Contains(what + " handler fails", StringComparison.Ordinal) && l.Contains("Lua function (function at [string \"probe\"]:", StringComparison.Ordinal)));
        Assert.Contains("log handler Lua function (function at [string \"probe\"]:12) failed", r.Errors, StringComparison.Ordinal);
    }

    [Fact]
    public void A_non_finite_setting_is_refused_and_the_other_settings_are_saved()
    {
        // 0/0 is NaN and 1/0 is infinity. Both are refused for 'vol' before it gets 0.5, so the
        // saved file must hold that key along with 'kept' and the key behind MusicOn. The file is
        // read back as text, and the final true in each find turns pattern matching off.
        var r = Run("""
            PlayerPrefs.SetInt('kept', 7)
            print(pcall(PlayerPrefs.SetFloat, 'vol', 0/0))
            print(pcall(PlayerPrefs.SetFloat, 'vol', 1/0))
            print(pcall(function() AudioManager.Instance.MusicOn = false end))
            PlayerPrefs.SetFloat('vol', 0.5)
            PlayerPrefs.Save()
            local f = io.open(Application.persistentDataPath .. '/prefs.json') local text = f:read('a') f:close()
            print(text:find('"kept"', 1, true) ~= nil, text:find('"vol"', 1, true) ~= nil, text:find('bgmVolumOn', 1, true) ~= nil)
            """);
        var lines = r.Printed.ToArray();
        // pcall prints false, a tab and then the message, so this start proves that the call
        // raised an error.
        Assert.StartsWith("false\t", lines[0]);
        Assert.Contains("PlayerPrefs.SetFloat(\"vol\"): NaN is not a finite number", lines[0]);
        // The text of infinity depends on the culture, "∞" or "Infinity", so both are brought to
        // one form before comparing.
        Assert.Contains("PlayerPrefs.SetFloat(\"vol\"): ∞ is not a finite number", lines[1].Replace("Infinity", "∞", StringComparison.Ordinal));
        Assert.Equal("true", lines[2]);
        // One value per key found in the file: the two refused writes did not stop any of the
        // three from being saved.
        Assert.Equal("true\ttrue\ttrue", lines[3]);
        // The refusals reach the script as Lua errors and leave nothing in the error log.
        Assert.Empty(r.Logs("Error"));
    }

    [Fact]
    public void A_refused_volume_scale_changes_nothing()
    {
        // Valid scales are set first so that there is something to preserve; 0.25 and 0.5 are
        // exact in binary and print unchanged. NaN, infinity and minus infinity are then tried
        // through the two setters and through the two play calls that take a scale.
        var r = Run("""
            local a = AudioManager.Instance
            a:SetBGMVolumScale(0.25)
            a:SetEffectSoundVolumScale(0.5)
            local clip = AudioClip.Create('tune', 800, 1, 8000, false)
            print(pcall(a.SetBGMVolumScale, a, 0/0))
            print(pcall(a.SetEffectSoundVolumScale, a, math.huge))
            print(pcall(a.PlayMusic, a, clip, -math.huge))
            print(pcall(a.PlayEffectSound2DEx, a, 'Lobby', 'Lobby/Audios/x.ogg', 0/0, false))
            print('after', a:GetBGMVolumScale(), a:GetEffectSoundVolumScale(), a.musicSource.clip == nil, a:IsPlayingMusic(),
              PlayerPrefs.GetFloat('bgmVolumScale'), PlayerPrefs.GetFloat('effVolumScale'))
            """);
        var lines = r.Printed.ToArray();
        // The first four lines are the four refused calls in order; the fifth is the state after
        // them.
        Assert.All(lines[..4], l => Assert.Contains("is not a finite number", l, StringComparison.Ordinal));
        // Both scales keep their values in the manager and in the preferences. The clip is still
        // nil and nothing plays, so PlayMusic must check its scale before it touches the music
        // source.
        Assert.Equal("after\t0.25\t0.5\ttrue\tfalse\t0.25\t0.5", lines[4]);
    }

    [Fact]
    public void Members_refuse_what_they_cannot_take_with_a_message_of_their_own()
    {
        // Where a refused call could have left something half done, the chunk prints the state
        // next: no vertices after a quad of two, and a count of 0 after an enumeration value of
        // 2^31, one above the largest int.
        var r = Run("""
            local v = UIVertex.simpleVert
            local vh = VertexHelper()
            print(pcall(vh.AddUIVertexQuad, vh, {v, v}))
            print('vertices', vh.currentVertCount)
            local b = BytesVar()
            print(pcall(b.SetObject, b, 1))
            local s = VarStore.CreateVarStore()
            print(pcall(s.AddEnum, s, 2^31))
            print('count', s:GetCount())
            local m = GameObject('m'):AddComponent(typeof(StandaloneInputModule))
            print(pcall(m.Process, m))
            local g = GameObject('g'):AddComponent(typeof(GameController))
            print(pcall(function() return g.ThisT end))
            print('canvas', g.MainCanvas, g.MainCanvasScaler)
            local dead = GameObject('d')
            GameObject.DestroyImmediate(dead)
            print(pcall(MethodExtension.OnClick, dead, function() end))
            print(pcall(MethodExtension.SetVar, dead, 'k', 'v'))
            """);
        // Entries that begin with false and a tab require the message to follow pcall's result
        // directly. The others match the message wherever it stands in the line, which allows a
        // script position in front of it.
        string[] expected =
        [
            "false\tArgumentException in 'VertexHelper.AddUIVertexQuad': a quad needs four vertices, got 2",
            "vertices\t0",
            "false\tInvalidCastException in 'BytesVar.SetObject': a BytesVar holds a byte array, not Int64",
            "false\tOverflowException in 'VarStore.AddEnum': the enumeration value 2147483648 does not fit a 32-bit signed integer",
            "count\t0",
            "false\tInvalidOperationException in 'StandaloneInputModule.Process': StandaloneInputModule on 'm' works with an EventSystem on the same object",
            "InvalidOperationException in 'GameController.ThisT': the controller's object 'g' has a plain Transform, not a RectTransform",
            "canvas\tnil\tnil",
            "false\tArgumentException in 'MethodExtension.OnClick': attempt to use a destroyed GameObject",
            "ArgumentException in 'MethodExtension.SetVar': attempt to use a destroyed GameObject",
        ];
        var lines = r.Printed.ToArray();
        // Checking the count first reports a missing or extra line as such and keeps the loop
        // below within both arrays.
        Assert.Equal(expected.Length, lines.Length);
        for (int i = 0; i < expected.Length; i++)
            Assert.True(lines[i].Contains(expected[i], StringComparison.Ordinal), $"line {i}: {lines[i]}");
    }

    [Fact]
    public void A_raising_tween_callback_ends_its_tween_and_a_non_finite_duration_is_refused()
    {
        // Both tweens last one second and would call back in many of the ten frames if a raised
        // error did not end them. The other three calls pass NaN or infinity as the duration and
        // must raise at once, before any tween starts.
        var r = Run("""
            calls = 0
            EngineHelper.TweenToLong(0, 10, 1, function(v) calls = calls + 1 error('tween callback fails') end)
            EngineHelper.TweenToFloat(0, 1, 1, function(v) calls = calls + 1 error('tween callback fails') end)
            print(pcall(EngineHelper.TweenToFloat, 0, 1, 0/0, function() end))
            print(pcall(EngineHelper.TweenToLong, 0, 1, 1/0, function() end))
            print(pcall(Tween.To, function() return 0.0 end, function(v) end, 1.0, 0/0))
            function probe_update() last = calls end
            """, frames: 10);
        // One line for each refused duration: TweenToFloat with NaN, TweenToLong with infinity and
        // Tween.To with NaN.
        Assert.Equal(3, r.Printed.Count(l => l.StartsWith("false\t", StringComparison.Ordinal) && l.Contains("a tween's duration must be a finite number of seconds", StringComparison.Ordinal)));
        // Two lines are one failure for each tween; a tween that survived its error would add more
        // in later frames.
        Assert.Equal(2, r.Lines.Count(l => l.Contains("tween callback fails", StringComparison.Ordinal)));
    }
}
