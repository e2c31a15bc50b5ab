/*
 * Checks the camera shake frame by frame through the camera's view matrix, the GUI offset and
 * counters fed by events and callbacks. xUnit builds a new instance of the class for each test, so
 * the constructor provides a fresh camera, registers it with the shake component and leaves the
 * counters at zero. Tests start or cancel a shake, step the engine by a fixed frame time and
 * compare the offset with a sine or a linear fade worked out beforehand. The expected frame counts
 * follow from frame time and shake speed together, so changing either one moves the cycle
 * boundaries.
 */
using BasicLib;
using Engine;
using Object = Engine.Object;

namespace Effects.Tests;

public class CameraShakeTests : EngineTest
{
    /// <summary>
    /// At speed 50 the angle grows by 50/60 = 0.833 a frame. It first passes 2 pi (6.283) on frame
    /// 8, at 6.667, so a cycle takes 8 frames and a shake of n cycles ends on frame 8n + 1.
    /// </summary>
    const float Dt = 1f / 60;
    /// <summary>
    /// The view of a camera at the origin without rotation: the identity with z flipped. It is its
    /// own inverse, which OffsetAngle relies on.
    /// </summary>
    static readonly Matrix4x4 DefaultView = Matrix4x4.Scale(new Vector3(1, 1, -1));

    readonly Camera cam;
    readonly CameraShake shake;
    int started, completed, callbacks;

    public CameraShakeTests()
    {
        Screen.SetSize(1280, 720);
        var go = new GameObject("Main Camera") { tag = "MainCamera" };
        cam = go.AddComponent<Camera>();
        // The tagged camera has to exist first, since Instance is null without a main camera. A
        // new component has an empty camera list, and a shake with an empty list does not start,
        // hence the Add below.
        shake = CameraShake.Instance!;
        shake.cameras.Add(cam);
        shake.cameraShakeStarted += () => started++;
        shake.allCameraShakesCompleted += () => completed++;
    }

    /// <summary>
    /// Translation column of the view matrix. It equals the shake's offset as long as the camera
    /// stays at the origin; a moved camera adds its own translation.
    /// </summary>
    Vector3 Offset => (Vector3)cam.worldToCameraMatrix.GetColumn(3);

    /// <summary>
    /// Turns each seed component into a direction: above 0.5 gives 1, anything else -1. A seed of
    /// (0.7, 0.5, -0.2) gives (1, -1, -1).
    /// </summary>
    static (float m1, float m2, float m3) Signs(Vector3 seed) => (seed.x > 0.5f ? 1 : -1, seed.y > 0.5f ? 1 : -1, seed.z > 0.5f ? 1 : -1);

    [Fact]
    public void InstanceLivesOnTheMainCameraAndIsMadeAgainAfterDestroy()
    {
        Assert.Same(cam.gameObject, shake.gameObject);
        Assert.Same(shake, CameraShake.Instance);
        Object.DestroyImmediate(shake);
        var again = CameraShake.Instance;
        Assert.NotNull(again);
        Assert.NotSame(shake, again);
        Assert.Empty(again!.cameras);
    }

    [Fact]
    public void WithoutMainCameraStaticFormsDoNothing()
    {
        Object.DestroyImmediate(cam.gameObject);
        Assert.Null(CameraShake.Instance);
        CameraShake.Shake();
        CameraShake.CancelShake(0.5f);
        Assert.False(CameraShake.isShaking);
    }

    [Fact]
    public void DefaultShakeTwoDecayingOscillationsThenReset()
    {
        // Draws the seed that DoShake is about to draw, then restores the same random state, so
        // the signs are known in advance. Another draw made before the shake's own would break
        // this.
        Engine.Random.InitState(7);
        var seed = Engine.Random.insideUnitSphere;
        var (m1, m2, _) = Signs(seed);
        Engine.Random.InitState(7);

        shake.DoShake(() => callbacks++);
        Assert.True(shake.IsShaking);
        Assert.True(CameraShake.isShaking);
        Assert.Equal(1, started);
        // a = 0 at once: x = 0, y = cos 0 * 0.1, then negated by the averaging.
        Assert.Equal(0, Offset.x, 4);
        Assert.Equal(-m2 * 0.1f, Offset.y, 4);

        // First cycle at 0.1, the second at 0.08 (decay 0.2); cycles restart on the frame a passes 2 pi.
        int frame = 0;
        for (; frame < 16; frame++)
        {
            EngineLoop.RunFrames(1, Dt);
            int k = frame + 1;
            // Frames 1 to 8 are the first cycle, 9 to 16 the second. Frame 8 still shows a =
            // 6.667, beyond 2 pi, at 0.1; frame 9 starts over with a = 0.833 at 0.08. Frame 17
            // then ends the shake.
            float amp = k <= 8 ? 0.1f : 0.08f;
            float a = (k <= 8 ? k : k - 8) * Dt * 50;
            Assert.Equal(-MathF.Sin(a) * m1 * amp, Offset.x, 3);
            Assert.True(shake.IsShaking);
        }
        Assert.Equal(0, completed);
        EngineLoop.RunFrames(1, Dt);
        Assert.False(shake.IsShaking);
        Assert.Equal(1, completed);
        Assert.Equal(1, callbacks);
        Assert.Equal(DefaultView, cam.worldToCameraMatrix);
        Assert.Equal(0, shake.ShakeRect.x);
        Assert.Equal(0, shake.ShakeRect.y);
        EngineLoop.RunFrames(10, Dt);
        Assert.Equal(1, completed);
        Assert.Equal(1, callbacks);
    }

    [Fact]
    public void A_throwing_shake_handler_is_logged_and_the_later_ones_and_the_callback_still_run()
    {
        // These count handlers added after the throwing ones, so they stay at zero if one failure
        // stops the rest of the event.
        int startedAfter = 0, completedAfter = 0;
        shake.cameraShakeStarted += () => throw new InvalidOperationException("start handler fails");
        shake.cameraShakeStarted += () => startedAfter++;
        shake.allCameraShakesCompleted += () => throw new InvalidOperationException("end handler fails");
        shake.allCameraShakesCompleted += () => completedAfter++;

        shake.DoShake(() => callbacks++);
        EngineLoop.RunFrames(60, Dt);

        Assert.Equal((1, 1, 1, 1, 1), (started, startedAfter, completed, completedAfter, callbacks));
        Assert.False(shake.IsShaking);
        Assert.Contains(Errors, e => e.Contains("'CameraShake.cameraShakeStarted'", StringComparison.Ordinal) && e.Contains("start handler fails", StringComparison.Ordinal));
        Assert.Contains(Errors, e => e.Contains("'CameraShake.allCameraShakesCompleted'", StringComparison.Ordinal) && e.Contains("end handler fails", StringComparison.Ordinal));
    }

    [Fact]
    public void GuiOffsetMovesOppositeAndClearsAtTheEnd()
    {
        shake.DoShake();
        EngineLoop.RunFrames(3, Dt);
        Assert.NotEqual(0, shake.ShakeRect.y);
        Assert.True(float.IsFinite(shake.ShakeRect.x) && float.IsFinite(shake.ShakeRect.y));
        EngineLoop.RunFrames(20, Dt);
        Assert.Equal(0, shake.ShakeRect.x);
        Assert.Equal(0, shake.ShakeRect.y);
    }

    [Fact]
    public void OverlappingShakesAverageAndTheFirstEndingKeepsShaking()
    {
        Engine.Random.InitState(11);
        var sa = Engine.Random.insideUnitSphere;
        var sb = Engine.Random.insideUnitSphere;
        Engine.Random.InitState(11);
        var (a1, _, _) = Signs(sa);
        var (b1, _, _) = Signs(sb);

        int firstDone = 0, secondDone = 0;
        shake.DoShake(() => firstDone++);
        EngineLoop.RunFrames(3, Dt);
        shake.decay = 0;
        // The second shake joins while the first is running. Its four cycles from frame 3 last
        // until about frame 36, well after the first has ended on frame 17.
        shake.DoShake(4, Vector3.one, Vector3.one, 0.1f, 50, 0, 1, true, () => secondDone++);
        EngineLoop.RunFrames(2, Dt);
        // First started at t=0, second at 3 dt; both still in their first cycle.
        float aa = 5 * Dt * 50, ab = 2 * Dt * 50;
        // The offsets are averaged over the two running shakes. After five frames the first is at
        // a = 4.167 and the second at 1.667, both below 2 pi, so both still have amplitude 0.1.
        float expected = -(MathF.Sin(aa) * a1 * 0.1f + MathF.Sin(ab) * b1 * 0.1f) / 2;
        Assert.Equal(expected, Offset.x, 3);

        EngineLoop.RunUntil(() => firstDone > 0, 100, Dt);
        Assert.Equal(1, firstDone);
        Assert.True(shake.IsShaking);
        Assert.Equal(0, completed);
        EngineLoop.RunFrames(1, Dt);
        // Only the second shake is left: its offset alone.
        Assert.NotEqual(DefaultView, cam.worldToCameraMatrix);

        Assert.True(EngineLoop.RunUntil(() => secondDone > 0, 200, Dt));
        Assert.False(shake.IsShaking);
        Assert.Equal(1, completed);
        Assert.Equal(1, started);
        Assert.Equal(DefaultView, cam.worldToCameraMatrix);
    }

    [Fact]
    public void WithoutRotationOnlyPositionTestAndCountEndTheShake()
    {
        // Position test: a decay of 0.995 takes the distance below 0.001 after one cycle of five.
        int done = 0;
        // 0.1 * (1 - 0.995) = 0.0005 is below the limit. The angle passes 2 pi on frame 8 and the
        // shake ends on frame 9, which is why one frame separates the two asserts.
        shake.DoShake(5, Vector3.one, Vector3.zero, 0.1f, 50, 0.995f, 1, true, () => done++);
        EngineLoop.RunFrames(8, Dt);
        Assert.Equal(0, done);
        EngineLoop.RunFrames(1, Dt);
        Assert.Equal(1, done);

        // No amplitude at all: only the count ends it, even with a full decay.
        shake.DoShake(3, Vector3.zero, Vector3.zero, 0.1f, 50, 1f, 1, true, () => done++);
        EngineLoop.RunFrames(24, Dt);
        Assert.Equal(1, done);
        EngineLoop.RunFrames(1, Dt);
        Assert.Equal(2, done);
    }

    [Fact]
    public void ImmediateCancelResetsWithoutEventsOrCallbacks()
    {
        shake.DoShake(() => callbacks++);
        EngineLoop.RunFrames(3, Dt);
        shake.DoCancelShake();
        Assert.False(shake.IsShaking);
        Assert.Equal(DefaultView, cam.worldToCameraMatrix);
        Assert.Equal(0, shake.ShakeRect.y);
        // Runs past the frame where the shake would have ended by itself, to show that its
        // callback and the end event are dropped, not delayed.
        EngineLoop.RunFrames(30, Dt);
        Assert.Equal(0, callbacks);
        Assert.Equal(0, completed);
        Assert.Equal(DefaultView, cam.worldToCameraMatrix);

        // Idle: both cancels are ignored.
        shake.DoCancelShake();
        shake.DoCancelShake(0.5f);
        Assert.False(shake.IsCancelling);
    }

    [Fact]
    public void TimedCancelFadesLinearlyThenDefaultView()
    {
        // Ten cycles without decay would last 81 frames, so the end seen after 34 comes from the
        // cancel.
        shake.DoShake(10, Vector3.one, Vector3.zero, 0.1f, 50, 0, 1, true, () => callbacks++);
        EngineLoop.RunFrames(3, Dt);
        var p0 = Offset;
        float gx0 = shake.ShakeRect.x, gy0 = shake.ShakeRect.y;
        Assert.True(p0.magnitude > 0.01f);

        shake.DoCancelShake(0.5f);
        Assert.True(shake.IsCancelling);
        Assert.True(shake.IsShaking);
        Assert.Equal(p0.x, Offset.x, 4);
        // 0.5 s is 30 frames. The loop stops at 29 because rounding may move the end by a frame.
        // On frame 15 k is 0.5 and half of the offset is left.
        for (int j = 1; j <= 29; j++)
        {
            EngineLoop.RunFrames(1, Dt);
            float k = j * Dt / 0.5f;
            Assert.Equal(p0.x * (1 - k), Offset.x, 3);
            Assert.Equal(p0.y * (1 - k), Offset.y, 3);
            Assert.Equal(gy0 * (1 - k), shake.ShakeRect.y, 2);
            Assert.Equal(gx0 * (1 - k), shake.ShakeRect.x, 2);
        }
        EngineLoop.RunFrames(2, Dt);
        Assert.False(shake.IsCancelling);
        Assert.False(shake.IsShaking);
        Assert.Equal(DefaultView, cam.worldToCameraMatrix);
        Assert.Equal(0, shake.ShakeRect.x);
        Assert.Equal(0, callbacks);
        Assert.Equal(0, completed);
    }

    /// <summary>The angle in degrees of the rotation the shake puts on top of the camera's own view.</summary>
    float OffsetAngle()
    {
        // The view is S * DefaultView * worldToLocal, with S the shake's part. The inverse removes
        // the camera's pose and the second DefaultView cancels the first, leaving S. The diagonal
        // of a rotation sums to 1 + 2 cos(angle), which the next line solves for the cosine.
        var offset = cam.worldToCameraMatrix * cam.transform.worldToLocalMatrix.inverse * DefaultView;
        float cos = (offset.m00 + offset.m11 + offset.m22 - 1) / 2;
        // Rounding can push the cosine slightly beyond 1, where Acos would give NaN.
        return MathF.Acos(Math.Clamp(cos, -1, 1)) * 180 / MathF.PI;
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(30f)]
    [InlineData(-120f)]
    public void TimedCancelTurnsTheViewBackFromItsShakenPoseWhereverTheCameraLooks(float yaw)
    {
        // A turned and moved camera exposes a fade that mixes the camera's own pose with the
        // shake's.
        cam.transform.rotation = Quaternion.Euler(0, yaw, 0);
        cam.transform.position = new Vector3(3, 1, -2);
        shake.DoShake(10, Vector3.one, new Vector3(4, 4, 4), 0.1f, 50, 0, 1, true);
        EngineLoop.RunFrames(2, Dt);
        var shaken = cam.worldToCameraMatrix;
        float start = OffsetAngle();
        Assert.True(start > 1, $"the shake turned the view by {start} degrees only");

        shake.DoCancelShake(0.5f);
        // The fade starts where the shake left the view.
        for (int i = 0; i < 16; i++)
            Assert.True(MathF.Abs(shaken[i] - cam.worldToCameraMatrix[i]) < 1e-4f, $"{i}: {shaken} vs {cam.worldToCameraMatrix}");
        float last = start;
        for (int j = 1; j <= 29; j++)
        {
            EngineLoop.RunFrames(1, Dt);
            float angle = OffsetAngle();
            // The angle may not grow between frames beyond a small tolerance, and below it must
            // follow the linear fade in whole degrees.
            Assert.True(angle <= last + 0.01f, $"frame {j}: the view turned away to {angle} degrees from {last}");
            Assert.Equal(start * (1 - j * Dt / 0.5f), angle, 0);
            last = angle;
        }
        EngineLoop.RunFrames(2, Dt);
        Assert.Equal(DefaultView * cam.transform.worldToLocalMatrix, cam.worldToCameraMatrix);
    }

    [Fact]
    public void ShakeDuringTimedCancelStartsOneFrameLater()
    {
        shake.DoShake();
        EngineLoop.RunFrames(2, Dt);
        shake.DoCancelShake(0.5f);
        EngineLoop.RunFrames(5, Dt);
        var before = cam.worldToCameraMatrix;
        // The call leaves the fading view as it is; the next frame replaces the fade with the new
        // shake's first step.
        shake.DoShake(3, Vector3.one, Vector3.one, 0.1f, 50, 0, 1, true);
        Assert.Equal(before, cam.worldToCameraMatrix);
        EngineLoop.RunFrames(1, Dt);
        // The new shake's first step (a = 0) has y = cos 0 * 0.1.
        Assert.Equal(0.1f, MathF.Abs(Offset.y), 3);
    }

    [Fact]
    public void EmptyCameraListStartsNothing()
    {
        shake.cameras.Clear();
        shake.DoShake(() => callbacks++);
        EngineLoop.RunFrames(30, Dt);
        Assert.False(shake.IsShaking);
        Assert.Equal(0, started);
        Assert.Equal(0, callbacks);
    }

    [Fact]
    public void SampleShakeIsCappedAtTwoSecondsAndKeepsItsOffset()
    {
        var target = new GameObject("wobble").AddComponent<CameraShake>();
        target.SampleShake(1, 10, 5);
        EngineLoop.RunFrames(60, Dt);
        Assert.NotEqual(Vector3.zero, target.transform.localPosition);
        // 121 frames are just over two seconds. The position is then compared with itself 120
        // frames later, not with zero, since the object is not moved back.
        EngineLoop.RunFrames(61, Dt);
        var rest = target.transform.localPosition;
        EngineLoop.RunFrames(120, Dt);
        Assert.Equal(rest, target.transform.localPosition);
    }

    sealed class GuiUser : Behaviour
    {
        protected override void OnGUI()
        {
            CameraShake.BeginShakeGUI();
            GUI.Label(new Rect(10, 20, 50, 20), "shaken");
            CameraShake.EndShakeGUI();
        }
    }

    [Fact]
    public void GuiBracketFollowsScreenSizeAndOffset()
    {
        new GameObject("gui").AddComponent<GuiUser>();
        shake.DoShake(10, Vector3.one, Vector3.zero, 0.1f, 50, 0, 1, true);
        EngineLoop.RunFrames(3, Dt);
        var rect = shake.ShakeRect;
        Assert.Equal(1280, rect.width);
        Assert.Equal(720, rect.height);
        // Single also demands that the label was recorded once. Its recorded position is the drawn
        // one plus the shake's offset.
        var label = GUI.Commands.Single(c => c.text == "shaken");
        Assert.Equal(10 + rect.x, label.rect.x, 3);
        Assert.Equal(20 + rect.y, label.rect.y, 3);
    }
}
