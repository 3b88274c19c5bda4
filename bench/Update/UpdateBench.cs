using System.Diagnostics;
using System.Globalization;
using System.Text.Json.Nodes;
using Brindlow.ContentTool.Build;
using Brindlow.ContentTool.Serve;
using Brindlow.Engine;
using Brindlow.TestKit.App;
using Corrane;

namespace Brindlow.Bench.Update;

/// <summary>
/// Content update figures, as a reproducible Stopwatch runner (`dotnet run -c Release --project bench --
/// update [--mb 200] [--cases many,few] [--no-delay] [--no-index]`): releases of 2,000 and of 200 random
/// (incompressible) files built by the content builder and served by the content server over plain HTTP on
/// loopback, fetched by the whole update chain on the headless host (frames back to back, and at 60 frames
/// per second) and by curl with four transfers in parallel; then the same with 30 ms added to every reply
/// against curl --compressed; then a file index of 100,000 rows.
/// </summary>
public static class UpdateBench
{
    private const string AppVersion = "1.4.0";
    private const string ReleaseVersion = "1.4.1";

    public static void Run(string[] args)
    {
        int megabytes = IntArg(args, "--mb", 200);
        // The chain logs every download; the figures are about the transfers, not the console.
        Brindlow.Engine.Debug.EchoToConsole = false;
        string[] cases = StringArg(args, "--cases", "many,few").Split(',');
        string root = Path.Combine(Path.GetTempPath(), "brindlow-update-bench-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(root);
        Console.WriteLine($"Update bench: nproc {Environment.ProcessorCount}, {DateTime.UtcNow:yyyy-MM-dd HH:mm} UTC, {System.Runtime.InteropServices.RuntimeInformation.FrameworkDescription}, curl {(CurlBench.Available ? "found" : "not found: curl figures skipped")}");
        try
        {
            foreach (string name in cases)
            {
                // "many": 2,000 files; "few": 200 files; anything else (e.g. "none") runs no release.
                int files = name == "many" ? 2000 : name == "few" ? 200 : 0;
                if (files > 0) RunCase(root, files, megabytes * 1024L * 1024L, !args.Contains("--no-delay"));
            }
            if (!args.Contains("--no-index")) IndexBench.Run(root);
        }
        finally
        {
            try { Directory.Delete(root, true); }
            catch (IOException) { }
        }
    }

    private static void RunCase(string root, int files, long totalBytes, bool withDelay)
    {
        string caseRoot = Path.Combine(root, files + "files");
        var watch = Stopwatch.StartNew();
        (string releases, string appPackage, List<BundleFileInfo> rows) = BuildRelease(caseRoot, files, totalBytes);
        long bytes = rows.Sum(r => (long)r.Size);
        Console.WriteLine();
        Console.WriteLine($"## {files} files, {bytes / 1048576.0:0.0} MiB (built in {watch.Elapsed.TotalSeconds:0.0} s)");

        Measure(caseRoot, releases, appPackage, rows, bytes, delayMs: 0, compressedCurl: false);
        if (withDelay) Measure(caseRoot, releases, appPackage, rows, bytes, delayMs: 30, compressedCurl: true);
        Directory.Delete(caseRoot, true);
    }

    private static void Measure(string caseRoot, string releases, string appPackage, List<BundleFileInfo> rows, long bytes, int delayMs, bool compressedCurl)
    {
        var server = new ContentServer(new ContentServerOptions { ReleasesFolder = releases, AllowHttpLoopback = true, DelayMs = delayMs });
        server.StartAsync().GetAwaiter().GetResult();
        try
        {
            string releaseUrl = ContentServer.ReleaseUrl(server.BaseUrl, ReleaseVersion);
            string endpoint = server.VersionQueryUrl.ToString();
            Console.WriteLine($"### server delay {delayMs} ms per reply");

            // Warm-up on a few files: JIT, connection set-up, page cache of the release.
            ChainRun warm = RunChain(caseRoot, appPackage, endpoint, 0);
            Console.WriteLine($"warm-up chain run: {warm.Seconds:0.00} s, outcome {warm.Outcome}");

            double? curl = null;
            if (CurlBench.Available)
            {
                curl = CurlBench.Fetch(Path.Combine(caseRoot, "curl"), releaseUrl, rows, compressedCurl);
                Console.WriteLine($"curl --parallel --parallel-max 4{(compressedCurl ? " --compressed" : "")}: {curl:0.00} s, {bytes / 1048576.0 / curl:0.0} MiB/s");
                if (!compressedCurl)
                {
                    // The chain always asks for gzip and this server then compresses on the fly: the like-for-like figure.
                    double gz = CurlBench.Fetch(Path.Combine(caseRoot, "curl"), releaseUrl, rows, true);
                    Console.WriteLine($"curl --parallel --parallel-max 4 --compressed: {gz:0.00} s, {bytes / 1048576.0 / gz:0.0} MiB/s");
                }
            }
            ChainRun back = RunChain(caseRoot, appPackage, endpoint, 0);
            Report("update chain, frames back to back", back, bytes, curl);
            ChainRun fps = RunChain(caseRoot, appPackage, endpoint, 1.0 / 60);
            Report("update chain, 60 frames/s", fps, bytes, curl);
        }
        finally
        {
            server.StopAsync().GetAwaiter().GetResult();
        }
    }

    private static void Report(string what, ChainRun run, long bytes, double? curl)
    {
        string ratio = curl is { } c ? $", {run.Seconds / c:0.00}x curl" : "";
        Console.WriteLine($"{what}: {run.Seconds:0.00} s, {bytes / 1048576.0 / run.Seconds:0.0} MiB/s{ratio}, outcome {run.Outcome}, {run.Frames} frames, "
            + $"process CPU {run.CpuSeconds:0.00} s (client and in-process server), MD5 of the downloaded files {run.HashSeconds:0.00} s CPU on one thread");
    }

    private sealed record ChainRun(bool Outcome, double Seconds, long Frames, double CpuSeconds, double HashSeconds);

    /// <summary>One update of an empty device to the release, timed from the version query to the reported outcome.</summary>
    private static ChainRun RunChain(string caseRoot, string appPackage, string endpoint, double frameSeconds)
    {
        string device = Path.Combine(caseRoot, "device");
        if (Directory.Exists(device)) Directory.Delete(device, true);
        CopyFolder(appPackage, device);
        ResetProcessState();
        DownloadSettings.AllowHttpLoopback = true;
        using var host = new HeadlessUpdate(device);
        host.LoadVersions();
        long framesBefore = host.Frames;
        TimeSpan cpuBefore = Process.GetCurrentProcess().TotalProcessorTime;
        var watch = Stopwatch.StartNew();
        bool outcome = host.Update(endpoint, seconds: 600, frameSeconds: frameSeconds);
        double seconds = watch.Elapsed.TotalSeconds;
        double cpu = (Process.GetCurrentProcess().TotalProcessorTime - cpuBefore).TotalSeconds;
        long frames = host.Frames - framesBefore;

        // What the check of every downloaded file costs, measured apart on the same (cached) files.
        var hashWatch = Stopwatch.StartNew();
        foreach (string file in Directory.GetFiles(Path.Combine(device, "persistent"), "*.qbundle", SearchOption.AllDirectories)) FileUtil.GetMD5(file);
        double hash = hashWatch.Elapsed.TotalSeconds;
        return new ChainRun(outcome, seconds, frames, cpu, hash);
    }

    /// <summary>The app package (one small bundle) and a server release of <paramref name="files"/> random bundles plus that one.</summary>
    private static (string Releases, string AppPackage, List<BundleFileInfo> Rows) BuildRelease(string caseRoot, int files, long totalBytes)
    {
        string releases = Path.Combine(caseRoot, "releases");
        string appPackage = Path.Combine(caseRoot, "app");
        Directory.CreateDirectory(releases);
        string source = Path.Combine(caseRoot, "src");
        var boot = new JsonObject { ["boot.qbundle"] = new JsonArray("Boot/boot.txt") };
        Write(Path.Combine(source, "Boot", "boot.txt"), "boot"u8.ToArray());
        Build(caseRoot, source, boot, AppVersion, Path.Combine(appPackage, "streaming", HeadlessUpdate.Platform), Path.Combine(appPackage, "resources"), releases);

        var bundles = new JsonObject { ["boot.qbundle"] = new JsonArray("Boot/boot.txt") };
        int size = (int)(totalBytes / files);
        var random = new Random(files);
        var buffer = new byte[size];
        for (int i = 0; i < files; i++)
        {
            random.NextBytes(buffer);
            string file = $"Data/f{i:0000}.bin";
            Write(Path.Combine(source, file), buffer);
            bundles[$"data/f{i:0000}.qbundle"] = new JsonArray(file);
        }
        ContentBuildResult release = Build(caseRoot, source, bundles, ReleaseVersion, Path.Combine(caseRoot, "out", "StreamingAssets", HeadlessUpdate.Platform), null, releases);
        // The build's app-layout copy and the sources are not needed any more.
        Directory.Delete(Path.Combine(caseRoot, "out"), true);
        Directory.Delete(source, true);
        return (releases, appPackage, release.Rows.Where(r => !r.IsResourceFile && r.FileName != "boot.qbundle").ToList());
    }

    private static ContentBuildResult Build(string caseRoot, string source, JsonObject bundles, string version, string output, string? resources, string releases)
    {
        string manifest = Path.Combine(caseRoot, "manifest-" + version + ".json");
        File.WriteAllText(manifest, new JsonObject { ["bundles"] = bundles.DeepClone() }.ToJsonString());
        return ContentBuilder.Build(new ContentBuildOptions
        {
            SourceFolder = source,
            ManifestPath = manifest,
            Version = version,
            OutputFolder = output,
            ResourcesFolder = resources,
            ReleasesFolder = releases,
            ReleasePlatforms = [HeadlessUpdate.Platform],
        });
    }

    private static void Write(string path, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    private static void CopyFolder(string from, string to)
    {
        foreach (string file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    /// <summary>Forgets the process-wide state of the framework root and the game, as a new process would start.</summary>
    private static void ResetProcessState() => AppHost.ResetProcessState();

    private static int IntArg(string[] args, string name, int fallback)
    {
        int at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length ? int.Parse(args[at + 1], CultureInfo.InvariantCulture) : fallback;
    }

    private static string StringArg(string[] args, string name, string fallback)
    {
        int at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length ? args[at + 1] : fallback;
    }
}
