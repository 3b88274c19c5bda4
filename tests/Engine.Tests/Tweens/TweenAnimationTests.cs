/*
 * Tests the component that builds a tween from its public fields when its object becomes active.
 * Each test keeps the object inactive while it sets the fields, activates it, and then steps the
 * host to watch the result. Setting the fields after activation would come too late for the tween
 * built at that moment.
 */
using Brindlow.Engine.Hosting;
using Brindlow.Engine.Tweens;
using Brindlow.Engine.UI;

namespace Brindlow.Engine.Tests.Tweens;

public sealed class TweenAnimationTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void CopyOfAnInactiveTemplate_BuildsWhenActivated_AndFliesInFromItsEndValue()
    {
        GameObject template = GameObject.CreateTemplate("char");
        template.SetActive(false);
        TweenAnimation anim = template.AddComponent<TweenAnimation>();
        anim.animationType = TweenAnimationType.LocalMove;
        anim.duration = 0.5f;
        anim.easeType = Ease.Linear;

        GameObject copy = EngineObject.Instantiate(template);
        copy.Transform.LocalPosition = new Vector3(45, 0, 0);
        TweenAnimation a = copy.GetComponent<TweenAnimation>()!;
        // With isFrom the end value becomes the starting point, and the position held at
        // activation, (45, 0, 0), becomes the destination.
        a.isFrom = true;
        a.endValueV3 = new Vector3(245, -100, 0);
        a.delay = 0.25f;
        Assert.Null(a.Tween);
        copy.SetActive(true);
        Assert.NotNull(a.Tween);
        Assert.Equal(new Vector3(245, -100, 0), copy.Transform.LocalPosition); // waits at its start during the delay
        _host.Step(0.25f);
        _host.Step(0.25f);
        // The first step used up the delay; this is halfway through the move: (245 + 45) / 2 =
        // 145.
        Assert.Equal(new Vector3(145, -50, 0), copy.Transform.LocalPosition);
        _host.Step(0.25f);
        Assert.Equal(new Vector3(45, 0, 0), copy.Transform.LocalPosition);
    }

    [Fact]
    public void FadeOnACanvasGroup_AndAMissingComponentIsReported()
    {
        var go = new GameObject("panel");
        go.SetActive(false);
        CanvasGroup g = go.AddComponent<CanvasGroup>();
        TweenAnimation a = go.AddComponent<TweenAnimation>();
        a.animationType = TweenAnimationType.Fade;
        a.endValueFloat = 0f;
        a.duration = 0.25f;
        go.SetActive(true);
        _host.Step(0.25f);
        Assert.Equal(0f, g.Alpha);

        var bare = new GameObject("bare");
        bare.SetActive(false);
        TweenAnimation b = bare.AddComponent<TweenAnimation>();
        // The object has nothing that shows text, so no tween is built.
        b.animationType = TweenAnimationType.Text;
        bare.SetActive(true);
        Assert.Null(b.Tween);
        EngineObject.DestroyImmediate(go);
        // Destroying the object also clears the component's reference to its tween.
        Assert.Null(a.Tween);
    }
}
