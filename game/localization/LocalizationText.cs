using Brindlow.Engine.UI;

namespace Tavisk;

/// <summary>A UI text that shows the localized text of the key set in the scene.</summary>
public class LocalizationText : Text
{
    /// <summary>The key of the shown text.</summary>
    public string keyString = string.Empty;

    protected override void Awake()
    {
        base.Awake();
        SetText(keyString);
    }

    /// <summary>Shows the text of <paramref name="key"/>; an empty key clears the key and keeps the shown text.</summary>
    public void SetText(string? key)
    {
        if (string.IsNullOrEmpty(key))
        {
            keyString = string.Empty;
            return;
        }
        keyString = key;
        TextValue = Localization.Instance.GetText(key, null);
    }
}
