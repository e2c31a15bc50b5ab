/*
 * Sets width and height through the object's RectTransform, keeping its anchors; an object without
 * one is left unchanged.
 */
using Engine;

namespace BasicLib;

public static partial class MethodExtension
{
    public static void SetRectSize(this GameObject go, float width, float height)
    {
        if (go.transform is RectTransform rect)
        {
            rect.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, width);
            rect.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, height);
        }
    }
}
