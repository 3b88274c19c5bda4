using System.Collections;
using Brindlow.Engine;

namespace Tavisk;

/// <summary>A component whose life-cycle events call functions that scripts set, giving behaviour to any object.</summary>
public class LuaMono : Behaviour
{
    [NonSerialized] public ACTION? startCallback;
    [NonSerialized] public ACTION? updateCallback;
    [NonSerialized] public ACTION? onDestroyCallback;
    [NonSerialized] public ACTION? fixedUpdateCallback;

    protected override void Start() => startCallback?.Invoke();

    protected override void Update() => updateCallback?.Invoke();

    protected override void FixedUpdate() => fixedUpdateCallback?.Invoke();

    protected override void OnDestroy() => onDestroyCallback?.Invoke();

    /// <summary>Calls <paramref name="callback"/> with a null argument after <paramref name="delay"/> seconds of game time, unless the object goes away first.</summary>
    public void StartDelayCallback(float delay, ACTION_GAMEOBJECT callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        StartCoroutine(DelayCallback(delay, callback));
    }

    /// <summary>The waiting routine behind <see cref="StartDelayCallback"/>.</summary>
    public IEnumerator DelayCallback(float delay, ACTION_GAMEOBJECT callback)
    {
        yield return new WaitForSeconds(delay);
        callback(null);
    }
}
