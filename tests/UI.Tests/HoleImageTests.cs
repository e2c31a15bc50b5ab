/*
 * Checks HoleImage, a graphic that catches presses except inside a cut-out circle or up to two
 * rectangles. SetHole and SetHoleRect pass the shape to the material, as fractions of the image's
 * size, and change which points IsRaycastLocationValid accepts. MakeHole builds a centred image
 * and Catches asks about one point; the last test goes through EventSystem.RaycastAll to show that
 * a press in the hole lands on the element below.
 */
using Engine;
using Engine.EventSystems;
using Engine.UI;
using Launch;

namespace UI.Tests;

public class HoleImageTests : UiTest
{
    static readonly Vector2 Centre = new(960, 540);

    /// <summary>A 200 x 100 hole image centred on an overlay canvas (its local point = screen - (960, 540)).</summary>
    HoleImage MakeHole(out Canvas canvas)
    {
        canvas = MakeCanvas();
        var rt = MakeRect(canvas.transform, "hole", Vector2.zero, new Vector2(200, 100));
        var hole = rt.gameObject.AddComponent<HoleImage>();
        Canvas.ForceUpdateCanvases();
        return hole;
    }

    /// <summary>
    /// Takes an offset from the image's centre and passes no camera, as the canvas is an overlay.
    /// True means that the image keeps the press.
    /// </summary>
    bool Catches(HoleImage h, float x, float y) => h.IsRaycastLocationValid(Centre + new Vector2(x, y), null);

    [Fact]
    public void FreshHoleImage_CatchesEveryPress_AndUsesTheSharedHoleMaterial()
    {
        var h = MakeHole(out _);
        Assert.True(Catches(h, 0, 0));
        Assert.True(Catches(h, 90, -40));
        Assert.Same(UIGraphicExtension.s_defaultHoleMaterial, h.defaultMaterial);
        Assert.Same(UIGraphicExtension.s_defaultHoleMaterial, h.material);
        Assert.Equal(new Vector2(99999, 99999), GameDefine.VECTOR2_MAX);
        Assert.Equal(new Vector3(99999, 99999, 99999), GameDefine.VECOTR3_MAX);
        Assert.Equal(Vector3.zero, GameDefine.VECTOR3_ZERO);
    }

    [Fact]
    public void SetHole_SetsTheCircleValues_AndLetsPressesInsideThrough()
    {
        var h = MakeHole(out _);
        h.SetHole(Vector2.zero, 25);
        // The first two values are the centre as a fraction of the rectangle: offset 0 on a width
        // of 200 gives (0 + 100) / 200 = 0.5.
        AssertClose(new Vector4(0.5f, 0.5f, 0.25f, 0.5f), h.material.GetVector("_Circle"));
        Assert.True(h.material.IsKeywordEnabled("UI_CIRCLEORRECT"));
        Assert.False(Catches(h, 24.9f, 0));
        Assert.True(Catches(h, 25, 0));   // exactly at the radius: caught
        Assert.True(Catches(h, 0, 26));

        h.SetHole(new Vector2(10, 0), 0); // radius 0 becomes 0.01
        Assert.False(Catches(h, 10, 0));
        Assert.True(Catches(h, 10.02f, 0));
    }

    [Fact]
    public void SetHoleRect_SetsTheRectangle_AndItsEdgesLetPressesThrough()
    {
        var h = MakeHole(out _);
        // Sets a circle first, so the checks below also show that a rectangle replaces it and
        // switches the keyword off.
        h.SetHole(Vector2.zero, 5);
        h.SetHoleRect(new Vector2(50, 0), 20, 10);
        // The rectangle spans x 40 to 60 and y -5 to 5. On a 200 x 100 image that gives (40 + 100)
        // / 200 = 0.7 to 0.8 across and (-5 + 50) / 100 = 0.45 to 0.55 up.
        AssertClose(new Vector4(0.7f, 0.45f, 0.8f, 0.55f), h.material.GetVector("_Circle"));
        Assert.False(h.material.IsKeywordEnabled("UI_CIRCLEORRECT"));
        Assert.False(Catches(h, 50, 0));
        Assert.False(Catches(h, 60, 5));  // the corner, on both edges
        Assert.True(Catches(h, 60.1f, 0));
        Assert.True(Catches(h, 0, 0));    // the old circle is gone
    }

    /// <summary>
    /// The one-rectangle call overwrites the first rectangle and leaves the second as it was, while
    /// a circle puts both out of use.
    /// </summary>
    [Fact]
    public void TwoRectangles_ThenOne_KeepsTheSecond_AndACircleIgnoresBoth()
    {
        var h = MakeHole(out _);
        h.SetHoleRect(new Vector2(-50, 0), 20, 20, new Vector2(50, 0), 20, 20);
        var second = h.material.GetVector("_Circle1");
        AssertClose(new Vector4(0.7f, 0.4f, 0.8f, 0.6f), second);
        Assert.False(Catches(h, -50, 0));
        Assert.False(Catches(h, 50, 0));

        h.SetHoleRect(new Vector2(0, 0), 10, 10);
        Assert.False(Catches(h, 0, 0));
        Assert.False(Catches(h, 50, 0)); // the old second rectangle still lets presses through
        Assert.True(Catches(h, -50, 0));
        AssertClose(second, h.material.GetVector("_Circle1"));

        h.SetHole(new Vector2(0, 40), 5);
        Assert.True(Catches(h, 50, 0));
        Assert.True(Catches(h, 0, 0));
        Assert.False(Catches(h, 0, 40));
    }

    [Fact]
    public void APressInsideTheHole_ReachesTheElementBelow()
    {
        var h = MakeHole(out var canvas);
        var below = MakeRect(canvas.transform, "below", new Vector2(50, 0), new Vector2(40, 40)).gameObject.AddComponent<Image>();
        // The first sibling is drawn underneath, so the hole image is asked before it.
        below.transform.SetAsFirstSibling();
        var esGo = new GameObject("EventSystem");
        var es = esGo.AddComponent<EventSystem>();
        Canvas.ForceUpdateCanvases();
        h.texture = new Texture2D(2, 2);
        h.SetHoleRect(new Vector2(50, 0), 20, 20);

        GameObject? Top(Vector2 at)
        {
            var results = new List<RaycastResult>();
            es.RaycastAll(new PointerEventData(es) { position = Centre + at }, results);
            return results.Count > 0 ? results[0].gameObject : null;
        }
        Assert.Same(below.gameObject, Top(new Vector2(50, 0)));
        // The element below spans x 30 to 70 and the hole 40 to 60. At 65 both elements lie under
        // the pointer, but the point is outside the hole, so the image on top takes it.
        Assert.Same(h.gameObject, Top(new Vector2(65, 0)));
    }
}
