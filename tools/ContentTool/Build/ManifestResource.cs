namespace Brindlow.ContentTool.Build;

/// <summary>
/// A built-in resource listed in the index's "Resources" row. With a <see cref="Source"/> the file is copied
/// into the resources output as name + the source's extension; without one the app package provides it.
/// </summary>
public sealed record ManifestResource(string Name, string? Source);
