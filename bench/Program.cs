/*
 * Picks a benchmark by the first command-line word and runs it in this process. The hand-written
 * runners are tried one after another, and a match returns at once, so one start runs one of them.
 * Whatever matches none goes to BenchmarkDotNet with its arguments unchanged.
 */
using BenchmarkDotNet.Running;

namespace Brindlow.Bench;

/// <summary>Runs the benchmarks of this folder: `dotnet run -c Release --project bench -- --filter *Name*`.</summary>
public static class Program
{
    /// <summary>
    /// The noop case must stay first and do no work or output, since StartupBench times this
    /// program with that word as its empty baseline. It matches only when noop is the sole
    /// argument.
    /// </summary>
    public static void Main(string[] args)
    {
        // The yardstick of the start-up bench: a console program that starts and ends (the runtime's own start).
        if (args is ["noop"]) return;
        // The length is tested before args[0] is read, as an empty command line is allowed. The
        // runner receives the arguments without its own name.
        if (args.Length > 0 && args[0] == "log")
        {
            Log.LogBench.Run(args[1..]);
            return;
        }
        if (args.Length > 0 && args[0] == "resources")
        {
            Resources.ResourcesBench.Run(args[1..]);
            return;
        }
        if (args.Length > 0 && args[0] == "lua") { Lua.LuaBench.Run(args[1..]); return; }
        if (args.Length > 0 && args[0] == "limits") { Lua.LimitsBench.Run(args[1..]); return; }
        if (args.Length > 0 && args[0] == "startup") { Startup.StartupBench.Run(args[1..]); return; }
        if (args.Length > 0 && args[0] == "update")
        {
            Update.UpdateBench.Run(args[1..]);
            return;
        }
        // Needs exactly two values after the name; with any other count it falls through to
        // BenchmarkDotNet.
        if (args.Length == 3 && args[0] == "index-once") { Update.IndexBench.Once(args[1], args[2]); return; }
        if (args.Length > 0 && args[0] == "index")
        {
            // Eight hex digits of a new GUID keep the folders of separate runs apart. Only the
            // path is made here, hence the existence test before the delete.
            string root = Path.Combine(Path.GetTempPath(), "brindlow-index-bench-" + Guid.NewGuid().ToString("N")[..8]);
            try { Update.IndexBench.Run(root); }
            finally { if (Directory.Exists(root)) Directory.Delete(root, true); }
            return;
        }
        if (args.Length > 0 && args[0] == "update-outside") { Update.OutsideBench.Run(args[1..]); return; }
        if (args.Length > 0 && args[0] == "online") { Online.OnlineBench.Run(args[1..]); return; }
        if (args.Length > 0 && args[0] == "ui") { Ui.UiBench.Run(args[1..]); return; }
        if (args.Length > 0 && args[0] == "scrolllist") { Ui.ScrollListBench.Run(args[1..]); return; }
        if (args.Length > 0 && args[0] == "audio") { Audio.AudioBench.Run(args[1..]); return; }
        if (args.Length > 0 && args[0] == "video") { Audio.VideoBench.Run(args[1..]); return; }
        if (args.Length > 0 && args[0] == "motion") { Motion.MotionBench.Run(args[1..]); return; }
        if (args.Length > 0 && args[0] == "effects") { Effects.EffectsBench.Run(args[1..]); return; }
        if (args.Length > 0 && args[0] == "screeneffects") { Effects.ScreenEffectsBench.Run(args[1..]); return; }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
