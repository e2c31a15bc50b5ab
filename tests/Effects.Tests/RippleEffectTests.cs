/*
 * Tests RippleEffect, which keeps three droplets, ages them each frame and hands them to a
 * material with a gradient texture made from a waveform. MakeRipple builds the component, with
 * automatic drops off unless an interval is given. Tests then call Emit or let the timer do it,
 * run frames of known length and compare the droplets, the timer or the material's properties. A
 * droplet that was never emitted has an age of 1000 or more, which tells it apart from a fresh
 * one.
 */
using Engine;
using Launch.Lua;

namespace Effects.Tests;

public class RippleEffectTests : EngineTest
{
    private static RippleEffect MakeRipple(bool withCamera = true, float interval = 0f)
    {
        Time.maximumDeltaTime = 1f; // long frames are part of the cases
        var go = new GameObject("cam");
        if (withCamera) go.AddComponent<Camera>();
        var r = go.AddComponent<RippleEffect>();
        r.shader = Shader.Find("UI/Default") ?? Shader.Register("Test/Ripple", ["_GradTex"]);
        // Assigned before any frame runs, so the effect starts with it; 0 means no automatic
        // drops.
        r.dropInterval = interval;
        return r;
    }

    [Fact]
    public void Without_drops_the_ages_grow_from_1000_and_the_properties_are_set_every_frame()
    {
        var r = MakeRipple();
        EngineLoop.RunFrames(1, 0.5f);
        var m = r.Material!;
        Assert.Same(r.GradientTexture, m.GetTexture("_GradTex"));
        // The starting frame already ages the droplets: 1000 + 0.5.
        Assert.Equal(new Vector4(0, 0, 1000.5f, 0), m.GetVector("_Drop1"));
        Assert.Equal(1000.5f, m.GetVector("_Drop3").z);
        EngineLoop.RunFrames(1, 0.25f);
        Assert.Equal(1000.75f, m.GetVector("_Drop2").z);
        // The expected aspect ratio of the view; it appears directly in _Params1 and inverted in
        // _Params2.
        float a = 16f / 9f;
        Assert.Equal(new Vector4(a, 1, 1 / 1.25f, 0), m.GetVector("_Params1"));
        Assert.Equal(new Vector4(1, 1 / a, 0.5f, 0.7f), m.GetVector("_Params2"));
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1), m.GetColor("_Reflection"));
        Assert.Empty(Errors);
    }

    [Fact]
    public void The_fourth_emit_restarts_the_first_droplet()
    {
        var r = MakeRipple();
        EngineLoop.RunFrames(1, 0.1f);
        r.Emit(new Vector2(0.1f, 0.2f));
        EngineLoop.RunFrames(1, 0.1f);
        r.Emit(new Vector2(0.3f, 0.4f));
        r.Emit(new Vector2(0.5f, 0.6f));
        r.Emit(new Vector2(0.7f, 0.8f));
        // Slots are filled in turn, 0, 1, 2 and then 0 again, so the fourth drop replaces the
        // first and its age returns to 0.
        Assert.Equal(new Vector2(0.7f, 0.8f), r.Droplets[0].position);
        Assert.Equal(0f, r.Droplets[0].time);
        Assert.Equal(new Vector2(0.3f, 0.4f), r.Droplets[1].position);
        Assert.Equal(new Vector2(0.5f, 0.6f), r.Droplets[2].position);
        EngineLoop.RunFrames(1, 0.1f);
        // Only x is multiplied by the aspect ratio; z is the age after one 0.1 s frame.
        Assert.Equal(new Vector4(0.7f * r.aspect, 0.8f, 0.1f, 0), r.Material!.GetVector("_Drop1"));
    }

    [Fact]
    public void A_drop_emitted_before_the_start_is_kept_and_counts_towards_the_fourth()
    {
        var r = MakeRipple();
        r.Emit(new Vector2(0.25f, 0.75f));
        Assert.Equal((new Vector2(0.25f, 0.75f), 0f), (r.Droplets[0].position, r.Droplets[0].time));
        EngineLoop.RunFrames(1, 0.1f); // start, then the first frame ages it
        Assert.Equal(new Vector4(0.25f * r.aspect, 0.75f, 0.1f, 0), r.Material!.GetVector("_Drop1"));
        // The second slot has had no drop, so it shows its starting age plus one frame.
        Assert.Equal(1000.1f, r.Material.GetVector("_Drop2").z, 3);
        r.Emit(new Vector2(0.1f, 0.1f));
        r.Emit(new Vector2(0.2f, 0.2f));
        r.Emit(new Vector2(0.3f, 0.3f));
        // The early drop used slot 0 and the next two slots 1 and 2, so this one lands in slot 0
        // again; the start did not rewind the count.
        Assert.Equal((new Vector2(0.3f, 0.3f), 0f), (r.Droplets[0].position, r.Droplets[0].time));
    }

    [Fact]
    public void Automatic_drops_take_whole_intervals_from_the_timer()
    {
        var r = MakeRipple(interval: 0.2f);
        EngineLoop.RunFrames(1, 0.01f); // start
        var before = r.DropTimer;
        EngineLoop.RunFrames(1, 0.49f);
        // 0.5 s on the timer: two drops, 0.1 s left
        Assert.Equal(0.1f, r.DropTimer, 4);
        // An age below 1 picks out the new drops, since untouched slots are past 1000.
        Assert.Equal(2, r.Droplets.Count(d => d.time < 1f));
        Assert.All(r.Droplets.Where(d => d.time < 1f), d => Assert.InRange(d.position.x, 0f, 1f));
        Assert.Equal(0.01f, before, 4);
    }

    [Fact]
    public void The_gradient_samples_the_waveform_at_i_over_64()
    {
        var r = MakeRipple();
        EngineLoop.RunFrames(1, 0.1f);
        var tex = r.GradientTexture!;
        Assert.Equal((64, 1), (tex.width, tex.height));
        Assert.Equal(TextureFormat.Alpha8, tex.format);
        Assert.Equal(TextureWrapMode.Clamp, tex.wrapMode);
        Assert.False(tex.mipmap);
        // Division is by 64, not 63, so the last texel samples 63 / 64 and never 1. Two decimals
        // are compared because Alpha8 stores steps of 1/255.
        foreach (int i in new[] { 0, 1, 32, 63 })
            Assert.Equal(r.waveform.Evaluate(i / 64f), tex.GetPixel(i, 0).a, 2);
        Assert.Equal(0.5f, tex.GetPixel(0, 0).a, 2);
    }

    [Fact]
    public void Without_a_shader_the_built_in_ripple_takes_every_property()
    {
        var go = new GameObject("cam");
        go.AddComponent<Camera>();
        var r = go.AddComponent<RippleEffect>();
        // No shader was assigned, so the start has to fall back to the built-in one.
        EngineLoop.RunFrames(1, 0.1f);
        var m = r.Material!;
        Assert.Equal(Shader.ScreenRippleName, m.shader.name);
        foreach (var p in new[] { "_GradTex", "_Drop1", "_Drop2", "_Drop3", "_Reflection", "_Params1", "_Params2" })
            Assert.True(m.shader.HasProperty(p), p);
        Assert.Same(r.GradientTexture, m.GetTexture("_GradTex"));
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_missing_camera_is_logged_and_the_effect_still_runs()
    {
        var r = MakeRipple(withCamera: false);
        EngineLoop.RunFrames(2, 0.1f);
        Assert.Contains("error  it is null", Errors);
        // Two frames of 0.1 s were still counted, so the missing camera did not stop the updates.
        Assert.Equal(1000.2f, r.Material!.GetVector("_Drop1").z, 3);
    }
}
