using System.Collections;
using Engine;
using Engine.EventSystems;
using Engine.Lua;
using Engine.UI;

namespace Launch;

/// <summary>
/// Tells scripts that the pointer stayed down on the object for <see cref="delay"/> seconds, and makes the
/// object's listener drop the click of that release so one gesture is not both a long press and a click.
/// </summary>
[LuaExport]
public class LongPress : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerExitHandler
{
    private const string RoutineName = nameof(LongPressRoutine);

    public Action<Transform, PointerEventData>? onDown;
    public Action<Transform, PointerEventData>? onUp;
    public Action<Transform, PointerEventData>? onExit;
    public bool forbidClick = true;
    public float delay = 1f;

    private EventTriggerListener? listener;
    private Button? button;

    public EventTriggerListener? EventTrigger
    {
        get
        {
            if (listener)
                return listener;
            // Cached even when missing, so the lookup runs again on the next read.
            listener = GetComponent<EventTriggerListener>();
            return listener;
        }
    }

    protected override void Awake() => Create();

    /// <summary>The creation step; scripts run it again as <c>Awake</c>.</summary>
    [LuaName("Awake")]
    public void Create() => button = GetComponent<Button>();

    public void OnPointerDown(PointerEventData eventData)
    {
        // Only the component's enabled state counts; a non-interactable button still long-presses.
        if (button == null || button.enabled)
            SetPressState(true, eventData);
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        SetPressState(false, eventData);
        onUp?.Invoke(transform, eventData);
    }

    public void OnPointerExit(PointerEventData eventData)
    {
        SetPressState(false, eventData);
        onExit?.Invoke(transform, eventData);
    }

    private void SetPressState(bool pressing, PointerEventData eventData)
    {
        StopCoroutine(RoutineName);
        if (pressing)
            StartCoroutine(RoutineName, eventData);
    }

    private IEnumerator LongPressRoutine(PointerEventData eventData)
    {
        var trigger = EventTrigger;
        if (trigger != null)
            trigger.IngnoreClick = !forbidClick;
        yield return new WaitForSeconds(delay);
        onDown?.Invoke(transform, eventData);
        trigger = EventTrigger;
        if (trigger != null)
            trigger.IngnoreClick = true;
    }
}
