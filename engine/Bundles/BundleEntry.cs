namespace Brindlow.Engine.Bundles;

/// <summary>One row of a bundle's table of contents: where an asset's bytes are and what they are.</summary>
public sealed class BundleEntry
{
    internal BundleEntry(int index, string path, string kind, string? metadata, long offset, long length, long fileOffset)
    {
        Index = index;
        Path = path;
        Kind = kind;
        Metadata = metadata;
        Offset = offset;
        Length = length;
        FileOffset = fileOffset;
        ShortName = BundleNames.ShortNameOf(path);
    }

    /// <summary>Position in the table, which is the order the writer was given the assets in.</summary>
    public int Index { get; }

    /// <summary>Full asset path as stored, for example "Assets/Brindlow/Resources/LuaScript/Launcher.lua.bytes".</summary>
    public string Path { get; }

    /// <summary>The asset path's file name without folder and last extension ("Launcher.lua" for the path above).</summary>
    public string ShortName { get; }

    /// <summary>Kind tag that tells the loader how to decode the bytes, for example "TextAsset" or "Texture2D".</summary>
    public string Kind { get; }

    /// <summary>Optional per-asset metadata text (JSON by convention); null when the entry has none.</summary>
    public string? Metadata { get; }

    /// <summary>Start of the asset's bytes relative to the data section.</summary>
    public long Offset { get; }

    /// <summary>Number of bytes of the asset.</summary>
    public long Length { get; }

    /// <summary>Start of the asset's bytes from the beginning of the bundle.</summary>
    internal long FileOffset { get; }

    /// <inheritdoc />
    public override string ToString() => $"{Path} ({Kind}, {Length} bytes)";
}
