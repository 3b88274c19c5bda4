using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Brindlow.Bench.Startup;

/// <summary>
/// Start-up time of the player, headless with the shipped content (`dotnet run -c Release --project bench --
/// startup [--runs N] [--player PATH]`): wall time from starting `dotnet Brindlow.Player.dll --headless
/// --exit-after-init` until its "gameStarted event" mark arrives on stdout, and until the process exited; plus the
/// median of each mark the player prints. Odd runs use a fresh data folder (first launch: the upgrade wipe and
/// first preferences), even runs reuse the one before (a later launch).
/// </summary>
public static partial class StartupBench
{
    private const string LastMark = "gameStarted event";
    private const string InitMark = "gameInit returned";

    [GeneratedRegex(@"^startup:\s+([0-9.]+) ms\s+\(\+\s*[0-9.]+\)\s+(.+)$")]
    private static partial Regex MarkLine();

    public static void Run(string[] args)
    {
        int runs = Lua.LuaBench.IntArg(args, "--runs", 10);
        int at = Array.IndexOf(args, "--player");
        string player = at >= 0 && at + 1 < args.Length ? Path.GetFullPath(args[at + 1]) : DefaultPlayer();
        if (!File.Exists(player)) throw new FileNotFoundException("Build the player first: dotnet build -c Release player", player);
        Console.WriteLine($"Start-up bench: {runs} runs of {player}, nproc {Environment.ProcessorCount}, {DateTime.UtcNow:yyyy-MM-dd HH:mm} UTC");

        // One untimed run: the OS file cache holds the runtime and the content afterwards, as on a second launch.
        string warmDir = NewDataDir();
        RunOnce(player, warmDir);
        Directory.Delete(warmDir, true);

        var toInit = new List<double>();
        var toGameInit = new List<double>();
        var empty = new List<double>();
        var toExit = new List<double>();
        var firstLaunch = new List<double>();
        var laterLaunch = new List<double>();
        var marks = new Dictionary<string, List<double>>();
        var order = new List<string>();
        string? dataDir = null;
        for (int r = 0; r < runs; r++)
        {
            bool fresh = r % 2 == 0;
            if (fresh)
            {
                if (dataDir is not null) Directory.Delete(dataDir, true);
                dataDir = NewDataDir();
            }
            empty.Add(EmptyProgram());
            var (initMs, exitMs, runMarks) = RunOnce(player, dataDir!);
            toInit.Add(initMs);
            // The marks are printed together at the end: gameInit's wall time is the last mark's, less the
            // player's own time from gameInit's return to the last mark (the game's Start).
            double last = runMarks.Find(m => m.Name == LastMark).Ms, init = runMarks.Find(m => m.Name == InitMark).Ms;
            if (last > 0 && init > 0) toGameInit.Add(initMs - (last - init));
            toExit.Add(exitMs);
            (fresh ? firstLaunch : laterLaunch).Add(initMs);
            foreach (var (name, ms) in runMarks)
            {
                if (!marks.TryGetValue(name, out var list))
                {
                    marks[name] = list = new();
                    order.Add(name);
                }
                list.Add(ms);
            }
            Console.WriteLine($"  run {r + 1} ({(fresh ? "first launch" : "later launch")}): to gameInit done {initMs:F0} ms (player's own clock {runMarks.LastOrDefault().Ms:F0} ms), to exit {exitMs:F0} ms");
        }
        if (dataDir is not null) Directory.Delete(dataDir, true);

        Console.WriteLine();
        Console.WriteLine($"Wall time, process start to the mark after gameInit and Start ({runs} runs): median {Lua.LuaBench.Median(toInit):F0} ms, min {toInit.Min():F0}, max {toInit.Max():F0}; first launches median {Lua.LuaBench.Median(firstLaunch):F0}, later launches {Lua.LuaBench.Median(laterLaunch):F0}; to process exit median {Lua.LuaBench.Median(toExit):F0} ms.");
        if (toGameInit.Count > 0)
            Console.WriteLine($"Wall time, process start to gameInit returned (the above less the player's own time after it): median {Lua.LuaBench.Median(toGameInit):F0} ms, min {toGameInit.Min():F0}, max {toGameInit.Max():F0}.");
        Console.WriteLine($"An empty console program (this bench's `noop`), started the same way before each run, to its exit: median {Lua.LuaBench.Median(empty):F0} ms, min {empty.Min():F0}, max {empty.Max():F0}; the player's start-up beyond it: {Lua.LuaBench.Median(toInit) - Lua.LuaBench.Median(empty):F0} ms.");
        Console.WriteLine();
        Console.WriteLine("| mark (player's clock, from process start) | median ms | step ms |");
        Console.WriteLine("|---|---|---|");
        double previous = 0;
        foreach (string name in order)
        {
            double m = Lua.LuaBench.Median(marks[name]);
            Console.WriteLine($"| {name} | {m:F1} | {m - previous:F1} |");
            previous = m;
        }
    }

    private static (double InitMs, double ExitMs, List<(string Name, double Ms)> Marks) RunOnce(string player, string dataDir)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = Path.GetDirectoryName(player)!,
        };
        foreach (string a in new[] { player, "--headless", "--exit-after-init", "--data-dir", dataDir }) psi.ArgumentList.Add(a);
        var marks = new List<(string, double)>();
        var seen = new HashSet<string>();
        double initMs = double.NaN;
        var watch = Stopwatch.StartNew();
        using var p = Process.Start(psi)!;
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        string? line;
        while ((line = p.StandardOutput.ReadLine()) is not null)
        {
            Match m = MarkLine().Match(line);
            if (!m.Success) continue;
            string name = m.Groups[2].Value.Trim();
            // The log echo repeats the marks; the first of each counts.
            if (!seen.Add(name)) continue;
            marks.Add((name, double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture)));
            if (name == LastMark) initMs = watch.Elapsed.TotalMilliseconds;
        }
        p.WaitForExit();
        double exitMs = watch.Elapsed.TotalMilliseconds;
        if (p.ExitCode != 0 || double.IsNaN(initMs)) throw new InvalidOperationException($"The player exited with {p.ExitCode} before reaching gameInit.");
        return (initMs, exitMs, marks);
    }

    /// <summary>Wall time of `dotnet Brindlow.Bench.dll noop`: the runtime's start and end with no work between.</summary>
    private static double EmptyProgram()
    {
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Brindlow.Bench.dll"));
        psi.ArgumentList.Add("noop");
        var watch = Stopwatch.StartNew();
        using var p = Process.Start(psi)!;
        p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return watch.Elapsed.TotalMilliseconds;
    }

    private static string NewDataDir()
    {
        string dir = Path.Combine(Path.GetTempPath(), "brindlow-startbench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }

    private static string DefaultPlayer()
    {
        for (DirectoryInfo? d = new(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            if (File.Exists(Path.Combine(d.FullName, "Brindlow.slnx")))
                return Path.Combine(d.FullName, "player", "bin", "Release", "net10.0", "Brindlow.Player.dll");
        }
        return Path.GetFullPath("player/bin/Release/net10.0/Brindlow.Player.dll");
    }
}
