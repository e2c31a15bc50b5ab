/*
 * Checks sprite animation components by stepping the engine loop with small fixed time steps and
 * reading which sprite is shown. Sprites are named by prefix and index, so a playback sequence can
 * be compared as a list of names or indices. AnimPlayer and CannoAnimation objects are configured
 * while inactive, because activation can start playback at once. Most samples fall well inside an
 * interval, so rounding in the summed steps cannot change the result. The last test covers a
 * lookup of frame records and the destruction of child objects.
 */
using Engine;
using Engine.UI;
using Launch;

namespace UI.Tests;

public class SpriteFrameAnimationTests : UiTest
{
    /// <summary>
    /// A count of zero gives an empty array, which the tests use for the case without sprites.
    /// </summary>
    static Sprite[] MakeSprites(int n, string prefix = "s") =>
        Enumerable.Range(0, n).Select(i => MakeSprite(4, 4, prefix + i)).ToArray();

    /// <summary>An inactive object with an image showing <paramref name="start"/>; activate it to start.</summary>
    static GameObject MakeImageObject(Sprite? start, bool spriteRenderer = false)
    {
        var go = new GameObject("anim", typeof(RectTransform));
        go.SetActive(false);
        go.AddComponent<Image>().sprite = start;
        if (spriteRenderer) go.AddComponent<SpriteRenderer>();
        return go;
    }

    /// <summary>
    /// Null means that the image shows no sprite; an object without an Image would throw instead.
    /// </summary>
    static string? Shown(GameObject go) => go.GetComponent<Image>()!.sprite?.name;

    [Fact]
    public void AnimPlayer_PlaysOnce_ThenCallsBack_ShowsTheStartSprite_AndHides()
    {
        var start = MakeSprite(4, 4, "start");
        var go = MakeImageObject(start);
        var player = go.AddComponent<AnimPlayer>();
        player.Sprites = MakeSprites(5);
        int calls = 0;
        // Turned off before activation, so that playback starts only with the Play call that
        // carries the callback.
        player.PlayAwake = false;
        go.SetActive(true);
        player.Play(() => calls++);
        Assert.True(player.IsPlay());

        var seen = new List<string?>();
        // Each pass spans one 0.1 s interval, and the samples fall at 0.05, 0.15, 0.25, 0.35 and
        // 0.45 s.
        for (int step = 0; step < 5; step++)
        {
            EngineLoop.RunFrames(5, 0.01f); // the middle of the interval
            seen.Add(Shown(go));
            EngineLoop.RunFrames(5, 0.01f);
        }
        Assert.Equal(new[] { "s0", "s1", "s2", "s3", "s4" }, seen);
        Assert.True(go.activeSelf);
        Assert.Equal(0, calls);
        // The last sprite is held for a further interval. At 0.55 s nothing has finished yet; by
        // 0.65 s the callback has run once, the start sprite is back and the object is hidden.
        EngineLoop.RunFrames(5, 0.01f);
        Assert.Equal("s4", Shown(go));
        Assert.Equal(0, calls);
        EngineLoop.RunFrames(10, 0.01f);
        Assert.Equal(1, calls);
        Assert.Equal("start", Shown(go));
        Assert.False(go.activeSelf);
        Assert.False(player.IsPlay());
    }

    [Fact]
    public void AnimPlayer_PlayAwake_Loops_AndKeepsTheObjectWhenNotHiding()
    {
        var go = MakeImageObject(null);
        var player = go.AddComponent<AnimPlayer>();
        player.Sprites = MakeSprites(2);
        // HideWhenDone keeps its default, which hides the object after a single run, so here it is
        // the loop that keeps it active. The samples at 0.15 s and 0.25 s show s1 and then the
        // wrap to s0.
        player.Loop = true;
        go.SetActive(true);
        Assert.Equal("s0", Shown(go));
        EngineLoop.RunFrames(15, 0.01f);
        Assert.Equal("s1", Shown(go));
        EngineLoop.RunFrames(10, 0.01f);
        Assert.Equal("s0", Shown(go));
        EngineLoop.RunFrames(100, 0.01f);
        Assert.True(go.activeSelf);
        Assert.True(player.IsPlay());
    }

    [Fact]
    public void AnimPlayer_NotHiding_StaysActive_AndAMissingSpriteKeepsThePreviousOne()
    {
        var go = MakeImageObject(MakeSprite(4, 4, "start"));
        var player = go.AddComponent<AnimPlayer>();
        var sprites = MakeSprites(3);
        // The gap still takes its interval: at 0.15 s, in the middle of the second one, s0 is
        // still shown.
        sprites[1] = null!;
        player.Sprites = sprites;
        player.HideWhenDone = false;
        // With this off the last sprite stays after the run, so s2 is expected at 0.65 s and not
        // the start sprite.
        player.ShowFirst = false;
        go.SetActive(true);
        EngineLoop.RunFrames(15, 0.01f);
        Assert.Equal("s0", Shown(go));
        EngineLoop.RunFrames(50, 0.01f);
        Assert.True(go.activeSelf);
        Assert.Equal("s2", Shown(go));
    }

    [Fact]
    public void AnimPlayer_SetFrameZero_WaitsOneSecond()
    {
        var go = MakeImageObject(null);
        var player = go.AddComponent<AnimPlayer>();
        player.Sprites = MakeSprites(2);
        player.PlayAwake = false;
        // Zero gives an interval of one second, so s0 still shows at 0.9 s and s1 at 1.1 s.
        player.Frame = 0;
        go.SetActive(true);
        player.Play();
        EngineLoop.RunFrames(90, 0.01f);
        Assert.Equal("s0", Shown(go));
        EngineLoop.RunFrames(20, 0.01f);
        Assert.Equal("s1", Shown(go));
    }

    [Fact]
    public void AnimPlayer_PauseHoldsAfterTheCurrentInterval_AndUnPauseResumes()
    {
        var go = MakeImageObject(null);
        var player = go.AddComponent<AnimPlayer>();
        player.Sprites = MakeSprites(4);
        go.SetActive(true);
        EngineLoop.RunFrames(5, 0.01f);
        // The pause comes at 0.05 s, halfway through s0. That interval still runs out at 0.1 s and
        // brings up s1, and only then does playback hold for the rest of the second.
        player.Pause();
        Assert.True(player.IsPause());
        EngineLoop.RunFrames(100, 0.01f);
        Assert.Equal("s1", Shown(go)); // the interval under way when paused still ended
        player.UnPause();
        Assert.False(player.IsPause());
        // No full interval is waited after resuming: s2 is up within 0.05 s, and s3 follows one
        // interval later.
        EngineLoop.RunFrames(5, 0.01f);
        Assert.Equal("s2", Shown(go));
        EngineLoop.RunFrames(10, 0.01f);
        Assert.Equal("s3", Shown(go));
    }

    [Fact]
    public void AnimPlayer_ImageAndSpriteRenderer_LogsTheConflict_AndPlaysOnTheImage()
    {
        var go = MakeImageObject(null, spriteRenderer: true);
        var player = go.AddComponent<AnimPlayer>();
        player.Sprites = MakeSprites(2);
        go.SetActive(true);
        Assert.Contains("存在冲突组件：<SpriteRenderer> 与 <Image>", Errors);
        Assert.Equal("s0", Shown(go));
        // The image takes precedence, and the sprite renderer is left untouched.
        Assert.Null(go.GetComponent<SpriteRenderer>()!.sprite);
    }

    [Fact]
    public void AnimPlayer_OnASpriteRenderer_AndWithoutSprites()
    {
        var go = new GameObject("sr");
        go.SetActive(false);
        var sr = go.AddComponent<SpriteRenderer>();
        var player = go.AddComponent<AnimPlayer>();
        player.Sprites = MakeSprites(2);
        go.SetActive(true);
        Assert.Equal("s0", sr.sprite?.name);

        var empty = MakeImageObject(null);
        var p2 = empty.AddComponent<AnimPlayer>();
        p2.Sprites = Array.Empty<Sprite>();
        empty.SetActive(true);
        EngineLoop.RunFrames(30, 0.01f);
        Assert.False(p2.IsPlay());
        // An empty list does not count as a finished run, which would have hidden the object under
        // the default settings.
        Assert.True(empty.activeSelf);
    }

    /// <summary>
    /// Unlike MakeImageObject this leaves the object active. The fields can still be set after
    /// AddComponent because the component first reads them when a frame runs. A negative framerate
    /// plays backwards.
    /// </summary>
    static CSpriteAnimation MakeSpriteAnimation(int n, int framerate, bool loop)
    {
        var go = new GameObject("csa", typeof(RectTransform));
        go.AddComponent<Image>();
        var a = go.AddComponent<CSpriteAnimation>();
        a.sprites = MakeSprites(n);
        a.framerate = framerate;
        a.loop = loop;
        return a;
    }

    [Fact]
    public void CSpriteAnimation_BackwardsLoopWrapsFromZeroToTheLast_AndSizesTheImage()
    {
        var a = MakeSpriteAnimation(3, -10, true);
        var img = a.GetComponent<Image>()!;
        EngineLoop.RunFrames(1, 0.01f); // start: shows index 0
        Assert.Equal("s0", img.sprite?.name);
        Assert.Equal(new Vector2(4, 4), img.rectTransform.sizeDelta);
        var seen = new List<int>();
        // Ten steps of 0.0105 s make 0.105 s, just over the 0.1 s interval, so each pass moves
        // exactly one index: from 0 back to 2, then 1, 0 and 2 again.
        for (int i = 0; i < 4; i++) { EngineLoop.RunFrames(10, 0.0105f); seen.Add(a.frameIndex); }
        Assert.Equal(new[] { 2, 1, 0, 2 }, seen);
        Assert.True(a.isPlaying);
    }

    [Fact]
    public void CSpriteAnimation_WithoutLoop_StopsOnTheLastFrame_AndPlayRestarts()
    {
        var a = MakeSpriteAnimation(3, 10, false);
        var img = a.GetComponent<Image>()!;
        // These 0.63 s are well past the three intervals of 0.1 s, so the run has ended on index
        // 2.
        EngineLoop.RunFrames(60, 0.0105f);
        Assert.False(a.isPlaying);
        Assert.Equal(2, a.frameIndex);
        Assert.Equal("s2", img.sprite?.name);
        // Play after the end starts again from index 0 and updates the image inside the call, with
        // no frame needed.
        a.Play();
        Assert.True(a.isPlaying);
        Assert.Equal(0, a.frameIndex);
        Assert.Equal("s0", img.sprite?.name);
    }

    [Fact]
    public void CSpriteAnimation_PauseReset_AndNoImageOrSpritesDisables()
    {
        var a = MakeSpriteAnimation(4, 10, true);
        EngineLoop.RunFrames(25, 0.0105f);
        a.Pause();
        Assert.False(a.isPlaying);
        int held = a.frameIndex;
        // Unpaused, these 0.315 s would move the index by three, so an unchanged index shows that
        // the pause holds.
        EngineLoop.RunFrames(30, 0.0105f);
        Assert.Equal(held, a.frameIndex);
        a.ResetToBeginning();
        Assert.Equal(0, a.frameIndex);
        Assert.Equal(12, new GameObject("x").AddComponent<CSpriteAnimation>().framesPerSecond);

        // With no Image to draw on, the component disables itself in its first frame; an empty
        // sprite list below has the same effect.
        var bare = new GameObject("noimage").AddComponent<CSpriteAnimation>();
        bare.sprites = MakeSprites(2);
        EngineLoop.RunFrames(1);
        Assert.False(bare.enabled);

        var none = MakeSpriteAnimation(0, 10, true);
        EngineLoop.RunFrames(2);
        Assert.False(none.enabled);
    }

    [Fact]
    public void CannoAnimation_FiresFastThenReturnsToIdle_AndFireWaitsForTheCurrentIdleSprite()
    {
        var go = new GameObject("canno", typeof(RectTransform));
        go.SetActive(false);
        var img = go.AddComponent<Image>();
        var c = go.AddComponent<CannoAnimation>();
        // Separate prefixes tell idle from fire sprites in the results.
        c.Idles = MakeSprites(3, "i");
        c.Fires = MakeSprites(4, "f");
        go.SetActive(true);
        Assert.Equal("i0", img.sprite?.name);

        // Fire during the first idle sprite (1/12 s): it shows only after that sprite's interval.
        EngineLoop.RunFrames(2, 0.01f);
        c.SetFast(2);
        // Called at 0.02 s. The request waits for the idle interval to end, so i0 must still show
        // at 0.05 s.
        c.PlayFire();
        EngineLoop.RunFrames(3, 0.01f);
        Assert.Equal("i0", img.sprite?.name);
        // The idle interval ends at 0.0833 s; each fire sprite then shows for 0.025 s.
        var fires = new List<string?>();
        EngineLoop.RunFrames(4, 0.01f);  // 0.09
        fires.Add(img.sprite?.name);
        // Two steps of 0.0125 s span one fire interval of 0.025 s, so each pair of frames moves on
        // by one sprite.
        EngineLoop.RunFrames(2, 0.0125f); // 0.115
        fires.Add(img.sprite?.name);
        EngineLoop.RunFrames(2, 0.0125f); // 0.14
        fires.Add(img.sprite?.name);
        EngineLoop.RunFrames(2, 0.0125f); // 0.165
        fires.Add(img.sprite?.name);
        Assert.Equal(new[] { "f0", "f1", "f2", "f3" }, fires);
        EngineLoop.RunFrames(2, 0.0125f); // 0.19: back to the idle loop from its start
        Assert.Equal("i0", img.sprite?.name);
        // 0.0875 s is just over one idle interval of 0.0833 s, so the loop has moved from i0 to i1
        // and no further.
        EngineLoop.RunFrames(7, 0.0125f); // +0.0875
        Assert.Equal("i1", img.sprite?.name);
    }

    // In a child process: a routine that spins inside one frame would hang the test host instead of failing.
    [Theory]
    [InlineData("{}")]
    [InlineData("nil")]
    public void CannoAnimation_WithEmptyLists_DoesNotSpin(string lists)
    {
        // The inline data is pasted in as Lua source: "{}" becomes an empty table and "nil" a
        // missing list. The timeout turns an endless loop into a failed test.
        var r = TestSupport.ScriptProbeRunner.Run($"""
            local go = GameObject('canno', typeof(RectTransform))
            go:SetActive(false)
            local image = go:AddComponent(typeof(Image))
            local c = go:AddComponent(typeof(Launch.CannoAnimation))
            c.Idles = {lists}
            c.Fires = {lists}
            go:SetActive(true)
            print('started')
            c:PlayFire()
            probe_update = function() print('frame ' .. tostring(image.sprite)) end
            """, frames: 10, timeoutSeconds: 60);
        r.AssertAlive(10);
        // "started" shows that activation returned, and ten "frame nil" lines show that each frame
        // completed after PlayFire with no sprite set.
        Assert.Equal(new[] { "started" }.Concat(Enumerable.Repeat("frame nil", 10)), r.Printed);
        Assert.Empty(r.Logs("Error"));
    }

    [Fact]
    public void CSubFrame_FindsTheFirstRecordOfAnIndex_AndClearsItsChildrenAtDestruction()
    {
        var go = new GameObject("sub");
        var sub = go.AddComponent<CSubFrame>();
        // A lookup before any records are assigned gives null instead of throwing.
        Assert.Null(sub.GetFrameByIndex(0));
        sub.m_Frames = new[]
        {
            new Frame { SubIndex = 3, FrameName = "a" },
            new Frame { SubIndex = 5, FrameName = "b" },
            new Frame { SubIndex = 3, FrameName = "c" },
        };
        // Two records share index 3, and the earlier one, "a", is returned.
        Assert.Equal("a", sub.GetFrameByIndex(3)?.FrameName);
        Assert.Equal("b", sub.GetFrameByIndex(5)?.FrameName);
        Assert.Null(sub.GetFrameByIndex(4));

        var child = new GameObject("child");
        child.transform.SetParent(go.transform);
        Engine.Object.Destroy(go);
        // The destruction is checked only after a frame has run.
        EngineLoop.RunFrames(1);
        // The variable still holds a reference, so this comparison is true only through the
        // engine's own equality operator, which treats a destroyed object as null.
        Assert.True(child == null);
    }
}
