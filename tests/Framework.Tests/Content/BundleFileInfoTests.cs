/*
 * Pins the tab-separated row format of BundleFileInfo and the rules for turning a row into a local
 * file name. The parsing tests feed text to FromCsv and compare the columns, or the text ToCsv
 * gives back; rejected rows are followed through the messages LogCapture collects. The rest covers
 * the setters, the place of the content hash in a file name, and which names and hashes may become
 * paths.
 */
namespace Corrane.Framework.Tests.Content;

public class BundleFileInfoTests
{
    /// <summary>
    /// Rows of six columns come back unchanged, empty columns included. A semicolon ends each list
    /// item, so "x;y;" holds two names and not three.
    /// </summary>
    [Theory]
    [InlineData("lua.qbundle\tH\tMD5\t12\tx;y;\tdep.qbundle;")]
    [InlineData("a\t\t\t0\t\t")]
    [InlineData("Resources\t\t\t0\tAppVersion;\t")]
    public void CanonicalRowsReadBackToTheSameText(string text) =>
        Assert.Equal(text, BundleFileInfo.FromCsv(text)!.ToCsv());

    [Fact]
    public void ParsesEveryColumn()
    {
        BundleFileInfo row = BundleFileInfo.FromCsv("ui/a.qbundle\tH1\tABC\t42\tx;y;\tdep.qbundle;\t1.2.3")!;
        Assert.Equal(("ui/a.qbundle", "H1", "ABC", 42), (row.FileName, row.ContentHash, row.FileMd5, row.Size));
        Assert.Equal(["x", "y"], row.AssetNames);
        Assert.Equal(["dep.qbundle"], row.Dependences);
        // Same compares references, so equal version text has to lead to one shared instance.
        Assert.Same(Version.FromString("1.2.3"), row.Version);
        Assert.Same(Language.Invariant, row.Language);
        Assert.Same(Resolution.Autofit, row.Resolution);
        // The version column is read but never written.
        Assert.Equal("ui/a.qbundle\tH1\tABC\t42\tx;y;\tdep.qbundle;", row.ToCsv());
    }

    /// <summary>
    /// Four columns are enough. A size that isn't a number or is negative reads as 0, empty list
    /// items are dropped so that ";;x;;" counts one, the two-part version "1.2" reads as 0.0.0, and
    /// an eighth column is ignored.
    /// </summary>
    [Theory]
    [InlineData("a\tH\tM\t7", 7, 0, 0, "0.0.0")]
    [InlineData("a\tH\tM\tbig\t;;x;;", 0, 1, 0, "0.0.0")]
    [InlineData("a\tH\tM\t-5\t\t\t1.2", 0, 0, 0, "0.0.0")]
    [InlineData("a\tH\tM\t1\tx;\ty;z\t0.3.0\tignored", 1, 1, 2, "0.3.0")]
    public void LenientColumns(string text, int size, int assets, int deps, string version)
    {
        BundleFileInfo row = BundleFileInfo.FromCsv(text)!;
        Assert.Equal((size, assets, deps, version), (row.Size, row.AssetNames.Count, row.Dependences.Count, row.Version.ToString()));
    }

    /// <summary>
    /// Three columns are one too few, and an empty first column is no name; both give null and one
    /// message quoting the row.
    /// </summary>
    [Theory]
    [InlineData("a\tb\tc", "Error AssetFileInfo Small than Min_Property: a\tb\tc")]
    [InlineData("just text", "Error AssetFileInfo Small than Min_Property: just text")]
    [InlineData("\tH\tM\t1\tx;\t", "Error AssetFileInfo Empty or Null Name: \tH\tM\t1\tx;\t")]
    public void MalformedRowsAreLoggedAndRejected(string text, string message)
    {
        using var log = new LogCapture();
        Assert.Null(BundleFileInfo.FromCsv(text));
        Assert.Equal([message], log.Texts);
    }

    [Fact]
    public void EmptyRowIsRejectedSilentlyAndHugeRowsAreQuotedShort()
    {
        using var log = new LogCapture();
        Assert.Null(BundleFileInfo.FromCsv(""));
        Assert.Null(BundleFileInfo.FromCsv(null));
        Assert.Empty(log.Messages);
        Assert.Null(BundleFileInfo.FromCsv(new string('x', 100_000)));
        Assert.InRange(Assert.Single(log.Texts).Length, 1, 400);
    }

    [Fact]
    public void SettersKeepValuesOnNull()
    {
        var row = new BundleFileInfo("a.qbundle") { ContentHash = "H", FileMd5 = "M", LocationPath = "file:///x" };
        row.FileName = "";
        row.ContentHash = null;
        row.FileMd5 = null;
        row.AssetNames = null;
        row.Dependences = null;
        row.LocationPath = null;
        row.Version = null;
        row.Size = -3;
        Assert.Equal(("a.qbundle", "H", "M", "file:///x", 0), (row.FileName, row.ContentHash, row.FileMd5, row.LocationPath, row.Size));
        Assert.NotNull(row.AssetNames);
        Assert.Same(Version.Empty, row.Version);
        // Md5 writes the content hash and not FileMd5: the dump below shows H2 in the second
        // column and still M in the third.
        row.Md5 = "H2";
        Assert.Equal("H2", row.ContentHash);
        Assert.True(new BundleFileInfo("Resources").IsResourceFile);
        Assert.False(new BundleFileInfo("resources").IsResourceFile);
        Assert.Equal("a.qbundle\tH2\tM\t0\t\t\tfile:///x\tInvariant\t1920.1080\t0.0.0", row.ToString());
    }

    /// <summary>
    /// The hash goes before the last dot of the last path segment, so "a.b.c" becomes "a.b.H.c".
    /// The dot in "v1.2/data" belongs to the folder, so there the hash is appended. An empty hash
    /// still brings its own dot.
    /// </summary>
    [Theory]
    [InlineData("lua.qbundle", "H", "lua.H.qbundle")]
    [InlineData("ui/common.qbundle", "H", "ui/common.H.qbundle")]
    [InlineData("v1.2/data", "H", "v1.2/data.H")]
    [InlineData("data", "a-B_9", "data.a-B_9")]
    [InlineData("lua.qbundle", "", "lua..qbundle")]
    [InlineData("a.b.c", "H", "a.b.H.c")]
    public void HashGoesIntoTheLastSegmentOnly(string fileName, string hash, string expected)
    {
        Assert.Equal(expected, FileUtil.InsertContentHash(fileName, hash));
        Assert.Equal(expected, new BundleFileInfo(fileName) { ContentHash = hash }.HashedFileName);
        // Joined afterwards, a dot in the host or a parent folder stays untouched.
        Assert.Equal("https://cdn.example.com/r/" + expected, FileUtil.PathCombine("https://cdn.example.com/r", FileUtil.InsertContentHash(fileName, hash)));
    }

    [Theory]
    [InlineData("lua.qbundle", "0123abcDEF_-", true)]
    [InlineData("ui/common.qbundle", "", true)]
    [InlineData("../lua.qbundle", "H", false)]
    [InlineData("/etc/passwd", "H", false)]
    [InlineData("lua.qbundle", "../x", false)]
    [InlineData("lua.qbundle", "a.b", false)]
    [InlineData("lua.qbundle", "a/b", false)]
    public void ServerRowsAreCheckedBeforeBecomingPaths(string fileName, string hash, bool safe)
    {
        var row = new BundleFileInfo(fileName) { ContentHash = hash };
        Assert.Equal(safe, row.IsSafeForLocalPath(out string error));
        Assert.Equal(safe, error.Length == 0);
    }

    /// <summary>
    /// InsertContentHash checks the hash itself and throws, so a caller that hasn't asked
    /// IsSafeForLocalPath gets no file name from these either.
    /// </summary>
    [Theory]
    [InlineData("../x")]
    [InlineData("a.b")]
    [InlineData("a\nb")]
    public void NamingRefusesAnUnsafeHash(string hash) =>
        Assert.Throws<ArgumentException>(() => FileUtil.InsertContentHash("lua.qbundle", hash));
}
