/*
 * Drives the UI widgets as a user would: the tests build a canvas, place rects around the screen
 * centre and send clicks, drags and keys through a PointerDriver. Typed text and keys set on the
 * driver take effect when a frame runs, so widget values and events are checked after it. The text
 * test needs no input and looks at measured sizes and generated vertices instead.
 */
using Engine;
using Engine.EventSystems;
using Engine.UI;

namespace Engine.Tests;

public class WidgetTests : UiTest
{
    /// <summary>
    /// The middle of a 1920 x 1080 screen, where a child placed at Vector2.zero lies.
    /// </summary>
    static readonly Vector2 Centre = new(960, 540);

    [Fact]
    public void An_input_field_takes_typed_text_at_the_caret_and_submits_on_return()
    {
        var canvas = MakeCanvas();
        var bg = MakeChild<Image>(canvas.transform, "field", Vector2.zero, new Vector2(400, 60));
        var field = bg.gameObject.AddComponent<InputField>();
        var label = MakeChild<Text>(bg.transform, "Text", Vector2.zero, new Vector2(380, 50));
        field.textComponent = label;
        var changes = new List<string>();
        string? ended = null;
        field.onValueChanged.AddListener(changes.Add);
        field.onEndEdit.AddListener(s => ended = s);
        var d = new PointerDriver();
        d.Click(Centre);
        Assert.True(field.isFocused);
        d.Input.typed = "ab";
        d.Frame();
        Assert.Equal("ab", field.text);
        Assert.Equal("ab", label.text);
        d.Input.keysDown.Add(KeyCode.LeftArrow);
        d.Frame();
        // The left arrow put the caret between a and b, so the two characters go in at index 1 and
        // leave it at 1 + 2 = 3.
        d.Input.typed = "系统";
        d.Frame();
        Assert.Equal("a系统b", field.text);
        Assert.Equal(3, field.caretPosition);
        d.Input.keysDown.Add(KeyCode.Backspace);
        d.Frame();
        Assert.Equal("a系b", field.text);
        d.Input.keysDown.Add(KeyCode.Return);
        d.Frame();
        Assert.False(field.isFocused);
        Assert.Equal("a系b", ended);
        // The event comes once per character, not once per frame: two characters typed in one
        // frame give two entries. Return adds none.
        Assert.Equal(new[] { "a", "ab", "a系b", "a系统b", "a系b" }, changes);
    }

    [Fact]
    public void Escape_ends_editing_with_the_text_from_before_and_limits_and_validation_apply()
    {
        var canvas = MakeCanvas();
        var bg = MakeChild<Image>(canvas.transform, "field", Vector2.zero, new Vector2(400, 60));
        var field = bg.gameObject.AddComponent<InputField>();
        field.text = "42";
        field.contentType = InputField.ContentType.IntegerNumber;
        field.characterLimit = 4;
        var d = new PointerDriver();
        d.Click(Centre);
        // Starting from "42", 7 is added, x is refused, 8 reaches the limit of four, and the rest
        // finds no room.
        d.Input.typed = "7x8-9";
        d.Frame();
        Assert.Equal("4278", field.text);
        d.Input.keysDown.Add(KeyCode.Escape);
        d.Frame();
        Assert.Equal("42", field.text);
        Assert.True(field.wasCanceled);

        // Paste goes through the same validation and limit.
        Clipboard.text = "9a9\n99";
        EngineLoop.RunFrames(30);
        d.Click(Centre);
        d.Input.keysHeld.Add(KeyCode.LeftControl);
        d.Input.keysDown.Add(KeyCode.V);
        d.Frame();
        // Again from "42": 9 goes in, a is dropped, the second 9 reaches the limit, and what
        // follows is left out.
        Assert.Equal("4299", field.text);
    }

    [Fact]
    public void Toggles_in_a_group_leave_one_on()
    {
        var canvas = MakeCanvas();
        var group = canvas.gameObject.AddComponent<ToggleGroup>();
        var a = MakeChild<Image>(canvas.transform, "a", new Vector2(-100, 0), new Vector2(50, 50)).gameObject.AddComponent<Toggle>();
        var b = MakeChild<Image>(canvas.transform, "b", new Vector2(100, 0), new Vector2(50, 50)).gameObject.AddComponent<Toggle>();
        a.group = group; b.group = group;
        a.isOn = true;
        var d = new PointerDriver();
        d.Click(Centre + new Vector2(100, 0));
        Assert.True(b.isOn);
        Assert.False(a.isOn);
        EngineLoop.RunFrames(30);
        // A click on the toggle that is on would switch it off, but the group refuses this until
        // allowSwitchOff is set.
        d.Click(Centre + new Vector2(100, 0));
        Assert.True(b.isOn);
        group.allowSwitchOff = true;
        EngineLoop.RunFrames(30);
        d.Click(Centre + new Vector2(100, 0));
        Assert.False(b.isOn);
    }

    [Fact]
    public void A_slider_follows_a_press_along_its_track_and_keeps_whole_numbers()
    {
        var canvas = MakeCanvas();
        var track = MakeChild<Image>(canvas.transform, "slider", Vector2.zero, new Vector2(200, 20));
        var area = MakeChild<RectTransform>(track.transform, "Handle Slide Area", Vector2.zero, Vector2.zero);
        // Stretches the area over the whole track, so that a press is measured against the full
        // 200 units.
        area.anchorMin = Vector2.zero; area.anchorMax = Vector2.one; area.sizeDelta = Vector2.zero; area.anchoredPosition = Vector2.zero;
        var handle = MakeChild<Image>(area, "Handle", Vector2.zero, new Vector2(20, 20));
        var slider = track.gameObject.AddComponent<Slider>();
        slider.handleRect = handle.rectTransform;
        slider.minValue = 0; slider.maxValue = 100; slider.wholeNumbers = true;
        // Starts outside the slider's range, so a final 0 must have come from the event.
        float last = -1;
        slider.onValueChanged.AddListener(v => last = v);
        var d = new PointerDriver();
        // The track runs from -100 to 100 around the centre, so +50 is 150 / 200 = 0.75 of the
        // way, which is 75.
        d.Press(Centre + new Vector2(50, 0));
        Assert.Equal(75, slider.value);
        d.Move(Centre + new Vector2(-100, 0));
        d.Release(Centre + new Vector2(-100, 0));
        Assert.Equal(0, slider.value);
        Assert.Equal(0, last);
        slider.value = 33.4f;
        Assert.Equal(33, slider.value);
        Assert.Equal(0.33f, handle.rectTransform.anchorMin.x, 3);
    }

    [Fact]
    public void A_scroll_view_drags_its_content_springs_back_and_reports_normalized_position()
    {
        var canvas = MakeCanvas();
        var view = MakeChild<Image>(canvas.transform, "view", Vector2.zero, new Vector2(200, 200));
        var scroll = view.gameObject.AddComponent<ScrollRect>();
        var content = MakeChild<RectTransform>(view.transform, "content", Vector2.zero, new Vector2(200, 600));
        // With pivot and anchors at the top edge, anchoredPosition.y is the distance scrolled: 0
        // at the top and 600 - 200 = 400 at the end. The normalized position runs the other way,
        // from 1 to 0.
        content.pivot = new Vector2(0.5f, 1);
        content.anchorMin = content.anchorMax = new Vector2(0.5f, 1);
        content.anchoredPosition = Vector2.zero;
        scroll.content = content;
        scroll.horizontal = false;
        var d = new PointerDriver();
        Assert.Equal(1, scroll.verticalNormalizedPosition, 3);
        d.Press(Centre);
        for (int i = 1; i <= 10; i++) d.Move(Centre + new Vector2(0, 20 * i));
        d.Release(Centre + new Vector2(0, 200));
        // The drag starts once past the threshold; the release frame already coasts a little.
        float y = content.anchoredPosition.y;
        Assert.InRange(y, 175, 215);
        Assert.Equal(1 - y / 400, scroll.verticalNormalizedPosition, 3);
        // Inertia carries it on for a while, then it stops.
        EngineLoop.RunFrames(5);
        Assert.True(content.anchoredPosition.y > y);
        EngineLoop.RunFrames(300);
        // The velocity has to reach exact zero, not just become small.
        Assert.Equal(Vector2.zero, scroll.velocity);

        // Dragged past the end, an elastic view springs back inside.
        scroll.verticalNormalizedPosition = 0;
        Assert.Equal(400, content.anchoredPosition.y, 1);
        d.Press(Centre);
        for (int i = 1; i <= 5; i++) d.Move(Centre + new Vector2(0, 40 * i));
        d.Release(Centre + new Vector2(0, 200));
        Assert.True(content.anchoredPosition.y > 400);
        EngineLoop.RunFrames(120);
        // Precision 0 rounds to whole units, so a small remainder of the spring movement passes.
        Assert.Equal(400, content.anchoredPosition.y, 0);
    }

    [Fact]
    public void Text_wraps_at_spaces_and_between_cjk_characters_and_reports_preferred_sizes()
    {
        var canvas = MakeCanvas();
        var t = MakeChild<Text>(canvas.transform, "t", Vector2.zero, new Vector2(100, 200));
        t.fontSize = 20;
        t.text = "aaaa bbbb cc";
        // Box glyphs: Latin 10 wide, CJK 20 wide.
        Assert.Equal(120, t.preferredWidth, 3);
        Assert.Equal(2 * 23, t.preferredHeight, 3);
        t.text = "a";
        float oneLine = t.preferredHeight;
        t.text = "aaaaaaaaaa bb";
        Assert.True(t.preferredHeight > oneLine * 1.5f);
        t.text = "系统提示系统提示";
        Assert.Equal(160, t.preferredWidth, 3);
        var vh = new VertexHelper();
        t.PopulateMesh(vh);
        // Eight glyphs with four vertices each; wrapping adds none.
        Assert.Equal(32, vh.currentVertCount);
        t.text = "<color=#ff0000>红</color>x";
        // The helper is used again without being cleared. Vertex 0 must now be the red glyph, so
        // PopulateMesh has to replace the earlier contents.
        t.PopulateMesh(vh);
        var v = new UIVertex();
        vh.PopulateUIVertex(ref v, 0);
        Assert.Equal(new Color32(255, 0, 0, 255), v.color);
        // Tags produce no vertices: 0 to 3 belong to the first glyph and 4 starts the x, which is
        // back to the text's own colour.
        vh.PopulateUIVertex(ref v, 4);
        Assert.Equal(new Color32(255, 255, 255, 255), v.color);
    }
}
