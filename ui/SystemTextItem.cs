/*
 * Runs short system messages through a small state cycle. Init fills the item and calls Begin,
 * which raises OnBeigin and starts the clock; Update then fades the graphics and calls Finish when
 * the time is up. Whoever owns the stack sets Index to say which place the item holds, and
 * SystemTextItem turns that into a position and scale tween. Finish hides the item, sets the index
 * back to -1 and reports through OnFinish, so the same object can be given to Init again.
 */
using BasicLib;
using Engine;
using Engine.Lua;
using Engine.Tweening;
using Engine.UI;

namespace Launch;

/// <summary>
/// Handlers receive these values as integers in the VarStore, so renumbering them changes what
/// handlers read.
/// </summary>
[LuaExport]
public enum State
{
    Start = 0,
    Moving = 1,
    End = 2,
}

[LuaExport]
public enum SystemType
{
    None = 0,
    Text = 1,
    Image = 2,
}

public delegate void ItemStateDelegate(VarStore args);

/// <summary>
/// One line of a short stack of system messages: shown at one of three stacked places, faded out after
/// <see cref="Delay"/> and finished after <see cref="Time"/> seconds (or when pushed to a fourth place).
/// </summary>
[LuaExport]
public abstract class SystemBaseItem : Behaviour
{
    public ItemStateDelegate? OnBeigin;
    public ItemStateDelegate? OnMoving;
    public ItemStateDelegate? OnFinish;
    /// <summary>
    /// Needs at least one key: Update returns before its timing check while the curve is empty, so
    /// the item would not fade or time out.
    /// </summary>
    public AnimationCurve posCurve = new();
    public AnimationCurve colorCurve = new();
    /// <summary>
    /// When set, Init looks up the child parts again and calls Rest, which also drops the handlers.
    /// Handlers added before such an Init are lost, and those added after it miss OnBeigin, because
    /// Init ends with Begin.
    /// </summary>
    public bool AutoRest = true;
    public float Time = 2f;
    public bool useAphla = true;
    public float Delay = 0.5f;

    private int index = -1;
    private State currentState = State.Start;
    private readonly List<Graphic> graphics = new();
    private Vector3 startPosition;
    private float startTime;
    /// <summary>
    /// One store serves every event and is cleared before each use, so a handler must read its
    /// values during the call. It is null after OnDestroy, which stops further events.
    /// </summary>
    private VarStore? store = VarStore.CreateVarStore();

    public int Index
    {
        get => index;
        set
        {
            // Setting the same place again does nothing, so a running tween is not restarted.
            if (index == value)
                return;
            index = value;
            OnIndexChanged();
        }
    }

    public State state => currentState;

    public string? Content { get; protected set; }

    public float RunTimer => Engine.Time.time - startTime;

    protected virtual void OnIndexChanged()
    {
        switch (index)
        {
            // The fourth place ends the message early, without waiting for Time.
            case 3:
                currentState = State.End;
                Finish();
                break;
            case 0:
                SetAlpha(1f);
                break;
            case -1:
                SetAlpha(0f);
                transform.localPosition = Vector3.zero;
                break;
        }
    }

    public abstract void Init(VarStore? args);

    public abstract SystemType GetSystemType();

    public virtual void Begin()
    {
        currentState = State.Start;
        if (OnBeigin != null && store != null)
        {
            store.Clear();
            store.AddInt((int)currentState);
            OnBeigin(store);
        }
        StartMoving();
    }

    public virtual void Finish()
    {
        // Writes the field, not the property, so OnIndexChanged does not run from here. All state
        // is reset before OnFinish is raised, so a handler may reuse the item at once without its
        // changes being overwritten.
        index = -1;
        currentState = State.End;
        SetAlpha(0f);
        transform.localPosition = startPosition;
        if (OnFinish != null && store != null)
        {
            store.Clear();
            store.AddInt((int)currentState);
            store.AddObject(this);
            OnFinish(store);
        }
    }

    public virtual void StartMoving()
    {
        startTime = Engine.Time.time;
        currentState = State.Moving;
    }

    public virtual void Rest()
    {
        OnBeigin = null;
        OnMoving = null;
        OnFinish = null;
        startTime = Engine.Time.time;
        store?.Clear();
        transform.localPosition = startPosition;
        SetAlpha(1f);
    }

    protected override void Start() => StartStep();

    /// <summary>The start step: also run again by <see cref="Init"/> when <see cref="AutoRest"/> is set.</summary>
    protected virtual void StartStep()
    {
        startPosition = Vector3.zero;
        graphics.Clear();
        graphics.AddRange(GetComponentsInChildren<Graphic>());
    }

    protected override void Update()
    {
        if (Time <= 0)
        {
            Debug.LogError("Time<=0");
            return;
        }
        if (posCurve == null || posCurve.length == 0)
        {
            Debug.LogError("posCurve Animation is Null ");
            return;
        }
        if (currentState != State.Moving)
            return;
        float elapsed = Engine.Time.time - startTime;
        if (elapsed >= Time)
        {
            Finish();
            return;
        }
        // The divisor is above zero here, since elapsed is past Delay yet below Time. With the
        // defaults, 1.25 s gives (1.25 - 0.5) / 1.5 = 0.5 on the curve; a curve value of 0.5 gives
        // alpha 0.5.
        if (useAphla && colorCurve != null && colorCurve.length > 0 && elapsed > Delay)
            SetAlpha(Mathf.Lerp(1f, 0f, colorCurve.Evaluate((elapsed - Delay) / (Time - Delay))));
    }

    protected override void OnDestroy()
    {
        store?.Destroy();
        store = null;
        OnBeigin = null;
        OnMoving = null;
        OnFinish = null;
    }

    private void SetAlpha(float alpha)
    {
        foreach (var graphic in graphics)
        {
            if (!graphic)
                continue;
            var c = graphic.color;
            c.a = alpha;
            graphic.color = c;
        }
    }
}

/// <summary>The text form of a system item: its text sits in the child "Text".</summary>
[LuaExport]
public class SystemTextItem : SystemBaseItem
{
    private const float MoveTime = 0.2f;

    public float HorizontalSpace = 60f;

    private Text? text;
    private RectTransform? rect;

    public override SystemType GetSystemType() => SystemType.Text;

    public override void Init(VarStore? args)
    {
        if (AutoRest)
        {
            // Must come before Rest, which needs the graphics and the text found here; Init may
            // run before Start has.
            StartStep();
            Rest();
        }
        if (args != null)
        {
            Content = args.GetString(0);
            if (text)
            {
                // The text is set before its width is measured. A preferred width of 200 gives 200
                // + 2 * 60 = 320.
                text!.text = Content;
                if (rect)
                    rect!.sizeDelta = new Vector2(text.preferredWidth + 2 * HorizontalSpace, 48f);
            }
        }
        Begin();
    }

    public override void Rest()
    {
        base.Rest();
        if (text)
            text!.text = "";
    }

    public override void Finish()
    {
        // Cleared before the base raises OnFinish; done afterwards, it would wipe text that a
        // handler had just set through Init.
        if (text)
            text!.text = "";
        base.Finish();
    }

    protected override void OnIndexChanged()
    {
        base.OnIndexChanged();
        // Reads Index again after the base call. For place 3 the base has run Finish, so unless a
        // handler moved the item, Index is now -1 and the item shrinks to scale 0.
        switch (Index)
        {
            case 0: MoveTo(new Vector3(0, 0, 0), 1.2f); break;
            case 1: MoveTo(new Vector3(0, 54, 0), 1f); break;
            case 2: MoveTo(new Vector3(0, 102, 0), 0.9f); break;
            case -1: MoveTo(Vector3.zero, 0f); break;
            default: transform.localPosition = Vector3.zero; break;
        }
    }

    private void MoveTo(Vector3 position, float scale)
    {
        // Places are offsets in the stack, so they are local: a world move would throw the item to the screen origin.
        transform.TweenLocalPosition(position, MoveTime);
        transform.TweenLocalScale(scale, MoveTime);
    }

    protected override void StartStep()
    {
        base.StartStep();
        text = transform.Find("Text")?.GetComponent<Text>();
        rect = transform as RectTransform;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        text = null;
    }
}
