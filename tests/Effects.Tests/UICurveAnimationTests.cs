/*
 * Tests the curve-driven effect animation and the texture scroller it can feed. An animation holds
 * a list of records, each pairing a curve with the property it moves, and advances them frame by
 * frame. ElapsedRate is the time since the delay divided by the duration, or plain seconds when
 * the duration is zero. The animated objects are put together while inactive and switched on last,
 * so that the animation starts with its settings in place. Frames last 0.05 s, so 20 of them make
 * one second.
 */
using Engine;
using Launch;

namespace Effects.Tests;

/// <summary>The plainest UI renderer: only its switch and material matter here.</summary>
public class PlainUIRenderer : UIRenderer
{
}

/// <summary>
/// Counts end notices. The animation is handed only this component's GameObject, and nothing here
/// calls OnEndAnimation directly.
/// </summary>
public class EndReceiver : Behaviour
{
    public int calls;
    public void OnEndAnimation(object arg) => calls++;
}

public class UICurveAnimationTests : EngineTest
{
    const float Dt = 0.05f;

    /// <summary>
    /// Any number of options other than four is replaced by the default, which has only the second
    /// switch on. What a switch means depends on the type: the first is x for a position, the
    /// fourth is alpha for a colour, and the third is the x tiling for a texture.
    /// </summary>
    static NcInfoCurve Record(APPLY_TYPE type, AnimationCurve curve, params bool[] options) => new()
    {
        m_ApplyType = type,
        m_AniCurve = curve,
        m_bApplyOption = options.Length == 4 ? options : new[] { false, true, false, false },
    };

    /// <summary>
    /// The renderer is added while the object is active, the animation while it is not. The
    /// animation is therefore first enabled by the last SetActive, when delay, duration and records
    /// are already set.
    /// </summary>
    static (GameObject go, NcUICurveAnimation ani, PlainUIRenderer ui) Make(float delay, float duration, params NcInfoCurve[] records)
    {
        var go = new GameObject("fx");
        var ui = go.AddComponent<PlainUIRenderer>();
        go.SetActive(false);
        var ani = go.AddComponent<NcUICurveAnimation>();
        ani.m_fDelayTime = delay;
        ani.m_fDurationTime = duration;
        ani.m_CurveInfoList.AddRange(records);
        go.SetActive(true);
        return (go, ani, ui);
    }

    [Fact]
    public void NoDelayAppliesAtStartAndNeverHides()
    {
        var rec = Record(APPLY_TYPE.POSITION, AnimationCurve.Linear(0, 0, 1, 1), true, false, false, false);
        rec.m_fValueScale = 2;
        var (go, ani, ui) = Make(0, 1, rec);
        Assert.True(ui.Enable);
        EngineLoop.RunFrames(1, Dt);
        Assert.True(ui.Enable);
        EngineLoop.RunFrames(9, Dt);
        // Half way: 1 unit; an outside move stays, the curve adds only its own change.
        go.transform.localPosition += new Vector3(0, 5, 0);
        // 22 frames in all are 1.1 s, past the 1 s duration, so x rests at the curve's last value
        // 1 times the value scale 2.
        EngineLoop.RunFrames(12, Dt);
        Assert.Equal(2, go.transform.localPosition.x, 2);
        Assert.Equal(5, go.transform.localPosition.y, 4);
    }

    [Fact]
    public void DelayHidesUntilPassedAndCountsFromItsEnd()
    {
        var rec = Record(APPLY_TYPE.POSITION, AnimationCurve.Linear(0, 0, 10, 10), true, false, false, false);
        var (go, ani, ui) = Make(0.5f, 2, rec);
        EngineLoop.RunFrames(1, Dt);
        Assert.False(ui.Enable);
        // Nine frames are 0.45 s, still inside the 0.5 s delay; the two after the checks make 0.55
        // s and pass it.
        EngineLoop.RunFrames(8, Dt);
        Assert.Equal(0, go.transform.localPosition.x);
        Assert.False(ui.Enable);
        EngineLoop.RunFrames(2, Dt);
        Assert.True(ui.Enable);
        // At most one frame counts after the delay: 0.05 s of a 2 s duration, so 0.025 at the top.
        // The second range rules out a rate of exactly 0.
        Assert.InRange(ani.ElapsedRate, 0, 0.05f / 2);
        Assert.InRange(ani.ElapsedRate, 0.0000001f, 1);
    }

    [Fact]
    public void ZeroDurationRunsOnSecondsAndNeverEnds()
    {
        var rec = Record(APPLY_TYPE.POSITION, AnimationCurve.Linear(0, 0, 10, 10), true, false, false, false);
        var (go, ani, _) = Make(0, 0, rec);
        // Switched on so that an end, if one came, would also show as an inactive object.
        ani.m_bAutoDestruct = true;
        EngineLoop.RunFrames(60, Dt);
        Assert.True(go.activeSelf);
        Assert.False(ani.IsEnded);
        // 60 frames are 3 s, and the lower bound leaves room for the timer's restart on the first
        // frame. The curve has slope 1, so x equals the elapsed seconds.
        Assert.InRange(ani.ElapsedRate, 2.9f, 3.01f);
        Assert.Equal(ani.ElapsedRate, go.transform.localPosition.x, 3);
    }

    [Fact]
    public void ColorMovesRgbTowardsTargetAndKeepsAlpha()
    {
        var go = new GameObject("fx");
        go.SetActive(false);
        go.AddComponent<MeshFilter>();
        var mr = go.AddComponent<MeshRenderer>();
        var shared = new Material(Shader.Find("Sprites/Default")!) { color = new Color(0, 0.2f, 0.4f, 0.5f) };
        mr.sharedMaterial = shared;
        var ui = go.AddComponent<PlainUIRenderer>();
        var ani = go.AddComponent<NcUICurveAnimation>();
        ani.m_fDurationTime = 1;
        var rec = Record(APPLY_TYPE.COLOR, AnimationCurve.Linear(0, 0, 1, 1), true, true, true, false);
        // The target alpha is 1, but the record's fourth switch is off, so alpha has to stay at
        // 0.5.
        rec.m_ToColor = new[] { 1f, 1f, 1f, 1f };
        ani.m_CurveInfoList.Add(rec);
        go.SetActive(true);

        EngineLoop.RunFrames(10, Dt);
        var mid = mr.material!.color;
        // Red runs from 0 to 1 and so equals the rate, which is 0.45 to 0.5 after ten frames.
        Assert.InRange(mid.r, 0.4f, 0.5f);
        Assert.Equal(0.5f, mid.a, 4);
        EngineLoop.RunFrames(12, Dt);
        var c = mr.material!.color;
        Assert.Equal(1, c.r, 2);
        Assert.Equal(1, c.g, 2);
        Assert.Equal(1, c.b, 2);
        Assert.Equal(0.5f, c.a, 4);
        Assert.Same(mr.material, ui.material);
        // The shared material keeps its colour.
        Assert.Equal(0, shared.color.r, 4);
        Assert.NotSame(shared, ui.material);
    }

    [Fact]
    public void RecursiveColorRestoresEveryChildsStartColourOnResetAndRunsTheSameAgain()
    {
        var go = new GameObject("fx");
        go.SetActive(false);
        // The children start from different colours, so a reset that gave them all the same one
        // would fail.
        var starts = new[] { new Color(0, 0, 0, 1), new Color(0.2f, 0.4f, 0.6f, 1) };
        var children = starts.Select((c, i) =>
        {
            var child = new GameObject("part" + i);
            child.transform.SetParent(go.transform, false);
            var mr = child.AddComponent<MeshRenderer>();
            mr.sharedMaterial = new Material(Shader.Find("Sprites/Default")!) { color = c };
            return mr;
        }).ToArray();
        var ani = go.AddComponent<NcUICurveAnimation>();
        ani.m_fDurationTime = 1;
        var rec = Record(APPLY_TYPE.COLOR, AnimationCurve.Linear(0, 0, 1, 1), true, true, true, false);
        rec.m_bRecursively = true;
        rec.m_ToColor = new[] { 1f, 0.5f, 0f, 1f };
        ani.m_CurveInfoList.Add(rec);
        go.SetActive(true);

        void AssertColours(float rate, string when)
        {
            for (int i = 0; i < children.Length; i++)
            {
                // Half way, the second child is expected at (0.6, 0.45, 0.3). The tolerance of
                // 0.06 is just above the 0.05 that one frame adds to a channel running from 0 to
                // 1.
                var expected = Color.Lerp(starts[i], new Color(1, 0.5f, 0, 1), rate);
                var c = children[i].material!.color;
                Assert.True(MathF.Abs(c.r - expected.r) < 0.06f && MathF.Abs(c.g - expected.g) < 0.06f && MathF.Abs(c.b - expected.b) < 0.06f,
                    $"{when}: child {i} is ({c.r}, {c.g}, {c.b}), expected ({expected.r}, {expected.g}, {expected.b})");
            }
        }

        EngineLoop.RunFrames(30, Dt);
        AssertColours(1, "first run");
        // Two resets in a row, as a pooled effect may get: each puts the start colours back.
        for (int run = 0; run < 2; run++)
        {
            ani.ResetAnimation();
            // No frame runs between the reset and this check, so ResetAnimation itself has to
            // write the start colours.
            AssertColours(0, "after reset " + run);
        }
        EngineLoop.RunFrames(10, Dt);
        AssertColours(0.5f, "half way through the second run");
        EngineLoop.RunFrames(20, Dt);
        AssertColours(1, "end of the second run");
    }

    [Fact]
    public void ScaleOnTwoAxes()
    {
        // The curve's value is a share of the starting scale: 2 + 2 * 0.5 = 3 on x and y, while z
        // is switched off and keeps 2.
        var (go, _, _) = Make(0, 1, Record(APPLY_TYPE.SCALE, AnimationCurve.Constant(0, 1, 0.5f), true, true, false, false));
        go.transform.localScale = new Vector3(2, 2, 2);
        // Captured at start: scale after the first frame.
        EngineLoop.RunFrames(3, Dt);
        Assert.Equal(new Vector3(3, 3, 2), go.transform.localScale);
    }

    [Fact]
    public void EndSendsOnceDeactivatesAndResetRestores()
    {
        var rec = Record(APPLY_TYPE.POSITION, AnimationCurve.Linear(0, 0, 1, 1), true, false, false, false);
        var (go, ani, _) = Make(0, 1, rec);
        ani.m_bAutoDestruct = true;
        var receiver = new GameObject("listener").AddComponent<EndReceiver>();
        ani.SetCallBackEndAnimation(receiver.gameObject);
        // Set before the first frame runs, so this is the start position that the reset has to
        // bring back.
        go.transform.localPosition = new Vector3(0, 3, 0);
        // 30 frames are 1.5 s, past the end at 1 s. Auto-destruct only deactivates the object
        // here, which is why ResetAnimation can switch it on again.
        EngineLoop.RunFrames(30, Dt);
        Assert.False(go.activeSelf);
        Assert.Equal(1, receiver.calls);
        Assert.True(ani.IsEnded);

        ani.ResetAnimation();
        Assert.True(go.activeSelf);
        Assert.Equal(new Vector3(0, 3, 0), go.transform.localPosition);
        EngineLoop.RunFrames(10, Dt);
        // Ten frames into the second run x is near 0.5, so the reset has also put the timer back
        // to zero.
        Assert.InRange(go.transform.localPosition.x, 0.3f, 0.6f);
        EngineLoop.RunFrames(20, Dt);
        Assert.False(go.activeSelf);
        // The reset arms the end notice again: one call for each completed run.
        Assert.Equal(2, receiver.calls);
    }

    [Fact]
    public void ResetUnderDelayedActivationLeavesActivationAlone()
    {
        var parent = new GameObject("holder");
        // This component on the parent changes what a reset does. Without it, as in the test
        // before, ResetAnimation reactivates the object; with it the object has to stay inactive.
        parent.AddComponent<NcDelayActive>();
        var (go, ani, _) = Make(0, 1, Record(APPLY_TYPE.POSITION, AnimationCurve.Linear(0, 0, 1, 1), true, false, false, false));
        go.transform.SetParent(parent.transform, false);
        ani.m_bAutoDestruct = true;
        EngineLoop.RunFrames(30, Dt);
        Assert.False(go.activeSelf);
        ani.ResetAnimation();
        Assert.False(go.activeSelf);
    }

    [Fact]
    public void MissingTargetsChangeNothing()
    {
        // No scroller, no mesh, no renderer material: the records have nothing to move.
        var (go, _, ui) = Make(0, 1,
            Record(APPLY_TYPE.TEXTUREUV, AnimationCurve.Linear(0, 0, 1, 1), true, true, true, true),
            Record(APPLY_TYPE.MESH_COLOR, AnimationCurve.Linear(0, 0, 1, 1)),
            Record(APPLY_TYPE.COLOR, AnimationCurve.Linear(0, 0, 1, 1), true, true, true, true));
        var t = go.transform;
        var before = (t.localPosition, t.localRotation, t.localScale, ui.material, ui.color, ui.Enable);
        // The component types are compared as well, so an animation that added a missing scroller
        // or mesh for itself would fail.
        var components = go.GetComponents<Component>().Select(c => c.GetType()).ToArray();
        EngineLoop.RunFrames(30, Dt);
        Assert.Empty(Errors);
        Assert.Equal(before, (t.localPosition, t.localRotation, t.localScale, ui.material, ui.color, ui.Enable));
        Assert.Equal(components, go.GetComponents<Component>().Select(c => c.GetType()).ToArray());
        Assert.True(go.activeSelf);
    }

    [Fact]
    public void MeshColorPaintsEveryVertex()
    {
        var go = new GameObject("fx");
        go.SetActive(false);
        var mf = go.AddComponent<MeshFilter>();
        // The mesh is given vertices but no colours, so the animation has to supply one colour for
        // each of the three.
        mf.sharedMesh = new Mesh { vertices = new[] { Vector3.zero, Vector3.one, Vector3.up } };
        var ani = go.AddComponent<NcUICurveAnimation>();
        ani.m_fDurationTime = 1;
        // The default options leave only the second switch on, yet red and alpha both reach 1
        // below: for mesh colours the switches do not select channels.
        var rec = Record(APPLY_TYPE.MESH_COLOR, AnimationCurve.Linear(0, 0, 1, 1));
        rec.m_FromColor = new[] { 0f, 0f, 0f, 0f };
        rec.m_ToColor = new[] { 1f, 0f, 0f, 1f };
        ani.m_CurveInfoList.Add(rec);
        go.SetActive(true);
        EngineLoop.RunFrames(30, Dt);
        var colors = mf.sharedMesh!.colors;
        Assert.Equal(3, colors.Length);
        Assert.All(colors, c => { Assert.Equal(1, c.r, 2); Assert.Equal(1, c.a, 2); });
    }

    [Fact]
    public void TextureScrollingMovesTheOffsetAtItsSpeedsOnTheRenderersOwnMaterial()
    {
        var shared = new Material(Shader.Find("UI/Default")!);
        var go = new GameObject("fx");
        go.SetActive(false);
        var mr = go.AddComponent<MeshRenderer>();
        mr.sharedMaterial = shared;
        var uv = go.AddComponent<NcUvAnimation>();
        uv.m_fScrollSpeedX = 0.5f;
        uv.m_fScrollSpeedY = -0.25f;
        uv.m_fTilingX = 2;
        go.SetActive(true);
        EngineLoop.RunFrames(1, Dt); // start: the material takes the settings as they are
        EngineLoop.RunFrames(20, Dt);
        // By now the renderer holds a copy made for it, so sharedMaterial no longer returns the
        // material assigned above.
        var own = mr.sharedMaterial!;
        Assert.NotSame(shared, own);
        Assert.Equal(new Vector2(0, 0), shared.mainTextureOffset);
        // The starting frame counts too: 21 * 0.05 s = 1.05 s, which gives 0.525 on x and -0.2625
        // on y.
        Assert.Equal(0.5f * 21 * Dt, own.mainTextureOffset.x, 4);
        Assert.Equal(-0.25f * 21 * Dt, own.mainTextureOffset.y, 4);
        Assert.Equal(new Vector2(2, 1), own.mainTextureScale);

        // A steady frame writes nothing (the material is not marked changed).
        uv.m_fScrollSpeedX = uv.m_fScrollSpeedY = 0;
        // One frame lets the speed change settle before Version is taken as the baseline.
        EngineLoop.RunFrames(1, Dt);
        var version = own.Version;
        EngineLoop.RunFrames(2, Dt);
        Assert.Equal(version, own.Version);

        // A reset takes back the scrolled offset but keeps the tiling of 2, which is a setting.
        uv.ResetAnimation();
        Assert.Equal(new Vector2(0, 0), own.mainTextureOffset);
        Assert.Equal(new Vector2(2, 1), own.mainTextureScale);
    }

    [Fact]
    public void TextureUVRecordsReachTheMaterialThroughTheScroller()
    {
        var go = new GameObject("fx");
        go.SetActive(false);
        var mr = go.AddComponent<MeshRenderer>();
        mr.sharedMaterial = new Material(Shader.Find("UI/Default")!);
        go.AddComponent<PlainUIRenderer>();
        go.AddComponent<NcUvAnimation>();
        var ani = go.AddComponent<NcUICurveAnimation>();
        ani.m_fDurationTime = 1;
        // The first and third switches select the x offset and the x tiling. At rate 0.5 the
        // offset goes from 0 to 0.5 and the tiling from 1 to 1.5, while the y tiling stays 1.
        ani.m_CurveInfoList.Add(Record(APPLY_TYPE.TEXTUREUV, AnimationCurve.Linear(0, 0, 1, 1), true, false, true, false));
        go.SetActive(true);
        EngineLoop.RunFrames(11, Dt); // rate 0.5 (the timer restarts on the first frame), drawn in the same frame
        var m = mr.sharedMaterial!;
        Assert.Equal(0.5f, m.mainTextureOffset.x, 2);
        Assert.Equal(1.5f, m.mainTextureScale.x, 2);
        Assert.Equal(1f, m.mainTextureScale.y);
    }
}
