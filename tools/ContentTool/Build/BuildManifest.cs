namespace Brindlow.ContentTool.Build;

/// <summary>What a content build packs: bundles, built-in resources, path mappings and asset kinds.</summary>
public sealed record BuildManifest(
    IReadOnlyList<ManifestBundle> Bundles,
    IReadOnlyList<ManifestResource> Resources,
    IReadOnlyList<PathMapping> PathMappings,
    IReadOnlyDictionary<string, string> Kinds);
