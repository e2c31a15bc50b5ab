namespace Engine;

/// <summary>How a curve continues before its first and after its last key.</summary>
public enum WrapMode
{
    Default = 0,
    Once = 1,
    Clamp = 1,
    Loop = 2,
    PingPong = 4,
    ClampForever = 8,
}

/// <summary>One key of an <see cref="AnimationCurve"/>: a value at a time, with the slopes on either side.</summary>
[Serializable]
public struct Keyframe
{
    public float time;
    public float value;
    public float inTangent;
    public float outTangent;

    public Keyframe(float time, float value)
    {
        this.time = time;
        this.value = value;
        inTangent = 0f;
        outTangent = 0f;
    }

    public Keyframe(float time, float value, float inTangent, float outTangent)
    {
        this.time = time;
        this.value = value;
        this.inTangent = inTangent;
        this.outTangent = outTangent;
    }

    public override readonly string ToString() =>
        string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"Keyframe(t={time}, v={value}, in={inTangent}, out={outTangent})");
}

/// <summary>
/// A float function of time given by keys; segments between keys are cubic Hermite splines
/// built from the keys' values and tangents. An infinite tangent makes its segment a step.
/// </summary>
[Serializable]
public sealed class AnimationCurve
{
    // Kept sorted by time; serialized as is.
    public Keyframe[] m_Keys;
    public WrapMode m_PreWrapMode = WrapMode.Clamp;
    public WrapMode m_PostWrapMode = WrapMode.Clamp;

    public AnimationCurve() => m_Keys = [];

    public AnimationCurve(params Keyframe[] keys)
    {
        m_Keys = (Keyframe[])keys.Clone();
        Sort();
    }

    public Keyframe[] keys
    {
        get => (Keyframe[])(m_Keys ?? []).Clone();
        set
        {
            m_Keys = (Keyframe[])(value ?? []).Clone();
            Sort();
        }
    }

    public int length => m_Keys?.Length ?? 0;

    public Keyframe this[int index] => m_Keys[index];

    public WrapMode preWrapMode { get => m_PreWrapMode; set => m_PreWrapMode = value; }
    public WrapMode postWrapMode { get => m_PostWrapMode; set => m_PostWrapMode = value; }

    /// <summary>Adds a key; returns its index, or -1 when a key already sits at that time.</summary>
    public int AddKey(float time, float value) => AddKey(new Keyframe(time, value));

    public int AddKey(Keyframe key)
    {
        var list = new List<Keyframe>(m_Keys ?? []);
        foreach (var k in list)
            if (k.time == key.time) return -1;
        list.Add(key);
        m_Keys = [.. list];
        Sort();
        return Array.FindIndex(m_Keys, k => k.time == key.time);
    }

    /// <summary>Replaces the key at index; returns the key's new index (keys stay sorted by time).</summary>
    public int MoveKey(int index, Keyframe key)
    {
        if ((uint)index >= (uint)length) throw new ArgumentOutOfRangeException(nameof(index));
        m_Keys[index] = key;
        Sort();
        return Array.FindIndex(m_Keys, k => k.time == key.time);
    }

    public void RemoveKey(int index)
    {
        if ((uint)index >= (uint)length) throw new ArgumentOutOfRangeException(nameof(index));
        var list = new List<Keyframe>(m_Keys);
        list.RemoveAt(index);
        m_Keys = [.. list];
    }

    public float Evaluate(float time)
    {
        var k = m_Keys;
        if (k == null || k.Length == 0) return 0f;
        if (k.Length == 1) return k[0].value;
        if (float.IsNaN(time)) return k[0].value;

        float first = k[0].time, last = k[^1].time, span = last - first;
        if (time < first) time = Wrap(time, first, span, m_PreWrapMode);
        else if (time > last) time = Wrap(time, first, span, m_PostWrapMode);

        if (time <= first) return k[0].value;
        if (time >= last) return k[^1].value;

        int i = FindSegment(k, time);
        return Hermite(k[i], k[i + 1], time);
    }

    private static float Wrap(float time, float first, float span, WrapMode mode)
    {
        if (span <= 0f) return first;
        switch (mode)
        {
            case WrapMode.Loop:
            {
                float r = (time - first) % span;
                if (r < 0) r += span;
                return first + r;
            }
            case WrapMode.PingPong:
            {
                float period = span * 2f;
                float r = (time - first) % period;
                if (r < 0) r += period;
                return first + (r <= span ? r : period - r);
            }
            default:
                return time; // clamped by the caller
        }
    }

    private static int FindSegment(Keyframe[] k, float time)
    {
        int lo = 0, hi = k.Length - 2;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) >> 1;
            if (k[mid].time <= time) lo = mid; else hi = mid - 1;
        }
        return lo;
    }

    private static float Hermite(Keyframe a, Keyframe b, float time)
    {
        float dt = b.time - a.time;
        if (dt <= 0f) return b.value;
        float m0 = a.outTangent, m1 = b.inTangent;
        if (float.IsInfinity(m0) || float.IsInfinity(m1) || float.IsNaN(m0) || float.IsNaN(m1)) return a.value;
        float s = (time - a.time) / dt;
        float s2 = s * s, s3 = s2 * s;
        float h00 = 2f * s3 - 3f * s2 + 1f;
        float h10 = s3 - 2f * s2 + s;
        float h01 = -2f * s3 + 3f * s2;
        float h11 = s3 - s2;
        return h00 * a.value + h10 * dt * m0 + h01 * b.value + h11 * dt * m1;
    }

    private void Sort()
    {
        m_Keys ??= [];
        // Stable, so keys with equal times keep their order.
        var sorted = m_Keys.Select((k, i) => (k, i)).OrderBy(p => p.k.time).ThenBy(p => p.i).Select(p => p.k).ToArray();
        m_Keys = sorted;
    }

    /// <summary>A straight line from (timeStart, valueStart) to (timeEnd, valueEnd).</summary>
    public static AnimationCurve Linear(float timeStart, float valueStart, float timeEnd, float valueEnd)
    {
        if (timeStart == timeEnd) return new AnimationCurve(new Keyframe(timeStart, valueStart));
        float slope = (valueEnd - valueStart) / (timeEnd - timeStart);
        return new AnimationCurve(
            new Keyframe(timeStart, valueStart, 0f, slope),
            new Keyframe(timeEnd, valueEnd, slope, 0f));
    }

    /// <summary>An S-curve with flat ends.</summary>
    public static AnimationCurve EaseInOut(float timeStart, float valueStart, float timeEnd, float valueEnd)
    {
        if (timeStart == timeEnd) return new AnimationCurve(new Keyframe(timeStart, valueStart));
        return new AnimationCurve(new Keyframe(timeStart, valueStart, 0f, 0f), new Keyframe(timeEnd, valueEnd, 0f, 0f));
    }

    public static AnimationCurve Constant(float timeStart, float timeEnd, float value) =>
        Linear(timeStart, value, timeEnd, value);
}
