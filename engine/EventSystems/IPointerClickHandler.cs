namespace Brindlow.Engine.EventSystems;

/// <summary>Told when the pointer is pressed and released on the same object without becoming a drag.</summary>
public interface IPointerClickHandler : IEventSystemHandler
{
    void OnPointerClick(PointerEventData eventData);
}
