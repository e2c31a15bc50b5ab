/*
 * Turns pointer positions into sorted hits and drives the active input module. Each frame the
 * current EventSystem updates its modules, adopts one if it has none, and lets it process input.
 * RaycastAll asks each active caster in the static list, which casters join and leave as they are
 * enabled and disabled, to append hits, then sorts them. GraphicRaycaster walks the hierarchy of
 * its canvas unit in draw order, numbering graphics so that hits from several casters of one unit
 * can be compared. Selection changes go through SetSelectedGameObject, which notifies both objects
 * and refuses nested changes.
 */
using Engine.UI;

namespace Engine.EventSystems
{
    /// <summary>Routes input to the UI: runs the input module each frame, keeps the selected object, and casts
    /// rays through every active ray caster (topmost first).</summary>
    public class EventSystem : UIBehaviour
    {
        /// <summary>
        /// Enabled systems with the current one last. Disabling the last hands the role back to the
        /// one before it.
        /// </summary>
        private static readonly List<EventSystem> s_systems = new();
        /// <summary>
        /// Can still refer to a destroyed object; currentSelectedGameObject hides that by returning
        /// null.
        /// </summary>
        private GameObject? _selected;
        private bool _selecting;
        private BaseEventData? _dummy;

        public static EventSystem? current
        {
            get => s_systems.Count > 0 ? s_systems[^1] : null;
            set
            {
                if (value is null) return;
                // Removing and adding again moves the system to the end. With [A, B], setting A
                // gives [B, A], so A becomes current.
                s_systems.Remove(value);
                s_systems.Add(value);
            }
        }

        public bool sendNavigationEvents { get; set; } = true;
        public int pixelDragThreshold { get; set; } = 10;
        public GameObject? firstSelectedGameObject { get; set; }
        public GameObject? currentSelectedGameObject => _selected is not null && _selected ? _selected : null;
        public bool alreadySelecting => _selecting;
        public bool isFocused => true;
        public BaseInputModule? currentInputModule { get; private set; }

        protected override void OnEnable()
        {
            base.OnEnable();
            // The check keeps the list free of duplicates, since a second entry would survive the
            // single Remove in OnDisable.
            if (!s_systems.Contains(this)) s_systems.Add(this);
        }

        protected override void OnDisable()
        {
            s_systems.Remove(this);
            base.OnDisable();
        }

        protected override void Start()
        {
            base.Start();
            // A selection made before Start wins over the configured first object.
            if (firstSelectedGameObject is not null && _selected is null) SetSelectedGameObject(firstSelectedGameObject);
        }

        /// <summary>Moves the selection, sending deselect to the old object and select to the new one.</summary>
        public void SetSelectedGameObject(GameObject? selected, BaseEventData? pointer)
        {
            // Handlers run while the flag is set. A nested change would alter _selected between
            // the deselect and select messages, so it is logged and dropped.
            if (_selecting)
            {
                Debug.LogError("Attempting to select " + (selected?.name ?? "null") + " while already selecting an object.");
                return;
            }
            _selecting = true;
            try
            {
                // Selecting the object already selected sends no messages. The return sits inside
                // the try, so the flag is still lowered.
                if (ReferenceEquals(selected, _selected)) return;
                var data = pointer ?? BaseEventDataCache;
                // Sent before the field changes, so during OnDeselect the system still reports the
                // old object, and during OnSelect the new one. Execute ignores null, which covers
                // selecting from or to nothing.
                ExecuteEvents.Execute(_selected, data, ExecuteEvents.deselectHandler);
                _selected = selected;
                ExecuteEvents.Execute(_selected, data, ExecuteEvents.selectHandler);
            }
            finally { _selecting = false; }
        }

        public void SetSelectedGameObject(GameObject? selected) => SetSelectedGameObject(selected, null);

        private BaseEventData BaseEventDataCache
        {
            // One instance is reused for selection changes that bring no event data, with its used
            // flag cleared each time. Handlers should not keep it after the call.
            get { _dummy ??= new BaseEventData(this); _dummy.Reset(); return _dummy; }
        }

        private sealed class Comparer : IComparer<RaycastResult>
        {
            public int Compare(RaycastResult x, RaycastResult y) => RaycastComparer(x, y);
        }
        private static readonly Comparer s_comparer = new();

        /// <summary>Topmost first: camera depth, sort-order priority, render-order priority, sorting layer and
        /// order, depth, distance, index.</summary>
        private static int RaycastComparer(RaycastResult lhs, RaycastResult rhs)
        {
            // Negative means lhs comes first. Hits from different casters must both carry a
            // module, as it is dereferenced here. The larger value wins at each step: camera
            // depths 1 and 5 give 5.CompareTo(1) = 1, which puts the depth 5 hit first.
            if (!ReferenceEquals(lhs.module, rhs.module))
            {
                var lc = lhs.module!.eventCamera; var rc = rhs.module!.eventCamera;
                if (lc is not null && rc is not null && lc.depth != rc.depth) return rc.depth.CompareTo(lc.depth);
                if (lhs.module.sortOrderPriority != rhs.module.sortOrderPriority) return rhs.module.sortOrderPriority.CompareTo(lhs.module.sortOrderPriority);
                if (lhs.module.renderOrderPriority != rhs.module.renderOrderPriority) return rhs.module.renderOrderPriority.CompareTo(lhs.module.renderOrderPriority);
            }
            // Ids only tell whether the layers differ; their order comes from the layer values.
            if (lhs.sortingLayer != rhs.sortingLayer)
                return SortingLayer.GetLayerValueFromID(rhs.sortingLayer).CompareTo(SortingLayer.GetLayerValueFromID(lhs.sortingLayer));
            if (lhs.sortingOrder != rhs.sortingOrder) return rhs.sortingOrder.CompareTo(lhs.sortingOrder);
            // Draw depths are counted separately in each sort unit, so they mean something only
            // between hits that share one.
            if (lhs.depth != rhs.depth && ReferenceEquals(lhs.module?.SortUnit, rhs.module?.SortUnit)) return rhs.depth.CompareTo(lhs.depth);
            if (lhs.distance != rhs.distance) return lhs.distance.CompareTo(rhs.distance);
            // List.Sort is not stable, so the index is what keeps otherwise equal hits in the
            // order they were added.
            return lhs.index.CompareTo(rhs.index);
        }

        public void RaycastAll(PointerEventData eventData, List<RaycastResult> raycastResults)
        {
            raycastResults.Clear();
            // Must precede the casts, because casters read rectangles and canvas state that may
            // have pending changes.
            Canvas.ForceUpdateCanvases();
            var casters = BaseRaycaster.s_all;
            // An index loop tolerates casters being enabled or disabled during a cast, where a
            // foreach over the list would throw.
            for (int i = 0; i < casters.Count; i++)
            {
                var r = casters[i];
                if (r is null || !r || !r.IsActive()) continue;
                r.Raycast(eventData, raycastResults);
            }
            raycastResults.Sort(s_comparer);
        }

        private readonly List<RaycastResult> _overResults = new();

        /// <summary>True when the pointer (-1 the mouse) is over an object that a ray caster hits.</summary>
        public bool IsPointerOverGameObject(int pointerId = -1)
        {
            var m = currentInputModule;
            // Answers false while no module has been adopted.
            return m is not null && m.IsPointerOverGameObject(pointerId);
        }

        protected override void Update()
        {
            // Only the current system runs, so several enabled systems do not process the same
            // input twice.
            if (current != this) return;
            // Runs for each active module on this object, not just the adopted one, and before
            // Process so that module state is fresh.
            TickModules();
            if (currentInputModule is null)
            {
                var m = GetComponent<BaseInputModule>();
                // A module is adopted and activated once, then processes input in the same frame.
                // It stays until SetModule replaces it.
                if (m is not null && m.IsActive()) { currentInputModule = m; m.ActivateModule(); }
            }
            currentInputModule?.Process();
        }

        private void TickModules()
        {
            foreach (var c in ComponentScan.Live(this))
                if (c is BaseInputModule m && m.IsActive()) m.UpdateModule();
        }

        /// <summary>
        /// Only stores the reference; unlike the adoption in Update, it does not call
        /// ActivateModule.
        /// </summary>
        internal void SetModule(BaseInputModule m) => currentInputModule = m;

        /// <summary>Runs one event-system step now (for hosts and tests that drive frames themselves).</summary>
        public void Tick() => Update();
    }

    /// <summary>Finds what a pointer is over, for one canvas (graphics) or one camera (colliders).</summary>
    public abstract class BaseRaycaster : UIBehaviour
    {
        /// <summary>
        /// Enabled casters in the order they were enabled, which is also the order in which
        /// RaycastAll collects hits.
        /// </summary>
        internal static readonly List<BaseRaycaster> s_all = new();
        public abstract Camera? eventCamera { get; }
        /// <summary>
        /// The lowest possible value places casters without a priority of their own behind those
        /// that have one.
        /// </summary>
        public virtual int sortOrderPriority => int.MinValue;
        public virtual int renderOrderPriority => int.MinValue;
        public virtual BaseRaycaster rootRaycaster => this;
        /// <summary>Hits of casters with the same unit compare by draw depth.</summary>
        internal virtual object SortUnit => this;
        public abstract void Raycast(PointerEventData eventData, List<RaycastResult> resultAppendList);

        protected override void OnEnable() { base.OnEnable(); if (!s_all.Contains(this)) s_all.Add(this); }
        protected override void OnDisable() { s_all.Remove(this); base.OnDisable(); }
    }
}

namespace Engine.UI
{
    using Engine.EventSystems;

    /// <summary>Hits the graphics of its own canvas (nested canvases need their own caster), topmost first.
    /// Only raycast targets that pass their raycast filters (holes, blocking groups) count.</summary>
    [RequireComponent(typeof(Canvas))]
    public class GraphicRaycaster : BaseRaycaster
    {
        public enum BlockingObjects { None = 0, TwoD = 1, ThreeD = 2, All = 3 }
        public bool ignoreReversedGraphics { get; set; } = true;
        public BlockingObjects blockingObjects { get; set; }
        public int blockingMask { get; set; } = -1;

        private Canvas? canvas => GetComponent<Canvas>();

        public override Camera? eventCamera => canvas?.EventCamera;

        public override int sortOrderPriority
        {
            get
            {
                var c = canvas;
                // Only overlay canvases bring their sorting order in at this stage. Others keep
                // the minimum, and their sorting order is compared later through the hit itself.
                return c is not null && c.renderMode == RenderMode.ScreenSpaceOverlay ? c.sortingOrder : base.sortOrderPriority;
            }
        }

        public override int renderOrderPriority
        {
            get
            {
                var c = canvas;
                return c is not null && c.renderMode == RenderMode.ScreenSpaceOverlay ? c.rootCanvas.renderOrder : base.renderOrderPriority;
            }
        }

        public override BaseRaycaster rootRaycaster
        {
            get
            {
                var c = canvas;
                var unit = c?.Unit;
                var r = unit?.GetComponent<GraphicRaycaster>();
                return r is not null ? r : this;
            }
        }

        /// <summary>
        /// Casters on nested canvases of one unit return the same object, which allows their hits
        /// to be compared by draw depth.
        /// </summary>
        internal override object SortUnit => (object?)canvas?.Unit ?? this;

        private struct Hit { public Graphic g; public int depth; }
        /// <summary>
        /// Reused between casts, and cleared at the end too so that it does not hold on to
        /// graphics.
        /// </summary>
        private readonly List<Hit> _hits = new();
        private static readonly Vector3[] s_corners = new Vector3[4];

        public override void Raycast(PointerEventData eventData, List<RaycastResult> resultAppendList)
        {
            var c = canvas;
            if (c is null || !c.isActiveAndEnabled) return;
            var cam = eventCamera;
            var pos = eventData.position;
            if (cam is not null)
            {
                var pr = cam.pixelRect;
                // A pointer outside the camera's pixel rectangle cannot hit anything; positions
                // exactly on the edge still count.
                if (pos.x < pr.xMin || pos.x > pr.xMax || pos.y < pr.yMin || pos.y > pr.yMax) return;
            }
            _hits.Clear();
            int depth = 0;
            var unit = c.Unit;
            var ray = RectTransformUtility.ScreenPointToRay(cam, pos);
            var up = unit.transform.parent;
            // The walk starts at the unit's root rather than at this canvas, so each caster of the
            // unit assigns the same depth numbers. Collect multiplies in local transforms, hence
            // the starting matrix is that of the unit's parent, or identity without one.
            Collect(unit.transform, up is null ? Matrix4x4.identity : up.localToWorldMatrix, up is null ? null : NearestCanvas(up), c, unit, pos, ray, cam is null, ref depth);
            // Topmost (drawn last) first.
            for (int i = _hits.Count - 1; i >= 0; i--)
            {
                var g = _hits[i].g;
                var go = g.gameObject;
                if (ignoreReversedGraphics)
                {
                    var fwd = g.transform.rotation * new Vector3(0, 0, 1);
                    var dir = cam is null ? new Vector3(0, 0, 1) : cam.transform.rotation * new Vector3(0, 0, 1);
                    // Drops graphics facing away and those seen edge-on. Turned 180 degrees about
                    // Y, the dot product is -1 and the graphic is skipped; turned 60 degrees it is
                    // 0.5 and kept.
                    if (Vector3.Dot(fwd, dir) <= 0) continue;
                }
                float distance = 0;
                Vector3 world = new(pos.x, pos.y, 0);
                if (cam is not null || c.renderMode != RenderMode.ScreenSpaceOverlay)
                {
                    var n = g.transform.rotation * new Vector3(0, 0, -1);
                    float denom = Vector3.Dot(ray.direction, n);
                    // Distance along the ray to the graphic's plane. With the origin at z = -10,
                    // direction +Z and the graphic at z = 0, it is -10 / -1 = 10. A nearly
                    // parallel ray leaves it at 0, and a negative result lies behind the origin.
                    if (MathF.Abs(denom) > 1e-6f) distance = Vector3.Dot(g.transform.position - ray.origin, n) / denom;
                    if (distance < 0) continue;
                    world = ray.GetPoint(distance);
                }
                resultAppendList.Add(new RaycastResult
                {
                    gameObject = go,
                    module = this,
                    distance = distance,
                    screenPosition = pos,
                    worldPosition = world,
                    index = resultAppendList.Count,
                    depth = _hits[i].depth,
                    sortingLayer = c.sortingLayerID,
                    sortingOrder = c.sortingOrder,
                });
            }
            _hits.Clear();
        }

        private void Collect(Transform t, in Matrix4x4 parentMatrix, Canvas? nearest, Canvas mine, Canvas unit, Vector2 pos, in Ray ray, bool overlay, ref int depth)
        {
            var go = t.gameObject;
            // Inactive objects end the descent, so their whole subtree takes no depth numbers.
            if (!go.activeInHierarchy) return;
            var parts = Canvas.NodeParts.Of(go);
            var own = parts.canvas;
            if (own is not null && own.isActiveAndEnabled)
            {
                // A nested canvas with its own sorting is left out together with its subtree, so
                // it does not advance this unit's depth either.
                if (!ReferenceEquals(own, unit) && own.overrideSorting) return;
                // Only an enabled canvas takes over its subtree; graphics below a disabled one
                // still belong to the canvas above.
                nearest = own;
            }
            var m = parentMatrix * Matrix4x4.TRS(t.localPosition, t.localRotation, t.localScale);
            var g = parts.graphic;
            if (g is not null && g.isActiveAndEnabled)
            {
                // Counted before the hit tests, so graphics that are not targets or belong to
                // another canvas use up a number too. If the second of three graphics is no
                // target, the third still has depth 2. Moving this below the tests would make
                // depths differ between casters.
                int d = depth++;
                // The graphic's own Raycast filter runs last, only for graphics of this canvas
                // that the pointer is over.
                if (g.raycastTarget && !g.canvasRenderer.cull && ReferenceEquals(nearest, mine)
                    && Contains(g.rectTransform.rect, m, pos, ray, overlay)
                    && g.Raycast(pos, eventCamera))
                    _hits.Add(new Hit { g = g, depth = d });
            }
            var children = t._children;
            // Children follow their parent in sibling order, which gives the draw order that
            // Raycast reads backwards.
            for (int i = 0; i < children.Count; i++) Collect(children[i], m, nearest, mine, unit, pos, ray, overlay, ref depth);
        }

        /// <summary>Whether the screen ray meets the rectangle (edges included) of a graphic with world matrix m.</summary>
        private static bool Contains(Rect r, in Matrix4x4 m, Vector2 pos, in Ray ray, bool overlay)
        {
            float lx, ly;
            if (overlay && m.m20 == 0 && m.m21 == 0)
            {
                // Flat on the screen: solve the 2D affine part directly.
                float det = m.m00 * m.m11 - m.m01 * m.m10;
                // A collapsed graphic, such as one with zero scale, has no inverse and cannot be
                // hit.
                if (MathF.Abs(det) < 1e-12f) return false;
                float dx = pos.x - m.m03, dy = pos.y - m.m13;
                // Inverts the 2x2 part by Cramer's rule. With scale 2, translation (100, 50) and
                // pointer (110, 60), dx = dy = 10 and det = 4, so the local point is (5, 5).
                lx = (dx * m.m11 - dy * m.m01) / det;
                ly = (dy * m.m00 - dx * m.m10) / det;
            }
            else
            {
                // The matrix columns give the graphic's origin and its X and Y axes in world
                // space; their cross product is the normal of its plane.
                var o = new Vector3(m.m03, m.m13, m.m23);
                var ax = new Vector3(m.m00, m.m10, m.m20);
                var ay = new Vector3(m.m01, m.m11, m.m21);
                var n = Vector3.Cross(ax, ay);
                float denom = Vector3.Dot(ray.direction, n);
                // Zero when the ray runs parallel to the plane or an axis has collapsed, so there
                // is no single meeting point.
                if (MathF.Abs(denom) < 1e-9f) return false;
                float dist = Vector3.Dot(o - ray.origin, n) / denom;
                // Overlay graphics tilted out of the screen may lie on either side of the ray's
                // origin, so the limit applies only to casts with a camera.
                if (dist < 0 && !overlay) return false;
                var local = m.inverse.MultiplyPoint3x4(ray.GetPoint(dist));
                lx = local.x; ly = local.y;
            }
            return lx >= r.xMin && lx <= r.xMax && ly >= r.yMin && ly <= r.yMax;
        }

        private static Canvas? NearestCanvas(Transform t)
        {
            // Begins with t itself and passes over disabled canvases, matching how Collect picks
            // the nearest one.
            for (var p = t; p is not null; p = p.parent)
            {
                var c = p.GetComponent<Canvas>();
                if (c is not null && c.isActiveAndEnabled) return c;
            }
            return null;
        }
    }
}
