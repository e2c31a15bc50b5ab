namespace Engine.Tweening;

/// <summary>
/// The play rules shared by the components that build their tween from their own fields
/// (<see cref="TweenAnimation"/>, <see cref="TweenPath"/>).
/// </summary>
internal static class TweenComponentPlayback
{
    /// <summary>The component's fields applied to a freshly built tween: kept after completion so it can replay.</summary>
    internal static Tween Configure(Tween t, Ease ease, int loops, LoopType loopType, float delay, bool ignoreTimeScale) =>
        t.SetEase(ease).SetLoops(loops, loopType).SetDelay(delay).SetUpdate(ignoreTimeScale).SetAutoKill(false);

    /// <summary>Resumes the tween (from the start when complete); false when the component must build
    /// it again because there is none, it was killed, or it was rewound.</summary>
    internal static bool TryResume(Tween? t, bool rewound)
    {
        if (t == null || !t.IsActive() || rewound) return false;
        if (t.IsComplete()) t.Restart();
        else t.Play();
        return true;
    }

    /// <summary>Rewinds a live tween, paused; false when there is none to rewind.</summary>
    internal static bool TryRewind(Tween? t)
    {
        if (t == null || !t.IsActive()) return false;
        t.Rewind();
        return true;
    }
}
