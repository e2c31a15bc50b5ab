/*
 * Feeds the frame-rate meter FpsUtils made-up frame times and compares its figures with rates
 * worked out by hand. Frame times go straight into Update(float), so no engine has to run, except
 * in the last test. That one calls Update() without an argument, which reads the shared engine
 * clock, so it resets the engine loop before and after itself.
 */
using BasicLib;

namespace Effects.Tests;

public class FpsUtilsTests
{
    [Theory]
    [InlineData(1, 1)]
    [InlineData(30, 32)]
    [InlineData(32, 32)]
    [InlineData(33, 64)]
    public void RingRoundsUpToPowerOfTwo(int count, int capacity) => Assert.Equal(capacity, new FpsUtils(count).Capacity);

    [Fact]
    public void SampleCountBelowOneIsRefused() => Assert.Throws<ArgumentOutOfRangeException>(() => new FpsUtils(0));

    [Fact]
    public void SteadyThirtyFramesPerSecond()
    {
        var f = new FpsUtils(30);
        for (int i = 0; i < 90; i++) f.Update(1f / 30);
        Assert.Equal(30, f.CurrentFPS, 3);
        Assert.Equal(30, f.AverageFPS, 3);
        Assert.Equal(30, f.MinFPS, 3);
        Assert.Equal(30, f.MaxFPS, 3);
        // Adding 1f / 30 repeatedly is inexact, so the second may close one frame early; 29 is
        // accepted as well as 30.
        Assert.InRange(f.CurrentIntFPS, 29, 30);
        Assert.Equal(33.3, f.FPS_Time, 1);
    }

    [Fact]
    public void WholeSecondFiguresWaitForTheFirstSecond()
    {
        var f = new FpsUtils(8);
        for (int i = 0; i < 10; i++) f.Update(0.05f);
        Assert.Equal(0, f.CurrentIntFPS);
        // The first 10 frames make only 0.5 s; these 15 bring the total to 1.25 s, past the first
        // full second.
        for (int i = 0; i < 15; i++) f.Update(0.05f);
        Assert.InRange(f.CurrentIntFPS, 19, 20);
        Assert.Equal(50, f.FPS_Time, 0);
    }

    [Fact]
    public void FirstUpdateSetsBothExtremes()
    {
        var f = new FpsUtils(4);
        f.Update(0.02f);
        Assert.Equal(50, f.MinFPS, 3);
        Assert.Equal(50, f.MaxFPS, 3);
        Assert.Equal(50, f.AverageFPS, 3);
    }

    [Fact]
    public void StallDropsMinimumForTenSecondsAndAverageRecoversAfterOneRing()
    {
        var f = new FpsUtils(30);
        for (int i = 0; i < 40; i++) f.Update(1f / 30);
        f.Update(0.5f);
        Assert.Equal(2, f.MinFPS, 3);
        Assert.Equal(2, f.CurrentFPS, 3);
        Assert.True(f.AverageFPS < 30);

        // A count of 30 is rounded up to a ring of 32, so it takes 32 updates to overwrite the 0.5
        // s sample.
        for (int i = 0; i < 32; i++) f.Update(1f / 30);
        Assert.Equal(30, f.AverageFPS, 3);
        Assert.Equal(2, f.MinFPS, 3);

        // 10 s after the stall the minimum forgets it and takes the current rate again.
        for (int i = 0; i < 300; i++) f.Update(1f / 30);
        // By now 332 frames, about 11 s, have passed since the stall.
        Assert.Equal(30, f.MinFPS, 3);
        Assert.Equal(30, f.MaxFPS, 3);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-0.01f)]
    [InlineData(float.NaN)]
    public void FrameWithoutTimeLeavesTheRatesUnchanged(float dt)
    {
        var fps = new FpsUtils(4);
        for (int i = 0; i < 40; i++) fps.Update(1f / 30);
        var before = (fps.CurrentFPS, fps.AverageFPS, fps.MinFPS, fps.MaxFPS, fps.CurrentIntFPS, fps.FPS_Time);
        fps.Update(dt);
        Assert.Equal(before, (fps.CurrentFPS, fps.AverageFPS, fps.MinFPS, fps.MaxFPS, fps.CurrentIntFPS, fps.FPS_Time));
        Assert.True(float.IsFinite(fps.AverageFPS));
        // One more good frame shows that the refused value did not enter the ring, where a NaN
        // would spoil later averages.
        fps.Update(1f / 30);
        Assert.Equal(30f, fps.AverageFPS, 2);
    }

    [Fact]
    public void SampleCountOneAverageIsCurrentRate()
    {
        var f = new FpsUtils(1);
        f.Update(0.1f);
        f.Update(0.02f);
        Assert.Equal(f.CurrentFPS, f.AverageFPS);
        Assert.Equal(50, f.AverageFPS, 3);
    }

    [Fact]
    public void UsesUnscaledFrameTime()
    {
        Engine.EngineLoop.Reset();
        try
        {
            // With the time scale at 0 the scaled frame time is 0, so 1 / 0.025 = 40 can only come
            // from unscaled time.
            Engine.Time.timeScale = 0;
            var f = new FpsUtils(4);
            Engine.EngineLoop.RunFrames(1, 0.025f);
            f.Update();
            Assert.Equal(40, f.CurrentFPS, 2);
        }
        finally { Engine.EngineLoop.Reset(); }
    }
}
