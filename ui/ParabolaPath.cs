using Engine;
using Engine.Lua;

namespace Launch;

/// <summary>
/// A ballistic arc from <see cref="start"/> to <see cref="end"/> that rises <see cref="height"/> above the higher
/// of the two under the constant vertical acceleration <see cref="gravity"/>.
/// </summary>
[LuaExport]
public class ParabolaPath
{
    private float currentTime;

    public bool isClampStartEnd;
    public Vector3 start { get; private set; }
    public Vector3 end { get; private set; }
    public float height { get; private set; }
    public float gravity { get; private set; }
    public float upTime { get; private set; }
    public float downTime { get; private set; }
    public float totalTime { get; private set; }
    public Vector3 velocityStart { get; private set; }
    public Vector3 position { get; private set; }

    public float time
    {
        get => currentTime;
        set
        {
            if (isClampStartEnd)
                value = Math.Clamp(value, 0f, totalTime);
            currentTime = value;
            position = GetPosition(value);
        }
    }

    public Vector3 top => GetPosition(upTime);

    public Vector3 velocity => GetVelocity(currentTime);

    public void Init(Vector3 start, Vector3 end, float height, float gravity)
    {
        float topY = MathF.Max(start.y, end.y) + height;
        float k = -2f / gravity;
        upTime = MathF.Sqrt(k * (topY - start.y));
        downTime = MathF.Sqrt(k * (topY - end.y));
        totalTime = upTime + downTime;
        if (totalTime > 0 && float.IsFinite(totalTime))
        {
            velocityStart = new Vector3((end.x - start.x) / totalTime, -(upTime * gravity), (end.z - start.z) / totalTime);
        }
        else
        {
            // No arc exists (gravity not downwards, or a height that never rises): the path is a jump of no
            // duration, so a flight along it lands on the end at once instead of wandering off along NaN.
            Debug.LogWarning($"ParabolaPath: no arc for height {height.ToString(System.Globalization.CultureInfo.InvariantCulture)} and gravity {gravity.ToString(System.Globalization.CultureInfo.InvariantCulture)}");
            upTime = downTime = totalTime = 0f;
            velocityStart = Vector3.zero;
        }
        this.start = start;
        this.end = end;
        this.height = height;
        this.gravity = gravity;
        position = start;
        currentTime = 0f;
    }

    public Vector3 GetPosition(float t)
    {
        if (t == totalTime)
            return end;
        if (t == 0f)
            return start;
        return start + velocityStart * t + new Vector3(0f, 0.5f * gravity * t * t, 0f);
    }

    public Vector3 GetVelocity(float t)
    {
        if (t == 0f)
            return velocityStart;
        return velocityStart + new Vector3(0f, gravity * t, 0f);
    }
}

/// <summary>Flies its object along a <see cref="ParabolaPath"/> to <see cref="target"/> (local coordinates).</summary>
[LuaExport]
public class ParabolaPathUtils : Behaviour
{
    public Vector3 target;
    public float height = 16f;
    public float gravity = -1000f;
    public Action? callback;

    private ParabolaPath? path;
    private bool running;

    public void SetStart()
    {
        path = new ParabolaPath();
        path.Init(transform.localPosition, target, height, gravity);
        path.isClampStartEnd = true;
        running = true;
    }

    protected override void Update()
    {
        if (!running || path == null)
            return;
        path.time += Time.deltaTime;
        transform.localPosition = path.position;
        if (path.time >= path.totalTime)
        {
            running = false;
            callback?.Invoke();
        }
    }
}
