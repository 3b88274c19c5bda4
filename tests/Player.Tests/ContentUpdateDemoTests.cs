using System.Diagnostics;
using Brindlow.ContentTool.Serve;
using Brindlow.TestKit;

namespace Brindlow.Player.Tests;

/// <summary>
/// The dynamic update demo of docs/content-update.md: tools/ContentUpdate/make-release.sh builds the second release
/// of the sample content (a new theme, a changed text), the content tool's server offers it, and the game that
/// starts against it shows both.
/// </summary>
public class ContentUpdateDemoTests
{
    private static void MakeRelease(string work)
    {
        string tool = Path.Combine(RepoPaths.Root, "tools", "ContentTool", "bin", RepoPaths.Configuration, "net10.0", "ContentTool.dll");
        var psi = new ProcessStartInfo("sh") { WorkingDirectory = RepoPaths.Root, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in new[] { "tools/ContentUpdate/make-release.sh", "tools/ContentUpdate/second", "6.1.1", work }) psi.ArgumentList.Add(a);
        psi.Environment["CONTENTTOOL"] = "dotnet " + tool;
        using Process p = Process.Start(psi)!;
        Task<string> output = p.StandardOutput.ReadToEndAsync(), errors = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(120_000), "the release build did not finish");
        Assert.True(p.ExitCode == 0, output.Result + errors.Result);
    }

    [Fact]
    public async Task The_second_release_brings_a_new_theme_and_a_changed_text_to_a_running_game()
    {
        using var dir = new TempDir("update-demo");
        string work = dir.Combine("work");
        MakeRelease(work);
        Assert.True(File.Exists(Path.Combine(work, "releases", "6.1.1", "release.json")));

        await using var server = new ContentServer(new ContentServerOptions { ReleasesFolder = Path.Combine(work, "releases"), Port = 0, AllowHttpLoopback = true });
        await server.StartAsync();
        string url = server.BaseUrl.GetLeftPart(UriPartial.Authority);
        // The update runs before the game starts, so the script waits long enough for a slow start; the run ends a
        // fixed number of frames after the start, past the script's end.
        string script = dir.Write("wheel.txt", $"wait 400\nkey Return\nwait 40\nkey Return\nwait 10\nclick {SampleGameTests.BarMenu}\nwait 5\nclick {SampleGameTests.Wheel}\nwait 30\n");
        PlayerProcess.Result r = PlayerProcess.Run(new[] { "--headless", "--input-script", script, "--quit-after-start", "520", "--data-dir", dir.Combine("data"), "--max-seconds", "90",
            "--set", "Server:Url=" + url, "--set", "Server:AllowHttpLoopback=true" }, window: false, TimeSpan.FromSeconds(120));
        Assert.True(r.ExitCode == 0, r.ToString());
        string log = r.StdOut + r.StdErr;
        Assert.Contains("Dynamic update finished: content 6.1.1", log);
        Assert.Contains("screens: content 6.1.1; themes classic, night, ocean, forest", log);
        Assert.Contains("wheel: shown; Spin once a day for undos: a new free theme is in the shop!", log);
    }
}
