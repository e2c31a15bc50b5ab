namespace Engine.Tweening;

/// <summary>Fluent settings; each returns the tween itself with its own type.</summary>
public static class TweenSettings
{
    public static T SetEase<T>(this T t, Ease ease) where T : Tween { t.SetEaseInternal(ease); return t; }

    /// <summary>Eases by a curve over 0..1.</summary>
    public static T SetEase<T>(this T t, AnimationCurve curve) where T : Tween
    {
        ArgumentNullException.ThrowIfNull(curve);
        t.SetEaseInternal(curve);
        return t;
    }

    public static T SetDelay<T>(this T t, float seconds) where T : Tween { t.SetDelayInternal(seconds); return t; }

    /// <summary>Loop count (-1: for ever) and how each further loop starts.</summary>
    public static T SetLoops<T>(this T t, int loops, LoopType loopType = LoopType.Restart) where T : Tween
    {
        t.SetLoopsInternal(loops, loopType);
        return t;
    }

    /// <summary>ignoreTimeScale true: advance on unscaled time.</summary>
    public static T SetUpdate<T>(this T t, bool ignoreTimeScale) where T : Tween { t.SetUpdateInternal(ignoreTimeScale); return t; }

    public static T SetAutoKill<T>(this T t, bool autoKill) where T : Tween { t.SetAutoKillInternal(autoKill); return t; }

    public static T SetTarget<T>(this T t, object? target) where T : Tween { t.SetTargetInternal(target); return t; }

    /// <summary>Called after every update that changed the value.</summary>
    public static T OnUpdate<T>(this T t, Action? action) where T : Tween { t.onUpdate = action; return t; }

    /// <summary>Called once when the last loop ends (also by Complete and Kill(true)); not by Kill().</summary>
    public static T OnComplete<T>(this T t, Action? action) where T : Tween { t.onComplete = action; return t; }

    /// <summary>Called when the start value is read (after the delay).</summary>
    public static T OnStart<T>(this T t, Action? action) where T : Tween { t.onStart = action; return t; }

    /// <summary>Called at the end of every loop but the last.</summary>
    public static T OnStepComplete<T>(this T t, Action? action) where T : Tween { t.onStepComplete = action; return t; }

    /// <summary>Called when the tween is killed (also after an auto-kill at completion).</summary>
    public static T OnKill<T>(this T t, Action? action) where T : Tween { t.onKill = action; return t; }
}
