using Brindlow.Engine;

namespace Tavisk;

/// <summary>Script-driven calls bound to a scene object through its <see cref="LuaMono"/> (added when missing).</summary>
public static class LuaObjectExtensions
{
    /// <summary>Calls <paramref name="callback"/> with the object after <paramref name="delay"/> seconds of game time, unless it goes away first.</summary>
    public static void SetTimeOut(this GameObject self, ACTION_GAMEOBJECT callback, float delay)
    {
        ArgumentNullException.ThrowIfNull(callback);
        LuaMono mono = self.GetComponent<LuaMono>() ?? self.AddComponent<LuaMono>();
        mono.StartDelayCallback(delay, _ => callback(self));
    }

    /// <summary>Stops every routine running on the object's script-driven component.</summary>
    public static void LuaStopAllCoroutines(this GameObject self)
    {
        LuaMono mono = self.GetComponent<LuaMono>() ?? self.AddComponent<LuaMono>();
        mono.StopAllCoroutines();
    }
}
