/*
 * Runs the built player as a separate process over a temporary copy of the content and rewrites
 * one Lua script while it runs. The player's two output streams feed a queue from event handlers,
 * and WaitFor takes lines from that queue until the expected one arrives. Each edit is written
 * only after the line proving the previous one took effect, and the player is killed at the end
 * whatever the outcome.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using Brindlow.TestKit;

namespace Brindlow.Player.Tests;

/// <summary>Development mode's edit loop in the real player, headless, over a copy of the content.</summary>
public class DevReloadTests
{
    [Fact]
    public void An_edited_script_restarts_the_game_a_syntax_error_is_shown_and_fixing_it_recovers()
    {
        using var dir = new TempDir();
        string content = dir.Combine("content");
        foreach (string file in Directory.GetFiles(RepoPaths.Combine("content"), "*", SearchOption.AllDirectories))
        {
            string to = Path.Combine(content, Path.GetRelativePath(RepoPaths.Combine("content"), file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }
        string app = Path.Combine(content, "Assets", "Brindlow", "LuaScript", "game", "App.lua");
        string original = File.ReadAllText(app);
        // Guards the syntax-error edit below: Replace returns the text unchanged when it finds no
        // match, so a renamed function would otherwise show up only as a timeout.
        Assert.Contains("function App.start()", original);

        // The test ends the player itself; --max-seconds only keeps a lost player from running on, so it outlasts
        // the four waits below even when each takes its full 25 s on a loaded machine.
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (string a in new[] { Path.Combine(RepoPaths.PlayerBin, "Brindlow.Player.dll"), "--headless", "--platform", "editor", "--max-seconds", "150",
                     "--data-dir", dir.Combine("data"), "--set", "Player:ContentSourceDir=" + content })
            psi.ArgumentList.Add(a);
        var lines = new BlockingCollection<string>();
        using var player = new Process { StartInfo = psi };
        player.ErrorDataReceived += (_, e) => { if (e.Data is not null) lines.Add(e.Data); };
        player.OutputDataReceived += (_, e) => { if (e.Data is not null) lines.Add(e.Data); };
        player.Start();
        player.BeginErrorReadLine();
        player.BeginOutputReadLine();
        var seen = new List<string>();
        // Takes each line off the queue for good, so the last wait for the title screen needs a
        // fresh line and cannot match the one from the first start. The 200 ms limit on a take
        // lets the loop check its deadline while the player is silent.
        string WaitFor(string text)
        {
            var watch = Stopwatch.StartNew();
            while (watch.Elapsed < TimeSpan.FromSeconds(25))
            {
                if (lines.TryTake(out string? line, 200))
                {
                    seen.Add(line);
                    if (line.Contains(text, StringComparison.Ordinal)) return line;
                }
            }
            throw new Xunit.Sdk.XunitException($"'{text}' did not appear; the player wrote:\n" + string.Join("\n", seen));
        }
        try
        {
            WaitFor("2048: title screen ready");
            File.WriteAllText(app, original.Replace("print(\"2048: title screen ready", "print(\"2048: edited title screen ready"));
            WaitFor("2048: edited title screen ready");

            // Starts from the original text, not the edited one. The parenthesis left open before
            // "oops" makes the Lua parser report that ')' is expected.
            File.WriteAllText(app, original.Replace("function App.start()", "function App.start( oops"));
            string shown = WaitFor("script error shown in the window:");
            Assert.Matches(@"game/App\.lua:\d+: '\)' expected", shown);
            Assert.DoesNotContain("stack traceback", shown);

            File.WriteAllText(app, original);
            WaitFor("2048: title screen ready");
        }
        finally
        {
            if (!player.HasExited) player.Kill(entireProcessTree: true);
            player.WaitForExit(10_000);
        }
    }
}
