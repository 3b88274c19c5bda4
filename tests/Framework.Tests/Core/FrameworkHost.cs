using Brindlow.Engine.NullBackend;
using Brindlow.Engine;

namespace Corrane.Framework.Tests.Core;

/// <summary>
/// A headless engine on a manual clock with a fresh framework root initialised on a host component; every
/// process-wide piece of framework state starts clean and is cleared again on dispose.
/// </summary>
internal sealed class FrameworkHost : IDisposable
{
    public const float Frame = 0.25f;

    public FrameworkHost(bool initRoot = true, RuntimePlatform platform = RuntimePlatform.LinuxPlayer, ScriptedInput? input = null)
    {
        ResetFrameworkState();
        DataRoot = Path.Combine(Path.GetTempPath(), "corrane-core-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataRoot);
        var app = new AppEnvironment
        {
            Platform = platform,
            StreamingAssetsPath = Path.Combine(DataRoot, "StreamingAssets"),
            PersistentDataPath = Path.Combine(DataRoot, "persistent"),
        };
        Engine = new Engine(new EngineOptions { Clock = Clock, Application = app, Input = input });
        try
        {
            HostObject = new GameObject("__Host__");
            Host = HostObject.AddComponent<HostBehaviour>();
            Root = new EngineSystem();
            if (initRoot) Root.Init(Host, false, null);
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    public ManualClock Clock { get; } = new();
    public Engine Engine { get; }
    public string DataRoot { get; }
    public GameObject HostObject { get; } = null!;
    public HostBehaviour Host { get; } = null!;
    public EngineSystem Root { get; } = null!;

    /// <summary>Runs one frame of <paramref name="seconds"/> on the manual clock.</summary>
    public void Step(float seconds = Frame)
    {
        Clock.Advance(seconds);
        Engine.Step(seconds);
    }

    public void Steps(int frames, float seconds = Frame)
    {
        for (int i = 0; i < frames; i++) Step(seconds);
    }

    /// <summary>Steps frames until the condition holds; false when it still fails after <paramref name="maxFrames"/>.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 400, int sleepMs = 5)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Thread.Sleep(sleepMs);
            Step(0.01f);
        }
        return condition();
    }

    public void Dispose()
    {
        try
        {
            Engine.Dispose();
        }
        finally
        {
            ResetFrameworkState();
            try { Directory.Delete(DataRoot, true); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
    }

    private static void ResetFrameworkState()
    {
        EngineSystem.ResetForTests();
        EngineConfig.ResetForTests();
        LocalStorage.Backend = LocalStorage.CreateBackend();
    }
}
