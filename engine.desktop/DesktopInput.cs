using System.Text;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;

namespace Engine.Desktop;

/// <summary>
/// What the window reported since the last frame: keys held, mouse (in frame-target pixels, y up from the
/// bottom edge as the engine measures the screen), buttons, wheel and typed text.
/// </summary>
public sealed class DesktopInput
{
    KeyboardState _keys;
    MouseState _mouse;
    int _lastWheel;
    readonly StringBuilder _typed = new();
    readonly StringBuilder _frameText = new();

    public KeyboardState Keys => _keys;
    public MouseState Mouse => _mouse;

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

    /// <summary>Takes the window's state for this frame; <paramref name="frame"/> is the size of the frame
    /// target the engine draws into and <paramref name="presentRect"/> where it shows in the window.</summary>
    internal void Poll(Point frame, Rectangle presentRect)
    {
        _keys = Keyboard.GetState();
        _mouse = Microsoft.Xna.Framework.Input.Mouse.GetState();
        ScrollDelta = (_mouse.ScrollWheelValue - _lastWheel) / 120f;
        _lastWheel = _mouse.ScrollWheelValue;
        (MouseX, MouseY) = ToFrame(_mouse.X, _mouse.Y, frame, presentRect);
        lock (_typed)
        {
            _frameText.Clear().Append(_typed);
            _typed.Clear();
        }
        TextThisFrame = _frameText.Length == 0 ? "" : _frameText.ToString();
    }
}
