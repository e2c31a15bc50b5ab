using Engine;
using Engine.Rendering;
using Engine.UI;
using XColor = Microsoft.Xna.Framework.Color;

namespace Desktop.Tests;

/// <summary>
/// What a text looks like does not depend on what was drawn before it: a progress text drawn a different
/// number of times (how often depends on the machine's speed) must not move later glyphs in the atlas.
/// </summary>
public class GlyphOrderTests : EngineTest
{
    const int W = 640, H = 120;
    const string Later = "Enter an account (empty: guest) 0123456789 KB/MB %";

    // The same fixed texts, then the progress numbers a fast and a slow machine showed.
    static readonly string[][] Histories =
    {
        new[] { "正在检测新版本", "正在加载...0 B / 36.5 KB", "正在加载...36.5 KB / 36.5 KB" },
        new[] { "正在检测新版本", "正在加载...0 B / 36.5 KB", "正在加载...7.2 KB / 36.5 KB", "正在加载...19.8 KB / 36.5 KB", "正在加载...36.5 KB / 36.5 KB" },
        new[] { "正在检测新版本", "加载资源文件63%", "正在加载...0 B / 36.5 KB", "正在加载...36.5 KB / 36.5 KB" },
    };

    static Font FreshFont() => new("fresh", data: File.ReadAllBytes(Font.DefaultFontPath));

    [Fact]
    public void A_text_lands_on_the_same_atlas_places_whatever_changing_text_came_before_it()
    {
        Headless.InstallGlyphs();
        var src = Glyphs.Source;
        List<(float, float, float, float)>? first = null;
        foreach (var history in Histories)
        {
            var font = FreshFont();
            foreach (var text in history)
            foreach (var ch in text)
                src.TryGetGlyph(font, ch, 32, out _);
            var places = new List<(float, float, float, float)>();
            foreach (var ch in Later)
            {
                Assert.True(src.TryGetGlyph(font, ch, 32, out var g));
                places.Add((g.u0, g.v0, g.u1, g.v1));
            }
            if (first == null) first = places;
            else Assert.Equal(first, places);
        }
    }

    static XColor[] Draw(string[] history, float scale, Vector2 pos)
    {
        TestState.Reset();
        Screen.SetSize(W, H);
        var go = new GameObject("Canvas", typeof(RectTransform));
        var canvas = go.AddComponent<Canvas>();
        canvas.renderMode = RenderMode.ScreenSpaceOverlay;
        go.AddComponent<CanvasScaler>().scaleFactor = scale;
        var t = new GameObject("Text", typeof(RectTransform));
        t.transform.SetParent(go.transform, false);
        var rt = (RectTransform)t.transform;
        rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 0.5f);
        rt.sizeDelta = new Vector2(900, 100);
        rt.anchoredPosition = pos;
        var text = t.AddComponent<Text>();
        text.font = FreshFont();
        text.fontSize = 32;
        text.color = new Color(0.43f, 0.48f, 0.56f, 1);
        text.alignment = TextAnchor.MiddleCenter;
        foreach (var h in history)
        {
            text.text = h;
            Headless.RenderEngine(W, H);
        }
        text.text = Later;
        return Headless.RenderEngine(W, H);
    }

    [Theory]
    [InlineData(0.3f, 0.2f)]
    [InlineData(101.7f, -3.3f)]
    public void A_scaled_text_draws_the_same_pixels_whatever_changing_text_came_before_it(float x, float y)
    {
        // A canvas scale that samples glyph edges between texels, as the login's 1280 x 720 frame does.
        Headless.InstallGlyphs();
        var first = Draw(Histories[0], 0.7f, new Vector2(x, y));
        for (var i = 1; i < Histories.Length; i++)
        {
            var px = Draw(Histories[i], 0.7f, new Vector2(x, y));
            var differing = px.Where((c, p) => c != first[p]).Count();
            Assert.True(differing == 0, $"after history {i} the text differs in {differing} pixels");
        }
    }
}
