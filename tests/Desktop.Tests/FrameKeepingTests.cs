/*
 * Checks FrameSnapshot.Update, which compares a DrawList and its frame target with those it was
 * last given and returns true when the frame can be kept. Each case builds the same small scene,
 * records it, makes one named change, then builds and updates twice more. The second answer shows
 * whether the change was noticed, the third whether the changed frame has become the new
 * reference. Everything runs inside one Headless.Frame callback, because one case needs the
 * graphics device.
 */
using Engine;
using Engine.Desktop.Graphics;
using Engine.Rendering;
using Microsoft.Xna.Framework.Graphics;

namespace Desktop.Tests;

/// <summary>Which frame changes count as a new frame to draw (a matching frame keeps the last one).</summary>
public class FrameKeepingTests
{
    /// <summary>A small frame: a clear of a render texture, then one textured quad with a material into the frame.</summary>
    sealed class Scene
    {
        public readonly Engine.Texture2D Texture = new(4, 4);
        public readonly Engine.Texture2D Named = new(2, 2);
        /// <summary>
        /// Registers the shader without keywords if no earlier code has, so the scene does not
        /// depend on which tests ran first.
        /// </summary>
        public readonly Material Material = new(Shader.Find(ShaderLibrary.UIDefault) ?? Shader.Register(ShaderLibrary.UIDefault, Array.Empty<string>()));
        public readonly RenderTexture Target = new(16, 16);
        public Color32 VertexColor = new(255, 255, 255, 255);
        public Color ClearColor = new(0, 0, 0, 1);

        /// <summary>
        /// No draw command refers to Named; it reaches the frame only through this material
        /// property, so its case fails unless the snapshot looks inside the material.
        /// </summary>
        public Scene() => Material.SetTexture("_GradTex", Named);

        /// <summary>
        /// Refills the list from the scene's current fields, so a change to the scene shows up only
        /// after another Build.
        /// </summary>
        public void Build(DrawList list)
        {
            list.Clear(64, 64);
            ref var set = ref list.AddCommand(DrawCommandKind.SetTarget);
            set.target = Target;
            ref var clear = ref list.AddCommand(DrawCommandKind.Clear);
            clear.target = Target;
            clear.clearColorBuffer = true;
            clear.clearColor = ClearColor;
            // With no target set, this command leaves the render texture and sends the quad to the
            // frame.
            list.AddCommand(DrawCommandKind.SetTarget);
            var v = list.ReserveVertices(4);
            list.Vertices[v] = new DrawVertex(new Vector3(0, 0, 0), VertexColor, new Vector2(0, 0));
            list.Vertices[v + 1] = new DrawVertex(new Vector3(0, 1, 0), VertexColor, new Vector2(0, 1));
            list.Vertices[v + 2] = new DrawVertex(new Vector3(1, 1, 0), VertexColor, new Vector2(1, 1));
            list.Vertices[v + 3] = new DrawVertex(new Vector3(1, 0, 0), VertexColor, new Vector2(1, 0));
            // The indices count from v, the first reserved vertex: 0, 1, 2 and 0, 2, 3 share the
            // diagonal and make the quad.
            list.AddTriangles(v, new[] { 0, 1, 2, 0, 2, 3 }, Texture, Material, BlendMode.Alpha, false, default,
                StencilMode.None, 0, true, Matrix4x4.identity);
        }
    }

    /// <summary>
    /// The flag says whether the change must cause a redraw. Each name except "nothing" must match
    /// a case label in the test's switch; a misspelt one would change nothing, and its row would
    /// fail.
    /// </summary>
    public static TheoryData<string, bool> Changes => new()
    {
        { "nothing", false },
        { "a vertex colour", true },
        { "the texture's pixels", true },
        { "a material value", true },
        { "a value written into the material's property bag", true },
        { "the pixels of a texture the material names", true },
        { "a global shader value", true },
        { "the pixels of a global texture", true },
        { "a global keyword", true },
        { "a render texture released and remade", true },
        { "a clear colour", true },
        { "another frame target", true },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_frame_is_kept_only_when_nothing_it_draws_or_reads_has_changed(string change, bool redraw)
    {
        var scene = new Scene();
        var list = new DrawList();
        var snapshot = new FrameSnapshot();
        // A fresh name per run means the keyword cannot already be enabled when its case switches
        // it on.
        var keyword = "FRAME_TEST_" + Guid.NewGuid().ToString("N");
        var globalTexture = new Engine.Texture2D(2, 2);
        Shader.SetGlobalTexture("_FrameTestTexture", globalTexture);
        // The starting values of first and third are the opposite of what is asserted, so neither
        // check can pass unless the callback has assigned them.
        bool first = true, second = true, third = false;
        Headless.Frame((h, target) =>
        {
            scene.Build(list);
            first = snapshot.Update(list, target);
            var frame = target;
            // Same size as the real target, so only the identity of the target differs. It lives
            // until the callback ends, after both updates that may use it.
            using var other = new RenderTarget2D(h.GraphicsDevice, target.Width, target.Height);
            switch (change)
            {
                // One step of green in 255 is enough to count as a change.
                case "a vertex colour": scene.VertexColor = new Color32(255, 254, 255, 255); break;
                case "the texture's pixels": scene.Texture.SetPixel(1, 1, new Color(1, 0, 0, 1)); scene.Texture.Apply(); break;
                case "a material value": scene.Material.SetFloat("_Gray", 1); break;
                // Writes to the bag directly instead of through Material.SetFloat, so a change
                // must be noticed on this path too.
                case "a value written into the material's property bag": scene.Material.Properties.SetFloat(Shader.PropertyToID("_Gray"), 1); break;
                case "the pixels of a texture the material names": scene.Named.SetPixel(0, 0, new Color(0, 1, 0, 1)); scene.Named.Apply(); break;
                case "a global shader value": Shader.SetGlobalFloat("_FrameTestValue", 0.5f); break;
                case "the pixels of a global texture": globalTexture.SetPixel(0, 0, new Color(0, 0, 1, 1)); globalTexture.Apply(); break;
                case "a global keyword": Shader.EnableKeyword(keyword); break;
                // The scene keeps the same RenderTexture object, so comparing references alone
                // would miss this change.
                case "a render texture released and remade": scene.Target.Release(); break;
                case "a clear colour": scene.ClearColor = new Color(0, 0, 0.01f, 1); break;
                case "another frame target": frame = other; break;
            }
            scene.Build(list);
            second = snapshot.Update(list, frame);
            // Once drawn, the changed frame is the one kept.
            scene.Build(list);
            third = snapshot.Update(list, frame);
        }, 32, 32);
        Shader.DisableKeyword(keyword);
        Assert.False(first, "the first frame is always drawn");
        // Update returns true for a kept frame, hence the negation.
        Assert.Equal(!redraw, second);
        Assert.True(third, "the frame after the change is kept again");
    }
}
