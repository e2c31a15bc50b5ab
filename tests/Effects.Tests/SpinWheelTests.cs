/*
 * Tests a wheel that spins for a set time and comes to rest on a chosen sector. The constructor
 * makes one wheel for each test; RotateUp then starts a spin, and the frame loop drives it until
 * the end callback comes. A duration preset in randomTime keeps the frame counts predictable.
 * Resting angles are read from the z rotation.
 */
using Engine;
using Launch.Lua;

namespace Effects.Tests;

public class SpinWheelTests : EngineTest
{
    const float Dt = 1f / 60;
    readonly SpinWheel wheel;

    public SpinWheelTests()
    {
        wheel = new GameObject("wheel").AddComponent<SpinWheel>();
        // One frame lets the wheel's start run, which makes the curve list, before a test uses it.
        EngineLoop.RunFrames(1, Dt);
    }

    [Fact]
    public void StartMakesDefaultCurveList()
    {
        Assert.NotNull(wheel.animationCurves);
        var c = Assert.Single(wheel.animationCurves!);
        Assert.Equal(0, c.Evaluate(0), 4);
        Assert.Equal(0.5f, c.Evaluate(0.5f), 4);
        Assert.Equal(1, c.Evaluate(1), 4);
    }

    [Theory]
    [InlineData(1f, 360)]
    [InlineData(2f, 180)]
    public void EightSectorsTargetThreeClockwise(float speed, int expectedFrames)
    {
        wheel.randomTime = 6;
        wheel.speed = speed;
        int calls = 0;
        wheel.RotateUp(8, 3, true, () => calls++);
        int frames = 0;
        // The cap of 1000 frames turns a wheel that never ends into a failed assertion instead of
        // a hang.
        while (calls == 0 && frames < 1000) { EngineLoop.RunFrames(1, Dt); frames++; }
        Assert.Equal(1, calls);
        // The first frame starts the routine; the timer then needs 6 s / speed.
        Assert.InRange(frames, expectedFrames, expectedFrames + 2);
        // Eight sectors are 45 degrees each, so sector 3 clockwise rests at 360 - 3 * 45 = 225.
        Assert.Equal(225, wheel.transform.eulerAngles.z, 2);
        Assert.False(wheel.IsSpinning);
        Assert.Equal(6, wheel.randomTime);
    }

    /// <summary>
    /// Clockwise, the start drops out: 360 - target * 360 / sectors, so 6 sectors and target 1 give
    /// 300 from a start of 40. The other way it counts twice: 2 * 100 + 3 * 45 = 335.
    /// </summary>
    [Theory]
    [InlineData(true, 100f, 8, 3, 225f)]
    [InlineData(false, 100f, 8, 3, 335f)]   // 2 * start + 135
    [InlineData(true, 40f, 6, 1, 300f)]
    public void RestingAngle(bool clockwise, float start, int sectors, int target, float expected)
    {
        wheel.transform.eulerAngles = new Vector3(0, 0, start);
        wheel.randomTime = 6;
        bool done = false;
        wheel.RotateUp(sectors, target, clockwise, () => done = true);
        Assert.True(EngineLoop.RunUntil(() => done, 1000, Dt));
        Assert.Equal(expected, wheel.transform.eulerAngles.z, 2);
    }

    [Fact]
    public void TiltIsForcedFlatAndZeroTimePicksSixOrSeven()
    {
        wheel.transform.eulerAngles = new Vector3(10, 20, 0);
        bool done = false;
        // randomTime was not preset here, so the wheel picks a duration and stores it in the
        // field, where the test reads it half a second into the spin.
        wheel.RotateUp(4, 1, true, () => done = true);
        EngineLoop.RunFrames(30, Dt);
        Assert.True(wheel.IsSpinning);
        Assert.InRange(wheel.randomTime, 6, 7);
        Assert.Equal(0, wheel.transform.eulerAngles.x, 3);
        Assert.Equal(0, wheel.transform.eulerAngles.y, 3);
        Assert.True(EngineLoop.RunUntil(() => done, 1000, Dt));
        Assert.Equal(0, wheel.transform.eulerAngles.x, 3);
        Assert.Equal(0, wheel.transform.eulerAngles.y, 3);
    }

    [Fact]
    public void RequestDuringSpinRunsAfterwardsAndFirstEndCallsNewestCallback()
    {
        wheel.randomTime = 6;
        int first = 0, second = 0;
        wheel.RotateUp(8, 3, true, () => first++);
        EngineLoop.RunFrames(60, Dt);
        // One second into a six second spin, the request has to wait, but its callback replaces
        // the first one at once. The first end therefore raises second and leaves first at 0.
        wheel.RotateUp(8, 1, true, () => second++);
        Assert.True(EngineLoop.RunUntil(() => second > 0, 1000, Dt));
        Assert.Equal(0, first);
        // The first spin's travel was kept: it rests on sector 3.
        Assert.Equal(225, wheel.transform.eulerAngles.z, 2);
        EngineLoop.RunFrames(2, Dt);
        Assert.True(wheel.IsSpinning);
        Assert.True(EngineLoop.RunUntil(() => !wheel.IsSpinning, 1000, Dt));
        // The waiting spin rests at 360 - 45 = 315. Its callback was used up by the first end, so
        // second stays 1.
        Assert.Equal(315, wheel.transform.eulerAngles.z, 2);
        Assert.Equal(1, second);
    }

    [Fact]
    public void ThrowingCallbackDoesNotLockTheWheel()
    {
        wheel.randomTime = 6;
        wheel.RotateUp(8, 3, true, () => throw new InvalidOperationException("boom"));
        // 400 frames are about 6.7 s, past the 6 s spin, so the callback has thrown by now.
        EngineLoop.RunFrames(400, Dt);
        Assert.False(wheel.IsSpinning);
        bool done = false;
        wheel.RotateUp(8, 2, true, () => done = true);
        Assert.True(EngineLoop.RunUntil(() => done, 1000, Dt));
    }

    [Fact]
    public void ZeroSectorsIsRefused() =>
        Assert.Throws<ArgumentOutOfRangeException>(() => wheel.RotateUp(0, 0, true, null));
}
