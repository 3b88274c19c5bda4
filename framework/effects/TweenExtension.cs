using Brindlow.Engine;
using Brindlow.Engine.Skeletal;
using Brindlow.Engine.Tweens;
using Brindlow.Engine.UI;

namespace Corrane;

/// <summary>Stock tweens the scripts start: a slide in and out, highlight and grey-out of UI items, a path move, a camera shake.</summary>
public static class TweenExtension
{
    public static readonly Color NormalColor = new Color32(255, 255, 255, 255);
    public static readonly Color GreyColor = new Color32(126, 126, 126, 255);

    public const float NormalSeconds = 0.25f;
    public const float GreySeconds = 0.35f;

    /// <summary>Scale of a greyed-out item against its normal one.</summary>
    public const float GreyScale = 0.8f;

    public const float DoMoveSeconds = 15f;

    /// <summary>Moves the object 300 units right over a second, holds 3 seconds, and moves it back; the moves add to any others.</summary>
    public static Sequence? FadeIn(object? target)
    {
        GameObject? go = AnimatorExtension.GetGameObject(target);
        if (go is null) return null;
        Transform t = go.Transform;
        Sequence s = Tween.Sequence();
        s.Append(t.DoBlendableMoveBy(new Vector3(300f, 0f, 0f), 1f).SetEase(Ease.Linear));
        s.AppendInterval(3f);
        s.Append(t.DoBlendableMoveBy(new Vector3(-300f, 0f, 0f), 1f));
        return s.SetTarget(t);
    }

    /// <summary>Back to white at scale <paramref name="oScale"/>: at once, or over 0.25 s (colour with sine-in easing).</summary>
    public static void ScreenPlayNormal(Image? target, Vector3 oScale, bool instant) => Play(target, NormalColor, oScale, NormalSeconds, instant);

    /// <summary>Grey at <paramref name="oScale"/> × 0.8: at once, or over 0.35 s (colour with sine-in easing).</summary>
    public static void ScreenPlayGrey(Image? target, Vector3 oScale, bool instant) => Play(target, GreyColor, oScale * GreyScale, GreySeconds, instant);

    /// <summary><see cref="ScreenPlayNormal"/> on the UI image of the object or the first one below it.</summary>
    public static void ScreenPlayNormalGameObject(object? target, Vector3 oScale, bool instant) =>
        ScreenPlayNormal(Find<Image>(target, "{0}身上找不到Image组件"), oScale, instant);

    public static void ScreenPlayGreyGameObject(object? target, Vector3 oScale, bool instant) =>
        ScreenPlayGrey(Find<Image>(target, "{0}身上找不到Image组件"), oScale, instant);

    /// <summary><see cref="ScreenPlayNormal"/> on the skeleton UI graphic of the object or the first one below it.</summary>
    public static void ScreenPlayNormalSinew(object? target, Vector3 oScale, bool instant) =>
        Play(Find<SkeletonGraphic>(target, "{0}身上找不到Sinew组件"), NormalColor, oScale, NormalSeconds, instant);

    public static void ScreenPlayGreySinew(object? target, Vector3 oScale, bool instant) =>
        Play(Find<SkeletonGraphic>(target, "{0}身上找不到Sinew组件"), GreyColor, oScale * GreyScale, GreySeconds, instant);

    /// <summary>Sets the skeleton graphic to <paramref name="color"/> and tweens it back to white over <paramref name="duration"/> (sine in-out).</summary>
    public static void ScreenPlaySinewColor(SkeletonGraphic? target, Color color, float duration, bool instant)
    {
        if (target is null || !target) return;
        Tween.KillId(ColorId(target));
        target.Color = color;
        target.DoColor(Color.White, duration).SetEase(Ease.InOutSine).SetId(ColorId(target));
    }

    /// <summary>Stops the transform's tweens and moves it in a straight line to <paramref name="end"/> over 15 s, facing along the way; then <paramref name="complete_callback"/>.</summary>
    public static Tween? DoMove(Transform? trans, Vector3 end, ACTION? complete_callback)
    {
        if (trans is null || !trans)
        {
            complete_callback?.Invoke();
            return null;
        }
        Tween.KillTarget(trans);
        return trans.DoPath(new[] { end }, DoMoveSeconds, PathType.Linear, resolution: 10, lookAhead: 0.01f, up: Vector3.Up)
            .SetEase(Ease.Linear)
            .OnComplete(complete_callback is null ? null : () => complete_callback());
    }

    /// <summary>Shakes the main camera (its child "SceneCamera" when it has one) with exponential-out easing, then calls back; without a main camera it calls back at once.</summary>
    public static Tween? DoShakeCamera(float duration, float strength, int vibrato, float randomness, bool fadeOut, ACTION? complete_callback)
    {
        Camera? main = Camera.Main;
        if (main is null || !main)
        {
            complete_callback?.Invoke();
            return null;
        }
        Transform t = main.Transform.Find(EffectExtension.SceneCameraName) is Transform child && child ? child : main.Transform;
        return t.DoShakePosition(duration, strength, vibrato, randomness, fadeOut)
            .SetEase(Ease.OutExpo)
            .OnComplete(complete_callback is null ? null : () => complete_callback());
    }

    /// <summary>
    /// Colour and scale together. A change still running on the same graphic is stopped first, so the last call
    /// decides where the item ends (grey then normal within a third of a second ends normal).
    /// </summary>
    private static void Play(Graphic? g, Color color, Vector3 scale, float seconds, bool instant)
    {
        if (g is null || !g) return;
        object id = ColorId(g);
        Tween.KillId(id);
        if (instant)
        {
            g.Color = color;
            g.Transform.LocalScale = scale;
            return;
        }
        g.DoColor(color, seconds).SetEase(Ease.InSine).SetId(id);
        g.Transform.DoScale(scale, seconds).SetId(id);
    }

    private static object ColorId(Graphic g) => (nameof(TweenExtension), g.InstanceId);

    private static T? Find<T>(object? target, string missing) where T : Component
    {
        GameObject? go = AnimatorExtension.GetGameObject(target);
        if (go is null) return null;
        T? found = go.GetComponentInChildren<T>();
        if (found == null) XDebug.LogError(string.Format(missing, go.Name), XDebug.CHANNEL_COMMON);
        return found;
    }
}
