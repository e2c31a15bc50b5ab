using Engine;
using Engine.EventSystems;
using Engine.Tweening;

namespace GameLogic.Lua;

/// <summary>
/// Press feedback: the object (and its union objects) shrink to 90 % of the resting scale while the pointer is
/// down and grow back when it is released or leaves. Presses are passed on to <see cref="otherScript"/> first.
/// </summary>
public class ButtonClickAnim : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerExitHandler
{
    private const float PressedFactor = 0.9f;
    private const float Duration = 0.15f;

    private bool isPressed;
    private Vector3 restScale;

    public bool PlayAnim = true;
    public ButtonClickAnim? otherScript;
    public RectTransform[] unionObujects = Array.Empty<RectTransform>();

    public ButtonClickAnim? OtherScript
    {
        set
        {
            if (!value)
            {
                Debug.LogError(" set otherScript 失败 the obj is" + gameObject);
                return;
            }
            otherScript = value;
        }
    }

    protected override void Awake() => restScale = transform.localScale;

    public void OnPointerDown(PointerEventData eventData) => PressDown();

    public void OnPointerUp(PointerEventData eventData) => PressUp();

    public void OnPointerExit(PointerEventData eventData) => PressUp();

    public void PressDown()
    {
        if (otherScript)
            otherScript!.PressDown();
        if (isPressed)
            return;
        isPressed = true;
        if (PlayAnim)
            ScaleAll(restScale * PressedFactor);
    }

    public void PressUp()
    {
        if (otherScript)
            otherScript!.PressUp();
        if (!isPressed)
            return;
        isPressed = false;
        if (PlayAnim)
            ScaleAll(restScale);
    }

    // Union objects go to this button's scale, not their own.
    private void ScaleAll(Vector3 target)
    {
        transform.TweenLocalScale(target, Duration);
        if (unionObujects == null)
            return;
        foreach (var union in unionObujects)
        {
            if (union)
                union.TweenLocalScale(target, Duration);
        }
    }
}
