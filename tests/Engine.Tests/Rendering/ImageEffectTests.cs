/*
 * Checks the chain that carries a camera's picture through its image effects, and the pool of
 * temporary render textures behind it. EffectProbe components record the textures they receive,
 * and the recorded draws show where each step wrote. The pool's counters then show that the
 * temporaries were returned. Blits made outside the engine's step are wrapped in BeginFrame and
 * EndFrame by the test itself.
 */
using Brindlow.Engine.Rendering;

namespace Brindlow.Engine.Tests.Render;

public class ImageEffectTests
{
    [Fact]
    public void Effects_run_after_the_scene_in_component_order_through_pooled_targets_then_renderers_after_effects()
    {
        using var f = new RenderFixture();
        // The sharp renderer's layer is not in the mask: it is drawn only after the effects.
        Camera cam = RenderFixture.MakeCamera("cam", mask: ~(1 << 12));
        cam.Rect = new Rect(0.5f, 0.5f, 0.5f, 0.5f); // 100 × 200 pixels at (100, 200)
        // Both probes share this list, so it records the order across components and not just
        // within one.
        var log = new List<string>();
        EffectProbe first = cam.GameObject.AddComponent<EffectProbe>();
        first.Log = log;
        first.Tag2 = "a";
        EffectProbe second = cam.GameObject.AddComponent<EffectProbe>();
        second.Log = log;
        second.Tag2 = "b";
        second.Material = new Material("Brindlow/GrayEffect");
        SpriteRenderer scene = RenderFixture.MakeSprite("scene");
        SpriteRenderer sharp = RenderFixture.MakeSprite("sharp", RenderFixture.MakeTexture(2, 2), layer: 12);
        var buffer = new CommandBuffer();
        buffer.DrawRenderer(sharp);
        // The camera's mask hides the sharp sprite from the normal pass, so this buffer is its
        // only way onto the screen.
        cam.AddCommandBuffer(CameraEvent.AfterImageEffects, buffer);

        f.Step();

        // Both post-render hooks come before the first image effect, so they run while the effects
        // are still to be applied.
        Assert.Equal(new[] { "a:pre", "b:pre", "a:post", "b:post", "a:image", "b:image" }, log);
        (RenderTexture src, RenderTexture? mid) = first.Calls[0];
        // The source is as large as the camera's viewport, not the whole screen.
        Assert.Equal((100, 200), (src.Width, src.Height));
        Assert.NotNull(mid);
        // What the first effect writes is what the second reads. The last one gets a null
        // destination, which here means the screen.
        Assert.Same(mid, second.Calls[0].source);
        Assert.Null(second.Calls[0].destination);

        int srcId = src.GetTarget(f.Device).Id, midId = mid!.GetTarget(f.Device).Id;
        // Scene into the source, copy into the intermediate, grey onto the screen viewport, then the sharp renderer on top.
        Assert.Equal(new (int?, int, string?)[]
        {
            (f.TextureId(scene), srcId, "Sprites/Default#0"),
            (src.GetGpuTexture(f.Device).Id, midId, "Hidden/BlitCopy#0"),
            (mid.GetGpuTexture(f.Device).Id, 0, "Brindlow/GrayEffect#0"),
            (f.TextureId(sharp), 0, "Sprites/Default#0"),
        }, f.Draws.Select(d => (d.TextureId, d.TargetId, d.Shader)));
        // The last blit stays inside the camera's quarter of the screen.
        Assert.Equal(new Rect(100, 200, 100, 200), f.Draws[2].Scissor);
        Assert.Equal(BlendMode.Opaque, f.Draws[1].Blend);

        // Both temporaries went back to the pool and are reused next frame.
        Assert.Equal(0, f.State.Pool.InUse);
        // A steady count over three more frames shows that no new textures are made once the pool
        // has what the chain needs.
        int created = f.State.Pool.Created;
        f.Step(3);
        Assert.Equal(created, f.State.Pool.Created);
        Assert.Same(src, first.Calls[^1].source);
    }

    [Fact]
    public void A_failing_effect_is_logged_and_its_picture_passed_on_unchanged()
    {
        using var f = new RenderFixture();
        Camera cam = RenderFixture.MakeCamera("cam");
        var target = new RenderTexture(200, 400);
        cam.TargetTexture = target;
        // The probe throws before its blit, so the target would get no picture from it.
        cam.GameObject.AddComponent<EffectProbe>().Throw = true;
        RenderFixture.MakeSprite("scene");

        f.Step();

        Assert.Contains(f.Logs, l => l.type == LogType.Exception && l.message.Contains("effect broke"));
        DrawRecord last = f.Draws[^1];
        Assert.Equal(target.GetTarget(f.Device).Id, last.TargetId);
        // The engine makes a plain copy in place of the failed effect, and the temporary goes back
        // to the pool despite the exception.
        Assert.Equal("Hidden/BlitCopy#0", last.Shader);
        Assert.Equal(0, f.State.Pool.InUse);
    }

    /// <summary>
    /// Pass -1 draws all passes in order. The blur shader has passes 0 and 1, and an index past the
    /// end, such as 7, ends up at the last one.
    /// </summary>
    [Theory]
    [InlineData(-1, new[] { "Brindlow/Blur#0", "Brindlow/Blur#1" })]
    [InlineData(0, new[] { "Brindlow/Blur#0" })]
    [InlineData(1, new[] { "Brindlow/Blur#1" })]
    [InlineData(7, new[] { "Brindlow/Blur#1" })]
    public void Blit_draws_the_chosen_pass_or_all_of_them(int pass, string[] expected)
    {
        using var f = new RenderFixture();
        var src = new RenderTexture(32, 16);
        var dst = new RenderTexture(32, 16);
        var blur = new Material("Brindlow/Blur");
        blur.SetFloat("_BlurSize", 2f);

        f.Graphics.BeginFrame(f.Engine.Screen);
        Graphics.Blit(src, dst, blur, pass);
        f.Graphics.EndFrame();

        Assert.Equal(expected, f.Draws.Select(d => d.Shader));
        Assert.All(f.Draws, d => Assert.Equal(dst.GetTarget(f.Device).Id, d.TargetId));
        // The texel size holds 1 / width, 1 / height, width and height of the source.
        Assert.Equal(new Vector4(1 / 32f, 1 / 16f, 32, 16), f.Draws[0].Uniforms["_MainTex_TexelSize"].Vector);
        Assert.Equal(2f, f.Draws[0].Uniforms["_BlurSize"].Float);
    }

    [Fact]
    public void Temporaries_are_pooled_by_size_depth_and_format_and_freed_when_unused()
    {
        using var f = new RenderFixture();
        RenderTexture a = RenderTexture.GetTemporary(64, 64);
        RenderTexture.ReleaseTemporary(a);
        RenderTexture.ReleaseTemporary(a); // twice: still one pooled entry
        // Had the second release added another entry, the next two requests would both return this
        // same texture.
        Assert.Same(a, RenderTexture.GetTemporary(64, 64));
        RenderTexture b = RenderTexture.GetTemporary(64, 64);
        Assert.NotSame(a, b);
        Assert.NotSame(a, RenderTexture.GetTemporary(64, 64, 24));
        Assert.NotSame(a, RenderTexture.GetTemporary(64, 32));
        Assert.NotSame(a, RenderTexture.GetTemporary(64, 64, 0, RenderTextureFormat.ARGBHalf));
        // Five are out: a, b, and one each for the different depth, height and format. Taking a
        // again does not count twice.
        Assert.Equal(5, f.State.Pool.InUse);

        var own = new RenderTexture(8, 8);
        RenderTexture.ReleaseTemporary(own);
        Assert.Contains(f.Logs, l => l.type == LogType.Warning && l.message.Contains("not taken from the temporary pool"));

        // Only this one gets a GPU target here, so the live count below follows it alone.
        a.Create();
        RenderTexture.ReleaseTemporary(a);
        Assert.Equal(1, f.Graphics.LiveRenderTargets);
        // A released texture keeps its GPU target for KeepFrames frames. One step more frees it,
        // and the pool then hands out a new object.
        f.Step(RenderTexturePool.KeepFrames + 1);
        Assert.Equal(0, f.Graphics.LiveRenderTargets);
        Assert.False(a.IsCreated);
        Assert.NotSame(a, RenderTexture.GetTemporary(64, 64));
    }

    [Fact]
    public void Pre_render_hook_can_redirect_the_camera_into_a_temporary_and_post_render_can_show_it()
    {
        using var f = new RenderFixture();
        Camera cam = RenderFixture.MakeCamera("board");
        cam.GameObject.AddComponent<RedirectProbe>();
        RenderFixture.MakeSprite("piece");

        f.Step();

        Assert.Null(cam.TargetTexture);
        Assert.Equal(2, f.Draws.Count);
        Assert.NotEqual(0, f.Draws[0].TargetId); // the scene went into the temporary
        Assert.Equal(0, f.Draws[1].TargetId);    // and the temporary onto the screen
        Assert.Equal(0, f.State.Pool.InUse);
    }

    /// <summary>
    /// Swaps the camera's target for the length of one render: the pre-render hook takes a
    /// temporary, and the post-render hook shows it and gives it back.
    /// </summary>
    private sealed class RedirectProbe : Behaviour, IPreRenderHandler, IPostRenderHandler
    {
        private RenderTexture? _rt;

        public void OnPreRender()
        {
            _rt = RenderTexture.GetTemporary(RenderFixture.Width, RenderFixture.Height, 8);
            _rt.DiscardContents();
            // Set in the hook, this must still take effect for the render about to start, so the
            // camera has to read its target after the pre-render hooks.
            GetComponent<Camera>()!.TargetTexture = _rt;
        }

        public void OnPostRender()
        {
            // Cleared before the release so that the camera does not keep pointing at a texture
            // the pool may hand to someone else.
            GetComponent<Camera>()!.TargetTexture = null;
            Graphics.Blit(_rt, null, new Material("Brindlow/BoardFadeOutShader"), -1);
            RenderTexture.ReleaseTemporary(_rt);
        }
    }
}
