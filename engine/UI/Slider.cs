/*
 * Maps a number to the anchors of child rectangles and maps pointer drags back to that number, for
 * a slider and a scrollbar. In both classes changes pass through Set, which limits the value,
 * stops if nothing changed, updates the visuals and then raises the callback. Drags are converted
 * to a 0 to 1 position inside a parent rectangle and then assigned like any other value. Direction
 * is split into an axis index and a reversed flag that drawing and dragging share, so the two must
 * stay mirror images.
 */
using Engine.Events;
using Engine.EventSystems;

namespace Engine.UI
{
    /// <summary>A value between min and max set by dragging a handle; positions the fill and handle rectangles.</summary>
    public class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
    {
        public enum Direction { LeftToRight = 0, RightToLeft = 1, BottomToTop = 2, TopToBottom = 3 }
        public class SliderEvent : UIEvent<float> { }

        private float _min, _max = 1, _value;
        private bool _whole;
        private RectTransform? _fill, _handle;
        private Direction _direction;
        public SliderEvent onValueChanged { get; set; } = new();

        public RectTransform? fillRect { get => _fill; set { _fill = value; UpdateVisuals(); } }
        public RectTransform? handleRect { get => _handle; set { _handle = value; UpdateVisuals(); } }
        public Direction direction { get => _direction; set { _direction = value; UpdateVisuals(); } }
        /// <summary>
        /// UpdateVisuals is called as well because Set returns early when the value itself is
        /// unchanged, yet its relative position moves: value 5 goes from 0.5 to 0.25 when the
        /// maximum rises from 10 to 20.
        /// </summary>
        public float minValue { get => _min; set { _min = value; Set(_value, true); UpdateVisuals(); } }
        public float maxValue { get => _max; set { _max = value; Set(_value, true); UpdateVisuals(); } }
        public bool wholeNumbers { get => _whole; set { _whole = value; Set(_value, true); UpdateVisuals(); } }

        public virtual float value
        {
            get => _whole ? MathF.Round(_value) : _value;
            set => Set(value, true);
        }

        public float normalizedValue
        {
            // An empty range reads as 0, which avoids dividing by its zero length. With a range of
            // 0 to 10, value 2.5 gives 0.25.
            get => Mathf.Approximately(_min, _max) ? 0 : Mathf.InverseLerp(_min, _max, value);
            set => this.value = Mathf.Lerp(_min, _max, value);
        }

        public virtual void SetValueWithoutNotify(float input) => Set(input, false);

        private float Clamp(float input)
        {
            // Orders the limits first because Math.Clamp throws when the lower one is greater than
            // the upper one.
            float lo = MathF.Min(_min, _max), hi = MathF.Max(_min, _max);
            float v = Math.Clamp(input, lo, hi);
            // MathF.Round sends halves to the even neighbour, so 2.5 becomes 2 and 3.5 becomes 4.
            return _whole ? MathF.Round(v) : v;
        }

        protected virtual void Set(float input, bool sendCallback)
        {
            float v = Clamp(input);
            // Ends here for an unchanged value: no redraw and no callback.
            if (_value == v) return;
            // Stored before the callback, so a listener that reads value sees the new one.
            _value = v;
            UpdateVisuals();
            if (sendCallback) onValueChanged.Invoke(v);
        }

        protected override void OnEnable()
        {
            base.OnEnable();
            // Applies the limits again without notifying listeners.
            Set(_value, false);
            UpdateVisuals();
        }

        private bool Reversed => _direction is Direction.RightToLeft or Direction.TopToBottom;
        /// <summary>
        /// Also used as an index into Vector2: 0 is x and 1 is y.
        /// </summary>
        private int Axis => _direction is Direction.LeftToRight or Direction.RightToLeft ? 0 : 1;

        private void UpdateVisuals()
        {
            float n = normalizedValue;
            if (_fill is not null)
            {
                // Starts from the full parent rectangle and moves one edge. At n = 0.25,
                // LeftToRight spans 0 to 0.25 and RightToLeft spans 0.75 to 1.
                var amin = Vector2.zero; var amax = Vector2.one;
                var img = _fill.GetComponent<Image>();
                // A filled image keeps the full anchors and shows the amount through fillAmount
                // instead; doing both would shrink it twice.
                if (img is not null && img.type == Image.Type.Filled) img.fillAmount = n;
                else if (Reversed) { if (Axis == 0) amin.x = 1 - n; else amin.y = 1 - n; }
                else { if (Axis == 0) amax.x = n; else amax.y = n; }
                _fill.anchorMin = amin;
                _fill.anchorMax = amax;
            }
            if (_handle is not null)
            {
                var amin = Vector2.zero; var amax = Vector2.one;
                // Both anchors on the axis get the same number, so the handle is pinned to a point
                // and keeps its own size along that axis.
                float p = Reversed ? 1 - n : n;
                if (Axis == 0) { amin.x = p; amax.x = p; } else { amin.y = p; amax.y = p; }
                _handle.anchorMin = amin;
                _handle.anchorMax = amax;
            }
        }

        private bool MayDrag(PointerEventData e) => IsActive() && IsInteractable() && e.button == PointerEventData.InputButton.Left;

        private void UpdateDrag(PointerEventData e, Camera? cam)
        {
            // Measures against the area the handle moves in, then the area of the fill, and only
            // then the slider's own rectangle.
            var clickRect = (_handle?.parent as RectTransform) ?? (_fill?.parent as RectTransform) ?? (RectTransform)transform;
            // Protects the division below from a collapsed rectangle.
            if (clickRect.rect.size[Axis] <= 0) return;
            if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(clickRect, e.position, cam, out var local)) return;
            var r = clickRect.rect;
            // Makes the point relative to the rectangle's minimum corner. In a rectangle 200 wide
            // starting at x = -100, a local x of 50 becomes 150, giving 0.75, or 0.25 when
            // reversed.
            local -= r.position;
            float val = Mathf.Clamp01(local[Axis] / r.size[Axis]);
            normalizedValue = Reversed ? 1 - val : val;
        }

        public override void OnPointerDown(PointerEventData eventData)
        {
            // Presses that may not drag skip the base method too, so they neither select the
            // slider nor mark it as pressed.
            if (!MayDrag(eventData)) return;
            base.OnPointerDown(eventData);
            // The value jumps to the pointer on the press itself, before any drag.
            UpdateDrag(eventData, eventData.pressEventCamera);
        }

        public virtual void OnDrag(PointerEventData eventData)
        {
            if (!MayDrag(eventData)) return;
            UpdateDrag(eventData, eventData.pressEventCamera);
        }

        public virtual void OnInitializePotentialDrag(PointerEventData eventData) => eventData.useDragThreshold = false;

        public override void OnMove(AxisEventData eventData)
        {
            if (!IsActive() || !IsInteractable()) { base.OnMove(eventData); return; }
            // Whole-number sliders move by 1, others by a tenth of the range.
            float step = _whole ? 1 : (_max - _min) * 0.1f;
            int dir = eventData.moveDir switch
            {
                MoveDirection.Left when Axis == 0 => -1, MoveDirection.Right when Axis == 0 => 1,
                MoveDirection.Down when Axis == 1 => -1, MoveDirection.Up when Axis == 1 => 1, _ => 0,
            };
            // Moves across the slider's axis go to the base class, which can pass the selection to
            // a neighbour.
            if (dir == 0) { base.OnMove(eventData); return; }
            // Keeps the handle moving the way the key points: on a RightToLeft slider, Right
            // lowers the value, which shifts the handle right.
            if (Reversed) dir = -dir;
            Set(value + dir * step, true);
        }
    }

    /// <summary>A bar with a handle whose size and position show (and set) a scroll position.</summary>
    public class Scrollbar : Selectable, IBeginDragHandler, IDragHandler, IInitializePotentialDragHandler
    {
        public enum Direction { LeftToRight = 0, RightToLeft = 1, BottomToTop = 2, TopToBottom = 3 }
        public class ScrollEvent : UIEvent<float> { }

        /// <summary>
        /// _value keeps the unrounded position; steps are applied only when value is read.
        /// </summary>
        private float _value, _size = 0.2f;
        private int _steps;
        private RectTransform? _handle;
        private Direction _direction;
        /// <summary>
        /// Distance from the handle's centre to the point where it was grabbed, set when a drag
        /// begins.
        /// </summary>
        private Vector2 _offset;
        public ScrollEvent onValueChanged { get; set; } = new();

        public RectTransform? handleRect { get => _handle; set { _handle = value; UpdateVisuals(); } }
        public Direction direction { get => _direction; set { _direction = value; UpdateVisuals(); } }
        public float size { get => _size; set { _size = Mathf.Clamp01(value); UpdateVisuals(); } }
        public int numberOfSteps { get => _steps; set { _steps = value; Set(_value, true); } }

        public float value
        {
            get
            {
                float v = _value;
                // Snaps to evenly spaced stops. With 5 steps a stored 0.3 becomes 1.2, rounds to 1
                // and reads as 0.25.
                if (_steps > 1) v = MathF.Round(v * (_steps - 1)) / (_steps - 1);
                return v;
            }
            set => Set(value, true);
        }

        public virtual void SetValueWithoutNotify(float input) => Set(input, false);

        private void Set(float input, bool send)
        {
            float v = Mathf.Clamp01(input);
            // Compares unrounded positions, so the callback can fire again with the same step
            // value during a drag.
            if (_value == v) return;
            _value = v;
            UpdateVisuals();
            if (send) onValueChanged.Invoke(value);
        }

        private bool Reversed => _direction is Direction.RightToLeft or Direction.TopToBottom;
        private int Axis => _direction is Direction.LeftToRight or Direction.RightToLeft ? 0 : 1;

        protected override void OnEnable() { base.OnEnable(); UpdateVisuals(); }

        private void UpdateVisuals()
        {
            if (_handle is null) return;
            var amin = Vector2.zero; var amax = Vector2.one;
            // Only the space not covered by the handle is available for travel. With value 0.25
            // and size 0.2 the movement is 0.2, so the handle spans 0.2 to 0.4, or 0.6 to 0.8 when
            // reversed.
            float movement = Mathf.Clamp01(value) * (1 - _size);
            float lo = Reversed ? 1 - movement - _size : movement, hi = Reversed ? 1 - movement : movement + _size;
            if (Axis == 0) { amin.x = lo; amax.x = hi; } else { amin.y = lo; amax.y = hi; }
            _handle.anchorMin = amin;
            _handle.anchorMax = amax;
        }

        private RectTransform? Container => _handle?.parent as RectTransform;

        public virtual void OnBeginDrag(PointerEventData eventData)
        {
            if (!IsActive() || !IsInteractable() || _handle is null) return;
            // Stays zero when the drag starts outside the handle, which then centres itself on the
            // pointer.
            _offset = Vector2.zero;
            if (RectTransformUtility.RectangleContainsScreenPoint(_handle, eventData.position, eventData.enterEventCamera)
                && RectTransformUtility.ScreenPointToLocalPointInRectangle(_handle, eventData.position, eventData.pressEventCamera, out var local))
                _offset = local - _handle.rect.center;
        }

        public virtual void OnDrag(PointerEventData eventData)
        {
            if (!IsActive() || !IsInteractable() || Container is null || _handle is null) return;
            if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(Container, eventData.position, eventData.pressEventCamera, out var local)) return;
            var r = Container.rect;
            // Turns the wanted centre into the handle's lower corner by removing half of its
            // anchored size. In a 100 wide container with size 0.2 and no sizeDelta, a centre at
            // 50 gives corner 40; of the 80 left for travel, that is 0.5.
            var handleCorner = local - _offset - r.position - (_handle.rect.size - _handle.sizeDelta) * 0.5f;
            float remaining = (Axis == 0 ? r.width : r.height) * (1 - _size);
            // A handle that fills the container has nowhere to go, and dividing by the remainder
            // would fail.
            if (remaining <= 0) return;
            float v = (Axis == 0 ? handleCorner.x : handleCorner.y) / remaining;
            // May lie outside 0 to 1 when the pointer leaves the container; Set limits it.
            value = Reversed ? 1 - v : v;
        }

        public virtual void OnInitializePotentialDrag(PointerEventData eventData) => eventData.useDragThreshold = false;
    }
}
