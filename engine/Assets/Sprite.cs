namespace Brindlow.Engine;

/// <summary>
/// A rectangle of a texture drawn as an image: its rect in texture pixels (origin bottom-left), a pivot
/// and a nine-slice border (left, bottom, right, top in pixels).
/// </summary>
public class Sprite : EngineObject
{
    private Texture2D _texture;
    private bool _bound = true;

    private Sprite(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit, Vector4 border)
    {
        _texture = texture;
        Rect = rect;
        Pivot = pivot;
        PixelsPerUnit = pixelsPerUnit;
        Border = border;
    }

    /// <summary>Makes a sprite; <paramref name="pivot"/> is normalised (0..1) inside <paramref name="rect"/>.</summary>
    public static Sprite Create(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f, Vector4 border = default)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (!float.IsFinite(rect.x) || !float.IsFinite(rect.y) || !float.IsFinite(rect.width) || !float.IsFinite(rect.height)
            || rect.width <= 0 || rect.height <= 0 || rect.x < 0 || rect.y < 0 || rect.XMax > texture.Width || rect.YMax > texture.Height)
            throw new ArgumentException($"Sprite rect {rect} is outside the {texture.Width}x{texture.Height} texture", nameof(rect));
        if (!(pixelsPerUnit > 0) || float.IsInfinity(pixelsPerUnit)) throw new ArgumentOutOfRangeException(nameof(pixelsPerUnit), "Pixels per unit must be positive");
        if (!(border.x >= 0) || !(border.y >= 0) || !(border.z >= 0) || !(border.w >= 0) || border.x + border.z > rect.width || border.y + border.w > rect.height)
            throw new ArgumentException($"Sprite border {border} does not fit the rect {rect}", nameof(border));
        return new Sprite(texture, rect, new Vector2(pivot.x * rect.width, pivot.y * rect.height), pixelsPerUnit, border) { Name = texture.Name };
    }

    /// <summary>
    /// The texture drawn. A sprite packed into an atlas that is not bound yet shows a transparent placeholder, and
    /// being drawn asks for its atlas (<see cref="SpriteAtlasManager"/>).
    /// </summary>
    public Texture2D Texture
    {
        get
        {
            if (!_bound) SpriteAtlasManager.OnUnboundSpriteUsed(this);
            return _texture;
        }
    }

    /// <summary>The area of the texture in pixels, origin at the texture's bottom-left.</summary>
    public Rect Rect { get; private set; }

    /// <summary>The pivot in pixels from the rect's bottom-left corner.</summary>
    public Vector2 Pivot { get; private set; }

    /// <summary>Texture pixels per world unit (scene sprites); UI draws sprites at one canvas unit per pixel.</summary>
    public float PixelsPerUnit { get; private set; }

    /// <summary>Nine-slice border in pixels: x = left, y = bottom, z = right, w = top.</summary>
    public Vector4 Border { get; private set; }

    /// <summary>Tag of the atlas the sprite is packed into; null for a sprite with its own texture.</summary>
    public string? AtlasTag { get; private set; }

    /// <summary>False while the sprite waits for its atlas.</summary>
    public bool IsBound => _bound;

    internal Texture2D TextureNoRequest => _texture;

    /// <summary>A sprite whose pixels live in an atlas that is bound later; until then it draws transparent.</summary>
    internal static Sprite CreateLateBound(string name, string atlasTag, Texture2D placeholder, Rect rect, Vector2 pivot, float pixelsPerUnit, Vector4 border) =>
        new(placeholder, rect, new Vector2(pivot.x * rect.width, pivot.y * rect.height), pixelsPerUnit, border)
        {
            Name = name,
            AtlasTag = atlasTag,
            _bound = false,
        };

    /// <summary>Takes over the packed sprite's texture and placement once its atlas is bound.</summary>
    internal void BindTo(Sprite packed)
    {
        _texture = packed._texture;
        Rect = packed.Rect;
        Pivot = packed.Pivot;
        PixelsPerUnit = packed.PixelsPerUnit;
        Border = packed.Border;
        _bound = true;
    }

    /// <summary>Marks a sprite as packed into an atlas (it keeps its own texture, which is the atlas page).</summary>
    internal void SetAtlasTag(string? tag) => AtlasTag = string.IsNullOrEmpty(tag) ? null : tag;

    /// <summary>The rect's corners as texture coordinates (engine convention: v grows upwards, 0 at the bottom).</summary>
    public Vector4 OuterUv => new(Rect.x / _texture.Width, Rect.y / _texture.Height, Rect.XMax / _texture.Width, Rect.YMax / _texture.Height);
}
