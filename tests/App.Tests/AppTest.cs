using System.Runtime.CompilerServices;
using System.Text;
using BasicLib;
using Engine;
using Engine.Lua;
using Engine.SceneManagement;
using HotPatch;
using Launch;
using PBPROTO;

namespace App.Tests;

/// <summary>
/// Every test: a reset engine, a fresh data folder, the start-up singletons forgotten, no start movie
/// (so the controller opens no hot-update window unless a test asks for it).
/// </summary>
public abstract class AppTest : EngineTest
{
    internal readonly ModuleSource Scripts = new();
    protected readonly List<string> Movies = new();

    /// <summary>A main script whose bridge records every call in the global "log".</summary>
    protected const string RecordingMain = """
        log = {}
        function rec(s) log[#log + 1] = s end
        Api = { ApplicationPause = function(flag) rec('pause:' .. tostring(flag) .. ':' .. type(flag)) end }
        LuaBridge = {
          GetLanguageValue = function(self, key) return 'lua:' .. key end,
          OnEscapeLogic = function(self) rec('escape') end,
          OnSdkCommandNtf = function(self, name, payload) rec('ntf:' .. name .. '|' .. payload) end,
          OnNetError = function(self, text) rec('neterror:' .. text) end,
          OnNetReconnect = function(self, code) rec('reconnect:' .. code) end,
          OnRecvNotifyData = function(self, name, bytes) rec('notify:' .. name) end,
          OnClickHandlerNotFound = function(self, file, handler) rec('notfound:' .. file .. ':' .. handler) end,
        }
        """;

    protected AppTest()
    {
        Screen.SetSize(1920, 1080);
        Engine.Desktop.DesktopAssets.Register();
        GameController.PlayMovie = file =>
        {
            Movies.Add(file);
            return false;
        };
    }

    /// <summary>Loads the entry scene and runs its first frame: the controller is created and has run Init.</summary>
    protected static GameController StartEntry()
    {
        SceneManager.LoadScene("Entry");
        EngineLoop.RunFrames(1);
        Assert.True(GameController.Instance != null, "no controller after loading Entry");
        return GameController.Instance!;
    }

    /// <summary>Starts a real Lua host whose main script is <paramref name="main"/>.</summary>
    protected void StartLua(string main = RecordingMain)
    {
        Common.Refresh();
        Common.AssetSource = Scripts;
        Scripts.Add("Main", main);
        Assert.True(LuaManager.Init());
    }

    protected static string[] LuaLog()
    {
        var log = LuaManager.luaEnv!.Global.GetTable("log");
        return log == null ? Array.Empty<string>() : log.ToList().Select(o => (string)o!).ToArray();
    }
}
