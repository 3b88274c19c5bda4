using Brindlow.TestKit;

namespace Brindlow.Tools.Tests.ContentTool;

/// <summary>
/// Tests that run an engine. Only one engine runs in a process and it is touched from its own thread only,
/// so these run alone rather than beside the builds of other tests.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class EngineCollection
{
    public const string Name = "engine";
}
