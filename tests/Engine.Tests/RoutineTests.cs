/*
 * Checks coroutines and delayed calls by what they log and when. Host's routines write the frame
 * number or a tag to its log, the tests advance time with EngineLoop.Tick or RunFrames, and the
 * assertions compare the log with the frames worked out by hand. The first tick after a test
 * begins is frame 1. Most steps are 0.25 s, which floating point holds exactly, so sums such as
 * 0.5 and 1 are reached without rounding.
 */
using System.Collections;

namespace Engine.Tests;

public class RoutineTests : EngineTest
{
    class Host : Behaviour
    {
        public readonly List<string> log = new();

        /// <summary>
        /// Yields the given value once, so the frame in the second entry is the frame in which that
        /// wait ended.
        /// </summary>
        public IEnumerator Waits(object? wait, string tag)
        {
            log.Add(tag + " start");
            yield return wait;
            log.Add(tag + " resumed @" + Time.frameCount);
        }

        public IEnumerator Forever(string tag)
        {
            while (true) { log.Add(tag + " " + Time.frameCount); yield return null; }
        }

        /// <summary>
        /// Started and stopped by its name as a string, which also shows that a private method can
        /// be found that way.
        /// </summary>
        IEnumerator Named() { while (true) { log.Add("named " + Time.frameCount); yield return null; } }
    }

    Host NewHost() => new GameObject("host").AddComponent<Host>();

    [Fact]
    public void First_step_runs_synchronously_and_null_resumes_next_frame()
    {
        var h = NewHost();
        h.StartCoroutine(h.Waits(null, "a"));
        Assert.Equal(new[] { "a start" }, h.log);
        EngineLoop.Tick(0.1f);
        Assert.Equal("a resumed @1", h.log[^1]);
    }

    /// <summary>
    /// After frame n the game time is n times 0.25 s, and a wait ends in the first frame that
    /// reaches its length: 0.5 s in frame 2, 1 s in frame 4.
    /// </summary>
    [Theory]
    [InlineData(0f, 1)]      // a 0 s wait resumes next frame
    [InlineData(0.25f, 1)]
    [InlineData(0.5f, 2)]
    [InlineData(1f, 4)]
    public void Scaled_wait_resumes_on_game_time(float seconds, int frame)
    {
        var h = NewHost();
        h.StartCoroutine(h.Waits(new WaitForSeconds(seconds), "w"));
        EngineLoop.RunFrames(6, 0.25f);
        Assert.Equal($"w resumed @{frame}", h.log[^1]);
    }

    [Fact]
    public void At_time_scale_zero_scaled_waits_hold_and_real_time_waits_run()
    {
        var h = NewHost();
        Time.timeScale = 0f;
        h.StartCoroutine(h.Waits(new WaitForSeconds(0.5f), "scaled"));
        h.StartCoroutine(h.Waits(new WaitForSecondsRealtime(0.5f), "real"));
        EngineLoop.RunFrames(10, 0.25f);
        // Unscaled time still grows by 0.25 s a frame, so 0.5 s is reached in frame 2.
        Assert.Contains("real resumed @2", h.log);
        Assert.DoesNotContain(h.log, l => l.StartsWith("scaled resumed"));
        Assert.Equal(0f, Time.time);
        Time.timeScale = 1f;
        EngineLoop.RunFrames(2, 0.25f);
        // The ten frames at scale zero added nothing to game time. Frames 11 and 12 bring it to
        // 0.25 and 0.5 s, which ends the wait.
        Assert.Contains("scaled resumed @12", h.log);
    }

    [Fact]
    public void With_a_real_time_clock_set_real_time_waits_follow_it_and_game_time_follows_the_frames()
    {
        var h = NewHost();
        // The clock may start at any number; only its advance counts, which is why real time still
        // reads 0 further down.
        double now = 100;
        EngineLoop.SetRealtimeClock(() => now);
        h.StartCoroutine(h.Waits(new WaitForSecondsRealtime(1f), "real"));
        h.StartCoroutine(h.Waits(new WaitForSeconds(1f), "scaled"));
        // Frames much faster than the clock, as a counted run goes.
        EngineLoop.RunFrames(90, 1f / 30f);
        // Ninety frames of 1/30 s make 3 s of game time, so the scaled wait of 1 s ends in frame
        // 30. The clock has not moved, so the real wait has not begun to run down.
        Assert.Contains("scaled resumed @30", h.log);
        Assert.DoesNotContain(h.log, l => l.StartsWith("real resumed"));
        Assert.Equal(3.0, Time.unscaledTimeAsDouble, 4);
        Assert.Equal(3.0, Time.timeAsDouble, 4);
        Assert.Equal(0.0, Time.realtimeSinceStartupAsDouble);
        now += 0.999;
        Assert.Equal(0.999, Time.realtimeSinceStartupAsDouble, 6);   // read when asked, not once a frame
        EngineLoop.Tick(1f / 30f);
        Assert.DoesNotContain(h.log, l => l.StartsWith("real resumed"));
        // The clock has now advanced 1.001 s in all. Frame 91 saw 0.999 and was too early, so the
        // wait ends in frame 92.
        now += 0.002;
        EngineLoop.Tick(1f / 30f);
        Assert.Contains("real resumed @92", h.log);
    }

    [Fact]
    public void Real_time_goes_on_without_a_jump_when_the_clock_is_set_or_cleared_and_a_reset_clears_it()
    {
        EngineLoop.RunFrames(4, 0.25f);
        Assert.Equal(1.0, Time.realtimeSinceStartupAsDouble, 6);
        double now = 500;
        EngineLoop.SetRealtimeClock(() => now);
        // The reading of 500 becomes the new base, and the 1 s already counted is kept.
        Assert.Equal(1.0, Time.realtimeSinceStartupAsDouble, 6);
        now += 2;
        EngineLoop.Tick(0.25f);
        Assert.Equal(3.0, Time.realtimeSinceStartupAsDouble, 6);
        EngineLoop.SetRealtimeClock(null);
        // With the clock cleared its advance is ignored, and frames move real time again: 3 s plus
        // a tick of 0.25 s gives 3.25.
        now += 100;
        Assert.Equal(3.0, Time.realtimeSinceStartupAsDouble, 6);
        EngineLoop.Tick(0.25f);
        Assert.Equal(3.25, Time.realtimeSinceStartupAsDouble, 6);

        EngineLoop.SetRealtimeClock(() => now);
        now += 1;
        EngineLoop.Reset();
        Assert.Equal(0.0, Time.realtimeSinceStartupAsDouble);
        // If the reset had kept the clock, this step would show up as real time.
        now += 1;
        Assert.Equal(0.0, Time.realtimeSinceStartupAsDouble);
        EngineLoop.Tick(0.5f);
        Assert.Equal(0.5, Time.realtimeSinceStartupAsDouble, 6);
    }

    [Fact]
    public void End_of_frame_until_async_and_nested_routines()
    {
        var h = NewHost();
        bool flag = false;
        var op = new TestOperation();
        h.StartCoroutine(h.Waits(new WaitUntil(() => flag), "until"));
        h.StartCoroutine(h.Waits(op, "op"));
        // The handle is kept so that "outer" can wait for a routine that runs on its own.
        var inner = h.StartCoroutine(h.Waits(new WaitForSeconds(0.5f), "inner"));
        h.StartCoroutine(h.Waits(inner, "outer"));
        h.StartCoroutine(h.Waits(new WaitForEndOfFrame(), "eof"));
        Assert.DoesNotContain(h.log, l => l.Contains("resumed"));
        EngineLoop.Tick(0.25f);
        Assert.Contains("eof resumed @1", h.log); // same frame, at its end
        flag = true;
        // Both conditions are met between frames 1 and 2, so both routines go on in frame 2. There
        // "inner" also reaches its 0.5 s, and "outer" follows in the same frame, not one later.
        op.Finish();
        EngineLoop.RunFrames(3, 0.25f);
        Assert.Contains("until resumed @2", h.log);
        Assert.Contains("op resumed @2", h.log);
        Assert.Contains("inner resumed @2", h.log);
        Assert.Contains("outer resumed @2", h.log);
    }

    /// <summary>
    /// Lets the test choose the moment at which the operation ends.
    /// </summary>
    sealed class TestOperation : AsyncOperation
    {
        public void Finish() => Complete();
    }

    [Fact]
    public void Yielding_an_enumerator_runs_it_in_place()
    {
        var h = NewHost();
        IEnumerator Outer()
        {
            h.log.Add("outer 1");
            yield return h.Waits(null, "nested");
            h.log.Add("outer 2 @" + Time.frameCount);
        }
        h.StartCoroutine(Outer());
        // The nested routine's first step also runs inside StartCoroutine. When it finishes in
        // frame 1, the outer one continues in that frame with no frame lost between them.
        Assert.Equal(new[] { "outer 1", "nested start" }, h.log);
        EngineLoop.Tick(0.1f);
        Assert.Equal(new[] { "outer 1", "nested start", "nested resumed @1", "outer 2 @1" }, h.log);
    }

    [Fact]
    public void Stop_by_handle_by_enumerator_by_name_and_all()
    {
        var h = NewHost();
        var a = h.StartCoroutine(h.Forever("a"));
        var eb = h.Forever("b");
        h.StartCoroutine(eb);
        h.StartCoroutine("Named");
        h.StartCoroutine(h.Forever("c"));
        EngineLoop.Tick(0.1f);
        h.StopCoroutine(a);
        h.StopCoroutine(eb);
        h.StopCoroutine("Named");
        h.log.Clear();
        EngineLoop.Tick(0.1f);
        // Three of the four routines were stopped, each in a different way, so frame 2 logs only
        // the one left.
        Assert.Equal(new[] { "c 2" }, h.log);
        h.StopAllCoroutines();
        h.log.Clear();
        EngineLoop.Tick(0.1f);
        Assert.Empty(h.log);
        // A stopped routine counts as done, although its loop never ends by itself.
        Assert.True(a!.isDone);
    }

    [Fact]
    public void Routines_stop_on_deactivate_and_destroy_but_not_on_disable()
    {
        var h = NewHost();
        h.StartCoroutine(h.Forever("x"));
        h.enabled = false;
        EngineLoop.Tick(0.1f);
        Assert.Contains("x 1", h.log);
        // Enabled again first, so that the silence checked below can only come from the
        // deactivation. Activating the object again does not bring the routine back.
        h.enabled = true;
        h.gameObject.SetActive(false);
        h.gameObject.SetActive(true);
        h.log.Clear();
        EngineLoop.Tick(0.1f);
        Assert.Empty(h.log);

        h.StartCoroutine(h.Forever("y"));
        Object.Destroy(h.gameObject);
        EngineLoop.Tick(0.1f); // destroyed at the end of this frame
        // The routine may still log in the frame that destroys its object, so the log is emptied
        // before the frame that must stay silent.
        h.log.Clear();
        EngineLoop.Tick(0.1f);
        Assert.Empty(h.log);
    }

    [Fact]
    public void Starting_on_an_inactive_object_is_refused_with_an_error()
    {
        var h = NewHost();
        h.gameObject.SetActive(false);
        // The refusal gives a null handle and one logged error, not an exception.
        Assert.Null(h.StartCoroutine(h.Forever("z")));
        Assert.Single(Errors);
    }

    class Delayed : Behaviour
    {
        public readonly List<float> calls = new();
        void Fire() => calls.Add(Time.time);
    }

    [Fact]
    public void Invoke_and_InvokeRepeating_run_on_game_time_and_cancel()
    {
        var d = new GameObject("d").AddComponent<Delayed>();
        d.Invoke("Fire", 0.5f);
        EngineLoop.RunFrames(4, 0.25f);
        Assert.Equal(new[] { 0.5f }, d.calls);
        d.calls.Clear();
        d.InvokeRepeating("Fire", 0f, 0.5f);
        Assert.True(d.IsInvoking("Fire"));
        EngineLoop.RunFrames(4, 0.25f);
        // Repeating starts at time 1 with no delay, so the first call is due at once and runs in
        // the next frame, at 1.25. The second is due at 1.5, counted from the schedule and not
        // from the late first call, which would give 1.75.
        Assert.Equal(new[] { 1.25f, 1.5f, 2f }, d.calls); // repeats keep their schedule
        d.CancelInvoke("Fire");
        EngineLoop.RunFrames(4, 0.25f);
        Assert.Equal(3, d.calls.Count);
        Assert.False(d.IsInvoking());
    }
}
