/*
 * Fixes the contract of the FileUtil helpers for joining paths, making and deleting folders,
 * hashing and measuring files. Failures come back as false, an empty string or zero instead of
 * exceptions, and the tests also check which of them are logged. Work on disk happens in a TempDir
 * per test. The nested Undeletable class produces a real deletion failure on Linux, and its
 * Dispose has to run before the folder is cleaned up.
 */
using System.Diagnostics;
using System.Text;
using Brindlow.TestKit;

namespace Corrane.Framework.Tests.Content;

public class FileUtilTests
{
    [Theory]
    [InlineData("a", "b", "a/b")]
    [InlineData("a/", "b", "a//b")]
    [InlineData("", "b", "b")]
    [InlineData("a", null, "a")]
    [InlineData(null, null, "")]
    [InlineData("file:///data", "Version/Version.bytes", "file:///data/Version/Version.bytes")]
    public void PathCombineJoinsWithOneSlash(string? a, string? b, string expected) =>
        Assert.Equal(expected, FileUtil.PathCombine(a, b));

    /// <summary>
    /// The empty middle part must not add a slash: "root" joined with "" stays "root", and then the
    /// last part follows.
    /// </summary>
    [Fact]
    public void PathCombineOfThreeJoinsLeftToRight() =>
        Assert.Equal("root/Version/FileIndex.bytes", FileUtil.PathCombine("root", "", "Version/FileIndex.bytes"));

    /// <summary>
    /// A last part with a dot is taken for a file name, so only its parent is made. That holds for
    /// "p/1.4.27" too, where just p appears; a folder named like a version can't be made this way.
    /// Without a dot the full path is made. The repeated call shows that an existing folder counts
    /// as success.
    /// </summary>
    [Theory]
    [InlineData("p/Version/Version.bytes", "p/Version", "p/Version/Version.bytes")]
    [InlineData("p/Version", "p/Version", null)]
    [InlineData("p/1.4.27", "p", "p/1.4.27")]
    [InlineData("p/a/b/c", "p/a/b/c", null)]
    public void CreateDirectoryMakesTheFolderOfAFileName(string name, string made, string? notMade)
    {
        using var dir = new TempDir();
        Assert.True(FileUtil.CreateDirectory(dir.Combine(name)));
        Assert.True(Directory.Exists(dir.Combine(made)));
        if (notMade is not null) Assert.False(Directory.Exists(dir.Combine(notMade)));
        Assert.True(FileUtil.CreateDirectory(dir.Combine(name)));
    }

    /// <summary>
    /// A file where a parent folder is needed and an empty path each give false and one logged
    /// error, which makes the two counted below.
    /// </summary>
    [Fact]
    public void CreateDirectoryReportsFailure()
    {
        using var dir = new TempDir();
        using var log = new LogCapture();
        File.WriteAllText(dir.Combine("blocker"), "");
        Assert.False(FileUtil.CreateDirectory(dir.Combine("blocker/sub")));
        Assert.False(FileUtil.CreateDirectory(""));
        // The tag goes to the log file; the console shows the message alone.
        Assert.Equal(2, log.Messages.Count(m => m.Type == Brindlow.Engine.LogType.Error));
    }

    /// <summary>
    /// Windows refuses to delete a file marked read-only, so the removal has to cope with that at
    /// each depth. Deleting a folder that is already gone counts as success.
    /// </summary>
    [Fact]
    public void DeleteDirectoryRemovesReadOnlyFilesAndNestedFolders()
    {
        using var dir = new TempDir();
        string root = dir.Combine("content");
        Directory.CreateDirectory(Path.Combine(root, "a", "b"));
        foreach (string f in new[] { "x.qbundle", "a/y.qbundle", "a/b/z.qbundle" })
        {
            string path = Path.Combine(root, f);
            File.WriteAllText(path, f);
            File.SetAttributes(path, FileAttributes.ReadOnly);
        }
        Assert.True(FileUtil.DeleteDirectory(root));
        Assert.False(Directory.Exists(root));
        Assert.True(FileUtil.DeleteDirectory(root));
        Assert.True(Directory.Exists(dir.Path));
    }

    /// <summary>
    /// A symbolic link is removed as a link, whether it lies inside the folder or is the folder
    /// being deleted. Walking through it would delete keep.txt, which lives elsewhere.
    /// </summary>
    [Fact]
    public void DeleteDirectoryDoesNotFollowLinksOutOfTheFolder()
    {
        using var dir = new TempDir();
        string outside = dir.Combine("outside");
        Directory.CreateDirectory(outside);
        File.WriteAllText(Path.Combine(outside, "keep.txt"), "keep");
        string root = dir.Combine("content");
        Directory.CreateDirectory(root);
        Directory.CreateSymbolicLink(Path.Combine(root, "link"), outside);
        Assert.True(FileUtil.DeleteDirectory(root));
        Assert.True(File.Exists(Path.Combine(outside, "keep.txt")));

        string linkedRoot = dir.Combine("linked");
        Directory.CreateSymbolicLink(linkedRoot, outside);
        Assert.True(FileUtil.DeleteDirectory(linkedRoot));
        Assert.False(Directory.Exists(linkedRoot));
        Assert.True(File.Exists(Path.Combine(outside, "keep.txt")));
    }

    /// <summary>
    /// A file that can't be removed has to give false and a log line, and the folders above it
    /// stay.
    /// </summary>
    [Fact]
    public void FailedRemovalIsReportedAsFailure()
    {
        using var dir = new TempDir();
        string root = dir.Combine("content");
        Directory.CreateDirectory(Path.Combine(root, "sub"));
        string stuck = Path.Combine(root, "sub", "stuck.bin");
        File.WriteAllText(stuck, "x");
        // Declared after dir on purpose: using variables are disposed in reverse order, so the
        // file becomes deletable again before TempDir is disposed.
        using var pin = Undeletable.TryPin(stuck);
        if (pin is null) return; // this machine offers no way to make a file undeletable
        using var log = new LogCapture();
        Assert.False(FileUtil.DeleteDirectory(root));
        Assert.Contains(log.Texts, t => t.StartsWith("DeleteDirectoryAndFiles: ", StringComparison.Ordinal));
        Assert.True(Directory.Exists(root));
    }

    /// <summary>
    /// The string, file and stream forms must agree, which fixes the string form to UTF-8 bytes.
    /// </summary>
    [Theory]
    [InlineData("", "D41D8CD98F00B204E9800998ECF8427E")]
    [InlineData("abc", "900150983CD24FB0D6963F7D28E17F72")]
    [InlineData("文本", "97D07614380DA93D257F9FBF81AA56FB")]
    public void MD5IsThirtyTwoUpperCaseHexDigits(string text, string expected)
    {
        Assert.Equal(expected, FileUtil.StringMD5(text));
        using var dir = new TempDir();
        string path = dir.Combine("f.bin");
        File.WriteAllBytes(path, Encoding.UTF8.GetBytes(text));
        Assert.Equal(expected, FileUtil.GetMD5(path));
        // Hashing starts at the stream's current position and not at its beginning. The four bytes
        // of "skip" lie before it and must not count.
        using var stream = new MemoryStream([.. "skip"u8, .. Encoding.UTF8.GetBytes(text)]) { Position = 4 };
        Assert.Equal(expected, FileUtil.GetMD5(stream));
    }

    /// <summary>
    /// A null or missing input is an ordinary answer here and not an error, so the log has to stay
    /// empty.
    /// </summary>
    [Fact]
    public void MissingInputsGiveNeutralValuesWithoutLogging()
    {
        using var dir = new TempDir();
        using var log = new LogCapture();
        Assert.Equal("", FileUtil.StringMD5(null));
        Assert.Equal("", FileUtil.GetMD5((Stream?)null));
        Assert.Equal("", FileUtil.GetMD5(dir.Combine("missing")));
        Assert.Equal(0, FileUtil.GetFileSize(dir.Combine("missing")));
        Assert.Empty(log.Messages);
        File.WriteAllBytes(dir.Combine("seven"), new byte[7]);
        Assert.Equal(7, FileUtil.GetFileSize(dir.Combine("seven")));
    }

    /// <summary>
    /// Two gibibytes are 2147483648 bytes, one more than an int can hold. The size is reported as 0
    /// instead of a wrapped negative number, and unlike for a missing file an exception is logged.
    /// </summary>
    [Fact]
    public void FileOfTwoGibibytesHasNoSize()
    {
        using var dir = new TempDir();
        string path = dir.Combine("huge.bin");
        using (var f = new FileStream(path, FileMode.CreateNew)) f.SetLength(2L * 1024 * 1024 * 1024); // sparse
        using var log = new LogCapture();
        Assert.Equal(0, FileUtil.GetFileSize(path));
        Assert.Contains(log.Messages, m => m.Type == Brindlow.Engine.LogType.Exception);
    }

    /// <summary>Makes a file that even the superuser cannot delete, where the system allows it.</summary>
    private sealed class Undeletable : IDisposable
    {
        private readonly string m_path;

        private Undeletable(string path) => m_path = path;

        /// <summary>
        /// Gives null where no pinning is possible, and the test then ends early. On success the
        /// caller must dispose of the result, or the file stays stuck.
        /// </summary>
        public static Undeletable? TryPin(string path)
        {
            if (!OperatingSystem.IsLinux()) return null;
            // Removing a file needs write permission on its folder, so for a normal user taking
            // that away is enough. Root passes over permission bits and needs the immutable flag
            // instead, which some file systems don't support.
            if (Environment.UserName != "root")
            {
                File.SetUnixFileMode(Path.GetDirectoryName(path)!, UnixFileMode.UserRead | UnixFileMode.UserExecute);
                return new Undeletable(path);
            }
            return Run("chattr", "+i", path) ? new Undeletable(path) : null;
        }

        /// <summary>
        /// Has to undo the same branch that TryPin took, so both choose by the user name.
        /// </summary>
        public void Dispose()
        {
            if (!OperatingSystem.IsLinux()) return;
            if (Environment.UserName == "root") Run("chattr", "-i", m_path);
            else File.SetUnixFileMode(Path.GetDirectoryName(m_path)!, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }

        /// <summary>
        /// True only if the tool started, ended within ten seconds and returned 0.
        /// </summary>
        private static bool Run(string tool, string flag, string path)
        {
            try
            {
                using var p = Process.Start(new ProcessStartInfo(tool) { ArgumentList = { flag, path }, RedirectStandardError = true });
                if (p is null) return false;
                p.WaitForExit(10_000);
                // HasExited comes first because reading ExitCode of a process that is still
                // running throws.
                return p.HasExited && p.ExitCode == 0;
            }
            catch (System.ComponentModel.Win32Exception)
            {
                // Process.Start throws this when the tool is not installed, which counts as not
                // being able to pin.
                return false;
            }
        }
    }
}
