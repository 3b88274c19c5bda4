using Brindlow.Engine;
using Brindlow.Engine.Tweens;

namespace Bridge;

/// <summary>Move tweens for the scripts.</summary>
public static class Tweening
{
    /// <summary>A world move with <paramref name="cb"/> on completion.</summary>
    public static Tween? DoMove(Transform? trans, Vector3 end, float duration, ACTION? cb)
    {
        if (trans is null) return null;
        Tweener<Vector3> tw = trans.DoMove(end, duration);
        if (cb is not null) tw.OnComplete(() => cb());
        return tw;
    }

    /// <summary>
    /// A Catmull-Rom curve through the start, the midpoint raised by 0.2 × the height difference, and the end, eased
    /// out (quartic), played at once.
    /// </summary>
    public static Tween? DoSpellMove(Transform? trans, Vector3 end, float duration, ACTION? callback)
    {
        if (trans is null) return null;
        Vector3 start = trans.Position;
        Vector3 mid = (start + end) / 2f + new Vector3(0f, 0.2f * MathF.Abs(end.y - start.y), 0f);
        Tweener<Vector3> tw = trans.DoPath(new[] { start, mid, end }, duration, PathType.CatmullRom, 10).SetEase(Ease.OutQuart);
        if (callback is not null) tw.OnComplete(() => callback());
        tw.Play();
        return tw;
    }
}
