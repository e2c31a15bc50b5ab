namespace Engine.Tweening;

/// <summary>
/// Moves its object along a smooth curve (uniform Catmull-Rom) that starts at the object's world
/// position, passes through every waypoint (world positions) and, when closed, returns to the start.
/// </summary>
public class TweenPath : Behaviour
{
    public List<Vector3> waypoints = new();
    public bool closed;
    public float duration = 1f;
    public Ease ease = Ease.Linear;
    public int loops = 1;
    public LoopType loopType = LoopType.Restart;
    public float delay;
    public bool autoPlay = true;
    public bool ignoreTimeScale;

    private Tween? _tween;
    private bool _rewound;

    public Tween? tween => _tween;
    public event Action? completed;

    protected override void Start()
    {
        if (autoPlay && _tween == null) CreateTween();
    }

    protected override void OnDestroy() => _tween?.Kill();

    /// <summary>The curve's points: the given start, the waypoints, and the start again when closed.</summary>
    public Vector3[] GetPathPoints(Vector3 start)
    {
        var list = new List<Vector3>(waypoints.Count + 2) { start };
        list.AddRange(waypoints);
        if (closed) list.Add(start);
        return [.. list];
    }

    /// <summary>Length of the path from the object's current position.</summary>
    public float pathLength => CalculateLength(GetPathPoints(transform.position));

    public Tween CreateTween()
    {
        _rewound = false;
        _tween?.Kill();
        var points = GetPathPoints(transform.position);
        var t = transform;
        float progress = 0f;
        _tween = TweenComponentPlayback.Configure(Tween.To(() => progress, p => { progress = p; t.position = Evaluate(points, p); }, 1f, duration),
                ease, loops, loopType, delay, ignoreTimeScale)
            .SetTarget(t).OnComplete(() => Handlers.Raise(completed, "TweenPath.completed"));
        return _tween;
    }

    /// <summary>Plays; builds the tween from the fields first when there is none, it was killed, or it was rewound.</summary>
    public void Play()
    {
        if (!TweenComponentPlayback.TryResume(_tween, _rewound)) CreateTween();
    }

    public void Pause() => _tween?.Pause();
    /// <summary>Back to the start, paused; the next Play uses the fields as they are then.</summary>
    public void Rewind()
    {
        if (TweenComponentPlayback.TryRewind(_tween)) _rewound = true;
    }

    public void Restart()
    {
        Rewind();
        CreateTween();
    }
    public void Kill() => _tween?.Kill();

    /// <summary>
    /// The point at t (0..1) of the uniform Catmull-Rom spline through the points; the first and last
    /// points are doubled as outer control points. Fewer than two points give the single point.
    /// </summary>
    public static Vector3 Evaluate(IReadOnlyList<Vector3> points, float t)
    {
        ArgumentNullException.ThrowIfNull(points);
        if (points.Count == 0) return Vector3.zero;
        if (points.Count == 1) return points[0];
        int n = points.Count + 2; // control points
        t = Math.Clamp(t, 0f, 1f);
        float s = t * (n - 3);
        int k = Math.Min((int)MathF.Floor(s), n - 4);
        float u = s - k;
        Vector3 c0 = Control(points, k), c1 = Control(points, k + 1), c2 = Control(points, k + 2), c3 = Control(points, k + 3);
        return 0.5f * (2f * c1 + (c2 - c0) * u + (2f * c0 - 5f * c1 + 4f * c2 - c3) * (u * u)
                       + (3f * c1 - c0 - 3f * c2 + c3) * (u * u * u));
    }

    // Control point i of the list p0, p0..pm, pm.
    private static Vector3 Control(IReadOnlyList<Vector3> p, int i) => p[Math.Clamp(i - 1, 0, p.Count - 1)];

    /// <summary>Length along the curve, summed over the given number of straight steps.</summary>
    public static float CalculateLength(IReadOnlyList<Vector3> points, int steps = 10000)
    {
        if (points.Count < 2 || steps < 1) return 0f;
        float length = 0f;
        var prev = Evaluate(points, 0f);
        for (int i = 1; i <= steps; i++)
        {
            var p = Evaluate(points, (float)i / steps);
            length += Vector3.Distance(prev, p);
            prev = p;
        }
        return length;
    }
}
