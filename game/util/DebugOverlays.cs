using Brindlow.Engine;
using Corrane;

namespace Tavisk;

/// <summary>
/// The shell's debug overlays as one switch for the game (a key press): the frame-rate window and the runtime
/// hierarchy viewer, on one object that survives scene loads. Turning them off destroys the object.
/// </summary>
public static class DebugOverlays
{
    public const string ObjectName = "__DebugOverlays__";

    private static GameObject? s_Holder;

    /// <summary>Whether the overlays are showing.</summary>
    public static bool Visible => s_Holder is not null && s_Holder;

    /// <summary>Shows the overlays when they are hidden, hides them when they show; returns whether they show now.</summary>
    public static bool Toggle()
    {
        SetVisible(!Visible);
        return Visible;
    }

    public static void SetVisible(bool visible)
    {
        if (visible == Visible) return;
        if (!visible)
        {
            EngineObject.Destroy(s_Holder!);
            s_Holder = null;
            return;
        }
        var holder = new GameObject(ObjectName);
        EngineObject.DontDestroyOnLoad(holder);
        holder.AddComponent<FPSCounter>();
        holder.AddComponent<HierarchyViewer>();
        s_Holder = holder;
    }
}
