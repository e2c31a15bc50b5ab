/*
 * Covers two helpers that change how things are drawn. MeshDeep gives a sorting layer and order to
 * the renderers below its object; the tests build small hierarchies, run a frame so that it
 * starts, and look at which renderers were reached. MaterialExtension switches shader keywords on
 * a material, and its tests need no frames.
 */
using Engine;
using Launch;
using Launch.Lua;

namespace Effects.Tests;

public class RendererSortingTests : EngineTest
{
    static MeshRenderer Child(Transform parent, string name, bool active = true)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        var r = go.AddComponent<MeshRenderer>();
        // The order 7 marks a renderer that MeshDeep has not touched.
        r.sortingOrder = 7;
        go.SetActive(active);
        return r;
    }

    [Fact]
    public void StartAppliesLayerAndOrderToActiveRenderersOnly()
    {
        var root = new GameObject("fx");
        var own = root.AddComponent<MeshRenderer>();
        var a = Child(root.transform, "a");
        // A grandchild of the root, to show that the search goes below the direct children.
        var deep = Child(a.transform, "deep");
        var hidden = Child(root.transform, "hidden", active: false);
        var md = root.AddComponent<MeshDeep>();
        // Set before the first frame, because the start applies whatever the field holds then.
        md.strLayer = "High";
        EngineLoop.RunFrames(1, 1f / 60);

        foreach (var r in new[] { own, a, deep })
        {
            Assert.Equal("High", r.sortingLayerName);
            Assert.Equal(3000, r.sortingOrder);
        }
        Assert.Equal("Default", hidden.sortingLayerName);
        Assert.Equal(7, hidden.sortingOrder);
    }

    [Fact]
    public void LayerWriteReachesOnlyCollectedRenderers()
    {
        var root = new GameObject("fx");
        var a = Child(root.transform, "a");
        var md = root.AddComponent<MeshDeep>();
        EngineLoop.RunFrames(1, 1f / 60);
        Assert.Equal("Default", a.sortingLayerName);
        Assert.Equal(3000, a.sortingOrder);

        // Added after the start collected its renderers, so the Layer write below must miss it.
        var late = Child(root.transform, "late");
        // Setting the order alone applies nothing; the change of Layer that follows pushes both
        // values out.
        md.sortingOrder = 10;
        md.Layer = "Higher";
        Assert.Equal("Higher", md.Layer);
        Assert.Equal("Higher", a.sortingLayerName);
        Assert.Equal(10, a.sortingOrder);
        Assert.Equal("Default", late.sortingLayerName);
        Assert.Equal(7, late.sortingOrder);

        // The same value again applies nothing.
        md.sortingOrder = 20;
        md.Layer = "Higher";
        Assert.Equal(10, a.sortingOrder);

        // Execute collects the renderers again, which brings in the late one, and applies the
        // pending order 20.
        md.Execute();
        Assert.Equal(20, late.sortingOrder);
        Assert.Equal("Higher", late.sortingLayerName);
    }

    static Material NewMaterial() => new(Shader.Find("Shaders/UI/UI-Default")!);

    [Fact]
    public void GrayModeSwitchesKeywordAndValue()
    {
        var m = NewMaterial();
        Assert.False(m.IsGray());
        m.SetGray(true);
        // The second call shows that setting the mode again does not toggle it.
        m.SetGray(true);
        Assert.True(m.IsGray());
        Assert.True(m.IsKeywordEnabled("_GRAY"));
        Assert.Equal(1, m.GetFloat("_Gray"));
        MaterialExtension.SetGray(m, false);
        Assert.False(MaterialExtension.IsGray(m));
        Assert.Equal(0, m.GetFloat("_Gray"));

        // A null material reads as not grey, and the setters accept it without throwing.
        Assert.False(MaterialExtension.IsGray(null));
        MaterialExtension.SetGray(null, true);
        MaterialExtension.SetAtlasLayout(null, 1);
    }

    [Theory]
    [InlineData(0, new string[0])]
    [InlineData(4, new string[0])]
    [InlineData(1, new[] { "_SPLITALPHA" })]
    [InlineData(2, new[] { "_HORIZONTAL" })]
    [InlineData(3, new[] { "_VERTICAL" })]
    public void AtlasLayoutEnablesOneKeyword(int layout, string[] keywords)
    {
        var m = NewMaterial();
        m.SetAtlasLayout(layout);
        // Both sides are sorted because the order of the enabled keywords does not matter.
        Assert.Equal(keywords.OrderBy(k => k), m.EnabledKeywords.OrderBy(k => k));
    }

    [Fact]
    public void AtlasLayoutsAccumulate()
    {
        var m = NewMaterial();
        m.SetAtlasLayout(1);
        m.SetAtlasLayout(3);
        // Choosing layout 3 does not clear the keyword that layout 1 enabled.
        Assert.True(m.IsKeywordEnabled("_SPLITALPHA"));
        Assert.True(m.IsKeywordEnabled("_VERTICAL"));
    }
}
