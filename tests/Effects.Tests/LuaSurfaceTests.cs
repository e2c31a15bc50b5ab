using Engine;
using Engine.Lua;

namespace Effects.Tests;

public class LuaSurfaceTests : EngineTest
{
    [Fact]
    public void ScriptsReachTheEffectClasses()
    {
        // Make sure the system's bindings are registered before the environment binds types.
        _ = typeof(BasicLib.FpsUtils).Assembly;
        using var env = new LuaEnv();
        EngineLoop.RunFrames(1, 0.05f); // the meter reads the last frame's time; with none it measures nothing
        var r = env.DoString(@"
            local f = FpsUtils(30)
            f:Update()
            local go = GameObject('wheel')
            local w = go:AddComponent(typeof(Launch.Lua.SpinWheel))
            w.randomTime = 6
            local m = GameObject('fx'):AddComponent(typeof(MeshDeep))
            m.Layer = 'High'
            local q = SceneQuality()
            return f.MinFPS, w.speed, m.Layer, q.ShadowDistance, GyroControl.Show, CameraShake.isShaking");
        Assert.Equal(20.0, (double)r[0]!, 3);
        Assert.Equal(1.0, r[1]);
        Assert.Equal("High", r[2]);
        Assert.Equal(30L, r[3]);
        Assert.Equal(false, r[4]);
        Assert.Equal(false, r[5]);
    }
}
