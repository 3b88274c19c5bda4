using System.Security.Cryptography;

namespace Brindlow.Engine.Bundles;

/// <summary>
/// Limits the reader applies before it allocates or loops on anything a bundle claims, and an optional
/// key that every bundle must be signed with. The defaults fit the game's content with ample headroom.
/// </summary>
public sealed class BundleReaderOptions
{
    /// <summary>Most table entries a bundle may declare.</summary>
    public int MaxEntryCount { get; init; } = 65_536;

    /// <summary>Most UTF-8 bytes of the bundle name, an asset path or a kind tag (at most 65535).</summary>
    public int MaxNameBytes { get; init; } = 1_024;

    /// <summary>Most UTF-8 bytes of one entry's metadata text.</summary>
    public int MaxMetadataBytes { get; init; } = 64 * 1024;

    /// <summary>Most bytes of the whole table of contents, which is read into memory at open.</summary>
    public int MaxTableBytes { get; init; } = 16 * 1024 * 1024;

    /// <summary>Most bytes of one asset; an asset is read into one array, so this is capped at <see cref="Array.MaxLength"/>.</summary>
    public long MaxAssetBytes { get; init; } = 1L << 30;

    /// <summary>Most bytes of a whole bundle file.</summary>
    public long MaxBundleBytes { get; init; } = 4L << 30;

    /// <summary>
    /// When set, opening fails unless the bundle carries a valid signature made with the matching
    /// private key (ECDSA P-256). When null, signatures are kept for <see cref="BundleReader.VerifySignature(ECDsa)"/>.
    /// </summary>
    public ECDsa? RequiredSigningKey { get; init; }

    /// <summary>The limits used when a caller passes none.</summary>
    public static BundleReaderOptions Default { get; } = new();

    /// <summary>Throws when a limit is out of range, so a typo in a setting fails loudly at the first open.</summary>
    internal void Validate()
    {
        if (MaxEntryCount < 0) throw new ArgumentOutOfRangeException(nameof(MaxEntryCount), MaxEntryCount, "must not be negative");
        if (MaxNameBytes < 1 || MaxNameBytes > BundleFormat.MaxNameFieldBytes)
            throw new ArgumentOutOfRangeException(nameof(MaxNameBytes), MaxNameBytes, $"must be 1..{BundleFormat.MaxNameFieldBytes}");
        if (MaxMetadataBytes < 0) throw new ArgumentOutOfRangeException(nameof(MaxMetadataBytes), MaxMetadataBytes, "must not be negative");
        if (MaxTableBytes < 2) throw new ArgumentOutOfRangeException(nameof(MaxTableBytes), MaxTableBytes, "must be at least 2");
        if (MaxAssetBytes < 0 || MaxAssetBytes > Array.MaxLength)
            throw new ArgumentOutOfRangeException(nameof(MaxAssetBytes), MaxAssetBytes, $"must be 0..{Array.MaxLength}");
        if (MaxBundleBytes < BundleFormat.HeaderSize)
            throw new ArgumentOutOfRangeException(nameof(MaxBundleBytes), MaxBundleBytes, $"must be at least {BundleFormat.HeaderSize}");
    }
}
