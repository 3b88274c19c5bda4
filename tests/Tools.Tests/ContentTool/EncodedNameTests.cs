/*
 * Proves that a file name with awkward characters comes through URL building, the HTTP request and
 * the server's path lookup unchanged. The theory writes a release to a temporary folder, starts a
 * loopback server over it, builds the address with UpdateFilesTask.BuildRemote and fetches it with
 * HttpDownloadTask. The download settings are static state shared with other tests, so they are
 * reset before the case and again in the finally block.
 */
using System.Security.Cryptography;
using System.Text;
using Brindlow.ContentTool.Serve;
using Brindlow.TestKit;
using Brindlow.TestKit.Framework;
using Brindlow.Tools.Tests.UpdateEndToEnd;
using Corrane;
using Task = System.Threading.Tasks.Task;

namespace Brindlow.Tools.Tests.ContentTool;

/// <summary>
/// Row names that hold URL syntax ('%', '?', '#', blanks, non-ASCII) reach the content server as the file
/// they name inside the release, through the client's own download path.
/// </summary>
[Collection(UpdateCollection.Name)]
public sealed class EncodedNameTests
{
    [Theory]
    [InlineData("%2e%2e/%2e%2e/x")]
    [InlineData("q?x=1#f")]
    [InlineData("ui/a b+c.qbundle")]
    [InlineData("zh_CN/文本.qbundle")]
    [InlineData("a%2Fb;c&d=e.qbundle")]
    public async Task The_server_serves_the_file_the_row_names(string name)
    {
        using var temp = new TempDir();
        string releases = temp.Combine("releases");
        ContentServerTests.FakeRelease(releases, "1.4.3", null);
        // The name is part of the content, so serving some other file changes the bytes and the
        // MD5 handed to the download task.
        byte[] inside = Encoding.UTF8.GetBytes("the file " + name + " of release 1.4.3");
        temp.Write("releases/1.4.3/" + name, inside);
        // Where a decoded "%2e%2e/%2e%2e/x" would lead: outside the release folder.
        temp.Write("releases/x", "outside the release");
        // From releases/1.4.3, one decoded '..' step reaches releases/x and two reach this file,
        // so an escape would return wrong bytes instead of a missing file.
        temp.Write("x", "outside the releases");
        await using var server = new ContentServer(new ContentServerOptions { ReleasesFolder = releases, AllowHttpLoopback = true });
        await server.StartAsync();
        Reset();
        try
        {
            DownloadSettings.AllowHttpLoopback = true;
            string root = ContentServer.ReleaseUrl(server.BaseUrl, "1.4.3");
            string url = UpdateFilesTask.BuildRemote(root, new BundleFileInfo(name));
            string local = temp.Combine("device", "file.bin");
            var task = new HttpDownloadTask(url, local, Convert.ToHexString(MD5.HashData(inside)), inside.Length, "");
            task.Run();
            // Polls for about 10 seconds at most (2000 waits of 5 ms); a task that has not
            // succeeded by then fails the assertion below.
            for (int i = 0; i < 2000 && !task.IsDone; i++) await Task.Delay(5);

            Assert.True(task.Success, task.Error);
            Assert.Equal(inside, File.ReadAllBytes(local));
        }
        finally
        {
            Reset();
        }
    }

    private static void Reset() => FrameworkState.ResetDownloadSettings();
}
