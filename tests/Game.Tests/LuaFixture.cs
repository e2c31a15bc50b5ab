using System.Text;
using Engine;
using Engine.Lua;
using HotPatch;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace GameTests;

/// <summary>Scripts served by module name as the shared package's enciphered ".lua.bytes" assets.</summary>
sealed class ModuleSource : IPackageAssetSource
{
    readonly Dictionary<string, string> files = new(StringComparer.Ordinal);

    public void Add(string module, string source) =>
        files["Assets/Platform/LuaUtils/" + module.Replace('.', '/') + ".lua.bytes"] = source;

    public byte[]? LoadTextAssetBytes(string package, string assetPath) =>
        package == "LuaUtils" && files.TryGetValue(assetPath, out var s)
            ? ScriptCipher.Encode(Encoding.UTF8.GetBytes(s), ScriptCipher.StartKey)
            : null;
}

/// <summary>A fresh engine and Lua host per test, with a main script that records bridge calls in "log".</summary>
public abstract class LuaFixture : IDisposable
{
    internal readonly ModuleSource Scripts = new();
    protected readonly List<(string text, LogType type)> Logs = [];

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
        EngineLoop.Reset();
        LuaManager.ResetForTests();
        Debug.writeToConsole = false;
        Common.Refresh();
        Common.AssetSource = Scripts;
        Application.logMessageReceived += OnLog;
        Scripts.Add("Main", Main);
        Assert.True(LuaManager.Init());
    }

    void OnLog(string condition, string stackTrace, LogType type) => Logs.Add((condition, type));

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

    public virtual void Dispose()
    {
        Application.logMessageReceived -= OnLog;
        EngineLoop.Reset();
        LuaManager.ResetForTests();
        Common.AssetSource = null;
    }
}
