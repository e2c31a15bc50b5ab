/*
 * Checks the vertices that UI graphics hand to the renderer. Most tests build a canvas with one
 * graphic, read its mesh through Verts, and compare counts, positions, UVs and colours with
 * numbers worked out by hand. Positions are local to the graphic and centred, so a width of 200
 * runs from -100 to 100. Shift and Doubler are small mesh effects that make order and rebuilds
 * visible. One test goes on to RenderPipeline.BuildFrame to count rebuilds, and another drives
 * VertexHelper without a graphic.
 */
using Engine;
using Engine.UI;

namespace Engine.Tests;

public class MeshTests : UiTest
{
    /// <summary>
    /// Fills a new VertexHelper on each call, so a property changed between two calls shows in the
    /// second. PopulateMesh also runs the enabled mesh effects, which is why a call here counts as
    /// a run in Shift.calls. The local v is reused for each read; the list keeps separate values
    /// because UIVertex is a value type.
    /// </summary>
    static List<UIVertex> Verts(Graphic g)
    {
        var vh = new VertexHelper();
        g.PopulateMesh(vh);
        var list = new List<UIVertex>();
        var v = new UIVertex();
        for (int i = 0; i < vh.currentVertCount; i++) { vh.PopulateUIVertex(ref v, i); list.Add(v); }
        return list;
    }

    [Fact]
    public void A_sliced_image_puts_its_borders_at_the_edges_and_stretches_the_middle()
    {
        var canvas = MakeCanvas();
        var img = MakeChild<Image>(canvas.transform, "s", Vector2.zero, new Vector2(200, 60));
        // The border reads left 10, bottom 20, right 30, top 40, all different so that a swapped
        // side shows up in the numbers below.
        img.sprite = MakeSprite(100, 100, new Vector4(10, 20, 30, 40));
        img.type = Image.Type.Sliced;
        var v = Verts(img);
        // Nine patches of four unshared vertices. The middle row has no height here (60 - 20 - 40
        // = 0) but still counts.
        Assert.Equal(36, v.Count);
        var xs = v.Select(p => p.position.x).Distinct().OrderBy(x => x).ToArray();
        var ys = v.Select(p => p.position.y).Distinct().OrderBy(x => x).ToArray();
        // Left edge -100, then -100 + 10, then 100 - 30, then the right edge 100.
        Assert.Equal(new float[] { -100, -90, 70, 100 }, xs);
        // Bottom 20 + top 40 fit in 60 exactly.
        Assert.Equal(new float[] { -30, -10, 30 }, ys);
        var us = v.Select(p => p.uv0.x).Distinct().OrderBy(x => x).ToArray();
        // Borders divided by the 100 px texture: 10 / 100 = 0.1 and 1 - 30 / 100 = 0.7. The u
        // values stay the same however wide the middle gets.
        Assert.Equal(new[] { 0f, 0.1f, 0.7f, 1f }, us);
        // Each vertex at x = -90 samples u = 0.1 (the inner edge of the left border).
        Assert.All(v.Where(p => p.position.x == -90), p => Assert.Equal(0.1f, p.uv0.x, 5));
    }

    [Fact]
    public void Sliced_borders_shrink_in_proportion_when_the_rectangle_is_too_small_and_the_centre_can_be_left_out()
    {
        var canvas = MakeCanvas();
        var img = MakeChild<Image>(canvas.transform, "s", Vector2.zero, new Vector2(10, 100));
        img.sprite = MakeSprite(100, 100, new Vector4(10, 10, 30, 10));
        img.type = Image.Type.Sliced;
        img.fillCenter = false;
        var v = Verts(img);
        // Eight patches of four vertices, as the centre patch is dropped.
        Assert.Equal(32, v.Count);
        // The shrunk borders use up the whole width, so both inner edges meet at -5 + 2.5 = -2.5
        // and Distinct leaves three values.
        var xs = v.Select(p => p.position.x).Distinct().OrderBy(x => x).ToArray();
        // 10 + 30 scaled into 10: 2.5 and 7.5.
        Assert.Equal(new float[] { -5, -2.5f, -2.5f + 0, 5 }.Distinct().ToArray(), xs);
    }

    [Fact]
    public void A_simple_image_maps_its_atlas_region_and_set_native_size_takes_the_sprite_size()
    {
        var canvas = MakeCanvas();
        // The texture sides differ so that each axis must be divided by its own size: u runs from
        // 64 / 256 to 128 / 256, v from 32 / 128 to 64 / 128.
        var tex = new Texture2D(256, 128);
        var sprite = Sprite.Create(tex, new Rect(64, 32, 64, 32), new Vector2(0.5f, 0.5f));
        var img = MakeChild<Image>(canvas.transform, "s", Vector2.zero, new Vector2(10, 10));
        img.sprite = sprite;
        img.SetNativeSize();
        Assert.Equal(new Vector2(64, 32), img.rectTransform.sizeDelta);
        var v = Verts(img);
        Assert.Equal(4, v.Count);
        Assert.Equal(0.25f, v.Min(p => p.uv0.x), 5);
        Assert.Equal(0.5f, v.Max(p => p.uv0.x), 5);
        Assert.Equal(0.25f, v.Min(p => p.uv0.y), 5);
        Assert.Equal(0.5f, v.Max(p => p.uv0.y), 5);
        Assert.Same(tex, img.mainTexture);

        var other = MakeSprite(8, 8);
        // The override wins over sprite only while it is set; sprite keeps its value, so null
        // brings the first texture back.
        img.overrideSprite = other;
        Assert.Same(other.texture, img.mainTexture);
        img.overrideSprite = null;
        Assert.Same(tex, img.mainTexture);
    }

    [Fact]
    public void A_horizontal_fill_cuts_positions_and_uvs_at_the_fill_amount()
    {
        var canvas = MakeCanvas();
        var img = MakeChild<Image>(canvas.transform, "f", Vector2.zero, new Vector2(200, 50));
        img.sprite = MakeSprite(100, 100);
        img.type = Image.Type.Filled;
        img.fillMethod = Image.FillMethod.Horizontal;
        // A quarter of 200 is 50, so the quad ends at -100 + 50 = -50 and its u at 0.25. Cutting
        // only the positions would squeeze the picture instead of revealing it.
        img.fillAmount = 0.25f;
        var v = Verts(img);
        Assert.Equal(-50, v.Max(p => p.position.x), 3);
        Assert.Equal(0.25f, v.Max(p => p.uv0.x), 3);
        // Origin 1 fills from the right: 100 - 50 = 50 is now the left edge.
        img.fillOrigin = 1;
        v = Verts(img);
        Assert.Equal(50, v.Min(p => p.position.x), 3);
        // A radial fill has no fixed vertex count, so this checks only that something is drawn and
        // that it stays inside the 200 px width, with a little room for rounding.
        img.fillMethod = Image.FillMethod.Radial360;
        img.fillAmount = 0.5f;
        v = Verts(img);
        Assert.True(v.Count > 3);
        Assert.All(v, p => Assert.InRange(p.position.x, -100.001f, 100.001f));
    }

    [Fact]
    public void A_graphic_without_texture_draws_white_and_uses_the_default_material()
    {
        var canvas = MakeCanvas();
        var img = MakeChild<Image>(canvas.transform, "i", Vector2.zero, new Vector2(10, 10));
        Assert.Same(Texture2D.whiteTexture, img.mainTexture);
        Assert.Same(Graphic.defaultGraphicMaterial, img.material);
        var raw = MakeChild<RawImage>(canvas.transform, "r", Vector2.zero, new Vector2(10, 10));
        Assert.Same(Texture2D.whiteTexture, raw.mainTexture);
        // The rectangle is x, y, width, height, so u runs from 0.5 to 1 and v from 0 to 0.25.
        raw.uvRect = new Rect(0.5f, 0, 0.5f, 0.25f);
        var v = Verts(raw);
        Assert.Equal(0.5f, v.Min(p => p.uv0.x), 5);
        Assert.Equal(0.25f, v.Max(p => p.uv0.y), 5);
        var m = new Material(Shader.Find("Tessal/UI/Default")!);
        img.material = m;
        Assert.Same(m, img.material);
        // Null takes the custom material away, and the getter then falls back to the shared
        // default.
        img.material = null!;
        Assert.Same(Graphic.defaultGraphicMaterial, img.material);
    }

    /// <summary>
    /// Moves each vertex by dx in place and keeps the count. It logs one entry per run, so
    /// calls.Count tells how often the mesh was rebuilt.
    /// </summary>
    public class Shift : BaseMeshEffect
    {
        public float dx;
        public List<string> calls = new();
        public override void ModifyMesh(VertexHelper vh)
        {
            calls.Add(gameObject.name);
            var v = new UIVertex();
            for (int i = 0; i < vh.currentVertCount; i++) { vh.PopulateUIVertex(ref v, i); v.position.x += dx; vh.SetUIVertex(v, i); }
        }
    }

    /// <summary>
    /// Adds a copy of the mesh at twice the x. It works on the triangle stream, where a quad is six
    /// vertices instead of four, so one quad comes out as twelve.
    /// </summary>
    public class Doubler : BaseMeshEffect
    {
        public override void ModifyMesh(VertexHelper vh)
        {
            var list = new List<UIVertex>();
            vh.GetUIVertexStream(list);
            // ToArray takes a snapshot first, because adding to a List while a foreach walks it
            // throws.
            foreach (var v in list.ToArray()) { var c = v; c.position.x *= 2; list.Add(c); }
            // The stream already holds the old triangles, so without this Clear they would be in
            // the mesh twice.
            vh.Clear();
            vh.AddUIVertexTriangleStream(list);
        }
    }

    [Fact]
    public void Mesh_effects_run_in_component_order_on_every_rebuild()
    {
        var canvas = MakeCanvas();
        var img = MakeChild<Image>(canvas.transform, "e", Vector2.zero, new Vector2(10, 10));
        var shift = img.gameObject.AddComponent<Shift>();
        shift.dx = 1;
        img.gameObject.AddComponent<Doubler>();
        var v = Verts(img);
        // Shift then double: (−5+1)*2 = −8; doubling first would give −9.
        Assert.Equal(12, v.Count);
        Assert.Equal(-8, v.Min(p => p.position.x), 3);
        // Only the direct Verts call has run the effect so far.
        Assert.Single(shift.calls);
        // The canvas rebuilds before drawing, once per change.
        var list = new Engine.Rendering.DrawList();
        Engine.Rendering.RenderPipeline.BuildFrame(list, 1920, 1080);
        Assert.Equal(2, shift.calls.Count);
        // Nothing changed since the last frame, so the kept mesh is drawn and the count stays at
        // 2. The colour change below makes the graphic rebuild once more.
        Engine.Rendering.RenderPipeline.BuildFrame(list, 1920, 1080);
        Assert.Equal(2, shift.calls.Count);
        img.color = new Color(1, 0, 0, 1);
        Engine.Rendering.RenderPipeline.BuildFrame(list, 1920, 1080);
        Assert.Equal(3, shift.calls.Count);
    }

    [Fact]
    public void The_vertex_builder_streams_triangles_and_reads_back_vertices()
    {
        var vh = new VertexHelper();
        vh.AddVert(new Vector3(0, 0, 0), new Color32(255, 0, 0, 255), new Vector2(0, 0));
        vh.AddVert(new Vector3(0, 1, 0), new Color32(0, 255, 0, 255), new Vector2(0, 1));
        vh.AddVert(new Vector3(1, 1, 0), new Color32(0, 0, 255, 255), new Vector2(1, 1));
        vh.AddVert(new Vector3(1, 0, 0), new Color32(9, 9, 9, 9), new Vector2(1, 0));
        // The two triangles give the stream order 0, 1, 2, 2, 3, 0, so stream[3] is vertex 2 and
        // stream[5] is vertex 0, the red one.
        vh.AddTriangle(0, 1, 2);
        vh.AddTriangle(2, 3, 0);
        var stream = new List<UIVertex>();
        vh.GetUIVertexStream(stream);
        Assert.Equal(6, stream.Count);
        Assert.Equal(new Vector3(1, 1, 0), stream[3].position);
        Assert.Equal(new Color32(255, 0, 0, 255), stream[5].color);
        var v = new UIVertex();
        vh.PopulateUIVertex(ref v, 3);
        v.uv3 = new Vector4(7, 7, 0, 0);
        vh.SetUIVertex(v, 3);
        vh.PopulateUIVertex(ref v, 3);
        Assert.Equal(7, v.uv3.x);
        // AddVert was given no normal, so this is its default, kept through the write and the read
        // back.
        Assert.Equal(new Vector3(0, 0, -1), v.normal);

        var indexed = new VertexHelper();
        // This vertex belongs to no triangle. The added indices must be moved up by one to skip
        // it; otherwise s2[0] would be at (5, 5, 5).
        indexed.AddVert(new Vector3(5, 5, 5), new Color32(1, 1, 1, 1), Vector2.zero);
        indexed.AddUIVertexStream(stream.Take(3).ToList(), new List<int> { 0, 1, 2 });
        Assert.Equal(4, indexed.currentVertCount);
        var s2 = new List<UIVertex>();
        indexed.GetUIVertexStream(s2);
        Assert.Equal(stream[0].position, s2[0].position);
    }

    [Fact]
    public void Shadow_and_outline_copy_the_mesh_behind_it_with_the_effect_colour()
    {
        var canvas = MakeCanvas();
        var img = MakeChild<Image>(canvas.transform, "o", Vector2.zero, new Vector2(10, 10));
        img.color = new Color(1, 1, 1, 100f / 255f);
        var outline = img.gameObject.AddComponent<Outline>();
        outline.effectDistance = new Vector2(2, 1);
        var v = Verts(img);
        // Four shifted copies and the graphic itself, each a quad of six stream vertices.
        Assert.Equal(30, v.Count);
        // The graphic itself comes last, unshifted.
        Assert.Equal(-5, v.Skip(24).Min(p => p.position.x), 3);
        // The copies move by 2 on x, so the leftmost edge is -5 - 2 = -7.
        Assert.Equal(-7, v.Min(p => p.position.x), 3);
        // Alpha 0.5 (128) times the vertex alpha 100 / 255 = 50.
        Assert.Equal(50, v[0].color.a);
        Assert.Equal(0, v[0].color.r);
        // A disabled effect is skipped, which leaves the plain quad of four vertices.
        outline.enabled = false;
        Assert.Equal(4, Verts(img).Count);
    }
}
