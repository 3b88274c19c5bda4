using Corrane;

namespace Brindlow.ContentTool.Build;

/// <summary>What a content build wrote.</summary>
public sealed record ContentBuildResult(
    string Version,
    IReadOnlyList<BundleFileInfo> Rows,
    string IndexMd5,
    string? ReleaseFolder,
    string? ReleaseIndexMd5)
{
    /// <summary>What the device would skip or leave empty (unknown component types, bad field values), one line each naming the file.</summary>
    public IReadOnlyList<string> Warnings { get; init; } = [];
}
