/*
 * Times a player's content update against curl fetching the same files from the same server, for a
 * matrix of release shapes and servers. Run checks the needed programs, then builds a release per
 * shape and, per server, starts it, calls Measure and stops it again. Measure makes an untimed
 * pass, then alternates Fetch and RunPlayer and reduces the rounds to medians. The file list from
 * BuildRelease ties both sides together: curl downloads it, and RunPlayer checks its length
 * against what the player stored. The case folder is shared scratch space, so the runs must follow
 * one another and not overlap.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Brindlow.ContentTool.Build;
using Corrane;

namespace Brindlow.Bench.Update;

/// <summary>
/// The content update as a player meets it (`dotnet run -c Release --project bench -- update-outside [--shapes
/// many,few] [--servers contenttool,nginx] [--rounds 5]`, or bench/update-outside.sh, which also installs nginx
/// and builds): a fresh headless player process per run, plain HTTP on loopback, against `ContentTool serve` in a
/// process of its own, and against Debian's nginx serving the same release files (the version reply's "host"
/// pointing there through `serve --public-url`). Each release is the game's own content plus random,
/// incompressible bundles: 2,000 of 100 KiB ("many") or 200 of 1 MiB ("few"). The baseline is
/// `curl --parallel --parallel-max 4` fetching the same files (the server's index and the new bundles) from the
/// same server, alternating with the player runs. The player's update phase is read off its start-up marks: from
/// "update: version query sent" to "file index read" (the index the game starts with, after the update).
/// </summary>
public static partial class OutsideBench
{
    private const string AppVersion = "6.1.0";
    private const string ReleaseVersion = "6.1.1";
    private const string Platform = "Android";
    private const string FirstMark = "update: version query sent";
    private const string LastMark = "file index read";

    /// <summary>
    /// Group 1 is the time since start-up and group 2 the mark's name; the bracketed step is
    /// matched but not captured. "startup: 130.5 ms (+ 30.5) file index read" gives 130.5 and "file
    /// index read".
    /// </summary>
    [GeneratedRegex(@"^startup:\s+([0-9.]+) ms\s+\(\+\s*[0-9.]+\)\s+(.+)$")]
    private static partial Regex MarkLine();

    private sealed record Shape(string Name, int Files, int Bytes);

    /// <summary>
    /// QueryBase goes to the player as its server address, while ContentRoot is the prefix of the
    /// addresses curl fetches. With nginx the two have different ports, as the content tool still
    /// answers the version query. Stop ends the processes behind both.
    /// </summary>
    private sealed record Server(string Name, string QueryBase, string ContentRoot, Action Stop);

    /// <summary>
    /// UpdateMs is the distance between two of the player's own marks. WallMs is taken from
    /// outside, so it also holds the runtime's start and the exit.
    /// </summary>
    private sealed record PlayerRun(double UpdateMs, double WallMs, List<(string Name, double Ms)> Marks);

    // --keep: the work folder (releases, the last device, nginx's configuration) stays for a look afterwards.
    private static bool s_keep;

    public static void Run(string[] args)
    {
        string repo = RepoRoot();
        int rounds = Lua.LuaBench.IntArg(args, "--rounds", 5);
        s_keep = args.Contains("--keep");
        string[] shapes = StringArg(args, "--shapes", "many,few").Split(',', StringSplitOptions.RemoveEmptyEntries);
        string[] servers = StringArg(args, "--servers", "contenttool,nginx").Split(',', StringSplitOptions.RemoveEmptyEntries);
        string contentTool = Path.Combine(repo, "tools", "ContentTool", "bin", "Release", "net10.0", "ContentTool.dll");
        // --players label=path/Brindlow.Player.dll,...: more builds measured in the same rounds (an older one for a
        // before-and-after figure); by default this repository's Release build alone.
        var players = new List<(string Label, string Dll)>();
        foreach (string item in StringArg(args, "--players", "").Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            // The split is at the first '=', so a path may hold more of them: "old=/a/b=c.dll"
            // gives "old" and "/a/b=c.dll". An item with no '=' or with an empty label is refused.
            int eq = item.IndexOf('=');
            if (eq <= 0) throw new ArgumentException($"--players takes label=path pairs, not '{item}'");
            players.Add((item[..eq], Path.GetFullPath(item[(eq + 1)..])));
        }
        if (players.Count == 0) players.Add(("player", Path.Combine(repo, "player", "bin", "Release", "net10.0", "Brindlow.Player.dll")));
        foreach (string needed in players.Select(p => p.Dll).Append(contentTool))
            if (!File.Exists(needed)) throw new FileNotFoundException("Build first: dotnet build -c Release player (it builds the content tool too)", needed);
        string? nginx = PlayerFind("nginx", "/usr/sbin/nginx");
        string? curl = PlayerFind("curl", "/usr/bin/curl") ?? throw new FileNotFoundException("curl is needed as the baseline");

        string root = Path.Combine(StringArg(args, "--work", Path.GetTempPath()), "brindlow-update-outside-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(root);
        Console.WriteLine($"Update from outside: {DateTime.UtcNow:yyyy-MM-dd HH:mm} UTC, nproc {Environment.ProcessorCount}, {System.Runtime.InteropServices.RuntimeInformation.FrameworkDescription}, "
            + $"{FirstLine(curl, "--version")}, {(nginx is null ? "nginx not found" : FirstLine(nginx, "-v"))}; load average {LoadAverage()}");
        Console.WriteLine($"work folder {root}, {rounds} rounds per case");
        try
        {
            foreach (string shapeName in shapes)
            {
                Shape shape = shapeName switch
                {
                    "many" => new Shape("2,000 × 100 KiB", 2000, 100 * 1024),
                    "few" => new Shape("200 × 1 MiB", 200, 1024 * 1024),
                    _ => throw new ArgumentException($"unknown shape '{shapeName}' (many, few)"),
                };
                string caseRoot = Path.Combine(root, shapeName);
                var watch = Stopwatch.StartNew();
                (string releases, List<string> files) = BuildRelease(repo, caseRoot, shape);
                Console.WriteLine();
                Console.WriteLine($"## {shape.Name}: {files.Count} files to fetch (built in {watch.Elapsed.TotalSeconds:0.0} s)");
                foreach (string serverName in servers)
                {
                    if (serverName == "nginx" && nginx is null)
                    {
                        Console.WriteLine("nginx not found: install it (bench/update-outside.sh does) for the nginx figures");
                        continue;
                    }
                    Server server = serverName switch
                    {
                        "contenttool" => StartContentTool(contentTool, releases, null),
                        "nginx" => StartNginx(nginx!, contentTool, releases, caseRoot),
                        _ => throw new ArgumentException($"unknown server '{serverName}' (contenttool, nginx)"),
                    };
                    try
                    {
                        Measure(shape, server, files, players, curl, caseRoot, rounds);
                    }
                    finally
                    {
                        server.Stop();
                    }
                }
                // Done per shape, so that the releases of two shapes do not take up disk space at
                // the same time.
                if (!s_keep) Directory.Delete(caseRoot, true);
            }
        }
        finally
        {
            // An IOException here is dropped, since one thrown from a finally block would replace
            // the exception that ended the measurement.
            try { if (!s_keep) Directory.Delete(root, true); }
            catch (IOException) { }
        }
    }

    /// <summary>
    /// The figures of one player build, gathered over the rounds of one Measure call. Order holds
    /// the step names as first seen, so that the steps print in the sequence in which they ran.
    /// </summary>
    private sealed class PlayerFigures
    {
        public List<double> UpdateMs { get; } = new();
        public List<double> Ratios { get; } = new();
        public Dictionary<string, List<double>> Steps { get; } = new();
        public List<string> Order { get; } = new();
    }

    private static void Measure(Shape shape, Server server, List<string> files, List<(string Label, string Dll)> players, string curl, string caseRoot, int rounds)
    {
        string contentRoot = server.ContentRoot;
        Console.WriteLine($"### {server.Name}: version query {server.QueryBase}, files from {contentRoot}");
        // Untimed: the release files in the page cache, the players' and curl's binaries loaded once.
        Fetch(curl, contentRoot, files, caseRoot);
        foreach (var (_, dll) in players) RunPlayer(dll, server.QueryBase, caseRoot, files.Count);

        var curlMs = new List<double>();
        var figures = players.Select(_ => new PlayerFigures()).ToList();
        var loads = new List<string>();
        for (int r = 0; r < rounds; r++)
        {
            string load = LoadAverage();
            // The first of the three averages, the one over the last minute, is kept for the
            // summary line.
            loads.Add(load.Split(' ')[0]);
            var line = new StringBuilder($"round {r + 1}: load {load}; ");
            var results = new PlayerRun[players.Count];
            // Alternate the order, so that none always meets the others' page-cache and write-back state.
            double c = 0;
            if (r % 2 == 0) c = Fetch(curl, contentRoot, files, caseRoot);
            for (int k = 0; k < players.Count; k++)
            {
                // Even r runs curl and then the players in order; odd r runs the players backwards
                // and then curl. With players A and B that is curl, A, B, then B, A, curl. Results
                // are stored by player index, so the printed order stays the same.
                int i = r % 2 == 0 ? k : players.Count - 1 - k;
                results[i] = RunPlayer(players[i].Dll, server.QueryBase, caseRoot, files.Count);
            }
            if (r % 2 == 1) c = Fetch(curl, contentRoot, files, caseRoot);
            curlMs.Add(c);
            line.Append($"curl {c:0} ms");
            for (int i = 0; i < players.Count; i++)
            {
                PlayerRun run = results[i];
                PlayerFigures f = figures[i];
                f.UpdateMs.Add(run.UpdateMs);
                // Both times come from the same round, so a machine that is slow for a while
                // affects both sides of the ratio.
                f.Ratios.Add(run.UpdateMs / c);
                double previous = double.NaN;
                bool inUpdate = false;
                // Turns running times into steps between the first and last mark. With marks at
                // 100, 130 and 170 ms the first records no step, as previous is still NaN, and the
                // others record 30 and 40, which add up to the 70 ms of the update. Marks outside
                // that span are ignored.
                foreach (var (name, ms) in run.Marks)
                {
                    if (name == FirstMark) inUpdate = true;
                    if (inUpdate && !double.IsNaN(previous))
                    {
                        if (!f.Steps.TryGetValue(name, out var list)) { f.Steps[name] = list = new(); f.Order.Add(name); }
                        list.Add(ms - previous);
                    }
                    if (inUpdate) previous = ms;
                    if (name == LastMark) break;
                }
                line.Append($", {players[i].Label} update {run.UpdateMs:0} ms ({run.UpdateMs / c:0.00}× curl, process {run.WallMs:0} ms)");
            }
            Console.WriteLine(line);
        }
        // The summary prints two ratios because they can differ. With curl at 100, 200, 300 ms and
        // updates at 150, 200, 600 ms the ratio of medians is 200 / 200 = 1.00, but the median of
        // the ratios 1.5, 1.0 and 2.0 is 1.50.
        double mc = Median(curlMs);
        for (int i = 0; i < players.Count; i++)
        {
            PlayerFigures f = figures[i];
            double mu = Median(f.UpdateMs);
            Console.WriteLine($"{shape.Name}, {server.Name}, {players[i].Label}: curl median {mc:0} ms, update median {mu:0} ms, ratio of medians {mu / mc:0.00}×, "
                + $"median of ratios {Median(f.Ratios):0.00}× (ratios {string.Join(", ", f.Ratios.Select(x => x.ToString("0.00", CultureInfo.InvariantCulture)))}); "
                + $"load averages {string.Join(", ", loads)}");
            Console.WriteLine($"update steps of {players[i].Label}, median ms from the mark before:");
            // Medians are taken per step, so they need not add up to the update median, and a step
            // that some rounds lack has its median over the others.
            foreach (string name in f.Order) Console.WriteLine($"  {Median(f.Steps[name]),8:0.0}  {name}");
        }
    }

    /// <summary>One player process on a fresh device; the update phase from its marks, checked to have ended with the release in place.</summary>
    private static PlayerRun RunPlayer(string player, string queryBase, string caseRoot, int expectedFiles)
    {
        string data = Path.Combine(caseRoot, "device");
        // Content left from the run before would leave less to download, so the device folder has
        // to start out empty.
        if (Directory.Exists(data)) Directory.Delete(data, true);
        Directory.CreateDirectory(data);
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = Path.GetDirectoryName(player)!,
        };
        foreach (string a in new[] { player, "--headless", "--exit-after-init", "--max-seconds", "600", "--data-dir", data,
                     "--set", "Server:Url=" + queryBase, "--set", "Server:AllowHttpLoopback=true" })
            psi.ArgumentList.Add(a);
        var marks = new List<(string Name, double Ms)>();
        var seen = new HashSet<string>();
        var output = new StringBuilder();
        var watch = Stopwatch.StartNew();
        using (Process p = Process.Start(psi)!)
        {
            p.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (output) output.AppendLine(e.Data); };
            // Standard error is drained in the background while this thread reads standard output;
            // if one of the pipes were left unread, the player could block on it.
            p.BeginErrorReadLine();
            string? line;
            while ((line = p.StandardOutput.ReadLine()) is not null)
            {
                // The error handler appends from another thread, and StringBuilder is not
                // thread-safe, hence the lock on both sides.
                lock (output) output.AppendLine(line);
                Match m = MarkLine().Match(line);
                if (!m.Success) continue;
                string name = m.Groups[2].Value.Trim();
                // The log echo may repeat the marks; the first of each counts.
                if (seen.Add(name)) marks.Add((name, double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture)));
            }
            // Without a timeout this also waits for the last background error lines, so the
            // exception messages below can use output without the lock.
            p.WaitForExit();
            if (p.ExitCode != 0) throw new InvalidOperationException($"the player exited with {p.ExitCode}:\n{output}");
        }
        double wall = watch.Elapsed.TotalMilliseconds;
        // For a missing mark FirstOrDefault gives a default tuple with Ms = 0, which the check
        // below turns into an error instead of a wrong duration.
        double first = marks.FirstOrDefault(m => m.Name == FirstMark).Ms;
        double last = marks.FirstOrDefault(m => m.Name == LastMark).Ms;
        if (first <= 0 || last <= 0) throw new InvalidOperationException("the player printed no update marks:\n" + output);

        string platformFolder = Path.Combine(data, "persistent", Platform);
        string version = File.ReadAllText(Path.Combine(platformFolder, "Version", "Version.bytes")).Trim('\uFEFF', ' ', '\r', '\n');
        int fetched = Directory.GetFiles(Path.Combine(platformFolder, "bench"), "*.qbundle").Length;
        // expectedFiles includes the index, which is not a bundle, hence the - 1: a list of 2,001
        // files must leave 2,000 bundles. Counting just the bench folder is enough, since
        // BuildRelease names the new bundles bench/f0000.qbundle and so on. Without this check an
        // update that stopped early would pass as a fast one.
        if (version != ReleaseVersion || fetched != expectedFiles - 1)
            throw new InvalidOperationException($"the update did not complete: version '{version}', {fetched} of {expectedFiles - 1} bundles\n{output}");
        // With --keep the folder stays until the next run deletes it, so the last device is what
        // remains.
        if (!s_keep) Directory.Delete(data, true);
        return new PlayerRun(last - first, wall, marks);
    }

    /// <summary>curl fetching the same files to a fresh folder, four at a time; milliseconds of its process.</summary>
    private static double Fetch(string curl, string contentRoot, List<string> files, string caseRoot)
    {
        string folder = Path.Combine(caseRoot, "curl");
        if (Directory.Exists(folder)) Directory.Delete(folder, true);
        Directory.CreateDirectory(folder);
        // The configuration lies next to the download folder because the files in that folder are
        // counted below.
        string config = Path.Combine(caseRoot, "curl.cfg");
        var text = new StringBuilder();
        foreach (string file in files)
        {
            text.Append("url = \"").Append(contentRoot).Append('/').Append(file).Append("\"\n");
            // The names contain subfolders, such as Version/, which the --create-dirs option below
            // makes curl create.
            text.Append("output = \"").Append(Path.Combine(folder, file)).Append("\"\n");
        }
        File.WriteAllText(config, text.ToString());
        var psi = new ProcessStartInfo(curl) { UseShellExecute = false, RedirectStandardError = true };
        foreach (string arg in new[] { "--parallel", "--parallel-max", "4", "--create-dirs", "--fail", "--silent", "--show-error", "-K", config })
            psi.ArgumentList.Add(arg);
        // The clock runs from just before curl starts until it has exited; writing the
        // configuration, counting and deleting fall outside it.
        var watch = Stopwatch.StartNew();
        using Process process = Process.Start(psi)!;
        string errors = process.StandardError.ReadToEnd();
        process.WaitForExit();
        double ms = watch.Elapsed.TotalMilliseconds;
        if (process.ExitCode != 0) throw new InvalidOperationException("curl failed: " + errors);
        int fetched = Directory.GetFiles(folder, "*", SearchOption.AllDirectories).Length;
        if (fetched != files.Count) throw new InvalidOperationException($"curl fetched {fetched} of {files.Count} files");
        Directory.Delete(folder, true);
        return ms;
    }

    /// <summary>
    /// The game's content (as the player's app package has it, version 6.1.0) plus the shape's random bundles,
    /// as release 6.1.1; returns the releases folder and the release-relative names of the files an update of
    /// the app package fetches: the server's index first, then the new bundles.
    /// </summary>
    private static (string Releases, List<string> Files) BuildRelease(string repo, string caseRoot, Shape shape)
    {
        string source = Path.Combine(caseRoot, "src");
        // Works on a copy, because the random files are added to the source folder and the
        // repository's content must stay as it is.
        CopyFolder(Path.Combine(repo, "content"), source);
        var options = new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };
        JsonObject manifest = JsonNode.Parse(File.ReadAllText(Path.Combine(repo, "tools", "ContentTool", "manifests", "brindlow.json")), null, options)!.AsObject();
        JsonObject bundles = manifest["bundles"]!.AsObject();
        // The fixed seed repeats the same sequence of bytes in each run on the same runtime, so
        // repeated benchmarks serve the same payload. Random bytes also leave nothing for
        // compression to gain.
        var random = new Random(shape.Files);
        var buffer = new byte[shape.Bytes];
        Directory.CreateDirectory(Path.Combine(source, "Bench"));
        for (int i = 0; i < shape.Files; i++)
        {
            random.NextBytes(buffer);
            string file = $"Bench/f{i:0000}.bin";
            File.WriteAllBytes(Path.Combine(source, file), buffer);
            // Each file becomes a bundle of its own, with a lower-case folder: Bench/f0007.bin
            // goes into bench/f0007.qbundle. The buffer can be reused because the file is already
            // written.
            bundles[$"bench/f{i:0000}.qbundle"] = new JsonArray(file);
        }
        string manifestPath = Path.Combine(caseRoot, "manifest.json");
        File.WriteAllText(manifestPath, manifest.ToJsonString());
        string releases = Path.Combine(caseRoot, "releases");
        ContentBuildResult release = ContentBuilder.Build(new ContentBuildOptions
        {
            SourceFolder = source,
            ManifestPath = manifestPath,
            Version = ReleaseVersion,
            OutputFolder = Path.Combine(caseRoot, "out", "StreamingAssets", Platform),
            ReleasesFolder = releases,
            ReleasePlatforms = [Platform],
        });
        // From here on just the releases folder is served, so the build output and the copied
        // source can go before the measurements.
        Directory.Delete(Path.Combine(caseRoot, "out"), true);
        Directory.Delete(source, true);

        // The app package's rows: a release row with the same name and hash is already on the device.
        var shipped = new HashSet<string>(StringComparer.Ordinal);
        string repoPlayer = Path.Combine(repo, "player", "bin", "Release", "net10.0", "StreamingAssets", Platform);
        // Relative paths are brought to forward slashes, since they are compared exactly with
        // HashedFileName below.
        foreach (string name in Directory.GetFiles(repoPlayer, "*.qbundle", SearchOption.AllDirectories))
            shipped.Add(Path.GetRelativePath(repoPlayer, name).Replace('\\', '/'));
        var files = new List<string> { "Version/FileIndex." + release.ReleaseIndexMd5 };
        foreach (BundleFileInfo row in release.Rows)
        {
            if (row.IsResourceFile || string.IsNullOrEmpty(row.FileName)) continue;
            // The compared name carries the content hash, so a bundle whose content differs from
            // the shipped one counts as a file to fetch even if its plain name is the same.
            if (!shipped.Contains(row.HashedFileName)) files.Add(row.HashedFileName);
        }
        // The + 1 stands for the index: 2,000 bundles must give 2,001 entries. A player built from
        // other content would add its differences to the list and change the load being measured.
        if (files.Count != shape.Files + 1)
            throw new InvalidOperationException($"the release differs from the app package in {files.Count - 1} bundles, not only the {shape.Files} new ones: rebuild the player (dotnet build -c Release player)");
        return (releases, files);
    }

    /// <summary>`ContentTool serve` in its own process on a free loopback port; <paramref name="publicUrl"/> becomes the reply's content base.</summary>
    private static Server StartContentTool(string contentTool, string releases, string? publicUrl)
    {
        int port = FreePort();
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string a in new[] { contentTool, "serve", "--releases", releases, "--port", port.ToString(CultureInfo.InvariantCulture), "--allow-http-loopback" })
            psi.ArgumentList.Add(a);
        if (publicUrl is not null) { psi.ArgumentList.Add("--public-url"); psi.ArgumentList.Add(publicUrl); }
        Process p = Process.Start(psi)!;
        // Set by the output handler when the server prints its "version query:" line, so no client
        // is started before the server has announced itself.
        var ready = new ManualResetEventSlim();
        var errors = new StringBuilder();
        // Its request log is read and dropped: a full pipe would stall the server.
        p.OutputDataReceived += (_, e) => { if (e.Data?.StartsWith("version query:", StringComparison.Ordinal) == true) ready.Set(); };
        p.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (errors) errors.AppendLine(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        // A process that announced itself and then ended counts as a failure too. Kill also
        // releases the process object, as no Server exists yet to own it.
        if (!ready.Wait(TimeSpan.FromSeconds(60)) || p.HasExited)
        {
            Kill(p);
            throw new InvalidOperationException("ContentTool serve did not start: " + errors);
        }
        string baseUrl = $"http://127.0.0.1:{port}";
        // Without a public address the content tool answers the query and serves the files. With
        // one the query stays here and the files come from that other address; the path
        // /content/6.1.1 is the same in both cases.
        return new Server(publicUrl is null ? "ContentTool serve" : "nginx (query: ContentTool serve)", baseUrl,
            (publicUrl ?? baseUrl) + "/content/" + ReleaseVersion, () => Kill(p));
    }

    /// <summary>Debian's nginx with a throw-away configuration serving the releases folder at /content/, and the content tool for the version query.</summary>
    private static Server StartNginx(string nginx, string contentTool, string releases, string caseRoot)
    {
        string prefix = Path.Combine(caseRoot, "nginx");
        // The parent of the temporary paths in the configuration below, so that nginx needs no
        // write access to its system folders.
        Directory.CreateDirectory(Path.Combine(prefix, "tmp"));
        int port = FreePort();
        string conf = Path.Combine(prefix, "nginx.conf");
        // With two dollar signs single braces are literal text, as nginx's blocks need, and double
        // braces insert a value. "daemon off" keeps the master as the very process started here,
        // so its exit can be seen and its id can take the signal in Stop.
        File.WriteAllText(conf, $$"""
            daemon off;
            master_process on;
            worker_processes 4;
            pid {{prefix}}/nginx.pid;
            error_log {{prefix}}/error.log warn;
            events { worker_connections 256; }
            http {
                access_log off;
                sendfile on;
                tcp_nopush on;
                keepalive_requests 100000;
                types { }
                default_type application/octet-stream;
                client_body_temp_path {{prefix}}/tmp/body;
                proxy_temp_path {{prefix}}/tmp/proxy;
                fastcgi_temp_path {{prefix}}/tmp/fastcgi;
                uwsgi_temp_path {{prefix}}/tmp/uwsgi;
                scgi_temp_path {{prefix}}/tmp/scgi;
                server {
                    listen 127.0.0.1:{{port}};
                    location /content/ { alias {{releases}}/; }
                }
            }
            """);
        var psi = new ProcessStartInfo(nginx) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        // -e sends early errors to the same log as the configuration does, and that log is what
        // the exception below quotes when nginx fails to start.
        foreach (string a in new[] { "-p", prefix, "-e", Path.Combine(prefix, "error.log"), "-c", conf }) psi.ArgumentList.Add(a);
        Process p = Process.Start(psi)!;
        // The lines are dropped, but reading them keeps the pipes from filling up.
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        var deadline = Stopwatch.StartNew();
        // nginx prints no line to wait for, so readiness is a connection that succeeds, tried
        // every 50 ms for up to 30 s or until the process ends.
        while (!CanConnect(port))
        {
            if (p.HasExited || deadline.Elapsed > TimeSpan.FromSeconds(30))
            {
                Stop(p);
                throw new InvalidOperationException("nginx did not start: " + File.ReadAllText(Path.Combine(prefix, "error.log")));
            }
            Thread.Sleep(50);
        }
        Server query;
        try
        {
            query = StartContentTool(contentTool, releases, $"http://127.0.0.1:{port}");
        }
        catch
        {
            // The caller has no Server yet and cannot stop nginx, so it must be stopped here
            // before the exception goes on.
            Stop(p);
            throw;
        }
        // The new Stop calls the one stored in query, which ends the content tool, and then ends
        // nginx. query itself must stay the unmodified record: assigning the result back to it
        // would make Stop call itself without end.
        return query with { Stop = () => { query.Stop(); Stop(p); } };

        // The master ends its workers on SIGQUIT; a SIGKILL would leave them running.
        static void Stop(Process master)
        {
            if (!master.HasExited)
            {
                using Process? kill = Process.Start("kill", ["-QUIT", master.Id.ToString(CultureInfo.InvariantCulture)]);
                kill?.WaitForExit();
                // The master gets ten seconds to finish in an orderly way before it is killed with
                // its child processes. Kill disposes the object as well; the second Dispose below
                // has no effect.
                if (!master.WaitForExit(10_000)) Kill(master);
            }
            master.Dispose();
        }
    }

    /// <summary>
    /// Ends a process with its children and releases the object, so p must not be used afterwards.
    /// The wait is bounded, and the InvalidOperationException of a process that is no longer there
    /// is ignored, so that the rest of the clean-up still runs.
    /// </summary>
    private static void Kill(Process p)
    {
        try
        {
            if (!p.HasExited) p.Kill(entireProcessTree: true);
            p.WaitForExit(10_000);
        }
        catch (InvalidOperationException) { }
        p.Dispose();
    }

    /// <summary>
    /// A refused connection raises a SocketException, which here just means not ready yet; the
    /// polling loop then tries again.
    /// </summary>
    private static bool CanConnect(int port)
    {
        try
        {
            using var client = new TcpClient();
            client.Connect(IPAddress.Loopback, port);
            return true;
        }
        catch (SocketException) { return false; }
    }

    /// <summary>
    /// Binding to port 0 lets the system choose a free port. The listener must be stopped before
    /// the server can bind to that number, and nothing reserves it in between, so callers should
    /// use it at once.
    /// </summary>
    private static int FreePort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    private static string LoadAverage()
    {
        // The first three fields are the averages over 1, 5 and 15 minutes. A missing file is an
        // IOException as well and gives "?", whose first part Measure can still take.
        try { return string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)); }
        catch (IOException) { return "?"; }
    }

    private static string FirstLine(string program, string arg)
    {
        var psi = new ProcessStartInfo(program, arg) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        using Process p = Process.Start(psi)!;
        // Both streams are joined because nginx writes its version to standard error and curl to
        // standard output. Reading them one after the other suits short output like this.
        string text = p.StandardOutput.ReadToEnd() + p.StandardError.ReadToEnd();
        p.WaitForExit();
        string line = text.Split('\n')[0].Trim();
        // "curl 7.88.1 (x86_64-pc-linux-gnu) libcurl/..." and "nginx version: nginx/1.22.1"
        return line.StartsWith("curl ", StringComparison.Ordinal) ? string.Join(' ', line.Split(' ').Take(2)) : line.Replace("nginx version: ", "");
    }

    /// <summary>
    /// Folders on PATH come before the fallback, which covers a program installed outside PATH, as
    /// /usr/sbin often is. Null leaves the decision to the caller: Run goes on without nginx but
    /// not without curl.
    /// </summary>
    private static string? PlayerFind(string name, string fallback)
    {
        foreach (string dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            string full = Path.Combine(dir, name);
            if (File.Exists(full)) return full;
        }
        return File.Exists(fallback) ? fallback : null;
    }

    private static void CopyFolder(string from, string to)
    {
        foreach (string file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            // Copies without overwriting, so a file already at the target throws; the target
            // folder has to be new, as it is below a fresh work folder.
            File.Copy(file, target);
        }
    }

    private static double Median(List<double> values)
    {
        var sorted = values.OrderBy(v => v).ToList();
        int n = sorted.Count;
        // An even count gives the mean of the two middle values: 10, 20, 40 and 80 give 30. An
        // empty list gives NaN instead of throwing, so zero rounds still print a summary.
        return n == 0 ? double.NaN : n % 2 == 1 ? sorted[n / 2] : (sorted[n / 2 - 1] + sorted[n / 2]) / 2;
    }

    private static string RepoRoot()
    {
        // Climbs from the folder of the running program, so the benchmark works from whatever
        // directory it is started in.
        for (DirectoryInfo? d = new(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Brindlow.slnx"))) return d.FullName;
        throw new InvalidOperationException("Repository root (Brindlow.slnx) not found above " + AppContext.BaseDirectory);
    }

    private static string StringArg(string[] args, string name, string fallback)
    {
        // Takes the argument after the first occurrence of name. A name at the very end has no
        // value and gives the fallback, just as a missing one does.
        int at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length ? args[at + 1] : fallback;
    }
}
