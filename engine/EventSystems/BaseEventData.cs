namespace Brindlow.Engine.EventSystems;

/// <summary>The record handed to event handlers. A handler that consumes the event marks it used, so handlers after it on the same object are skipped.</summary>
public class BaseEventData
{
    public BaseEventData(EventSystem? eventSystem) => EventSystem = eventSystem;

    public EventSystem? EventSystem { get; }

    /// <summary>Set by <see cref="Use"/>; cleared before every dispatch.</summary>
    public bool Used { get; private set; }

    public void Use() => Used = true;

    /// <summary>Clears the used mark so the event goes on to the next handler.</summary>
    public void Reset() => Used = false;

    /// <summary>The object selected for keyboard input, if any.</summary>
    public GameObject? SelectedObject => EventSystem?.CurrentSelectedGameObject;
}
