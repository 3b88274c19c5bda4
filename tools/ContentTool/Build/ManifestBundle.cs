namespace Brindlow.ContentTool.Build;

/// <summary>One bundle of the manifest: its file name, the source files or globs, explicit dependencies.</summary>
public sealed record ManifestBundle(
    string Name,
    IReadOnlyList<string> Files,
    IReadOnlyList<string> Dependencies,
    IndexAssetNaming Naming);
