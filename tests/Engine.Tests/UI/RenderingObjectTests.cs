/*
 * Checks the objects that carry what gets drawn: shaders, materials, meshes, renderers and
 * textures. The renderer test also follows a mesh through a whole frame, from mesh filter and
 * renderer to the draw command and its vertices. Each test builds its own objects in code.
 */
using Engine;
using Engine.Rendering;

namespace Engine.Tests;

public class RenderingObjectTests : UiTest
{
    [Fact]
    public void Shaders_are_found_by_their_exact_names_and_materials_keep_values_keywords_and_copies_apart()
    {
        foreach (var name in new[] { "Custom/UI-Gray", "Tessal/UI/Default", "Tessal/UI/DefaultHole", "Tessal/UI/Default-Font", "Tessal/UI/Particles/Additive", "Shaders/UI/UI-Default" })
            Assert.NotNull(Shader.Find(name));
        // One wrong letter or a change of case is enough to miss, and a miss gives null rather
        // than an exception.
        Assert.Null(Shader.Find("Custom/UI-Grey"));
        Assert.Null(Shader.Find("tessal/ui/default"));

        var m = new Material(Shader.Find("Tessal/UI/DefaultHole")!);
        Assert.True(m.HasProperty("_Circle"));
        Assert.False(m.HasProperty("_Nope"));
        m.SetVector("_Circle", new Vector4(0.5f, 0.5f, 0.25f, 0.5f));
        m.EnableKeyword("UI_CIRCLEORRECT");
        // Keyword and vector are then changed on the copy alone, so the checks on the original
        // fail if the two share storage. The write by id and the read by name must also reach the
        // same property.
        var copy = new Material(m);
        copy.DisableKeyword("UI_CIRCLEORRECT");
        copy.SetVector(Shader.PropertyToID("_Circle"), Vector4.zero);
        Assert.True(m.IsKeywordEnabled("UI_CIRCLEORRECT"));
        Assert.Equal(new Vector4(0.5f, 0.5f, 0.25f, 0.5f), m.GetVector("_Circle"));
        Assert.Equal(Vector4.zero, copy.GetVector("_Circle"));
        m.mainTextureOffset = new Vector2(0.5f, 0);
        m.mainTextureScale = new Vector2(2, 2);
        Assert.Equal(new Vector2(0.5f, 0), m.GetTextureOffset("_MainTex"));
        Assert.Equal(new Vector2(2, 2), m.mainTextureScale);
        Assert.Equal(new Color(1, 1, 1, 1), m.color);
        Assert.Throws<ArgumentNullException>(() => new Material((Shader)null!));

        Shader.SetGlobalFloat("_Flash", 0.25f);
        Assert.Equal(0.25f, Shader.GetGlobalFloat(Shader.PropertyToID("_Flash")));
    }

    [Fact]
    public void A_renderer_copies_its_material_on_first_private_read_and_a_mesh_without_colours_reads_white()
    {
        var go = new GameObject("m");
        var mf = go.AddComponent<MeshFilter>();
        var mr = go.AddComponent<MeshRenderer>();
        var shared = new Material(Shader.Find("Tessal/UI/Default")!);
        mr.sharedMaterial = shared;
        Assert.Same(shared, mr.sharedMaterial);
        // The first read of material makes a private copy and puts it in sharedMaterial too. Even
        // a read just to look therefore has a lasting effect on the renderer.
        var own = mr.material!;
        Assert.NotSame(shared, own);
        Assert.Same(own, mr.material);
        Assert.Same(own, mr.sharedMaterial);
        own.color = new Color(1, 0, 0, 1);
        Assert.Equal(new Color(1, 1, 1, 1), shared.color);
        mr.sortingLayerName = "Highest";
        Assert.Equal(1879048185, mr.sortingLayerID);
        // An unknown layer name does not throw or keep the earlier layer; the id falls back to 0.
        mr.sortingLayerName = "NoSuchLayer";
        Assert.Equal(0, mr.sortingLayerID);

        var mesh = new Mesh();
        mesh.vertices = new[] { new Vector3(0, 0, 0), new Vector3(0, 1, 0), new Vector3(1, 1, 0) };
        mesh.uv = new[] { new Vector2(0, 0), new Vector2(0, 1), new Vector2(1, 1) };
        mesh.triangles = new[] { 0, 1, 2 };
        Assert.All(mesh.colors32, c => Assert.Equal(new Color32(255, 255, 255, 255), c));
        // Three vertices allow indices 0 to 2, so 5 is refused on assignment.
        Assert.Throws<ArgumentException>(() => mesh.triangles = new[] { 0, 1, 5 });
        mf.sharedMesh = mesh;
        var list = new DrawList();
        new GameObject("cam").AddComponent<Camera>().transform.position = new Vector3(0, 0, -10);
        RenderPipeline.BuildFrame(list, 1920, 1080);
        var draw = list.Commands.ToArray().Single(c => c.kind == DrawCommandKind.Draw);
        Assert.Equal(3, draw.indexCount);
        Assert.Same(own, draw.material);
        // The mesh reads white and the private material is red, so a red vertex shows that the
        // material colour has reached the draw list.
        Assert.Equal(new Color32(255, 0, 0, 255), list.Vertices[list.Indices[draw.indexStart]].color);
    }

    [Fact]
    public void Code_made_textures_store_pixels_by_format_and_count_uploads()
    {
        var t = new Texture2D(4, 2, TextureFormat.Alpha8, false) { wrapMode = TextureWrapMode.Repeat, filterMode = FilterMode.Point };
        int v = t.Version;
        t.SetPixel(1, 1, new Color(0.2f, 0.4f, 0.6f, 0.5f));
        t.Apply();
        Assert.True(t.Version > v);
        // Alpha8 keeps alpha alone: the other channels read back as white, and 0.5 * 255 = 127.5
        // rounds to 128.
        Assert.Equal(new Color32(255, 255, 255, 128), (Color32)t.GetPixel(1, 1));
        Assert.Equal(1, t.mipmapCount);
        // The full chain for 4 x 4 is 4, 2, 1.
        Assert.Equal(3, new Texture2D(4, 4, TextureFormat.RGBA32, true).mipmapCount);
        Assert.Throws<ArgumentException>(() => t.SetPixels(new Color[3]));
        Assert.Throws<ArgumentOutOfRangeException>(() => new Texture2D(0, 4));
        var rt = RenderTexture.GetTemporary(64, 32);
        RenderTexture.ReleaseTemporary(rt);
        // A released texture is handed out again for the same size, so a caller must not go on
        // using it after the release.
        Assert.Same(rt, RenderTexture.GetTemporary(64, 32));
    }
}
