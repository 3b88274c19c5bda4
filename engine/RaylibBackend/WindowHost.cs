using Brindlow.Engine.Audio;
using Brindlow.Engine.Hosting;
using Raylib_cs;

namespace Brindlow.Engine.RaylibBackend;

/// <summary>Options of the desktop window.</summary>
public sealed class WindowOptions
{
    public string Title { get; init; } = "Brindlow";
    public int LogicalWidth { get; init; } = 1080;
    public int LogicalHeight { get; init; } = 1920;
    public float WindowScale { get; init; } = 0.4f;
    public bool Sound { get; init; } = true;

    /// <summary>Frames that would draw the same picture as the last one present nothing (see <see cref="RaylibGraphicsDevice.RedrawOnDemand"/>).</summary>
    public bool RedrawOnDemand { get; init; }

    /// <summary>Lets the host put a source in front of the window's own input (scripted demos and checks).</summary>
    public Func<IInputSource, IInputSource>? WrapInput { get; init; }
}

/// <summary>
/// Runs the engine in a real raylib window: vsync off, the application's target frame rate, resizable;
/// minimising pauses the game and closing the window quits it. Refuses to start without a display instead
/// of crashing. The frame loop and its pacing are <see cref="EngineHost.Run"/>'s (the application's rate from
/// <c>Application.TargetFrameRate</c>).
/// </summary>
public sealed class WindowHost : EngineHost
{
    private readonly RaylibGraphicsDevice _graphics;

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
        // The host's loop paces frames (it sleeps; raylib's own wait spins), also across frames that draw nothing.
        Raylib.SetTargetFPS(0);
        _graphics = new RaylibGraphicsDevice { RedrawOnDemand = window.RedrawOnDemand };
        IAudioDevice? audio = window.Sound ? RaylibAudioDevice.TryOpen() : null;
        Start(engineOptions with
        {
            Graphics = _graphics,
            Audio = audio ?? engineOptions.Audio,
            Input = window.WrapInput is null ? new RaylibInput(_graphics) : window.WrapInput(new RaylibInput(_graphics)),
            ScreenWidth = window.LogicalWidth,
            ScreenHeight = window.LogicalHeight,
            Clipboard = engineOptions.Clipboard ?? new RaylibClipboard(),
        });
        if (audio is null && window.Sound) Debug.Log("No sound device: audio is silent.");
    }

    public RaylibGraphicsDevice Graphics => _graphics;

    public override bool ScreenshotSaved => _graphics.ScreenshotSaved;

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

    /// <summary>The next completed frame is saved as PNG (before the buffers swap).</summary>
    public override bool RequestScreenshot(string path)
    {
        _graphics.ScreenshotPath = path;
        return true;
    }

    protected override bool CloseRequested() => Raylib.WindowShouldClose();

    protected override (bool Minimized, bool Focused) WindowState() => (Raylib.IsWindowMinimized(), Raylib.IsWindowFocused());

    protected override void DisposeBackend() => Raylib.CloseWindow();
}
