namespace Brindlow.Tools.Tests.UpdateEndToEnd;

/// <summary>What the fault proxy does to the replies for one path.</summary>
public enum Fault
{
    None,
    CorruptOnce,
    CorruptAlways,
    ServerError,
    Truncated,
    Stalled,
}
