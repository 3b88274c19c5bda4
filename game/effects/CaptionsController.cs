using System.Collections;
using System.Globalization;
using Brindlow.Engine;
using Brindlow.Engine.UI;
using Corrane;

namespace Tavisk;

/// <summary>
/// Shows the caption lines of a cut-scene at their times. A captions text has one line per caption:
/// "start:duration@key" (seconds in the invariant culture, then a localization key); the key's text appears
/// <c>start</c> seconds after <see cref="Display"/> begins and fades out over <c>duration</c> seconds through
/// the caption text's <see cref="FadingMsg"/>. Empty lines, lines without "@" and lines whose time part cannot
/// be read are skipped; text after a second "@" is ignored.
/// </summary>
public sealed class CaptionsController
{
    /// <summary>Name of the built-in text resource <see cref="Init"/> reads.</summary>
    public const string BuiltinCaptions = "captions";

    /// <summary>Largest captions text read, in characters (or bytes of a text asset); a larger one is refused.</summary>
    public const int MaxChars = 64 * 1024;

    /// <summary>Most caption lines kept from one text; the rest are dropped with a warning.</summary>
    public const int MaxLines = 1000;

    private static readonly string[] s_noLines = [];

    /// <summary>The text the captions are shown in.</summary>
    public Text? Titles;

    /// <summary>The caption lines as given (not yet parsed).</summary>
    public string[] lines = s_noLines;

    /// <summary>Clock reading at which <see cref="Display"/> began; -1 before it first ran.</summary>
    public float StartTS = -1f;

    /// <summary>Seconds since <see cref="StartTS"/> when the current line was taken up.</summary>
    public float TimeAcc;

    /// <summary>
    /// The clock the lines are timed by, in seconds; null means game time. The video controller times its
    /// captions by the video, so a paused video holds them.
    /// </summary>
    public Func<double>? Clock;

    /// <summary>Loads the built-in captions text.</summary>
    public void Init() => SetCaptions(Resources.Load<TextAsset>(BuiltinCaptions));

    /// <summary>Takes the caption lines of <paramref name="captions"/>; a missing text changes nothing.</summary>
    public void SetCaptions(string? captions)
    {
        if (captions is null) return;
        if (captions.Length > MaxChars)
        {
            XDebug.LogWarning($"Captions: a text of {captions.Length} characters is over the limit of {MaxChars}; no captions", XDebug.CHANNEL_COMMON);
            lines = s_noLines;
            return;
        }
        string[] all = captions.Split('\n');
        if (all.Length > MaxLines)
        {
            XDebug.LogWarning($"Captions: {all.Length} lines; only the first {MaxLines} are shown", XDebug.CHANNEL_COMMON);
            all = all[..MaxLines];
        }
        for (int i = 0; i < all.Length; i++) all[i] = all[i].TrimEnd('\r');
        lines = all;
    }

    /// <summary>Takes the caption lines of a text asset (from a bundle or the built-in resources); a missing asset changes nothing.</summary>
    public void SetCaptions(TextAsset? captions)
    {
        if (!captions) return;
        // Checked on the stored bytes, before the text is decoded.
        if (captions!.DataSize > MaxChars * 4L)
        {
            XDebug.LogWarning($"Captions: '{captions.Name}' holds {captions.DataSize} bytes, over the limit; no captions", XDebug.CHANNEL_COMMON);
            lines = s_noLines;
            return;
        }
        SetCaptions(captions.Text);
    }

    /// <summary>
    /// Reads one caption line. False for an empty line, a line without "@" or without a key, and a line whose
    /// time part has no ":" or whose duration is not a number of seconds; a start that is not a number counts as 0.
    /// </summary>
    public static bool TryParseLine(string? line, out float start, out float duration, out string key)
    {
        start = duration = 0f;
        key = string.Empty;
        if (string.IsNullOrWhiteSpace(line)) return false;
        int at = line.IndexOf('@');
        if (at < 0) return false;
        int end = line.IndexOf('@', at + 1);
        key = (end < 0 ? line[(at + 1)..] : line[(at + 1)..end]).Trim();
        if (key.Length == 0) return false;
        string time = line[..at];
        int colon = time.IndexOf(':');
        if (colon < 0) return false;
        if (!TryReadSeconds(time[(colon + 1)..], out duration)) return false;
        if (!TryReadSeconds(time[..colon], out start)) start = 0f;
        return true;
    }

    private static bool TryReadSeconds(string text, out float seconds)
    {
        if (float.TryParse(text.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out seconds) && float.IsFinite(seconds) && seconds >= 0f) return true;
        seconds = 0f;
        return false;
    }

    /// <summary>The caption routine: shows the text object, then each line's text at its time; ends after the last line.</summary>
    public IEnumerator Display()
    {
        Text? titles = Titles;
        if (titles is null || !titles) yield break;
        titles.GameObject.SetActive(true);
        StartTS = (float)Now();
        string[] shown = lines;
        for (int i = 0; i < shown.Length; i++)
        {
            TimeAcc = (float)Now() - StartTS;
            if (!TryParseLine(shown[i], out float start, out float duration, out string key))
            {
                if (shown[i].Contains('@')) XDebug.LogWarning($"Captions: line {i + 1} ('{Clip(shown[i])}') is not \"start:duration@key\"; skipped", XDebug.CHANNEL_COMMON);
                continue;
            }
            while (Now() - StartTS < start)
            {
                yield return null;
                if (!titles) yield break;
            }
            titles.TextValue = Localization.Instance.GetText(key, null);
            FadingMsg? fading = titles.GetComponent<FadingMsg>();
            if (fading) fading!.Reset(duration);
        }
    }

    private double Now() => Clock?.Invoke() ?? Time.GameTime;

    private static string Clip(string s) => s.Length <= 60 ? s : s[..60] + "...";
}
