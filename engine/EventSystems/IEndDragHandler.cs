namespace Brindlow.Engine.EventSystems;

/// <summary>Told when the drag of the object ends (the pointer was released).</summary>
public interface IEndDragHandler : IEventSystemHandler
{
    void OnEndDrag(PointerEventData eventData);
}
