/*
 * Draws one textured quad per probe with a compiled effect from ShaderLibrary and compares single
 * pixels with values worked out by hand. The tests go through Draw, which finds the shader by
 * name, sets up a 1x1 texture, a pixel-sized projection and the blend state, lets the caller
 * change parameters, and returns one pixel on the quad and one off it. Most colours are compared
 * within a tolerance by Headless.Near. The last test draws nothing and checks the library's list
 * of names and effect keys instead.
 */
using Engine.Desktop.Graphics;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Desktop.Tests;

public class ShaderTests
{
    /// <summary>
    /// Both the target's side and the projection's extent, so one world unit stays one pixel. The
    /// outside probe at (48, 48) needs a value above 48.
    /// </summary>
    const int Size = 64;

    /// <summary>Draws a 32x32 quad at the bottom-left with the shader over a grey-blue clear and returns
    /// the pixel inside it and the one outside.</summary>
    static (Color inside, Color outside) Draw(string shader, Color texel, Color vertex, Action<Effect>? setup = null,
        Color? clear = null)
    {
        // Single throws when no definition or more than one has this name, so a misspelt shader
        // fails here and not as a wrong colour.
        var def = ShaderLibrary.Build().Single(d => d.Name == shader);
        var px = Headless.Capture(h =>
        {
            var gd = h.GraphicsDevice;
            gd.Clear(clear ?? new Color(0, 0, 64, 255));
            using var tex = new Texture2D(gd, 1, 1);
            tex.SetData(new[] { texel });
            using var e = new Effect(gd, def.Effect);
            // Maps 0..64 to the whole target with y up, which puts the 0..32 quad in the
            // lower-left quarter, where (8, 8) falls inside and (48, 48) outside.
            e.Parameters["_ViewProjection"].SetValue(Matrix.CreateOrthographicOffCenter(0, Size, 0, Size, -1, 1));
            e.Parameters["_MainTex"].SetValue(tex);
            // Runs after the shared parameters and before the pass is applied, so a test can
            // override them and its values still reach the draw.
            setup?.Invoke(e);
            gd.BlendState = def.Blend == ShaderBlend.Additive ? BlendState.Additive : BlendState.NonPremultiplied;
            // With culling off, the winding of the two triangles below does not matter.
            gd.RasterizerState = RasterizerState.CullNone;
            gd.DepthStencilState = DepthStencilState.None;
            gd.SamplerStates[0] = SamplerState.PointClamp;
            var v = new[]
            {
                new GpuVertex { Position = new Vector3(0, 0, 0), Color = vertex, Uv0 = new Vector2(0, 0), Uv1 = new Vector2(0, 0) },
                new GpuVertex { Position = new Vector3(0, 32, 0), Color = vertex, Uv0 = new Vector2(0, 1), Uv1 = new Vector2(0, 1) },
                new GpuVertex { Position = new Vector3(32, 32, 0), Color = vertex, Uv0 = new Vector2(1, 1), Uv1 = new Vector2(1, 1) },
                new GpuVertex { Position = new Vector3(32, 0, 0), Color = vertex, Uv0 = new Vector2(1, 0), Uv1 = new Vector2(1, 0) },
            };
            var idx = new short[] { 0, 1, 2, 0, 2, 3 };
            foreach (var p in e.CurrentTechnique.Passes)
            {
                p.Apply();
                gd.DrawUserIndexedPrimitives(PrimitiveType.TriangleList, v, 0, 4, idx, 0, 2);
            }
        }, Size, Size);
        return (Headless.At(px, Size, Size, 8, 8), Headless.At(px, Size, Size, 48, 48));
    }

    static readonly Color Orange = new(255, 128, 0, 255);
    /// <summary>
    /// Rounded Rec. 601 weights. Orange gives 0.299 * 255 + 0.587 * 128 + 0 = 151.4, so (151, 151,
    /// 151) with its alpha kept.
    /// </summary>
    static Color Luma(Color c) { var l = (byte)Math.Round(0.299 * c.R + 0.587 * c.G + 0.114 * c.B); return new Color(l, l, l, c.A); }

    [Theory]
    [InlineData(ShaderLibrary.UIDefault)]
    [InlineData(ShaderLibrary.UIDefaultBuiltin)]
    [InlineData(ShaderLibrary.UIDefaultHole)]
    public void Default_shaders_draw_texture_times_vertex_colour(string shader)
    {
        // A white vertex leaves the texel unchanged, so any difference from orange comes from the
        // shader or the blending.
        var (inside, outside) = Draw(shader, Orange, new Color(255, 255, 255, 255));
        Headless.Near(Orange, inside, what: "inside");
        Headless.Near(new Color(0, 0, 64, 255), outside, what: "outside");
        (inside, _) = Draw(shader, Color.White, new Color(0, 255, 0, 255));
        Headless.Near(new Color(0, 255, 0, 255), inside, what: "tinted");
    }

    [Fact]
    public void Gray_shader_turns_a_coloured_image_into_its_luminance()
    {
        var (inside, _) = Draw(ShaderLibrary.UIGray, Orange, Color.White);
        Headless.Near(Luma(Orange), inside);
        // Near allows a small difference per channel; these two demand a true grey with equal
        // channels.
        Assert.Equal(inside.R, inside.G);
        Assert.Equal(inside.G, inside.B);
    }

    [Fact]
    public void Default_shader_with_the_grey_flag_draws_luminance()
    {
        // The first component of _Flags switches the grey on; the hole test uses the second one.
        var (inside, _) = Draw(ShaderLibrary.UIDefault, Orange, Color.White, e => e.Parameters["_Flags"].SetValue(new Vector4(1, 0, 0, 0)));
        Headless.Near(Luma(Orange), inside);
    }

    [Fact]
    public void Font_shader_takes_colour_from_the_vertex_and_coverage_from_the_texture()
    {
        // A glyph texel: any colour, half coverage; the text colour is red.
        var (inside, _) = Draw(ShaderLibrary.UIDefaultFont, new Color(0, 0, 255, 128), new Color(255, 0, 0, 255), clear: Color.Black);
        // Red at coverage 128/255 over black leaves 128 red. The texel's blue must not show up.
        Headless.Near(new Color(128, 0, 0, 255), inside);
    }

    [Fact]
    public void Additive_particle_shader_adds_to_what_is_drawn()
    {
        var (inside, _) = Draw(ShaderLibrary.UIParticlesAdditive, new Color(200, 0, 0, 255), Color.White, clear: new Color(0, 0, 100, 255));
        // Red 200 + 0 and blue 0 + 100: ordinary blending of an opaque texel would have lost the
        // blue.
        Headless.Near(new Color(200, 0, 100, 255), inside);
    }

    [Theory]
    // a circle around the probe cuts it; one in the far corner does not
    [InlineData(1f, 0.3f, 0.3f, 0.1f, 1f, true)]
    [InlineData(1f, 0.9f, 0.9f, 0.05f, 1f, false)]
    // a wide element (height/width 0.5): the circle's radius is measured on the height
    [InlineData(1f, 0.25f, 0.5f, 0.3f, 0.5f, true)]
    // rectangle hole over the quad's lower-left quarter
    [InlineData(0f, 0f, 0f, 0.5f, 0.5f, true)]
    [InlineData(0f, 0.6f, 0.6f, 0.9f, 0.9f, false)]
    public void Hole_shader_cuts_circles_and_rectangles(float circle, float a, float b, float c, float d, bool cut)
    {
        // The probe pixel (8, 8) sits at uv (0.25, 0.25) of the 32x32 quad.
        var (inside, _) = Draw(ShaderLibrary.UIDefaultHole, Orange, Color.White, e =>
        {
            // The second flag chooses how _Circle is read: 1 for a circle (centre, radius,
            // height/width), 0 for a rectangle given by its corners.
            e.Parameters["_Flags"].SetValue(new Vector4(0, circle, 0, 0));
            e.Parameters["_Circle"].SetValue(new Vector4(a, b, c, d));
            // The cases that expect the image also rely on this second vector cutting nothing at
            // the probe.
            e.Parameters["_Circle1"].SetValue(new Vector4(-1, -1, -1, -1));
        }, clear: Color.Black);
        // A cut pixel keeps the clear colour, which is why this test clears to black.
        if (cut) Headless.Near(Color.Black, inside, what: "hole");
        else Headless.Near(Orange, inside, what: "image");
    }

    [Fact]
    public void Every_named_shader_has_its_own_container()
    {
        var defs = ShaderLibrary.Build();
        // Both sides are sorted, so order is free, but a missing, extra or repeated name fails.
        Assert.Equal(ShaderLibrary.Names.OrderBy(n => n), defs.Select(d => d.Name).OrderBy(n => n));
        // The device caches effects by the key in the header: two shaders must never share one.
        var keys = defs.Select(d => BitConverter.ToInt32(d.Effect, 6)).ToList();
        Assert.Equal(keys.Count, keys.Distinct().Count());
    }
}
