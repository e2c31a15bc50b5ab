/*
 * Records character light colours and two light directions, taken from the sun, into a command
 * buffer that sets them as global shader values. In OnEnable, PlayerLightControl finds or adds a
 * PlayerLightCommandBuffer on its parent's camera; UpdateLight fills the buffer held there, and
 * OnPreRender executes it. The recorded values are a snapshot, so UpdateLight must be called again
 * after a change to the sun, a field or the NPC mode. Without a camera on the parent, UpdateLight
 * returns without recording.
 */
using Engine;
using Engine.Lua;
using Engine.Rendering;

namespace Launch.Lua;

/// <summary>
/// Feeds the character shaders with their own lighting: colours and two light directions derived from the
/// scene's sun light, set as global shader values through the camera's <see cref="PlayerLightCommandBuffer"/>.
/// </summary>
[LuaExport]
public class PlayerLightControl : Behaviour
{
    public Light? sunLight;
    public float sunLightS = 0.15f;
    public float ambientLightS = 0.6f;
    public Color color = Color.white;
    public float intensity = 0.7f;
    public Texture2D? reflectionCubMap2D;
    public float upperHemisphereSG = 0.5f;
    public Texture2D? diffuseMapTex;
    /// <summary>
    /// Both offsets are Euler angles in degrees added to the sun's rotation, not direction vectors;
    /// this default shifts the main light's yaw by -0.4 degrees.
    /// </summary>
    public Vector3 mainLightDir = new(0f, -0.4f, 0f);
    public Vector3 secLightDir = new(0f, 0.55f, 0f);
    public GameObject? newLight;
    public bool mbOpenNpcMode;
    public Vector3 mNpcForward = Vector3.zero;

    private GameObject? secLight;
    private Color lightColor;
    private Color ambientColor;
    private PlayerLightCommandBuffer? lightBuffer;

    [LuaHide] public GameObject? SecondLight => secLight;
    [LuaHide] public Color AdjustedLightColor => lightColor;
    [LuaHide] public Color AdjustedAmbientColor => ambientColor;
    [LuaHide] public PlayerLightCommandBuffer? LightBuffer => lightBuffer;

    protected override void OnEnable()
    {
        var parent = transform.parent;
        if (parent != null)
        {
            var cam = parent.GetComponent<Camera>();
            if (cam != null)
                lightBuffer = cam.GetComponent<PlayerLightCommandBuffer>() ?? cam.gameObject.AddComponent<PlayerLightCommandBuffer>();
        }
        if (lightBuffer != null)
        {
            lightBuffer.enabled = true;
            // A camera object that is not active awakes nothing, so the buffer may still be missing.
            lightBuffer.commandBuffer ??= new CommandBuffer { name = "TmpPlayerLight" };
        }
    }

    protected override void Start() => UpdateLight();

    public void UpdateLight()
    {
        if (lightBuffer == null || lightBuffer.commandBuffer == null || sunLight == null) return;
        var cb = lightBuffer.commandBuffer;
        cb.Clear();

        lightColor = AjustSaturation(sunLight.color, sunLightS);
        cb.SetGlobalColor("_mLightColor", lightColor);
        ambientColor = AjustSaturation(RenderSettings.ambientLight, ambientLightS);
        cb.SetGlobalColor("_mAmbientLightColor", ambientColor);
        cb.SetGlobalColor("_WorldSpaceLightColorForCharacter", color * intensity);

        newLight ??= NewPivot();
        if (!mbOpenNpcMode)
            newLight.transform.eulerAngles = sunLight.transform.eulerAngles + mainLightDir;
        // The pivot's forward axis is the way the light travels, so the negated vector points back
        // towards the light. The second direction below is sent without this negation.
        var main = -newLight.transform.forward;
        cb.SetGlobalVector("_MainLightAdjust", new Vector4(main.x, main.y, main.z, 0f));

        secLight ??= NewPivot();
        secLight.transform.eulerAngles = sunLight.transform.eulerAngles + secLightDir;
        var sec = secLight.transform.forward;
        cb.SetGlobalVector("_SecLightAdjust", new Vector4(sec.x, sec.y, sec.z, 0f));

        cb.SetGlobalTexture("_SelfReflectionCubeMap2D", reflectionCubMap2D);
        cb.SetGlobalTexture("_DiffuseMapTex", diffuseMapTex);
        cb.SetGlobalFloat("_SelfUpperHemisphereSG", upperHemisphereSG);
        cb.SetGlobalVector("_EnvironmentReflectionCubeMap_HDR", new Vector4(1f, 1f, 1f, 1f));
    }

    private static GameObject NewPivot() => new GameObject("") { hideFlags = HideFlags.HideAndDontSave };

    /// <summary>
    /// Only turns the pivot; UpdateLight must follow to send the direction to the shaders. On
    /// closing, just the flag changes, and the next UpdateLight turns the pivot back to the sun.
    /// </summary>
    public void SetOpenNpcModel(bool open, Vector3 npcForward, int pitch, int yawOffset)
    {
        mbOpenNpcMode = open;
        if (!open) return;
        mNpcForward = npcForward;
        newLight ??= NewPivot();
        var t = newLight.transform;
        t.eulerAngles = Vector3.zero;
        t.forward = -npcForward;
        var e = t.eulerAngles;
        // Facing against npcForward supplies the yaw; pitch then replaces the x angle. For
        // npcForward (0, 0, 1) the yaw is 180, so pitch 20 and yawOffset 30 end as (20, 210, 0).
        t.eulerAngles = new Vector3(pitch, e.y + yawOffset, e.z);
    }

    /// <summary>(hue, saturation, value, alpha), all in 0..1.</summary>
    public static Vector4 ConvertRGBToHSV(Color c)
    {
        float max = MathF.Max(c.r, MathF.Max(c.g, c.b));
        float min = MathF.Min(c.r, MathF.Min(c.g, c.b));
        float delta = max - min;
        float h = 0f;
        if (delta > 0f)
        {
            if (max == c.r) h = (c.g - c.b) / delta % 6f;
            else if (max == c.g) h = (c.b - c.r) / delta + 2f;
            else h = (c.r - c.g) / delta + 4f;
            h /= 6f;
            // The remainder keeps the sign of its left operand, so hues between magenta and red
            // arrive negative and move up one turn: (1, 0, 0.5) gives -0.5, then -0.083, then
            // 0.917.
            if (h < 0f) h += 1f;
        }
        float s = max <= 0f ? 0f : delta / max;
        return new Vector4(h, s, max, c.a);
    }

    /// <summary>The colour with its saturation moved by s: 0 keeps it, positive values push the channels away
    /// from the lightness (never past full saturation), -1 gives grey. Alpha is kept.</summary>
    public static Color AjustSaturation(Color c, float s)
    {
        float max = MathF.Max(c.r, MathF.Max(c.g, c.b));
        float min = MathF.Min(c.r, MathF.Min(c.g, c.b));
        float delta = max - min;
        // Grey has no hue to strengthen, and returning here keeps sat from being zero in the
        // division by it below.
        if (delta <= 0f) return c;
        float l = (max + min) * 0.5f;
        float r = c.r, g = c.g, b = c.b;
        if (s >= 0f)
        {
            float sat = l < 0.5f ? delta / (max + min) : delta / (2f - (max + min));
            // k is the extra stretch away from l. (0.6, 0.4, 0.4) has l 0.5 and sat 0.2: s 0.15
            // gives k = 1 / 0.85 - 1 = 0.176 and red 0.618, while s 0.9 takes the first case, k =
            // 4, and the channels reach 1 and 0. For channels in 0..1, an s of 1 also takes the
            // first case, so 1 - s is not a zero divisor.
            float k = sat + s >= 1f ? 1f / sat - 1f : 1f / (1f - s) - 1f;
            r += (r - l) * k;
            g += (g - l) * k;
            b += (b - l) * k;
        }
        else
        {
            r = l + (r - l) * (1f + s);
            g = l + (g - l) * (1f + s);
            b = l + (b - l) * (1f + s);
        }
        return new Color(r, g, b, c.a);
    }

    protected override void OnDestroy()
    {
        // HideAndDontSave objects survive a scene change, so the pivots must be destroyed here. An
        // object assigned to the public newLight from outside goes with them.
        if (newLight != null) Destroy(newLight);
        if (secLight != null) Destroy(secLight);
        newLight = null;
        secLight = null;
        lightBuffer = null;
    }
}

/// <summary>The camera-side owner of the character lighting buffer; runs it before the camera renders.</summary>
[LuaExport]
public class PlayerLightCommandBuffer : Behaviour, IPreRenderHandler
{
    public CommandBuffer? commandBuffer;

    private Camera? cam;

    [LuaHide] public Camera? AttachedCamera => cam;

    protected override void OnEnable()
    {
        if (cam == null)
        {
            cam = GetComponent<Camera>();
            if (cam == null) cam = Camera.main;
        }
        // A buffer already placed here by PlayerLightControl is kept and not added to the camera
        // event; it runs through OnPreRender alone.
        if (commandBuffer == null)
        {
            commandBuffer = new CommandBuffer { name = "PlayerLight" };
            if (cam != null) cam.AddCommandBuffer(CameraEvent.AfterSkybox, commandBuffer);
        }
    }

    [LuaHide]
    public void OnPreRender()
    {
        if (cam != null && commandBuffer != null) Graphics.ExecuteCommandBuffer(commandBuffer);
    }

    protected override void OnDisable() => ReleaseBuffer();

    protected override void OnDestroy() => ReleaseBuffer();

    /// <summary>
    /// Runs on disable and again on destroy; the null set at the end makes the second call do
    /// nothing. Enabling again creates an empty buffer, which UpdateLight has to fill.
    /// </summary>
    private void ReleaseBuffer()
    {
        if (commandBuffer == null) return;
        commandBuffer.Clear();
        if (cam != null) cam.RemoveCommandBuffer(CameraEvent.AfterSkybox, commandBuffer);
        commandBuffer.Release();
        commandBuffer = null;
    }
}
