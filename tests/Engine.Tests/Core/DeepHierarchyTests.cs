/*
 * Runs a helper program over very deep object trees and judges it by exit code and printed text,
 * then checks the document depth limit from both sides. RunHelper passes the operation and the
 * depth on the command line and returns the exit code with both output streams joined. The helper
 * has to be built beforehand in the same configuration. The at-limit test needs no child and reads
 * its document in the test process.
 */
using System.Diagnostics;
using Brindlow.TestKit;

namespace Brindlow.Engine.Tests.Core;

/// <summary>
/// Walks of the object tree over a 20,000-deep chain, each in a child process with a 1 MiB stack: a walk that
/// recursed per level would overflow the stack and end the process, which must not take the test host with it.
/// </summary>
public class DeepHierarchyTests
{
    private const int Depth = 20000;

    private static string HelperDll => RepoPaths.Combine("tests", "ProcessHelper", "bin", RepoPaths.Configuration, "net10.0", "Brindlow.ProcessHelper.dll");

    [Theory]
    [InlineData("copy")]
    [InlineData("activate")]
    [InlineData("destroy")]
    [InlineData("events")]
    [InlineData("layout")]
    [InlineData("render")]
    [InlineData("write")]
    [InlineData("find")]
    [InlineData("pose")]
    public void A_deep_chain_survives_every_walk(string operation)
    {
        (int exit, string output) = RunHelper(operation);
        // Exit code 0 alone is not enough: the helper must also print ok with the operation's
        // name, so a run that did no walk fails too.
        Assert.True(exit == 0 && output.Contains("ok " + operation, StringComparison.Ordinal), $"exit {exit}: {output}");
    }

    [Theory]
    [InlineData("read")]
    [InlineData("read-reversed")]
    public void A_document_nested_deeper_than_the_limit_is_refused(string operation)
    {
        (int exit, string output) = RunHelper(operation);
        // A refusal is an ordinary, reported result, so the helper still exits with 0; a stack
        // overflow would not.
        Assert.True(exit == 0, $"exit {exit}: {output}");
        Assert.Contains("refused deep.prefab:", output);
        Assert.Contains("levels deep; the limit is " + ObjectGraphFormat.MaxHierarchyDepth, output);
    }

    [Fact]
    public void A_document_at_the_limit_still_reads()
    {
        // Each object names the one before it as parent: i = 0 writes id 1 with parent 0, i = 1
        // writes id 2 with parent 1. No object has id 0, so the first is the single root of one
        // chain.
        var sb = new System.Text.StringBuilder("{\"objects\":[");
        for (int i = 0; i < ObjectGraphFormat.MaxHierarchyDepth; i++)
            sb.Append(i > 0 ? "," : "").Append("{\"id\":").Append(i + 1).Append(",\"name\":\"n").Append(i).Append("\",\"parent\":").Append(i).Append('}');
        using var engine = new Engine(new EngineOptions { Clock = new ManualClock() });
        ObjectGraph graph = ObjectGraphFormat.Read(sb.Append("]}").ToString(), "at-limit");
        Transform t = Assert.Single(graph.Roots).Transform;
        // Starts at 1 to count the root, which the loop does not visit as a child.
        int levels = 1;
        while (t.ChildCount > 0) { t = t.GetChild(0); levels++; }
        Assert.Equal(ObjectGraphFormat.MaxHierarchyDepth, levels);
    }

    private static (int Exit, string Output) RunHelper(string operation)
    {
        Assert.True(File.Exists(HelperDll), "build the solution first: " + HelperDll);
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(HelperDll);
        psi.ArgumentList.Add("deep-tree");
        psi.ArgumentList.Add(operation);
        psi.ArgumentList.Add(Depth.ToString(System.Globalization.CultureInfo.InvariantCulture));
        using Process p = Process.Start(psi)!;
        // Both reads start before the wait, because a child that fills a redirected pipe nobody
        // empties would block until the timeout.
        Task<string> stdout = p.StandardOutput.ReadToEndAsync();
        Task<string> stderr = p.StandardError.ReadToEndAsync();
        // A guard against a hang, not a timing: the walks take well under a second each.
        if (!p.WaitForExit(TimeSpan.FromSeconds(120)))
        {
            // The -1 returned after this fails the callers' check for exit code 0, with the reason
            // in the message.
            p.Kill(entireProcessTree: true);
            return (-1, "timed out");
        }
        return (p.ExitCode, stdout.Result + stderr.Result);
    }
}
