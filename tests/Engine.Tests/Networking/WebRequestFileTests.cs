/*
 * Checks how WebRequest reads file URLs: the text after the scheme is taken as a literal path, not
 * decoded as a web address. Tests that send a request run it through MainThreadPump and inspect
 * the finished result, while the FileUrlToPath theories call the conversion directly. xUnit builds
 * a new instance for each test, so each gets its own TempDir, disposed afterwards.
 */
using Brindlow.TestKit;

namespace Brindlow.Engine.Tests.Networking;

[Collection(EngineStateCollection.Name)]
public sealed class WebRequestFileTests : IDisposable
{
    private readonly TempDir _temp = new();
    private string _root => _temp.Path;

    public void Dispose() => _temp.Dispose();

    [Fact]
    public void FileUrl_WithSpacesHashAndPercent_ReadsThatFileUnchanged()
    {
        // A general URL parser would cut the path at # and turn %20 into a space; the directory
        // exists only under the literal name, so either change makes the read fail.
        string dir = Path.Combine(_root, "my content #2", "a%20b");
        Directory.CreateDirectory(dir);
        string file = Path.Combine(dir, "Version #1.bytes");
        File.WriteAllBytes(file, new byte[] { 1, 2, 3 });

        using WebRequest req = MainThreadPump.Run(WebRequest.Get("file://" + file));

        Assert.Equal(WebRequestResult.Success, req.Result);
        Assert.Equal(new byte[] { 1, 2, 3 }, req.DownloadedBytes);
        Assert.Equal(200, req.ResponseCode);
    }

    [Fact]
    public void Text_KeepsByteOrderMark()
    {
        string file = Path.Combine(_root, "bom.txt");
        File.WriteAllBytes(file, new byte[] { 0xEF, 0xBB, 0xBF, (byte)'h', (byte)'i' });

        using WebRequest req = MainThreadPump.Run(WebRequest.Get("file://" + file));

        // The three bytes EF BB BF decode to U+FEFF, which must stay as the first character.
        Assert.Equal("\uFEFFhi", req.Text);
    }

    [Fact]
    public void MissingFile_IsConnectionErrorNamingThePath()
    {
        string file = Path.Combine(_root, "nope", "gone.bytes");

        using WebRequest req = MainThreadPump.Run(WebRequest.Get("file://" + file));

        Assert.Equal(WebRequestResult.ConnectionError, req.Result);
        Assert.Contains(file, req.Error);
        Assert.Empty(req.DownloadedBytes);
    }

    [Fact]
    public void SchemeLessUrl_FailsAsConnectionError()
    {
        string file = Path.Combine(_root, "plain.txt");
        // The file exists, so only the missing scheme can cause the failure.
        File.WriteAllText(file, "x");

        using WebRequest req = MainThreadPump.Run(WebRequest.Get(file));

        Assert.Equal(WebRequestResult.ConnectionError, req.Result);
        Assert.Contains("no scheme", req.Error);
    }

    [Theory]
    [InlineData("file:///data/a b/c#d.txt", "/data/a b/c#d.txt")]
    [InlineData("file:////data//Android///x", "/data/Android/x")]
    [InlineData("file://data/x", "/data/x")]
    [InlineData("file:///a%20b?q=1", "/a%20b?q=1")]
    [InlineData("FILE:///Upper", "/Upper")]
    [InlineData("file:/one/slash", "/one/slash")]
    [InlineData(@"file:///back\slash", @"/back\slash")]
    public void FileUrlToPath_StripsPrefixLiterally(string url, string expected)
    {
        if (OperatingSystem.IsWindows()) return; // the expected paths are POSIX paths
        Assert.Equal(expected, WebRequest.FileUrlToPath(url));
    }

    [Theory]
    [InlineData("/data/a.txt")]
    [InlineData("data/a.txt")]
    [InlineData("C:/data/a.txt")]
    [InlineData("http://127.0.0.1/a.txt")]
    [InlineData("file://")]
    [InlineData("")]
    public void FileUrlToPath_RejectsNonFileUrls(string url)
    {
        Assert.Throws<ArgumentException>(() => WebRequest.FileUrlToPath(url));
    }

    [Fact]
    public void LargeFile_ReportsProgressAndArrivesWhole()
    {
        string file = Path.Combine(_root, "big.bin");
        // The extra 17 bytes keep the length, 3,145,745, from being a multiple of a round buffer
        // size, so a lost final partial read would show.
        byte[] data = new byte[3 * 1024 * 1024 + 17];
        new Random(7).NextBytes(data);
        File.WriteAllBytes(file, data);

        using WebRequest req = MainThreadPump.Run(WebRequest.Get("file://" + file));

        Assert.Equal(data, req.DownloadedBytes);
        Assert.Equal(data.Length, req.DownloadedByteCount);
        Assert.Equal(1f, req.DownloadProgress);
    }
}
