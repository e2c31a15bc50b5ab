using Stopwatch = System.Diagnostics.Stopwatch;
using System.Runtime.CompilerServices;
using BasicLib;
using Bundler;
using Engine;
using Engine.EventSystems;
using Engine.SceneManagement;
using Engine.UI;
using GameServer;
using PBPROTO;
using HotPatch;
using Launch;
using StorageServer;

namespace GameTests;

/// <summary>
/// The real start-up against in-process servers: the sample packages (content/packages) built into a fresh
/// storage, the storage server and the game server on loopback, a fresh data folder. Pointer input comes from
/// a scripted input on the current scene's input module.
/// </summary>
public abstract class MainRoad : EngineTest
{
    /// <summary>Error lines that the start-up itself writes on a fresh data folder (nothing installed yet).</summary>
    static readonly string[] FreshStartErrors = ["Read game data file failed!", "Read asset bundle info file failed!"];

    protected readonly ServedStorage Storage;
    protected GameServerHost? Server;
    protected ScriptedInput? Pointer;

    protected string Data => Path.Combine(Dir, "data");

    protected MainRoad()
    {
        Screen.SetSize(1920, 1080);
        Directory.CreateDirectory(Data);
        Application.SetDataFolders(persistentDataPath: Data, streamingAssetsPath: Path.Combine(Dir, "streaming"));
        PlatformAssetsConfig.ReadFromEngine();
        Common.OssUrlSource = () => EntryConfig.HasInstance ? EntryConfig.Instance.oss_url : null;
        Storage = new ServedStorage(Path.Combine(AppContext.BaseDirectory, "content", "packages"), Dir);
        Server = GameServerHost.StartNew(0);
        UseServerSettings();
    }

    /// <summary>Settings the scripts read: the game server's address and the display language.</summary>
    protected void UseServerSettings()
    {
        PlayerPrefs.SetString("GameServer", "127.0.0.1:" + Server!.Port.ToString(System.Globalization.CultureInfo.InvariantCulture));
        LanguageHelper.ResetLanguage();
        LanguageHelper.LanguageName = "CN";
    }

    /// <summary>Errors, failed assertions (exceptions with their traces), less what a fresh start itself logs.</summary>
    protected override string[] Errors
    {
        get
        {
            lock (Logs)
                return Logs.Where(l => l.type is LogType.Error or LogType.Exception or LogType.Assert)
                    .Select(l => l.type == LogType.Exception ? l.text + "\n" + l.stackTrace : l.text)
                    .Where(t => !FreshStartErrors.Contains(t)).ToArray();
        }
    }

    public override void Dispose()
    {
        TestState.Restart();
        Server?.Dispose();
        Storage.Dispose();
        base.Dispose();
    }

    // ---- windows and elements ----

    protected static UIWnd? Wnd(string id) => UiWindows.Find(id);

    protected static bool Open(string id) => Wnd(id) is { } w && w.gameObject.activeInHierarchy && !w.isClosed;

    protected static RectTransform Element(string id, string path)
    {
        var wnd = Wnd(id) ?? throw new InvalidOperationException("window " + id + " is not open");
        var t = wnd.transform.Find(path) ?? throw new InvalidOperationException(id + " has no " + path);
        return (RectTransform)t;
    }

    /// <summary>The element's rectangle on the screen (pixels from the bottom-left).</summary>
    protected static Rect ScreenRect(RectTransform rt)
    {
        var r = rt.rect;
        var a = RectTransformUtility.WorldToScreenPoint(null, rt.TransformPoint(new Vector3(r.xMin, r.yMin, 0)));
        var b = RectTransformUtility.WorldToScreenPoint(null, rt.TransformPoint(new Vector3(r.xMax, r.yMax, 0)));
        return Rect.MinMaxRect(Math.Min(a.x, b.x), Math.Min(a.y, b.y), Math.Max(a.x, b.x), Math.Max(a.y, b.y));
    }

    /// <summary>Keeps the scripted pointer on the input module of whatever scene is loaded.</summary>
    protected void HookPointer()
    {
        if (Pointer == null)
        {
            var go = new GameObject("TestPointer");
            Engine.Object.DontDestroyOnLoad(go);
            Pointer = go.AddComponent<ScriptedInput>();
        }
        var module = Engine.Object.FindObjectOfType<StandaloneInputModule>();
        if (module != null && !ReferenceEquals(module.inputOverride, Pointer))
            module.inputOverride = Pointer;
    }

    /// <summary>A press and a release on the element's centre, one frame each (yielded by the scenario).</summary>
    protected IEnumerable<object?> Click(string id, string path)
    {
        HookPointer();
        var at = ScreenRect(Element(id, path)).center;
        Pointer!.Press(at);
        yield return null;
        Pointer.EndFrame();
        Pointer.Release(at);
        yield return null;
        Pointer.EndFrame();
        yield return null;
    }

    protected static IEnumerable<object?> WaitUntil(Func<bool> done, string what, double seconds = 30)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed.TotalSeconds > seconds)
                throw new TimeoutException("waited " + seconds + " s for " + what);
            yield return null;
        }
    }

    /// <summary>Frames until this much game time has passed: animations and click locks run on it, and a slow
    /// frame advances it by at most the engine's largest step, whatever the wall clock did.</summary>
    protected static IEnumerable<object?> WaitSeconds(double seconds)
    {
        var until = Time.timeAsDouble + seconds;
        while (Time.timeAsDouble < until)
            yield return null;
    }

    /// <summary>Runs frames with real time as engine time until the condition holds (no drawing).</summary>
    protected static bool Pump(Func<bool> done, double seconds = 30)
    {
        var clock = Stopwatch.StartNew();
        var last = 0.0;
        while (!done())
        {
            if (clock.Elapsed.TotalSeconds > seconds)
                return false;
            Thread.Sleep(1);
            var now = clock.Elapsed.TotalSeconds;
            EngineLoop.Tick((float)(now - last));
            last = now;
        }
        return true;
    }

    /// <summary>Runs a scenario without drawing: each yield is one frame of real time.</summary>
    protected void RunHeadless(IEnumerable<object?> scenario, double seconds = 120)
    {
        var clock = Stopwatch.StartNew();
        var last = 0.0;
        foreach (var _ in Flatten(scenario))
        {
            if (clock.Elapsed.TotalSeconds > seconds)
                throw new TimeoutException("the scenario took longer than " + seconds + " s");
            Thread.Sleep(1);
            var now = clock.Elapsed.TotalSeconds;
            EngineLoop.Tick((float)(now - last));
            last = now;
        }
    }

    protected static IEnumerable<object?> Flatten(IEnumerable<object?> steps)
    {
        foreach (var s in steps)
        {
            if (s is IEnumerable<object?> inner)
                foreach (var t in Flatten(inner)) yield return t;
            else
                yield return s;
        }
    }
}
