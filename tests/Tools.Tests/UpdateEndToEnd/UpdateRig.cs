using System.Collections.Concurrent;
using System.Text.Json.Nodes;
using Brindlow.ContentTool.Build;
using Brindlow.ContentTool.Serve;
using Brindlow.Engine;
using Brindlow.TestKit;
using Brindlow.TestKit.App;
using Brindlow.Tools.Tests.ContentTool;
using Corrane;
using Task = System.Threading.Tasks.Task;

namespace Brindlow.Tools.Tests.UpdateEndToEnd;

/// <summary>
/// A device folder with an app package built by the content builder, a releases folder served by the real
/// content server (HTTPS with a test CA, or plain HTTP behind a <see cref="FaultProxy"/>), and the launcher's
/// content chain started fresh for every run, as after a restart.
/// </summary>
internal sealed class UpdateRig : IAsyncDisposable
{
    public const string AppVersion = "1.4.0";

    private TestCertificateAuthority? m_authority;
    private HeadlessUpdate? m_last;
    // Whether this rig set the process-wide engine state, which it then resets; a rig whose chains all run
    // in helper processes leaves it to the tests that run beside it.
    private bool m_startedHost;

    public UpdateRig()
    {
        Directory.CreateDirectory(DataRoot);
        Directory.CreateDirectory(Releases);
    }

    public TempDir Temp { get; } = new();
    public string DataRoot => Temp.Combine("device");
    public string Releases => Temp.Combine("releases");
    public string Persistent => Path.Combine(DataRoot, "persistent", HeadlessUpdate.Platform);

    public ContentServer? Server { get; private set; }
    public FaultProxy? Proxy { get; private set; }

    /// <summary>The server's request lines ("GET /content/1.4.12/x -> 200").</summary>
    public ConcurrentQueue<string> ServerLog { get; } = new();

    public IEnumerable<string> ContentGets => ServerLog.Where(l => l.StartsWith("GET /content/", StringComparison.Ordinal));

    public string Endpoint => Server!.VersionQueryUrl.ToString();

    /// <summary>Read time-out of content bodies, milliseconds.</summary>
    public int ReadTimeOutMs { get; set; } = 10000;

    /// <summary>Builds the app package (version 1.4.0) into the device folder; the same content is also the server's release 1.4.0.</summary>
    public ContentBuildResult ShipApp(IReadOnlyDictionary<string, byte[]> bundles) =>
        Build(AppVersion, bundles, Path.Combine(DataRoot, "streaming", HeadlessUpdate.Platform), Path.Combine(DataRoot, "resources"));

    /// <summary>Builds a server release.</summary>
    public ContentBuildResult Publish(string version, IReadOnlyDictionary<string, byte[]> bundles) =>
        Build(version, bundles, Temp.Combine("out-" + version, "StreamingAssets", HeadlessUpdate.Platform), null);

    /// <summary>The release folder's copy of a row's file.</summary>
    public string ReleaseFile(string version, BundleFileInfo row) => Path.Combine(Releases, version, row.HashedFileName);

    /// <summary>URL path of a row's file on the server.</summary>
    public static string ContentPath(string version, BundleFileInfo row) => ContentServer.ContentPrefix + version + "/" + row.HashedFileName;

    public async Task StartServer(bool https, bool behindProxy = false, int delayMs = 0)
    {
        if (https) m_authority = new TestCertificateAuthority();
        if (behindProxy)
        {
            // The reply names the proxy as the host; the proxy learns the server's address once it listens.
            Proxy = new FaultProxy();
            Server = new ContentServer(Options(https, delayMs) with { PublicBaseUrl = Proxy.BaseUrl });
        }
        else
        {
            Server = new ContentServer(Options(https, delayMs));
        }
        await Server.StartAsync();
        if (Proxy is not null) Proxy.Upstream = Server.BaseUrl;
    }

    /// <summary>
    /// Starts the chain as after a restart (versions, index) and runs the update. Returns its outcome and what
    /// the index load then finds, with the version the content claims.
    /// </summary>
    public (bool Outcome, List<string> Problems, Corrane.Version Version, HeadlessUpdate Host) Run(
        double frameSeconds = 0.002, Tavisk.InfoCallbackDelegate? onInformation = null)
    {
        HeadlessUpdate host = StartHost();
        host.LoadVersions();
        bool outcome = host.Update(Endpoint, onInformation, seconds: 60, frameSeconds: frameSeconds);
        host.Dispose();
        (List<string> problems, Corrane.Version version, HeadlessUpdate after) = Check();
        return (outcome, problems, version, after);
    }

    /// <summary>A fresh start that only reads the versions and loads the index; the host is left for inspection (disposed by the next start).</summary>
    public (List<string> Problems, Corrane.Version Version, HeadlessUpdate Host) Check()
    {
        HeadlessUpdate host = StartHost();
        host.LoadVersions();
        (List<string> problems, _) = host.LoadAndCheckIndex();
        Corrane.Version version = host.Root.IsDynValidate() ? host.Root.DynamicUpdatedVersion : host.Root.AppBundleVersion;
        m_last = host;
        return (problems, version, host);
    }

    /// <summary>Every file below the persistent folder with its bytes, leaving out partial downloads.</summary>
    public Dictionary<string, byte[]> Snapshot() =>
        !Directory.Exists(Persistent) ? new() :
        Directory.GetFiles(Persistent, "*", SearchOption.AllDirectories)
            .Where(f => !f.EndsWith(EngineConfig.Tmp_File_Suffix, StringComparison.Ordinal))
            .ToDictionary(f => Path.GetRelativePath(Persistent, f).Replace('\\', '/'), File.ReadAllBytes);

    private HeadlessUpdate StartHost()
    {
        m_startedHost = true;
        m_last?.Dispose();
        m_last = null;
        ResetProcessState();
        DownloadSettings.AllowHttpLoopback = true;
        if (m_authority is { } ca) DownloadSettings.ServerCertificateValidation = (cert, _, errors) => ca.Validate(cert, errors);
        return new HeadlessUpdate(DataRoot) { DownloadReadWriteTimeOut = ReadTimeOutMs };
    }

    private ContentServerOptions Options(bool https, int delayMs) => new()
    {
        ReleasesFolder = Releases,
        Certificate = https ? m_authority!.Server : null,
        AllowHttpLoopback = !https,
        DelayMs = delayMs,
        Log = ServerLog.Enqueue,
    };

    private ContentBuildResult Build(string version, IReadOnlyDictionary<string, byte[]> bundles, string outFolder, string? resources)
    {
        string source = Temp.Combine("src-" + version + "-" + Guid.NewGuid().ToString("N")[..8]);
        var manifest = new JsonObject();
        var bundleList = new JsonObject();
        foreach ((string name, byte[] bytes) in bundles)
        {
            string file = "Src/" + name + ".bin";
            string full = Path.Combine(source, file);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllBytes(full, bytes);
            bundleList[name] = new JsonArray(file);
        }
        manifest["bundles"] = bundleList;
        string manifestPath = Path.Combine(source, "..", Path.GetFileName(source) + ".json");
        File.WriteAllText(manifestPath, manifest.ToJsonString());
        return ContentBuilder.Build(new ContentBuildOptions
        {
            SourceFolder = source,
            ManifestPath = manifestPath,
            Version = version,
            OutputFolder = outFolder,
            ResourcesFolder = resources,
            ReleasesFolder = Releases,
            ReleasePlatforms = [HeadlessUpdate.Platform],
        });
    }

    /// <summary>Forgets every process-wide object the chain sets, as a new process would start.</summary>
    public static void ResetProcessState() => AppHost.ResetProcessState();

    public async ValueTask DisposeAsync()
    {
        m_last?.Dispose();
        if (m_startedHost) ResetProcessState();
        Proxy?.Dispose();
        if (Server is not null) await Server.DisposeAsync();
        m_authority?.Dispose();
        Temp.Dispose();
    }
}
