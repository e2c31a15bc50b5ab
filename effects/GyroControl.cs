/*
 * Turns the target each LateUpdate from the acceleration reading, through smoothed pitch and yaw
 * values that persist between frames. Start falls back to the component's own object when no
 * target is set. OnGUI writes straight into the public tuning fields, so a change in the panel
 * takes effect at the next LateUpdate.
 */
using System.Globalization;
using Engine;
using Engine.Lua;

namespace Launch.Lua;

/// <summary>
/// Sways a target with the device tilt: acceleration y drives pitch, x drives yaw, each clamped and
/// smoothed. An optional on-screen panel tunes the values while running.
/// </summary>
[LuaExport]
public class GyroControl : Behaviour
{
    public GameObject? target;
    public float maxOffsetX = 10;
    public float maxOffsetY = 10;
    public float lerpFactorX = 5;
    public float lerpFactorY = 5;
    public float speedx = 1;
    public float speedy = 1;
    public bool UseRotateX = true;
    public bool UseRotateY = true;
    /// <summary>
    /// Static, so one switch opens the panel of every instance.
    /// </summary>
    public static bool Show;

    // Kept for the scripts; nothing reads them.
    public float SliderX;
    public float SliderY;

    private float pitch;
    private float yaw;
    private bool active;

    public float GetX => Input.acceleration.x;
    public float GetY => Input.acceleration.y;

    [LuaHide] public float Pitch => pitch;
    [LuaHide] public float Yaw => yaw;

    protected override void Awake() => active = true;

    protected override void Start()
    {
        if (!target) target = gameObject;
        yaw = 0;
    }

    protected override void LateUpdate()
    {
        if (!active || !target) return;
        var acc = Input.acceleration;
        float dt = Time.deltaTime;
        // Moves part of the way to the clamped tilt each frame. With speedx 20 and acc.y 0.8 the
        // goal is 16, cut to 10; a dt of 0.02 and factor 5 cover a tenth of the gap, so pitch goes
        // from 0 to 1. Switching an axis off freezes its last angle.
        if (UseRotateX) pitch = Mathf.Lerp(pitch, Mathf.Clamp(acc.y * speedx, -maxOffsetX, maxOffsetX), dt * lerpFactorX);
        if (UseRotateY) yaw = Mathf.Lerp(yaw, Mathf.Clamp(acc.x * speedy, -maxOffsetY, maxOffsetY), dt * lerpFactorY);
        // Sets the world rotation outright, so other turns of the target are overwritten. Level
        // means facing 180 degrees, and a positive yaw lowers that angle.
        target!.transform.rotation = Quaternion.Euler(pitch, 180 - yaw, 0);
    }

    protected override void OnGUI()
    {
        if (!Show) return;
        float x = Screen.width / 4;
        float y = 10;

        if (GUI.Button(new Rect(x, y, 200, 40), "Reset") && target)
            target!.transform.rotation = Quaternion.Euler(-0.188f, 180, 0);

        y += 50;
        UseRotateX = GUI.Toggle(new Rect(x, y, 200, 40), UseRotateX, "UseRotateX");
        if (UseRotateX)
        {
            maxOffsetX = Row(x, ref y, "maxOffsetX:", maxOffsetX);
            lerpFactorX = Row(x, ref y, "lerpFactorX:", lerpFactorX);
            speedx = Row(x, ref y, "speedx:", speedx);
        }

        y += 50;
        UseRotateY = GUI.Toggle(new Rect(x, y, 200, 40), UseRotateY, "UseRotateY");
        if (UseRotateY)
        {
            maxOffsetY = Row(x, ref y, "maxOffsetY:", maxOffsetY);
            lerpFactorY = Row(x, ref y, "lerpFactorY:", lerpFactorY);
            speedy = Row(x, ref y, "speedy:", speedy);
        }

        y += 50;
        var euler = target ? target!.transform.eulerAngles : Vector3.zero;
        GUI.Label(new Rect(x, y, 200, 40), "eulerAngles:" + euler);
        y += 30;
        GUI.Label(new Rect(x, y, 200, 40), "Input.acceleration:" + Input.acceleration);
    }

    private static float Row(float x, ref float y, string label, float value)
    {
        // Advances the caller's y, so rows stack 50 pixels apart.
        y += 50;
        GUI.Label(new Rect(x, y, 200, 40), label);
        var text = GUI.TextField(new Rect(x + 100, y, 200, 40), value.ToString(CultureInfo.InvariantCulture));
        // Text that is not a number, such as an empty field, keeps the old value. The invariant
        // culture in both directions keeps the decimal point readable on any locale.
        if (float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var parsed)) value = parsed;
        return GUI.HorizontalSlider(new Rect(x + 400, y, 200, 40), value, 0, 100);
    }
}
