/*
 * Pins the FileUtil checks that decide whether a name from an index may become a path. Relative
 * names and content hashes are judged as text, full paths against a root folder, and
 * TryResolveUnderRoot joins a name to the root if it passes.
 */
using Brindlow.TestKit;

namespace Corrane.Framework.Tests.Content;

public class PathValidationTests
{
    /// <summary>
    /// Segments are judged whole: "..data" passes although it starts with two dots, while "a/.."
    /// fails although it would stay within the start folder.
    /// </summary>
    [Theory]
    [InlineData("lua.qbundle", true)]
    [InlineData("ui/common/atlas.qbundle", true)]
    [InlineData("zh_CN/文本.qbundle", true)]
    [InlineData("Resources", true)]
    [InlineData("..data/x", true)]
    [InlineData(null, false)]
    [InlineData("", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("../escape", false)]
    [InlineData("a/../../escape", false)]
    [InlineData("a/..", false)]
    [InlineData("./a", false)]
    [InlineData("a//b", false)]
    [InlineData("a/", false)]
    [InlineData("a/... /b", false)]
    [InlineData("a\\b", false)]
    [InlineData("..\\escape", false)]
    [InlineData("C:/Windows/x", false)]
    [InlineData("c:x", false)]
    [InlineData("a\u0000b", false)]
    [InlineData("a\nb", false)]
    [InlineData("a\u007Fb", false)]
    [InlineData("a\u0085b", false)]
    public void RelativeNames(string? name, bool safe) => Assert.Equal(safe, FileUtil.IsSafeRelativePath(name));

    [Theory]
    [InlineData("0123456789abcdefABCDEF", true)]
    [InlineData("a-b_c", true)]
    [InlineData(null, false)]
    [InlineData("", false)]
    [InlineData("a.b", false)]
    [InlineData("a/b", false)]
    [InlineData("a b", false)]
    [InlineData("ä", false)]
    [InlineData("a%2e", false)]
    public void ContentHashes(string? hash, bool safe) => Assert.Equal(safe, FileUtil.IsSafeContentHash(hash));

    /// <summary>
    /// The root itself doesn't count as inside. "root2" shares its leading text, so a prefix test
    /// without the separator would wrongly accept it.
    /// </summary>
    [Theory]
    [InlineData("root/a.qbundle", true)]
    [InlineData("root/ui/./a.qbundle", true)]
    [InlineData("root", false)]
    [InlineData("root/", false)]
    [InlineData("root/../a.qbundle", false)]
    [InlineData("root2/a.qbundle", false)]
    [InlineData("elsewhere/a.qbundle", false)]
    public void FullPathsStayUnderTheRoot(string relative, bool inside)
    {
        using var dir = new TempDir();
        string root = dir.Combine("root");
        Assert.Equal(inside, FileUtil.IsPathUnderRoot(dir.Combine(relative), root));
        Assert.Equal(inside, FileUtil.IsPathUnderRoot(dir.Combine(relative), root + "/"));
    }

    [Theory]
    [InlineData("ui/a.qbundle", true)]
    [InlineData("../a.qbundle", false)]
    [InlineData("/tmp/a.qbundle", false)]
    public void ResolveJoinsOnlySafeNames(string name, bool ok)
    {
        using var dir = new TempDir();
        Assert.Equal(ok, FileUtil.TryResolveUnderRoot(dir.Path, name, out string full));
        // A refused name leaves an empty string, not a partial path.
        Assert.Equal(ok ? dir.Path + "/" + name : "", full);
    }

    [Fact]
    public void EverythingIsUnderTheFileSystemRoot()
    {
        // This root already ends in the separator; adding another would make the prefix "//" and
        // match nothing here.
        Assert.True(FileUtil.IsPathUnderRoot("/tmp/a", "/"));
        Assert.False(FileUtil.IsPathUnderRoot("/", "/"));
    }
}
