namespace Tavisk;

/// <summary>
/// What <see cref="GameUtil.PlaySinewAnimation"/> needs of a skeleton component (scene skeleton or skeleton UI
/// graphic): play an animation on track 0 and report when that track entry completes.
/// </summary>
public interface ISinewAnimation
{
    /// <summary>True for a UI graphic; scene skeletons are preferred over UI ones.</summary>
    bool IsGraphic { get; }

    /// <summary>Enables the skeleton, sets <paramref name="name"/> on track 0 and either jumps to its end or applies its first pose at once.</summary>
    void PlayOnTrack0(string name, bool loop, bool instantFinish, Action onComplete);
}
