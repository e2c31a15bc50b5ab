/*
 * Checks how desktop window input becomes engine input: key codes, typed characters, mouse
 * position and button changes. The first three are plain conversions tested by tables, while the
 * button test drives a live host's input through a loss of focus and reads the changes each Poll
 * reports.
 */
using System.Reflection;
using Engine;
using Engine.Desktop;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;

namespace Desktop.Tests;

public class InputTests
{
    [Theory]
    [InlineData(Keys.Escape, KeyCode.Escape)]
    [InlineData(Keys.Enter, KeyCode.Return)]
    [InlineData(Keys.LeftControl, KeyCode.LeftControl)]
    [InlineData(Keys.RightControl, KeyCode.RightControl)]
    [InlineData(Keys.A, KeyCode.A)]
    [InlineData(Keys.Z, KeyCode.Z)]
    [InlineData(Keys.D0, KeyCode.Alpha0)]
    [InlineData(Keys.D9, KeyCode.Alpha9)]
    [InlineData(Keys.Back, KeyCode.Backspace)]
    [InlineData(Keys.F12, KeyCode.F12)]
    [InlineData(Keys.NumPad5, KeyCode.Keypad5)]
    [InlineData(Keys.Left, KeyCode.LeftArrow)]
    public void Window_keys_report_as_engine_keys(Keys key, KeyCode expected)
    {
        Assert.Equal(expected, EngineDriver.KeyCodeOf(key));
    }

    /// <summary>
    /// Null means the character is dropped. Return arrives as a carriage return and is passed on as
    /// a newline.
    /// </summary>
    [Theory]
    [InlineData('a', 'a')]
    [InlineData('系', '系')]
    [InlineData('\r', '\n')]
    [InlineData('\b', '\b')]
    [InlineData('\u001b', null)]
    [InlineData('\t', null)]
    [InlineData('\u007f', null)]
    public void Typed_text_keeps_printable_characters_backspace_and_return(char typed, char? expected)
    {
        Assert.Equal(expected, DesktopInput.TypedChar(typed));
    }

    /// <summary>
    /// Window y runs down from the top and frame y up from the bottom, scaled by frame size over
    /// shown size. For the letterboxed centre, x is 400 * 1280 / 800 = 640 and y is (75 + 450 -
    /// 300) * 720 / 450 = 360; window y 525 is the picture's bottom edge, so it gives 0.
    /// </summary>
    [Theory]
    // frame shown 1:1 at the window's origin: y flips
    [InlineData(0, 0, 0, 0, 800, 600, 0f, 600f)]
    [InlineData(100, 500, 0, 0, 800, 600, 100f, 100f)]
    // a 1280x720 frame letterboxed into an 800x600 window (shown 800x450 from y 75)
    [InlineData(400, 300, 0, 75, 800, 450, 640f, 360f)]
    [InlineData(0, 525, 0, 75, 800, 450, 0f, 0f)]
    public void The_mouse_is_measured_in_frame_pixels_from_the_bottom(int wx, int wy, int rx, int ry, int rw, int rh, float fx, float fy)
    {
        // The table holds only the shown rectangle; a full 800x600 one means an unscaled frame,
        // any other the 1280x720 frame.
        var frame = rw == 800 && rh == 600 ? new Point(800, 600) : new Point(1280, 720);
        var (x, y) = DesktopInput.ToFrame(wx, wy, frame, new Rectangle(rx, ry, rw, rh));
        Assert.Equal(fx, x, 3);
        Assert.Equal(fy, y, 3);
    }

    [Fact]
    public void A_button_held_when_the_window_loses_the_focus_is_released_then()
    {
        var first = new List<(int button, bool down)>();
        var second = new List<(int button, bool down)>();
        Headless.Frame((host, _) =>
        {
            // what MonoGame calls when the window loses the focus
            var loseFocus = typeof(Game).GetMethod("OnDeactivated", BindingFlags.NonPublic | BindingFlags.Instance)!;
            // Window buttons 1 and 3 are reported as engine buttons 0 and 1.
            host.Input.OnMouseButton(1, true, 10, 10);    // left held
            host.Input.OnMouseButton(3, true, 10, 10);    // right pressed and released
            host.Input.OnMouseButton(3, false, 10, 10);
            loseFocus.Invoke(host, [host, EventArgs.Empty]);
            host.Input.Poll(host.FrameSize, host.PresentRect);
            // Copied out before the next Poll, whose changes are checked separately.
            first.AddRange(host.Input.Changes.Select(c => (c.MouseButton, c.Down)));
            // Nothing is held any more, so losing the focus again must not release a button twice.
            loseFocus.Invoke(host, [host, EventArgs.Empty]);
            host.Input.Poll(host.FrameSize, host.PresentRect);
            second.AddRange(host.Input.Changes.Select(c => (c.MouseButton, c.Down)));
        });
        // Changes keep their order, and the release forced by the lost focus comes last, only for
        // the button still held.
        Assert.Equal([(0, true), (1, true), (1, false), (0, false)], first);
        Assert.Empty(second);
    }
}
