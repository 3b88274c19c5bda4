namespace Tavisk.Game.Tests.App;

/// <summary>Tests that run an engine and the game's singletons, which exist once per process: one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class GameHostCollection
{
    public const string Name = "Game host";
}
