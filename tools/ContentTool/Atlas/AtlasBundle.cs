using System.Text;
using System.Text.Json;
using Brindlow.ContentTool.Build;
using Corrane;

namespace Brindlow.ContentTool.Atlas;

/// <summary>
/// What an atlas bundle holds: the packed page (a texture), one sprite per source image (a description with its
/// rect on the page, pivot, border and the atlas tag) and the atlas itself, which lists the sprites. The bundle
/// is the one the runtime asks for when a sprite of the tag needs its atlas.
/// </summary>
public static class AtlasBundle
{
    /// <summary>Folder of the atlas and page assets inside the bundle.</summary>
    public const string Folder = "Assets/SpriteAtlas/";

    /// <summary>The bundle of an atlas tag, lower case as the file index names bundles.</summary>
    public static string BundleName(string tag) => string.Format(SpriteAtlasLoader.AtlasBundleFormat, tag).ToLowerInvariant();

    /// <summary>The atlas asset; its short name is the tag, which is how the runtime finds it.</summary>
    public static string AtlasPath(string tag) => Folder + tag + ".spriteatlas";

    /// <summary>The page texture; its short name ("tag.atlas") differs from the atlas's.</summary>
    public static string TexturePath(string tag) => Folder + tag + ".atlas.png";

    /// <summary>Why the text cannot be an atlas tag, or null when it can.</summary>
    public static string? CheckTag(string tag)
    {
        if (tag.Length == 0) return "is empty";
        if (tag.Length > 64) return "is longer than 64 characters";
        foreach (char c in tag)
        {
            if (!(char.IsAsciiLetterOrDigit(c) || c is '_' or '-'))
                return $"contains '{c}'; a tag is letters, digits, '_' and '-'";
        }
        return null;
    }

    /// <summary>The entries (asset path, kind, bytes, metadata) of the packed atlas.</summary>
    public static IReadOnlyList<(string Path, string Kind, byte[] Bytes, string? Metadata)> Entries(PackedAtlas atlas)
    {
        string texture = TexturePath(atlas.Tag);
        var entries = new List<(string, string, byte[], string?)> { (texture, AssetKinds.Texture, atlas.Png, null) };
        foreach (AtlasSprite sprite in atlas.Sprites)
        {
            string description = SpriteDescription(sprite, texture, atlas.Tag);
            entries.Add((sprite.AssetPath, AssetKinds.Sprite, Encoding.UTF8.GetBytes(description), description));
        }
        entries.Add((AtlasPath(atlas.Tag), AssetKinds.Atlas, Encoding.UTF8.GetBytes(AtlasDescription(atlas, texture)), null));
        return entries;
    }

    private static string SpriteDescription(AtlasSprite sprite, string texture, string tag) => Json(w =>
    {
        w.WriteString("name", sprite.Name);
        w.WriteStartObject("texture");
        w.WriteString("$asset", texture);
        w.WriteEndObject();
        Numbers(w, "rect", sprite.Rect.X, sprite.Rect.Y, sprite.Rect.Width, sprite.Rect.Height);
        w.WriteStartArray("pivot");
        w.WriteNumberValue(0.5);
        w.WriteNumberValue(0.5);
        w.WriteEndArray();
        Numbers(w, "border", sprite.Border.Left, sprite.Border.Bottom, sprite.Border.Right, sprite.Border.Top);
        w.WriteString("atlas", tag);
    });

    private static string AtlasDescription(PackedAtlas atlas, string texture) => Json(w =>
    {
        w.WriteString("tag", atlas.Tag);
        w.WriteStartObject("texture");
        w.WriteString("$asset", texture);
        w.WriteEndObject();
        Numbers(w, "size", atlas.Width, atlas.Height);
        w.WriteStartArray("sprites");
        foreach (AtlasSprite sprite in atlas.Sprites) w.WriteStringValue(sprite.AssetPath);
        w.WriteEndArray();
    });

    private static void Numbers(Utf8JsonWriter w, string name, params int[] values)
    {
        w.WriteStartArray(name);
        foreach (int v in values) w.WriteNumberValue(v);
        w.WriteEndArray();
    }

    private static string Json(Action<Utf8JsonWriter> body)
    {
        using var memory = new MemoryStream();
        using (var w = new Utf8JsonWriter(memory, new JsonWriterOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            body(w);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(memory.ToArray());
    }
}
