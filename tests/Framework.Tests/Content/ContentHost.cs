using Corrane.Framework.Tests.Core;

namespace Corrane.Framework.Tests.Content;

/// <summary>
/// A framework host with the platform folder "Android" set, loopback HTTP allowed for the test servers, and
/// the download settings cleared again on dispose.
/// </summary>
internal sealed class ContentHost : IDisposable
{
    public const string Platform = "Android";

    public ContentHost(bool developMode = false)
    {
        DownloadSettings.ResetForTests();
        DownloadSettings.AllowHttpLoopback = true;
        Framework = new FrameworkHost(initRoot: false);
        Root.Init(Framework.Host, developMode, null);
        Root.RelativePath = Platform;
        Directory.CreateDirectory(Root.PersisDataPath);
    }

    public FrameworkHost Framework { get; }
    public EngineSystem Root => Framework.Root;
    public FileManager Files => Root.FileManager!;

    /// <summary>The platform folder inside the app package's content folder.</summary>
    public string StreamingPath => Path.Combine(Framework.DataRoot, "StreamingAssets", Platform);

    public string Persistent(string relative) => Path.Combine(Root.PersisDataPath, relative);

    public string Streaming(string relative) => Path.Combine(StreamingPath, relative);

    /// <summary>Steps frames (giving workers real time) until the condition holds; fails the test after 20 s.</summary>
    public void Until(Func<bool> condition, string what)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed > TimeSpan.FromSeconds(20)) Assert.Fail("Timed out waiting for " + what);
            Thread.Sleep(2);
            Framework.Step(0.02f);
        }
    }

    public static void WriteFile(string path, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    public void Dispose()
    {
        Framework.Dispose();
        DownloadSettings.ResetForTests();
    }
}
