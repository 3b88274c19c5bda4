/*
 * Runs the board effects, the render group and the effect demo on a headless engine and reads back
 * what they leave behind. Each test builds an EffectFixture, starts an effect through its static
 * entry point or by adding the component, and steps frames of 1/60 s. It then compares the
 * component's fields, the material's parameters and the recorded draws with figures worked out
 * from the arguments. Materials are read after a step, and a draw is written as shader name, "#"
 * and pass number.
 */
using Brindlow.Engine;
using Brindlow.Engine.Rendering;
using Corrane;

namespace Corrane.Tests.Effects;

public class BoardEffectTests
{
    [Fact]
    public void Dig_board_cuts_at_the_board_gradient_and_draws_its_camera_through_the_board_shader()
    {
        using var f = new EffectFixture();
        Camera cam = f.Camera!;
        EffectExtension.AddDigBoardEffect(cam, 5f, 1f);
        BoardCameraProcessing p = cam.GetComponent<BoardCameraProcessing>()!;
        Assert.Equal(0.05f, p.gradientStart, 5);
        Assert.Equal(1f / 45f, p.gradientWidth, 6);
        Assert.Equal((CameraClearFlags.SolidColor, new Color(0, 0, 0, 0)), (cam.ClearFlags, cam.BackgroundColor));
        f.Step();
        Assert.Equal(BoardCameraProcessing.digBoardShader, p.shaderName);
        Assert.Equal(0.05f, p.mat!.GetFloat("_GradientStart"), 5);
        Assert.Equal(1f, p.mat!.GetFloat("_Alpha"));
        // The last draw of the frame has to be the board pass, and it has to land on target 0. The
        // two checks after that show the camera is left with no target texture and no temporary is
        // still held.
        Assert.Equal("Brindlow/BoardCameraShader#0", f.Shaders()[^1]);
        Assert.Equal(0, f.Draws[^1].TargetId);
        Assert.Null(cam.TargetTexture);
        Assert.Equal(0, f.Engine.Systems.Get<CameraRenderSystem>().TemporariesInUse);
        Assert.True(p.Enabled);

        EffectExtension.AddDigBoardEffect(null, 5f, 1f); // nothing without a camera
        EffectExtension.StartBoardFadeOut(null, 1f);
    }

    [Fact]
    public void Board_fade_of_half_a_second_drives_alpha_to_0_then_resets_and_later_dig_calls_keep_the_shader()
    {
        using var f = new EffectFixture();
        Camera cam = f.Camera!;
        EffectExtension.StartBoardFadeOut(cam, 0.5f);
        BoardCameraProcessing p = cam.GetComponent<BoardCameraProcessing>()!;
        var alphas = new List<float>();
        // Forty frames last 0.67 s, so the half-second fade ends inside the loop and about ten
        // frames remain to show that alpha stays at 0.
        for (int i = 0; i < 40; i++)
        {
            f.Step();
            alphas.Add(p.mat!.GetFloat("_Alpha"));
        }
        // One frame takes (1/60) / 0.5 = 0.033 off the starting alpha of 1, which leaves 0.967.
        Assert.InRange(alphas[0], 0.96f, 0.97f);
        // Equal to its own descending sort means that alpha does not rise in any frame.
        Assert.Equal(alphas.OrderByDescending(a => a), alphas);
        Assert.Equal(0f, alphas[^1]);
        // IndexOf counts from 0, so the first zero sits at index 29 and belongs to frame 30, which
        // is 0.5 s × 60.
        Assert.Equal(30, alphas.IndexOf(0f) + 1);
        Assert.Equal((0f, 0f, 0f), (p.startAlpha, p.duration, p.timePassed));
        Assert.Equal("Brindlow/BoardFadeOutShader#0", f.Shaders()[^1]);

        // In the first test a dig call on a fresh component selects digBoardShader; here the
        // component has already faded, and the same kind of call has to leave the material on
        // normalShader.
        p.StartDigBoardEffect(0.1f, 0.2f);
        f.Step();
        Assert.Equal(BoardCameraProcessing.normalShader, p.mat!.ShaderName);
    }

    [Fact]
    public void Fade_out_with_camera_adds_a_fade_and_the_dig_effect_uses_its_gradient()
    {
        using var f = new EffectFixture();
        Camera cam = f.Camera!;
        Assert.Null(BoardFadeOutEffect.StartFadeOutWithCamera(null, 1f));
        BoardFadeOutEffect fade = BoardFadeOutEffect.StartFadeOutWithCamera(cam, 1f)!;
        f.Step(30);
        Assert.InRange(fade.mat!.GetFloat("_Alpha"), 0.49f, 0.51f);
        // After Clear the fade must stand still: ten more running frames would have taken alpha
        // from 0.5 to about 0.33.
        fade.Clear();
        f.Step(10);
        Assert.InRange(fade.mat!.GetFloat("_Alpha"), 0.49f, 0.51f);
        // The fade is removed before the dig effect is added, so that the last draw checked below
        // belongs to the dig effect.
        Destroy(fade);

        DigBoardEffect dig = cam.GameObject.AddComponent<DigBoardEffect>();
        dig.SetGradientWidth(0.3f, 0.1f);
        f.Step();
        Assert.Equal(0.3f, dig.material!.GetFloat("_GradientStart"));
        Assert.Equal("Brindlow/DigBoardEffectShader#0", f.Shaders()[^1]);
        dig.SetGradientWidth(0.6f, 0.1f); // after the start: kept for the record only
        f.Step();
        Assert.Equal(0.3f, dig.material!.GetFloat("_GradientStart"));
    }

    private static void Destroy(EngineObject o) => EngineObject.Destroy(o);

    [Fact]
    public void Render_group_multiplies_each_sprite_alpha_by_the_clamped_group_factor()
    {
        using var f = new EffectFixture(mainCamera: false);
        var root = new GameObject("group");
        // Children share one colour and differ in alpha, so a change to red, green or blue by the
        // group would show up in the full colour comparison.
        SpriteRenderer Child(string name, float a)
        {
            var go = new GameObject(name);
            go.Transform.SetParent(root.Transform);
            SpriteRenderer s = go.AddComponent<SpriteRenderer>();
            s.Color = new Color(0.2f, 0.4f, 0.6f, a);
            return s;
        }
        SpriteRenderer half = Child("half", 0.5f), full = Child("full", 1f);
        RenderGroup g = root.AddComponent<RenderGroup>();
        g.Alpha = 1.5f;
        Assert.Equal(1f, g.Alpha);
        Assert.Equal(0.5f, half.Color.a);
        g.Alpha = 0.5f;
        // Each sprite gets its own alpha times the factor: 0.5 × 0.5 = 0.25 and 1 × 0.5 = 0.5.
        Assert.Equal((0.25f, 0.5f), (half.Color.a, full.Color.a));
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 0.25f), half.Color);
        g.alpha = -1f; // driven by an animation: applied on the next frame, clamped
        f.Step();
        Assert.Equal((0f, 0f), (half.Color.a, full.Color.a));
        // Going back up from 0 proves that the factor multiplies the alpha each sprite began with.
        // Multiplying the current alpha would leave both at 0.
        g.alpha = 1f;
        f.Step();
        Assert.Equal((0.5f, 1f), (half.Color.a, full.Color.a));
    }
}

public class PostEffectDemoTests
{
    [Fact]
    public void The_demo_offers_enable_first_then_the_effect_buttons_that_start_their_effects()
    {
        using var f = new EffectFixture();
        PostEffectDemo demo = new GameObject("demo").AddComponent<PostEffectDemo>();
        Assert.Equal(["Enable OnGUI"], demo.Buttons().Select(b => b.label));
        f.Step();
        Assert.Equal(new Rect(0, 100, 200, 70), demo.WindowRect);
        demo.Buttons()[0].action();
        string[] labels = demo.Buttons().Select(b => b.label).ToArray();
        Assert.Equal(["Disable OnGUI", "BloomEffect", "GrayEffect", "BlurEffect", "TwistEffect", "DistortEffect", "BegDream", "EndDream"], labels);
        f.Step();
        // Seven effect buttons give 20 + 350 + 50 = 420. With none the same sum is 70, the height
        // checked before enabling.
        Assert.Equal(20 + 50 * 7 + 50, demo.WindowRect.height);
        Assert.Equal(new Rect(25, 70, 150, 50), PostEffectDemo.ButtonRect(1));
        // The first button is skipped because it would switch the list off again. The rest run in
        // label order, so "EndDream" comes last, and no frame runs afterwards that could remove an
        // effect before the checks.
        foreach (var (label, action) in demo.Buttons().Skip(1)) action();
        Assert.NotNull(f.Camera!.GetComponent<BloomEffect>());
        Assert.NotNull(f.Camera.GetComponent<GrayEffect>());
        Assert.NotNull(f.Camera.GetComponent<BlurEffect>());
        Assert.NotNull(f.Camera.GetComponent<DistortEffect>());
        DreamEffect dream = f.Camera.GetComponent<DreamEffect>()!;
        Assert.True(dream.m_timeScale < 0f); // "EndDream" after "BegDream"
    }
}
