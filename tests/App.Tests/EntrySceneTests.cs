using Engine;
using Engine.UI;
using HotPatch;
using Launch;

namespace App.Tests;

public sealed class EntrySceneTests : AppTest
{
    [Fact]
    public void The_entry_canvas_carries_the_controller_the_update_check_the_scaler_and_the_three_roots()
    {
        var c = StartEntry();
        Assert.Equal("Canvas", c.gameObject.name);
        Assert.NotNull(c.HotUpdate);
        Assert.Equal(100f, c.MainCanvas!.planeDistance);
        Assert.Equal(new Vector2(1920, 1080), c.MainCanvasScaler!.referenceResolution);
        Assert.NotNull(c.UIParent);
        Assert.NotNull(c.EffectUp);
        Assert.NotNull(c.EffectDown);
        Assert.NotNull(c.MainCamera);
        Assert.NotNull(c.UICamera);
        Assert.NotSame(c.MainCamera, c.UICamera);
        Assert.NotNull(c.UICameraAnim);
        // The controller's canvas is persistent: it is no longer in the loaded entry scene.
        Assert.DoesNotContain(c.gameObject, Engine.SceneManagement.SceneManager.GetActiveScene().GetRootGameObjects());
    }

    [Theory]
    [InlineData(3, 1f, 50f, 20)]
    [InlineData(2, 0.8f, 30f, 15)]
    [InlineData(1, 0.6f, 20f, 15)]
    public void ShakeCamera_replays_the_UI_camera_animation_with_the_level_values(int level, float duration, float strength, int vibrato)
    {
        var c = StartEntry();
        var anim = c.UICameraAnim!;
        var rest = c.UICamera!.transform.position;
        c.ShakeCamera(level);
        Assert.Equal(duration, anim.duration);
        Assert.Equal(new Vector3(strength, strength, strength), anim.endValue);
        Assert.Equal(vibrato, anim.vibrato);
        Assert.True(anim.isPlaying);
        EngineLoop.RunFrames(5, 1f / 30f);
        Assert.NotEqual(rest, c.UICamera.transform.position);
        EngineLoop.RunFrames((int)(duration * 30) + 5, 1f / 30f);
        Assert.False(anim.isPlaying);
        Assert.Equal(rest, c.UICamera.transform.position);
    }

    [Fact]
    public void Another_shake_level_does_nothing()
    {
        var c = StartEntry();
        var anim = c.UICameraAnim!;
        var before = (anim.duration, anim.endValue, anim.vibrato);
        c.ShakeCamera(4);
        c.ShakeCamera(0);
        Assert.Equal(before, (anim.duration, anim.endValue, anim.vibrato));
        Assert.False(anim.isPlaying);
    }
}
