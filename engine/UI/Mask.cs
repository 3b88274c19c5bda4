namespace Brindlow.Engine.UI;

/// <summary>
/// Shows the children of its object only inside the shape of the object's graphic (its non-transparent
/// pixels), through the stencil buffer; masks nest. Where the device has no stencil it clips to its rect.
/// </summary>
public sealed class Mask : UIBehaviour
{
    [SerializeField] private bool _showMaskGraphic = true;

    /// <summary>Whether the shape itself is drawn, or only limits the children.</summary>
    public bool ShowMaskGraphic
    {
        get => _showMaskGraphic;
        set => _showMaskGraphic = value;
    }
}
