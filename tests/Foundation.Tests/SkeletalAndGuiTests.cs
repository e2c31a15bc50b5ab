/*
 * Tests the helpers that play skeletal animations and the on-screen frame rate label. Time
 * advances only through EngineLoop.RunFrames, so a test starts an animation, runs enough frames to
 * pass its end and then looks at tracks and callback counts. The animations come from one small
 * data set with known lengths. The label is checked through the list of GUI commands that the
 * frames recorded.
 */
using BasicLib;
using Engine;
using Engine.Skeletal;

namespace Foundation.Tests;

public class SkeletalAndGuiTests : EngineTest
{
    /// <summary>
    /// The lengths matter below: at 60 frames a second, idle lasts 30 frames and run 15.
    /// </summary>
    private static SkeletonData Data() => new("hero", [new AnimationInfo("idle", 0.5f), new AnimationInfo("run", 0.25f)]);

    [Fact]
    public void GraphicAnimRestartsWithTheStartingAnimation()
    {
        var go = new GameObject("g");
        var graphic = go.AddComponent<SkeletonGraphic>();
        graphic.skeletonDataAsset = Data();
        EngineHelper.PlayGraphicAnim(go, "run", true);
        // The helper stores the name and loop flag as the starting animation and then restarts, so
        // a later restart would play the same one.
        Assert.Equal(("run", true), (graphic.startingAnimation, graphic.startingLoop));
        Assert.Equal("run", graphic.AnimationState!.GetCurrent(0)!.AnimationName);
        EngineHelper.PlaySkeletonAnim(go, "idle", false);
        Assert.Equal("idle", graphic.AnimationState!.GetCurrent(0)!.AnimationName);
        EngineHelper.PlayGraphicAnim(new GameObject("none"), "run", true); // no component: nothing
    }

    [Fact]
    public void TrackAnimWithACallbackClearsTheTracksOnceAndCallsIt()
    {
        var go = new GameObject("s");
        var skeleton = go.AddComponent<SkeletonAnimation>();
        skeleton.skeletonDataAsset = Data();
        skeleton.Initialize(true);
        int calls = 0;
        EngineHelper.PlayTrackAnim(go, "run", false, () => calls++);
        // Played again before a frame has run, so two handlers wait on the same track and both
        // must still be called.
        EngineHelper.PlayTrackAnim(go, "run", false, () => calls++);
        Assert.Equal("run", skeleton.AnimationState!.GetCurrent(0)!.AnimationName);
        // 30 frames of 1/60 make 0.5 seconds, twice the length of run.
        EngineLoop.RunFrames(30, 1f / 60f);
        Assert.Equal(2, calls); // each call's handler ran once, then left
        Assert.Null(skeleton.AnimationState.GetCurrent(0));
        EngineHelper.PlayTrackAnim(go, "idle", true);
        // One second covers idle twice. No callback was passed, so the track is not cleared and
        // the old handlers stay silent.
        EngineLoop.RunFrames(60, 1f / 60f);
        Assert.Equal(2, calls);
        Assert.Equal("idle", skeleton.AnimationState.GetCurrent(0)!.AnimationName);
        // A null object is accepted and ignored.
        EngineHelper.PlayTrackAnim(null);
    }

    [Fact]
    public void ArmatureAnimCallsBackOnceOnComplete()
    {
        var go = new GameObject("a");
        var armature = go.AddComponent<ArmatureComponent>();
        armature.armatureData = Data();
        int calls = 0;
        EngineHelper.PlayArmatureAnim(go, "run", 1, () => calls++);
        EngineLoop.RunFrames(60, 1f / 60f);
        Assert.Equal(1, calls);
        // The listener removes itself after the call; left in place, the second play below would
        // raise the count to 2.
        Assert.False(armature.HasEventListener(ArmatureEventObject.COMPLETE));
        EngineHelper.PlayArmatureAnim(go, "run", 1);
        EngineLoop.RunFrames(60, 1f / 60f);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void FrameRateLabelIsDrawnTopRightOnlyWhenShown()
    {
        var fps = new GameObject("fps").AddComponent<FpsDisplayState>();
        EngineLoop.RunFrames(3, 1f / 60f);
        Assert.DoesNotContain(GUI.Commands, c => c.text.StartsWith("FPS:"));
        fps.ShowFPS = true;
        EngineLoop.RunFrames(20, 1f / 60f);
        var label = Assert.Single(GUI.Commands, c => c.text.StartsWith("FPS:"));
        // The box is 200 wide, so starting 200 left of the screen's width puts its right side on
        // the screen edge.
        Assert.Equal(new Rect(Screen.width - 200, 0, 200, 150), label.rect);
        Assert.Contains("\nTotalAllocated:", label.text);
        Assert.EndsWith("MB", label.text);
        // GUI.color is shared by later drawing, so it must be white again once the label is done.
        Assert.Equal(new Color(1, 1, 1, 1), GUI.color);
    }
}
