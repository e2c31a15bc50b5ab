using Engine;
using Engine.UI;
using Launch.Lua;
using XColor = Microsoft.Xna.Framework.Color;

namespace Desktop.Tests;

/// <summary>Effects drawn by the desktop renderer, checked by known pixels of the frame.</summary>
public class EffectRenderTests : IDisposable
{
    const int W = 320, H = 240;

    public EffectRenderTests()
    {
        EngineLoop.Reset();
        Debug.writeToConsole = false;
        Screen.SetSize(W, H);
        Time.maximumDeltaTime = 1f;
    }

    public void Dispose() => EngineLoop.Reset();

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
}
