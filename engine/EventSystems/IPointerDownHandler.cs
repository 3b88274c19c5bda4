namespace Brindlow.Engine.EventSystems;

/// <summary>Told when the pointer is pressed on the object (the first handler up the hierarchy receives it).</summary>
public interface IPointerDownHandler : IEventSystemHandler
{
    void OnPointerDown(PointerEventData eventData);
}
