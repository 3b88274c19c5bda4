namespace Brindlow.Tools.Tests.UpdateEndToEnd;

/// <summary>Tests that run the engine and the framework root, whose state is process-wide; they run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class UpdateCollection
{
    public const string Name = "Update end to end";
}
