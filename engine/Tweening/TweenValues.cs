namespace Engine.Tweening;

public abstract partial class Tween
{
    public static Tweener<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue, float duration) =>
        new(getter, setter, endValue, duration, Vector2.LerpUnclamped);

    public static Tweener<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration) =>
        new(getter, setter, endValue, duration, Vector3.LerpUnclamped);

    public static Tweener<Vector4> To(Func<Vector4> getter, Action<Vector4> setter, Vector4 endValue, float duration) =>
        new(getter, setter, endValue, duration, Vector4.LerpUnclamped);

    public static Tweener<Color> To(Func<Color> getter, Action<Color> setter, Color endValue, float duration) =>
        new(getter, setter, endValue, duration, Color.LerpUnclamped);

    /// <summary>Rotations take the shorter way (spherical interpolation).</summary>
    public static Tweener<Quaternion> To(Func<Quaternion> getter, Action<Quaternion> setter, Quaternion endValue, float duration) =>
        new(getter, setter, endValue, duration, Quaternion.SlerpUnclamped);

    /// <summary>
    /// Shakes a position around the value it has when the shake starts and ends back on it.
    /// strength: largest offset per axis; vibrato: oscillations per second; randomness: 0..180 degrees
    /// of deviation from a plain back-and-forth; fadeOut: the offsets shrink towards the end.
    /// </summary>
    public static ShakeTween Shake(Func<Vector3> getter, Action<Vector3> setter, float duration, Vector3 strength,
        int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        new(getter, setter, duration, strength, vibrato, randomness, fadeOut);
}
