/*
 * Kills a running DevServices process in the middle of concurrent writes and checks that the
 * writes it had confirmed survive. Four writers put numbered records over HTTP and note each
 * success; afterwards the same data folder is opened in this process through DevServicesHost and
 * compared with those notes.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net.Http;
using System.Text;
using Brindlow.DevServices;
using Brindlow.TestKit;
using Task = System.Threading.Tasks.Task;

namespace Tavisk.Game.Tests.Online;

public class DevServicesProcessTests
{
    [Fact]
    public async Task Killed_during_writes_DevServices_loses_no_acknowledged_write()
    {
        using var dir = new TempDir("brindlow-devkill");
        string dll = typeof(DevServicesHost).Assembly.Location;
        var psi = new ProcessStartInfo("dotnet", [dll, "--data", dir.Path]) { RedirectStandardOutput = true, RedirectStandardError = true };
        using Process p = Process.Start(psi)!;
        var acknowledged = new ConcurrentBag<int>();
        try
        {
            string? baseUrl = null;
            var watch = Stopwatch.StartNew();
            while (baseUrl is null && watch.Elapsed < TimeSpan.FromSeconds(30))
            {
                string? line = await p.StandardOutput.ReadLineAsync();
                // A null line means the output has ended, so the process is not going to announce
                // an address.
                if (line is null) break;
                if (line.StartsWith("DevServices listening on ", StringComparison.Ordinal)) baseUrl = line["DevServices listening on ".Length..].Trim();
            }
            Assert.NotNull(baseUrl);
            using var http = new System.Net.Http.HttpClient { Timeout = TimeSpan.FromSeconds(5) };
            using var stop = new CancellationTokenSource();
            Task[] writers = Enumerable.Range(0, 4).Select(w => Task.Run(async () =>
            {
                // Starting at w and stepping by 4 keeps the writers apart: 0, 4, 8 and 1, 5, 9
                // never meet, so record i can only hold n = i.
                for (int i = w; !stop.IsCancellationRequested; i += 4)
                {
                    try
                    {
                        using var content = new StringContent("{\"n\":" + i + ",\"pad\":\"" + new string('x', 200) + "\"}", Encoding.UTF8, "application/json");
                        using HttpResponseMessage r = await http.PutAsync(baseUrl + "db/records/r" + i + ".json", content);
                        // Noted only after a success reply; a write cut off by the kill makes no
                        // claim.
                        if (r.IsSuccessStatusCode) acknowledged.Add(i);
                    }
                    catch (HttpRequestException) { return; }
                    catch (TaskCanceledException) { return; }
                }
            })).ToArray();
            while (acknowledged.Count < 150 && watch.Elapsed < TimeSpan.FromSeconds(60)) await Task.Delay(5);
            // Killed before the writers are told to stop, so that requests are still under way.
            p.Kill(entireProcessTree: true);
            stop.Cancel();
            await Task.WhenAll(writers);
        }
        finally
        {
            // Also reached when an assertion failed earlier, so the process does not outlive the
            // test.
            try { p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            p.WaitForExit(10000);
        }

        Assert.True(acknowledged.Count >= 150);
        await using var again = new DevServicesHost(new DevServicesOptions { DataDir = dir.Path });
        var records = again.Store.Get("records") as System.Text.Json.Nodes.JsonObject;
        Assert.NotNull(records);
        // A lost record yields null here, which differs from i and so counts as missing.
        int[] missing = acknowledged.Where(i => records!["r" + i]?["n"]?.GetValue<int>() != i).ToArray();
        Assert.Empty(missing);
    }
}
