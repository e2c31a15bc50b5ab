/*
 * Checks the tween core on plain local variables, without scene objects: timing, easing, loops,
 * callbacks, killing and replay. A test creates a tween from a getter and a setter, advances
 * TweenManager by hand through Frames, and compares the variable with a value worked out from the
 * ease. Because time moves only through these calls, the fractions of the duration are known
 * exactly enough for tight tolerances. The manager is static, so it is cleared around each test.
 */
using Engine.Tweening;

namespace Engine.Tests;

public class TweenTests : EngineTest
{
    private const float Eps = 1e-4f;

    /// <summary>
    /// Starts with an empty manager, because activeCount and the effect of Frames depend on what is
    /// registered there.
    /// </summary>
    public TweenTests() => Tween.KillAll();

    public override void Dispose()
    {
        Tween.KillAll();
        base.Dispose();
    }

    /// <summary>
    /// Steps the manager n times, bypassing the engine loop. Without an unscaled value both clocks
    /// get the same dt; passing one lets a test stop scaled time while real time goes on.
    /// </summary>
    private static void Frames(int n, float dt, float? unscaled = null)
    {
        for (int i = 0; i < n; i++) TweenManager.Update(dt, unscaled ?? dt);
    }

    [Fact]
    public void FloatTweenRunsToItsEndAndCompletesOnce()
    {
        float v = 2f;
        int updates = 0, completes = 0, kills = 0;
        var t = Tween.To(() => v, x => v = x, 12f, 1f).SetEase(Ease.Linear)
            .OnUpdate(() => updates++).OnComplete(() => completes++).OnKill(() => kills++);
        Assert.Equal(2f, v); // nothing applied before the first frame
        // A quarter of the way from 2 to 12 is 4.5, and three quarters is 9.5.
        Frames(1, 0.25f);
        Assert.Equal(4.5f, v, Eps);
        Frames(2, 0.25f);
        Assert.Equal(9.5f, v, Eps);
        Frames(1, 0.4f); // overshooting the duration lands exactly on the end
        Assert.Equal(12f, v);
        Frames(3, 0.25f);
        // Four updates are the four frames up to the end. The three frames after it add nothing,
        // and the kill is the automatic one on completion.
        Assert.Equal((4, 1, 1), (updates, completes, kills));
        Assert.False(t.IsActive());
        Assert.Equal(0, TweenManager.activeCount);
    }

    /// <summary>
    /// Expected values follow from the usual formulas, for example OutQuad at 0.25 is 1 - 0.75 *
    /// 0.75 = 0.4375. The Back pair lies outside 0 to 1 on purpose, and its two values add up to 1
    /// because the Out form mirrors the In form.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.5f, 0.5f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.OutQuad, 0.25f, 0.4375f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InOutQuad, 0.75f, 0.875f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.InOutCubic, 0.25f, 0.0625f)]
    [InlineData(Ease.InSine, 0.5f, 0.29289f)]
    [InlineData(Ease.OutSine, 0.5f, 0.70711f)]
    [InlineData(Ease.InOutSine, 0.5f, 0.5f)]
    [InlineData(Ease.InBack, 0.5f, -0.0876975f)]
    [InlineData(Ease.OutBack, 0.5f, 1.0876975f)]
    [InlineData(Ease.OutBounce, 0.5f, 0.765625f)]
    [InlineData(Ease.OutBounce, 0.2f, 0.3025f)]
    public void EaseValues(Ease ease, float t, float expected) =>
        Assert.Equal(expected, EaseMath.Evaluate(ease, t), 1e-4f);

    [Fact]
    public void EveryEaseStartsAtZeroAndEndsAtOne()
    {
        // Walks the enum itself, so a newly added ease is checked without touching this test.
        foreach (Ease e in Enum.GetValues<Ease>())
        {
            // The ends are compared exactly, without tolerance, since a tween relies on them to
            // land on its start and end values.
            Assert.Equal(0f, EaseMath.Evaluate(e, 0f));
            Assert.Equal(1f, EaseMath.Evaluate(e, 1f));
            float mid = EaseMath.Evaluate(e, 0.5f);
            // The range is wider than 0 to 1 because some eases overshoot.
            Assert.True(mid is > -0.5f and < 1.5f, $"{e} at 0.5 gave {mid}");
        }
    }

    [Fact]
    public void OvershootingEaseReachesBeyondTheEndValue()
    {
        float v = 0f, max = 0f;
        // The setter tracks the highest value written, as the overshoot has gone again by the time
        // the tween ends.
        Tween.To(() => v, x => { v = x; max = MathF.Max(max, x); }, 1f, 1f).SetEase(Ease.OutBack);
        Frames(20, 0.05f);
        Assert.True(max > 1.05f);
        Assert.Equal(1f, v);
    }

    [Fact]
    public void DelayHoldsTheValueAndTheStartIsReadWhenItEnds()
    {
        float v = 0f;
        int starts = 0;
        Tween.To(() => v, x => v = x, 10f, 1f).SetEase(Ease.Linear).SetDelay(0.5f).OnStart(() => starts++);
        Frames(1, 0.25f);
        v = 4f; // changed during the delay: the tween starts from here
        // This frame reaches the 0.5 s delay exactly: OnStart fires and the start value is read as
        // 4, not as the 0 present at creation.
        Frames(1, 0.25f);
        Assert.Equal(4f, v, Eps);
        Assert.Equal(1, starts);
        // The part of a frame beyond the delay already counts.
        Frames(1, 0.75f);
        // The remaining distance is 10 - 4 = 6, so after 0.75 s the value is 8.5.
        Assert.Equal(4f + 6f * 0.75f, v, Eps);
    }

    [Fact]
    public void RestartLoopsRunFromStartEachTime()
    {
        float v = 0f;
        int steps = 0, completes = 0;
        Tween.To(() => v, x => v = x, 1f, 1f).SetEase(Ease.Linear).SetLoops(3, LoopType.Restart)
            .OnStepComplete(() => steps++).OnComplete(() => completes++);
        // One frame may cross a loop boundary: 1.25 s ends the first loop and carries 0.25 s into
        // the second.
        Frames(1, 1.25f);
        Assert.Equal(0.25f, v, Eps);
        Frames(1, 1f);
        Assert.Equal(0.25f, v, Eps);
        Assert.Equal(2, steps);
        Frames(1, 1f);
        Assert.Equal(1f, v);
        // Three loops give just two step callbacks, because the end of the last loop is reported
        // through OnComplete instead.
        Assert.Equal((2, 1), (steps, completes));
    }

    [Fact]
    public void YoyoLoopsAlternateAndEvenCountsEndAtTheStart()
    {
        float v = 0f;
        bool done = false;
        Tween.To(() => v, x => v = x, 8f, 1f).SetEase(Ease.InQuad).SetLoops(2, LoopType.Yoyo).OnComplete(() => done = true);
        Frames(1, 0.5f);
        Assert.Equal(2f, v, Eps);        // 8 * 0.25 on the way out
        Frames(1, 1f);
        // At 1.5 s the way back is half done and the outward curve is read backwards at 0.5,
        // giving 2. Easing afresh from 8 down to 0 would give 6.
        Assert.Equal(2f, v, Eps);        // mirrored in time on the way back
        Frames(1, 0.25f);
        // At 1.75 s the mirrored position is 0.25, and InQuad squares it to 0.0625.
        Assert.Equal(8f * 0.0625f, v, Eps);
        Frames(1, 0.5f);
        Assert.True(done);
        Assert.Equal(0f, v);
    }

    [Fact]
    public void InfiniteLoopsNeverComplete()
    {
        float v = 0f;
        bool done = false;
        var t = Tween.To(() => v, x => v = x, 1f, 0.5f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo).OnComplete(() => done = true);
        // 10.1 s are 20 full loops of 0.5 s plus 0.1 s. Loop index 20 is even, so it runs
        // forwards, and 0.1 / 0.5 gives 0.2. The odd extra frame keeps the loop count away from a
        // boundary.
        Frames(101, 0.1f);
        Assert.False(done);
        Assert.True(t.IsPlaying());
        Assert.Equal(20, t.CompletedLoops());
        Assert.Equal(0.2f, v, 1e-3f);
    }

    [Fact]
    public void KillWithoutCompleteLeavesTheValueAndSkipsTheCallback()
    {
        float v = 0f;
        bool done = false, killed = false;
        var t = Tween.To(() => v, x => v = x, 10f, 1f).SetEase(Ease.Linear).OnComplete(() => done = true).OnKill(() => killed = true);
        Frames(3, 0.1f);
        t.Kill();
        // The value is kept at the moment of the kill, so the ten frames that follow can show that
        // nothing writes to it any more.
        float at = v;
        Frames(10, 0.1f);
        Assert.Equal(3f, at, Eps);
        Assert.Equal(at, v);
        Assert.False(done);
        Assert.True(killed);
        Assert.False(t.IsActive());
        t.Kill(true); // a dead tween stays dead
        Assert.False(done);
    }

    [Fact]
    public void KillWithCompleteJumpsToTheEnd()
    {
        float v = 0f;
        int done = 0;
        var t = Tween.To(() => v, x => v = x, 10f, 1f).SetDelay(5f).OnComplete(() => done++);
        // No frame has run and the 5 s delay is still ahead, yet the end value is applied and
        // OnComplete fires once.
        t.Kill(complete: true); // even before it started
        Assert.Equal(10f, v);
        Assert.Equal(1, done);
    }

    [Fact]
    public void KillByTargetStopsOnlyThatTargetsTweens()
    {
        var a = new object();
        var b = new object();
        float x = 0, y = 0;
        Tween.To(() => x, v => x = v, 1f, 1f).SetTarget(a);
        Tween.To(() => x, v => x = v, 1f, 1f).SetTarget(a);
        Tween.To(() => y, v => y = v, 1f, 1f).SetTarget(b);
        // Kill returns the number of tweens it stopped. The two on a go and the one on b stays,
        // although x and y are unrelated to the target objects.
        Assert.Equal(2, Tween.Kill(a));
        Assert.False(Tween.IsTweening(a));
        Assert.True(Tween.IsTweening(b));
        Frames(1, 0.5f);
        Assert.Equal(0f, x);
        Assert.True(y > 0f);
    }

    [Fact]
    public void ChangeEndValueRestartsFromTheCurrentValueWithTheNewDuration()
    {
        // A raise animation re-targeted half way: it goes on from where it is, taking the new duration from now.
        float y = 0f;
        bool done = false;
        var t = Tween.To(() => y, v => y = v, 50f, 0.3f).SetEase(Ease.OutQuad).OnComplete(() => done = true);
        Frames(1, 0.15f);
        Assert.Equal(50f * 0.75f, y, Eps);
        // By default the start snaps to the current 37.5 and the clock goes back to zero.
        t.ChangeEndValue(100f, 0.3f);
        Assert.Equal(0.3f, t.duration);
        Frames(1, 0.15f);
        Assert.Equal(37.5f + (100f - 37.5f) * 0.75f, y, Eps);
        Assert.False(done);
        // Now 0.25 s into the new 0.3 s, so still running. The next 0.06 s pass the end.
        Frames(1, 0.1f);
        Assert.False(done);
        Frames(1, 0.06f);
        Assert.True(done);
        Assert.Equal(100f, y);
    }

    [Fact]
    public void ChangeEndValueWithoutSnapKeepsTheStartAndTheProgress()
    {
        float v = 0f;
        var t = Tween.To(() => v, x => v = x, 10f, 1f).SetEase(Ease.Linear);
        Frames(1, 0.5f);
        // The start stays 0 and the elapsed 0.5 s are kept, so 0.75 s gives 20 * 0.75 = 15.
        // Snapping would have given 5 + 15 * 0.25 = 8.75.
        t.ChangeEndValue(20f, snapStartValue: false);
        Frames(1, 0.25f);
        Assert.Equal(15f, v, Eps);
    }

    [Fact]
    public void RewindRestoresTheStartAndPausesRestartPlaysAgain()
    {
        float v = 1f;
        int done = 0;
        // Without SetAutoKill(false) the tween would be dead after its first completion, and the
        // replay calls below would have nothing to act on.
        var t = Tween.To(() => v, x => v = x, 5f, 1f).SetEase(Ease.Linear).SetAutoKill(false).OnComplete(() => done++);
        Frames(2, 0.6f);
        Assert.Equal(5f, v);
        Assert.True(t.IsComplete());
        Assert.True(t.IsActive()); // kept for replay

        t.Rewind();
        Assert.Equal(1f, v);
        Assert.False(t.IsPlaying());
        Frames(3, 0.25f);
        Assert.Equal(1f, v);

        t.Play();
        Frames(1, 0.25f);
        Assert.Equal(2f, v, Eps);

        t.Pause();
        Frames(1, 0.25f);
        Assert.Equal(2f, v, Eps);

        // Restart goes back to the start value 1 and also ends the pause, so half the duration
        // later the value is 3.
        t.Restart();
        Frames(1, 0.5f);
        Assert.Equal(3f, v, Eps);
        Frames(1, 0.5f);
        // Each full run reports its own completion: one before the Rewind, one after the Restart.
        Assert.Equal(2, done);
    }

    [Fact]
    public void UnscaledTweensRunWhileTheTimeScaleIsZero()
    {
        float scaled = 0f, unscaled = 0f;
        Tween.To(() => scaled, x => scaled = x, 1f, 1f).SetEase(Ease.Linear);
        Tween.To(() => unscaled, x => unscaled = x, 1f, 1f).SetEase(Ease.Linear).SetUpdate(true);
        // Scaled time stands still while unscaled time advances by 0.5 s in total.
        Frames(5, 0f, 0.1f);
        Assert.Equal(0f, scaled);
        Assert.Equal(0.5f, unscaled, Eps);
    }

    /// <summary>
    /// Covers counting up, counting down, and values above 2 to the power of 53, where neighbouring
    /// integers can no longer be told apart as doubles. Interpolating through double alone would
    /// miss the odd end value.
    /// </summary>
    [Theory]
    [InlineData(0L, 10L)]
    [InlineData(10L, 0L)]
    [InlineData(9_007_199_254_740_993L, 9_007_199_254_741_001L)] // beyond double's exact integers
    public void LongTweenEndsExactlyOnItsEndValue(long from, long to)
    {
        long v = from;
        var seen = new List<long>();
        Tween.To(() => v, x => { v = x; seen.Add(x); }, to, 1f).SetEase(Ease.Linear);
        Frames(12, 0.1f);
        Assert.Equal(to, seen[^1]);
        Assert.Equal(to, v);
        Assert.True(seen.Count >= 10);
        // No step may go past either end, even by one, so rounding must not leave the interval.
        Assert.All(seen, x => Assert.InRange(x, Math.Min(from, to), Math.Max(from, to)));
    }

    [Fact]
    public void IntTweenRoundsToNearest()
    {
        int v = 0;
        Tween.To(() => v, x => v = x, 3, 1f).SetEase(Ease.Linear);
        Frames(1, 0.5f);
        Assert.Equal(2, v); // 1.5 rounds away from zero
    }

    [Fact]
    public void FailingCallbackIsReportedAndTheOthersGoOn()
    {
        float a = 0f, b = 0f;
        var t1 = Tween.To(() => a, x => a = x, 1f, 1f).SetEase(Ease.Linear).OnUpdate(() => throw new InvalidOperationException("boom"));
        var t2 = Tween.To(() => b, x => b = x, 1f, 1f).SetEase(Ease.Linear);
        Frames(2, 0.25f);
        Assert.Equal(0.5f, a, Eps); // a throwing callback does not stop its tween
        Assert.Equal(0.5f, b, Eps);
        Assert.True(t1.IsPlaying());
        // One report per frame: the callback throws in both frames, and the tween calls it again
        // after the first failure.
        Assert.Equal(2, Errors.Count(e => e.Contains("boom")));
    }

    [Fact]
    public void FailingSetterKillsOnlyItsTween()
    {
        float b = 0f;
        int calls = 0;
        var bad = Tween.To(() => 0f, x => { calls++; throw new ObjectDisposedException("gone"); }, 1f, 1f);
        var good = Tween.To(() => b, x => b = x, 1f, 1f).SetEase(Ease.Linear);
        Frames(4, 0.25f);
        // Unlike a failing callback, a failing setter ends the tween at once: four frames, one
        // call, one report.
        Assert.Equal(1, calls);
        Assert.False(bad.IsActive());
        Assert.Single(Errors, e => e.Contains("gone"));
        Assert.Equal(1f, b);
    }

    [Fact]
    public void TweenStartedFromACompletionCallbackStartsNextFrame()
    {
        float v = 0f, w = 0f;
        Tween.To(() => v, x => v = x, 1f, 0.1f).OnComplete(() =>
            Tween.To(() => w, x => w = x, 1f, 0.1f).SetEase(Ease.Linear));
        // The new tween is created during this update but gets none of its time, so w is still 0.
        // The next 0.05 s are half of its duration.
        Frames(1, 0.1f);
        Assert.Equal(1f, v);
        Assert.Equal(0f, w);
        Frames(1, 0.05f);
        Assert.Equal(0.5f, w, Eps);
    }

    [Fact]
    public void ZeroDurationTweenCompletesOnItsFirstFrame()
    {
        float v = 0f;
        bool done = false;
        Tween.To(() => v, x => v = x, 3f, 0f).OnComplete(() => done = true);
        // Any step is past a duration of zero, so the tween must go straight to its end without
        // dividing by the duration.
        Frames(1, 0.016f);
        Assert.True(done);
        Assert.Equal(3f, v);
    }

    [Fact]
    public void CurveCanDriveTheEase()
    {
        float v = 0;
        // A curve that runs backwards: 1 at the start, 0 at the end.
        Tween.To(() => v, x => v = x, 10f, 1f).SetEase(AnimationCurve.Linear(0, 1, 1, 0));
        Frames(1, 0.25f);
        Assert.Equal(7.5f, v, Eps);
        // The end of the tween applies the curve's last value, here 0, so the variable finishes at
        // its start and not at the target 10.
        Frames(1, 0.75f);
        Assert.Equal(0f, v, Eps);
    }
}
