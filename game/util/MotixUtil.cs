using Brindlow.Engine;
using Brindlow.Engine.Tweens;
using Corrane.LuaType;

namespace Tavisk;

/// <summary>Path tweens for the scripts.</summary>
public static class MotixUtil
{
    /// <summary>A Catmull-Rom path through the points (world, resolution 10) with the easing; <paramref name="callback"/> on completion.</summary>
    public static Tween? DoPath(Transform? transform, Vector3List? waypoints, float duration, Ease ease, ACTION? callback)
    {
        if (transform is null || waypoints is null || waypoints.Count == 0) return null;
        Tweener<Vector3> tw = transform.DoPath(waypoints.ToArray(), duration, PathType.CatmullRom, 10).SetEase(ease);
        if (callback is not null) tw.OnComplete(() => callback());
        return tw;
    }
}
