using Brindlow.Engine.EventSystems;

namespace Brindlow.Engine.UI;

/// <summary>
/// Pointer work on a slider: a press on the track jumps the value to the pointer, a press on the handle keeps
/// the grab offset, and dragging moves the value along. Nothing happens while it is not interactable.
/// </summary>
public partial class Slider : IPointerDownHandler, IDragHandler, IInitializePotentialDragHandler
{
    [SerializeField] private bool _interactable = true;

    private Vector2 _grabOffset;
    private readonly Vector3[] _dragCorners = new Vector3[4];

    /// <summary>Whether the pointer can change the value (canvas groups above can forbid it too).</summary>
    public bool Interactable
    {
        get => _interactable;
        set => _interactable = value;
    }

    private bool CanDrag(PointerEventData e) =>
        IsActiveAndEnabled && _interactable && GroupsAllowInteraction() && e.Button == InputButton.Left;

    public void OnPointerDown(PointerEventData eventData)
    {
        if (!CanDrag(eventData)) return;
        _grabOffset = Vector2.Zero;
        RectTransform? handle = HandleRect;
        if (handle is not null && RectTransformUtility.RectangleContainsScreenPoint(handle, eventData.Position))
        {
            if (RectTransformUtility.ScreenPointToLocalPointInRectangle(handle, eventData.Position, out Vector2 local))
                _grabOffset = local - handle.Rect.Center;
        }
        else
        {
            UpdateDrag(eventData);
        }
        eventData.Use();
    }

    public void OnInitializePotentialDrag(PointerEventData eventData) => eventData.UseDragThreshold = false;

    public void OnDrag(PointerEventData eventData)
    {
        if (!CanDrag(eventData)) return;
        UpdateDrag(eventData);
    }

    /// <summary>The value under the pointer, measured along the rect the handle (or else the fill) moves in.</summary>
    private void UpdateDrag(PointerEventData eventData)
    {
        RectTransform? track = (HandleRect?.Parent as RectTransform) ?? (FillRect?.Parent as RectTransform) ?? RectTransform;
        int axis = (int)CurrentAxis;
        Rect r = track.Rect;
        float length = r.Size[axis];
        if (length <= 0f) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(track, eventData.Position, out Vector2 local)) return;
        local -= _grabOffset;
        float t = Mathf.Clamp01((local[axis] - r.Min[axis]) / length);
        NormalizedValue = ReverseValue ? 1f - t : t;
    }

    private bool GroupsAllowInteraction()
    {
        for (Transform? t = Transform; t is not null; t = t.Parent)
        {
            IReadOnlyList<Component> components = t.GameObject.Components;
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is not CanvasGroup g || g.IsDestroyed || !g.IsActiveAndEnabled) continue;
                if (!g.Interactable) return false;
                if (g.IgnoreParentGroups) return true;
            }
        }
        return true;
    }
}
