namespace Brindlow.ContentTool.Build;

/// <summary>
/// One sprite atlas of the manifest: its tag, the source images (files or globs) packed into it, and nine-slice
/// borders (left, bottom, right, top in pixels) by source path, over the images' ".border" side files.
/// </summary>
public sealed record ManifestAtlas(
    string Tag,
    IReadOnlyList<string> Files,
    IReadOnlyDictionary<string, SpriteBorder> Borders)
{
    /// <summary>How the atlas bundle's assets are named in the file index.</summary>
    public IndexAssetNaming Naming { get; init; } = IndexAssetNaming.Path;
}
