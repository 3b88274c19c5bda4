/*
 * Times three online clients (RPC calls, a leaderboard query and a log upload) against local
 * services, and times curl making matching requests in the same rounds. Run starts the services,
 * points the static client settings at them, then calls the three benches in turn. Each bench
 * collects one figure per round for each side, with Curl returning the wall time of a curl
 * process, and hands both lists to Report, which prints medians and their ratio. A wrong reply, a
 * failed upload or a non-zero curl exit throws, so the run ends instead of printing figures for
 * it.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;
using Brindlow.DevServices;
using Brindlow.Platform.CloudDatabase;
using Brindlow.TestKit;
using Corrane;
using Tavisk;

namespace Brindlow.Bench.Online;

/// <summary>
/// The online clients against DevServices on loopback, each beside curl doing the same requests in the same
/// run: `dotnet run -c Release --project bench -- online [--rounds R]`.
/// </summary>
internal static class OnlineBench
{
    private const int RpcCalls = 1000;
    private const int Records = 100_000;
    private const int UploadBytes = 10 * 1024 * 1024;

    public static void Run(string[] args)
    {
        // The option is read only as the first argument with a value after it; otherwise 5 rounds
        // run. A value that is not an integer throws here, before anything is started.
        int rounds = args.Length >= 2 && args[0] == "--rounds" ? int.Parse(args[1], CultureInfo.InvariantCulture) : 5;
        using var dir = new TempDir("brindlow-online-bench");
        DevServicesHost dev = new(new DevServicesOptions { DataDir = dir.Combine("services") });
        dev.StartAsync().GetAwaiter().GetResult();
        try
        {
            // These settings are static and shared by the clients, so they must be set after
            // StartAsync and before the first bench runs.
            DownloadSettings.AllowHttpLoopback = true;
            OnlineSettings.RpcGatewayUrl = dev.RpcGatewayUrl;
            Storage.Configure(dev.StorageUrl, dev.StorageSecretId, dev.StorageSecretKey);
            Storage.TimeoutMs = 30_000;
            Console.WriteLine($"online bench: {rounds} rounds, medians; curl {CurlVersion()}");
            Rpc(dev, dir, rounds);
            Leaderboard(dev, dir, rounds);
            Upload(dev, dir, rounds);
        }
        finally
        {
            // Runs even when a bench throws, and before the temporary directory holding the
            // services' data is disposed at the end of the method.
            dev.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    private static void Rpc(DevServicesHost dev, TempDir dir, int rounds)
    {
        var ours = new List<double>();
        var curl = new List<double>();
        string config = dir.Combine("rpc.cfg");
        var text = new StringBuilder();
        // Each url line gets its own output line, because curl pairs outputs with URLs one to one;
        // a URL without one would print its reply to stdout.
        for (int i = 0; i < RpcCalls; i++) text.Append("url = \"").Append(dev.RpcGatewayUrl).Append("Echo\"\noutput = \"/dev/null\"\n");
        File.WriteAllText(config, text.ToString());
        SyncRpc.Invoke("Echo", "bench", null); // connection and code warm
        for (int r = 0; r < rounds; r++)
        {
            var watch = Stopwatch.StartNew();
            for (int i = 0; i < RpcCalls; i++)
                if (SyncRpc.Invoke("Echo", "bench", null) != "{\"ok\":true}") throw new InvalidOperationException("unexpected RPC reply");
            // Milliseconds for the whole batch become microseconds per call: 250 ms over 1,000
            // calls gives 250 µs. Curl returns seconds, hence the factor 1e6 for its side: 0.25 s
            // gives the same 250 µs.
            ours.Add(watch.Elapsed.TotalMilliseconds * 1000 / RpcCalls);
            curl.Add(Curl(["--fail", "-s", "-H", "uid: bench", "-H", "platform: Windows", "-H", "appversion: 1.0.0", "-H", "resversion: 1.0.1", "-K", config]) * 1e6 / RpcCalls);
        }
        Report("RPC round trip, µs per call (1,000 sequential calls; curl: one process, one connection)", ours, curl);
    }

    private static void Leaderboard(DevServicesHost dev, TempDir dir, int rounds)
    {
        using var host = new TestHost();
        host.Engine.Preferences = Brindlow.Engine.Preferences.Open(host.DataRoot + "/prefs.json");
        LogicContext.Instance.Init();
        LogicContext.Instance.UID = "me";
        var probe = new DBManager();
        // The name serves both as the key in the store and as the part joined to DatabaseUrl, so
        // its leading slash is dropped once for both.
        string table = probe.leaderboard_table.TrimStart('/');
        // The fixed seed gives the same levels in every run. Next excludes its upper bound, so
        // levels lie between 1 and 4,999.
        var random = new Random(1);
        var all = new JsonObject();
        for (int i = 0; i < Records; i++) all["p" + i] = new JsonObject { ["uid"] = "p" + i, ["name"] = "P" + i, ["level"] = random.Next(1, 5000) };
        // The player's own record has level 2500, the same value that is passed to
        // GetLeaderboardDatas and used as startAt in curl's second query.
        all["me"] = new JsonObject { ["uid"] = "me", ["name"] = "Me", ["level"] = 2500 };
        dev.Store.Set(table, all);
        string baseUrl = dev.DatabaseUrl + table + ".json?orderBy=%22level%22";
        // Results are ordered by ascending level, so the last 20 are the highest ones.
        string top = baseUrl + "&limitToLast=20";
        // Matches the records at level 2500 or higher, about half of the table, so this reply is
        // far larger than the top 20.
        string above = baseUrl + "&startAt=2500";
        var ours = new List<double>();
        var curl = new List<double>();
        int rank = 0;
        // Runs one round more than asked for; round 0 warms up both sides and its times are
        // dropped below.
        for (int r = 0; r <= rounds; r++)
        {
            var m = new DBManager();
            m.Init(new RestRealtimeDatabase(dev.DatabaseUrl, "", DownloadHttp.GetClient(""), null, TimeSpan.FromSeconds(60), 256L << 20));
            bool done = false;
            var watch = Stopwatch.StartNew();
            m.GetLeaderboardDatas(2500, (list, rk) => { done = true; rank = rk; });
            // The callback ends this loop. Both the host and the manager are driven by hand here,
            // as no game loop is running.
            while (!done)
            {
                host.Step(1f / 60f);
                m.Update();
            }
            // Read before Close, so shutting the manager down is not part of the figure.
            double ms = watch.Elapsed.TotalMilliseconds;
            m.Close();
            double curlMs = Curl(["--fail", "-s", "-o", "/dev/null", top, "-o", "/dev/null", above]) * 1000;
            if (r == 0) continue; // warm-up
            ours.Add(ms);
            curl.Add(curlMs);
        }
        Report($"Leaderboard top 20 + rank (rank {rank} among {Records:N0} records), ms from the call to the callback; curl: the two raw queries", ours, curl);
    }

    private static void Upload(DevServicesHost dev, TempDir dir, int rounds)
    {
        string file = dir.Combine("Log_bench");
        byte[] bytes = new byte[UploadBytes];
        // Random bytes hardly compress, so the full 10,485,760 bytes count; the fixed seed keeps
        // the content equal between runs.
        new Random(2).NextBytes(bytes);
        File.WriteAllBytes(file, bytes);
        var ours = new List<double>();
        var curl = new List<double>();
        for (int r = 0; r <= rounds; r++)
        {
            // The round number in the key makes each upload create a new object instead of
            // replacing the one before.
            string key = Storage.ObjectKey("Android", "6.1.0", "bench", "ours" + r + ".log");
            var watch = Stopwatch.StartNew();
            string result = Storage.NewUpload(key, file);
            double ms = watch.Elapsed.TotalMilliseconds;
            if (result != "ok") throw new InvalidOperationException("upload: " + result);
            string curlKey = Storage.ObjectKey("Android", "6.1.0", "bench", "curl" + r + ".log");
            // The signature is made for curl's own key, so the one for another object cannot be
            // reused here.
            string sign = Storage.GetSign("put", curlKey, "", "");
            // The same signature goes into the header and the query string. An empty "Expect:"
            // stops curl from sending that header and waiting for an interim reply before the
            // body. With --fail, an HTTP error status becomes a non-zero exit code, on which Curl
            // throws.
            double curlMs = Curl(["--fail", "-s", "-o", "/dev/null", "-T", file, "-H", "Authorization: " + sign, "-H", "Content-Type: application/octet-stream", "-H", "Expect:", dev.StorageUrl + curlKey + "?sign=" + sign]) * 1000;
            if (r == 0) continue;
            ours.Add(ms);
            curl.Add(curlMs);
        }
        Report("10 MB log upload, ms (signed PUT; curl -T with the same signature)", ours, curl);
    }

    /// <summary>
    /// Returns seconds from just before the process starts until it has exited, so curl's own
    /// start-up is included in its figures.
    /// </summary>
    private static double Curl(IEnumerable<string> args)
    {
        var psi = new ProcessStartInfo("curl") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        // ArgumentList passes each entry as one argument, so headers containing spaces need no
        // quoting.
        foreach (string a in args) psi.ArgumentList.Add(a);
        var watch = Stopwatch.StartNew();
        using Process p = Process.Start(psi)!;
        p.StandardOutput.ReadToEnd();
        string errors = p.StandardError.ReadToEnd();
        p.WaitForExit();
        double s = watch.Elapsed.TotalSeconds;
        if (p.ExitCode != 0) throw new InvalidOperationException("curl failed (" + p.ExitCode + "): " + errors);
        return s;
    }

    private static string CurlVersion()
    {
        var psi = new ProcessStartInfo("curl", "--version") { RedirectStandardOutput = true };
        using Process p = Process.Start(psi)!;
        string first = p.StandardOutput.ReadLine() ?? "";
        p.WaitForExit();
        // Keeps the program name and version, the first two words of the line, and drops the
        // platform and library details after them.
        return string.Join(' ', first.Split(' ').Take(2));
    }

    /// <summary>
    /// Sorts a copy, so the caller's list keeps its round order for printing. The values 3, 1, 2
    /// give 2, and 4, 1, 3, 2 give (2 + 3) / 2 = 2.5. The list must hold at least one value.
    /// </summary>
    private static double Median(List<double> v)
    {
        var s = v.OrderBy(x => x).ToList();
        return s.Count % 2 == 1 ? s[s.Count / 2] : (s[s.Count / 2 - 1] + s[s.Count / 2]) / 2;
    }

    private static void Report(string title, List<double> ours, List<double> curl)
    {
        double a = Median(ours), b = Median(curl);
        Console.WriteLine(title);
        Console.WriteLine($"  ours  {a,10:F1}   (rounds: {string.Join(", ", ours.Select(x => x.ToString("F1", CultureInfo.InvariantCulture)))})");
        Console.WriteLine($"  curl  {b,10:F1}   (rounds: {string.Join(", ", curl.Select(x => x.ToString("F1", CultureInfo.InvariantCulture)))})");
        // Above 1 means the client took longer than curl: 300 against 200 prints 1.50.
        Console.WriteLine($"  ratio {a / b,10:F2}");
    }
}
