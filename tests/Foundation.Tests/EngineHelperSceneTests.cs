using BasicLib;
using Engine;

namespace Foundation.Tests;

public class EngineHelperSceneTests : EngineTest
{
    private sealed class Marker : Behaviour
    {
    }

    public override void Dispose()
    {
        FoundationHooks.InvokeAndroidMethod = null;
        FoundationHooks.RootRectSize = null;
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
    public void TweenToLongEndsWithTheTarget()
    {
        var values = new List<long>();
        EngineHelper.TweenToLong(0, 10, 0.5f, values.Add);
        EngineLoop.RunFrames(60, 1f / 60f);
        Assert.NotEmpty(values);
        Assert.Equal(10, values[^1]);
        Assert.True(values.SequenceEqual(values.Order()));
        Assert.Throws<ArgumentNullException>(() => EngineHelper.TweenToLong(0, 1, 1, null!));
    }

    [Fact]
    public void TweenToFloatEndsWithTheTarget()
    {
        var values = new List<float>();
        EngineHelper.TweenToFloat(1f, 3f, 0.25f, values.Add);
        EngineLoop.RunFrames(60, 1f / 60f);
        Assert.True(values.Count > 2);
        Assert.Equal(3f, values[^1], 4);
        Assert.InRange(values[0], 1f, 3f);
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
        Assert.Equal(new Vector3(-9.6f, -5.4f, -49f), EngineHelper.ConvertToVector3(0, 0, 0));
        Assert.Equal(new Vector3(9.6f, 5.4f, 49f), EngineHelper.ConvertToVector3(1, 1, 1));
        Assert.Equal(new Vector3(100, 200, -50), EngineHelper.FishConvertToVector3(1, 2, -0.5f));
        var p = EngineHelper.CalculateDestPointByAngle(new Vector2(1, 1), 2, 90);
        Assert.Equal(1f, p.x, 4);
        Assert.Equal(3f, p.y, 4);
        Assert.Equal(5f, EngineHelper.CalculateDistance(Vector2.zero, new Vector2(3, 4)));
    }

    [Fact]
    public void QRCodeTextureHasTheFinderPatternsAndAMarginOfOne()
    {
        var modules = EngineHelper.QRModules("hello");
        int n = modules.GetLength(0);
        Assert.Equal(21 + 2, n); // version 1 plus one module each side
        for (int i = 0; i < n; i++)
        {
            Assert.False(modules[0, i]);
            Assert.False(modules[i, 0]);
        }
        // Top-left finder: a dark 7x7 ring with a dark 3x3 centre.
        Assert.True(modules[1, 1]);
        Assert.True(modules[1, 7]);
        Assert.False(modules[2, 2]);
        Assert.True(modules[4, 4]);

        var texture = EngineHelper.GetQRCode("hello", 230, 230);
        Assert.Equal((230, 230), (texture.width, texture.height));
        // Texture rows count from the bottom: the top-left module is at the top of the texture.
        Assert.Equal(255, ((Color32)texture.GetPixel(5, 229)).r);
        Assert.Equal(0, ((Color32)texture.GetPixel(15, 229 - 15)).r);
        Assert.Equal(255, ((Color32)texture.GetPixel(25, 229 - 25)).r);
        Assert.Equal(0, ((Color32)texture.GetPixel(45, 229 - 45)).r);

        // Non-Latin text goes in as UTF-8.
        Assert.True(EngineHelper.QRModules("中文二维码").GetLength(0) > 23);
    }
}
