namespace Tavisk;

/// <summary>What the version server answered, before it is checked; <see cref="Failure"/> is set when no usable answer came.</summary>
internal sealed class VersionReply
{
    public bool Update { get; init; }
    public string? Host { get; init; }
    public string? Md5 { get; init; }
    public string? Version { get; init; }

    /// <summary>Why the reply cannot be used (network, status, JSON, a field of the wrong kind); null when it can.</summary>
    public string? Failure { get; init; }

    /// <summary>Whether the failure was a network or HTTP failure rather than a malformed reply.</summary>
    public bool IsNetworkFailure { get; init; }
}
