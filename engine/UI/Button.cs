using Brindlow.Engine.EventSystems;

namespace Brindlow.Engine.UI;

/// <summary>A control that raises <see cref="OnClick"/> when it is clicked (pressed and released on it without dragging) while interactable.</summary>
public class Button : Selectable, IPointerClickHandler
{
    private ButtonClickedEvent _onClick = new();

    /// <summary>The click event; can be replaced as a whole to drop every earlier listener.</summary>
    public ButtonClickedEvent OnClick
    {
        get => _onClick;
        set => _onClick = value ?? new ButtonClickedEvent();
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button != InputButton.Left) return;
        Press();
    }

    /// <summary>Clicks the button from code (does nothing while it is inactive or not interactable).</summary>
    public void Press()
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        _onClick.Invoke();
    }
}
