/*
 * Covers the game's text table from loading to display: files are read through the resource
 * manager's text cache, keys are looked up with fill-in values, and the table is reset or moved to
 * another language. Most tests use a Fixture, which starts a development host, points its text
 * cache at a temporary folder and works on the shared Localization instance. They write a file
 * first, load it by name and then compare texts, key lists and the host's logged errors and
 * warnings. One test runs without a game and reads straight from disk.
 */
using Brindlow.Engine;
using Corrane;
using Tavisk.Game.Tests.App;

namespace Tavisk.Game.Tests.L10n;

[Collection(GameHostCollection.Name)]
public class LocalizationTests
{
    /// <summary>
    /// Compared word for word with the logged error, so it must change together with the game's
    /// message.
    /// </summary>
    private const string DuplicateError = "Localization Error: Key:{0} is already exists in the dictionary!!";

    /// <summary>A development root whose text cache reads the files written to <see cref="Folder"/>.</summary>
    private sealed class Fixture : IDisposable
    {
        public Fixture(string userName = "Ann")
        {
            Host = new GameTestHost(withRoot: true, developMode: true);
            Folder = Host.Folder("texts");
            Host.Root!.ResourceManager!.AddTextFileCache(new DevTextFileCache(Folder));
            // Stored before Init, because the tests expect this name wherever a text holds
            // {$playername}.
            LocalStorage.SetString(StorageKey.kUserName, userName);
            LogicContext.Instance.Init();
        }

        public GameTestHost Host { get; }

        public string Folder { get; }

        public Tavisk.Localization L => Tavisk.Localization.Instance;

        public void Write(string fileName, string text) => File.WriteAllText(Path.Combine(Folder, fileName), text);

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void Texts_are_looked_up_by_key_with_the_fill_in_values()
    {
        using var f = new Fixture();
        // The doubled backslash is a single one in the file. It keeps {n} as written, while a
        // placeholder without a value shrinks to its bare name, so {other} becomes "other".
        f.Write("ui.txt", "1|greet|n|Hi {br}{$playername}\n2|plain|n|Plain\n3|count|n|{n} left, \\{n} kept, {other}\n");

        f.L.LoadFile("Assets/Localization/en/ui.txt");

        Assert.Equal("Hi " + Environment.NewLine + "Ann", f.L.GetText("greet", null));
        Assert.Equal("Plain", f.L.GetText("plain", new Dictionary<string, string>()));
        Assert.Equal("n left, \\{n} kept, other", f.L.GetText("count", null));
        // An unknown key comes back as its own text, which keeps a missing translation visible; a
        // null key gives null.
        Assert.Equal("missing.key", f.L.GetText("missing.key", null));
        Assert.Null(f.L.GetText(null, null));
    }

    [Fact]
    public void Caller_values_win_and_the_callers_table_receives_the_rest()
    {
        using var f = new Fixture();
        f.Write("ui.txt", "1|greet|n|{$playername} has {n}{br}\n");
        f.L.LoadFile("ui.txt");
        var args = new Dictionary<string, string> { ["$playername"] = "Caller", ["n"] = "3" };

        Assert.Equal("Caller has 3" + Environment.NewLine, f.L.GetText("greet", args));
        Assert.Equal("Caller", args["$playername"]);
        // GetText adds the defaults the caller did not give, such as br, to the caller's own
        // dictionary and leaves the existing entries alone.
        Assert.Equal(Environment.NewLine, args["br"]);

        // This dictionary throws on writing, so GetText has to fill in the defaults without adding
        // to it.
        IDictionary<string, string> frozen = new System.Collections.ObjectModel.ReadOnlyDictionary<string, string>(new Dictionary<string, string> { ["n"] = "4" });
        Assert.Equal("Ann has 4" + Environment.NewLine, f.L.GetText("greet", frozen));
    }

    [Fact]
    public void A_custom_parser_and_changed_fill_in_values_are_used()
    {
        using var f = new Fixture();
        f.Write("ui.txt", "1|greet|n|Hi {$playername}\n");
        f.L.LoadFile("ui.txt");

        // Works without loading again, because values are filled in at lookup and not when the
        // file is read.
        f.L.SetTransferValue("$playername", "Renamed");
        Assert.Equal("Hi Renamed", f.L.GetText("greet", null));

        f.L.parser = new UpperParser();
        // The placeholder survives in capitals, so the parser receives the raw text and does the
        // whole filling itself.
        Assert.Equal("HI {$PLAYERNAME}", f.L.GetText("greet", null));
    }

    [Fact]
    public void The_first_file_to_define_a_key_keeps_it()
    {
        using var f = new Fixture();
        f.Write("first.txt", "1|shared|n|From first\n1|only1|n|One\n");
        f.Write("second.txt", "1|shared|n|From second\n1|only2|n|Two\n");

        f.L.LoadFile("first.txt");
        // The folder part is dropped for reading and the extension as well for the listed name, so
        // this finds second.txt in the test folder and is known as "second".
        f.L.LoadFile("Localization/en/second.txt");

        Assert.Equal("From first", f.L.GetText("shared", null));
        Assert.Equal(["first", "second"], f.L.GetFileNames());
        Assert.Equal("first", f.L.GetFileNameByKey("shared"));
        Assert.Equal("second", f.L.GetFileNameByKey("only2"));
        Assert.Equal(string.Empty, f.L.GetFileNameByKey("nowhere"));
        Assert.Equal(string.Empty, f.L.GetFileNameByKey(""));
        Assert.Equal(["shared", "only1"], f.L.GetTextKeys("first"));
        // The refused key is not listed under the second file either, so each key belongs to one
        // file.
        Assert.Equal(["only2"], f.L.GetTextKeys("second"));
        Assert.Empty(f.L.GetTextKeys("unknown"));
        Assert.Empty(f.L.GetTextKeys(null));
        Assert.Equal([string.Format(DuplicateError, "shared")], f.Host.Errors);
    }

    [Fact]
    public void Loading_a_file_twice_reports_each_key_once_and_changes_nothing()
    {
        using var f = new Fixture();
        f.Write("ui.txt", "1|a|n|A\n1|b|n|B\n");
        f.L.LoadFile("ui.txt");

        f.L.LoadFile("ui.txt");

        // On the second load each key collides with its own first entry: two keys give two errors,
        // and the key list does not grow.
        Assert.Equal([string.Format(DuplicateError, "a"), string.Format(DuplicateError, "b")], f.Host.Errors);
        Assert.Equal(["a", "b"], f.L.GetTextKeys("ui"));
        Assert.Equal("A", f.L.GetText("a", null));
    }

    [Fact]
    public void A_missing_or_malformed_file_costs_only_what_is_wrong()
    {
        using var f = new Fixture();
        f.Write("mixed.txt", "1|good|n|Good\n1|broken|n\n1|also|n|Also\n");

        f.L.LoadFile("absent.txt");
        f.L.LoadFile("mixed.txt");

        // A file that could not be read is still listed by name, but with no keys.
        Assert.Equal(["absent", "mixed"], f.L.GetFileNames());
        Assert.Empty(f.L.GetTextKeys("absent"));
        Assert.Equal(["good", "also"], f.L.GetTextKeys("mixed"));
        Assert.Contains(f.Host.Warnings, w => w.Contains("absent.txt", StringComparison.Ordinal));
        Assert.Contains(f.Host.Warnings, w => w.Contains("line 2 of mixed.txt", StringComparison.Ordinal));
    }

    [Fact]
    public void Init_drops_everything_and_takes_the_current_user_name()
    {
        using var f = new Fixture();
        f.Write("ui.txt", "1|greet|n|Hi {$playername}\n");
        f.L.LoadFile("ui.txt");
        f.L.SetTransferValue("extra", "x");
        LogicContext.Instance.UserName = "Bo";

        // Reload forgets the files as well as their texts, so "greet" returns itself until the
        // file is loaded again, now with the new user name.
        f.L.Reload();

        Assert.Empty(f.L.GetFileNames());
        Assert.Equal("greet", f.L.GetText("greet", null));
        f.L.LoadFile("ui.txt");
        Assert.Equal("Hi Bo", f.L.GetText("greet", null));
    }

    [Fact]
    public void Switching_the_language_installs_its_cache_and_reloads_without_duplicate_keys()
    {
        using var f = new Fixture();
        f.Write("ui.txt", "1|greet|n|Hello\n");
        f.L.LoadFile("ui.txt");
        // ReloadWithLang takes the language from this file, so it must be written before the call.
        File.WriteAllText(Path.Combine(f.Host.PersistentDataPath, GameHelper.LangFileName), "zh");

        f.L.ReloadWithLang();

        BaseResourceManager resources = f.Host.Root!.ResourceManager!;
        var installed = Assert.IsType<DevTextFileCache>(resources.TxtCache);
        Assert.Equal(f.Host.Root.GetFullPath("Localization/zh"), installed.DiskPath);
        // The new language folder supplies no text for the key, yet "ui" stays listed: unlike
        // Reload, the language switch loads the earlier files again.
        Assert.Equal("greet", f.L.GetText("greet", null));
        Assert.Equal(["ui"], f.L.GetFileNames());

        string zh = f.Host.Folder("zh");
        File.WriteAllText(Path.Combine(zh, "ui.txt"), "1|greet|n|你好 {$playername}\n");
        // Swaps in a folder that does hold a translation. Loading ui.txt now logs no duplicate,
        // since the switch emptied the table and added no "greet".
        resources.AddTextFileCache(new DevTextFileCache(zh));
        f.L.LoadFile("ui.txt");

        Assert.Equal("你好 Ann", f.L.GetText("greet", null));
        Assert.Equal(["greet"], f.L.GetTextKeys("ui"));
        Assert.Empty(f.Host.Errors);
    }

    [Fact]
    public void Switching_the_language_in_a_release_build_reads_the_language_folder_of_the_bundle()
    {
        using var host = new GameTestHost(withRoot: true, developMode: false);

        Tavisk.Localization.Instance.ReloadWithLang();

        // Without develop mode the switch installs the bundle's cache type instead of the one that
        // reads loose files.
        Assert.IsType<TextFileCache>(host.Root!.ResourceManager!.TxtCache);
    }

    [Fact]
    public void Outside_the_running_game_files_are_read_from_their_path()
    {
        // Game state is static and may be left over from another test; the reset puts the code on
        // its path for a game that is not running, and the one in the finally block protects the
        // tests that follow.
        GameTestHost.ResetGameState();
        using var temp = new TempDir("l10n-tool");
        string folder = temp.Path;
        try
        {
            Assert.False(Application.IsPlaying);
            string file = Path.Combine(folder, "tool.txt");
            File.WriteAllText(file, "1|k|n|From disk\n");
            var l = new Tavisk.Localization();
            l.Init();

            l.LoadFile(file);
            l.LoadFile(Path.Combine(folder, "absent.txt"));

            Assert.Equal("From disk", l.GetText("k", null));
            Assert.Equal(["tool", "absent"], l.GetFileNames());
        }
        finally
        {
            GameTestHost.ResetGameState();
        }
    }

    [Fact]
    public void The_text_component_shows_the_text_of_its_key()
    {
        using var f = new Fixture();
        f.Write("ui.txt", "1|title|n|Title text\n");
        f.L.LoadFile("ui.txt");
        var text = new GameObject("Label").AddComponent<LocalizationText>();

        text.SetText("title");
        Assert.Equal("title", text.keyString);
        Assert.Equal("Title text", text.TextValue);

        // An empty key clears keyString but leaves the shown text, so a label can keep text that
        // no longer has a key.
        text.SetText("");
        Assert.Equal(string.Empty, text.keyString);
        Assert.Equal("Title text", text.TextValue);

        text.SetText("untranslated");
        Assert.Equal("untranslated", text.TextValue);
    }

    private sealed class UpperParser : IParamParser
    {
        /// <summary>
        /// Ignores the values, so an unfilled text in capitals can come from nowhere but this
        /// parser.
        /// </summary>
        public string Parse(string? source, IEnumerable<KeyValuePair<string, string>>? param) => (source ?? "").ToUpperInvariant();
    }
}
