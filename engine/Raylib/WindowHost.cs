using Brindlow.Engine.Audio;
using Raylib_cs;

namespace Brindlow.Engine.RaylibBackend;

/// <summary>Options of the desktop window.</summary>
public sealed class WindowOptions
{
    public string Title { get; init; } = "Brindlow";
    public int LogicalWidth { get; init; } = 1080;
    public int LogicalHeight { get; init; } = 1920;
    public float WindowScale { get; init; } = 0.4f;
    public int TargetFps { get; init; } = 60;
    public bool Sound { get; init; } = true;

    /// <summary>Lets the host put a source in front of the window's own input (scripted demos and checks).</summary>
    public Func<IInputSource, IInputSource>? WrapInput { get; init; }
}

/// <summary>
/// Runs the engine in a real raylib window: vsync off, target frame rate, resizable; minimising pauses the
/// game and closing the window quits it. Refuses to start without a display instead of crashing.
/// </summary>
public sealed class WindowHost : IDisposable
{
    private readonly RaylibGraphicsDevice _graphics;
    private bool _minimized;
    private bool _focused = true;
    private bool _closed;

    public WindowHost(WindowOptions window, EngineOptions engineOptions)
    {
        if (!HasDisplay(out string why)) throw new InvalidOperationException(why);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        int w = Math.Max(160, (int)MathF.Round(window.LogicalWidth * window.WindowScale));
        int h = Math.Max(160, (int)MathF.Round(window.LogicalHeight * window.WindowScale));
        Raylib.InitWindow(w, h, window.Title);
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("The window could not be opened (no OpenGL 3.3 context?).");
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(120, 200);
        Raylib.SetTargetFPS(window.TargetFps);
        _graphics = new RaylibGraphicsDevice();
        IAudioDevice? audio = window.Sound ? RaylibAudioDevice.TryOpen() : null;
        Engine = new Engine(engineOptions with
        {
            Graphics = _graphics,
            Audio = audio ?? engineOptions.Audio,
            Input = window.WrapInput is null ? new RaylibInput(_graphics) : window.WrapInput(new RaylibInput(_graphics)),
            ScreenWidth = window.LogicalWidth,
            ScreenHeight = window.LogicalHeight,
            Clipboard = engineOptions.Clipboard ?? new RaylibClipboard(),
        });
        if (audio is null && window.Sound) Debug.LogWarning("No sound device: audio is silent.");
    }

    public Engine Engine { get; }

    public RaylibGraphicsDevice Graphics => _graphics;

    /// <summary>True when a display is there to open a window on.</summary>
    public static bool HasDisplay(out string reason)
    {
        reason = string.Empty;
        if (!OperatingSystem.IsLinux()) return true;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ||
            !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))) return true;
        reason = "No display found (DISPLAY is not set). Run under a desktop session, under xvfb-run, or use --headless.";
        return false;
    }

    /// <summary>
    /// Runs frames until the window closes, the game quits, or a limit is hit; with a screenshot path the
    /// last frame is saved as PNG. Returns the number of frames run.
    /// </summary>
    public int Run(int maxFrames = int.MaxValue, double maxSeconds = double.PositiveInfinity, string? screenshotPath = null)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        int frames = 0;
        while (!_closed)
        {
            if (Raylib.WindowShouldClose()) { _closed = true; break; }
            TrackWindowState();
            bool last = frames + 1 >= maxFrames || watch.Elapsed.TotalSeconds >= maxSeconds;
            if (last && screenshotPath is not null) _graphics.ScreenshotPath = screenshotPath;
            float dt = frames == 0 ? 1f / 60f : Raylib.GetFrameTime();
            Engine.Step(dt);
            Engine.Audio.Update();
            frames++;
            if (last || Engine.QuitRequested) break;
        }
        Engine.SendQuit();
        return frames;
    }

    private void TrackWindowState()
    {
        bool minimized = Raylib.IsWindowMinimized();
        if (minimized != _minimized)
        {
            _minimized = minimized;
            Engine.SendPause(minimized);
        }
        bool focused = Raylib.IsWindowFocused();
        if (focused != _focused)
        {
            _focused = focused;
            Engine.SendFocus(focused);
        }
    }

    public void Dispose()
    {
        Engine.Dispose();
        Raylib.CloseWindow();
    }
}
