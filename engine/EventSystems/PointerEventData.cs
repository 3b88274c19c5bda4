namespace Brindlow.Engine.EventSystems;

/// <summary>The pointer's state as handed to pointer handlers: positions in screen pixels (origin bottom-left) and the objects it acts on.</summary>
public sealed class PointerEventData : BaseEventData
{
    public PointerEventData(EventSystem? eventSystem) : base(eventSystem) { }

    public int PointerId { get; set; } = -1;
    public Vector2 Position { get; set; }
    public Vector2 Delta { get; set; }
    public Vector2 PressPosition { get; set; }
    public Vector2 ScrollDelta { get; set; }
    public InputButton Button { get; set; }

    /// <summary>Presses in quick succession on the same object count up (double click = 2).</summary>
    public int ClickCount { get; set; }

    /// <summary>Unscaled time of the last press that counted as a click.</summary>
    public float ClickTime { get; set; }

    public bool EligibleForClick { get; set; }
    public bool Dragging { get; set; }

    /// <summary>False lets the drag start on the first movement (set by an initialize-potential-drag handler).</summary>
    public bool UseDragThreshold { get; set; } = true;

    /// <summary>The object that received the press (the down or click handler).</summary>
    public GameObject? PointerPress { get; set; }

    /// <summary>The object the ray hit at the press, whether or not it handles it.</summary>
    public GameObject? RawPointerPress { get; set; }

    /// <summary>The object that receives the drag.</summary>
    public GameObject? PointerDrag { get; set; }

    /// <summary>The object the pointer is over (the top of <see cref="Hovered"/>).</summary>
    public GameObject? PointerEnter { get; set; }

    /// <summary>Objects the pointer is inside, from the hit object up to the root of its canvas.</summary>
    public List<GameObject> Hovered { get; } = new();

    public RaycastResult PointerCurrentRaycast { get; set; }
    public RaycastResult PointerPressRaycast { get; set; }

    public bool IsPointerMoving() => Delta.SqrMagnitude > 0f;

    public bool IsScrolling() => ScrollDelta.SqrMagnitude > 0f;

    public override string ToString() =>
        $"position {Position}, delta {Delta}, press {PressPosition}, button {Button}, clicks {ClickCount}, press '{Name(PointerPress)}', drag '{Name(PointerDrag)}', enter '{Name(PointerEnter)}'";

    private static string Name(GameObject? go) => go is null || go.IsDestroyed ? "-" : go.Name;
}
