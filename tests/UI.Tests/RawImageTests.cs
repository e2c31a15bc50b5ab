/*
 * Checks CRawImage together with the shared materials of UIGraphicExtension: the default and grey
 * materials, the release of a texture through Discrete and Reconstruct, and drawing without a
 * texture. Each test makes its images with MakeRaw and then looks at the material, the texture or
 * the vertex count. Materials are compared by identity, because images are meant to share them.
 */
using Engine;
using Engine.UI;
using Launch;

namespace UI.Tests;

public class RawImageTests : UiTest
{
    static CRawImage MakeRaw(Transform? parent = null, Texture? tex = null)
    {
        var rt = MakeRect(parent, "raw", Vector2.zero, new Vector2(200, 100));
        var raw = rt.gameObject.AddComponent<CRawImage>();
        raw.texture = tex;
        return raw;
    }

    [Fact]
    public void DefaultMaterials_AreMadeOnceFromTheSystemShaders()
    {
        var m = UIGraphicExtension.s_defaultMaterial;
        Assert.Same(m, UIGraphicExtension.s_defaultMaterial);
        Assert.Same(Shader.FindByResourcePath("Shaders/UI/UI-Default"), m.shader);
        Assert.Equal("Tessal/UI/DefaultHole", UIGraphicExtension.s_defaultHoleMaterial.shader.name);
        Assert.Equal("Tessal/UI/Default-Font", UIGraphicExtension.s_defaultTextMaterial.shader.name);
        Assert.Same(UIGraphicExtension.s_defaultHoleMaterial, UIGraphicExtension.s_defaultHoleMaterial);

        var raw = MakeRaw();
        Assert.Same(m, raw.defaultMaterial);
        Assert.Same(m, raw.material);
    }

    [Fact]
    public void SetGray_SwitchesToOneSharedGreyMaterial_AndBack()
    {
        var a = MakeRaw();
        var b = MakeRaw();
        a.SetGray(true);
        var grey = a.material;
        Assert.NotSame(a.defaultMaterial, grey);
        Assert.True(grey.IsGray());
        Assert.Equal(1f, grey.GetFloat("_Gray"));
        // The default material is shared by other images, so turning it grey in place would grey
        // them as well. SetGray has to swap the material instead.
        Assert.False(a.defaultMaterial.IsGray());

        a.SetGray(true);
        Assert.Same(grey, a.material);
        b.SetGray(true);
        Assert.Same(grey, b.material);

        a.SetGray(false);
        Assert.Same(UIGraphicExtension.s_defaultMaterial, a.material);
        // Taking the grey off one image leaves the other one on the shared grey material.
        Assert.Same(grey, b.material);
    }

    [Fact]
    public void Discrete_ReleasesTheTexture_AndADynamicElementForgetsItsPath()
    {
        var none = MakeRaw();
        none.m_TexturePath = "Tex/a";
        // Discrete returns whether there was a texture to release. Reconstruct returns true as
        // long as a texture path is kept.
        Assert.False(none.Discrete());
        Assert.True(none.Reconstruct());

        var fixedTex = MakeRaw(tex: new Texture2D(2, 2));
        fixedTex.m_TexturePath = "Tex/b";
        Assert.True(fixedTex.Discrete());
        Assert.Null(fixedTex.texture);
        Assert.True(fixedTex.Reconstruct());

        var dynamicTex = MakeRaw(tex: new Texture2D(2, 2));
        dynamicTex.m_TexturePath = "Tex/c";
        dynamicTex.IsDynamic = true;
        Assert.True(dynamicTex.m_IsDynamic);
        Assert.True(dynamicTex.Discrete());
        // A dynamic image loses its path along with its texture, so there is nothing left to
        // rebuild from.
        Assert.False(dynamicTex.Reconstruct());
        Assert.False(dynamicTex.Discrete());
    }

    [Fact]
    public void WithoutATexture_NothingIsDrawn()
    {
        var raw = MakeRaw();
        var vh = new VertexHelper();
        raw.PopulateMesh(vh);
        Assert.Equal(0, vh.currentVertCount);

        raw.texture = new Texture2D(2, 2);
        // The same helper is filled again, now with one quad of 4 vertices.
        raw.PopulateMesh(vh);
        Assert.Equal(4, vh.currentVertCount);
    }
}
