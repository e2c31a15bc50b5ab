/*
 * Defines what an event carries and how it reaches components. A caller fills a data object, then
 * hands it to ExecuteEvents with a target and one of the static functor fields, which casts the
 * data and calls the matching interface method. Execute serves one object, while the hierarchy
 * variants climb the parent chain until an object with an active handler turns up. Component lists
 * come from a shared static pool without a lock, so sending belongs on one thread, though handlers
 * may send further events from inside a call.
 */
namespace Engine.EventSystems
{
    /// <summary>
    /// Marker with no members: it is the constraint on T in ExecuteEvents, which finds handlers by
    /// testing each component against the interface.
    /// </summary>
    public interface IEventSystemHandler { }
    public interface IPointerEnterHandler : IEventSystemHandler { void OnPointerEnter(PointerEventData eventData); }
    public interface IPointerExitHandler : IEventSystemHandler { void OnPointerExit(PointerEventData eventData); }
    public interface IPointerDownHandler : IEventSystemHandler { void OnPointerDown(PointerEventData eventData); }
    public interface IPointerUpHandler : IEventSystemHandler { void OnPointerUp(PointerEventData eventData); }
    public interface IPointerClickHandler : IEventSystemHandler { void OnPointerClick(PointerEventData eventData); }
    public interface IInitializePotentialDragHandler : IEventSystemHandler { void OnInitializePotentialDrag(PointerEventData eventData); }
    public interface IBeginDragHandler : IEventSystemHandler { void OnBeginDrag(PointerEventData eventData); }
    public interface IDragHandler : IEventSystemHandler { void OnDrag(PointerEventData eventData); }
    public interface IEndDragHandler : IEventSystemHandler { void OnEndDrag(PointerEventData eventData); }
    public interface IDropHandler : IEventSystemHandler { void OnDrop(PointerEventData eventData); }
    public interface IScrollHandler : IEventSystemHandler { void OnScroll(PointerEventData eventData); }
    public interface IUpdateSelectedHandler : IEventSystemHandler { void OnUpdateSelected(BaseEventData eventData); }
    public interface ISelectHandler : IEventSystemHandler { void OnSelect(BaseEventData eventData); }
    public interface IDeselectHandler : IEventSystemHandler { void OnDeselect(BaseEventData eventData); }
    public interface IMoveHandler : IEventSystemHandler { void OnMove(AxisEventData eventData); }
    public interface ISubmitHandler : IEventSystemHandler { void OnSubmit(BaseEventData eventData); }
    public interface ICancelHandler : IEventSystemHandler { void OnCancel(BaseEventData eventData); }

    public abstract class AbstractEventData
    {
        /// <summary>
        /// Only a flag for handlers and callers to consult. Execute does not read it, so the
        /// remaining handlers on an object still get an event that was already used.
        /// </summary>
        protected bool m_Used;
        public virtual bool used => m_Used;
        public virtual void Use() => m_Used = true;
        public virtual void Reset() => m_Used = false;
    }

    public class BaseEventData : AbstractEventData
    {
        /// <summary>
        /// May be null; selectedObject then reads as null and writes to it do nothing.
        /// </summary>
        private readonly EventSystem? _system;
        public BaseEventData(EventSystem? eventSystem) { _system = eventSystem; }
        public BaseInputModule? currentInputModule => _system?.currentInputModule;
        public GameObject? selectedObject
        {
            get => _system?.currentSelectedGameObject;
            // Passes this same object on as the event data, so the deselect and select handlers
            // receive the event that caused the change. A write made from inside one of those
            // handlers is refused with a logged error, because a selection is still in progress.
            set => _system?.SetSelectedGameObject(value, this);
        }
    }

    public enum MoveDirection { Left = 0, Up = 1, Right = 2, Down = 3, None = 4 }

    public class AxisEventData : BaseEventData
    {
        public AxisEventData(EventSystem? eventSystem) : base(eventSystem) { }
        public Vector2 moveVector { get; set; }
        /// <summary>
        /// Set explicitly because the enum's zero value is Left, so an untouched event would
        /// otherwise report a move to the left.
        /// </summary>
        public MoveDirection moveDir { get; set; } = MoveDirection.None;
    }

    /// <summary>One hit of a ray caster, with what the event system sorts hits by.</summary>
    public struct RaycastResult
    {
        public GameObject? gameObject;
        public BaseRaycaster? module;
        public float distance;
        /// <summary>
        /// GraphicRaycaster stores the length of the result list at the time of adding, which lets
        /// sorting fall back to the order of discovery.
        /// </summary>
        public float index;
        public int depth;
        public int sortingLayer;
        public int sortingOrder;
        public Vector3 worldPosition;
        public Vector3 worldNormal;
        public Vector2 screenPosition;
        public int displayIndex;
        /// <summary>
        /// Tests references only, so a default or cleared result is invalid, while an object
        /// destroyed after the cast still counts as valid here.
        /// </summary>
        public readonly bool isValid => module is not null && gameObject is not null;
        public void Clear() => this = default;
        public override readonly string ToString() => gameObject is null ? "" : $"Name: {gameObject.name}\ndepth: {depth}\nsortingOrder: {sortingOrder}";
    }

    /// <summary>The state of one pointer (mouse button or touch) as events see it.</summary>
    public class PointerEventData : BaseEventData
    {
        public enum InputButton { Left = 0, Right = 1, Middle = 2 }
        public enum FramePressState { Pressed = 0, Released = 1, PressedAndReleased = 2, NotChanged = 3 }

        public PointerEventData(EventSystem? eventSystem) : base(eventSystem) { }

        public GameObject? pointerEnter { get; set; }
        private GameObject? _press;
        /// <summary>
        /// Changes only through the pointerPress setter, and holds the value that setter last
        /// replaced.
        /// </summary>
        public GameObject? lastPress { get; private set; }
        public GameObject? pointerPress
        {
            get => _press;
            set
            {
                // Assigning the same object again must not touch lastPress, or it would end up
                // equal to the current press. Example: after A, B, B the press is B and lastPress
                // is still A; a following null makes lastPress B.
                if (ReferenceEquals(_press, value)) return;
                lastPress = _press;
                _press = value;
            }
        }
        public GameObject? rawPointerPress { get; set; }
        public GameObject? pointerDrag { get; set; }
        public GameObject? pointerClick { get; set; }
        public RaycastResult pointerCurrentRaycast { get; set; }
        public RaycastResult pointerPressRaycast { get; set; }
        /// <summary>
        /// The property has no setter, so one list lives as long as the pointer data and callers
        /// change its contents in place.
        /// </summary>
        public List<GameObject> hovered { get; } = new();
        public bool eligibleForClick { get; set; }
        /// <summary>
        /// Starts at -1, the id that stands for the mouse in EventSystem.IsPointerOverGameObject.
        /// </summary>
        public int pointerId { get; set; } = -1;
        public Vector2 position { get; set; }
        public Vector2 delta { get; set; }
        public Vector2 pressPosition { get; set; }
        public float clickTime { get; set; }
        public int clickCount { get; set; }
        public Vector2 scrollDelta { get; set; }
        public bool useDragThreshold { get; set; } = true;
        public bool dragging { get; set; }
        public InputButton button { get; set; }
        /// <summary>
        /// Comes from the caster that produced the current hit, so it is null when nothing was hit
        /// and also when that caster works without a camera.
        /// </summary>
        public Camera? enterEventCamera => pointerCurrentRaycast.module?.eventCamera;
        public Camera? pressEventCamera => pointerPressRaycast.module?.eventCamera;
        /// <summary>
        /// Any nonzero movement counts, with no threshold; pixelDragThreshold on the event system
        /// plays no part here.
        /// </summary>
        public bool IsPointerMoving() => delta.sqrMagnitude > 0;
        public bool IsScrolling() => scrollDelta.sqrMagnitude > 0;

        public override string ToString() =>
            $"<b>Position</b>: {position}\n<b>delta</b>: {delta}\n<b>eligibleForClick</b>: {eligibleForClick}\n<b>pointerEnter</b>: {pointerEnter?.name}\n<b>pointerPress</b>: {pointerPress?.name}\n<b>pointerDrag</b>: {pointerDrag?.name}\n<b>clickCount</b>: {clickCount}";
    }

    /// <summary>Delivers events to handler components. <see cref="Execute{T}"/> calls every active handler of
    /// the kind on the object, in component order.</summary>
    public static class ExecuteEvents
    {
        /// <summary>
        /// T is contravariant, so a functor written for a base handler interface can also serve a
        /// more derived one.
        /// </summary>
        public delegate void EventFunction<in T>(T handler, BaseEventData eventData);

        /// <summary>
        /// The functors for pointer and move events downcast the data. Data of the wrong class
        /// raises an InvalidCastException, which Execute catches and logs for each handler, so the
        /// handler method is not reached.
        /// </summary>
        public static readonly EventFunction<IPointerEnterHandler> pointerEnterHandler = (h, d) => h.OnPointerEnter((PointerEventData)d);
        public static readonly EventFunction<IPointerExitHandler> pointerExitHandler = (h, d) => h.OnPointerExit((PointerEventData)d);
        public static readonly EventFunction<IPointerDownHandler> pointerDownHandler = (h, d) => h.OnPointerDown((PointerEventData)d);
        public static readonly EventFunction<IPointerUpHandler> pointerUpHandler = (h, d) => h.OnPointerUp((PointerEventData)d);
        public static readonly EventFunction<IPointerClickHandler> pointerClickHandler = (h, d) => h.OnPointerClick((PointerEventData)d);
        public static readonly EventFunction<IInitializePotentialDragHandler> initializePotentialDrag = (h, d) => h.OnInitializePotentialDrag((PointerEventData)d);
        public static readonly EventFunction<IBeginDragHandler> beginDragHandler = (h, d) => h.OnBeginDrag((PointerEventData)d);
        public static readonly EventFunction<IDragHandler> dragHandler = (h, d) => h.OnDrag((PointerEventData)d);
        public static readonly EventFunction<IEndDragHandler> endDragHandler = (h, d) => h.OnEndDrag((PointerEventData)d);
        public static readonly EventFunction<IDropHandler> dropHandler = (h, d) => h.OnDrop((PointerEventData)d);
        public static readonly EventFunction<IScrollHandler> scrollHandler = (h, d) => h.OnScroll((PointerEventData)d);
        public static readonly EventFunction<IUpdateSelectedHandler> updateSelectedHandler = (h, d) => h.OnUpdateSelected(d);
        public static readonly EventFunction<ISelectHandler> selectHandler = (h, d) => h.OnSelect(d);
        public static readonly EventFunction<IDeselectHandler> deselectHandler = (h, d) => h.OnDeselect(d);
        public static readonly EventFunction<IMoveHandler> moveHandler = (h, d) => h.OnMove((AxisEventData)d);
        public static readonly EventFunction<ISubmitHandler> submitHandler = (h, d) => h.OnSubmit(d);
        public static readonly EventFunction<ICancelHandler> cancelHandler = (h, d) => h.OnCancel(d);

        /// <summary>
        /// Used as a stack of spare lists. A handler may call Execute again, and each nested call
        /// then needs its own list, so the pool grows to the deepest nesting reached.
        /// </summary>
        private static readonly List<List<Component>> s_pool = new();

        private static List<Component> Rent() { if (s_pool.Count == 0) return new List<Component>(); var l = s_pool[^1]; s_pool.RemoveAt(s_pool.Count - 1); return l; }
        /// <summary>
        /// Clearing first keeps the pool from holding components alive and guarantees that Rent
        /// hands out an empty list.
        /// </summary>
        private static void Return(List<Component> l) { l.Clear(); s_pool.Add(l); }

        /// <summary>
        /// Components that are not Behaviours have no enabled state to check, so they always
        /// receive events.
        /// </summary>
        private static bool ShouldSend(Component c) => c is not Behaviour b || b.isActiveAndEnabled;

        /// <summary>Sends the event to every active handler of type T on the object; true when one existed.</summary>
        public static bool Execute<T>(GameObject? target, BaseEventData eventData, EventFunction<T> functor) where T : class, IEventSystemHandler
        {
            // The second test uses the object's own truth value, which catches a target that is
            // still referenced but no longer alive.
            if (target is null || !target) return false;
            var list = Rent();
            try
            {
                // Handlers are gathered before any is called, because a handler may add or remove
                // components and would disturb a scan still in progress. A handler added during
                // the event therefore does not receive it.
                foreach (var c in ComponentScan.Live(target))
                    if (c is T && ShouldSend(c)) list.Add(c);
                foreach (var c in list)
                {
                    // A handler may destroy or disable a later one.
                    if (!c || !ShouldSend(c)) continue;
                    // Catching per handler lets the rest still run when one throws.
                    try { functor((c as T)!, eventData); }
                    catch (Exception e) { Debug.LogException(e); }
                }
                // Counts the handlers gathered, not those that completed. With two gathered and
                // the first destroying the second, or throwing, the result is still true, and
                // ExecuteHierarchy stops climbing at this object.
                return list.Count > 0;
            }
            finally { Return(list); }
        }

        /// <summary>Sends to the first object from <paramref name="root"/> upwards that handles T; returns it.</summary>
        public static GameObject? ExecuteHierarchy<T>(GameObject? root, BaseEventData eventData, EventFunction<T> callbackFunction) where T : class, IEventSystemHandler
        {
            // A parent is tried only if Execute found no active handler below it, so at most one
            // object receives the event. A null root skips the loop and gives null.
            for (var t = root?.transform; t is not null; t = t.parent)
                if (Execute(t.gameObject, eventData, callbackFunction)) return t.gameObject;
            return null;
        }

        /// <summary>
        /// Applies the same filter as Execute but sends nothing, so true means that Execute would
        /// find a handler at this moment.
        /// </summary>
        public static bool CanHandleEvent<T>(GameObject? go) where T : class, IEventSystemHandler
        {
            if (go is null || !go) return false;
            foreach (var c in ComponentScan.Live(go))
                if (c is T && ShouldSend(c)) return true;
            return false;
        }

        /// <summary>The first object from <paramref name="root"/> upwards with an active handler of T.</summary>
        public static GameObject? GetEventHandler<T>(GameObject? root) where T : class, IEventSystemHandler
        {
            // Climbs like ExecuteHierarchy without calling anything, which lets a caller learn the
            // receiver before deciding to send.
            for (var t = root?.transform; t is not null; t = t.parent)
                if (CanHandleEvent<T>(t.gameObject)) return t.gameObject;
            return null;
        }
    }
}
