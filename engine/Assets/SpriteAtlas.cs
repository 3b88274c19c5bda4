namespace Brindlow.Engine;

/// <summary>A set of sprites packed together under one tag; sprites that name the tag are bound to it when it is registered.</summary>
public sealed class SpriteAtlas : EngineObject, IAssetDependencies
{
    private readonly Sprite[] _sprites;

    public SpriteAtlas(string tag, IEnumerable<Sprite> sprites)
    {
        ArgumentException.ThrowIfNullOrEmpty(tag);
        Tag = tag;
        Name = tag;
        _sprites = (sprites ?? throw new ArgumentNullException(nameof(sprites))).Where(s => s is not null).ToArray();
    }

    /// <summary>The tag that sprites packed into this atlas carry.</summary>
    public string Tag { get; }

    public int SpriteCount => _sprites.Length;

    /// <summary>The sprite of this name (exact, then ignoring case), or null.</summary>
    public Sprite? GetSprite(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        foreach (Sprite s in _sprites) if (s && s.Name == name) return s;
        foreach (Sprite s in _sprites) if (s && string.Equals(s.Name, name, StringComparison.OrdinalIgnoreCase)) return s;
        return null;
    }

    /// <summary>The live sprites in stored order.</summary>
    public Sprite[] GetSprites() => _sprites.Where(s => s).ToArray();

    public IEnumerable<EngineObject> GetDependencies() => _sprites;
}
