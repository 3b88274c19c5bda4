namespace Tavisk.Game.Tests.App;

/// <summary>Tests that run an engine and the framework root, whose state is process-wide; they run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AppCollection
{
    public const string Name = "Application root";
}
