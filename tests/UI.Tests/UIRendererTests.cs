using Engine;
using Engine.UI;
using Launch;

namespace UI.Tests;

public class UIRendererTests : UiTest
{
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
        go.SetActive(false);
        if (mesh != null) go.AddComponent<MeshFilter>().sharedMesh = mesh;
        if (renderer) go.AddComponent<MeshRenderer>().sharedMaterial = mat;
        var r = go.AddComponent<UIMeshRenderer>();
        go.SetActive(true);
        return r;
    }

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
        Assert.False(r.GetComponent<MeshRenderer>()!.enabled);
        Assert.Same(mat, r.material);
        r.color = new Color(0, 1, 0, 1);

        var verts = Fill(r);
        Assert.Equal(6, verts.Count);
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
        var b = new Material(Shader.Find("UI/Default")!) { mainTexture = new Texture2D(2, 2) };
        var r = MakeMeshRenderer(Quad(), mat: a);
        r.GetComponent<MeshRenderer>()!.sharedMaterial = b;
        EngineLoop.RunFrames(1);
        Assert.Same(b, r.material);
        Assert.Same(b.mainTexture, r.mainTexture);
    }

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
        Assert.Equal(expected, ps.main.maxParticles);
        Assert.False(r.GetComponent<ParticleSystemRenderer>()!.enabled);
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
        Assert.Equal(8, vh.currentVertCount);
        var indices = new List<int>();
        var stream = new List<UIVertex>();
        vh.GetUIVertexStream(stream);
        Assert.Equal(12, stream.Count);
        var v = new UIVertex();
        vh.PopulateUIVertex(ref v, 0);
        Assert.Equal(new Vector3(-1, -1, 0), v.position);
        Assert.Equal(new Vector4(0, 0, 0, 0), v.uv0);
        vh.PopulateUIVertex(ref v, 6);
        Assert.Equal(new Vector3(12, 2, 0), v.position);
        Assert.Equal(new Vector4(1, 1, 0, 0), v.uv0);
        Assert.Equal(new Vector3(8, -2, 0), stream[6].position);   // second quad starts at index 4
        Assert.Equal(new Vector3(12, 2, 0), stream[8].position);

        r.Enable = false;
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
        ps.SetParticles(new[] { new Particle { position = Vector3.zero, velocity = new Vector3(10, 0, 0), startSize = 1, remainingLifetime = 5, startLifetime = 5 } }, 1);
        EngineLoop.RunFrames(1, frame);
        var buf = new Particle[1];
        ps.GetParticles(buf);
        Assert.Equal(advanced * 10, buf[0].position.x, 2);
    }
}
