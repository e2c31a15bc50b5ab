namespace Engine.Tweening;

/// <summary>
/// A shake: the value visits a chain of random offsets around its start value, one per half
/// oscillation, and returns to the start value at the end.
/// </summary>
public sealed class ShakeTween : Tween
{
    // Shared; tests may replace it with a seeded one.
    internal static System.Random random = new();

    private readonly Func<Vector3> _getter;
    private readonly Action<Vector3> _setter;
    private Vector3[] _offsets = [Vector3.zero, Vector3.zero];

    internal ShakeTween(Func<Vector3> getter, Action<Vector3> setter, float duration, Vector3 strength,
        int vibrato, float randomness, bool fadeOut) : base(duration)
    {
        _getter = getter ?? throw new ArgumentNullException(nameof(getter));
        _setter = setter ?? throw new ArgumentNullException(nameof(setter));
        this.strength = strength;
        this.vibrato = Math.Max(1, vibrato);
        this.randomness = Math.Clamp(randomness, 0f, 180f);
        this.fadeOut = fadeOut;
        this.SetEase(Ease.Linear);
    }

    public Vector3 strength { get; }
    public int vibrato { get; }
    public float randomness { get; }
    public bool fadeOut { get; }
    /// <summary>The value the shake started from (and returns to).</summary>
    public Vector3 origin { get; private set; }

    protected override void CaptureStart()
    {
        origin = _getter();
        _offsets = BuildOffsets(duration, strength, vibrato, randomness, fadeOut, random);
    }

    protected override void Apply(float f, float linear)
    {
        int segments = _offsets.Length - 1;
        float p = Math.Clamp(f, 0f, 1f) * segments;
        int i = Math.Min((int)p, segments - 1);
        var offset = Vector3.LerpUnclamped(_offsets[i], _offsets[i + 1], p - i);
        _setter(origin + offset);
    }

    // offsets[0] and offsets[^1] are zero: the shake starts and ends on the origin.
    internal static Vector3[] BuildOffsets(float duration, Vector3 strength, int vibrato, float randomness, bool fadeOut, System.Random rng)
    {
        int peaks = Math.Max(1, (int)MathF.Round(vibrato * duration));
        var result = new Vector3[peaks + 2];
        Vector3 dir = RandomDirection(rng);
        for (int k = 0; k < peaks; k++)
        {
            if (k > 0)
            {
                // Mostly opposite to the last direction, turned by up to `randomness` degrees.
                var axis = Vector3.Cross(dir, RandomDirection(rng));
                if (axis.sqrMagnitude < 1e-6f) axis = Vector3.Cross(dir, Vector3.up);
                if (axis.sqrMagnitude < 1e-6f) axis = Vector3.Cross(dir, Vector3.right);
                float angle = (float)(rng.NextDouble() * 2.0 - 1.0) * randomness;
                dir = (Quaternion.AngleAxis(angle, axis.normalized) * -dir).normalized;
            }
            float scale = fadeOut ? (float)(peaks - k) / peaks : 1f;
            result[k + 1] = Vector3.Scale(dir, strength) * scale;
        }
        return result;
    }

    private static Vector3 RandomDirection(System.Random rng)
    {
        while (true)
        {
            var v = new Vector3((float)(rng.NextDouble() * 2 - 1), (float)(rng.NextDouble() * 2 - 1), (float)(rng.NextDouble() * 2 - 1));
            float m = v.sqrMagnitude;
            if (m > 1e-4f && m <= 1f) return v / MathF.Sqrt(m);
        }
    }
}
