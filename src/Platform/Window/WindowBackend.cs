using System.Diagnostics;
using System.Numerics;
using Raylib_cs;

namespace Zest.Platform;

/// <summary>The desktop backend: a resizable Raylib window with OpenGL drawing, mouse, touch, keys and audio.</summary>
public sealed partial class WindowBackend : IPlatformBackend
{
    Texture2D? _lastFrame;
    bool _captureNext;

    WindowBackend(WindowOptions options)
    {
        var flags = ConfigFlags.ResizableWindow;
        if (options.Antialiasing) flags |= ConfigFlags.Msaa4xHint;
        if (options.Hidden) flags |= ConfigFlags.HiddenWindow;
        if (!options.Uncapped) flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var (w, h) = (options.Width ?? 540, options.Height ?? 960);
        Raylib.InitWindow(w, h, options.Title);
        // The driver's textures and buffers come later. Fixed any earlier, every large block of its start-up
        // was a fresh mapping given back at once, and the window opened 10-15 ms slower.
        NativeHeap.KeepLargeBlocksMapped();
        // The UI faces are read (or rasterised) and the sound output opened while the first scene is built.
        // Not before: work beside the window's opening slows it down (it shares the process's memory locks).
        UiDraw.PrepareFonts(options.CacheFolder);
        Audio = new RaylibAudioDevice();
        if (options.Width == null || options.Height == null) FitToMonitor();
        StartupStages.Mark("window");
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(options.Uncapped ? 0 : FrameCap(Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor())));
        GraphicsDevice = new WindowGraphicsDevice();
    }

    /// <summary>Starts loading the OpenGL driver's libraries on a worker, for a window opened soon after (see <see cref="DriverPreload"/>).</summary>
    public static void PrepareDriver() => DriverPreload.Start();

    /// <summary>Opens the window, or explains why it cannot (no display) and returns null.</summary>
    public static WindowBackend? TryCreate(WindowOptions options, out string? error)
    {
        error = null;
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) &&
            string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            error = "no display: DISPLAY is not set. Run under a desktop session, under xvfb-run, or with --headless.";
            return null;
        }
        var b = new WindowBackend(options);
        if (!Raylib.IsWindowReady())
        {
            error = "the window could not be opened (no OpenGL 3.3 context?)";
            b.Dispose();
            return null;
        }
        return b;
    }

    /// <summary>The capped frame rate for a display's reported refresh rate: 60 when it reports none (a virtual screen).</summary>
    internal static int FrameCap(int reportedHz) => reportedHz <= 0 ? 60 : Math.Max(30, reportedHz);

    static void FitToMonitor()
    {
        int m = Raylib.GetCurrentMonitor();
        int mh = Raylib.GetMonitorHeight(m), mw = Raylib.GetMonitorWidth(m);
        if (mh <= 0 || mw <= 0) return;
        // A portrait window (9:16) that fills most of the screen's height.
        int h = Math.Min((int)(mh * 0.88f), 1280);
        int w = Math.Min(h * 9 / 16, mw);
        Raylib.SetWindowSize(w, h);
        Raylib.SetWindowPosition((mw - w) / 2, Math.Max(0, (mh - h) / 2));
    }

    internal WindowGraphicsDevice GraphicsDevice { get; }
    public string Name => "window";
    public bool IsHeadless => false;
    public bool CloseRequested => Raylib.WindowShouldClose();
    public IGraphicsDevice Graphics => GraphicsDevice;
    public IAudioDevice Audio { get; set; }

    public void SampleInput(InputSample s)
    {
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        s.ScreenWidth = w;
        s.ScreenHeight = h;
        s.HasFocus = Raylib.IsWindowFocused();

        int touches = Raylib.GetTouchPointCount();
        Vector2 raw;
        bool held;
        if (touches > 0)
        {
            raw = Raylib.GetTouchPosition(0);
            held = true;
            for (int i = 0; i < touches; i++)
            {
                var p = Raylib.GetTouchPosition(i);
                s.Touches.Add(new Touch(Raylib.GetTouchPointId(i), new Vector2(p.X, h - p.Y), false, false));
            }
        }
        else
        {
            raw = Raylib.GetMousePosition();
            held = Raylib.IsMouseButtonDown(MouseButton.Left);
        }
        // Raylib's origin is the top-left; the game's is the bottom-left.
        s.PointerPosition = new Vector2(raw.X, h - raw.Y);
        s.PointerHeld = held;
        s.PointerPressedEvent = Raylib.IsMouseButtonPressed(MouseButton.Left);
        s.PointerReleasedEvent = Raylib.IsMouseButtonReleased(MouseButton.Left);
        s.ScrollDelta = Raylib.GetMouseWheelMove();

        s.KeysHeld.Clear();
        foreach (var (key, rk) in KeyMap)
            if (Raylib.IsKeyDown(rk)) s.KeysHeld.Add(key);
        foreach (var (key, rk) in KeyMap)
            if (Raylib.IsKeyPressed(rk)) s.KeysPressed.Add(key);
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            s.TypedText.Append(char.ConvertFromUtf32(c));

        if (s.KeysPressed.Contains(Key.F11)) ToggleFullscreen();
    }

    public void RenderFrame(GameHost host, Scene scene)
    {
        GraphicsDevice.ProcessReleases();
        Raylib.BeginDrawing();
        SceneDraw.Draw(this, host, scene);
        UiDraw.Draw(host, scene);
        Raylib.EndDrawing();
        if (_captureNext) CaptureNow();
    }

    // The window's events are read at the end of each drawn frame; without this, a press in the skipped frame
    // would be reported again in the next scene's first frame.
    public void SkipFrame() => Raylib.PollInputEvents();

    /// <summary>Asks for the next presented frame to be kept for <see cref="CaptureFrame"/>.</summary>
    public void CaptureNextFrame() => _captureNext = true;

    void CaptureNow()
    {
        _captureNext = false;
        var img = Raylib.LoadImageFromScreen();
        try
        {
            Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
            _lastFrame = ImageToTexture(img, "screen");
        }
        finally
        {
            Raylib.UnloadImage(img);
        }
    }

    /// <summary>Copies a Raylib image (top row first) into a texture (bottom row first).</summary>
    internal static unsafe Texture2D ImageToTexture(Image img, string name)
    {
        var t = new Texture2D(img.Width, img.Height, default, name);
        var src = (Color32*)img.Data;
        var dst = t.Pixels;
        for (int y = 0; y < img.Height; y++)
        {
            int sy = img.Height - 1 - y;
            new ReadOnlySpan<Color32>(src + sy * img.Width, img.Width).CopyTo(dst.AsSpan(y * img.Width, img.Width));
        }
        t.MarkAllWritten();
        t.Apply();
        return t;
    }

    public Texture2D? CaptureFrame() => _lastFrame;

    public double NowSeconds() => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;

    public void ToggleFullscreen()
    {
        Raylib.ToggleBorderlessWindowed();
    }

    public string ClipboardText
    {
        get => Raylib.IsWindowReady() ? Raylib.GetClipboardText_() ?? "" : "";
        set
        {
            if (Raylib.IsWindowReady()) Raylib.SetClipboardText(value ?? "");
        }
    }

    public void RequestScreenSize(int width, int height)
    {
        if (width == Raylib.GetScreenWidth() && height == Raylib.GetScreenHeight()) return;
        Raylib.SetWindowSize(Math.Max(1, width), Math.Max(1, height));
    }

    public void Dispose()
    {
        Audio.Dispose();
        GraphicsDevice.Close();
        if (Raylib.IsWindowReady()) Raylib.CloseWindow();
    }

    static readonly (Key, KeyboardKey)[] KeyMap = BuildKeyMap();

    static (Key, KeyboardKey)[] BuildKeyMap()
    {
        var list = new List<(Key, KeyboardKey)>
        {
            (Key.Escape, KeyboardKey.Escape), (Key.Enter, KeyboardKey.Enter), (Key.Backspace, KeyboardKey.Backspace),
            (Key.Delete, KeyboardKey.Delete), (Key.Tab, KeyboardKey.Tab), (Key.Space, KeyboardKey.Space),
            (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right), (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down),
            (Key.Home, KeyboardKey.Home), (Key.End, KeyboardKey.End), (Key.F1, KeyboardKey.F1), (Key.F2, KeyboardKey.F2),
            (Key.F3, KeyboardKey.F3), (Key.F11, KeyboardKey.F11), (Key.F12, KeyboardKey.F12),
            (Key.LeftShift, KeyboardKey.LeftShift), (Key.LeftControl, KeyboardKey.LeftControl),
        };
        for (int i = 0; i < 26; i++) list.Add((Key.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 10; i++) list.Add((Key.D0 + i, KeyboardKey.Zero + i));
        return list.ToArray();
    }
}
