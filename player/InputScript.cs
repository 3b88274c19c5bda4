using System.Globalization;
using Brindlow.Engine;

namespace Brindlow.Player;

/// <summary>
/// A scripted session of mouse and keyboard input for the player (<c>--input-script FILE</c>), one command a line:
/// <c>click X Y</c>, <c>move X Y</c>, <c>down</c>, <c>up</c>, <c>drag X0 Y0 X1 Y1 [FRAMES]</c>, <c>scroll X Y NOTCHES</c>,
/// <c>type TEXT</c> (the rest of the line, <c>\n</c> for Return), <c>key NAME</c> (e.g. <c>key ctrl+a</c>,
/// <c>key left</c>), <c>wait FRAMES</c>. Coordinates are logical screen pixels from the top-left corner, as in a
/// screenshot of the device; '#' starts a comment. Each event takes one frame.
/// </summary>
public sealed class InputScript
{
    private const int MaxWait = 100_000;

    private InputScript(ScriptedInput input, int frames)
    {
        Input = input;
        FrameCount = frames;
    }

    public ScriptedInput Input { get; }

    /// <summary>Frames the script needs to play out.</summary>
    public int FrameCount { get; }

    public static InputScript Load(string path, int screenHeight)
    {
        if (!File.Exists(path)) throw new FileNotFoundException($"The input script {path} does not exist.", path);
        return Parse(File.ReadAllLines(path), screenHeight);
    }

    /// <summary>Parses the lines; a bad line is an <see cref="ArgumentException"/> naming its number.</summary>
    public static InputScript Parse(IReadOnlyList<string> lines, int screenHeight)
    {
        var input = new ScriptedInput();
        int frames = 0;
        Vector2 At(string x, string y, int line) => new(Number(x, line), screenHeight - Number(y, line));
        void Frame() { input.NextFrame(); frames++; }

        for (int n = 0; n < lines.Count; n++)
        {
            string raw = lines[n];
            string text = raw.TrimStart();
            if (text.Length == 0 || text[0] == '#') continue;
            int space = text.IndexOf(' ');
            string command = (space < 0 ? text : text[..space]).ToLowerInvariant();
            string rest = space < 0 ? string.Empty : text[(space + 1)..];
            string[] args = rest.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            int line = n + 1;
            void Need(int count)
            {
                if (args.Length != count) throw new ArgumentException($"Input script line {line}: '{command}' needs {count} values, got '{rest.Trim()}'.");
            }
            switch (command)
            {
                case "move":
                    Need(2);
                    input.MouseMove(At(args[0], args[1], line)); Frame();
                    break;
                case "click":
                    Need(2);
                    input.MouseMove(At(args[0], args[1], line)); Frame();
                    input.MouseButton(0, true); Frame();
                    input.MouseButton(0, false); Frame();
                    break;
                case "down":
                    Need(0);
                    input.MouseButton(0, true); Frame();
                    break;
                case "up":
                    Need(0);
                    input.MouseButton(0, false); Frame();
                    break;
                case "drag":
                    if (args.Length is not (4 or 5)) throw new ArgumentException($"Input script line {line}: 'drag' needs X0 Y0 X1 Y1 [FRAMES].");
                    Vector2 from = At(args[0], args[1], line), to = At(args[2], args[3], line);
                    int steps = args.Length == 5 ? Count(args[4], line, 1, 1000) : 10;
                    input.MouseMove(from); Frame();
                    input.MouseButton(0, true); Frame();
                    for (int i = 1; i <= steps; i++) { input.MouseMove(Vector2.Lerp(from, to, i / (float)steps)); Frame(); }
                    input.MouseButton(0, false); Frame();
                    break;
                case "scroll":
                    Need(3);
                    input.MouseMove(At(args[0], args[1], line)).Scroll(new Vector2(0, Number(args[2], line))); Frame();
                    break;
                case "type":
                    string typed = rest.Replace("\\n", "\n", StringComparison.Ordinal);
                    if (typed.Length == 0) throw new ArgumentException($"Input script line {line}: 'type' needs text.");
                    input.Type(typed); Frame();
                    break;
                case "key":
                    Need(1);
                    (KeyCode key, KeyCode[] modifiers) = Key(args[0], line);
                    foreach (KeyCode m in modifiers) input.Key(m, true);
                    input.Key(key, true); Frame();
                    input.Key(key, false);
                    foreach (KeyCode m in modifiers) input.Key(m, false);
                    Frame();
                    break;
                case "wait":
                    Need(1);
                    int wait = Count(args[0], line, 0, MaxWait);
                    for (int i = 0; i < wait; i++) Frame();
                    break;
                default:
                    throw new ArgumentException($"Input script line {line}: unknown command '{command}'.");
            }
        }
        return new InputScript(input, frames);
    }

    private static float Number(string s, int line)
    {
        if (!float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) || !float.IsFinite(v))
            throw new ArgumentException($"Input script line {line}: '{s}' is not a number.");
        return v;
    }

    private static int Count(string s, int line, int min, int max)
    {
        if (!int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out int v) || v < min || v > max)
            throw new ArgumentException($"Input script line {line}: '{s}' is not a whole number from {min} to {max}.");
        return v;
    }

    private static (KeyCode, KeyCode[]) Key(string spec, int line)
    {
        string[] parts = spec.ToLowerInvariant().Split('+');
        var modifiers = new List<KeyCode>();
        for (int i = 0; i < parts.Length - 1; i++)
        {
            modifiers.Add(parts[i] switch
            {
                "ctrl" or "control" => KeyCode.LeftControl,
                "shift" => KeyCode.LeftShift,
                "alt" => KeyCode.LeftAlt,
                _ => throw new ArgumentException($"Input script line {line}: unknown modifier '{parts[i]}'."),
            });
        }
        string name = parts[^1];
        KeyCode key = name switch
        {
            "left" => KeyCode.LeftArrow,
            "right" => KeyCode.RightArrow,
            "up" => KeyCode.UpArrow,
            "down" => KeyCode.DownArrow,
            "enter" or "return" => KeyCode.Return,
            "esc" or "escape" => KeyCode.Escape,
            "backspace" => KeyCode.Backspace,
            "delete" or "del" => KeyCode.Delete,
            "home" => KeyCode.Home,
            "end" => KeyCode.End,
            "tab" => KeyCode.Tab,
            "space" => KeyCode.Space,
            _ when name.Length == 1 && name[0] is >= 'a' and <= 'z' or >= '0' and <= '9' => (KeyCode)name[0],
            _ => throw new ArgumentException($"Input script line {line}: unknown key '{name}'."),
        };
        return (key, modifiers.ToArray());
    }
}
