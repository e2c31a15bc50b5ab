using Engine.Desktop.Audio;
using Engine.Desktop.Graphics;
using Engine.Desktop.Text;
using Engine.Rendering;
using Microsoft.Xna.Framework.Input;

namespace Engine.Desktop;

/// <summary>
/// Runs the engine inside the desktop host: feeds the window's input into <see cref="Input"/> before each
/// frame, ticks <see cref="EngineLoop"/>, draws in the loop's render step, and connects screen size,
/// focus, quit and the data folder to the engine's facades.
/// </summary>
public sealed class EngineDriver : IFrameDriver
{
    DesktopHost? _host;
    Action? _renderHook;
    readonly DrawList _list = new();
    readonly FrameSnapshot _lastDrawn = new();

    /// <summary>Runs once the window and device exist, before the first frame (load the entry scene here).</summary>
    public event Action<DesktopHost>? Started;

    public DesktopAudioBackend? Audio { get; private set; }
    /// <summary>The draw list of the last frame (the engine refills it each frame).</summary>
    public DrawList DrawList => _list;
    public DesktopRenderer? Renderer { get; private set; }
    public FontStashGlyphSource? Glyphs { get; private set; }

    /// <summary>Draw every frame even when it matches the last one (benchmarks of the drawing itself).</summary>
    public bool RedrawUnchanged { get; set; }
    /// <summary>Frames whose drawing was skipped because they matched the last drawn one.</summary>
    public long FramesKept { get; private set; }

    /// <summary>The exit code the engine asked for with <see cref="Application.Quit"/>.</summary>
    public int ExitCode { get; private set; }

    public int TargetFrameRate => Application.targetFrameRate > 0 ? Application.targetFrameRate : 60;

    public void Start(DesktopHost host)
    {
        _host = host;
        if (host.Options.DataDir != null) Application.SetDataFolders(persistentDataPath: host.Options.DataDir);
        Screen.SetSize(host.FrameSize.X, host.FrameSize.Y);
        host.Resized += (_, w, h) => Screen.SetSize(w, h);
        // A counted (headless) run keeps its size; a window follows the engine's request, and the
        // engine's screen size follows when the new frame exists.
        Screen.ResolutionHandler = (w, h, fullScreen) => host.SetWindowSize(w, h, fullScreen);
        Application.QuitHandler = code =>
        {
            ExitCode = code;
            host.RequestQuit();
        };
        Audio = DesktopAudioBackend.Install();
        DesktopAssets.Register();
        Renderer = new DesktopRenderer(host.GraphicsDevice);
        Glyphs = new FontStashGlyphSource(host.GraphicsDevice);
        Engine.Rendering.Glyphs.Source = Glyphs;
        _renderHook = Render;
        EngineLoop.AddHook(LoopHook.Render, _renderHook);
        // Game time follows the frame deltas (fixed in counted runs); real time is the wall clock in every
        // mode, so a time-out on real work lasts its real length however fast frames run.
        EngineLoop.SetRealtimeClock(WallClock);
        Started?.Invoke(host);
    }

    public void Frame(DesktopHost host, float deltaTime)
    {
        FeedInput(host.Input);
        EngineLoop.Tick(deltaTime);
    }

    /// <summary>The loop's drawing step: the engine builds the frame's draw list, the renderer draws it.</summary>
    void Render()
    {
        if (_host == null || Renderer == null) return;
        var size = _host.FrameSize;
        RenderPipeline.BuildFrame(_list, size.X, size.Y);
        // The frame target still holds the last frame: a frame that would draw the same pixels is skipped.
        if (_lastDrawn.Update(_list, _host.FrameTarget) && !RedrawUnchanged)
        {
            FramesKept++;
            _host.KeepLastFrame();
            return;
        }
        try
        {
            Renderer.Execute(_list, _host.FrameTarget);
        }
        catch
        {
            // A frame that failed half-drawn is not the snapshot's frame.
            _lastDrawn.Clear();
            throw;
        }
    }

    static readonly Func<double> WallClock = static () => System.Diagnostics.Stopwatch.GetTimestamp() / (double)System.Diagnostics.Stopwatch.Frequency;

    public void Focus(DesktopHost host, bool focused) => Application.NotifyFocus(focused);

    public void Quit(DesktopHost host)
    {
        // The window's close button (or a counted run's end): quit message, settings saved.
        if (!Application.isQuitting) Application.Quit();
        if (_renderHook != null) EngineLoop.RemoveHook(LoopHook.Render, _renderHook);
        EngineLoop.SetRealtimeClock(null);
        if (ReferenceEquals(Engine.Rendering.Glyphs.Source, Glyphs)) Engine.Rendering.Glyphs.Source = new BoxGlyphSource();
        Glyphs?.Dispose();
        Renderer?.Dispose();
    }

    static void FeedInput(DesktopInput input)
    {
        // Every change in the order it came, so quick presses and releases are not lost. An index, not foreach
        // over the interface, whose enumerator would be a new object every frame.
        var changes = input.Changes;
        for (int i = 0; i < changes.Count; i++)
        {
            var c = changes[i];
            if (c.IsMouseButton) Input.SetMouseButton(c.MouseButton, c.Down, new Vector2(c.X, c.Y));
            else if (KeyCodeOf(c.Key) is var code and not KeyCode.None) Input.SetKey(code, c.Down);
        }
        // The state read after them agrees with them; it only mends a change the window never reported.
        var keys = input.Keys;
        foreach (var (xna, code) in KeyMap) Input.SetKey(code, keys.IsKeyDown(xna));
        if (!input.HearsButtons)
        {
            Input.SetMouseButton(0, input.LeftButton);
            Input.SetMouseButton(1, input.RightButton);
            Input.SetMouseButton(2, input.MiddleButton);
        }
        Input.SetMousePosition(new Vector2(input.MouseX, input.MouseY));
        if (input.ScrollDelta != 0) Input.AddScroll(new Vector2(0, input.ScrollDelta));
        if (input.TextThisFrame.Length > 0) Input.AddText(input.TextThisFrame);
    }

    static readonly (Keys, KeyCode)[] KeyMap = BuildKeyMap();

    /// <summary>The engine key a window key reports as (None for keys the engine does not know).</summary>
    public static KeyCode KeyCodeOf(Keys key)
    {
        foreach (var (xna, code) in KeyMap)
            if (xna == key) return code;
        return KeyCode.None;
    }

    static (Keys, KeyCode)[] BuildKeyMap()
    {
        var map = new List<(Keys, KeyCode)>
        {
            (Keys.Escape, KeyCode.Escape), (Keys.Enter, KeyCode.Return), (Keys.Space, KeyCode.Space),
            (Keys.Back, KeyCode.Backspace), (Keys.Tab, KeyCode.Tab), (Keys.Delete, KeyCode.Delete),
            (Keys.Insert, KeyCode.Insert), (Keys.Home, KeyCode.Home), (Keys.End, KeyCode.End),
            (Keys.PageUp, KeyCode.PageUp), (Keys.PageDown, KeyCode.PageDown), (Keys.Pause, KeyCode.Pause),
            (Keys.Up, KeyCode.UpArrow), (Keys.Down, KeyCode.DownArrow), (Keys.Left, KeyCode.LeftArrow), (Keys.Right, KeyCode.RightArrow),
            (Keys.LeftControl, KeyCode.LeftControl), (Keys.RightControl, KeyCode.RightControl),
            (Keys.LeftShift, KeyCode.LeftShift), (Keys.RightShift, KeyCode.RightShift),
            (Keys.LeftAlt, KeyCode.LeftAlt), (Keys.RightAlt, KeyCode.RightAlt),
            (Keys.LeftWindows, KeyCode.LeftCommand), (Keys.RightWindows, KeyCode.RightCommand),
            (Keys.OemComma, KeyCode.Comma), (Keys.OemPeriod, KeyCode.Period), (Keys.OemMinus, KeyCode.Minus),
            (Keys.OemPlus, KeyCode.Equals), (Keys.OemQuestion, KeyCode.Slash), (Keys.OemSemicolon, KeyCode.Semicolon),
            (Keys.OemQuotes, KeyCode.Quote), (Keys.OemOpenBrackets, KeyCode.LeftBracket),
            (Keys.OemCloseBrackets, KeyCode.RightBracket), (Keys.OemPipe, KeyCode.Backslash), (Keys.OemTilde, KeyCode.BackQuote),
            (Keys.Decimal, KeyCode.KeypadPeriod), (Keys.Divide, KeyCode.KeypadDivide), (Keys.Multiply, KeyCode.KeypadMultiply),
            (Keys.Subtract, KeyCode.KeypadMinus), (Keys.Add, KeyCode.KeypadPlus),
        };
        for (var i = 0; i < 26; i++) map.Add((Keys.A + i, KeyCode.A + i));
        for (var i = 0; i < 10; i++)
        {
            map.Add((Keys.D0 + i, KeyCode.Alpha0 + i));
            map.Add((Keys.NumPad0 + i, KeyCode.Keypad0 + i));
        }
        for (var i = 0; i < 12; i++) map.Add((Keys.F1 + i, KeyCode.F1 + i));
        return map.ToArray();
    }
}
