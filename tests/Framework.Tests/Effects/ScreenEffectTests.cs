/*
 * Tests the full-screen camera effects by running them on a headless engine with a null graphics
 * device. EffectFixture, which the board tests use too, owns the engine, the optional main camera
 * and the record of draws. A test calls an EffectExtension entry point, finds the component on the
 * camera, steps frames and checks three things: the material's parameters, the order of shader
 * passes, and the number of frames until the component removes itself. Since every step is exactly
 * 1/60 s, durations are checked as frame counts, with a small margin for the frames on which an
 * effect starts and ends.
 */
using Brindlow.Engine;
using Brindlow.Engine.NullBackend;
using Brindlow.Engine.Rendering;
using Brindlow.TestKit;
using Corrane;

namespace Corrane.Tests.Effects;

/// <summary>A headless engine at 60 frames a second on a manual clock, a 200×400 null screen and the shipped built-in resources.</summary>
internal sealed class EffectFixture : IDisposable
{
    /// <summary>
    /// The device is created first because the engine options take it, and the test keeps it to
    /// read the draws. The camera sits at z = -10 with an orthographic size of 10, so the view is
    /// 20 units high and centred on the world origin; the position checks below depend on that.
    /// </summary>
    public EffectFixture(bool mainCamera = true)
    {
        Graphics = new NullGraphicsDevice(200, 400);
        var app = new AppEnvironment { ResourcesPath = RepoPaths.Combine("player", "Resources") };
        Engine = new Engine(new EngineOptions { Clock = new ManualClock(), ScreenWidth = 200, ScreenHeight = 400, Graphics = Graphics, Application = app });
        if (!mainCamera) return;
        var go = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        go.Transform.Position = new Vector3(0, 0, -10);
        Camera = go.AddComponent<Camera>();
        Camera.OrthographicSize = 10;
    }

    public Engine Engine { get; }
    public NullGraphicsDevice Graphics { get; }
    /// <summary>
    /// Null when the fixture was built with mainCamera: false, the setup for tests of the entry
    /// points without a camera.
    /// </summary>
    public Camera? Camera { get; }
    public List<DrawRecord> Draws => Graphics.LastFrameDraws;

    /// <summary>
    /// Advances n frames of 1/60 s each, so Step(30) is half a second of game time however long the
    /// test really takes.
    /// </summary>
    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Engine.Step(1f / 60f);
    }

    /// <summary>Steps until <paramref name="done"/> holds; returns the frames taken (fails past <paramref name="limit"/>).</summary>
    public int StepUntil(Func<bool> done, int limit = 2000)
    {
        // The condition is tested after each step, so the result is at least 1 even if it already
        // held. Successive calls each count from where the last one stopped, which lets a test
        // time an effect phase by phase.
        for (int i = 1; i <= limit; i++)
        {
            Step();
            if (done()) return i;
        }
        // An effect that does not finish fails here after 2000 frames, about 33 s of game time,
        // instead of looping for ever.
        throw new Xunit.Sdk.XunitException($"not done after {limit} frames");
    }

    /// <summary>
    /// Gives one "name#pass" entry per draw in drawing order, so tests can compare whole pass
    /// sequences; an entry is null for a draw without a shader.
    /// </summary>
    public string?[] Shaders() => Draws.Select(d => d.Shader).ToArray();

    public void Dispose() => Engine.Dispose();
}

public class ScreenEffectTests
{
    /// <summary>
    /// Each row holds a shader name, its exact pass count and the parameters that have to exist. A
    /// renamed parameter or a dropped pass fails here by name, before it shows as a wrong picture
    /// in an effect test.
    /// </summary>
    [Fact]
    public void Every_effect_shader_is_built_in_with_the_parameters_its_effect_sets()
    {
        (string shader, int passes, string[] props)[] table =
        [
            ("Custom/BloomEffect", 3, ["_colorThreshold", "_offsets", "_BlurTex", "_bloomColor", "_bloomFactor"]),
            ("Brindlow/GaussianBlur", 1, ["_offsets", "_percent"]),
            ("Effect/BombWave", 1, ["_totalFactor", "_curWaveDis", "_startPos", "_waveWidth"]),
            ("Brindlow/Distort", 1, ["_NoiseTex", "_Progress", "_Value"]),
            ("Brindlow/Dream", 2, ["_offsets", "_MaskTex", "_DistortTex", "_Progress", "_TwistProgress"]),
            ("Brindlow/GrayEffect", 1, ["_Value"]),
            ("Effect/LineEffect", 1, ["_totalFactor", "_curPosition", "_radius", "_width", "_height"]),
            ("Hidden/CircleWipe", 1, ["_Value", "_Spot"]),
            ("Hidden/CircleWipeCircle", 1, ["_TimeAcc", "_Spot", "_Color", "_Label"]),
            ("Hidden/DissolveWipe", 1, ["_MaskTex", "_TargetTex", "_Value"]),
            ("Brindlow/BoardFadeOutShader", 1, ["_Alpha"]),
            ("Brindlow/BoardCameraShader", 1, ["_Alpha", "_GradientStart", "_GradientWidth"]),
            ("Brindlow/DigBoardEffectShader", 1, ["_GradientStart", "_GradientWidth"]),
        ];
        foreach (var (name, passes, props) in table)
        {
            Shader? s = Shader.Find(name);
            Assert.True(s is not null, name);
            Assert.Equal(passes, s!.PassCount);
            foreach (string p in props)
            {
                Assert.True(s.HasProperty(p), $"{name} lacks {p}");
                Assert.All(s.Passes, pass => Assert.Contains("#version 330", pass.FragmentSource));
            }
            // Looser than the HasProperty check above, which covers each name: here one listed
            // name is enough, found in the source of a pass that also contains the word "uniform".
            Assert.True(props.Any(p => s.Passes.Any(pass => pass.FragmentSource.Contains("uniform") && pass.FragmentSource.Contains(p))), name);
        }
    }

    [Theory]
    [InlineData("Core/Effect/Distort")]
    [InlineData("Core/Effect/dream_mask")]
    [InlineData("Core/Effect/dissolve")]
    [InlineData("Core/Effect/somelater")]
    public void The_effect_textures_ship_as_built_in_resources(string path)
    {
        // The fixture is needed even without a camera, because it points the engine's resource
        // path at the player's Resources folder.
        using var f = new EffectFixture(mainCamera: false);
        Texture2D? t = Resources.Load<Texture2D>(path);
        Assert.NotNull(t);
        Assert.True(t!.Width >= 32 && t.Height >= 32);
    }

    [Fact]
    public void Circle_wipe_of_half_a_second_runs_its_value_from_0_to_1_then_removes_itself()
    {
        using var f = new EffectFixture();
        EffectExtension.AddCircleWipe(0.5f);
        CircleWipe wipe = f.Camera!.GetComponent<CircleWipe>()!;
        // The scale is the inverse of the duration: 1 / 0.5 s = 2, so the value gains 2/60 per
        // frame.
        Assert.Equal(2f, wipe.TimeScale);
        Assert.Equal(new Vector4(0.5f, 0.5f, 0, 0), wipe.material!.GetVector("_Spot"));
        f.Step();
        // The first frame still draws 0, so the value runs one frame behind the step count.
        // Fifteen more steps bring it to 15 × 2/60 = 0.5.
        Assert.Equal(0f, wipe.material!.GetFloat("_Value"));
        Assert.Contains("Hidden/CircleWipe#0", f.Shaders());
        f.Step(15);
        Assert.InRange(wipe.material!.GetFloat("_Value"), 0.45f, 0.55f);
        // The C# reference outlives the component; "!wipe" turns true once the engine has
        // destroyed it. The 16 frames already run are added below to get the whole length, about
        // 30 frames for 0.5 s.
        int frames = f.StepUntil(() => !wipe);
        Assert.InRange(16 + frames, 30, 34);
        f.Step();
        Assert.DoesNotContain("Hidden/CircleWipe#0", f.Shaders());
        wipe.TimeScale = -3f; // on a destroyed object the setter still applies its rule
        Assert.Equal(1f, wipe.TimeScale);
    }

    [Fact]
    public void Circle_wipe_circle_closes_holds_with_the_end_spot_then_reopens_and_goes()
    {
        using var f = new EffectFixture();
        EffectExtension.AddCircleWipeCircleWithPosition(2f, Vector3.Zero, Vector3.Zero, "#FF000080");
        CircleWipeCircle w = f.Camera!.GetComponent<CircleWipeCircle>()!;
        // The colour string is read as red, green, blue, alpha in hex pairs, so the final 80
        // becomes 128 / 255.
        Assert.Equal(new Color(1f, 0f, 0f, 128f / 255f), w.material!.GetColor("_Color"));
        Assert.NotNull(w.material!.GetTexture("_Label"));
        // Three phases are timed one after the other: closing until the delay starts, holding
        // until the gap time is used up, and reopening until the component is gone. The hold
        // matches the 2 s passed in, and a negative time scale marks the reopening.
        int close = f.StepUntil(() => w.m_bDelayStart);
        Assert.InRange(close / 60f, 1.3f, 1.45f);
        int hold = f.StepUntil(() => w.m_gapTime <= 0f);
        Assert.InRange(hold / 60f, 1.95f, 2.05f);
        Assert.True(w.m_timeScale < 0f);
        int open = f.StepUntil(() => !w);
        Assert.InRange(open / 60f, 1.95f, 2.1f);
    }

    [Fact]
    public void Bomb_wave_expands_then_fades_and_calls_back_once()
    {
        using var f = new EffectFixture();
        int calls = 0;
        EffectExtension.AddBombWaveEffect(Vector3.Zero, 2f, 0.2f, 2f, 1.2f, () => calls++);
        BombWaveEffect wave = f.Camera!.GetComponent<BombWaveEffect>()!;
        // The world origin lies at the centre of the camera's view, hence 0.5, 0.5 in view
        // coordinates.
        Assert.Equal(new Vector4(0.5f, 0.5f, 0, 0), wave.startPos);
        int expand = f.StepUntil(() => !wave.Bombing);
        // The range surrounds 2 / 1.2 = 1.67 s, or 100 frames.
        Assert.InRange(expand / 60f, 1.65f, 1.72f);
        // The factor is still whole when the expansion ends; only then does it shrink by a tenth
        // per frame. After 50 frames it is 0.0103, just above the 0.01 limit, and after 51 it is
        // 0.0093.
        Assert.Equal(2f, wave.material!.GetFloat("_totalFactor"));
        Assert.Contains("Effect/BombWave#0", f.Shaders());
        int fade = f.StepUntil(() => !wave);
        Assert.InRange(fade, 50, 52); // 2 × 0.9^n ≤ 0.01 after 51 frames
        Assert.Equal(1, calls);
        // Five frames past the removal show that the callback is not called again.
        f.Step(5);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void Bloom_extracts_blurs_twice_and_combines_on_downsampled_temporaries()
    {
        using var f = new EffectFixture();
        EffectExtension.AddBloomEffect();
        // The second call must not add a second bloom, unlike the blur effect, where calls stack.
        EffectExtension.AddBloomEffect();
        BloomEffect bloom = Assert.Single(f.Camera!.GameObject.GetComponents<BloomEffect>());
        f.Step();
        // The order matters: copy the picture down, extract with pass 0, blur with pass 1 twice,
        // then combine with pass 2 onto the screen.
        Assert.Equal(new[] { "Hidden/BlitCopy#0", "Custom/BloomEffect#0", "Custom/BloomEffect#1", "Custom/BloomEffect#1", "Custom/BloomEffect#2" }, f.Shaders());
        Assert.Equal(0, f.Draws[^1].TargetId); // the screen
        // One blur runs down, the other across: each pass draws with its own offsets, on the first frame too.
        Assert.Equal(new[] { new Vector4(0, 1, 0, 0), new Vector4(1, 0, 0, 0) },
            f.Draws.Where(d => d.Shader == "Custom/BloomEffect#1").Select(d => d.Uniforms["_offsets"].Vector).ToArray());
        // The material holds just the offsets written last, so the direction of each blur has to
        // be read from the uniforms recorded with each draw, as above.
        Assert.Equal(new Vector4(1, 0, 0, 0), bloom.material!.GetVector("_offsets"));
        Assert.Equal(0.5f, bloom.material!.GetFloat("_bloomFactor"));
        Assert.IsType<RenderTexture>(bloom.material!.GetTexture("_BlurTex"));
        // Half the 200 × 400 screen in each direction.
        Assert.Equal((100, 200), (bloom.material!.GetTexture("_BlurTex")!.Width, bloom.material!.GetTexture("_BlurTex")!.Height));
        Assert.Equal(0, f.Engine.Systems.Get<CameraRenderSystem>().TemporariesInUse);
    }

    [Fact]
    public void Blurs_stack_rise_and_fall_back_then_remove_themselves()
    {
        using var f = new EffectFixture();
        EffectExtension.AddBlurEffect();
        EffectExtension.AddBlurEffect();
        BlurEffect[] blurs = f.Camera!.GameObject.GetComponents<BlurEffect>();
        Assert.Equal(2, blurs.Length);
        f.Step();
        // Each: copy down, two vertical + horizontal rounds, copy out; the first feeds the second through an intermediate.
        Assert.Equal(2 * 6, f.Shaders().Count(s => s is "Hidden/BlitCopy#0" or "Brindlow/GaussianBlur#0") - 0);
        float peak = 0f;
        // The peak is gathered inside the condition because that runs once per frame. The field
        // can still be read in the frame in which the component is destroyed.
        int frames = f.StepUntil(() => { peak = Math.Max(peak, blurs[0].m_TimeAcc); return !blurs[0]; });
        Assert.InRange(peak, 0.5f, 0.51f);
        Assert.InRange(frames / 60f, 3.2f, 3.5f);
        Assert.False(blurs[1]);
    }

    [Fact]
    public void Distort_pulses_between_0_and_1_at_a_steady_rate()
    {
        using var f = new EffectFixture();
        EffectExtension.AddDistortEffect();
        DistortEffect d = f.Camera!.GetComponent<DistortEffect>()!;
        Assert.NotNull(d.noise);
        Assert.Equal(0f, d.m_TimeAcc);
        var values = new List<float>();
        // Three hundred frames are 5 s: up to 1 in 2 s, down to 0 in 2 s, and half-way up again. A
        // frame moves the value by 1/120, about 0.008, so an overshoot at either end stays within
        // the 0.01 margin.
        for (int i = 0; i < 300; i++)
        {
            f.Step();
            values.Add(d.m_TimeAcc);
        }
        Assert.InRange(values.Max(), 0.99f, 1.01f);
        Assert.InRange(values.Min(), -0.01f, 0.01f);
        // Takes the differences between neighbouring values and counts where the sign changes from
        // one difference to the next. A flat step has sign 0 and so counts as a change as well.
        int turns = values.Zip(values.Skip(1), (a, b) => b - a).Zip(values.Skip(1).Zip(values.Skip(2), (a, b) => b - a), (x, y) => Math.Sign(x) != Math.Sign(y)).Count(t => t);
        Assert.InRange(turns, 2, 3); // up 2 s, down 2 s, up again: no flipping every frame
        Assert.Contains("Brindlow/Distort#0", f.Shaders());
        Assert.Same(d.noise, d.material!.GetTexture("_NoiseTex"));
    }

    [Fact]
    public void Grey_out_reaches_full_grey_in_five_seconds_drawing_its_camera_through_pass_0()
    {
        using var f = new EffectFixture();
        EffectExtension.AddGrayEffect();
        GrayEffect g = f.Camera!.GetComponent<GrayEffect>()!;
        // 150 frames are 2.5 s, half of the five seconds. The next 160 go past the end, where the
        // value has to be exactly 1 and not run over.
        f.Step(150);
        Assert.InRange(g.material!.GetFloat("_Value"), 0.49f, 0.51f);
        f.Step(160);
        Assert.Equal(1f, g.material!.GetFloat("_Value"));
        Assert.Equal("Brindlow/GrayEffect#0", f.Shaders()[^1]);
        Assert.Equal(0, f.Draws[^1].TargetId);
        Assert.Null(f.Camera.TargetTexture);
        Assert.Equal(0, f.Engine.Systems.Get<CameraRenderSystem>().TemporariesInUse);
    }

    [Fact]
    public void Dissolve_wipe_runs_in_a_second_reverts_and_removes_itself()
    {
        using var f = new EffectFixture();
        Texture2D target = new(4, 4);
        DissolveWipe w = EffectExtension.AddDissolveWipe(target)!;
        Assert.Same(target, w.material!.GetTexture("_TargetTex"));
        Assert.NotNull(w.material!.GetTexture("_MaskTex"));
        Assert.False(w.IsInAnimation()); // exactly 0
        f.Step(30);
        Assert.True(w.IsInAnimation());
        // Seventy frames in all pass the one-second end. The wipe stays at 1 and keeps its
        // component; it goes away only after Revert has run the value back, about 60 frames later.
        f.Step(40);
        Assert.Equal(1f, w.material!.GetFloat("_Value"));
        w.Revert();
        Assert.False(w.IsInAnimation()); // exactly 1
        int frames = f.StepUntil(() => !w);
        Assert.InRange(frames, 60, 62);
    }

    [Fact]
    public void Without_a_main_camera_the_entry_points_do_nothing()
    {
        using var f = new EffectFixture(mainCamera: false);
        Assert.Null(EffectExtension.GetSceneCamera());
        Assert.Null(EffectExtension.AddDissolveWipe(new Texture2D(2, 2)));
        Assert.Null(EffectExtension.AddLineEffect(Vector3.Zero, 1, 1));
        EffectExtension.AddBloomEffect();
        EffectExtension.AddBlurEffect();
        EffectExtension.AddCircleWipe(1f);
        EffectExtension.AddBombWaveEffect(Vector3.Zero, 1, 1, 1, 1, null);
        EffectExtension.RemoveDissolveWipe();
        f.Step();
        // Searches the whole engine for effects, so one attached to some other object would be
        // found too.
        Assert.Empty(EngineObject.FindObjectsOfType<PostEffectsBase>());
    }

    [Fact]
    public void Line_effect_sets_its_spot_when_drawing_and_the_scene_camera_is_preferred_for_blur()
    {
        using var f = new EffectFixture();
        // The start position is given in view coordinates and reaches the shader unchanged, while
        // SetCurrentPosition below takes a world point: y = 5 becomes 0.5 + 5 / 20 = 0.75.
        LineEffect line = EffectExtension.AddLineEffect(new Vector3(0.25f, 0.75f, 0f), 2f, 0.5f)!;
        f.Step();
        Assert.Equal(new Vector4(0.25f, 0.75f, 0, 0), line.material!.GetVector("_curPosition"));
        Assert.Equal(0.5f, line.material!.GetFloat("_height"));
        Assert.Equal("Effect/LineEffect#0", f.Shaders()[^1]);
        line.SetCurrentPosition(new Vector3(0f, 5f, 0f)); // a quarter of the 20-unit view above the centre
        Assert.Equal(0.75f, line.curPostion.y, 3);
        line.StopEffect();
        f.Step();
        Assert.False(line);

        // A camera on an object with the scene camera's name takes precedence over the main
        // camera, so the blur has to land there and not on the main one.
        var scene = new GameObject(EffectExtension.SceneCameraName).AddComponent<Camera>();
        Assert.Same(scene, EffectExtension.GetSceneCamera());
        EffectExtension.AddBlurEffect();
        Assert.NotNull(scene.GetComponent<BlurEffect>());
        Assert.Null(f.Camera!.GetComponent<BlurEffect>());
    }

    [Fact]
    public void Dream_blurs_and_twists_in_keeps_the_player_sharp_and_rewinds_out()
    {
        using var f = new EffectFixture();
        var player = new GameObject("hero") { Tag = DreamEffect.PlayerTag };
        var art = new GameObject("art");
        // The sprite hangs on a child of the tagged object, so the redraw after the effects has to
        // reach renderers below the player, not just on it.
        art.Transform.SetParent(player.Transform);
        SpriteRenderer sprite = art.AddComponent<SpriteRenderer>();
        var tex = new Texture2D(4, 4);
        sprite.Sprite = Sprite.Create(tex, new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f), 4);
        EffectExtension.BeginDreamEffect();
        DreamEffect dream = f.Camera!.GetComponent<DreamEffect>()!;
        Assert.NotNull(dream.material!.GetTexture("_MaskTex"));
        Assert.NotNull(dream.material!.GetTexture("_DistortTex"));
        Assert.NotNull(player.GetComponent<RenderAfterPostEffect>());
        f.Step();
        // Pass 0, pass 1, copy down, two rounds of the blur pass, copy out; then the player again after the effects.
        Assert.Equal(new[] { "Brindlow/Dream#0", "Brindlow/Dream#1", "Hidden/BlitCopy#0", "Brindlow/Dream#0", "Brindlow/Dream#0",
            "Brindlow/Dream#0", "Brindlow/Dream#0", "Hidden/BlitCopy#0", "Sprites/Default#0" }, f.Shaders()[^9..]);
        f.Step(200); // past 1 in about 2.9 s: both channels hold
        Assert.InRange(dream.material!.GetFloat("_Progress"), 1f, 1.02f);
        // A second begin reuses the component and sets the twist back to 0. The second that
        // follows lets it climb to about 0.35, which decides how long the rewind takes.
        EffectExtension.BeginDreamEffect();
        Assert.Equal(0f, dream.m_twistStrength);
        Assert.Single(f.Camera.GameObject.GetComponents<DreamEffect>());
        f.Step(60);
        EffectExtension.EndDreamEffect();
        int frames = f.StepUntil(() => !dream);
        // The twist, reset a second ago (0.35), falls below 0 first and takes the component with it.
        Assert.InRange(frames / 60f, 0.95f, 1.1f);
        // Ending the dream also has to undo what it set up outside itself: the component on the
        // player and the camera's command buffer.
        Assert.Null(player.GetComponent<RenderAfterPostEffect>());
        Assert.Empty(f.Camera.GetCommandBuffers(CameraEvent.AfterImageEffects));
    }

    /// <summary>
    /// Names a shader that does not exist, to take the base class down its failure path.
    /// </summary>
    private sealed class MissingShaderEffect : PostEffectsBase, IRenderImageHandler
    {
        protected override string ShaderName => "Custom/NoSuchShader";
    }

    [Fact]
    public void An_effect_whose_shader_is_missing_switches_itself_off_and_the_picture_still_shows()
    {
        using var f = new EffectFixture();
        MissingShaderEffect e = f.Camera!.GameObject.AddComponent<MissingShaderEffect>();
        f.Step();
        Assert.False(e.Enabled);
        Assert.Null(e.material);
        // The component is already off after the first step, so this second frame shows what is
        // drawn without it.
        f.Step();
        Assert.DoesNotContain(f.Draws, d => d.Shader is not null && d.Shader.StartsWith("Custom/", StringComparison.Ordinal));
    }
}
