/*
 * Tests the graphics that draw a mesh or a particle system as UI geometry, along with the plain
 * UIRenderer they are compared to. Helpers build an inactive object, add its source components and
 * then the renderer, and activate it last. Fill asks the graphic for its vertices directly, so
 * most geometry is checked without drawing a frame. Particles are placed by hand with emission
 * off, which makes each expected corner a matter of position plus or minus half the size.
 */
using Engine;
using Engine.UI;
using Launch;

namespace UI.Tests;

public class UIRendererTests : UiTest
{
    /// <summary>
    /// A square from -1 to 1, with corners going clockwise from bottom left and two triangles
    /// sharing the diagonal 0-2. Without colours the mesh carries no vertex colours.
    /// </summary>
    static Mesh Quad(Color32[]? colors = null)
    {
        var m = new Mesh
        {
            vertices = new[] { new Vector3(-1, -1, 0), new Vector3(-1, 1, 0), new Vector3(1, 1, 0), new Vector3(1, -1, 0) },
            uv = new[] { new Vector2(0, 0), new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0) },
            triangles = new[] { 0, 1, 2, 2, 3, 0 },
        };
        if (colors != null) m.colors32 = colors;
        return m;
    }

    static UIMeshRenderer MakeMeshRenderer(Mesh? mesh, bool renderer = true, Material? mat = null)
    {
        var rt = MakeRect(null, "mesh", Vector2.zero, new Vector2(200, 100));
        var go = rt.gameObject;
        // Components added to an inactive object do not wake until it is activated, so the
        // renderer first looks for its filter and MeshRenderer when those given are in place.
        // Leaving one out is how the self-disabling case is set up.
        go.SetActive(false);
        if (mesh != null) go.AddComponent<MeshFilter>().sharedMesh = mesh;
        if (renderer) go.AddComponent<MeshRenderer>().sharedMaterial = mat;
        var r = go.AddComponent<UIMeshRenderer>();
        go.SetActive(true);
        return r;
    }

    /// <summary>
    /// Returns the triangles unrolled, three vertices each, so one quad gives 6 entries and shared
    /// corners appear twice.
    /// </summary>
    static List<UIVertex> Fill(Graphic g)
    {
        var vh = new VertexHelper();
        g.PopulateMesh(vh);
        var list = new List<UIVertex>();
        vh.GetUIVertexStream(list);
        return list;
    }

    [Fact]
    public void MeshRenderer_FillsTheRectangle_WithTheGraphicsColour_OrTheMeshColours()
    {
        var red = new Color32(255, 0, 0, 255);
        var mat = new Material(Shader.Find("UI/Default")!);
        var r = MakeMeshRenderer(Quad(new[] { red, red, red, red }), mat: mat);
        Assert.True(r.enabled);
        Assert.False(r.raycastTarget);
        // The MeshRenderer serves as the source of the material and is itself switched off.
        Assert.False(r.GetComponent<MeshRenderer>()!.enabled);
        Assert.Same(mat, r.material);
        // Green differs from the red of the mesh, so the vertices show which of the two colours
        // was used.
        r.color = new Color(0, 1, 0, 1);

        var verts = Fill(r);
        Assert.Equal(6, verts.Count);
        // The 2 by 2 mesh is stretched to the 200 by 100 rectangle: corner (1, 1) lands on (100,
        // 50) and (-1, -1) on (-100, -50).
        Assert.Contains(verts, v => v.position == new Vector3(100, 50, 0));
        Assert.Contains(verts, v => v.position == new Vector3(-100, -50, 0));
        Assert.All(verts, v => Assert.Equal(new Color32(0, 255, 0, 255), v.color));

        r.mColorRender = ColorRender.Vertex;
        Assert.All(Fill(r), v => Assert.Equal(red, v.color));
    }

    [Fact]
    public void Enable_False_DrawsNothing_AndTrueRebuildsAtOnce()
    {
        var r = MakeMeshRenderer(Quad());
        r.Enable = false;
        Assert.Empty(Fill(r));
        Assert.False(r.IsVerticesDirty);
        // No frame runs before the next check, so a clean flag means the setter rebuilt the
        // vertices itself instead of leaving them for the next canvas update.
        r.Enable = true;
        Assert.False(r.IsVerticesDirty);
        Assert.Equal(6, Fill(r).Count);
    }

    [Fact]
    public void MeshRenderer_WithoutFilterOrRenderer_DisablesItself()
    {
        Assert.False(MakeMeshRenderer(null).enabled);
        Assert.False(MakeMeshRenderer(Quad(), renderer: false).enabled);
    }

    [Fact]
    public void MeshRenderer_FollowsAMaterialChangeOnTheMeshRenderer()
    {
        var a = new Material(Shader.Find("UI/Default")!);
        // Its own texture makes the later mainTexture check tell the two materials apart.
        var b = new Material(Shader.Find("UI/Default")!) { mainTexture = new Texture2D(2, 2) };
        var r = MakeMeshRenderer(Quad(), mat: a);
        r.GetComponent<MeshRenderer>()!.sharedMaterial = b;
        // The new material is looked for after one frame, not straight after the assignment.
        EngineLoop.RunFrames(1);
        Assert.Same(b, r.material);
        Assert.Same(b.mainTexture, r.mainTexture);
    }

    /// <summary>
    /// Builds a particle system that spawns nothing by itself, so it holds just what a test sets.
    /// The configure callback runs before the renderer is added and the object activated, so sheet
    /// settings are already there when it wakes.
    /// </summary>
    static UIParticleRenderer MakeParticles(int maxParticles, Action<ParticleSystem>? configure = null)
    {
        var rt = MakeRect(null, "ps", Vector2.zero, new Vector2(100, 100));
        var go = rt.gameObject;
        go.SetActive(false);
        var ps = go.AddComponent<ParticleSystem>();
        ps.main.maxParticles = maxParticles;
        ps.main.playOnAwake = false;
        ps.emission.enabled = false;
        go.AddComponent<ParticleSystemRenderer>();
        configure?.Invoke(ps);
        var r = go.AddComponent<UIParticleRenderer>();
        go.SetActive(true);
        return r;
    }

    [Theory]
    [InlineData(20000, 14000)]
    [InlineData(14000, 14000)]
    [InlineData(50, 50)]
    public void ParticleRenderer_LimitsTheParticleCount(int max, int expected)
    {
        var r = MakeParticles(max);
        var ps = r.GetComponent<ParticleSystem>()!;
        // Covers a maximum above the limit, which is cut to 14000, one exactly at it, and one
        // below it, which is left alone.
        Assert.Equal(expected, ps.main.maxParticles);
        Assert.False(r.GetComponent<ParticleSystemRenderer>()!.enabled);
        // The helper assigns no material, texture or scaling mode, so the values from here on are
        // what the renderer falls back to or sets.
        Assert.Equal("Tessal/UI/Particles/Additive", r.material.shader.name);
        Assert.Same(Texture2D.whiteTexture, r.mainTexture);
        Assert.Equal(ParticleSystemScalingMode.Hierarchy, ps.main.scalingMode);
    }

    [Fact]
    public void TwoParticles_GiveTwoQuads_WithWholeTextureCoordinates()
    {
        var r = MakeParticles(10);
        var ps = r.GetComponent<ParticleSystem>()!;
        ps.SetParticles(new[]
        {
            new Particle { position = new Vector3(0, 0, 0), startSize = 2, remainingLifetime = 5, startLifetime = 5, startColor = new Color32(255, 255, 255, 255) },
            new Particle { position = new Vector3(10, 0, 0), startSize = 4, remainingLifetime = 5, startLifetime = 5, startColor = new Color32(255, 255, 255, 255) },
        }, 2);
        var vh = new VertexHelper();
        r.PopulateMesh(vh);
        // Four shared vertices per particle, which the stream below unrolls to six each, 12 in
        // all.
        Assert.Equal(8, vh.currentVertCount);
        var indices = new List<int>();
        var stream = new List<UIVertex>();
        vh.GetUIVertexStream(stream);
        Assert.Equal(12, stream.Count);
        var v = new UIVertex();
        vh.PopulateUIVertex(ref v, 0);
        // Size 2 at the origin reaches 1 each way, so vertex 0 is the bottom left corner at (-1,
        // -1).
        Assert.Equal(new Vector3(-1, -1, 0), v.position);
        Assert.Equal(new Vector4(0, 0, 0, 0), v.uv0);
        // Vertex 6 is the third corner of the second quad (4 + 2), its top right. Size 4 at x = 10
        // gives (10 + 2, 2).
        vh.PopulateUIVertex(ref v, 6);
        Assert.Equal(new Vector3(12, 2, 0), v.position);
        Assert.Equal(new Vector4(1, 1, 0, 0), v.uv0);
        Assert.Equal(new Vector3(8, -2, 0), stream[6].position);   // second quad starts at index 4
        Assert.Equal(new Vector3(12, 2, 0), stream[8].position);

        r.Enable = false;
        // Uses the same helper again, so a count of zero also shows that the earlier 8 vertices
        // were cleared.
        r.PopulateMesh(vh);
        Assert.Equal(0, vh.currentVertCount);
    }

    [Theory]
    [InlineData(0.2f, 0f)]
    [InlineData(0.05f, 0.05f)]
    public void ALongFrame_DoesNotMoveTheParticles(float frame, float advanced)
    {
        var r = MakeParticles(10);
        var ps = r.GetComponent<ParticleSystem>()!;
        // At a speed of 10 along x, a frame of 0.05 s moves the particle to 0.5. A frame of 0.2 s
        // counts as too long and leaves it at 0.
        ps.SetParticles(new[] { new Particle { position = Vector3.zero, velocity = new Vector3(10, 0, 0), startSize = 1, remainingLifetime = 5, startLifetime = 5 } }, 1);
        EngineLoop.RunFrames(1, frame);
        var buf = new Particle[1];
        ps.GetParticles(buf);
        Assert.Equal(advanced * 10, buf[0].position.x, 2);
    }

    /// <summary>
    /// Replaces the system's particles with the given ones and returns six vertices for each, in
    /// particle order.
    /// </summary>
    static List<UIVertex> Quads(UIParticleRenderer r, params Particle[] particles)
    {
        r.GetComponent<ParticleSystem>()!.SetParticles(particles, particles.Length);
        return Fill(r);
    }

    /// <summary>
    /// By default the remaining lifetime equals the start lifetime, so the age is 0, and size 2
    /// puts the corners 1 away from the centre.
    /// </summary>
    static Particle One(Vector3 position, float rotation = 0, float size = 2, float start = 2, float remaining = 2) =>
        new() { position = position, rotation = rotation, startSize = size, startLifetime = start, remainingLifetime = remaining, startColor = new Color32(255, 255, 255, 255) };

    [Fact]
    public void APlainUIRenderer_IsAGraphicWithASwitch()
    {
        var rt = MakeRect(null, "plain", Vector2.zero, new Vector2(40, 20));
        var r = rt.gameObject.AddComponent<UIRenderer>();
        Assert.True(r.Enable);
        Assert.Equal(6, Fill(r).Count); // it overrides nothing: its base draws the rectangle
        r.Enable = false;
        Assert.False(r.Enable);
        Assert.Contains(r, rt.GetComponents<Graphic>());
    }

    /// <summary>
    /// The frame is the age times the cycles, wrapped to 0..1, times the frame count. With 2 of 1.4
    /// s left, the age is 0.6 / 2 = 0.3, and 0.3 * 4 = 1.2 gives frame 1. Frames run left to right
    /// from the top row while t grows upwards, so frame 1 has t from 0.5 to 1. A single row counts
    /// its own tiles: 0.5 * 4 = 2 gives s from 0.5 to 0.75, and row 5 of 2 wraps to row 1.
    /// </summary>
    [Theory]
    // tiles x, y, animation, row, cycles, start and remaining lifetime -> uv rectangle (s0, t0, s1, t1)
    [InlineData(2, 2, ParticleSystemAnimationType.WholeSheet, 0, 1, 2f, 1.4f, 0.5f, 0.5f, 1f, 1f)]   // age 0.3: second frame, top right
    [InlineData(2, 2, ParticleSystemAnimationType.WholeSheet, 0, 2, 2f, 1.4f, 0f, 0f, 0.5f, 0.5f)]   // twice over the life: 0.6, third frame
    [InlineData(2, 2, ParticleSystemAnimationType.WholeSheet, 0, 0, 2f, 0.2f, 0f, 0.5f, 0.5f, 1f)]   // no cycles: the first frame
    [InlineData(2, 2, ParticleSystemAnimationType.WholeSheet, 0, 1, 0f, 0f, 0f, 0.5f, 0.5f, 1f)]     // no lifetime: at its end, wrapped to the first
    [InlineData(4, 2, ParticleSystemAnimationType.SingleRow, 1, 1, 2f, 1f, 0.5f, 0f, 0.75f, 0.5f)]   // half way along the second row
    [InlineData(4, 2, ParticleSystemAnimationType.SingleRow, 5, 1, 2f, 1f, 0.5f, 0f, 0.75f, 0.5f)]   // a row past the sheet wraps
    public void ParticleQuads_TakeTheirSheetTile_AsTheEngineRendererDoes(int tx, int ty, ParticleSystemAnimationType kind, int row, int cycles,
        float start, float remaining, float s0, float t0, float s1, float t1)
    {
        var r = MakeParticles(4, ps =>
        {
            var sheet = ps.textureSheetAnimation;
            sheet.enabled = true;
            sheet.numTilesX = tx;
            sheet.numTilesY = ty;
            sheet.animation = kind;
            sheet.rowIndex = row;
            sheet.cycleCount = cycles;
        });
        var p = One(Vector3.zero, start: start, remaining: remaining);
        var v = Quads(r, p);
        // corners in order (s0, t0), (s0, t1), (s1, t1), then (s0, t0), (s1, t1), (s1, t0)
        Assert.Equal(new Vector4(s0, t0, 0, 0), v[0].uv0);
        Assert.Equal(new Vector4(s0, t1, 0, 0), v[1].uv0);
        Assert.Equal(new Vector4(s1, t1, 0, 0), v[2].uv0);
        Assert.Equal(new Vector4(s1, t0, 0, 0), v[5].uv0);
        // The engine renderer's own tile function is held to the same numbers, so the two ways of
        // drawing a sheet cannot drift apart unnoticed.
        var tile = ParticleSystemRenderer.SheetTile(r.GetComponent<ParticleSystem>()!.textureSheetAnimation, p);
        Assert.Equal(new Vector4(tile.xMin, tile.yMin, tile.xMax, tile.yMax), new Vector4(s0, t0, s1, t1));
    }

    [Fact]
    public void WorldSpaceParticles_AreDrawnWhereTheyAreRelativeToTheObject()
    {
        var r = MakeParticles(4);
        // Moves the object off the origin, as local and world space would otherwise give equal
        // results.
        r.transform.position = new Vector3(50, 20, 0);
        var local = Quads(r, One(new Vector3(10, 0, 0)));
        Assert.Equal(new Vector3(9, -1, 0), local[0].position); // local space: taken as it is

        r.GetComponent<ParticleSystem>()!.main.simulationSpace = ParticleSystemSimulationSpace.World;
        // World (60, 20) less the object's (50, 20) is (10, 0), so the corners match those of the
        // local particle above.
        var world = Quads(r, One(new Vector3(60, 20, 0)));
        Assert.Equal(new Vector3(9, -1, 0), world[0].position);
        Assert.Equal(new Vector3(11, 1, 0), world[2].position);
    }

    [Fact]
    public void RotatedParticles_TurnTheirQuadTheOtherWay()
    {
        var r = MakeParticles(4);
        // 90 degrees becomes -pi/2: right = h (0, -1), up = h (1, 0)
        var v = Quads(r, One(new Vector3(10, 0, 0), rotation: 90));
        // Compares x and y to four decimals, because the sine and cosine of a quarter turn are not
        // exact in floating point.
        void Near(Vector3 expected, Vector3 actual)
        {
            Assert.Equal(expected.x, actual.x, 4);
            Assert.Equal(expected.y, actual.y, 4);
        }
        // With h = 1 this is (10, 0) - (0, -1) - (1, 0) = (9, 1): the first corner, bottom left
        // when unrotated, has turned clockwise to the top left.
        Near(new Vector3(9, 1, 0), v[0].position);   // p - right - up
        Near(new Vector3(11, 1, 0), v[1].position);  // p - right + up
        Near(new Vector3(11, -1, 0), v[2].position); // p + right + up
        Near(new Vector3(9, -1, 0), v[5].position);  // p + right - up
    }
}
