/*
 * Checks the file manager's own duties around the persistent folder: building locations, refusing
 * downloads that would land outside it, deleting the version folder and swapping the download
 * filter. Each test works on a fresh ContentHost, and the download test adds a local server to see
 * whether any request was sent.
 */
using Brindlow.TestKit;
using Corrane.Framework.Tests.Core;

namespace Corrane.Framework.Tests.Content;

[Collection(FrameworkCollection.Name)]
public sealed class FileManagerTests
{
    [Fact]
    public void Locations_combine_the_roots_with_the_version_folder()
    {
        using var host = new ContentHost();
        Assert.Equal(host.Root.StreamAssetsUrl + "/Version/Version.bytes", host.Files.FullAppVersionUrl);
        Assert.Equal(host.Root.PersisDataPath + "/Version/FileIndex.bytes", host.Files.FullDynamicFileIndicesPath);
    }

    /// <summary>
    /// Covers a parent step, an absolute path and a parent step hidden behind a valid folder. The
    /// empty request list shows that the path is refused before any network traffic.
    /// </summary>
    [Theory]
    [InlineData("../outside.bytes")]
    [InlineData("/tmp/outside.bytes")]
    [InlineData("Version/../../outside.bytes")]
    public void A_single_download_never_writes_outside_the_persistent_folder(string localPath)
    {
        using var host = new ContentHost();
        using var server = LoopbackServer.Fixed(200, "data"u8.ToArray());
        HttpDownloadSingleTask? done = null;
        host.Files.DownloadSingleFile(server.BaseUrl + "/x", localPath, "", -1, t => done = (HttpDownloadSingleTask)t, null);
        host.Until(() => done is not null, "download");

        Assert.False(done!.Success);
        Assert.Empty(server.Requests);
        Assert.False(File.Exists(Path.Combine(host.Root.PersisDataPath, localPath)));
    }

    /// <summary>
    /// Only the Version folder goes; the bundle beside it stays. The second call finds nothing to
    /// delete and still reports success.
    /// </summary>
    [Fact]
    public void Deleting_the_version_folder_removes_it_with_its_files_and_reports_success()
    {
        using var host = new ContentHost();
        ContentHost.WriteFile(host.Persistent("Version/Sub/FileIndex.bytes"), "x");
        ContentHost.WriteFile(host.Persistent("kept.qbundle"), "x");
        Assert.True(host.Files.DeleteLocalVersionFolder());
        Assert.False(Directory.Exists(host.Persistent("Version")));
        Assert.True(File.Exists(host.Persistent("kept.qbundle")));
        Assert.True(host.Files.DeleteLocalVersionFolder());
    }

    /// <summary>
    /// Setting null brings back the default filter, so the property can be called without a null
    /// check. The default keeps the row because the fresh lookup doesn't know a.qbundle.
    /// </summary>
    [Fact]
    public void Filter_can_be_replaced_and_null_restores_the_default()
    {
        using var host = new ContentHost();
        FilterDownloadCallback none = _ => new List<BundleFileInfo>();
        host.Files.FilterDownload_CB = none;
        Assert.Same(none, host.Files.FilterDownload_CB);
        host.Files.FilterDownload_CB = null!;
        var row = new BundleFileInfo("a.qbundle");
        Assert.Equal([row], host.Files.FilterDownload_CB([row])!);
    }
}
