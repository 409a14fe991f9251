using System.Numerics;
using Raylib_cs;
using Tarnwick.Platform.Audio;
using Tarnwick.Platform.Core;
using Tarnwick.Platform.Device;
using Tarnwick.Platform.Imaging;
using Tarnwick.Platform.Logging;
using Tarnwick.Platform.Rendering;
using Tarnwick.Platform.UI;

namespace Tarnwick.Platform.Hosting;

/// <summary>
/// The frame loop in a real window: the 1920×1080 canvas is drawn straight into the window at the
/// window's own resolution, scaled and letterboxed; input comes from raylib, and F11 or Alt+Enter
/// switches fullscreen.
/// </summary>
public sealed class WindowedHost : GameHost
{
    readonly AudioSystem audio;
    readonly RaylibInput input = new();
    readonly VibrationShake vibration = new();
    readonly RaylibPainter painter;
    bool presenting;   // between BeginDrawing and EndDrawing
    bool closed;

    /// <summary>Opens the window. Check <see cref="CanOpenDisplay"/> first: without a display this throws.</summary>
    /// <exception cref="WindowUnavailableException">No window could be opened; the message says why.</exception>
    public WindowedHost(HostOptions options, WindowOptions window, AudioSystem? audio = null)
        : this(options, window, () => audio ?? AudioSystem.CreateSilent()) { } // the game passes the device-backed one

    /// <summary>
    /// As the other constructor, with the audio asked for once the window is open (so that it can be made while
    /// the window opens).
    /// </summary>
    public WindowedHost(HostOptions options, WindowOptions window, Func<AudioSystem> audio)
        : this(OpenWindow(options, window), window, audio) { }

    // The window opens before the host's parts are made: they need no window, and are made (and compiled)
    // while the main thread would otherwise wait on the display.
    WindowedHost(OpenedWindow opened, WindowOptions window, Func<AudioSystem> audio) : base(opened.Options)
    {
        this.audio = audio();
        var font = opened.Font;
        if (window.Icon is { } icon) SetIcon(icon);
        Raylib.SetExitKey(KeyboardKey.Null); // Esc pauses the game; it must not close the window
        Raylib.SetTargetFPS(window.TargetFps);
        Raylib.SetWindowMinSize(320, 180);
        painter = new RaylibPainter(Log, window.FontPath, font);
        StartupTrace.Mark("window: painter (font)");

        Device.Vibrated += OnVibrated;
        Device.ClipboardWriter = text => Raylib.SetClipboardText(text);
        UpdateScreen();
        Log.Write($"Window {Screen}");
        if (window.Fullscreen) ToggleFullscreen();
        if (GlfwMouseEvents.Install() is { } why) Log.Write($"Mouse clicks are read once a frame ({why}): a click shorter than a frame may be missed.");
    }

    sealed record OpenedWindow(HostOptions Options, Task<(string? Path, FontAtlas? Atlas)> Font);

    static OpenedWindow OpenWindow(HostOptions options, WindowOptions window)
    {
        if (!CanOpenDisplay(out var reason)) throw new WindowUnavailableException(reason);

        // raylib's own lines stay out of the terminal unless they are errors: what a player needs to know
        // (no sound device, no font, no display) the game says in its own words.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        var flags = (ConfigFlags)0;
        if (window.Resizable) flags |= ConfigFlags.ResizableWindow;
        if (window.VSync) flags |= ConfigFlags.VSyncHint;
        // No MSAA: under Mesa it cost two thirds more CPU per frame and showed no difference.
        Raylib.SetConfigFlags(flags);
        // The font's atlas is made while the window opens.
        var font = RaylibPainter.PrepareFont(window.FontPath);
        StartupTrace.Mark("window: before InitWindow");
        Raylib.InitWindow(window.Width ?? options.Width, window.Height ?? options.Height, window.Title);
        StartupTrace.Mark("window: InitWindow");
        DisplayCheck.Release(); // the window holds its own connection now
        if (!Raylib.IsWindowReady())
            throw new WindowUnavailableException("The window could not be opened (the display refused it). " + DisplayCheck.HeadlessHint);
        return new OpenedWindow(options, font);
    }

    /// <summary>Sets the window's icon (title bar, task bar).</summary>
    public unsafe void SetIcon(RgbaImage icon)
    {
        // The window system copies the pixels at once, so the pinned buffer need not outlive the call.
        fixed (byte* pixels = icon.Pixels)
        {
            var image = new Image { Data = pixels, Width = icon.Width, Height = icon.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            Raylib.SetWindowIcon(image);
        }
    }

    /// <summary>
    /// Loads raylib's native library and checks the display on other threads (together tens of
    /// milliseconds), so that a window opened later does not wait for them. Changes nothing else.
    /// </summary>
    public static void PreloadNative()
    {
        Task.Run(() => Raylib.IsWindowReady());
        DisplayCheck.Begin();
    }

    /// <summary>False (with a reason that suggests --headless) when there is no display to open a window on.</summary>
    public static bool CanOpenDisplay(out string reason) => DisplayCheck.CanOpen(out reason);

    public override AudioSystem Audio => audio;

    public override bool IsWindowed => true;

    public override void SetFrameRate(int framesPerSecond) => Raylib.SetTargetFPS(framesPerSecond);

    public override bool IsFullscreen => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);

    /// <summary>Where the window stands and how big it is when not fullscreen, in screen pixels.</summary>
    public (int X, int Y, int Width, int Height) WindowedBounds
    {
        get
        {
            if (IsFullscreen) return (windowedPosition.X, windowedPosition.Y, windowedSize.Width, windowedSize.Height);
            var at = Raylib.GetWindowPosition();
            return ((int)at.X, (int)at.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        }
    }

    /// <summary>Puts the window back where a player left it: its size, and its place when that lies on a monitor.</summary>
    public void PlaceWindow(int x, int y, int width, int height)
    {
        if (width < 320 || height < 180 || width > 16384 || height > 16384) return;
        Raylib.SetWindowSize(width, height);
        // A place off every monitor (one unplugged since) would leave the window out of sight.
        for (int m = 0; m < Raylib.GetMonitorCount(); m++)
        {
            var origin = Raylib.GetMonitorPosition(m);
            if (x >= origin.X && y >= origin.Y && x < origin.X + Raylib.GetMonitorWidth(m) - 40 && y < origin.Y + Raylib.GetMonitorHeight(m) - 40)
            {
                Raylib.SetWindowPosition(x, y);
                break;
            }
        }
        Screen.Update(width, height, Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor()));
    }

    (int X, int Y) windowedPosition;

    public override void ResizeWindow(int width, int height)
    {
        if (IsFullscreen) ToggleFullscreen();
        var at = Raylib.GetWindowPosition();
        PlaceWindow((int)at.X, (int)at.Y, width, height);
    }

    /// <summary>
    /// Runs frames until the window is closed, the game asks to quit, or <paramref name="maxFrames"/> have run;
    /// then saves a PNG of the last frame to <paramref name="screenshotPath"/> when one is given. False when
    /// that picture could not be saved (<see cref="ScreenshotError"/> says why).
    /// </summary>
    public bool Run(int? maxFrames = null, string? screenshotPath = null)
    {
        int frames = 0;
        while (!Raylib.WindowShouldClose() && !Device.QuitRequested && (maxFrames is not { } max || frames < max))
        {
            RunFrame(Raylib.GetFrameTime());
            if (frames == 0) StartupTrace.FirstFrameShown();
            frames++;
        }
        return screenshotPath is null || SaveScreenshot(screenshotPath);
    }

    /// <summary>
    /// Shows <paramref name="screen"/> alone until the player closes it (or the window), or until
    /// <paramref name="maxFrames"/> have run; then the screenshot, as <see cref="Run"/>.
    /// </summary>
    public bool RunMessage(MessageScreen screen, int? maxFrames = null, string? screenshotPath = null)
    {
        Overlays.Add(screen);
        int frames = 0;
        while (screen.IsOpen && !Raylib.WindowShouldClose() && (maxFrames is not { } max || frames < max))
        {
            RunFrame(Raylib.GetFrameTime());
            frames++;
        }
        return screenshotPath is null || SaveScreenshot(screenshotPath);
    }

    /// <summary>Why the last screenshot could not be saved; null when it was.</summary>
    public string? ScreenshotError { get; private set; }

    /// <summary>Writes what the window shows now as a PNG; false (and a log line) if the file cannot be written.</summary>
    public bool SaveScreenshot(string path)
    {
        try
        {
            Files.WriteAllBytes(path, PngEncoder.Encode(CaptureScreen()));
            Log.Write($"Screenshot saved to {path}");
            ScreenshotError = null;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            ScreenshotError = $"Could not save the screenshot to {path}: {e.Message}";
            Log.Write(ScreenshotError); // the caller, told by the result, says it to the player
            return false;
        }
    }

    public override void ToggleFullscreen()
    {
        bool toFullscreen = !IsFullscreen;
        if (toFullscreen)
        {
            windowedSize = (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            var at = Raylib.GetWindowPosition();
            windowedPosition = ((int)at.X, (int)at.Y);
        }
        Raylib.ToggleBorderlessWindowed();
        // raylib learns the new size only from the next round of window events: say the size the switch asked for.
        int monitor = Raylib.GetCurrentMonitor();
        var (w, h) = toFullscreen ? (Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor)) : windowedSize;
        Screen.Update(w, h, Raylib.GetMonitorRefreshRate(monitor));
        Log.Write(toFullscreen ? $"Fullscreen {Screen}" : $"Windowed {Screen}");
    }

    (int Width, int Height) windowedSize;

    // ---------------- the frame ----------------

    protected override void PollInput(InputFrame frame)
    {
        UpdateScreen();
        input.Poll(frame);
        if (!frame.Focused) return;
        // Pressed counts as held: xdotool's or a quick hand's Alt+Enter can start and end between two frames.
        bool alt = frame.IsDown(Key.LeftAlt) || frame.IsDown(Key.RightAlt) || frame.WasPressed(Key.LeftAlt) || frame.WasPressed(Key.RightAlt);
        if (frame.WasPressed(Key.F11) || (alt && frame.WasPressed(Key.Enter)))
        {
            // Taken here, before the canvas sees the keys, so Alt+Enter does not also press a button.
            frame.Consume(Key.F11);
            frame.Consume(Key.Enter);
            ToggleFullscreen();
        }
    }

    // Drawing at the window's resolution: a 1080p picture scaled down cost 1.7 times as much, and blurred text.
    protected override IPainter BeginPresent()
    {
        Raylib.BeginDrawing();
        presenting = true;
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        var box = new Letterbox(w, h);
        var shake = vibration.Offset(Raylib.GetTime());
        var target = box.Target;
        // The painter clears the bars black, unless the frame's first clear covers the whole window anyway.
        painter.BeginFrame(new Vector2(box.OffsetX, box.OffsetY) + shake, box.Scale,
            new RectF(target.X + shake.X, target.Y + shake.Y, target.Width, target.Height), w, h);
        return painter;
    }

    protected override void EndPresent()
    {
        if (!presenting) return;
        presenting = false;
        painter.EndFrame();
        Raylib.EndDrawing();
    }

    /// <summary>The window's picture at the window's pixel size, without alpha.</summary>
    public override unsafe RgbImage CaptureScreen()
    {
        // Outside a frame the back buffer holds nothing useful: draw the frame again (drawing changes nothing).
        bool own = !presenting;
        if (own) Draw(BeginPresent());
        Rlgl.DrawRenderBatchActive();
        var img = Raylib.LoadImageFromScreen();
        try
        {
            if (img.Format != PixelFormat.UncompressedR8G8B8A8) Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
            var result = new RgbImage(img.Width, img.Height);
            var src = new ReadOnlySpan<byte>(img.Data, img.Width * img.Height * 4);
            var dst = result.Pixels;
            for (int i = 0, j = 0; i < src.Length; i += 4, j += 3)
            {
                dst[j] = src[i];
                dst[j + 1] = src[i + 1];
                dst[j + 2] = src[i + 2];
            }
            return result;
        }
        finally
        {
            Raylib.UnloadImage(img);
            if (own) EndPresent();
        }
    }

    // The size is raylib's own number; the monitor's refresh rate costs the window system round trips (seven a frame
    // under X). It is read again when the size changes and otherwise once a second, soon enough for a window moved
    // to another monitor: only the log shows it.
    const int FramesBetweenMonitorReads = 60;
    int framesToMonitorRead, lastWidth = -1, lastHeight = -1;

    void UpdateScreen()
    {
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        int refreshRate = Screen.RefreshRate;
        if (w != lastWidth || h != lastHeight || --framesToMonitorRead <= 0)
        {
            (lastWidth, lastHeight, framesToMonitorRead) = (w, h, FramesBetweenMonitorReads);
            refreshRate = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
        }
        Screen.Update(w, h, refreshRate);
    }

    void OnVibrated()
    {
        vibration.Start(Raylib.GetTime());
        if (!Raylib.IsGamepadAvailable(0)) return;
        // The desktop builds of raylib have no rumble and say so (as a warning, kept out of the terminal) on every call.
        Raylib.SetGamepadVibration(0, 0.8f, 0.8f, (float)VibrationShake.Duration);
    }

    public override void Dispose()
    {
        if (closed) return;
        closed = true;
        Device.Vibrated -= OnVibrated;
        Device.ClipboardWriter = null;
        base.Dispose();
        EndPresent();
        painter.Dispose();
        GlfwMouseEvents.Forget();
        Raylib.CloseWindow();
    }
}
