/*
 * Pins the exact order of the stages within one engine frame. Probe, Doomed, a posted action and
 * two loop hooks each append a word to one static Log, and the test compares the whole list after
 * a single Tick. An earlier Tick gets Probe's Start and its coroutine's first yield out of the
 * way, and Log is cleared before the measured one. The hooks are static to the loop, so they are
 * removed in a finally block.
 */
using System.Collections;

namespace Engine.Tests;

public class FrameOrderTests : EngineTest
{
    static readonly List<string> Log = new();

    class Probe : Behaviour
    {
        protected override void Start() => StartCoroutine(Routine());
        protected override void FixedUpdate() => Log.Add("FixedUpdate");
        protected override void Update() => Log.Add("Update");
        protected override void LateUpdate() => Log.Add("LateUpdate");
        protected override void OnRenderObject() => Log.Add("OnRenderObject");
        protected override void OnGUI() => Log.Add("OnGUI");

        /// <summary>
        /// Start runs this up to the first yield in the warm-up Tick. The measured Tick then passes
        /// both yields, so "routine" and "endOfFrame" land in the same frame.
        /// </summary>
        IEnumerator Routine()
        {
            while (true)
            {
                yield return null;
                Log.Add("routine");
                yield return new WaitForEndOfFrame();
                Log.Add("endOfFrame");
            }
        }
    }

    class Doomed : Behaviour
    {
        protected override void Update() => Destroy(gameObject);
        protected override void OnDestroy() => Log.Add("OnDestroy");
    }

    [Fact]
    public void Frame_order_is_pinned()
    {
        Log.Clear();
        // Equal to the Tick length, which gives one FixedUpdate per frame.
        Time.fixedDeltaTime = 0.05f;
        new GameObject("probe").AddComponent<Probe>();
        EngineLoop.Tick(0.05f); // Start runs, the routine waits for the next frame
        new GameObject("doomed").AddComponent<Doomed>();
        Action posted = () => Log.Add("posted");
        MainThread.Post(posted);
        EngineLoop.AddHook(LoopHook.Render, HookRender);
        EngineLoop.AddHook(LoopHook.GuiBegin, HookGui);
        try
        {
            Log.Clear();
            EngineLoop.Tick(0.05f);
        }
        finally
        {
            EngineLoop.RemoveHook(LoopHook.Render, HookRender);
            EngineLoop.RemoveHook(LoopHook.GuiBegin, HookGui);
        }
        Assert.Equal(new[]
        {
            "posted", "FixedUpdate", "Update", "routine", "LateUpdate",
            "render", "OnRenderObject", "gui", "OnGUI", "endOfFrame", "OnDestroy",
        }, Log);
    }

    static void HookRender() => Log.Add("render");
    static void HookGui() => Log.Add("gui");
}
