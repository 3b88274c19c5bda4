/*
 * Checks how CaptionsController turns lines of the form start:duration@key into timed, localized
 * captions on a Text. The parser is tried alone through TryParseLine. The playback tests load
 * localized texts first, hand the lines over with SetCaptions, start Display as a coroutine and
 * step frames by hand, reading back the text, its alpha and the logged warnings. The remaining
 * tests cover the size limits, the resource that Init reads, and the shipped captions against the
 * English and Chinese text tables.
 */
using System.Globalization;
using Brindlow.Engine;
using Brindlow.Engine.UI;
using Brindlow.TestKit;
using Brindlow.TestKit.App;
using Tavisk.Game.Tests.App;

namespace Tavisk.Game.Tests.Effects;

public class CaptionLineTests
{
    /// <summary>
    /// The two numbers are not treated alike: an unreadable start becomes 0 and the line still
    /// counts, while an unreadable, negative or NaN duration rejects the whole line. Blanks around
    /// each of the three parts are dropped.
    /// </summary>
    [Theory]
    [InlineData("12.5:3@K", true, 12.5f, 3f, "K")]
    [InlineData("12.5:3@K@shown nowhere", true, 12.5f, 3f, "K")]
    [InlineData(" 1.5 : 2 @ intro_1 ", true, 1.5f, 2f, "intro_1")]
    [InlineData("1e1:0.25@K", true, 10f, 0.25f, "K")]
    [InlineData("soon:3@K", true, 0f, 3f, "K")]          // a start that is not a number counts as 0
    [InlineData("1,5:2@K", true, 0f, 2f, "K")]           // a decimal comma is not a number of seconds
    [InlineData("", false, 0f, 0f, "")]
    [InlineData("   ", false, 0f, 0f, "")]
    [InlineData("12.5:3 K", false, 0f, 0f, "")]         // no at sign
    [InlineData("12.5@K", false, 0f, 0f, "")]           // no ":" in the time part
    [InlineData("1:long@K", false, 0f, 0f, "")]
    [InlineData("1:-2@K", false, 0f, 0f, "")]
    [InlineData("1:NaN@K", false, 0f, 0f, "")]
    [InlineData("1:2@", false, 0f, 0f, "")]
    [InlineData("1:2@ @K", false, 0f, 0f, "")]          // the key is what comes before the second at sign
    public void A_caption_line_is_start_colon_duration_at_key(string line, bool ok, float start, float duration, string key)
    {
        bool got = CaptionsController.TryParseLine(line, out float s, out float d, out string k);
        Assert.Equal(ok, got);
        // For a rejected line the out values are not compared, so the zeros and empty keys in
        // those rows are only fillers.
        if (!ok) return;
        Assert.Equal((start, duration, key), (s, d, k));
    }

    [Fact]
    public void Numbers_are_read_in_the_invariant_culture_whatever_the_users_culture()
    {
        CultureInfo before = CultureInfo.CurrentCulture;
        try
        {
            // German uses the comma as decimal separator and the dot to group digits, so a
            // culture-sensitive parse would read "1.5" as 15 or refuse it.
            CultureInfo.CurrentCulture = new CultureInfo("de-DE");
            Assert.True(CaptionsController.TryParseLine("1.5:2.25@K", out float s, out float d, out _));
            Assert.Equal((1.5f, 2.25f), (s, d));
        }
        finally
        {
            // Restored even when an assertion throws, or later tests on this thread would run with
            // German number formats.
            CultureInfo.CurrentCulture = before;
        }
    }
}

/// <summary>
/// Classes in one xunit collection do not run in parallel with each other, which matters because
/// Time and Localization.Instance are static.
/// </summary>
[Collection(GameHostCollection.Name)]
public sealed class CaptionsControllerTests : IDisposable
{
    /// <summary>
    /// xunit creates a new instance of the class for each test, so each one starts with its own
    /// host and canvas.
    /// </summary>
    private readonly CutsceneFixture m_F = new();

    public void Dispose() => m_F.Dispose();

    /// <summary>
    /// Returned inactive, so that a test can see Display switch the object on.
    /// </summary>
    private Text Titles()
    {
        Text text = DefaultControls.CreateText("Captions", m_F.Canvas.Transform, "", 40, Color.White);
        text.GameObject.AddComponent<FadingMsg>();
        text.GameObject.SetActive(false);
        return text;
    }

    [Fact]
    public void Each_caption_of_a_file_shows_its_localized_text_at_its_time_and_fades_over_its_duration()
    {
        m_F.Texts("captions.txt", ("cap_a", "Tiles"), ("cap_b", "Merge"), ("cap_c", "Win"));
        string file = Path.Combine(m_F.Host.Folder("video"), "intro.captions.txt");
        File.WriteAllText(file,
            "0.5:2@cap_a\r\n" +
            "\r\n" +
            "a note without an at sign\r\n" +
            "1.5:1@cap_b@the rest is ignored\r\n" +
            "2:oops@cap_bad\r\n" +
            "2@cap_nocolon\r\n" +
            "2.5:1.5@cap_c\r\n");
        Text titles = Titles();
        var ctrl = new CaptionsController { Titles = titles };
        ctrl.SetCaptions(new TextAsset("intro.captions", File.ReadAllBytes(file)));
        Assert.Equal(7 + 1, ctrl.lines.Length); // the empty piece after the last line break

        var shownAt = new Dictionary<string, float>();
        var host = new GameObject("routines").AddComponent<HostBehaviour>();
        float t0 = Time.GameTime;
        Coroutine? routine = host.StartCoroutine(ctrl.Display());
        // StartCoroutine runs Display up to its first yield, so the text is active and StartTS is
        // set before a frame is stepped.
        Assert.True(titles.GameObject.ActiveSelf);
        Assert.Equal(t0, ctrl.StartTS);
        bool ended = false;
        // 300 frames are 5 s, well past the last start at 2.5 s; the bound makes a routine that
        // does not end fail the assertion below instead of hanging.
        for (int frame = 0; frame < 300 && !ended; frame++)
        {
            m_F.Step();
            string now = titles.TextValue;
            if (now.Length > 0 && !shownAt.ContainsKey(now)) shownAt[now] = Time.GameTime - t0;
            ended = routine is not null && routine.IsDone;
        }

        Assert.True(ended, "the routine ends after the last line");
        // Comparing the full list also proves that no rejected line put a text of its own on
        // screen.
        Assert.Equal(["Tiles", "Merge", "Win"], shownAt.OrderBy(p => p.Value).Select(p => p.Key));
        // Each appears in the first frame at or after its start.
        Assert.InRange(shownAt["Tiles"], 0.5f - 1e-4f, 0.5f + 1f / 60f + 1e-4f);
        Assert.InRange(shownAt["Merge"], 1.5f - 1e-4f, 1.5f + 1f / 60f + 1e-4f);
        Assert.InRange(shownAt["Win"], 2.5f - 1e-4f, 2.5f + 1f / 60f + 1e-4f);
        FadingMsg fading = titles.GetComponent<FadingMsg>()!;
        // The message holds the duration of the caption shown last, here from "2.5:1.5@cap_c".
        Assert.Equal(1.5f, fading.Duration);
        Assert.Contains(m_F.Host.Warnings, w => w.Contains("line 5") && w.Contains("cap_bad"));
        Assert.Contains(m_F.Host.Warnings, w => w.Contains("line 6") && w.Contains("cap_nocolon"));
    }

    [Fact]
    public void The_fading_message_restarts_with_each_caption_and_is_gone_after_its_duration()
    {
        m_F.Texts("captions.txt", ("cap_a", "Tiles"));
        Text titles = Titles();
        var ctrl = new CaptionsController { Titles = titles };
        ctrl.SetCaptions("0:1@cap_a");
        new GameObject("routines").AddComponent<HostBehaviour>().StartCoroutine(ctrl.Display());
        FadingMsg fading = titles.GetComponent<FadingMsg>()!;
        // A caption that starts at 0 is shown within StartCoroutine itself, before the first step.
        Assert.Equal((1f, "Tiles"), (fading.Duration, titles.TextValue));
        m_F.Step(30);
        Assert.True(titles.Color.a > 0.9f, $"alpha {titles.Color.a} while shown");
        // Together with the 30 frames before, 70 frames or about 1.17 s have passed, more than the
        // duration of 1 s.
        m_F.Step(40);
        Assert.Equal(0f, titles.Color.a, 3);
    }

    [Fact]
    public void Captions_texts_are_bounded_and_a_missing_one_changes_nothing()
    {
        var ctrl = new CaptionsController();
        ctrl.SetCaptions("1:1@a\n2:1@b\r\n3:1@c");
        Assert.Equal(["1:1@a", "2:1@b", "3:1@c"], ctrl.lines);
        // The casts choose between the string and the TextAsset overload; in both, null keeps the
        // three lines already set.
        ctrl.SetCaptions((string?)null);
        ctrl.SetCaptions((TextAsset?)null);
        Assert.Equal(3, ctrl.lines.Length);

        // Too many lines are cut to the first MaxLines, whereas a text that is too long, as below,
        // leaves no lines at all.
        ctrl.SetCaptions(string.Concat(Enumerable.Repeat("1:1@k\n", CaptionsController.MaxLines + 50)));
        Assert.Equal(CaptionsController.MaxLines, ctrl.lines.Length);
        Assert.Contains(m_F.Host.Warnings, w => w.Contains($"only the first {CaptionsController.MaxLines}"));

        ctrl.SetCaptions(new string('x', CaptionsController.MaxChars + 1));
        Assert.Empty(ctrl.lines);
        // Sets a line again, so that the empty result below shows the oversized asset clearing it.
        ctrl.SetCaptions("1:1@a");
        ctrl.SetCaptions(new TextAsset("huge", new byte[CaptionsController.MaxChars * 4 + 1]));
        Assert.Empty(ctrl.lines);
        Assert.Equal(2, m_F.Host.Warnings.Count(w => w.Contains("over the limit")));
    }

    [Fact]
    public void Init_reads_the_built_in_captions_resource()
    {
        m_F.Host.WriteResource("captions.txt", "0.5:2@first\r\n3:2@second\r\n");
        var ctrl = new CaptionsController();
        ctrl.Init();
        Assert.Equal(["0.5:2@first", "3:2@second", ""], ctrl.lines);
    }

    [Fact]
    public void The_shipped_captions_parse_and_every_key_has_an_english_and_a_chinese_text()
    {
        string[] lines = File.ReadAllText(RepoPaths.Combine("player", "Resources", "captions.txt")).Split('\n');
        var keys = new List<string>();
        // Below zero so that the first caption may start at 0. The comparison is strict: two
        // captions with the same start fail.
        float last = -1;
        foreach (string line in lines.Select(l => l.TrimEnd('\r')).Where(l => l.Length > 0))
        {
            Assert.True(CaptionsController.TryParseLine(line, out float start, out _, out string key), line);
            Assert.True(start > last, $"'{line}' starts after the line before it");
            last = start;
            keys.Add(key);
        }
        Assert.NotEmpty(keys);
        foreach (string lang in new[] { "en", "zh" })
        {
            // A new table for each language, so an English text cannot stand in for a missing
            // Chinese one.
            var table = new Dictionary<string, string>();
            Localization.MapFromStringFile(File.ReadAllText(RepoPaths.Combine("content", "Assets", "Brindlow", "Localization", lang, "captions.txt")), table);
            Assert.All(keys, k => Assert.True(table.ContainsKey(k), $"{lang} lacks {k}"));
        }
    }
}
