using System.Runtime.InteropServices;
using Engine;
using Engine.Desktop;
using Engine.Desktop.Audio;
using Engine.EventSystems;
using Engine.UI;

namespace DesktopProbe;

/// <summary>
/// Modes (first argument):
/// "audio [FILE]": plays a clip through the desktop audio backend and prints "muted" or "device", then
/// "played" (no file: a generated 440 Hz tone, 0.5 s).
/// "close DATA_DIR": opens the game window on the engine, sets a stored setting without saving it, and
/// after a few frames sends the window system's quit event, as the window's close button does.
/// "destroyed DATA_DIR": the same, but the window is destroyed from a second connection to the X server, as
/// another program (or a window manager that dies) destroys it.
/// "resize": opens a 320x240 window, asks the engine's screen for 640x360 and prints the screen and frame
/// sizes a few frames later ("screen WxH frame WxH").
/// "focus": sends the window focus-lost and focus-gained events and prints the pause messages the engine's
/// behaviours receive ("pause True", "pause False").
/// "input": sends key presses (Escape, Return, left Control, A) and typed text as the window system does and
/// prints what the engine's Input reports ("down Escape", "up Escape", "text 系a", ...).
/// "clock": a counted run (frames back to back, fixed delta) that waits 0.5 s of game time and 0.5 s of real
/// time from its first frame; prints "scaled F" and "real F WALL REAL" (frames after the first, wall clock and
/// real time gone by, in seconds) as each wait ends, then "game T" (game time of the last frame).
/// "quick": over a button of the engine's UI, sends a left button press and release, a double click and an
/// Escape tap, each all at once between two frames (a touchpad tap, a fast key), and a press on the button
/// released beside it; prints the frame of each sending ("2 sent") and what the event system and Input
/// report with the frame it came in ("3 click 1", "3 down Escape", ...).
/// "game-quit DATA_DIR": the whole launcher (its embedded servers, its stop deadline) in this process; once the
/// login window shows, Escape opens the game's quit box and Return answers it as its OK button does, both sent
/// as the window system sends keys; prints "probe: quit answered" when the Return has gone out.
/// </summary>
public static partial class Program
{
    public static int Main(string[] args)
    {
        var mode = args.Length > 0 ? args[0] : "audio";
        return mode switch
        {
            "audio" => Audio(args.Skip(1).FirstOrDefault()),
            "close" when args.Length > 1 => Close(args[1], destroy: false),
            "destroyed" when args.Length > 1 => Close(args[1], destroy: true),
            "resize" => Resize(),
            "focus" => Focus(),
            "input" => InputEvents(),
            "clock" => Clock(),
            "quick" => QuickEvents(),
            "game-quit" when args.Length > 1 => GameQuit(args[1]),
            _ => 2,
        };
    }

    static int Audio(string? file)
    {
        var backend = DesktopAudioBackend.Install();
        Console.WriteLine(backend.IsMuted ? "muted" : "device");
        var clip = file != null ? AudioClip.FromFileBytes(File.ReadAllBytes(file), file) : Tone();
        if (clip == null) return 3;
        var source = new GameObject("probe").AddComponent<AudioSource>();
        source.clip = clip;
        source.Play();
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(clip.length + 3);
        // The silent backend runs on engine time, the device on the wall clock: tick the engine as we wait.
        while (source.isPlaying && DateTime.UtcNow < deadline)
        {
            Thread.Sleep(10);
            EngineLoop.Tick(0.01f);
        }
        Console.WriteLine(source.isPlaying ? "still playing" : "played");
        return 0;
    }

    static AudioClip Tone()
    {
        const int rate = 22050;
        var samples = new float[rate / 2];
        for (var i = 0; i < samples.Length; i++) samples[i] = 0.5f * MathF.Sin(2 * MathF.PI * 440 * i / rate);
        return AudioClip.FromSamples("tone", samples, 1, rate);
    }

    static int Close(string dataDir, bool destroy)
    {
        DesktopEnvironment.PrepareHeadless(silentAudio: true);
        var driver = new EngineDriver();
        driver.Started += _ =>
        {
            PlayerPrefs.SetString("closed-by", "window");
            new GameObject("QuitWatcher").AddComponent<QuitWatcher>().marker = Path.Combine(dataDir, "quit-message.txt");
        };
        using var host = new DesktopHost(driver, new HostOptions { DataDir = dataDir, Width = 320, Height = 240 });
        host.FrameDrawn += h =>
        {
            if (h.FrameCount == 5 && destroy) DestroyFromOutside(h);
            else if (h.FrameCount == 5) PushQuit();
            if (h.FrameCount > 600) Environment.Exit(4); // the quit event was not handled
        };
        host.Run();
        Console.WriteLine("exited");
        return driver.ExitCode;
    }

    static int Resize()
    {
        DesktopEnvironment.PrepareHeadless(silentAudio: true);
        var driver = new EngineDriver();
        using var host = new DesktopHost(driver, new HostOptions { Width = 320, Height = 240 });
        host.FrameDrawn += h =>
        {
            if (h.FrameCount == 1) Console.WriteLine($"start screen {Screen.width}x{Screen.height}");
            if (h.FrameCount == 3) Screen.SetResolution(640, 360, false);
            if (h.FrameCount == 6)
            {
                Console.WriteLine($"screen {Screen.width}x{Screen.height} frame {h.FrameSize.X}x{h.FrameSize.Y}");
                Application.Quit();
            }
        };
        host.Run();
        return driver.ExitCode;
    }

    static int Focus()
    {
        DesktopEnvironment.PrepareHeadless(silentAudio: true);
        var driver = new EngineDriver();
        driver.Started += _ => new GameObject("PauseWatcher").AddComponent<PauseWatcher>();
        using var host = new DesktopHost(driver, new HostOptions { Width = 320, Height = 240 });
        host.FrameDrawn += h =>
        {
            var id = SDL_GetWindowID(h.Window.Handle);
            if (h.FrameCount == 3) PushWindowEvent(id, FocusLost);
            if (h.FrameCount == 8) PushWindowEvent(id, FocusGained);
            if (h.FrameCount == 13) Application.Quit();
        };
        host.Run();
        return driver.ExitCode;
    }

    static int InputEvents()
    {
        DesktopEnvironment.PrepareHeadless(silentAudio: true);
        var driver = new EngineDriver();
        driver.Started += _ => new GameObject("InputWatcher").AddComponent<InputWatcher>();
        using var host = new DesktopHost(driver, new HostOptions { Width = 320, Height = 240 });
        // SDL key codes: Escape, Return, left Control, 'a'.
        var keys = new[] { 27, 13, 0x400000E0, 97 };
        host.FrameDrawn += h =>
        {
            var id = SDL_GetWindowID(h.Window.Handle);
            var n = h.FrameCount;
            if (n >= 3 && n < 3 + 2 * keys.Length && (n - 3) % 2 == 0) PushKey(id, keys[(n - 3) / 2], true);
            if (n >= 4 && n < 4 + 2 * keys.Length && (n - 4) % 2 == 0) PushKey(id, keys[(n - 4) / 2], false);
            if (n == 14) PushText(id, "系a");
            if (n == 18) Application.Quit();
        };
        host.Run();
        return driver.ExitCode;
    }

    static int Clock()
    {
        DesktopEnvironment.PrepareHeadless(silentAudio: true);
        var driver = new EngineDriver();
        driver.Started += _ => new GameObject("ClockWatcher").AddComponent<ClockWatcher>();
        using var host = new DesktopHost(driver, new HostOptions { Width = 320, Height = 240, Unthrottled = true });
        var started = System.Diagnostics.Stopwatch.StartNew();
        host.FrameDrawn += _ =>
        {
            if (started.Elapsed > TimeSpan.FromSeconds(30)) Environment.Exit(4); // the real-time wait never ended
        };
        host.Run();
        Console.WriteLine(FormattableString.Invariant($"game {Time.timeAsDouble:R}"));
        return driver.ExitCode;
    }

    sealed class ClockWatcher : Behaviour
    {
        int first;
        long wallStart;
        double realStart;

        protected override void Start()
        {
            first = Time.frameCount;
            wallStart = System.Diagnostics.Stopwatch.GetTimestamp();
            realStart = Time.realtimeSinceStartupAsDouble;
            StartCoroutine(Scaled());
            StartCoroutine(Real());
        }

        System.Collections.IEnumerator Scaled()
        {
            yield return new WaitForSeconds(0.5f);
            Console.WriteLine(FormattableString.Invariant($"scaled {Time.frameCount - first}"));
        }

        System.Collections.IEnumerator Real()
        {
            yield return new WaitForSecondsRealtime(0.5f);
            var real = Time.realtimeSinceStartupAsDouble - realStart;
            var wall = System.Diagnostics.Stopwatch.GetElapsedTime(wallStart).TotalSeconds;
            Console.WriteLine(FormattableString.Invariant($"real {Time.frameCount - first} {wall:R} {real:R}"));
            Application.Quit();
        }
    }

    static int QuickEvents()
    {
        DesktopEnvironment.PrepareHeadless(silentAudio: true);
        var driver = new EngineDriver();
        driver.Started += _ =>
        {
            var canvasObject = new GameObject("Canvas", typeof(RectTransform));
            canvasObject.AddComponent<Canvas>().renderMode = RenderMode.ScreenSpaceOverlay;
            canvasObject.AddComponent<GraphicRaycaster>();
            var button = new GameObject("button", typeof(RectTransform));
            button.transform.SetParent(canvasObject.transform, false);
            ((RectTransform)button.transform).sizeDelta = new Vector2(100, 60);
            button.AddComponent<Image>();
            button.AddComponent<ClickWatcher>();
            var events = new GameObject("EventSystem");
            events.AddComponent<EventSystem>();
            events.AddComponent<StandaloneInputModule>();
            new GameObject("KeyWatcher").AddComponent<KeyWatcher>();
        };
        using var host = new DesktopHost(driver, new HostOptions { Width = 320, Height = 240 });
        host.FrameDrawn += h =>
        {
            var id = SDL_GetWindowID(h.Window.Handle);
            // The button's centre and a point beside it, in window pixels.
            var (cx, cy) = WindowPoint(h, 160, 120);
            var (ox, oy) = WindowPoint(h, 300, 120);
            if (h.FrameCount is 2 or 5 or 40 or 70) Console.WriteLine($"{Time.frameCount} sent");
            switch (h.FrameCount)
            {
                case 2:
                    PushButton(id, true, cx, cy);
                    PushButton(id, false, cx, cy);
                    break;
                case 5:
                    PushKey(id, 27, true);
                    PushKey(id, 27, false);
                    break;
                case 40:
                    for (int i = 0; i < 2; i++)
                    {
                        PushButton(id, true, cx, cy);
                        PushButton(id, false, cx, cy);
                    }
                    break;
                case 70:
                    PushButton(id, true, cx, cy);
                    PushButton(id, false, ox, oy);
                    break;
                case 80:
                    Application.Quit();
                    break;
            }
        };
        host.Run();
        return driver.ExitCode;
    }

    static int GameQuit(string dataDir)
    {
        var step = 0;
        var shownFrames = 0;
        // Watched at the end of each engine frame: the keys then reach the game in the next frame's input.
        EngineLoop.AddHook(LoopHook.FrameEnd, () =>
        {
            var window = SDL_GL_GetCurrentWindow();
            if (window == IntPtr.Zero || !Launch.UIManager.HasInstance) return;
            var wanted = step == 0 ? "LoginUI" : "MessageBox";
            var wnd = Launch.UIManager.Instance.FindWnd(wanted);
            if (wnd == null || !wnd.gameObject.activeInHierarchy)
            {
                shownFrames = 0;
                return;
            }
            if (++shownFrames < 2 || step > 1) return;
            var id = SDL_GetWindowID(window);
            var key = step == 0 ? 27 : 13; // Escape, then Return
            PushKey(id, key, true);
            PushKey(id, key, false);
            if (step == 1) Console.WriteLine("probe: quit answered");
            step++;
            shownFrames = 0;
        });
        return Launcher.Program.Run(["--data-dir", dataDir], boundStop: true);
    }

    [LibraryImport("libSDL2-2.0.so.0")]
    private static partial IntPtr SDL_GL_GetCurrentWindow();

    static (int x, int y) WindowPoint(DesktopHost h, float fx, float fy)
    {
        var r = h.PresentRect;
        return ((int)(r.X + fx * r.Width / h.FrameSize.X), (int)(r.Y + (h.FrameSize.Y - fy) * r.Height / h.FrameSize.Y));
    }

    sealed class ClickWatcher : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
    {
        public void OnPointerDown(PointerEventData e) => Console.WriteLine($"{Time.frameCount} press");
        public void OnPointerUp(PointerEventData e) => Console.WriteLine($"{Time.frameCount} release");
        public void OnPointerClick(PointerEventData e) => Console.WriteLine($"{Time.frameCount} click {e.clickCount}");
    }

    sealed class KeyWatcher : Behaviour
    {
        protected override void Update()
        {
            if (Input.GetKeyDown(KeyCode.Escape)) Console.WriteLine($"{Time.frameCount} down Escape");
            if (Input.GetKeyUp(KeyCode.Escape)) Console.WriteLine($"{Time.frameCount} up Escape");
        }
    }

    const uint SdlButtonDown = 0x401, SdlButtonUp = 0x402;

    static void PushButton(uint windowId, bool down, int x, int y)
    {
        var e = new byte[64];
        BitConverter.TryWriteBytes(e.AsSpan(0, 4), down ? SdlButtonDown : SdlButtonUp);
        BitConverter.TryWriteBytes(e.AsSpan(8, 4), windowId);
        e[16] = 1; // left
        e[17] = (byte)(down ? 1 : 0);
        e[18] = 1;
        BitConverter.TryWriteBytes(e.AsSpan(20, 4), x);
        BitConverter.TryWriteBytes(e.AsSpan(24, 4), y);
        if (SDL_PushEvent(e) < 0) Console.WriteLine("SDL_PushEvent failed");
    }

    sealed class InputWatcher : Behaviour
    {
        static readonly KeyCode[] Watched = { KeyCode.Escape, KeyCode.Return, KeyCode.LeftControl, KeyCode.A };

        protected override void Update()
        {
            foreach (var k in Watched)
            {
                if (Input.GetKeyDown(k)) Console.WriteLine($"down {k}");
                if (Input.GetKeyUp(k)) Console.WriteLine($"up {k}");
            }
            if (Input.inputString.Length > 0) Console.WriteLine($"text {Input.inputString}");
        }
    }

    const uint SdlKeyDown = 0x300, SdlKeyUp = 0x301, SdlTextInput = 0x303;

    static void PushKey(uint windowId, int sym, bool down)
    {
        var e = new byte[64];
        BitConverter.TryWriteBytes(e.AsSpan(0, 4), down ? SdlKeyDown : SdlKeyUp);
        BitConverter.TryWriteBytes(e.AsSpan(8, 4), windowId);
        e[12] = (byte)(down ? 1 : 0);
        BitConverter.TryWriteBytes(e.AsSpan(20, 4), sym);
        if (SDL_PushEvent(e) < 0) Console.WriteLine("SDL_PushEvent failed");
    }

    static void PushText(uint windowId, string text)
    {
        var e = new byte[64];
        BitConverter.TryWriteBytes(e.AsSpan(0, 4), SdlTextInput);
        BitConverter.TryWriteBytes(e.AsSpan(8, 4), windowId);
        System.Text.Encoding.UTF8.GetBytes(text).CopyTo(e.AsSpan(12));
        if (SDL_PushEvent(e) < 0) Console.WriteLine("SDL_PushEvent failed");
    }

    sealed class PauseWatcher : Behaviour
    {
        protected override void OnApplicationPause(bool pauseStatus) => Console.WriteLine($"pause {pauseStatus}");
    }

    const uint SdlWindowEvent = 0x200;
    const byte FocusGained = 12, FocusLost = 13;

    static void PushWindowEvent(uint windowId, byte what)
    {
        var e = new byte[64];
        BitConverter.TryWriteBytes(e.AsSpan(0, 4), SdlWindowEvent);
        BitConverter.TryWriteBytes(e.AsSpan(8, 4), windowId);
        e[12] = what;
        if (SDL_PushEvent(e) < 0) Console.WriteLine("SDL_PushEvent failed");
    }

    [LibraryImport("libSDL2-2.0.so.0")]
    private static partial uint SDL_GetWindowID(IntPtr window);

    sealed class QuitWatcher : Behaviour
    {
        public string marker = "";
        protected override void OnApplicationQuit() => File.WriteAllText(marker, "quit");
    }

    static void DestroyFromOutside(DesktopHost h)
    {
        var window = X11WindowLoss.XWindowOf(SdlLibrary.VideoLibrary()!.Value, h.Window.Handle)
            ?? throw new InvalidOperationException("not an X window");
        var other = XOpenDisplay(null);
        if (other == IntPtr.Zero) throw new InvalidOperationException("cannot open the display");
        XDestroyWindow(other, window);
        XCloseDisplay(other);
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string? name);

    [LibraryImport("libX11.so.6")]
    private static partial int XDestroyWindow(IntPtr display, nuint window);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    // SDL_QUIT, what SDL sends when the last window is closed.
    const uint SdlQuit = 0x100;

    static void PushQuit()
    {
        var e = new byte[64];
        BitConverter.TryWriteBytes(e.AsSpan(0, 4), SdlQuit);
        if (SDL_PushEvent(e) < 0) Console.WriteLine("SDL_PushEvent failed");
    }

    [LibraryImport("libSDL2-2.0.so.0")]
    private static partial int SDL_PushEvent(byte[] sdlEvent);
}
