/*
 * Checks where the horizontal, vertical and grid layout groups put their children and what sizes
 * they give them. The tests build a container and its children with Box, set up the group, and
 * call Canvas.ForceUpdateCanvases before reading any rectangle. Positions are compared as child
 * centres from CentreInParent, so the expected numbers can be added up from padding, sizes and
 * spacing.
 */
using Engine;
using Engine.UI;

namespace Engine.Tests;

public class LayoutGroupTests : UiTest
{
    /// <summary>
    /// The size delta equals the real size only while the anchors coincide; a layout group may
    /// overwrite it later.
    /// </summary>
    static RectTransform Box(Transform parent, string name, Vector2 size)
    {
        var go = new GameObject(name, typeof(RectTransform));
        go.transform.SetParent(parent, false);
        var rt = (RectTransform)go.transform;
        rt.sizeDelta = size;
        return rt;
    }

    /// <summary>
    /// The local position marks the pivot, so the offset from pivot to rectangle centre is added.
    /// This makes the result independent of the child's pivot; rotation and scale are not
    /// considered.
    /// </summary>
    static Vector2 CentreInParent(RectTransform rt)
    {
        var r = rt.rect;
        var c = rt.localPosition + new Vector3(r.center.x, r.center.y, 0);
        return new Vector2(c.x, c.y);
    }

    [Fact]
    public void A_centred_row_of_fixed_size_children_keeps_their_sizes_and_spaces_them()
    {
        var canvas = MakeCanvas();
        var row = Box(canvas.transform, "buttons", new Vector2(700, 90));
        var g = row.gameObject.AddComponent<HorizontalLayoutGroup>();
        g.spacing = 60;
        g.childAlignment = TextAnchor.MiddleCenter;
        g.childControlWidth = g.childControlHeight = false;
        g.childForceExpandWidth = g.childForceExpandHeight = false;
        var a = Box(row, "cancel", new Vector2(280, 88));
        var b = Box(row, "ok", new Vector2(280, 88));
        Canvas.ForceUpdateCanvases();
        Assert.Equal(new Vector2(280, 88), a.rect.size);
        // The row's content is 280 + 60 + 280 = 620 wide and starts at -310, so the first centre
        // is -310 + 140 = -170.
        Assert.Equal(-170, CentreInParent(a).x, 2);
        Assert.Equal(170, CentreInParent(b).x, 2);
        Assert.Equal(0, CentreInParent(a).y, 2);
        // One button alone sits in the middle.
        a.gameObject.SetActive(false);
        Canvas.ForceUpdateCanvases();
        // An inactive child takes up neither width nor spacing.
        Assert.Equal(0, CentreInParent(b).x, 2);
    }

    [Fact]
    public void Controlled_children_share_the_surplus_by_flexible_size_and_padding_applies()
    {
        var canvas = MakeCanvas();
        var row = Box(canvas.transform, "row", new Vector2(400, 50));
        var g = row.gameObject.AddComponent<HorizontalLayoutGroup>();
        g.padding = new RectOffset(10, 10, 5, 5);
        g.spacing = 20;
        g.childForceExpandWidth = false;
        var a = Box(row, "a", Vector2.zero);
        a.gameObject.AddComponent<LayoutElement>().preferredWidth = 100;
        var b = Box(row, "b", Vector2.zero);
        var le = b.gameObject.AddComponent<LayoutElement>();
        le.preferredWidth = 50;
        le.flexibleWidth = 1;
        Canvas.ForceUpdateCanvases();
        // 400 - 20 padding - 20 spacing = 360; a keeps 100, b takes the rest (260).
        Assert.Equal(100, a.rect.width, 2);
        Assert.Equal(260, b.rect.width, 2);
        // Height 50 less 5 of padding above and below.
        Assert.Equal(40, b.rect.height, 2);
        // Left edge at -200, plus padding, plus half of the child's width.
        Assert.Equal(-200 + 10 + 50, CentreInParent(a).x, 2);
        Assert.Equal(-200 + 10 + 100 + 20 + 130, CentreInParent(b).x, 2);
    }

    [Fact]
    public void A_size_fitter_grows_a_vertical_list_to_its_texts()
    {
        var canvas = MakeCanvas();
        var list = Box(canvas.transform, "list", new Vector2(200, 10));
        // With the pivot on the upper edge the list grows downwards and its top stays in place.
        list.pivot = new Vector2(0.5f, 1);
        var v = list.gameObject.AddComponent<VerticalLayoutGroup>();
        v.spacing = 10;
        v.childForceExpandHeight = false;
        list.gameObject.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        for (int i = 0; i < 3; i++)
        {
            var t = MakeChild<Text>(list, "t" + i, Vector2.zero, new Vector2(10, 10));
            t.fontSize = 20;
            t.text = "line " + i;
        }
        Canvas.ForceUpdateCanvases();
        // Box glyphs: 23 px a line; three lines and two gaps.
        Assert.Equal(3 * 23 + 2 * 10, list.rect.height, 2);
        var first = list.GetChild(0) as RectTransform;
        // The group stretches the text to the list's width in place of its own 10.
        Assert.Equal(200, first!.rect.width, 2);
    }

    [Fact]
    public void A_grid_with_a_fixed_column_count_fills_rows_from_the_upper_left()
    {
        var canvas = MakeCanvas();
        var grid = Box(canvas.transform, "grid", new Vector2(320, 320));
        var g = grid.gameObject.AddComponent<GridLayoutGroup>();
        g.cellSize = new Vector2(100, 50);
        g.spacing = new Vector2(10, 10);
        g.constraint = GridLayoutGroup.Constraint.FixedColumnCount;
        g.constraintCount = 3;
        var cells = Enumerable.Range(0, 5).Select(i => Box(grid, "c" + i, Vector2.zero)).ToList();
        Canvas.ForceUpdateCanvases();
        // The cells were created with zero size, so this comes from the grid.
        Assert.Equal(new Vector2(100, 50), cells[4].rect.size);
        Assert.Equal(new Vector2(-160 + 50, 160 - 25), CentreInParent(cells[0]));
        Assert.Equal(new Vector2(-160 + 220 + 50, 160 - 25), CentreInParent(cells[2]));
        // Index 4 with three columns is row 1, column 1. Its centre is x = -160 + 110 + 50 = 0 and
        // y = 160 - 60 - 25 = 75.
        Assert.Equal(new Vector2(-160 + 110 + 50, 160 - 60 - 25), CentreInParent(cells[4]));
        // Five cells need two rows: 2 * 50 + 10.
        Assert.Equal(110, g.preferredHeight, 2);
    }
}
