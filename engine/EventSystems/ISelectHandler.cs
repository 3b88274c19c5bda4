namespace Brindlow.Engine.EventSystems;

/// <summary>Told when the object becomes the selected object of the event system.</summary>
public interface ISelectHandler : IEventSystemHandler
{
    void OnSelect(BaseEventData eventData);
}
