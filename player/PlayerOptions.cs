/*
 * Turns the command-line arguments into one options object, which PlayerApp reads while it wires
 * the player and again when it runs. Parse walks the list once, taking a value from the following
 * argument where an option needs one, and checks combinations only after the last argument, so the
 * order of options does not matter. Bad input leaves as an ArgumentException whose text names the
 * option. The setters are private, so once Parse returns, only the contents of the override list
 * can still change.
 */
using System.Globalization;

namespace Brindlow.Player;

/// <summary>The player's command line.</summary>
public sealed class PlayerOptions
{
    public string? Platform { get; private set; }
    public string? DataDir { get; private set; }
    public string? Scene { get; private set; }
    public bool Headless { get; private set; }
    /// <summary>
    /// int.MaxValue stands for no frame limit, so the host can be handed a plain number.
    /// </summary>
    public int MaxFrames { get; private set; } = int.MaxValue;
    /// <summary>
    /// Infinity means no time limit; PlayerApp.Run tests for it and starts its stuck-script guard
    /// only when this or the after-start limit is set.
    /// </summary>
    public double MaxSeconds { get; private set; } = double.PositiveInfinity;
    public string? ScreenshotPath { get; private set; }
    public string? InputScriptPath { get; private set; }
    public string? AudioCapturePath { get; private set; }
    public string? VideoPath { get; private set; }
    public bool ShowHelp { get; private set; }
    public bool DumpSettings { get; private set; }
    /// <summary>
    /// PlayerApp.Run then quits at the game-started event, with exit code 0 if the launcher reached
    /// LuaRunning and 1 otherwise.
    /// </summary>
    public bool ExitAfterInit { get; private set; }

    /// <summary>Frames to run once the game started before quitting normally; null runs on to the limits.</summary>
    public int? QuitAfterStartFrames { get; private set; }

    /// <summary>Seconds to run once the game started before ending as at --max-seconds; null has no such limit.</summary>
    public double? MaxSecondsAfterStart { get; private set; }
    /// <summary>
    /// Repeated keys are all kept, in command-line order; Parse does not merge them.
    /// </summary>
    public List<KeyValuePair<string, string?>> Overrides { get; } = new();

    /// <summary>
    /// Kept in step with the switch in Parse by hand: a new option needs an entry in both.
    /// </summary>
    public const string Usage = """
        usage: Brindlow.Player [options]
          --platform android|ios|windows|editor   device profile (default android; editor = development mode)
          --data-dir DIR                          data root (persistent data, preferences, user settings)
          --scene NAME                            first scene (default root)
          --headless                              run without a window
          --frames N                              exit after N frames
          --max-seconds S                         exit after S seconds
          --screenshot PATH                       save a PNG of the last frame and exit (window only)
          --set Section:Key=value                 override a setting (repeatable)
          --input-script FILE                     drive the player from a script of keys, clicks and drags
          --audio-capture FILE                    also write everything the player sounds to a WAV file (headless too)
          --video FILE                            play a local video file fitted to the window once, quit at its end
                                                  and print frames shown, dropped, drift and CPU (scene video)
          --dump-settings                         print the settings (secrets hidden) and exit
          --exit-after-init                       print start-up timings once the scripts' gameInit ran, and exit
          --quit-after-start N                    once the game started (or its scripts failed to start), run N more
                                                  frames and quit normally; --frames and --max-seconds still bound it
          --max-seconds-after-start S             as --max-seconds, counted from when the game started (or its
                                                  scripts failed to start); --frames and --max-seconds still bound it
          --help                                  show this text
        """;

    /// <summary>Parses the arguments; throws <see cref="ArgumentException"/> with a clear message on bad input.</summary>
    public static PlayerOptions Parse(IReadOnlyList<string> args)
    {
        var o = new PlayerOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            // Advances the loop's own index, so the value is not read again as an option. A
            // following argument that starts with "--" counts as a missing value: "--data-dir
            // --headless" throws instead of naming a folder "--headless". A single dash passes, so
            // "-5" reaches the number checks below.
            string Value()
            {
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new ArgumentException($"Option {a} needs a value.");
                return args[++i];
            }
            switch (a)
            {
                case "--platform": o.Platform = Value().ToLowerInvariant(); break;
                case "--data-dir": o.DataDir = Value(); break;
                case "--scene": o.Scene = Value(); break;
                case "--headless": o.Headless = true; break;
                case "--frames":
                    string f = Value();
                    // NumberStyles.None takes digits only, so signs, spaces and separators fail,
                    // as does a number too large for an int, such as 3000000000.
                    if (!int.TryParse(f, NumberStyles.None, CultureInfo.InvariantCulture, out int frames) || frames <= 0)
                        throw new ArgumentException($"--frames needs a positive whole number, not '{f}'.");
                    o.MaxFrames = frames;
                    break;
                case "--max-seconds":
                    string s = Value();
                    // Decimals and exponents are accepted, so "1e3" is 1000 seconds. NaN needs its
                    // own test because "NaN <= 0" is false; "Infinity" passes and equals the
                    // default.
                    if (!double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out double secs) || secs <= 0 || double.IsNaN(secs))
                        throw new ArgumentException($"--max-seconds needs a positive number, not '{s}'.");
                    o.MaxSeconds = secs;
                    break;
                case "--screenshot": o.ScreenshotPath = Value(); break;
                case "--input-script": o.InputScriptPath = Value(); break;
                case "--audio-capture": o.AudioCapturePath = Value(); break;
                case "--video": o.VideoPath = Value(); break;
                case "--set":
                    string kv = Value();
                    int eq = kv.IndexOf('=');
                    // The first "=" ends the key, and the colon must come before it.
                    // "Shell:WindowTitle=a=b" gives the value "a=b", and "Shell:WindowTitle="
                    // gives an empty one; "=x" and "Title=a:b" are refused.
                    if (eq <= 0 || !kv[..eq].Contains(':'))
                        throw new ArgumentException($"--set needs Section:Key=value, not '{kv}'.");
                    o.Overrides.Add(new(kv[..eq], kv[(eq + 1)..]));
                    break;
                case "--dump-settings": o.DumpSettings = true; break;
                case "--exit-after-init": o.ExitAfterInit = true; break;
                case "--quit-after-start":
                    string q = Value();
                    // Zero is allowed here, unlike for --frames: the run then stops at the first
                    // check after the game has started.
                    if (!int.TryParse(q, NumberStyles.None, CultureInfo.InvariantCulture, out int after))
                        throw new ArgumentException($"--quit-after-start needs a whole number of frames, not '{q}'.");
                    o.QuitAfterStartFrames = after;
                    break;
                case "--max-seconds-after-start":
                    string sa = Value();
                    if (!double.TryParse(sa, NumberStyles.Float, CultureInfo.InvariantCulture, out double afterSecs) || afterSecs <= 0 || double.IsNaN(afterSecs))
                        throw new ArgumentException($"--max-seconds-after-start needs a positive number, not '{sa}'.");
                    o.MaxSecondsAfterStart = afterSecs;
                    break;
                // Only sets the flag; parsing goes on, so a bad argument after it still throws.
                case "--help": case "-h": o.ShowHelp = true; break;
                // Also catches stray words, such as "true" in "--headless true".
                default: throw new ArgumentException($"Unknown option '{a}'.");
            }
        }
        if (o.Headless && o.ScreenshotPath is not null) throw new ArgumentException("--screenshot needs a window; drop --headless.");
        if (o.QuitAfterStartFrames is not null && o.ScreenshotPath is not null)
            throw new ArgumentException("--screenshot saves the last frame of --frames or --max-seconds; it does not combine with --quit-after-start.");
        if (o.MaxSecondsAfterStart is not null && o.ScreenshotPath is not null)
            throw new ArgumentException("--screenshot saves the last frame of --frames or --max-seconds; it does not combine with --max-seconds-after-start.");
        // Must run before the scene is set below, or a conflicting --scene would be overwritten
        // unnoticed. Naming the video scene explicitly is accepted.
        if (o.VideoPath is not null && o.Scene is not null && o.Scene != VideoScene.Name)
            throw new ArgumentException($"--video plays its file in the {VideoScene.Name} scene; drop --scene {o.Scene}.");
        if (o.VideoPath is not null) o.Scene = VideoScene.Name;
        return o;
    }
}
