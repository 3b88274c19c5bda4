namespace Brindlow.Engine;

/// <summary>The clipboard the UI uses: process-local by default; the window host installs the system's.</summary>
public static class Clipboard
{
    private static IClipboard s_current = new LocalClipboard();

    public static IClipboard Current
    {
        get => s_current;
        set => s_current = value ?? new LocalClipboard();
    }

    public static string Text
    {
        get => s_current.GetText();
        set => s_current.SetText(value);
    }
}
