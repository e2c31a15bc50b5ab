/*
 * Turns a list of draw commands into MonoGame calls, writing to a frame target or to the render
 * textures the commands name. Execute is the entry: it uploads the shared vertices and indices
 * first, then walks the commands in order, so a draw lands in whatever target the last target,
 * clear or blit command left bound. Draws and blits both go through Prepare, which picks a shader
 * program and refills its parameters, because one program serves many materials and would
 * otherwise keep values from the one before. Blend, sampler and stencil states are looked up in
 * caches, since MonoGame does not let a state object change once it has been used on the device.
 */
using System.Numerics;
using Engine.Rendering;
using Microsoft.Xna.Framework.Graphics;
using XColor = Microsoft.Xna.Framework.Color;
using XMatrix = Microsoft.Xna.Framework.Matrix;
using XRect = Microsoft.Xna.Framework.Rectangle;
using XVector4 = Microsoft.Xna.Framework.Vector4;

namespace Engine.Desktop.Graphics;

/// <summary>
/// Draws the engine's <see cref="DrawList"/> with MonoGame: the list's vertices and indices go up once
/// per frame into dynamic buffers, then each command sets its target, program, texture, blend, scissor
/// and stencil and draws its index range. State objects are cached, so a steady frame allocates nothing.
/// </summary>
public sealed class DesktopRenderer : IDisposable
{
    readonly GraphicsDevice _gd;
    readonly Dictionary<string, Program> _programs = new(StringComparer.Ordinal);
    /// <summary>
    /// Also held in _programs, so it is disposed along with the others there.
    /// </summary>
    readonly Program _default;
    readonly TextureCache _textures;
    DynamicVertexBuffer? _vb;
    DynamicIndexBuffer? _ib;
    RenderTarget2D? _frameTarget;
    /// <summary>
    /// The target last set through Bind, used to skip repeated switches. It is only right while
    /// nothing else changes the device's target, which is why Execute resets it.
    /// </summary>
    RenderTarget2D? _bound;
    readonly GpuVertex[] _blitQuad = new GpuVertex[4];
    /// <summary>
    /// Two triangles, 0-1-2 and 0-2-3, that share the diagonal from corner 0 to corner 2 of the
    /// blit quad.
    /// </summary>
    static readonly short[] QuadIndices = { 0, 1, 2, 0, 2, 3 };

    // Cached device states.
    readonly BlendState[,] _blends = new BlendState[4, 2];
    readonly RasterizerState _noScissor = new() { CullMode = CullMode.None, ScissorTestEnable = false };
    readonly RasterizerState _scissor = new() { CullMode = CullMode.None, ScissorTestEnable = true };
    /// <summary>
    /// Filled on demand by StencilState and keyed by mode and reference together, because MonoGame
    /// keeps the reference value inside the state object.
    /// </summary>
    readonly Dictionary<int, DepthStencilState> _stencils = new();
    /// <summary>
    /// Indexed by filter mode, then wrap mode; Prepare and BindNamed clamp both to 0..2 before they
    /// look here.
    /// </summary>
    readonly SamplerState[,] _samplers = new SamplerState[3, 3];

    /// <summary>
    /// Written when neither the material nor the globals set a circle, so that a circle from an
    /// earlier draw with the same program does not stay in force.
    /// </summary>
    static readonly XVector4 NoHole = new(-1, -1, -1, -1);
    /// <summary>
    /// Scale 1, 1 in x and y and offset 0, 0 in z and w, which leaves texture coordinates as they
    /// are.
    /// </summary>
    static readonly XVector4 IdentityST = new(1, 1, 0, 0);
    static readonly int GrayId = Shader.PropertyToID("_Gray");
    static readonly int CircleId = Shader.PropertyToID("_Circle");
    static readonly int Circle1Id = Shader.PropertyToID("_Circle1");
    static readonly int ColorId = Shader.PropertyToID("_Color");
    static readonly int TintColorId = Shader.PropertyToID("_TintColor");

    /// <summary>The GPU copies of engine textures.</summary>
    public TextureCache Textures => _textures;

    /// <summary>Draw calls issued in the last <see cref="Execute"/>.</summary>
    public int DrawCalls { get; private set; }

    /// <summary>
    /// The library must contain the UIDefault program: the lookup after the loop throws without it,
    /// and ProgramFor relies on it as the fallback.
    /// </summary>
    public DesktopRenderer(GraphicsDevice device)
    {
        _gd = device;
        _textures = new TextureCache(device);
        foreach (var def in ShaderLibrary.Build())
            _programs[def.Name] = new Program(new Effect(device, def.Effect), def);
        _default = _programs[ShaderLibrary.UIDefault];
        BuildStates();
    }

    /// <summary>The program drawing a shader name (unknown names draw as the default UI program).</summary>
    public Effect EffectFor(string? shaderName) => ProgramFor(shaderName).Effect;

    /// <summary>
    /// A null name, from a missing material or shader, takes the same fallback as an unknown one.
    /// Names are compared ordinally, so case matters.
    /// </summary>
    Program ProgramFor(string? shaderName) =>
        shaderName != null && _programs.TryGetValue(shaderName, out var p) ? p : _default;

    /// <summary>
    /// Builds the whole blend and sampler tables up front, so a draw only indexes them. The array
    /// positions are the enums' numeric values, so a new blend, filter or wrap value needs the loop
    /// limits and array sizes changed with it.
    /// </summary>
    void BuildStates()
    {
        for (var mode = 0; mode < 4; mode++)
        for (var write = 0; write < 2; write++)
        {
            var b = (BlendMode)mode switch
            {
                BlendMode.Additive => new BlendState
                {
                    ColorSourceBlend = Blend.SourceAlpha, ColorDestinationBlend = Blend.One,
                    AlphaSourceBlend = Blend.SourceAlpha, AlphaDestinationBlend = Blend.One,
                },
                BlendMode.Premultiplied => new BlendState
                {
                    ColorSourceBlend = Blend.One, ColorDestinationBlend = Blend.InverseSourceAlpha,
                    AlphaSourceBlend = Blend.One, AlphaDestinationBlend = Blend.InverseSourceAlpha,
                },
                BlendMode.Opaque => new BlendState
                {
                    ColorSourceBlend = Blend.One, ColorDestinationBlend = Blend.Zero,
                    AlphaSourceBlend = Blend.One, AlphaDestinationBlend = Blend.Zero,
                },
                _ => new BlendState
                {
                    ColorSourceBlend = Blend.SourceAlpha, ColorDestinationBlend = Blend.InverseSourceAlpha,
                    AlphaSourceBlend = Blend.SourceAlpha, AlphaDestinationBlend = Blend.InverseSourceAlpha,
                },
            };
            // Column 0 writes no colour but leaves the rest of the draw working, so a draw can
            // change the stencil without being seen.
            b.ColorWriteChannels = write == 1 ? ColorWriteChannels.All : ColorWriteChannels.None;
            _blends[mode, write] = b;
        }
        // Filter modes other than Point share linear filtering, and wrap modes other than Repeat
        // and Mirror clamp.
        for (var f = 0; f < 3; f++)
        for (var w = 0; w < 3; w++)
        {
            var address = (TextureWrapMode)w switch
            {
                TextureWrapMode.Repeat => TextureAddressMode.Wrap,
                TextureWrapMode.Mirror => TextureAddressMode.Mirror,
                _ => TextureAddressMode.Clamp,
            };
            _samplers[f, w] = new SamplerState
            {
                Filter = (FilterMode)f == FilterMode.Point ? TextureFilter.Point : TextureFilter.Linear,
                AddressU = address, AddressV = address, AddressW = address,
            };
        }
    }

    /// <summary>
    /// Returns the cached state for a mode and reference, creating it on first use. The low four
    /// bits of the key hold the mode and the bits above hold the reference, so reference 3 adds 48
    /// to the mode's value; modes must stay below 16 to keep keys apart. As an example of nesting,
    /// Write with reference 1 passes where the stencil is 0 and makes it 1, Test with reference 1
    /// then draws only there, and the last case takes those pixels from 1 back to 0.
    /// </summary>
    DepthStencilState StencilState(StencilMode mode, int reference)
    {
        var key = (int)mode | (Math.Clamp(reference, 0, 255) << 4);
        if (_stencils.TryGetValue(key, out var s)) return s;
        s = mode switch
        {
            StencilMode.None => new DepthStencilState { DepthBufferEnable = false, StencilEnable = false },
            // A mask at depth d draws where the stencil holds d-1 and counts it up.
            StencilMode.Write => new DepthStencilState
            {
                DepthBufferEnable = false, StencilEnable = true, StencilFunction = CompareFunction.Equal,
                ReferenceStencil = Math.Max(0, reference - 1), StencilPass = StencilOperation.Increment,
                StencilFail = StencilOperation.Keep, StencilMask = 0xFF, StencilWriteMask = 0xFF,
            },
            StencilMode.Test => new DepthStencilState
            {
                DepthBufferEnable = false, StencilEnable = true, StencilFunction = CompareFunction.Equal,
                ReferenceStencil = reference, StencilPass = StencilOperation.Keep,
                StencilFail = StencilOperation.Keep, StencilMask = 0xFF, StencilWriteMask = 0,
            },
            _ => new DepthStencilState
            {
                DepthBufferEnable = false, StencilEnable = true, StencilFunction = CompareFunction.Equal,
                ReferenceStencil = reference, StencilPass = StencilOperation.Decrement,
                StencilFail = StencilOperation.Keep, StencilMask = 0xFF, StencilWriteMask = 0xFF,
            },
        };
        _stencils[key] = s;
        return s;
    }

    /// <summary>Draws <paramref name="list"/> into <paramref name="frameTarget"/> (the host's frame) and the
    /// render textures its commands name.</summary>
    public void Execute(DrawList list, RenderTarget2D frameTarget)
    {
        _frameTarget = frameTarget;
        DrawCalls = 0;
        // Forgetting the last target makes the next Bind reach the device even for the same frame
        // target, as other code may have bound something else since the previous call.
        _bound = null;
        Bind(null);
        Upload(list);
        var commands = list.Commands;
        for (var i = 0; i < commands.Length; i++)
        {
            ref readonly var c = ref commands[i];
            switch (c.kind)
            {
                case DrawCommandKind.SetTarget:
                    Bind(c.target);
                    break;
                case DrawCommandKind.Clear:
                    // A clear moves the binding to its own target and leaves it there, so draws
                    // that follow go to that target until another command changes it.
                    if (!ReferenceEquals(Target(c.target), _bound)) Bind(c.target);
                    var cc = c.clearColor;
                    // Depth and stencil are cleared even when colour is kept. The stencil returns
                    // to 0, the level from which masks at depth 1 start counting.
                    _gd.Clear(c.clearColorBuffer ? ClearOptions.Target | ClearOptions.DepthBuffer | ClearOptions.Stencil
                            : ClearOptions.DepthBuffer | ClearOptions.Stencil,
                        new XVector4(cc.r, cc.g, cc.b, cc.a), 1f, 0);
                    break;
                case DrawCommandKind.Draw:
                    Draw(in c);
                    break;
                case DrawCommandKind.Blit:
                    Blit(in c);
                    break;
            }
        }
        // Ends on the frame target, not the window's back buffer, because null stands for the
        // frame target here.
        Bind(null);
    }

    /// <summary>
    /// Null means the frame target, so this only works after Execute has set _frameTarget.
    /// </summary>
    RenderTarget2D Target(RenderTexture? rt) => rt is null ? _frameTarget! : _textures.Target(rt);

    /// <summary>
    /// Setting a target on the device also resets the viewport to that target's full size, so draws
    /// need no viewport step of their own.
    /// </summary>
    void Bind(RenderTexture? rt)
    {
        var target = Target(rt);
        if (ReferenceEquals(target, _bound)) return;
        _gd.SetRenderTarget(target);
        _bound = target;
    }

    void Upload(DrawList list)
    {
        // An empty list leaves the buffers as they were, possibly still null, which Draw checks
        // for.
        if (list.VertexCount == 0 || list.IndexCount == 0) return;
        if (_vb == null || _vb.VertexCount < list.VertexCount)
        {
            // A buffer cannot be resized, so a larger list replaces it. Buffers do not shrink, and
            // a later, smaller list reuses the space.
            _vb?.Dispose();
            _vb = new DynamicVertexBuffer(_gd, GpuVertex.Declaration, Grow(list.VertexCount), BufferUsage.WriteOnly);
        }
        if (_ib == null || _ib.IndexCount < list.IndexCount)
        {
            _ib?.Dispose();
            _ib = new DynamicIndexBuffer(_gd, IndexElementSize.ThirtyTwoBits, Grow(list.IndexCount), BufferUsage.WriteOnly);
        }
        // Discard tells the driver that the old contents are not needed, so it can supply new
        // storage without waiting for draws that still read the old. Only the counted part of the
        // arrays is copied.
        _vb.SetData(list.Vertices, 0, list.VertexCount, SetDataOptions.Discard);
        _ib.SetData(list.Indices, 0, list.IndexCount, SetDataOptions.Discard);
    }

    /// <summary>
    /// Rounding up to a power of two keeps a slowly growing list from replacing its buffer each
    /// frame: 10 gives 1024, 1500 gives 2048.
    /// </summary>
    static int Grow(int n) => Math.Max(1024, (int)BitOperations.RoundUpToPowerOf2((uint)n));

    void Draw(in DrawCommand c)
    {
        // Fewer than three indices make no triangle, and the buffers are null until a list with
        // geometry has been uploaded.
        if (c.indexCount < 3 || _vb == null || _ib == null) return;
        var program = Prepare(c.material, c.texture, c.matrix, blit: false);
        // The mask keeps the index within the table's four rows; a value of 4 would wrap to row 0.
        _gd.BlendState = _blends[(int)c.blend & 3, c.colorWrite ? 1 : 0];
        _gd.DepthStencilState = StencilState(c.stencil, c.stencilRef);
        if (c.scissorEnabled)
        {
            _gd.RasterizerState = _scissor;
            _gd.ScissorRectangle = new XRect(c.scissor.x, c.scissor.y, c.scissor.width, c.scissor.height);
        }
        else
        {
            _gd.RasterizerState = _noScissor;
        }
        _gd.SetVertexBuffer(_vb);
        _gd.Indices = _ib;
        // Apply sends the parameter values to the GPU, so it has to come after Prepare and before
        // the draw call.
        program.Pass.Apply();
        // The base vertex is 0, so indices count from the start of the list's vertices. The
        // division drops an incomplete triangle: 7 indices draw 2.
        _gd.DrawIndexedPrimitives(PrimitiveType.TriangleList, 0, c.indexStart, c.indexCount / 3);
        DrawCalls++;
    }

    /// <summary>
    /// Copies a texture over the whole of the command's target, which stays bound afterwards. With
    /// an identity matrix the corners at -1 and 1 are already the edges of clip space, and opaque
    /// blending without stencil or scissor replaces what was there.
    /// </summary>
    void Blit(in DrawCommand c)
    {
        Bind(c.target);
        var program = Prepare(c.material, c.texture, Matrix4x4.identity, blit: true);
        _gd.BlendState = _blends[(int)BlendMode.Opaque, 1];
        _gd.DepthStencilState = StencilState(StencilMode.None, 0);
        _gd.RasterizerState = _noScissor;
        var white = XColor.White;
        _blitQuad[0] = new GpuVertex { Position = new(-1, -1, 0), Color = white, Uv0 = new(0, 0), Uv1 = new(0, 0) };
        _blitQuad[1] = new GpuVertex { Position = new(-1, 1, 0), Color = white, Uv0 = new(0, 1), Uv1 = new(0, 1) };
        _blitQuad[2] = new GpuVertex { Position = new(1, 1, 0), Color = white, Uv0 = new(1, 1), Uv1 = new(1, 1) };
        _blitQuad[3] = new GpuVertex { Position = new(1, -1, 0), Color = white, Uv0 = new(1, 0), Uv1 = new(1, 0) };
        program.Pass.Apply();
        _gd.DrawUserIndexedPrimitives(PrimitiveType.TriangleList, _blitQuad, 0, 4, QuadIndices, 0, 2);
        DrawCalls++;
    }

    /// <summary>Sets the program's parameters from the material (then the global store) and returns it.</summary>
    /// <remarks>A blit copies its whole source, so the material's tiling and offset apply to draws only.</remarks>
    Program Prepare(Material? material, Texture? texture, in Matrix4x4 m, bool blit)
    {
        var program = ProgramFor(material?.shader?.name);
        // The arguments are the engine matrix's columns, so the result is its transpose. XNA
        // multiplies row vectors and keeps translation in the fourth row, which is where m03, m13
        // and m23 end up.
        program.ViewProjection.SetValue(new XMatrix(
            m.m00, m.m10, m.m20, m.m30,
            m.m01, m.m11, m.m21, m.m31,
            m.m02, m.m12, m.m22, m.m32,
            m.m03, m.m13, m.m23, m.m33));
        // Without a texture, white leaves the vertex colour and tint to decide the result.
        var tex = texture ?? Texture2D.whiteTexture;
        program.MainTex.SetValue(_textures.Get(tex));
        _gd.Textures[0] = _textures.Get(tex);
        var filter = Math.Clamp((int)tex.filterMode, 0, 2);
        var wrap = Math.Clamp((int)tex.wrapMode, 0, 2);
        _gd.SamplerStates[0] = _samplers[filter, wrap];
        if (blit || material is null) program.MainTexST.SetValue(IdentityST);
        else
        {
            var st = material.Properties.GetTextureScaleOffset(Material.MainTexId);
            program.MainTexST.SetValue(new XVector4(st.x, st.y, st.z, st.w));
        }

        var tint = XVector4.One;
        // TryVector also searches the globals, so a global _Color wins over the material's own
        // _TintColor. With neither set, the tint stays white.
        if (TryVector(material, ColorId, out var col)) tint = new XVector4(col.x, col.y, col.z, col.w);
        // Particle materials tint with twice their colour (their default grey leaves the texture as it is).
        else if (TryVector(material, TintColorId, out var tc)) tint = new XVector4(2 * tc.x, 2 * tc.y, 2 * tc.z, 2 * tc.w);
        program.Color.SetValue(tint);

        // The float must be above 0.5, so 0.5 itself leaves the colours alone and 1 turns gray on.
        var gray = Keyword(material, "_GRAY") || (TryFloat(material, GrayId, out var g) && g > 0.5f);
        var circle = Keyword(material, "UI_CIRCLEORRECT");
        program.Flags.SetValue(new XVector4(gray ? 1 : 0, circle ? 1 : 0, 0, 0));
        program.Circle.SetValue(TryVector(material, CircleId, out var c0) ? new XVector4(c0.x, c0.y, c0.z, c0.w) : NoHole);
        program.Circle1.SetValue(TryVector(material, Circle1Id, out var c1) ? new XVector4(c1.x, c1.y, c1.z, c1.w) : NoHole);
        BindNamed(program, material);
        return program;
    }

    /// <summary>A program's own vectors and textures, bound by name from the material (then the global store);
    /// a value the material lacks goes back to the program's default, since programs are shared by materials.</summary>
    void BindNamed(Program program, Material? material)
    {
        foreach (var v in program.Vectors)
            v.Parameter.SetValue(TryVector(material, v.Id, out var x) ? new XVector4(x.x, x.y, x.z, x.w) : v.Default);
        foreach (var t in program.Textures)
        {
            Texture? tex = null;
            // A material that holds the property with a null texture is treated like one that
            // lacks it: the global texture is tried, then white.
            if (material is null || !material.Properties.TryGetTexture(t.Id, out tex) || tex is null)
                tex = Shader.Globals.GetTexture(t.Id);
            tex ??= Texture2D.whiteTexture;
            var gpu = _textures.Get(tex);
            t.Parameter.SetValue(gpu);
            _gd.Textures[t.Unit] = gpu;
            _gd.SamplerStates[t.Unit] = _samplers[Math.Clamp((int)tex.filterMode, 0, 2), Math.Clamp((int)tex.wrapMode, 0, 2)];
        }
    }

    /// <summary>
    /// The material's value wins over the global one. On false the caller has to supply its own
    /// fallback, as v then holds nothing useful.
    /// </summary>
    static bool TryVector(Material? m, int id, out Vector4 v)
    {
        if (m is not null && m.Properties.TryGetVector(id, out v)) return true;
        return Shader.Globals.TryGetVector(id, out v);
    }

    static bool TryFloat(Material? m, int id, out float v)
    {
        if (m is not null && m.Properties.TryGetFloat(id, out v)) return true;
        return Shader.Globals.TryGetFloat(id, out v);
    }

    /// <summary>
    /// Either place can turn a keyword on, so a material cannot switch off one that is enabled
    /// globally.
    /// </summary>
    static bool Keyword(Material? m, string keyword) =>
        (m is not null && m.IsKeywordEnabled(keyword)) || Shader.IsKeywordEnabled(keyword);

    /// <summary>
    /// The frame target belongs to the caller of Execute and is left alone.
    /// </summary>
    public void Dispose()
    {
        foreach (var p in _programs.Values) p.Effect.Dispose();
        _vb?.Dispose();
        _ib?.Dispose();
        _textures.Dispose();
    }

    /// <summary>
    /// An effect with its parameters looked up once, so that draws need no search by name.
    /// </summary>
    sealed class Program
    {
        public readonly Effect Effect;
        public readonly EffectPass Pass;
        /// <summary>
        /// Prepare sets these without a null check, so an effect has to declare them all, even
        /// where its shader has little use for one.
        /// </summary>
        public readonly EffectParameter ViewProjection, MainTexST, MainTex, Color, Flags, Circle, Circle1;
        public readonly NamedVector[] Vectors;
        public readonly NamedTexture[] Textures;

        /// <summary>
        /// Names Prepare fills itself. They are kept out of Vectors so that BindNamed does not
        /// overwrite them, for instance the doubled tint in _Color; a name added here needs its own
        /// assignment in Prepare.
        /// </summary>
        static readonly HashSet<string> Common = new(StringComparer.Ordinal)
            { "_ViewProjection", "_MainTex_ST", "_MainTex", "_Color", "_Flags", "_Circle", "_Circle1" };

        public Program(Effect effect, ShaderDefinition def)
        {
            Effect = effect;
            // Only the first pass is drawn, so a shader with more would lose the rest.
            Pass = effect.CurrentTechnique.Passes[0];
            ViewProjection = effect.Parameters["_ViewProjection"];
            MainTexST = effect.Parameters["_MainTex_ST"];
            MainTex = effect.Parameters["_MainTex"];
            Color = effect.Parameters["_Color"];
            Flags = effect.Parameters["_Flags"];
            Circle = effect.Parameters["_Circle"];
            Circle1 = effect.Parameters["_Circle1"];
            var vectors = new List<NamedVector>();
            // The effect's initial values are read here, before a draw has overwritten them, and
            // become the defaults BindNamed goes back to.
            foreach (var p in effect.Parameters)
                if (!Common.Contains(p.Name) && p.ParameterClass == EffectParameterClass.Vector)
                    vectors.Add(new NamedVector(p, Shader.PropertyToID(p.Name), p.GetValueVector4()));
            Vectors = vectors.ToArray();
            Textures = def.Textures.Select(t => new NamedTexture(effect.Parameters[t.Name], Shader.PropertyToID(t.Name), t.Unit)).ToArray();
        }
    }

    sealed record NamedVector(EffectParameter Parameter, int Id, XVector4 Default);

    /// <summary>
    /// Unit is the device slot for both the texture and its sampler, and must match the slot the
    /// compiled shader reads.
    /// </summary>
    sealed record NamedTexture(EffectParameter Parameter, int Id, int Unit);
}
