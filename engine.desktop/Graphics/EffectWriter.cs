using System.Text;

namespace Engine.Desktop.Graphics;

/// <summary>
/// Writes the effect container that MonoGame's DesktopGL <c>Effect(GraphicsDevice, byte[])</c> reads
/// (format version 11, OpenGL profile), from hand-written GLSL. The offline effect compiler does not run
/// on this machine, so our shaders are built at start-up this way.
/// </summary>
/// <remarks>
/// Conventions the GL backend relies on: float uniforms live in one <c>vec4</c> array per stage named
/// <c>vs_uniforms_vec4</c> / <c>ps_uniforms_vec4</c> (the constant buffer's name is the uniform's name);
/// the vertex shader declares <c>uniform vec4 posFixup</c> and applies it (render-target flip, half-pixel
/// offset); samplers are bound by name to texture units; attributes are matched to vertex elements by
/// usage and usage index.
/// </remarks>
public sealed class EffectWriter
{
    public enum ParamKind : byte { Scalar = 0, Vector = 1, Matrix = 2, Object = 3 }

    public enum ParamType : byte { Single = 3, Texture2D = 7 }

    /// <summary>MonoGame's VertexElementUsage values used by our attributes.</summary>
    public enum AttributeUsage : byte { Position = 0, Color = 1, TextureCoordinate = 2, Normal = 3 }

    public sealed record Parameter(string Name, ParamKind Kind, ParamType Type, int Rows, int Columns, float[]? Initial);

    public sealed record Sampler(string GlslName, int TextureUnit, string TextureParameter);

    public sealed record Attribute(string GlslName, AttributeUsage Usage, int UsageIndex);

    /// <summary>A uniform slot in a stage's vec4 array: the parameter and its first vec4 register.</summary>
    public sealed record Uniform(string Parameter, int Register);

    public sealed record Stage(string Glsl, IReadOnlyList<Uniform> Uniforms, IReadOnlyList<Sampler> Samplers, IReadOnlyList<Attribute> Attributes);

    const int Version = 11;
    const byte ProfileOpenGL = 0;
    static readonly byte[] Signature = "MGFX"u8.ToArray();

    readonly List<Parameter> _parameters = new();

    public EffectWriter AddParameter(Parameter p)
    {
        if (_parameters.Any(x => x.Name == p.Name))
            throw new ArgumentException($"duplicate effect parameter '{p.Name}'");
        _parameters.Add(p);
        return this;
    }

    public EffectWriter Matrix(string name) => AddParameter(new(name, ParamKind.Matrix, ParamType.Single, 4, 4, null));

    public EffectWriter Vector4(string name, float x = 0, float y = 0, float z = 0, float w = 0) =>
        AddParameter(new(name, ParamKind.Vector, ParamType.Single, 1, 4, new[] { x, y, z, w }));

    public EffectWriter Float(string name, float value = 0) =>
        AddParameter(new(name, ParamKind.Scalar, ParamType.Single, 1, 1, new[] { value }));

    public EffectWriter Texture(string name) => AddParameter(new(name, ParamKind.Object, ParamType.Texture2D, 0, 0, null));

    int ParamIndex(string name)
    {
        var i = _parameters.FindIndex(p => p.Name == name);
        if (i < 0) throw new ArgumentException($"unknown effect parameter '{name}'");
        return i;
    }

    /// <summary>Writes one technique with one pass made of the vertex and pixel stage.</summary>
    public byte[] Write(string technique, Stage vertex, Stage pixel)
    {
        using var body = new MemoryStream();
        using (var w = new BinaryWriter(body, Encoding.UTF8, leaveOpen: true))
        {
            // Constant buffers: one per stage that has uniforms, named after the GLSL array.
            var buffers = new List<(string name, Stage stage)>();
            if (vertex.Uniforms.Count > 0) buffers.Add(("vs_uniforms_vec4", vertex));
            if (pixel.Uniforms.Count > 0) buffers.Add(("ps_uniforms_vec4", pixel));
            w.Write(buffers.Count);
            foreach (var (name, stage) in buffers)
            {
                w.Write(name);
                var registers = stage.Uniforms.Max(u => u.Register + RegisterCount(_parameters[ParamIndex(u.Parameter)]));
                w.Write((short)(registers * 16));
                w.Write(stage.Uniforms.Count);
                foreach (var u in stage.Uniforms)
                {
                    w.Write(ParamIndex(u.Parameter));
                    w.Write((ushort)(u.Register * 16));
                }
            }

            // Shaders: index 0 the pixel stage, 1 the vertex stage.
            w.Write(2);
            WriteShader(w, false, pixel, buffers.FindIndex(b => b.stage == pixel));
            WriteShader(w, true, vertex, buffers.FindIndex(b => b.stage == vertex));

            w.Write(_parameters.Count);
            foreach (var p in _parameters)
            {
                w.Write((byte)p.Kind);
                w.Write((byte)p.Type);
                w.Write(p.Name);
                w.Write(""); // semantic
                w.Write(0); // annotations
                w.Write((byte)p.Rows);
                w.Write((byte)p.Columns);
                w.Write(0); // array elements
                w.Write(0); // struct members
                if (p.Type == ParamType.Single)
                {
                    var n = p.Rows * p.Columns;
                    for (var i = 0; i < n; i++)
                        w.Write(p.Initial != null && i < p.Initial.Length ? p.Initial[i] : 0f);
                }
            }

            w.Write(1); // techniques
            w.Write(technique);
            w.Write(0); // annotations
            w.Write(1); // passes
            w.Write("P0");
            w.Write(0); // annotations
            w.Write(1); // vertex shader index
            w.Write(0); // pixel shader index
            w.Write(false); // blend state (set by the renderer)
            w.Write(false); // depth-stencil state
            w.Write(false); // rasterizer state
            w.Write(Signature);
        }

        var bodyBytes = body.ToArray();
        using var file = new MemoryStream();
        using (var w = new BinaryWriter(file))
        {
            w.Write(Signature);
            w.Write((byte)Version);
            w.Write(ProfileOpenGL);
            // The device caches effects by this key, so it must differ between effects.
            w.Write(Hash(bodyBytes));
            w.Write(bodyBytes);
        }
        return file.ToArray();
    }

    static int RegisterCount(Parameter p) => p.Kind == ParamKind.Matrix ? p.Rows : 1;

    void WriteShader(BinaryWriter w, bool isVertex, Stage stage, int buffer)
    {
        w.Write(isVertex);
        w.Write(""); // source file
        w.Write(isVertex ? "VS" : "PS");
        var code = Encoding.ASCII.GetBytes(stage.Glsl);
        w.Write(code.Length);
        w.Write(code);
        w.Write((byte)stage.Samplers.Count);
        foreach (var s in stage.Samplers)
        {
            w.Write((byte)0); // 2D sampler
            w.Write((byte)s.TextureUnit);
            w.Write((byte)s.TextureUnit);
            w.Write(false); // no sampler state in the container
            w.Write(s.GlslName);
            w.Write((byte)ParamIndex(s.TextureParameter));
        }
        if (buffer >= 0)
        {
            w.Write((byte)1);
            w.Write((byte)buffer);
        }
        else
        {
            w.Write((byte)0);
        }
        w.Write((byte)stage.Attributes.Count);
        foreach (var a in stage.Attributes)
        {
            w.Write(a.GlslName);
            w.Write((byte)a.Usage);
            w.Write((byte)a.UsageIndex);
            w.Write((short)0);
        }
    }

    static int Hash(byte[] data)
    {
        unchecked
        {
            var h = (int)2166136261;
            foreach (var b in data) h = (h ^ b) * 16777619;
            return h;
        }
    }
}
