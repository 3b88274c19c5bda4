using Brindlow.Engine;
using Brindlow.Engine.Hosting;
using Brindlow.Engine.NullBackend;

namespace Brindlow.TestKit;

/// <summary>
/// A headless host with its own data root (a temporary folder removed on dispose, unless the test hands in
/// its own), on a manual clock unless asked for the real one; dispose it at the end of the test. The kits of
/// the layers above build their hosts on this one.
/// </summary>
public sealed class TestHost : IDisposable
{
    private readonly TempDir? _dir;

    /// <param name="application">Makes the app environment from the data root; without it the folders are "persistent", "streaming", "resources", "data" and "cache", and the first three are created.</param>
    /// <param name="configure">Changes the engine options before the engine is made (a preference store, a device, input).</param>
    /// <param name="dataRoot">An existing folder to use as the data root; it is left in place on dispose.</param>
    /// <param name="manualClock">False runs the engine on the real clock; <see cref="StepReal"/> then steps by the time passed.</param>
    public TestHost(int width = 1080, int height = 1920, RuntimePlatform platform = RuntimePlatform.Android, Brindlow.Engine.Rendering.IGraphicsDevice? graphics = null,
        Func<string, AppEnvironment>? application = null, Func<EngineOptions, EngineOptions>? configure = null, string? dataRoot = null, bool manualClock = true)
    {
        if (dataRoot is null)
        {
            _dir = new TempDir("brindlow-host");
            dataRoot = _dir.Path;
        }
        DataRoot = dataRoot;
        try
        {
            App = application?.Invoke(dataRoot) ?? DefaultApplication(dataRoot, platform);
            var options = new EngineOptions { Application = App, ScreenWidth = width, ScreenHeight = height, Graphics = graphics };
            if (!manualClock) options = options with { Clock = new StopwatchClock() };
            if (configure is not null) options = configure(options);
            Host = new HeadlessHost(options, manualClock);
        }
        catch
        {
            _dir?.Dispose();
            throw;
        }
    }

    public HeadlessHost Host { get; }
    public AppEnvironment App { get; }
    public Engine.Engine Engine => Host.Engine;
    public ManualClock Clock => Host.Clock!;
    public ScriptedInput Input => Host.Input!;
    public string DataRoot { get; }

    /// <summary>Frames stepped through this host so far.</summary>
    public long Frames { get; private set; }

    public void Step(float dt = 1f / 60f)
    {
        Host.Step(dt);
        Frames++;
    }

    public void Steps(int frames, float dt = 1f / 60f)
    {
        for (int i = 0; i < frames; i++) Step(dt);
    }

    private readonly System.Diagnostics.Stopwatch _realTime = System.Diagnostics.Stopwatch.StartNew();
    private double _lastRealFrame;

    /// <summary>One frame whose delta is the real time since the last one (for a host on the real clock).</summary>
    public void StepReal()
    {
        double now = _realTime.Elapsed.TotalSeconds;
        float dt = (float)Math.Max(now - _lastRealFrame, 1e-4);
        _lastRealFrame = now;
        Step(dt);
    }

    public void Advance(double seconds, float frameTime = 1f / 60f)
    {
        double done = 0;
        while (done + 1e-9 < seconds)
        {
            float dt = (float)Math.Min(frameTime, seconds - done);
            Step(dt);
            done += dt;
        }
    }

    public void RunFrames(int n, float frameTime = 1f / 60f) => Steps(n, frameTime);

    /// <summary>Steps until the condition holds; false when it still fails after <paramref name="maxFrames"/>.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 600, float frameTime = 1f / 60f, int sleepMs = 0)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            if (sleepMs > 0) Thread.Sleep(sleepMs);
            Step(frameTime);
        }
        return condition();
    }

    /// <summary>
    /// Steps frames until the condition holds, giving other threads real time between frames (for work that
    /// completes on the thread pool); false after <paramref name="timeout"/>.
    /// </summary>
    public bool PumpUntil(Func<bool> condition, TimeSpan? timeout = null, float frameTime = 1f / 60f, int sleepMs = 1)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        TimeSpan limit = timeout ?? TimeSpan.FromSeconds(20);
        while (!condition())
        {
            if (watch.Elapsed > limit) return false;
            Step(frameTime);
            Thread.Sleep(sleepMs);
        }
        return true;
    }

    public void Dispose()
    {
        try { Host.Dispose(); }
        finally { _dir?.Dispose(); }
    }

    private static AppEnvironment DefaultApplication(string root, RuntimePlatform platform)
    {
        Directory.CreateDirectory(Path.Combine(root, "persistent"));
        Directory.CreateDirectory(Path.Combine(root, "streaming"));
        Directory.CreateDirectory(Path.Combine(root, "resources"));
        return new AppEnvironment
        {
            Platform = platform,
            PersistentDataPath = Path.Combine(root, "persistent"),
            StreamingAssetsPath = Path.Combine(root, "streaming"),
            ResourcesPath = Path.Combine(root, "resources"),
            DataPath = Path.Combine(root, "data"),
            TemporaryCachePath = Path.Combine(root, "cache"),
        };
    }
}
