using Brindlow.Engine;
using Brindlow.Engine.UI;

namespace Tavisk;

/// <summary>Script-driven calls bound to a scene object through its <see cref="LuaMono"/> (added when missing).</summary>
public static class LuaObjectExtensions
{
    /// <summary>Calls <paramref name="callback"/> with the object after <paramref name="delay"/> seconds of game time, unless it goes away first.</summary>
    public static void SetTimeOut(this GameObject self, ACTION_GAMEOBJECT callback, float delay)
    {
        ArgumentNullException.ThrowIfNull(callback);
        // A destroyed object gets no timer (and no new component).
        if (self.GetOrAddComponent<LuaMono>() is not LuaMono mono) return;
        mono.StartDelayCallback(delay, _ => callback(self));
    }

    /// <summary>When the object has a button, a click calls <paramref name="callback"/> with the object; otherwise nothing happens.</summary>
    public static void OnButtonClick(this GameObject self, ACTION_GAMEOBJECT callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        Button? button = self.GetComponent<Button>();
        if (button is null) return;
        button.OnClick.AddListener(() => callback(self));
    }

    /// <summary>Stops every routine running on the object's script-driven component.</summary>
    public static void LuaStopAllCoroutines(this GameObject self)
    {
        self.GetOrAddComponent<LuaMono>()?.StopAllCoroutines();
    }
}
