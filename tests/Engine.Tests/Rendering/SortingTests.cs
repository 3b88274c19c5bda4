/*
 * Checks the order, batching and geometry of sprite draws by rendering one frame and reading the
 * null device's records. The order tests give each sprite its own texture, so the sequence of
 * texture ids in LastFrameTextures is the draw order. The batching test does the opposite: it
 * shares one texture and counts triangles per draw. Sorting layers are registered after the
 * fixture is created, since they join the tables that the new engine starts with.
 */
using Brindlow.Engine.Rendering;

namespace Brindlow.Engine.Tests.Render;

public class SortingTests
{
    [Fact]
    public void Queue_then_sorting_layer_then_order_then_distance_decide_the_draw_order()
    {
        using var f = new RenderFixture();
        SortingLayer.AddBelow("Back", "Default");
        SortingLayer.Add("Front");
        RenderFixture.MakeCamera("cam");
        SpriteRenderer front = RenderFixture.MakeSprite("front layer, lowest order");
        front.SortingLayerName = "Front";
        // The lowest order on the top layer and the highest on the bottom one prove that the layer
        // is compared before the order.
        front.SortingOrder = -50;
        SpriteRenderer back = RenderFixture.MakeSprite("back layer, highest order");
        back.SortingLayerName = "Back";
        back.SortingOrder = 99;
        SpriteRenderer near = RenderFixture.MakeSprite("default, near", position: new Vector3(0, 0, -5));
        SpriteRenderer far = RenderFixture.MakeSprite("default, far", position: new Vector3(0, 0, 5));
        SpriteRenderer ordered = RenderFixture.MakeSprite("default, order 1");
        ordered.SortingOrder = 1;
        SpriteRenderer geometry = RenderFixture.MakeSprite("geometry queue on the front layer");
        // This material's queue comes before that of the default sprite material, so the sprite
        // draws first even though its layer is the topmost.
        geometry.SharedMaterial = new Material("Unlit/Texture");
        geometry.SortingLayerName = "Front";
        SpriteRenderer unknown = RenderFixture.MakeSprite("unknown layer sorts as default, nearest");
        unknown.SortingLayerName = "Nope";
        unknown.Transform.Position = new Vector3(0, 0, -8);

        f.Step();

        // Within the default layer at order 0, the farthest draws first. From the camera at z =
        // -10 the distances are 15 for far, 5 for near and 2 for unknown; ordered follows with
        // order 1, though its distance is 10.
        SpriteRenderer[] expected = { geometry, back, far, near, unknown, ordered, front };
        Assert.Equal(expected.Select(f.TextureId).Cast<int?>(), f.Graphics.LastFrameTextures);
        // An unregistered name maps to id 0, the id of "Default", which is why unknown sorted
        // among the default sprites.
        Assert.Equal(0, SortingLayer.NameToID("Nope"));
        Assert.True(SortingLayer.GetLayerValueFromName("Back") < SortingLayer.GetLayerValueFromName("Default"));
    }

    [Fact]
    public void The_scene_background_layer_draws_below_default_and_leaves_every_other_layer_where_it_was()
    {
        using var f = new RenderFixture();
        // The default tables: "SCENE_BG" below "Default" with ids that do not depend on the order, and "RT" (8).
        Assert.Equal(new[] { "SCENE_BG", "Default" }, SortingLayer.Layers.Select(l => l.Name));
        Assert.Equal(0, SortingLayer.NameToID("Default"));
        Assert.Equal(1, SortingLayer.NameToID("SCENE_BG"));
        Assert.Equal(8, LayerMask.NameToLayer("RT"));
        Assert.Equal(256, LayerMask.GetMask("RT"));

        // Layers a host adds keep their order against "Default" and each other.
        SortingLayer.AddBelow("Back", "Default");
        SortingLayer.Add("UI");
        Assert.Equal(new[] { "SCENE_BG", "Back", "Default", "UI" }, SortingLayer.Layers.Select(l => l.Name));
        Assert.Equal(0, SortingLayer.NameToID("Default"));

        RenderFixture.MakeCamera("cam");
        SpriteRenderer ui = RenderFixture.MakeSprite("ui");
        ui.SortingLayerName = "UI";
        SpriteRenderer plain = RenderFixture.MakeSprite("default, lowest order");
        plain.SortingOrder = -100;
        SpriteRenderer back = RenderFixture.MakeSprite("back");
        back.SortingLayerName = "Back";
        SpriteRenderer bg = RenderFixture.MakeSprite("scene background, highest order");
        bg.SortingLayerName = "SCENE_BG";
        // The orders pull against the layers, with 500 at the bottom and -100 on the default
        // layer, so only the layer can explain the expected result.
        bg.SortingOrder = 500;

        f.Step();

        SpriteRenderer[] expected = { bg, back, plain, ui };
        Assert.Equal(expected.Select(f.TextureId).Cast<int?>(), f.Graphics.LastFrameTextures);
        // The id a script holds still names the same layer.
        Assert.Equal("SCENE_BG", SortingLayer.IDToName(bg.SortingLayerID));
    }

    [Fact]
    public void Neighbours_sharing_texture_and_material_batch_and_a_change_of_either_breaks_the_batch()
    {
        using var f = new RenderFixture();
        RenderFixture.MakeCamera("cam");
        Texture2D shared = RenderFixture.MakeTexture();
        var tint = new Material("Sprites/Default");
        tint.SetColor("_Color", Color.Red);
        SpriteRenderer[] s = Enumerable.Range(0, 6).Select(i => RenderFixture.MakeSprite("s" + i, shared)).ToArray();
        // Distinct orders fix which sprites are neighbours, because only adjacent sprites can
        // share a draw.
        for (int i = 0; i < s.Length; i++) s[i].SortingOrder = i;
        s[3].SharedMaterial = tint;
        s[4].SharedMaterial = tint;
        var block = new MaterialPropertyBlock();
        block.SetColor("_Color", Color.Blue);
        s[5].SetPropertyBlock(block);

        // A sprite quad is two triangles, so runs of 3, 2 and 1 sprites should give draws of 6, 4
        // and 2 triangles.
        f.Step();

        // 0-2 default material, 3-4 the tint material, 5 its own property block.
        Assert.Equal(new[] { 6, 4, 2 }, f.Draws.Select(d => d.Triangles));
        Assert.Equal(new Vector4(1, 1, 1, 1), f.Draws[0].Uniforms["_Color"].Vector);
        Assert.Equal((Vector4)Color.Red, f.Draws[1].Uniforms["_Color"].Vector);
        Assert.Equal((Vector4)Color.Blue, f.Draws[2].Uniforms["_Color"].Vector);
    }

    [Fact]
    public void Sprite_quad_follows_pivot_pixels_per_unit_and_flips()
    {
        using var f = new RenderFixture();
        RenderFixture.MakeCamera("cam"); // 20 px per unit, origin at (100, 200)
        Texture2D t = RenderFixture.MakeTexture(40, 20);
        var go = new GameObject("s");
        SpriteRenderer r = go.AddComponent<SpriteRenderer>();
        // 40×20 texels at 20 per unit make a quad of 2×1 units, or 40×20 screen pixels. With the
        // pivot in its corner it starts at the origin and spans (100, 200) to (140, 220).
        r.Sprite = Sprite.Create(t, new Rect(0, 0, 40, 20), new Vector2(0f, 0f), 20f);
        r.FlipX = true;
        r.Color = new Color(1, 0, 0, 0.5f);

        f.Step();

        Vertex[] v = f.Device.Draws.Single().vertices;
        // FlipX leaves these bounds alone: it swaps texture coordinates instead of mirroring the
        // quad across its pivot.
        Assert.Equal((100f, 200f, 140f, 220f), (v.Min(p => p.X), v.Min(p => p.Y), v.Max(p => p.X), v.Max(p => p.Y)));
        Vertex leftBottom = v.Single(p => p.X == 100f && p.Y == 200f);
        Assert.Equal((1f, 1f), (leftBottom.U, leftBottom.V)); // flipped: the texture's right edge on the left
        // Alpha 0.5 becomes 128, since 0.5 × 255 = 127.5 is rounded up.
        Assert.Equal(new Color32(255, 0, 0, 128), leftBottom.Color);
    }
}
