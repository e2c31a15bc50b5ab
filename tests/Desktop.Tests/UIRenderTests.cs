/*
 * Builds small UI scenes, renders them to a 320x240 frame and checks chosen pixels, covering
 * widgets, canvas order, masks and material shaders. MakeCanvas, Child and Solid place elements
 * around the parent's centre, so an element directly under a canvas at offset (x, y) has its
 * middle at frame pixel (160 + x, 120 + y), counted from the bottom-left. RenderEngine returns the
 * pixels, and Shot wraps them with the checks and the name for the saved picture. A Shot holds one
 * finished frame, so a test that changes the scene renders again and makes a new one.
 */
using Engine;
using Engine.UI;
using XColor = Microsoft.Xna.Framework.Color;

namespace Desktop.Tests;

/// <summary>Engine UI drawn by the desktop renderer, read back from the frame target. A failing check keeps
/// the frame as a PNG in the test output's "failed-shots" folder.</summary>
public class UIRenderTests : EngineTest
{
    /// <summary>
    /// The probe coordinates in the tests are worked out from this size by hand, so changing it
    /// means working them out again.
    /// </summary>
    const int W = 320, H = 240;

    public UIRenderTests()
    {
        // The overlay canvas takes its size from the screen, so this has to agree with the size
        // given to RenderEngine.
        Screen.SetSize(W, H);
    }

    static Canvas MakeCanvas(string name = "Canvas", int sortingOrder = 0, Transform? parent = null)
    {
        var go = new GameObject(name, typeof(RectTransform));
        if (parent is not null) go.transform.SetParent(parent, false);
        var c = go.AddComponent<Canvas>();
        c.renderMode = RenderMode.ScreenSpaceOverlay;
        // A nested canvas follows its parent's order unless it overrides sorting, so without this
        // the sortingOrder below would have no effect.
        if (parent is not null) c.overrideSorting = true;
        c.sortingOrder = sortingOrder;
        return c;
    }

    /// <summary>A child centred at <paramref name="pos"/> from the parent's centre (engine y up).</summary>
    static T Child<T>(Transform parent, string name, Vector2 pos, Vector2 size) where T : Component
    {
        var go = new GameObject(name, typeof(RectTransform));
        go.transform.SetParent(parent, false);
        var rt = (RectTransform)go.transform;
        // With both anchors on one point, sizeDelta is the element's actual size and
        // anchoredPosition its offset from the parent's centre.
        rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 0.5f);
        rt.sizeDelta = size;
        rt.anchoredPosition = pos;
        return go.AddComponent<T>();
    }

    /// <summary>
    /// No sprite is set, so the image is a plain rectangle in its colour.
    /// </summary>
    static Image Solid(Transform parent, string name, Vector2 pos, Vector2 size, Color color)
    {
        var img = Child<Image>(parent, name, pos, size);
        img.color = color;
        return img;
    }

    /// <summary>Checks run over a frame; the first failure saves it as a PNG and fails with its path.</summary>
    sealed class Shot(XColor[] pixels, string name)
    {
        public XColor At(int x, int y) => Headless.At(pixels, W, H, x, y);

        /// <summary>
        /// Compares red, green and blue separately, each within the tolerance, and ignores alpha.
        /// </summary>
        public void Expect(int x, int y, XColor expected, string what, int tolerance = 6)
        {
            var a = At(x, y);
            var ok = Math.Abs(a.R - expected.R) <= tolerance && Math.Abs(a.G - expected.G) <= tolerance && Math.Abs(a.B - expected.B) <= tolerance;
            if (!ok) Fail($"{what} at ({x}, {y}): expected {expected}, got {a}");
        }

        /// <summary>
        /// The upper bounds are exclusive: Count(x, 175, x + 1, 225, ...) looks at a single column
        /// of 50 pixels.
        /// </summary>
        public int Count(int x0, int y0, int x1, int y1, Func<XColor, bool> match)
        {
            var n = 0;
            for (var y = y0; y < y1; y++)
            for (var x = x0; x < x1; x++)
                if (match(At(x, y))) n++;
            return n;
        }

        public void Fail(string message)
        {
            // The picture is written before Assert.Fail throws, because nothing after the throw
            // would run.
            var path = Headless.SavePng(pixels, W, H, name);
            Assert.Fail($"{message} (frame kept at {path})");
        }
    }

    static readonly XColor Red = new(255, 0, 0), Blue = new(0, 0, 255), Green = new(0, 255, 0), Black = new(0, 0, 0),
        Yellow = new(255, 255, 0), Grey = new(128, 128, 128);

    [Fact]
    public void A_canvas_shows_a_sliced_image_chinese_text_a_button_and_a_slider()
    {
        var canvas = MakeCanvas();
        var root = canvas.transform;

        // 16x16 sprite: a 4-pixel red frame around blue; sliced, the frame keeps its width at any size.
        var tex = new Texture2D(16, 16) { name = "frame", filterMode = FilterMode.Point };
        var px = new Color[256];
        for (var y = 0; y < 16; y++)
        for (var x = 0; x < 16; x++)
            px[y * 16 + x] = x < 4 || y < 4 || x >= 12 || y >= 12 ? new Color(1, 0, 0, 1) : new Color(0, 0, 1, 1);
        tex.SetPixels(px);
        tex.Apply();
        var sliced = Child<Image>(root, "Sliced", new Vector2(-90, -60), new Vector2(100, 60));
        // The border of 4 on every side matches the frame painted above. The corners keep their
        // size and only the parts between them stretch.
        sliced.sprite = Sprite.Create(tex, new Rect(0, 0, 16, 16), new Vector2(0.5f, 0.5f), 100, 0, 0, new Vector4(4, 4, 4, 4));
        sliced.type = Image.Type.Sliced;

        var text = Child<Text>(root, "Title", new Vector2(0, 80), new Vector2(240, 50));
        text.font = Font.defaultFont;
        text.fontSize = 32;
        text.color = new Color(1, 1, 1, 1);
        text.alignment = TextAnchor.MiddleCenter;
        text.text = "系统提示";

        var button = Solid(root, "Button", new Vector2(80, -60), new Vector2(60, 30), new Color(0, 1, 0, 1));
        button.gameObject.AddComponent<Button>();

        var slider = Solid(root, "Slider", new Vector2(60, 0), new Vector2(160, 20), new Color(0.5f, 0.5f, 0.5f, 1)).gameObject.AddComponent<Slider>();
        // The fill starts with no size of its own; its anchors, set below, tie it to the slider's
        // rectangle.
        var fill = Solid(slider.transform, "Fill", Vector2.zero, Vector2.zero, new Color(1, 1, 0, 1));
        var frt = (RectTransform)fill.transform;
        frt.anchorMin = Vector2.zero;
        frt.anchorMax = Vector2.one;
        slider.fillRect = frt;
        // The range is set before the value, so 50 is taken against 0..100 and fills half: from x
        // = 140 to 220.
        slider.minValue = 0;
        slider.maxValue = 100;
        slider.value = 50;

        var shot = new Shot(Headless.RenderEngine(W, H), "canvas-widgets");
        // Sliced image spans x 20..120, y 30..90.
        shot.Expect(21, 31, Red, "sliced corner");
        shot.Expect(22, 60, Red, "sliced left edge");
        shot.Expect(70, 60, Blue, "sliced centre");
        shot.Expect(118, 60, Red, "sliced right edge");
        shot.Expect(70, 88, Red, "sliced top edge");
        // This probe tells slicing from plain stretching. The top edge is at 90, so y = 80 is 10
        // pixels in; stretched to 60 high, the 4-pixel frame would be 15 thick and still red here.
        shot.Expect(70, 80, Blue, "inside the frame (4 px wide)");
        shot.Expect(10, 10, Black, "background");
        // Button spans x 210..270, y 45..75 (colour tint of a normal button is white: its own colour shows).
        shot.Expect(240, 60, Green, "button");
        // Slider spans x 140..300, y 110..130; half filled.
        shot.Expect(180, 120, Yellow, "slider fill");
        shot.Expect(260, 120, Grey, "slider background");
        // The text rect spans x 40..280, y 175..225: glyphs draw white there, not everywhere.
        var white = shot.Count(40, 175, 280, 225, c => c.R > 200 && c.G > 200 && c.B > 200);
        // Too few white pixels means missing text, and more than 6000, half of the 240x50
        // rectangle, means solid blocks instead of strokes.
        if (white < 150 || white > 240 * 50 / 2) shot.Fail($"text shows {white} white pixels");
        // Four glyphs side by side: white columns fall in each quarter of the run.
        var columns = new int[4];
        // Four glyphs of about 32 pixels centred on 160 cover roughly 96 to 224. The scan from 80
        // to 240 splits into quarters of 40 columns, and each of them should meet some part of the
        // text.
        for (var x = 80; x < 240; x++)
            if (shot.Count(x, 175, x + 1, 225, c => c.R > 200) > 0) columns[(x - 80) / 40]++;
        if (columns.Any(c => c == 0)) shot.Fail($"text columns per quarter: {string.Join(",", columns)}");
    }

    [Fact]
    public void Nested_canvases_draw_by_sorting_order()
    {
        var outer = MakeCanvas("Outer");
        // The higher canvas is created first on purpose: by creation order alone the green one
        // would cover it, so red on top can only come from the sorting order.
        var high = MakeCanvas("High", sortingOrder: 5, parent: outer.transform);
        var low = MakeCanvas("Low", sortingOrder: 2, parent: outer.transform);
        Solid(outer.transform, "Base", new Vector2(0, 0), new Vector2(300, 200), new Color(0, 0, 1, 1));
        Solid(high.transform, "RedOnTop", new Vector2(-20, 0), new Vector2(100, 100), new Color(1, 0, 0, 1));
        Solid(low.transform, "GreenBelow", new Vector2(20, 0), new Vector2(100, 100), new Color(0, 1, 0, 1));

        var shot = new Shot(Headless.RenderEngine(W, H), "nested-canvases");
        // Red spans x 90..190 and green 130..230, so 160 lies in the overlap and 200 in green
        // alone.
        shot.Expect(160, 120, Red, "overlap: the higher order wins");
        shot.Expect(200, 120, Green, "low canvas outside the overlap");
        shot.Expect(20, 120, Blue, "base canvas");

        // 1 is now below the other canvas's 2 but still above the base's 0. The change must take
        // effect on a canvas that has already been drawn.
        high.sortingOrder = 1;
        shot = new Shot(Headless.RenderEngine(W, H), "nested-canvases-swapped");
        shot.Expect(160, 120, Green, "after the swap the other one wins");
    }

    /// <summary>
    /// The first flag chooses between the stencil Mask and RectMask2D. The second is passed on only
    /// to the stencil mask; the rectangle case gives true because its area image stays visible.
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, true)]
    [InlineData(true, false)]
    public void A_mask_clips_its_children(bool stencil, bool showGraphic)
    {
        var canvas = MakeCanvas();
        // The mask covers x 110..210 and y 70..170, while its red child covers x 10..310 and y
        // 100..140.
        var area = Solid(canvas.transform, "Area", new Vector2(0, 0), new Vector2(100, 100), new Color(0, 0, 1, 1));
        if (stencil)
        {
            var mask = area.gameObject.AddComponent<Mask>();
            mask.showMaskGraphic = showGraphic;
        }
        else
        {
            area.gameObject.AddComponent<RectMask2D>();
        }
        // Wider than the mask: only the middle shows.
        Solid(area.transform, "Content", new Vector2(0, 0), new Vector2(300, 40), new Color(1, 0, 0, 1));
        // Drawn after the masked content and outside the mask's area, so it shows only if the
        // clipping ends with the mask's own children.
        Solid(canvas.transform, "After", new Vector2(130, 0), new Vector2(20, 20), new Color(0, 1, 0, 1));

        var shot = new Shot(Headless.RenderEngine(W, H), stencil ? (showGraphic ? "mask-stencil" : "mask-stencil-hidden") : "mask-rect");
        shot.Expect(160, 120, Red, "content inside the mask");
        // y = 160 is inside the mask but above the red strip, so only the mask's own graphic can
        // colour it.
        shot.Expect(160, 160, showGraphic ? Blue : Black, showGraphic ? "mask graphic above the content" : "a hidden mask graphic draws nothing");
        // x = 100 is within the child's width but 10 pixels left of the mask, so an unclipped
        // child would show red here.
        shot.Expect(100, 120, Black, "content left of the mask is clipped");
        shot.Expect(230, 120, Black, "content right of the mask is clipped");
        shot.Expect(290, 120, Green, "a sibling after the mask is not clipped");
    }

    [Theory]
    [InlineData("Custom/UI-Gray", true)]
    [InlineData("Tessal/UI/Default", false)]
    [InlineData("Tessal/UI/DefaultHole", false)]
    [InlineData("Tessal/UI/Default-Font", false)]
    [InlineData("Shaders/UI/UI-Default", false)]
    public void Each_named_shader_draws_its_known_pixel_through_a_material(string shaderName, bool grey)
    {
        // The cases mix shader names and a resource path, so the path lookup is tried when the
        // name finds nothing.
        var shader = Shader.Find(shaderName) ?? Shader.FindByResourcePath(shaderName);
        Assert.NotNull(shader);
        var canvas = MakeCanvas();
        var img = Solid(canvas.transform, "Img", Vector2.zero, new Vector2(100, 100), new Color(1, 0.5f, 0, 1));
        img.material = new Material(shader!);
        // The slashes are replaced because this name becomes part of a file name, where they would
        // be read as folders.
        var shot = new Shot(Headless.RenderEngine(W, H), "shader-" + shaderName.Replace('/', '_'));
        var orange = new XColor(255, 128, 0);
        // Works out to 151.4, so 151. The image's green of 0.5 is counted as 128, as in the
        // expected orange.
        var luma = (byte)Math.Round(0.299 * 255 + 0.587 * 128);
        shot.Expect(160, 120, grey ? new XColor(luma, luma, luma) : orange, shaderName);
    }

    [Fact]
    public void The_grey_keyword_turns_the_default_material_grey_and_a_hole_lets_the_background_through()
    {
        var canvas = MakeCanvas();
        var grey = Solid(canvas.transform, "Grey", new Vector2(-80, 0), new Vector2(100, 100), new Color(1, 0.5f, 0, 1));
        var m = new Material(Shader.Find("Tessal/UI/Default")!);
        // The keyword and the _Gray value are set together, as two separate settings on the
        // material.
        m.EnableKeyword("_GRAY");
        m.SetFloat("_Gray", 1);
        grey.material = m;

        // Hole images are raw images: the hole is measured on their uv rect (0..1 across the element).
        var holed = Child<RawImage>(canvas.transform, "Holed", new Vector2(80, 0), new Vector2(100, 100));
        holed.color = new Color(0, 0, 1, 1);
        var hm = new Material(Shader.Find("Tessal/UI/DefaultHole")!);
        hm.EnableKeyword("UI_CIRCLEORRECT");
        // Centre (0.5, 0.5), radius 0.2 and height/width 1: on this 100x100 element, a circle of
        // 20 pixels around (240, 120).
        hm.SetVector("_Circle", new Vector4(0.5f, 0.5f, 0.2f, 1f));
        holed.material = hm;

        var shot = new Shot(Headless.RenderEngine(W, H), "grey-and-hole");
        var luma = (byte)Math.Round(0.299 * 255 + 0.587 * 128);
        shot.Expect(80, 120, new XColor(luma, luma, luma), "greyed image");
        shot.Expect(240, 120, Black, "inside the circular hole");
        // This pixel is at about uv (0.1, 0.2), a distance of 0.5 from the centre and so well
        // beyond the radius of 0.2.
        shot.Expect(200, 90, Blue, "outside the hole");
    }

    [Fact]
    public void Additive_particles_shader_adds_onto_what_is_below()
    {
        var canvas = MakeCanvas();
        Solid(canvas.transform, "Below", Vector2.zero, new Vector2(200, 200), new Color(0, 0, 0.5f, 1));
        // Covers x 110..210 and y 70..170, inside the larger blue square that reaches up to y =
        // 220. The probe at (160, 200) therefore sees blue alone.
        var add = Solid(canvas.transform, "Add", Vector2.zero, new Vector2(100, 100), new Color(0.5f, 0, 0, 1));
        add.material = new Material(Shader.Find("Tessal/UI/Particles/Additive")!);
        var shot = new Shot(Headless.RenderEngine(W, H), "additive");
        // Red 0.5 is added to blue 0.5 and neither replaces the other; normal blending of this
        // opaque image would leave no blue.
        shot.Expect(160, 120, new XColor(128, 0, 128), "sum of both");
        // A tint colour counts twice: grey 0.5 leaves the colour as it is, white doubles it.
        add.material.SetColor("_TintColor", new Color(1, 1, 1, 1));
        // A frame is a snapshot, so the new tint shows only in a second render.
        shot = new Shot(Headless.RenderEngine(W, H), "additive-tint");
        // Red becomes 0.5 * 2 * 1 = 1, so 255, while the blue below is not tinted and stays at
        // 128.
        shot.Expect(160, 120, new XColor(255, 0, 128), "doubled by a white tint");
        shot.Expect(160, 200, new XColor(0, 0, 128), "below only");
    }
}
