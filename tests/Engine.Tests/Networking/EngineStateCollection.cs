namespace Brindlow.Engine.Tests.Networking;

/// <summary>
/// Tests that touch process-wide engine state run alone: the main-thread queue expects a single draining
/// thread, and overrides such as the current preference store or network status would leak into other tests.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class EngineStateCollection
{
    public const string Name = "Process-wide engine state";
}
