using System.Text;
using Engine;
using Engine.Lua;
using HotPatch;

namespace GameTests;

/// <summary>A fresh engine and Lua host per test, with a main script that records bridge calls in "log".</summary>
public abstract class LuaFixture : EngineTest
{
    internal readonly ModuleSource Scripts = new();

    const string Main = """
        log = {}
        function rec(s) log[#log + 1] = s end
        LuaBridge = {
          GetLanguageValue = function(self, key) return key end,
          OnClickHandlerNotFound = function(self, file, handler) rec('notfound:' .. file .. ':' .. handler) end,
        }
        """;

    protected LuaFixture()
    {
        Common.AssetSource = Scripts;
        Scripts.Add("Main", Main);
        Assert.True(LuaManager.Init());
    }

    protected LuaEnv Env => LuaManager.luaEnv!;

    protected string[] Log() => Env.Global.GetTable("log")!.ToList().Select(o => (string)o!).ToArray();

    protected void ClearLog() => Env.DoString("log = {}");

    /// <summary>An object with the component set up before its creation runs (as a template would be).</summary>
    protected T Make<T>(string luaFile, Action<T>? setup = null, string name = "wnd") where T : LuaBehaviour
    {
        var go = new GameObject(name);
        go.SetActive(false);
        var c = go.AddComponent<T>();
        c.luaFile = luaFile;
        setup?.Invoke(c);
        go.SetActive(true);
        return c;
    }
}
