using BasicLib;
using Engine;
using Engine.UI;

namespace Foundation.Tests;

public class EngineUiHelperTests : EngineTest
{
    private readonly Func<Camera?> uiCamera = FoundationHooks.UICamera;
    private readonly Func<string, Dictionary<string, string>?, string> languageGetString = FoundationHooks.LanguageGetString;
    private readonly Func<GameObject, string, Dictionary<string, string>?, bool> textLangSetText = FoundationHooks.TextLangSetText;

    public override void Dispose()
    {
        FoundationHooks.UICamera = uiCamera;
        FoundationHooks.LanguageGetString = languageGetString;
        FoundationHooks.TextLangSetText = textLangSetText;
        base.Dispose();
    }

    [Fact]
    public void SetTextOnAPlainLabelLooksTheKeyUp()
    {
        var go = new GameObject("label");
        var label = go.AddComponent<Text>();
        FoundationHooks.LanguageGetString = (key, args) => key + ":" + (args == null ? "-" : string.Join(",", args.Values));
        go.SetText("greet", "Ann");
        Assert.Equal("greet:Ann", label.text);
        Assert.Equal("greet:Ann", go.GetText());
        go.transform.SetText("bye");
        Assert.Equal("bye:-", go.transform.GetText());
        // The text-lookup component, when present, takes precedence.
        FoundationHooks.TextLangSetText = (_, _, _) => true;
        go.SetText("other");
        Assert.Equal("bye:-", label.text);
    }

    [Fact]
    public void SetTextAndGetTextOnAnInputField()
    {
        var go = new GameObject("input");
        var field = go.AddComponent<InputField>();
        FoundationHooks.LanguageGetString = (key, _) => "<" + key + ">";
        go.SetText("name");
        Assert.Equal("<name>", field.text);
        Assert.Equal("<name>", go.GetText());
    }

    [Fact]
    public void SetRectSizeSizesTheRectangle()
    {
        var go = new GameObject("r");
        go.AddComponent<Image>();
        go.SetRectSize(120, 40);
        var rect = (RectTransform)go.transform;
        Assert.Equal(new Vector2(120, 40), rect.rect.size);
        new GameObject("plain").SetRectSize(1, 1); // no rectangle: nothing happens
    }

    [Fact]
    public void PhysicsHitThroughTheUICamera()
    {
        Assert.Null(EngineHelper.PhysicsHit(new Vector3(10, 10, 0), 100, -1));
        var camera = new GameObject("cam").AddComponent<Camera>();
        camera.transform.position = new Vector3(0, 0, -10);
        FoundationHooks.UICamera = () => camera;
        var box = new GameObject("box");
        box.AddComponent<BoxCollider>().size = new Vector3(4, 4, 1);
        var centre = new Vector3(Screen.width / 2f, Screen.height / 2f, 0);
        Assert.Same(box.transform, EngineHelper.PhysicsHit(centre, 100, -1));
        Assert.Null(EngineHelper.PhysicsHit(centre, 5, -1));
        Assert.Null(EngineHelper.PhysicsHit(centre, 100, 1 << 7));
        Assert.Null(EngineHelper.PhysicsHit(new Vector3(0, 0, 0), 100, -1));
        Assert.True(EngineHelper.Raycast(new Ray(new Vector3(0, 0, -10), Vector3.forward), out var hit, 100, -1));
        Assert.Same(box.transform, hit.transform);
    }

    [Fact]
    public void ScreenSidesThroughTheUICamera()
    {
        var camera = new GameObject("cam").AddComponent<Camera>();
        camera.transform.position = new Vector3(0, 0, -10);
        FoundationHooks.UICamera = () => camera;
        Assert.True(EngineHelper.InScreenLeft(new Vector3(-1, 0, 0)));
        Assert.False(EngineHelper.InScreenLeft(new Vector3(1, 0, 0)));
        Assert.True(EngineHelper.InScreenTop(new Vector3(0, 1, 0)));
        Assert.False(EngineHelper.InScreenTop(new Vector3(0, -1, 0)));
    }

    [Fact]
    public void PointerOverUINeedsAnEventSystem() => Assert.False(EngineHelper.IsPointerOverUIObject());
}
