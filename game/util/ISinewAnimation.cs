namespace Tavisk;

/// <summary>
/// A skeleton component of another kind than the engine's (<c>SkeletonAnimation</c>, <c>SkeletonGraphic</c>) that
/// <see cref="GameUtil.PlaySinewAnimation"/> can also play: an animation on track 0, reporting when it completes.
/// </summary>
public interface ISinewAnimation
{
    /// <summary>True for a UI graphic; scene skeletons are preferred over UI ones.</summary>
    bool IsGraphic { get; }

    /// <summary>Enables the skeleton, sets <paramref name="name"/> on track 0 and either jumps to its end or applies its first pose at once.</summary>
    void PlayOnTrack0(string name, bool loop, bool instantFinish, Action onComplete);
}
