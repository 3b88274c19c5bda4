/*
 * Passes animation events on to one callback each; setting a callback replaces the earlier one,
 * null clears it, and an event without a callback does nothing.
 */
using Brindlow.Engine;

namespace Tavisk;

/// <summary>Relays the "OnAnimationStart" and "OnAnimationComplete" animation events to script callbacks.</summary>
public class AnimationEventHandler : Behaviour
{
    [NonSerialized] public ACTION? completeHandler;
    [NonSerialized] public ACTION? startHandler;

    public void OnAnimationComplete() => completeHandler?.Invoke();
    public void OnAnimationStart() => startHandler?.Invoke();
    public void SetCompleteCallback(ACTION? callback) => completeHandler = callback;
    public void SetStartCallback(ACTION? callback) => startHandler = callback;
}
