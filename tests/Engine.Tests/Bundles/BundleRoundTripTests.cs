/*
 * Writes bundles with BundleWriter, reads them back with BundleReader and checks that nothing is
 * lost, reordered or accepted by one side but not the other. SampleWriter builds a four-asset
 * bundle that several tests share, and Open passes its bytes through memory or a temporary file.
 * Further tests cover disposal, entries from another bundle, repeatable output, refused input and
 * limits. The last one compares the writer with RawBundle byte for byte, so a change of layout has
 * to be made in both.
 */
using System.Text;
using Brindlow.Engine.Bundles;
using Brindlow.TestKit;

namespace Brindlow.Engine.Tests.Bundles;

public sealed class BundleRoundTripTests : IDisposable
{
    private readonly TempDir _temp = new();

    public void Dispose() => _temp.Dispose();

    private static BundleWriter SampleWriter()
    {
        // Tests pick these assets by position: 0 has metadata, 1 has a non-ASCII path and content,
        // 2 is empty and 3 is large. New assets belong at the end, and the expected name list must
        // grow with them.
        var writer = new BundleWriter("lua.qbundle");
        writer.Add("Assets/Brindlow/Resources/LuaScript/Launcher.lua.bytes", "TextAsset", "return {}"u8, "{\"encrypted\":false}");
        writer.Add("Assets/Brindlow/Resources/Localization/zh/文本.bytes", "TextAsset", Encoding.UTF8.GetBytes("你好"));
        writer.Add("Assets/Empty.bytes", "TextAsset", ReadOnlySpan<byte>.Empty);
        var big = new byte[300_000];
        // The fixed seed gives the same bytes on each call, which the test for identical output
        // relies on.
        new Random(7).NextBytes(big);
        writer.Add("Assets/Art/Board.png", "Texture2D", big, "{\"w\":512,\"h\":512}");
        return writer;
    }

    private BundleReader Open(bool fromFile, BundleWriter writer)
    {
        var bytes = writer.ToArray();
        return fromFile ? BundleReader.FromFile(_temp.Write("b.qbundle", bytes)) : BundleReader.FromBytes(bytes);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Everything_written_reads_back_in_stored_order(bool fromFile)
    {
        var writer = SampleWriter();
        var expected = new List<(string Path, byte[] Data)>();
        // AddRange runs the lazy Select at once, while source is still open. Kept as a query, it
        // would read from a disposed reader.
        using (var source = BundleReader.FromBytes(writer.ToArray()))
            expected.AddRange(source.Entries.Select(e => (e.Path, source.ReadAsset(e))));

        using var reader = Open(fromFile, writer);

        Assert.Equal("lua.qbundle", reader.Name);
        Assert.Equal(1, reader.FormatVersion);
        Assert.False(reader.IsSigned);
        Assert.Equal(
            ["Assets/Brindlow/Resources/LuaScript/Launcher.lua.bytes", "Assets/Brindlow/Resources/Localization/zh/文本.bytes",
             "Assets/Empty.bytes", "Assets/Art/Board.png"],
            reader.GetAllAssetNames());
        var launcher = reader.Entries[0];
        Assert.Equal("TextAsset", launcher.Kind);
        Assert.Equal("{\"encrypted\":false}", launcher.Metadata);
        Assert.Equal("Launcher.lua", launcher.ShortName);
        Assert.Equal("return {}", Encoding.UTF8.GetString(reader.ReadAsset(launcher)));
        Assert.Equal("你好", Encoding.UTF8.GetString(reader.ReadAsset(reader.Entries[1])));
        // Metadata that was not given comes back as null, not as an empty string.
        Assert.Null(reader.Entries[2].Metadata);
        // An asset without content gives an empty array, not null.
        Assert.Empty(reader.ReadAsset(reader.Entries[2]));
        Assert.Equal("Texture2D", reader.Entries[3].Kind);
        Assert.Equal(expected[3].Data, reader.ReadAsset("Assets/Art/Board.png"));

        using var stream = reader.OpenAssetStream(reader.Entries[3]);
        // Positions count from the start of the asset, not of the file or data section, so the ten
        // bytes read next must match those at 100,000 in the asset's own data.
        stream.Seek(100_000, SeekOrigin.Begin);
        var middle = new byte[10];
        stream.ReadExactly(middle);
        Assert.Equal(expected[3].Data.AsSpan(100_000, 10).ToArray(), middle);
        Assert.Equal(300_000, stream.Length);
        stream.Seek(-5, SeekOrigin.End);
        // Five bytes before the end is position 299,995, so a request for 64 bytes returns the 5
        // that are left. The read after that returns 0, the usual sign of the end of a stream.
        Assert.Equal(5, stream.Read(new byte[64]));
        Assert.Equal(0, stream.Read(new byte[64]));
    }

    [Fact]
    public void File_reader_reads_assets_on_demand_and_stops_after_dispose()
    {
        string path = _temp.Write("b.qbundle", SampleWriter().ToArray());
        var reader = BundleReader.FromFile(path);
        var entry = reader.Entries[0];

        // Sharing for reading lets the player's cache and a second reader open the same file.
        using (var second = BundleReader.FromFile(path))
            Assert.Equal(reader.ReadAsset(entry), second.ReadAsset(second.Entries[0]));

        reader.Dispose();
        // Content is fetched from the file on request and so is lost after Dispose, while the name
        // stays available.
        Assert.Throws<ObjectDisposedException>(() => reader.ReadAsset(entry));
        Assert.Equal("lua.qbundle", reader.Name);
    }

    [Fact]
    public void An_entry_of_another_bundle_is_refused()
    {
        using var a = BundleReader.FromBytes(SampleWriter().ToArray());
        var other = new BundleWriter("other");
        other.Add("x", "TextAsset", new byte[10]);
        using var b = BundleReader.FromBytes(other.ToArray());

        // The foreign entry covers 10 bytes from offset 0, a range that also exists in the first
        // bundle. A bounds check would let it through and return the wrong bytes, so the reader
        // has to check which bundle the entry came from.
        Assert.Throws<ArgumentException>(() => a.ReadAsset(b.Entries[0]));
    }

    [Fact]
    public void Same_input_gives_same_bytes_and_the_md5_names_the_file()
    {
        var first = SampleWriter().ToArray();
        var second = SampleWriter().ToArray();
        // Each call uses a new writer, so nothing in the output may depend on time, chance or the
        // writer instance.
        Assert.Equal(first, second);

        var writer = SampleWriter();
        string path = _temp.Combine("lua.qbundle");
        string md5 = writer.WriteToFile(path);

        Assert.Matches("^[0-9A-F]{32}$", md5);
        // Hashes the file as it lies on disk, which ties the returned MD5 to the written bytes and
        // not just to the writer's own idea of them.
        Assert.Equal(Convert.ToHexString(System.Security.Cryptography.MD5.HashData(File.ReadAllBytes(path))), md5);
        Assert.Equal(md5, writer.ComputeMd5());
        Assert.Equal(first, File.ReadAllBytes(path));
        // No temporary file may be left beside the finished one.
        Assert.False(File.Exists(path + ".tmp"));
    }

    [Fact]
    public void Order_is_part_of_the_content()
    {
        var ab = new BundleWriter("b");
        ab.Add("a", "TextAsset", "1"u8);
        ab.Add("b", "TextAsset", "2"u8);
        var ba = new BundleWriter("b");
        ba.Add("b", "TextAsset", "2"u8);
        ba.Add("a", "TextAsset", "1"u8);

        Assert.NotEqual(ab.ComputeMd5(), ba.ComputeMd5());
        using var reader = BundleReader.FromBytes(ba.ToArray());
        Assert.Equal(["b", "a"], reader.GetAllAssetNames());
    }

    [Fact]
    public void Writer_copies_the_callers_buffer()
    {
        var buffer = "abc"u8.ToArray();
        var writer = new BundleWriter("b");
        writer.Add("a", "TextAsset", buffer);
        // Changed after Add but before ToArray, so a writer that kept a reference would store Xbc.
        buffer[0] = (byte)'X';

        using var reader = BundleReader.FromBytes(writer.ToArray());
        Assert.Equal("abc"u8.ToArray(), reader.ReadAsset("a"));
    }

    /// <summary>
    /// The last call of each action must throw. The duplicate case needs a first Add that succeeds,
    /// and 1,025 ASCII characters make 1,025 UTF-8 bytes, which is over the default name limit.
    /// </summary>
    public static TheoryData<string, Action<BundleWriter>> BadWriterInput => new()
    {
        { "duplicate path", w => { w.Add("a/b.txt", "TextAsset", [1]); w.Add("a/b.txt", "TextAsset", [2]); } },
        { "empty path", w => w.Add("", "TextAsset", [1]) },
        { "NUL in path", w => w.Add("a\0b", "TextAsset", [1]) },
        { "newline in kind", w => w.Add("a", "Text\nAsset", [1]) },
        { "empty kind", w => w.Add("a", "", [1]) },
        { "lone surrogate in path", w => w.Add("a\uD800", "TextAsset", [1]) },
        { "NUL in metadata", w => w.Add("a", "TextAsset", [1], "{\0}") },
        { "path over name cap", w => w.Add(new string('x', 1025), "TextAsset", [1]) },
    };

    [Theory]
    [MemberData(nameof(BadWriterInput))]
    public void Writer_refuses_what_a_reader_would_refuse(string description, Action<BundleWriter> add)
    {
        var writer = new BundleWriter("b");
        var error = Assert.Throws<ArgumentException>(() => add(writer));
        Assert.False(string.IsNullOrEmpty(error.Message), description);
        // The refused asset leaves no trace: the bundle is still valid and holds only what was accepted.
        using var reader = BundleReader.FromBytes(writer.ToArray());
        // One asset remains in the duplicate case, where the first Add was accepted, and none in
        // the others. A bundle without assets must therefore open too.
        Assert.True(reader.Count <= 1);
    }

    [Fact]
    public void Writer_applies_the_limits_it_is_given()
    {
        var limits = new BundleReaderOptions { MaxEntryCount = 2, MaxAssetBytes = 4 };
        var writer = new BundleWriter("b", limits);
        // A refused asset must not use up one of the two places, since two more are added after
        // it.
        Assert.Throws<ArgumentException>(() => writer.Add("big", "TextAsset", new byte[5]));
        writer.Add("a", "TextAsset", new byte[4]);
        writer.Add("b", "TextAsset", new byte[4]);
        // One byte is within the size limit, so it is the entry count that refuses this asset.
        // Exactly 4 bytes and exactly 2 entries are accepted, which makes both limits inclusive.
        Assert.Throws<ArgumentException>(() => writer.Add("c", "TextAsset", new byte[1]));

        using var reader = BundleReader.FromBytes(writer.ToArray(), limits);
        Assert.Equal(2, reader.Count);
    }

    [Fact]
    public void Raw_layout_matches_the_writer()
    {
        var writer = new BundleWriter("ui.qbundle");
        writer.Add("Assets/UI/Logo.png", "Texture2D", new byte[] { 1, 2, 3, 4, 5 }, "{\"w\":2}");
        writer.Add("Assets/UI/Hello.txt", "TextAsset", "hi!"u8);

        // Holds while the assets above equal RawBundle's defaults. It also fixes the offsets: data
        // is packed without gaps, so the second asset starts at 5.
        Assert.Equal(new RawBundle().Build(), writer.ToArray());
    }
}
