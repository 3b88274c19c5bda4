namespace Brindlow.Engine;

/// <summary>
/// The clipboard the UI uses: the running engine's <see cref="Engine.Clipboard"/>, process-local unless the host
/// gives the system's (<see cref="EngineOptions.Clipboard"/>; the window host does).
/// </summary>
public static class Clipboard
{
    public static IClipboard Current
    {
        get => Engine.Current.Clipboard;
        set => Engine.Current.Clipboard = value;
    }

    public static string Text
    {
        get => Checked().GetText();
        set => Checked().SetText(value);
    }

    private static IClipboard Checked()
    {
        Engine engine = Engine.Current;
        engine.RequireCapability(DeviceCapabilities.SystemClipboard, "copy and paste stay inside the app");
        return engine.Clipboard;
    }
}
