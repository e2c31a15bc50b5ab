/*
 * Turns the scene into a DrawList, one frame per call to RenderPipeline.BuildFrame. That method
 * publishes a shared RenderContext as Current, replays blits queued since the last frame, renders
 * the cameras by depth, then draws overlay canvases and the GUI. RenderContext tracks target,
 * matrix and clip state and appends commands and transformed vertices to the list. Graphics.Blit
 * appends through Current during a frame and queues otherwise. The context and working lists are
 * static and reused, so BuildFrame must not be re-entered or run on two threads at once.
 */
using Engine.UI;

namespace Engine.Rendering;

/// <summary>Gets the camera's image before it reaches its target (a post-processing pass). Call
/// <see cref="Graphics.Blit(Texture, RenderTexture?, Material?)"/> from source to destination.</summary>
public interface IImageEffect
{
    /// <summary>
    /// A null destination is the frame itself. The source is a temporary that the pipeline releases
    /// as soon as this returns, so do not keep it.
    /// </summary>
    void OnRenderImage(RenderTexture source, RenderTexture? destination);
}

/// <summary>Told just before the camera on the same object renders.</summary>
public interface IPreRenderHandler { void OnPreRender(); }

/// <summary>Told just after the camera on the same object rendered.</summary>
public interface IPostRenderHandler { void OnPostRender(); }

/// <summary>The frame being built: current target and matrix, UI clip state, and helpers that append geometry.</summary>
public sealed class RenderContext
{
    public DrawList List { get; private set; } = new();
    /// <summary>
    /// Handed over with each batch of triangles, so a change affects geometry added afterwards and
    /// not what is already in the list.
    /// </summary>
    public Matrix4x4 Matrix;
    public int TargetWidth, TargetHeight;
    /// <summary>
    /// Null stands for the frame, whose size is then List.Width by List.Height.
    /// </summary>
    public RenderTexture? Target { get; private set; }

    // UI clip state while a canvas is drawn.
    internal bool ScissorEnabled;
    /// <summary>
    /// In target pixels with a top-left origin, as ToScissor produces; it is passed on together
    /// with ScissorEnabled.
    /// </summary>
    internal RectInt Scissor;
    internal StencilMode Stencil;
    internal int StencilRef;

    /// <summary>
    /// Resets the tracked state without recording a command; BuildFrame records the first SetTarget
    /// itself.
    /// </summary>
    internal void Begin(DrawList list, int w, int h)
    {
        List = list;
        TargetWidth = w;
        TargetHeight = h;
        Target = null;
        Matrix = Matrix4x4.identity;
        ResetClip();
    }

    /// <summary>
    /// Leaves target and matrix alone, so it can run between items of the same camera.
    /// </summary>
    internal void ResetClip()
    {
        ScissorEnabled = false;
        Scissor = default;
        Stencil = StencilMode.None;
        StencilRef = 0;
    }

    public void SetTarget(RenderTexture? rt)
    {
        Target = rt;
        // The ref local points at the command's slot, so the assignments below fill in the
        // recorded command itself.
        ref var c = ref List.AddCommand(DrawCommandKind.SetTarget);
        c.target = rt;
        // The size follows the target because ToScissor scales by it; a stale size would put clip
        // rectangles in the wrong place.
        TargetWidth = rt?.width ?? List.Width;
        TargetHeight = rt?.height ?? List.Height;
    }

    public void Clear(bool color, Color clearColor)
    {
        ref var c = ref List.AddCommand(DrawCommandKind.Clear);
        c.clearColorBuffer = color;
        c.clearColor = clearColor;
        c.target = Target;
    }

    public void Blit(Texture? source, RenderTexture? dest, Material? material)
    {
        ref var c = ref List.AddCommand(DrawCommandKind.Blit);
        // A missing source is recorded as the black texture, so the command has a texture to read.
        c.texture = source ?? Texture2D.blackTexture;
        c.target = dest;
        c.material = material;
        // After a blit the bound target is the destination.
        Target = dest;
        TargetWidth = dest?.width ?? List.Width;
        TargetHeight = dest?.height ?? List.Height;
    }

    private static readonly Color32 s_white = new(255, 255, 255, 255);

    /// <summary>Appends a mesh (local space, transformed here) tinted by <paramref name="tint"/>.</summary>
    public void AddMesh(in Matrix4x4 localToWorld, Vector3[] verts, Vector2[] uv, Color32[] colors, int[] tris, Color tint,
        Texture texture, Material? material, BlendMode blend)
    {
        // Leaves before reserving, so an empty mesh adds neither vertices nor a batch.
        if (verts.Length == 0 || tris.Length == 0) return;
        int start = List.ReserveVertices(verts.Length);
        // Fetched after the reservation, so dst is right even if reserving replaced the array.
        var dst = List.Vertices;
        // An exact white tint skips the per-vertex multiplication.
        bool plainTint = tint.r == 1 && tint.g == 1 && tint.b == 1 && tint.a == 1;
        for (int i = 0; i < verts.Length; i++)
        {
            // Colour and uv arrays may be shorter than the vertices; the missing entries become
            // white and (0, 0).
            var c = i < colors.Length ? colors[i] : s_white;
            // The byte cast drops the fraction, so 255 at tint 0.5 becomes 127.
            if (!plainTint)
                c = new Color32((byte)(c.r * tint.r), (byte)(c.g * tint.g), (byte)(c.b * tint.b), (byte)(c.a * Math.Clamp(tint.a, 0, 1)));
            var t = i < uv.Length ? uv[i] : default;
            dst[start + i] = new DrawVertex(localToWorld.MultiplyPoint3x4(verts[i]), c, t, t);
        }
        // The indices stay relative to the mesh, and start tells the list where its vertices
        // begin.
        List.AddTriangles(start, tris, texture, material, blend, ScissorEnabled, Scissor, Stencil, StencilRef, true, Matrix);
    }

    /// <summary>Appends a UI graphic's built mesh, transformed to world space, alpha scaled.</summary>
    internal void AddGraphicMesh(Graphic g, in Matrix4x4 localToWorld, Color tint, StencilMode stencil, int stencilRef, bool colorWrite)
    {
        // Unlike AddMesh, the stencil settings come from the caller's arguments and not from the
        // context, while the scissor still comes from the context.
        var mesh = g.BuiltMesh;
        int n = mesh.VertexCount;
        if (n == 0 || mesh.IndexCount == 0) return;
        int start = List.ReserveVertices(n);
        var dst = List.Vertices;
        var pos = mesh.Positions; var col = mesh.Colors; var uv = mesh.Uv0; var uv1 = mesh.Uv1;
        // Uses >= because the factors are clamped to 1 below, so a brighter tint equals no tint.
        bool plain = tint.r >= 1f && tint.g >= 1f && tint.b >= 1f && tint.a >= 1f;
        float tr = Math.Clamp(tint.r, 0, 1), tg = Math.Clamp(tint.g, 0, 1), tb = Math.Clamp(tint.b, 0, 1), ta = Math.Clamp(tint.a, 0, 1);
        for (int i = 0; i < n; i++)
        {
            var c = col[i];
            // Adding 0.5 rounds to nearest: 255 at 0.5 gives 128. With factors clamped to 1 the
            // sum peaks at 255.5, which still casts to 255.
            if (!plain) c = new Color32((byte)(c.r * tr + 0.5f), (byte)(c.g * tg + 0.5f), (byte)(c.b * tb + 0.5f), (byte)(c.a * ta + 0.5f));
            dst[start + i] = new DrawVertex(localToWorld.MultiplyPoint3x4(pos[i]), c, uv[i], uv1[i]);
        }
        var tex = g.mainTexture ?? Texture2D.whiteTexture;
        var mat = g.materialForRendering;
        // The default material is recorded as null, for which BlendFor returns Alpha.
        if (ReferenceEquals(mat, Graphic.defaultGraphicMaterial)) mat = null;
        var blend = BlendFor(mat);
        if (g.PageCount <= 1)
        {
            List.AddTriangles(start, mesh.Indices.AsSpan(0, mesh.IndexCount), tex, mat, blend, ScissorEnabled, Scissor, stencil, stencilRef, colorWrite, Matrix);
            return;
        }
        // Several atlas pages: runs of triangles on the same page, in mesh order.
        var idx = mesh.Indices; var pages = mesh.Pages;
        // Example: four triangles on pages 0, 0, 1, 0 give the index ranges 0-6, 6-9 and 9-12, so
        // three batches. The two page 0 runs are not merged, because that would change the order
        // in which overlapping triangles blend.
        int runStart = 0;
        while (runStart < mesh.IndexCount)
        {
            // The page is read from a triangle's first vertex, so its three vertices must share
            // one page.
            int page = pages[idx[runStart]];
            int end = runStart + 3;
            while (end < mesh.IndexCount && pages[idx[end]] == page) end += 3;
            // A page without a texture falls back to the graphic's main texture.
            var pt = g.GetPage(page) ?? tex;
            List.AddTriangles(start, idx.AsSpan(runStart, end - runStart), pt, mat, blend, ScissorEnabled, Scissor, stencil, stencilRef, colorWrite, Matrix);
            runStart = end;
        }
    }

    /// <summary>
    /// The blend mode hangs on the shader's name, matched with case, so renaming a shader can
    /// change how it blends.
    /// </summary>
    private static BlendMode BlendFor(Material? m) =>
        m is not null && m.shader.name.Contains("Additive", StringComparison.Ordinal) ? BlendMode.Additive : BlendMode.Alpha;

    /// <summary>Target-pixel bounds (top-left origin) of world-space points under the current matrix.</summary>
    internal RectInt ToScissor(ReadOnlySpan<Vector3> world)
    {
        // Starts from inverted extremes so the first point sets both ends.
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var p in world)
        {
            var clip = Matrix * new Vector4(p.x, p.y, p.z, 1);
            // Avoids dividing by zero; the huge coordinates that result are clamped to the target
            // further down.
            float w = clip.w == 0 ? 1e-7f : clip.w;
            float sx = (clip.x / w * 0.5f + 0.5f) * TargetWidth;
            // Clip space has y up and the scissor has y down, hence the 1 minus: clip y of 1 maps
            // to row 0 and -1 to TargetHeight.
            float sy = (1 - (clip.y / w * 0.5f + 0.5f)) * TargetHeight;
            minX = MathF.Min(minX, sx); maxX = MathF.Max(maxX, sx);
            minY = MathF.Min(minY, sy); maxY = MathF.Max(maxY, sy);
        }
        int x0 = (int)MathF.Round(minX), y0 = (int)MathF.Round(minY), x1 = (int)MathF.Round(maxX), y1 = (int)MathF.Round(maxY);
        // Clamping cuts off what lies outside: x from -50 to 120 becomes 0 to 120, and a shape
        // wholly off one side ends with zero size.
        x0 = Math.Clamp(x0, 0, TargetWidth); x1 = Math.Clamp(x1, 0, TargetWidth);
        y0 = Math.Clamp(y0, 0, TargetHeight); y1 = Math.Clamp(y1, 0, TargetHeight);
        return new RectInt(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    /// <summary>
    /// Rectangles that do not overlap give zero size, not a negative one: x ranges 0-10 and 20-30
    /// yield x 20 and width 0.
    /// </summary>
    internal static RectInt Intersect(RectInt a, RectInt b)
    {
        int x0 = Math.Max(a.x, b.x), y0 = Math.Max(a.y, b.y), x1 = Math.Min(a.xMax, b.xMax), y1 = Math.Min(a.yMax, b.yMax);
        return new RectInt(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }
}

/// <summary>
/// Builds the frame: cameras in depth order (each with its world renderers and camera/world canvases in one
/// sorted order, its command-buffer stages and image effects), then screen-overlay canvases by sorting order.
/// </summary>
public static class RenderPipeline
{
    private static readonly RenderContext s_ctx = new();
    private static readonly List<Camera> s_cameras = new();
    /// <summary>
    /// Cameras asked for through RequestRender; BuildFrame empties this before rendering, so a
    /// request made while cameras render waits for the next frame.
    /// </summary>
    private static readonly List<Camera> s_requested = new();
    private static readonly List<Item> s_items = new();
    private static readonly List<IImageEffect> s_effects = new();
    private static readonly List<Component> s_scratch = new();
    /// <summary>
    /// Blits made while Current is null, kept in call order until the next BuildFrame.
    /// </summary>
    internal static readonly List<(Texture? src, RenderTexture? dst, Material? mat)> s_pendingBlits = new();

    /// <summary>The context while a frame is being built (Graphics.Blit and command buffers append to it).</summary>
    internal static RenderContext? Current { get; private set; }

    /// <summary>Frames built so far.</summary>
    public static int FrameCount { get; private set; }

    /// <summary>
    /// One thing to draw, with either renderer or canvas set. The sequence number records the order
    /// of adding and settles ties.
    /// </summary>
    private struct Item
    {
        public int layer, order, seq;
        public float distance;
        public Renderer? renderer;
        public Canvas? canvas;
    }

    internal static void RequestRender(Camera c)
    {
        if (!s_requested.Contains(c)) s_requested.Add(c);
    }

    /// <summary>Fills <paramref name="list"/> with this frame for a target of the given size.</summary>
    public static void BuildFrame(DrawList list, int width, int height)
    {
        // Runs while Current is still null, so a blit issued during this update is queued and then
        // replayed at the start of this same frame.
        Canvas.ForceUpdateCanvases();
        Graphic.RenderDepthCounter = 0;
        // Drops entries that test false, so the loops below do not keep revisiting dead objects.
        Renderer.s_active.RemoveAll(static r => !r);
        Camera.s_all.RemoveAll(static c => !c);
        list.Clear(width, height);
        var ctx = s_ctx;
        ctx.Begin(list, width, height);
        Current = ctx;
        try
        {
            // Queued blits go in before the cameras, so textures they fill are ready for this
            // frame's drawing.
            foreach (var (src, dst, mat) in s_pendingBlits) ctx.Blit(src, dst, mat);
            s_pendingBlits.Clear();

            s_cameras.Clear();
            foreach (var c in Camera.s_all) if (c && c.isActiveAndEnabled) s_cameras.Add(c);
            // Requested cameras skip the isActiveAndEnabled test, so a disabled camera can be
            // rendered on demand; Contains stops an enabled one from rendering twice.
            foreach (var c in s_requested) if (c && !s_cameras.Contains(c)) s_cameras.Add(c);
            s_requested.Clear();
            // Stable by depth: insertion sort keeps registration order for equal depths.
            for (int i = 1; i < s_cameras.Count; i++)
            {
                // With depths 1, 0, 0 the two zeros move ahead of the 1 and keep their own order,
                // because equal depths do not pass the strict comparison.
                var c = s_cameras[i]; int j = i - 1;
                while (j >= 0 && s_cameras[j].depth > c.depth) { s_cameras[j + 1] = s_cameras[j]; j--; }
                s_cameras[j + 1] = c;
            }
            // The frame starts opaque black: what shows where no camera clears or draws.
            ctx.SetTarget(null);
            ctx.Clear(true, new Color(0, 0, 0, 1));
            foreach (var cam in s_cameras) RenderCamera(ctx, cam);

            // Screen-overlay canvases, last, over everything.
            ctx.SetTarget(null);
            // One unit is one pixel here, with the origin at the bottom left.
            ctx.Matrix = Matrix4x4.Ortho(0, width, 0, height, -100000, 100000);
            s_items.Clear();
            int seq = 0;
            foreach (var cv in Canvas.s_active)
            {
                if (!cv || !cv.isActiveAndEnabled || !cv.IsSortingUnit) continue;
                // Keeps overlay canvases, and also camera-space ones whose root has no camera,
                // since no camera would pick those up in RenderCamera.
                if (cv.rootCanvas.renderMode != RenderMode.ScreenSpaceOverlay && !(cv.rootCanvas.renderMode == RenderMode.ScreenSpaceCamera && cv.rootCanvas.worldCamera is null)) continue;
                s_items.Add(new Item { layer = SortingLayer.GetLayerValueFromID(cv.sortingLayerID), order = cv.sortingOrder, seq = seq++, canvas = cv });
            }
            SortItems(false);
            int order = 0;
            foreach (var it in s_items)
            {
                // Numbered after sorting, so the values run 0, 1, 2 in drawing order.
                it.canvas!.renderOrder = order++;
                // Caught per canvas, so one that fails does not stop those after it.
                try { it.canvas.Draw(ctx); }
                catch (Exception e) { Debug.LogException(e); }
            }
            // Comes after the canvases, so it lands on top of them.
            GUI.Render(ctx);
            FrameCount++;
        }
        finally
        {
            // Cleared even when building throws; otherwise a later Graphics.Blit would append to a
            // finished list instead of queuing.
            Current = null;
            Camera.current = null;
        }
    }

    /// <summary>
    /// Order matters: pre-render hooks, target and clear, early command buffers, sorted items, late
    /// command buffers, image effects, final command buffers, post-render hooks.
    /// </summary>
    private static void RenderCamera(RenderContext ctx, Camera cam)
    {
        Camera.current = cam;
        s_scratch.Clear();
        foreach (var comp in ComponentScan.Live(cam))
        {
            // A component that is not a Behaviour has no enabled state to test, so it is called
            // regardless.
            if (comp is IPreRenderHandler h && (comp is not Behaviour b || b.isActiveAndEnabled)) Guard(h.OnPreRender);
        }
        Camera.RaisePreRender(cam);

        // Gathered after the pre-render hooks, so an effect that a hook switches on or off counts
        // for this frame.
        s_effects.Clear();
        foreach (var comp in ComponentScan.Live(cam))
            if (comp is IImageEffect e && (comp is not Behaviour b || b.isActiveAndEnabled)) s_effects.Add(e);

        RenderTexture? final = cam.targetTexture;
        RenderTexture? src = null;
        if (s_effects.Count > 0)
        {
            // With effects present the camera draws into a temporary of the final target's size,
            // which gives the first effect a source to read.
            src = RenderTexture.GetTemporary(final?.width ?? ctx.List.Width, final?.height ?? ctx.List.Height, 24);
            ctx.SetTarget(src);
        }
        else ctx.SetTarget(final);

        // Other flag values record no clear, so the camera draws over what the target already
        // holds.
        switch (cam.clearFlags)
        {
            case CameraClearFlags.SolidColor:
            case CameraClearFlags.Skybox:
                // The window has no alpha: a clear of the frame itself is opaque whatever the colour's alpha.
                var bg = cam.backgroundColor;
                // With effects active the target is the temporary, so the background keeps its own
                // alpha there.
                if (ctx.Target is null) bg.a = 1;
                ctx.Clear(true, bg);
                break;
            case CameraClearFlags.Depth:
                ctx.Clear(false, default);
                break;
        }
        ctx.Matrix = cam.ViewProjection;
        // Opaque, skybox and alpha items are not drawn separately, so these stages run back to
        // back ahead of the single sorted pass.
        cam.RunCommandBuffers(CameraEvent.BeforeForwardOpaque, ctx);
        cam.RunCommandBuffers(CameraEvent.AfterForwardOpaque, ctx);
        cam.RunCommandBuffers(CameraEvent.BeforeSkybox, ctx);
        cam.RunCommandBuffers(CameraEvent.AfterSkybox, ctx);
        cam.RunCommandBuffers(CameraEvent.BeforeForwardAlpha, ctx);
        // Set again because a command buffer receives the context and can change its matrix.
        ctx.Matrix = cam.ViewProjection;

        s_items.Clear();
        int seq = 0;
        var camPos = cam.transform.position;
        foreach (var r in Renderer.s_active)
        {
            if (!r || !r.isActiveAndEnabled) continue;
            // The layer picks one bit of the mask: layer 5 tests 1 << 5, which is 32.
            if ((cam.cullingMask & (1 << (r.gameObject.layer & 31))) == 0) continue;
            s_items.Add(new Item
            {
                layer = SortingLayer.GetLayerValueFromID(r.sortingLayerID), order = r.sortingOrder, seq = seq++,
                distance = (r.bounds.center - camPos).sqrMagnitude, renderer = r,
            });
        }
        foreach (var cv in Canvas.s_active)
        {
            if (!cv || !cv.isActiveAndEnabled || !cv.IsSortingUnit) continue;
            var root = cv.rootCanvas;
            // The root canvas decides. A camera-space canvas belongs to its own camera; a
            // world-space one to its assigned camera, or to Camera.main when none is assigned.
            bool mine = root.renderMode == RenderMode.ScreenSpaceCamera ? root.worldCamera == cam
                : root.renderMode == RenderMode.WorldSpace && (root.worldCamera == cam || (root.worldCamera is null && cam == Camera.main));
            if (!mine) continue;
            if ((cam.cullingMask & (1 << (cv.gameObject.layer & 31))) == 0) continue;
            // Squared to match the other distances, which are squared lengths: a plane distance of
            // 100 competes as 10,000.
            float d = root.renderMode == RenderMode.ScreenSpaceCamera ? root.planeDistance * root.planeDistance : (cv.transform.position - camPos).sqrMagnitude;
            s_items.Add(new Item { layer = SortingLayer.GetLayerValueFromID(cv.sortingLayerID), order = cv.sortingOrder, seq = seq++, distance = d, canvas = cv });
        }
        // Renderers and canvases are sorted in one list, so a sprite can fall between two
        // canvases.
        SortItems(true);
        foreach (var it in s_items)
        {
            // Stops a clip left by one canvas from cutting the next item.
            ctx.ResetClip();
            try
            {
                if (it.renderer is not null) it.renderer.Render(ctx);
                else it.canvas!.Draw(ctx);
            }
            catch (Exception e) { Debug.LogException(e); }
        }
        ctx.ResetClip();
        cam.RunCommandBuffers(CameraEvent.AfterForwardAlpha, ctx);
        cam.RunCommandBuffers(CameraEvent.BeforeImageEffects, ctx);

        if (src is not null)
        {
            // With two effects the image goes from src through the first into a temporary, then
            // through the second into final.
            var cur = src;
            for (int i = 0; i < s_effects.Count; i++)
            {
                bool last = i == s_effects.Count - 1;
                var dst = last ? final : RenderTexture.GetTemporary(cur.width, cur.height, 0);
                // A failing effect is logged and the chain moves on, so its source is still
                // released below.
                try { s_effects[i].OnRenderImage(cur, dst); }
                catch (Exception e) { Debug.LogException(e); }
                RenderTexture.ReleaseTemporary(cur);
                // Non-null here, because final, which may be null, is used for the last effect
                // alone.
                if (!last) cur = dst!;
            }
            // Blits move the tracked target, so it is set back for the command buffers that
            // follow.
            ctx.SetTarget(final);
        }
        cam.RunCommandBuffers(CameraEvent.AfterImageEffects, ctx);
        cam.RunCommandBuffers(CameraEvent.AfterEverything, ctx);

        foreach (var comp in ComponentScan.Live(cam))
            if (comp is IPostRenderHandler h && (comp is not Behaviour b || b.isActiveAndEnabled)) Guard(h.OnPostRender);
        Camera.RaisePostRender(cam);
    }

    /// <summary>
    /// Keeps an exception in one hook from ending the frame.
    /// </summary>
    private static void Guard(Action a)
    {
        try { a(); }
        catch (Exception e) { Debug.LogException(e); }
    }

    private static void SortItems(bool byDistance)
    {
        // Insertion sort: stable and allocation-free; lists here are short or already nearly in order.
        for (int i = 1; i < s_items.Count; i++)
        {
            var x = s_items[i]; int j = i - 1;
            while (j >= 0 && Compare(s_items[j], x, byDistance) > 0) { s_items[j + 1] = s_items[j]; j--; }
            s_items[j + 1] = x;
        }
    }

    /// <summary>
    /// Layer first, then order, then farthest first so nearer items cover farther ones: squared
    /// distances 25 and 9 draw in that order. Overlay sorting passes false and goes straight to the
    /// sequence number.
    /// </summary>
    private static int Compare(in Item a, in Item b, bool byDistance)
    {
        if (a.layer != b.layer) return a.layer.CompareTo(b.layer);
        if (a.order != b.order) return a.order.CompareTo(b.order);
        if (byDistance && a.distance != b.distance) return b.distance.CompareTo(a.distance);
        return a.seq.CompareTo(b.seq);
    }
}

/// <summary>Immediate rendering operations.</summary>
public static class Graphics
{
    /// <summary>Copies <paramref name="source"/> into <paramref name="dest"/> (null = the frame) through a material.
    /// Inside a frame (image effects, command buffers) it appends to that frame; otherwise to the next one.</summary>
    public static void Blit(Texture source, RenderTexture? dest, Material? mat = null, int pass = -1)
    {
        // Current is set only while BuildFrame runs, which decides between appending and queuing.
        var ctx = RenderPipeline.Current;
        if (ctx is not null) ctx.Blit(source, dest, mat);
        else RenderPipeline.s_pendingBlits.Add((source, dest, mat));
    }

    /// <summary>
    /// Passing the third argument selects the longer overload, so this does not call itself.
    /// </summary>
    public static void Blit(Texture source, RenderTexture? dest) => Blit(source, dest, null);

    /// <summary>Runs a command buffer now: its global values and keywords take effect at once.</summary>
    public static void ExecuteCommandBuffer(CommandBuffer buffer)
    {
        if (buffer is null) throw new ArgumentNullException(nameof(buffer));
        // Outside a frame Current is null, so the buffer is run without a context to append to.
        buffer.ExecuteInto(RenderPipeline.Current);
    }
}
