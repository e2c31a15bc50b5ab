/*
 * Defines cameras, lights and the scene-wide lighting values. Enabled cameras and lights keep
 * themselves in static lists, which lookups such as `main` and `GetLights` scan. A camera derives
 * its view and projection matrices on demand from its transform, lens settings and target size,
 * unless an override is set, and the conversions between world, viewport and screen are built on
 * those matrices. It also stores command buffers by stage, which `RunCommandBuffers` replays into
 * a render context.
 */
using Engine.Rendering;

namespace Engine;

public enum CameraClearFlags { Skybox = 1, SolidColor = 2, Depth = 3, Nothing = 4 }

/// <summary>
/// A camera: perspective or orthographic, drawn in depth order into the frame or its target texture.
/// Camera space looks down -z (view = flipZ * inverse(object matrix)) unless the view matrix is overridden.
/// </summary>
public class Camera : Behaviour
{
    /// <summary>
    /// Holds cameras in the order they were enabled. Disabling and re-enabling one moves it to the
    /// end, which can change the result of `main` when several carry the tag.
    /// </summary>
    internal static readonly List<Camera> s_all = new();

    public bool orthographic { get; set; }
    /// <summary>
    /// Half the visible height in world units: 5 shows 10 units from bottom to top.
    /// </summary>
    public float orthographicSize { get; set; } = 5;
    public float fieldOfView { get; set; } = 60;
    public float nearClipPlane { get; set; } = 0.3f;
    public float farClipPlane { get; set; } = 1000;
    public float depth { get; set; }
    public CameraClearFlags clearFlags { get; set; } = CameraClearFlags.SolidColor;
    public Color backgroundColor { get; set; } = new Color(0.19f, 0.3f, 0.47f, 0f);
    /// <summary>
    /// All bits set, so every layer is included.
    /// </summary>
    public int cullingMask { get; set; } = -1;
    /// <summary>Normalised viewport rectangle on the target.</summary>
    public Rect rect { get; set; } = new Rect(0, 0, 1, 1);
    public RenderTexture? targetTexture { get; set; }
    public bool allowHDR { get; set; }
    public bool allowMSAA { get; set; }
    public int eventMask { get; set; } = -1;

    /// <summary>
    /// Null means "compute from the transform". A value set here stays fixed while the object
    /// moves, until `ResetWorldToCameraMatrix`.
    /// </summary>
    private Matrix4x4? _view;
    /// <summary>
    /// An override also stops following the lens settings and the aspect until
    /// `ResetProjectionMatrix`.
    /// </summary>
    private Matrix4x4? _projection;
    private readonly Dictionary<CameraEvent, List<CommandBuffer>> _buffers = new();

    /// <summary>Raised before any camera renders (after the camera's own OnPreRender hooks).</summary>
    public static event Action<Camera>? onPreRender;
    public static event Action<Camera>? onPostRender;

    /// <summary>The first enabled camera tagged "MainCamera".</summary>
    public static Camera? main
    {
        get
        {
            foreach (var c in s_all) if (c && c.isActiveAndEnabled && c.CompareTag("MainCamera")) return c;
            return null;
        }
    }

    public static Camera? current { get; internal set; }
    /// <summary>
    /// Filters the list into a new array on each read, so keep the result when looping over it.
    /// </summary>
    public static Camera[] allCameras => s_all.Where(c => c && c.isActiveAndEnabled).ToArray();
    public static int allCamerasCount => s_all.Count(c => c && c.isActiveAndEnabled);

    protected override void OnEnable()
    {
        base.OnEnable();
        // The check keeps a single entry even if this runs twice; `OnDisable` removes just one, so
        // a duplicate would outlive it.
        if (!s_all.Contains(this)) s_all.Add(this);
    }

    protected override void OnDisable()
    {
        s_all.Remove(this);
        base.OnDisable();
    }

    /// <summary>
    /// At least one pixel, so `aspect` and the screen conversions never divide by zero.
    /// </summary>
    public int pixelWidth => Math.Max(1, (int)MathF.Round(TargetWidth * rect.width));
    public int pixelHeight => Math.Max(1, (int)MathF.Round(TargetHeight * rect.height));
    /// <summary>
    /// The corner keeps its fraction while the size is whole: on a target 101 wide, x = 0.5 and
    /// width = 0.5 give 50.5 and 50, since `MathF.Round` takes halves to the even number.
    /// </summary>
    public Rect pixelRect => new Rect(rect.x * TargetWidth, rect.y * TargetHeight, pixelWidth, pixelHeight);
    public float aspect => (float)pixelWidth / pixelHeight;

    private int TargetWidth => targetTexture?.width ?? Math.Max(1, Screen.width);
    private int TargetHeight => targetTexture?.height ?? Math.Max(1, Screen.height);

    public Matrix4x4 worldToCameraMatrix
    {
        get
        {
            if (_view.HasValue) return _view.Value;
            // Scale is left out, so a scaled parent does not stretch the picture.
            var m = Matrix4x4.TRS(transform.position, transform.rotation, Vector3.one).inverse;
            // The flip is applied after the inverse: a point 4 units in front has local z = 4 and
            // view z = -4.
            return Matrix4x4.Scale(new Vector3(1, 1, -1)) * m;
        }
        set => _view = value;
    }

    public void ResetWorldToCameraMatrix() => _view = null;

    public Matrix4x4 cameraToWorldMatrix => worldToCameraMatrix.inverse;

    public Matrix4x4 projectionMatrix
    {
        get
        {
            if (_projection.HasValue) return _projection.Value;
            if (orthographic)
            {
                // With size 5 and aspect 1.6 the volume spans -8 to 8 across and -5 to 5 up.
                float h = orthographicSize, w = h * aspect;
                return Matrix4x4.Ortho(-w, w, -h, h, nearClipPlane, farClipPlane);
            }
            return Matrix4x4.Perspective(fieldOfView, aspect, nearClipPlane, farClipPlane);
        }
        set => _projection = value;
    }

    public void ResetProjectionMatrix() => _projection = null;

    /// <summary>
    /// Vectors multiply from the right, so the view matrix acts first; swapping the factors breaks
    /// the conversions below.
    /// </summary>
    public Matrix4x4 ViewProjection => projectionMatrix * worldToCameraMatrix;

    /// <summary>Screen pixels (origin bottom-left) with z = distance in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 position)
    {
        var v = WorldToViewportPoint(position);
        var pr = pixelRect;
        return new Vector3(pr.x + v.x * pr.width, pr.y + v.y * pr.height, v.z);
    }

    public Vector3 WorldToViewportPoint(Vector3 position)
    {
        var view = worldToCameraMatrix.MultiplyPoint3x4(position);
        var clip = projectionMatrix * new Vector4(view.x, view.y, view.z, 1);
        // A point on the camera plane has w = 0 in perspective; the tiny substitute prevents a
        // division by zero, at the cost of huge coordinates.
        float w = clip.w == 0 ? 1e-7f : clip.w;
        // Maps -1..1 to 0..1, so the centre lands on 0.5. In perspective a point behind the camera
        // still yields x and y, but mirrored; check that z is positive before using them.
        return new Vector3((clip.x / w + 1) * 0.5f, (clip.y / w + 1) * 0.5f, -view.z);
    }

    public Vector3 ScreenToViewportPoint(Vector3 p)
    {
        // Inverse of `ViewportToScreenPoint`: with a viewport starting at pixel 400 and 400 wide,
        // x = 600 becomes 0.5. Points outside the viewport are not clamped.
        var pr = pixelRect;
        return new Vector3((p.x - pr.x) / pr.width, (p.y - pr.y) / pr.height, p.z);
    }

    public Vector3 ViewportToScreenPoint(Vector3 p)
    {
        var pr = pixelRect;
        return new Vector3(pr.x + p.x * pr.width, pr.y + p.y * pr.height, p.z);
    }

    /// <summary>The world point at distance z in front of the camera under the viewport point.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 p)
    {
        var ray = ViewportPointToRay(p);
        // Distance is measured along the camera's forward axis, not along the ray.
        var fwd = cameraToWorldMatrix.MultiplyVector(new Vector3(0, 0, -1)).normalized;
        // This is the cosine between ray and forward axis. At 60 degrees it is 0.5, so depth 10
        // lies 20 units along the ray. Near zero the division would blow up, so z is then used
        // unchanged.
        float along = Vector3.Dot(ray.direction, fwd);
        return ray.origin + ray.direction * (along <= 1e-6f ? p.z : p.z / along);
    }

    public Vector3 ScreenToWorldPoint(Vector3 p) => ViewportToWorldPoint(ScreenToViewportPoint(p));

    public Ray ViewportPointToRay(Vector3 p)
    {
        var inv = ViewProjection.inverse;
        // From 0..1 back to the -1..1 clip range; z = -1 and 1 below pick the near and far planes.
        float nx = p.x * 2 - 1, ny = p.y * 2 - 1;
        var near = Unproject(inv, nx, ny, -1);
        var far = Unproject(inv, nx, ny, 1);
        if (orthographic)
        {
            // Start on the camera plane so distances along the ray match distances from the camera.
            var fwd = (far - near).normalized;
            // The unprojected point lies on the near plane, so stepping back by `nearClipPlane`
            // reaches the camera plane.
            var origin = near - fwd * nearClipPlane;
            return new Ray(origin, fwd);
        }
        // Taken from the matrix and not from the transform, so rays also match an overridden view.
        var camPos = cameraToWorldMatrix.MultiplyPoint3x4(Vector3.zero);
        return new Ray(camPos, (far - camPos).normalized);
    }

    public Ray ScreenPointToRay(Vector3 p) => ViewportPointToRay(ScreenToViewportPoint(p));

    private static Vector3 Unproject(in Matrix4x4 inv, float x, float y, float z)
    {
        // Dividing by w undoes the perspective; without it the point would be wrong for any w
        // other than 1.
        var v = inv * new Vector4(x, y, z, 1);
        return new Vector3(v.x / v.w, v.y / v.w, v.z / v.w);
    }

    // ---- command buffers ----

    public void AddCommandBuffer(CameraEvent evt, CommandBuffer buffer)
    {
        // Rejected here so that a null fails at the caller and not later, while the stage is being
        // rendered.
        if (buffer is null) throw new ArgumentNullException(nameof(buffer));
        if (!_buffers.TryGetValue(evt, out var list)) _buffers[evt] = list = new List<CommandBuffer>();
        // The buffer is kept by reference, so commands recorded after attaching are replayed too.
        // Adding it twice runs it twice, and one removal takes off one entry.
        list.Add(buffer);
    }

    public void RemoveCommandBuffer(CameraEvent evt, CommandBuffer buffer)
    {
        if (_buffers.TryGetValue(evt, out var list)) list.Remove(buffer);
    }

    public void RemoveCommandBuffers(CameraEvent evt) => _buffers.Remove(evt);
    public void RemoveAllCommandBuffers() => _buffers.Clear();

    /// <summary>
    /// The array is a copy, so changing it does not detach anything, but the buffers in it are the
    /// attached ones.
    /// </summary>
    public CommandBuffer[] GetCommandBuffers(CameraEvent evt) =>
        _buffers.TryGetValue(evt, out var list) ? list.ToArray() : Array.Empty<CommandBuffer>();

    public int commandBufferCount => _buffers.Values.Sum(l => l.Count);

    internal void RunCommandBuffers(CameraEvent evt, RenderContext ctx)
    {
        if (!_buffers.TryGetValue(evt, out var list)) return;
        // Indexing with a fresh `Count` tolerates a buffer being added to this stage during
        // replay, where a foreach would throw.
        for (int i = 0; i < list.Count; i++) list[i].ExecuteInto(ctx);
    }

    /// <summary>
    /// C# lets only the declaring class raise an event, so these two methods give the rest of the
    /// engine a way to do it.
    /// </summary>
    internal static void RaisePreRender(Camera c) => Handlers.Raise(onPreRender, c, "Camera.onPreRender");
    internal static void RaisePostRender(Camera c) => Handlers.Raise(onPostRender, c, "Camera.onPostRender");

    /// <summary>Renders this camera now into its target (the next frame's list picks the result up).</summary>
    public void Render() => RenderPipeline.RequestRender(this);
}

public enum LightType { Spot = 0, Directional = 1, Point = 2, Area = 3 }

/// <summary>A light: colour, intensity, type; its direction is its object's forward axis.</summary>
public class Light : Behaviour
{
    internal static readonly List<Light> s_all = new();
    public LightType type { get; set; } = LightType.Directional;
    public Color color { get; set; } = new Color(1, 1, 1, 1);
    public float intensity { get; set; } = 1;
    public float range { get; set; } = 10;
    public float spotAngle { get; set; } = 30;
    public int cullingMask { get; set; } = -1;
    public float shadowStrength { get; set; } = 1;

    protected override void OnEnable() { base.OnEnable(); if (!s_all.Contains(this)) s_all.Add(this); }
    protected override void OnDisable() { s_all.Remove(this); base.OnDisable(); }

    public static Light[] GetLights(LightType type, int layer) => s_all.Where(l => l && l.type == type).ToArray();
}

public enum AmbientMode { Skybox = 0, Trilight = 1, Flat = 3 }

/// <summary>Scene-wide lighting values.</summary>
public static class RenderSettings
{
    public static Color ambientLight { get; set; } = new Color(0.212f, 0.227f, 0.259f, 1);
    /// <summary>
    /// Shares storage with `ambientLight`: setting either one changes both.
    /// </summary>
    public static Color ambientSkyColor { get => ambientLight; set => ambientLight = value; }
    public static Color ambientEquatorColor { get; set; } = new Color(0.114f, 0.125f, 0.133f, 1);
    public static Color ambientGroundColor { get; set; } = new Color(0.047f, 0.043f, 0.035f, 1);
    public static float ambientIntensity { get; set; } = 1;
    public static AmbientMode ambientMode { get; set; } = AmbientMode.Flat;
    public static bool fog { get; set; }
    public static Color fogColor { get; set; } = new Color(0.5f, 0.5f, 0.5f, 1);
    public static Light? sun { get; set; }
    public static Material? skybox { get; set; }
}
