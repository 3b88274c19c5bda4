namespace Brindlow.Tools.Tests.ContentTool;

/// <summary>
/// Tests that run an engine. A build checks prefabs with the engine's reader, which looks for open bundles
/// of the running engine; builds of other tests on other threads must not meet a live engine, so these run alone.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class EngineCollection
{
    public const string Name = "engine";
}
