namespace Engine.Tweening;

/// <summary>Tweens of transform properties. Each tween's target is the transform: destroying it (or
/// its object) kills the tween, and <see cref="Tween.Kill(object, bool)"/> with the transform stops them.</summary>
public static class TransformTweens
{
    public static Tweener<Vector3> TweenPosition(this Transform t, Vector3 endValue, float duration) =>
        Tween.To(() => t.position, v => t.position = v, endValue, duration).SetTarget(t);

    public static Tweener<Vector3> TweenLocalPosition(this Transform t, Vector3 endValue, float duration) =>
        Tween.To(() => t.localPosition, v => t.localPosition = v, endValue, duration).SetTarget(t);

    public static Tweener<Vector3> TweenLocalScale(this Transform t, Vector3 endValue, float duration) =>
        Tween.To(() => t.localScale, v => t.localScale = v, endValue, duration).SetTarget(t);

    /// <summary>Uniform scale: all three axes go to the same value.</summary>
    public static Tweener<Vector3> TweenLocalScale(this Transform t, float endValue, float duration) =>
        t.TweenLocalScale(new Vector3(endValue, endValue, endValue), duration);

    /// <summary>World rotation, the shorter way round.</summary>
    public static Tweener<Quaternion> TweenRotation(this Transform t, Quaternion endValue, float duration) =>
        Tween.To(() => t.rotation, v => t.rotation = v, endValue, duration).SetTarget(t);

    /// <summary>Local rotation, the shorter way round.</summary>
    public static Tweener<Quaternion> TweenLocalRotation(this Transform t, Quaternion endValue, float duration) =>
        Tween.To(() => t.localRotation, v => t.localRotation = v, endValue, duration).SetTarget(t);

    /// <summary>Local Euler angles interpolated per axis: (0, 0, 720) turns twice round z.</summary>
    public static Tweener<Vector3> TweenLocalEulerAngles(this Transform t, Vector3 endValue, float duration) =>
        Tween.To(() => t.localEulerAngles, v => t.localRotation = Quaternion.Euler(v), endValue, duration).SetTarget(t);

    public static ShakeTween ShakePosition(this Transform t, float duration, float strength = 1f, int vibrato = 10,
        float randomness = 90f, bool fadeOut = true) =>
        t.ShakePosition(duration, new Vector3(strength, strength, strength), vibrato, randomness, fadeOut);

    public static ShakeTween ShakePosition(this Transform t, float duration, Vector3 strength, int vibrato = 10,
        float randomness = 90f, bool fadeOut = true) =>
        Tween.Shake(() => t.position, v => t.position = v, duration, strength, vibrato, randomness, fadeOut).SetTarget(t);

    public static ShakeTween ShakeLocalPosition(this Transform t, float duration, Vector3 strength, int vibrato = 10,
        float randomness = 90f, bool fadeOut = true) =>
        Tween.Shake(() => t.localPosition, v => t.localPosition = v, duration, strength, vibrato, randomness, fadeOut).SetTarget(t);

    public static ShakeTween ShakeScale(this Transform t, float duration, Vector3 strength, int vibrato = 10,
        float randomness = 90f, bool fadeOut = true) =>
        Tween.Shake(() => t.localScale, v => t.localScale = v, duration, strength, vibrato, randomness, fadeOut).SetTarget(t);

    /// <summary>Kills the tweens of this transform; returns how many.</summary>
    public static int KillTweens(this Transform t, bool complete = false) => Tween.Kill(t, complete);
}
