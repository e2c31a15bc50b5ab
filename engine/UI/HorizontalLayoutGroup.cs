/*
 * Recomputes the row from scratch in every LateUpdate with two passes over the children, one to
 * measure and one to place, both skipping inactive children and those without a RectTransform.
 */
namespace Engine.UI;

/// <summary>Lays the active child rectangles out in a row centred on this rectangle, each frame.</summary>
public class HorizontalLayoutGroup : Behaviour
{
    public float spacing = 40;

    protected override void LateUpdate() => Arrange();

    public void Arrange()
    {
        float total = 0;
        int count = 0;
        for (int i = 0; i < transform.childCount; i++)
        {
            if (transform.GetChild(i) is RectTransform rt && rt.gameObject.activeSelf)
            {
                total += rt.sizeDelta.x;
                count++;
            }
        }
        if (count == 0)
            return;
        total += spacing * (count - 1);
        var x = -total / 2;
        for (int i = 0; i < transform.childCount; i++)
        {
            if (transform.GetChild(i) is not RectTransform rt || !rt.gameObject.activeSelf)
                continue;
            var w = rt.sizeDelta.x;
            var p = rt.anchoredPosition;
            // Two children 100 and 60 wide with spacing 40 total 200, so with centred pivots they
            // land at -50 and 70.
            var wanted = new Vector2(x + w * rt.pivot.x, p.y);
            if (p != wanted)
                rt.anchoredPosition = wanted;
            x += w + spacing;
        }
    }
}
