namespace Brindlow.Engine.EventSystems;

/// <summary>Told when something dragged is released over the object.</summary>
public interface IDropHandler : IEventSystemHandler
{
    void OnDrop(PointerEventData eventData);
}
