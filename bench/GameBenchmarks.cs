/*
 * Measures the game's start-up time and the memory its lobby allocates per frame, with real
 * storage and game servers running in the same process. GameBenchWorld builds the packages, starts
 * both servers and points the engine's static settings at them. The benchmarks then load the
 * "Entry" scene and drive frames through Paced until Open reports the window they wait for.
 * Engine, singletons and Lua host are process-wide, so Restart and Dispose have to clear them by
 * hand, and two worlds cannot be used at the same time.
 */
using System.Diagnostics;
using System.Globalization;
using BasicLib;
using Bundler;
using Engine;
using Engine.SceneManagement;
using GameServer;
using HotPatch;
using Launch;
using StorageServer;

namespace Bench;

/// <summary>The sample packages built into a fresh storage, served with the game server on loopback;
/// the engine runs the real start-up on a fresh data folder (no drawing).</summary>
internal sealed class GameBenchWorld : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("game-bench-").FullName;
    readonly StorageHost storage;
    readonly GameServerHost server;

    public GameBenchWorld()
    {
        EngineLoop.Reset();
        Engine.Debug.writeToConsole = false;
        Screen.SetSize(1920, 1080);
        var data = Path.Combine(dir, "data");
        Directory.CreateDirectory(data);
        Application.SetDataFolders(persistentDataPath: data, streamingAssetsPath: Path.Combine(dir, "streaming"));
        PlatformAssetsConfig.ReadFromEngine();
        Forget();
        var root = Path.Combine(dir, "storage");
        Directory.CreateDirectory(root);
        // The storage host starts before the build because the bundler needs its BaseUrl, and the
        // bundler writes into the folder that is being served. The entry config address can be set
        // once that URL is known.
        storage = StorageHost.StartNew(root);
        StorageBundler.Build(new BundlerOptions
        {
            ContentDir = Path.Combine(AppContext.BaseDirectory, "content", "packages"), OutDir = root, StorageUrl = storage.BaseUrl,
        });
        SysDefines.EntryConfigUrl = storage.BaseUrl + "rom_ruk.txt";
        server = GameServerHost.StartNew(0);
        // Comes after the server start, since the port written to the preferences is read from the
        // running server.
        Settings();
    }

    void Settings()
    {
        PlayerPrefs.SetString("GameServer", "127.0.0.1:" + server.Port.ToString(CultureInfo.InvariantCulture));
        LanguageHelper.ResetLanguage();
        LanguageHelper.LanguageName = "CN";
    }

    /// <summary>What a new process would not have: the singletons and the Lua host of an earlier start.</summary>
    public static void Forget()
    {
        AssetBundleManager.DestroyInstance();
        AssetBundleInfoManager.DestroyInstance();
        GameDataManager.DestroyInstance();
        TableManager.DestroyInstance();
        UIManager.DestroyInstance();
        EntryConfig.DestroyInstance();
        if (PBPROTO.NetComponent.HasInstance) PBPROTO.NetComponent.DestroyInstance();
        GameController.Instance = null;
        LuaManager.UnInit();
        SysDefines.GamePackage = "";
        Common.Refresh();
        // The lambda looks up EntryConfig at the time of the call, so it follows whichever
        // instance a later start creates and yields null while there is none.
        Common.OssUrlSource = () => EntryConfig.HasInstance ? EntryConfig.Instance.oss_url : null;
    }

    /// <summary>A fresh engine and start-up on the same data folder, as a second process would see it.</summary>
    public void Restart()
    {
        // Servers, data folder and downloaded files stay as they are, which is what makes the next
        // start a warm one. The static state is cleared first and the screen size and settings are
        // applied again afterwards.
        EngineLoop.Reset();
        Forget();
        Screen.SetSize(1920, 1080);
        Settings();
    }

    /// <summary>
    /// False also while there is no UIManager or the window has not been created, so it can be
    /// polled from the first frame of a start.
    /// </summary>
    public static bool Open(string id) => UIManager.HasInstance && UIManager.Instance.FindWnd(id) is { } w && !w.isClosed;

    /// <summary>Frames at the application's 30 fps, paced in real time, until the condition holds; seconds taken.</summary>
    public static double Paced(Func<bool> done, double limit = 60)
    {
        var clock = Stopwatch.StartNew();
        var next = 0.0;
        var last = 0.0;
        while (!done())
        {
            if (clock.Elapsed.TotalSeconds > limit)
                throw new TimeoutException("the start-up did not reach its window");
            var now = clock.Elapsed.TotalSeconds;
            if (now < next)
            {
                // Sleeps at most 5 ms at a time, so the condition and the time limit are checked
                // again well within one frame interval.
                Thread.Sleep(TimeSpan.FromSeconds(Math.Min(next - now, 0.005)));
                continue;
            }
            EngineLoop.Tick((float)(now - last));
            last = now;
            // Counted from this frame's start and not from the previous due time, so a late frame
            // is not followed by a burst: one that starts at 0.100 s puts the next at about 0.133
            // s.
            next = now + 1.0 / 30;
        }
        return clock.Elapsed.TotalSeconds;
    }

    public void Dispose()
    {
        // Engine and singletons go first, while the servers they may still talk to are up; the
        // folder is deleted last, once the storage host has been disposed.
        EngineLoop.Reset();
        Forget();
        LuaManager.ResetForTests();
        server.Dispose();
        storage.Dispose();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }
}

[Benchmark("warm-start")]
public sealed class WarmStartBenchmark : IBenchmark
{
    public string Run()
    {
        using var world = new GameBenchWorld();
        SceneManager.LoadScene("Entry");
        var first = GameBenchWorld.Paced(() => GameBenchWorld.Open("LoginUI"), 120);
        var runs = new List<double>();
        for (int i = 0; i < 5; i++)
        {
            world.Restart();
            // Started after Restart, so clearing the old state is not part of the figure, but
            // before LoadScene, so that call is.
            var clock = Stopwatch.StartNew();
            SceneManager.LoadScene("Entry");
            GameBenchWorld.Paced(() => GameBenchWorld.Open("LoginUI"));
            runs.Add(clock.Elapsed.TotalSeconds);
        }
        runs.Sort();
        return string.Create(CultureInfo.InvariantCulture,
            $"{runs[runs.Count / 2]:F2} s from the entry scene to the login window with nothing to download (median of 5, 30 fps paced; first start with downloads {first:F2} s; goal <= 2.0)");
    }
}

[Benchmark("lobby-frame-alloc")]
public sealed class LobbyFrameAllocBenchmark : IBenchmark
{
    public string Run()
    {
        using var world = new GameBenchWorld();
        SceneManager.LoadScene("Entry");
        GameBenchWorld.Paced(() => GameBenchWorld.Open("LoginUI"), 120);
        // Presses the login button through Lua. The window object must exist by now, which the
        // wait for LoginUI above ensures.
        LuaManager.luaEnv!.DoString("UIManager.Instance:FindLuaObject('LoginUI'):OnClickLogin(nil, '')");
        GameBenchWorld.Paced(() => GameBenchWorld.Open("LobbyUI") && !GameBenchWorld.Open("LoginUI"));
        // settle: open animations, the keyed request's answer, the first collections
        var settle = Stopwatch.StartNew();
        GameBenchWorld.Paced(() => settle.Elapsed.TotalSeconds > 2);
        const int frames = 3000;
        // These ticks run without pacing: 300 to warm up, then 3,000 counted, or 100 s of engine
        // time. The counter covers this thread alone, so allocations on server or worker threads
        // stay out of the figure.
        for (int i = 0; i < 300; i++) EngineLoop.Tick(1f / 30);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++) EngineLoop.Tick(1f / 30);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        return string.Create(CultureInfo.InvariantCulture, $"{(double)bytes / frames:F1} bytes per frame with the lobby open (engine frame without drawing; goal 0)");
    }
}
