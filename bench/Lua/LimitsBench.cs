/*
 * Measures how much slower Lua code runs in a LuaScriptMgr state with limits than in a bare
 * KeraLua state. Run loads the same script into both, then times each loop and a million tiny
 * calls on one side after the other. Time turns a run into nanoseconds per iteration, Add files it
 * under "shell" or "raw" plus the loop name, and the table prints the medians and their ratio.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;
using Corrane;
using KeraLua;

namespace Brindlow.Bench.Lua;

/// <summary>
/// What the script limits cost (`dotnet run -c Release --project bench -- limits [--rounds R]`): the same Lua
/// loops in a <see cref="LuaScriptMgr"/> state (count hook in every thread, capped allocator, time budget per
/// call) and in a plain KeraLua state without either, one call per loop from C#.
/// </summary>
public static class LimitsBench
{
    /// <summary>
    /// The coroutine is created once per state when the script loads and never ends, so
    /// bench_coroutine times resuming and yielding, not creation.
    /// </summary>
    private const string Code = """
        function bench_arith(n) local s = 0 for i = 1, n do s = s + i % 7 end return s end
        function bench_alloc(n) local s = 0 for i = 1, n do local t = { i, tostring(i) } s = s + #t[2] end return s end
        function bench_concat(n) local parts = {} for i = 1, n do parts[#parts + 1] = 'k' .. i end return #table.concat(parts) end
        local co = coroutine.wrap(function() local i = 0 while true do i = i + 1 coroutine.yield(i) end end)
        function bench_coroutine(n) local s = 0 for i = 1, n do s = s + co() end return s end
        function bench_call(x) return x + 1 end
        """;

    /// <summary>
    /// Each name is completed to "bench_" + name in the script above, and N is the iteration count
    /// of a measured round.
    /// </summary>
    private static readonly (string Name, int N)[] Loops = [("arith", 20_000_000), ("alloc", 1_000_000), ("concat", 1_000_000), ("coroutine", 1_000_000)];

    public static void Run(string[] args)
    {
        int rounds = LuaBench.IntArg(args, "--rounds", 5);
        Console.WriteLine($"Lua limits bench: {rounds} rounds, nproc {Environment.ProcessorCount}, {DateTime.UtcNow:yyyy-MM-dd HH:mm} UTC, {RuntimeInformation.FrameworkDescription}");
        // A loop here runs longer than a frame call may; the budget is raised, the hook runs all the same.
        using var mgr = new LuaScriptMgr(LuaLimits.Current with { FrameCall = TimeSpan.FromMinutes(1) });
        mgr.DoString(Code);
        using var raw = new KeraLua.Lua();
        raw.Encoding = Encoding.UTF8;
        // KeraLua's DoString returns true on failure and leaves the message on top of the stack.
        if (raw.DoString(Code)) throw new InvalidOperationException(raw.ToString(-1));

        var results = new Dictionary<string, List<double>>();
        // Round -1 is a warm-up at a tenth of the size (arith runs 2,000,000 iterations) and its
        // times are discarded.
        for (int r = -1; r < rounds; r++)
        {
            foreach (var (name, full) in Loops)
            {
                int n = r < 0 ? full / 10 : full;
                Func<long, long> shell = mgr.GetFunction<Func<long, long>>("bench_" + name)!;
                double s = Time(n, () => shell(n));
                // RawCall looks the function up by name inside the timed part, but only once for
                // the whole loop.
                double p = Time(n, () => RawCall(raw, "bench_" + name, n));
                if (r < 0) continue;
                Add(results, "shell " + name, s);
                Add(results, "raw " + name, p);
            }
            const int calls = 1_000_000;
            Func<long, long> one = mgr.GetFunction<Func<long, long>>("bench_call")!;
            // Here n counts crossings from C# into Lua. The shell side reuses one delegate, while
            // the raw side includes a global lookup per call.
            double sc = Time(calls, () => { long t = 0; for (int i = 0; i < calls; i++) t += one(i); return t; });
            double pc = Time(calls, () => { long t = 0; for (int i = 0; i < calls; i++) t += RawCall(raw, "bench_call", i); return t; });
            if (r < 0) continue;
            Add(results, "shell call", sc);
            Add(results, "raw call", pc);
        }
        Console.WriteLine("| loop | shell ns/iteration | raw ns/iteration | shell / raw |");
        Console.WriteLine("|---|---|---|---|");
        foreach (string name in Loops.Select(l => l.Name).Append("call"))
        {
            double s = Median(results["shell " + name]), p = Median(results["raw " + name]);
            Console.WriteLine($"| {name} | {s:F1} | {p:F1} | {s / p:F2} |");
        }
    }

    /// <summary>
    /// PCall consumes the function and its argument and leaves one result; popping it keeps the
    /// stack level over a million calls.
    /// </summary>
    private static long RawCall(KeraLua.Lua l, string name, long n)
    {
        l.GetGlobal(name);
        l.PushInteger(n);
        if (l.PCall(1, 1, 0) != LuaStatus.OK) throw new InvalidOperationException(l.ToString(-1));
        long v = l.ToInteger(-1);
        l.Pop(1);
        return v;
    }

    private static double Time(int n, Func<long> body)
    {
        var clock = Stopwatch.StartNew();
        body();
        return clock.Elapsed.TotalNanoseconds / n;
    }

    private static void Add(Dictionary<string, List<double>> results, string key, double v)
    {
        if (!results.TryGetValue(key, out var list)) results[key] = list = new();
        list.Add(v);
    }

    /// <summary>
    /// An even count takes the upper of the middle two: with four rounds, the third smallest.
    /// </summary>
    private static double Median(List<double> values)
    {
        var sorted = values.OrderBy(v => v).ToList();
        return sorted[sorted.Count / 2];
    }
}
