/*
 * Draws ripples by passing the camera image through a material that knows the place and age of
 * three droplets. Start bakes the waveform curve into a small texture and builds the material;
 * Update ages the droplets and copies them and the settings to the material, which OnRenderImage
 * then uses for the blit. Emit restarts the droplets in turn, so a fourth drop replaces the
 * oldest.
 */
using Engine;
using Engine.Lua;
using Engine.Rendering;

namespace Launch.Lua;

/// <summary>Full-screen water-drop ripples over a camera's image: up to three droplets, started by
/// <see cref="Emit"/> or at a fixed interval at random places.</summary>
[LuaExport]
public class RippleEffect : Behaviour, IImageEffect
{
    /// <summary>
    /// The curve swings around 0.5 and settles there. It is sampled once, in Start, so later
    /// changes to it do not reach the texture.
    /// </summary>
    public AnimationCurve waveform = new(
        new Keyframe(0.00f, 0.50f, 0, 0),
        new Keyframe(0.05f, 1.00f, 0, 0),
        new Keyframe(0.15f, 0.10f, 0, 0),
        new Keyframe(0.25f, 0.80f, 0, 0),
        new Keyframe(0.35f, 0.30f, 0, 0),
        new Keyframe(0.45f, 0.60f, 0, 0),
        new Keyframe(0.55f, 0.40f, 0, 0),
        new Keyframe(0.65f, 0.55f, 0, 0),
        new Keyframe(0.75f, 0.46f, 0, 0),
        new Keyframe(0.85f, 0.52f, 0, 0),
        new Keyframe(0.99f, 0.50f, 0, 0));

    public float refractionStrength = 0.5f;
    public Color reflectionColor = new(0.5f, 0.5f, 0.5f, 1f);
    public float reflectionStrength = 0.7f;
    public float waveSpeed = 1.25f;
    public Shader? shader;
    public float dropInterval;
    /// <summary>
    /// Width divided by height, not read from the camera; it has to be set to match the image, or
    /// distances in x and y no longer agree.
    /// </summary>
    public float aspect = 16f / 9f;

    public sealed class Droplet
    {
        public Vector2 position;
        /// <summary>
        /// An unused droplet starts at an age of 1000 seconds instead of 0, so it is not sent to
        /// the shader as one that has just fallen.
        /// </summary>
        public float time = 1000f;

        public void Reset(Vector2 pos)
        {
            position = pos;
            time = 0f;
        }

        public void Update() => time += Time.deltaTime;

        /// <summary>
        /// Scaling x by the aspect puts both axes in units of image height: at 16:9 the centre
        /// (0.5, 0.5) becomes (0.889, 0.5).
        /// </summary>
        public Vector4 MakeShaderParameter(float aspect) => new(position.x * aspect, position.y, time, 0f);
    }

    private static readonly int GradTexId = Shader.PropertyToID("_GradTex");
    private static readonly int Drop1Id = Shader.PropertyToID("_Drop1");
    private static readonly int Drop2Id = Shader.PropertyToID("_Drop2");
    private static readonly int Drop3Id = Shader.PropertyToID("_Drop3");
    private static readonly int ReflectionId = Shader.PropertyToID("_Reflection");
    private static readonly int Params1Id = Shader.PropertyToID("_Params1");
    private static readonly int Params2Id = Shader.PropertyToID("_Params2");

    private Camera? cam;
    // Made with the component, so that an Emit before its start is kept.
    private readonly Droplet[] droplets = [new Droplet(), new Droplet(), new Droplet()];
    private Texture2D? gradTexture;
    private Material? material;
    private float timer;
    private int dropCount;

    [LuaHide] public IReadOnlyList<Droplet> Droplets => droplets;
    [LuaHide] public Texture2D? GradientTexture => gradTexture;
    [LuaHide] public Material? Material => material;
    [LuaHide] public float DropTimer => timer;

    protected override void Start()
    {
        cam = GetComponent<Camera>();
        if (cam == null) Debug.LogError("error  it is null");

        gradTexture = new Texture2D(64, 1, TextureFormat.Alpha8, false)
        {
            wrapMode = TextureWrapMode.Clamp,
            filterMode = FilterMode.Bilinear,
        };
        for (int i = 0; i < gradTexture.width; i++)
        {
            // Samples run from 0 to 63/64 = 0.984, just short of the last key at 0.99.
            float v = waveform.Evaluate(1f / gradTexture.width * i);
            gradTexture.SetPixel(i, 0, new Color(v, v, v, v));
        }
        gradTexture.Apply();

        // No shader set in the template: the built-in ripple.
        shader ??= Shader.Find(Shader.ScreenRippleName);
        if (shader == null)
        {
            // Without a shader there is no material; the image passes through unchanged.
            Debug.LogError("RippleEffect has no shader");
        }
        else
        {
            material = new Material(shader) { hideFlags = HideFlags.DontSave };
            material.SetTexture(GradTexId, gradTexture);
        }
        // Fills the material now, so that it holds valid values even if an image is drawn before
        // the first Update.
        UpdateShaderParameters();
    }

    public void Emit(Vector2 pos) => droplets[dropCount++ % droplets.Length].Reset(pos);

    protected override void Update()
    {
        if (dropInterval > 0f)
        {
            timer += Time.deltaTime;
            // A long frame may owe several drops: with an interval of 0.5 and 1.2 seconds on the
            // timer, two are emitted and 0.2 is carried over. The check for a positive interval
            // above also keeps this loop from running forever.
            while (timer > dropInterval)
            {
                Emit(new Vector2(Engine.Random.value, Engine.Random.value));
                timer -= dropInterval;
            }
        }
        foreach (var d in droplets) d.Update();
        UpdateShaderParameters();
    }

    private void UpdateShaderParameters()
    {
        if (material == null) return;
        material.SetVector(Drop1Id, droplets[0].MakeShaderParameter(aspect));
        material.SetVector(Drop2Id, droplets[1].MakeShaderParameter(aspect));
        material.SetVector(Drop3Id, droplets[2].MakeShaderParameter(aspect));
        material.SetColor(ReflectionId, reflectionColor);
        // The speed is sent as its reciprocal, 1 / 1.25 = 0.8 by default, so waveSpeed must not be
        // zero.
        material.SetVector(Params1Id, new Vector4(aspect, 1f, 1f / waveSpeed, 0f));
        material.SetVector(Params2Id, new Vector4(1f, 1f / aspect, refractionStrength, reflectionStrength));
    }

    [LuaHide]
    public void OnRenderImage(RenderTexture source, RenderTexture? destination)
    {
        if (material != null) Graphics.Blit(source, destination, material);
        else Graphics.Blit(source, destination);
    }

    protected override void OnDestroy()
    {
        // The material and texture were created in Start and belong to this component, so nothing
        // else is expected to free them.
        if (material != null) DestroyImmediate(material);
        if (gradTexture != null) DestroyImmediate(gradTexture);
    }
}
