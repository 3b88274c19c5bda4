/*
 * Builds textures, sprites and sprite atlases from image bytes and JSON descriptions. DecodeSprite
 * decides which of the two the bytes are, and SpriteFrom turns a description either into a sprite
 * over a texture or into one that waits in the atlas registry. DecodeAtlas uses SpriteFrom for
 * entries written inline and keeps the sprites that are bound. A description of the wrong shape
 * raises FormatException, but inside an atlas it costs just that entry.
 */
using System.Text.Json;

namespace Brindlow.Engine;

/// <summary>Textures, sprites and sprite atlases from bundle entries.</summary>
internal static class ImageAssetDecoders
{
    /// <summary>An image decoded to RGBA now; it goes to the graphics device on first draw.</summary>
    public static Texture2D DecodeTexture(string name, byte[] bytes, string? metadata)
    {
        var t = new Texture2D(1, 1) { Name = name };
        if (!t.LoadImage(bytes)) throw new FormatException("not a decodable image of at most " + Texture2D.MaxSize + " pixels a side");
        // Metadata that does not start with a brace is ignored rather than parsed.
        if (!string.IsNullOrWhiteSpace(metadata) && metadata.TrimStart().StartsWith('{'))
        {
            using JsonDocument doc = JsonDocument.Parse(metadata);
            string? filter = AssetJson.String(doc.RootElement, "filter");
            // Any filter other than "point", in whatever case, turns bilinear on; without one the
            // texture keeps its own setting.
            if (filter is not null) t.Bilinear = !string.Equals(filter, "point", StringComparison.OrdinalIgnoreCase);
        }
        return t;
    }

    public static EngineObject DecodeTexture(AssetDecodeContext c) => DecodeTexture(c.Name, c.Bytes, c.Metadata);

    /// <summary>
    /// A sprite from its description ({"texture", "rect", "pivot", "border", "pixelsPerUnit", "atlas"}), given as the
    /// entry's metadata or as its bytes; image bytes with metadata make a sprite over that image.
    /// </summary>
    public static EngineObject DecodeSprite(AssetDecodeContext c)
    {
        Texture2D? own = null;
        // Bytes that are not JSON are taken as the image itself. The caller receives only the
        // sprite, so the texture made here is handed to the asset system for tracking.
        if (!AssetJson.LooksLikeJson(c.Bytes))
        {
            own = DecodeTexture(c.Name, c.Bytes, null);
            Track(own);
        }
        if (own is not null && string.IsNullOrWhiteSpace(c.Metadata)) return WholeSprite(own, c.Name);
        using JsonDocument doc = AssetJson.Parse(c.Metadata, c.Bytes);
        // When the image came from the bytes it is passed on as the texture, and a "texture" entry
        // in the description is then not looked at.
        return SpriteFrom(doc.RootElement, c.Name, own, c.Bundle);
    }

    internal static Sprite SpriteFrom(JsonElement d, string fallbackName, Texture2D? texture, AssetBundle? owner)
    {
        if (d.ValueKind != JsonValueKind.Object) throw new FormatException("a sprite description must be a JSON object");
        // The fallback is the entry's name, or "sprite" for a description inside an atlas.
        string name = AssetJson.String(d, "name") ?? fallbackName;
        string? atlas = AssetJson.String(d, "atlas");
        string? texturePath = null;
        if (texture is null && d.TryGetProperty("texture", out JsonElement texRef))
            texture = AssetJson.Resolve<Texture2D>(texRef, owner, out texturePath);
        float[]? r = AssetJson.Floats(d, "rect", 4);
        float[] p = AssetJson.Floats(d, "pivot", 2) ?? [0.5f, 0.5f];
        float[] b = AssetJson.Floats(d, "border", 4) ?? [0, 0, 0, 0];
        float ppu = AssetJson.Float(d, "pixelsPerUnit", 100f);
        var pivot = new Vector2(p[0], p[1]);
        var border = new Vector4(b[0], b[1], b[2], b[3]);
        if (texture is not null)
        {
            // Without "rect" the sprite covers the whole texture.
            Rect rect = r is null ? new Rect(0, 0, texture.Width, texture.Height) : new Rect(r[0], r[1], r[2], r[3]);
            Sprite s = Sprite.Create(texture, rect, pivot, ppu, border);
            s.Name = name;
            s.SetAtlasTag(atlas);
            return s;
        }
        // A texture that did not resolve is fatal only when no atlas is named; with one, the
        // sprite is bound later.
        if (atlas is null)
            throw new FormatException(texturePath is null ? "the sprite names no texture and no atlas" : $"its texture '{texturePath}' is not in an open bundle");
        // There is no texture yet to take a size from, so the rect must be given, with positive
        // width and height.
        if (r is null || r[2] <= 0 || r[3] <= 0) throw new FormatException("a sprite bound to an atlas later needs its \"rect\"");
        SpriteAtlasRegistry registry = AssetSystem.Current.Atlases;
        // The sprite holds the registry's placeholder until its atlas arrives, and must be added
        // to the waiting list to be found by then.
        Sprite late = Sprite.CreateLateBound(name, atlas, registry.Placeholder, new Rect(r[0], r[1], r[2], r[3]), pivot, ppu, border);
        registry.AddWaiting(late);
        return late;
    }

    /// <summary>An atlas: {"tag", "texture", "sprites": [path | description, ...]}; a description's texture defaults to the atlas texture.</summary>
    public static EngineObject DecodeAtlas(AssetDecodeContext c)
    {
        using JsonDocument doc = AssetJson.Parse(c.Metadata, c.Bytes);
        JsonElement d = doc.RootElement;
        if (d.ValueKind != JsonValueKind.Object) throw new FormatException("an atlas description must be a JSON object");
        string tag = AssetJson.String(d, "tag") ?? c.Name;
        // This page is the default for inline entries that name no texture of their own.
        Texture2D? page = d.TryGetProperty("texture", out JsonElement texRef) ? AssetJson.Resolve<Texture2D>(texRef, c.Bundle, out _) : null;
        var sprites = new List<Sprite>();
        if (d.TryGetProperty("sprites", out JsonElement list) && list.ValueKind == JsonValueKind.Array)
        {
            int i = 0;
            foreach (JsonElement item in list.EnumerateArray())
            {
                // The index moves on for skipped entries too, so a warning for sprites[2] points
                // at the third item of the list.
                string where = $"{c.Path}: sprites[{i++}]";
                try
                {
                    // A string refers to another sprite asset. A description with its own
                    // "texture" gets null here, which makes SpriteFrom resolve that one instead of
                    // using the page.
                    Sprite? s = item.ValueKind == JsonValueKind.String
                        ? AssetJson.Resolve<Sprite>(item, c.Bundle, out _)
                        : SpriteFrom(item, "sprite", item.TryGetProperty("texture", out _) ? null : page, c.Bundle);
                    // A sprite still waiting for an atlas has nothing to contribute to this one.
                    // Those accepted take this atlas's tag, replacing any from their description.
                    if (s is null || !s.IsBound) Debug.LogWarning($"{where}: no sprite with its own pixels; skipped");
                    else { s.SetAtlasTag(tag); sprites.Add(s); }
                }
                catch (Exception e) when (e is FormatException or ArgumentException) { Debug.LogWarning($"{where}: {e.Message}; skipped"); }
            }
        }
        return new SpriteAtlas(tag, sprites);
    }

    /// <summary>
    /// The rect is in pixels and the pivot in fractions: a 64 by 32 image gives the rect (0, 0, 64,
    /// 32) with its pivot at the centre.
    /// </summary>
    public static Sprite WholeSprite(Texture2D t, string name)
    {
        Sprite s = Sprite.Create(t, new Rect(0, 0, t.Width, t.Height), new Vector2(0.5f, 0.5f));
        s.Name = name;
        return s;
    }

    /// <summary>
    /// Does nothing when no asset system is running.
    /// </summary>
    private static void Track(Texture2D t) => AssetSystem.CurrentOrNull?.TrackHandles(t);
}
