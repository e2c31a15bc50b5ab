/*
 * Tests SceneModel, a slot that owns one model and plays named actions on it. MakeSlot hands over
 * a ready model with a 1 s Default and a 2 s Wave state. Tests then change the id, play, pause or
 * destroy the slot, and run 0.1 s frames so that delayed steps and object destruction take effect.
 * Errors, inherited from the base class, holds the messages the slot logs.
 */
using Engine;
using GameLogic.Lua;
using Object = Engine.Object;

namespace Effects.Tests;

public class SceneModelTests : EngineTest
{
    private const float Dt = 0.1f;

    private static (SceneModel slot, Transform model, SimpleAnimation anim) MakeSlot(int id = 0)
    {
        var slot = new GameObject("slot").AddComponent<SceneModel>();
        var model = new GameObject("model");
        var anim = model.AddComponent<SimpleAnimation>();
        model.AddComponent<AnimationProxy>();
        anim.AddState("Default", 1f);
        anim.AddState("Wave", 2f);
        // Handed over last, when the animation and its companion are already on the model for the
        // slot to find.
        slot.SetModel(model.transform);
        return (slot, model.transform, anim);
    }

    [Fact]
    public void Writing_the_same_id_logs_nothing_and_keeps_the_model()
    {
        var (slot, model, _) = MakeSlot();
        // A new slot already has id 0, so this write changes nothing.
        slot.Id = 0;
        EngineLoop.RunFrames(1, Dt);
        Assert.Empty(Errors);
        Assert.True(model != null);
        Assert.Same(model, slot.Model);
    }

    [Fact]
    public void A_new_id_logs_and_removes_the_model_and_clears_the_drag_target()
    {
        var (slot, model, _) = MakeSlot();
        var drag = slot.gameObject.AddComponent<UIModelDrag>();
        slot.EnableDrag = true;
        // Assigning the drag helper passes on both the enabled flag and the present model.
        slot.Drag = drag;
        Assert.True(drag.EnableDrag);
        Assert.Same(model, drag.Target);

        slot.Id = 7;
        EngineLoop.RunFrames(1, Dt);
        Assert.Contains("模型ID:7", Errors);
        // The local still refers to the model, so this asks the engine whether the object was
        // destroyed.
        Assert.True(model == null);
        Assert.Null(slot.Model);
        Assert.Null(drag.Target);
        Assert.False(slot.ModelArrived);
        Assert.Equal(7, slot.Id);
    }

    [Fact]
    public void Play_with_a_new_id_on_an_empty_slot_logs_and_starts_no_routine()
    {
        var slot = new GameObject("slot").AddComponent<SceneModel>();
        slot.Play(3, "Wave");
        Assert.Contains("模型ID:3", Errors);
        Assert.Equal("Wave", slot.ActionName);
        // The name was stored by Play, but with no model in the slot there is nothing to play it
        // on.
        Assert.False(slot.PlayAction("Wave"));
    }

    [Fact]
    public void A_one_shot_action_returns_to_default_and_default_replays_every_length()
    {
        var (slot, _, anim) = MakeSlot();
        Assert.True(slot.PlayAction("Wave"));
        Assert.True(anim.IsPlaying("Wave"));

        EngineLoop.RunFrames(19, Dt); // 1.9 s
        Assert.True(anim.IsPlaying("Wave"));
        EngineLoop.RunFrames(2, Dt); // past 2 s
        Assert.True(anim.IsPlaying("Default"));
        var restarted = anim.Current!;
        // Default (1 s, not looping) stops by itself, then is started again by the slot.
        EngineLoop.RunFrames(12, Dt);
        Assert.True(anim.IsPlaying("Default"));
        // Default began at about 2 s and ran out at about 3 s. The clock now stands at 3.3 s, so a
        // small time on the same state means it was rewound and started again.
        Assert.True(restarted.time < 0.5f, "Default restarted after its own length");
    }

    [Theory]
    [InlineData("Missing", false, false)]
    [InlineData("Wave", true, false)]
    [InlineData("Wave", false, true)]
    public void PlayAction_refuses_unknown_states_a_paused_slot_and_a_model_without_companion(string action, bool paused, bool noProxy)
    {
        var (slot, model, anim) = MakeSlot();
        if (noProxy)
        {
            Object.DestroyImmediate(model.GetComponent<AnimationProxy>()!);
            // Set again after the companion is gone, so that the slot looks the model over afresh.
            slot.SetModel(model);
        }
        if (paused) slot.Pause = true;
        Assert.False(slot.PlayAction(action));
        Assert.False(anim.isPlaying);
    }

    [Fact]
    public void Clearing_pause_removes_the_model_and_a_pending_return_does_nothing_while_paused()
    {
        var (slot, model, anim) = MakeSlot();
        slot.PlayAction("Wave");
        slot.Pause = true;
        Assert.Same(model, slot.Model);
        // 2.5 s is past the 2 s of Wave, so the return to Default came due during the pause and
        // was skipped.
        EngineLoop.RunFrames(25, Dt);
        Assert.False(anim.IsPlaying("Default"));

        // Ending the pause does not resume the old model; the slot destroys it and is left empty.
        slot.Pause = false;
        EngineLoop.RunFrames(1, Dt);
        Assert.True(model == null);
        Assert.Null(slot.Model);
    }

    [Fact]
    public void Destroying_the_slot_destroys_the_model()
    {
        var (slot, model, _) = MakeSlot();
        slot.SetModel(model, "Models/hero");
        // A model that is not a child is destroyed as well.
        model.SetParent(null);
        Object.Destroy(slot.gameObject);
        EngineLoop.RunFrames(1, Dt);
        // The model was detached first, so its end comes from the slot itself and not from the
        // destruction of a parent.
        Assert.True(model == null);
    }
}
