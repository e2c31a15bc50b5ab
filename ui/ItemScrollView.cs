using BasicLib;
using Engine;
using Engine.EventSystems;
using Engine.UI;

namespace Launch;

/// <summary>
/// Hands the drags of a clickable list item on to the list's scroll view and drops the item's click while a
/// drag is under way, so scrolling over an item does not also press it.
/// </summary>
public class ItemScrollView : Behaviour
{
    public ScrollRect? scrollRect;
    public LoopScrollRect? loopRect;
    public EventTriggerListener? eventMgr;

    private Transform? self;

    protected override void Start()
    {
        if (!scrollRect && !loopRect)
            return;
        self = transform;
        eventMgr = EventTriggerListener.Get(self);
        eventMgr.SetEventHandle(EnumTouchEventType.OnBeginDrag, OnBeginDragHandler, "Btn_Click", ButtonLockType.None, 0f);
        eventMgr.SetEventHandle(EnumTouchEventType.OnEndDrag, OnEndDragHandler, "Btn_Click", ButtonLockType.None, 0f);
        eventMgr.SetEventHandle(EnumTouchEventType.OnDrag, OnDragHandler, "Btn_Click", ButtonLockType.None, 0f);
    }

    private void OnBeginDragHandler(object data)
    {
        if (eventMgr)
            eventMgr!.IngnoreClick = true;
        var eventData = (PointerEventData)data;
        if (scrollRect)
            scrollRect!.OnBeginDrag(eventData);
        if (loopRect)
            loopRect!.OnBeginDrag(eventData);
    }

    private void OnDragHandler(object data)
    {
        var eventData = (PointerEventData)data;
        if (scrollRect)
            scrollRect!.OnDrag(eventData);
        if (loopRect)
            loopRect!.OnDrag(eventData);
    }

    private void OnEndDragHandler(object data)
    {
        if (eventMgr)
            eventMgr!.IngnoreClick = false;
        var eventData = (PointerEventData)data;
        if (scrollRect)
            scrollRect!.OnEndDrag(eventData);
        if (loopRect)
            loopRect!.OnEndDrag(eventData);
    }
}
