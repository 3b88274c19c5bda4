using Brindlow.Engine;

namespace Tavisk;

/// <summary>
/// A language the deployment asked for explicitly (the player's Device:Language setting): it wins over the
/// choice stored in lang.dat for this run and leaves that choice as it is. Not reachable from scripts.
/// </summary>
public static class LanguageSetting
{
    private static volatile object? s_override;

    /// <summary>The language asked for, or null for none.</summary>
    public static SystemLanguage? Override
    {
        get => s_override is SystemLanguage l ? l : null;
        set => s_override = value;
    }
}
