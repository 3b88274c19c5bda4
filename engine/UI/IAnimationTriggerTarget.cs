namespace Brindlow.Engine.UI;

/// <summary>
/// A component that plays state animations from trigger names (an animation controller). A control with the
/// animation transition fires its state's trigger on the first such component of its object.
/// </summary>
public interface IAnimationTriggerTarget
{
    void SetTrigger(string name);

    void ResetTrigger(string name);
}
