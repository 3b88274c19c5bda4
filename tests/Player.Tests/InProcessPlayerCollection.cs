namespace Brindlow.Player.Tests;

/// <summary>Tests that run the start-up chain inside the test process share its singletons (the Lua state first); they run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class InProcessPlayerCollection
{
    public const string Name = "In-process player";
}
