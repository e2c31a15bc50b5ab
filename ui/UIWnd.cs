/*
 * Carries a window from creation to destruction. Awake caches the object, its transform and the
 * optional pop-up animator; Start then sorts the canvas, wires the release button, plays the sound
 * and runs the opening animation. Close plays the animation backwards and ends in CloseDirect,
 * which destroys the object, and destruction leads to RunDestroySteps. Subclasses join in through
 * the empty On... hooks, while isClosing, isClosed and destroyedStepsRan keep each stage from
 * repeating when several paths reach it.
 */
using BasicLib;
using Engine;
using Engine.EventSystems;
using Engine.Lua;
using Engine.UI;

namespace Launch;

/// <summary>Base of every window: life-cycle hooks, layering, open/close animation and sounds, child lookups.</summary>
[LuaExport]
public class UIWnd : Behaviour
{
    /// <summary>
    /// Null until Awake has run; the sorting, Find and CloseDirect rely on these two references.
    /// </summary>
    [NonSerialized] public GameObject thisObj = null!;
    [NonSerialized] public Transform thisT = null!;
    /// <summary>
    /// Set just before OnClose runs, by whichever of CloseDirect and RunDestroySteps comes first,
    /// so OnClose runs once.
    /// </summary>
    [NonSerialized] public bool isClosed;

    /// <summary>
    /// True from the moment closing is requested, while the object may still be alive and
    /// animating. A subclass can clear it to bring the window back.
    /// </summary>
    protected bool isClosing;
    private CViewPopUP? popUp;
    private bool destroyedStepsRan;

    public virtual int OrderInLayer => (int)UILayerLevel.UINormal;

    public virtual bool EscapeClose => true;

    public virtual bool Flip => true;

    public virtual bool IsWindow => true;

    public virtual bool IsAudio => false;

    protected CViewPopUP? PopUp => popUp;

    protected override void Awake()
    {
        thisObj = gameObject;
        thisT = transform;
        popUp = GetComponent<CViewPopUP>();
        // Runs after the fields are cached, so an override can already use the child lookups and
        // PopUp.
        OnAwake();
    }

    protected override void Start()
    {
        if (IsWindow)
        {
            SortAboveSiblings();
            gameObject.GetOrAddComponent<GraphicRaycaster>();
            // The release button is optional; when a child has that name, clicking it goes to
            // OnReleaseClick, which closes the window unless overridden.
            var release = EngineHelper.FindTheChild(gameObject, "btnRelease");
            if (release != null)
                EventTriggerListener.Get(release).SetEventHandle(EnumTouchEventType.OnClick, OnReleaseClick, "", ButtonLockType.None, 0f);
            PlayOpenCloseSound(true);
        }
        OnStart();
        // Closed before its first frame: the closing already plays, and an opening now would take its steps'
        // callback, so the window would never close.
        if (isClosing)
            return;
        // Without an animator the hook runs at once, inside Start, so overrides are reached either
        // way.
        if (popUp != null)
            popUp.StartPlay(-1, OnOpenAnimationEnd);
        else
            OnOpenAnimationEnd();
    }

    /// <summary>A managed window's canvas order: its layer x 100, raised by 2 above each qualifying sibling.</summary>
    private void SortAboveSiblings()
    {
        var order = OrderInLayer * 100;
        var parent = thisT.parent;
        if (parent != null)
        {
            for (var i = 0; i < parent.childCount; i++)
            {
                var sibling = parent.GetChild(i);
                if (sibling == thisT)
                    continue;
                var wnd = sibling.GetComponent<UIWnd>();
                if (wnd == null || wnd.OrderInLayer != OrderInLayer)
                    continue;
                var canvas = sibling.GetComponent<Canvas>();
                // With layer value 5 the order starts at 500; siblings at 500 and 502 raise it to
                // 502 and then 504. Visiting 502 first gives 504 directly, so the child order does
                // not change the result.
                if (canvas != null && canvas.overrideSorting && canvas.sortingOrder >= order)
                    order = canvas.sortingOrder + 2;
            }
        }
        var own = gameObject.GetOrAddComponent<Canvas>();
        own.overrideSorting = true;
        own.sortingOrder = order;
    }

    protected override void Update() => OnUpdate();

    protected virtual void OnAwake()
    {
    }

    protected virtual void OnStart()
    {
    }

    protected virtual void OnOpenAnimationEnd()
    {
    }

    protected virtual void OnUpdate()
    {
    }

    protected virtual void OnClose()
    {
    }

    protected virtual void OnDestroyed()
    {
    }

    protected virtual void OnReleaseClick(object eventData) => Close();

    protected virtual void PlayOpenCloseSound(bool open)
    {
        if (IsAudio)
            AudioManager.Instance.PlayEffectSound2D(open ? "Audios/Wnd_Open" : "Audios/Wnd_Close", false);
    }

    public virtual void Close()
    {
        if (isClosing)
            return;
        // Set before the animation starts, so further calls return early and a Start that has not
        // run yet skips the opening.
        isClosing = true;
        if (popUp != null)
            popUp.EndBack(-1, CloseDirect);
        else
            CloseDirect();
    }

    public void CloseDirect()
    {
        // Reached as the closing animation's callback, or called directly to skip that animation.
        if (isClosed)
            return;
        // Set before OnClose, so an override that calls back into CloseDirect returns at once, and
        // the later destruction does not run OnClose again.
        isClosed = true;
        OnClose();
        PlayOpenCloseSound(false);
        Destroy(thisObj);
    }

    protected override void OnDestroy() => RunDestroySteps();

    /// <summary>The destruction steps; scripts may run them directly, and they run once.</summary>
    public void RunDestroySteps()
    {
        if (destroyedStepsRan)
            return;
        // Set before the steps, so when a script has run them directly, the engine's later
        // OnDestroy does nothing.
        destroyedStepsRan = true;
        // Checking HasInstance first avoids using the manager when there is none, for instance
        // during shutdown.
        if (IsWindow && UIManager.HasInstance)
            UIManager.Instance.Remove(this);
        // Covers an object destroyed without CloseDirect, such as along with its parent: OnClose
        // still runs, before OnDestroyed, but no closing sound plays.
        if (!isClosed)
        {
            isClosed = true;
            OnClose();
        }
        if (popUp != null)
        {
            popUp.OnDestroyStep();
            // From here PopUp returns null, so OnDestroyed overrides must not count on the
            // animator.
            popUp = null;
        }
        OnDestroyed();
    }

    public void Show()
    {
        if (!gameObject.activeSelf)
            gameObject.SetActive(true);
    }

    public void Hide()
    {
        if (gameObject.activeSelf)
            gameObject.SetActive(false);
    }

    /// <summary>
    /// Takes a path relative to this transform, unlike the lookups below, which pass a child's name
    /// to EngineHelper.
    /// </summary>
    public Transform? Find(string path) => thisT.Find(path);

    public Transform? GetTransform(string name) => EngineHelper.FindTheChild(gameObject, name)?.transform;

    public GameObject? GetGameObject(string name) => EngineHelper.FindTheChild(gameObject, name);

    public Component? GetComponent(string typeName, string name)
    {
        var child = EngineHelper.FindTheChild(gameObject, name);
        if (child == null)
            return null;
        // Tries to resolve the name to a type first and falls back to the engine's lookup by
        // string; a missing child has already given null.
        var type = AllocHelper.GetType(typeName);
        return type != null ? child.GetComponent(type) : child.GetComponent(typeName);
    }

    public RectTransform? GetRectTransform(string name) => EngineHelper.GetTheChildComponent<RectTransform>(gameObject, name);

    public Button? GetButton(string name) => EngineHelper.GetTheChildComponent<Button>(gameObject, name);

    public Image? GetImage(string name) => EngineHelper.GetTheChildComponent<Image>(gameObject, name);

    public InputField? GetInputField(string name) => EngineHelper.GetTheChildComponent<InputField>(gameObject, name);

    public RawImage? GetRawImage(string name) => EngineHelper.GetTheChildComponent<RawImage>(gameObject, name);

    public Scrollbar? GetNativeScrollBar(string name) => EngineHelper.GetTheChildComponent<Scrollbar>(gameObject, name);

    public Slider? GetSlider(string name) => EngineHelper.GetTheChildComponent<Slider>(gameObject, name);

    public Text? GetText(string name) => EngineHelper.GetTheChildComponent<Text>(gameObject, name);

    public Toggle? GetToggle(string name) => EngineHelper.GetTheChildComponent<Toggle>(gameObject, name);

    public ToggleGroup? GetToggleGroup(string name) => EngineHelper.GetTheChildComponent<ToggleGroup>(gameObject, name);

    public void CloseChildren(Transform transform) => EngineHelper.ClearChildren(transform);

    public void SetActiveChildren(Transform transform, bool active) => EngineHelper.SetChildrenActive(transform, active);

    /// <summary>
    /// Plays the closing animation without closing: no flag is set and nothing is destroyed, so
    /// what follows is up to the callback. Without an animator the callback runs immediately.
    /// </summary>
    public void PlayEndBackAnimation(Action? callback)
    {
        if (popUp != null)
            popUp.EndBack(-1, callback);
        else
            callback?.Invoke();
    }
}
