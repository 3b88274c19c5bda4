namespace Brindlow.Engine.EventSystems;

/// <summary>Told when the wheel turns while the pointer is over the object.</summary>
public interface IScrollHandler : IEventSystemHandler
{
    void OnScroll(PointerEventData eventData);
}
