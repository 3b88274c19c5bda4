/*
 * Exercises the animator, tween and effect helpers on small scenes whose clock the test moves by
 * hand. Hero builds an animator on the controller made by Controller, and the tests fire triggers
 * or start tweens, advance the host, then look at callbacks, component state and logged messages.
 * Many checks sit just before and just after a deadline, so the advances within a test add up and
 * their order matters. The second class calls the same helpers from Lua and reuses Hero.
 */
using System.Globalization;
using Brindlow.Engine;
using Brindlow.Engine.Animations;
using Brindlow.Engine.Skeletal;
using Brindlow.Engine.UI;
using Brindlow.TestKit.App;
using Corrane;
using Tavisk.Game.Tests.App;
using Tavisk.Game.Tests.Lua;

namespace Tavisk.Game.Tests.Effects;

/// <summary>
/// xUnit does not run tests of one collection in parallel with each other, which keeps this class
/// and the Lua class below from running at the same time.
/// </summary>
[Collection(GameHostCollection.Name)]
public sealed class AnimationExtensionTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so each one gets its own host, and
    /// Dispose ends it before the next begins.
    /// </summary>
    private readonly GameTestHost m_Host = new(withRoot: true);

    public void Dispose() => m_Host.Dispose();

    /// <summary>"Idle" loops over 2 s; the trigger "Win" jumps to "Cheer" (tagged "Win", <paramref name="cheer"/> seconds, no loop).</summary>
    private static RuntimeAnimatorController Controller(float cheer = 1f, bool cheerLoops = false) => AnimatorJson.ReadController("Hero", AnimatorJson.Bytes(string.Format(CultureInfo.InvariantCulture, """
        {{ "parameters": [ {{"name": "Win", "type": "trigger"}}, {{"name": "Level", "type": "int"}}, {{"name": "Speed", "type": "float"}}, {{"name": "Open", "type": "bool"}} ],
          "clips": [ {{"name": "idle", "length": 2, "loop": true}}, {{"name": "cheer", "length": {0}, "loop": {1}}} ],
          "layers": [ {{"name": "Base", "defaultState": "Idle",
            "states": [ {{"name": "Idle", "clip": "idle"}}, {{"name": "Cheer", "tag": "Win", "clip": "cheer"}} ],
            "anyState": [ {{"to": "Cheer", "conditions": [ {{"parameter": "Win", "mode": "if"}} ], "duration": 0}} ] }} ] }}
        """, cheer, cheerLoops ? "true" : "false")));

    /// <summary>
    /// Adds up the differences of the four channels, for greys reached by a tween or by arithmetic,
    /// where exact equality could fail on rounding.
    /// </summary>
    private static bool Near(Color a, Color b) => MathF.Abs(a.r - b.r) + MathF.Abs(a.g - b.g) + MathF.Abs(a.b - b.b) + MathF.Abs(a.a - b.a) < 1e-4f;

    /// <summary>
    /// Builds a separate controller for each animator, so a test can alter one without touching
    /// another. Scripts find the object by its default name, "Hero".
    /// </summary>
    internal static Animator Hero(string name = "Hero", float cheer = 1f, Transform? parent = null)
    {
        var go = new GameObject(name);
        if (parent is not null) go.Transform.SetParent(parent);
        Animator a = go.AddComponent<Animator>();
        a.RuntimeAnimatorController = Controller(cheer);
        return a;
    }

    [Fact]
    public void A_recursive_trigger_calls_back_once_after_the_last_animator_has_played_its_state()
    {
        // The three states last 0.5, 1 and 1.5 seconds down the hierarchy, so the deepest animator
        // decides when the wait ends.
        Animator top = Hero("Top", cheer: 0.5f);
        Animator mid = Hero("Mid", cheer: 1f, parent: top.Transform);
        Animator low = Hero("Low", cheer: 1.5f, parent: mid.Transform);
        low.CullingMode = AnimatorCullingMode.CullCompletely;
        int calls = 0;

        AnimatorExtension.CallbackTrigger(top.GameObject, "Win", () => calls++, recursively: true);
        // The change of culling mode is made by the call itself, before any time passes, and
        // undone when the wait ends.
        Assert.Equal(AnimatorCullingMode.AlwaysAnimate, low.CullingMode);
        // At 1.3 s the first two have finished but the third runs until 1.5 s, so nothing is
        // called yet. The next advance reaches 1.7 s.
        m_Host.Test.Advance(1.3);
        Assert.Equal(0, calls);
        Assert.False(top.Enabled);          // its state does not loop: the animator stops with it
        m_Host.Test.Advance(0.4);
        Assert.Equal(1, calls);
        Assert.Equal(AnimatorCullingMode.CullCompletely, low.CullingMode);
        // Runs well past the five-second watchdog, so a leftover timer would show up as a second
        // call.
        m_Host.Test.Advance(6);
        Assert.Equal(1, calls);
    }

    /// <summary>
    /// A null error means that the log is not checked for that case, not that it must be empty.
    /// </summary>
    public static TheoryData<string, object?, string?, bool, string?> CallsBackAtOnce => new()
    {
        // case, target (a name to make), trigger, recursive, the error logged
        { "no target", null, "Win", false, "target is NULL!" },
        { "empty trigger name", "Hero", "", false, "trigger name can not be NULL or Empty, Hero" },
        { "a trigger no parameter has", "Hero", "Lose", false, null },
        { "no animator", "Plain", "Win", false, "no Animator component attached to object:" },
        { "recursive without any animator", "Plain", "Win", true, "no Animator component attached to object:Plain" },
    };

    [Theory]
    [MemberData(nameof(CallsBackAtOnce))]
    public void A_trigger_that_cannot_play_calls_back_at_once(string what, object? target, string? trigger, bool recursive, string? error)
    {
        // The case table holds only names, and the objects are made here, when this test's host
        // already exists.
        object? go = target switch
        {
            "Hero" => Hero().GameObject,
            "Plain" => new GameObject("Plain"),
            _ => null,
        };
        int calls = 0;
        AnimatorExtension.CallbackTrigger(go, trigger, () => calls++, recursive);
        // No time has been advanced, so the callback must have run inside CallbackTrigger itself.
        Assert.True(calls == 1, what);
        if (error is not null) Assert.Contains(m_Host.Errors, e => e.Contains(error, StringComparison.Ordinal));
        // Null callbacks are fine the same way.
        AnimatorExtension.CallbackTrigger(go, trigger, null, recursive);
    }

    [Fact]
    public void A_wait_calls_back_when_its_animator_is_destroyed_or_its_state_never_shows()
    {
        // The state lasts 3 s and the object is destroyed after 0.5 s, so the single call can only
        // come from noticing that the animator is gone.
        Animator gone = Hero("Gone", cheer: 3f);
        int goneCalls = 0;
        AnimatorExtension.Trigger(gone, "Win", () => goneCalls++);
        m_Host.Test.Advance(0.5);
        EngineObject.Destroy(gone.GameObject);
        m_Host.Test.Advance(0.1);
        Assert.Equal(1, goneCalls);
        Assert.Contains(m_Host.Warnings, w => w.Contains("the animator of Gone is gone", StringComparison.Ordinal));

        // A trigger whose target state is not tagged with its name: the watchdog ends the wait after 5 s.
        Animator untagged = Hero("Untagged");
        // States[1] is "Cheer". Its tag is what the wait looks for, so with another tag the state
        // plays but is not recognised.
        untagged.RuntimeAnimatorController!.Layers[0].States[1].Tag = "Other";
        int calls = 0;
        AnimatorExtension.Trigger(untagged, "Win", () => calls++);
        // The two advances stop at 4.9 s and 5.0 s plus 0.1 s, on either side of the watchdog's
        // limit.
        m_Host.Test.Advance(4.9);
        Assert.Equal(0, calls);
        m_Host.Test.Advance(0.2);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void SetTrigger_lets_a_culled_animator_animate_for_ten_seconds()
    {
        Animator a = Hero();
        a.CullingMode = AnimatorCullingMode.CullCompletely;
        // "Lose" is not a parameter of this controller, and "Win" must still take effect.
        AnimatorExtension.SetTrigger(a, "Win", "Lose");
        m_Host.Test.Step();
        Assert.Equal("Cheer", a.GetCurrentAnimatorStateInfo(0).Name);
        Assert.Equal(AnimatorCullingMode.AlwaysAnimate, a.CullingMode);
        // Together with the single step this stays under ten seconds, and the next 0.3 s goes past
        // it, when the earlier culling mode returns.
        m_Host.Test.Advance(9.8);
        Assert.Equal(AnimatorCullingMode.AlwaysAnimate, a.CullingMode);
        m_Host.Test.Advance(0.3);
        Assert.Equal(AnimatorCullingMode.CullCompletely, a.CullingMode);

        AnimatorExtension.SetTrigger(new GameObject("Plain"), "Win", null);
        Assert.Contains(m_Host.Errors, e => e == "no Animator component attached to object:Plain" || e.EndsWith("no Animator component attached to object:Plain", StringComparison.Ordinal));
    }

    /// <summary>
    /// The part after the decimal point decides: 2.5 counts as halfway through the third loop and
    /// is left alone, while 0.97 and 0.02 lie close enough to a loop's ends to restart.
    /// </summary>
    [Theory]
    [InlineData(0.5f, false, false)]   // 50% through: left alone
    [InlineData(2.5f, false, false)]   // in a later loop too
    [InlineData(0.5f, true, true)]     // unless forced
    [InlineData(0.97f, false, true)]   // 97% through: played again
    [InlineData(0.02f, false, true)]   // 2%: just started, played again
    public void PlayAnim_leaves_an_animation_in_mid_play_alone(float normalizedTime, bool force, bool restarts)
    {
        Animator a = Hero();
        a.Play("Idle", 0, normalizedTime);
        // Read back from the animator rather than taken from the argument, so the later comparison
        // is between two values from the same source.
        float before = a.GetCurrentAnimatorStateInfo(0).NormalizedTime;

        a.GameObject.PlayAnim("Idle", 0f, force);

        // The host is not stepped in between, so a restart shows as exactly 0 and an untouched
        // animation as exactly the old time.
        float after = a.GetCurrentAnimatorStateInfo(0).NormalizedTime;
        Assert.Equal("Idle", a.GetCurrentAnimatorStateInfo(0).Name);
        if (restarts) Assert.Equal(0f, after);
        else Assert.Equal(before, after);
    }

    [Fact]
    public void PlayAnim_logs_a_missing_animator_or_state_and_stops()
    {
        var plain = new GameObject("Plain");
        plain.PlayAnim("Idle", 0.1f, false);
        Assert.Contains(m_Host.Errors, e => e.Contains("Component:Animator is not exist while PlayAnim:Plain!!!!!!! ", StringComparison.Ordinal));

        Animator a = Hero();
        a.GameObject.PlayAnim("Dance", 0.1f, true);
        // The shell runs with a non-zero environment value: a missing state is a warning.
        Assert.Contains(m_Host.Warnings, w => w.Contains("No Animator State:[Dance] Found In GameObject:Hero", StringComparison.Ordinal));
        // A missing state must leave the current one playing, even when forced.
        Assert.Equal("Idle", a.GetCurrentAnimatorStateInfo(0).Name);

        // A half-second fade is still under way after one step, so the animator is in transition
        // during the checks that follow.
        a.GameObject.PlayAnim("Cheer", 0.5f, false);
        m_Host.Test.Step();
        Assert.True(a.IsInTransition(0));
        // The 3 is idle's 2 s plus cheer's 1 s, although "any" names neither a clip nor a state;
        // an empty name gives 0. GetClipLength, in contrast, looks up one clip by name and gives 0
        // when it finds none.
        Assert.Equal(2f + 1f, a.GameObject.GetAnimLength("any"), 3);
        Assert.Equal(0f, a.GameObject.GetAnimLength(""));
        Assert.Equal(1f, AnimatorExtension.GetClipLength(a, "cheer"));
        Assert.Equal(0f, AnimatorExtension.GetClipLength(a, "nope"));
        Assert.Equal(0f, AnimatorExtension.GetClipLength(plain, "cheer"));
    }

    [Fact]
    public void Parameter_setters_reach_the_objects_own_animator_only()
    {
        Animator a = Hero();
        var child = new GameObject("Child");
        child.Transform.SetParent(a.Transform);
        // The static helpers are given a Transform, a GameObject and the Animator in turn, and all
        // must reach the same component.
        AnimatorExtension.SetInt(a.Transform, "Level", 3);
        AnimatorExtension.SetFloat(a.GameObject, "Speed", 1.5f);
        AnimatorExtension.SetBoolean(a, "Open", true);
        Assert.Equal((3, 1.5f, true), (a.GetInteger("Level"), a.GetFloat("Speed"), a.GetBool("Open")));
        a.GameObject.SetInt("Level", 4);
        a.GameObject.SetBool("Open", false);
        a.GameObject.SetFloat("Speed", 2f);
        a.GameObject.SetTrigger("Win");
        // The trigger still reads as set because no step has run to consume it.
        Assert.Equal((4, 2f, false, true), (a.GetInteger("Level"), a.GetFloat("Speed"), a.GetBool("Open"), a.GetTrigger("Win")));

        // The parent has an animator, but the child's calls must not reach it: Level stays 4, and
        // the two calls log one warning each.
        child.SetInt("Level", 9);
        AnimatorExtension.SetInt(child, "Level", 9);
        Assert.Equal(4, a.GetInteger("Level"));
        Assert.Equal(2, m_Host.Warnings.Count(w => w.Contains("no Animator component attached to object:Child", StringComparison.Ordinal)));
    }

    [Fact]
    public void Grey_then_normal_returns_the_item_to_white_at_its_scale_whatever_was_still_running()
    {
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<Canvas>();
        var item = new GameObject("Item");
        item.AddComponent<RectTransform>();
        item.Transform.SetParent(canvas.Transform, false);
        Image image = item.AddComponent<Image>();
        var scale = new Vector3(2f, 2f, 1f);

        // The instant form applies colour and scale within the call: a scale of (2, 2, 1) becomes
        // (1.6, 1.6, 0.8).
        TweenExtension.ScreenPlayGrey(image, scale, instant: true);
        Assert.True(Near(TweenExtension.GreyColor, image.Color), image.Color.ToString());
        Assert.Equal(scale * 0.8f, image.Transform.LocalScale);

        // The three calls start 0.1 s apart, so an earlier tween may still be running when the
        // next begins. The last must win, and half a second is enough for it to finish. Colour and
        // scale are then compared exactly, not through Near.
        TweenExtension.ScreenPlayNormalGameObject(canvas, scale, instant: false);
        m_Host.Test.Advance(0.1);
        TweenExtension.ScreenPlayGreyGameObject(image.GameObject, scale, instant: false);
        m_Host.Test.Advance(0.1);
        TweenExtension.ScreenPlayNormal(image, scale, instant: false);
        m_Host.Test.Advance(0.5);
        Assert.Equal(Color.White, image.Color);
        Assert.Equal(scale, image.Transform.LocalScale);

        // Neither object has the component needed. The logged Chinese text says that it was not
        // found on the object.
        TweenExtension.ScreenPlayGreyGameObject(new GameObject("Bare"), scale, true);
        TweenExtension.ScreenPlayGreySinew(new GameObject("NoSinew"), scale, true);
        Assert.Contains(m_Host.Errors, e => e.Contains("Bare身上找不到Image组件", StringComparison.Ordinal));
        Assert.Contains(m_Host.Errors, e => e.Contains("NoSinew身上找不到Sinew组件", StringComparison.Ordinal));
    }

    [Fact]
    public void A_skeleton_graphic_flashes_a_colour_back_to_white_and_greys_like_an_image()
    {
        var go = new GameObject("Sinew");
        go.AddComponent<RectTransform>();
        SkeletonGraphic g = go.AddComponent<SkeletonGraphic>();
        TweenExtension.ScreenPlaySinewColor(g, Color.Red, 1f, instant: false);
        // The colour jumps to red at once, then fades back over 1 s. Green goes from 0 to 1 on the
        // way, so halfway it should be near 0.5; the wide range allows for easing and step size.
        Assert.Equal(Color.Red, g.Color);
        m_Host.Test.Advance(0.5);
        Assert.InRange(g.Color.g, 0.3f, 0.7f);
        m_Host.Test.Advance(0.6);
        Assert.Equal(Color.White, g.Color);

        TweenExtension.ScreenPlayGreySinew(go, Vector3.One, instant: false);
        m_Host.Test.Advance(0.4);
        Assert.True(Near(TweenExtension.GreyColor, g.Color), g.Color.ToString());
        Assert.Equal(Vector3.One * 0.8f, go.Transform.LocalScale);
    }

    [Fact]
    public void The_camera_shake_moves_the_scene_camera_and_calls_back_or_calls_back_at_once_without_a_camera()
    {
        int calls = 0;
        TweenExtension.DoShakeCamera(0.5f, 1f, 10, 90f, true, () => calls++);
        // With no camera in the scene there is nothing to wait for, so the callback runs inside
        // the call. The null callback after it must be tolerated too.
        Assert.Equal(1, calls);
        TweenExtension.DoShakeCamera(0.5f, 1f, 10, 90f, true, null);

        var main = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        main.AddComponent<Camera>();
        var scene = new GameObject(EffectExtension.SceneCameraName);
        // The shaken object is a child of the main camera, so its local position shows the shake
        // while the parent's position must stay at zero.
        scene.Transform.SetParent(main.Transform, false);
        bool moved = false;
        TweenExtension.DoShakeCamera(0.5f, 1f, 10, 90f, true, () => calls++);
        for (int i = 0; i < 20; i++)
        {
            m_Host.Test.Step();
            // Motion is gathered over all the steps, since a shake can pass through its rest
            // position in any single one.
            moved |= scene.Transform.LocalPosition != Vector3.Zero;
        }
        Assert.True(moved);
        Assert.Equal(Vector3.Zero, main.Transform.Position);
        m_Host.Test.Advance(0.3);
        // One of the two calls is from the shake without a camera, so this one added exactly one.
        Assert.Equal(2, calls);
    }

    [Fact]
    public void Path_move_and_slide_in_reach_their_ends()
    {
        var mover = new GameObject("Mover");
        int arrived = 0;
        TweenExtension.DoMove(mover.Transform, new Vector3(15f, 0f, 0f), () => arrived++);
        // Halfway through 15 s the object has covered 7.5 of 15 units, so the move runs at an even
        // pace.
        m_Host.Test.Advance(7.5);
        Assert.Equal(7.5f, mover.Transform.Position.x, 1);
        // A new move stops the one running.
        TweenExtension.DoMove(mover.Transform, new Vector3(0f, 30f, 0f), () => arrived += 10);
        // The second move covers about 30.9 units, from (7.5, 0) to (0, 30), and is still done
        // within 15.1 s, so the time does not grow with distance. The count of 10 shows that the
        // stopped move's callback was dropped.
        m_Host.Test.Advance(15.1);
        Assert.Equal(10, arrived);
        Assert.Equal(30f, mover.Transform.Position.y, 2);
        // Without a transform there is nothing to move, and the callback runs at once.
        TweenExtension.DoMove(null, Vector3.One, () => arrived++);
        Assert.Equal(11, arrived);

        var slider = new GameObject("Slider");
        TweenExtension.FadeIn(slider);
        // The slide has two stages: x is 300 after about one second and 0 by 5.11 s.
        m_Host.Test.Advance(1.01);
        Assert.Equal(300f, slider.Transform.Position.x, 1);
        m_Host.Test.Advance(4.1);
        Assert.Equal(0f, slider.Transform.Position.x, 1);
    }

    [Fact]
    public void Character_shaders_swap_on_the_skeletons_materials_and_come_back()
    {
        var hero = new GameObject("Hero");
        var body = new GameObject("Body");
        body.Transform.SetParent(hero.Transform);
        SkeletonAnimation skeleton = body.AddComponent<SkeletonAnimation>();
        MeshRenderer mesh = hero.AddComponent<MeshRenderer>();

        // Returns the shader names that were in use, which the test needs later to put them back,
        // and hands out the materials it changed. Only the skeleton's material is among them,
        // although the root also has a MeshRenderer.
        string[]? names = EffectExtension.SetMaterialShaderForCharacter(hero, "Sprites/Additive", 3100, out Material[]? mats);
        Assert.Equal(new[] { "Sprites/Default" }, names);
        Assert.Same(skeleton.Material, Assert.Single(mats!));
        Assert.Equal(("Sprites/Additive", 3100), (skeleton.Material.ShaderName, skeleton.Material.RenderQueue));
        // Parameters can be set on the whole array or on one material, and both must reach the
        // skeleton's own material.
        EffectExtension.SetShaderParams(mats, "_Tint", Color.Red);
        EffectExtension.SetShaderParams(mats![0], "_Glow", 0.5f);
        Assert.Equal((Color.Red, 0.5f), (skeleton.Material.GetColor("_Tint"), skeleton.Material.GetFloat("_Glow")));

        EffectExtension.SetMaterialShaderForCharacter(hero, names, 3000);
        Assert.Equal(("Sprites/Default", 3000), (skeleton.Material.ShaderName, skeleton.Material.RenderQueue));

        // An unknown shader gives null for the names and the materials alike, and logs an error.
        Assert.Null(EffectExtension.SetMaterialShaderForCharacter(hero, "No/Such", 3000, out Material[]? none));
        Assert.Null(none);
        Assert.Contains(m_Host.Errors, e => e.Contains("No shader No/Such or no material in GameObject Hero", StringComparison.Ordinal));

        // The skeleton comes first although it sits on the child and the mesh on the root, as the
        // comparison checks order.
        Assert.Equal(new Renderer[] { skeleton, mesh }, EffectExtension.GetAllProperRenderers(hero));
        // A second call returns the component already added instead of adding another.
        RenderAfterPostEffect after = EffectExtension.AddRenderAfterPostEffect(hero)!;
        Assert.Same(after, EffectExtension.AddRenderAfterPostEffect(hero));
    }
}

/// <summary>
/// Shares the collection of the class above and makes its scene through GameLuaHost.
/// </summary>
[Collection(GameHostCollection.Name)]
public sealed class AnimationExtensionLuaTests
{
    [Fact]
    public void Scripts_reach_the_helpers_as_statics_and_as_methods_of_scene_objects()
    {
        using var lua = new GameLuaHost();
        // Made after the host, so that the script's GameObject.Find can see it; the same goes for
        // "Knight".
        Animator a = AnimationExtensionTests.Hero();
        SkeletonAnimation knight = new GameObject("Knight").AddComponent<SkeletonAnimation>();
        // Lua functions serve as callbacks, and the out parameter arrives as a second return
        // value. The array of names stays a C# array, so its first entry is names[0], not
        // names[1].
        lua.Mgr.DoString("""
            local hero = GameObject.Find("Hero")
            done = 0
            AnimatorExtension.CallbackTrigger(hero, "Win", function() done = done + 1 end, false)
            hero:SetInt("Level", 7)
            AnimatorExtension.SetTrigger(hero, "Win", nil)
            hero:PlayAnim("Idle", 0, true)
            AnimatorExtension.CallbackTrigger(nil, "Win", nil, false)
            TweenExtension.DoShakeCamera(0.2, 1, 10, 90, true, function() done = done + 10 end)
            local names, mats = EffectExtension.SetMaterialShaderForCharacter(GameObject.Find("Knight"), "Sprites/Additive", 3100)
            shaderWas = names[0]
            EffectExtension.SetShaderParams(mats, "_Tint", Color(1, 0, 0, 1))
            EffectExtension.SetMaterialShaderForCharacter(GameObject.Find("Knight"), names, 3000)
            """);
        Assert.Equal("Sprites/Default", lua.Eval<string>("result = shaderWas"));
        // The tint set while the other shader was active is still on the material after the old
        // shader is put back.
        Assert.Equal(("Sprites/Default", 3000, Color.Red), (knight.Material.ShaderName, knight.Material.RenderQueue, knight.Material.GetColor("_Tint")));
        Assert.Equal(7, a.GetInteger("Level"));
        // The scene has no camera, so the shake has already added its 10, while the trigger's
        // callback still waits for "Cheer".
        Assert.Equal(10L, lua.Eval<long>("result = done"));
        // Two seconds cover the one-second "Cheer" state, which adds the last 1.
        lua.Engine.Advance(2);
        Assert.Equal(11L, lua.Eval<long>("result = done"));
    }
}
