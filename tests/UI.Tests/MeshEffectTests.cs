/*
 * Checks the mesh effects MyGradient, Outline8, ModifiedShadow, BoxOutline and CircleOutline by
 * the vertices they leave behind. A test makes an image with one effect through Make, builds a
 * small mesh with Quad, passes it to ModifyMesh and reads the result back. ColorAt reads a vertex
 * by its index, while Stream reads the mesh triangle by triangle, which is how the shadow and
 * outline tests compare whole blocks of six vertices. Since ModifyMesh rewrites the helper it is
 * given, a test that needs the earlier state takes its Stream before the call. One gradient test
 * goes through the image's own PopulateMesh instead, and the last test covers the setters of the
 * sample counts.
 */
using Engine;
using Engine.UI;
using Launch;

namespace UI.Tests;

public class MeshEffectTests : UiTest
{
    /// <summary>An image on an active object; the effect is added after it.</summary>
    static (Image image, T effect) Make<T>() where T : BaseMeshEffect
    {
        // The size must not be zero: GradientRunsInTheGraphicsOwnRebuild needs a mesh with a
        // lowest and a highest vertex to find both end colours in it.
        var go = new GameObject("Graphic", typeof(RectTransform));
        ((RectTransform)go.transform).sizeDelta = new Vector2(10, 10);
        var image = go.AddComponent<Image>();
        return (image, go.AddComponent<T>());
    }

    /// <summary>
    /// Vertices run bottom left, top left, top right, bottom right, so indexes 0 and 3 lie at y0
    /// and 1 and 2 at y1. The tests' expected colours rest on that order. Two triangles share the
    /// four vertices, which gives 6 indexes and a stream of 6 entries.
    /// </summary>
    static VertexHelper Quad(float y0 = 0, float y1 = 10, byte alpha = 255)
    {
        var vh = new VertexHelper();
        var c = new Color32(10, 20, 30, alpha);
        vh.AddVert(new Vector3(0, y0, 0), c, Vector2.zero);
        vh.AddVert(new Vector3(0, y1, 0), c, new Vector2(0, 1));
        vh.AddVert(new Vector3(10, y1, 0), c, Vector2.one);
        vh.AddVert(new Vector3(10, y0, 0), c, new Vector2(1, 0));
        vh.AddTriangle(0, 1, 2);
        vh.AddTriangle(2, 3, 0);
        return vh;
    }

    /// <summary>
    /// Expands the indexes into three vertices per triangle, so a quad gives 6 entries whether or
    /// not its triangles share vertices. Meshes can thus be compared before and after an effect
    /// that splits them.
    /// </summary>
    static List<UIVertex> Stream(VertexHelper vh)
    {
        var list = new List<UIVertex>();
        vh.GetUIVertexStream(list);
        return list;
    }

    /// <summary>
    /// Looks up the vertex by its index in the helper, so it also reaches vertices that belong to
    /// no triangle; a position in Stream's list is a different number.
    /// </summary>
    static Color32 ColorAt(VertexHelper vh, int i)
    {
        var v = new UIVertex();
        vh.PopulateUIVertex(ref v, i);
        return v.color;
    }

    // ---- gradient ----

    [Fact]
    public void GradientRunsFromTheLowestToTheHighestVertex()
    {
        var (_, g) = Make<MyGradient>();
        var vh = Quad();
        // This fifth vertex is in no triangle, yet it must be coloured too. At a quarter of the
        // height it gets 255 * 0.25, and its own alpha of 4 gives way to the gradient's 255.
        vh.AddVert(new Vector3(5, 2.5f, 0), new Color32(1, 2, 3, 4), Vector2.zero);
        g.ModifyMesh(vh);
        Assert.Equal(new Color32(0, 0, 0, 255), ColorAt(vh, 0));
        Assert.Equal(new Color32(255, 255, 255, 255), ColorAt(vh, 1));
        Assert.Equal(new Color32(255, 255, 255, 255), ColorAt(vh, 2));
        Assert.Equal(new Color32(0, 0, 0, 255), ColorAt(vh, 3));
        Assert.Equal(new Color32(63, 63, 63, 255), ColorAt(vh, 4)); // 63.75 truncated
        Assert.Equal(5, vh.currentVertCount);
        Assert.Equal(6, vh.currentIndexCount);
    }

    [Fact]
    public void GradientSpansAllLinesTogetherWithItsOwnColours()
    {
        var (_, g) = Make<MyGradient>();
        g.bottomColor = new Color32(100, 0, 200, 0);
        g.topColor = new Color32(200, 100, 0, 255);
        var vh = Quad(0, 10);
        var second = Quad(30, 40); // a second line higher up
        var v = new UIVertex();
        // Copies the vertices without triangles, which is enough for colours. They become indexes
        // 4 to 7, so 4 is at y 30 and 5 at y 40.
        for (int i = 0; i < 4; i++) { second.PopulateUIVertex(ref v, i); vh.AddVert(v); }
        g.ModifyMesh(vh);
        Assert.Equal(new Color32(100, 0, 200, 0), ColorAt(vh, 0));
        // A quarter of the way: 100 + 25, 0 + 25, 200 - 50, and an alpha of 63.75 cut to 63.
        // Colouring each line by its own height would give the full top colour here.
        Assert.Equal(new Color32(125, 25, 150, 63), ColorAt(vh, 1));  // y 10 of 0..40
        Assert.Equal(new Color32(175, 75, 50, 191), ColorAt(vh, 4));  // y 30
        Assert.Equal(new Color32(200, 100, 0, 255), ColorAt(vh, 5));  // y 40
    }

    [Fact]
    public void GradientLeavesEmptyFlatAndDisabledMeshesSound()
    {
        var (_, g) = Make<MyGradient>();
        var empty = new VertexHelper();
        g.ModifyMesh(empty);
        Assert.Equal(0, empty.currentVertCount);

        // Both edges lie at y 5, so there is no height to divide by; the expected result is the
        // bottom colour.
        var flat = Quad(5, 5);
        g.ModifyMesh(flat);
        Assert.Equal(new Color32(0, 0, 0, 255), ColorAt(flat, 2));

        g.enabled = false;
        var vh = Quad();
        g.ModifyMesh(vh);
        Assert.Equal(new Color32(10, 20, 30, 255), ColorAt(vh, 1));
    }

    [Fact]
    public void GradientRunsInTheGraphicsOwnRebuild()
    {
        var (image, g) = Make<MyGradient>();
        var vh = new VertexHelper();
        // ModifyMesh is not called here: the colours can appear only if the image runs the effects
        // on its object while it fills the mesh.
        image.PopulateMesh(vh);
        Assert.True(vh.currentVertCount > 0);
        var colors = Enumerable.Range(0, vh.currentVertCount).Select(i => ColorAt(vh, i)).Distinct().ToList();
        Assert.Contains(new Color32(0, 0, 0, 255), colors);
        Assert.Contains(new Color32(255, 255, 255, 255), colors);
    }

    // ---- shadows and outlines ----

    [Fact]
    public void Outline8MakesEightOffsetBlocksThenTheGraphic()
    {
        var (_, o) = Make<Outline8>();
        o.effectDistance = new Vector2(2, 1);
        o.effectColor = new Color(1, 0, 0, 0.5f);
        var vh = Quad(alpha: 100);
        var original = Stream(vh);
        o.ModifyMesh(vh);
        var result = Stream(vh);
        // Eight shifted copies and the graphic itself, with 6 vertices each: 9 * 6 = 54.
        Assert.Equal(54, result.Count);
        // The x offset changes slowest and (0, 0) is left out; each step is scaled by the effect
        // distance of 2 across and 1 up. The order counts because later triangles are drawn over
        // earlier ones.
        var offsets = new[] { (-2, -1), (-2, 0), (-2, 1), (0, -1), (0, 1), (2, -1), (2, 0), (2, 1) };
        for (int b = 0; b < 8; b++)
            for (int k = 0; k < 6; k++)
            {
                var v = result[b * 6 + k];
                Assert.Equal(original[k].position.x + offsets[b].Item1, v.position.x, 4);
                Assert.Equal(original[k].position.y + offsets[b].Item2, v.position.y, 4);
                Assert.Equal(new Color32(255, 0, 0, 50), v.color); // 128 * 100 / 255
                Assert.Equal(original[k].uv0, v.uv0);
            }
        // The untouched graphic starts at 8 * 6 = 48. It has to come last, or the copies would
        // cover it.
        for (int k = 0; k < 6; k++)
        {
            Assert.Equal(original[k].position, result[48 + k].position);
            Assert.Equal(original[k].color, result[48 + k].color);
        }
    }

    /// <summary>
    /// The effect colour is left at its default, whose alpha counts as 128 here. With the flag on
    /// it is multiplied by the vertex alpha, 128 * 100 / 255 = 50; with it off, the vertex alpha of
    /// 100 has no influence.
    /// </summary>
    [Theory]
    [InlineData(true, 255, 128)]
    [InlineData(true, 100, 50)]
    [InlineData(false, 100, 128)]
    public void OutlineAlphaFollowsTheGraphicWhenAsked(bool useAlpha, byte vertexAlpha, byte expected)
    {
        var (_, o) = Make<Outline8>();
        o.useGraphicAlpha = useAlpha;
        var vh = Quad(alpha: vertexAlpha);
        o.ModifyMesh(vh);
        Assert.Equal(expected, Stream(vh)[0].color.a);
    }

    [Fact]
    public void PlainModifiedShadowReemitsTheSameTrianglesUnshared()
    {
        var (_, s) = Make<ModifiedShadow>();
        var vh = Quad();
        var before = Stream(vh);
        s.ModifyMesh(vh);
        // The four shared vertices become one per index, so the count grows to 6 although no copy
        // is added and the triangles look the same.
        Assert.Equal(6, vh.currentVertCount);
        Assert.Equal(6, vh.currentIndexCount);
        var after = Stream(vh);
        Assert.Equal(before.Select(v => (v.position, v.color)), after.Select(v => (v.position, v.color)));
    }

    [Fact]
    public void DisabledOrEmptyGraphicsAreLeftAlone()
    {
        var (_, o) = Make<Outline8>();
        var empty = new VertexHelper();
        o.ModifyMesh(empty);
        Assert.Equal(0, empty.currentVertCount);

        o.enabled = false;
        var vh = Quad();
        o.ModifyMesh(vh);
        // A mesh that had been taken apart and written back would have 6 vertices, so 4 shows that
        // the disabled effect did not touch it.
        Assert.Equal(4, vh.currentVertCount); // still indexed, exactly as built
        Assert.Equal(6, vh.currentIndexCount);
    }

    [Fact]
    public void BoxOutlineSpreadsTheGridEvenlyInXMajorOrder()
    {
        var (_, o) = Make<BoxOutline>();
        o.halfSampleCountX = 2;
        o.halfSampleCountY = 1;
        o.effectDistance = new Vector2(2, 2);
        var vh = Quad();
        var original = Stream(vh);
        o.ModifyMesh(vh);
        var result = Stream(vh);
        // The grid has 2 * 2 + 1 columns and 2 * 1 + 1 rows, 15 places. The centre is not a copy
        // but stands for the graphic, which is appended after the other 14.
        Assert.Equal(15 * 6, result.Count);
        var expected = new List<(float, float)>();
        // Half the sample count divides the distance: 2 / 2 gives columns 1 apart, 2 / 1 gives
        // rows 2 apart.
        foreach (var x in new[] { -2f, -1, 0, 1, 2 })
            foreach (var y in new[] { -2f, 0, 2 })
                if (x != 0 || y != 0) expected.Add((x, y));
        for (int b = 0; b < 14; b++)
        {
            Assert.Equal(original[0].position.x + expected[b].Item1, result[b * 6].position.x, 4);
            Assert.Equal(original[0].position.y + expected[b].Item2, result[b * 6].position.y, 4);
        }
        // The graphic's block follows 14 copies of 6 vertices, so it starts at 84.
        Assert.Equal(original[0].position, result[84].position);
    }

    [Fact]
    public void BoxOutlineWithOneSampleEqualsOutline8()
    {
        var (_, box) = Make<BoxOutline>();
        var (_, eight) = Make<Outline8>();
        // No sample counts are set, so this also holds BoxOutline to one sample each way by
        // default. The negative y turns the row order round, and both effects must do so alike.
        box.effectDistance = eight.effectDistance = new Vector2(3, -2);
        var a = Quad(); var b = Quad();
        box.ModifyMesh(a);
        eight.ModifyMesh(b);
        Assert.Equal(Stream(b).Select(v => (v.position, v.color)), Stream(a).Select(v => (v.position, v.color)));
    }

    [Fact]
    public void CircleOutlineDefaultsMakeTwoRingsOfFourAndSix()
    {
        var (_, o) = Make<CircleOutline>();
        o.effectDistance = new Vector2(2, 2);
        var vh = Quad();
        var original = Stream(vh);
        o.ModifyMesh(vh);
        var result = Stream(vh);
        Assert.Equal(11 * 6, result.Count);
        // Radius and angle of each copy. The distance of 2 is split over two rings, giving radii 1
        // and 2. The first ring has 4 copies 90 degrees apart, starting half a step in at 45; the
        // second has 6, 60 degrees apart, starting at 0.
        var rings = new[] { (1f, 45f), (1, 135), (1, 225), (1, 315), (2, 0), (2, 60), (2, 120), (2, 180), (2, 240), (2, 300) };
        for (int b = 0; b < 10; b++)
        {
            var (r, deg) = rings[b];
            float rad = deg * MathF.PI / 180f;
            Assert.Equal(original[0].position.x + r * MathF.Cos(rad), result[b * 6].position.x, 3);
            Assert.Equal(original[0].position.y + r * MathF.Sin(rad), result[b * 6].position.y, 3);
        }
        // Ten copies of 6 vertices come before the graphic.
        Assert.Equal(original[0].position, result[60].position);
    }

    // Each setter with the value it is given and the value it keeps.
    public static TheoryData<string, int, int> SampleSetters => new()
    {
        { "box x", 0, 1 },
        { "box x", 7, 7 },
        { "box y", 25, 20 },
        { "box y", -3, 1 },
        { "circle count", 0, 1 },
        { "circle count", 5, 5 },
        { "circle first", 1, 2 },
        { "circle first", 9, 9 },
        { "circle increment", -3, 1 },
        { "circle increment", 4, 4 },
    };

    /// <summary>
    /// The rows show the limits: 1 to 20 for the box's half counts, and at least 1 circle, 2 first
    /// samples and an increment of 1. A name that matches no other arm of the switch goes to the
    /// increment.
    /// </summary>
    [Theory]
    [MemberData(nameof(SampleSetters))]
    public void SampleSettersClampAndDirtyTheGraphic(string setter, int value, int kept)
    {
        var (image, box) = Make<BoxOutline>();
        var circle = image.gameObject.AddComponent<CircleOutline>();
        (Action<int> set, Func<int> get) = setter switch
        {
            "box x" => ((Action<int>)(v => box.halfSampleCountX = v), (Func<int>)(() => box.halfSampleCountX)),
            "box y" => (v => box.halfSampleCountY = v, () => box.halfSampleCountY),
            "circle count" => (v => circle.circleCount = v, () => circle.circleCount),
            "circle first" => (v => circle.firstSample = v, () => circle.firstSample),
            _ => (v => circle.sampleIncrement = v, () => circle.sampleIncrement),
        };
        // Adding the components may have marked the image dirty already. Rebuilding clears the
        // mark, so the later check can only be met by the setter.
        image.Rebuild();
        Assert.False(image.IsVerticesDirty);
        set(value);
        Assert.Equal(kept, get());
        Assert.True(image.IsVerticesDirty, setter + " left the graphic's mesh as it was");
    }
}
