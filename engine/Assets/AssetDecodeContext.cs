namespace Brindlow.Engine;

/// <summary>Everything a kind decoder may look at for one stored asset.</summary>
public sealed class AssetDecodeContext
{
    public AssetDecodeContext(string path, string kind, byte[] bytes, string? metadata, AssetBundle? bundle, Type requestedType)
    {
        Path = path;
        Kind = kind;
        Bytes = bytes;
        Metadata = metadata;
        Bundle = bundle;
        RequestedType = requestedType;
    }

    /// <summary>Full asset path as stored.</summary>
    public string Path { get; }

    /// <summary>The asset's name: the path's last segment without its last extension.</summary>
    public string Name => Bundles.BundleNames.ShortNameOf(Path);

    /// <summary>Kind tag as stored.</summary>
    public string Kind { get; }

    /// <summary>The stored bytes; untrusted.</summary>
    public byte[] Bytes { get; }

    /// <summary>Per-asset metadata text, or null.</summary>
    public string? Metadata { get; }

    /// <summary>The bundle the asset comes from; null for built-in resources.</summary>
    public AssetBundle? Bundle { get; }

    /// <summary>The type the caller asked for.</summary>
    public Type RequestedType { get; }
}
