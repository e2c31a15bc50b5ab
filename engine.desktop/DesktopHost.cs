using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Engine.Desktop;

// Engine has types of the same names; this file means MonoGame's.
using Color = Microsoft.Xna.Framework.Color;

/// <summary>What the desktop host drives each frame: the engine, or a stand-in in tests.</summary>
public interface IFrameDriver
{
    /// <summary>Called once the graphics device exists, before the first frame.</summary>
    void Start(DesktopHost host);

    /// <summary>One engine frame; the host's frame target is bound, so drawing lands there.</summary>
    void Frame(DesktopHost host, float deltaTime);

    /// <summary>The window gained (true) or lost (false) the input focus.</summary>
    void Focus(DesktopHost host, bool focused);

    /// <summary>The window is closing or the host was asked to quit; runs once.</summary>
    void Quit(DesktopHost host);

    /// <summary>Frames per second the engine wants (0 or less: 60).</summary>
    int TargetFrameRate { get; }
}

/// <summary>
/// The MonoGame window: runs the driver at its frame rate, draws every frame into a render target of the
/// wanted size (the offscreen video driver's back buffer stays 800x480 whatever is asked) and shows that
/// target scaled into the window. Screenshots come from the same target.
/// </summary>
public class DesktopHost : Game
{
    readonly GraphicsDeviceManager _graphics;
    readonly IFrameDriver _driver;
    SpriteBatch? _present;
    RenderTarget2D? _frame;
    Point _frameSize;
    Point? _pendingSize;
    Rectangle _presentRect;
    bool _started, _quit;
    bool _inFrame;
    volatile bool _quitAsked;
    bool _keepFrame, _skipPresent;
    readonly FramePacer _pacer = new();
    long _lastFrameTicks;
    Rectangle _presentedRect;
    RenderTarget2D? _presentedFrame;
    SdlButtonWatch? _buttons;
    long _lastPresentTicks;
    /// <summary>A window shows a kept frame again at least this often (its contents may have been damaged).</summary>
    static readonly TimeSpan RepresentInterval = TimeSpan.FromMilliseconds(500);

    public HostOptions Options { get; }
    public DesktopInput Input { get; } = new();
    /// <summary>Frames drawn so far.</summary>
    public int FrameCount { get; private set; }
    /// <summary>Frames shown in the window (a frame that kept the last one is not shown again).</summary>
    public int PresentCount { get; private set; }
    /// <summary>The target the engine draws each frame into; valid from <see cref="IFrameDriver.Start"/>.</summary>
    public RenderTarget2D FrameTarget => _frame ?? throw new InvalidOperationException("the graphics device is not ready yet");
    public Point FrameSize => _frameSize;
    /// <summary>Where the frame shows in the window (window pixels), as of the last frame.</summary>
    public Rectangle PresentRect => _presentRect;
    /// <summary>Raised after the frame's drawing and before it is shown (tests read pixels here).</summary>
    public event Action<DesktopHost>? FrameDrawn;
    /// <summary>Raised when the frame target changes size (window resized).</summary>
    public event Action<DesktopHost, int, int>? Resized;
    /// <summary>The PNG written at the end of a counted run, if one was asked for and written.</summary>
    public string? ScreenshotWritten { get; private set; }
    /// <summary>Why the asked-for screenshot could not be written, if it could not.</summary>
    public string? ScreenshotError { get; private set; }

    // Before any host starts SDL's video (in MonoGame's constructor).
    static DesktopHost() => X11WindowLoss.Install();

    public DesktopHost(IFrameDriver driver, HostOptions options)
    {
        // MonoGame has started SDL's video by now. Without a reachable display SDL falls back to a driver that
        // draws where nobody sees it; a run without a window asks for that driver itself.
        if (SdlLibrary.VideoLibrary() is { } sdl && SdlLibrary.VideoDriver(sdl) is { } videoDriver && SdlLibrary.ShowsNoWindow(videoDriver) && !Asked(videoDriver))
            throw new NoWindowException(videoDriver);
        _driver = driver;
        Options = options;
        _graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = options.Width,
            PreferredBackBufferHeight = options.Height,
            PreferredDepthStencilFormat = DepthFormat.Depth24Stencil8,
            GraphicsProfile = GraphicsProfile.HiDef,
        };
        _frameSize = new Point(options.Width, options.Height);
        Window.Title = options.Title;
        Window.AllowUserResizing = true;
        IsMouseVisible = true;
        // The host paces frames itself (see FramePacer); counted runs go as fast as the machine allows with a
        // fixed engine delta.
        IsFixedTimeStep = false;
        if (options.FixedDelta) _graphics.SynchronizeWithVerticalRetrace = false;
        Window.ClientSizeChanged += OnClientSizeChanged;
        Window.TextInput += (_, e) => Input.OnTextInput(e.Character);
        Window.KeyDown += (_, e) => Input.OnKey(e.Key, true);
        Window.KeyUp += (_, e) => Input.OnKey(e.Key, false);
        Activated += (_, _) => { if (_started) _driver.Focus(this, true); };
        Deactivated += (_, _) => { Input.ReleaseHeldButtons(); if (_started) _driver.Focus(this, false); };
    }

    static bool Asked(string videoDriver) =>
        (Environment.GetEnvironmentVariable("SDL_VIDEODRIVER") ?? "").Split(',', StringSplitOptions.TrimEntries)
            .Contains(videoDriver, StringComparer.OrdinalIgnoreCase);

    /// <summary>The rate frames run at: the option's, else the driver's.</summary>
    int FrameRate => Options.FrameRate ?? _driver.TargetFrameRate;

    static TimeSpan FrameInterval(int fps) => TimeSpan.FromSeconds(1.0 / (fps > 0 ? fps : 60));

    protected override void LoadContent()
    {
        // SDL runs by now: its button events can be heard. The window is the one the device draws in (SDL made
        // it anew for the graphics context).
        _buttons ??= SdlButtonWatch.TryStart(Input);
        if (SdlLibrary.VideoLibrary() is { } sdl) X11WindowLoss.Watch(sdl, Window.Handle);
        Input.HearsButtons = _buttons != null;
        _present = new SpriteBatch(GraphicsDevice);
        CreateFrameTarget(_frameSize.X, _frameSize.Y);
        _driver.Start(this);
        _started = true;
    }

    void CreateFrameTarget(int w, int h)
    {
        _frame?.Dispose();
        _frame = new RenderTarget2D(GraphicsDevice, w, h, false, SurfaceFormat.Color, DepthFormat.Depth24Stencil8, 0,
            RenderTargetUsage.PreserveContents);
        _frameSize = new Point(w, h);
    }

    void OnClientSizeChanged(object? sender, EventArgs e)
    {
        // Counted (headless) runs keep the asked size; a real window's frame follows its client area.
        if (Options.FixedDelta || GraphicsDevice == null) return;
        var b = Window.ClientBounds;
        ResizeFrame(b.Width, b.Height);
    }

    /// <summary>Changes the size of the frame target from the next frame on (a target is never swapped
    /// while a frame draws); the engine hears of it through <see cref="Resized"/>.</summary>
    public void ResizeFrame(int width, int height)
    {
        if (width <= 0 || height <= 0) return;
        _pendingSize = new Point(Math.Min(width, HostOptions.MaxSide), Math.Min(height, HostOptions.MaxSide));
    }

    /// <summary>Resizes the window (and with it the frame); counted runs keep their size.</summary>
    public void SetWindowSize(int width, int height, bool fullScreen)
    {
        if (Options.FixedDelta || width <= 0 || height <= 0) return;
        _graphics.PreferredBackBufferWidth = Math.Min(width, HostOptions.MaxSide);
        _graphics.PreferredBackBufferHeight = Math.Min(height, HostOptions.MaxSide);
        _graphics.IsFullScreen = fullScreen;
        _graphics.ApplyChanges();
        ResizeFrame(width, height);
    }

    void ApplyPendingSize()
    {
        if (_pendingSize is not { } size) return;
        _pendingSize = null;
        if (size == _frameSize && _frame != null) return;
        CreateFrameTarget(size.X, size.Y);
        Resized?.Invoke(this, _frameSize.X, _frameSize.Y);
    }

    protected override void Update(GameTime gameTime)
    {
        // A quit asked during a frame or from another thread, and a window destroyed from outside, end the game
        // here, between frames, as the close button does.
        if (_quitAsked || X11WindowLoss.Lost)
        {
            RequestQuit();
            return;
        }
        // Frames start on the pacer's grid of the frame interval.
        if (!Options.FixedDelta) _pacer.Wait(FrameInterval(FrameRate));
        base.Update(gameTime);
    }

    protected override void Draw(GameTime gameTime)
    {
        if (_quit) return;
        var dt = FrameDelta();
        ApplyPendingSize();
        var device = GraphicsDevice;
        var pp = device.PresentationParameters;
        _presentRect = Fit(_frameSize, new Point(pp.BackBufferWidth, pp.BackBufferHeight));
        Input.Poll(_frameSize, _presentRect);

        device.SetRenderTarget(_frame);
        device.Viewport = new Viewport(0, 0, _frameSize.X, _frameSize.Y);
        _keepFrame = false;
        _inFrame = true;
        try
        {
            _driver.Frame(this, dt);
        }
        catch (Exception e)
        {
            // One failed frame must not take the window down; the next frame runs again.
            Debug.LogException(e);
            _keepFrame = false;
        }
        finally
        {
            _inFrame = false;
        }
        device.SetRenderTarget(null);
        FrameCount++;
        FrameDrawn?.Invoke(this);

        // Showing a kept frame again would draw the same window: only a changed frame, a changed window
        // or the refresh interval shows it.
        var now = System.Diagnostics.Stopwatch.GetTimestamp();
        _skipPresent = _keepFrame && _presentRect == _presentedRect && ReferenceEquals(_frame, _presentedFrame)
            && System.Diagnostics.Stopwatch.GetElapsedTime(_lastPresentTicks, now) < RepresentInterval;
        if (!_skipPresent)
        {
            _lastPresentTicks = now;
            _presentedRect = _presentRect;
            _presentedFrame = _frame;
            PresentCount++;
            device.Clear(Microsoft.Xna.Framework.Color.Black);
            _present!.Begin(SpriteSortMode.Immediate, BlendState.Opaque, SamplerState.LinearClamp, DepthStencilState.None, RasterizerState.CullNone);
            _present.Draw(_frame, _presentRect, Microsoft.Xna.Framework.Color.White);
            _present.End();
        }
        base.Draw(gameTime);

        if (Options.Frames is { } n && FrameCount >= n) RequestQuit();
    }

    /// <summary>Called by the driver during <see cref="IFrameDriver.Frame"/> when it drew nothing because the
    /// frame would match the last one: the frame target keeps the last frame and the window is not redrawn.</summary>
    public void KeepLastFrame() => _keepFrame = true;

    protected override void EndDraw()
    {
        // Presenting swaps buffers; a skipped frame leaves the window showing the last one.
        if (_skipPresent) return;
        base.EndDraw();
    }

    /// <summary>The asked-for screenshot of the last frame, once; a failure is reported, not thrown.</summary>
    void WriteAskedScreenshot()
    {
        if (Options.ScreenshotPath is not { } path || ScreenshotWritten != null || ScreenshotError != null || _frame == null || FrameCount == 0)
            return;
        try
        {
            SaveScreenshot(path);
            ScreenshotWritten = path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            ScreenshotError = $"cannot write the screenshot '{path}': {e.Message}";
            Console.Error.WriteLine(ScreenshotError);
        }
    }

    float FrameDelta()
    {
        var fps = FrameRate > 0 ? FrameRate : 60;
        if (Options.FixedDelta) return 1f / fps;
        // Measured on the host's clock after the pacing sleep: the game time MonoGame hands over was taken
        // before it.
        var now = System.Diagnostics.Stopwatch.GetTimestamp();
        var dt = _lastFrameTicks == 0 ? 1.0 / fps : System.Diagnostics.Stopwatch.GetElapsedTime(_lastFrameTicks, now).TotalSeconds;
        _lastFrameTicks = now;
        return (float)Math.Clamp(dt, 0, 0.25);
    }

    static Rectangle Fit(Point content, Point box)
    {
        var scale = Math.Min(box.X / (float)content.X, box.Y / (float)content.Y);
        var w = (int)(content.X * scale);
        var h = (int)(content.Y * scale);
        return new Rectangle((box.X - w) / 2, (box.Y - h) / 2, w, h);
    }

    /// <summary>Reads the last drawn frame (rows top-down, RGBA) into <paramref name="pixels"/>, once drawn.</summary>
    public void ReadFrame(Color[] pixels)
    {
        if (pixels.Length != _frameSize.X * _frameSize.Y)
            throw new ArgumentException("pixel buffer does not match the frame size");
        GpuReadback.Read(FrameTarget, pixels);
    }

    /// <summary>Writes the frame as the window shows it, opaque, as a PNG (folders are made as needed).</summary>
    public void SaveScreenshot(string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        // The window ignores the frame's alpha (it is drawn opaque); so does the screenshot.
        var pixels = new Color[_frameSize.X * _frameSize.Y];
        GpuReadback.Read(FrameTarget, pixels);
        for (var i = 0; i < pixels.Length; i++) pixels[i].A = 255;
        using var opaque = new Microsoft.Xna.Framework.Graphics.Texture2D(GraphicsDevice, _frameSize.X, _frameSize.Y);
        opaque.SetData(pixels);
        using var f = File.Create(path);
        opaque.SaveAsPng(f, _frameSize.X, _frameSize.Y);
    }

    /// <summary>Asks the host to end after this frame; the driver's quit step runs once. Asked during the
    /// driver's frame (the game's own quit), it runs before the next one, as <see cref="AskQuit"/>: the quit's
    /// blocking steps (servers stopped, say) must not run inside the engine's frame, whose synchronization
    /// context only the frame they block would run.</summary>
    public void RequestQuit()
    {
        if (_inFrame)
        {
            AskQuit();
            return;
        }
        RunQuit();
        Exit();
    }

    /// <summary>Asks the host to end from any thread (a signal handler, say): the quit runs before the next frame,
    /// on the window's thread and outside the engine's frame.</summary>
    public void AskQuit() => _quitAsked = true;

    void RunQuit()
    {
        if (_quit) return;
        _quit = true;
        // The screenshot shows the last frame, whichever way the run ends.
        WriteAskedScreenshot();
        if (_started) _driver.Quit(this);
    }

    protected override void OnExiting(object sender, ExitingEventArgs args)
    {
        // The window's close button lands here.
        RunQuit();
        base.OnExiting(sender, args);
    }

    protected override void UnloadContent()
    {
        _buttons?.Dispose();
        _buttons = null;
        Input.HearsButtons = false;
        _frame?.Dispose();
        _present?.Dispose();
        base.UnloadContent();
    }
}

/// <summary>No window can be opened: SDL found no display to show one on and fell back to a driver that shows
/// none, which the environment did not ask for.</summary>
public sealed class NoWindowException(string videoDriver) : Exception(Describe(videoDriver))
{
    static string Describe(string videoDriver)
    {
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        var where = string.IsNullOrEmpty(display) ? "DISPLAY is not set" : "the display " + display + " cannot be reached";
        return "no window can be opened: " + where + " (SDL fell back to its " + videoDriver + " video driver); a run without a window sets SDL_VIDEODRIVER=offscreen";
    }
}
