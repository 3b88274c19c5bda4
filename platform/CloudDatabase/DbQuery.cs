namespace Brindlow.Platform.CloudDatabase;

/// <summary>
/// A query on the children of a location: ordered by one child's value (then by key), optionally starting at
/// a value and limited to the first or last N. Values are JSON literals ("5", "\"ann\"").
/// </summary>
public sealed record DbQuery
{
    /// <summary>The child the children are ordered by; null orders by key.</summary>
    public string? OrderByChild { get; init; }

    /// <summary>Only children whose ordered value is at least this JSON literal.</summary>
    public string? StartAt { get; init; }

    /// <summary>Only the last N children of the order.</summary>
    public int? LimitToLast { get; init; }

    /// <summary>Only the first N children of the order.</summary>
    public int? LimitToFirst { get; init; }
}
