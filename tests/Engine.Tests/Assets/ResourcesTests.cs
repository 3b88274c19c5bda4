/*
 * Checks how Resources finds files under the host's ResourcesPath by relative path without
 * extension. Each test starts a TestHost first, since both the folder and the pump that finishes
 * asynchronous loads come from it. One test compares blocking and asynchronous loads of the same
 * file; the other passes paths that must give null rather than throw.
 */
using Brindlow.Engine;
using Brindlow.TestKit;

namespace Brindlow.Engine.Tests.Assets;

public class ResourcesTests
{
    [Fact]
    public void Loads_by_path_without_extension_sync_and_async_and_missing_is_null()
    {
        using var host = new TestHost();
        File.WriteAllBytes(Path.Combine(Directory.CreateDirectory(Path.Combine(host.App.ResourcesPath, "Version")).FullName, "AppVersion.txt"),
            new byte[] { 0xEF, 0xBB, 0xBF, (byte)'6', (byte)'.', (byte)'1', (byte)'.', (byte)'0' });

        TextAsset? t = Resources.Load<TextAsset>("Version/AppVersion");
        Assert.NotNull(t);
        Assert.Equal("6.1.0", t!.Text);
        // Bytes keeps the file as stored, 3 byte-order-mark bytes plus 5 characters, while Text
        // drops the mark.
        Assert.Equal(8, t.Bytes.Length);
        Assert.Null(Resources.Load<TextAsset>("Version/Missing"));

        ResourceRequest r = Resources.LoadAsync<TextAsset>("Version/AppVersion");
        ResourceRequest missing = Resources.LoadAsync<TextAsset>("Nope/Nothing");
        Assert.True(host.PumpUntil(() => r.IsDone && missing.IsDone));
        Assert.Equal("6.1.0", ((TextAsset)r.Asset!).Text);
        Assert.Null(missing.Asset);
    }

    [Theory]
    [InlineData("../outside")]
    [InlineData("/etc/passwd")]
    [InlineData("a\\..\\b")]
    [InlineData("")]
    public void Paths_that_leave_the_folder_are_refused(string path)
    {
        using var host = new TestHost();
        // A real file one level up gives "../outside" something to find, so null proves refusal
        // and not mere absence.
        File.WriteAllText(Path.Combine(Path.GetDirectoryName(host.App.ResourcesPath)!, "outside.txt"), "secret");
        Assert.Null(Resources.Find(path));
        Assert.Null(Resources.Load<TextAsset>(path));
    }
}
