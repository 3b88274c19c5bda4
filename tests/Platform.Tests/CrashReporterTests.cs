/*
 * Checks that the crash reporter logs its calls in order and that a report carries the version,
 * user, scene and exception message set beforehand.
 */
using Brindlow.Platform.CrashReport;
using Brindlow.TestKit;

namespace Brindlow.Platform.Tests;

public class CrashReporterTests
{
    [Fact]
    public void Records_calls_in_order_and_writes_a_report_with_them()
    {
        // The reporter is one shared instance, and the exact comparison of Calls below holds only
        // if earlier entries are cleared.
        CrashReporter.ResetForTests();
        var r = CrashReporter.Instance;
        using var dir = new TempDir();
        // Keeps the report file inside the temporary directory.
        r.SetReportFolder(dir.Combine("Crash"));
        r.Init("6.1.0r", "distribute", "device-1");
        r.SetUserId("u42");
        r.SetScene(3);
        Assert.Equal(new[] { "Init 6.1.0r distribute device-1", "SetUserId u42", "SetScene 3" }, r.Calls);
        string path = r.WriteReport(new InvalidOperationException("boom"))!;
        string text = File.ReadAllText(path);
        Assert.Contains("version: 6.1.0r", text);
        Assert.Contains("user: u42", text);
        Assert.Contains("scene: 3", text);
        Assert.Contains("boom", text);
    }
}
