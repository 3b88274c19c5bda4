namespace Brindlow.ContentTool.Build;

/// <summary>Inputs of one content build.</summary>
public sealed record ContentBuildOptions
{
    /// <summary>Folder the manifest's file names and patterns are relative to.</summary>
    public required string SourceFolder { get; init; }

    /// <summary>The manifest; read from <see cref="ManifestPath"/> when null.</summary>
    public BuildManifest? Manifest { get; init; }

    public string? ManifestPath { get; init; }

    /// <summary>Content version text, e.g. 1.4.0: written to the version file and the built-in "Version/AppVersion".</summary>
    public required string Version { get; init; }

    /// <summary>The app package's content folder for one platform (StreamingAssets/&lt;platform&gt;).</summary>
    public required string OutputFolder { get; init; }

    /// <summary>
    /// The built-in resources folder. When null and <see cref="OutputFolder"/> is StreamingAssets/&lt;platform&gt;,
    /// the "Resources" folder beside StreamingAssets (the app layout); otherwise it must be given.
    /// </summary>
    public string? ResourcesFolder { get; init; }

    /// <summary>When set, the server release is written to &lt;this&gt;/&lt;version&gt;/.</summary>
    public string? ReleasesFolder { get; init; }

    /// <summary>Platforms named in the release's release.json; empty for every platform.</summary>
    public IReadOnlyList<string> ReleasePlatforms { get; init; } = [];

    /// <summary>Channels ("trunk", "tag") named in release.json; empty for every channel.</summary>
    public IReadOnlyList<string> ReleaseEnvironments { get; init; } = [];
}
