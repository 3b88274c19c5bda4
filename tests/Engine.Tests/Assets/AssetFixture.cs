using System.Text;
using Brindlow.Engine.Bundles;
using Brindlow.TestKit;

namespace Brindlow.Engine.Tests.Assets;

/// <summary>A headless engine, a temporary folder and small bundles written with the real writer.</summary>
internal sealed class AssetFixture : IDisposable
{
    private readonly List<string> _log = new();

    public AssetFixture()
    {
        Host = new TestHost();
        Dir = new TempDir("brindlow-assets");
        Debug.LogMessageReceived += OnLog;
    }

    public TestHost Host { get; }
    public TempDir Dir { get; }

    /// <summary>A copy of what was logged so far (other tests log from their own threads at the same time).</summary>
    public IReadOnlyList<string> Log
    {
        get { lock (_log) return _log.ToArray(); }
    }

    public IEnumerable<string> Warnings => Log.Where(l => l.StartsWith("Warning:", StringComparison.Ordinal));

    public static byte[] Bundle(string name, params (string Path, string Kind, string Data)[] assets) =>
        Bundle(name, assets.Select(a => (a.Path, a.Kind, Encoding.UTF8.GetBytes(a.Data), (string?)null)).ToArray());

    public static byte[] Bundle(string name, (string Path, string Kind, byte[] Data, string? Metadata)[] assets)
    {
        var w = new BundleWriter(name);
        foreach (var a in assets) w.Add(a.Path, a.Kind, a.Data, a.Metadata);
        return w.ToArray();
    }

    public string WriteFile(string fileName, byte[] bytes) => Dir.Write(fileName, bytes);

    /// <summary>Steps frames until the operation is done (the file and network work runs on the thread pool).</summary>
    public void Wait(AsyncOperation op, int seconds = 10)
    {
        DateTime end = DateTime.UtcNow.AddSeconds(seconds);
        while (!op.IsDone && DateTime.UtcNow < end)
        {
            Host.Step();
            if (!op.IsDone) Thread.Sleep(2);
        }
        Assert.True(op.IsDone, "the operation did not finish in time");
    }

    public AssetBundle Open(byte[] bytes) => AssetBundle.LoadFromMemory(bytes) ?? throw new InvalidOperationException("bundle did not open");

    private void OnLog(string message, string stack, LogType type)
    {
        lock (_log) _log.Add($"{type}: {message}");
    }

    public void Dispose()
    {
        Debug.LogMessageReceived -= OnLog;
        foreach (AssetBundle b in AssetBundle.GetAllLoadedAssetBundles()) b.Unload(true);
        Host.Dispose();
        Dir.Dispose();
    }
}
