using Engine;
using Engine.Skeletal;

namespace BasicLib;

// Skeletal-animation playback on the engine's skeleton components.
public static partial class EngineHelper
{
    /// <summary>Restarts the UI skeleton graphic with this starting animation.</summary>
    public static void PlayGraphicAnim(GameObject go, string animName, bool loop)
    {
        if (go == null)
            return;
        var graphic = go.GetComponent<SkeletonGraphic>();
        if (graphic == null)
            return;
        graphic.startingAnimation = animName;
        graphic.startingLoop = loop;
        graphic.Initialize(true);
    }

    public static void PlaySkeletonAnim(GameObject go, string animName, bool loop) => PlayGraphicAnim(go, animName, loop);

    /// <summary>
    /// Plays the animation on track 0 of the object's skeleton (scene or UI), from the setup pose. With a
    /// callback, the next completion clears the tracks and then calls it once.
    /// </summary>
    public static void PlayTrackAnim(GameObject? go, string? animName = null, bool loop = true, Action? callback = null)
    {
        if (go == null)
            return;
        AnimationState? state = null;
        var scene = go.GetComponent<SkeletonAnimation>();
        if (scene != null)
        {
            state = scene.AnimationState;
            scene.Skeleton?.SetToSetupPose();
        }
        else
        {
            var graphic = go.GetComponent<SkeletonGraphic>();
            if (graphic != null)
            {
                state = graphic.AnimationState;
                graphic.Skeleton?.SetToSetupPose();
            }
        }
        if (state == null)
            return;
        state.SetAnimation(0, animName ?? string.Empty, loop);
        if (callback == null)
            return;
        Action<TrackEntry>? onComplete = null;
        onComplete = _ =>
        {
            // One handler per call, gone after its completion: repeated calls do not pile up handlers.
            state.Complete -= onComplete;
            state.ClearTracks();
            callback();
        };
        state.Complete += onComplete;
    }

    /// <summary>Plays the armature animation; with a callback, calls it once on "complete".</summary>
    public static void PlayArmatureAnim(GameObject go, string? animName = null, int playTimes = -1, Action? callback = null)
    {
        if (go == null)
            return;
        var armature = go.GetComponent<ArmatureComponent>();
        if (armature == null)
            return;
        armature.animation.Play(animName, playTimes);
        if (callback == null)
            return;
        armature.AddEventListener(ArmatureEventObject.COMPLETE, (_, _) =>
        {
            armature.RemoveAllEventListeners(ArmatureEventObject.COMPLETE);
            callback();
        });
    }
}
