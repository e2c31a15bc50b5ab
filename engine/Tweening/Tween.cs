namespace Engine.Tweening;

/// <summary>
/// A running value animation. Created playing by the factories (<see cref="To(Func{float}, Action{float}, float, float)"/>
/// and the extension methods in <see cref="TweenExtensions"/>), advanced once per frame by
/// <see cref="TweenManager"/>; the start value is read when the delay has passed.
/// </summary>
public abstract partial class Tween
{
    private float _delayElapsed;
    private float _position;       // seconds into the current loop
    private int _completedLoops;
    private bool _playing = true;

    protected Tween(float duration)
    {
        // a NaN or infinite duration would never end
        CheckDuration(duration);
        this.duration = duration < 0f ? 0f : duration;
        ease = TweenManager.defaultEase;
        TweenManager.Add(this);
    }

    // ---- settings ----
    public float duration { get; protected set; }
    public float delay { get; private set; }
    /// <summary>Number of loops; -1 loops for ever.</summary>
    public int loops { get; private set; } = 1;
    public LoopType loopType { get; private set; }
    public Ease ease { get; private set; }
    public AnimationCurve? easeCurve { get; private set; }
    /// <summary>True: advances on unscaled time (runs while the time scale is 0).</summary>
    public bool ignoreTimeScale { get; private set; }
    /// <summary>True (default): the tween is killed when it completes.</summary>
    public bool autoKill { get; private set; } = true;
    /// <summary>The object the tween animates; a destroyed engine object kills the tween.</summary>
    public object? target { get; private set; }

    internal Action? onStart, onUpdate, onStepComplete, onComplete, onKill;

    // ---- state ----
    public bool IsActive() => active;
    public bool IsPlaying() => active && _playing && !complete;
    public bool IsComplete() => complete;
    public int CompletedLoops() => _completedLoops;
    /// <summary>Seconds played in the current loop (delay not counted).</summary>
    public float Elapsed() => _position;
    internal bool active { get; private set; } = true;
    internal bool started { get; private set; }
    internal bool complete { get; private set; }

    // ---- settings (fluent forms are in TweenSettings) ----
    internal void SetDelayInternal(float d) => delay = d < 0f ? 0f : d;
    internal void SetLoopsInternal(int count, LoopType type)
    {
        loops = count < 0 ? -1 : Math.Max(1, count);
        loopType = type;
    }
    internal void SetEaseInternal(Ease e) { ease = e; easeCurve = null; }
    internal void SetEaseInternal(AnimationCurve c) => easeCurve = c;
    internal void SetUpdateInternal(bool unscaled) => ignoreTimeScale = unscaled;
    internal void SetAutoKillInternal(bool v) => autoKill = v;
    internal void SetTargetInternal(object? t) => target = t;

    // ---- subclasses ----
    /// <summary>Reads the start value from the animated property.</summary>
    protected abstract void CaptureStart();
    /// <summary>Writes the value at eased factor f (0 = start, 1 = end; may overshoot).</summary>
    protected abstract void Apply(float f, float linear);

    // ---- control ----
    public void Play()
    {
        if (active) _playing = true;
    }

    public void Pause() => _playing = false;

    /// <summary>Back to the start value (when started), paused; with includeDelay the delay runs again.</summary>
    public void Rewind(bool includeDelay = true)
    {
        if (!active) return;
        _playing = false;
        complete = false;
        _position = 0f;
        _completedLoops = 0;
        if (includeDelay) _delayElapsed = 0f;
        if (started) SafeApply(0f);
    }

    /// <summary>Rewinds and plays from the start.</summary>
    public void Restart(bool includeDelay = true)
    {
        if (!active) return;
        Rewind(includeDelay);
        _playing = true;
    }

    /// <summary>Jumps to the end value and completes (completion callback; killed when auto-kill is on).</summary>
    public void Complete()
    {
        if (!active || complete) return;
        GoToEnd();
        Invoke(onUpdate);
        Invoke(onComplete);
        if (autoKill) KillInternal();
    }

    /// <summary>Stops and removes the tween. complete = false (default) leaves the value where it is and skips the completion callback.</summary>
    public void Kill(bool complete = false)
    {
        if (!active) return;
        if (complete && !this.complete)
        {
            GoToEnd();
            Invoke(onUpdate);
            Invoke(onComplete);
        }
        KillInternal();
    }

    protected static void CheckDuration(float duration)
    {
        if (!float.IsFinite(duration))
            throw new ArgumentOutOfRangeException(nameof(duration), duration, "a tween's duration must be a finite number of seconds");
    }

    /// <summary>Restarts the current loop at 0 with the start value read again (used by re-targeting).</summary>
    protected void Retarget(float newDuration)
    {
        if (newDuration >= 0f) duration = newDuration;
        CaptureStart();
        started = true;
        complete = false;
        _position = 0f;
        _completedLoops = 0;
    }

    private void GoToEnd()
    {
        if (!started)
        {
            started = true;
            if (!SafeCapture()) return;
        }
        _delayElapsed = delay;
        _position = duration;
        _completedLoops = loops < 0 ? _completedLoops + 1 : loops;
        complete = true;
        ApplyCurrent();
    }

    private void KillInternal()
    {
        if (!active) return;
        active = false;
        _playing = false;
        Invoke(onKill);
    }

    // ---- stepping ----
    internal void Step(float scaledDelta, float unscaledDelta)
    {
        if (!active) return;
        // Checked before pause and completion too, so kept tweens of a destroyed object do not linger.
        if (target != null && TweenManager.IsDestroyed(target))
        {
            KillInternal();
            return;
        }
        if (!_playing || complete) return;
        float dt = ignoreTimeScale ? unscaledDelta : scaledDelta;
        if (!(dt > 0f)) dt = 0f;

        if (_delayElapsed < delay)
        {
            _delayElapsed += dt;
            if (_delayElapsed < delay) return;
            dt = _delayElapsed - delay;
            _delayElapsed = delay;
        }
        if (!started)
        {
            started = true;
            if (!SafeCapture()) return;
            Invoke(onStart);
            if (!active) return;
        }

        if (duration <= 0f)
        {
            if (loops < 0) { _completedLoops++; _position = 0f; }
            else { _completedLoops = loops; _position = 0f; complete = true; }
        }
        else
        {
            _position += dt;
            while (_position >= duration)
            {
                if (loops >= 0 && _completedLoops + 1 >= loops)
                {
                    _completedLoops = loops;
                    _position = duration;
                    complete = true;
                    break;
                }
                _position -= duration;
                _completedLoops++;
                Invoke(onStepComplete);
                if (!active || !_playing) return;
            }
        }

        if (!ApplyCurrent()) return;
        Invoke(onUpdate);
        if (complete && active)
        {
            Invoke(onComplete);
            if (autoKill) KillInternal();
        }
    }

    private bool ApplyCurrent()
    {
        int loopIndex = complete ? Math.Max(0, _completedLoops - 1) : _completedLoops;
        float t = duration > 0f ? Math.Clamp(_position / duration, 0f, 1f) : 1f;
        if (loopType == LoopType.Yoyo && (loopIndex & 1) == 1) t = 1f - t;
        return SafeApply(t);
    }

    private bool SafeApply(float linear)
    {
        try
        {
            float f = easeCurve != null ? easeCurve.Evaluate(linear) : EaseMath.Evaluate(ease, linear);
            Apply(f, linear);
            return true;
        }
        catch (Exception e)
        {
            // A failing property (e.g. its owner is gone) would fail every frame: report once and stop.
            TweenManager.Report(e);
            KillInternal();
            return false;
        }
    }

    private bool SafeCapture()
    {
        try
        {
            CaptureStart();
            return true;
        }
        catch (Exception e)
        {
            TweenManager.Report(e);
            KillInternal();
            return false;
        }
    }

    private static void Invoke(Action? a)
    {
        if (a == null) return;
        try { a(); }
        catch (Exception e) { TweenManager.Report(e); }
    }

    // ---- factories ----
    public static Tweener<float> To(Func<float> getter, Action<float> setter, float endValue, float duration) =>
        new(getter, setter, endValue, duration, static (a, b, t) => a + (b - a) * t);

    public static Tweener<int> To(Func<int> getter, Action<int> setter, int endValue, float duration) =>
        new(getter, setter, endValue, duration, static (a, b, t) =>
        {
            double v = a + ((double)b - a) * t;
            return (int)Math.Clamp(Math.Round(v, MidpointRounding.AwayFromZero), int.MinValue, int.MaxValue);
        });

    public static Tweener<long> To(Func<long> getter, Action<long> setter, long endValue, float duration) =>
        new(getter, setter, endValue, duration, LerpLong);

    /// <summary>A tween of any value type, given its unclamped interpolation.</summary>
    public static Tweener<T> To<T>(Func<T> getter, Action<T> setter, T endValue, float duration, Func<T, T, float, T> lerp) =>
        new(getter, setter, endValue, duration, lerp);

    private static long LerpLong(long a, long b, float t)
    {
        if (t == 1f) return b;
        if (t == 0f) return a;
        // decimal keeps 64-bit ends exact where double would round them.
        decimal v = a + ((decimal)b - a) * (decimal)t;
        v = Math.Round(v, MidpointRounding.AwayFromZero);
        if (v > long.MaxValue) return long.MaxValue;
        if (v < long.MinValue) return long.MinValue;
        return (long)v;
    }

    /// <summary>Kills every tween whose target is the given object; returns how many.</summary>
    public static int Kill(object target, bool complete = false) => TweenManager.KillTarget(target, complete);

    public static int KillAll(bool complete = false) => TweenManager.KillAll(complete);

    /// <summary>True while a live tween animates the target.</summary>
    public static bool IsTweening(object target) => TweenManager.IsTweening(target);
}

/// <summary>A tween of a property of type T between a start value (read when it starts) and an end value.</summary>
public sealed class Tweener<T> : Tween
{
    private readonly Func<T> _getter;
    private readonly Action<T> _setter;
    private readonly Func<T, T, float, T> _lerp;

    internal Tweener(Func<T> getter, Action<T> setter, T endValue, float duration, Func<T, T, float, T> lerp)
        : base(duration)
    {
        _getter = getter ?? throw new ArgumentNullException(nameof(getter));
        _setter = setter ?? throw new ArgumentNullException(nameof(setter));
        _lerp = lerp ?? throw new ArgumentNullException(nameof(lerp));
        this.endValue = endValue;
        startValue = default!;
    }

    public T startValue { get; private set; }
    public T endValue { get; private set; }

    protected override void CaptureStart() => startValue = _getter();

    protected override void Apply(float f, float linear) =>
        _setter(linear >= 1f && f == 1f ? endValue : linear <= 0f && f == 0f ? startValue : _lerp(startValue, endValue, f));

    /// <summary>
    /// Re-targets the tween: new end value, and with snapStartValue (default) a restart from the
    /// property's current value; a newDuration of 0 or more replaces the duration.
    /// </summary>
    public Tweener<T> ChangeEndValue(T newEndValue, float newDuration = -1f, bool snapStartValue = true)
    {
        if (!active) return this;
        if (newDuration >= 0f) CheckDuration(newDuration);
        endValue = newEndValue;
        if (snapStartValue) Retarget(newDuration);
        else if (newDuration >= 0f) duration = newDuration;
        return this;
    }
}
