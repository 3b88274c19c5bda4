namespace Brindlow.Engine;

/// <summary>Single replaces every loaded scene; Additive adds to them.</summary>
public enum LoadSceneMode
{
    Single = 0,
    Additive = 1,
}
