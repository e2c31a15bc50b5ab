using Engine;
using Engine.Tweening;

namespace BasicLib;

public static partial class EngineHelper
{
    // ---- number animations ----

    public static void TweenToFloat(float from, float to, float duration, Action<float> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        float current = from;
        ReportEachStep(Tween.To(() => current, v => { current = v; callback(v); }, to, duration), () => current, to, callback,
            last => MathF.Abs(last - to) > 0.0001f);
    }

    public static void TweenToLong(long from, long to, float duration, Action<long> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        long current = from;
        ReportEachStep(Tween.To(() => current, v => { current = v; callback(v); }, to, duration), () => current, to, callback,
            last => last != to);
    }

    // Linear; the callback gets every step's value (it is the tween's setter, so a callback that throws
    // ends its tween after the first error, and the current value is the last one reported), and the end
    // value once more when the last step reported fell short of it.
    private static void ReportEachStep<T>(Tween tween, Func<T> current, T to, Action<T> callback, Func<T, bool> shortOfEnd)
    {
        tween.SetEase(Ease.Linear)
            .OnComplete(() =>
            {
                if (shortOfEnd(current()))
                    callback(to);
            });
    }
}
