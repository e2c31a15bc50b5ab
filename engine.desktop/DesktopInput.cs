using System.Text;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;

namespace Engine.Desktop;

/// <summary>One key or mouse button going down or up, as the window reported it.</summary>
/// <param name="Key">The key, for a key change.</param>
/// <param name="MouseButton">0 left, 1 right, 2 middle, 3 and 4 the side buttons; -1 for a key change.</param>
/// <param name="X">Where the pointer was (frame pixels), for a button change.</param>
/// <param name="Y">Where the pointer was (frame pixels, 0 at the bottom edge), for a button change.</param>
public readonly record struct InputChange(Keys Key, int MouseButton, bool Down, float X, float Y)
{
    public bool IsMouseButton => MouseButton >= 0;
}

/// <summary>
/// What the window reported since the last frame: keys held, mouse (in frame-target pixels, y up from the
/// bottom edge as the engine measures the screen), buttons, wheel and typed text, and every key and button
/// change in the order it came (a press and release between two frames is two changes, not no state).
/// </summary>
public sealed class DesktopInput
{
    KeyboardState _keys;
    MouseState _mouse;
    int _lastWheel;
    readonly StringBuilder _typed = new();
    readonly StringBuilder _frameText = new();
    // Window pixels until the frame takes them: where the frame shows in the window is known then.
    readonly List<InputChange> _queued = new();
    readonly List<InputChange> _changes = new();
    // Buttons the window reported down and not yet up (under the queue's lock).
    readonly HashSet<int> _buttonsDown = new();

    public KeyboardState Keys => _keys;
    public MouseState Mouse => _mouse;

    /// <summary>The key and button changes since the last frame, oldest first.</summary>
    public IReadOnlyList<InputChange> Changes => _changes;

    /// <summary>Whether button changes come from the window's events (else only the buttons' state is read,
    /// once a frame).</summary>
    public bool HearsButtons { get; internal set; }

    /// <summary>Mouse x in frame pixels.</summary>
    public float MouseX { get; private set; }
    /// <summary>Mouse y in frame pixels, 0 at the bottom edge.</summary>
    public float MouseY { get; private set; }
    /// <summary>Wheel notches this frame (positive away from the user).</summary>
    public float ScrollDelta { get; private set; }
    /// <summary>Characters typed this frame (text input, already composed by the window system).</summary>
    public string TextThisFrame { get; private set; } = "";

    public bool LeftButton => _mouse.LeftButton == ButtonState.Pressed;
    public bool RightButton => _mouse.RightButton == ButtonState.Pressed;
    public bool MiddleButton => _mouse.MiddleButton == ButtonState.Pressed;

    /// <summary>A window point (pixels, y down) in frame pixels with y up from the bottom edge; the frame is
    /// shown scaled into <paramref name="presentRect"/> of the window.</summary>
    public static (float x, float y) ToFrame(int windowX, int windowY, Point frame, Rectangle presentRect)
    {
        var sx = presentRect.Width > 0 ? frame.X / (float)presentRect.Width : 1f;
        var sy = presentRect.Height > 0 ? frame.Y / (float)presentRect.Height : 1f;
        return ((windowX - presentRect.X) * sx, frame.Y - (windowY - presentRect.Y) * sy);
    }

    /// <summary>Typed text as the engine reports it: printable characters, '\b' for backspace and '\n' for
    /// return; the window system also reports Escape, Tab and other control keys here, which are dropped.</summary>
    public static char? TypedChar(char c) => c switch
    {
        '\r' or '\n' => '\n',
        '\b' => '\b',
        < ' ' or '\u007f' => null,
        _ => c,
    };

    internal void OnTextInput(char c)
    {
        if (TypedChar(c) is not { } t) return;
        lock (_typed) _typed.Append(t);
    }

    internal void OnKey(Keys key, bool down)
    {
        lock (_queued) _queued.Add(new InputChange(key, -1, down, 0, 0));
    }

    /// <summary>A window button event: SDL's button number (1 left, 2 middle, 3 right, 4 and 5 the side
    /// buttons) at window pixel (<paramref name="x"/>, <paramref name="y"/>).</summary>
    internal void OnMouseButton(int sdlButton, bool down, int x, int y)
    {
        int button = sdlButton switch { 1 => 0, 2 => 2, 3 => 1, 4 => 3, 5 => 4, _ => -1 };
        if (button < 0) return;
        lock (_queued)
        {
            if (down) _buttonsDown.Add(button); else _buttonsDown.Remove(button);
            _queued.Add(new InputChange(Microsoft.Xna.Framework.Input.Keys.None, button, down, x, y));
        }
    }

    /// <summary>The window lost the input focus: the release of a button held then goes to another window, so
    /// each button still down is released here, where the pointer was last seen. (Keys are also fed from the
    /// key state each frame, which the window system clears when the focus goes.)</summary>
    internal void ReleaseHeldButtons()
    {
        lock (_queued)
        {
            foreach (var button in _buttonsDown)
                _queued.Add(new InputChange(Microsoft.Xna.Framework.Input.Keys.None, button, false, _mouse.X, _mouse.Y));
            _buttonsDown.Clear();
        }
    }

    /// <summary>Takes the window's state for this frame; <paramref name="frame"/> is the size of the frame
    /// target the engine draws into and <paramref name="presentRect"/> where it shows in the window.</summary>
    internal void Poll(Point frame, Rectangle presentRect)
    {
        _keys = Keyboard.GetState();
        _mouse = Microsoft.Xna.Framework.Input.Mouse.GetState();
        ScrollDelta = (_mouse.ScrollWheelValue - _lastWheel) / 120f;
        _lastWheel = _mouse.ScrollWheelValue;
        (MouseX, MouseY) = ToFrame(_mouse.X, _mouse.Y, frame, presentRect);
        _changes.Clear();
        lock (_queued)
        {
            foreach (var c in _queued)
            {
                if (!c.IsMouseButton) { _changes.Add(c); continue; }
                var (fx, fy) = ToFrame((int)c.X, (int)c.Y, frame, presentRect);
                _changes.Add(c with { X = fx, Y = fy });
            }
            _queued.Clear();
        }
        lock (_typed)
        {
            _frameText.Clear().Append(_typed);
            _typed.Clear();
        }
        TextThisFrame = _frameText.Length == 0 ? "" : _frameText.ToString();
    }
}
