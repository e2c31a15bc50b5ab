/*
 * Decides once, at the start of a drag, whether the pointer scrolls the list or carries an object,
 * and keeps that mode until the drag ends. PexilDrag notes the press point in OnPointerDown;
 * OnBeginDrag compares the pointer with it and sets bMoveing for scrolling, or prepares objClone
 * to be carried. OnDrag then repeats ScrollStep or MoveStep, and OnEndDrag resets the mode.
 * PexilDrop finds the PexilDrag behind an event and reads its bDrag and bMoveing to tell a carried
 * item from a scrolled list. Both report to other code through callbacks.
 */
using Engine;
using Engine.EventSystems;
using Engine.Lua;
using Engine.UI;

namespace Launch;

/// <summary>
/// Lets an item of a horizontal looping list be dragged out of it (an upright start) while a sideways start
/// still scrolls the list.
/// </summary>
[LuaExport]
public class PexilDrag : Behaviour, IPointerDownHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    /// <summary>
    /// This object itself is shown and moved, not a copy of it. It must be set before the drag
    /// starts, because MakeDraggedObject reads it before running OnDragCallBack.
    /// </summary>
    public GameObject? objClone;
    public LoopScrollRect? scroll;
    public Action<GameObject?, GameObject?>? OnDragCallBack;
    public Action<GameObject?, GameObject?>? OnEndDragCallBack;
    public bool bDrag = true;
    /// <summary>
    /// True while the drag scrolls the list, not while an item is carried.
    /// </summary>
    public bool bMoveing;

    // Entries are set to none at the drag end, never removed.
    private readonly Dictionary<int, GameObject?> draggedObjects = new();
    /// <summary>
    /// The last rectangle under each pointer, so a carried object still has a plane to move on when
    /// the pointer is over nothing.
    /// </summary>
    private readonly Dictionary<int, RectTransform> dragPlanes = new();
    private Vector3 lastPointer = Vector3.zero;

    /// <summary>Degrees from straight up turning right: 0 up, 90 right, 180 down, -90 left.</summary>
    internal static float Bearing(Vector3 a, Vector3 b)
    {
        float dx = b.x - a.x, dy = b.y - a.y;
        if (dx == 0 && dy == 0) return 0;
        return MathF.Atan2(dx, dy) * 57.29578f;
    }

    private bool IsUprightStart()
    {
        // Zero stands for "no press noted yet": without a start point there is no direction, so
        // the start does not count as upright.
        if (lastPointer == Vector3.zero) return false;
        var now = Input.mousePosition;
        // The 90 degree shift puts straight up at 90, inside the first band, and straight right at
        // 180, outside both. A pointer that has not moved has bearing 0, so it also gives 90 and
        // counts as upright.
        float a = Bearing(lastPointer, now) + 90;
        lastPointer = now;
        return (a > 45 && a < 135) || (a > 225 && a < 345);
    }

    public void OnPointerDown(PointerEventData eventData) => lastPointer = Input.mousePosition;

    public void OnBeginDrag(PointerEventData eventData)
    {
        // Without a list to scroll, a sideways start carries the item too.
        if (!IsUprightStart() && scroll != null)
        {
            bMoveing = true;
            ScrollStep(eventData);
            return;
        }
        bMoveing = false;
        if (!bDrag) return;
        // Comes before the button is disabled, so a missing objClone throws while the button still
        // works.
        draggedObjects[eventData.pointerId] = MakeDraggedObject();
        var button = GetComponent<Button>();
        // A disabled button also makes EventTriggerListener on the same object refuse clicks;
        // OnEndDrag enables it again.
        if (button != null) button.enabled = false;
        MoveStep(eventData);
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (bMoveing)
        {
            if (scroll != null) ScrollStep(eventData);
            return;
        }
        // The entry is none after a finished drag, and clearing bDrag midway leaves the carried
        // object where it is.
        if (bDrag && draggedObjects.Count > 0
            && draggedObjects.TryGetValue(eventData.pointerId, out var d) && d != null)
            MoveStep(eventData);
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        bMoveing = false;
        var button = GetComponent<Button>();
        if (button != null) button.enabled = true;
        // Runs at the end of scrolling as well as carrying, with two nulls, and before the carried
        // object is hidden.
        OnEndDragCallBack?.Invoke(null, null);
        if (draggedObjects.Count == 0) return;
        if (!draggedObjects.TryGetValue(eventData.pointerId, out var d)) return;
        if (d != null) d.SetActive(false);
        draggedObjects[eventData.pointerId] = null;
    }

    private GameObject MakeDraggedObject()
    {
        var d = objClone;
        // The handler may put another object in objClone. The one read above is still the one
        // carried, and the new one is shown and becomes its parent.
        OnDragCallBack?.Invoke(d, gameObject);
        if (objClone != null) objClone.SetActive(true);
        if (d == null) throw new InvalidOperationException("PexilDrag: nothing to drag, objClone is not set");
        if (objClone != null)
        {
            // An unchanged objClone would be its own parent; leave it where it is.
            if (!ReferenceEquals(objClone, d)) d.transform.parent = objClone.transform;
            d.transform.localScale = Vector3.one;
        }
        if (d.transform is not RectTransform dr)
            throw new InvalidOperationException("PexilDrag: the dragged object has no rectangle transform");
        // Gives the carried object the size of this list item.
        dr.sizeDelta = ((RectTransform)transform).rect.size;
        var group = d.GetComponent<CanvasGroup>() ?? d.AddComponent<CanvasGroup>();
        // The element under the dragged object keeps receiving the pointer.
        group.blocksRaycasts = false;
        return d;
    }

    private void MoveStep(PointerEventData eventData)
    {
        lastPointer = Input.mousePosition;
        int id = eventData.pointerId;
        var entered = eventData.pointerEnter;
        if (entered != null && entered.transform is RectTransform plane) dragPlanes[id] = plane;
        if (!dragPlanes.TryGetValue(id, out var dragPlane) || dragPlane == null)
            throw new InvalidOperationException("PexilDrag: no drag plane for pointer " + id.ToString(System.Globalization.CultureInfo.InvariantCulture));
        // When the pointer's ray misses the plane, the object keeps its last place.
        if (!RectTransformUtility.ScreenPointToWorldPointInRectangle(dragPlane, eventData.position, eventData.pressEventCamera, out var world))
            return;
        if (draggedObjects.TryGetValue(id, out var d) && d != null && d.transform is RectTransform rt)
        {
            rt.position = world;
            rt.rotation = dragPlane.rotation;
        }
    }

    private void ScrollStep(PointerEventData eventData)
    {
        lastPointer = Input.mousePosition;
        var system = EventSystem.current;
        var selected = system != null ? system.currentSelectedGameObject : null;
        // The selected object is the reference point for scrolling, so having none is an error,
        // not a pause.
        if (selected == null)
            throw new InvalidOperationException("PexilDrag: scrolling needs an event system with a selected object");
        if (selected.transform is not RectTransform rt)
            throw new InvalidOperationException("PexilDrag: the selected object has no rectangle transform");
        if (!RectTransformUtility.ScreenPointToWorldPointInRectangle(rt, eventData.position, eventData.pressEventCamera, out var world))
            return;
        // Adds a step on each event, sized by the pointer's distance from the selected object's
        // position: 50 units to the right lowers the scroll position by 0.05. Both callers have
        // checked that scroll is set.
        scroll!.horizontalNormalizedPosition += (rt.position.x - world.x) * 0.001f;
    }
}

/// <summary>A drop target for <see cref="PexilDrag"/> items: highlighted while an item hovers, reports drops.</summary>
[LuaExport]
public class PexilDrop : Behaviour, IPointerEnterHandler, IPointerExitHandler, IDropHandler
{
    public Action<GameObject?, GameObject?>? OnDropCallBack;
    public Image? containerImage;
    public Graphic? receivingImage;
    public Color highlightColor = new(1f, 0.92f, 0.016f, 1f);
    public bool bReceviImage = true;

    /// <summary>
    /// Only refreshed by TakeNormalColor, so call that again after assigning or recolouring
    /// containerImage on an enabled target; otherwise leaving or dropping restores the older
    /// colour.
    /// </summary>
    private Color normalColor;

    protected override void OnEnable() => TakeNormalColor();

    /// <summary>Takes the container's colour as the normal one; scripts run it as <c>OnEnable</c>.</summary>
    [LuaName("OnEnable")]
    public void TakeNormalColor()
    {
        if (containerImage != null) normalColor = containerImage.color;
    }

    public void OnPointerEnter(PointerEventData eventData)
    {
        if (containerImage != null && DraggedObject(eventData) != null) containerImage.color = highlightColor;
    }

    public void OnPointerExit(PointerEventData eventData)
    {
        if (containerImage != null) containerImage.color = normalColor;
    }

    public void OnDrop(PointerEventData eventData)
    {
        if (containerImage != null) containerImage.color = normalColor;
        var dragged = DraggedObject(eventData);
        if (bReceviImage)
        {
            // With bReceviImage set, only a really carried item is reported; without it the
            // callback also runs for other drops, with null as the item.
            if (receivingImage != null && dragged != null && OnDropCallBack != null)
                OnDropCallBack(dragged, receivingImage.gameObject);
        }
        else if (OnDropCallBack != null && receivingImage != null)
        {
            OnDropCallBack(dragged, receivingImage.gameObject);
        }
    }

    /// <summary>The item of the event when it is really being dragged out (not scrolling the list).</summary>
    private static GameObject? DraggedObject(PointerEventData eventData)
    {
        var item = eventData.pointerDrag;
        if (item == null) return null;
        var drag = item.GetComponent<PexilDrag>();
        // OnEndDrag clears bMoveing, so a scroll can be told from a carried item only until then.
        return drag != null && drag.bDrag && !drag.bMoveing ? item : null;
    }
}
