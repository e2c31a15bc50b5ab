/*
 * Checks PlayerLightControl, which turns a sun light into global shader values through a command
 * buffer on its parent camera. The first two tests cover its static colour helpers with plain
 * numbers. The others build a rig of camera, sun and control with MakeRig, run a frame or call
 * UpdateLight to record the buffer, and in some cases execute that buffer by hand to read the
 * globals back. Others look at what happens when the buffer component is switched off, an input is
 * missing or the camera is destroyed.
 */
using Engine;
using Engine.Rendering;
using Launch.Lua;
using Object = Engine.Object;

namespace Effects.Tests;

public class PlayerLightTests : EngineTest
{
    private const float Dt = 0.1f;

    /// <summary>
    /// Worked example for the first row: lightness is (0.8 + 0.4) / 2 = 0.6 and saturation 0.5. As
    /// 0.5 + 0.15 is below 1, each channel's distance from 0.6 is divided by 1 - 0.15, so red
    /// becomes 0.6 + 0.2 / 0.85 = 0.8353. An amount of -1 collapses the channels to the lightness,
    /// and greys have no distance to scale.
    /// </summary>
    [Theory]
    [InlineData(0.8f, 0.4f, 0.4f, 0.15f, 0.8353f, 0.3647f, 0.3647f)]
    [InlineData(0.8f, 0.4f, 0.4f, 0f, 0.8f, 0.4f, 0.4f)]
    [InlineData(0.8f, 0.4f, 0.4f, -1f, 0.6f, 0.6f, 0.6f)]
    [InlineData(0.3f, 0.3f, 0.3f, 0.9f, 0.3f, 0.3f, 0.3f)]
    [InlineData(0.3f, 0.3f, 0.3f, -1f, 0.3f, 0.3f, 0.3f)]
    [InlineData(0.2f, 0.1f, 0.1f, 0.7f, 0.3f, 0f, 0f)] // S = 1/3, S + s >= 1: pushed to full saturation only
    public void AjustSaturation_cases(float r, float g, float b, float s, float er, float eg, float eb)
    {
        var c = PlayerLightControl.AjustSaturation(new Color(r, g, b, 0.25f), s);
        Assert.Equal(er, c.r, 4);
        Assert.Equal(eg, c.g, 4);
        Assert.Equal(eb, c.b, 4);
        Assert.Equal(0.25f, c.a);
    }

    /// <summary>
    /// Hue is a fraction of a full turn: green 1/3, blue 2/3, magenta 5/6. A grey has no hue and
    /// gives 0 for both hue and saturation.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 0f, 0f, 1f, 1f)]
    [InlineData(0f, 1f, 0f, 1f / 3f, 1f, 1f)]
    [InlineData(0f, 0f, 0.5f, 2f / 3f, 1f, 0.5f)]
    [InlineData(1f, 0f, 1f, 5f / 6f, 1f, 1f)]
    [InlineData(0.4f, 0.4f, 0.4f, 0f, 0f, 0.4f)]
    public void ConvertRGBToHSV_cases(float r, float g, float b, float h, float s, float v)
    {
        var hsv = PlayerLightControl.ConvertRGBToHSV(new Color(r, g, b, 0.5f));
        Assert.Equal(h, hsv.x, 4);
        Assert.Equal(s, hsv.y, 4);
        Assert.Equal(v, hsv.z, 4);
        // The alpha travels unchanged in w.
        Assert.Equal(0.5f, hsv.w);
    }

    private static (Camera cam, PlayerLightControl ctl, Light sun) MakeRig()
    {
        var cam = new GameObject("cam").AddComponent<Camera>();
        var sun = new GameObject("sun").AddComponent<Light>();
        sun.color = new Color(0.8f, 0.4f, 0.4f, 1f);
        sun.transform.eulerAngles = new Vector3(50f, 30f, 0f);
        var child = new GameObject("light");
        // Parented before the control is added, because the control puts its buffer component on
        // the parent camera as soon as it is added.
        child.transform.SetParent(cam.transform);
        var ctl = child.AddComponent<PlayerLightControl>();
        ctl.sunLight = sun;
        return (cam, ctl, sun);
    }

    [Fact]
    public void Start_fills_the_camera_buffer_and_it_sets_the_globals()
    {
        RenderSettings.ambientLight = new Color(0.3f, 0.3f, 0.3f, 1f);
        var (cam, ctl, sun) = MakeRig();
        // The rig never adds this component and no frame has run yet, so it comes from the
        // control.
        var plcb = cam.GetComponent<PlayerLightCommandBuffer>();
        Assert.NotNull(plcb);
        var cb = plcb!.commandBuffer!;
        Assert.Equal("PlayerLight", cb.name);
        Assert.Contains(cb, cam.GetCommandBuffers(CameraEvent.AfterSkybox));

        EngineLoop.RunFrames(1, Dt);
        Assert.True(cb.CommandCount > 0);
        // The update only records commands; the globals change when the buffer is executed, which
        // the test does itself.
        Graphics.ExecuteCommandBuffer(cb);

        var light = Shader.GetGlobalColor("_mLightColor");
        // Same result as the first AjustSaturation row: the sun colour with its saturation raised
        // by 0.15.
        Assert.Equal(0.8353f, light.r, 4);
        Assert.Equal(new Color(0.3f, 0.3f, 0.3f, 1f), Shader.GetGlobalColor("_mAmbientLightColor"));
        Assert.Equal(new Color(0.7f, 0.7f, 0.7f, 0.7f), Shader.GetGlobalColor("_WorldSpaceLightColorForCharacter"));
        var main = Shader.GetGlobalVector("_MainLightAdjust");
        // The main direction is negated and so points back towards the light; the second one below
        // is not.
        var expectedMain = -(Quaternion.Euler(sun.transform.eulerAngles + ctl.mainLightDir) * Vector3.forward);
        Assert.Equal(expectedMain.x, main.x, 4);
        Assert.Equal(expectedMain.y, main.y, 4);
        Assert.Equal(expectedMain.z, main.z, 4);
        Assert.Equal(0f, main.w);
        var sec = Shader.GetGlobalVector("_SecLightAdjust");
        var expectedSec = Quaternion.Euler(sun.transform.eulerAngles + ctl.secLightDir) * Vector3.forward;
        Assert.Equal(expectedSec.y, sec.y, 4);
        Assert.Equal(0.5f, Shader.GetGlobalFloat("_SelfUpperHemisphereSG"));
        Assert.Equal(new Vector4(1, 1, 1, 1), Shader.GetGlobalVector("_EnvironmentReflectionCubeMap_HDR"));
        Assert.Equal(HideFlags.HideAndDontSave, ctl.newLight!.hideFlags);
    }

    [Fact]
    public void Re_enabling_the_camera_component_gives_an_empty_buffer_until_the_next_update()
    {
        var (cam, ctl, _) = MakeRig();
        EngineLoop.RunFrames(1, Dt);
        var plcb = cam.GetComponent<PlayerLightCommandBuffer>()!;
        var old = plcb.commandBuffer!;
        plcb.enabled = false;
        Assert.Null(plcb.commandBuffer);
        Assert.Empty(cam.GetCommandBuffers(CameraEvent.AfterSkybox));
        plcb.enabled = true;
        // Disabling dropped the old buffer, so enabling has to create a new one, and it stays
        // empty until the control records into it.
        Assert.NotSame(old, plcb.commandBuffer);
        Assert.Equal(0, plcb.commandBuffer!.CommandCount);
        ctl.UpdateLight();
        Assert.True(plcb.commandBuffer.CommandCount > 0);
    }

    [Fact]
    public void Without_a_sun_or_a_camera_parent_update_does_nothing()
    {
        var (cam, ctl, _) = MakeRig();
        // Cleared before the first frame, so the pivots are never created and newLight stays null.
        ctl.sunLight = null;
        EngineLoop.RunFrames(1, Dt);
        Assert.Equal(0, cam.GetComponent<PlayerLightCommandBuffer>()!.commandBuffer!.CommandCount);
        Assert.Null(ctl.newLight);

        var loose = new GameObject("loose").AddComponent<PlayerLightControl>();
        // This control does have a sun, so the missing camera parent alone must stop it.
        loose.sunLight = new GameObject("s").AddComponent<Light>();
        EngineLoop.RunFrames(1, Dt);
        Assert.Null(loose.LightBuffer);
        Assert.Null(loose.newLight);
    }

    [Fact]
    public void Npc_mode_poses_the_main_pivot_and_the_second_still_follows_the_sun()
    {
        var (cam, ctl, sun) = MakeRig();
        EngineLoop.RunFrames(1, Dt);
        ctl.SetOpenNpcModel(true, new Vector3(0, 0, 1), 10, 30);
        // The sun turns after the fixed pose is set; the main direction must ignore this while the
        // second follows it.
        sun.transform.eulerAngles = new Vector3(20f, 100f, 0f);
        ctl.UpdateLight();
        var cb = cam.GetComponent<PlayerLightCommandBuffer>()!.commandBuffer!;
        Graphics.ExecuteCommandBuffer(cb);

        // forward := -(0,0,1) gives yaw 180; then pitch 10 and yaw 180 + 30.
        var expected = -(Quaternion.Euler(10f, 210f, 0f) * Vector3.forward);
        var main = Shader.GetGlobalVector("_MainLightAdjust");
        Assert.Equal(expected.x, main.x, 3);
        Assert.Equal(expected.y, main.y, 3);
        Assert.Equal(expected.z, main.z, 3);
        var expectedSec = Quaternion.Euler(new Vector3(20f, 100f, 0f) + ctl.secLightDir) * Vector3.forward;
        var sec = Shader.GetGlobalVector("_SecLightAdjust");
        Assert.Equal(expectedSec.x, sec.x, 3);
        Assert.Equal(expectedSec.z, sec.z, 3);
    }

    [Fact]
    public void Destruction_removes_the_pivots_and_the_camera_buffer_on_its_own_destruction()
    {
        var (cam, ctl, _) = MakeRig();
        EngineLoop.RunFrames(1, Dt);
        var a = ctl.newLight!;
        var b = ctl.SecondLight!;
        Object.Destroy(cam.gameObject);
        EngineLoop.RunFrames(1, Dt);
        // The locals still hold the objects, so this relies on the engine's == treating a
        // destroyed object as null; Assert.Null would look at the reference only.
        Assert.True(a == null);
        Assert.True(b == null);
    }
}
