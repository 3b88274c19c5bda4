/*
 * Compares loading the same generated assets through the resource manager and from loose files,
 * then checks whether repeated loading leaves anything open. BuildContent writes both copies and
 * registers the bundles in the manager's indices, which has to happen before any load. Each round
 * times LoadLoose and LoadThroughTask, and ReleaseAll follows each bundle load so that the next
 * one does not find the assets cached. The last part repeats load and release and prints the
 * counters that should stay level between cycles.
 */
using System.Diagnostics;
using System.Text;
using Brindlow.Engine;
using Brindlow.Engine.Bundles;
using Brindlow.TestKit;
using Corrane;

namespace Brindlow.Bench.Resources;

/// <summary>
/// Resource loading figures, as a reproducible Stopwatch runner (`dotnet run -c Release --project bench --
/// resources [--rounds R]`): 1,000 small assets (text and 64×64 PNG images) from 20 bundles through the release
/// resource manager's asset load task on the headless host, frames stepped back to back, against reading and
/// decoding the same bytes from loose files; then ten load-and-release cycles for growth of open bundles,
/// handles and managed memory.
/// </summary>
public static class ResourcesBench
{
    private const int BundleCount = 20;
    private const int AssetsPerBundle = 50;
    /// <summary>
    /// Bundles store assets under this path, while the lists hold bare file names.
    /// RelativeAssetPath is set to the same value so that the manager can resolve those names;
    /// change both together.
    /// </summary>
    private const string AssetRoot = "Assets/Brindlow";

    public static void Run(string[] args)
    {
        int rounds = IntArg(args, "--rounds", 5);
        using var host = new TestHost(platform: RuntimePlatform.LinuxPlayer);
        var go = new GameObject("__BenchRoot__");
        var root = new EngineSystem();
        root.Init(go.AddComponent<BenchBehaviour>(), false, null);
        root.RelativeAssetPath = AssetRoot;
        // Read only after Init, which is given the behaviour the system hangs on.
        BaseResourceManager mgr = root.ResourceManager!;

        string content = Path.Combine(host.DataRoot, "content");
        string loose = Path.Combine(host.DataRoot, "loose");
        List<string> names = BuildContent(content, loose, mgr.ResIndices, out long totalBytes);
        Console.WriteLine($"Resources bench: {names.Count} assets in {BundleCount} bundles ({totalBytes / 1024} KiB of asset bytes), {rounds} rounds, nproc {Environment.ProcessorCount}, {DateTime.UtcNow:yyyy-MM-dd HH:mm} UTC, {System.Runtime.InteropServices.RuntimeInformation.FrameworkDescription}");

        // Warm-up: JIT both paths and the page cache.
        LoadLoose(loose, names);
        LoadThroughTask(host, mgr, names);
        // Without this, the first timed round would find the warm-up's assets still loaded.
        ReleaseAll(host);

        var bundleTimes = new List<double>();
        var looseTimes = new List<double>();
        var longest = new List<double>();
        var frames = new List<int>();
        int slowFrames = 0;
        for (int r = 0; r < rounds; r++)
        {
            looseTimes.Add(LoadLoose(loose, names));
            // The difference between the two counts covers the bundle load only, not the loose
            // one. Collections of older generations are included, as they collect generation 0
            // too.
            int gcBefore = GC.CollectionCount(0);
            (double ms, double longestFrame, int frameCount, int slow) = LoadThroughTask(host, mgr, names);
            int gcs = GC.CollectionCount(0) - gcBefore;
            slowFrames += slow;
            bundleTimes.Add(ms);
            longest.Add(longestFrame);
            frames.Add(frameCount);
            // Runs after the times are taken, so releasing is not part of any figure.
            ReleaseAll(host);
            Console.WriteLine($"  round {r + 1}: loose {looseTimes[^1]:F1} ms, bundles {ms:F1} ms ({frameCount} frames, longest {longestFrame:F2} ms), ratio {ms / looseTimes[^1]:F2}, frames over 8 ms {slow}, gen0 collections {gcs}");
        }
        double b = Median(bundleTimes), l = Median(looseTimes);
        // The longest frame is given as the worst over all rounds and as the median of each
        // round's worst, so a single outlier can be told from a steady cost.
        Console.WriteLine($"median: loose {l:F1} ms, bundles {b:F1} ms, ratio {b / l:F2}; longest frame max {longest.Max():F2} ms, median {Median(longest):F2} ms; frames median {Median(frames.Select(f => (double)f).ToList()):F0}; frames over 8 ms in all rounds {slowFrames}; load average {LoadAverage()}");

        Console.WriteLine("memory: load and release the same assets ten times");
        for (int cycle = 1; cycle <= 10; cycle++)
        {
            LoadThroughTask(host, mgr, names);
            ReleaseAll(host);
            // A forced full collection leaves roughly the memory still referenced, so a figure
            // that climbs from cycle to cycle points to something being held.
            long managed = GC.GetTotalMemory(forceFullCollection: true);
            Console.WriteLine($"  cycle {cycle,2}: open bundles {OpenBundles()}, GPU handles {AssetStats.GpuHandles}, audio handles {AssetStats.AudioHandles}, proxies {mgr.GetBundleCache()!.Count}, strong cache {mgr.AssetCache.Count}, managed {managed / 1024} KiB");
        }
    }

    /// <summary>
    /// Has no behaviour of its own; it exists to give EngineSystem.Init a component on the bench's
    /// root object.
    /// </summary>
    private sealed class BenchBehaviour : Behaviour
    {
    }

    private static int OpenBundles() => BundleCounters.OpenBundles;

    /// <summary>
    /// Returns the bare names in bundle order. Both loaders take this one list, so they handle the
    /// same assets in the same order.
    /// </summary>
    private static List<string> BuildContent(string content, string loose, ResBundleIndices indices, out long totalBytes)
    {
        Directory.CreateDirectory(content);
        Directory.CreateDirectory(loose);
        var names = new List<string>();
        totalBytes = 0;
        for (int b = 0; b < BundleCount; b++)
        {
            string bundle = $"bench/b{b:D2}.qbundle";
            var writer = new BundleWriter(bundle);
            var assets = new List<string>();
            for (int a = 0; a < AssetsPerBundle; a++)
            {
                // Odd numbers are images and even ones texts, so each bundle of 50 holds 25 of
                // each, alternating.
                bool image = a % 2 == 1;
                // The bundle number is part of the name, as in img_03_07.png, because all loose
                // files share one folder and would otherwise overwrite each other.
                string name = image ? $"img_{b:D2}_{a:D2}.png" : $"txt_{b:D2}_{a:D2}.txt";
                byte[] bytes = image
                    ? PngFile.Encode(64, 64, (x, y) => ((byte)(x * 4 + b), (byte)(y * 4 + a), (byte)((x ^ y) * 3), 255))
                    : Encoding.UTF8.GetBytes(string.Concat(Enumerable.Repeat($"line {a} of bundle {b}; ", 20)));
                writer.Add(AssetRoot + "/" + name, image ? "Texture2D" : "TextAsset", bytes);
                File.WriteAllBytes(Path.Combine(loose, name), bytes);
                totalBytes += bytes.Length;
                assets.Add(name);
            }
            string file = Path.Combine(content, bundle);
            // The bundle name contains the folder "bench", which must exist under content before
            // the file is written.
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            writer.WriteToFile(file);
            // The location is the content folder, not the file; the bundle's own name supplies the
            // rest of the path.
            indices.BuildBoundFileInfo(new BundleFileInfo(bundle) { AssetNames = assets, LocationPath = "file://" + content });
            names.AddRange(assets);
        }
        // Called once, after the loop has registered every bundle with its asset names.
        indices.BuildAssetFromFile();
        return names;
    }

    /// <summary>
    /// Times reading plus decoding, with no manager or frames involved. The objects are kept in a
    /// list so that they stay referenced while the clock runs; its size is checked only after the
    /// clock has stopped.
    /// </summary>
    private static double LoadLoose(string folder, List<string> names)
    {
        var keep = new List<EngineObject>(names.Count);
        var watch = Stopwatch.StartNew();
        foreach (string name in names)
        {
            byte[] bytes = File.ReadAllBytes(Path.Combine(folder, name));
            if (name.EndsWith(".png", StringComparison.Ordinal))
            {
                var texture = new Texture2D(1, 1);
                // A failed decode throws, as skipping the work would make the loose side look
                // faster.
                if (!texture.LoadImage(bytes)) throw new InvalidOperationException("bad image " + name);
                keep.Add(texture);
            }
            else
            {
                keep.Add(new TextAsset(name, bytes));
            }
        }
        watch.Stop();
        if (keep.Count != names.Count) throw new InvalidOperationException("loose load incomplete");
        return watch.Elapsed.TotalMilliseconds;
    }

    /// <summary>
    /// Starts one load of all names and steps the host until the callback hands over the finished
    /// task. The total covers the LoadAssets call and all frames, while the longest and slow
    /// figures look at single frames. If the callback came during LoadAssets itself, no frame would
    /// be stepped and both would be 0.
    /// </summary>
    private static (double Ms, double LongestFrame, int Frames, int Slow) LoadThroughTask(TestHost host, BaseResourceManager mgr, List<string> names)
    {
        LoadBundleAssetTask? done = null;
        var watch = Stopwatch.StartNew();
        var frame = new Stopwatch();
        mgr.LoadAssets(names, t => done = (LoadBundleAssetTask)t, null);
        double longest = 0;
        int frames = 0, slow = 0;
        while (done is null)
        {
            frame.Restart();
            host.Step();
            frame.Stop();
            longest = Math.Max(longest, frame.Elapsed.TotalMilliseconds);
            // Strictly more than 8 ms counts as slow.
            if (frame.Elapsed.TotalMilliseconds > 8) slow++;
            // The limit is on frames, not on time: it turns a load that never completes into an
            // error instead of an endless loop.
            if (++frames > 1_000_000) throw new TimeoutException("load did not finish");
        }
        watch.Stop();
        // A partial load throws, so a time is returned only when every name was loaded without
        // errors; the message shows at most five of them.
        if (done.CurAssetCount != names.Count || done.ErrorList.Count > 0)
            throw new InvalidOperationException($"loaded {done.CurAssetCount} of {names.Count}, errors: {string.Join(", ", done.ErrorList.Take(5))}");
        return (watch.Elapsed.TotalMilliseconds, longest, frames, slow);
    }

    // Drops the cached assets and lets the units' ten-second hold run out, so every bundle closes.
    private static void ReleaseAll(TestHost host)
    {
        AssetLoaderUtil.DestroyAllAssets();
        // Advances the host by 10.5 seconds, half a second past the hold, in steps of 0.25.
        host.Advance(10.5, 0.25f);
    }

    private static string LoadAverage()
    {
        // The first field is the average over the last minute. Where the file does not exist, the
        // exception is an IOException too, so the result is "n/a".
        try { return File.ReadAllText("/proc/loadavg").Split(' ')[0]; }
        catch (IOException) { return "n/a"; }
    }

    /// <summary>
    /// Sorts a copy and leaves the input as it was. An even count averages the middle pair: 1, 2,
    /// 4, 9 give 3. An empty list is not allowed.
    /// </summary>
    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[sorted.Count / 2 - 1] + sorted[sorted.Count / 2]) / 2;
    }

    /// <summary>
    /// Finds the name anywhere in the arguments. "--rounds 8" gives 8; a missing name, a name with
    /// nothing after it, or a value that is not an integer gives the fallback without an error.
    /// </summary>
    private static int IntArg(string[] args, string name, int fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out int v) ? v : fallback;
    }
}
