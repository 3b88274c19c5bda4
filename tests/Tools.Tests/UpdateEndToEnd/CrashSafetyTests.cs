using System.Diagnostics;
using Brindlow.ContentTool.Build;
using Brindlow.TestKit;
using Brindlow.TestKit.App;
using Xunit.Abstractions;
using Corrane;
using Task = System.Threading.Tasks.Task;
using Version = Corrane.Version;

namespace Brindlow.Tools.Tests.UpdateEndToEnd;

/// <summary>
/// The launcher's update chain in a real process, killed at moments spread over an update and started again:
/// whatever the moment, it starts on sound content and the next run completes the update.
/// Every engine runs in a helper process, so unlike the other end-to-end tests this one needs no collection of
/// its own and runs beside the rest.
/// </summary>
public sealed class CrashSafetyTests(ITestOutputHelper output)
{
    // The short form for every test run; bench/kill-runs.sh sets BRINDLOW_KILL_RUNS for the long one.
    private static readonly int Runs = int.TryParse(Environment.GetEnvironmentVariable("BRINDLOW_KILL_RUNS"), out int runs) && runs > 0 ? runs : 20;
    private const int ServerDelayMs = 60;

    private static string HelperDll => RepoPaths.Combine("tests", "ProcessHelper.App", "bin", RepoPaths.Configuration, "net10.0", "Brindlow.ProcessHelper.App.dll");

    private static Dictionary<string, byte[]> Content(int seed, int changed)
    {
        var bundles = new Dictionary<string, byte[]>();
        for (int i = 0; i < 24; i++)
        {
            var bytes = new byte[20_000 + i * 500];
            // Bundles below "changed" get this release's bytes, the others keep the app's.
            new Random(i < changed ? seed * 1000 + i : i).NextBytes(bytes);
            bundles[$"pack/b{i:00}.qbundle"] = bytes;
        }
        return bundles;
    }

    private sealed class Child
    {
        public List<string> Lines { get; } = new();
        public int ExitCode;

        public string? Line(string prefix)
        {
            lock (Lines) return Lines.FirstOrDefault(l => l.StartsWith(prefix, StringComparison.Ordinal));
        }
    }

    /// <summary>
    /// Runs the helper. With <paramref name="killAfterMs"/> it is killed that long after it starts; with
    /// <paramref name="dieAfter"/> it kills itself that many frames (and microseconds) after the last download
    /// progress; else it runs to its end.
    /// </summary>
    private static Child RunHelper(string dataRoot, string endpoint, int? killAfterMs, (int Frames, int Microseconds)? dieAfter = null)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(HelperDll);
        psi.ArgumentList.Add("update");
        psi.ArgumentList.Add(dataRoot);
        psi.ArgumentList.Add(endpoint);
        psi.ArgumentList.Add("2000");
        if (dieAfter is { } die)
        {
            psi.ArgumentList.Add(die.Frames.ToString(System.Globalization.CultureInfo.InvariantCulture));
            psi.ArgumentList.Add(die.Microseconds.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        var child = new Child();
        using Process process = Process.Start(psi)!;
        process.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (child.Lines) child.Lines.Add(e.Data); };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (killAfterMs is { } delay && !process.WaitForExit(delay)) process.Kill(entireProcessTree: true);
        Assert.True(process.WaitForExit(60_000), "the helper did not finish");
        process.WaitForExit();
        child.ExitCode = process.ExitCode;
        return child;
    }

    private static string PersistentOf(string device) => Path.Combine(device, "persistent", HeadlessUpdate.Platform);

    /// <summary>The update's bookkeeping files present after a kill, for the test's output.</summary>
    private static string DiskState(string device)
    {
        string folder = Path.Combine(PersistentOf(device), EngineConfig.Version_Folder);
        if (!Directory.Exists(folder)) return "no Version folder";
        return string.Join(" ", Directory.GetFiles(folder).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }

    /// <summary>
    /// A version the dynamic version file (or its ".bak") claims must have all its release's files in place:
    /// downloaded, or in the app package for rows the update found unchanged.
    /// </summary>
    private static void AssertVersionFileHonest(string device, IReadOnlyDictionary<Version, ContentBuildResult> releases, string when)
    {
        Version claimed = LoadVersionTask.ReadDynamicVersionFile(Path.Combine(PersistentOf(device), EngineConfig.Version_Path));
        if (Version.IsNullOrEmpty(claimed)) return;
        Assert.True(releases.TryGetValue(claimed, out ContentBuildResult? release), when + ": unknown version " + claimed);
        foreach (BundleFileInfo row in release!.Rows.Where(r => !r.IsResourceFile))
        {
            string[] places = [Path.Combine(PersistentOf(device), row.HashedFileName), Path.Combine(device, "streaming", HeadlessUpdate.Platform, row.HashedFileName)];
            Assert.True(places.Any(f => File.Exists(f) && FileUtil.GetMD5(f) == row.FileMd5),
                $"{when}: version {claimed} claimed but {row.HashedFileName} is not in place");
        }
    }

    /// <summary>The preferences the helper writes while it updates: whole JSON, never set aside as torn.</summary>
    private static void AssertPreferencesWhole(string device, string when)
    {
        string prefs = Path.Combine(device, "prefs.json");
        Assert.False(File.Exists(prefs + ".corrupt"), when + ": the preferences were found torn and set aside");
        if (!File.Exists(prefs)) return;
        try
        {
            using var document = System.Text.Json.JsonDocument.Parse(File.ReadAllBytes(prefs));
        }
        catch (System.Text.Json.JsonException e)
        {
            Assert.Fail(when + ": prefs.json is torn: " + e.Message);
        }
    }

    /// <summary>How far a killed run got, for the test's output.</summary>
    private static string Stage(Child killed)
    {
        lock (killed.Lines)
        {
            if (killed.Lines.Count == 0) return "before start";
            string? last = killed.Lines.LastOrDefault(l => l.StartsWith("progress ", StringComparison.Ordinal));
            return killed.Lines.Any(l => l.StartsWith("updated ", StringComparison.Ordinal)) ? "after the update"
                : last is not null ? "downloading, " + last : "started, before the downloads";
        }
    }

    private static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (string file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    [Fact]
    public async Task A_kill_at_any_moment_of_an_update_leaves_content_that_starts_and_a_next_run_that_completes()
    {
        Assert.True(File.Exists(HelperDll), "build the helper first: " + HelperDll);
        await using var rig = new UpdateRig();
        rig.ShipApp(Content(0, 0));
        ContentBuildResult v12 = rig.Publish("1.4.12", Content(12, 12));
        await rig.StartServer(https: false, delayMs: ServerDelayMs);

        // A device already on 1.4.12, made before 1.4.20 is published (by the helper too: this test keeps the
        // engine out of its own process, so it runs beside the other tests).
        Child first = RunHelper(rig.DataRoot, rig.Endpoint, null);
        Assert.Equal("updated true", first.Line("updated "));
        Assert.Equal("after version=1.4.12 rows=24 problems=0", first.Line("after "));
        string updatedDevice = rig.Temp.Combine("device-1.4.12");
        CopyFolder(rig.DataRoot, updatedDevice);
        ContentBuildResult v20 = rig.Publish("1.4.20", Content(20, 18));
        var releases = new Dictionary<Version, ContentBuildResult>
        {
            [Version.FromString("1.4.12")!] = v12,
            [Version.FromString("1.4.20")!] = v20,
        };
        string pristine = rig.Temp.Combine("device-pristine");
        CopyFolder(rig.DataRoot, pristine);
        Directory.Delete(Path.Combine(pristine, "persistent"), true);

        // The kill runs are independent (each on its own copy of a device, the server shared), so they go
        // several at a time; the whole run is timed at that same load, so the kills still spread over it.
        int parallel = Math.Clamp(Environment.ProcessorCount / 3, 1, 4);
        string[] devices = Enumerable.Range(0, parallel).Select(i => rig.Temp.Combine("device-run-" + i)).ToArray();
        var timings = new int[parallel];
        Child[] fulls = new Child[parallel];
        await Task.WhenAll(Enumerable.Range(0, parallel).Select(i => Task.Run(() =>
        {
            CopyFolder(pristine, devices[i]);
            var watch = Stopwatch.StartNew();
            fulls[i] = RunHelper(devices[i], rig.Endpoint, null);
            timings[i] = (int)watch.ElapsedMilliseconds;
        })));
        foreach (Child full in fulls)
        {
            Assert.Equal("updated true", full.Line("updated "));
            Assert.StartsWith("after version=1.4.20 ", full.Line("after "));
        }
        int wholeMs = timings.Order().ElementAt(parallel / 2);

        var random = new Random(20261223);
        int lateRuns = Runs * 4 / 5;
        // Every run's moment is drawn up front in run order, so the runs are the same whatever the parallelism.
        var plans = new List<(int Run, int? KillAt, (int Frames, int Microseconds)? DieAfter)>();
        for (int run = 0; run < Runs + lateRuns; run++)
        {
            if (run < Runs) plans.Add((run, (int)(wholeMs * (run + random.NextDouble()) / Runs), null));
            else plans.Add((run, null, (1 + (run - Runs) % 10, random.Next(0, 1500))));
        }
        var stages = new Dictionary<string, int>(StringComparer.Ordinal);
        var reports = new string[plans.Count];
        int nextPlan = -1;
        await Task.WhenAll(devices.Select(device => Task.Run(() =>
        {
            int index;
            while ((index = Interlocked.Increment(ref nextPlan)) < plans.Count)
            {
                (int run, int? killAt, (int Frames, int Microseconds)? dieAfter) = plans[index];
                Directory.Delete(device, true);
                CopyFolder(run % 2 == 0 ? pristine : updatedDevice, device);
                // Spread over the whole run: start-up, the query, the index, the downloads, the bookkeeping;
                // or, for the late runs, inside the bookkeeping after the downloads (the picked rows, the
                // merge, the version), which lasts a few frames: the helper dies at a chosen frame and moment.
                string when = killAt is { } at
                    ? $"run {run} killed at {at} of {wholeMs} ms"
                    : $"run {run} died {dieAfter!.Value.Frames} frames + {dieAfter.Value.Microseconds} us after the last download progress";
                Child killed = RunHelper(device, rig.Endpoint, killAt, dieAfter);
                string disk = DiskState(device);
                AssertVersionFileHonest(device, releases, when);
                AssertPreferencesWhole(device, when);

                Child next = RunHelper(device, rig.Endpoint, null);
                string all = when + "\n" + string.Join("\n", next.Lines.Where(l => !l.StartsWith("progress ", StringComparison.Ordinal)));
                Assert.True(next.ExitCode == 0, all);
                Assert.Matches("^start version=1\\.4\\.(0|12|20) rows=24 problems=0$", next.Line("start ") ?? all);
                Assert.True(next.Line("updated ") == "updated true", all);
                Assert.True(next.Line("after ") == "after version=1.4.20 rows=24 problems=0", all);
                AssertVersionFileHonest(device, releases, when + ", then run again");
                AssertPreferencesWhole(device, when + ", then run again");
                string stage = Stage(killed);
                string kind = stage.StartsWith("downloading", StringComparison.Ordinal) ? "downloading" : stage;
                lock (stages) stages[kind] = stages.GetValueOrDefault(kind) + 1;
                reports[index] = $"{when}: {stage}; left {disk}; restarted at {next.Line("start ")}";
            }
        })));
        foreach (string report in reports) output.WriteLine(report);
        output.WriteLine($"kill runs: {Runs + lateRuns} ({Runs} at random moments, {lateRuns} inside the bookkeeping, {parallel} at a time), every one consistent; killed "
            + string.Join(", ", stages.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => $"{p.Value} {p.Key}")));
    }
}
