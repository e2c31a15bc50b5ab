using System.Runtime.CompilerServices;
using System.Text;
using BasicLib;
using Engine;
using Engine.Lua;
using Engine.SceneManagement;
using HotPatch;
using Launch;
using PBPROTO;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace App.Tests;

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

/// <summary>
/// Every test: a reset engine, a fresh data folder, the start-up singletons forgotten, no start movie
/// (so the controller opens no hot-update window unless a test asks for it).
/// </summary>
public abstract class AppTest : IDisposable
{
    [ModuleInitializer]
    internal static void Headless() => Engine.Desktop.DesktopEnvironment.PrepareHeadless(silentAudio: true);

    internal readonly ModuleSource Scripts = new();
    protected readonly string Dir = Directory.CreateTempSubdirectory("app-test-").FullName;
    protected readonly List<(string text, LogType type)> Logs = new();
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
        EngineLoop.Reset();
        Debug.writeToConsole = false;
        Debug.logEnabled = true;
        Screen.SetSize(1920, 1080);
        Application.logMessageReceivedThreaded += OnLog;
        Application.SetDataFolders(persistentDataPath: Dir, streamingAssetsPath: Path.Combine(Dir, "streaming"));
        Engine.Desktop.DesktopAssets.Register();
        ResetStatics();
        GameController.PlayMovie = file =>
        {
            Movies.Add(file);
            return false;
        };
    }

    internal static void ResetStatics()
    {
        UIManager.DestroyInstance();
        EntryConfig.DestroyInstance();
        TableManager.DestroyInstance();
        NetComponent.DestroyInstance();
        GameController.Instance = null;
        LuaManager.UnInit();
        LuaManager.luaEnv?.Dispose();
        LuaManager.luaEnv = null;
        Common.AssetSource = null;
        AndroidSide.Reset();
        while (AndroidSide.SentCommands.TryDequeue(out _)) { }
        SysDefines.GamePackage = "";
        SysDefines.ChannelCode = (int)ChannelType.HuaWei;
        SysDefines.EntryConfigUrl = SysDefines.DefaultEntryConfigUrl;
        Application.version = BuildInfo.Version;
        MessageBox.TearingDown = false;
    }

    void OnLog(string condition, string stackTrace, LogType type)
    {
        lock (Logs)
            Logs.Add((condition, type));
    }

    protected string[] Errors()
    {
        lock (Logs)
            return Logs.Where(l => l.type is LogType.Error or LogType.Exception).Select(l => l.text).ToArray();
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

    public virtual void Dispose()
    {
        Application.logMessageReceivedThreaded -= OnLog;
        EngineLoop.Reset();
        ResetStatics();
        GameController.PlayMovie = MoviePlayer.PlayFullScreen;
        try { Directory.Delete(Dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
