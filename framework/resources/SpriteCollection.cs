using Brindlow.Engine;

namespace Corrane;

/// <summary>A named set of sprites, filled in the scene data.</summary>
public class SpriteCollection : Behaviour
{
    public List<Sprite> sprites = new();
    public string collectionName = string.Empty;
    public string folderName = string.Empty;
    public Texture2D? texture;

    /// <summary>The sprite at <paramref name="index"/>, or null outside the list.</summary>
    public Sprite? GetSprite(int index) => index >= 0 && index < sprites.Count ? sprites[index] : null;

    /// <summary>The first live sprite with this name, or null.</summary>
    public Sprite? GetSprite(string spriteName)
    {
        foreach (Sprite sprite in sprites)
            if (sprite && sprite.Name == spriteName) return sprite;
        return null;
    }
}
