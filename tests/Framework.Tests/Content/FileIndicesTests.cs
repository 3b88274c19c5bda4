/*
 * Pins down how FileIndices reads and writes its text format: one row per line, fields split by
 * tabs, a byte order mark at the start. Loading accepts messy input, logs and skips malformed rows
 * and keeps order and duplicates, while saving gives one canonical form or refuses and writes
 * nothing. Path and stream overloads differ: loading from a path replaces the rows, loading from a
 * stream adds to them. The fixtures index.bytes and index_messy.bytes serve as canonical and
 * untidy input, and LogCapture shows what was reported.
 */
using System.Text;
using Brindlow.TestKit;

namespace Corrane.Framework.Tests.Content;

public class FileIndicesTests
{
    /// <summary>
    /// The UTF-8 byte order mark, put in front of expected bytes because Save writes it at the
    /// start of an empty stream.
    /// </summary>
    private static readonly byte[] s_bom = [0xEF, 0xBB, 0xBF];

    /// <summary>
    /// Both fixtures must come out as the bytes of index.bytes: the canonical one unchanged, the
    /// messy one cleaned up. The ".tmp" check shows that saving leaves no side file.
    /// </summary>
    [Theory]
    [InlineData("index.bytes")]
    [InlineData("index_messy.bytes")]
    public void FileRoundTripGivesTheCanonicalBytes(string fixture)
    {
        using var dir = new TempDir();
        var index = new FileIndices();
        index.Load(Fixtures.PathOf(fixture));
        string target = dir.Combine("Version/FileIndex.bytes");
        Assert.True(index.Save(target));
        Assert.Equal(Fixtures.Bytes("index.bytes"), File.ReadAllBytes(target));
        Assert.False(File.Exists(target + ".tmp"));
    }

    /// <summary>
    /// The same rule through streams. With leaveOpen true the caller still owns the stream, so it
    /// must be readable after Load and usable after Save.
    /// </summary>
    [Theory]
    [InlineData("index.bytes")]
    [InlineData("index_messy.bytes")]
    public void StreamRoundTripGivesTheCanonicalBytes(string fixture)
    {
        var index = new FileIndices();
        using (var input = new MemoryStream(Fixtures.Bytes(fixture)))
        {
            index.Load(input, leaveOpen: true);
            Assert.True(input.CanRead);
        }
        using var output = new MemoryStream();
        Assert.True(index.Save(output, leaveOpen: true));
        Assert.Equal(Fixtures.Bytes("index.bytes"), output.ToArray());
    }

    /// <summary>
    /// Covers the limit exactly, one above it and far above it. At the limit each bad row is listed
    /// and no summary follows; one more row brings a summary that counts 1. This keeps a damaged
    /// file from flooding the log.
    /// </summary>
    [Theory]
    [InlineData(FileIndices.MaxLoggedBadRows, FileIndices.MaxLoggedBadRows, false)]
    [InlineData(FileIndices.MaxLoggedBadRows + 1, FileIndices.MaxLoggedBadRows, true)]
    [InlineData(5000, FileIndices.MaxLoggedBadRows, true)]
    public void A_file_of_many_bad_rows_logs_a_bounded_number_of_lines(int badRows, int listed, bool summary)
    {
        using var log = new LogCapture();
        var text = new StringBuilder("a.qbundle\tH\tM\t1\t\t\n");
        // These lines hold no tab, so each parses as one field, too few for a row.
        for (int i = 0; i < badRows; i++) text.Append("bad row ").Append(i).Append('\n');
        var index = new FileIndices();
        index.Load(new MemoryStream(Encoding.UTF8.GetBytes(text.ToString())), false);

        Assert.Equal(["a.qbundle"], index.FileList.Select(r => r.FileName));
        Assert.Equal(listed, log.Texts.Count(t => t.StartsWith("Error AssetFileInfo Small than Min_Property: ", StringComparison.Ordinal)));
        string counted = "Error AssetFileInfo: " + (badRows - listed) + " more malformed rows not listed";
        Assert.Equal(summary, log.Texts.Contains(counted));
        // Counts all messages, so extra lines with any other wording would fail the test too.
        Assert.Equal(listed + (summary ? 1 : 0), log.Messages.Count);
    }

    /// <summary>
    /// The messy file gives five rows in file order, with ui/common.qbundle twice under the hashes
    /// H2 and H3, and two logged bad rows.
    /// </summary>
    [Fact]
    public void LoadKeepsFileOrderAndDuplicatesAndLogsBadRows()
    {
        using var log = new LogCapture();
        var index = new FileIndices();
        index.Load(Fixtures.PathOf("index_messy.bytes"));
        Assert.Equal(["lua.qbundle", "ui/common.qbundle", "Resources", "ui/common.qbundle", "zh_CN/文本.qbundle"],
            index.FileList.Select(r => r.FileName));
        Assert.Equal(["H2", "H3"], index.FileList.Where(r => r.FileName == "ui/common.qbundle").Select(r => r.ContentHash));
        // Same, not Equal: parsing the same version text again gives the same Version object.
        Assert.Same(Version.FromString("1.4.27"), index.FileList[0].Version);
        Assert.Equal(2, log.Texts.Count(t => t.StartsWith("Error AssetFileInfo ", StringComparison.Ordinal)));

        // Deleting by name removes both duplicates, so five rows become three.
        index.DelAssetInfo("ui/common.qbundle");
        Assert.Equal(["lua.qbundle", "Resources", "zh_CN/文本.qbundle"], index.FileList.Select(r => r.FileName));
    }

    /// <summary>
    /// Two fields, a row of empty fields and two blank lines all fail to give a row. The load still
    /// counts as done, so the old row that was in the list is gone afterwards.
    /// </summary>
    [Fact]
    public void FileOfOnlyBadRowsLoadsEmpty()
    {
        using var dir = new TempDir();
        string path = dir.Combine("bad.bytes");
        File.WriteAllText(path, "\uFEFFone\ttwo\n\t\t\t\t\n\n\r\n");
        var index = new FileIndices();
        index.FileList.Add(new BundleFileInfo("old.qbundle"));
        index.Load(path);
        Assert.Empty(index.FileList);
    }

    /// <summary>
    /// A second load leaves 5 rows and not 10, because a path load replaces. The old rows are given
    /// up only once the file could be opened: a missing file throws and a null path does nothing,
    /// and both leave the 5 in place.
    /// </summary>
    [Fact]
    public void LoadFromPathReplacesRowsButAFailedLoadKeepsThem()
    {
        using var dir = new TempDir();
        var index = new FileIndices();
        index.Load(Fixtures.PathOf("index.bytes"));
        index.Load(Fixtures.PathOf("index.bytes"));
        Assert.Equal(5, index.FileList.Count);
        Assert.Throws<FileNotFoundException>(() => index.Load(dir.Combine("missing.bytes")));
        Assert.Equal(5, index.FileList.Count);
        index.Load((string?)null);
        Assert.Equal(5, index.FileList.Count);
    }

    /// <summary>
    /// The stream starts with a row that lacks its line end. The first Save must add one, or a and
    /// b would run together on one line; the second finds the line ended and adds just its row.
    /// Neither repeats the mark.
    /// </summary>
    [Fact]
    public void AppendingAddsNoMarkAndRepairsAMissingLineEnd()
    {
        byte[] start = [.. s_bom, .. Encoding.UTF8.GetBytes("a.qbundle\tH\tM\t1\t\t")];
        using var stream = new MemoryStream();
        stream.Write(start);
        var more = new FileIndices();
        more.AddLine("b.qbundle\tH\tM\t2\t\t");
        Assert.True(more.Save(stream, leaveOpen: true));
        Assert.True(more.Save(stream, leaveOpen: true));
        string expected = "a.qbundle\tH\tM\t1\t\t\nb.qbundle\tH\tM\t2\t\t\nb.qbundle\tH\tM\t2\t\t\n";
        Assert.Equal([.. s_bom, .. Encoding.UTF8.GetBytes(expected)], stream.ToArray());
    }

    /// <summary>
    /// A stream load adds behind the existing row, and a read error is logged instead of thrown.
    /// Rows completed before the error stay.
    /// </summary>
    [Fact]
    public void StreamLoadAppendsAndStopsAtAReadErrorKeepingEarlierRows()
    {
        using var log = new LogCapture();
        var index = new FileIndices();
        index.AddLine("first.qbundle\t\t\t0\t\t");
        // The first row takes 16 bytes and the name after it 9000, so the cut at 8192 falls inside
        // the second row, which must not be added in part.
        byte[] text = Encoding.UTF8.GetBytes("a.qbundle\t\t\t0\t\t\n" + new string('b', 9000) + "\t\t\t0\t\t\n");
        index.Load(new FailingStream(text, failAfter: 8192), leaveOpen: false);
        Assert.Equal(["first.qbundle", "a.qbundle"], index.FileList.Select(r => r.FileName));
        Assert.Contains(log.Messages, m => m.Type == Brindlow.Engine.LogType.Exception);
    }

    /// <summary>
    /// Tab, line feed, carriage return and semicolon are separators in the format, so a name
    /// holding one would be read back as something else. One such row blocks the whole save: the
    /// good row isn't written either, and an existing file keeps its content.
    /// </summary>
    [Theory]
    [InlineData("tab\tname", null, null)]
    [InlineData("line\nname", null, null)]
    [InlineData("a.qbundle", "semi;colon", null)]
    [InlineData("a.qbundle", null, "cr\rdep")]
    public void RowsThatWouldNotReadBackAreNeverWritten(string fileName, string? asset, string? dependence)
    {
        using var dir = new TempDir();
        var row = new BundleFileInfo(fileName);
        if (asset is not null) row.AssetNames.Add(asset);
        if (dependence is not null) row.Dependences.Add(dependence);
        var index = new FileIndices();
        index.AddLine("good.qbundle\t\t\t0\t\t");
        index.FileList.Add(row);

        using var log = new LogCapture();
        using var stream = new MemoryStream();
        Assert.False(index.Save(stream, leaveOpen: true));
        Assert.Equal(0, stream.Length);
        string path = dir.Combine("FileIndex.bytes");
        File.WriteAllText(path, "kept");
        Assert.False(index.Save(path));
        Assert.Equal("kept", File.ReadAllText(path));
        Assert.Contains(log.Texts, t => t.StartsWith("Can't write file index: ", StringComparison.Ordinal));
    }

    /// <summary>
    /// Every unusable target gives false and no exception. The index is empty, but that is not the
    /// cause, since an empty index saves well to a usable stream.
    /// </summary>
    [Fact]
    public void SaveRefusesMissingTargets()
    {
        var index = new FileIndices();
        Assert.False(index.Save((Stream?)null, leaveOpen: false));
        Assert.False(index.Save((string?)null));
        Assert.False(index.Save(""));
        using var dir = new TempDir();
        File.WriteAllText(dir.Combine("file"), "");
        // The folder for the index would have to be made where a file already is.
        Assert.False(index.Save(dir.Combine("file/sub/FileIndex.bytes")));
    }

    /// <summary>
    /// A MemoryStream reports CanWrite false once closed, which shows who disposed of it. The open
    /// case also shows that an index without rows is written as the mark alone.
    /// </summary>
    [Fact]
    public void SaveClosesTheStreamUnlessAskedToLeaveItOpen()
    {
        var index = new FileIndices();
        var closed = new MemoryStream();
        Assert.True(index.Save(closed, leaveOpen: false));
        Assert.False(closed.CanWrite);
        var open = new MemoryStream();
        Assert.True(index.Save(open, leaveOpen: true));
        Assert.Equal(s_bom, open.ToArray());
    }

    /// <summary>Gives its bytes up to a point, then fails like a broken connection.</summary>
    private sealed class FailingStream(byte[] data, int failAfter) : MemoryStream(data)
    {
        /// <summary>
        /// Cuts each read at the limit so that the bytes before it still arrive, then throws on the
        /// next call. With a limit of 8192, a request for 10000 at the start returns 8192.
        /// </summary>
        public override int Read(byte[] buffer, int offset, int count)
        {
            if (Position >= failAfter) throw new IOException("connection reset");
            return base.Read(buffer, offset, (int)Math.Min(count, failAfter - Position));
        }

        /// <summary>
        /// A reader may call either overload, so the limit has to hold in both.
        /// </summary>
        public override int Read(Span<byte> buffer)
        {
            if (Position >= failAfter) throw new IOException("connection reset");
            return base.Read(buffer[..(int)Math.Min(buffer.Length, failAfter - Position)]);
        }
    }
}
