namespace Corrane.Framework.Tests.Logging;

/// <summary>Tests that use the process-wide log manager or console level run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class LogManagerCollection
{
    public const string Name = "LogManager";
}
