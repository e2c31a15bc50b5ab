/*
 * Checks tweens bound to scene objects: the transform extension methods, shakes, and the
 * TweenAnimation and TweenPath components. A typical test builds a GameObject, starts a tween or
 * fills in component fields, steps the engine with EngineLoop.RunFrames, and compares the
 * transform with a hand-computed value. Fields are set before the first frame because a component
 * with autoPlay starts its tween in that frame. The tests share one static set of tweens, which is
 * why it is emptied before and after each one. The static curve functions of TweenPath are checked
 * directly, without frames.
 */
using Engine.Tweening;

namespace Engine.Tests;

public class TweenComponentTests : EngineTest
{
    /// <summary>
    /// Ten frames make one second, so a one-second tween is half done after five. Tests that need a
    /// finished tween run at least one frame more, so the result does not hinge on how the float
    /// steps add up.
    /// </summary>
    private const float Dt = 0.1f;

    /// <summary>
    /// xUnit builds a new instance for each test, so this runs before each one. A tween left over
    /// from elsewhere would keep running and would be counted in TweenManager.activeCount.
    /// </summary>
    public TweenComponentTests() => Tween.KillAll();

    public override void Dispose()
    {
        // Tweens are dropped before the base class tears down, while the objects they write to
        // still belong to the running test.
        Tween.KillAll();
        base.Dispose();
    }

    /// <summary>
    /// Compares by the length of the difference vector, so eps bounds the total distance and not
    /// the error per axis.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual, float eps = 1e-3f)
    {
        Assert.True((expected - actual).magnitude <= eps, $"expected {expected}, got {actual}");
    }

    [Fact]
    public void TransformTweensRunWithTheFrameLoop()
    {
        var go = new GameObject("box");
        var t = go.transform;
        t.TweenPosition(new Vector3(10, 0, 0), 1f).SetEase(Ease.Linear);
        t.TweenLocalScale(3f, 1f).SetEase(Ease.Linear);
        t.TweenLocalRotation(Quaternion.Euler(0, 90, 0), 1f).SetEase(Ease.Linear);
        // 0.5 s of 1 s with linear ease gives the midpoints: x 0 to 10 is 5, scale 1 to 3 is 2,
        // and the turn of 90 degrees is at 45.
        EngineLoop.RunFrames(5, Dt);
        AssertNear(new Vector3(5, 0, 0), t.position);
        AssertNear(new Vector3(2, 2, 2), t.localScale);
        Assert.Equal(45f, t.localEulerAngles.y, 0.1f);
        EngineLoop.RunFrames(6, Dt);
        AssertNear(new Vector3(10, 0, 0), t.position);
        Assert.Equal(90f, t.localEulerAngles.y, 0.1f);
        // Finished tweens leave the manager by themselves, so the count returns to zero without a
        // Kill.
        Assert.Equal(0, TweenManager.activeCount);
    }

    [Fact]
    public void EulerTweenCanTurnMoreThanHalfWay()
    {
        var t = new GameObject("wheel").transform;
        var seen = new List<float>();
        // Euler angles are interpolated as plain numbers. A quaternion tween to the same end would
        // take the shorter turn of -90 degrees and read 315 half way.
        t.TweenLocalEulerAngles(new Vector3(0, 0, 270), 1f).SetEase(Ease.Linear).OnUpdate(() => seen.Add(t.localEulerAngles.z));
        EngineLoop.RunFrames(11, Dt);
        // Index 4 is the fifth update, at 0.5 s: 270 * 0.5 = 135.
        Assert.Equal(135f, seen[4], 0.1f); // the long way round, not -90
        Assert.Equal(270f, t.localEulerAngles.z, 0.1f);
    }

    [Fact]
    public void UnscaledTweenRunsAtTimeScaleZero()
    {
        var a = new GameObject("a").transform;
        var b = new GameObject("b").transform;
        a.TweenPosition(Vector3.one, 1f).SetEase(Ease.Linear);
        b.TweenPosition(Vector3.one, 1f).SetEase(Ease.Linear).SetUpdate(true);
        // The two tweens differ only in SetUpdate(true). With the scale at zero, a gets no time
        // and stays put, while b advances 5 * 0.1 s to its midpoint.
        Time.timeScale = 0f;
        EngineLoop.RunFrames(5, Dt);
        AssertNear(Vector3.zero, a.position);
        AssertNear(new Vector3(0.5f, 0.5f, 0.5f), b.position);
    }

    [Fact]
    public void DestroyingTheObjectKillsItsTweensQuietly()
    {
        var go = new GameObject("gone");
        bool done = false;
        var tw = go.transform.TweenLocalScale(Vector3.zero, 1f).OnComplete(() => done = true);
        EngineLoop.RunFrames(2, Dt);
        Object.Destroy(go);
        // Twelve frames are longer than the 0.8 s that were left, so the tween would have
        // completed and set done had it survived the Destroy.
        EngineLoop.RunFrames(12, Dt);
        Assert.False(tw.IsActive());
        Assert.False(done);
        Assert.Empty(Errors);

        // Paused or completed-but-kept tweens of a destroyed object are dropped as well.
        var other = new GameObject("other");
        var paused = other.transform.TweenPosition(Vector3.one, 1f);
        paused.Pause();
        // Its 0.1 s duration is over within the next two frames. SetAutoKill(false) then keeps it
        // active in the completed state, which is the case to be cleaned up here.
        var kept = other.transform.TweenLocalScale(2f, 0.1f).SetAutoKill(false);
        EngineLoop.RunFrames(2, Dt);
        Assert.True(kept.IsComplete());
        Object.Destroy(other);
        EngineLoop.RunFrames(2, Dt);
        Assert.False(paused.IsActive());
        Assert.False(kept.IsActive());
        Assert.Equal(0, TweenManager.activeCount);
    }

    [Fact]
    public void ShakeStaysWithinStrengthFadesAndReturnsToTheOrigin()
    {
        var t = new GameObject("cam").transform;
        var origin = new Vector3(1, 2, 3);
        t.position = origin;
        var offsets = new List<Vector3>();
        bool done = false;
        // The offset is recorded against the origin after each update, so the list holds the pure
        // shake at about 100 samples per second.
        t.ShakePosition(1f, 25f, 10, 90f, true).OnUpdate(() => offsets.Add(t.position - origin)).OnComplete(() => done = true);
        EngineLoop.RunFrames(120, 1f / 100f);
        Assert.True(done);
        AssertNear(origin, t.position);
        // The strength limits each axis separately, so the length of an offset may exceed 25. The
        // extra 0.001 allows for float error from adding and subtracting the origin.
        Assert.All(offsets, o => Assert.True(MathF.Abs(o.x) <= 25.001f && MathF.Abs(o.y) <= 25.001f && MathF.Abs(o.z) <= 25.001f));
        // Compares the largest offset of the first 0.3 s with the largest after 0.8 s. Maxima are
        // used because single samples may fall near a zero crossing, even in a strong shake.
        float early = offsets.Take(30).Max(o => o.magnitude);
        float late = offsets.Skip(80).Max(o => o.magnitude);
        Assert.True(early > 5f, $"early {early}");
        Assert.True(late < early * 0.5f, $"early {early} late {late}");
    }

    [Fact]
    public void ShakeWithoutRandomnessGoesBackAndForthAtTheVibrato()
    {
        // 8 oscillations in 1 s: 8 peaks between start and end, so the value passes 9 segment ends.
        var v = Vector3.zero;
        var peaks = new List<Vector3>();
        // With randomness 0 the direction is only reversed, never turned, and without fadeOut the
        // peaks keep their size. That makes the peaks exactly comparable.
        Tween.Shake(() => v, x => v = x, 1f, new Vector3(2, 2, 2), vibrato: 8, randomness: 0f, fadeOut: false);
        for (int i = 0; i < 9; i++)
        {
            // A step of 1/9 s lands on a segment end each time: the first eight updates hit the
            // peaks and the ninth hits the return to the start.
            TweenManager.Update(1f / 9f, 1f / 9f);
            peaks.Add(v);
        }
        // Stops before index 8, which holds the final zero and is no peak.
        for (int i = 0; i < 8; i++) Assert.True(peaks[i].magnitude > 1f, $"peak {i}: {peaks[i]}");
        for (int i = 1; i < 8; i++) AssertNear(-peaks[i - 1], peaks[i], 1e-2f); // straight reversals
        Assert.Equal(Vector3.zero, v);

        var w = Vector3.zero;
        var faded = new List<float>();
        Tween.Shake(() => w, x => w = x, 1f, Vector3.one, vibrato: 4, randomness: 90f, fadeOut: true);
        for (int i = 0; i < 5; i++)
        {
            // Vibrato 4 gives five segments of 0.2 s, so faded[0] to faded[3] are peaks and
            // faded[4] is the end. The loop below compares just the peaks, each of which must be
            // smaller than the one before.
            TweenManager.Update(0.2f, 0.2f);
            faded.Add(w.magnitude);
        }
        for (int i = 1; i < 4; i++) Assert.True(faded[i] < faded[i - 1], string.Join(", ", faded));
    }

    [Fact]
    public void TweenComponentPlaysItsFieldsAtStartAndReplaysWithNewValues()
    {
        var go = new GameObject("UICamera");
        go.transform.position = new Vector3(0, 0, -10);
        var anim = go.AddComponent<TweenAnimation>();
        anim.kind = TweenKind.ShakePosition;
        anim.duration = 0.5f;
        anim.endValue = new Vector3(5, 5, 5);
        anim.vibrato = 10;
        anim.ease = Ease.Linear;
        int completions = 0;
        anim.completed += () => completions++;

        EngineLoop.RunFrames(1, Dt);
        Assert.NotNull(anim.tween);
        Assert.True(anim.isPlaying);
        // One frame plus six makes 0.7 s, past the 0.5 s duration, yet completed fires once only.
        EngineLoop.RunFrames(6, Dt);
        Assert.Equal(1, completions);
        AssertNear(new Vector3(0, 0, -10), go.transform.position);

        // A level-3 camera shake: new duration, strength and vibrato, then rewind and replay.
        anim.duration = 1f;
        anim.endValue = new Vector3(50, 50, 50);
        anim.vibrato = 20;
        // Rewind followed by Play must pick up the changed fields. The checks below read them from
        // the tween before any frame has run, so the new settings are in place as soon as Play
        // returns.
        anim.Rewind();
        anim.Play();
        var shake = Assert.IsType<ShakeTween>(anim.tween);
        Assert.Equal(1f, shake.duration);
        Assert.Equal(20, shake.vibrato);
        Assert.Equal(new Vector3(50, 50, 50), shake.strength);
        float max = 0f;
        // Nine frames stop at 0.9 s of the new 1 s duration, so the completion count must still be
        // 1. Two further frames pass the end and raise it to 2.
        for (int i = 0; i < 9; i++)
        {
            EngineLoop.RunFrames(1, Dt);
            max = MathF.Max(max, (go.transform.position - new Vector3(0, 0, -10)).magnitude);
        }
        Assert.True(max > 5f);
        Assert.Equal(1, completions);
        EngineLoop.RunFrames(2, Dt);
        Assert.Equal(2, completions);
        AssertNear(new Vector3(0, 0, -10), go.transform.position);
    }

    [Fact]
    public void TweenComponentSettingsTravelWithItsTemplate()
    {
        var template = new GameObject("template");
        // Deactivated before the component is added, so the template never starts a tween of its
        // own. The copy is activated separately and plays by itself.
        template.SetActive(false);
        var a = template.AddComponent<TweenAnimation>();
        a.kind = TweenKind.Scale;
        a.endValue = new Vector3(2, 3, 4);
        a.duration = 0.3f;
        a.ease = Ease.InOutSine;
        a.loops = 2;
        a.loopType = LoopType.Yoyo;

        var copy = Object.Instantiate(template);
        copy.SetActive(true);
        var b = copy.GetComponent<TweenAnimation>()!;
        Assert.Equal((TweenKind.Scale, new Vector3(2, 3, 4), 0.3f, Ease.InOutSine, 2, LoopType.Yoyo),
            (b.kind, b.endValue, b.duration, b.ease, b.loops, b.loopType));
        // One loop lasts 0.3 s, so three frames reach the turning point. Both loops take 0.6 s,
        // which the four frames after that exceed.
        EngineLoop.RunFrames(3, Dt); // out to the end value ...
        AssertNear(new Vector3(2, 3, 4), copy.transform.localScale, 0.05f);
        EngineLoop.RunFrames(4, Dt); // ... and back (yoyo)
        AssertNear(Vector3.one, copy.transform.localScale);
        Assert.Null(a.tween); // the inactive template never played
    }

    [Fact]
    public void TweenAndPathComponentsReadTheirSettingsFromTemplateData()
    {
        // Covers the accepted notations: a component type by short or by full name, enum values by
        // name, and vectors as number arrays.
        const string json = """
        { "name": "Camera", "transform": { "position": [0, 0, -10] },
          "components": [
            { "type": "TweenAnimation", "fields": { "kind": "ShakePosition", "ease": "OutQuad", "loops": 1,
              "loopType": "Restart", "duration": 0.6, "endValue": [20, 20, 20], "vibrato": 15, "randomness": 90,
              "fadeOut": true, "autoPlay": false } },
            { "type": "Engine.Tweening.TweenPath", "fields": { "waypoints": [[4, 0, -10], [4, 4, -10]], "closed": true,
              "duration": 2, "autoPlay": false } } ] }
        """;
        var template = Engine.Serialization.TemplateJson.ReadTemplate(json);
        var cam = Object.Instantiate(template);
        var anim = cam.GetComponent<TweenAnimation>()!;
        Assert.Equal((TweenKind.ShakePosition, Ease.OutQuad, 0.6f, new Vector3(20, 20, 20), 15, false),
            (anim.kind, anim.ease, anim.duration, anim.endValue, anim.vibrato, anim.autoPlay));
        var path = cam.GetComponent<TweenPath>()!;
        Assert.True(path.closed);
        Assert.Equal(new[] { new Vector3(4, 0, -10), new Vector3(4, 4, -10) }, path.waypoints);
        // A rounded triangle: a little longer than its sides 4 + 4 + 4 * sqrt(2).
        Assert.InRange(path.pathLength, 8f + 4f * MathF.Sqrt(2f), 15f);

        // autoPlay is false, so nothing has played yet: Restart must also create and start the
        // tween when there is none.
        anim.Restart();
        var shake = Assert.IsType<ShakeTween>(anim.tween);
        Assert.Equal(15, shake.vibrato);
        EngineLoop.RunFrames(8, Dt);
        AssertNear(new Vector3(0, 0, -10), cam.transform.position);
    }

    [Fact]
    public void RestartMidPlayStartsAgainFromTheOriginalValues()
    {
        var go = new GameObject("panel");
        var anim = go.AddComponent<TweenAnimation>();
        anim.kind = TweenKind.LocalMove;
        anim.endValue = new Vector3(10, 0, 0);
        anim.duration = 1f;
        anim.ease = Ease.Linear;
        EngineLoop.RunFrames(5, Dt); // the tween starts in the first frame's Start and moves in that frame already
        Assert.Equal(5f, go.transform.localPosition.x, 0.01f);
        anim.endValue = new Vector3(20, 0, 0);
        // The start value 0 is restored before the new end is applied. Half way to 20 is then 10,
        // whereas going on from the current 5 would give 12.5.
        anim.Restart();
        EngineLoop.RunFrames(5, Dt);
        Assert.Equal(10f, go.transform.localPosition.x, 0.01f); // from 0 again, to the new end
    }

    [Fact]
    public void TweenComponentWithoutAutoPlayWaitsForPlay()
    {
        var go = new GameObject("idle");
        var anim = go.AddComponent<TweenAnimation>();
        anim.autoPlay = false;
        anim.kind = TweenKind.UniformScale;
        anim.endFloat = 2f;
        anim.duration = 0.2f;
        // Frames pass without a Play call, so the tween stays null and the scale is untouched,
        // hence the exact comparison.
        EngineLoop.RunFrames(3, Dt);
        Assert.Null(anim.tween);
        Assert.Equal(Vector3.one, go.transform.localScale);
        anim.Play();
        EngineLoop.RunFrames(3, Dt);
        AssertNear(new Vector3(2, 2, 2), go.transform.localScale);
    }

    [Fact]
    public void KindsOfOtherModulesComeFromRegisteredFactories()
    {
        var go = new GameObject("rect");
        float alpha = 1f;
        // The factory table is static and shared, so the entry has to be registered before the
        // component starts. The factory takes end and duration from the component it is given, but
        // sets no ease.
        TweenAnimation.factories[TweenKind.Fade] = a => Tween.To(() => alpha, v => alpha = v, a.endFloat, a.duration);
        try
        {
            var anim = go.AddComponent<TweenAnimation>();
            anim.kind = TweenKind.Fade;
            anim.endFloat = 0f;
            anim.duration = 0.5f;
            anim.ease = Ease.Linear;
            EngineLoop.RunFrames(4, Dt);
            // 0.4 s of 0.5 s is 80 percent of the way from 1 to 0.
            Assert.Equal(0.2f, alpha, 1e-3f);
        }
        finally { TweenAnimation.factories.Remove(TweenKind.Fade); }
    }

    [Fact]
    public void PathCurvePassesThroughItsPointsAndMeasuresItsLength()
    {
        var straight = new[] { Vector3.zero, new Vector3(10, 0, 0) };
        Assert.Equal(10f, TweenPath.CalculateLength(straight), 1e-2f);
        AssertNear(new Vector3(5, 0, 0), TweenPath.Evaluate(straight, 0.5f));

        var pts = new[] { Vector3.zero, new Vector3(4, 0, 0), new Vector3(4, 4, 0), new Vector3(0, 4, 0) };
        AssertNear(pts[0], TweenPath.Evaluate(pts, 0f));
        // The parameter is split evenly among the segments: four points make three segments, so
        // the inner points lie at 1/3 and 2/3.
        AssertNear(pts[1], TweenPath.Evaluate(pts, 1f / 3f));
        AssertNear(pts[2], TweenPath.Evaluate(pts, 2f / 3f));
        AssertNear(pts[3], TweenPath.Evaluate(pts, 1f));
        // The curve bends outwards between the corners, so it is longer than the polyline.
        Assert.True(TweenPath.CalculateLength(pts) > 12f);
    }

    [Fact]
    public void PathComponentMovesFromItsObjectThroughTheWaypointsAndBackWhenClosed()
    {
        var go = new GameObject("flyer");
        go.transform.position = new Vector3(1, 1, 0);
        var path = go.AddComponent<TweenPath>();
        path.waypoints = [new Vector3(5, 1, 0), new Vector3(5, 5, 0)];
        path.closed = true;
        path.duration = 1f;
        path.autoPlay = false;
        var visited = new List<Vector3>();
        bool done = false;
        path.completed += () => done = true;
        // A closed path starts at the given position, visits the waypoints and repeats the start,
        // so two waypoints yield four points.
        Assert.Equal(new[] { new Vector3(1, 1, 0), new Vector3(5, 1, 0), new Vector3(5, 5, 0), new Vector3(1, 1, 0) },
            path.GetPathPoints(go.transform.position));
        path.Play();
        for (int i = 0; i < 13; i++)
        {
            // Twelve steps fill the duration, four per segment, and the thirteenth makes sure the
            // end is passed.
            EngineLoop.RunFrames(1, 1f / 12f);
            visited.Add(go.transform.position);
        }
        Assert.True(done);
        // Index 3 is the state after four steps, at 1/3 of the time, and index 7 the state at 2/3.
        // The waypoints are reached there although the last leg is longer, so time is shared per
        // segment and not by distance.
        AssertNear(new Vector3(5, 1, 0), visited[3], 1e-2f);
        AssertNear(new Vector3(5, 5, 0), visited[7], 1e-2f);
        AssertNear(new Vector3(1, 1, 0), go.transform.position);
    }
}
