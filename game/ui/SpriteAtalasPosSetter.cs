/*
 * Passes the sprite's atlas rectangle to the renderer's property block once, in Awake, so a sprite
 * assigned later is not picked up.
 */
using Brindlow.Engine;
using Brindlow.Engine.Rendering;

namespace Tavisk;

/// <summary>Tells the atlas-position shader where a packed sprite sits in its atlas ("_AtlasPosition", "_Packed").</summary>
public class SpriteAtalasPosSetter : Behaviour
{
    public const string AtlasPositionProperty = "_AtlasPosition";
    public const string PackedProperty = "_Packed";

    [NonSerialized] public SpriteRenderer? spriteRenderer;

    protected override void Awake()
    {
        spriteRenderer = GameObject.GetComponent<SpriteRenderer>();
        Sprite? sprite = spriteRenderer is null ? null : spriteRenderer.Sprite;
        if (sprite is null || sprite.AtlasTag is null || !sprite.IsBound) return;
        Rect r = sprite.Rect;
        var block = new MaterialPropertyBlock();
        // Starts from the renderer's current block so that values already in it are written back
        // along with the two set here.
        spriteRenderer!.GetPropertyBlock(block);
        block.SetVector(AtlasPositionProperty, new Vector4(r.x, r.y, r.width, r.height));
        block.SetFloat(PackedProperty, 1f);
        spriteRenderer.SetPropertyBlock(block);
        Material? m = spriteRenderer.SharedMaterial;
        // Reads the shared material, not the block just written, so the logged values can differ
        // from those set above.
        if (m is not null) Debug.Log(AtlasPositionProperty + ":" + m.GetVector(AtlasPositionProperty) + ", " + PackedProperty + ":" + m.GetFloat(PackedProperty));
    }
}
