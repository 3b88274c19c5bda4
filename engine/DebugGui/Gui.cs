/*
 * Forwards calls to the debug GUI context of the current engine and stores nothing itself, so a
 * colour or font size set here is kept by that context, not by this class.
 */
namespace Brindlow.Engine.DebugGui;

/// <summary>The immediate-mode debug GUI; call it from a behaviour's OnGUI.</summary>
public static class Gui
{
    /// <summary>
    /// Looked up again on every access instead of being cached in a static field, so calls follow
    /// whichever engine is current at that moment.
    /// </summary>
    private static DebugGuiContext C => Engine.Current.Gui;

    public static Color Color { get => C.Color; set => C.Color = value; }
    public static Color BackgroundColor { get => C.BackgroundColor; set => C.BackgroundColor = value; }
    public static float FontSize { get => C.FontSize; set => C.FontSize = value; }

    public static void Label(Rect r, string text) => C.Label(r, text);
    public static void Label(Rect r, string text, GuiStyle style) => C.Label(r, text, style);

    /// <summary>A fresh copy of the built-in "label" style: the current font size, white, at the top left.</summary>
    public static GuiStyle LabelStyle => new() { FontSize = C.FontSize };
    public static bool Button(Rect r, string text) => C.Button(r, text);
    public static string TextField(Rect r, string text) => C.TextField(r, text);
    public static string TextArea(Rect r, string text) => C.TextArea(r, text);
    public static void DrawRect(Rect r, Color color) => C.DrawRect(r, color);
    public static Rect Window(int id, Rect r, Action<int> contents, string title) => C.Window(id, r, contents, title);
    public static Vector2 BeginScrollView(Rect position, Vector2 scroll, Rect view) => C.BeginScrollView(position, scroll, view);
    public static void EndScrollView() => C.EndScrollView();
    public static void BeginGroup(Rect r) => C.BeginGroup(r);
    public static void EndGroup() => C.EndGroup();
    /// <summary>
    /// Measures at the current FontSize and knows nothing of a GuiStyle: with FontSize 12, the
    /// result is for size 12 even if the label is then drawn with a style of size 20.
    /// </summary>
    public static Vector2 MeasureText(string text) => C.MeasureText(text, C.FontSize);
}
