/*
 * Tests effects that destroy or fade themselves after a set time. Each test builds a game object,
 * sets up the component and steps the engine loop in frames of 0.01 s, so 100 frames are one
 * second. Destruction deadlines are bracketed by checks five frames before and after. The fade
 * tests take their starting value from a shared material and read the result from the renderer's
 * material.
 */
using Engine;
using Launch;

namespace Effects.Tests;

public class SelfEndingEffectsTests : EngineTest
{
    const float Dt = 0.01f;

    [Fact]
    public void DelayDestroySelfCountsFromTheLatestEnabling()
    {
        var go = new GameObject("fx");
        go.AddComponent<DelayDestroySelf>().Delay = 1;
        EngineLoop.RunFrames(50, Dt);
        go.SetActive(false);
        EngineLoop.RunFrames(30, Dt);
        go.SetActive(true);
        // The 0.5 s before the pause plus these 0.95 s would exceed the 1 s delay, so surviving
        // shows that the count began again at zero.
        EngineLoop.RunFrames(95, Dt);
        Assert.True(go);
        EngineLoop.RunFrames(10, Dt);
        Assert.False(go);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void DelayDestroySelfWithoutDelayNeverDestroys(float delay)
    {
        var go = new GameObject("fx");
        go.AddComponent<DelayDestroySelf>().Delay = delay;
        EngineLoop.RunFrames(200, Dt);
        Assert.True(go);
    }

    [Fact]
    public void DestroyForTimeIgnoresTimeScale()
    {
        // With scaled time stopped, only a count in unscaled time can reach 0.5 s.
        Time.timeScale = 0;
        var go = new GameObject("fx");
        go.AddComponent<DestroyForTime>().DestroyTime = 0.5f;
        EngineLoop.RunFrames(45, Dt);
        Assert.True(go);
        EngineLoop.RunFrames(10, Dt);
        Assert.False(go);
    }

    static (GameObject go, Material shared) FadeObject(string[] properties, float start)
    {
        // The name is built from the property list, so different property sets register different
        // shaders.
        var shader = Shader.Register("Tests/Fade-" + string.Join("-", properties), properties);
        var shared = new Material(shader);
        foreach (var p in properties) shared.SetFloat(p, start);
        var go = new GameObject("fade");
        go.AddComponent<MeshFilter>();
        go.AddComponent<MeshRenderer>().sharedMaterial = shared;
        return (go, shared);
    }

    [Fact]
    public void FadeHoldsThenFallsAtSeventyFivePerSecondToTheFloor()
    {
        var (go, shared) = FadeObject(new[] { "_BumpAmt" }, 100);
        go.AddComponent<FadeOutForTime>();
        var r = go.GetComponent<MeshRenderer>()!;
        // The delay is left at its default, and after 2 s the full 100 is still there.
        EngineLoop.RunFrames(200, Dt);
        Assert.Equal(100, r.material!.GetFloat("_BumpAmt"), 3);
        // The renderer's own copy fades; the shared material stays.
        EngineLoop.RunFrames(50, Dt);
        // Half a second at 75 per second takes 37.5, leaving about 62.5; the range allows two
        // frames either way.
        Assert.InRange(r.material!.GetFloat("_BumpAmt"), 100 - 75 * 0.52f, 100 - 75 * 0.48f);
        Assert.Equal(100, shared.GetFloat("_BumpAmt"));
        // About 1.4 s of falling would take 105, more than the 100 available, so the value has to
        // stop at 0.
        EngineLoop.RunFrames(90, Dt);
        Assert.Equal(0, r.material!.GetFloat("_BumpAmt"));
    }

    [Fact]
    public void FadeStartsOverOnEachEnabling()
    {
        var (go, _) = FadeObject(new[] { "_BumpAmt" }, 100);
        var fade = go.AddComponent<FadeOutForTime>();
        fade.m_DelayTime = 0.5f;
        fade.m_EndTime = 20;
        var r = go.GetComponent<MeshRenderer>()!;
        // After the 0.5 s hold, 2.5 s of falling would take 187.5, so m_EndTime acts as the lowest
        // value, not as a time.
        EngineLoop.RunFrames(300, Dt);
        Assert.Equal(20, r.material!.GetFloat("_BumpAmt"));
        go.SetActive(false);
        go.SetActive(true);
        // No frame has run since the enabling, so the start value returns at once; the next 0.4 s
        // stay inside the 0.5 s hold.
        Assert.Equal(100, r.material!.GetFloat("_BumpAmt"));
        EngineLoop.RunFrames(40, Dt);
        Assert.Equal(100, r.material!.GetFloat("_BumpAmt"));
    }

    [Fact]
    public void FadeWithoutThePropertyDoesNothing()
    {
        var (go, _) = FadeObject(new[] { "_Other" }, 5);
        go.AddComponent<FadeOutForTime>();
        EngineLoop.RunFrames(400, Dt);
        var m = go.GetComponent<MeshRenderer>()!.material!;
        Assert.False(m.HasProperty("_BumpAmt"));
        Assert.Equal(5, m.GetFloat("_Other"));
        Assert.Empty(Errors);

        // No renderer at all: also quiet.
        new GameObject("bare").AddComponent<FadeOutForTime>();
        EngineLoop.RunFrames(300, Dt);
        Assert.Empty(Errors);
    }
}
