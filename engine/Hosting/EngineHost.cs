using System.Diagnostics;

namespace Brindlow.Engine.Hosting;

/// <summary>
/// What every host does around the engine: it owns the engine, runs the frame loop with its timing and the
/// frame and second limits, tells behaviours when the app is paused (minimised) or loses focus, asks for a
/// screenshot of the last frame, sends the quit message once, and disposes the engine. The variants only say
/// where the frame time comes from, how the loop waits for the next frame, and what the window is doing;
/// every frame goes through <see cref="Engine.Step"/> and nothing else.
/// </summary>
public abstract class EngineHost : IDisposable
{
    private bool _paused;
    private bool _focused = true;
    private bool _disposed;

    public Engine Engine { get; private set; } = null!;

    /// <summary>True while the host has told the behaviours that the app is paused.</summary>
    public bool Paused => _paused;

    /// <summary>True once a screenshot asked for by <see cref="RequestScreenshot"/> or <see cref="Run"/> was written.</summary>
    public virtual bool ScreenshotSaved => false;

    /// <summary>Makes the engine; a variant calls it once from its constructor.</summary>
    protected Engine Start(EngineOptions options) => Engine = new Engine(options);

    /// <summary>
    /// While this says true, <see cref="Run"/> steps frames a millisecond apart instead of waiting for the target
    /// frame rate (the player's start-up chain before the first game scene shows: its steps finish a frame apart).
    /// </summary>
    public Func<bool>? Unthrottled { get; set; }

    /// <summary>Runs one frame of <paramref name="dt"/> seconds.</summary>
    public virtual void Step(float dt = 1f / 60f) => Engine.Step(dt);

    /// <summary>
    /// Runs frames until the game quits, the window closes, <paramref name="stop"/> says so or a limit is hit;
    /// with <paramref name="screenshotPath"/> the last frame is saved as PNG. Sends the quit message at the end
    /// and returns the number of frames run.
    /// </summary>
    public int Run(int maxFrames = int.MaxValue, double maxSeconds = double.PositiveInfinity, string? screenshotPath = null, Func<bool>? stop = null)
    {
        var watch = Stopwatch.StartNew();
        double last = 0;
        int frames = 0;
        while (!Engine.QuitRequested && (stop is null || !stop()))
        {
            if (CloseRequested()) break;
            TrackWindowState();
            double now = watch.Elapsed.TotalSeconds;
            bool lastFrame = frames + 1 >= maxFrames || now >= maxSeconds;
            if (lastFrame && screenshotPath is not null) RequestScreenshot(screenshotPath);
            float dt = frames == 0 ? 1f / 60f : MeasuredDelta(now - last);
            last = now;
            Step(dt);
            frames++;
            if (lastFrame) break;
            if (Unthrottled?.Invoke() == true) SkipFrameWait();
            else WaitForNextFrame(frames, watch.Elapsed.TotalSeconds);
        }
        Engine.SendQuit();
        return frames;
    }

    /// <summary>Asks for the next frame to be saved as PNG at <paramref name="path"/>; false when the backend cannot (reported once).</summary>
    public virtual bool RequestScreenshot(string path) =>
        Engine.RequireCapability(DeviceCapabilities.Screenshots, "screenshots are not saved");

    /// <summary>The frame time to pass to the engine, given the real seconds since the last frame started.</summary>
    protected virtual float MeasuredDelta(double seconds) => (float)seconds;

    /// <summary>
    /// The frame rate the loop keeps to while the window is minimised or has lost the focus, when the application's
    /// rate is higher (0: no cap). Input, sound and the scripts' updates still run every frame, only fewer of them:
    /// 30 keeps the sound device's two 43 ms buffers fed.
    /// </summary>
    public int BackgroundFrameRate { get; set; } = 30;

    /// <summary>The rate <see cref="Run"/> paces frames at now: the application's, capped in the background.</summary>
    public int EffectiveFrameRate
    {
        get
        {
            int fps = Engine.App.TargetFrameRate;
            if ((_paused || !_focused) && BackgroundFrameRate > 0 && (fps <= 0 || fps > BackgroundFrameRate)) fps = BackgroundFrameRate;
            return fps;
        }
    }

    /// <summary>How far behind its due times the loop may fall and still make the time up.</summary>
    public const double MaxCatchUpSeconds = 0.25;

    private int _paceFps;
    private int _paceFrames;
    private double _paceOrigin;

    /// <summary>
    /// Waits until the next frame is due at <see cref="EffectiveFrameRate"/>, <paramref name="elapsed"/> seconds
    /// after the loop started. Due times are counted from the last change of rate, so they do not drift: a frame
    /// that came late is made up by not waiting before the next ones. A loop that fell more than
    /// <see cref="MaxCatchUpSeconds"/> behind (a long load, a stopped process) starts counting afresh instead of
    /// running a burst of frames back to back.
    /// </summary>
    protected virtual void WaitForNextFrame(int frames, double elapsed)
    {
        int fps = EffectiveFrameRate;
        if (fps <= 0) { _paceFps = 0; return; }
        if (fps != _paceFps)
        {
            _paceFps = fps;
            _paceFrames = 0;
            _paceOrigin = elapsed;
        }
        _paceFrames++;
        double wait = _paceOrigin + _paceFrames / (double)fps - elapsed;
        if (wait < -MaxCatchUpSeconds)
        {
            _paceFrames = 0;
            _paceOrigin = elapsed;
            return;
        }
        if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(Math.Min(wait, 1.0)));
    }

    /// <summary>
    /// An unthrottled frame: a millisecond's pause instead of the frame's wait (the steps it hurries wait on worker
    /// threads, which should have the processor meanwhile), and the pacing starts afresh after it.
    /// </summary>
    private void SkipFrameWait()
    {
        _paceFps = 0;
        Thread.Sleep(1);
    }

    /// <summary>True when the user closed the window.</summary>
    protected virtual bool CloseRequested() => false;

    /// <summary>Whether the window is minimised and whether it has the focus (no window: never minimised, always focused).</summary>
    protected virtual (bool Minimized, bool Focused) WindowState() => (false, true);

    /// <summary>
    /// A window state that stands in for the real one while set (input scripts: the virtual display has no window
    /// manager to minimise or unfocus the window); null reads the window again.
    /// </summary>
    public (bool Minimized, bool Focused)? SimulatedWindowState { get; set; }

    /// <summary>True while the host has told the behaviours that the app lost the focus.</summary>
    public bool Unfocused => !_focused;

    private void TrackWindowState()
    {
        (bool minimized, bool focused) = SimulatedWindowState ?? WindowState();
        if (minimized != _paused)
        {
            _paused = minimized;
            Engine.SendPause(minimized);
        }
        if (focused != _focused)
        {
            _focused = focused;
            Engine.SendFocus(focused);
        }
    }

    /// <summary>Releases what the variant holds after the engine is gone (a window, a device).</summary>
    protected virtual void DisposeBackend() { }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        try { Engine?.Dispose(); }
        finally { DisposeBackend(); }
        GC.SuppressFinalize(this);
    }
}
