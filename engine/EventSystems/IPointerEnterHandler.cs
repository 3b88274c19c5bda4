namespace Brindlow.Engine.EventSystems;

/// <summary>Told when the pointer moves onto the object or one of its children.</summary>
public interface IPointerEnterHandler : IEventSystemHandler
{
    void OnPointerEnter(PointerEventData eventData);
}
