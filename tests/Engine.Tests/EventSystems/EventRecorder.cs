using Brindlow.Engine.EventSystems;
using Brindlow.Engine.UI;

namespace Brindlow.Engine.Tests.EventSystemsTests;

/// <summary>Logs the pointer events it receives as "name:event" into a shared list.</summary>
internal sealed class EventRecorder : UIBehaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IPointerEnterHandler, IPointerExitHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public List<string> Log { get; set; } = new();

    /// <summary>Marks every event used, so later handlers on the same object are skipped.</summary>
    public bool Consume { get; set; }

    private void Add(string what, BaseEventData e)
    {
        Log.Add(Name + ":" + what);
        if (Consume) e.Use();
    }

    public void OnPointerDown(PointerEventData e) => Add("down", e);
    public void OnPointerUp(PointerEventData e) => Add("up", e);
    public void OnPointerClick(PointerEventData e) => Add("click", e);
    public void OnPointerEnter(PointerEventData e) => Add("enter", e);
    public void OnPointerExit(PointerEventData e) => Add("exit", e);
    public void OnBeginDrag(PointerEventData e) => Add("begindrag", e);
    public void OnDrag(PointerEventData e) { }
    public void OnEndDrag(PointerEventData e) => Add("enddrag", e);
}
