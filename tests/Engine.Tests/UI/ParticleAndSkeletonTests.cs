/*
 * Covers the parts that change with time or input: particle systems, skeleton and armature
 * playback, and immediate-mode controls, then copies made by Object.Instantiate. Particle tests
 * step a system themselves with Simulate, while playback and GUI tests run whole frames through
 * EngineLoop, so their numbers follow from frame count times frame length. Two tests carry on to
 * RenderPipeline.BuildFrame and read UVs or positions from the draw list. HeroSkeleton and Panel
 * supply the animation data and the controls.
 */
using Engine;
using Engine.Skeletal;

namespace Engine.Tests;

public class ParticleAndSkeletonTests : UiTest
{
    /// <summary>
    /// The frame is the age's share of all frames, counted along the row and then down. On a 2 x 2
    /// sheet, age 0.3 gives 0.3 * 4 = 1.2, so frame 1: second column, top row. As v points up, the
    /// top row has y = 0.5. Two cycles at age 0.6 give 1.2, so 0.2 into the second cycle, which is
    /// frame 0 again. A single row spreads the age over its own columns only.
    /// </summary>
    [Theory]
    // tiles x, y, animation, row, cycles, age -> tile rectangle (x, y, w, h), tiles counted from the top left
    [InlineData(2, 2, ParticleSystemAnimationType.WholeSheet, 0, 1, 0.1f, 0f, 0.5f, 0.5f, 0.5f)]
    [InlineData(2, 2, ParticleSystemAnimationType.WholeSheet, 0, 1, 0.3f, 0.5f, 0.5f, 0.5f, 0.5f)]
    [InlineData(2, 2, ParticleSystemAnimationType.WholeSheet, 0, 1, 0.6f, 0f, 0f, 0.5f, 0.5f)]
    [InlineData(2, 2, ParticleSystemAnimationType.WholeSheet, 0, 1, 0.9f, 0.5f, 0f, 0.5f, 0.5f)]
    [InlineData(2, 2, ParticleSystemAnimationType.WholeSheet, 0, 2, 0.6f, 0f, 0.5f, 0.5f, 0.5f)]
    [InlineData(2, 2, ParticleSystemAnimationType.WholeSheet, 0, 0, 0.6f, 0f, 0.5f, 0.5f, 0.5f)] // no cycles: the first frame
    [InlineData(4, 2, ParticleSystemAnimationType.SingleRow, -1, 1, 0.3f, 0.25f, 0f, 0.25f, 0.5f)] // a row before the sheet wraps
    [InlineData(4, 2, ParticleSystemAnimationType.SingleRow, 1, 1, 0.3f, 0.25f, 0f, 0.25f, 0.5f)]
    [InlineData(4, 2, ParticleSystemAnimationType.Sprites, 1, 1, 0.9f, 0f, 0.5f, 0.25f, 0.5f)]
    public void Texture_sheet_tiles_follow_the_particles_age(int tx, int ty, ParticleSystemAnimationType kind, int row, int cycles,
        float age, float x, float y, float w, float h)
    {
        var sheet = new ParticleSystem.TextureSheetAnimationModule { enabled = true, numTilesX = tx, numTilesY = ty, animation = kind, rowIndex = row, cycleCount = cycles };
        // Age is the share of life used up: for 0.3 this leaves 1.4 of 2 seconds.
        var p = new Particle { startLifetime = 2, remainingLifetime = 2 * (1 - age) };
        var r = ParticleSystemRenderer.SheetTile(sheet, p);
        Assert.Equal((x, y, w, h), (r.x, r.y, r.width, r.height));
    }

    [Fact]
    public void A_drawn_particle_takes_its_sheet_tile_and_without_a_sheet_the_whole_texture()
    {
        var camGo = new GameObject("cam");
        camGo.AddComponent<Camera>();
        // Set back from the origin, where the particle stays because its speed is 0, so that the
        // camera sees it.
        camGo.transform.position = new Vector3(0, 0, -10);
        var go = new GameObject("ps");
        var ps = go.AddComponent<ParticleSystem>();
        go.AddComponent<ParticleSystemRenderer>();
        ps.main.startLifetime = 1;
        ps.main.startSpeed = 0;
        ps.main.loop = false;
        // No emission over time, so the one particle from Emit is the only thing to draw.
        ps.emission.rateOverTime = 0;
        ps.Emit(1);
        // The third argument is false so the system carries on; a restart would throw away the
        // particle just emitted. The particle ends at age 0.3 of its 1 s life.
        ps.Simulate(0.3f, true, false, true);
        // Builds a fresh frame and returns the box around the UVs of its one draw. Single throws
        // when there is no draw or more than one.
        Rect Uvs()
        {
            var list = new Engine.Rendering.DrawList();
            Engine.Rendering.RenderPipeline.BuildFrame(list, 640, 480);
            var d = list.Commands.ToArray().Single(c => c.kind == Engine.Rendering.DrawCommandKind.Draw);
            // Minimum and maximum start at the opposite ends of the 0 to 1 UV range, so the first
            // vertex replaces both.
            float x0 = 1, y0 = 1, x1 = 0, y1 = 0;
            for (int i = d.indexStart; i < d.indexStart + d.indexCount; i++)
            {
                var uv = list.Vertices[list.Indices[i]].uv;
                x0 = MathF.Min(x0, uv.x); x1 = MathF.Max(x1, uv.x); y0 = MathF.Min(y0, uv.y); y1 = MathF.Max(y1, uv.y);
            }
            return new Rect(x0, y0, x1 - x0, y1 - y0);
        }
        Assert.Equal(new Rect(0, 0, 1, 1), Uvs());
        var sheet = ps.textureSheetAnimation;
        sheet.enabled = true;
        sheet.numTilesX = 2;
        sheet.numTilesY = 2;
        Assert.Equal(new Rect(0.5f, 0.5f, 0.5f, 0.5f), Uvs()); // age 0.3 of four frames: the second, top right
    }

    [Fact]
    public void A_particle_system_emits_at_its_rate_ages_particles_and_respects_its_maximum()
    {
        var ps = new GameObject("ps").AddComponent<ParticleSystem>();
        ps.main.startLifetime = 1;
        ps.main.startSpeed = 0;
        ps.main.maxParticles = 1000;
        ps.emission.rateOverTime = 10;
        // 0.55 s at 10 per second is 5.5 particles; the range allows for one more or less at the
        // start. Simulate leaves the system paused, so frames do not move it on by themselves.
        ps.Simulate(0.55f, true, true, true);
        Assert.True(ps.isPaused);
        Assert.InRange(ps.particleCount, 5, 6);
        ps.Simulate(2f, true, false, true);
        // Lifetime 1 s at 10 per second: about 10 alive at any time.
        Assert.InRange(ps.particleCount, 9, 11);
        // The buffer is smaller than the number alive, so GetParticles fills it and returns 4, the
        // number written.
        var buf = new Particle[4];
        Assert.Equal(4, ps.GetParticles(buf));
        Assert.All(buf, p => Assert.InRange(p.remainingLifetime, 0, 1));
        ps.main.maxParticles = 3;
        // Restarts with the lower limit. One second would give about 10 particles, but emission
        // stops at 3.
        ps.Simulate(1f, true, true, true);
        Assert.Equal(3, ps.particleCount);
        ps.Clear();
        Assert.Equal(0, ps.particleCount);
    }

    [Fact]
    public void Bursts_colour_and_size_over_lifetime_and_a_non_looping_system_stops()
    {
        var ps = new GameObject("ps").AddComponent<ParticleSystem>();
        ps.main.loop = false;
        ps.main.duration = 1;
        ps.main.startLifetime = 2;
        ps.main.startSize = 4;
        ps.main.startColor = new Color(1, 0, 0, 1);
        // With no rate, the five particles of the burst at time 0 are the only ones.
        ps.emission.rateOverTime = 0;
        ps.emission.SetBursts(new[] { new ParticleSystem.Burst(0, 5) });
        ps.sizeOverLifetime.enabled = true;
        // Falls in a straight line from 1 to 0 over the life and multiplies the start size: 4 *
        // 0.5 = 2 at the middle.
        ps.sizeOverLifetime.size = new MinMaxCurve(1, AnimationCurve.Linear(0, 1, 1, 0));
        var g = new Gradient();
        // The colour keys stay white, so the red start colour comes through unchanged and only
        // alpha fades, to about 127 at half life.
        g.SetKeys(new[] { new GradientColorKey(new Color(1, 1, 1, 1), 0), new GradientColorKey(new Color(1, 1, 1, 1), 1) },
            new[] { new GradientAlphaKey(1, 0), new GradientAlphaKey(0, 1) });
        ps.colorOverLifetime.enabled = true;
        ps.colorOverLifetime.color = new MinMaxGradient(g);
        ps.Simulate(1f, true, true, true);
        Assert.Equal(5, ps.particleCount);
        var buf = new Particle[5];
        ps.GetParticles(buf);
        // Half way through a 2 s life: half the size, half the alpha.
        Assert.Equal(2, buf[0].GetCurrentSize(ps), 1);
        Assert.InRange(buf[0].GetCurrentColor(ps).a, 120, 135);
        Assert.Equal(255, buf[0].GetCurrentColor(ps).r);
        // At 2.1 s the 2 s lives are over. The system is also past its 1 s duration and does not
        // loop, so no second burst comes and it is no longer alive.
        ps.Simulate(1.1f, true, false, true);
        Assert.Equal(0, ps.particleCount);
        Assert.False(ps.IsAlive());
    }

    /// <summary>
    /// Parses new data on each call, so tests share nothing. Idle lasts 1 s; attack lasts 0.5 s and
    /// has a "hit" event half way.
    /// </summary>
    static SkeletonData HeroSkeleton() => SkeletonData.FromJson(
        "{\"animations\":{\"idle\":{\"duration\":1.0},\"attack\":{\"duration\":0.5,\"playTimes\":1,\"events\":[{\"name\":\"hit\",\"time\":0.25}]}}}", "hero");

    [Fact]
    public void An_animation_state_completes_each_loop_on_engine_time_and_clears_its_tracks()
    {
        var anim = new GameObject("s").AddComponent<SkeletonAnimation>();
        anim.skeletonDataAsset = HeroSkeleton();
        // Initialize comes first, because the state read on the next line has to exist before
        // handlers can be attached.
        anim.Initialize(true);
        var state = anim.AnimationState!;
        int completes = 0;
        var events = new List<string>();
        state.Complete += _ => completes++;
        state.Event += (_, e) => events.Add(e);
        state.SetAnimation(0, "idle", true);
        // 150 frames of 1/60 s are 2.5 s, so the 1 s loop has ended twice and is half way through
        // its third turn.
        EngineLoop.RunFrames(150, 1f / 60f);
        Assert.Equal(2, completes);
        // Replaces idle in the middle of a loop, which does not count as a completion. The one
        // more below comes from attack, which runs once although 1 s would hold two turns.
        state.SetAnimation(0, "attack", false);
        EngineLoop.RunFrames(60, 1f / 60f);
        Assert.Equal(3, completes);
        Assert.Equal(new[] { "hit" }, events);
        state.ClearTracks();
        Assert.Null(state.GetCurrent(0));
        // An unknown animation name fails at the call, not later during playback.
        Assert.Throws<ArgumentException>(() => state.SetAnimation(0, "nope", true));
    }

    [Fact]
    public void An_armature_plays_its_count_then_sends_complete_and_a_ui_skeleton_restarts_on_initialise()
    {
        var arm = new GameObject("a").AddComponent<ArmatureComponent>();
        arm.armatureData = HeroSkeleton();
        int complete = 0;
        arm.AddEventListener(ArmatureEventObject.COMPLETE, (_, e) => { complete++; Assert.Equal("idle", e.animationName); });
        // Two plays of 1 s take 120 frames. At frame 110 the first play has ended but nothing is
        // sent; at frame 130 the single event has come. AnimationState.Complete differs, as it
        // fires for each loop.
        arm.animation.Play("idle", 2);
        EngineLoop.RunFrames(110, 1f / 60f);
        Assert.Equal(0, complete);
        EngineLoop.RunFrames(20, 1f / 60f);
        Assert.Equal(1, complete);
        Assert.False(arm.animation.isPlaying);
        arm.RemoveAllEventListeners(ArmatureEventObject.COMPLETE);
        Assert.False(arm.HasEventListener(ArmatureEventObject.COMPLETE));

        var canvas = MakeCanvas();
        var sg = MakeChild<SkeletonGraphic>(canvas.transform, "sg", Vector2.zero, new Vector2(10, 10));
        sg.skeletonDataAsset = HeroSkeleton();
        sg.startingAnimation = "attack";
        sg.startingLoop = false;
        sg.Initialize(true);
        Assert.Equal("attack", sg.AnimationState!.GetCurrent(0)!.AnimationName);
        // Setting the name alone changes nothing that is playing; Initialize(true) builds the
        // state again and reads it.
        sg.startingAnimation = "idle";
        sg.Initialize(true);
        Assert.Equal("idle", sg.AnimationState!.GetCurrent(0)!.AnimationName);
    }

    /// <summary>
    /// Draws a few controls and stores what they return, so a test can read the result after the
    /// frame. Rectangles are relative to the group at (100, 100): the button covers x 110 to 210
    /// and y 130 to 160 on screen. Nothing resets clicked, so one answer is enough.
    /// </summary>
    public class Panel : Behaviour
    {
        public bool clicked, toggle;
        public string field = "";
        protected override void OnGUI()
        {
            GUI.BeginGroup(new Rect(100, 100, 300, 300));
            GUI.Label(new Rect(0, 0, 100, 20), "FPS:60");
            if (GUI.Button(new Rect(10, 30, 100, 30), "Reset")) clicked = true;
            toggle = GUI.Toggle(new Rect(10, 70, 100, 20), toggle, "UseRotateX");
            field = GUI.TextField(new Rect(10, 100, 100, 20), field);
            GUI.EndGroup();
        }
    }

    [Fact]
    public void Immediate_mode_controls_answer_clicks_inside_their_group_offset()
    {
        var p = new GameObject("gui").AddComponent<Panel>();
        EngineLoop.RunFrames(1);
        Assert.Contains(GUI.Commands, c => c.text == "FPS:60" && c.rect.x == 100 && c.rect.y == 100);
        // Screen y is up: GUI y 145 (button centre) is 1080 - 145.
        Input.SetMousePosition(new Vector2(160, 1080 - 145));
        // Press and release go in separate frames, so the control sees both changes with the
        // pointer over it. The same pattern repeats below.
        Input.SetMouseButton(0, true);
        EngineLoop.RunFrames(1);
        Input.SetMouseButton(0, false);
        EngineLoop.RunFrames(1);
        Assert.True(p.clicked);
        // The toggle covers y 170 to 190 in GUI coordinates, so 180 is its middle.
        Input.SetMousePosition(new Vector2(120, 1080 - 180));
        Input.SetMouseButton(0, true);
        EngineLoop.RunFrames(1);
        Input.SetMouseButton(0, false);
        EngineLoop.RunFrames(1);
        Assert.True(p.toggle);
        // Clicking the text field gives it the focus, so the text added afterwards goes there.
        Input.SetMousePosition(new Vector2(150, 1080 - 210));
        Input.SetMouseButton(0, true);
        EngineLoop.RunFrames(1);
        Input.SetMouseButton(0, false);
        Input.AddText("42");
        EngineLoop.RunFrames(1);
        Assert.Equal("42", p.field);
    }
}

/// <summary>
/// Checks that a copy takes over the settings of its source but owns its modules and its mesh.
/// </summary>
public class InstantiateTests : UiTest
{
    [Fact]
    public void Copies_of_a_particle_system_an_event_trigger_and_images_keep_their_settings_and_draw_their_own_mesh()
    {
        var ps = new GameObject("ps").AddComponent<ParticleSystem>();
        ps.main.maxParticles = 77;
        ps.main.startLifetime = 3;
        ps.emission.SetBursts(new[] { new ParticleSystem.Burst(0, 4) });
        ps.textureSheetAnimation.enabled = true;
        ps.textureSheetAnimation.numTilesX = 4;
        var copy = Engine.Object.Instantiate(ps);
        Assert.Equal(77, copy.main.maxParticles);
        // The plain number 3 was stored as a constant curve, so it reads the same at any time.
        Assert.Equal(3, copy.main.startLifetime.Evaluate(0));
        Assert.Equal(1, copy.emission.burstCount);
        Assert.Equal(4, copy.textureSheetAnimation.numTilesX);
        // Would change the source as well if the two systems shared one module object.
        copy.main.maxParticles = 5;
        Assert.Equal(77, ps.main.maxParticles);

        var canvas = MakeCanvas();
        var img = MakeChild<Engine.UI.Image>(canvas.transform, "a", new Vector2(-100, 0), new Vector2(10, 10));
        var trig = img.gameObject.AddComponent<Engine.EventSystems.EventTrigger>();
        trig.triggers.Add(new Engine.EventSystems.EventTrigger.Entry { eventID = Engine.EventSystems.EventTriggerType.Drop });
        var list = new Engine.Rendering.DrawList();
        // Drawn once before copying, so the image already has a mesh. The copy must then build its
        // own, or it would appear with the source's size and place.
        Engine.Rendering.RenderPipeline.BuildFrame(list, 1920, 1080);
        var clone = Engine.Object.Instantiate(img.gameObject, canvas.transform);
        ((RectTransform)clone.transform).anchoredPosition = new Vector2(100, 0);
        ((RectTransform)clone.transform).sizeDelta = new Vector2(30, 30);
        var ct = clone.GetComponent<Engine.EventSystems.EventTrigger>()!;
        Assert.Single(ct.triggers);
        Assert.Equal(Engine.EventSystems.EventTriggerType.Drop, ct.triggers[0].eventID);
        Engine.Rendering.RenderPipeline.BuildFrame(list, 1920, 1080);
        var xs = new List<float>();
        for (int i = 0; i < list.IndexCount; i++) xs.Add(list.Vertices[list.Indices[i]].position.x);
        // The canvas centre is x = 960. The source sits at -100 with half width 5, so its left
        // edge is 960 - 105; the copy sits at 100 with half width 15, so its right edge is 960 +
        // 115.
        Assert.Contains(960 - 105f, xs);
        Assert.Contains(960 + 115f, xs);
    }
}
