/*
 * Runs DevLoadVersionTask on a live host and checks that it takes the app version from the
 * built-in resource text, falling back to 0.0.0 when that text is absent or unreadable.
 */
using Corrane;
using Version = Corrane.Version;

namespace Tavisk.Game.Tests.App;

[Collection(AppCollection.Name)]
public sealed class DevVersionLoadTests
{
    [Theory]
    [InlineData("1.4.0\n", "1.4.0")]
    [InlineData("not a version", "0.0.0")]
    [InlineData(null, "0.0.0")]
    public void Development_load_reads_the_built_in_app_version_and_no_dynamic_version(string? resource, string expected)
    {
        using var host = new AppHost();
        if (resource is not null) AppHost.WriteFile(Path.Combine(host.DataRoot, "resources", "Version", "AppVersion.txt"), resource);
        // Puts a real dynamic version on disk, so the final check for Version.Empty proves that
        // the task ignored it.
        Assert.True(host.Files.WriteLocalVersion(Version.FromString("1.4.9")));

        var task = new DevLoadVersionTask(host.Files.FullAppVersionUrl, host.Files.FullDynamicVersionPath);
        task.Run();
        host.Until(() => task.Finished, "the development version load");

        Assert.True(task.Success);
        Assert.Equal(expected, task.AppBundleVersion.ToString());
        Assert.Same(Version.Empty, task.DynamicUpdateVersion);
    }
}
