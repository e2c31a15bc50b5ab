/*
 * Each shake request starts one coroutine per listed camera. The routine updates its own
 * ShakeState, then averages the states listed for that camera into one view matrix and one GUI
 * offset. The static forms forward to Instance and do nothing when it yields null. Overlapping
 * routines on a camera meet in shakeCount and states: the last to finish resets the camera, the
 * others just withdraw their state. A cancel stops the routines and either resets the cameras at
 * once or fades their current matrices back to the unshaken view. Each GUI Begin call needs its
 * matching End.
 */
using System.Collections;
using Engine;
using Engine.Lua;

namespace BasicLib;

/// <summary>
/// Shakes cameras by overriding their view matrices (the camera objects never move) and keeps a matching
/// offset for immediate-mode GUI drawn between the GUI brackets. Overlapping shakes on one camera average.
/// </summary>
[LuaExport]
public class CameraShake : Behaviour
{
    private const float Finished = 0.001f;
    private static readonly Vector3 FlipZ = new(1, 1, -1);

    private static CameraShake? s_instance;

    public List<Camera> cameras = new();
    public int numberOfShakes = 2;
    public Vector3 shakeAmount = Vector3.one;
    public Vector3 rotationAmount = Vector3.one;
    public float distance = 0.1f;
    public float speed = 50f;
    public float decay = 0.2f;
    public float guiShakeModifier = 1f;
    public bool multiplyByTimeScale = true;

    /// <summary>
    /// x and y carry the current shake offset, width and height the screen size. One rectangle
    /// serves all the cameras, so the routine that writes last in a frame sets the offset.
    /// </summary>
    private Rect shakeRect;
    private bool shaking;
    private bool cancelling;

    /// <summary>
    /// One entry per running routine on the camera. A routine adds its state before its loop, so
    /// the list Combine gets from it is not empty.
    /// </summary>
    private readonly Dictionary<Camera, List<ShakeState>> states = new();
    /// <summary>
    /// Number of unfinished routines per camera; the one that brings it to 0 does the reset. Both
    /// cancel forms put it back to 0, because stopped routines can no longer count themselves down.
    /// </summary>
    private readonly Dictionary<Camera, int> shakeCount = new();
    private readonly List<Vector3> offsetCache = new(10);
    private readonly List<Quaternion> rotationCache = new(10);

    public event Action? cameraShakeStarted;
    public event Action? allCameraShakesCompleted;

    /// <summary>One running shake on one camera.</summary>
    public sealed class ShakeState
    {
        public Vector3 position;
        public Quaternion rotation = Quaternion.identity;
        public Vector2 guiOffset;
    }

    /// <summary>The single instance; made on the main camera's object when there is none.</summary>
    public static CameraShake? Instance
    {
        get
        {
            // A destroyed instance tests false here, so the next call makes a new one. A freshly
            // added component has an empty camera list: until cameras is filled, a shake starts no
            // routine and raises no event.
            if (s_instance) return s_instance;
            var main = Camera.main;
            if (!main) return null;
            s_instance = main!.gameObject.AddComponent<CameraShake>();
            return s_instance;
        }
    }

    public static bool isShaking => s_instance ? s_instance!.shaking : false;
    public static bool isCancelling => s_instance ? s_instance!.cancelling : false;
    public bool IsShaking => shaking;
    public bool IsCancelling => cancelling;

    /// <summary>The current GUI offset rectangle.</summary>
    [LuaHide] public Rect ShakeRect => shakeRect;

    protected override void OnDestroy()
    {
        // Cleared only by the registered instance, so destroying another CameraShake leaves the
        // static forms working.
        if (ReferenceEquals(s_instance, this)) s_instance = null;
        base.OnDestroy();
    }

    // ---- static forms: act on the instance ----

    public static void Shake() => Instance?.DoShake();
    public static void Shake(Action? callback) => Instance?.DoShake(callback);
    public static void Shake(int numberOfShakes, Vector3 shakeAmount, Vector3 rotationAmount, float distance, float speed,
        float decay, float guiShakeModifier, bool multiplyByTimeScale) =>
        Instance?.DoShake(numberOfShakes, shakeAmount, rotationAmount, distance, speed, decay, guiShakeModifier, multiplyByTimeScale);
    public static void Shake(int numberOfShakes, Vector3 shakeAmount, Vector3 rotationAmount, float distance, float speed,
        float decay, float guiShakeModifier, bool multiplyByTimeScale, Action? callback) =>
        Instance?.DoShake(numberOfShakes, shakeAmount, rotationAmount, distance, speed, decay, guiShakeModifier, multiplyByTimeScale, callback);

    public static void CancelShake() => Instance?.DoCancelShake();
    public static void CancelShake(float time) => Instance?.DoCancelShake(time);

    public static void BeginShakeGUI() => Instance?.DoBeginShakeGUI();
    public static void EndShakeGUI() => Instance?.DoEndShakeGUI();
    public static void BeginShakeGUILayout() => Instance?.DoBeginShakeGUILayout();
    public static void EndShakeGUILayout() => Instance?.DoEndShakeGUILayout();

    // ---- instance forms ----

    public void DoShake() => DoShake(numberOfShakes, shakeAmount, rotationAmount, distance, speed, decay, guiShakeModifier, multiplyByTimeScale, null);
    public void DoShake(Action? callback) => DoShake(numberOfShakes, shakeAmount, rotationAmount, distance, speed, decay, guiShakeModifier, multiplyByTimeScale, callback);
    public void DoShake(int numberOfShakes, Vector3 shakeAmount, Vector3 rotationAmount, float distance, float speed,
        float decay, float guiShakeModifier, bool multiplyByTimeScale) =>
        DoShake(numberOfShakes, shakeAmount, rotationAmount, distance, speed, decay, guiShakeModifier, multiplyByTimeScale, null);

    public void DoShake(int numberOfShakes, Vector3 shakeAmount, Vector3 rotationAmount, float distance, float speed,
        float decay, float guiShakeModifier, bool multiplyByTimeScale, Action? callback)
    {
        var seed = Engine.Random.insideUnitSphere;
        // Snapshot: a callback or event handler may edit the list while routines start.
        foreach (var cam in cameras.ToArray())
        {
            // Every camera gets the same seed, so they swing in step, and the same callback, which
            // therefore runs once for each camera's finished routine and not once per call.
            StartCoroutine(DoShakeCamera(cam, seed, numberOfShakes, shakeAmount, rotationAmount, distance, speed, decay,
                guiShakeModifier, multiplyByTimeScale, callback));
        }
    }

    public void DoCancelShake()
    {
        // Does nothing when no shake runs or while a fade is under way. Stopped routines do not
        // reach their end branch, so neither their callback nor the completed event follows a
        // cancel.
        if (!shaking || cancelling) return;
        shaking = false;
        StopAllCoroutines();
        foreach (var cam in cameras)
        {
            if (!shakeCount.ContainsKey(cam)) continue;
            shakeCount[cam] = 0;
            ResetCamera(cam);
        }
    }

    public void DoCancelShake(float time)
    {
        if (!shaking || cancelling) return;
        StopAllCoroutines();
        StartCoroutine(DoResetState(time));
    }

    public void DoBeginShakeGUI()
    {
        FitShakeRectToScreen();
        GUI.BeginGroup(shakeRect);
    }

    public void DoEndShakeGUI() => GUI.EndGroup();

    public void DoBeginShakeGUILayout()
    {
        FitShakeRectToScreen();
        GUILayout.BeginArea(shakeRect);
    }

    public void DoEndShakeGUILayout() => GUILayout.EndArea();

    /// <summary>A plain shake of this object: the offsets add up and are not taken back.</summary>
    public void SampleShake(float shakeStrength, float rate, float shakeTime)
    {
        StartCoroutine(DoSampleShake(shakeStrength, rate, shakeTime));
    }

    // ---- routines ----

    private IEnumerator DoShakeCamera(Camera cam, Vector3 seed, int numberOfShakes, Vector3 shakeAmount, Vector3 rotationAmount,
        float distance, float speed, float decay, float guiShakeModifier, bool multiplyByTimeScale, Action? callback)
    {
        if (cancelling) yield return null;

        // Picks the starting direction per axis: a seed of (0.7, 0.1, -0.3) gives 1, -1, -1.
        float mod1 = seed.x > 0.5f ? 1 : -1;
        float mod2 = seed.y > 0.5f ? 1 : -1;
        float mod3 = seed.z > 0.5f ? 1 : -1;

        if (!shaking)
        {
            shaking = true;
            Handlers.Raise(cameraShakeStarted, "CameraShake.cameraShakeStarted");
        }

        shakeCount[cam] = shakeCount.TryGetValue(cam, out var n) ? n + 1 : 1;

        float pixel = PixelFactor();
        int currentShakes = numberOfShakes;
        float shakeDistance = distance;
        float rotationStrength = 1;
        float startTime = Time.time;
        // The time scale is read once, so a change during the shake does not alter its strength.
        float scale = multiplyByTimeScale ? Time.timeScale : 1;
        float pixelScale = scale * pixel * guiShakeModifier;
        float shrink = 1 - Mathf.Clamp01(decay);

        var state = new ShakeState();
        if (!states.TryGetValue(cam, out var list)) states[cam] = list = new List<ShakeState>();
        list.Add(state);

        while (true)
        {
            // Tested before anything is drawn, so a request for 0 shakes still raises the events
            // and the callback but leaves the matrix alone. A fade counts as an end only for a
            // part in use: without the distance != 0 test, a rotation-only shake with distance 0
            // would stop at once.
            bool done = currentShakes < 1
                || (rotationAmount != Vector3.zero && rotationStrength <= Finished)
                || (shakeAmount != Vector3.zero && distance != 0 && shakeDistance <= Finished);
            if (done)
            {
                int left = shakeCount[cam] - 1;
                shakeCount[cam] = left;
                // While other shakes remain on this camera, only this state is taken out and the
                // average goes on without it.
                if (left == 0)
                {
                    shaking = false;
                    ResetCamera(cam);
                    Handlers.Raise(allCameraShakesCompleted, "CameraShake.allCameraShakesCompleted");
                }
                else if (states.TryGetValue(cam, out var own))
                {
                    own.Remove(state);
                }
                callback?.Invoke();
                yield break;
            }

            float a = (Time.time - startTime) * speed;
            float sin = MathF.Sin(a), cos = MathF.Cos(a);
            state.position = new Vector3(
                sin * mod1 * shakeAmount.x * shakeDistance * scale,
                cos * mod2 * shakeAmount.y * shakeDistance * scale,
                sin * mod3 * shakeAmount.z * shakeDistance * scale);
            state.rotation = Quaternion.Euler(
                cos * mod1 * rotationAmount.x * rotationStrength * scale,
                sin * mod2 * rotationAmount.y * rotationStrength * scale,
                cos * mod3 * rotationAmount.z * rotationStrength * scale);
            state.guiOffset = new Vector2(
                -(sin * mod1 * shakeAmount.x * shakeDistance * pixelScale),
                -(cos * mod2 * shakeAmount.y * shakeDistance * pixelScale));

            Combine(states[cam], out var position, out var rotation, out var gui);
            // The shake is applied in camera space, after the world-to-local step, so the
            // transform stays untouched and ResetWorldToCameraMatrix is enough to undo it. FlipZ
            // turns the transform's forward +z into the view's -z.
            cam.worldToCameraMatrix = Matrix4x4.TRS(position, rotation, FlipZ) * cam.transform.worldToLocalMatrix;
            shakeRect.x = gui.x;
            shakeRect.y = gui.y;

            // One swing is a full turn of a: at speed 50 it takes 2π / 50, about 0.126 seconds.
            // Strength drops per swing, not per frame; decay 0.2 takes a distance of 0.1 to 0.08,
            // then 0.064. With speed 0 this is not reached and the shake lasts until cancelled.
            if (a > MathF.PI * 2)
            {
                startTime = Time.time;
                shakeDistance *= shrink;
                rotationStrength *= shrink;
                currentShakes--;
            }

            yield return null;
        }
    }

    private IEnumerator DoResetState(float time)
    {
        offsetCache.Clear();
        rotationCache.Clear();
        // The caches are filled in the order of this snapshot, so index i means the same camera in
        // all three during the fade, even if the public list is edited meanwhile.
        var cams = cameras.ToArray();
        foreach (var cam in cams)
        {
            // Removing the camera's own world-to-local part leaves just the shake matrix, whose
            // fourth column is the offset.
            var s = cam.worldToCameraMatrix * cam.transform.worldToLocalMatrix.inverse;
            var c3 = s.GetColumn(3);
            offsetCache.Add(new Vector3(c3.x, c3.y, c3.z));
            // S is TRS(offset, rotation, flip): S * flip leaves the offset and its rotation (the inverse of S
            // would give that rotation mirrored, its roll turned the other way, and the fade would start with a jump).
            var m = s * Matrix4x4.Scale(FlipZ);
            var fwd = m.GetColumn(2);
            var up = m.GetColumn(1);
            rotationCache.Add(Quaternion.LookRotation(new Vector3(fwd.x, fwd.y, fwd.z), new Vector3(up.x, up.y, up.z)));
            if (shakeCount.ContainsKey(cam)) shakeCount[cam] = 0;
            if (states.TryGetValue(cam, out var list)) list.Clear();
        }

        float t = 0;
        float x0 = shakeRect.x, y0 = shakeRect.y;
        cancelling = true;

        // The first pass has k = 0 and shows the pose as it was, so the fade starts without a
        // jump. A time of 0 skips the loop, and with it the division, and goes straight to the
        // reset.
        while (t < time)
        {
            float k = t / time;
            for (int i = 0; i < cams.Length; i++)
            {
                var cam = cams[i];
                shakeRect.x = Mathf.Lerp(x0, 0, k);
                shakeRect.y = Mathf.Lerp(y0, 0, k);
                var position = Vector3.Lerp(offsetCache[i], Vector3.zero, k);
                // Towards no rotation offset: the view ends where the camera itself looks.
                var rotation = Quaternion.Slerp(rotationCache[i], Quaternion.identity, k);
                cam.worldToCameraMatrix = Matrix4x4.TRS(position, rotation, FlipZ) * cam.transform.worldToLocalMatrix;
            }
            t += Time.deltaTime;
            yield return null;
        }

        foreach (var cam in cams)
        {
            cam.ResetWorldToCameraMatrix();
            shakeRect.x = 0;
            shakeRect.y = 0;
        }
        shaking = false;
        cancelling = false;
    }

    private IEnumerator DoSampleShake(float shakeStrength, float rate, float shakeTime)
    {
        if (shakeTime > 2) shakeTime = 2;
        float t = 0;
        float end = Time.time + shakeTime;
        float step = 1 / shakeTime;
        while (Time.time < end)
        {
            t += Time.deltaTime * step;
            // The strength falls linearly to 0 as t runs from 0 to 1: with shakeStrength 0.4,
            // half-way through the step is 0.2 long. A shakeTime of 0 leaves the loop unentered.
            transform.localPosition += new Vector3(MathF.Sin(rate * t), MathF.Cos(rate * t), 0) * Mathf.Lerp(shakeStrength, 0, t);
            yield return null;
        }
    }

    // ---- helpers ----

    private static void Combine(List<ShakeState> list, out Vector3 position, out Quaternion rotation, out Vector2 gui)
    {
        var pos = Vector3.zero;
        var g = Vector2.zero;
        // Starts at zero, so the first dot product is 0 and the first rotation is subtracted. The
        // sum is then the negated quaternion, which stands for the same rotation, and later ones
        // are added with matching sign.
        var sum = new Quaternion(0, 0, 0, 0);
        foreach (var s in list)
        {
            pos += s.position;
            g += s.guiOffset;
            var r = s.rotation;
            // Keep every offset in the same hemisphere as the running sum before adding it.
            if (Quaternion.Dot(r, sum) > 0) sum = new Quaternion(sum.x + r.x, sum.y + r.y, sum.z + r.z, sum.w + r.w);
            else sum = new Quaternion(sum.x - r.x, sum.y - r.y, sum.z - r.z, sum.w - r.w);
        }
        int n = list.Count;
        // Negated because moving the camera one way shifts the view the other way; the GUI offsets
        // arrive already negated. The list must not be empty, as the mean divides by its count.
        position = -(pos / n);
        gui = g / n;
        float len = MathF.Sqrt(Quaternion.Dot(sum, sum));
        // Rotations that cancel out leave no usable direction to normalize, so the first one is
        // taken instead.
        rotation = len > 0.0001f ? new Quaternion(sum.x / len, sum.y / len, sum.z / len, sum.w / len) : list[0].rotation;
        rotation = Quaternion.Normalize(rotation);
    }

    /// <summary>Pixels per world unit near the first camera, for the GUI offset.</summary>
    private float PixelFactor()
    {
        if (cameras.Count == 0 || !cameras[0]) return 0;
        var cam = cameras[0];
        var ct = cam.transform;
        // Projects a point just behind the camera, moves it one pixel in screen y and takes it
        // back to world space. Its distance from the camera, in local units, is len: a len of 0.02
        // gives a factor of 50.
        var screen = cam.WorldToScreenPoint(ct.position - ct.forward * 0.01f);
        screen.y += screen.y > 0 ? -1 : 1;
        var world = cam.ScreenToWorldPoint(screen);
        float len = (ct.InverseTransformPoint(ct.position) - ct.InverseTransformPoint(world)).magnitude;
        float p = 1 / len;
        // A degenerate camera (zero-size view) would give an infinite offset; no GUI shake then.
        return float.IsFinite(p) ? p : 0;
    }

    private void ResetCamera(Camera cam)
    {
        cam.ResetWorldToCameraMatrix();
        shakeRect.x = 0;
        shakeRect.y = 0;
        if (states.TryGetValue(cam, out var list)) list.Clear();
    }

    private void FitShakeRectToScreen()
    {
        // Touches the size only, so the offset the routines wrote stays in place.
        if (shakeRect.width != Screen.width || shakeRect.height != Screen.height)
        {
            shakeRect.width = Screen.width;
            shakeRect.height = Screen.height;
        }
    }
}
