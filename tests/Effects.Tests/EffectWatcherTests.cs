/*
 * Checks two effect components: EffectWatcher, which gathers the parts of an effect and restarts
 * them, and CameraTouchEffect, which shows a wave where the screen is touched. The watcher tests
 * build a small effect tree, call Collect and then ResetEffect, which depends on it. The touch
 * tests create a target, run frames so that its wave can be set up, then feed in touches and step
 * again. Both static singletons are cleared before and after a test, because they outlive the test
 * instance.
 */
using BasicLib;
using Engine;
using Launch;
using Object = Engine.Object;

namespace Effects.Tests;

public class EffectWatcherTests : EngineTest
{
    private const float Dt = 0.1f;

    public EffectWatcherTests()
    {
        GameController.Instance = null;
        ResourceManager.DestroyInstance();
    }

    public override void Dispose()
    {
        GameController.Instance = null;
        ResourceManager.DestroyInstance();
        base.Dispose();
    }

    private static (EffectWatcher w, NcEffectAniBehaviour ani, NcDelayActive delay, GameObject shown, ParticleSystem ps) MakeEffect()
    {
        var root = new GameObject("fx");
        var w = root.AddComponent<EffectWatcher>();
        var aniGo = new GameObject("ani");
        aniGo.transform.SetParent(root.transform);
        var ani = aniGo.AddComponent<NcEffectAniBehaviour>();
        var delayGo = new GameObject("delay");
        delayGo.transform.SetParent(root.transform);
        var shown = new GameObject("shown");
        shown.transform.SetParent(delayGo.transform);
        var delay = delayGo.AddComponent<NcDelayActive>();
        // Five frames at Dt. The target is a child of the delay's object and is shown once this
        // time is up.
        delay.delayTime = 0.5f;
        delay.target = shown;
        var psGo = new GameObject("ps");
        psGo.transform.SetParent(root.transform);
        psGo.SetActive(false); // inactive parts are collected too
        var ps = psGo.AddComponent<ParticleSystem>();
        return (w, ani, delay, shown, ps);
    }

    [Fact]
    public void Collect_finds_every_part_including_inactive_ones_and_reset_restarts_them()
    {
        var (w, ani, _, shown, ps) = MakeEffect();
        w.Collect();
        Assert.Single(w.nceffectanibehaviour!);
        Assert.Single(w.ncdelayactive!);
        Assert.Single(w.particlesystem!);

        // Activated after Collect, so the watcher must already hold a part it found while
        // inactive.
        ps.gameObject.SetActive(true);
        ps.Play();
        EngineLoop.RunFrames(10, Dt);
        ps.Emit(5);
        Assert.True(ani.elapsed > 0.5f);
        Assert.True(shown.activeSelf);
        Assert.True(ps.time > 0f);
        Assert.True(ps.particleCount > 0);

        w.ResetEffect();
        Assert.Equal(0f, ani.elapsed);
        Assert.False(shown.activeSelf);
        Assert.Equal(0f, ps.time);
        Assert.Equal(0, ps.particleCount);
        Assert.True(ps.isPlaying);
        // 0.6 s, one frame more than the delay of 0.5 s, so rounding in the summed frame times
        // does not matter.
        EngineLoop.RunFrames(6, Dt);
        Assert.True(shown.activeSelf, "the delay runs again after a reset");
        Assert.Empty(Errors);
    }

    [Fact]
    public void Reset_without_collect_logs_an_error_per_pass()
    {
        var (w, _, _, _, _) = MakeEffect();
        // Before Collect the three part arrays are unset. Each pass logs its own error, so a
        // failure in one does not stop the other two.
        w.ResetEffect();
        Assert.Equal(3, Errors.Count());
    }

    [Fact]
    public void A_part_destroyed_after_collect_is_skipped_and_the_rest_still_reset()
    {
        var (w, ani, _, _, ps) = MakeEffect();
        w.Collect();
        Object.DestroyImmediate(ani.gameObject);
        // A non-zero time makes the zero below proof that the particle system was reset although
        // another part is gone.
        ps.time = 2f;
        w.ResetEffect();
        Assert.Empty(Errors);
        Assert.Equal(0f, ps.time);
    }

    private static CameraTouchEffect MakeTouchTarget(bool rect = true)
    {
        var go = rect ? new GameObject("touch", typeof(RectTransform)) : new GameObject("touch");
        if (go.transform is RectTransform rt) rt.sizeDelta = new Vector2(1920, 1080);
        return go.AddComponent<CameraTouchEffect>();
    }

    /// <summary>
    /// Half the view height is 540 for 1080 pixels, so one world unit is one pixel and the screen
    /// centre (960, 540) is the origin. A touch at (1060, 590) therefore lands at (100, 50).
    /// </summary>
    private static void SetUpUICamera()
    {
        Screen.SetSize(1920, 1080);
        var camGo = new GameObject("UICamera") { tag = "UICamera" };
        camGo.transform.position = new Vector3(0, 0, -10);
        var cam = camGo.AddComponent<Camera>();
        cam.orthographic = true;
        cam.orthographicSize = 540;
        var ctrlGo = new GameObject("Canvas");
        ctrlGo.SetActive(false); // no start-up: only the camera lookup is wanted
        GameController.Instance = ctrlGo.AddComponent<GameController>();
    }

    private static void Touch(Vector2 at)
    {
        Input.SetMousePosition(at);
        Input.SetTouches(new[] { new Touch { fingerId = 0, position = at, phase = TouchPhase.Began } });
    }

    [Fact]
    public void The_wave_follows_the_finger_and_stays_hidden_without_touch()
    {
        SetUpUICamera();
        var fx = MakeTouchTarget();
        Input.SetMousePosition(new Vector2(100, 100));
        Input.SetMouseButton(0, true); // a mouse is no touch
        EngineLoop.RunFrames(3, Dt);
        var wave = fx.Wave;
        Assert.NotNull(wave);
        Assert.Same(fx.transform, wave!.parent);
        Assert.Equal(Vector3.one, wave.localScale);
        Assert.False(wave.gameObject.activeSelf);

        Touch(new Vector2(960 + 100, 540 + 50));
        EngineLoop.RunFrames(1, Dt);
        Assert.True(wave.gameObject.activeSelf);
        Assert.Equal(100f, wave.anchoredPosition3D.x, 2);
        Assert.Equal(50f, wave.anchoredPosition3D.y, 2);
        Assert.Equal(0f, wave.anchoredPosition3D.z);

        // Finger lifted: the wave stays where it was.
        EngineLoop.RunFrames(2, Dt);
        Assert.True(wave.gameObject.activeSelf);
        Assert.Equal(100f, wave.anchoredPosition3D.x, 2);
        Assert.Empty(Errors);

        // Destroy takes effect during the next frame step, and the wave goes with its parent. The
        // check uses == because the reference itself is still set; the engine's operator reports
        // the destroyed object as null.
        Object.Destroy(fx.gameObject);
        EngineLoop.RunFrames(1, Dt);
        Assert.True(wave == null);
    }

    [Fact]
    public void The_ring_grows_while_the_wave_runs_out_and_starts_small_again_on_the_next_touch()
    {
        SetUpUICamera();
        var fx = MakeTouchTarget();
        EngineLoop.RunFrames(1, Dt);
        var ring = fx.Wave!.Find("ring")!;
        Touch(new Vector2(960, 540));
        EngineLoop.RunFrames(1, Dt);
        Input.SetTouches(Array.Empty<Touch>());
        // About 0.1 s after the restart; the two frames further down take the ring to about 0.3 s,
        // still within its 0.4 s run.
        EngineLoop.RunFrames(1, Dt);
        var small = ring.localScale.x;
        EngineLoop.RunFrames(2, Dt);
        var larger = ring.localScale.x;
        Assert.InRange(small, 0.3f, 0.6f);
        Assert.True(larger > small + 0.2f, $"ring {small} -> {larger}");
        Assert.Equal(1f, ring.localScale.z);
        // 0.4 s after the restart the ring has run out and is hidden; a new touch shows it small again.
        EngineLoop.RunFrames(3, Dt);
        Assert.False(ring.gameObject.activeSelf);
        Touch(new Vector2(960, 540));
        EngineLoop.RunFrames(1, Dt);
        Assert.True(ring.gameObject.activeInHierarchy);
        // Read on the touch frame itself, so the scale is near its start value of about 0.3 and
        // not the grown size.
        Assert.InRange(ring.localScale.x, 0.25f, 0.35f);
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_target_that_is_not_a_rectangle_places_the_wave_at_the_origin()
    {
        SetUpUICamera();
        var fx = MakeTouchTarget(rect: false);
        EngineLoop.RunFrames(1, Dt);
        // Off centre, so that the zero below means something: on a rectangle this point would map
        // to (540, 360).
        Touch(new Vector2(1500, 900));
        EngineLoop.RunFrames(1, Dt);
        Assert.True(fx.Wave!.gameObject.activeSelf);
        Assert.Equal(Vector3.zero, fx.Wave.anchoredPosition3D);
    }

    [Fact]
    public void A_missing_template_leaves_the_component_without_a_wave()
    {
        var old = BuiltinResources.Root;
        // Points the template lookup at the test's own folder. Root is static, so the finally
        // block restores it even when an assert fails; otherwise later tests would search the
        // wrong place.
        BuiltinResources.Root = Dir;
        try
        {
            var fx = MakeTouchTarget();
            EngineLoop.RunFrames(1, Dt);
            Touch(new Vector2(10, 10));
            EngineLoop.RunFrames(1, Dt);
            Assert.Null(fx.Wave);
            Assert.NotEmpty(Errors);
        }
        finally { BuiltinResources.Root = old; }
    }
}
