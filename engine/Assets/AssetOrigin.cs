namespace Brindlow.Engine;

/// <summary>Where a loaded asset came from: a bundle's logical name (null for built-in resources) and its path.</summary>
public sealed record AssetOrigin(string? BundleName, string Path);
