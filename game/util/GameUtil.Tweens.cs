/*
 * Starts tweens that move, turn, scale, recolour or fade engine objects and returns each one so
 * that the caller can go on controlling it. The looping starters go through Start, which clears
 * the target's running tweens before it creates and plays the new one. The starters that take a
 * callback go through Done, which hooks it to completion and leaves other tweens on the target
 * alone. A null result means that no tween was started and that the callback will not run. Running
 * tweens are found again by their target, which is what KillTween relies on.
 */
using Brindlow.Engine;
using Brindlow.Engine.Rendering;
using Brindlow.Engine.Tweens;
using Brindlow.Engine.UI;
using Corrane;

namespace Tavisk;

// Tween starters for the scripts.
public static partial class GameUtil
{
    public const float ParabolaSpeed = 15f;
    public const float ParabolaMinDuration = 0.5f;
    /// <summary>
    /// Applied over the tween's progress k from 0 to 1, not over seconds, so the arc has the same
    /// height whatever the duration: 15 / 8 = 1.875 above the straight line at k = 0.5, before
    /// Flat() is applied.
    /// </summary>
    private static readonly Vector3 s_ParabolaGravity = new(0f, -15f, 0f);

    /// <summary>Kills the tweens of the object: of a scene object, those of its transform and components too.</summary>
    public static void KillTween(object? obj)
    {
        if (obj is null) return;
        Tween.KillTarget(obj);
        // A tween is registered on the component it drives, so killing by the object alone would
        // leave the tweens of its transform, graphics and renderers running.
        if (obj is GameObject go && go)
            foreach (Component c in go.Components) Tween.KillTarget(c);
    }

    public static Tween? DoMoveLocalY(Transform? t, float end, float duration, Ease ease, int loops, LoopType loopType) =>
        Start(t, () => t!.DoLocalMoveY(end, duration), ease, loops, loopType);

    /// <summary>Tweens the world x coordinate (scripts rely on this despite the name).</summary>
    public static Tween? DoMoveLocalX(Transform? t, float end, float duration, Ease ease, int loops, LoopType loopType) =>
        Start(t, () => t!.DoMoveX(end, duration), ease, loops, loopType);

    public static Tween? DoRotate(Transform? t, Vector3 endEuler, float duration, Ease ease, int loops, LoopType loopType) =>
        Start(t, () => t!.DoRotate(endEuler, duration), ease, loops, loopType);

    public static Tween? DoColor(SpriteRenderer? r, Color end, float duration, Ease ease, int loops, LoopType loopType) =>
        Start(r, () => r!.DoColor(end, duration), ease, loops, loopType);

    /// <summary>
    /// Moves the local x, unlike DoMoveLocalX, and does not stop a tween already running on the
    /// transform.
    /// </summary>
    public static Tween? DoLocalMoveX(Transform? t, float end, float duration, Ease ease, ACTION? cb) =>
        t is null ? null : Done(t.DoLocalMoveX(end, duration).SetEase(ease), cb);

    public static Tween? DoLocalMoveY(Transform? t, float end, float duration, Ease ease, ACTION? cb) =>
        t is null ? null : Done(t.DoLocalMoveY(end, duration).SetEase(ease), cb);

    /// <summary>With <paramref name="speedBased"/> the duration is a speed in units per second.</summary>
    public static Tween? DoLocalMove(Transform? t, Vector3 end, float duration, Ease ease, bool speedBased, ACTION? cb)
    {
        if (t is null) return null;
        Tweener<Vector3> tw = t.DoLocalMove(end, duration).SetEase(ease);
        // Turns the duration argument into a speed: a path of 10 units with duration 5 then takes
        // 2 seconds instead of 5.
        if (speedBased) tw.SetSpeedBased();
        return Done(tw, cb);
    }

    public static Tween? DoAnchorPosX(RectTransform? t, float end, float duration, Ease ease, ACTION? cb) =>
        t is null ? null : Done(t.DoAnchorPosX(end, duration).SetEase(ease), cb);

    public static Tween? DoAnchorPosY(RectTransform? t, float end, float duration, Ease ease, ACTION? cb) =>
        t is null ? null : Done(t.DoAnchorPosY(end, duration).SetEase(ease), cb);

    public static Tween? DoScale(Transform? t, Vector3 end, float duration, float delay, ACTION? cb)
    {
        if (t is null) return null;
        Tweener<Vector3> tw = t.DoScale(end, duration);
        // A zero or negative delay is ignored and the tween keeps its default start.
        if (delay > 0f) tw.SetDelay(delay);
        return Done(tw, cb);
    }

    /// <summary>Null when the object has no canvas group.</summary>
    public static Tween? DoFadeCanvasGroup(GameObject? go, float end, float duration, ACTION? cb)
    {
        CanvasGroup? g = go is null ? null : go.GetComponent<CanvasGroup>();
        return g is null ? null : Done(g.DoFade(end, duration), cb);
    }

    public static Tween? DoSizeDelta(RectTransform? t, Vector2 end, float duration, ACTION? cb) =>
        t is null ? null : Done(t.DoSizeDelta(end, duration), cb);

    public static Tween? DoLookAt(Transform? t, Vector3 point, float duration, ACTION? cb) =>
        t is null ? null : Done(t.DoLookAt(point, duration), cb);

    public static Tween? DoSpriteRendererFade(SpriteRenderer? r, float end, float duration, ACTION? cb) =>
        r is null ? null : Done(r.DoFade(end, duration), cb);

    public static Tween? DoMaterialFade(Material? m, float end, float duration, ACTION? cb) =>
        m is null ? null : Done(m.DoFade(end, duration), cb);

    public static Tween? DoColor(Material? m, Color end, float duration, ACTION? cb) =>
        m is null ? null : Done(m.DoColor(end, duration), cb);

    public static Tween? DoJump(Transform? t, Vector3 end, float power, int jumps, float duration) =>
        t is null ? null : t.DoJump(end, power, jumps, duration);

    public static Tween? DoJumpAnchoredPos(RectTransform? t, Vector2 end, float power, int jumps, float duration) =>
        t is null ? null : t.DoJumpAnchorPos(end, power, jumps, duration);

    /// <summary>A material float of the first renderer below the object.</summary>
    public static Tween? DoFloat(GameObject? go, string property, float end, float duration)
    {
        Renderer? r = go is null ? null : go.GetComponentInChildren<Renderer>(true);
        return r is null ? null : r.Material.DoFloat(end, property, duration);
    }

    public static Tween? DoSliderValue(Slider? s, float end, float duration) => s is null ? null : s.DoValue(end, duration);

    public static Tween? DoCanvasGroupFade(CanvasGroup? g, float end, float duration) => g is null ? null : g.DoFade(end, duration);

    public static Tween? DoSpriteFade(SpriteRenderer? r, float end, float duration)
    {
        if (r is null) return null;
        // Clears every tween on the renderer, a colour tween included, so that two tweens don't
        // write its alpha at once; DoSpriteRendererFade skips this step.
        Tween.KillTarget(r);
        return r.DoFade(end, duration);
    }

    public static Tween? ImageDoFade(Image? image, float end, float duration)
    {
        if (image is null) return null;
        Tween.KillTarget(image);
        return image.DoFade(end, duration).Play();
    }

    /// <summary>
    /// Fades whatever <paramref name="obj"/> is: a graphic, sprite renderer, canvas group or renderer material (as a
    /// component, or found on a scene object, which gets a canvas group when it is a UI rectangle), or a material.
    /// </summary>
    public static Tween? DoFade(object? obj, float end, float duration)
    {
        if (obj is Component comp && comp)
        {
            // A component that can't be faded itself, such as a plain transform, gives null here,
            // and the search goes on with its object.
            Tween? t = FadeComponent(comp, end, duration, renderersToo: true);
            if (t is not null) return t;
            obj = comp.GameObject;
        }
        if (obj is GameObject go && go)
        {
            // The first match in component order wins: with a canvas group listed before an image,
            // the group is faded and the image's own alpha stays as it was.
            foreach (Component c in go.Components)
            {
                Tween? t = c is Graphic or SpriteRenderer or CanvasGroup ? FadeComponent(c, end, duration, renderersToo: false) : null;
                if (t is not null) return t;
            }
            // Reached only when the loop found nothing to fade. A later call finds the canvas
            // group added here in that loop, so a second one is not added. This test comes before
            // the renderer's, so a UI rectangle that also has a plain renderer is faded through
            // the group.
            if (go.GetComponent<RectTransform>() is not null) return go.AddComponent<CanvasGroup>().DoFade(end, duration);
            Renderer? r = go.GetComponent<Renderer>();
            if (r is not null) return FadeComponent(r, end, duration, renderersToo: true);
        }
        if (obj is Material m && m) return m.DoFade(end, duration);
        XDebug.LogError("Graphic or Renderer or Material is required!!!", XDebug.CHANNEL_COMMON);
        return null;
    }

    /// <summary>The colour of the first sprite renderer below the object, else the first renderer's material colour.</summary>
    public static Tween? DoColor(GameObject? target, Color end, float duration)
    {
        if (target is null) return null;
        SpriteRenderer? sr = target.GetComponentInChildren<SpriteRenderer>(true);
        if (sr is not null) return sr.DoColor(end, duration);
        Renderer? r = target.GetComponentInChildren<Renderer>(true);
        return r is null ? null : r.Material.DoColor(end, duration);
    }

    /// <summary>Turns the transform towards <see cref="CameraLookPoint"/> keeping its rotation about x, world up as up.</summary>
    public static Tween? DoLookAtCamera(Transform? trans, float duration, ACTION? cb)
    {
        if (trans is null) return null;
        Vector3 dir = CameraLookPoint() - trans.Position;
        // At the look point itself there is no direction to build a rotation from.
        if (dir.SqrMagnitude == 0f) return null;
        Vector3 look = Quaternion.LookRotation(dir, Vector3.Up).EulerAngles;
        // Only y and z come from the look rotation: own angles (10, 0, 0) and look angles (20, 90,
        // 0) give the end (10, 90, 0).
        Vector3 end = new(trans.EulerAngles.x, look.y, look.z);
        return Done(trans.DoRotate(end, duration), cb);
    }

    /// <summary>
    /// Throws <paramref name="obj"/> (a scene object or a component) along a parabola from <paramref name="from"/> to
    /// <paramref name="end"/> on the ground projection, taking distance / 15 seconds (at least 0.5).
    /// </summary>
    public static Tween? DoParabolaMove(object? obj, Vector3 from, Vector3 end, ACTION? cb)
    {
        GameObject? go = obj switch { GameObject g when g => g, Component c when c => c.GameObject, _ => null };
        if (go is null)
        {
            XDebug.LogError("parameter obj should be GameObject or Component only!!! " + obj, XDebug.CHANNEL_COMMON);
            return null;
        }
        float duration = ParabolaDuration(from, end);
        Vector3 g0 = s_ParabolaGravity;
        // Start velocity chosen so that k = 1 lands exactly on end, since the g0 / 2 taken off
        // here is added back by the k * k / 2 term. From (0, 0, 0) to (30, 0, 0), v is (30, 7.5,
        // 0): k = 0.5 gives (15, 1.875, 0) and k = 1 gives (30, 0, 0), both before Flat().
        Vector3 v = end - from - g0 / 2f;
        Transform t = go.Transform;
        // The transform may be destroyed while the tween runs, so it is tested at each update.
        Tweener<float> tw = Tween.Value(0f, 1f, duration, k => { if (t) t.Position = (from + v * k + g0 * (k * k / 2f)).Flat(); });
        // The curve is already in the formula, so k must advance evenly; another ease would
        // distort the speed along the path. The tween only drives a number, so SetTarget is what
        // lets KillTween find it through the transform.
        tw.SetEase(Ease.Linear).SetTarget(t);
        return Done(tw, cb);
    }

    /// <summary>
    /// Uses the full distance, height included: 30 units take 2 seconds, while 3 units would take
    /// 0.2 and are raised to 0.5. The minimum applies below 7.5 units.
    /// </summary>
    public static float ParabolaDuration(Vector3 from, Vector3 end) => MathF.Max(Vector3.Distance(from, end) / ParabolaSpeed, ParabolaMinDuration);

    /// <summary>
    /// Returns null for a component it can't fade, which DoFade takes as a sign to look further.
    /// The sprite renderer case stands before the general renderer case so that a sprite fades
    /// through its own colour, not its material.
    /// </summary>
    private static Tween? FadeComponent(Component c, float end, float duration, bool renderersToo)
    {
        switch (c)
        {
            case Graphic g: return g.DoFade(end, duration);
            case SpriteRenderer sr: return sr.DoFade(end, duration);
            case CanvasGroup cg: return cg.DoFade(end, duration);
            case Renderer r when renderersToo:
                Material m = r.Material;
                if (m.HasProperty("_Color")) return m.DoFade(end, duration);
                return m.DoFade(end, "_TintColor", duration);
            default: return null;
        }
    }

    /// <summary>
    /// Takes a factory instead of a finished tween because KillTarget must run first: a tween
    /// created before it would be killed with the old ones. The factory is not called for a null
    /// target, which is why the callers' lambdas may use t! and r!.
    /// </summary>
    private static Tween? Start(Component? target, Func<Tween> make, Ease ease, int loops, LoopType loopType)
    {
        if (target is null) return null;
        Tween.KillTarget(target);
        return make().SetEase(ease).SetLoops(loops, loopType).Play();
    }

    private static Tween Done(Tween t, ACTION? cb)
    {
        if (cb is not null) t.OnComplete(() => cb());
        return t;
    }
}
