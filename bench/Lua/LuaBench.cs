/*
 * Times calls across the Lua and C# border in both directions, through LuaScriptMgr and through
 * the hand-written RawLuaSide. Run loads ScriptCode into both states, warms them up in round -1,
 * then measures every loop on the shell side and the raw side in turn. Measure yields time and
 * managed bytes per call, collected by key such as "shell static" and "raw static". The tables
 * print medians, with each state's empty loop subtracted where Lua does the calling.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using Corrane;

namespace Brindlow.Bench.Lua;

/// <summary>
/// Lua host call costs (`dotnet run -c Release --project bench -- lua [--calls N] [--rounds R]`): Lua→C# calls
/// through the shell's binding against raw KeraLua C functions doing the same work, and C#→Lua calls through
/// <see cref="LuaScriptMgr"/> delegates against a raw lua_pcall of the same function, all in one run. Both
/// sides run the same Lua text; only what the global BenchTarget is differs (the registered type, or a table
/// of hand-written C functions in a plain KeraLua state).
/// </summary>
public static class LuaBench
{
    /// <summary>
    /// The first two lines read the global BenchTarget as the chunk loads, so each state must
    /// define it, with a New function, before running this text.
    /// </summary>
    internal const string ScriptCode = """
        local T = BenchTarget
        local o = T.New()
        local function luaTwice(x) return x * 2 end
        function benchLoop_empty(n) local s = 0 for i = 1, n do s = s + i end return s end
        function benchLoop_lua(n) local s = 0 for i = 1, n do s = s + luaTwice(i) end return s end
        function benchLoop_static(n) local s = 0 for i = 1, n do s = s + T.Twice(i) end return s end
        function benchLoop_instance(n) local s = 0 for i = 1, n do s = s + o:Add(i) end return s end
        local add = o.Add
        function benchLoop_cachedInstance(n) local s = 0 for i = 1, n do s = s + add(o, i) end return s end
        function benchLoop_property(n) local s = 0 for i = 1, n do s = s + o.Value end return s end
        function benchAdd1(x) return x + 1 end
        function benchTick(dt) benchTotal = (benchTotal or 0) + dt end
        """;

    /// <summary>
    /// Each name needs a benchLoop_ function in ScriptCode, as Run and RawLuaSide both look all of
    /// them up. "empty" must stay, because its time is the floor for the net figures.
    /// </summary>
    internal static readonly string[] Loops = ["empty", "lua", "static", "instance", "cachedInstance", "property"];

    public static void Run(string[] args)
    {
        int calls = IntArg(args, "--calls", 1_000_000);
        int rounds = IntArg(args, "--rounds", 5);
        int onlyAt = Array.IndexOf(args, "--only");
        // The name is not checked: an unknown one leaves just the "empty" loop running.
        string? only = onlyAt >= 0 && onlyAt + 1 < args.Length ? args[onlyAt + 1] : null; // one loop, for profiling
        Console.WriteLine($"Lua host bench: {calls:N0} calls x {rounds} rounds, nproc {Environment.ProcessorCount}, {DateTime.UtcNow:yyyy-MM-dd HH:mm} UTC, {RuntimeInformation.FrameworkDescription}");

        using var mgr = new LuaScriptMgr();
        // Has to precede DoString, since the script uses BenchTarget at once.
        mgr.Register([LuaBinding.Of<BenchTarget>()]);
        mgr.DoString(ScriptCode);
        using var raw = new RawLuaSide();

        // Delegates are fetched once here, so the lookup is not part of any measurement.
        var shellLoops = Loops.ToDictionary(n => n, n => mgr.GetFunction<Func<long, long>>("benchLoop_" + n)!);
        LuaFuncInt tick = mgr.GetFunctionInt("benchTick")!;
        Func<long, long> add1 = mgr.GetFunction<Func<long, long>>("benchAdd1")!;

        var results = new Dictionary<string, List<(double Ns, double Bytes)>>();
        void Add(string key, (double, double) m)
        {
            if (!results.TryGetValue(key, out var list)) results[key] = list = new();
            list.Add(m);
        }
        for (int r = -1; r < rounds; r++)
        {
            // Round -1 warms up: JIT tiers, Lua string interning, handle and delegate caches.
            int n = r < 0 ? Math.Min(calls, 200_000) : calls;
            // Figures are gathered per round first and reach the results only if the round is not
            // the warm-up.
            var round = new List<(string, (double, double))>();
            foreach (string name in Loops)
            {
                // "empty" runs even with --only, so that the loop's own cost can be read beside
                // the chosen one.
                if (only is not null && name != only && name != "empty") continue;
                var f = shellLoops[name];
                round.Add(("shell " + name, Measure(n, () => f(n))));
                round.Add(("raw " + name, Measure(n, () => raw.CallLoop(name, n))));
            }
            // This mode prints plain round times and skips the C#-to-Lua calls. Nothing reaches
            // the results, which is why Run returns before the tables.
            if (only is not null)
            {
                if (r >= 0) Console.WriteLine($"  round {r + 1}: " + string.Join(", ", round.Select(x => $"{x.Item1} {x.Item2.Item1:F1}")));
                continue;
            }
            // This loop exists only in the raw state, where RawLuaSide defines it, so it has no
            // shell counterpart.
            round.Add(("raw wrapped", Measure(n, () => raw.CallLoop("wrapped", n))));
            // From here the loop over n is in C#, so each iteration is one full crossing into Lua,
            // unlike the benchLoop functions, which are entered once per measurement.
            round.Add(("shell tick", Measure(n, () =>
            {
                for (int i = 0; i < n; i++) tick(0.016f);
                return 0;
            })));
            round.Add(("shell add1", Measure(n, () =>
            {
                long s = 0;
                for (int i = 0; i < n; i++) s += add1(i);
                return s;
            })));
            round.Add(("raw tick", Measure(n, () => raw.PCallTick(n))));
            round.Add(("raw add1", Measure(n, () => raw.PCallAdd1(n))));
            if (r < 0) continue;
            foreach (var (k, m) in round) Add(k, m);
            Console.WriteLine($"  round {r + 1}: " + string.Join(", ", round.Select(x => $"{x.Item1} {x.Item2.Item1:F1}")));
        }

        if (only is not null) return;
        // Time and bytes get separate medians, so the two numbers in a row may come from different
        // rounds.
        var med = results.ToDictionary(kv => kv.Key, kv => (Ns: Median(kv.Value.Select(v => v.Ns)), Bytes: Median(kv.Value.Select(v => v.Bytes))));
        // Each side is reduced by the empty loop of its own state, as the bare loop may cost a
        // different amount in each.
        double shellFloor = med["shell empty"].Ns, rawFloor = med["raw empty"].Ns;
        Console.WriteLine();
        Console.WriteLine($"Medians of {rounds} rounds, ns per call; 'net' subtracts the bare Lua loop ({shellFloor:F1} ns shell state, {rawFloor:F1} ns raw state).");
        Console.WriteLine("| Lua to C# | shell ns | net | B/call | raw KeraLua ns | net | B/call | shell/raw (net) |");
        Console.WriteLine("|---|---|---|---|---|---|---|---|");
        foreach (var (label, key) in new[] { ("static method `T.Twice(i)`", "static"), ("instance method `o:Add(i)`", "instance"), ("the same, method looked up once (`add(o, i)`)", "cachedInstance"), ("property read `o.Value`", "property"), ("(Lua function `luaTwice(i)`)", "lua") })
        {
            var s = med["shell " + key];
            var w = med["raw " + key];
            // With shell 60 ns over a floor of 4 and raw 30 ns over a floor of 5, the net values
            // are 56 and 25 and the last column shows 2.2.
            Console.WriteLine($"| {label} | {s.Ns:F1} | {s.Ns - shellFloor:F1} | {s.Bytes:F1} | {w.Ns:F1} | {w.Ns - rawFloor:F1} | {w.Bytes:F1} | {(s.Ns - shellFloor) / (w.Ns - rawFloor):F1} |");
        }
        Console.WriteLine($"Raw static method behind the shell's Lua error wrapper: {med["raw wrapped"].Ns:F1} ns ({med["raw wrapped"].Ns - rawFloor:F1} net).");
        Console.WriteLine();
        Console.WriteLine("| C# to Lua | shell delegate ns | B/call | raw lua_pcall ns | B/call | shell/raw |");
        Console.WriteLine("|---|---|---|---|---|---|");
        foreach (var (label, key) in new[] { ("`benchTick(dt)` via `LuaFuncInt`, no result", "tick"), ("`benchAdd1(x)` via `Func<long,long>`, one result", "add1") })
        {
            var s = med["shell " + key];
            var w = med["raw " + key];
            // No floor is subtracted here, because the calling loop is in C# and both sides
            // include it.
            Console.WriteLine($"| {label} | {s.Ns:F1} | {s.Bytes:F1} | {w.Ns:F1} | {w.Bytes:F1} | {s.Ns / w.Ns:F1} |");
        }
    }

    /// <summary>
    /// Counts managed allocations of the current thread only; memory that Lua allocates natively
    /// does not show. The closure passed in already exists when counting starts, but whatever the
    /// action itself allocates is included and spread over n.
    /// </summary>
    private static (double Ns, double Bytes) Measure(int n, Func<long> action)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        action();
        sw.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        return (sw.Elapsed.TotalNanoseconds / n, (double)bytes / n);
    }

    /// <summary>
    /// Returns NaN for no values and averages the middle two for an even count: 10, 20, 40, 50
    /// gives 30.
    /// </summary>
    internal static double Median(IEnumerable<double> values)
    {
        double[] sorted = values.OrderBy(v => v).ToArray();
        return sorted.Length == 0 ? double.NaN : sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
    }

    /// <summary>
    /// The fallback applies only if the option is absent or is the last argument. A value that is
    /// present but not a positive integer throws, so "--rounds 0" stops the bench. LimitsBench uses
    /// this method too.
    /// </summary>
    internal static int IntArg(string[] args, string name, int fallback)
    {
        int i = Array.IndexOf(args, name);
        if (i < 0 || i + 1 >= args.Length) return fallback;
        return int.TryParse(args[i + 1], out int v) && v > 0 ? v : throw new ArgumentException($"{name} needs a positive whole number");
    }
}
