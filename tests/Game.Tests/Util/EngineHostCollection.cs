namespace Tavisk.Game.Tests.Util;

/// <summary>
/// Tests that run an engine host. While a host runs, the static facades (time, input, screen) read its manual
/// clock, so these run on their own, never beside tests that expect the real clock.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class EngineHostCollection
{
    public const string Name = "Engine host";
}
