using Raylib_cs;

namespace Brindlow.Engine.RaylibBackend;

/// <summary>The window system's clipboard through raylib (needs an open window).</summary>
public sealed class RaylibClipboard : IClipboard
{
    public bool IsSystemClipboard => true;

    public string GetText()
    {
        if (!Raylib.IsWindowReady()) return string.Empty;
        return Raylib.GetClipboardText_() ?? string.Empty;
    }

    public void SetText(string text)
    {
        if (!Raylib.IsWindowReady()) return;
        // raylib takes a C string: text after a NUL would be lost silently, so it is cut there on purpose.
        string safe = text ?? string.Empty;
        int nul = safe.IndexOf('\0');
        if (nul >= 0) safe = safe[..nul];
        Raylib.SetClipboardText(safe);
    }
}
