/*
 * Scrolls a content rectangle inside a view rectangle by writing the content's anchored position.
 * Drag, wheel and scroll bar input each compute a new position, while LateUpdate moves the content
 * between inputs by spring or glide, tracks velocity during a drag and raises onValueChanged.
 * Everything is measured in the view's local space: ContentBounds and ViewBounds feed
 * CalculateOffset, which gives the correction back to the edge, and the conversion to and from
 * normalized values. UpdateBars then copies the result to the bars without notifying, so a bar and
 * the content don't drive each other in a loop.
 */
using Engine.Events;
using Engine.EventSystems;

namespace Engine.UI
{
    /// <summary>Moves a content rectangle inside a viewport by dragging and scrolling, with inertia and elastic
    /// (or clamped) edges; keeps optional scroll bars in step.</summary>
    [RequireComponent(typeof(RectTransform))]
    public class ScrollRect : UIBehaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
    {
        public enum MovementType { Unrestricted = 0, Elastic = 1, Clamped = 2 }
        public enum ScrollbarVisibility { Permanent = 0, AutoHide = 1, AutoHideAndExpandViewport = 2 }
        public class ScrollRectEvent : UIEvent<Vector2> { }

        private Scrollbar? _hBar, _vBar;
        /// <summary>
        /// _pointerStart is in the view's local space and _contentStart is an anchored position,
        /// both captured when a drag begins. _velocity is in content units per second, and
        /// _prevPosition is the anchored position LateUpdate last recorded.
        /// </summary>
        private Vector2 _pointerStart, _contentStart, _velocity, _prevPosition;
        private bool _dragging, _hasPrev;
        /// <summary>
        /// Scratch buffer shared by all instances. ContentBounds fills and reads it within one
        /// call, so its contents must not be relied on afterwards.
        /// </summary>
        private static readonly Vector3[] s_corners = new Vector3[4];

        public RectTransform? content { get; set; }
        public bool horizontal { get; set; } = true;
        public bool vertical { get; set; } = true;
        public MovementType movementType { get; set; } = MovementType.Elastic;
        public float elasticity { get; set; } = 0.1f;
        public bool inertia { get; set; } = true;
        public float decelerationRate { get; set; } = 0.135f;
        public float scrollSensitivity { get; set; } = 1;
        public RectTransform? viewport { get; set; }
        public ScrollbarVisibility horizontalScrollbarVisibility { get; set; }
        public ScrollbarVisibility verticalScrollbarVisibility { get; set; }
        public float horizontalScrollbarSpacing { get; set; }
        public float verticalScrollbarSpacing { get; set; }
        public ScrollRectEvent onValueChanged { get; set; } = new();
        public Vector2 velocity { get => _velocity; set => _velocity = value; }

        public Scrollbar? horizontalScrollbar
        {
            get => _hBar;
            // Unsubscribing first means that replacing the bar silences the old one, and assigning
            // the same bar again doesn't subscribe twice. Null detaches.
            set { _hBar?.onValueChanged.RemoveListener(SetHorizontalFromBar); _hBar = value; _hBar?.onValueChanged.AddListener(SetHorizontalFromBar); }
        }

        public Scrollbar? verticalScrollbar
        {
            get => _vBar;
            set { _vBar?.onValueChanged.RemoveListener(SetVerticalFromBar); _vBar = value; _vBar?.onValueChanged.AddListener(SetVerticalFromBar); }
        }

        private void SetHorizontalFromBar(float v) => SetNormalized(v, 0);
        private void SetVerticalFromBar(float v) => SetNormalized(v, 1);

        /// <summary>
        /// Without a viewport the component's own rectangle is the view; the cast relies on the
        /// RequireComponent attribute above.
        /// </summary>
        protected RectTransform viewRect => viewport ?? (RectTransform)transform;

        /// <summary>Content bounds in the viewport's local space.</summary>
        private Bounds ContentBounds()
        {
            if (content is null) return default;
            content.GetWorldCorners(s_corners);
            var inv = viewRect.worldToLocalMatrix;
            // Starting from inverted extremes lets the first corner set both limits. Taking the
            // minimum and maximum of all four gives an axis-aligned box even when the content is
            // rotated or scaled against the view.
            var min = new Vector3(float.MaxValue, float.MaxValue, float.MaxValue);
            var max = new Vector3(float.MinValue, float.MinValue, float.MinValue);
            for (int i = 0; i < 4; i++)
            {
                var p = inv.MultiplyPoint3x4(s_corners[i]);
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }
            var b = new Bounds(min, Vector3.zero);
            b.Encapsulate(max);
            return b;
        }

        private Bounds ViewBounds()
        {
            var r = viewRect.rect;
            return new Bounds(new Vector3(r.center.x, r.center.y, 0), new Vector3(r.width, r.height, 0));
        }

        /// <summary>Content bounds grown to the view's size (around the content pivot) when smaller.</summary>
        private Bounds AdjustedContentBounds()
        {
            var cb = ContentBounds();
            if (content is null) return cb;
            var vb = ViewBounds();
            var size = cb.size; var center = cb.center;
            var pivot = content.pivot;
            // Growing around the pivot keeps the pivot's side in place. With a view 100 high,
            // content 60 high and pivot.y 1, ey is 40 and the centre drops by 20, so the top edge
            // stays and the extra space goes below.
            float ex = vb.size.x - size.x, ey = vb.size.y - size.y;
            if (ex > 0) { center.x -= ex * (pivot.x - 0.5f); size.x = vb.size.x; }
            if (ey > 0) { center.y -= ey * (pivot.y - 0.5f); size.y = vb.size.y; }
            return new Bounds(center, size);
        }

        /// <summary>How far the content must move to sit inside the view (zero when it does).</summary>
        private Vector2 CalculateOffset(Vector2 delta)
        {
            // The bounds are measured where the content is now, so delta is the move still being
            // considered; pass zero to test the current position. Axes that are switched off get
            // no correction.
            var offset = Vector2.zero;
            if (movementType == MovementType.Unrestricted) return offset;
            var cb = AdjustedContentBounds(); var vb = ViewBounds();
            Vector2 min = cb.min, max = cb.max;
            if (horizontal)
            {
                min.x += delta.x; max.x += delta.x;
                // For a view from 0 to 100 and content from 20 to 220, minOffset is -20: a gap
                // shows on the left and the content must move 20 left. The adjusted content is at
                // least as large as the view, so only one side can show a gap. The 0.001 tolerance
                // keeps rounding noise from counting as one.
                float maxOffset = vb.max.x - max.x, minOffset = vb.min.x - min.x;
                if (minOffset < -0.001f) offset.x = minOffset;
                else if (maxOffset > 0.001f) offset.x = maxOffset;
            }
            if (vertical)
            {
                min.y += delta.y; max.y += delta.y;
                float maxOffset = vb.max.y - max.y, minOffset = vb.min.y - min.y;
                if (maxOffset > 0.001f) offset.y = maxOffset;
                else if (minOffset < -0.001f) offset.y = minOffset;
            }
            return offset;
        }

        /// <summary>
        /// Turns the distance pulled past an edge into the smaller distance shown, keeping the sign
        /// and approaching viewSize without reaching it. For a pull of 100 in a view of 100: (1 - 1
        /// / 1.55) * 100, about 35.5.
        /// </summary>
        private static float RubberDelta(float overStretching, float viewSize) =>
            (1 - 1 / (MathF.Abs(overStretching) * 0.55f / viewSize + 1)) * viewSize * MathF.Sign(overStretching);

        protected virtual void SetContentAnchoredPosition(Vector2 position)
        {
            if (content is null) return;
            // A disabled axis keeps its current coordinate, so callers may pass a full two-axis
            // position. onValueChanged isn't raised here; LateUpdate notices the move.
            var cur = content.anchoredPosition;
            if (!horizontal) position.x = cur.x;
            if (!vertical) position.y = cur.y;
            if (position != cur)
            {
                content.anchoredPosition = position;
                UpdateBars();
            }
        }

        public virtual void OnInitializePotentialDrag(PointerEventData eventData)
        {
            if (eventData.button != PointerEventData.InputButton.Left) return;
            // Stops a running glide at the press, even if no drag follows.
            _velocity = Vector2.zero;
        }

        public virtual void OnBeginDrag(PointerEventData eventData)
        {
            if (eventData.button != PointerEventData.InputButton.Left || !IsActive() || content is null) return;
            _pointerStart = Vector2.zero;
            RectTransformUtility.ScreenPointToLocalPointInRectangle(viewRect, eventData.position, eventData.pressEventCamera, out _pointerStart);
            _contentStart = content.anchoredPosition;
            _dragging = true;
        }

        public virtual void OnEndDrag(PointerEventData eventData)
        {
            if (eventData.button != PointerEventData.InputButton.Left) return;
            // Only the flag is cleared. _velocity survives, which lets LateUpdate carry on the
            // glide after release.
            _dragging = false;
        }

        public virtual void OnDrag(PointerEventData eventData)
        {
            if (!_dragging || eventData.button != PointerEventData.InputButton.Left || !IsActive() || content is null) return;
            if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(viewRect, eventData.position, eventData.pressEventCamera, out var local)) return;
            // The position is derived from the values at the start of the drag rather than from
            // the last event, so neither rounding nor the rubber-band reduction accumulates. The
            // view's space is used because it doesn't move along with the content.
            var pointerDelta = local - _pointerStart;
            var position = _contentStart + pointerDelta;
            var offset = CalculateOffset(position - content.anchoredPosition);
            // This puts the content exactly at the edge, which is the final result for Clamped.
            // Elastic then gives back a damped part of the overshoot: an offset of -100 in a view
            // of 100 leaves the content about 35.5 past the edge.
            position += offset;
            if (movementType == MovementType.Elastic)
            {
                var vb = ViewBounds();
                if (offset.x != 0) position.x -= RubberDelta(offset.x, vb.size.x);
                if (offset.y != 0) position.y -= RubberDelta(offset.y, vb.size.y);
            }
            SetContentAnchoredPosition(position);
        }

        public virtual void OnScroll(PointerEventData data)
        {
            if (!IsActive() || content is null) return;
            var delta = data.scrollDelta;
            // A positive vertical scroll has to lower the content to reveal its upper part, hence
            // the sign change.
            delta.y *= -1;
            // With a single enabled axis, the stronger component drives it: (3, -1) with only
            // vertical enabled becomes (0, 3).
            if (vertical && !horizontal) { if (MathF.Abs(delta.x) > MathF.Abs(delta.y)) delta.y = delta.x; delta.x = 0; }
            if (horizontal && !vertical) { if (MathF.Abs(delta.y) > MathF.Abs(delta.x)) delta.x = delta.y; delta.y = 0; }
            var position = content.anchoredPosition + delta * scrollSensitivity;
            // Only Clamped is corrected at once; an Elastic overshoot is pulled back by
            // LateUpdate.
            if (movementType == MovementType.Clamped) position += CalculateOffset(position - content.anchoredPosition);
            SetContentAnchoredPosition(position);
        }

        /// <summary>
        /// Ends the glide only; Elastic content outside the view is still pulled back.
        /// </summary>
        public virtual void StopMovement() => _velocity = Vector2.zero;

        protected override void LateUpdate()
        {
            if (content is null) return;
            // Unscaled time keeps scrolling independent of the time scale.
            float dt = Time.unscaledDeltaTime;
            var offset = CalculateOffset(Vector2.zero);
            if (!_dragging && (offset != Vector2.zero || _velocity != Vector2.zero))
            {
                var position = content.anchoredPosition;
                for (int axis = 0; axis < 2; axis++)
                {
                    float v = _velocity[axis];
                    float p = position[axis];
                    // Chosen per axis, and before inertia, so one axis can spring back while the
                    // other still glides. SmoothDamp continues from the stored velocity, which
                    // makes the change from glide to spring smooth.
                    if (movementType == MovementType.Elastic && offset[axis] != 0)
                    {
                        float speed = v;
                        float smooth = elasticity;
                        p = Mathf.SmoothDamp(p, p + offset[axis], ref speed, smooth, float.PositiveInfinity, dt);
                        if (MathF.Abs(speed) < 1) speed = 0;
                        v = speed;
                    }
                    else if (inertia)
                    {
                        // Raising the rate to dt makes the decay independent of frame rate: at
                        // 0.135, a speed of 1000 falls to 135 after one second. Speeds below 1
                        // snap to zero so that the motion ends.
                        v *= MathF.Pow(decelerationRate, dt);
                        if (MathF.Abs(v) < 1) v = 0;
                        p += v * dt;
                    }
                    else v = 0;
                    _velocity[axis] = v;
                    position[axis] = p;
                }
                if (movementType == MovementType.Clamped)
                {
                    var o = CalculateOffset(position - content.anchoredPosition);
                    position += o;
                }
                SetContentAnchoredPosition(position);
            }
            if (_dragging && inertia && dt > 0)
            {
                var newVelocity = (content.anchoredPosition - _prevPosition) / dt;
                // Blending evens out jerky pointer input: at dt 0.02 the new velocity counts for
                // 20 percent. This must run before _prevPosition is overwritten below.
                _velocity = _hasPrev ? Vector2.Lerp(_velocity, newVelocity, dt * 10) : newVelocity;
            }
            var now = content.anchoredPosition;
            if (!_hasPrev || now != _prevPosition)
            {
                // The first pass only records a baseline. Later ones compare with it, so several
                // moves within a frame raise one event, whichever path caused them.
                if (_hasPrev) onValueChanged.Invoke(normalizedPosition);
                _prevPosition = now;
                _hasPrev = true;
                UpdateBars();
            }
        }

        private void UpdateBars()
        {
            if (content is null) return;
            var cb = ContentBounds(); var vb = ViewBounds();
            if (_hBar is not null)
            {
                // The handle shrinks while the content is pulled past an edge: view 100 and
                // content 400 give 0.25, and a pull of 20 gives 0.2. Content without width fills
                // the bar, which avoids dividing by zero.
                _hBar.size = cb.size.x > 0 ? Mathf.Clamp01((vb.size.x - MathF.Abs(CalculateOffset(Vector2.zero).x)) / cb.size.x) : 1;
                _hBar.SetValueWithoutNotify(horizontalNormalizedPosition);
            }
            if (_vBar is not null)
            {
                _vBar.size = cb.size.y > 0 ? Mathf.Clamp01((vb.size.y - MathF.Abs(CalculateOffset(Vector2.zero).y)) / cb.size.y) : 1;
                _vBar.SetValueWithoutNotify(verticalNormalizedPosition);
            }
        }

        /// <summary>0 = left/bottom edge of the content at the view's edge, 1 = right/top.</summary>
        public Vector2 normalizedPosition
        {
            get => new(horizontalNormalizedPosition, verticalNormalizedPosition);
            set { SetNormalized(value.x, 0); SetNormalized(value.y, 1); }
        }

        public float horizontalNormalizedPosition
        {
            get => GetNormalized(0);
            set => SetNormalized(value, 0);
        }

        public float verticalNormalizedPosition
        {
            get => GetNormalized(1);
            set => SetNormalized(value, 1);
        }

        private float GetNormalized(int axis)
        {
            if (content is null) return 0;
            var cb = AdjustedContentBounds(); var vb = ViewBounds();
            float cmin = axis == 0 ? cb.min.x : cb.min.y, vmin = axis == 0 ? vb.min.x : vb.min.y;
            float csize = axis == 0 ? cb.size.x : cb.size.y, vsize = axis == 0 ? vb.size.x : vb.size.y;
            // Content that fits has no hidden length to divide by, so the result is just 0 or 1.
            if (csize <= vsize || Mathf.Approximately(csize, vsize)) return cmin > vmin ? 1 : 0;
            // With a view from 0 to 100 and content 300 long starting at -50, this is 50 / 200 =
            // 0.25. Overscrolled content gives values outside 0 to 1.
            return (vmin - cmin) / (csize - vsize);
        }

        protected virtual void SetNormalized(float value, int axis)
        {
            if (content is null) return;
            var cb = AdjustedContentBounds(); var vb = ViewBounds();
            float cmin = axis == 0 ? cb.min.x : cb.min.y, vmin = axis == 0 ? vb.min.x : vb.min.y;
            float csize = axis == 0 ? cb.size.x : cb.size.y, vsize = axis == 0 ? vb.size.x : vb.size.y;
            float hidden = csize - vsize;
            // Inverse of GetNormalized: 0.25 with 200 hidden puts the content's lower edge 50
            // below the view's. If the content fits, hidden is 0 and any value leads to the same
            // place.
            float desiredMin = vmin - value * hidden;
            float delta = desiredMin - cmin;
            var local = content.anchoredPosition;
            if (MathF.Abs(delta) <= 0.01f) return;
            if (axis == 0) local.x += delta; else local.y += delta;
            content.anchoredPosition = local;
            // Otherwise leftover glide would carry the content away from the requested position.
            _velocity[axis] = 0;
            UpdateBars();
        }

        /// <summary>
        /// Needed after a pure size change, since the bars are otherwise refreshed only when the
        /// anchored position changes.
        /// </summary>
        public virtual void Rebuild() => UpdateBars();
    }
}
