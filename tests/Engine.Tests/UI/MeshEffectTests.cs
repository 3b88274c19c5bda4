/*
 * Checks how Shadow and Outline extend a graphic's mesh, by counting vertices, indices and draw
 * calls after a fixture step. Effects add their copies to the graphic's own mesh, so the tests
 * expect the geometry to grow while the draw call count stays at one.
 */
using Brindlow.Engine.UI;

namespace Brindlow.Engine.Tests.UI;

using Text = Brindlow.Engine.UI.Text;

public class MeshEffectTests
{
    [Fact]
    public void Shadow_draws_an_offset_copy_behind_the_graphic()
    {
        using var f = new UIFixture();
        Image image = UIFixture.Add<Image>(UIFixture.MakeCanvas().Transform, "img", new Vector2(100, 100));
        image.Color = new Color(1f, 1f, 1f, 0.5f);
        Shadow shadow = image.GameObject.AddComponent<Shadow>();
        shadow.EffectColor = new Color(1f, 0f, 0f, 1f);
        shadow.EffectDistance = new Vector2(3f, -4f);

        f.Step();

        // The image's quad has 4 vertices and the shadow adds 4 more. The copy comes first in the
        // mesh, so the original is drawn over it.
        Assert.Equal(8, image.Mesh.CurrentVertCount);
        UIVertex copy = image.Mesh.GetVertex(0), original = image.Mesh.GetVertex(4);
        Assert.Equal(original.Position + new Vector2(3f, -4f), copy.Position);
        Assert.Equal(new Color32(255, 0, 0, 128), copy.Color); // the graphic's alpha carries over
        Assert.Equal(new Color32(255, 255, 255, 128), original.Color);
        Assert.Equal(12, image.Mesh.CurrentIndexCount);
        Assert.Equal(1, f.Graphics.Stats.DrawCalls);

        // Disabling the effect must by itself cause the mesh to be rebuilt without the copy.
        shadow.Enabled = false;
        f.Step();
        Assert.Equal(4, image.Mesh.CurrentVertCount);
    }

    [Fact]
    public void Outline_on_text_adds_four_copies_per_glyph_inside_the_same_page_run()
    {
        using var f = new UIFixture();
        Text text = UIFixture.Add<Text>(UIFixture.MakeCanvas().Transform, "t", new Vector2(400, 100));
        text.Font = UIFixture.NewFont();
        text.FontSize = 32;
        text.TextValue = "Ok";
        f.Step();
        // Measured before the outline exists, because the vertex count depends on the glyphs.
        int plain = text.Mesh.CurrentVertCount;

        Outline outline = text.GameObject.AddComponent<Outline>();
        outline.EffectDistance = new Vector2(2f, 2f);
        f.Step();

        // Four copies plus the original text make five times the plain count.
        Assert.Equal(plain * 5, text.Mesh.CurrentVertCount);
        Assert.Equal(1, f.Graphics.Stats.DrawCalls);
        Assert.Equal(plain * 5, f.Device.Draws[0].vertices.Length);
    }
}
