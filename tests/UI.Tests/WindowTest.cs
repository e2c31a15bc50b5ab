using System.Runtime.CompilerServices;
using System.Text;
using BasicLib;
using Engine;
using Engine.EventSystems;
using Engine.SceneManagement;
using HotPatch;
using Launch;
using PBPROTO;

namespace UI.Tests;

/// <summary>A window whose flags are set per instance and whose hooks are recorded in order.</summary>
public class TestWnd : UIWnd
{
    public static readonly List<string> Hooks = new();
    public int layer = (int)UILayerLevel.UINormal;
    public bool flip = true;
    public bool audio;
    public Action? onClose;

    public override int OrderInLayer => layer;
    public override bool Flip => flip;
    public override bool IsAudio => audio;

    protected override void OnAwake() => Hooks.Add(GetType().Name + ":awake");
    protected override void OnStart() => Hooks.Add(GetType().Name + ":start");
    protected override void OnOpenAnimationEnd() => Hooks.Add(GetType().Name + ":openEnd");
    protected override void OnClose()
    {
        Hooks.Add(GetType().Name + ":close");
        onClose?.Invoke();
    }
    protected override void OnDestroyed() => Hooks.Add(GetType().Name + ":destroyed");
}

/// <summary>Same, but a second class so that a test can open two ids.</summary>
public class OtherWnd : TestWnd
{
}

/// <summary>
/// Every test: a reset engine, a fresh data folder, the managers forgotten, and the entry scene running with
/// its controller (no start movie, so no hot-update window).
/// </summary>
public abstract class WindowTest : UiTest
{
    public const float Dt = 1f / 30f;

    internal readonly ModuleSource Scripts = new();
    protected GameController Controller = null!;

    static WindowTest()
    {
        UIManager.RegisterWindowType<TestWnd>();
        UIManager.RegisterWindowType<OtherWnd>();
    }

    protected WindowTest(bool entry = true)
    {
        Engine.Desktop.DesktopAssets.Register();
        TestWnd.Hooks.Clear();
        GameController.PlayMovie = _ => false;
        if (entry)
        {
            SceneManager.LoadScene("Entry");
            EngineLoop.RunFrames(1, Dt);
            Controller = GameController.Instance!;
            Assert.True(Controller != null);
        }
        ClearLogs();
    }

    /// <summary>Starts a real Lua host whose bridge looks texts up in <paramref name="texts"/> (a Lua table body).</summary>
    protected void StartLua(string texts = "")
    {
        Common.Refresh();
        Common.AssetSource = Scripts;
        Scripts.Add("Main", "texts = {" + texts + "}\n" + """
            LuaBridge = {
              GetLanguageValue = function(self, key) return texts[key] or key end,
              OnEscapeLogic = function(self) end,
            }
            """);
        Assert.True(LuaManager.Init());
    }

    protected static void Frames(int n) => EngineLoop.RunFrames(n, Dt);

    protected static void Seconds(float s) => EngineLoop.RunFrames((int)Math.Ceiling(s / Dt - 1e-4), Dt);

    protected static bool IsClosing(UIWnd w) =>
        (bool)typeof(UIWnd).GetField("isClosing", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.GetValue(w)!;

    protected static PointerEventData Click(int count = 1) => new(null) { clickCount = count };
}
