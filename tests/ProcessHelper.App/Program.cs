using Brindlow.Engine;
using Brindlow.TestKit.App;
using Corrane;
using Version = Corrane.Version;

namespace Brindlow.ProcessHelper.App;

/// <summary>
/// The app's child-process job for tests that must kill a real process mid-work:
/// <c>update DATA_ROOT ENDPOINT [READ_TIMEOUT_MS [DIE_FRAMES DIE_MICROSECONDS]]</c> starts as the launcher does
/// (versions, index check), runs the dynamic update printing its progress, then starts again and checks
/// again; with DIE_FRAMES it kills itself that many frames after the last download progress (then a busy
/// wait of DIE_MICROSECONDS), to land inside the bookkeeping that follows the downloads.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length is 3 or 4 or 6 && args[0] == "update")
        {
            int[] numbers = args.Skip(3).Select(a => int.Parse(a, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
            return RunUpdate(args[1], args[2], numbers.ElementAtOrDefault(0), numbers.Length == 3 ? numbers[1] : -1, numbers.ElementAtOrDefault(2));
        }
        Console.Error.WriteLine("usage: update DATA_ROOT ENDPOINT [READ_TIMEOUT_MS [DIE_FRAMES DIE_MICROSECONDS]]");
        return 2;
    }

    /// <summary>
    /// Lines: "start version=V rows=N problems=K", one "problem ..." per fault, "progress P INFO" while the
    /// update runs, "updated true|false", then "after version=V rows=N problems=K" and its problems.
    /// </summary>
    private static int RunUpdate(string dataRoot, string endpoint, int readTimeoutMs, int dieFrames, int dieMicroseconds)
    {
        DownloadSettings.AllowHttpLoopback = true;
        using var host = new HeadlessUpdate(dataRoot);
        if (readTimeoutMs > 0) host.DownloadReadWriteTimeOut = readTimeoutMs;
        Check(host, "start");
        long lastProgressFrame = -1;
        if (dieFrames >= 0)
        {
            host.AfterFrame = () =>
            {
                if (lastProgressFrame < 0 || host.Frames - lastProgressFrame < dieFrames) return;
                var spin = System.Diagnostics.Stopwatch.StartNew();
                while (spin.Elapsed.TotalMicroseconds < dieMicroseconds) { }
                System.Diagnostics.Process.GetCurrentProcess().Kill();
            };
        }
        bool ok = host.Update(endpoint, (progress, info) =>
        {
            // Reported inside the frame being stepped, which is counted when it ends.
            lastProgressFrame = host.Frames + 1;
            // Preferences written while the update runs: a kill may land inside a save, which must never tear the file.
            Preferences.SetString("update.progress", info);
            Preferences.SetInt("update.steps", Preferences.GetInt("update.steps") + 1);
            Print("progress " + progress.ToString("0.000", System.Globalization.CultureInfo.InvariantCulture) + " " + info);
        });
        Print("updated " + (ok ? "true" : "false"));
        Check(host, "after");
        return 0;
    }

    private static void Check(HeadlessUpdate host, string label)
    {
        host.LoadVersions();
        (List<string> problems, int rows) = host.LoadAndCheckIndex();
        Version version = host.Root.IsDynValidate() ? host.Root.DynamicUpdatedVersion : host.Root.AppBundleVersion;
        Print($"{label} version={version} rows={rows} problems={problems.Count}");
        foreach (string problem in problems) Print("problem " + problem);
    }

    private static void Print(string line)
    {
        Console.Out.WriteLine(line);
        Console.Out.Flush();
    }
}
