using Brindlow.Engine;
using Brindlow.Engine.NullBackend;
using Corrane;

namespace Brindlow.TestKit.Framework;

/// <summary>
/// A <see cref="TestHost"/> with a fresh framework root initialised on a host component; every process-wide
/// piece of framework state starts clean and is cleared again on dispose.
/// </summary>
public sealed class FrameworkHost : IDisposable
{
    public const float Frame = 0.25f;

    /// <param name="application">The app environment from the data root; by default the platform's, with "StreamingAssets" and "persistent" below the data root.</param>
    /// <param name="hostName">The host object's name ("__Host__"; the launcher's is "Launcher").</param>
    public FrameworkHost(bool initRoot = true, RuntimePlatform platform = RuntimePlatform.LinuxPlayer, ScriptedInput? input = null, bool developMode = false,
        Func<string, AppEnvironment>? application = null, Func<EngineOptions, EngineOptions>? configure = null, string hostName = "__Host__", string? dataRoot = null, bool manualClock = true)
    {
        ResetFrameworkState();
        application ??= root => new AppEnvironment
        {
            Platform = platform,
            StreamingAssetsPath = Path.Combine(root, "StreamingAssets"),
            PersistentDataPath = Path.Combine(root, "persistent"),
        };
        Test = new TestHost(application: application, configure: o =>
        {
            o = configure?.Invoke(o) ?? o;
            return input is null ? o : o with { Input = input };
        }, dataRoot: dataRoot, manualClock: manualClock);
        try
        {
            HostObject = new GameObject(hostName);
            Host = HostObject.AddComponent<HostBehaviour>();
            Root = new EngineSystem();
            if (initRoot) Root.Init(Host, developMode, null);
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    /// <summary>The engine host below.</summary>
    public TestHost Test { get; }

    public ManualClock Clock => Test.Clock;
    public Engine.Engine Engine => Test.Engine;
    public AppEnvironment App => Test.App;
    public string DataRoot => Test.DataRoot;
    public GameObject HostObject { get; } = null!;
    public HostBehaviour Host { get; } = null!;
    public EngineSystem Root { get; } = null!;

    /// <summary>Frames stepped so far.</summary>
    public long Frames => Test.Frames;

    /// <summary>Runs one frame of <paramref name="seconds"/> on the manual clock.</summary>
    public void Step(float seconds = Frame) => Test.Step(seconds);

    public void Steps(int frames, float seconds = Frame) => Test.Steps(frames, seconds);

    /// <summary>Steps frames until the condition holds; false when it still fails after <paramref name="maxFrames"/>.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 400, int sleepMs = 5) => Test.StepUntil(condition, maxFrames, 0.01f, sleepMs);

    public void Dispose()
    {
        try
        {
            Test.Dispose();
        }
        finally
        {
            ResetFrameworkState();
        }
    }

    /// <summary>Forgets the framework's process-wide state: the root, the configuration, the storage backend.</summary>
    public static void ResetFrameworkState()
    {
        EngineSystem.ResetForTests();
        EngineConfig.ResetForTests();
        LocalStorage.Backend = LocalStorage.CreateBackend();
    }
}
