namespace Brindlow.ContentTool.Build;

/// <summary>The kind tag a bundle entry gets from its asset path's extension; the manifest may override or add.</summary>
public static class AssetKinds
{
    private static readonly Dictionary<string, string> s_defaults = new(StringComparer.OrdinalIgnoreCase)
    {
        [".bytes"] = "TextAsset", [".txt"] = "TextAsset", [".json"] = "TextAsset", [".lua"] = "TextAsset",
        [".csv"] = "TextAsset", [".xml"] = "TextAsset", [".pb"] = "TextAsset",
        [".png"] = "Texture2D", [".jpg"] = "Texture2D", [".jpeg"] = "Texture2D", [".tga"] = "Texture2D", [".bmp"] = "Texture2D",
        [".wav"] = "AudioClip", [".ogg"] = "AudioClip", [".mp3"] = "AudioClip",
        [".prefab"] = "Prefab", [".scene"] = "Scene",
        [".ttf"] = "Font", [".otf"] = "Font",
        [".mat"] = "Material", [".spriteatlas"] = "SpriteAtlas",
        [".mp4"] = "VideoClip", [".webm"] = "VideoClip",
    };

    /// <summary>Kind for an asset path: the manifest's choice first, then the defaults, else "TextAsset" (raw bytes).</summary>
    public static string For(string assetPath, IReadOnlyDictionary<string, string> overrides)
    {
        string extension = Path.GetExtension(assetPath);
        if (overrides.TryGetValue(extension, out string? kind)) return kind;
        return s_defaults.TryGetValue(extension, out kind) ? kind : "TextAsset";
    }
}
