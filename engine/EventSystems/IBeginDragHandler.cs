namespace Brindlow.Engine.EventSystems;

/// <summary>Told when a press on the object moved past the drag threshold.</summary>
public interface IBeginDragHandler : IEventSystemHandler
{
    void OnBeginDrag(PointerEventData eventData);
}
