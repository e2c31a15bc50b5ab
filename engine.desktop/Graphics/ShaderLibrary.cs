using static Engine.Desktop.Graphics.EffectWriter;

namespace Engine.Desktop.Graphics;

/// <summary>How a shader's pixels combine with what is already drawn.</summary>
public enum ShaderBlend { Alpha, Additive }

/// <summary>
/// A shader built from our GLSL: its effect container, default blend and the float parameters that
/// stand for its keywords (a keyword switched on sets its parameter to 1).
/// </summary>
/// <see cref="Textures"/> lists the texture parameters beyond the main texture with the unit each is sampled on.
public sealed record ShaderDefinition(string Name, byte[] Effect, ShaderBlend Blend, IReadOnlyDictionary<string, string> Keywords,
    IReadOnlyList<(string Name, int Unit)> Textures);

/// <summary>The named shaders the game looks up, as GLSL for the DesktopGL effect container.</summary>
/// <remarks>
/// Engine texture coordinates have v = 0 at the image's bottom row while GL textures (and MonoGame
/// render targets) keep the top row first, so the vertex stage flips v for sampling; the pixel stage also
/// gets the unflipped uv0, on which the hole shader measures the raw image it covers.
/// </remarks>
public static class ShaderLibrary
{
    public const string UIDefaultBuiltin = "Shaders/UI/UI-Default";
    public const string UIDefault = "Tessal/UI/Default";
    public const string UIDefaultHole = "Tessal/UI/DefaultHole";
    public const string UIDefaultFont = "Tessal/UI/Default-Font";
    public const string UIParticlesAdditive = "Tessal/UI/Particles/Additive";
    public const string UIGray = "Custom/UI-Gray";
    public const string ScreenRipple = Engine.Shader.ScreenRippleName;

    public static readonly string[] Names = { UIDefaultBuiltin, UIDefault, UIDefaultHole, UIDefaultFont, UIParticlesAdditive, UIGray, ScreenRipple };

    const string Header = "#ifdef GL_ES\nprecision highp float;\nprecision mediump int;\n#endif\n";

    // vs_uniforms_vec4[4] is the main texture's tiling (xy) and offset (zw), applied in engine uv before the flip.
    const string VertexGlsl = Header + @"
uniform vec4 vs_uniforms_vec4[5];
uniform vec4 posFixup;
attribute vec4 a_position;
attribute vec4 a_color;
attribute vec4 a_uv0;
varying vec4 v_color;
varying vec4 v_uv;
void main()
{
    vec4 p = vec4(dot(a_position, vs_uniforms_vec4[0]), dot(a_position, vs_uniforms_vec4[1]),
                  dot(a_position, vs_uniforms_vec4[2]), dot(a_position, vs_uniforms_vec4[3]));
    v_color = a_color;
    vec2 st = a_uv0.xy * vs_uniforms_vec4[4].xy + vs_uniforms_vec4[4].zw;
    v_uv = vec4(st.x, 1.0 - st.y, a_uv0.x, a_uv0.y);
    gl_Position = p;
    gl_Position.y = gl_Position.y * posFixup.y;
    gl_Position.xy += posFixup.zw * gl_Position.ww;
    gl_Position.z = gl_Position.z * 2.0 - gl_Position.w;
}
";

    const string PixelHead = Header + @"
uniform vec4 ps_uniforms_vec4[4];
uniform sampler2D s_main;
varying vec4 v_color;
varying vec4 v_uv;
#define TINT ps_uniforms_vec4[0]
#define FLAGS ps_uniforms_vec4[1]
#define CIRCLE ps_uniforms_vec4[2]
#define CIRCLE1 ps_uniforms_vec4[3]
float luminance(vec3 c) { return dot(c, vec3(0.299, 0.587, 0.114)); }
";

    // FLAGS.x: grey (keyword _GRAY / property _Gray); FLAGS.y: circle (1) or rectangles (0) for holes.
    const string DefaultPixel = PixelHead + @"
void main()
{
    vec4 c = texture2D(s_main, v_uv.xy) * v_color * TINT;
    if (FLAGS.x > 0.5) c.rgb = vec3(luminance(c.rgb));
    gl_FragColor = c;
}
";

    const string GrayPixel = PixelHead + @"
void main()
{
    vec4 c = texture2D(s_main, v_uv.xy) * v_color * TINT;
    gl_FragColor = vec4(vec3(luminance(c.rgb)), c.a);
}
";

    const string FontPixel = PixelHead + @"
void main()
{
    vec4 c = v_color * TINT;
    c.a *= texture2D(s_main, v_uv.xy).a;
    if (FLAGS.x > 0.5) c.rgb = vec3(luminance(c.rgb));
    gl_FragColor = c;
}
";

    // Holes are measured on the raw image's uv0 (0..1 over its rectangle with the default uv rect, v up): CIRCLE is
    // (centre u, centre v, radius / reference length, height / width) or the first rectangle
    // (u0, v0, u1, v1); CIRCLE1 the second rectangle.
    const string HolePixel = PixelHead + @"
bool inRect(vec2 p, vec4 r) { return p.x >= r.x && p.x <= r.z && p.y >= r.y && p.y <= r.w; }
void main()
{
    vec4 c = texture2D(s_main, v_uv.xy) * v_color * TINT;
    vec2 p = v_uv.zw;
    bool hole;
    if (FLAGS.y > 0.5)
    {
        vec2 d = p - CIRCLE.xy;
        if (CIRCLE.w < 1.0) d.x /= max(CIRCLE.w, 0.0001); else d.y *= CIRCLE.w;
        hole = length(d) < CIRCLE.z;
    }
    else
    {
        hole = inRect(p, CIRCLE) || inRect(p, CIRCLE1);
    }
    if (hole) c.a = 0.0;
    if (FLAGS.x > 0.5) c.rgb = vec3(luminance(c.rgb));
    gl_FragColor = c;
}
";

    const string AdditivePixel = PixelHead + @"
void main()
{
    vec4 c = texture2D(s_main, v_uv.xy) * v_color * TINT;
    gl_FragColor = c;
}
";

    // Ripples over the camera image. Each droplet is (x * aspect, y, age in seconds); a point at distance r
    // from it shows the waveform where the ring that left the droplet r / speed seconds after it started
    // is now, i.e. at age - r / speed (0..1 along the gradient row, 0.5 the calm level). The image is
    // displaced along the direction away from the droplet by the wave height and the crests are tinted
    // towards the reflection colour. Outside every ring the image is copied as it is.
    const string RipplePixel = Header + @"
uniform vec4 ps_uniforms_vec4[10];
uniform sampler2D s_main;
uniform sampler2D s_grad;
varying vec4 v_color;
varying vec4 v_uv;
#define DROP1 ps_uniforms_vec4[4]
#define DROP2 ps_uniforms_vec4[5]
#define DROP3 ps_uniforms_vec4[6]
#define REFLECTION ps_uniforms_vec4[7]
#define PARAMS1 ps_uniforms_vec4[8]
#define PARAMS2 ps_uniforms_vec4[9]
const float Displacement = 0.05;
vec3 wave(vec2 p, vec4 drop)
{
    vec2 d = p - drop.xy;
    float r = length(d);
    float g = drop.z - r * PARAMS1.z;
    if (g < 0.0 || g > 1.0 || r < 0.00001) return vec3(0.0);
    float h = texture2D(s_grad, vec2(g + 0.5 / 64.0, 0.5)).a * 2.0 - 1.0;
    return vec3(d / r * h, h);
}
void main()
{
    vec2 p = v_uv.zw * PARAMS1.xy;
    vec3 w = wave(p, DROP1) + wave(p, DROP2) + wave(p, DROP3);
    vec2 off = w.xy * PARAMS2.z * Displacement * PARAMS2.xy;
    vec4 c = texture2D(s_main, v_uv.xy + vec2(off.x, -off.y));
    float crest = clamp(w.z, 0.0, 1.0);
    c.rgb = mix(c.rgb, REFLECTION.rgb, clamp(crest * crest * PARAMS2.w * REFLECTION.a, 0.0, 1.0));
    gl_FragColor = c;
}
";

    static readonly Dictionary<string, string> UIKeywords = new() { ["_GRAY"] = "_Gray" };
    static readonly Dictionary<string, string> HoleKeywords = new() { ["_GRAY"] = "_Gray", ["UI_CIRCLEORRECT"] = "_CircleOrRect" };
    static readonly Dictionary<string, string> NoKeywords = new();

    public static IReadOnlyList<ShaderDefinition> Build() => new[]
    {
        Define(UIDefaultBuiltin, DefaultPixel, ShaderBlend.Alpha, UIKeywords),
        Define(UIDefault, DefaultPixel, ShaderBlend.Alpha, UIKeywords),
        Define(UIDefaultHole, HolePixel, ShaderBlend.Alpha, HoleKeywords),
        Define(UIDefaultFont, FontPixel, ShaderBlend.Alpha, UIKeywords),
        Define(UIParticlesAdditive, AdditivePixel, ShaderBlend.Additive, NoKeywords),
        Define(UIGray, GrayPixel, ShaderBlend.Alpha, NoKeywords),
        Define(ScreenRipple, RipplePixel, ShaderBlend.Alpha, NoKeywords,
            vectors: new[] { "_Drop1", "_Drop2", "_Drop3", "_Reflection", "_Params1", "_Params2" },
            textures: new[] { ("_GradTex", "s_grad") }),
    };

    /// <summary>Every program has the UI parameters; <paramref name="vectors"/> follow them in the pixel stage's
    /// registers and <paramref name="textures"/> (parameter, GLSL sampler) take the units after the main one.</summary>
    static ShaderDefinition Define(string name, string pixelGlsl, ShaderBlend blend, IReadOnlyDictionary<string, string> keywords,
        string[]? vectors = null, (string Parameter, string Sampler)[]? textures = null)
    {
        var w = new EffectWriter()
            .Matrix("_ViewProjection")
            .Vector4("_MainTex_ST", 1, 1, 0, 0)
            .Texture("_MainTex")
            .Vector4("_Color", 1, 1, 1, 1)
            .Vector4("_Flags")
            .Vector4("_Circle")
            .Vector4("_Circle1");
        var uniforms = new List<Uniform> { new("_Color", 0), new("_Flags", 1), new("_Circle", 2), new("_Circle1", 3) };
        foreach (var v in vectors ?? Array.Empty<string>())
        {
            w.Vector4(v);
            uniforms.Add(new Uniform(v, uniforms.Count));
        }
        var samplers = new List<Sampler> { new("s_main", 0, "_MainTex") };
        var units = new List<(string, int)>();
        foreach (var (parameter, sampler) in textures ?? Array.Empty<(string, string)>())
        {
            w.Texture(parameter);
            units.Add((parameter, samplers.Count));
            samplers.Add(new Sampler(sampler, samplers.Count, parameter));
        }
        var vertex = new Stage(VertexGlsl,
            new[] { new Uniform("_ViewProjection", 0), new Uniform("_MainTex_ST", 4) },
            Array.Empty<Sampler>(),
            new[]
            {
                new EffectWriter.Attribute("a_position", AttributeUsage.Position, 0),
                new EffectWriter.Attribute("a_color", AttributeUsage.Color, 0),
                new EffectWriter.Attribute("a_uv0", AttributeUsage.TextureCoordinate, 0),
            });
        var pixel = new Stage(pixelGlsl, uniforms, samplers, Array.Empty<EffectWriter.Attribute>());
        // The technique name carries the shader name so that two shaders with the same GLSL still get
        // different containers (the device caches effects by the container's hash).
        return new ShaderDefinition(name, w.Write(name, vertex, pixel), blend, keywords, units);
    }
}
