using Engine;
using Engine.UI;
using Launch;
using XColor = Microsoft.Xna.Framework.Color;

namespace UI.Tests;

/// <summary>The system dialogs drawn by the desktop renderer over a window, read back pixel by pixel.
/// Every shot is kept as a PNG in the test output's "shots" folder.</summary>
public sealed class ScreenshotTests : WindowTest
{
    const int W = 480, H = 270;   // a quarter of the 1920 x 1080 reference layout
    const float Scale = W / 1920f;

    static readonly XColor WindowColour = new(40, 160, 90);

    /// <summary>A full-screen window of one colour under the UI root (what a game window would be).</summary>
    TestWnd GameWindow()
    {
        var go = new GameObject("game", typeof(RectTransform));
        go.SetActive(false);
        go.transform.SetParent(Controller.UIParent, false);
        var rt = (RectTransform)go.transform;
        rt.anchorMin = Vector2.zero;
        rt.anchorMax = Vector2.one;
        rt.sizeDelta = Vector2.zero;
        var bg = new GameObject("bg", typeof(RectTransform));
        bg.transform.SetParent(go.transform, false);
        var brt = (RectTransform)bg.transform;
        brt.anchorMin = Vector2.zero;
        brt.anchorMax = Vector2.one;
        brt.sizeDelta = Vector2.zero;
        bg.AddComponent<Image>().color = new Color(WindowColour.R / 255f, WindowColour.G / 255f, WindowColour.B / 255f, 1f);
        var wnd = go.AddComponent<TestWnd>();
        go.SetActive(true);
        UIManager.Instance.Add("GameWindow", wnd);
        return wnd;
    }

    sealed class Shot(XColor[] pixels, string name)
    {
        public readonly string Path = Headless.SavePng(pixels, W, H, name, "shots");

        /// <summary>The pixel at layout coordinates from the screen centre (x right, y up, 1920 x 1080 units).</summary>
        public XColor At(float x, float y)
        {
            var px = (int)Math.Round(W / 2f + x * Scale);
            var py = (int)Math.Round(H / 2f - y * Scale);
            return pixels[py * W + px];
        }

        public void Near(XColor expected, float x, float y, string what, int tolerance = 5)
        {
            var a = At(x, y);
            var ok = Math.Abs(a.R - expected.R) <= tolerance && Math.Abs(a.G - expected.G) <= tolerance && Math.Abs(a.B - expected.B) <= tolerance;
            Assert.True(ok, $"{what} at ({x}, {y}): expected {expected}, got {a} (shot {Path})");
        }

        /// <summary>Pixels in a layout rectangle (centre-relative) that match.</summary>
        public int Count(float x0, float y0, float x1, float y1, Func<XColor, bool> match)
        {
            var n = 0;
            for (var y = y0; y <= y1; y += 1 / Scale)
                for (var x = x0; x <= x1; x += 1 / Scale)
                    if (match(At(x, y)))
                        n++;
            return n;
        }
    }

    static XColor Dim(XColor c, params float[] masks)
    {
        float k = 1;
        foreach (var m in masks)
            k *= 1 - m;
        return new XColor((int)Math.Round(c.R * k), (int)Math.Round(c.G * k), (int)Math.Round(c.B * k));
    }

    static XColor Hex(string hex) => new(Convert.ToInt32(hex[..2], 16), Convert.ToInt32(hex[2..4], 16), Convert.ToInt32(hex[4..], 16));

    [Fact]
    public void A_message_box_with_Chinese_text_over_a_window_with_the_waiting_indicator_and_a_hint()
    {
        Screen.SetSize(W, H);
        GameWindow();
        Frames(1);
        var plain = new Shot(Headless.RenderEngine(W, H), "window-alone");
        plain.Near(WindowColour, -900, 500, "the window");

        var box = MessageBox.Show("系统提示", "网络连接失败，请检查网络后重试", MessageBox.MessageType.OK_CANCEL)!;
        UIManager.Instance.PushWaiting();
        UIManager.Instance.ShowHintMessage("已复制到剪贴板");
        Seconds(0.6f);
        var shot = new Shot(Headless.RenderEngine(W, H), "box-waiting-hint");

        // Layers from the bottom: window, waiting indicator (its 25 % mask), message box (its 62 % mask), hint.
        shot.Near(Dim(WindowColour, 0.25f, 0.62f), -900, 500, "the window under both masks");
        var panel = Hex("222B3A");
        shot.Near(panel, -400, -200, "the box panel");
        shot.Near(panel, -476, 0, "the box panel's edge");
        // The box's back plate hides the waiting indicator's panel, which sits a layer below.
        shot.Near(Hex("151B26"), 0, -20, "the box back plate over the waiting panel");
        shot.Near(Hex("C8923E"), -420, 250, "the box header");
        // The title's light glyphs on the orange header.
        Assert.True(shot.Count(-200, 200, 200, 270, c => c.B > 150 && c.R > 180) > 10, "no title text in the header: " + shot.Path);
        // The content's light glyphs on the dark back plate, left of the hint.
        Assert.True(shot.Count(-460, -140, 460, 60, c => c.R > 150 && c.G > 150 && c.B > 150) > 20, "no content text on the box: " + shot.Path);
        // The OK and cancel buttons.
        shot.Near(Hex("3C9A5A"), 250, -200, "the OK button");
        shot.Near(Hex("8A3F3F"), -250, -200, "the cancel button");

        // The hint above the box: its dark plate (82 % over the box panel) with white text.
        var hintPlate = new XColor(
            (int)Math.Round(0.05 * 255 * 0.82 + panel.R * 0.18), (int)Math.Round(0.06 * 255 * 0.82 + panel.G * 0.18), (int)Math.Round(0.09 * 255 * 0.82 + panel.B * 0.18));
        shot.Near(hintPlate, -420, 120, "the hint plate");
        Assert.True(shot.Count(-300, 90, 300, 150, c => c.R > 200 && c.G > 200 && c.B > 200) > 10, "no hint text: " + shot.Path);

        Assert.Equal(600, UIManager.Instance.FindWnd("Waiting")!.GetComponent<Canvas>()!.sortingOrder);
        Assert.Equal(700, box.GetComponent<Canvas>()!.sortingOrder);
        Assert.Equal(800, UIManager.Instance.FindWnd("HintMessage")!.GetComponent<Canvas>()!.sortingOrder);
        Assert.Empty(Errors);
    }

    [Fact]
    public void The_waiting_indicator_alone_shows_its_panel_spinner_and_text_over_the_window()
    {
        Screen.SetSize(W, H);
        GameWindow();
        UIManager.Instance.PushWaiting();
        Seconds(0.5f);
        var shot = new Shot(Headless.RenderEngine(W, H), "waiting");
        shot.Near(Dim(WindowColour, 0.25f), -900, 500, "the window under the waiting mask");
        var plate = new XColor(
            (int)Math.Round(0.08 * 255 * 0.88 + WindowColour.R * 0.75 * 0.12), (int)Math.Round(0.1 * 255 * 0.88 + WindowColour.G * 0.75 * 0.12), (int)Math.Round(0.14 * 255 * 0.88 + WindowColour.B * 0.75 * 0.12));
        shot.Near(plate, -140, 110, "the waiting panel");
        Assert.True(shot.Count(-80, -90, 80, -50, c => c.R > 150 && c.G > 150 && c.B > 150) > 5, "no waiting text: " + shot.Path);
        Assert.True(shot.Count(-70, -40, 70, 100, c => c.R > 120 && c.G > 120 && c.B > 120) > 5, "no spinner dots: " + shot.Path);
    }
}
