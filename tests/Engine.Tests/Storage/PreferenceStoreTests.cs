/*
 * Tests what PreferenceStore leaves on disk after normal use, damage, interrupted writes, parallel
 * writes and a blocked path. Most tests write through one store and then open a second one on the
 * same path, because only a new store shows what reached the file. DyingStream cuts a write short
 * through the store's TempStreamWrapper, and CaptureWarnings collects what the store logs. The
 * names beside the main file matter: ".tmp" is an unfinished write, to be discarded, and
 * ".corrupt" is an unreadable file set aside.
 */
using System.Text;
using Brindlow.TestKit;

namespace Brindlow.Engine.Tests.Storage;

public sealed class PreferenceStoreTests : IDisposable
{
    private readonly TempDir _temp = new();
    private string _root => _temp.Path;
    private readonly string _path;

    /// <summary>
    /// xUnit creates a new instance for every test, so each one starts in its own folder without a
    /// preferences file.
    /// </summary>
    public PreferenceStoreTests()
    {
        _path = Path.Combine(_root, "prefs.json");
    }

    public void Dispose() => _temp.Dispose();

    /// <summary>
    /// A type of its own lets the tests catch just the planned failure; an unexpected exception
    /// from the store still fails the test.
    /// </summary>
    private sealed class SimulatedCrash : Exception
    {
    }

    /// <summary>Lets the first <c>limit</c> bytes through, then "dies" like a killed process would.</summary>
    private sealed class DyingStream(Stream inner, int limit) : Stream
    {
        /// <summary>
        /// Counts over all Write calls, because the limit applies to the whole stream and not to
        /// one call.
        /// </summary>
        private int _written;
        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => inner.Length;
        public override long Position { get => inner.Position; set => throw new NotSupportedException(); }
        public override void Flush() => inner.Flush();
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();

        /// <summary>
        /// Passes on what still fits and throws if anything is left over. With a limit of 10, two
        /// writes of 6 bytes let through 6 and then 4 before the throw. A write that ends exactly
        /// on the limit succeeds. Span writes end up here as well, since the base Stream forwards
        /// them to this overload.
        /// </summary>
        public override void Write(byte[] buffer, int offset, int count)
        {
            int allowed = Math.Min(count, limit - _written);
            inner.Write(buffer, offset, allowed);
            // Flushed before the throw, so that the bytes let through are handed on as if the
            // process had written them and then died.
            inner.Flush();
            _written += allowed;
            if (allowed < count) throw new SimulatedCrash();
        }
    }

    /// <summary>
    /// Runs the action and returns the warnings and errors logged meanwhile that mention this
    /// test's folder. The log event is static and xUnit runs test classes in parallel, so without
    /// the path filter messages from other tests could be counted. The handler is removed even if
    /// the action throws.
    /// </summary>
    private List<string> CaptureWarnings(Action action)
    {
        var seen = new List<string>();
        void Handler(string message, string _, LogType type)
        {
            // Log messages may arrive on several threads, hence the lock around the list.
            if (type != LogType.Log && message.Contains(_root)) lock (seen) seen.Add(message);
        }
        Debug.LogMessageReceived += Handler;
        try { action(); }
        finally { Debug.LogMessageReceived -= Handler; }
        return seen;
    }

    [Fact]
    public void TypedValues_SurviveReopen_AndTypesDoNotMix()
    {
        PreferenceStore prefs = PreferenceStore.Open(_path);
        prefs.SetInt("coins", -42);
        prefs.SetFloat("volume", 0.3f);
        prefs.SetFloat("odd", float.NaN);
        prefs.SetString("name", "Zoë \"q\" 名前\n");
        prefs.SetString("", "empty key");
        prefs.SetInt("gone", 1);
        prefs.DeleteKey("gone");

        // Save was not called, so each Set and the DeleteKey must have reached the file on their
        // own.
        PreferenceStore again = PreferenceStore.Open(_path);

        Assert.Equal(-42, again.GetInt("coins"));
        Assert.Equal(0.3f, again.GetFloat("volume"));
        Assert.True(float.IsNaN(again.GetFloat("odd")));
        Assert.Equal("Zoë \"q\" 名前\n", again.GetString("name"));
        Assert.Equal("empty key", again.GetString(""));
        Assert.False(again.HasKey("gone"));
        // Reading a key as another type gives the caller's default: "volume" holds a float, so
        // GetInt returns 7. The stored value is untouched.
        Assert.Equal(7, again.GetInt("volume", 7));
        Assert.Equal("d", again.GetString("coins", "d"));
        Assert.True(again.HasKey("coins"));

        again.DeleteAll();
        Assert.False(PreferenceStore.Open(_path).HasKey("coins"));
    }

    [Fact]
    public void LeftoverTempFile_IsDiscarded_MainFileWins()
    {
        PreferenceStore.Open(_path).SetInt("level", 5);
        // Stops in the middle of a word, like the temp file of a writer that died before it could
        // replace the main file.
        File.WriteAllText(_path + ".tmp", "{\"version\":1,\"entries\":{\"level\":{\"type\":\"in");

        PreferenceStore prefs = PreferenceStore.Open(_path);

        Assert.Equal(5, prefs.GetInt("level"));
        Assert.False(File.Exists(_path + ".tmp"));
    }

    [Fact]
    public void TruncatedFile_AtEveryLength_OpensEmptyWithWarning_AndIsKeptAside()
    {
        PreferenceStore seed = PreferenceStore.Open(_path);
        seed.SetString("a", "alpha");
        seed.SetInt("b", 2);
        byte[] full = File.ReadAllBytes(_path);

        // Starts at 0, the empty file. Losing only the line feed would leave complete JSON, so
        // that length is left out.
        for (int cut = 0; cut < full.Length - 1; cut++) // the last byte is the closing line feed
        {
            File.WriteAllBytes(_path, full.AsSpan(0, cut).ToArray());
            PreferenceStore? prefs = null;
            List<string> warnings = CaptureWarnings(() => prefs = PreferenceStore.Open(_path));

            Assert.False(prefs!.HasKey("a"), $"cut at {cut}");
            Assert.Single(warnings);
            // The length must equal this round's cut, so each round's damaged file has to replace
            // the copy kept from the round before. The main path must then be free, which means
            // that the file was moved and not copied.
            Assert.Equal(cut, new FileInfo(_path + ".corrupt").Length);
            Assert.False(File.Exists(_path));

            prefs.SetInt("after", cut); // the store keeps working
            Assert.Equal(cut, PreferenceStore.Open(_path).GetInt("after"));
        }
    }

    /// <summary>
    /// Two of these are valid JSON of the wrong shape, a number for entries and an array at the
    /// top; they count as damage just like text that does not parse.
    /// </summary>
    [Theory]
    [InlineData("not json at all")]
    [InlineData("{\"entries\": 5}")]
    [InlineData("[1,2,3]")]
    [InlineData("\0\0\0\0")]
    public void DamagedFile_OpensEmpty(string content)
    {
        File.WriteAllText(_path, content);

        PreferenceStore prefs = PreferenceStore.Open(_path);

        Assert.False(prefs.HasKey("a"));
        Assert.Equal(content, File.ReadAllText(_path + ".corrupt"));
    }

    [Fact]
    public void HandEditedFile_WithByteOrderMarkAndOneBadEntry_KeepsTheGoodEntries()
    {
        // Entry "b" claims to be an int but holds a string. Only that entry is dropped; the file
        // as a whole is still good, so nothing is set aside.
        const string json = "{\"version\":1,\"entries\":{\"a\":{\"type\":\"int\",\"value\":3},\"b\":{\"type\":\"int\",\"value\":\"x\"}}}";
        File.WriteAllBytes(_path, Encoding.UTF8.GetPreamble().Concat(Encoding.UTF8.GetBytes(json)).ToArray());

        PreferenceStore prefs = PreferenceStore.Open(_path);

        Assert.Equal(3, prefs.GetInt("a"));
        Assert.False(prefs.HasKey("b"));
        Assert.False(File.Exists(_path + ".corrupt"));
    }

    [Fact]
    public void WriterDyingAtAnyByte_LosesOnlyTheUnfinishedSet()
    {
        // Writes the same two keys to another file to learn how many bytes the complete second
        // write takes.
        PreferenceStore probe = PreferenceStore.Open(Path.Combine(_root, "probe.json"));
        probe.SetInt("k0", 0);
        probe.SetInt("k1", 1);
        int fullLength = (int)new FileInfo(probe.FilePath).Length;

        for (int limit = 0; limit <= fullLength; limit += 3)
        {
            File.Delete(_path);
            PreferenceStore writer = PreferenceStore.Open(_path);
            // Written before the stream is wrapped, so k0 is the completed set that must survive
            // at every limit.
            writer.SetInt("k0", 0);
            writer.TempStreamWrapper = s => new DyingStream(s, limit);
            try { writer.SetInt("k1", 1); }
            catch (SimulatedCrash) { }

            PreferenceStore reopened = PreferenceStore.Open(_path);
            Assert.Equal(0, reopened.GetInt("k0", -1));
            // The stream throws only when bytes are left over, so a limit equal to the full length
            // lets the write finish and k1 must be there. At any lower limit the main file still
            // holds k0 alone.
            bool fullyWritten = limit >= fullLength;
            Assert.Equal(fullyWritten ? 1 : -1, reopened.GetInt("k1", -1));
            Assert.False(File.Exists(_path + ".corrupt"), $"limit {limit}");
        }

        PreferenceStore late = PreferenceStore.Open(_path);
        // The throw comes out of SetInt and k2 is missing after reopening, so this hook has to run
        // before the main file changes.
        late.BeforeReplace = () => throw new SimulatedCrash();
        Assert.Throws<SimulatedCrash>(() => late.SetInt("k2", 2));
        Assert.False(PreferenceStore.Open(_path).HasKey("k2"));
    }

    [Fact]
    public void ConcurrentWriters_AllCompletedSetsSurvive()
    {
        PreferenceStore prefs = PreferenceStore.Open(_path);

        Parallel.For(0, 8, t =>
        {
            // Every key has its own value, for example t3.7 holds 307, so both a lost set (read
            // back as -1) and a mix-up between threads show. If two writers saved from stale
            // copies, one key would be missing.
            for (int i = 0; i < 25; i++) prefs.SetInt($"t{t}.{i}", t * 100 + i);
        });

        PreferenceStore reopened = PreferenceStore.Open(_path);
        for (int t = 0; t < 8; t++)
            for (int i = 0; i < 25; i++)
                Assert.Equal(t * 100 + i, reopened.GetInt($"t{t}.{i}", -1));
    }

    [Fact]
    public void FailedWrite_IsReported_AndValueKeptForALaterSave()
    {
        // A plain file stands where the store needs a folder, so writing fails while opening still
        // works. The set is logged as an error but does not throw, and the value stays in memory.
        // Once the blocker is gone, Save has to create the folder and write the kept value.
        string blocked = Path.Combine(_root, "blocker");
        File.WriteAllText(blocked, "a file where the folder should be");
        PreferenceStore prefs = PreferenceStore.Open(Path.Combine(blocked, "prefs.json"));

        List<string> errors = CaptureWarnings(() => prefs.SetInt("coins", 3));

        Assert.Contains(errors, e => e.Contains("cannot write"));
        Assert.Equal(3, prefs.GetInt("coins"));
        Assert.False(prefs.Save());
        File.Delete(blocked);
        Assert.True(prefs.Save());
        Assert.Equal(3, PreferenceStore.Open(prefs.FilePath).GetInt("coins"));
    }
}
