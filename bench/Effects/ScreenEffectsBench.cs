using System.Globalization;
using Brindlow.TestKit;

namespace Brindlow.Bench.Effects;

/// <summary>
/// Each screen effect against the same frame without it, in the window: `dotnet run -c Release --project bench --
/// screeneffects [--frames N] [--rounds R]`. Runs the Release player's `--scene screenfxbench` once under xvfb-run
/// (Mesa's software GL) on the 1080×1920 logical screen with the frame rate unbounded; the scene alternates blocks
/// of frames without and with each effect, so both sides of a ratio see the same machine load. Prints the load
/// average before and after, the scene's line per effect and whether the effect holds 60 fps (16.7 ms a frame).
/// </summary>
public static class ScreenEffectsBench
{
    public static void Run(string[] args)
    {
        int frames = 60, rounds = 2;
        for (int i = 0; i < args.Length - 1; i++)
        {
            if (args[i] == "--frames") frames = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
            if (args[i] == "--rounds") rounds = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
        }
        if (!PlayerProcess.HasVirtualDisplay) { Console.WriteLine("screeneffects: xvfb-run not found, skipped"); return; }
        if (!File.Exists(Path.Combine(RepoPaths.PlayerBin, "Brindlow.Player.dll")))
        {
            Console.WriteLine($"screeneffects: the player is not built in {RepoPaths.PlayerBin} (dotnet build -c Release player), skipped");
            return;
        }
        Console.WriteLine($"nproc {Environment.ProcessorCount}; load average before: {LoadAverage()}");
        using var dir = new TempDir("screenfxbench");
        var env = new Dictionary<string, string>
        {
            ["FXBENCH_FRAMES"] = frames.ToString(CultureInfo.InvariantCulture),
            ["FXBENCH_ROUNDS"] = rounds.ToString(CultureInfo.InvariantCulture),
        };
        PlayerProcess.Result r = PlayerProcess.Run(new[] { "--scene", "screenfxbench", "--set", "Player:TargetFps=0", "--max-seconds", "1500", "--data-dir", dir.Combine("data") },
            window: true, TimeSpan.FromMinutes(30), env);
        Console.WriteLine($"load average after: {LoadAverage()}");
        string[] lines = r.StdOut.Split('\n').Select(l => l.Trim()).Where(l => l.StartsWith("screenfx:", StringComparison.Ordinal)).ToArray();
        if (lines.Length == 0) { Console.WriteLine("screeneffects: no results; " + r); return; }
        foreach (string line in lines)
        {
            Console.WriteLine(line);
            int at = line.IndexOf(" on mean ", StringComparison.Ordinal);
            if (at < 0) continue;
            string[] words = line[(at + 9)..].Split(' ');
            if (double.TryParse(words[0], NumberStyles.Float, CultureInfo.InvariantCulture, out double onMean))
                Console.WriteLine($"    {(onMean <= 1000.0 / 60.0 ? "holds" : "misses")} 60 fps (mean frame {onMean:0.0} ms)");
        }
    }

    private static string LoadAverage()
    {
        try { return string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)); }
        catch (IOException) { return "unknown"; }
        catch (UnauthorizedAccessException) { return "unknown"; }
    }
}
