/*
 * Launches the built player through dotnet, wrapped in xvfb-run when a window is wanted, and
 * returns its exit code and captured output as a Result. Run drains both pipes while it waits and
 * kills the process tree on timeout. Window tests can ask WindowSkipReason first, since Run throws
 * when xvfb-run is missing; FindOnPath does that lookup and also serves AudioFiles.
 */
using System.Diagnostics;

namespace Brindlow.TestKit;

/// <summary>Runs the built player in a separate process, under a virtual display when asked.</summary>
public static class PlayerProcess
{
    /// <summary>
    /// A timed-out run carries ExitCode -1, so Crashed is true for it as well; check TimedOut to
    /// tell the two apart.
    /// </summary>
    public sealed record Result(int ExitCode, string StdOut, string StdErr, bool TimedOut)
    {
        /// <summary>Exit codes 128+ mean a signal (139 is a segmentation fault).</summary>
        public bool Crashed => ExitCode >= 128 || ExitCode < 0;

        public override string ToString() =>
            $"exit {ExitCode}{(TimedOut ? " (timed out)" : "")}{(Crashed ? " (crashed)" : "")}\n--- stdout ---\n{StdOut}\n--- stderr ---\n{StdErr}";
    }

    /// <summary>True when xvfb-run is on the PATH.</summary>
    public static bool HasVirtualDisplay => FindOnPath("xvfb-run") is not null;

    /// <summary>
    /// Whether window tests can run; under CI=true a missing display is a failure rather than a skip.
    /// </summary>
    public static string? WindowSkipReason()
    {
        // Null means the tests can run; a string is the message to skip with.
        if (HasVirtualDisplay) return null;
        if (string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase))
            throw new InvalidOperationException("CI=true but xvfb-run is missing: window tests cannot run.");
        return "xvfb-run is not installed; window test skipped";
    }

    public static Result Run(IEnumerable<string> args, bool window, TimeSpan timeout, IDictionary<string, string>? env = null)
    {
        string dll = Path.Combine(RepoPaths.PlayerBin, "Brindlow.Player.dll");
        if (!File.Exists(dll)) throw new FileNotFoundException("The player is not built; build the solution first.", dll);
        var psi = new ProcessStartInfo
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = RepoPaths.PlayerBin,
        };
        if (window)
        {
            psi.FileName = FindOnPath("xvfb-run") ?? throw new InvalidOperationException("xvfb-run not found");
            // Picks a free display number, so parallel runs do not collide.
            psi.ArgumentList.Add("-a");
            psi.ArgumentList.Add("-s");
            // Has to stay a single argument: xvfb-run takes the one value after -s as the options
            // for the X server.
            psi.ArgumentList.Add("-screen 0 1280x1024x24");
            psi.ArgumentList.Add("dotnet");
        }
        else
        {
            psi.FileName = "dotnet";
        }
        // The DLL goes before the caller's arguments, because dotnet passes on what follows it to
        // the player.
        psi.ArgumentList.Add(dll);
        foreach (string a in args) psi.ArgumentList.Add(a);
        // Added over the inherited environment; a variable of the same name is replaced.
        if (env is not null) foreach (var kv in env) psi.Environment[kv.Key] = kv.Value;
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("could not start the player");
        // Both reads start before the wait; otherwise a player that fills a pipe would block and
        // never exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        bool exited = p.WaitForExit(timeout);
        if (!exited)
        {
            // Under xvfb-run the player is a child process, so killing only the parent could leave
            // it running. The exception covers a process that exits just before the kill.
            try { p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            p.WaitForExit(5000);
        }
        return new Result(exited ? p.ExitCode : -1, stdout.Result, stderr.Result, !exited);
    }

    public static string? FindOnPath(string name)
    {
        // Directories are tried in PATH order and the first match wins; the name is matched as
        // given, with no extension added.
        foreach (string dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            string full = Path.Combine(dir, name);
            if (File.Exists(full)) return full;
        }
        return null;
    }
}
