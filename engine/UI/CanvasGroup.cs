namespace Brindlow.Engine.UI;

/// <summary>
/// Fades and gates a whole subtree: its alpha multiplies into every graphic below it (and into nested
/// groups unless they ignore their parents); the interaction flags are read by the event system.
/// </summary>
public sealed class CanvasGroup : UIBehaviour
{
    [SerializeField] private float _alpha = 1f;
    [SerializeField] private bool _interactable = true;
    [SerializeField] private bool _blocksRaycasts = true;
    [SerializeField] private bool _ignoreParentGroups;

    /// <summary>Opacity of the subtree, 0 to 1; at 0 nothing below is drawn.</summary>
    public float Alpha
    {
        get => _alpha;
        set => _alpha = float.IsNaN(value) ? 0f : Mathf.Clamp01(value);
    }

    /// <summary>Whether controls below accept input (read by the event system).</summary>
    public bool Interactable
    {
        get => _interactable;
        set => _interactable = value;
    }

    /// <summary>Whether graphics below can be hit by the pointer (read by the event system).</summary>
    public bool BlocksRaycasts
    {
        get => _blocksRaycasts;
        set => _blocksRaycasts = value;
    }

    /// <summary>Starts a fresh alpha here instead of multiplying with the groups above.</summary>
    public bool IgnoreParentGroups
    {
        get => _ignoreParentGroups;
        set => _ignoreParentGroups = value;
    }
}
