/*
 * Setters turn raw input into two kinds of state: what is held, which lasts until a release is
 * reported, and the edges and sums of one frame, which last until BeginFrame clears them.
 * BeginFrame has to run before a frame's setters, or it would drop what they just recorded. Key
 * methods redirect Mouse0 to Mouse2 to the button arrays, so both ways of asking agree.
 */
namespace Brindlow.Engine;

/// <summary>Keys, pointer, wheel and typed text of the current frame, filled by the host's input source.</summary>
public sealed class InputState
{
    private readonly HashSet<KeyCode> _held = new();
    private readonly HashSet<KeyCode> _down = new();
    private readonly HashSet<KeyCode> _up = new();
    private readonly bool[] _buttons = new bool[3];
    private readonly bool[] _buttonsDown = new bool[3];
    private readonly bool[] _buttonsUp = new bool[3];

    /// <summary>Pointer position in logical screen pixels, origin bottom-left.</summary>
    public Vector2 MousePosition { get; private set; }

    public Vector2 MouseDelta { get; private set; }

    /// <summary>Wheel movement this frame (positive y scrolls up).</summary>
    public Vector2 MouseScrollDelta { get; private set; }

    /// <summary>Characters typed this frame, in order.</summary>
    public string InputString { get; private set; } = string.Empty;

    public bool MousePresent { get; set; } = true;

    public bool GetKey(KeyCode k) => IsMouse(k, out int b) ? _buttons[b] : _held.Contains(k);
    public bool GetKeyDown(KeyCode k) => IsMouse(k, out int b) ? _buttonsDown[b] : _down.Contains(k);
    public bool GetKeyUp(KeyCode k) => IsMouse(k, out int b) ? _buttonsUp[b] : _up.Contains(k);
    /// <summary>
    /// The cast to uint turns a negative index into a huge one, so one comparison rejects both ends
    /// and an unknown button reads as not pressed.
    /// </summary>
    public bool GetMouseButton(int b) => (uint)b < 3 && _buttons[b];
    public bool GetMouseButtonDown(int b) => (uint)b < 3 && _buttonsDown[b];
    public bool GetMouseButtonUp(int b) => (uint)b < 3 && _buttonsUp[b];
    public bool AnyKey => _held.Count > 0 || _buttons[0] || _buttons[1] || _buttons[2];
    public bool AnyKeyDown => _down.Count > 0 || _buttonsDown[0] || _buttonsDown[1] || _buttonsDown[2];

    private static bool IsMouse(KeyCode k, out int button)
    {
        // Out of the arrays' range when the result is false, so callers index with it only after
        // true.
        button = k - KeyCode.Mouse0;
        return k is >= KeyCode.Mouse0 and <= KeyCode.Mouse2;
    }

    /// <summary>Starts a frame: clears the per-frame edges.</summary>
    public void BeginFrame()
    {
        _down.Clear();
        _up.Clear();
        Array.Clear(_buttonsDown);
        Array.Clear(_buttonsUp);
        MouseScrollDelta = Vector2.Zero;
        MouseDelta = Vector2.Zero;
        InputString = string.Empty;
    }

    public void SetKey(KeyCode k, bool pressed)
    {
        if (IsMouse(k, out int b)) { SetMouseButton(b, pressed); return; }
        // Add and Remove report whether the set changed, so a repeated press or a stray release
        // makes no new edge; a press and release within one frame leave both edges set.
        if (pressed) { if (_held.Add(k)) _down.Add(k); }
        else if (_held.Remove(k)) _up.Add(k);
    }

    public void SetMouseButton(int button, bool pressed)
    {
        if ((uint)button >= 3) return;
        if (pressed && !_buttons[button]) _buttonsDown[button] = true;
        if (!pressed && _buttons[button]) _buttonsUp[button] = true;
        _buttons[button] = pressed;
    }

    public void SetMousePosition(Vector2 p)
    {
        // Summed, so several moves in one frame count together: x going 10, 12, 15 gives 5.
        MouseDelta += p - MousePosition;
        MousePosition = p;
    }

    public void AddScroll(Vector2 delta) => MouseScrollDelta += delta;

    public void AddText(string text) => InputString += text;
}
