/*
 * Checks the game's start-up helpers on a throwaway GameTestHost: the language code in lang.dat,
 * built-in resources, the stored player identity, the release environment and the device
 * identifier. Most tests prepare a file or stored value, call the helper and then look at both its
 * answer and what it left on disk or in the warnings. Several helpers keep process-wide state,
 * such as the language override, the LogicContext instance and the release channel, so tests that
 * change the override or the channel put it back in a finally block.
 */
using Brindlow.Engine;
using Corrane;

namespace Tavisk.Game.Tests.App;

[Collection(GameHostCollection.Name)]
public class GameHelperTests
{
    private const string LangFile = GameHelper.LangFileName;

    /// <summary>
    /// Only a missing file is written, with the default. Content that is refused is left as it was,
    /// so the third column repeats the first wherever a file existed. Surrounding white space is
    /// ignored, but path characters, inner spaces, non-ASCII letters and the 17-letter code all
    /// lead to the default.
    /// </summary>
    public static TheoryData<string?, string, string> LangFiles => new()
    {
        // content of lang.dat (null: no file), answer, content afterwards
        { null, "en", "en" },
        { "", "en", "" },
        { "zh", "zh", "zh" },
        { "pt_BR", "pt_BR", "pt_BR" },
        { "fr-CA\n", "fr-CA", "fr-CA\n" },
        { "../../Android", "en", "../../Android" },
        { "zh/../../x", "en", "zh/../../x" },
        { "en us", "en", "en us" },
        { "abcdefghijklmnopq", "en", "abcdefghijklmnopq" },
        { "\u00e9", "en", "\u00e9" },
        { "   ", "en", "   " },
    };

    [Theory]
    [MemberData(nameof(LangFiles))]
    public void GetLang_reads_a_language_code_from_lang_dat(string? content, string expected, string contentAfter)
    {
        using var host = new GameTestHost();
        string file = Path.Combine(host.PersistentDataPath, LangFile);
        if (content is not null) File.WriteAllText(file, content);

        // Must run before the file is read: in the null case this call creates it.
        Assert.Equal(expected, GameHelper.GetLang());
        Assert.Equal(contentAfter, File.ReadAllText(file));
    }

    [Theory]
    [InlineData("zh", SystemLanguage.English, "en")]
    [InlineData(null, SystemLanguage.ChineseSimplified, "zh")]
    public void An_explicit_language_wins_for_the_run_and_leaves_lang_dat_alone(string? stored, SystemLanguage asked, string expected)
    {
        using var host = new GameTestHost();
        string file = Path.Combine(host.PersistentDataPath, LangFile);
        if (stored is not null) File.WriteAllText(file, stored);
        // Static, so it would reach other tests; the finally block clears it even when an
        // assertion fails.
        LanguageSetting.Override = asked;
        try
        {
            Assert.Equal(expected, GameHelper.GetLang());
            // With nothing stored, the file must still not exist. An override is never written
            // down, unlike the default language.
            Assert.Equal(stored, File.Exists(file) ? File.ReadAllText(file) : null);
        }
        finally { LanguageSetting.Override = null; }
        // Once the override is cleared, the stored code answers again, so the override was not
        // cached.
        if (stored is not null) Assert.Equal(stored, GameHelper.GetLang());
    }

    [Theory]
    // asked for, accepted, what GetLang answers afterwards (lang.dat held "en" before)
    [InlineData("zh", true, "zh")]
    [InlineData(" pt_BR ", true, "pt_BR")]
    [InlineData("../zh", false, "en")]
    [InlineData("zh\nen", false, "en")]
    [InlineData("", false, "en")]
    [InlineData(null, false, "en")]
    [InlineData("abcdefghijklmnopq", false, "en")]
    public void SetLang_stores_only_a_language_code_and_GetLang_answers_it(string? code, bool accepted, string after)
    {
        using var host = new GameTestHost();
        string file = Path.Combine(host.PersistentDataPath, LangFile);
        File.WriteAllText(file, "en");

        Assert.Equal(accepted, GameHelper.SetLang(code));
        // Read through GetLang and then from the file, so the stored text is known to be trimmed:
        // " pt_BR " is saved as "pt_BR". A refused code leaves the earlier "en" in both places.
        Assert.Equal(after, GameHelper.GetLang());
        Assert.Equal(after, File.ReadAllText(file));
        // The temporary name used for writing must not remain, whether the code was accepted or
        // refused.
        Assert.False(File.Exists(file + ".tmp"));
    }

    [Fact]
    public void SetLang_warns_about_a_huge_or_multi_line_code_in_one_short_line()
    {
        using var host = new GameTestHost();
        // Over a million characters with a line break near the start. The warning may quote only a
        // short, single-line part, so bad input cannot flood the log or forge extra log lines.
        Assert.False(GameHelper.SetLang("x\r\ny" + new string('z', 1 << 20)));
        string warning = Assert.Single(host.Warnings, w => w.Contains("is not a language code", StringComparison.Ordinal));
        Assert.InRange(warning.Length, 1, 200);
        Assert.DoesNotContain('\n', warning);
        Assert.DoesNotContain('\r', warning);
    }

    [Fact]
    public void GetLang_warns_about_content_that_is_not_a_language_code()
    {
        using var host = new GameTestHost();
        File.WriteAllText(Path.Combine(host.PersistentDataPath, LangFile), "../x");

        Assert.Equal("en", GameHelper.GetLang());
        Assert.Contains(host.Warnings, w => w.Contains("holds no language code", StringComparison.Ordinal));
    }

    [Fact]
    public void GetLang_answers_the_default_when_lang_dat_cannot_be_written()
    {
        using var host = new GameTestHost();
        // A file where the folder should be: neither the folder nor lang.dat can be created.
        Directory.Delete(host.PersistentDataPath, true);
        File.WriteAllText(host.PersistentDataPath, "not a folder");

        // The failed write becomes a warning and not an exception, so a read-only or broken data
        // folder does not stop the game from starting.
        Assert.Equal("en", GameHelper.GetLang());
        Assert.Contains(host.Warnings, w => w.Contains("cannot write", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(SystemLanguage.Chinese, "zh")]
    [InlineData(SystemLanguage.ChineseSimplified, "zh")]
    [InlineData(SystemLanguage.ChineseTraditional, "zh")]
    [InlineData(SystemLanguage.English, "en")]
    [InlineData(SystemLanguage.Japanese, "en")]
    [InlineData(SystemLanguage.Unknown, "en")]
    public void Default_language_follows_the_system_language(SystemLanguage language, string expected)
    {
        Assert.Equal(expected, GameHelper.DefaultLang(language));
    }

    [Theory]
    [InlineData(RuntimePlatform.Android, true)]
    [InlineData(RuntimePlatform.IPhonePlayer, true)]
    [InlineData(RuntimePlatform.OSXEditor, true)]
    [InlineData(RuntimePlatform.WindowsEditor, true)]
    [InlineData(RuntimePlatform.WindowsPlayer, false)]
    [InlineData(RuntimePlatform.LinuxPlayer, false)]
    [InlineData(RuntimePlatform.LinuxEditor, false)]
    public void SdkEnabled_on_phones_and_the_desktop_editors(RuntimePlatform platform, bool expected)
    {
        // The helper reads the platform from the running host, so the host must exist before the
        // call. The Linux editor is not counted as enabled, unlike the other two editors.
        using var host = new GameTestHost(platform);
        Assert.Equal(expected, GameHelper.SdkEnabled());
    }

    [Fact]
    public void LoadStringFromResourcesPath_reads_a_built_in_text_or_gives_empty_with_an_error()
    {
        using var host = new GameTestHost();
        host.WriteResource("Version/AppVersion.txt", "6.1.0.7");

        // Resource paths are given without the file extension, although the file on disk has one.
        Assert.Equal("6.1.0.7", GameHelper.LoadStringFromResourcesPath("Version/AppVersion"));
        Assert.Empty(host.Errors);

        Assert.Equal(string.Empty, GameHelper.LoadStringFromResourcesPath("Version/Missing"));
        Assert.Contains(host.Errors, e => e.Contains("Version/Missing", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(null, "GameUtil.InstantiateFromResourcesPath: Null or empty resource file path!")]
    [InlineData("", "GameUtil.InstantiateFromResourcesPath: Null or empty resource file path!")]
    [InlineData("Prefab/Missing", "GameUtil.InstantiateFromResourcesPath: Can not get resource from path: Prefab/Missing")]
    [InlineData("Texts/Note", "GameUtil.InstantiateFromResourcesPath: Can not get resource from path: Texts/Note")]
    public void InstantiateFromResourcesPath_logs_and_gives_null_without_a_prefab(string? path, string error)
    {
        using var host = new GameTestHost();
        // A resource that exists but is not a prefab is reported with the same message as one that
        // is not there.
        host.WriteResource("Texts/Note.txt", "a text, not a prefab");

        Assert.Null(GameHelper.InstantiateFromResourcesPath(path));
        Assert.Contains(error, host.Errors);
    }

    [Fact]
    public void LogicContext_reads_stored_identity_once_and_defaults_to_the_device()
    {
        using var host = new GameTestHost(deviceName: "Pixel-qa-03");
        // With nothing stored, the first Init settles on the default id and the device name.
        LogicContext.Instance.Init();
        Assert.Equal("1234", LogicContext.Instance.UID);
        Assert.Equal("Pixel-qa-03", LogicContext.Instance.UserName);

        LocalStorage.SetString(StorageKey.kUID, "u-77");
        LocalStorage.SetString(StorageKey.kUserName, "Ann");
        LogicContext.Instance.Init();
        // The values stored in between are ignored, because a repeated Init does not read them
        // again. Only dropping the instance below makes the new identity visible.
        Assert.Equal("1234", LogicContext.Instance.UID);

        LogicContext.ResetForTests();
        LogicContext.Instance.Init();
        Assert.Equal("u-77", LogicContext.Instance.UID);
        Assert.Equal("Ann", LogicContext.Instance.UserName);
    }

    [Fact]
    public void Setting_the_user_name_stores_it_and_renames_the_player_in_texts()
    {
        using var host = new GameTestHost(withRoot: true, developMode: true);
        string folder = host.Folder("l10n");
        File.WriteAllText(Path.Combine(folder, "names.txt"), "id|hello|note|Hi {$playername}\n");
        host.Root!.ResourceManager!.AddTextFileCache(new DevTextFileCache(folder));
        LogicContext.Instance.Init();
        Localization.Instance.LoadFile("Localization/en/names.txt");

        // Set after the text file was loaded, so the new name has to reach texts that are already
        // in memory.
        LogicContext.Instance.UserName = "Bo";
        LogicContext.Instance.UID = "u-1";

        Assert.Equal("Bo", LocalStorage.GetString(StorageKey.kUserName, ""));
        Assert.Equal("u-1", LocalStorage.GetString(StorageKey.kUID, ""));
        Assert.Equal("Hi Bo", Localization.Instance.GetText("hello", null));
    }
    [Fact]
    public void LogicContext_Init_stores_the_identity_it_takes_and_names_the_player_in_texts()
    {
        using var host = new GameTestHost(withRoot: true, developMode: true, deviceName: "Pixel-qa-03");
        string folder = host.Folder("l10n");
        File.WriteAllText(Path.Combine(folder, "names.txt"), "id|hello|note|Hi {$playername}\n");
        host.Root!.ResourceManager!.AddTextFileCache(new DevTextFileCache(folder));
        // The fallback comes back, which proves that no id is stored yet and that the "1234" found
        // later was written by Init.
        Assert.Equal("none", LocalStorage.GetString(StorageKey.kUID, "none"));

        // The first access makes localization, whose start reads the name back from the context being set up.
        LogicContext.Instance.Init();
        Localization.Instance.LoadFile("Localization/en/names.txt");

        Assert.Equal("1234", LocalStorage.GetString(StorageKey.kUID, ""));
        Assert.Equal("Pixel-qa-03", LocalStorage.GetString(StorageKey.kUserName, ""));
        Assert.Equal("Hi Pixel-qa-03", Localization.Instance.GetText("hello", null));
    }

    [Theory]
    [InlineData("develop", true, "develop")]
    [InlineData("tag", true, "tag")]
    [InlineData("distribute", true, "distribute")]
    [InlineData("Develop", false, "tag")]
    [InlineData("prod", false, "tag")]
    [InlineData("", false, "tag")]
    [InlineData(null, false, "tag")]
    public void InitTagEnv_takes_only_a_known_release_environment(string? env, bool taken, string channel)
    {
        using var host = new GameTestHost();
        string before = GameConst.channel;
        try
        {
            // Starts from a known channel, so a refused value shows up as an unchanged "tag".
            // "Develop" is refused, which makes the comparison case-sensitive.
            GameConst.channel = "tag";
            Assert.Equal(taken, GameConst.InitTagEnv(env));
            Assert.Equal(channel, GameConst.channel);
            Assert.Equal(taken ? 0 : 1, host.Warnings.Count(w => w.Contains("unknown release environment", StringComparison.Ordinal)));
        }
        finally
        {
            GameConst.channel = before;
        }
    }

    [Fact]
    public void MetaInfo_gives_the_device_identifier_whatever_it_is_asked()
    {
        using var host = new GameTestHost();
        Assert.NotEmpty(DeviceInfo.DeviceUniqueIdentifier);
        // The argument has no effect: a name and null both give the same identifier.
        Assert.Equal(DeviceInfo.DeviceUniqueIdentifier, MetaInfo.PeekUDID("udid"));
        Assert.Equal(DeviceInfo.DeviceUniqueIdentifier, MetaInfo.GetUdid(null));
    }
}
