/*
 * Checks the command list that RenderPipeline.BuildFrame makes from a scene: draw order, batching,
 * masks, colours, image effects and allocations. Each test sets up canvases, sprites or a camera,
 * calls Build, and reads commands, indices and vertices from the DrawList. Draws keeps only the
 * draw commands, while QuadColors and FirstColor use vertex colours to tell which object was drawn
 * where. The screen is 1920 x 1080, so the centre of an overlay canvas is (960, 540). TwoPages,
 * Effect and Broken stand in for a glyph source, a camera effect and a failing graphic.
 */
using Engine;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Tests;

public class RenderListTests : UiTest
{
    static DrawList Build()
    {
        var list = new DrawList();
        RenderPipeline.BuildFrame(list, 1920, 1080);
        return list;
    }

    /// <summary>
    /// Drops the clears, target changes and blits but keeps the order, so an index here is a place
    /// in the draw order.
    /// </summary>
    static List<DrawCommand> Draws(DrawList l) => l.Commands.ToArray().Where(c => c.kind == DrawCommandKind.Draw).ToList();

    /// <summary>
    /// Takes the first vertex of every six indices, which is right only while the whole list is
    /// made of quads. It reads across batches, so the order can be checked even when everything
    /// merges into one draw.
    /// </summary>
    static List<string> QuadColors(DrawList l)
    {
        var r = new List<string>();
        for (int i = 0; i < l.IndexCount; i += 6) { var c = l.Vertices[l.Indices[i]].color; r.Add($"{c.r},{c.g},{c.b}"); }
        return r;
    }

    static Color32 FirstColor(DrawList l, in DrawCommand c) => l.Vertices[l.Indices[c.indexStart]].color;

    [Fact]
    public void Canvases_draw_by_sorting_order_and_nested_override_canvases_take_their_own_place()
    {
        var top = MakeCanvas("top", 10);
        MakeChild<Image>(top.transform, "t", Vector2.zero, new Vector2(10, 10)).color = new Color(1, 0, 0, 1);
        var bottom = MakeCanvas("bottom", 0);
        MakeChild<Image>(bottom.transform, "b", Vector2.zero, new Vector2(10, 10)).color = new Color(0, 1, 0, 1);
        // A child of the bottom canvas, but its own order of 20 puts it above the top canvas at
        // 10. The inline canvas below sets no order and is drawn together with its parent.
        var nested = MakeCanvas("nested", 20, parent: bottom.transform);
        MakeChild<Image>(nested.transform, "n", Vector2.zero, new Vector2(10, 10)).color = new Color(0, 0, 1, 1);
        var inline = new GameObject("inline", typeof(RectTransform));
        inline.transform.SetParent(bottom.transform, false);
        inline.AddComponent<Canvas>();
        MakeChild<Image>(inline.transform, "i", Vector2.zero, new Vector2(10, 10)).color = new Color(1, 1, 0, 1);

        var list = Build();
        // Same texture and material throughout, so one batch; the quads come in draw order:
        // bottom (0, with its inline canvas) < top (10) < nested override (20).
        var draws = Draws(list);
        Assert.Single(draws);
        Assert.Equal(new[] { "0,255,0", "255,255,0", "255,0,0", "0,0,255" }, QuadColors(list));
        // Only the order value changes, and the next build must sort again: 30 is now above the
        // nested 20.
        top.sortingOrder = 30;
        Assert.Equal(new[] { "0,255,0", "255,255,0", "0,0,255", "255,0,0" }, QuadColors(Build()));
        Assert.Equal(0, inline.GetComponent<Canvas>()!.sortingOrder);
    }

    [Fact]
    public void A_stencil_mask_writes_tests_and_erases_and_a_rect_mask_scissors_its_children()
    {
        var canvas = MakeCanvas();
        var maskImg = MakeChild<Image>(canvas.transform, "mask", Vector2.zero, new Vector2(100, 100));
        var mask = maskImg.gameObject.AddComponent<Mask>();
        // The mask shape is still drawn, because the stencil needs it, but with colour writing
        // off.
        mask.showMaskGraphic = false;
        MakeChild<Image>(maskImg.transform, "inside", Vector2.zero, new Vector2(300, 300));
        var clipper = MakeChild<RectMask2D>(canvas.transform, "clip", new Vector2(500, 0), new Vector2(200, 100));
        MakeChild<Image>(clipper.transform, "clipped", Vector2.zero, new Vector2(400, 400));

        var draws = Draws(Build());
        // Mask write, masked child, mask erase, clipped child. The rectangle mask adds no draw of
        // its own, as it only sets the scissor.
        Assert.Equal(4, draws.Count);
        Assert.Equal(StencilMode.Write, draws[0].stencil);
        Assert.False(draws[0].colorWrite);
        Assert.Equal(1, draws[0].stencilRef);
        Assert.Equal(StencilMode.Test, draws[1].stencil);
        Assert.Equal(1, draws[1].stencilRef);
        // The shape is drawn again after its children to take its mark out of the stencil, so that
        // later siblings such as the clipped image draw without a test.
        Assert.Equal(StencilMode.Erase, draws[2].stencil);
        // Left is 960 + 500 - 100 = 1360 and top is 540 - 50 = 490.
        Assert.True(draws[3].scissorEnabled);
        // The clip rectangle is 200x100 centred 500 px right of the screen centre; y counts down from the top.
        Assert.Equal(new RectInt(1360, 490, 200, 100), draws[3].scissor);
        Assert.Equal(StencilMode.None, draws[3].stencil);
    }

    [Fact]
    public void Canvas_group_alpha_and_a_colour_fade_scale_the_vertex_colours()
    {
        var canvas = MakeCanvas();
        var panel = MakeChild<Image>(canvas.transform, "p", Vector2.zero, new Vector2(10, 10));
        // The group covers its own object and the children below it, so both images get 255 * 0.5,
        // rounded to 128.
        panel.gameObject.AddComponent<CanvasGroup>().alpha = 0.5f;
        var child = MakeChild<Image>(panel.transform, "c", Vector2.zero, new Vector2(10, 10));
        // A duration of 0 applies the fade at once. Its alpha is 1, so the child's alpha is halved
        // only by the group, while its red, green and blue are halved by the fade.
        child.CrossFadeColor(new Color(0.5f, 0.5f, 0.5f, 1), 0, true, true);
        var list = Build();
        // Both images share one batch: the first index belongs to the panel and the last to the
        // child drawn after it.
        var d = Draws(list).Single();
        Assert.Equal(128, list.Vertices[list.Indices[d.indexStart]].color.a);
        var last = list.Vertices[list.Indices[d.indexStart + d.indexCount - 1]].color;
        Assert.Equal(new Color32(128, 128, 128, 128), last);
    }

    [Fact]
    public void World_renderers_and_a_camera_canvas_share_one_order_by_sorting_layer_and_order()
    {
        var camGo = new GameObject("cam");
        var cam = camGo.AddComponent<Camera>();
        camGo.transform.position = new Vector3(0, 0, -10);
        var canvas = MakeCanvas();
        canvas.renderMode = RenderMode.ScreenSpaceCamera;
        canvas.worldCamera = cam;
        canvas.sortingOrder = 5;
        MakeChild<Image>(canvas.transform, "ui", Vector2.zero, new Vector2(10, 10)).color = new Color(0, 1, 0, 1);
        var sr1 = new GameObject("front").AddComponent<SpriteRenderer>();
        sr1.sprite = MakeSprite(4, 4);
        sr1.color = new Color(1, 0, 0, 1);
        // The layer is compared before the order, so this sprite lands on top with its order left
        // alone, above the canvas at 5. The other sprite shares the canvas's layer and goes behind
        // it at -100.
        sr1.sortingLayerName = "High";
        var sr2 = new GameObject("back").AddComponent<SpriteRenderer>();
        sr2.sprite = MakeSprite(4, 4);
        sr2.color = new Color(0, 0, 1, 1);
        sr2.sortingOrder = -100;
        var list = Build();
        var draws = Draws(list);
        Assert.Equal(3, draws.Count);
        Assert.Equal(new Color32(0, 0, 255, 255), FirstColor(list, draws[0]));
        Assert.Equal(new Color32(0, 255, 0, 255), FirstColor(list, draws[1]));
        Assert.Equal(new Color32(255, 0, 0, 255), FirstColor(list, draws[2]));
        var kinds = list.Commands.ToArray().Select(c => c.kind).ToList();
        // The clear must come before the draws, or it would wipe them out.
        Assert.Equal(DrawCommandKind.Clear, kinds[1]);
    }

    /// <summary>
    /// Counts its pre-render calls and copies the camera's picture through mat. A null destination
    /// stands for the screen.
    /// </summary>
    public class Effect : Behaviour, IImageEffect, IPreRenderHandler
    {
        public Material? mat;
        public int pre;
        public void OnPreRender() => pre++;
        public void OnRenderImage(RenderTexture source, RenderTexture? destination) => Graphics.Blit(source, destination, mat);
    }

    [Fact]
    public void Image_effects_render_the_camera_into_a_target_then_blit_it_and_command_buffers_run_at_their_stage()
    {
        var camGo = new GameObject("cam");
        var cam = camGo.AddComponent<Camera>();
        var fx = camGo.AddComponent<Effect>();
        fx.mat = new Material(Shader.Find("Custom/UI-Gray")!);
        var cb = new CommandBuffer { name = "PlayerLight" };
        // Only records the change. The global colour read at the end of the test is there because
        // the frame ran the buffer.
        cb.SetGlobalColor("_LightColor", new Color(1, 0.5f, 0, 1));
        cam.AddCommandBuffer(CameraEvent.AfterSkybox, cb);
        var list = Build();
        var cmds = list.Commands.ToArray();
        Assert.Equal(1, fx.pre);
        // The frame is cleared opaque first, then the camera renders into a target of its own.
        Assert.Equal(DrawCommandKind.Clear, cmds[1].kind);
        Assert.Equal(1, cmds[1].clearColor.a);
        // The first target that is not the screen is the one the camera draws into; the blit must
        // read that same texture and write to the screen.
        var into = cmds.First(c => c.kind == DrawCommandKind.SetTarget && c.target is not null);
        var blit = cmds.Single(c => c.kind == DrawCommandKind.Blit);
        Assert.Same(into.target, blit.texture);
        Assert.Null(blit.target);
        Assert.Same(fx.mat, blit.material);
        Assert.Equal(new Color(1, 0.5f, 0, 1), Shader.GetGlobalColor("_LightColor"));
        Assert.Single(cam.GetCommandBuffers(CameraEvent.AfterSkybox));
        // Removal needs the same stage and the same buffer that were used to add it.
        cam.RemoveCommandBuffer(CameraEvent.AfterSkybox, cb);
        Assert.Empty(cam.GetCommandBuffers(CameraEvent.AfterSkybox));
    }

    [Fact]
    public void A_steady_canvas_frame_allocates_nothing()
    {
        var canvas = MakeCanvas();
        for (int i = 0; i < 50; i++) MakeChild<Image>(canvas.transform, "i" + i, new Vector2(i, i), new Vector2(10, 10));
        MakeChild<Text>(canvas.transform, "t", Vector2.zero, new Vector2(200, 40)).text = "系统提示 hello";
        var list = new DrawList();
        // The first frames may allocate while lists grow and meshes and glyphs are made. The same
        // DrawList is used throughout, since a new one would need its storage again.
        for (int i = 0; i < 5; i++) RenderPipeline.BuildFrame(list, 1920, 1080);
        // Counts this thread only, so work on other threads does not disturb the result. The
        // message text is made after the count is taken.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10; i++) RenderPipeline.BuildFrame(list, 1920, 1080);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(bytes == 0, $"{bytes} bytes allocated in 10 frames");
    }

    /// <summary>
    /// Takes sizes and metrics from the box source but puts glyphs on two textures, split by code
    /// point, so that one text needs both pages.
    /// </summary>
    sealed class TwoPages : IGlyphSource
    {
        public readonly Texture2D Latin = new(8, 8) { name = "latin" }, Cjk = new(8, 8) { name = "cjk" };
        readonly BoxGlyphSource _box = new();
        public bool TryGetGlyph(Font font, int cp, int size, out GlyphInfo g)
        {
            _box.TryGetGlyph(font, cp, size, out g);
            // Has to follow the call above, which fills the whole of g.
            g.texture = cp >= 0x2E80 ? Cjk : Latin;
            return true;
        }
        public void GetLineMetrics(Font font, int size, out float a, out float d, out float h) => _box.GetLineMetrics(font, size, out a, out d, out h);
    }

    [Fact]
    public void A_text_whose_glyphs_sit_on_two_atlas_pages_draws_each_run_with_its_page_also_through_an_outline()
    {
        // The source is shared by the whole process, so the finally block puts it back even when
        // an assertion fails; otherwise later tests would draw with these pages.
        var saved = Glyphs.Source;
        var pages = new TwoPages();
        Glyphs.Source = pages;
        try
        {
            var canvas = MakeCanvas();
            var t = MakeChild<Text>(canvas.transform, "t", Vector2.zero, new Vector2(400, 40));
            t.text = "ab系统cd";
            var list = Build();
            var draws = Draws(list);
            Assert.Equal(new[] { "latin", "cjk", "latin" }, draws.Select(d => d.texture!.name));
            // Two glyphs per run at six indices each. The latin runs cannot be merged, because the
            // cjk run lies between them in draw order.
            Assert.Equal(new[] { 12, 12, 12 }, draws.Select(d => d.indexCount));
            t.gameObject.AddComponent<Outline>();
            draws = Draws(Build());
            // The outline makes four copies plus the text itself, each with 36 indices. The 15
            // runs lose one at each of the 4 joins, which gives 11.
            Assert.Equal(5 * 36, draws.Sum(d => d.indexCount));
            // Five blocks of latin, cjk, latin runs; a block's last run joins the next block's first.
            Assert.Equal(11, draws.Count);
        }
        finally { Glyphs.Source = saved; }
    }

    /// <summary>
    /// Fails each time its mesh is filled, to show that one bad graphic does not stop the others.
    /// </summary>
    public class Broken : Graphic
    {
        protected override void OnPopulateMesh(VertexHelper vh) => throw new InvalidOperationException("bad fill");
    }

    [Fact]
    public void A_graphic_whose_fill_throws_is_logged_once_and_the_rest_of_the_canvas_still_draws()
    {
        var canvas = MakeCanvas();
        MakeChild<Broken>(canvas.transform, "broken", Vector2.zero, new Vector2(10, 10));
        MakeChild<Image>(canvas.transform, "fine", Vector2.zero, new Vector2(10, 10));
        // Two builds, because the second is what shows that the error is not logged again.
        Build();
        var list = Build();
        // The six indices are the quad of the fine image; the broken one adds nothing.
        Assert.Equal(6, Draws(list).Sum(d => d.indexCount));
        Assert.Single(Logs, l => l.type == LogType.Exception && l.text.Contains("bad fill"));
    }
}
