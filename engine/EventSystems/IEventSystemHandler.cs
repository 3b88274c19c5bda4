namespace Brindlow.Engine.EventSystems;

/// <summary>Marks a component as a receiver of UI events; the event interfaces derive from it.</summary>
public interface IEventSystemHandler
{
}
