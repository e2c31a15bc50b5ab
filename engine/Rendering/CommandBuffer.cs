/*
 * Records rendering commands as plain values and replays them in the order they were recorded. The
 * public recording methods only append to `_cmds`; shader state and the frame stay untouched until
 * `ExecuteInto` or `ExecuteGlobals` runs. Both pass each command to `ApplyGlobal`, which handles
 * global properties and keywords and reports whether it did; the others need a `RenderContext` and
 * are skipped without one. Replay does not empty the list, so a buffer attached to a camera stage
 * repeats its commands each time the stage runs, until it is cleared.
 */
namespace Engine.Rendering;

/// <summary>
/// `Camera` uses these values as keys for its attached buffers.
/// </summary>
public enum CameraEvent
{
    BeforeDepthTexture = 0, AfterDepthTexture = 1, BeforeDepthNormalsTexture = 2, AfterDepthNormalsTexture = 3,
    BeforeGBuffer = 4, AfterGBuffer = 5, BeforeLighting = 6, AfterLighting = 7, BeforeFinalPass = 8, AfterFinalPass = 9,
    BeforeForwardOpaque = 10, AfterForwardOpaque = 11, BeforeImageEffectsOpaque = 12, AfterImageEffectsOpaque = 13,
    BeforeSkybox = 14, AfterSkybox = 15, BeforeForwardAlpha = 16, AfterForwardAlpha = 17,
    BeforeImageEffects = 18, AfterImageEffects = 19, AfterEverything = 20, BeforeReflections = 21, AfterReflections = 22,
    BeforeHaloAndLensFlares = 23, AfterHaloAndLensFlares = 24,
}

public enum BuiltinRenderTextureType { None = 0, CurrentActive = 1, CameraTarget = 2 }

/// <summary>A render target: a render texture or the camera's own target.</summary>
public readonly struct RenderTargetIdentifier
{
    /// <summary>
    /// At most one of the two fields carries a target: a texture goes with `None`, a built-in
    /// target with a null texture. Replay reads only `texture`.
    /// </summary>
    public readonly RenderTexture? texture;
    public readonly BuiltinRenderTextureType builtin;
    public RenderTargetIdentifier(RenderTexture? t) { texture = t; builtin = BuiltinRenderTextureType.None; }
    public RenderTargetIdentifier(BuiltinRenderTextureType b) { texture = null; builtin = b; }
    public static implicit operator RenderTargetIdentifier(RenderTexture? t) => new(t);
    public static implicit operator RenderTargetIdentifier(BuiltinRenderTextureType b) => new(b);
}

/// <summary>
/// A recorded list of rendering commands, attached to a camera stage or executed at once
/// (<see cref="Graphics.ExecuteCommandBuffer"/>). Global property and keyword commands take effect when the
/// buffer runs; draw and blit commands append to the frame being built.
/// </summary>
public sealed class CommandBuffer : IDisposable
{
    /// <summary>
    /// A new operation needs a recording method and a case in either `ApplyGlobal` or
    /// `ExecuteInto`; without a case it is silently ignored on replay.
    /// </summary>
    private enum Op { GlobalFloat, GlobalVector, GlobalMatrix, GlobalTexture, EnableKeyword, DisableKeyword, Clear, SetTarget, Blit, DrawMesh }

    /// <summary>
    /// One struct serves all operations: `op` decides which fields mean something, and the others
    /// keep their defaults. Clear, for example, carries its colour in `v`.
    /// </summary>
    private struct Cmd
    {
        public Op op;
        public int id;
        public float f;
        public Vector4 v;
        public Matrix4x4 m;
        public Texture? tex;
        public string? s;
        /// <summary>
        /// `a` is the blit source or the target to bind; `b` is the blit destination.
        /// </summary>
        public RenderTargetIdentifier a, b;
        public Material? mat;
        public Mesh? mesh;
        public bool clearColor;
    }

    private readonly List<Cmd> _cmds = new();
    public string name { get; set; } = "";
    /// <summary>
    /// A flat figure per command, not a measurement: 3 commands report 192.
    /// </summary>
    public int sizeInBytes => _cmds.Count * 64;
    public int CommandCount => _cmds.Count;

    public CommandBuffer() { }

    /// <summary>
    /// `Release` and `Dispose` do the same as this, so a disposed buffer is merely empty and can be
    /// recorded into again.
    /// </summary>
    public void Clear() => _cmds.Clear();
    public void Release() => _cmds.Clear();
    public void Dispose() => Release();

    /// <summary>
    /// The name is turned into an id while recording, so replay needs no lookup.
    /// </summary>
    public void SetGlobalFloat(string name, float value) => SetGlobalFloat(Shader.PropertyToID(name), value);
    public void SetGlobalFloat(int id, float value) => _cmds.Add(new Cmd { op = Op.GlobalFloat, id = id, f = value });
    /// <summary>
    /// Stored as a float, so integers are exact only up to 16,777,216 in magnitude; 16,777,217 is
    /// recorded as 16,777,216.
    /// </summary>
    public void SetGlobalInt(string name, int value) => SetGlobalFloat(name, value);
    public void SetGlobalVector(string name, Vector4 value) => SetGlobalVector(Shader.PropertyToID(name), value);
    public void SetGlobalVector(int id, Vector4 value) => _cmds.Add(new Cmd { op = Op.GlobalVector, id = id, v = value });
    public void SetGlobalColor(string name, Color value) => SetGlobalVector(name, (Vector4)value);
    public void SetGlobalColor(int id, Color value) => SetGlobalVector(id, (Vector4)value);
    public void SetGlobalMatrix(string name, Matrix4x4 value) => _cmds.Add(new Cmd { op = Op.GlobalMatrix, id = Shader.PropertyToID(name), m = value });
    public void SetGlobalTexture(string name, Texture? value) => SetGlobalTexture(Shader.PropertyToID(name), value);
    public void SetGlobalTexture(int id, Texture? value) => _cmds.Add(new Cmd { op = Op.GlobalTexture, id = id, tex = value });
    public void EnableShaderKeyword(string keyword) => _cmds.Add(new Cmd { op = Op.EnableKeyword, s = keyword });
    public void DisableShaderKeyword(string keyword) => _cmds.Add(new Cmd { op = Op.DisableKeyword, s = keyword });
    public void ClearRenderTarget(bool clearDepth, bool clearColor, Color backgroundColor) =>
        _cmds.Add(new Cmd { op = Op.Clear, clearColor = clearColor, v = (Vector4)backgroundColor });
    public void SetRenderTarget(RenderTargetIdentifier rt) => _cmds.Add(new Cmd { op = Op.SetTarget, a = rt });
    public void Blit(RenderTargetIdentifier source, RenderTargetIdentifier dest, Material? mat = null) =>
        _cmds.Add(new Cmd { op = Op.Blit, a = source, b = dest, mat = mat });
    /// <summary>
    /// A plain texture is stored in `tex`, whereas the overload above stores its source in `a`;
    /// replay uses `tex` first.
    /// </summary>
    public void Blit(Texture source, RenderTargetIdentifier dest, Material? mat = null) =>
        _cmds.Add(new Cmd { op = Op.Blit, tex = source, b = dest, mat = mat });
    /// <summary>
    /// The matrix is copied at this point, but mesh and material are references, so edits made to
    /// them before replay show up in the drawing.
    /// </summary>
    public void DrawMesh(Mesh mesh, Matrix4x4 matrix, Material? material, int submeshIndex = 0, int shaderPass = -1) =>
        _cmds.Add(new Cmd { op = Op.DrawMesh, mesh = mesh, m = matrix, mat = material });

    /// <summary>Runs the global-state commands only (the effect of executing outside a frame).</summary>
    internal void ExecuteGlobals()
    {
        // The result is ignored: draw, blit, clear and target commands simply have no effect here.
        foreach (var c in _cmds) ApplyGlobal(c);
    }

    internal void ExecuteInto(RenderContext? ctx)
    {
        foreach (var c in _cmds)
        {
            // `ApplyGlobal` must come first, so that globals take effect even when there is no
            // context to draw into.
            if (ApplyGlobal(c) || ctx is null) continue;
            switch (c.op)
            {
                case Op.Clear: ctx.Clear(c.clearColor, (Color)c.v); break;
                case Op.SetTarget: ctx.SetTarget(c.a.texture); break;
                case Op.Blit: ctx.Blit(c.tex ?? c.a.texture, c.b.texture, c.mat); break;
                case Op.DrawMesh:
                    // Skips this command only; the rest of the buffer still runs.
                    if (c.mesh is null) break;
                    // White stands in when there is no material or no main texture, because a draw
                    // command must have a texture.
                    var tex = c.mat?.mainTexture ?? Texture2D.whiteTexture;
                    // The material's colour is read only if it has a `_Color` property; otherwise
                    // the mesh is tinted with opaque white, which leaves its own colours as they
                    // are.
                    ctx.AddMesh(c.m, c.mesh.RawVertices, c.mesh.RawUv, c.mesh.RawColors, c.mesh.RawTriangles,
                        c.mat is not null && c.mat.HasProperty("_Color") ? c.mat.color : new Color(1, 1, 1, 1), tex, c.mat, BlendMode.Alpha);
                    break;
            }
        }
    }

    /// <summary>
    /// Returns true when the command was a global one and is finished, and false when the caller
    /// still has to deal with it. The command is passed by `in` to avoid copying a large struct.
    /// </summary>
    private static bool ApplyGlobal(in Cmd c)
    {
        switch (c.op)
        {
            case Op.GlobalFloat: Shader.SetGlobalFloat(c.id, c.f); return true;
            case Op.GlobalVector: Shader.SetGlobalVector(c.id, c.v); return true;
            case Op.GlobalMatrix: Shader.Globals.SetMatrix(c.id, c.m); return true;
            case Op.GlobalTexture: Shader.SetGlobalTexture(c.id, c.tex); return true;
            case Op.EnableKeyword: Shader.EnableKeyword(c.s!); return true;
            case Op.DisableKeyword: Shader.DisableKeyword(c.s!); return true;
            default: return false;
        }
    }
}
