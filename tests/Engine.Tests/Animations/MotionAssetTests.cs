/*
 * Loads a prefab from an in-memory bundle and checks that its JSON fields arrive in an Animator
 * and a TweenAnimation. The bundle also holds the controller the prefab refers to, so that
 * reference resolves inside it. A copy is instantiated inactive, its settings are compared, and it
 * is then switched on to see the tween appear.
 */
using System.Text;
using Brindlow.Engine.Animations;
using Brindlow.Engine.Tests.Assets;
using Brindlow.Engine.Tweens;

namespace Brindlow.Engine.Tests.Animations;

public sealed class MotionAssetTests
{
    [Fact]
    public void Prefab_configures_an_animator_with_a_bundled_controller_and_a_tween_animation()
    {
        using var f = new AssetFixture();
        const string prefab = """
            {"objects": [{"id": 1, "name": "Fly", "parent": 0, "active": false, "components": [
              {"id": 2, "type": "Animator", "fields": {"_controller": {"$asset": "Assets/Anim/Panel.controller"}, "_speed": 2}},
              {"id": 3, "type": "TweenAnimation", "fields": {"animationType": 2, "endValueV3": {"x": 0, "y": 50, "z": 0},
                 "duration": 0.5, "easeType": 27, "loops": 2, "loopType": 1, "isRelative": true}}]}]}
            """;
        AssetBundle b = f.Open(AssetFixture.Bundle("ui.qbundle",
        [
            ("Assets/UI/Fly.prefab", "prefab", Encoding.UTF8.GetBytes(prefab), null),
            ("Assets/Anim/Panel.controller", "controller", Encoding.UTF8.GetBytes(AnimatorTests.Controller), null),
        ]));

        GameObject copy = EngineObject.Instantiate(b.LoadAsset<GameObject>("Fly")!);
        Animator animator = copy.GetComponent<Animator>()!;
        Assert.Equal(new[] { "Idle", "Move", "Pop" }, animator.RuntimeAnimatorController!.AnimationClips.Select(c => c.Name));
        Assert.Equal(2f, animator.Speed);
        Assert.Same(animator.RuntimeAnimatorController, b.LoadAsset<RuntimeAnimatorController>("Panel"));
        TweenAnimation t = copy.GetComponent<TweenAnimation>()!;
        // The prefab stores these enums as numbers: 2, 27 and 1 must arrive as LocalMove, OutBack
        // and Yoyo, so renumbering a member breaks saved prefabs.
        Assert.Equal((TweenAnimationType.LocalMove, Ease.OutBack, LoopType.Yoyo, 2), (t.animationType, t.easeType, t.loopType, t.loops));
        // The copy is still inactive, as saved, so no tween exists until SetActive(true).
        Assert.Null(t.Tween);
        copy.SetActive(true);
        Assert.Equal(2, t.Tween!.Loops);
    }
}
