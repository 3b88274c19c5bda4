namespace Brindlow.Engine.UI;

/// <summary>
/// Optional on a canvas: every canvas takes pointer hits, and disabling this component (or setting
/// <see cref="Blocked"/>) takes the canvas out of the event system's raycast.
/// </summary>
public sealed class GraphicRaycaster : UIBehaviour
{
    [SerializeField] private bool _blocked;

    /// <summary>When true the canvas is skipped even though the raycaster is enabled.</summary>
    public bool Blocked
    {
        get => _blocked;
        set => _blocked = value;
    }
}
