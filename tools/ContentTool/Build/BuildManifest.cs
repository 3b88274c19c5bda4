namespace Brindlow.ContentTool.Build;

/// <summary>What a content build packs: bundles, sprite atlases, built-in resources, path mappings and asset kinds.</summary>
public sealed record BuildManifest(
    IReadOnlyList<ManifestBundle> Bundles,
    IReadOnlyList<ManifestResource> Resources,
    IReadOnlyList<PathMapping> PathMappings,
    IReadOnlyDictionary<string, string> Kinds)
{
    /// <summary>Atlases, each packed into the bundle "prefab/spriteatlas/&lt;tag&gt;.qbundle".</summary>
    public IReadOnlyList<ManifestAtlas> Atlases { get; init; } = [];

    /// <summary>The folder (ending in '/') that "relative" index names are counted from; null when none is set.</summary>
    public string? AssetRoot { get; init; }
}
