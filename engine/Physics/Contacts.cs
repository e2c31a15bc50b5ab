namespace Engine;

internal enum ContactPhase { Enter, Stay, Exit }

/// <summary>
/// Tracks which pairs of colliders touch from one fixed step to the next and turns the changes into
/// enter / stay / exit messages. Shared by the 3D and 2D worlds.
/// </summary>
internal sealed class ContactTracker<TCollider> where TCollider : Behaviour
{
    private readonly record struct Pair(TCollider a, TCollider b);

    private readonly List<TCollider> _live = new();
    private readonly List<TCollider> _snapshot = new();
    private Dictionary<Pair, bool> _touching = new();   // value: the pair is a trigger contact
    private Dictionary<Pair, bool> _next = new();

    public List<TCollider> live => _live;

    public void Register(TCollider c)
    {
        if (!_live.Contains(c)) _live.Add(c);
    }

    public void Unregister(TCollider c) => _live.Remove(c);

    public void Clear()
    {
        _live.Clear();
        _touching.Clear();
        _next.Clear();
    }

    /// <param name="overlap">true when the two shapes touch now</param>
    /// <param name="isTrigger">the collider is a trigger</param>
    /// <param name="hasBody">the collider has a rigidbody on or above its object</param>
    /// <param name="send">delivers one message for a pair (to both sides)</param>
    public void Step(Func<TCollider, TCollider, bool> overlap, Func<TCollider, bool> isTrigger,
        Func<TCollider, bool> hasBody, Action<TCollider, TCollider, ContactPhase, bool> send)
    {
        if (_live.Count == 0 && _touching.Count == 0) return;
        var colliders = _snapshot;
        colliders.Clear();
        colliders.AddRange(_live);
        _next.Clear();
        for (int i = 0; i < colliders.Count; i++)
        {
            var a = colliders[i];
            if (!Usable(a)) continue;
            bool aBody = hasBody(a);
            for (int j = i + 1; j < colliders.Count; j++)
            {
                var b = colliders[j];
                if (!Usable(b)) continue;
                if (!aBody && !hasBody(b)) continue;
                if (a.gameObject == b.gameObject) continue;
                if (!overlap(a, b)) continue;
                _next[Key(a, b)] = isTrigger(a) || isTrigger(b);
            }
        }

        // Messages may move, disable or destroy things; the sets above are already fixed for this step.
        foreach (var (pair, trigger) in _next)
            send(pair.a, pair.b, _touching.ContainsKey(pair) ? ContactPhase.Stay : ContactPhase.Enter, trigger);
        foreach (var (pair, trigger) in _touching)
        {
            if (_next.ContainsKey(pair)) continue;
            // A destroyed side gets no message and is not reported to the other side.
            if (pair.a == null || pair.b == null) continue;
            send(pair.a, pair.b, ContactPhase.Exit, trigger);
        }
        (_touching, _next) = (_next, _touching);
        _next.Clear();
        colliders.Clear();
    }

    private static bool Usable(TCollider c) => c != null && c.isActiveAndEnabled;

    private static Pair Key(TCollider a, TCollider b) =>
        a.GetInstanceID() < b.GetInstanceID() ? new Pair(a, b) : new Pair(b, a);
}
