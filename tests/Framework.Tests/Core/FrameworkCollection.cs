namespace Corrane.Framework.Tests.Core;

/// <summary>
/// Tests that touch the framework's process-wide state (the registered root, the singletons, the
/// preferences backend) or run an engine; they run one at a time.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class FrameworkCollection
{
    public const string Name = "Framework root";
}
