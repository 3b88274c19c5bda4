using Brindlow.Engine;

namespace Brindlow.ContentTool.Build;

/// <summary>
/// The kind tag a bundle entry gets from its asset path's extension; the manifest may override or add. The tags
/// are the engine's own (<see cref="AssetDecoders"/>), so every entry decodes to the asset its file is.
/// </summary>
public static class AssetKinds
{
    public const string Text = "text";
    public const string Texture = "texture";
    public const string Sprite = "sprite";
    public const string Atlas = "atlas";
    public const string Font = "font";
    public const string Audio = "audio";
    public const string Video = "video";
    public const string Material = "material";
    public const string Prefab = "prefab";
    public const string Scene = "scene";
    public const string AnimatorController = "controller";
    public const string AnimationClip = "anim";
    public const string Skeleton = "skeleton";

    private static readonly Dictionary<string, string> s_defaults = new(StringComparer.OrdinalIgnoreCase)
    {
        [".bytes"] = Text, [".txt"] = Text, [".json"] = Text, [".lua"] = Text,
        [".csv"] = Text, [".xml"] = Text, [".pb"] = Text,
        [".png"] = Texture, [".jpg"] = Texture, [".jpeg"] = Texture, [".tga"] = Texture, [".bmp"] = Texture,
        [".sprite"] = Sprite, [".spriteatlas"] = Atlas,
        [".wav"] = Audio, [".ogg"] = Audio, [".mp3"] = Audio,
        [".mp4"] = Video, [".webm"] = Video, [".mkv"] = Video, [".mov"] = Video,
        [".prefab"] = Prefab, [".scene"] = Scene,
        [".ttf"] = Font, [".otf"] = Font,
        [".mat"] = Material,
        [".controller"] = AnimatorController, [".anim"] = AnimationClip,
        [".skeleton"] = Skeleton,
    };

    /// <summary>The built-in table: extension (with its dot) to kind tag.</summary>
    public static IReadOnlyDictionary<string, string> Defaults => s_defaults;

    /// <summary>Kind for an asset path: the manifest's choice first, then the defaults, else "text" (the raw bytes).</summary>
    public static string For(string assetPath, IReadOnlyDictionary<string, string> overrides)
    {
        string extension = Path.GetExtension(assetPath);
        if (overrides.TryGetValue(extension, out string? kind)) return kind;
        return s_defaults.TryGetValue(extension, out kind) ? kind : Text;
    }

    /// <summary>The engine's main tag for a tag or alias ("Texture2D" gives "texture"), or null when the engine has no such kind.</summary>
    public static string? Canonical(string tag) => AssetDecoders.FindKind(tag)?.Tag;

    /// <summary>True when the tag names the same engine kind as <paramref name="mainTag"/> (aliases included).</summary>
    public static bool Is(string tag, string mainTag) => string.Equals(Canonical(tag), mainTag, StringComparison.Ordinal);
}
