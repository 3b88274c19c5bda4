namespace Brindlow.Engine.EventSystems;

/// <summary>Told at the press when the object could be dragged, before the drag threshold is passed.</summary>
public interface IInitializePotentialDragHandler : IEventSystemHandler
{
    void OnInitializePotentialDrag(PointerEventData eventData);
}
