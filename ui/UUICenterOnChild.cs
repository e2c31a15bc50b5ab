/*
 * Turns a free scroll into paging. An InitPageArray call fixes the page count and computes one
 * normalised position per page; after that, dragging or the page methods choose a page and store
 * its position in targetPosition. Update eases the scroll view there frame by frame unless
 * dragging is set, while Jump writes the position at once. Page changes go through ChangePage,
 * which notifies the single registered callback.
 */
using Engine;
using Engine.EventSystems;
using Engine.Lua;

namespace Launch;

/// <summary>
/// Pages a horizontal <see cref="LoopScrollRect"/> on the same object: pages sit evenly over the horizontal
/// normalised position, a released drag settles on the nearest one and the view eases towards the target.
/// </summary>
[LuaExport]
public class UUICenterOnChild : Behaviour, IBeginDragHandler, IEndDragHandler
{
    public float scrollSpeed = 8f;
    public Transform? uUIGrid;

    private Action<int>? onPageChange;
    private LoopScrollRect? scrollView;
    private float[] pagePositions = Array.Empty<float>();
    private float targetPosition;
    /// <summary>
    /// Holds off the easing in Update; set by a drag and also by InitPageArray with a start page.
    /// </summary>
    private bool dragging;
    private int pageCount;
    private int currentPage;

    public bool OnDraging => dragging;

    protected override void Awake() => scrollView = GetComponent<LoopScrollRect>();

    public void OnPageChange(Action<int>? callback) => onPageChange = callback;

    public void InitPageArray()
    {
        // One page per child of the grid, or none when no grid is assigned.
        pageCount = uUIGrid ? uUIGrid!.childCount : 0;
        ComputePositions();
    }

    public void InitPageArray(int count, int page)
    {
        // A count of 0 is refused too, since no page is below it; the previous setup then stays
        // untouched.
        if (count < 0 || page < 0 || page >= count)
        {
            Debug.LogError($"UUICenterOnChild.InitPageArray: page {page} is not one of {count} pages");
            return;
        }
        pageCount = count;
        ComputePositions();
        // Keeps Update from easing after the jump until a drag ends or a page method clears the
        // flag.
        dragging = true;
        // Starting at page 0 on a fresh component raises no callback, because currentPage is
        // already 0.
        ChangePage(page);
        targetPosition = pagePositions[page];
        Jump();
    }

    public void SetCurrentPageIndex(int index, bool immediate)
    {
        if (index < 0 || index >= pageCount)
            return;
        dragging = false;
        ChangePage(index);
        targetPosition = pagePositions[index];
        if (immediate)
            Jump();
    }

    public void ToLeft()
    {
        // The upper check matters after the page count shrinks: with currentPage 4 and only 2
        // pages left, index 3 would lie outside pagePositions.
        if (currentPage - 1 < 0 || currentPage - 1 >= pageCount)
            return;
        ChangePage(currentPage - 1);
        dragging = false;
        targetPosition = pagePositions[currentPage];
    }

    public void ToRight()
    {
        if (currentPage + 1 >= pageCount)
            return;
        ChangePage(currentPage + 1);
        dragging = false;
        targetPosition = pagePositions[currentPage];
    }

    public void ImmediateToLeft()
    {
        if (currentPage - 1 < 0 || currentPage - 1 >= pageCount)
            return;
        ChangePage(currentPage - 1);
        targetPosition = pagePositions[currentPage];
        Jump();
    }

    public void ImmediateToRight()
    {
        if (currentPage + 1 >= pageCount)
            return;
        ChangePage(currentPage + 1);
        targetPosition = pagePositions[currentPage];
        Jump();
    }

    public int GetCurrentPageIndex() => currentPage;

    public int GetTotalPages() => pageCount;

    public void OnBeginDrag(PointerEventData eventData) => dragging = true;

    public void OnEndDrag(PointerEventData eventData)
    {
        dragging = false;
        if (pageCount == 0 || scrollView == null)
            return;
        // With four pages at 0, 0.33, 0.67 and 1, releasing at 0.4 gives the smallest distance,
        // about 0.07, to page 1.
        float p = scrollView.horizontalNormalizedPosition;
        int nearest = 0;
        float best = MathF.Abs(pagePositions[0] - p);
        for (int i = 1; i < pageCount; i++)
        {
            // Strictly nearer only: on a tie the lower page wins.
            float d = MathF.Abs(pagePositions[i] - p);
            if (d < best)
            {
                best = d;
                nearest = i;
            }
        }
        // Set even when the page is unchanged, so a short drag eases back to where it began.
        targetPosition = pagePositions[nearest];
        ChangePage(nearest);
    }

    protected override void Update()
    {
        if (dragging || scrollView == null)
            return;
        float current = scrollView.horizontalNormalizedPosition;
        // Covers a share of the remaining distance each frame: at speed 8 and a 0.02 s frame, 16%.
        // It runs every undragged frame, so a position set elsewhere is pulled back to the target.
        scrollView.horizontalNormalizedPosition = Mathf.Lerp(current, targetPosition, scrollSpeed * Time.deltaTime);
    }

    private void ComputePositions()
    {
        // Five pages give 0, 0.25, 0.5, 0.75 and 1; a single page gets 0, which avoids dividing by
        // zero.
        pagePositions = new float[pageCount];
        for (int i = 0; i < pageCount; i++)
            pagePositions[i] = pageCount > 1 ? (float)i / (pageCount - 1) : 0f;
    }

    private void ChangePage(int page)
    {
        // The callback fires only on a real change, and synchronously, before the callers store
        // the new target.
        if (page == currentPage)
            return;
        currentPage = page;
        onPageChange?.Invoke(page);
    }

    private void Jump()
    {
        if (scrollView != null)
            scrollView.horizontalNormalizedPosition = targetPosition;
    }
}
