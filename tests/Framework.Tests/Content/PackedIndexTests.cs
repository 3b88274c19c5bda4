/*
 * Checks FileIndices against BundleFileInfo.FromCsv, which serves as the reference. The main test
 * feeds the same lines to both and compares rows, log messages and saved bytes. The others cover
 * what that comparison can't show: invalid UTF-8, edits after a load, a stream that fails midway
 * and a line over the length limit. LogCapture gathers the messages on the test's thread, so
 * loading has to log on that thread to be seen.
 */
using System.Text;
using Brindlow.TestKit;

namespace Corrane.Framework.Tests.Content;

/// <summary>
/// Rows read from an index file keep their names packed and their hashes as bits. These tests hold that
/// form to the plain row parser: the same values, the same text written back, the same messages.
/// </summary>
public class PackedIndexTests
{
    /// <summary>
    /// Each line bends the row format in its own way: hash case and length, bad or padded numbers,
    /// empty names between separators, non-ASCII text, and too few or too many columns. No expected
    /// values stand here, because FromCsv supplies them; a new line needs no other change.
    /// </summary>
    private static readonly string[] s_lines =
    [
        "group01/bundle000001.qbundle\t0123456789ABCDEF0123456789ABCDEF\tFEDCBA9876543210FEDCBA9876543210\t10001\tAssets/Game/Group01/a.prefab;Assets/Game/Group01/b.png;\tgroup01/common.qbundle;",
        "lower.qbundle\t0123456789abcdef0123456789abcdef\t00000000000000000000000000000000\t0\t\t",
        "mixed.qbundle\t0123456789abcDEF0123456789ABCDEF\tshort\t-4\tx;;y;\t;;",
        "opaque.qbundle\tH_1-x\t\tnot a number\t/lead;trail/;a//b;\tdep/;",
        "digits/only.qbundle\t01234567890123456789012345678901\t0123456789ABCDEF0123456789ABCDEg\t2147483647",
        "zh_CN/文本/файл.qbundle\tＡ\t\t 12 \t文本/资源/图.png;Ünïcödé/ß;\t文本/依赖.qbundle;",
        "versioned.qbundle\tH\tM\t5\ta;\tb;\t1.4.27\textra\tmore",
        "bad-version.qbundle\tH\tM\t5\ta;\tb;\tnot.a.version",
        "Resources\t\t\t0\tAppVersion;Config;\t",
        "tabs.qbundle\t\t\t1\t\t\t\t\t\t\t\t",
        "three\tcolumns\tonly",
        "\tH\tM\t1\tx;\t",
    ];

    /// <summary>
    /// At 65,535 the first row takes 3 BOM bytes, 18 before the padding, the padding and 2 after
    /// it: 65,558 bytes, so it ends 22 bytes past the first 65,536-byte chunk.
    /// </summary>
    public static TheoryData<string, int> LineEnds() => new()
    {
        { "\n", 1 }, { "\r\n", 1 }, { "\r", 1 }, { "\n", 70_000 }, { "\r\n", 70_001 }, { "\r", 65_535 },
    };

    [Theory]
    [MemberData(nameof(LineEnds))]
    public void Loaded_rows_equal_the_parsed_rows_and_write_the_same_bytes(string end, int padding)
    {
        // The padding row moves the other lines across the reader's 64 KiB chunks.
        string pad = "pad.qbundle\tH\tM\t1\t" + new string('p', padding) + ";\t";
        var lines = new List<string> { pad };
        lines.AddRange(s_lines);
        lines.Add(pad);
        // The doubled line end leaves an empty last line that the reference loop doesn't parse, so
        // the loader must give neither a row nor a message for it.
        string text = "\uFEFF" + string.Join(end, lines) + end + end;

        using var expectedLog = new LogCapture();
        var expected = new List<BundleFileInfo>();
        foreach (string line in lines)
        {
            if (BundleFileInfo.FromCsv(line) is { } row) expected.Add(row);
        }
        string[] expectedMessages = expectedLog.Texts.ToArray();
        // Stops this capture before the load, so that each log holds the messages of one side.
        expectedLog.Dispose();

        using var log = new LogCapture();
        var index = new FileIndices();
        index.Load(new MemoryStream(Encoding.UTF8.GetBytes(text)), false);
        Assert.Equal(expectedMessages, log.Texts);

        Assert.Equal(expected.Count, index.FileList.Count);
        for (int i = 0; i < expected.Count; i++)
        {
            BundleFileInfo want = expected[i], got = index.FileList[i];
            Assert.Equal((want.FileName, want.ContentHash, want.FileMd5, want.Size, want.Version, want.IsResourceFile),
                (got.FileName, got.ContentHash, got.FileMd5, got.Size, got.Version, got.IsResourceFile));
            // The text is compared before the lists are asked for, so a row is first written
            // without this test having read its names.
            Assert.Equal(want.ToCsv(), got.ToCsv());
            Assert.Equal(want.AssetNames, got.AssetNames);
            Assert.Equal(want.Dependences, got.Dependences);
        }

        var plain = new FileIndices { FileList = expected };
        using var wantBytes = new MemoryStream();
        using var gotBytes = new MemoryStream();
        Assert.True(plain.Save(wantBytes, true));
        Assert.True(index.Save(gotBytes, true));
        Assert.Equal(wantBytes.ToArray(), gotBytes.ToArray());
    }

    /// <summary>
    /// 0xC3 opens a two-byte sequence, but "n" can't continue it, so it becomes one U+FFFD; 0xFF
    /// and 0xFE become one each. Saving writes the replacement characters, so the source bytes are
    /// not restored, and puts a BOM in front.
    /// </summary>
    [Fact]
    public void Bytes_that_are_not_utf8_read_and_write_as_the_replacement_character()
    {
        byte[] text = [.. "bad"u8, 0xC3, .. "name.qbundle\tH\tM\t1\tx"u8, 0xFF, 0xFE, .. ";\t\n"u8];
        var index = new FileIndices();
        index.Load(new MemoryStream(text), false);
        BundleFileInfo row = Assert.Single(index.FileList);
        Assert.Equal("bad\uFFFDname.qbundle", row.FileName);
        Assert.Equal(["x\uFFFD\uFFFD"], row.AssetNames);
        using var output = new MemoryStream();
        Assert.True(index.Save(output, true));
        Assert.Equal(Encoding.UTF8.GetBytes("\uFEFFbad\uFFFDname.qbundle\tH\tM\t1\tx\uFFFD\uFFFD;\t\n"), output.ToArray());
    }

    [Fact]
    public void Changes_to_a_loaded_row_are_what_is_written_and_read_back()
    {
        using var dir = new TempDir();
        string path = dir.Combine("index.bytes");
        File.WriteAllText(path, string.Join("\n", s_lines.Take(3)) + "\n");
        var index = new FileIndices();
        index.Load(path);

        BundleFileInfo first = index.FileList[0];
        List<string> assets = first.AssetNames;
        // Reading the property twice must give the same list, or the name added below would land
        // in a copy and be missing from the saved file.
        Assert.Same(assets, first.AssetNames);
        assets.Add("Assets/Game/Group01/c.txt");
        first.Dependences = ["other.qbundle"];
        first.ContentHash = "abc";
        index.FileList[1].FileName = "renamed.qbundle";
        index.FileList[1].FileMd5 = "00112233445566778899AABBCCDDEEFF";
        // Setting Md5 empties the content hash column, while FileMd5 keeps "short". The saved row
        // also shows -4 written as 0, "x;;y;" as "x;y;" and ";;" as nothing.
        index.FileList[2].Md5 = "";
        index.FileList.Add(new BundleFileInfo("added.qbundle") { Size = 3 });

        Assert.True(index.Save(path));
        Assert.Equal(Encoding.UTF8.GetBytes(
            "\uFEFF" +
            "group01/bundle000001.qbundle\tabc\tFEDCBA9876543210FEDCBA9876543210\t10001\tAssets/Game/Group01/a.prefab;Assets/Game/Group01/b.png;Assets/Game/Group01/c.txt;\tother.qbundle;\n" +
            "renamed.qbundle\t0123456789abcdef0123456789abcdef\t00112233445566778899AABBCCDDEEFF\t0\t\t\n" +
            "mixed.qbundle\t\tshort\t0\tx;y;\t\n" +
            "added.qbundle\t\t\t3\t\t\n"),
            File.ReadAllBytes(path));

        // The row is found by the name it was given after the load.
        index.DelAssetInfo("renamed.qbundle");
        index.DelAssetInfo("mixed.qbundle");
        Assert.Equal(["group01/bundle000001.qbundle", "added.qbundle"], index.FileList.Select(r => r.FileName));

        // A name changed after the load must still be checked before it is written.
        index.FileList[0].AssetNames.Add("with;separator");
        using var log = new LogCapture();
        // A semicolon ends each name in the file, so this one would read back as two; Save refuses
        // it and logs the reason.
        Assert.False(index.Save(path));
        Assert.Contains(log.Texts, t => t.StartsWith("Can't write file index: Bad asset name in ", StringComparison.Ordinal));
    }

    [Fact]
    public void A_read_error_keeps_the_rows_read_before_it()
    {
        var text = new StringBuilder();
        // Rows are 31 to 34 bytes long, 168,890 in all, so a failure at 100,000 falls well inside
        // the text.
        for (int i = 0; i < 5000; i++) text.Append("dir/row").Append(i).Append(".qbundle\tH\tM\t1\tdir/a;\t\n");
        using var log = new LogCapture();
        var index = new FileIndices();
        index.Load(new FailingStream(Encoding.UTF8.GetBytes(text.ToString()), failAfter: 100_000), false);
        int count = index.FileList.Count;
        // The number of rows depends on the read sizes, so a range is checked. The last row must
        // carry the number count - 1 and be whole, which rules out a gap or a half-read row.
        Assert.InRange(count, 1, 4999);
        Assert.Equal("dir/row" + (count - 1) + ".qbundle", index.FileList[^1].FileName);
        Assert.Equal(["dir/a"], index.FileList[^1].AssetNames);
        Assert.Single(log.Messages);
    }

    [Theory]
    [InlineData("\n")]
    [InlineData("\r\n")]
    [InlineData("\r")]
    [InlineData("")]
    public void A_line_over_the_limit_is_reported_and_skipped_and_the_rows_around_it_stay(string end)
    {
        // 3 MiB without a line end: well past the longest line read, which the buffer never grows beyond.
        string text = "before.qbundle\tH\tM\t1\ta;\t\n" + new string('x', 3 << 20) + end
            + (end.Length == 0 ? "" : "after.qbundle\tH\tM\t2\tb;\t\n");
        // The long line is three times the limit but may be reported once only. With an empty end
        // the stream stops inside it, and the report must still come.
        using var log = new LogCapture();
        var index = new FileIndices();
        index.Load(new MemoryStream(Encoding.UTF8.GetBytes(text)), false);

        string[] expected = end.Length == 0 ? ["before.qbundle"] : ["before.qbundle", "after.qbundle"];
        Assert.Equal(expected, index.FileList.Select(r => r.FileName));
        Assert.Single(log.Texts, t => t.Contains("over 1048576 bytes"));
    }

    private sealed class FailingStream(byte[] bytes, int failAfter) : MemoryStream(bytes)
    {
        /// <summary>
        /// The position is tested before reading, so a read that starts below failAfter still
        /// succeeds and may run past it. The 4,096-byte cap keeps a large buffer from taking the
        /// whole text before the failure.
        /// </summary>
        public override int Read(byte[] buffer, int offset, int count)
        {
            if (Position >= failAfter) throw new IOException("disk gone");
            return base.Read(buffer, offset, Math.Min(count, 4096));
        }
    }
}
