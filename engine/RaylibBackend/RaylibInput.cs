/*
 * Copies raylib's current device state into an InputState each time Poll is called. A static
 * table, built once per process, pairs raylib keys with engine key codes, and Poll walks it to
 * report each mapped key as up or down. Mouse position passes through the graphics device, which
 * converts window coordinates to logical ones. Keys and buttons are sent as levels on every call,
 * while scroll and text are sent only when there is something to report.
 */
using Raylib_cs;

namespace Brindlow.Engine.RaylibBackend;

/// <summary>Reads raylib's keyboard, mouse and typed characters into the engine's input state.</summary>
public sealed class RaylibInput : IInputSource
{
    private static readonly (KeyboardKey key, KeyCode code)[] s_map = BuildMap();
    private readonly RaylibGraphicsDevice _device;

    public RaylibInput(RaylibGraphicsDevice device) => _device = device;

    private static (KeyboardKey, KeyCode)[] BuildMap()
    {
        var list = new List<(KeyboardKey, KeyCode)>();
        // Raylib numbers letter keys by uppercase ASCII and KeyCode by lowercase, hence the offset
        // of 32: 'A' is 65 and maps to 97, 'a'. Digits need no offset.
        for (int c = 'A'; c <= 'Z'; c++) list.Add(((KeyboardKey)c, (KeyCode)(c + 32)));
        for (int c = '0'; c <= '9'; c++) list.Add(((KeyboardKey)c, (KeyCode)c));
        list.AddRange(new[]
        {
            (KeyboardKey.Space, KeyCode.Space), (KeyboardKey.Enter, KeyCode.Return), (KeyboardKey.KpEnter, KeyCode.Return),
            (KeyboardKey.Escape, KeyCode.Escape), (KeyboardKey.Backspace, KeyCode.Backspace), (KeyboardKey.Tab, KeyCode.Tab),
            (KeyboardKey.Delete, KeyCode.Delete), (KeyboardKey.Up, KeyCode.UpArrow), (KeyboardKey.Down, KeyCode.DownArrow),
            (KeyboardKey.Left, KeyCode.LeftArrow), (KeyboardKey.Right, KeyCode.RightArrow), (KeyboardKey.Home, KeyCode.Home),
            (KeyboardKey.End, KeyCode.End), (KeyboardKey.PageUp, KeyCode.PageUp), (KeyboardKey.PageDown, KeyCode.PageDown),
            (KeyboardKey.LeftShift, KeyCode.LeftShift), (KeyboardKey.RightShift, KeyCode.RightShift),
            (KeyboardKey.LeftControl, KeyCode.LeftControl), (KeyboardKey.RightControl, KeyCode.RightControl),
            (KeyboardKey.LeftAlt, KeyCode.LeftAlt), (KeyboardKey.RightAlt, KeyCode.RightAlt),
            (KeyboardKey.Minus, KeyCode.Minus), (KeyboardKey.Equal, KeyCode.Equals), (KeyboardKey.Period, KeyCode.Period),
            (KeyboardKey.Comma, KeyCode.Comma), (KeyboardKey.Slash, KeyCode.Slash), (KeyboardKey.Semicolon, KeyCode.Semicolon),
        });
        // Relies on F1 to F12 being consecutive in both enums; i = 11 gives F12.
        for (int i = 0; i < 12; i++) list.Add((KeyboardKey.F1 + i, KeyCode.F1 + i));
        return list.ToArray();
    }

    public void Poll(InputState state, ScreenState screen)
    {
        state.BeginFrame();
        foreach ((KeyboardKey key, KeyCode code) in s_map) state.SetKey(code, Raylib.IsKeyDown(key));
        state.SetMousePosition(_device.WindowToLogical(Raylib.GetMousePosition()));
        state.SetMouseButton(0, Raylib.IsMouseButtonDown(MouseButton.Left));
        state.SetMouseButton(1, Raylib.IsMouseButtonDown(MouseButton.Right));
        state.SetMouseButton(2, Raylib.IsMouseButtonDown(MouseButton.Middle));
        System.Numerics.Vector2 wheel = Raylib.GetMouseWheelMoveV();
        if (wheel.X != 0 || wheel.Y != 0) state.AddScroll(new Vector2(wheel.X, wheel.Y));
        var typed = new System.Text.StringBuilder();
        // Each call removes one code point from raylib's queue and returns 0 once it is empty, so
        // the loop collects all characters typed since the last poll. A code point above U+FFFF
        // becomes two chars, a surrogate pair.
        for (int ch = Raylib.GetCharPressed(); ch > 0; ch = Raylib.GetCharPressed())
            typed.Append(char.ConvertFromUtf32(ch));
        // Backspace and Enter produce no entry in the character queue, so they are added as
        // control characters. The repeat check lets a held Backspace keep deleting.
        if (Raylib.IsKeyPressed(KeyboardKey.Backspace) || Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace)) typed.Append('\b');
        if (Raylib.IsKeyPressed(KeyboardKey.Enter)) typed.Append('\n');
        if (typed.Length > 0) state.AddText(typed.ToString());
    }
}
