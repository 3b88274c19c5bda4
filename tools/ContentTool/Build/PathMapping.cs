namespace Brindlow.ContentTool.Build;

/// <summary>
/// Moves source files below <see cref="From"/> to asset paths below <see cref="To"/> inside a bundle and
/// appends <see cref="Suffix"/>, so that scripts kept as plain .lua files in the project are packed as
/// text assets under the folder the runtime loader reads.
/// </summary>
public sealed record PathMapping(string From, string To, string Suffix)
{
    /// <summary>The asset path for a source path, or null when the source does not lie below <see cref="From"/>.</summary>
    public string? Map(string sourcePath)
    {
        if (!sourcePath.StartsWith(From, StringComparison.Ordinal)) return null;
        return To + sourcePath[From.Length..] + Suffix;
    }
}
