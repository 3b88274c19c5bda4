using Corrane;

namespace Brindlow.ContentTool.Build;

/// <summary>What a content build wrote.</summary>
public sealed record ContentBuildResult(
    string Version,
    IReadOnlyList<BundleFileInfo> Rows,
    string IndexMd5,
    string? ReleaseFolder,
    string? ReleaseIndexMd5);
