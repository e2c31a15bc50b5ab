namespace Engine.Tweening;

/// <summary>What a <see cref="TweenAnimation"/> animates on its own object.</summary>
public enum TweenKind
{
    Move,           // world position to endValue
    LocalMove,      // local position to endValue
    Rotate,         // world rotation to the Euler angles endValue
    LocalRotate,    // local Euler angles to endValue (per axis, so 360 is a full turn)
    Scale,          // local scale to endValue
    UniformScale,   // local scale to (endFloat, endFloat, endFloat)
    ShakePosition,  // world position shake: strength endValue, vibrato, randomness, fadeOut
    ShakeLocalPosition,
    ShakeScale,
    // Kinds served by other modules through TweenAnimation.factories (UI rectangles and graphics).
    AnchorPos,      // anchored position to endValue
    Fade,           // alpha to endFloat
    Color,          // colour to endColor
}

/// <summary>
/// A tween whose settings are serialized fields of a component (set in scene data). It builds its
/// tween from the fields when it plays, so code may change the fields and then call <see cref="Restart"/>
/// (or <see cref="Rewind"/> and <see cref="Play"/>) to replay with the new values.
/// </summary>
public class TweenAnimation : Behaviour
{
    /// <summary>Builders for kinds this module cannot animate by itself (registered by the UI module).</summary>
    public static readonly Dictionary<TweenKind, Func<TweenAnimation, Tween?>> factories = new();

    public TweenKind kind = TweenKind.Move;
    public Ease ease = Ease.OutQuad;
    public int loops = 1;
    public LoopType loopType = LoopType.Restart;
    public float duration = 1f;
    public float delay;
    public Vector3 endValue;
    public float endFloat;
    public Color endColor = Engine.Color.white;
    /// <summary>Shakes: oscillations per second.</summary>
    public int vibrato = 10;
    /// <summary>Shakes: 0..180 degrees of deviation.</summary>
    public float randomness = 90f;
    /// <summary>Shakes: offsets shrink towards the end.</summary>
    public bool fadeOut = true;
    public bool autoPlay = true;
    public bool ignoreTimeScale;

    private Tween? _tween;
    private bool _rewound; // the next Play builds again from the fields

    /// <summary>The tween last built (live or not), or null.</summary>
    public Tween? tween => _tween;

    /// <summary>Raised when a play of the component completes.</summary>
    public event Action? completed;

    public bool isPlaying => _tween is { } t && t.IsPlaying();

    protected override void Start()
    {
        if (autoPlay && _tween == null) CreateTween();
    }

    protected override void OnDestroy() => _tween?.Kill();

    /// <summary>Builds a new tween from the fields (killing the previous one without completing it) and plays it.</summary>
    public Tween? CreateTween()
    {
        _rewound = false;
        _tween?.Kill();
        _tween = Build();
        if (_tween == null) return null;
        TweenComponentPlayback.Configure(_tween, ease, loops, loopType, delay, ignoreTimeScale);
        if (_tween.target == null) _tween.SetTarget(transform);
        _tween.OnComplete(() => Handlers.Raise(completed, "TweenAnimation.completed"));
        return _tween;
    }

    private Tween? Build()
    {
        var t = transform;
        var strength = endValue;
        switch (kind)
        {
            case TweenKind.Move: return t.TweenPosition(endValue, duration);
            case TweenKind.LocalMove: return t.TweenLocalPosition(endValue, duration);
            case TweenKind.Rotate: return t.TweenRotation(Quaternion.Euler(endValue), duration);
            case TweenKind.LocalRotate: return t.TweenLocalEulerAngles(endValue, duration);
            case TweenKind.Scale: return t.TweenLocalScale(endValue, duration);
            case TweenKind.UniformScale: return t.TweenLocalScale(endFloat, duration);
            case TweenKind.ShakePosition: return t.ShakePosition(duration, strength, vibrato, randomness, fadeOut);
            case TweenKind.ShakeLocalPosition: return t.ShakeLocalPosition(duration, strength, vibrato, randomness, fadeOut);
            case TweenKind.ShakeScale: return t.ShakeScale(duration, strength, vibrato, randomness, fadeOut);
            default:
                if (factories.TryGetValue(kind, out var make)) return make(this);
                Debug.LogWarning($"TweenAnimation on {name}: nothing animates the kind {kind} here.");
                return null;
        }
    }

    /// <summary>Plays the current tween; builds it from the fields first when there is none, it was killed, or it was rewound.</summary>
    public void Play()
    {
        if (!TweenComponentPlayback.TryResume(_tween, _rewound)) CreateTween();
    }

    public void Pause() => _tween?.Pause();

    /// <summary>Back to the values the current play started from, paused; the next <see cref="Play"/> starts
    /// from the beginning with the fields as they are then.</summary>
    public void Rewind()
    {
        if (TweenComponentPlayback.TryRewind(_tween)) _rewound = true;
    }

    /// <summary>Rewind, then Play: the tween is built again from the fields and plays from the start.</summary>
    public void Restart()
    {
        Rewind();
        CreateTween();
    }

    public void Complete() => _tween?.Complete();

    /// <summary>Stops without completing; the object keeps its current values.</summary>
    public void Kill() => _tween?.Kill();
}
