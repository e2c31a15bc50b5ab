/*
 * Shows a hint window that starts its own closing timer in OnStart, while RaiseUp, called once per
 * step, slides its panel higher with a tween.
 */
using Engine;
using Engine.Lua;
using Engine.Tweening;

namespace Launch;

/// <summary>A short floating text that closes itself; older hints slide up when a new one shows.</summary>
[LuaExport]
public class HintMessage : UIWnd
{
    public static float LifeInSeconds = 3f;
    public static float MoveDuration = 0.3f;

    /// <summary>
    /// The total height asked for so far, not the panel's current position, so calls during a slide
    /// still add up.
    /// </summary>
    private int raiseOffset;
    private Tweener<Vector2>? moveTween;

    public override int OrderInLayer => (int)UILayerLevel.UIHintMessage;

    public override bool EscapeClose => false;

    public override bool Flip => false;

    public GameObject? TxtLoadingObject => thisT != null ? thisT.Find("panel/txtLoading")?.gameObject : transform.Find("panel/txtLoading")?.gameObject;

    internal int RaiseOffset => raiseOffset;

    protected override void OnStart()
    {
        Invoke(nameof(Close), LifeInSeconds);
    }

    public void RaiseUp()
    {
        var panel = transform.Find("panel") as RectTransform;
        if (panel == null)
            return;
        // A panel 60 high aims at 70 after one call and 140 after two.
        raiseOffset += (int)panel.rect.height + 10;
        var target = new Vector2(0, raiseOffset);
        if (moveTween != null && moveTween.IsActive())
        {
            // Redirects the running slide, so two tweens never pull the panel at once.
            moveTween.ChangeEndValue(target, MoveDuration);
            return;
        }
        moveTween = Tween.To(() => panel.anchoredPosition, p => panel.anchoredPosition = p, target, MoveDuration)
            .SetEase(Ease.OutQuad)
            .SetTarget(panel)
            .OnComplete(() => moveTween = null);
    }
}
