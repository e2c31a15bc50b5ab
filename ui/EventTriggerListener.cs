/*
 * Routes a UI object's events to callbacks kept in one TouchHandle per event kind, with an
 * optional sound and a timed click lock. Get finds or adds the listener, SetEventHandle fills a
 * slot, and each event override calls Dispatch, which runs the slot's CallEventHandle if one was
 * set. Only clicks pass through CanClick, which combines the listener's own lock with two static
 * flags shared by all listeners. The locks are released by coroutines started on
 * CoroutineController, so they can outlast the object that took them.
 */
using System.Collections;
using BasicLib;
using Engine;
using Engine.EventSystems;
using Engine.Lua;
using Engine.UI;

namespace Launch;

/// <summary>
/// The values are indexes into the listener's handles array, so they must stay within 0 to
/// SlotCount - 1. A new kind numbered 18 would be ignored by SetEventHandle until SlotCount grew.
/// </summary>
[LuaExport]
public enum EnumTouchEventType
{
    OnBeginDrag = 0,
    OnCancel = 1,
    OnDeselect = 2,
    OnDrag = 3,
    OnDrop = 4,
    OnEndDrag = 5,
    OnInitializePotentialDrag = 6,
    OnMove = 7,
    OnClick = 8,
    OnDoubleClick = 9,
    OnDown = 10,
    OnEnter = 11,
    OnExit = 12,
    OnUp = 13,
    OnScroll = 14,
    OnSelect = 15,
    OnSubmit = 16,
    OnUpdateSelected = 17,
}

/// <summary>One event slot of a listener: its callbacks, its sound and the click lock it takes.</summary>
public class TouchHandle
{
    private Action<object>[] callbacks = Array.Empty<Action<object>>();

    public string AudioName = "";
    public ButtonLockType LockType = ButtonLockType.None;
    /// <summary>
    /// Applies only until SetHandle overwrites it; a slot filled through SetEventHandle without a
    /// lock time gets 0.
    /// </summary>
    public float LockTime = 0.5f;

    public IReadOnlyList<Action<object>> CallbackEvent => callbacks;

    public void SetHandle(Action<object>? callback, string audioName, ButtonLockType lockType, float lockTime)
    {
        // Replaces the callbacks added before. A null callback leaves an empty list, yet the slot
        // still plays its sound and takes its lock.
        callbacks = callback == null ? Array.Empty<Action<object>>() : new[] { callback };
        AudioName = audioName ?? "";
        LockType = lockType;
        LockTime = lockTime;
    }

    /// <summary>
    /// The same callback may be added twice and then runs twice per event.
    /// </summary>
    public void AddCallback(Action<object> callback) => callbacks = callbacks.Append(callback).ToArray();

    public void RemoveCallback(Action<object> callback)
    {
        // Takes out one entry, the latest: removing a from a, b, a leaves a, b. An unknown
        // callback changes nothing.
        var index = Array.LastIndexOf(callbacks, callback);
        if (index < 0)
            return;
        var list = callbacks.ToList();
        list.RemoveAt(index);
        callbacks = list.ToArray();
    }

    /// <summary>
    /// Empties the callbacks only; the sound and lock settings stay on the slot.
    /// </summary>
    public void DestroyHandle() => callbacks = Array.Empty<Action<object>>();

    /// <summary>Plays the slot's sound, takes its lock, then calls the callbacks (exceptions are not caught).</summary>
    public void CallEventHandle(GameObject owner, object data)
    {
        var listener = owner.GetComponent<EventTriggerListener>();
        // IngnoreClick mutes every slot, not just the click. It is read before the callbacks run,
        // so a callback that sets it silences only later events.
        if (!string.IsNullOrEmpty(AudioName) && listener != null && !listener.IngnoreClick)
        {
            // "Btn_Click" plays "Audios/Btn_Click"; "UI/Open" passes "UI" and the full "UI/Open".
            // Any other name without a slash is silent.
            if (AudioName == "Btn_Click")
                AudioManager.Instance.PlayEffectSound2D("Audios/" + AudioName, false);
            else if (AudioName.Contains('/'))
                AudioManager.Instance.PlayEffectSound2DEx(AudioName[..AudioName.IndexOf('/')], AudioName, 1f, false);
        }
        // The lock is taken ahead of the callbacks, so it also holds if one of them throws.
        // LockSelf without a listener locks nothing.
        switch (LockType)
        {
            case ButtonLockType.LockSelf when listener != null:
                CoroutineController.Instance.StartCoroutine(LockSelfRoutine(listener));
                break;
            case ButtonLockType.LockAll:
                CoroutineController.Instance.StartCoroutine(LockAllRoutine());
                break;
        }
        // The list is replaced, never changed in place, so this walk keeps the list it started with.
        foreach (var callback in callbacks)
            callback(data);
    }

    private IEnumerator LockAllRoutine()
    {
        EventTriggerListener.isLockAllClick = true;
        yield return new WaitForSeconds(LockTime);
        EventTriggerListener.isLockAllClick = false;
    }

    private IEnumerator LockSelfRoutine(EventTriggerListener eventTrigger)
    {
        eventTrigger.islockSelfClick = true;
        yield return new WaitForSeconds(LockTime);
        // The listener may be gone by now; a destroyed one is left alone.
        if (eventTrigger)
            eventTrigger.islockSelfClick = false;
    }
}

/// <summary>Receives the pointer and navigation events of a UI object and dispatches them to bound handles; it
/// takes the place of the engine's event trigger, whose trigger entries it never consults.</summary>
[LuaExport]
public class EventTriggerListener : EventTrigger
{
    /// <summary>
    /// Must equal the number of EnumTouchEventType values, since Dispatch indexes the array without
    /// a range check.
    /// </summary>
    private const int SlotCount = 18;
    private readonly TouchHandle?[] handles = new TouchHandle?[SlotCount];

    /// <summary>
    /// Holds back the OnClick slot but not OnDoubleClick. ItemScrollView sets it for the length of
    /// a drag.
    /// </summary>
    public bool IngnoreClick;
    public bool islockSelfClick;
    public static bool isLockAllClick;
    /// <summary>
    /// Blocks clicks on all listeners while true, like isLockAllClick, but no lock coroutine resets
    /// it.
    /// </summary>
    public static bool isLoading;

    public static EventTriggerListener Get(GameObject go) => go.GetOrAddComponent<EventTriggerListener>();

    public static EventTriggerListener Get(Button button) => Get(button.gameObject);

    public static EventTriggerListener Get(Transform transform) => Get(transform.gameObject);

    /// <summary>
    /// Null means either a kind outside the slots or a slot that was never set.
    /// </summary>
    internal TouchHandle? GetHandle(EnumTouchEventType type) => (int)type is >= 0 and < SlotCount ? handles[(int)type] : null;

    // Scripts may pass any number for the kind: one outside the slots is ignored.
    public void SetEventHandle([LuaAnyEnumValue] EnumTouchEventType type, Action<object>? callback, string audioName = "Btn_Click",
        ButtonLockType lockType = ButtonLockType.None, float lockTime = 0f)
    {
        var slot = (int)type;
        if (slot is < 0 or >= SlotCount)
            return;
        // An existing handle is reused, so a reference from GetHandle stays valid after the slot
        // is set again.
        handles[slot] ??= new TouchHandle();
        handles[slot]!.SetHandle(callback, audioName, lockType, lockTime);
    }

    public void RemoveHandle(TouchHandle? handle) => handle?.DestroyHandle();

    public void RemoveClick() => handles[(int)EnumTouchEventType.OnClick]?.DestroyHandle();

    private void Dispatch(EnumTouchEventType type, object data) => handles[(int)type]?.CallEventHandle(gameObject, data);

    private bool CanClick() => enabled && !isLockAllClick && !islockSelfClick && !isLoading;

    public override void OnPointerClick(PointerEventData eventData)
    {
        if (!CanClick())
            return;
        // An object without a Button is clickable; one with a Button must have it enabled and
        // interactable.
        var button = GetComponent<Button>();
        if (button != null && (!button.enabled || !button.interactable))
            return;
        // The second click of a pair runs OnClick and then OnDoubleClick. CanClick is not asked
        // again in between, so a lock taken by this OnClick does not stop the double click. A lock
        // still held from the first click does, because the whole event is refused above.
        if (handles[(int)EnumTouchEventType.OnClick] != null && !IngnoreClick)
            Dispatch(EnumTouchEventType.OnClick, eventData);
        // A script may dispatch a click without event data: that is no double click.
        if (handles[(int)EnumTouchEventType.OnDoubleClick] != null && eventData?.clickCount == 2)
            Dispatch(EnumTouchEventType.OnDoubleClick, eventData);
    }

    /// <summary>
    /// This handler and those below it, down to OnCancel, skip CanClick, so hovering, dragging and
    /// the rest still reach their slots during a lock.
    /// </summary>
    public override void OnPointerEnter(PointerEventData eventData) => Dispatch(EnumTouchEventType.OnEnter, eventData);

    public override void OnPointerExit(PointerEventData eventData) => Dispatch(EnumTouchEventType.OnExit, eventData);

    public override void OnDrag(PointerEventData eventData) => Dispatch(EnumTouchEventType.OnDrag, eventData);

    public override void OnDrop(PointerEventData eventData) => Dispatch(EnumTouchEventType.OnDrop, eventData);

    public override void OnPointerDown(PointerEventData eventData) => Dispatch(EnumTouchEventType.OnDown, eventData);

    public override void OnPointerUp(PointerEventData eventData) => Dispatch(EnumTouchEventType.OnUp, eventData);

    public override void OnSelect(BaseEventData eventData) => Dispatch(EnumTouchEventType.OnSelect, eventData);

    public override void OnDeselect(BaseEventData eventData) => Dispatch(EnumTouchEventType.OnDeselect, eventData);

    public override void OnScroll(PointerEventData eventData) => Dispatch(EnumTouchEventType.OnScroll, eventData);

    public override void OnMove(AxisEventData eventData) => Dispatch(EnumTouchEventType.OnMove, eventData);

    public override void OnUpdateSelected(BaseEventData eventData) => Dispatch(EnumTouchEventType.OnUpdateSelected, eventData);

    public override void OnInitializePotentialDrag(PointerEventData eventData) => Dispatch(EnumTouchEventType.OnInitializePotentialDrag, eventData);

    public override void OnBeginDrag(PointerEventData eventData) => Dispatch(EnumTouchEventType.OnBeginDrag, eventData);

    public override void OnEndDrag(PointerEventData eventData) => Dispatch(EnumTouchEventType.OnEndDrag, eventData);

    public override void OnSubmit(BaseEventData eventData) => Dispatch(EnumTouchEventType.OnSubmit, eventData);

    public override void OnCancel(BaseEventData eventData) => Dispatch(EnumTouchEventType.OnCancel, eventData);

    protected override void OnDestroy()
    {
        // Lets go of the callbacks even if someone still holds a handle. Running locks are not
        // ended here; their coroutines do that.
        foreach (var handle in handles)
            handle?.DestroyHandle();
    }
}
