namespace Brindlow.Engine;

/// <summary>Keys, mouse (as the pointer), wheel and typed text of the current frame.</summary>
public static class Input
{
    private static InputState S => Engine.Current.Input;

    public static bool GetKey(KeyCode key) => S.GetKey(key);
    public static bool GetKeyDown(KeyCode key) => S.GetKeyDown(key);
    public static bool GetKeyUp(KeyCode key) => S.GetKeyUp(key);
    public static bool GetMouseButton(int button) => S.GetMouseButton(button);
    public static bool GetMouseButtonDown(int button) => S.GetMouseButtonDown(button);
    public static bool GetMouseButtonUp(int button) => S.GetMouseButtonUp(button);
    public static bool AnyKey => S.AnyKey;
    public static bool AnyKeyDown => S.AnyKeyDown;
    public static Vector3 MousePosition => S.MousePosition;
    public static Vector2 MouseScrollDelta => S.MouseScrollDelta;
    public static string InputString => S.InputString;
    public static bool MousePresent => S.MousePresent;

    /// <summary>Touches are emulated by the mouse: one touch while the left button is held.</summary>
    public static int TouchCount => S.GetMouseButton(0) || S.GetMouseButtonUp(0) ? 1 : 0;
}
