using Engine;

namespace Launch;

/// <summary>An animated part of an effect template; <see cref="ResetAnimation"/> starts its clock again.</summary>
public class NcEffectAniBehaviour : Behaviour
{
    public float elapsed { get; protected set; }

    protected override void Update() => elapsed += Time.deltaTime;

    public virtual void ResetAnimation() => elapsed = 0f;
}

/// <summary>Shows <see cref="target"/> after <see cref="delayTime"/> seconds; a reset hides it and starts the delay again.</summary>
public class NcDelayActive : Behaviour
{
    public float delayTime;
    public GameObject? target;

    private float _timer;
    private bool _waiting = true;

    protected override void Start()
    {
        if (target != null && delayTime > 0f) target.SetActive(false);
    }

    protected override void Update()
    {
        if (!_waiting) return;
        _timer += Time.deltaTime;
        if (_timer < delayTime) return;
        _waiting = false;
        if (target != null) target.SetActive(true);
    }

    public void ResetAnimation()
    {
        _timer = 0f;
        _waiting = true;
        if (target != null && delayTime > 0f) target.SetActive(false);
    }
}
