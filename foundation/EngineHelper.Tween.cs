using Engine;
using Engine.Tweening;

namespace BasicLib;

public static partial class EngineHelper
{
    // ---- number animations ----

    public static void TweenToFloat(float from, float to, float duration, Action<float> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        float current = from, last = from;
        Tween.To(() => current, v => current = v, to, duration)
            .SetEase(Ease.Linear)
            .OnUpdate(() =>
            {
                last = current;
                callback(current);
            })
            .OnComplete(() =>
            {
                if (MathF.Abs(last - to) > 0.0001f)
                    callback(to);
            });
    }

    public static void TweenToLong(long from, long to, float duration, Action<long> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        long current = from, last = from;
        Tween.To(() => current, v => current = v, to, duration)
            .SetEase(Ease.Linear)
            .OnUpdate(() =>
            {
                last = current;
                callback(current);
            })
            .OnComplete(() =>
            {
                if (last != to)
                    callback(to);
            });
    }
}
