/*
 * Measures UI objects and then moves and sizes their rectangles from those measurements. Enabled
 * groups and size fitters register with LayoutRebuilder, whose RunAll orders them by depth in the
 * hierarchy and drives them through one axis at a time. Groups first store totals built from their
 * children's sizes, which LayoutUtility reads through ILayoutElement; since a group is itself such
 * an element, nested groups pass their totals upward. Placement then goes downward, each group
 * splitting the size it was given. The child list gathered in the horizontal calculation is shared
 * by the three later steps, so the steps must keep their order.
 */
using Engine.EventSystems;

namespace Engine.UI
{
    /// <summary>What a UI object asks of the layout: minimum, preferred and flexible sizes (-1 = no opinion).</summary>
    public interface ILayoutElement
    {
        float minWidth { get; }
        float preferredWidth { get; }
        /// <summary>
        /// Flexible sizes are weights, not lengths: a group divides leftover space in proportion to
        /// them, so weights 1 and 3 receive a quarter and three quarters of it.
        /// </summary>
        float flexibleWidth { get; }
        float minHeight { get; }
        float preferredHeight { get; }
        float flexibleHeight { get; }
        int layoutPriority { get; }
    }

    /// <summary>
    /// A child with an enabled component that returns true here is left out of its parent's child
    /// list, so it neither adds to the parent's totals nor gets moved by the parent.
    /// </summary>
    public interface ILayoutIgnorer { bool ignoreLayout { get; } }

    /// <summary>
    /// This is a reference type and groups keep the instance they are handed, so changing a field
    /// in place takes effect at the next pass, and two groups given the same instance share it.
    /// </summary>
    [Serializable]
    public class RectOffset
    {
        public int left, right, top, bottom;
        public RectOffset() { }
        public RectOffset(int left, int right, int top, int bottom) { this.left = left; this.right = right; this.top = top; this.bottom = bottom; }
        public int horizontal => left + right;
        public int vertical => top + bottom;
        public override string ToString() => $"RectOffset (l:{left} r:{right} t:{top} b:{bottom})";
    }

    /// <summary>Overrides the sizes the layout sees for its object, or takes it out of the layout.</summary>
    public class LayoutElement : UIBehaviour, ILayoutElement, ILayoutIgnorer
    {
        public bool ignoreLayout { get; set; }
        /// <summary>
        /// Starting at -1 lets a newly added element leave the values of the object's other
        /// components standing until a size is set.
        /// </summary>
        public float minWidth { get; set; } = -1;
        public float minHeight { get; set; } = -1;
        public float preferredWidth { get; set; } = -1;
        public float preferredHeight { get; set; } = -1;
        public float flexibleWidth { get; set; } = -1;
        public float flexibleHeight { get; set; } = -1;
        /// <summary>
        /// The default of 1 outranks the 0 of LayoutGroup, so a size set here replaces the total
        /// the group on the same object computed.
        /// </summary>
        public int layoutPriority { get; set; } = 1;
    }

    /// <summary>Reads the sizes of an object: of its layout elements, the one with the highest priority that has
    /// an opinion wins; among equal priorities the largest value.</summary>
    public static class LayoutUtility
    {
        /// <summary>
        /// Throughout the layout code axis 0 is width and axis 1 is height; the number also indexes
        /// the arrays that hold a group's totals.
        /// </summary>
        public static float GetMinSize(RectTransform rect, int axis) => axis == 0 ? GetMinWidth(rect) : GetMinHeight(rect);
        public static float GetPreferredSize(RectTransform rect, int axis) => axis == 0 ? GetPreferredWidth(rect) : GetPreferredHeight(rect);
        public static float GetFlexibleSize(RectTransform rect, int axis) => axis == 0 ? GetFlexibleWidth(rect) : GetFlexibleHeight(rect);
        public static float GetMinWidth(RectTransform rect) => Get(rect, e => e.minWidth, 0);
        public static float GetMinHeight(RectTransform rect) => Get(rect, e => e.minHeight, 0);
        /// <summary>
        /// Taking the larger of both keeps preferred from falling below minimum, even when
        /// different components supply the two. A minimum of 80 with a preferred size of 50 gives
        /// 80.
        /// </summary>
        public static float GetPreferredWidth(RectTransform rect) => MathF.Max(GetMinWidth(rect), Get(rect, e => e.preferredWidth, 0));
        public static float GetPreferredHeight(RectTransform rect) => MathF.Max(GetMinHeight(rect), Get(rect, e => e.preferredHeight, 0));
        public static float GetFlexibleWidth(RectTransform rect) => Get(rect, e => e.flexibleWidth, 0);
        public static float GetFlexibleHeight(RectTransform rect) => Get(rect, e => e.flexibleHeight, 0);

        /// <summary>
        /// The default is returned when no enabled element gives a value of zero or more. A null
        /// rectangle yields 0 whatever default is passed.
        /// </summary>
        public static float GetLayoutProperty(RectTransform rect, Func<ILayoutElement, float> property, float defaultValue) => Get(rect, property, defaultValue);

        /// <summary>
        /// Scans the components once, keeping the best value so far and the priority it came from,
        /// so the result does not depend on component order.
        /// </summary>
        private static float Get(RectTransform rect, Func<ILayoutElement, float> property, float defaultValue)
        {
            if (rect is null) return 0;
            float min = defaultValue;
            int maxPriority = int.MinValue;
            foreach (var c in ComponentScan.Live(rect))
            {
                if (c is not ILayoutElement e) continue;
                // Disabled behaviours have no say; an element that is not a Behaviour has no
                // enabled state and is counted.
                if (c is Behaviour b && !b.isActiveAndEnabled) continue;
                int prio = e.layoutPriority;
                if (prio < maxPriority) continue;
                float v = property(e);
                // This test must come before the priority is recorded, or an element without an
                // opinion would hide lower ones. With priority 1 answering -1 and priority 0
                // answering 110, the result is 110.
                if (v < 0) continue;
                if (prio > maxPriority) { min = v; maxPriority = prio; }
                else if (v > min) min = v;
            }
            return min;
        }

        /// <summary>
        /// One enabled ignorer that returns true is enough, whatever the other components on the
        /// object say.
        /// </summary>
        internal static bool Ignored(RectTransform rt)
        {
            foreach (var c in ComponentScan.Live(rt))
                if (c is ILayoutIgnorer i && (c is not Behaviour b || b.isActiveAndEnabled) && i.ignoreLayout) return true;
            return false;
        }
    }

    /// <summary>Base of the components that lay out their children. Layout runs before each frame is drawn
    /// and before pointer events are cast (and at once through <see cref="LayoutRebuilder"/>).</summary>
    [RequireComponent(typeof(RectTransform)), DisallowMultipleComponent]
    public abstract class LayoutGroup : UIBehaviour, ILayoutElement
    {
        /// <summary>
        /// Never null, because the setter swaps null for zero offsets; the size calculations read
        /// it without a check.
        /// </summary>
        private RectOffset _padding = new();
        private TextAnchor _alignment = TextAnchor.UpperLeft;
        /// <summary>
        /// Index 0 holds width and index 1 height. The values come from the last calculation for
        /// that axis and are not refreshed when a property changes in between.
        /// </summary>
        private readonly float[] _totalMin = new float[2], _totalPreferred = new float[2], _totalFlexible = new float[2];
        /// <summary>
        /// Refilled only by CollectChildren and then reused for both axes, so children added,
        /// removed or deactivated after that point are noticed at the next pass.
        /// </summary>
        protected readonly List<RectTransform> rectChildren = new();

        public RectOffset padding { get => _padding; set => _padding = value ?? new RectOffset(); }
        public TextAnchor childAlignment { get => _alignment; set => _alignment = value; }
        protected RectTransform rectTransform => (RectTransform)transform;

        public virtual float minWidth => _totalMin[0];
        public virtual float preferredWidth => _totalPreferred[0];
        public virtual float flexibleWidth => _totalFlexible[0];
        public virtual float minHeight => _totalMin[1];
        public virtual float preferredHeight => _totalPreferred[1];
        public virtual float flexibleHeight => _totalFlexible[1];
        /// <summary>
        /// The lowest priority among the element types here, which lets a LayoutElement on the same
        /// object override the computed totals.
        /// </summary>
        public virtual int layoutPriority => 0;

        /// <summary>
        /// Registration follows the enabled state, so only enabled groups are held by the
        /// rebuilder.
        /// </summary>
        protected override void OnEnable() { base.OnEnable(); LayoutRebuilder.Register(this); }
        protected override void OnDisable() { LayoutRebuilder.Unregister(this); base.OnDisable(); }

        /// <summary>
        /// Gathers the children to lay out in sibling order, which becomes their visual order. Call
        /// it at the start of the horizontal calculation, before anything reads rectChildren.
        /// </summary>
        protected void CollectChildren()
        {
            rectChildren.Clear();
            var t = transform;
            for (int i = 0; i < t.childCount; i++)
            {
                // Children without a RectTransform cannot be placed, and inactive ones are skipped
                // so that they leave no gap.
                if (t.GetChild(i) is not RectTransform rt || !rt.gameObject.activeInHierarchy) continue;
                if (LayoutUtility.Ignored(rt)) continue;
                rectChildren.Add(rt);
            }
        }

        /// <summary>
        /// Runs first of the four steps and has to refill rectChildren. The order is calculate
        /// horizontal, set horizontal, calculate vertical, set vertical, so the vertical
        /// calculation may rely on final widths.
        /// </summary>
        public abstract void CalculateLayoutInputHorizontal();
        public abstract void CalculateLayoutInputVertical();
        public abstract void SetLayoutHorizontal();
        public abstract void SetLayoutVertical();

        /// <summary>
        /// Publishes the totals for one axis. A parent group or a size fitter then reads them
        /// through minWidth, preferredHeight and the other size properties, so they must already
        /// include the padding.
        /// </summary>
        protected void SetLayoutInputForAxis(float totalMin, float totalPreferred, float totalFlexible, int axis)
        {
            _totalMin[axis] = totalMin;
            _totalPreferred[axis] = totalPreferred;
            _totalFlexible[axis] = totalFlexible;
        }

        protected float GetTotalMinSize(int axis) => _totalMin[axis];
        protected float GetTotalPreferredSize(int axis) => _totalPreferred[axis];
        protected float GetTotalFlexibleSize(int axis) => _totalFlexible[axis];

        /// <summary>
        /// Turns the anchor into a fraction: 0 for left or top, 0.5 for the middle, 1 for right or
        /// bottom. The enum runs row by row in threes, so value 5 gives column 2, or 1, across and
        /// row 1, or 0.5, down. The integer division has to happen before the multiplication.
        /// </summary>
        protected float GetAlignmentOnAxis(int axis) => axis == 0 ? (int)_alignment % 3 * 0.5f : (int)_alignment / 3 * 0.5f;

        /// <summary>
        /// Returns where content begins, measured from the left or top edge. With width 300,
        /// padding 10 on both sides, content 100 and centre alignment, the surplus is 180 and the
        /// start 10 + 90 = 100. A negative surplus moves the start back, so centred content
        /// overflows equally on both sides of the padded area.
        /// </summary>
        protected float GetStartOffset(int axis, float requiredSpaceWithoutPadding)
        {
            float required = requiredSpaceWithoutPadding + (axis == 0 ? _padding.horizontal : _padding.vertical);
            float available = axis == 0 ? rectTransform.rect.width : rectTransform.rect.height;
            float surplus = available - required;
            return (axis == 0 ? _padding.left : _padding.top) + surplus * GetAlignmentOnAxis(axis);
        }

        /// <summary>Places a child from the parent's left (axis 0) or top (axis 1) edge.</summary>
        protected static void SetChildAlongAxis(RectTransform rect, int axis, float pos, float? size = null)
        {
            // Without an explicit size the child keeps its sizeDelta, the same measure the groups
            // use for children whose size they do not control.
            float s = size ?? (axis == 0 ? rect.sizeDelta.x : rect.sizeDelta.y);
            rect.SetInsetAndSizeFromParentEdge(axis == 0 ? RectTransform.Edge.Left : RectTransform.Edge.Top, pos, s);
        }

        /// <summary>
        /// Counts the ancestors, so a root has depth 0 and a child always has a greater depth than
        /// its parent. RunAll sorts by this number.
        /// </summary>
        internal int Depth
        {
            get { int d = 0; for (var t = transform.parent; t is not null; t = t.parent) d++; return d; }
        }
    }

    /// <summary>
    /// Holds the arithmetic common to rows and columns. Subclasses pass isVertical, and each axis
    /// is then treated either as the stacking axis, where sizes add up, or as the cross axis, where
    /// the largest child decides.
    /// </summary>
    public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
    {
        public float spacing { get; set; }
        /// <summary>
        /// Forcing expansion gives each child a flexible weight of at least 1 on that axis, so
        /// surplus space is shared even among children that ask for none.
        /// </summary>
        public bool childForceExpandWidth { get; set; } = true;
        public bool childForceExpandHeight { get; set; } = true;
        /// <summary>
        /// When control is off the group only positions children: their own sizeDelta is what gets
        /// measured, and it is left unchanged.
        /// </summary>
        public bool childControlWidth { get; set; } = true;
        public bool childControlHeight { get; set; } = true;
        public bool childScaleWidth { get; set; }
        public bool childScaleHeight { get; set; }
        /// <summary>
        /// Reverses the order in which children are visited, while positions still advance from the
        /// left or top edge.
        /// </summary>
        public bool reverseArrangement { get; set; }

        /// <summary>
        /// Both measuring and placing go through this method with the same flags. They have to
        /// agree, because the placement splits space using totals summed from these values.
        /// </summary>
        private void GetChildSizes(RectTransform child, int axis, bool controlSize, bool forceExpand, out float min, out float preferred, out float flexible)
        {
            if (!controlSize)
            {
                min = axis == 0 ? child.sizeDelta.x : child.sizeDelta.y;
                preferred = min;
                flexible = 0;
            }
            else
            {
                min = LayoutUtility.GetMinSize(child, axis);
                preferred = LayoutUtility.GetPreferredSize(child, axis);
                flexible = LayoutUtility.GetFlexibleSize(child, axis);
            }
            // Applies to uncontrolled children too: their slot may grow although their own size
            // does not, and they are then aligned inside it.
            if (forceExpand) flexible = MathF.Max(flexible, 1);
        }

        /// <summary>
        /// Sums or maximises the child sizes for one axis and stores the totals. Two children with
        /// minimum 50, preferred 100 and weight 1, with spacing 10 and no padding, give 110, 210
        /// and 2 along the stacking axis.
        /// </summary>
        protected void CalcAlongAxis(int axis, bool isVertical)
        {
            float combinedPadding = axis == 0 ? padding.horizontal : padding.vertical;
            bool control = axis == 0 ? childControlWidth : childControlHeight;
            bool expand = axis == 0 ? childForceExpandWidth : childForceExpandHeight;
            float totalMin = combinedPadding, totalPreferred = combinedPadding, totalFlexible = 0;
            // True on the cross axis: for a column that is axis 0, for a row axis 1.
            bool alongOtherAxis = isVertical ^ (axis == 1);
            foreach (var child in rectChildren)
            {
                GetChildSizes(child, axis, control, expand, out float min, out float preferred, out float flexible);
                if (alongOtherAxis)
                {
                    totalMin = MathF.Max(min + combinedPadding, totalMin);
                    totalPreferred = MathF.Max(preferred + combinedPadding, totalPreferred);
                    totalFlexible = MathF.Max(flexible, totalFlexible);
                }
                else
                {
                    totalMin += min + spacing;
                    totalPreferred += preferred + spacing;
                    totalFlexible += flexible;
                }
            }
            // The loop adds one spacing after every child, but gaps exist only between them, so
            // the last is taken back. With no children none was added, and the totals stay at the
            // padding.
            if (!alongOtherAxis && rectChildren.Count > 0)
            {
                totalMin -= spacing;
                totalPreferred -= spacing;
            }
            // Keeps the span from minimum to preferred from being negative, since placement
            // interpolates across it.
            totalPreferred = MathF.Max(totalMin, totalPreferred);
            SetLayoutInputForAxis(totalMin, totalPreferred, totalFlexible, axis);
        }

        /// <summary>
        /// Places the children using the totals from CalcAlongAxis for the same axis. For two
        /// children with totals 110, 210 and 2 and spacing 10, a width of 300 leaves 90 surplus, so
        /// each gets 100 + 45 = 145, at 0 and 155. A width of 160 lies halfway between minimum and
        /// preferred, so each gets 75, at 0 and 85.
        /// </summary>
        protected void SetChildrenAlongAxis(int axis, bool isVertical)
        {
            float size = axis == 0 ? rectTransform.rect.width : rectTransform.rect.height;
            bool control = axis == 0 ? childControlWidth : childControlHeight;
            bool expand = axis == 0 ? childForceExpandWidth : childForceExpandHeight;
            float alignment = GetAlignmentOnAxis(axis);
            bool alongOtherAxis = isVertical ^ (axis == 1);
            int n = rectChildren.Count;
            if (alongOtherAxis)
            {
                float inner = size - (axis == 0 ? padding.horizontal : padding.vertical);
                for (int k = 0; k < n; k++)
                {
                    var child = rectChildren[reverseArrangement ? n - 1 - k : k];
                    GetChildSizes(child, axis, control, expand, out float min, out float preferred, out float flexible);
                    // A child fills the padded space if flexible and otherwise stops at its
                    // preferred size, but never drops below its minimum. With 80 available,
                    // minimum 20 and preferred 50, it gets 50, or 80 when flexible. The inner
                    // maximum keeps the upper bound at or above the lower one, as Math.Clamp
                    // throws otherwise.
                    float required = Math.Clamp(inner, min, MathF.Max(min, flexible > 0 ? size : preferred));
                    // Computed per child, because on the cross axis each one is aligned by itself
                    // and not as a block.
                    float start = GetStartOffset(axis, required);
                    if (control) SetChildAlongAxis(child, axis, start, required);
                    else
                    {
                        // The child keeps its size and is shifted within its slot: a 100 wide
                        // child in a 145 slot at centre alignment moves by 22.5.
                        float own = axis == 0 ? child.sizeDelta.x : child.sizeDelta.y;
                        SetChildAlongAxis(child, axis, start + (required - own) * alignment);
                    }
                }
                return;
            }
            float pos = axis == 0 ? padding.left : padding.top;
            float flexMultiplier = 0;
            float surplus = size - GetTotalPreferredSize(axis);
            if (surplus > 0)
            {
                // With no flexible weight there is nothing to divide the surplus by, so the whole
                // block is aligned instead. The padding is subtracted because the stored total
                // includes it and GetStartOffset adds it again.
                if (GetTotalFlexibleSize(axis) == 0)
                    pos = GetStartOffset(axis, GetTotalPreferredSize(axis) - (axis == 0 ? padding.horizontal : padding.vertical));
                else
                    flexMultiplier = surplus / GetTotalFlexibleSize(axis);
            }
            float minMaxLerp = 0;
            // Equal totals would make the divisor zero; the factor then stays 0 and children take
            // their minimum, plus any flexible share.
            if (GetTotalMinSize(axis) != GetTotalPreferredSize(axis))
                minMaxLerp = Mathf.Clamp01((size - GetTotalMinSize(axis)) / (GetTotalPreferredSize(axis) - GetTotalMinSize(axis)));
            for (int k = 0; k < n; k++)
            {
                var child = rectChildren[reverseArrangement ? n - 1 - k : k];
                GetChildSizes(child, axis, control, expand, out float min, out float preferred, out float flexible);
                float childSize = Mathf.Lerp(min, preferred, minMaxLerp) + flexible * flexMultiplier;
                if (control) SetChildAlongAxis(child, axis, pos, childSize);
                else
                {
                    float own = axis == 0 ? child.sizeDelta.x : child.sizeDelta.y;
                    SetChildAlongAxis(child, axis, pos + (childSize - own) * alignment);
                }
                // Advances by the slot and not by the child's own size, so uncontrolled children
                // keep the spacing the totals were based on.
                pos += childSize + spacing;
            }
        }
    }

    /// <summary>Children side by side from the left.</summary>
    public class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
    {
        public override void CalculateLayoutInputHorizontal() { CollectChildren(); CalcAlongAxis(0, false); }
        public override void CalculateLayoutInputVertical() => CalcAlongAxis(1, false);
        public override void SetLayoutHorizontal() => SetChildrenAlongAxis(0, false);
        public override void SetLayoutVertical() => SetChildrenAlongAxis(1, false);
    }

    /// <summary>Children one below the other from the top.</summary>
    public class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
    {
        public override void CalculateLayoutInputHorizontal() { CollectChildren(); CalcAlongAxis(0, true); }
        public override void CalculateLayoutInputVertical() => CalcAlongAxis(1, true);
        public override void SetLayoutHorizontal() => SetChildrenAlongAxis(0, true);
        public override void SetLayoutVertical() => SetChildrenAlongAxis(1, true);
    }

    /// <summary>Children in a grid of equal cells.</summary>
    public class GridLayoutGroup : LayoutGroup
    {
        /// <summary>
        /// The numbers are used in arithmetic: the remainder by 2 tells right from left, and the
        /// quotient by 2 tells lower from upper. Reordering the values would break SetCells.
        /// </summary>
        public enum Corner { UpperLeft = 0, UpperRight = 1, LowerLeft = 2, LowerRight = 3 }
        public enum Axis { Horizontal = 0, Vertical = 1 }
        public enum Constraint { Flexible = 0, FixedColumnCount = 1, FixedRowCount = 2 }

        public Corner startCorner { get; set; }
        public Axis startAxis { get; set; }
        public Vector2 cellSize { get; set; } = new(100, 100);
        public Vector2 spacing { get; set; }
        public Constraint constraint { get; set; }
        private int _count = 2;
        /// <summary>
        /// Kept at 1 or more because the count serves as a divisor for rows and columns.
        /// </summary>
        public int constraintCount { get => _count; set => _count = Math.Max(1, value); }

        public override void CalculateLayoutInputHorizontal()
        {
            CollectChildren();
            int minCols, prefCols;
            if (constraint == Constraint.FixedColumnCount) minCols = prefCols = _count;
            else if (constraint == Constraint.FixedRowCount) minCols = prefCols = (int)MathF.Ceiling(rectChildren.Count / (float)_count - 0.001f);
            else { minCols = 1; prefCols = (int)MathF.Ceiling(MathF.Sqrt(rectChildren.Count)); }
            // Each column brings one spacing and the surplus one is removed, so 3 columns of 100
            // with spacing 10 take 320 plus padding. The -1 means the grid states no flexible
            // size.
            SetLayoutInputForAxis(padding.horizontal + (cellSize.x + spacing.x) * minCols - spacing.x,
                padding.horizontal + (cellSize.x + spacing.x) * prefCols - spacing.x, -1, 0);
        }

        public override void CalculateLayoutInputVertical()
        {
            int rows;
            if (constraint == Constraint.FixedColumnCount) rows = (int)MathF.Ceiling(rectChildren.Count / (float)_count - 0.001f);
            else if (constraint == Constraint.FixedRowCount) rows = _count;
            else
            {
                // Reads the actual width, which is why the horizontal placement, including that of
                // the parents, has to be finished before this runs.
                float width = rectTransform.rect.width;
                // Adding one spacing to the width balances the missing gap after the last column:
                // 320 wide with cells of 100 and spacing 10 gives 330 / 110 = 3. The 0.001 keeps
                // an exact fit from rounding down to 2.
                int cols = Math.Max(1, (int)MathF.Floor((width - padding.horizontal + spacing.x + 0.001f) / (cellSize.x + spacing.x)));
                rows = (int)MathF.Ceiling(rectChildren.Count / (float)cols);
            }
            float h = padding.vertical + (cellSize.y + spacing.y) * rows - spacing.y;
            SetLayoutInputForAxis(h, h, -1, 1);
        }

        public override void SetLayoutHorizontal() => SetCells(0);
        public override void SetLayoutVertical() => SetCells(1);

        /// <summary>
        /// Works out the whole grid on each call but writes only the requested axis, so it runs
        /// once for x and once for y.
        /// </summary>
        private void SetCells(int axis)
        {
            var r = rectTransform.rect;
            int n = rectChildren.Count;
            int cellsX, cellsY;
            if (constraint == Constraint.FixedColumnCount) { cellsX = _count; cellsY = (int)MathF.Ceiling(n / (float)cellsX - 0.001f); }
            else if (constraint == Constraint.FixedRowCount) { cellsY = _count; cellsX = (int)MathF.Ceiling(n / (float)cellsY - 0.001f); }
            else
            {
                // A cell plus spacing of zero or less would make the division meaningless, so the
                // count is treated as unlimited and is later capped by the number of children.
                cellsX = cellSize.x + spacing.x <= 0 ? int.MaxValue : Math.Max(1, (int)MathF.Floor((r.width - padding.horizontal + spacing.x + 0.001f) / (cellSize.x + spacing.x)));
                cellsY = cellSize.y + spacing.y <= 0 ? int.MaxValue : Math.Max(1, (int)MathF.Floor((r.height - padding.vertical + spacing.y + 0.001f) / (cellSize.y + spacing.y)));
            }
            int cornerX = (int)startCorner % 2, cornerY = (int)startCorner / 2;
            int cellsPrimary, actualX, actualY;
            // The primary count decides where a line wraps, while the actual counts cover only
            // occupied cells. With room for 4 by 3 and 5 children, the grid is 4 by 2, and
            // alignment applies to that smaller block.
            if (startAxis == Axis.Horizontal) { cellsPrimary = cellsX; actualX = Math.Clamp(cellsX, 1, Math.Max(1, n)); actualY = Math.Clamp(cellsY, 1, (int)MathF.Ceiling(n / (float)cellsPrimary)); }
            else { cellsPrimary = cellsY; actualY = Math.Clamp(cellsY, 1, Math.Max(1, n)); actualX = Math.Clamp(cellsX, 1, (int)MathF.Ceiling(n / (float)cellsPrimary)); }
            var required = new Vector2(actualX * cellSize.x + (actualX - 1) * spacing.x, actualY * cellSize.y + (actualY - 1) * spacing.y);
            var start = new Vector2(GetStartOffset(0, required.x), GetStartOffset(1, required.y));
            for (int i = 0; i < n; i++)
            {
                int px, py;
                // Children fill the primary direction first: with 3 per row, index 4 lands in
                // column 1 of row 1.
                if (startAxis == Axis.Horizontal) { px = i % cellsPrimary; py = i / cellsPrimary; }
                else { px = i / cellsPrimary; py = i % cellsPrimary; }
                // Mirrors the column for a right-hand start, so with 3 columns column 0 becomes 2.
                // Using the occupied count keeps the block inside the aligned area.
                if (cornerX == 1) px = actualX - 1 - px;
                if (cornerY == 1) py = actualY - 1 - py;
                var child = rectChildren[i];
                if (axis == 0) SetChildAlongAxis(child, 0, start.x + (cellSize.x + spacing.x) * px, cellSize.x);
                else SetChildAlongAxis(child, 1, start.y + (cellSize.y + spacing.y) * py, cellSize.y);
            }
        }
    }

    /// <summary>Sizes its own rectangle to its content's minimum or preferred size.</summary>
    [RequireComponent(typeof(RectTransform)), DisallowMultipleComponent]
    public class ContentSizeFitter : UIBehaviour
    {
        public enum FitMode { Unconstrained = 0, MinSize = 1, PreferredSize = 2 }
        public FitMode horizontalFit { get; set; }
        public FitMode verticalFit { get; set; }

        protected override void OnEnable() { base.OnEnable(); LayoutRebuilder.Register(this); }
        protected override void OnDisable() { LayoutRebuilder.Unregister(this); base.OnDisable(); }

        /// <summary>
        /// Reads the sizes of its own object, typically those of a group beside it. RunAll calls
        /// this in both sweeps of an axis; by the second, all groups in the pass have stored their
        /// totals for that axis.
        /// </summary>
        internal void Fit(int axis)
        {
            var mode = axis == 0 ? horizontalFit : verticalFit;
            if (mode == FitMode.Unconstrained) return;
            var rt = (RectTransform)transform;
            float size = mode == FitMode.MinSize ? LayoutUtility.GetMinSize(rt, axis) : LayoutUtility.GetPreferredSize(rt, axis);
            float cur = axis == 0 ? rt.rect.width : rt.rect.height;
            // Tiny differences are ignored so the rectangle is not rewritten when it already fits.
            // The cast relies on the axis enum using 0 for horizontal and 1 for vertical.
            if (MathF.Abs(cur - size) > 0.001f) rt.SetSizeWithCurrentAnchors((RectTransform.Axis)axis, size);
        }

        internal int Depth
        {
            get { int d = 0; for (var t = transform.parent; t is not null; t = t.parent) d++; return d; }
        }
    }

    /// <summary>Runs the layout pass: sizes bottom-up, then placement top-down, width before height.</summary>
    public static class LayoutRebuilder
    {
        /// <summary>
        /// Registration order is kept here and decides the order among items of equal depth.
        /// </summary>
        private static readonly List<UIBehaviour> s_items = new();
        private static readonly List<(int depth, UIBehaviour item)> s_sorted = new();
        /// <summary>
        /// Set while a pass runs, so a layout request made from inside the pass returns at once and
        /// does not disturb the shared sorted list.
        /// </summary>
        private static bool s_running;

        /// <summary>
        /// The check keeps an item from being laid out twice per sweep and lets a single removal
        /// take it out completely.
        /// </summary>
        internal static void Register(UIBehaviour b) { if (!s_items.Contains(b)) s_items.Add(b); }
        internal static void Unregister(UIBehaviour b) => s_items.Remove(b);

        /// <summary>
        /// The argument does not narrow the work: the pass covers all registered, enabled items.
        /// </summary>
        public static void ForceRebuildLayoutImmediate(RectTransform layoutRoot) => RunAll();
        /// <summary>
        /// Nothing needs recording, because a pass recalculates everything and does not depend on
        /// change marks.
        /// </summary>
        public static void MarkLayoutForRebuild(RectTransform rect) { }

        /// <summary>Lays out every active layout group and size fitter now.</summary>
        internal static void RunAll()
        {
            if (s_running || s_items.Count == 0) return;
            s_running = true;
            try
            {
                s_items.RemoveAll(static i => !i);
                s_sorted.Clear();
                // The pass works from this copy, so items registering or unregistering while sizes
                // change do not upset the loops below. A newly registered item waits for the next
                // pass.
                foreach (var it in s_items)
                {
                    if (!it.isActiveAndEnabled) continue;
                    // Only groups and size fitters may register; another type would fail this
                    // cast.
                    int d = it is LayoutGroup g ? g.Depth : ((ContentSizeFitter)it).Depth;
                    s_sorted.Add((d, it));
                }
                if (s_sorted.Count == 0) return;
                // Stable by depth (insertion sort: the list is short).
                for (int i = 1; i < s_sorted.Count; i++)
                {
                    var x = s_sorted[i]; int j = i - 1;
                    while (j >= 0 && s_sorted[j].depth > x.depth) { s_sorted[j + 1] = s_sorted[j]; j--; }
                    s_sorted[j + 1] = x;
                }
                // Width is completed for the whole tree before height starts, since a height can
                // depend on the final width, as the grid's row count does.
                for (int axis = 0; axis < 2; axis++)
                {
                    // Deepest first, so a nested group has its totals ready when its parent
                    // measures it.
                    for (int i = s_sorted.Count - 1; i >= 0; i--)
                    {
                        var it = s_sorted[i].item;
                        if (it is LayoutGroup g) { if (axis == 0) g.CalculateLayoutInputHorizontal(); else g.CalculateLayoutInputVertical(); }
                        else ((ContentSizeFitter)it).Fit(axis);
                    }
                    // Shallowest first, so a group has received its size from its parent before it
                    // divides that size among its own children.
                    for (int i = 0; i < s_sorted.Count; i++)
                    {
                        var it = s_sorted[i].item;
                        if (it is LayoutGroup g) { if (axis == 0) g.SetLayoutHorizontal(); else g.SetLayoutVertical(); }
                        else ((ContentSizeFitter)it).Fit(axis);
                    }
                }
            }
            finally { s_running = false; }
        }
    }
}
