/*
 * Writes a curl configuration for a list of bundle files, times one curl process that downloads
 * them and checks the number that arrived, which gives a baseline for fetching the same rows.
 */
using System.Diagnostics;
using System.Text;
using Corrane;

namespace Brindlow.Bench.Update;

/// <summary>The reference: curl fetching the same files to disk, four transfers at a time.</summary>
internal static class CurlBench
{
    public static bool Available { get; } = File.Exists("/usr/bin/curl") || File.Exists("/bin/curl");

    /// <summary>Fetches every row's file below <paramref name="folder"/>; the wall time in seconds.</summary>
    public static double Fetch(string folder, string releaseUrl, IReadOnlyList<BundleFileInfo> rows, bool compressed)
    {
        if (Directory.Exists(folder)) Directory.Delete(folder, true);
        Directory.CreateDirectory(folder);
        // Kept beside the folder, not in it, because the files below folder are counted afterwards
        // and must equal rows.Count.
        string config = Path.Combine(folder, "..", "curl.cfg");
        var text = new StringBuilder();
        foreach (BundleFileInfo row in rows)
        {
            text.Append("url = \"").Append(releaseUrl).Append('/').Append(row.HashedFileName).Append("\"\n");
            text.Append("output = \"").Append(Path.Combine(folder, row.HashedFileName)).Append("\"\n");
        }
        File.WriteAllText(config, text.ToString());
        var psi = new ProcessStartInfo("curl") { UseShellExecute = false, RedirectStandardError = true };
        foreach (string arg in new[] { "--parallel", "--parallel-max", "4", "--create-dirs", "--fail", "--silent", "--show-error", "-K", config })
            psi.ArgumentList.Add(arg);
        if (compressed) psi.ArgumentList.Add("--compressed");
        // The clock covers curl's start and exit, but not the checks or the deletion.
        var watch = Stopwatch.StartNew();
        using Process process = Process.Start(psi)!;
        // Reading to the end before waiting keeps curl from stalling on a full error pipe.
        string errors = process.StandardError.ReadToEnd();
        process.WaitForExit();
        double seconds = watch.Elapsed.TotalSeconds;
        if (process.ExitCode != 0) throw new InvalidOperationException("curl failed: " + errors);
        // Two rows with the same hashed name would write one file and fail this check, so the
        // names must be distinct.
        int fetched = Directory.GetFiles(folder, "*", SearchOption.AllDirectories).Length;
        if (fetched != rows.Count) throw new InvalidOperationException($"curl fetched {fetched} of {rows.Count} files");
        Directory.Delete(folder, true);
        return seconds;
    }
}
