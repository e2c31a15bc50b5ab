/*
 * Checks the way from engine-side assets to pixels: textures, font glyphs, and images and sounds
 * loaded from resources. The texture tests build a canvas with one screen-filling RawImage through
 * Fill, render it with Headless.RenderEngine and probe points counted from the bottom-left. The
 * glyph tests install the real glyph source first and then look at metrics, quads and atlas texels
 * without drawing any UI. The asset tests register the desktop decoders and inspect the loaded
 * objects. Work that needs a graphics device directly runs inside a Headless.Frame callback.
 */
using Engine;
using Engine.Desktop;
using Engine.Rendering;
using Engine.UI;
using XColor = Microsoft.Xna.Framework.Color;

namespace Desktop.Tests;

/// <summary>Textures made in code or read from PNG reach the screen as the engine describes them.</summary>
public class TextureTests : EngineTest
{
    /// <summary>
    /// At 64x64 a 2x2 texture gives each texel a 32x32 block, so probes at 8 and 56 lie well inside
    /// a block, away from the edges.
    /// </summary>
    const int W = 64, H = 64;

    /// <summary>
    /// xUnit makes a new instance for each test case, so the screen size is set again before every
    /// one. It has to match the size passed to RenderEngine, because the overlay canvas fills the
    /// screen.
    /// </summary>
    public TextureTests()
    {
        Screen.SetSize(W, H);
    }

    /// <summary>A raw image filling the screen with the texture (and uv rect).</summary>
    static RawImage Fill(Texture tex, Rect? uv = null)
    {
        var root = new GameObject("Canvas", typeof(RectTransform));
        var c = root.AddComponent<Canvas>();
        c.renderMode = RenderMode.ScreenSpaceOverlay;
        var go = new GameObject("Raw", typeof(RectTransform));
        go.transform.SetParent(root.transform, false);
        var rt = (RectTransform)go.transform;
        // Anchors at opposite corners with a zero sizeDelta make the image exactly as large as the
        // canvas.
        rt.anchorMin = Vector2.zero;
        rt.anchorMax = Vector2.one;
        rt.sizeDelta = Vector2.zero;
        var raw = go.AddComponent<RawImage>();
        raw.texture = tex;
        // Without a uv rect the component keeps its own default.
        if (uv is { } r) raw.uvRect = r;
        return raw;
    }

    static XColor At(XColor[] px, int x, int y) => Headless.At(px, W, H, x, y);

    /// <summary>2x2: bottom-left red, bottom-right green, top-left blue, top-right white (engine rows run bottom-up).</summary>
    static Texture2D Quad(FilterMode filter = FilterMode.Point, TextureWrapMode wrap = TextureWrapMode.Clamp)
    {
        var t = new Texture2D(2, 2, TextureFormat.RGBA32, false) { filterMode = filter, wrapMode = wrap };
        // The array runs from the bottom row up, left to right: index 0 is (0, 0), index 1 is (1,
        // 0), index 2 is (0, 1).
        t.SetPixels(new[] { new Color(1, 0, 0, 1), new Color(0, 1, 0, 1), new Color(0, 0, 1, 1), new Color(1, 1, 1, 1) });
        t.Apply();
        return t;
    }

    [Fact]
    public void Pixels_set_in_code_show_the_right_way_up_and_apply_uploads_changes()
    {
        var t = Quad();
        Fill(t);
        var px = Headless.RenderEngine(W, H);
        Headless.Near(new XColor(255, 0, 0), At(px, 8, 8), what: "bottom-left");
        Headless.Near(new XColor(0, 255, 0), At(px, 56, 8), what: "bottom-right");
        Headless.Near(new XColor(0, 0, 255), At(px, 8, 56), what: "top-left");

        // Changes only the engine's copy of the pixels. The next frame must still show red, which
        // proves that drawing does not pick up edits before Apply.
        t.SetPixel(0, 0, new Color(1, 1, 0, 1));
        px = Headless.RenderEngine(W, H);
        Headless.Near(new XColor(255, 0, 0), At(px, 8, 8), what: "before Apply the old pixels draw");
        t.Apply();
        px = Headless.RenderEngine(W, H);
        Headless.Near(new XColor(255, 255, 0), At(px, 8, 8), what: "after Apply");
    }

    [Fact]
    public void Point_filter_keeps_texels_and_bilinear_blends_them()
    {
        Fill(Quad(FilterMode.Point));
        // Column 31 has its centre at 31.5, half a pixel left of the border between the two bottom
        // texels at 32. Point sampling must still give pure red there.
        var point = At(Headless.RenderEngine(W, H), 31, 8);
        // Resets the engine between the two cases, so the second frame is not drawn with the first
        // image still in the scene.
        EngineLoop.Reset();
        Fill(Quad(FilterMode.Bilinear));
        // At 31.5 of 64 the sample lies 0.98 texels in, 0.48 of the way from the red texel's
        // centre (0.5) to the green one's (1.5). That gives roughly 131 red and 123 green, well
        // within the wide limits below.
        var blend = At(Headless.RenderEngine(W, H), 31, 8);
        Headless.Near(new XColor(255, 0, 0), point, what: "point");
        // Just left of the middle of the bottom row: a mix of red and green.
        Assert.True(blend.R is > 60 and < 200 && blend.G is > 60 and < 200, $"bilinear gave {blend}");
    }

    [Theory]
    [InlineData(TextureWrapMode.Repeat, 255, 0)]
    [InlineData(TextureWrapMode.Clamp, 0, 255)]
    public void Wrap_mode_decides_what_shows_beyond_the_edge(TextureWrapMode wrap, int red, int green)
    {
        // uv x from 1 to 2 along the bottom row: repeat starts over at red, clamp stays on the right texel.
        Fill(Quad(FilterMode.Point, wrap), new Rect(1, 0, 1, 1));
        // The probe at x = 8 samples u = 1 + 8.5 / 64 = 1.13. Repeat wraps this to 0.13, the left
        // red texel; clamp holds it at the right edge, the green one.
        var px = Headless.RenderEngine(W, H);
        Headless.Near(new XColor((byte)red, (byte)green, 0), At(px, 8, 8));
    }

    [Fact]
    public void An_alpha_only_texture_draws_its_coverage()
    {
        var t = new Texture2D(1, 1, TextureFormat.Alpha8, false);
        // The colour channels are black on purpose: the format keeps only alpha, so the drawn
        // colour has to come from the image's tint.
        t.SetPixel(0, 0, new Color(0, 0, 0, 0.5f));
        t.Apply();
        var raw = Fill(t);
        raw.color = new Color(1, 0, 0, 1);
        var px = Headless.RenderEngine(W, H);
        // Red at half coverage over black is about 128. The tolerance leaves room for rounding
        // when 0.5 is stored as a byte and again when it is blended.
        Headless.Near(new XColor(128, 0, 0), At(px, 32, 32), tolerance: 4);
    }

    [Fact]
    public void A_render_texture_filled_by_a_blit_shows_on_a_raw_image()
    {
        var rt = new RenderTexture(16, 16, 0);
        Engine.Rendering.Graphics.Blit(Quad(), rt);
        Fill(rt);
        var px = Headless.RenderEngine(W, H);
        // Red below and blue above together catch a vertical flip on the way through the render
        // target, which would swap the two.
        Headless.Near(new XColor(255, 0, 0), At(px, 8, 8), what: "bottom-left through the target");
        Headless.Near(new XColor(0, 0, 255), At(px, 8, 56), what: "top-left through the target");
    }

    [Fact]
    public void A_mipmapped_texture_uploads_averaged_smaller_levels()
    {
        // Columns alternate black and white: every smaller level is mid grey.
        var t = new Texture2D(8, 8, TextureFormat.RGBA32, true);
        var px = new Color32[64];
        // The parity of the index equals the parity of the column because the row length, 8, is
        // even.
        for (var i = 0; i < 64; i++) px[i] = (i & 1) == 0 ? new Color32(0, 0, 0, 255) : new Color32(255, 255, 255, 255);
        t.SetPixels32(px);
        t.Apply();
        // Level 1 of an 8x8 texture is 4x4, hence 16 texels.
        var level1 = new XColor[16];
        var levels = 0;
        Headless.Frame((h, _) =>
        {
            // A cache of the test's own, made inside the frame callback because it needs the
            // graphics device.
            using var cache = new Engine.Desktop.Graphics.TextureCache(h.GraphicsDevice);
            var gpu = cache.Get(t);
            levels = gpu.LevelCount;
            gpu.GetData(1, null, level1, 0, 16);
            gpu.Dispose();
        }, 8, 8);
        // 8, 4, 2 and 1 pixels wide make four levels.
        Assert.Equal(4, levels);
        // Each 2x2 block holds two black and two white texels: 510 / 4 = 127.5, and the range
        // allows rounding either way.
        Assert.All(level1, c => Assert.InRange(c.R, 126, 130));
    }

    [Fact]
    public void A_png_decodes_with_its_top_row_at_the_top()
    {
        // Write a 2x2 PNG through MonoGame: top row (file order) green, bottom row red.
        var png = Path.Combine(Path.GetTempPath(), "desktop-tex-" + Guid.NewGuid().ToString("N") + ".png");
        Headless.Frame((h, _) =>
        {
            using var t = new Microsoft.Xna.Framework.Graphics.Texture2D(h.GraphicsDevice, 2, 2);
            t.SetData(new[] { new XColor(0, 255, 0), new XColor(0, 255, 0), new XColor(255, 0, 0), new XColor(255, 0, 0) });
            // Closed when the callback ends, so the file is complete before it is read back below.
            using var f = File.Create(png);
            t.SaveAsPng(f, 2, 2);
        }, 8, 8);
        try
        {
            var tex = DesktopAssets.LoadTexture(File.ReadAllBytes(png), "two");
            Assert.Equal((2, 2, "two"), (tex.width, tex.height, tex.name));
            // GetPixel counts rows from the bottom, so row 0 must be the last row of the file, the
            // red one.
            Assert.Equal(new Color32(255, 0, 0, 255), (Color32)tex.GetPixel(0, 0));
            Assert.Equal(new Color32(0, 255, 0, 255), (Color32)tex.GetPixel(0, 1));
        }
        finally
        {
            File.Delete(png);
        }
        // Three bytes cannot be an image. Assert.Throws wants exactly this exception type, so a
        // decoder's own exception leaking out would fail.
        Assert.Throws<InvalidDataException>(() => DesktopAssets.LoadTexture(new byte[] { 1, 2, 3 }, "bad"));
    }
}

/// <summary>Glyphs from the shipped CJK font through FontStashSharp.</summary>
public class GlyphSourceTests
{
    [Fact]
    public void Cjk_and_latin_glyphs_are_made_on_first_use_with_atlas_quads()
    {
        Headless.InstallGlyphs();
        var font = Font.defaultFont;
        var src = Glyphs.Source;
        // Makes sure the real source is in place; the checks below should not be judged on the box
        // glyphs.
        Assert.IsNotType<BoxGlyphSource>(src);
        foreach (var ch in "系统提示Ag")
        {
            Assert.True(src.TryGetGlyph(font, ch, 32, out var g), $"no glyph for {ch}");
            Assert.True(g.advance > 5, $"advance of {ch}: {g.advance}");
            Assert.True(g.maxX > g.minX && g.maxY > g.minY, $"empty quad for {ch}");
            Assert.IsType<NativeTexture2D>(g.texture);
            Assert.True(g.u1 > g.u0 && g.v1 > g.v0, $"uvs of {ch}");
        }
        // Chinese glyphs are about one em wide, Latin about half.
        src.TryGetGlyph(font, '系', 32, out var wide);
        src.TryGetGlyph(font, 'A', 32, out var narrow);
        // In ems at size 32 the limits are about 0.81 to 1.13 for the Chinese glyph and 0.38 to
        // 0.75 for the Latin one.
        Assert.InRange(wide.advance, 26, 36);
        Assert.InRange(narrow.advance, 12, 24);
        // 'g' reaches below the baseline, 'A' sits on it.
        src.TryGetGlyph(font, 'g', 32, out var g2);
        // Quad heights are measured upwards from the baseline, so a descender has a negative minY.
        // The margin of 2 pixels allows for soft edges and padding around 'A'.
        Assert.True(g2.minY < -2 && narrow.minY > -2, $"descender {g2.minY}, A {narrow.minY}");
        // A space needs only an advance to move the pen; its quad is not checked.
        Assert.True(src.TryGetGlyph(font, ' ', 32, out var space) && space.advance > 0);
        src.GetLineMetrics(font, 32, out var ascent, out var descent, out var line);
        // The line height may fall short of ascent plus descent by one pixel, to allow for
        // rounding.
        Assert.True(ascent > 20 && descent > 2 && line >= ascent + descent - 1, $"metrics {ascent} {descent} {line}");
    }

    [Fact]
    public void A_font_without_readable_data_falls_back_to_the_built_in_one()
    {
        Headless.InstallGlyphs();
        var errors = new List<string>();
        Application.LogCallback log = (text, _, type) => { if (type == LogType.Error) errors.Add(text); };
        Application.logMessageReceived += log;
        try
        {
            var broken = new Font("broken", data: new byte[] { 1, 2, 3, 4 });
            // The glyph must still arrive although the font's four bytes are no font, and the next
            // check wants the failure logged under the font's name.
            Assert.True(Glyphs.Source.TryGetGlyph(broken, '系', 20, out var g) && g.advance > 0);
            Assert.Contains(errors, e => e.Contains("broken"));
        }
        finally
        {
            // The log event is static, so a handler left on it would go on collecting errors from
            // later tests.
            Application.logMessageReceived -= log;
        }
    }

    [Theory]
    [InlineData(new byte[] { 0, 1, 0, 0, 0, 1, 0, 0, 0, 0, 0, 0 })] // one table, directory cut off
    [InlineData(new byte[] { (byte)'t', (byte)'t', (byte)'c', (byte)'f', 0, 1, 0, 0, 0, 0, 0, 0 })] // a collection
    [InlineData(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13 })]
    public void Broken_font_files_are_refused_before_the_rasteriser_reads_them(byte[] data)
    {
        // Bad data is reported by a false result and a reason, not by an exception.
        Assert.False(Engine.Desktop.Text.FontStashGlyphSource.LooksLikeTrueType(data, out var why));
        Assert.NotEmpty(why);
    }

    [Fact]
    public void The_shipped_font_passes_the_check()
    {
        // The counterpart to the refusals above: a check that turned everything down would pass
        // those and fail here.
        Assert.True(Engine.Desktop.Text.FontStashGlyphSource.LooksLikeTrueType(File.ReadAllBytes(Font.DefaultFontPath), out _));
    }

    [Fact]
    public void A_character_no_font_has_gives_no_glyph()
    {
        Headless.InstallGlyphs();
        Assert.False(Glyphs.Source.TryGetGlyph(Font.defaultFont, 0x10FFFD, 24, out _));
    }
}

public class GlyphAtlasTests
{
    [Fact]
    public void Glyph_texels_are_white_with_coverage_in_alpha_so_any_ui_shader_tints_them_right()
    {
        Headless.InstallGlyphs();
        // Glyphs are rasterised on first use, so this request must come before the atlas page is
        // read.
        Assert.True(Glyphs.Source.TryGetGlyph(Font.defaultFont, '提', 40, out var g));
        var page = (Microsoft.Xna.Framework.Graphics.Texture2D)g.texture.NativeTexture!;
        var px = new XColor[page.Width * page.Height];
        Headless.Frame((_, _) => page.GetData(px), 8, 8);
        // Keeps only the soft edge texels, with alpha 21 to 234; empty and solid ones say nothing
        // about premultiplied colour. The NotEmpty check is needed because Assert.All passes on an
        // empty list.
        var partial = px.Where(c => c.A is > 20 and < 235).ToList();
        Assert.NotEmpty(partial);
        // Straight alpha: the colour stays white at the glyph's soft edges (not darkened by its coverage).
        Assert.All(partial, c => Assert.True(c.R > 240 && c.G > 240 && c.B > 240, $"edge texel {c}"));
    }
}

/// <summary>The shipped built-in resources load through the desktop decoders.</summary>
public class DesktopAssetTests
{
    /// <summary>
    /// Runs before each test, since Resources.Load depends on the registered decoders for these
    /// files.
    /// </summary>
    public DesktopAssetTests() => DesktopAssets.Register();

    [Fact]
    public void A_built_in_image_loads_as_a_sprite_with_its_borders_and_as_a_texture()
    {
        var sprite = Resources.Load<Sprite>("UI/Sprites/round");
        Assert.NotNull(sprite);
        Assert.Equal("round", sprite!.name);
        Assert.Equal(new Vector4(20, 20, 20, 20), sprite.border);
        Assert.Equal(new Rect(0, 0, sprite.texture!.width, sprite.texture.height), sprite.rect);
        var tex = Resources.Load<Texture2D>("UI/Sprites/dot");
        Assert.NotNull(tex);
        Assert.True(tex!.width > 0 && tex.height > 0);
    }

    [Fact]
    public void A_built_in_sound_loads_as_a_clip_named_after_its_file()
    {
        var clip = Resources.Load<AudioClip>("Audios/Btn_Click");
        Assert.NotNull(clip);
        // The name is the last part of the path, without the folder.
        Assert.Equal("Btn_Click", clip!.name);
        Assert.True(clip.length > 0.01f);
    }

    [Fact]
    public void Sprite_settings_pick_the_region_pivot_and_borders()
    {
        var tex = new Texture2D(64, 32) { name = "sheet" };
        var meta = System.Text.Json.Nodes.JsonNode.Parse("""{"rect": [32, 0, 32, 16], "pivot": [0, 1], "border": [1, 2, 3, 4], "pixelsPerUnit": 50}""")!.AsObject();
        var s = DesktopAssets.SpriteFrom(tex, meta);
        Assert.Equal(new Rect(32, 0, 32, 16), s.rect);
        // The setting is a fraction of the region and the sprite's pivot is in pixels from the
        // region's corner: (0 * 32, 1 * 16) = (0, 16). The region's own offset of 32 is not added.
        Assert.Equal(new Vector2(0, 16), s.pivot);
        Assert.Equal(new Vector4(1, 2, 3, 4), s.border);
        Assert.Equal(50, s.pixelsPerUnit);
        // Without settings the sprite covers the whole texture with its pivot in the middle: (64 /
        // 2, 32 / 2).
        var whole = DesktopAssets.SpriteFrom(tex, null);
        Assert.Equal(new Rect(0, 0, 64, 32), whole.rect);
        Assert.Equal(new Vector2(32, 16), whole.pivot);
    }
}
