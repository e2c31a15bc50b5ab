/*
 * Builds the canvas that the UI benchmarks measure: one overlay canvas with overlapping images cut
 * from a single generated texture, text labels and an event system. Build resets the engine loop
 * first and creates everything anew, and its fixed random seed gives the same layout on each call,
 * so figures from different runs can be compared.
 */
using Engine;
using Engine.EventSystems;
using Engine.UI;

namespace Bench.UI;

/// <summary>The benchmark canvas: 2,000 images (a few sprites of one atlas) and 200 text labels.</summary>
static class UIScene
{
    public const int Images = 2000, Labels = 200;

    public static Canvas Build(int width, int height)
    {
        EngineLoop.Reset();
        Debug.writeToConsole = false;
        Screen.SetSize(width, height);
        var atlas = new Texture2D(256, 256) { name = "atlas" };
        var px = new Color32[256 * 256];
        // Red follows the column and green the row: pixel 257 is column 1, row 1.
        for (int i = 0; i < px.Length; i++) px[i] = new Color32((byte)(i & 255), (byte)(i >> 8), 200, 255);
        atlas.SetPixels32(px);
        atlas.Apply();
        var sprites = new Sprite[4];
        // Bit 0 of i picks the column and bit 1 the row, so sprite 3 starts at (128, 128). The
        // 8-pixel border is what sliced images need.
        for (int i = 0; i < 4; i++)
            sprites[i] = Sprite.Create(atlas, new Rect((i & 1) * 128, (i >> 1) * 128, 128, 128), new Vector2(0.5f, 0.5f), 100, 0, 0, new Vector4(8, 8, 8, 8));

        var root = new GameObject("Canvas", typeof(RectTransform));
        var canvas = root.AddComponent<Canvas>();
        canvas.renderMode = RenderMode.ScreenSpaceOverlay;
        var scaler = root.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = new Vector2(1920, 1080);
        root.AddComponent<GraphicRaycaster>();
        var rnd = new System.Random(7);
        for (int i = 0; i < Images; i++)
        {
            var go = new GameObject("img" + i, typeof(RectTransform));
            go.transform.SetParent(root.transform, false);
            var rt = (RectTransform)go.transform;
            rt.sizeDelta = new Vector2(24 + rnd.Next(40), 24 + rnd.Next(40));
            rt.anchoredPosition = new Vector2(rnd.Next(-900, 900), rnd.Next(-500, 500));
            var img = go.AddComponent<Image>();
            img.sprite = sprites[i & 3];
            // Every eighth image is sliced, 250 in all. Those indexes are also multiples of 4, so
            // sliced images all use sprite 0.
            img.type = (i & 7) == 0 ? Image.Type.Sliced : Image.Type.Simple;
        }
        for (int i = 0; i < Labels; i++)
        {
            var go = new GameObject("label" + i, typeof(RectTransform));
            go.transform.SetParent(root.transform, false);
            var rt = (RectTransform)go.transform;
            rt.sizeDelta = new Vector2(200, 30);
            rt.anchoredPosition = new Vector2(rnd.Next(-850, 850), rnd.Next(-500, 500));
            var t = go.AddComponent<Text>();
            t.fontSize = 20;
            // Even labels mix Chinese characters and digits, odd ones are Latin: label 3 reads
            // "Score 111". Both kinds of glyph are thus exercised.
            t.text = (i & 1) == 0 ? "系统提示 " + i : "Score " + (i * 37);
        }
        new GameObject("EventSystem").AddComponent<EventSystem>().gameObject.AddComponent<StandaloneInputModule>();
        return canvas;
    }
}
