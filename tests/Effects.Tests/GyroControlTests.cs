/*
 * Drives GyroControl with a fake accelerometer and checks the rotation it gives its target, then
 * operates its on-screen panel with simulated mouse and keyboard input. The constructor fixes the
 * screen size, installs the accelerometer and creates the component; each test then changes acc or
 * the settings and runs frames. Runs of 300 frames at 60 per second give the smoothing 5 s to
 * settle before values are compared.
 */
using Engine;
using Launch.Lua;
using Object = Engine.Object;

namespace Effects.Tests;

public class GyroControlTests : EngineTest
{
    const float Dt = 1f / 60;
    readonly GyroControl gyro;
    Vector3 acc = new(0, 0, -1);

    public GyroControlTests()
    {
        Screen.SetSize(1280, 720);
        // The lambda reads the field at each call, so a test tilts the device just by assigning
        // acc.
        Input.accelerationProvider = () => acc;
        gyro = new GameObject("gyro").AddComponent<GyroControl>();
    }

    public override void Dispose()
    {
        // Show is static and would otherwise leave the panel open for the next test.
        GyroControl.Show = false;
        base.Dispose();
    }

    /// <summary>
    /// Compares whole rotations by angle, because one rotation can be written as different Euler
    /// angles, such as -0.5 and 359.5 degrees.
    /// </summary>
    static float AngleTo(Transform t, Vector3 euler) => Quaternion.Angle(t.rotation, Quaternion.Euler(euler.x, euler.y, euler.z));

    [Fact]
    public void StillDeviceConvergesToClampedTilt()
    {
        acc = new Vector3(0.2f, -0.5f, -0.8f);
        EngineLoop.RunFrames(300, Dt);
        Assert.Same(gyro.gameObject, gyro.target);
        Assert.Equal(-0.5f, gyro.Pitch, 3);
        Assert.Equal(0.2f, gyro.Yaw, 3);
        // The yaw is taken off a half turn: 180 - 0.2 = 179.8.
        Assert.True(AngleTo(gyro.transform, new Vector3(-0.5f, 179.8f, 0)) < 0.01f);
        Assert.Equal(0.2f, gyro.GetX, 5);
        Assert.Equal(-0.5f, gyro.GetY, 5);
    }

    [Fact]
    public void PitchIsClampedAtItsLimit()
    {
        // At this speed a reading of 0.5 asks for far more than 10 degrees, so the limit decides
        // the result.
        gyro.speedx = 100;
        acc = new Vector3(0, 0.5f, -1);
        EngineLoop.RunFrames(300, Dt);
        Assert.Equal(10, gyro.Pitch, 3);
    }

    [Fact]
    public void LongFrameJumpsStraightToTheGoal()
    {
        // Raises the cap on frame time so that the 0.5 s frame below reaches the component whole.
        Time.maximumDeltaTime = 1;
        acc = new Vector3(0, -0.5f, -1);
        EngineLoop.RunFrames(1, 0.5f);
        Assert.Equal(-0.5f, gyro.Pitch, 5);
    }

    [Fact]
    public void SwitchedOffAxisKeepsItsLastValue()
    {
        acc = new Vector3(0.3f, 0, -1);
        EngineLoop.RunFrames(300, Dt);
        gyro.UseRotateY = false;
        acc = new Vector3(-0.3f, 0.4f, -1);
        EngineLoop.RunFrames(300, Dt);
        Assert.Equal(0.3f, gyro.Yaw, 3);
        Assert.Equal(0.4f, gyro.Pitch, 3);
        Assert.True(AngleTo(gyro.transform, new Vector3(0.4f, 179.7f, 0)) < 0.01f);
    }

    [Fact]
    public void RotatesTheChosenTargetAndSkipsAMissingOne()
    {
        var other = new GameObject("background");
        gyro.target = other;
        acc = new Vector3(0.2f, 0, -1);
        EngineLoop.RunFrames(300, Dt);
        Assert.True(AngleTo(other.transform, new Vector3(0, 179.8f, 0)) < 0.01f);
        // With another target chosen, the component's own object keeps its starting rotation and
        // does not get the half turn either.
        Assert.True(AngleTo(gyro.transform, Vector3.zero) < 0.001f);

        Object.DestroyImmediate(other);
        EngineLoop.RunFrames(5, Dt);
        Assert.Empty(Errors);
    }

    [Fact]
    public void PanelShowsRowsAndResetButtonSetsTheRestingPose()
    {
        GyroControl.Show = true;
        EngineLoop.RunFrames(1, Dt);
        var texts = GUI.Commands.Select(c => c.text).ToList();
        foreach (var t in new[] { "Reset", "UseRotateX", "maxOffsetX:", "lerpFactorX:", "speedx:", "UseRotateY", "maxOffsetY:", "lerpFactorY:", "speedy:" })
            Assert.Contains(t, texts);
        Assert.Contains(texts, t => t.StartsWith("eulerAngles:", StringComparison.Ordinal));
        Assert.Contains(texts, t => t.StartsWith("Input.acceleration:", StringComparison.Ordinal));
        var reset = GUI.Commands.First(c => c.text == "Reset").rect;
        Assert.Equal(new Rect(320, 10, 200, 40), reset);
        var speedy = GUI.Commands.First(c => c.text == "speedy:").rect;
        // Rows are 50 high and start at 10; speedy: is the ninth, so its index is 8 and y is 410.
        Assert.Equal(10 + 50 * 8, speedy.y);

        // Click the button (GUI y runs down, the mouse y up).
        Input.SetMousePosition(new Vector2(400, 720 - 30));
        // Press and release fall in separate frames, so the panel sees both halves of the click.
        Input.SetMouseButton(0, true);
        EngineLoop.RunFrames(1, Dt);
        Input.SetMouseButton(0, false);
        EngineLoop.RunFrames(1, Dt);
        Assert.True(AngleTo(gyro.transform, new Vector3(-0.188f, 180, 0)) < 0.001f);
    }

    [Fact]
    public void PanelTextThatIsNoNumberLeavesTheField()
    {
        GyroControl.Show = true;
        EngineLoop.RunFrames(1, Dt);
        // Focus the maxOffsetX text field (row 3: y = 110) and type.
        Input.SetMousePosition(new Vector2(320 + 150, 720 - 130));
        Input.SetMouseButton(0, true);
        EngineLoop.RunFrames(1, Dt);
        Input.SetMouseButton(0, false);
        EngineLoop.RunFrames(1, Dt);
        Input.AddText("x");
        EngineLoop.RunFrames(1, Dt);
        // The text "10x" does not parse, so the field keeps 10.
        Assert.Equal(10, gyro.maxOffsetX);
        Input.TapKey(KeyCode.Backspace);
        EngineLoop.RunFrames(1, Dt);
        // The box is refilled from the field, which drops the "x"; Backspace therefore shortens
        // "10" to "1", and that parses.
        Assert.Equal(1, gyro.maxOffsetX);
    }
}
