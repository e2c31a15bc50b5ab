using Engine;
using Engine.UI;
using Launch.Lua;
using XColor = Microsoft.Xna.Framework.Color;

namespace Desktop.Tests;

/// <summary>Effects drawn by the desktop renderer, checked by known pixels of the frame.</summary>
public class EffectRenderTests : EngineTest
{
    const int W = 320, H = 240;

    public EffectRenderTests()
    {
        Screen.SetSize(W, H);
        Time.maximumDeltaTime = 1f;
    }

    /// <summary>Vertical stripes 8 pixels wide (green 0 or 255) over a red ramp that names the column
    /// (red = column * 3 / 4), point-sampled: where a pixel's colour came from can be read back.</summary>
    static Texture2D Stripes()
    {
        var t = new Texture2D(W, 1) { filterMode = FilterMode.Point };
        for (var x = 0; x < W; x++) t.SetPixel(x, 0, new Color(x * 0.75f / 255f, (x / 8) % 2 == 0 ? 0f : 1f, 0.25f, 1f));
        t.Apply();
        return t;
    }

    static int Column(XColor c) => (int)Math.Round(c.R / 0.75);

    /// <summary>A camera whose image is the striped picture over the whole screen, with a ripple on it.</summary>
    static RippleEffect Scene()
    {
        var camGo = new GameObject("cam");
        var cam = camGo.AddComponent<Camera>();
        camGo.transform.position = new Vector3(0, 0, -10);
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = new Color(0, 0, 0, 1);
        var canvasGo = new GameObject("Canvas", typeof(RectTransform));
        var canvas = canvasGo.AddComponent<Canvas>();
        canvas.renderMode = RenderMode.ScreenSpaceCamera;
        canvas.worldCamera = cam;
        var imgGo = new GameObject("Picture", typeof(RectTransform));
        imgGo.transform.SetParent(canvasGo.transform, false);
        var rt = (RectTransform)imgGo.transform;
        rt.anchorMin = Vector2.zero;
        rt.anchorMax = Vector2.one;
        rt.sizeDelta = Vector2.zero;
        imgGo.AddComponent<RawImage>().texture = Stripes();
        var ripple = camGo.AddComponent<RippleEffect>();
        ripple.aspect = (float)W / H;
        return ripple;
    }

    /// <summary>Runs the checks of a frame; a failing one keeps the frame as a PNG next to the tests.</summary>
    static void Check(XColor[] px, string name, Action checks)
    {
        try { checks(); }
        catch (Exception e)
        {
            throw new Xunit.Sdk.XunitException($"{e.Message} (frame kept at {Headless.SavePng(px, W, H, name)})");
        }
    }

    static int Diff(XColor a, XColor b) => Math.Max(Math.Abs(a.R - b.R), Math.Max(Math.Abs(a.G - b.G), Math.Abs(a.B - b.B)));

    [Fact]
    public void The_built_in_ripple_leaves_the_image_as_it_is_without_a_live_droplet()
    {
        var ripple = Scene();
        ripple.enabled = false;
        EngineLoop.RunFrames(1, 0.1f);
        var plain = Headless.RenderEngine(W, H);
        ripple.enabled = true;
        EngineLoop.RunFrames(2, 0.1f);
        Assert.Equal(Shader.ScreenRippleName, ripple.Material!.shader.name);
        var rippled = Headless.RenderEngine(W, H);
        var worst = 0;
        for (var i = 0; i < plain.Length; i++) worst = Math.Max(worst, Diff(plain[i], rippled[i]));
        Check(rippled, "ripple-idle", () => Assert.True(worst <= 1, $"a pixel changed by {worst} with no droplet"));
        // The picture itself is what the test reads: a stripe edge and the ramp.
        Assert.InRange(Column(Headless.At(plain, W, H, 40, 120)), 39, 41);
        Assert.NotEqual(Headless.At(plain, W, H, 7, 120).G, Headless.At(plain, W, H, 8, 120).G);
    }

    [Theory]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0.3f, 0.7f)] // up is up: droplets are placed from the bottom-left
    public void A_striped_image_bends_away_from_a_droplet_and_the_corners_stay(float u, float v)
    {
        var ripple = Scene();
        ripple.reflectionStrength = 0; // colours come only from displacement here
        ripple.enabled = false;
        EngineLoop.RunFrames(1, 0.1f);
        var plain = Headless.RenderEngine(W, H);
        ripple.enabled = true;
        EngineLoop.RunFrames(1, 0.1f);
        ripple.Emit(new Vector2(u, v));
        EngineLoop.RunFrames(2, 0.1f); // the droplet is 0.2 s old
        var px = Headless.RenderEngine(W, H);
        Check(px, $"ripple-bent-{u}-{v}", () =>
        {
            // The ring has reached 0.2 s * 1.25 = 0.25 screen heights (60 px); the crest of the waveform
            // (its first key, 0.05 s behind the front) sits (0.2 - 0.05) * 1.25 * 240 = 45 px out and pushes
            // the picture 0.5 * 0.05 * 240 = 6 px further out on both sides.
            int cx = (int)(u * W), cy = (int)(v * H);
            var right = Column(Headless.At(px, W, H, cx + 45, cy)) - (cx + 45);
            var left = Column(Headless.At(px, W, H, cx - 45, cy)) - (cx - 45);
            Assert.InRange(right, 3, 9);
            Assert.InRange(left, -9, -3);

            var changed = 0;
            for (var y = 0; y < H; y++)
            for (var x = 0; x < W; x++)
            {
                var d = Diff(Headless.At(px, W, H, x, y), Headless.At(plain, W, H, x, y));
                var r = Math.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy));
                if (r > 66) Assert.True(d <= 1, $"pixel ({x}, {y}) {r:0} px out changed by {d}, beyond the ring");
                else if (d > 8) changed++;
            }
            Assert.True(changed > 500, $"only {changed} pixels bent inside the ring");
            foreach (var (x, y) in new[] { (0, 0), (W - 1, 0), (0, H - 1), (W - 1, H - 1) })
                Assert.Equal(Headless.At(plain, W, H, x, y), Headless.At(px, W, H, x, y));
        });
    }

    [Fact]
    public void The_reflection_colour_brightens_the_crest()
    {
        var ripple = Scene();
        ripple.reflectionColor = new Color(1, 1, 1, 1);
        ripple.reflectionStrength = 1;
        EngineLoop.RunFrames(1, 0.1f);
        ripple.Emit(new Vector2(0.5f, 0.5f));
        EngineLoop.RunFrames(2, 0.1f);
        var px = Headless.RenderEngine(W, H);
        Check(px, "ripple-reflection", () =>
        {
            // On the crest the picture's blue (0.25) goes almost all the way to white.
            Assert.True(Headless.At(px, W, H, W / 2 + 45, H / 2).B > 200);
            Assert.InRange(Headless.At(px, W, H, 2, 2).B, (byte)63, (byte)65);
        });
    }

    /// <summary>A 200 x 100 quad at the screen centre drawn through the UI from a mesh, textured with a 2 x 2
    /// checker (engine rows from the bottom: red, blue / green, white) that repeats, with a texture scroller.</summary>
    static Launch.NcUvAnimation ScrolledQuad()
    {
        var canvasGo = new GameObject("Canvas", typeof(RectTransform));
        canvasGo.AddComponent<Canvas>().renderMode = RenderMode.ScreenSpaceOverlay;
        var go = new GameObject("Quad", typeof(RectTransform));
        go.transform.SetParent(canvasGo.transform, false);
        var rt = (RectTransform)go.transform;
        rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 0.5f);
        rt.sizeDelta = new Vector2(200, 100);
        go.SetActive(false);
        go.AddComponent<MeshFilter>().sharedMesh = new Mesh
        {
            vertices = new[] { new Vector3(-1, -1, 0), new Vector3(-1, 1, 0), new Vector3(1, 1, 0), new Vector3(1, -1, 0) },
            uv = new[] { new Vector2(0, 0), new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0) },
            triangles = new[] { 0, 1, 2, 2, 3, 0 },
        };
        var tex = new Texture2D(2, 2) { filterMode = FilterMode.Point, wrapMode = TextureWrapMode.Repeat };
        tex.SetPixel(0, 0, new Color(1, 0, 0, 1));
        tex.SetPixel(1, 0, new Color(0, 0, 1, 1));
        tex.SetPixel(0, 1, new Color(0, 1, 0, 1));
        tex.SetPixel(1, 1, new Color(1, 1, 1, 1));
        tex.Apply();
        var mat = new Material(Shader.Find("Tessal/UI/Default")!) { mainTexture = tex };
        go.AddComponent<MeshRenderer>().sharedMaterial = mat;
        go.AddComponent<Launch.UIMeshRenderer>();
        var uv = go.AddComponent<Launch.NcUvAnimation>();
        go.SetActive(true);
        return uv;
    }

    static readonly XColor R = new(255, 0, 0), B = new(0, 0, 255), G = new(0, 255, 0), Wh = new(255, 255, 255);

    public static TheoryData<float, float, float, float, XColor[]> Scrolls => new()
    {
        // speed x, speed y, tiling x, seconds; colours at the quad's quarter points (bottom-left,
        // bottom-right, top-left, top-right)
        { 0, 0, 1, 1, new[] { R, B, G, Wh } },
        { 0.25f, 0, 1, 2, new[] { B, R, Wh, G } },      // half a texture to the left: columns swap
        { 0, 0.25f, 1, 2, new[] { G, Wh, R, B } },      // half a texture down: rows swap
        { 0.25f, 0, 1, 4, new[] { R, B, G, Wh } },      // a whole texture: back where it was
        { 0, 0, 2, 1, new[] { R, R, G, G } },           // tiled twice, quarter points land on the left column
    };

    [Theory]
    [MemberData(nameof(Scrolls))]
    public void Texture_scrolling_moves_and_tiles_the_main_texture_on_screen(float sx, float sy, float tiling, float seconds, XColor[] expected)
    {
        var uv = ScrolledQuad();
        uv.m_fScrollSpeedX = sx;
        uv.m_fScrollSpeedY = sy;
        uv.m_fTilingX = tiling;
        EngineLoop.RunFrames(1, 0.0001f); // start; the scroll below runs in whole tenths
        uv.m_fOffsetX = uv.m_fOffsetY = 0;
        EngineLoop.RunFrames((int)Math.Round(seconds * 10), 0.1f);
        var px = Headless.RenderEngine(W, H);
        // The quad spans x 60..260 and y 70..170; probes at its quarter points, but a tiling of 2 puts the
        // texel edge on them, so those probe an eighth in.
        var fx = tiling > 1 ? new[] { 0.125f, 0.625f } : new[] { 0.25f, 0.75f };
        var probes = new[] { (fx[0], 0.25f), (fx[1], 0.25f), (fx[0], 0.75f), (fx[1], 0.75f) };
        Check(px, $"scroll-{sx}-{sy}-{tiling}-{seconds}", () =>
        {
            for (var i = 0; i < 4; i++)
            {
                var (u, v) = probes[i];
                var at = Headless.At(px, W, H, (int)(60 + 200 * u), (int)(70 + 100 * v));
                Assert.True(Diff(at, expected[i]) <= 6, $"probe {i} at ({u}, {v}): expected {expected[i]}, got {at}");
            }
        });
    }
}
