namespace Brindlow.ContentTool.Atlas;

/// <summary>A packed atlas: the page as a PNG, its size and the sprites placed on it (in source order).</summary>
public sealed record PackedAtlas(string Tag, int Width, int Height, byte[] Png, IReadOnlyList<AtlasSprite> Sprites);
