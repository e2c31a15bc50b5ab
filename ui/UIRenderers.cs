/*
 * Draws meshes and particles inside a canvas, where ordinary renderers would not follow the UI's
 * order and masking. Both renderers follow one pattern: Awake calls SetUp, which finds the source
 * component, switches its own renderer off and adopts its material or makes one, and a failed
 * SetUp disables the component. Later frames watch for a changed material and mark the graphic
 * dirty. The canvas then calls OnPopulateMesh, which writes the geometry. The mesh version copies
 * its source once, while the particle version advances the simulation and rebuilds its quads each
 * frame.
 */
using Engine;
using Engine.Lua;
using Engine.UI;

namespace Launch;

/// <summary>How a mesh drawn through the UI is coloured.</summary>
[LuaExport]
public enum ColorRender
{
    Defualt = 0,
    Vertex = 1,
}

/// <summary>Base of the graphics that draw non-UI content inside a canvas, with an on/off switch.</summary>
[LuaExport]
public class UIRenderer : MaskableGraphic
{
    private bool enable = true;

    /// <summary>Off: the mesh is empty. Writing rebuilds the geometry at once.</summary>
    public bool Enable
    {
        get => enable;
        // There is no check for an unchanged value, so each write costs a rebuild.
        set
        {
            enable = value;
            SetVerticesDirty();
            Rebuild();
        }
    }
}

/// <summary>Draws the object's mesh with its mesh renderer's material as a UI graphic (the renderer is
/// switched off so the mesh is drawn once).</summary>
[LuaExport]
public class UIMeshRenderer : UIRenderer
{
    private Transform? cachedTransform;
    private MeshFilter? meshFilter;
    private MeshRenderer? meshRenderer;
    private Texture? cachedTexture;
    public ColorRender mColorRender = ColorRender.Defualt;
    private Vector3 position;
    /// <summary>
    /// Set after the first successful copy. From then on the cached arrays are drawn, even if the
    /// filter is given another mesh.
    /// </summary>
    private bool meshLoaded;
    private Vector3[] vertices = Array.Empty<Vector3>();
    private Vector2[] uvs = Array.Empty<Vector2>();
    private Color32[] colors = Array.Empty<Color32>();
    private int[] triangles = Array.Empty<int>();
    private Rect drawRect;

    protected override void Awake()
    {
        base.Awake();
        raycastTarget = false;
        if (!SetUp()) enabled = false;
    }

    protected override void Update()
    {
        // Picks up a material swapped on the hidden renderer; SetUp then adopts it and redraws.
        if (meshRenderer != null && !ReferenceEquals(meshRenderer.sharedMaterial, m_Material)) SetUp();
    }

    private bool SetUp()
    {
        if (cachedTransform == null) cachedTransform = transform;
        if (meshFilter == null)
        {
            meshFilter = GetComponent<MeshFilter>();
            // False makes Awake disable the component, which also stops Update.
            if (meshFilter == null) return false;
            CopyMesh();
        }
        if (meshRenderer == null)
        {
            meshRenderer = GetComponent<MeshRenderer>();
            if (meshRenderer == null) return false;
            meshRenderer.enabled = false;
        }
        cachedTexture = null;
        material = meshRenderer.sharedMaterial!;
        SetAllDirty();
        return true;
    }

    private void CopyMesh()
    {
        // With no mesh assigned yet, meshLoaded stays false and OnPopulateMesh tries again later.
        var mesh = meshFilter != null ? meshFilter.sharedMesh : null;
        if (mesh == null) return;
        vertices = mesh.vertices;
        uvs = mesh.uv;
        colors = mesh.colors32;
        triangles = mesh.triangles;
        meshLoaded = true;
    }

    public override Material material
    {
        get
        {
            if (m_Material != null) return m_Material;
            if (meshRenderer != null && meshRenderer.sharedMaterial != null)
            {
                // Kept in the field so that the comparison in Update finds the two equal and does
                // not set up again.
                m_Material = meshRenderer.sharedMaterial;
                return m_Material;
            }
            return defaultMaterial;
        }
        set
        {
            // Skipping the same material avoids marking the graphic dirty for nothing.
            if (ReferenceEquals(value, m_Material)) return;
            m_Material = value;
            SetVerticesDirty();
            SetMaterialDirty();
        }
    }

    public override Texture mainTexture
    {
        get
        {
            if (cachedTexture != null) return cachedTexture;
            var m = material;
            if (m != null && m.mainTexture != null) return m.mainTexture;
            // A plain white texture leaves the vertex colours unchanged when the material has
            // none.
            return s_WhiteTexture;
        }
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        if (meshFilter == null || meshFilter.sharedMesh == null || !Enable) return;
        var r = GetPixelAdjustedRect();
        drawRect = r;
        // These are the rect's right and top edges, used as scale factors. A rect 100 wide with a
        // centred pivot has x = -50, so sx = 50 and mesh x from -1 to 1 spans -50 to 50.
        float sx = r.x + r.width, sy = r.y + r.height;
        if (!meshLoaded) CopyMesh();
        Color32 own = color;
        for (int i = 0; i < vertices.Length; i++)
        {
            var v = vertices[i];
            position = new Vector3(sx * v.x, sy * v.y, v.z);
            // Vertex colours apply in Vertex mode; a vertex without one, and all vertices in the
            // other mode, take the graphic's colour. Missing UVs become zero in the same way.
            var c = mColorRender == ColorRender.Vertex && i < colors.Length ? colors[i] : own;
            var uv = i < uvs.Length ? uvs[i] : Vector2.zero;
            vh.AddVert(position, c, uv);
        }
        // The bound t + 2 skips an incomplete triangle at the end of the array.
        for (int t = 0; t + 2 < triangles.Length; t += 3)
            vh.AddTriangle(triangles[t], triangles[t + 1], triangles[t + 2]);
    }
}

/// <summary>Draws the live particles of the object's particle system as textured UI quads (the system's
/// own renderer is switched off).</summary>
[LuaExport]
public class UIParticleRenderer : UIRenderer
{
    /// <summary>
    /// At four vertices per particle this allows 56000 vertices, which stays within the range of
    /// 16-bit indices.
    /// </summary>
    private const int MaxParticles = 14000;
    private const string ShaderName = "Tessal/UI/Particles/Additive";

    // Shared by every instance; each mesh fill refills and consumes them.
    private static readonly List<UIVertex> s_vertices = new();
    private static readonly List<int> s_indices = new();

    /// <summary>
    /// Chooses where the simulation advances: LateUpdate when true, Update when false. Both use
    /// unscaled time, so particles keep moving while the game's time scale is zero.
    /// </summary>
    public bool fixedTime = true;

    private Transform? cachedTransform;
    private ParticleSystem? particleSystem;
    /// <summary>
    /// Reused buffer for GetParticles, sized to the system's particle limit. Entries past the count
    /// it returns are left over from earlier frames.
    /// </summary>
    private Particle[]? particles;
    private readonly UIVertex[] quad = new UIVertex[4];
    private readonly int[] quadIndices = new int[6];
    private Vector4 imageUV;
    private ParticleSystem.TextureSheetAnimationModule? sheet;
    private int frameCount;
    private Vector2 tileSize;
    private ParticleSystemRenderer? particleRenderer;
    private Material? cachedMaterial;
    private Texture? cachedTexture;
    private ParticleSystem.MainModule? mainModule;

    public override Texture mainTexture => cachedTexture != null ? cachedTexture : s_WhiteTexture;

    protected override void Awake()
    {
        base.Awake();
        raycastTarget = false;
        if (!SetUp()) enabled = false;
    }

    private bool SetUp()
    {
        if (cachedTransform == null) cachedTransform = transform;
        // This block runs on the first call and again after ReSetUp has cleared particleSystem;
        // other calls refresh just the sheet data below.
        if (particleSystem == null)
        {
            particleSystem = GetComponent<ParticleSystem>();
            if (particleSystem == null) return false;
            mainModule = particleSystem.main;
            if (mainModule.maxParticles > MaxParticles) mainModule.maxParticles = MaxParticles;
            particleRenderer = GetComponent<ParticleSystemRenderer>();
            if (particleRenderer != null) particleRenderer.enabled = false;
            if (m_Material == null)
            {
                // Reached when no material was assigned; a missing shader then throws out of
                // Awake.
                var shader = Shader.Find(ShaderName) ?? throw new InvalidOperationException("UI shader not found: " + ShaderName);
                material = new Material(shader);
            }
            cachedMaterial = material;
            if (cachedMaterial != null && cachedMaterial.HasProperty("_MainTex"))
            {
                cachedTexture = cachedMaterial.mainTexture;
                if (cachedTexture == null)
                {
                    cachedTexture = s_WhiteTexture;
                    // Written back into the material so that the texture comparison in Advance
                    // finds both equal; otherwise it would set up again every frame.
                    cachedMaterial.mainTexture = cachedTexture;
                }
            }
            material = cachedMaterial!;
            mainModule.scalingMode = ParticleSystemScalingMode.Hierarchy;
            particles = new Particle[mainModule.maxParticles];
        }
        else if (particles == null)
        {
            particles = new Particle[particleSystem.main.maxParticles];
        }

        // The whole texture, as (s0, t0, s1, t1), for particles without a sheet.
        imageUV = new Vector4(0, 0, 1, 1);
        sheet = particleSystem.textureSheetAnimation;
        frameCount = 0;
        tileSize = Vector2.zero;
        if (sheet.enabled)
        {
            // A sheet of 4 by 2 tiles gives 8 frames and tiles of 0.25 by 0.5.
            frameCount = sheet.numTilesX * sheet.numTilesY;
            tileSize = new Vector2(1f / sheet.numTilesX, 1f / sheet.numTilesY);
        }
        return true;
    }

    private void ReSetUp()
    {
        // Clearing the field makes SetUp take its full path, which reads the material and texture
        // again and makes a new particle buffer.
        particleSystem = null;
        SetUp();
    }

    protected override void Update()
    {
        if (!fixedTime && Application.isPlaying) Advance();
    }

    protected override void LateUpdate()
    {
        // Outside play mode nothing is simulated here; the graphic is just redrawn.
        if (!Application.isPlaying) SetAllDirty();
        else if (fixedTime) Advance();
        // Catches a material assigned from outside since the last SetUp.
        if (!ReferenceEquals(material, cachedMaterial)) ReSetUp();
    }

    private void Advance()
    {
        if (particleSystem == null) return;
        float dt = Time.unscaledDeltaTime;
        // A frame longer than 0.1 s advances by zero, so after a hitch the particles pause instead
        // of jumping: 0.05 stays 0.05, and 0.3 becomes 0.
        float t = dt <= 0.1f ? dt : 0f;
        particleSystem.Simulate(t, false, false, true);
        SetAllDirty();
        // The same material may have been given another texture or shader, which the reference
        // check in LateUpdate does not notice.
        if ((cachedMaterial != null && !ReferenceEquals(cachedTexture, cachedMaterial.mainTexture))
            || (m_Material != null && cachedMaterial != null && !ReferenceEquals(m_Material.shader, cachedMaterial.shader)))
            ReSetUp();
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        // Cleared before the checks, so that returning early leaves an empty mesh and not the
        // previous frame's quads.
        vh.Clear();
        if (!gameObject.activeInHierarchy || !Enable || particleSystem == null || particles == null) return;
        int n = particleSystem.GetParticles(particles);
        BuildQuads(n);
        vh.Clear();
        // The shared lists must be handed over before another instance's fill clears them.
        vh.AddUIVertexStream(s_vertices, s_indices);
    }

    private void BuildQuads(int n)
    {
        s_vertices.Clear();
        s_indices.Clear();
        var main = particleSystem!.main;
        float scale = canvas != null ? canvas.scaleFactor : 1f;
        for (int i = 0; i < n; i++)
        {
            var p = particles![i];
            var pos3 = p.position;
            // World-space particles are brought into this object's space, because the mesh is
            // drawn relative to its transform.
            if (main.simulationSpace == ParticleSystemSimulationSpace.World) pos3 = cachedTransform!.InverseTransformPoint(pos3);
            var pos = new Vector2(pos3.x, pos3.y);
            if (main.scalingMode == ParticleSystemScalingMode.Shape && scale != 0) pos /= scale;

            // Degrees become radians with the sign turned, so positive rotation is clockwise. For
            // 90, r is -pi/2, right becomes (0, -h) and up becomes (h, 0).
            float r = p.rotation * -MathF.PI / 180f;
            Color32 c = p.GetCurrentColor(particleSystem);
            // Half the size, since corners are measured from the particle's centre.
            float h = p.GetCurrentSize(particleSystem) * 0.5f;
            var uv = sheet != null && sheet.enabled && frameCount > 0 ? SheetRect(p) : imageUV;

            if (r == 0)
            {
                // Corners run bottom left, top left, top right, bottom right, in both branches.
                // SetQuad's UVs and the indices below rely on this order.
                SetQuad(new Vector2(pos.x - h, pos.y - h), new Vector2(pos.x - h, pos.y + h),
                    new Vector2(pos.x + h, pos.y + h), new Vector2(pos.x + h, pos.y - h), c, uv);
            }
            else
            {
                var right = new Vector2(MathF.Cos(r), MathF.Sin(r)) * h;
                var up = new Vector2(MathF.Cos(r + MathF.PI / 2), MathF.Sin(r + MathF.PI / 2)) * h;
                SetQuad(pos - right - up, pos - right + up, pos + right + up, pos + right - up, c, uv);
            }
            // Each particle owns four consecutive vertices. Particle 3 starts at 12 and gives the
            // triangles 12, 13, 14 and 12, 14, 15.
            int b = 4 * i;
            quadIndices[0] = b; quadIndices[1] = b + 1; quadIndices[2] = b + 2;
            quadIndices[3] = b; quadIndices[4] = b + 2; quadIndices[5] = b + 3;
            for (int k = 0; k < 4; k++) s_vertices.Add(quad[k]);
            for (int k = 0; k < 6; k++) s_indices.Add(quadIndices[k]);
        }
    }

    private void SetQuad(Vector2 a, Vector2 b, Vector2 c, Vector2 d, Color32 color, Vector4 uv)
    {
        // uv holds (s0, t0, s1, t1): x and y belong to the bottom left corner, z and w to the top
        // right.
        Set(0, a, color, uv.x, uv.y);
        Set(1, b, color, uv.x, uv.w);
        Set(2, c, color, uv.z, uv.w);
        Set(3, d, color, uv.z, uv.y);
    }

    private void Set(int k, Vector2 p, Color32 color, float s, float t)
    {
        // Starts from the default vertex so that the fields not set here hold valid values.
        var v = UIVertex.simpleVert;
        v.position = new Vector3(p.x, p.y, 0);
        v.color = color;
        v.uv0 = new Vector4(s, t, 0, 0);
        quad[k] = v;
    }

    /// <summary>The texture-sheet tile of a particle's current frame: (s0, t0, s1, t1); the maths is the
    /// engine particle renderer's, so both draw the same frame.</summary>
    private Vector4 SheetRect(in Particle p)
    {
        var r = ParticleSystemRenderer.SheetTile(sheet!, p);
        return new Vector4(r.xMin, r.yMin, r.xMax, r.yMax);
    }
}
