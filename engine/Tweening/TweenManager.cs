namespace Engine.Tweening;

/// <summary>
/// Holds the live tweens and advances them. The engine loop calls <see cref="Update"/> once per
/// frame; tests may call it directly with any time step.
/// </summary>
public static class TweenManager
{
    private static readonly List<Tween> s_tweens = new();
    private static readonly List<Tween> s_step = new();
    private static bool s_updating;

    /// <summary>Ease given to new tweens.</summary>
    public static Ease defaultEase = Ease.OutQuad;

    /// <summary>Live (not killed) tweens, playing or paused.</summary>
    public static int activeCount
    {
        get
        {
            int n = 0;
            foreach (var t in s_tweens) if (t.active) n++;
            return n;
        }
    }

    internal static void Add(Tween t) => s_tweens.Add(t);

    /// <summary>Advances every tween by one frame. Tweens created during the call start on the next one.</summary>
    public static void Update(float deltaTime, float unscaledDeltaTime)
    {
        if (s_updating) return;
        s_updating = true;
        try
        {
            s_step.Clear();
            s_step.AddRange(s_tweens);
            foreach (var t in s_step)
                t.Step(deltaTime, unscaledDeltaTime);
        }
        finally
        {
            s_step.Clear();
            s_tweens.RemoveAll(static t => !t.active);
            s_updating = false;
        }
    }

    internal static int KillTarget(object target, bool complete)
    {
        int n = 0;
        foreach (var t in s_tweens.ToArray())
        {
            if (t.active && ReferenceEquals(t.target, target))
            {
                t.Kill(complete);
                n++;
            }
        }
        if (!s_updating) s_tweens.RemoveAll(static t => !t.active);
        return n;
    }

    internal static int KillAll(bool complete)
    {
        int n = 0;
        foreach (var t in s_tweens.ToArray())
        {
            if (!t.active) continue;
            t.Kill(complete);
            n++;
        }
        if (!s_updating) s_tweens.RemoveAll(static t => !t.active);
        return n;
    }

    internal static bool IsTweening(object target)
    {
        foreach (var t in s_tweens)
            if (t.active && ReferenceEquals(t.target, target)) return true;
        return false;
    }

    internal static bool IsDestroyed(object target) => target is Object o && o == null;

    internal static void Report(Exception e) => Debug.LogException(e);
}
