using BasicLib;
using Engine;

namespace Foundation.Tests;

public class EngineHelperSceneTests : EngineTest
{
    private sealed class Marker : Behaviour
    {
    }

    private readonly Func<string, object?[], Type?, object?> invokeAndroidMethod = FoundationHooks.InvokeAndroidMethod;
    private readonly Func<Vector2> rootRectSize = FoundationHooks.RootRectSize;

    public override void Dispose()
    {
        FoundationHooks.InvokeAndroidMethod = invokeAndroidMethod;
        FoundationHooks.RootRectSize = rootRectSize;
        base.Dispose();
    }

    private static GameObject Child(GameObject parent, string name)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent.transform, false);
        return go;
    }

    [Fact]
    public void FindTheChildSearchesPathsThenDepthFirst()
    {
        var root = new GameObject("root");
        var a = Child(root, "a");
        var b = Child(root, "b");
        var deep = Child(a, "deep");
        var target = Child(deep, "target");
        var other = Child(b, "target");
        Assert.Same(a, EngineHelper.FindTheChild(root, "a"));
        Assert.Same(target, EngineHelper.FindTheChild(root, "target")); // first in depth-first order
        Assert.Same(target, EngineHelper.FindTheChild(root, "deep/target"));
        Assert.Same(other, EngineHelper.FindTheChild(b, "target"));
        Assert.Null(EngineHelper.FindTheChild(root, "missing"));
        Assert.Throws<ArgumentNullException>(() => EngineHelper.FindTheChild(null!, "a"));

        var marker = EngineHelper.GetTheChildComponent<Marker>(root, "deep");
        Assert.NotNull(marker);
        Assert.Same(marker, EngineHelper.AddTheChildComponent<Marker>(root, "deep"));
        Assert.Null(EngineHelper.GetTheChildComponent<Marker>(root, "missing"));
    }

    [Fact]
    public void ChildrenOperations()
    {
        var root = new GameObject("root");
        var a = Child(root, "a");
        var b = Child(root, "b");
        var aa = Child(a, "aa");

        EngineHelper.SetLayer(root.transform, 5);
        Assert.All(new[] { root, a, b, aa }, g => Assert.Equal(5, g.layer));

        EngineHelper.SetChildrenActive(root.transform, false);
        Assert.False(a.activeSelf);
        Assert.False(b.activeSelf);
        Assert.True(aa.activeSelf);
        Assert.True(root.activeSelf);

        EngineHelper.ClearChildren(root.transform);
        EngineLoop.RunFrames(1);
        Assert.Equal(0, root.transform.childCount);
        Assert.True(a == null);

        EngineHelper.ClearChildren(null);
        EngineHelper.SetChildrenActive(null, true);
        EngineHelper.SetLayer(null, 1);
    }

    [Fact]
    public void AddChildToParentResetsTheLocalPlacement()
    {
        var parent = new GameObject("p");
        parent.transform.position = new Vector3(10, 0, 0);
        var child = new GameObject("c");
        child.transform.localPosition = new Vector3(1, 2, 3);
        child.transform.localScale = new Vector3(2, 2, 2);
        child.transform.localEulerAngles = new Vector3(0, 90, 0);
        EngineHelper.AddChildToParent(parent.transform, child.transform);
        Assert.Same(parent.transform, child.transform.parent);
        Assert.Equal(Vector3.zero, child.transform.localPosition);
        Assert.Equal(Vector3.one, child.transform.localScale);
        Assert.Equal(Vector3.zero, child.transform.localEulerAngles);
        Assert.Equal(new Vector3(10, 0, 0), child.transform.position);
    }

    [Theory]
    [InlineData(1f, 0f, 0.5f, 1f, "FF0080FF")]
    [InlineData(0f, 0f, 0f, 0f, "00000000")]
    [InlineData(0.2f, 0.4f, 0.6f, 0.8f, "336699CC")]
    public void ColourHex(float r, float g, float b, float a, string hex)
    {
        Assert.Equal(hex, EngineHelper.ColorToHex(new Color(r, g, b, a)));
        var back = EngineHelper.HexToColor(hex);
        Assert.Equal(hex, EngineHelper.ColorToHex(back));
    }

    [Fact]
    public void HexToColorRejectsBadText()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => EngineHelper.HexToColor("FFFFFF"));
        Assert.Throws<FormatException>(() => EngineHelper.HexToColor("GG000000"));
        var c = EngineHelper.HexToColor("ff000080");
        Assert.Equal((1f, 0f, 0f), (c.r, c.g, c.b));
        Assert.Equal(128f / 255f, c.a, 5);
    }

    [Fact]
    public void AndroidCallsGoToTheStandInWithAtMostTenArguments()
    {
        var calls = new List<(string, int, Type?)>();
        FoundationHooks.InvokeAndroidMethod = (name, args, type) =>
        {
            calls.Add((name, args.Length, type));
            return type == typeof(bool) ? true : type == typeof(int) ? 7 : null;
        };
        EngineHelper.InvokeAndroidMethod("CopyText", "x");
        Assert.True(EngineHelper.InvokeAndroidMethod<bool>("IsWifi"));
        Assert.Equal(7, EngineHelper.InvokeAndroidMethod<int>("GetTopStatusBarHeight"));
        EngineHelper.InvokeAndroidMethod("TooMany", 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11);
        Assert.False(EngineHelper.InvokeAndroidMethod<bool>("TooMany", 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11));
        EngineHelper.InvokeAndroidMethod("Ten", 1, 2, 3, 4, 5, 6, 7, 8, 9, 10);
        Assert.Equal([("CopyText", 1, null), ("IsWifi", 0, typeof(bool)), ("GetTopStatusBarHeight", 0, typeof(int)), ("Ten", 10, null)], calls);
    }

    [Fact]
    public void ScreenFractionsBecomeScenePositions()
    {
        FoundationHooks.RootRectSize = () => new Vector2(1920, 1080);
        Assert.True((new Vector3(-9.6f, -5.4f, -49f) - EngineHelper.ConvertToVector3(0, 0, 0)).magnitude < 1e-4f);
        Assert.True((new Vector3(9.6f, 5.4f, 49f) - EngineHelper.ConvertToVector3(1, 1, 1)).magnitude < 1e-4f);
        Assert.True((new Vector3(0, 0, 0) - EngineHelper.ConvertToVector3(0.5f, 0.5f, 0.5f)).magnitude < 1e-4f);
        Assert.Equal(new Vector3(100, 200, -50), EngineHelper.FishConvertToVector3(1, 2, -0.5f));
        var p = EngineHelper.CalculateDestPointByAngle(new Vector2(1, 1), 2, 90);
        Assert.Equal(1f, p.x, 4);
        Assert.Equal(3f, p.y, 4);
        Assert.Equal(5f, EngineHelper.CalculateDistance(Vector2.zero, new Vector2(3, 4)));
    }

    [Fact]
    public void CopyToClipboardWorksWithoutADisplay()
    {
        EngineHelper.CopyToClipboard("复制 me");
        Assert.Equal("复制 me", Engine.Clipboard.text);
        EngineHelper.CopyToClipboard(null!);
        Assert.Equal("", Engine.Clipboard.text);
    }
}
