using Brindlow.Engine.NullBackend;
using Brindlow.Engine;
using Brindlow.Engine.Hosting;

namespace Brindlow.TestKit;

/// <summary>A headless host on a manual clock with its own temporary data root; dispose it at the end of the test.</summary>
public sealed class TestHost : IDisposable
{
    private readonly TempDir _dir;

    public TestHost(int width = 1080, int height = 1920, RuntimePlatform platform = RuntimePlatform.Android, Brindlow.Engine.Rendering.IGraphicsDevice? graphics = null)
    {
        _dir = new TempDir("brindlow-host");
        Directory.CreateDirectory(_dir.Combine("persistent"));
        Directory.CreateDirectory(_dir.Combine("streaming"));
        Directory.CreateDirectory(_dir.Combine("resources"));
        App = new AppEnvironment
        {
            Platform = platform,
            PersistentDataPath = _dir.Combine("persistent"),
            StreamingAssetsPath = _dir.Combine("streaming"),
            ResourcesPath = _dir.Combine("resources"),
            DataPath = _dir.Combine("data"),
            TemporaryCachePath = _dir.Combine("cache"),
        };
        Host = new HeadlessHost(new EngineOptions { Application = App, ScreenWidth = width, ScreenHeight = height, Graphics = graphics });
    }

    public HeadlessHost Host { get; }
    public AppEnvironment App { get; }
    public Engine.Engine Engine => Host.Engine;
    public ManualClock Clock => Host.Clock!;
    public ScriptedInput Input => Host.Input!;
    public string DataRoot => _dir.Path;

    public void Step(float dt = 1f / 60f) => Host.Step(dt);
    public void Advance(double seconds, float frameTime = 1f / 60f) => Host.Advance(seconds, frameTime);
    public void RunFrames(int n, float frameTime = 1f / 60f) => Host.RunFrames(n, frameTime);
    public bool StepUntil(Func<bool> condition, int maxFrames = 600, float frameTime = 1f / 60f) => Host.StepUntil(condition, maxFrames, frameTime);

    /// <summary>
    /// Steps frames until the condition holds, giving other threads real time between frames (for work that
    /// completes on the thread pool); false after <paramref name="timeout"/>.
    /// </summary>
    public bool PumpUntil(Func<bool> condition, TimeSpan? timeout = null, float frameTime = 1f / 60f)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        TimeSpan limit = timeout ?? TimeSpan.FromSeconds(20);
        while (!condition())
        {
            if (watch.Elapsed > limit) return false;
            Step(frameTime);
            Thread.Sleep(1);
        }
        return true;
    }

    public void Dispose()
    {
        Host.Dispose();
        _dir.Dispose();
    }
}
