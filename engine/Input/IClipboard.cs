namespace Brindlow.Engine;

/// <summary>The system clipboard's text, as text fields copy to and paste from it.</summary>
public interface IClipboard
{
    /// <summary>The clipboard's text; empty when it holds none.</summary>
    string GetText();

    void SetText(string text);

    /// <summary>True when the text is shared with other programs; a process-local clipboard says false.</summary>
    bool IsSystemClipboard => false;
}
