/*
 * Tests that an exception in one piece of user code is logged and does not stop the rest of the
 * frame. Small behaviours, a loop hook and posted work throw on purpose, while a Counter beside
 * them shows that updates go on. The last test covers the switch that turns logging off.
 */
using System.Collections;

namespace Engine.Tests;

public class ExceptionIsolationTests : EngineTest
{
    class Thrower : Behaviour
    {
        protected override void Update() => throw new InvalidOperationException("boom in update");
    }

    /// <summary>
    /// The witness: a frame cut short by another component's exception would leave these counts
    /// behind.
    /// </summary>
    class Counter : Behaviour
    {
        public int updates, lates;
        protected override void Update() => updates++;
        protected override void LateUpdate() => lates++;
    }

    class RoutineThrower : Behaviour
    {
        public int steps;
        public IEnumerator Run()
        {
            steps++;
            yield return null;
            steps++;
            // Thrown on the second step, after a yield, so the exception comes while the engine is
            // resuming the routine.
            throw new ArgumentException("boom in routine");
        }
    }

    [Fact]
    public void A_throwing_update_is_logged_with_stack_trace_and_the_frame_goes_on()
    {
        new GameObject("t").AddComponent<Thrower>();
        var c = new GameObject("c").AddComponent<Counter>();
        EngineLoop.RunFrames(3);
        Assert.Equal(3, c.updates);
        Assert.Equal(3, c.lates);
        var ex = Logs.Where(l => l.type == LogType.Exception).ToList();
        // One exception for each frame: a component that throws is not switched off and is updated
        // again in the next.
        Assert.Equal(3, ex.Count);
        Assert.Contains("boom in update", ex[0].text);
        Assert.Contains(nameof(Thrower), ex[0].stackTrace);
    }

    [Fact]
    public void A_throwing_routine_ends_and_others_go_on()
    {
        var t = new GameObject("t").AddComponent<RoutineThrower>();
        var c = new GameObject("c").AddComponent<Counter>();
        var co = t.StartCoroutine(t.Run());
        EngineLoop.RunFrames(3);
        Assert.Equal(2, t.steps);
        // The exception ends the routine for good and marks it as done, so steps stays at 2.
        Assert.True(co!.isDone);
        Assert.Single(Logs, l => l.type == LogType.Exception && l.text.Contains("boom in routine"));
        Assert.Equal(3, c.updates);
    }

    [Fact]
    public void Throwing_awake_hooks_and_posted_work_are_isolated()
    {
        var go = new GameObject("a");
        go.AddComponent<ThrowAwake>();
        // AddComponent has to return normally although Awake threw, and the same object must still
        // take and update another component.
        var c = go.AddComponent<Counter>();
        MainThread.Post(() => throw new Exception("posted boom"));
        // Kept in a variable because RemoveHook is given the same delegate; the finally block
        // removes it so that it cannot throw in later tests.
        Action hook = () => throw new Exception("hook boom");
        EngineLoop.AddHook(LoopHook.Update, hook);
        try { EngineLoop.RunFrames(2); }
        finally { EngineLoop.RemoveHook(LoopHook.Update, hook); }
        Assert.Equal(2, c.updates);
        Assert.Contains(Logs, l => l.text.Contains("awake boom"));
        Assert.Contains(Logs, l => l.text.Contains("posted boom"));
        // The hook runs in both frames, so throwing does not unregister it.
        Assert.Equal(2, Logs.Count(l => l.text.Contains("hook boom")));
    }

    class ThrowAwake : Behaviour
    {
        protected override void Awake() => throw new Exception("awake boom");
    }

    [Fact]
    public void Log_switch_silences_everything()
    {
        Debug.logEnabled = false;
        try
        {
            Debug.Log("x");
            Debug.LogError("y");
            Debug.LogException(new Exception("z"));
        }
        finally { Debug.logEnabled = true; }
        Assert.Empty(Logs);
        Debug.LogWarning("w");
        // The warning is the first entry, so the silenced messages were dropped and not held back
        // for later.
        Assert.Equal(("w", LogType.Warning), (Logs[0].text, Logs[0].type));
    }
}
