/*
 * Checks GameUtil in two groups. The first class covers pure functions for number formatting,
 * angles, character counts and vector conversion, and needs no host. The second runs in a game
 * host with a manual clock and covers input blocking, tweens, skeleton animations and object
 * creation; time moves only through Advance or Step, and failures are read from the host's
 * collected errors.
 */
using Brindlow.Engine;
using Brindlow.Engine.Tweens;
using Tavisk.Game.Tests.App;

namespace Tavisk.Game.Tests.Util;

public class GameUtilFormattingTests
{
    /// <summary>
    /// The size is the largest number of decimals, and trailing zeros are dropped. A unit is taken
    /// only while the value is above 1000, so 1000000 becomes 1000K and not 1M, and a negative
    /// number gets no unit.
    /// </summary>
    [Theory]
    [InlineData(1000d, 0, "1000")]
    [InlineData(999.5d, 0, "1000")]      // not above 1000 before rounding: no unit
    [InlineData(1500d, 1, "1.5K")]
    [InlineData(2500000d, 0, "2M")]      // half to even
    [InlineData(3500000d, 0, "4M")]
    [InlineData(1000000d, 2, "1000K")]
    [InlineData(1234567d, 2, "1.23M")]
    [InlineData(1150d, 1, "1.2K")]       // the written half, even though 1.15 is not exact in binary
    [InlineData(12d, 3, "12")]
    [InlineData(-5000d, 0, "-5000")]
    [InlineData(2e15d, 0, "2P")]
    [InlineData(5e21d, 0, "5000000P")]   // past the last unit the number stays in P
    public void Formats_with_units_and_invariant_digits(double num, int size, string expected) =>
        Assert.Equal(expected, GameUtil.FormatNumber(num, size));

    /// <summary>
    /// The angle is measured from the first vector to the second. From +x to +y is 90, and the same
    /// pair the other way round is 270 rather than -90.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 0, 0, 1, 0, 90f)]
    [InlineData(1, 0, 0, 0, -1, 0, 270f)]
    [InlineData(1, 0, 0, -1, 0, 0, 180f)]
    [InlineData(1, 0, 0, 1, 0, 0, 0f)]
    [InlineData(0, 1, 0, 1, 0, 0, 270f)]
    public void Vector_angles_run_counter_clockwise_from_0_to_360(float ax, float ay, float az, float bx, float by, float bz, float expected) =>
        Assert.Equal(expected, GameUtil.GetVectorAngle(new Vector3(ax, ay, az), new Vector3(bx, by, bz)), 3);

    /// <summary>
    /// Counts what a reader sees, not UTF-16 units: an e with a combining accent is one, and so is
    /// a thumb with its skin tone, which takes four units.
    /// </summary>
    [Theory]
    [InlineData("abc", 3)]
    [InlineData("e\u0301t\u00e9", 3)]
    [InlineData("👍🏽ok", 3)]
    [InlineData("", 0)]
    public void Character_counts_are_user_perceived(string s, int expected) =>
        Assert.Equal(expected, GameUtil.GetLocalizationCharCount(s));

    /// <summary>
    /// The 2D y stands for the 3D z. Height is dropped on the way down and comes back as 0.
    /// </summary>
    [Fact]
    public void Vector_helpers_keep_the_ground_plane()
    {
        Assert.Equal(new Vector2(1, 3), GameUtil.ToV2(new Vector3(1, 2, 3)));
        Assert.Equal(new Vector3(1, 0, 2), GameUtil.ToV3(new Vector2(1, 2)));
    }
}

[Collection(GameHostCollection.Name)]
public sealed class GameUtilSceneTests : IDisposable
{
    private readonly GameTestHost m_Host = new();

    public void Dispose() => m_Host.Dispose();

    /// <summary>
    /// Also false while no blocker has been created yet.
    /// </summary>
    private bool Shown => GameUtil.BLOCK_CANVAS is { } c && c.ActiveSelf;

    /// <summary>
    /// The duration selects the action: above zero locks the key for that many seconds, below zero
    /// locks it until released, and zero releases it.
    /// </summary>
    [Fact]
    public void Keyed_locks_share_one_blocker_that_shows_while_any_key_is_held()
    {
        GameUtil.BlockAll(0f, "never");
        Assert.False(Shown);
        // Even a release of a key that was never held creates the blocker, hidden and with its
        // mask in place.
        Assert.NotNull(GameUtil.BLOCK_CANVAS!.Transform.Find(GameUtil.BlockMaskName));

        GameUtil.BlockAll(2f, "a");
        GameUtil.BlockAll(-1f, "b");
        Assert.True(Shown);
        m_Host.Test.Advance(2.1);
        Assert.True(Shown);              // a timed out, b still holds
        Assert.Equal(1, GameUtil.BlockedKeyCount);
        GameUtil.BlockAll(0f, "b");
        Assert.False(Shown);

        // A renewed lock cancels the pending timeout: only the latest duration counts.
        GameUtil.BlockAll(1f, "c");
        m_Host.Test.Advance(0.5);
        GameUtil.BlockAll(3f, "c");
        // Now 1.5 seconds after the first lock, whose timeout would have ended at 1. The renewal
        // at 0.5 runs until 3.5, and the next advance passes that at 3.6.
        m_Host.Test.Advance(1.0);
        Assert.True(Shown);
        m_Host.Test.Advance(2.1);
        Assert.False(Shown);

        // A timed lock made permanent is not released by its old timeout.
        GameUtil.BlockAll(0.5f, "d");
        GameUtil.BlockAll(-1f, "d");
        m_Host.Test.Advance(1.0);
        Assert.True(Shown);
        GameUtil.BlockAll(0f, "d");
        Assert.False(Shown);
    }

    /// <summary>
    /// At 15 units a second, 30 units take 2 seconds. For 3 units that would be 0.2, but the
    /// duration does not go below 0.5.
    /// </summary>
    [Theory]
    [InlineData(3f, 0.5f)]
    [InlineData(30f, 2f)]
    public void A_parabola_takes_distance_over_15_seconds_and_lands_on_the_projected_end(float distance, float seconds)
    {
        var go = new GameObject("Thrown");
        var from = new Vector3(1, 2, 3);
        Vector3 end = from + new Vector3(distance, 0, 0);
        bool done = false;
        Tween? t = GameUtil.DoParabolaMove(go, from, end, () => done = true);
        Assert.NotNull(t);
        Assert.Equal(seconds, t!.Duration, 4);
        // Stops 0.05 seconds short of the end and then goes 0.05 past it, which pins the callback
        // to the tween's end.
        m_Host.Test.Advance(seconds - 0.05);
        Assert.False(done);
        m_Host.Test.Advance(0.1);
        Assert.True(done);
        Assert.Equal(end.Flat(), go.Transform.Position);
    }

    /// <summary>
    /// An unusable target gives null and a logged error, not an exception, so callers have to allow
    /// for a null tween.
    /// </summary>
    [Fact]
    public void A_parabola_needs_an_object_and_a_fade_needs_something_that_fades()
    {
        Assert.Null(GameUtil.DoParabolaMove("nope", Vector3.Zero, Vector3.One, null));
        Assert.Contains(m_Host.Errors, e => e.Contains("parameter obj should be GameObject or Component only!!!"));
        Assert.Null(GameUtil.DoFade(new GameObject("Empty"), 0f, 1f));
        Assert.Contains(m_Host.Errors, e => e.Contains("Graphic or Renderer or Material is required!!!"));
    }

    /// <summary>
    /// An object with only a RectTransform has nothing to fade, so DoFade adds a CanvasGroup, which
    /// the test then fetches. An Image fades through its own colour alpha. Even with a duration of
    /// 0, the test takes one step before reading the value.
    /// </summary>
    [Fact]
    public void A_fade_finds_the_graphic_or_gives_a_ui_rectangle_a_canvas_group()
    {
        var go = new GameObject("Label");
        go.AddComponent<Brindlow.Engine.UI.RectTransform>();
        Tween? t = GameUtil.DoFade(go, 0f, 0.2f);
        Assert.NotNull(t);
        Brindlow.Engine.UI.CanvasGroup group = go.GetComponent<Brindlow.Engine.UI.CanvasGroup>()!;
        m_Host.Test.Advance(0.3);
        Assert.Equal(0f, group.Alpha);

        var img = new GameObject("Img").AddComponent<Brindlow.Engine.UI.Image>();
        GameUtil.DoFade(img, 0.5f, 0f);
        m_Host.Test.Step();
        Assert.Equal(0.5f, img.Color.a);
    }

    /// <summary>
    /// Throws from the play call, to show that PlaySinewAnimation turns the exception into a false
    /// result and a logged error.
    /// </summary>
    private sealed class FailingSkeleton : Behaviour, ISinewAnimation
    {
        public bool IsGraphic => false;
        public void PlayOnTrack0(string name, bool loop, bool instantFinish, Action onComplete) => throw new InvalidOperationException("no animation " + name);
    }

    private sealed class Skeleton : Behaviour, ISinewAnimation
    {
        public bool IsGraphic { get; set; }
        public string? Played;
        public void PlayOnTrack0(string name, bool loop, bool instantFinish, Action onComplete)
        {
            Played = name;
            // Completes at once, so the result callback has already run when PlaySinewAnimation
            // returns.
            onComplete();
        }
    }

    [Fact]
    public void Sinew_animations_report_success_only_when_they_play()
    {
        var results = new List<bool>();
        Assert.False(GameUtil.PlaySinewAnimation(new GameObject("Plain"), "idle", false, results.Add, false));
        var failing = new GameObject("Broken");
        failing.AddComponent<FailingSkeleton>();
        Assert.False(GameUtil.PlaySinewAnimation(failing, "idle", false, results.Add, false));
        Assert.Contains(m_Host.Errors, e => e.Contains("PlaySinewAnimation:[Broken]:\nno animation idle"));

        var root = new GameObject("Hero");
        var ui = new GameObject("UiSkeleton");
        ui.Transform.SetParent(root.Transform);
        ui.AddComponent<Skeleton>().IsGraphic = true;
        var scene = new GameObject("SceneSkeleton");
        scene.Transform.SetParent(root.Transform);
        // Added after the UI skeleton, yet it is the one that must play: a skeleton that is not
        // graphic wins over one that is, whatever the sibling order.
        Skeleton preferred = scene.AddComponent<Skeleton>();
        Assert.True(GameUtil.PlaySinewAnimation(root, "win", false, results.Add, true));
        Assert.Equal("win", preferred.Played);
        // Both failures also reach the callback, as false, so a caller waiting on it is not left
        // hanging.
        Assert.Equal(new[] { false, false, true }, results);
    }

    [Fact]
    public void The_shipped_skeleton_plays_a_named_animation_and_reports_an_unknown_one()
    {
        byte[] json = File.ReadAllBytes(Brindlow.TestKit.RepoPaths.Combine("content", "Assets", "Brindlow", "Skeletons", "mascot.skeleton"));
        var go = new GameObject("Mascot");
        var child = new GameObject("Body");
        child.Transform.SetParent(go.Transform);
        Brindlow.Engine.Skeletal.SkeletonAnimation skeleton = child.AddComponent<Brindlow.Engine.Skeletal.SkeletonAnimation>();
        skeleton.SkeletonDataAsset = Brindlow.Engine.Skeletal.SkeletonDataAsset.Load(json, null, "mascot");
        // The skeleton starts disabled, to show that playing an animation enables it. It sits on a
        // child, so it also has to be found below the object passed in.
        skeleton.Enabled = false;
        var results = new List<bool>();
        Assert.True(GameUtil.PlaySinewAnimation(go, "happy", false, results.Add, true));
        Assert.True(skeleton.Enabled);
        Assert.Equal("happy", skeleton.AnimationState!.GetCurrent(0)!.Animation.Name);
        m_Host.Test.Step();
        Assert.Equal(new[] { true }, results);

        // An unknown animation name reports false without a step, and the error names the object
        // passed in, not the child that carries the skeleton.
        Assert.False(GameUtil.PlaySinewAnimation(go, "dance", true, results.Add, false));
        Assert.Equal(new[] { true, false }, results);
        Assert.Contains(m_Host.Errors, e => e.Contains("PlaySinewAnimation:[Mascot]:"));
    }

    [Fact]
    public void Objects_by_name_report_what_is_missing()
    {
        Assert.Null(GameUtil.InstantiateFromAssetName("Prefab/Nothing.prefab"));
        // One failed call is expected to log this message exactly twice, so a change in how the
        // load reports errors shows up here.
        Assert.Equal(2, m_Host.Errors.Count(e => e.Contains("GameUtil.InstantiateFromAssetName: Can not get asset: Prefab/Nothing.prefab")));
        Assert.Null(GameUtil.InstantiateFromGO(null));
        Assert.Contains(m_Host.Errors, e => e.Contains("GameUtil.InstantiateFromGO: Go is null !"));
        var parent = new GameObject("Parent");
        GameObject made = GameUtil.FindorCreateGO(parent, "Child");
        // The second call must return the existing child instead of adding another with the same
        // name.
        Assert.Same(made, GameUtil.FindorCreateGO(parent, "Child"));
        Assert.Same(parent.Transform, made.Transform.Parent);
    }
}
