namespace Engine;

public enum KeyCode
{
    None = 0,
    Backspace = 8, Tab = 9, Clear = 12, Return = 13, Pause = 19, Escape = 27, Space = 32,
    Quote = 39, Comma = 44, Minus = 45, Period = 46, Slash = 47,
    Alpha0 = 48, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    Semicolon = 59, Equals = 61, LeftBracket = 91, Backslash = 92, RightBracket = 93, BackQuote = 96,
    A = 97, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Delete = 127,
    Keypad0 = 256, Keypad1, Keypad2, Keypad3, Keypad4, Keypad5, Keypad6, Keypad7, Keypad8, Keypad9,
    KeypadPeriod = 266, KeypadDivide = 267, KeypadMultiply = 268, KeypadMinus = 269, KeypadPlus = 270, KeypadEnter = 271,
    UpArrow = 273, DownArrow = 274, RightArrow = 275, LeftArrow = 276,
    Insert = 277, Home = 278, End = 279, PageUp = 280, PageDown = 281,
    F1 = 282, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    RightShift = 303, LeftShift = 304, RightControl = 305, LeftControl = 306, RightAlt = 307, LeftAlt = 308,
    LeftCommand = 310, RightCommand = 309, Menu = 319,
    Mouse0 = 323, Mouse1 = 324, Mouse2 = 325, Mouse3 = 326, Mouse4 = 327, Mouse5 = 328, Mouse6 = 329,
}

public enum TouchPhase { Began = 0, Moved = 1, Stationary = 2, Ended = 3, Canceled = 4 }

public struct Touch
{
    public int fingerId { get; set; }
    public Vector2 position { get; set; }
    public Vector2 rawPosition { get; set; }
    public Vector2 deltaPosition { get; set; }
    public float deltaTime { get; set; }
    public int tapCount { get; set; }
    public TouchPhase phase { get; set; }
    public float pressure { get; set; }
}

/// <summary>Input state of the current frame. The backend (or a test) feeds raw state between frames
/// through the Set*/Add* members; the loop turns it into this frame's went-down / held / went-up at
/// frame start, so a press and release between two frames still shows as down and up. Fed changes are
/// taken in the order they came; what one frame cannot show in that order (a second press of a key that
/// already went up, a button change somewhere else than the frame's earlier one) waits for the next frame,
/// so no press, release or click is lost. Pointer positions are in pixels from the bottom-left corner, y up.</summary>
public static class Input
{
    const int KeySlots = 512;
    static readonly bool[] s_held = new bool[KeySlots];
    static readonly bool[] s_down = new bool[KeySlots];
    static readonly bool[] s_up = new bool[KeySlots];
    static readonly List<(int key, bool down, Vector2? at)> s_events = new();
    static readonly object s_lock = new();
    static Vector3 s_mouse, s_pendingMouse, s_prevMouse;
    static Vector2 s_scroll, s_pendingScroll;
    static string s_text = "", s_pendingText = "";
    static Touch[] s_touches = Array.Empty<Touch>();
    static Touch[]? s_pendingTouches;
    static bool s_anyDown;

    /// <summary>Maps the left mouse button to one touch (off by default).</summary>
    public static bool simulateTouchWithMouse { get; set; }
    public static bool multiTouchEnabled { get; set; } = true;
    public static bool touchSupported { get; set; }
    public static bool mousePresent { get; set; } = true;

    /// <summary>Accelerometer source; defaults to a still device lying face up.</summary>
    public static Func<Vector3> accelerationProvider { get; set; } = StillDevice;
    static Vector3 StillDevice() => new(0f, 0f, -1f);

    public static Vector3 acceleration
    {
        get
        {
            try { return accelerationProvider(); }
            catch (Exception e) { Debug.LogException(e); return StillDevice(); }
        }
    }

    public static Vector3 mousePosition => s_mouse;
    public static Vector2 mouseScrollDelta => s_scroll;
    /// <summary>Text typed this frame.</summary>
    public static string inputString => s_text;

    public static bool GetKey(KeyCode key) => Slot(key) is int i && s_held[i];
    public static bool GetKeyDown(KeyCode key) => Slot(key) is int i && s_down[i];
    public static bool GetKeyUp(KeyCode key) => Slot(key) is int i && s_up[i];
    public static bool GetMouseButton(int button) => GetKey(KeyCode.Mouse0 + button);
    public static bool GetMouseButtonDown(int button) => GetKeyDown(KeyCode.Mouse0 + button);
    public static bool GetMouseButtonUp(int button) => GetKeyUp(KeyCode.Mouse0 + button);
    public static bool anyKey { get { foreach (var h in s_held) if (h) return true; return false; } }
    public static bool anyKeyDown => s_anyDown;

    static int? Slot(KeyCode key) => (int)key is >= 0 and < KeySlots ? (int)key : null;

    // Fed codes are checked where they come in: a bad one queued for the frame step would fail every frame.
    static int CheckedSlot(KeyCode key, string paramName) =>
        Slot(key) ?? throw new ArgumentOutOfRangeException(paramName, (int)key, "not a key code (0 to " + (KeySlots - 1) + ")");

    public static int touchCount => s_touches.Length;
    public static Touch[] touches => (Touch[])s_touches.Clone();
    public static Touch GetTouch(int index)
    {
        if ((uint)index >= (uint)s_touches.Length) throw new ArgumentException("Index out of bounds.", nameof(index));
        return s_touches[index];
    }

    // ---- feeding (backend, tests) ----

    /// <summary>Reports a key's (or mouse button's) state; changes become events for the next frame.</summary>
    public static void SetKey(KeyCode key, bool isDown)
    {
        int i = CheckedSlot(key, nameof(key));
        lock (s_lock)
        {
            bool last = s_held[i];
            for (int e = s_events.Count - 1; e >= 0; e--)
                if (s_events[e].key == i) { last = s_events[e].down; break; }
            if (last != isDown) s_events.Add((i, isDown, null));
        }
    }

    public static void PressKey(KeyCode key) { SetKey(key, true); }
    public static void ReleaseKey(KeyCode key) { SetKey(key, false); }

    /// <summary>Down and up before the next frame: that frame sees both.</summary>
    public static void TapKey(KeyCode key)
    {
        int i = CheckedSlot(key, nameof(key));
        lock (s_lock)
        {
            s_events.Add((i, true, null));
            s_events.Add((i, false, null));
        }
    }

    public static void SetMouseButton(int button, bool isDown)
    {
        SetKey(MouseButtonKey(button), isDown);
    }

    /// <summary>A mouse button went down or up with the pointer at <paramref name="position"/> (a window's
    /// button event): the frame that shows the change shows the pointer there.</summary>
    public static void SetMouseButton(int button, bool isDown, Vector2 position)
    {
        int i = (int)MouseButtonKey(button);
        lock (s_lock)
        {
            s_events.Add((i, isDown, position));
            s_pendingMouse = position;
        }
    }

    static KeyCode MouseButtonKey(int button) => button is < 0 or > KeyCode.Mouse6 - KeyCode.Mouse0
        ? throw new ArgumentOutOfRangeException(nameof(button), button, "not a mouse button (0 to 6)")
        : KeyCode.Mouse0 + button;
    public static void SetMousePosition(Vector2 position) { lock (s_lock) s_pendingMouse = position; }
    public static void AddScroll(Vector2 delta) { lock (s_lock) s_pendingScroll += delta; }
    public static void AddText(string text) { lock (s_lock) s_pendingText += text; }
    /// <summary>Touches of the next frame only (real touch devices feed them every frame).</summary>
    public static void SetTouches(Touch[] touches) { lock (s_lock) s_pendingTouches = (Touch[])touches.Clone(); }

    internal static void BeginFrame()
    {
        lock (s_lock)
        {
            Array.Clear(s_down);
            Array.Clear(s_up);
            s_anyDown = false;
            int taken = 0;
            Vector2? at = null;
            try
            {
                for (; taken < s_events.Count; taken++)
                {
                    var (key, down, where) = s_events[taken];
                    if ((uint)key >= KeySlots) continue;
                    if (WaitsForNextFrame(key, down, where, at)) break;
                    if (where is { } p) at = p;
                    if (down) { if (!s_held[key]) { s_down[key] = true; s_anyDown = true; } s_held[key] = true; }
                    else { if (s_held[key]) s_up[key] = true; s_held[key] = false; }
                }
            }
            finally { s_events.RemoveRange(0, taken); }
            s_prevMouse = s_mouse;
            // The pointer is where this frame's button changes happened; with none, where the next waiting
            // one will happen (it is hovered before it is pressed), else where it was last reported.
            at ??= FirstWaitingPosition();
            s_mouse = at is { } a ? (Vector3)a : s_pendingMouse;
            s_scroll = s_pendingScroll;
            s_pendingScroll = Vector2.zero;
            s_text = s_pendingText;
            s_pendingText = "";
            // Fed touches hold for one frame: a backend with touches feeds them every frame.
            s_touches = s_pendingTouches ?? Array.Empty<Touch>();
            s_pendingTouches = null;
            if (simulateTouchWithMouse && s_touches.Length == 0) s_touches = SimulatedTouch();
        }
    }

    /// <summary>Whether a fed change cannot show in this frame after the ones already taken.</summary>
    static bool WaitsForNextFrame(int key, bool down, Vector2? where, Vector2? frameAt)
    {
        // A key that went down and up shows both; pressed again it would seem never to have been let go.
        if (down && s_up[key]) return true;
        // A touch has one phase per frame: a mouse tap shows as a touch beginning, then ending.
        if (!down && s_down[key] && simulateTouchWithMouse && key == (int)KeyCode.Mouse0) return true;
        // A button change elsewhere than this frame's earlier one (a quick drag) is a move first.
        return where is { } p && frameAt is { } f && p != f;
    }

    static Vector2? FirstWaitingPosition()
    {
        foreach (var e in s_events)
            if (e.at is { } p) return p;
        return null;
    }

    static Touch[] SimulatedTouch()
    {
        int m = (int)KeyCode.Mouse0;
        TouchPhase phase;
        if (s_down[m]) phase = TouchPhase.Began;
        else if (s_up[m]) phase = TouchPhase.Ended;
        else if (s_held[m]) phase = (Vector2)s_mouse == (Vector2)s_prevMouse ? TouchPhase.Stationary : TouchPhase.Moved;
        else return Array.Empty<Touch>();
        return new[]
        {
            new Touch
            {
                fingerId = 0, position = s_mouse, rawPosition = s_mouse,
                deltaPosition = phase == TouchPhase.Began ? Vector2.zero : (Vector2)(s_mouse - s_prevMouse),
                deltaTime = Time.unscaledDeltaTime, tapCount = 1, phase = phase, pressure = 1f,
            },
        };
    }

    internal static void Reset()
    {
        lock (s_lock)
        {
            Array.Clear(s_held); Array.Clear(s_down); Array.Clear(s_up);
            s_events.Clear();
            s_mouse = s_pendingMouse = s_prevMouse = Vector3.zero;
            s_scroll = s_pendingScroll = Vector2.zero;
            s_text = s_pendingText = "";
            s_touches = Array.Empty<Touch>();
            s_pendingTouches = null;
            s_anyDown = false;
            simulateTouchWithMouse = false;
            multiTouchEnabled = true;
            touchSupported = false;
            accelerationProvider = StillDevice;
        }
    }
}
