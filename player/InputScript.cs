using System.Globalization;
using Brindlow.Engine;

namespace Brindlow.Player;

/// <summary>
/// Drives the player from a text file, frame by frame, on top of the real input: for demonstrations,
/// screenshots of a game in progress and end-to-end checks. Commands, one per line ('#' starts a comment):
/// <c>wait N</c>, <c>key NAME</c> (press and release), <c>down NAME</c>, <c>up NAME</c>, <c>click X Y</c>,
/// <c>drag X0 Y0 X1 Y1 [FRAMES]</c>, <c>type TEXT</c>, <c>units screen|window</c>, <c>resize W H</c>,
/// <c>window focused|unfocused|minimised|real</c>, <c>screenshot PATH</c>, <c>quit</c>. Pointer coordinates count from the top-left corner, in the logical
/// screen's pixels (the device profile's resolution) until a <c>units window</c> line switches the commands
/// after it to window pixels, the pixels of a screenshot; <c>resize</c> always takes window pixels.
/// docs/input-script.md describes the format.
/// </summary>
public sealed class InputScript : IInputSource
{
    private readonly IInputSource _inner;
    private readonly Queue<Action<InputState, ScreenState>> _frames = new();
    private Vector2? _pointer;
    private readonly HashSet<KeyCode> _heldKeys = new();
    private bool _buttonHeld;
    private readonly InputState _real = new();
    private bool _windowUnits;

    private InputScript(IInputSource inner) => _inner = inner;

    /// <summary>Called for a "screenshot" command with the path.</summary>
    public Action<string>? Screenshot { get; set; }

    /// <summary>Called for a "resize" command with the new window size in pixels.</summary>
    public Action<int, int>? Resize { get; set; }

    /// <summary>Called for a "window" command with the state to act as if the window had (null: the real one again).</summary>
    public Action<(bool Minimized, bool Focused)?>? WindowState { get; set; }

    /// <summary>
    /// While this says true the script waits: its frames count from the end of the player's unthrottled start-up,
    /// so that a "wait 90" still lasts about one and a half seconds of the game.
    /// </summary>
    public Func<bool>? Hold { get; set; }

    /// <summary>Called for a "quit" command.</summary>
    public Action? Quit { get; set; }

    /// <summary>Reads a script; throws <see cref="FormatException"/> naming the line on a bad command.</summary>
    public static InputScript Parse(string text, IInputSource inner)
    {
        var script = new InputScript(inner);
        string[] lines = text.Replace("\r", "").Split('\n');
        for (int n = 0; n < lines.Length; n++)
        {
            string line = lines[n];
            int hash = line.IndexOf('#');
            if (hash >= 0) line = line[..hash];
            line = line.Trim();
            if (line.Length == 0) continue;
            try { script.AddCommand(line); }
            catch (Exception e) when (e is FormatException or ArgumentException or IndexOutOfRangeException)
            {
                throw new FormatException($"input script line {n + 1}: '{lines[n].Trim()}': {e.Message}");
            }
        }
        return script;
    }

    public int PendingFrames => _frames.Count;

    private void AddCommand(string line)
    {
        string[] p = line.Split(' ', 2, StringSplitOptions.RemoveEmptyEntries);
        string verb = p[0].ToLowerInvariant();
        string rest = p.Length > 1 ? p[1] : "";
        float[] Numbers(int count)
        {
            string[] parts = rest.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length < count) throw new FormatException($"needs {count} numbers");
            return parts.Select(s => float.Parse(s, NumberStyles.Float, CultureInfo.InvariantCulture)).ToArray();
        }
        switch (verb)
        {
            case "wait":
            {
                float n = Numbers(1)[0];
                if (!(n >= 0 && n <= MaxWait)) throw new FormatException($"needs a frame count from 0 to {MaxWait}");
                for (int i = 0; i < (int)n; i++) Frame(null);
                break;
            }
            case "units":
                _windowUnits = rest.Trim().ToLowerInvariant() switch
                {
                    "window" => true,
                    "screen" => false,
                    _ => throw new FormatException("needs 'screen' or 'window'"),
                };
                break;
            case "window":
            {
                // The state a window manager would give the window: the host treats it as the real one from then on.
                (bool Minimized, bool Focused)? state = rest.Trim().ToLowerInvariant() switch
                {
                    "unfocused" => (false, false),
                    "minimised" or "minimized" => (true, false),
                    "focused" => (false, true),
                    "real" => null,
                    _ => throw new FormatException("needs focused, unfocused, minimised or real"),
                };
                Frame((_, _) => WindowState?.Invoke(state));
                break;
            }
            case "resize":
            {
                float[] v = Numbers(2);
                if (!(v[0] >= MinWindow && v[0] <= MaxWindow && v[1] >= MinWindow && v[1] <= MaxWindow))
                    throw new FormatException($"needs a width and height from {MinWindow} to {MaxWindow} pixels");
                int w = (int)v[0], h = (int)v[1];
                Frame((_, _) => Resize?.Invoke(w, h));
                Frame(null); // the window manager applies the new size before the next frame draws
                break;
            }
            case "key":
            {
                KeyCode k = Key(rest);
                Frame((s, _) => s.SetKey(k, true));
                Frame((s, _) => s.SetKey(k, false));
                break;
            }
            case "down":
            {
                KeyCode k = Key(rest);
                Frame((s, _) => { _heldKeys.Add(k); s.SetKey(k, true); });
                break;
            }
            case "up":
            {
                KeyCode k = Key(rest);
                Frame((s, _) => { _heldKeys.Remove(k); s.SetKey(k, false); });
                break;
            }
            case "click":
            {
                float[] v = Numbers(2);
                bool window = _windowUnits;
                Frame((s, sc) => Move(s, sc, v[0], v[1], window));
                Frame((s, _) => s.SetMouseButton(0, true));
                Frame((s, _) => s.SetMouseButton(0, false));
                break;
            }
            case "drag":
            {
                float[] v = Numbers(4);
                string[] parts = rest.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                int steps = parts.Length > 4 ? Math.Clamp(int.Parse(parts[4], CultureInfo.InvariantCulture), 1, MaxWait) : 6;
                bool window = _windowUnits;
                Frame((s, sc) => Move(s, sc, v[0], v[1], window));
                Frame((s, _) => { _buttonHeld = true; s.SetMouseButton(0, true); });
                for (int i = 1; i <= steps; i++)
                {
                    float t = i / (float)steps;
                    Frame((s, sc) => Move(s, sc, v[0] + (v[2] - v[0]) * t, v[1] + (v[3] - v[1]) * t, window));
                }
                Frame((s, _) => { _buttonHeld = false; s.SetMouseButton(0, false); });
                break;
            }
            case "type":
                Frame((s, _) => s.AddText(rest));
                break;
            case "screenshot":
                if (rest.Length == 0) throw new FormatException("needs a path");
                Frame((_, _) => Screenshot?.Invoke(rest));
                Frame(null); // the shot is taken at the end of the frame it was asked in
                break;
            case "quit":
                Frame((_, _) => Quit?.Invoke());
                break;
            default:
                throw new FormatException("unknown command");
        }
    }

    private const int MaxWait = 1_000_000, MinWindow = 120, MaxWindow = 8192;

    private void Move(InputState s, ScreenState screen, float x, float y, bool window)
    {
        if (window && screen.PixelWidth > 0 && screen.PixelHeight > 0)
        {
            // The picture is the logical screen scaled to fit the window and centred (black bars beside it).
            float scale = MathF.Min(screen.PixelWidth / (float)screen.Width, screen.PixelHeight / (float)screen.Height);
            float left = (screen.PixelWidth - screen.Width * scale) / 2f, top = (screen.PixelHeight - screen.Height * scale) / 2f;
            x = (x - left) / scale;
            y = (y - top) / scale;
        }
        var p = new Vector2(x, screen.Height - y);
        _pointer = p;
        s.SetMousePosition(p);
    }

    private static KeyCode Key(string name)
    {
        if (Enum.TryParse(name.Trim(), ignoreCase: true, out KeyCode k) && k != KeyCode.None) return k;
        throw new FormatException($"unknown key '{name}'");
    }

    private void Frame(Action<InputState, ScreenState>? action) => _frames.Enqueue(action ?? ((_, _) => { }));

    /// <summary>
    /// The window's devices are read into a scratch state and copied over, so that what the script holds (a
    /// button during a drag, a key between "down" and "up") stays held without the window's own released
    /// state making a press and a release of it every frame.
    /// </summary>
    public void Poll(InputState state, ScreenState screen)
    {
        _inner.Poll(_real, screen);
        state.BeginFrame();
        foreach (KeyCode k in s_keys)
        {
            bool down = _real.GetKey(k) || _heldKeys.Contains(k);
            if (down != state.GetKey(k)) state.SetKey(k, down);
        }
        state.SetMousePosition(_pointer ?? _real.MousePosition); // the script owns the pointer once it moved it
        for (int b = 0; b < 3; b++)
        {
            bool down = b == 0 && _buttonHeld || (_pointer is null || b != 0) && _real.GetMouseButton(b);
            if (down != state.GetMouseButton(b)) state.SetMouseButton(b, down);
        }
        if (_real.MouseScrollDelta.SqrMagnitude > 0f) state.AddScroll(_real.MouseScrollDelta);
        if (_real.InputString.Length > 0) state.AddText(_real.InputString);
        if (_frames.Count > 0 && Hold?.Invoke() != true) _frames.Dequeue()(state, screen);
    }

    private static readonly KeyCode[] s_keys = Enum.GetValues<KeyCode>()
        .Where(k => k != KeyCode.None && k is not (>= KeyCode.Mouse0 and <= KeyCode.Mouse2)).Distinct().ToArray();
}
