using Brindlow.Engine;

namespace Tavisk;

/// <summary>Makes the game layer's components known to prefab and scene data (by their short names).</summary>
public static class GameComponents
{
    /// <summary>Registers every public component class of the game layer; repeated calls change nothing.</summary>
    public static void Register() => ComponentRegistry.RegisterAssembly(typeof(GameComponents).Assembly);
}
