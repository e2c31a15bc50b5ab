/*
 * Builds a dialog template from JSON text and runs one set of checks on the template, then on an
 * instance cloned from it. A value lost in reading fails the first pass, and a value lost in
 * cloning fails the second.
 */
using Engine;
using Engine.Serialization;
using Engine.UI;

namespace Engine.Tests;

/// <summary>Widgets read from template data and their instances keep the template's settings.</summary>
public class TemplateStateTests : UiTest
{
    /// <summary>
    /// Covers several value forms: number arrays for vectors and colours, a hex colour without
    /// alpha that must read as opaque, and an enum by name. AssertSettings repeats these values, so
    /// change both together.
    /// </summary>
    private const string Json = """
    { "name": "Dialog",
      "transform": { "type": "RectTransform", "fields": { "anchorMin": [0.2, 0.3], "anchorMax": [0.8, 0.7], "sizeDelta": [300, 40] } },
      "components": [
        { "type": "Text", "fields": { "text": "系统提示", "fontSize": 33, "color": "#FF0000", "alignment": "MiddleCenter" } } ],
      "children": [
        { "name": "bg", "transform": { "type": "RectTransform", "fields": { "pivot": [0, 1] } },
          "components": [ { "type": "Image", "fields": { "color": [0, 1, 0, 0.5], "raycastTarget": false } } ] } ] }
    """;

    private static void AssertSettings(GameObject go)
    {
        var rt = (RectTransform)go.transform;
        Assert.Equal(new Vector2(0.2f, 0.3f), rt.anchorMin);
        Assert.Equal(new Vector2(0.8f, 0.7f), rt.anchorMax);
        Assert.Equal(new Vector2(300, 40), rt.sizeDelta);
        var text = go.GetComponent<Text>()!;
        Assert.Equal("系统提示", text.text);
        Assert.Equal(33, text.fontSize);
        Assert.Equal(new Color(1, 0, 0, 1), text.color);
        Assert.Equal(TextAnchor.MiddleCenter, text.alignment);
        var bg = go.transform.Find("bg")!;
        Assert.Equal(new Vector2(0, 1), ((RectTransform)bg).pivot);
        var image = bg.GetComponent<Image>()!;
        Assert.Equal(new Color(0, 1, 0, 0.5f), image.color);
        Assert.False(image.raycastTarget);
    }

    [Fact]
    public void Template_data_sets_widget_properties_and_instances_keep_them()
    {
        var template = TemplateJson.ReadTemplate(Json);
        AssertSettings(template);
        AssertSettings(Engine.Object.Instantiate(template));
        // Reading and cloning must not log anything but plain messages, so a warning fails the
        // test too.
        Assert.DoesNotContain(Logs, l => l.type != LogType.Log);
    }
}
