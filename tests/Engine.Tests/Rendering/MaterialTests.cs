/*
 * Checks how materials and shaders decide what a draw uses: which uniform value wins, when a
 * material is shared or copied, and what happens if a shader is missing or fails to compile. Most
 * tests build renderers or images, step a frame and read the shader name and uniforms from the
 * recorded draws. Shader names there end in # and the pass number.
 */
using Brindlow.Engine.Rendering;
using Brindlow.Engine.Tests.UI;
using Brindlow.Engine.UI;

namespace Brindlow.Engine.Tests.Render;

public class MaterialTests
{
    [Fact]
    public void Uniforms_come_from_shader_defaults_then_the_material_then_the_property_block()
    {
        using var f = new RenderFixture();
        RenderFixture.MakeCamera("cam");
        Texture2D mask = RenderFixture.MakeTexture(8, 8);
        var mat = new Material("UI/Dissolve");
        mat.SetFloat("_Threshold", 0.25f);
        mat.SetTexture("_MaskTex", mask);
        mat.SetFloat("_Extra", 3f); // not declared by the shader: still sent, the device ignores unknown names
        SpriteRenderer a = RenderFixture.MakeSprite("material only");
        a.SharedMaterial = mat;
        SpriteRenderer b = RenderFixture.MakeSprite("with block");
        b.SharedMaterial = mat;
        // The higher sorting order makes this the second draw, which the indexes below depend on.
        b.SortingOrder = 1;
        var block = new MaterialPropertyBlock();
        block.SetFloat("_Threshold", 0.75f);
        b.SetPropertyBlock(block);
        block.SetFloat("_Threshold", 0.9f); // the renderer keeps a copy

        f.Step();

        IReadOnlyDictionary<string, UniformValue> ua = f.Draws[0].Uniforms, ub = f.Draws[1].Uniforms;
        Assert.Equal("UI/Dissolve#0", f.Draws[0].Shader);
        Assert.Equal(0.25f, ua["_Threshold"].Float);
        Assert.Equal(3f, ua["_Extra"].Float);
        Assert.Equal(mask.GetGpuTexture(f.Device).Id, ua["_MaskTex"].Texture!.Id);
        // The block's 0.75 beats the material's 0.25 for this renderer only. The later 0.9 does
        // not show, and the material itself is unchanged.
        Assert.Equal(0.75f, ub["_Threshold"].Float);
        Assert.Equal(0.25f, mat.GetFloat("_Threshold"));
    }

    [Fact]
    public void Unset_properties_read_as_shader_defaults_and_copies_are_independent()
    {
        using var f = new RenderFixture();
        var tint = new Material("Brindlow/ColorTint");
        Assert.Equal(Color.White, tint.GetColor("_TintColor"));
        Assert.True(tint.HasProperty("_TintColor"));
        // Until one is set, the render queue comes from the shader. A set value goes along with
        // the copy, as 2500 does below.
        Assert.Equal(Shader.QueueOverlay, tint.RenderQueue);
        tint.RenderQueue = 2500;
        var copy = new Material(tint);
        copy.SetColor("_TintColor", Color.Red);
        Assert.Equal(Color.White, tint.GetColor("_TintColor"));
        Assert.Equal(2500, copy.RenderQueue);
        Assert.Equal(1, copy.PassCount);
        Assert.Equal(2, new Material("Brindlow/Blur").PassCount);
        // Names are matched by case, so the lower-case form finds nothing.
        Assert.Null(Shader.Find("ui/default"));
        Assert.Contains("UI/Default", Shader.BuiltinNames);
    }

    [Fact]
    public void Renderer_material_is_an_instance_so_changes_stay_on_that_renderer()
    {
        using var f = new RenderFixture();
        var shared = new Material("Sprites/Default");
        SpriteRenderer a = RenderFixture.MakeSprite("a");
        SpriteRenderer b = RenderFixture.MakeSprite("b");
        a.SharedMaterial = shared;
        b.SharedMaterial = shared;
        // Reading Material gives this renderer its own copy and puts it in place of the shared
        // one, so the green never reaches b.
        a.Material.SetColor("_Color", Color.Green);
        Assert.NotSame(shared, a.SharedMaterial);
        Assert.Same(shared, b.SharedMaterial);
        Assert.Equal(Color.White, shared.Color);
        // The copy is made on the first read only. A new one each time would lose earlier changes.
        Assert.Same(a.Material, a.Material);
    }

    [Fact]
    public void A_shader_that_fails_to_compile_is_reported_once_and_draws_with_the_plain_program()
    {
        using var f = new RenderFixture();
        // Failures are set by shader name and pass, and this must be in place before the first
        // draw compiles it.
        f.Graphics.FailingShaders.Add("Brindlow/GrayEffect#0");
        var src = new RenderTexture(4, 4);
        var grey = new Material("Brindlow/GrayEffect");

        // Three frames give the engine the chance to compile and complain again; one compile and
        // one error show that it remembers the failure.
        for (int i = 0; i < 3; i++)
        {
            f.Graphics.BeginFrame(f.Engine.Screen);
            Graphics.Blit(src, null, grey);
            f.Graphics.EndFrame();
        }

        // The draw still happens, and a null shader name stands for the plain program.
        Assert.Null(f.Draws.Single().Shader);
        Assert.Single(f.Graphics.CompiledShaders, "Brindlow/GrayEffect#0");
        Assert.Single(f.Logs, l => l.type == LogType.Error && l.message.Contains("Brindlow/GrayEffect#0"));
    }

    [Fact]
    public void Graphics_draw_with_their_material_or_the_shared_material_of_a_named_shader()
    {
        using var f = new RenderFixture();
        var go = new GameObject("Canvas");
        go.AddComponent<Canvas>();
        Image plain = UIFixture.Add<Image>(go.Transform, "plain", new Vector2(10, 10));
        Image named = UIFixture.Add<Image>(go.Transform, "named", new Vector2(10, 10));
        named.MaterialName = "UI/Dissolve";
        Image unknown = UIFixture.Add<Image>(go.Transform, "unknown", new Vector2(10, 10));
        // A name that matches no shader logs a warning, and the image is drawn with UI/Default.
        unknown.MaterialName = "Nope/Missing";
        Image own = UIFixture.Add<Image>(go.Transform, "own", new Vector2(10, 10));
        own.Material = new Material("Brindlow/ColorTint");

        f.Step();

        // The draws keep the order in which the images were added, even though the first and third
        // use the same shader.
        Assert.Equal(new[] { "UI/Default#0", "UI/Dissolve#0", "UI/Default#0", "Brindlow/ColorTint#0" }, f.Draws.Select(d => d.Shader));
        Assert.Contains(f.Logs, l => l.type == LogType.Warning && l.message.Contains("Nope/Missing"));
        // Assigning a material also updates the name, which then gives its shader.
        Assert.Equal("Brindlow/ColorTint", own.MaterialName);
    }
}
