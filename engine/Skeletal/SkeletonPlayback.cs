namespace Brindlow.Engine.Skeletal;

/// <summary>
/// The playback both skeleton components share (<see cref="SkeletonAnimation"/> in the world,
/// <see cref="SkeletonGraphic"/> on a canvas): building a skeleton and its animation state from the data,
/// and moving the animation on and posing the skeleton each frame.
/// </summary>
internal static class SkeletonPlayback
{
    /// <summary>A fresh skeleton in its setup pose with <paramref name="animationName"/> (when given and found) started on track 0.</summary>
    public static (Skeleton Skeleton, AnimationState State) Build(SkeletonDataAsset asset, string animationName, bool loop)
    {
        var skeleton = new Skeleton(asset.Data);
        var state = new AnimationState(asset.Data);
        if (animationName.Length > 0 && asset.Data.FindAnimation(animationName) is Animation a) state.SetAnimation(0, a, loop);
        return (skeleton, state);
    }

    /// <summary>Moves <paramref name="state"/> on by <paramref name="delta"/> seconds times <paramref name="timeScale"/> and poses the skeleton; false when there is nothing to play.</summary>
    public static bool Advance(Skeleton? skeleton, AnimationState? state, float delta, float timeScale)
    {
        if (skeleton is null || state is null) return false;
        state.Update(delta * timeScale);
        state.Apply(skeleton);
        skeleton.UpdateWorldTransform();
        return true;
    }
}
