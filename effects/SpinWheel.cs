using System.Collections;
using Engine;
using Engine.Lua;

namespace Launch.Lua;

/// <summary>
/// A prize wheel: turns its object about z for a whole number of seconds (that many extra turns) along an
/// easing curve and comes to rest on the sector the script picked, then calls the script back.
/// </summary>
[LuaExport]
public class SpinWheel : Behaviour
{
    public List<AnimationCurve>? animationCurves;
    public int randomTime;
    public float speed = 1;

    private bool isSpinning;
    private bool spinRequested;
    private int sectorCount;
    private int targetSector;
    private float anglePerSector;
    private bool clockwise = true;
    private Action? callback;

    [LuaHide] public bool IsSpinning => isSpinning;

    [LuaHide]
    public static AnimationCurve DefaultCurve() => new(
        new Keyframe(0, 0, 0, 0),
        new Keyframe(0.5f, 0.5f, 1, 1),
        new Keyframe(1, 1, 0, 0));

    /// <summary>Asks for a spin that ends on <paramref name="targetSector"/>; it starts once no spin runs.</summary>
    public void RotateUp(int sectorCount, int targetSector, bool clockwise, Action? callback)
    {
        // 360 / 0 would turn the wheel to NaN.
        if (sectorCount <= 0) throw new ArgumentOutOfRangeException(nameof(sectorCount), "sectorCount must be positive");
        this.sectorCount = sectorCount;
        this.targetSector = targetSector;
        this.clockwise = clockwise;
        this.callback = callback;
        anglePerSector = 360f / sectorCount;
        spinRequested = true;
    }

    protected override void Start()
    {
        isSpinning = false;
        animationCurves ??= new List<AnimationCurve> { DefaultCurve() };
    }

    protected override void Update()
    {
        if (!spinRequested || isSpinning) return;
        if (randomTime == 0) randomTime = Engine.Random.Range(6, 8);
        spinRequested = false;
        float duration = randomTime;
        StartCoroutine(Spin(duration, anglePerSector * targetSector + duration * 360f));
    }

    private static float Normalize(float a)
    {
        while (a > 360) a -= 360;
        while (a < -360) a += 360;
        return a;
    }

    private IEnumerator Spin(float duration, float travel)
    {
        isSpinning = true;
        float timer = 0;
        float start = transform.eulerAngles.z;
        travel += Normalize(start);
        float dir = clockwise ? -1 : 1;
        var curves = animationCurves;
        var curve = curves is { Count: > 0 } ? curves[Engine.Random.Range(0, curves.Count)] : DefaultCurve();

        while (timer < duration)
        {
            float v = curve.Evaluate(timer / duration);
            transform.eulerAngles = new Vector3(0, 0, start + travel * v * dir);
            timer += Time.deltaTime * speed;
            yield return null;
        }

        transform.eulerAngles = new Vector3(0, 0, travel * dir + start);
        var cb = callback;
        callback = null;
        // A throwing callback must not leave the wheel locked for later spins.
        try { cb?.Invoke(); }
        finally { isSpinning = false; }
    }
}
