using System.Text;
using BasicLib;
using Engine;
using HotPatch;
using Launch;

namespace App.Tests;

/// <summary>The controller's and the helper's members as the scripts call them.</summary>
public sealed class ControllerScriptTests : AppTest
{
    /// <summary>Package files by asset path, served as a bundle would (".bytes" ones enciphered).</summary>
    sealed class PackageFiles : IPackageAssetSource
    {
        public readonly Dictionary<(string, string), byte[]> Files = new();

        public byte[]? LoadTextAssetBytes(string package, string assetPath) =>
            Files.TryGetValue((package, assetPath), out var b) ? b : null;
    }

    object?[] Lua(string chunk) => LuaManager.luaEnv!.DoString(chunk);

    [Fact]
    public void WebExecute_posts_the_strings_and_numbers_of_the_table_signed_with_the_WebInit_values()
    {
        using var server = new LocalHttpServer();
        server.Serve("/sdk", "{\"ok\":true}");
        StartEntry();
        StartLua();
        Lua("GameController.Instance:WebInit('" + server.BaseUrl + "sdk', 'key-7', 'pw-7')");
        var c = GameController.Instance!;
        Assert.Equal((server.BaseUrl + "sdk", "key-7", "pw-7"), (c.XWClient.ServerUrl, c.XWClient.Key, c.XWClient.Password));

        // scripts call it inside a frame, where the engine's context takes the answer back to the main thread
        var outside = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(MainThread.Context);
        try
        {
            Lua("""
            GameController.Instance:WebExecute('user.info', { s = 'x', n = 5, f = 1.5, big = 2^53, [3] = 7, t = {}, b = true },
              function(text) rec('answer:' .. text) end)
            """);
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(outside);
        }
        Assert.True(Fixture.Pump(() => LuaLog().Length > 0), "no answer");
        Assert.Equal(["answer:{\"ok\":true}"], LuaLog());
        Assert.True(server.Bodies.TryDequeue(out var body));
        var form = body.Split('&').Select(p => p.Split('=')).ToDictionary(p => Uri.UnescapeDataString(p[0].Replace('+', ' ')), p => Uri.UnescapeDataString(p[1].Replace('+', ' ')));
        Assert.Equal("x", form["s"]);
        Assert.Equal("5", form["n"]);          // an integer without ".0"
        Assert.Equal("1.5", form["f"]);
        Assert.Equal("9.007199254741e+15", form["big"]);   // a float as Lua writes it
        Assert.Equal("7", form["3"]);
        Assert.False(form.ContainsKey("t"));
        Assert.False(form.ContainsKey("b"));
        Assert.Equal("user.info", form["method"]);
        Assert.Equal("key-7", form["app_key"]);
        Assert.DoesNotContain(form.Values, v => v.Contains("pw-7", StringComparison.Ordinal));
    }

    [Fact]
    public void ShakeCamera_without_a_level_shakes_the_main_camera_for_a_second_and_puts_it_back()
    {
        var c = StartEntry();
        StartLua();
        var cam = c.MainCamera!.transform;
        var rest = cam.position;
        var ui = c.UICamera!.transform.position;
        Lua("GameController.Instance:ShakeCamera()");
        var far = 0f;
        for (var i = 0; i < 25; i++)
        {
            EngineLoop.RunFrames(1, 1f / 30f);
            far = Math.Max(far, Vector3.Distance(rest, cam.position));
        }
        Assert.InRange(far, 1f, 25f * 1.75f);
        Assert.Equal(ui, c.UICamera.transform.position);   // the level shake's camera stays
        EngineLoop.RunFrames(10, 1f / 30f);
        Assert.Equal(rest, cam.position);
    }

    [Fact]
    public void DoQuitScene_calls_OnQuitRoom_of_the_entry_table_and_nothing_without_one()
    {
        StartEntry();
        StartLua();
        Scripts.Add("Lobby.Entry", "return { OnQuitRoom = function(self) rec('quit:' .. tostring(self.tag)) end, tag = 'lobby' }");
        Lua("GameController.Instance:DoQuitScene()");
        Assert.Empty(LuaLog());
        SysDefines.GamePackage = "Lobby";
        Lua("LuaManager.Instance:Entry() GameController.Instance:DoQuitScene()");
        Assert.Equal(["quit:lobby"], LuaLog());
    }

    [Fact]
    public void DoQuitGame_ends_the_application()
    {
        StartEntry();
        StartLua();
        int? code = null;
        Application.QuitHandler = c => code = c;
        Lua("GameController.Instance:DoQuitGame()");
        Assert.True(Application.isQuitting);
        Assert.Equal(0, code);
    }

    [Fact]
    public void GetFileContent_reads_text_files_deciphered_and_other_files_raw_and_GetDevice_is_the_device_id()
    {
        StartEntry();
        StartLua();
        var files = new PackageFiles();
        files.Files[("Lobby", "Assets/Platform/Lobby/Config/notes.bytes")] = ScriptCipher.Encode(Encoding.UTF8.GetBytes("第一行\nline 2"), ScriptCipher.StartKey);
        files.Files[("Lobby", "Assets/Platform/Lobby/Tables/T.json")] = Encoding.UTF8.GetBytes("{\"a\":1}");
        files.Files[("Pool", "Assets/Games/Pool/Rules.txt")] = Encoding.UTF8.GetBytes("plain, not read");
        Common.AssetSource = files;
        SystemInfo.deviceUniqueIdentifier = "device-42";
        var r = Lua("""
            return GameHelper.GetFileContent('Lobby/Config/notes.txt'), GameHelper.GetFileContent('Lobby/Tables/T.json'),
                   GameHelper.GetFileContent('Pool/Rules.txt'), GameHelper.GetFileContent('Lobby/none.json'), GameHelper.GetDevice(),
                   pcall(GameHelper.GetFileContent, 'NoSlash')
            """);
        Assert.Equal(["第一行\nline 2", "{\"a\":1}", "", "", "device-42", false], r[..6]);
        Assert.Contains("a package path is the package name, a slash and a relative path", (string)r[6]!);
    }

    [Fact]
    public void GetDevice_is_stable_and_not_empty()
    {
        StartEntry();
        StartLua();
        var r = Lua("return GameHelper.GetDevice(), GameHelper.GetDevice()");
        Assert.False(string.IsNullOrEmpty((string?)r[0]));
        Assert.Equal(r[0], r[1]);
        Assert.Equal(SystemInfo.deviceUniqueIdentifier, r[0]);
    }

    const string ReloadEntry = """
        return {
          EditorQuickEnterGame = function(self) rec('quick') end,
          UnInit = function(self) rec('uninit') end,
        }
        """;

    /// <summary>Ctrl+A in the frame's input; the left Control stays held for the frame.</summary>
    static void PressReloadKey()
    {
        Input.PressKey(KeyCode.LeftControl);
        Input.TapKey(KeyCode.A);
        EngineLoop.RunFrames(1, 1f / 30f);
        Input.ReleaseKey(KeyCode.LeftControl);
        EngineLoop.RunFrames(1, 1f / 30f);
    }

    [Fact]
    public void The_reload_key_in_an_editor_build_leaves_the_game_and_unloads_the_entry_module()
    {
        var c = StartEntry();
        StartLua();
        Scripts.Add("Lobby.Entry", ReloadEntry);
        SysDefines.GamePackage = "Lobby";
        LuaManager.Instance!.Entry();

        PressReloadKey();   // a release build has no reload key
        Assert.Empty(LuaLog());

        BasicDefine.SetFlags(true, Platform.ANDROID, false, true);
        Input.TapKey(KeyCode.A);   // A without Control
        EngineLoop.RunFrames(1, 1f / 30f);
        Assert.Empty(LuaLog());

        Assert.Equal("Canvas", c.gameObject.name);
        PressReloadKey();
        Assert.Equal(["quick", "uninit"], LuaLog());
        Assert.Null(LuaManager.scriptEntryTable);
    }

    [Fact]
    public void With_the_loading_window_registered_the_reload_key_does_nothing()
    {
        StartEntry();
        StartLua();
        Scripts.Add("Lobby.Entry", ReloadEntry);
        SysDefines.GamePackage = "Lobby";
        LuaManager.Instance!.Entry();
        BasicDefine.SetFlags(true, Platform.ANDROID, false, true);
        UIManager.Instance.Add("LoadingWnd", new GameObject("loading").AddComponent<EscWnd>());
        PressReloadKey();
        Assert.Empty(LuaLog());
        Assert.NotNull(LuaManager.scriptEntryTable);
    }
}
