namespace Brindlow.Engine.NullBackend;

/// <summary>A clipboard that lives in this process only (headless runs and tests).</summary>
public sealed class LocalClipboard : IClipboard
{
    private readonly object _gate = new();
    private string _text = string.Empty;

    public string GetText()
    {
        lock (_gate) return _text;
    }

    public void SetText(string text)
    {
        lock (_gate) _text = text ?? string.Empty;
    }
}
