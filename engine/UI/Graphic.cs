using Engine.EventSystems;

namespace Engine.EventSystems
{
    /// <summary>Base of the UI components.</summary>
    public abstract class UIBehaviour : Behaviour
    {
        public virtual bool IsActive() => isActiveAndEnabled;
        protected virtual void OnRectTransformDimensionsChange() { }
        internal void RaiseRectTransformDimensionsChange() => OnRectTransformDimensionsChange();
    }
}

namespace Engine.UI
{
    /// <summary>Tells whether a press at a screen point hits the object (holes, shapes, blocking groups).</summary>
    public interface ICanvasRaycastFilter
    {
        bool IsRaycastLocationValid(Vector2 sp, Camera? eventCamera);
    }

    /// <summary>Rewrites a graphic's mesh after it was filled; called on every rebuild, in component order.</summary>
    public interface IMeshModifier
    {
        void ModifyMesh(VertexHelper verts);
    }

    /// <summary>Swaps the material a graphic draws with.</summary>
    public interface IMaterialModifier
    {
        Material GetModifiedMaterial(Material baseMaterial);
    }

    /// <summary>Per-graphic draw state: alpha and colour multipliers and colour fades.</summary>
    public sealed class CanvasRenderer
    {
        private Color _color = new(1, 1, 1, 1);
        private Color _from, _to;
        private float _fadeStart, _fadeDuration;
        private bool _fading, _fadeUnscaled, _fadeAlphaOnly, _fadeColorOnly;
        public bool cull { get; set; }
        public bool hasMoved => false;
        public int absoluteDepth { get; internal set; } = -1;

        public Color GetColor() { Advance(); return _color; }
        public void SetColor(Color c) { _fading = false; _color = c; }
        public float GetAlpha() { Advance(); return _color.a; }
        public void SetAlpha(float a) { Advance(); _color.a = a; }
        public void Clear() { }

        internal void Fade(Color target, float duration, bool ignoreTimeScale, bool alphaOnly, bool colorOnly)
        {
            Advance();
            if (duration <= 0)
            {
                _fading = false;
                _color = Blend(_color, target, alphaOnly, colorOnly);
                return;
            }
            _from = _color;
            _to = Blend(_color, target, alphaOnly, colorOnly);
            _fadeUnscaled = ignoreTimeScale;
            _fadeStart = ignoreTimeScale ? Time.unscaledTime : Time.time;
            _fadeDuration = duration;
            _fadeAlphaOnly = alphaOnly;
            _fadeColorOnly = colorOnly;
            _fading = true;
        }

        /// <summary>True while a fade runs (its graphic must redraw every frame).</summary>
        internal bool IsFading { get { Advance(); return _fading; } }

        private static Color Blend(Color cur, Color target, bool alphaOnly, bool colorOnly)
        {
            if (alphaOnly) return new Color(cur.r, cur.g, cur.b, target.a);
            if (colorOnly) return new Color(target.r, target.g, target.b, cur.a);
            return target;
        }

        private void Advance()
        {
            if (!_fading) return;
            float now = _fadeUnscaled ? Time.unscaledTime : Time.time;
            float t = Mathf.Clamp01((now - _fadeStart) / _fadeDuration);
            _color = Color.Lerp(_from, _to, t);
            if (t >= 1) _fading = false;
        }
    }

    /// <summary>The mesh a graphic built last (local space), as the canvas draws it.</summary>
    internal sealed class BuiltMesh
    {
        public Vector3[] Positions = new Vector3[4];
        public Color32[] Colors = new Color32[4];
        public Vector2[] Uv0 = new Vector2[4];
        public Vector2[] Uv1 = new Vector2[4];
        public int[] Indices = new int[6];
        /// <summary>Texture page per vertex (uv3.w), for graphics drawn from several textures (text atlases).</summary>
        public byte[] Pages = new byte[4];
        public int VertexCount, IndexCount;

        public void CopyFrom(VertexHelper vh, bool pages = false)
        {
            int n = vh.currentVertCount, m = vh.currentIndexCount;
            if (Positions.Length < n)
            {
                int cap = Math.Max(n, Positions.Length * 2);
                Positions = new Vector3[cap]; Colors = new Color32[cap]; Uv0 = new Vector2[cap]; Uv1 = new Vector2[cap];
            }
            if (Indices.Length < m) Indices = new int[Math.Max(m, Indices.Length * 2)];
            if (pages)
            {
                if (Pages.Length < n) Pages = new byte[Math.Max(n, Pages.Length * 2)];
                var u3 = vh.Uv3;
                for (int i = 0; i < n; i++) Pages[i] = (byte)Math.Clamp((int)u3[i].w, 0, 255);
            }
            var p = vh.Positions; var c = vh.Colors; var u = vh.Uv0; var u1 = vh.Uv1;
            for (int i = 0; i < n; i++)
            {
                Positions[i] = p[i]; Colors[i] = c[i];
                Uv0[i] = new Vector2(u[i].x, u[i].y);
                Uv1[i] = new Vector2(u1[i].x, u1[i].y);
            }
            var idx = vh.Indices;
            int valid = 0;
            for (int i = 0; i + 2 < m; i += 3)
            {
                // Drop triangles that point outside the vertex list rather than fault in the backend.
                int a = idx[i], b = idx[i + 1], d = idx[i + 2];
                if ((uint)a >= (uint)n || (uint)b >= (uint)n || (uint)d >= (uint)n) continue;
                Indices[valid++] = a; Indices[valid++] = b; Indices[valid++] = d;
            }
            VertexCount = n;
            IndexCount = valid;
        }
    }

    /// <summary>
    /// Base of everything a canvas draws: colour, material (a default UI material when none is set), main
    /// texture (white when none), raycast target, and a mesh built by <see cref="OnPopulateMesh"/> and the
    /// object's mesh effects whenever the graphic is dirty.
    /// </summary>
    [RequireComponent(typeof(RectTransform)), DisallowMultipleComponent]
    public abstract class Graphic : UIBehaviour
    {
        private static Material? s_defaultMaterial;
        /// <summary>The material of graphics that set none (shader "UI/Default").</summary>
        public static Material defaultGraphicMaterial => s_defaultMaterial ??= new Material(Shader.Find(Shader.DefaultUIName)!) { name = "Default UI Material" };
        public static Texture2D s_WhiteTexture => Texture2D.whiteTexture;

        private static readonly VertexHelper s_vh = new();
        private static readonly List<Component> s_components = new();

        protected Material? m_Material;
        private Color _color = new(1, 1, 1, 1);
        private bool _raycastTarget = true;
        private bool _vertsDirty = true, _materialDirty = true, _layoutDirty = true;
        private Rect _builtRect;
        private Material? _renderMaterial;
        private readonly CanvasRenderer _canvasRenderer = new();
        internal readonly BuiltMesh BuiltMesh = new();
        private int _depth = -1;

        /// <summary>Raised after the graphic was appended to a frame (its render message).</summary>
        public event Action<Graphic>? onRendered;

        public virtual Color color
        {
            get => _color;
            set { if (_color != value) { _color = value; SetVerticesDirty(); } }
        }

        public virtual bool raycastTarget
        {
            get => _raycastTarget;
            set => _raycastTarget = value;
        }

        public Vector4 raycastPadding { get; set; }

        public virtual Material defaultMaterial => defaultGraphicMaterial;

        public virtual Material material
        {
            get => m_Material ?? defaultMaterial;
            set
            {
                if (ReferenceEquals(m_Material, value)) return;
                m_Material = value;
                SetMaterialDirty();
            }
        }

        /// <summary>The material after the object's material modifiers.</summary>
        public virtual Material materialForRendering
        {
            get
            {
                if (_materialDirty || _renderMaterial is null) UpdateMaterial();
                return _renderMaterial!;
            }
        }

        public virtual Texture mainTexture => s_WhiteTexture;

        public CanvasRenderer canvasRenderer => _canvasRenderer;
        public RectTransform rectTransform => (RectTransform)transform;
        public int depth => _depth;

        public Canvas? canvas
        {
            get
            {
                for (var t = transform; t is not null; t = t.parent)
                {
                    var c = t.GetComponent<Canvas>();
                    if (c is not null && c.isActiveAndEnabled) return c;
                }
                return null;
            }
        }

        public bool IsVerticesDirty => _vertsDirty;
        public bool IsMaterialDirty => _materialDirty;

        public virtual void SetAllDirty() { SetLayoutDirty(); SetVerticesDirty(); SetMaterialDirty(); }
        public virtual void SetLayoutDirty() => _layoutDirty = true;
        public virtual void SetVerticesDirty() => _vertsDirty = true;
        public virtual void SetMaterialDirty() { _materialDirty = true; _renderMaterial = null; }

        protected override void OnEnable()
        {
            base.OnEnable();
            SetAllDirty();
        }

        protected override void OnDisable()
        {
            base.OnDisable();
        }

        protected override void OnRectTransformDimensionsChange() => SetVerticesDirty();

        /// <summary>Rebuilds what is dirty now (the canvas calls this before drawing).</summary>
        public virtual void Rebuild()
        {
            if (_vertsDirty) UpdateGeometry();
            if (_materialDirty) UpdateMaterial();
            _layoutDirty = false;
        }

        protected virtual void UpdateMaterial()
        {
            var m = material;
            s_components.Clear();
            foreach (var c in ComponentScan.Live(this))
                if (c is IMaterialModifier mod && (c is not Behaviour b || b.isActiveAndEnabled)) m = mod.GetModifiedMaterial(m);
            _renderMaterial = m;
            _materialDirty = false;
        }

        /// <summary>Mesh rebuilds so far (diagnostics).</summary>
        public static int RebuildCount { get; private set; }

        protected virtual void UpdateGeometry()
        {
            RebuildCount++;
            _vertsDirty = false;
            _builtRect = rectTransform.rect;
            var vh = s_vh;
            vh.Clear();
            if (rectTransform.rect.width >= 0 && rectTransform.rect.height >= 0) OnPopulateMesh(vh);
            foreach (var c in ComponentScan.Live(this))
                if (c is IMeshModifier mod) mod.ModifyMesh(vh);
            BuiltMesh.CopyFrom(vh, PageCount > 1);
            vh.Clear();
        }

        /// <summary>Textures beyond <see cref="mainTexture"/> that this graphic's vertices name by page (uv3.w);
        /// 0 or 1 means everything draws with <see cref="mainTexture"/>.</summary>
        internal virtual int PageCount => 0;
        internal virtual Texture? GetPage(int index) => null;

        /// <summary>Fills the builder with this graphic's geometry in local space. The default is one quad over
        /// the pixel-adjusted rectangle in the graphic's colour.</summary>
        protected virtual void OnPopulateMesh(VertexHelper vh)
        {
            var r = GetPixelAdjustedRect();
            Color32 c = color;
            vh.Clear();
            vh.AddVert(new Vector3(r.xMin, r.yMin, 0), c, new Vector2(0, 0));
            vh.AddVert(new Vector3(r.xMin, r.yMax, 0), c, new Vector2(0, 1));
            vh.AddVert(new Vector3(r.xMax, r.yMax, 0), c, new Vector2(1, 1));
            vh.AddVert(new Vector3(r.xMax, r.yMin, 0), c, new Vector2(1, 0));
            vh.AddTriangle(0, 1, 2);
            vh.AddTriangle(2, 3, 0);
        }

        /// <summary>Runs the fill on a builder the caller owns (e.g. to inspect the vertices).</summary>
        public void PopulateMesh(VertexHelper vh)
        {
            vh.Clear();
            OnPopulateMesh(vh);
            foreach (var c in ComponentScan.Live(this))
                if (c is IMeshModifier mod) mod.ModifyMesh(vh);
        }

        internal void PrepareForDraw()
        {
            var r = rectTransform.rect;
            if (r != _builtRect)
            {
                RaiseRectTransformDimensionsChange();
                _vertsDirty = true;
            }
            if (_vertsDirty || _materialDirty || _layoutDirty)
            {
                try { Rebuild(); }
                catch (Exception e)
                {
                    // A failing fill or mesh effect is logged once and the graphic draws nothing until it changes.
                    Debug.LogException(e);
                    _vertsDirty = _materialDirty = _layoutDirty = false;
                    _renderMaterial ??= defaultGraphicMaterial;
                    BuiltMesh.VertexCount = BuiltMesh.IndexCount = 0;
                    s_vh.Clear();
                }
            }
        }

        internal void NotifyRendered()
        {
            _depth = RenderDepthCounter++;
            Handlers.Raise(onRendered, this, "Graphic.onRendered");
        }

        internal static int RenderDepthCounter;

        /// <summary>The rectangle, snapped to whole screen pixels when the canvas is pixel-perfect.</summary>
        public Rect GetPixelAdjustedRect()
        {
            var r = rectTransform.rect;
            var cv = canvas;
            if (cv is null || !cv.pixelPerfect || cv.renderMode == RenderMode.WorldSpace || cv.scaleFactor == 0) return r;
            var m = transform.localToWorldMatrix;
            var a = m.MultiplyPoint3x4(new Vector3(r.xMin, r.yMin, 0));
            var b = m.MultiplyPoint3x4(new Vector3(r.xMax, r.yMax, 0));
            var inv = transform.worldToLocalMatrix;
            var sa = inv.MultiplyPoint3x4(new Vector3(MathF.Round(a.x), MathF.Round(a.y), a.z));
            var sb = inv.MultiplyPoint3x4(new Vector3(MathF.Round(b.x), MathF.Round(b.y), b.z));
            return Rect.MinMaxRect(sa.x, sa.y, sb.x, sb.y);
        }

        public Vector2 PixelAdjustPoint(Vector2 point)
        {
            var cv = canvas;
            if (cv is null || !cv.pixelPerfect || cv.renderMode == RenderMode.WorldSpace) return point;
            var w = transform.localToWorldMatrix.MultiplyPoint3x4(point);
            var s = transform.worldToLocalMatrix.MultiplyPoint3x4(new Vector3(MathF.Round(w.x), MathF.Round(w.y), w.z));
            return new Vector2(s.x, s.y);
        }

        /// <summary>True when the press passes every raycast filter on this object and its parents (a blocking
        /// canvas group included); a group with <c>ignoreParentGroups</c> ends the group checks above it.</summary>
        public virtual bool Raycast(Vector2 sp, Camera? eventCamera)
        {
            if (!isActiveAndEnabled) return false;
            bool ignoreGroups = false;
            for (var t = transform; t is not null; t = t.parent)
            {
                bool continueUp = true;
                foreach (var c in ComponentScan.Live(t))
                {
                    if (c is Canvas cv && cv.overrideSorting) continueUp = false;
                    if (c is not ICanvasRaycastFilter filter) continue;
                    if (c is Behaviour b && !b.isActiveAndEnabled) continue;
                    if (c is CanvasGroup g)
                    {
                        if (ignoreGroups) continue;
                        if (g.ignoreParentGroups) ignoreGroups = true;
                    }
                    if (!filter.IsRaycastLocationValid(sp, eventCamera)) return false;
                }
                if (!continueUp) break;
            }
            return true;
        }

        public virtual void CrossFadeColor(Color targetColor, float duration, bool ignoreTimeScale, bool useAlpha) =>
            CrossFadeColor(targetColor, duration, ignoreTimeScale, useAlpha, true);

        public virtual void CrossFadeColor(Color targetColor, float duration, bool ignoreTimeScale, bool useAlpha, bool useRGB)
        {
            if (!useRGB && !useAlpha) return;
            _canvasRenderer.Fade(targetColor, duration, ignoreTimeScale, useAlpha && !useRGB, useRGB && !useAlpha);
        }

        public virtual void CrossFadeAlpha(float alpha, float duration, bool ignoreTimeScale) =>
            _canvasRenderer.Fade(new Color(1, 1, 1, alpha), duration, ignoreTimeScale, true, false);

        public virtual void SetNativeSize() { }
    }

    /// <summary>A graphic that masks (stencil) and rect masks (scissor) can clip.</summary>
    public abstract class MaskableGraphic : Graphic
    {
        public bool maskable { get; set; } = true;
        public bool isMaskingGraphic { get; set; }
        public virtual void RecalculateClipping() { }
        public virtual void RecalculateMasking() => SetMaterialDirty();
    }
}
