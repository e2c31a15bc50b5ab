/*
 * Turns raw mouse, touch and key state into UI events on game objects, one frame at a time.
 * StandaloneInputModule reads that state through a BaseInput, so a ScriptedInput can stand in for
 * the devices. Process first sends the selected object its update event, then runs ProcessPointer
 * for the touches or else the mouse, and last sends submit, cancel and move. ProcessPointer
 * raycasts and passes the object it hit to the press, release, move and drag steps, which share
 * one PointerEventData per pointer id, kept between frames. The module needs an EventSystem on its
 * own object.
 */
namespace Engine.EventSystems
{
    /// <summary>Where the input module reads pointers and keys; replace it (<see cref="BaseInputModule.inputOverride"/>)
    /// to script input.</summary>
    public class BaseInput : UIBehaviour
    {
        public virtual Vector2 mousePosition => Input.mousePosition;
        public virtual bool mousePresent => true;
        public virtual Vector2 mouseScrollDelta => Input.mouseScrollDelta;
        public virtual bool GetMouseButtonDown(int button) => Input.GetMouseButtonDown(button);
        public virtual bool GetMouseButtonUp(int button) => Input.GetMouseButtonUp(button);
        public virtual bool GetMouseButton(int button) => Input.GetMouseButton(button);
        /// <summary>
        /// Follows the touches present right now, so it is false while no finger is down.
        /// </summary>
        public virtual bool touchSupported => Input.touchCount > 0;
        public virtual int touchCount => Input.touchCount;
        public virtual Touch GetTouch(int index) => Input.GetTouch(index);
        public virtual bool GetKeyDown(KeyCode key) => Input.GetKeyDown(key);
        public virtual bool GetKey(KeyCode key) => Input.GetKey(key);
        public virtual string compositionString => "";
        /// <summary>Characters typed this frame (for text entry).</summary>
        public virtual string inputString => Input.inputString;
    }

    /// <summary>Scripted input for tests and tools: set the state, run a frame, set the next state.</summary>
    public class ScriptedInput : BaseInput
    {
        public Vector2 position;
        /// <summary>
        /// down and up are one-frame edges that EndFrame clears; held is a level that lasts from
        /// Press until Release.
        /// </summary>
        public bool down, held, up;
        public Vector2 scroll;
        public readonly HashSet<KeyCode> keysDown = new();
        /// <summary>
        /// EndFrame leaves this set alone, so a key stays held until the script removes it.
        /// </summary>
        public readonly HashSet<KeyCode> keysHeld = new();
        public string typed = "";
        public override Vector2 mousePosition => position;
        public override Vector2 mouseScrollDelta => scroll;
        public override bool GetMouseButtonDown(int button) => button == 0 && down;
        public override bool GetMouseButtonUp(int button) => button == 0 && up;
        public override bool GetMouseButton(int button) => button == 0 && held;
        public override bool touchSupported => false;
        /// <summary>
        /// Zero touches sends StandaloneInputModule.Process down its mouse branch, where position
        /// and the button flags are read.
        /// </summary>
        public override int touchCount => 0;
        public override bool GetKeyDown(KeyCode key) => keysDown.Contains(key);
        /// <summary>
        /// A key in keysDown counts as held for that frame too, so a script need not add it to both
        /// sets.
        /// </summary>
        public override bool GetKey(KeyCode key) => keysHeld.Contains(key) || keysDown.Contains(key);
        public override string inputString => typed;

        /// <summary>Clears the one-frame edges after a frame.</summary>
        public void EndFrame() { down = false; up = false; scroll = Vector2.zero; keysDown.Clear(); typed = ""; }
        /// <summary>
        /// Press and Release before the same frame leave both edges set; the module then handles
        /// the press first and the release second, both at the last position given.
        /// </summary>
        public void Press(Vector2 at) { position = at; down = true; held = true; }
        public void Move(Vector2 to) { position = to; }
        public void Release(Vector2 at) { position = at; up = true; held = false; }
    }

    /// <summary>
    /// Base for modules that feed an EventSystem: it picks the input source and holds the hover and
    /// direction helpers a module can build its Process on.
    /// </summary>
    public abstract class BaseInputModule : UIBehaviour
    {
        /// <summary>
        /// Scratch list reused between raycasts to avoid an allocation per pointer; whoever fills
        /// it clears it after picking a hit.
        /// </summary>
        protected readonly List<RaycastResult> m_RaycastResultCache = new();
        private BaseInput? _default;
        public BaseInput? inputOverride { get; set; }

        /// <summary>
        /// The override is checked on every read, so it can be swapped between frames. Without one,
        /// the BaseInput on this object is used, or added on first need, and then remembered.
        /// </summary>
        public BaseInput input
        {
            get
            {
                if (inputOverride is not null) return inputOverride;
                _default ??= GetComponent<BaseInput>() ?? gameObject.AddComponent<BaseInput>();
                return _default;
            }
        }

        /// <summary>
        /// Looked up again on each access, and throws rather than returning null, so callers use
        /// the result unchecked.
        /// </summary>
        protected EventSystem eventSystem => GetComponent<EventSystem>()
            ?? throw new InvalidOperationException($"{GetType().Name} on '{name}' works with an EventSystem on the same object, and it has none");

        public abstract void Process();
        public virtual void UpdateModule() { }
        public virtual void ActivateModule() { }
        public virtual void DeactivateModule() { }
        public virtual bool IsPointerOverGameObject(int pointerId) => false;

        /// <summary>
        /// Keeps the order of the list, so the caller must have it sorted with the preferred hit
        /// first. With no usable hit the default result comes back, whose gameObject is null.
        /// </summary>
        protected static RaycastResult FindFirstRaycast(List<RaycastResult> candidates)
        {
            foreach (var c in candidates) if (c.gameObject is not null) return c;
            return default;
        }

        /// <summary>
        /// Compares squared lengths to avoid a square root: (0.3, 0.4) gives 0.25, below 0.36, so
        /// None. The larger axis decides, and a tie goes to the vertical one: (1, 1) is Up.
        /// </summary>
        protected static MoveDirection DetermineMoveDirection(float x, float y, float deadZone = 0.6f)
        {
            if (new Vector2(x, y).sqrMagnitude < deadZone * deadZone) return MoveDirection.None;
            if (MathF.Abs(x) > MathF.Abs(y)) return x > 0 ? MoveDirection.Right : MoveDirection.Left;
            return y > 0 ? MoveDirection.Up : MoveDirection.Down;
        }

        /// <summary>
        /// Finds the nearest shared ancestor by checking each ancestor of g1, itself included,
        /// against the whole chain of g2. If g2 is the parent of g1 the result is g2; objects in
        /// separate hierarchies give null.
        /// </summary>
        protected static GameObject? FindCommonRoot(GameObject? g1, GameObject? g2)
        {
            if (g1 is null || g2 is null) return null;
            for (var t1 = g1.transform; t1 is not null; t1 = t1.parent)
                for (var t2 = g2.transform; t2 is not null; t2 = t2.parent)
                    if (ReferenceEquals(t1, t2)) return t1.gameObject;
            return null;
        }

        /// <summary>Exit from the old hover chain up to the common root, enter down the new chain.</summary>
        protected void HandlePointerExitAndEnter(PointerEventData currentPointerData, GameObject? newEnterTarget)
        {
            if (newEnterTarget is null || currentPointerData.pointerEnter is null)
            {
                // Runs over a copy, so a handler that changes hovered through the event data can't
                // break the loop.
                foreach (var h in currentPointerData.hovered.ToArray())
                    ExecuteEvents.Execute(h, currentPointerData, ExecuteEvents.pointerExitHandler);
                currentPointerData.hovered.Clear();
                if (newEnterTarget is null)
                {
                    currentPointerData.pointerEnter = null;
                    return;
                }
            }
            // The pointer is still on the same object, so nobody gets a repeated exit or enter.
            if (ReferenceEquals(currentPointerData.pointerEnter, newEnterTarget) && newEnterTarget) return;
            // Objects from the common root upward stay hovered and hear nothing. Moving from
            // Panel/A to Panel/B exits A and enters B while Panel is left alone; moving from
            // Panel/A to Panel only exits A.
            var common = FindCommonRoot(currentPointerData.pointerEnter, newEnterTarget);
            if (currentPointerData.pointerEnter is not null)
            {
                for (var t = currentPointerData.pointerEnter.transform; t is not null; t = t.parent)
                {
                    if (common is not null && ReferenceEquals(common.transform, t)) break;
                    ExecuteEvents.Execute(t.gameObject, currentPointerData, ExecuteEvents.pointerExitHandler);
                    currentPointerData.hovered.Remove(t.gameObject);
                }
            }
            // Set between the two walks: exit handlers still see the old target in the event data,
            // enter handlers see the new one.
            currentPointerData.pointerEnter = newEnterTarget;
            if (newEnterTarget is not null)
            {
                // Walks from the target up to its parents, so the innermost object is entered
                // first. With no common root it goes on to the top of the hierarchy.
                for (var t = newEnterTarget.transform; t is not null && (common is null || !ReferenceEquals(t, common.transform)); t = t.parent)
                {
                    ExecuteEvents.Execute(t.gameObject, currentPointerData, ExecuteEvents.pointerEnterHandler);
                    currentPointerData.hovered.Add(t.gameObject);
                }
            }
        }
    }

    /// <summary>
    /// Mouse (pointer id -1) and touch (finger ids) input for the UI. Release order: up, click (when released
    /// over the pressed object), drop on the object under the pointer, end-drag on the dragged object.
    /// Clicks on the same object within 0.3 s count up <see cref="PointerEventData.clickCount"/>.
    /// </summary>
    public class StandaloneInputModule : BaseInputModule
    {
        public const float DoubleClickTime = 0.3f;
        /// <summary>
        /// State that must outlive a frame, by pointer id: hover, press, drag and click count.
        /// Process keeps the mouse entry (-1) and drops a finger's entry on its release.
        /// </summary>
        private readonly Dictionary<int, PointerEventData> _pointers = new();

        public bool forceModuleActive { get; set; }
        public float inputActionsPerSecond { get; set; } = 10;
        public float repeatDelay { get; set; } = 0.5f;

        /// <summary>
        /// Answers from the hover recorded by the last processed frame and does no raycast; an id
        /// with no entry gives false.
        /// </summary>
        public override bool IsPointerOverGameObject(int pointerId)
        {
            return _pointers.TryGetValue(pointerId, out var p) && p.pointerEnter is not null;
        }

        /// <summary>
        /// created tells the caller that the stored position means nothing yet.
        /// </summary>
        private PointerEventData GetPointer(int id, out bool created)
        {
            created = !_pointers.TryGetValue(id, out var p);
            if (created) _pointers[id] = p = new PointerEventData(eventSystem) { pointerId = id };
            return p!;
        }

        public override void Process()
        {
            // An object that marks this event as used has taken the keyboard for the frame, which
            // holds back submit, cancel and move below.
            bool usedEvent = SendUpdateEventToSelectedObject();
            var inp = input;
            // Touches win over the mouse: while any finger is reported the mouse pointer isn't
            // processed at all.
            if (inp.touchCount > 0)
            {
                for (int i = 0; i < inp.touchCount; i++)
                {
                    var t = inp.GetTouch(i);
                    bool pressed = t.phase == TouchPhase.Began;
                    bool released = t.phase is TouchPhase.Ended or TouchPhase.Canceled;
                    // released is passed twice: it ends the press, and it also removes the
                    // pointer, since a lifted finger has no position to hover at.
                    ProcessPointer(t.fingerId, t.position, pressed, released, Vector2.zero, released);
                }
            }
            else
            {
                ProcessPointer(-1, inp.mousePosition, inp.GetMouseButtonDown(0), inp.GetMouseButtonUp(0), inp.mouseScrollDelta, false);
            }
            if (eventSystem.sendNavigationEvents && !usedEvent) SendSubmitCancelMove();
        }

        /// <summary>One frame of one pointer: hover, press, drag, release.</summary>
        public void ProcessPointer(int id, Vector2 position, bool pressed, bool released, Vector2 scroll, bool removeAfter)
        {
            var data = GetPointer(id, out bool created);
            data.Reset();
            // A new pointer gets a zero delta, otherwise its first frame would look like a jump
            // from the default position. The old position must be read before the next line
            // overwrites it.
            data.delta = created ? Vector2.zero : position - data.position;
            data.position = position;
            data.scrollDelta = scroll;
            data.button = PointerEventData.InputButton.Left;
            eventSystem.RaycastAll(data, m_RaycastResultCache);
            data.pointerCurrentRaycast = FindFirstRaycast(m_RaycastResultCache);
            m_RaycastResultCache.Clear();
            var over = data.pointerCurrentRaycast.gameObject;

            // Press comes before release so that a tap that starts and ends within one frame still
            // clicks. The release frame skips move and drag, because ProcessRelease updates the
            // hover itself.
            if (pressed) ProcessPress(data, over);
            if (released) ProcessRelease(data, over);
            if (!released) { ProcessMove(data, over); ProcessDrag(data); }
            if (!Mathf.Approximately(scroll.sqrMagnitude, 0))
            {
                var h = ExecuteEvents.GetEventHandler<IScrollHandler>(over);
                ExecuteEvents.ExecuteHierarchy(h, data, ExecuteEvents.scrollHandler);
            }
            if (removeAfter)
            {
                // Sends the exits before the entry is forgotten; afterwards nothing would remember
                // which objects this pointer was hovering.
                HandlePointerExitAndEnter(data, null);
                _pointers.Remove(id);
            }
        }

        private void ProcessMove(PointerEventData data, GameObject? over)
        {
            // A null target goes through even when pointerEnter is already null, so that leftovers
            // in hovered still get their exit.
            if (!ReferenceEquals(data.pointerEnter, over) || over is null) HandlePointerExitAndEnter(data, over);
        }

        private void ProcessPress(PointerEventData data, GameObject? over)
        {
            data.eligibleForClick = true;
            data.delta = Vector2.zero;
            data.dragging = false;
            data.useDragThreshold = true;
            data.pressPosition = data.position;
            data.pointerPressRaycast = data.pointerCurrentRaycast;
            DeselectIfSelectionChanged(over, data);
            // The hover is brought up to date before the down event, so an object is entered
            // before it is pressed. ProcessMove then finds nothing to change in this frame.
            if (!ReferenceEquals(data.pointerEnter, over))
            {
                HandlePointerExitAndEnter(data, over);
                data.pointerEnter = over;
            }
            var newPressed = ExecuteEvents.ExecuteHierarchy(over, data, ExecuteEvents.pointerDownHandler);
            // If no object took the down event, the click handler becomes the pressed object, so
            // things that handle clicks alone can still be clicked.
            newPressed ??= ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
            float time = Time.unscaledTime;
            if (newPressed is not null && ReferenceEquals(newPressed, data.lastPress))
            {
                float diff = time - data.clickTime;
                // The gap is measured from the previous press, not from the first of the series:
                // presses at 1.0, 1.2 and 1.6 s count 1, 2, 1, since the last gap of 0.4 s is too
                // long.
                data.clickCount = diff < DoubleClickTime ? data.clickCount + 1 : 1;
            }
            else data.clickCount = 1;
            data.pointerPress = newPressed;
            data.rawPointerPress = over;
            data.clickTime = time;
            // Only a candidate so far; ProcessDrag starts the drag once the pointer has moved far
            // enough.
            data.pointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(over);
            if (data.pointerDrag is not null)
                ExecuteEvents.Execute(data.pointerDrag, data, ExecuteEvents.initializePotentialDrag);
        }

        private void ProcessRelease(PointerEventData data, GameObject? over)
        {
            ExecuteEvents.Execute(data.pointerPress, data, ExecuteEvents.pointerUpHandler);
            var clickHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
            // The object under the release must resolve to the same click handler that was
            // pressed, and no drag may have cancelled the press.
            if (data.pointerPress is not null && ReferenceEquals(data.pointerPress, clickHandler) && data.eligibleForClick)
                ExecuteEvents.Execute(data.pointerPress, data, ExecuteEvents.pointerClickHandler);
            // The drop goes out while dragging and pointerDrag are still set, so the receiver can
            // see what was dragged. Both are cleared only after the end-drag event below.
            if (data.pointerDrag is not null && data.dragging)
                ExecuteEvents.ExecuteHierarchy(over, data, ExecuteEvents.dropHandler);
            data.eligibleForClick = false;
            // Clearing the press keeps it as lastPress, so a quick second press counts as a double click.
            data.pointerPress = null;
            data.rawPointerPress = null;
            if (data.pointerDrag is not null && data.dragging)
                ExecuteEvents.Execute(data.pointerDrag, data, ExecuteEvents.endDragHandler);
            data.dragging = false;
            data.pointerDrag = null;
            if (!ReferenceEquals(over, data.pointerEnter))
            {
                // Exits the whole old chain and enters the new one from scratch, so shared parents
                // get an exit and an enter here, unlike in a plain move.
                HandlePointerExitAndEnter(data, null);
                HandlePointerExitAndEnter(data, over);
            }
        }

        private void ProcessDrag(PointerEventData data)
        {
            // A still pointer is skipped until a drag is running.
            if (data.pointerDrag is null || !data.IsPointerMoving() && !data.dragging) return;
            if (!data.dragging && ShouldStartDrag(data.pressPosition, data.position, eventSystem.pixelDragThreshold, data.useDragThreshold))
            {
                // dragging turns true after the call, so a begin-drag handler still reads false.
                // The first drag event can follow in this same frame.
                ExecuteEvents.Execute(data.pointerDrag, data, ExecuteEvents.beginDragHandler);
                data.dragging = true;
            }
            if (!data.dragging) return;
            // A drag on another object, such as a scroll area around a button, cancels the press:
            // the button gets its up event but no click. When one object handles both, the press
            // stays and can still click on release.
            if (!ReferenceEquals(data.pointerPress, data.pointerDrag))
            {
                ExecuteEvents.Execute(data.pointerPress, data, ExecuteEvents.pointerUpHandler);
                data.eligibleForClick = false;
                data.pointerPress = null;
                data.rawPointerPress = null;
            }
            if (data.IsPointerMoving()) ExecuteEvents.Execute(data.pointerDrag, data, ExecuteEvents.dragHandler);
        }

        /// <summary>
        /// Squared distances again: with a threshold of 10, a move of (6, 8) gives 100 and just
        /// starts the drag.
        /// </summary>
        private static bool ShouldStartDrag(Vector2 pressPos, Vector2 currentPos, float threshold, bool useDragThreshold) =>
            !useDragThreshold || (pressPos - currentPos).sqrMagnitude >= threshold * threshold;

        /// <summary>
        /// Pressing inside the selected object keeps the selection; pressing anywhere else clears
        /// it. Nothing new is selected here.
        /// </summary>
        private void DeselectIfSelectionChanged(GameObject? currentOverGo, BaseEventData pointerEvent)
        {
            var selectHandler = ExecuteEvents.GetEventHandler<ISelectHandler>(currentOverGo);
            if (!ReferenceEquals(selectHandler, eventSystem.currentSelectedGameObject))
                eventSystem.SetSelectedGameObject(null, pointerEvent);
        }

        private bool SendUpdateEventToSelectedObject()
        {
            var sel = eventSystem.currentSelectedGameObject;
            if (sel is null) return false;
            var data = new BaseEventData(eventSystem);
            ExecuteEvents.Execute(sel, data, ExecuteEvents.updateSelectedHandler);
            return data.used;
        }

        /// <summary>
        /// Works on key-down edges, so holding a key sends one event. The target is read once, so
        /// every event of the frame goes to the same object even if a handler changes the
        /// selection.
        /// </summary>
        private void SendSubmitCancelMove()
        {
            var sel = eventSystem.currentSelectedGameObject;
            if (sel is null) return;
            var inp = input;
            if (inp.GetKeyDown(KeyCode.Return) || inp.GetKeyDown(KeyCode.KeypadEnter))
                ExecuteEvents.Execute(sel, new BaseEventData(eventSystem), ExecuteEvents.submitHandler);
            if (inp.GetKeyDown(KeyCode.Escape))
                ExecuteEvents.Execute(sel, new BaseEventData(eventSystem), ExecuteEvents.cancelHandler);
            // Opposite arrows pressed together cancel out to 0.
            float x = (inp.GetKeyDown(KeyCode.RightArrow) ? 1 : 0) - (inp.GetKeyDown(KeyCode.LeftArrow) ? 1 : 0);
            float y = (inp.GetKeyDown(KeyCode.UpArrow) ? 1 : 0) - (inp.GetKeyDown(KeyCode.DownArrow) ? 1 : 0);
            if (x != 0 || y != 0)
            {
                var axis = new AxisEventData(eventSystem) { moveVector = new Vector2(x, y), moveDir = DetermineMoveDirection(x, y) };
                ExecuteEvents.Execute(sel, axis, ExecuteEvents.moveHandler);
            }
        }
    }
}
