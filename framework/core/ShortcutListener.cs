using Brindlow.Engine;

namespace Corrane;

/// <summary>Reports Shift + letter shortcuts.</summary>
public sealed class ShortcutListener
{
    /// <summary>While left Shift is held, the key code of the first letter "a" to "y" pressed this frame; else -1.</summary>
    public int Update()
    {
        if (!Input.GetKey(KeyCode.LeftShift)) return -1;
        for (int code = (int)KeyCode.A; code <= (int)KeyCode.Y; code++)
            if (Input.GetKeyDown((KeyCode)code)) return code;
        return -1;
    }
}
