using Brindlow.Engine.UI;

namespace Brindlow.Engine.EventSystems;

/// <summary>
/// Turns the mouse (the pointer; touches are emulated by it) into UI events, once per frame at the start of the
/// layout phase, so it reads the rects that were on screen when the user acted and the handlers' changes are
/// drawn in the same frame. Raycasts find the topmost raycast-target graphic across canvases (draw order:
/// sorting, then hierarchy), honouring canvas groups, rect masks and raycast filters. One per engine.
/// </summary>
public sealed class EventSystem : IFrameSystem
{
    private readonly Engine _engine;
    private readonly PointerEventData _pointer;
    private readonly BaseEventData _baseData;
    private readonly List<RaycastResult> _results = new();
    private readonly List<Canvas> _order = new();
    private readonly List<GameObject> _enterScratch = new();
    private readonly Vector3[] _corners = new Vector3[4];
    private GameObject? _selected;
    private bool _selectionGuard;
    private int _depth;
    private Vector2 _screenPoint;
    private CanvasRenderSystem? _canvases;

    internal EventSystem(Engine engine)
    {
        _engine = engine;
        _pointer = new PointerEventData(this) { PointerId = -1 };
        _baseData = new BaseEventData(this);
    }

    /// <summary>The event system of <paramref name="engine"/> (registered when it is built).</summary>
    public static EventSystem For(Engine engine) => engine.Systems.Get<EventSystem>();

    /// <summary>The running engine's event system, or null when no engine runs.</summary>
    public static EventSystem? Current => Engine.CurrentOrNull?.Systems.Find<EventSystem>();

    public FramePhase Phase => FramePhase.Layout;

    /// <summary>Before the canvas layout (order 100).</summary>
    public int Order => 0;

    /// <summary>Events are sent only while true.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>Distance in screen pixels a press must move before it becomes a drag.</summary>
    public float DragThreshold { get; set; } = 10f;

    /// <summary>Longest gap in seconds between presses that still counts them as one multi-click.</summary>
    public float MultiClickTime { get; set; } = 0.3f;

    /// <summary>The mouse pointer's record (tests and tools read it).</summary>
    public PointerEventData Pointer => _pointer;

    public GameObject? CurrentSelectedGameObject => Alive(_selected);

    /// <summary>True when the pointer was over a UI object in the last processed frame.</summary>
    public bool IsPointerOverGameObject() => Alive(_pointer.PointerEnter) is not null;

    /// <summary>Makes <paramref name="selected"/> the selected object: the old one is told it was deselected, the new one that it is selected.</summary>
    public void SetSelectedGameObject(GameObject? selected, BaseEventData? eventData = null)
    {
        if (_selectionGuard)
        {
            Debug.LogError("Attempting to select " + (selected is null ? "null" : selected.Name) + " while already selecting an object.");
            return;
        }
        selected = Alive(selected);
        if (ReferenceEquals(selected, Alive(_selected))) return;
        eventData ??= _baseData;
        _selectionGuard = true;
        try
        {
            ExecuteEvents.Execute(Alive(_selected), eventData, ExecuteEvents.DeselectHandler);
            _selected = selected;
            ExecuteEvents.Execute(selected, eventData, ExecuteEvents.SelectHandler);
        }
        finally { _selectionGuard = false; }
    }

    public void Run(Engine engine)
    {
        if (!Enabled) return;
        _canvases ??= engine.Systems.Find<CanvasRenderSystem>();
        GameObject? selected = Alive(_selected);
        if (selected is not null) ExecuteEvents.Execute(selected, _baseData, ExecuteEvents.UpdateSelectedHandler);
        else _selected = null;
        ProcessMouse(engine.Input, engine.Time.UnscaledTime);
    }

    private void ProcessMouse(InputState input, double now)
    {
        PointerEventData p = _pointer;
        Vector2 position = input.MousePosition;
        p.Delta = position - p.Position;
        p.Position = position;
        p.ScrollDelta = input.MouseScrollDelta;
        p.Button = InputButton.Left;

        RaycastAll(position, _results);
        RaycastResult top = _results.Count > 0 ? _results[0] : default;
        p.PointerCurrentRaycast = top;
        GameObject? hit = top.GameObject;

        bool pressed = input.GetMouseButtonDown(0);
        bool released = input.GetMouseButtonUp(0);
        if (pressed) Press(p, hit, top, (float)now);
        if (released) Release(p, hit);
        if (!released || pressed) HandleEnterExit(p, hit);
        if (input.GetMouseButton(0) && !released) ProcessDrag(p);
        if (!Mathf.Approximately(p.ScrollDelta.SqrMagnitude, 0f))
            ExecuteEvents.ExecuteHierarchy(ExecuteEvents.GetEventHandler<IScrollHandler>(hit), p, ExecuteEvents.ScrollHandler);
    }

    private void Press(PointerEventData p, GameObject? hit, RaycastResult top, float now)
    {
        p.EligibleForClick = true;
        p.Delta = Vector2.Zero;
        p.Dragging = false;
        p.UseDragThreshold = true;
        p.PressPosition = p.Position;
        p.PointerPressRaycast = top;

        // A press anywhere else ends the selection (an input field stops editing).
        if (!ReferenceEquals(ExecuteEvents.GetEventHandler<ISelectHandler>(hit), Alive(_selected))) SetSelectedGameObject(null, p);

        GameObject? pressHandler = ExecuteEvents.ExecuteHierarchy(hit, p, ExecuteEvents.PointerDownHandler)
            ?? ExecuteEvents.GetEventHandler<IPointerClickHandler>(hit);
        if (pressHandler is not null && ReferenceEquals(pressHandler, _lastPress) && now - p.ClickTime < MultiClickTime) p.ClickCount++;
        else p.ClickCount = 1;
        p.ClickTime = now;
        _lastPress = pressHandler;
        p.PointerPress = pressHandler;
        p.RawPointerPress = hit;

        p.PointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(hit);
        if (p.PointerDrag is not null) ExecuteEvents.Execute(p.PointerDrag, p, ExecuteEvents.InitializePotentialDragHandler);
    }

    private GameObject? _lastPress;

    private void Release(PointerEventData p, GameObject? hit)
    {
        ExecuteEvents.Execute(Alive(p.PointerPress), p, ExecuteEvents.PointerUpHandler);
        GameObject? clickHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(hit);
        GameObject? press = Alive(p.PointerPress);
        if (press is not null && ReferenceEquals(press, clickHandler) && p.EligibleForClick)
            ExecuteEvents.Execute(press, p, ExecuteEvents.PointerClickHandler);
        else if (p.Dragging && Alive(p.PointerDrag) is not null)
            ExecuteEvents.ExecuteHierarchy(hit, p, ExecuteEvents.DropHandler);

        p.EligibleForClick = false;
        p.PointerPress = null;
        p.RawPointerPress = null;
        if (p.Dragging && Alive(p.PointerDrag) is not null) ExecuteEvents.Execute(p.PointerDrag, p, ExecuteEvents.EndDragHandler);
        p.Dragging = false;
        p.PointerDrag = null;

        // The pointer may have left the pressed object while held: hover follows what is under it now.
        if (!ReferenceEquals(hit, p.PointerEnter))
        {
            HandleEnterExit(p, null);
            HandleEnterExit(p, hit);
        }
    }

    private void ProcessDrag(PointerEventData p)
    {
        GameObject? drag = Alive(p.PointerDrag);
        // A held pointer that does not move drags nothing, even for targets that skip the threshold.
        if (drag is null || !p.IsPointerMoving()) return;
        if (!p.Dragging)
        {
            bool moved = !p.UseDragThreshold || (p.PressPosition - p.Position).SqrMagnitude >= DragThreshold * DragThreshold;
            if (!moved) return;
            ExecuteEvents.Execute(drag, p, ExecuteEvents.BeginDragHandler);
            p.Dragging = true;
        }
        // Past the threshold the drag owns the gesture: a pressed child that is not the drag target (a button in a
        // scroll view) is released and gets no click.
        GameObject? press = Alive(p.PointerPress);
        if (press is not null && !ReferenceEquals(press, drag))
        {
            ExecuteEvents.Execute(press, p, ExecuteEvents.PointerUpHandler);
            p.EligibleForClick = false;
            p.PointerPress = null;
            p.RawPointerPress = null;
        }
        if (Alive(p.PointerDrag) is not null) ExecuteEvents.Execute(p.PointerDrag, p, ExecuteEvents.DragHandler);
    }

    /// <summary>Sends exit to the objects the pointer left and enter to those it entered, below their common ancestor only.</summary>
    private void HandleEnterExit(PointerEventData p, GameObject? newEnter)
    {
        GameObject? old = Alive(p.PointerEnter);
        if (newEnter is null || old is null)
        {
            for (int i = 0; i < p.Hovered.Count; i++) ExecuteEvents.Execute(Alive(p.Hovered[i]), p, ExecuteEvents.PointerExitHandler);
            p.Hovered.Clear();
            p.PointerEnter = null;
            if (newEnter is null) return;
        }
        if (ReferenceEquals(old, newEnter) && p.PointerEnter is not null) return;

        Transform? common = CommonRoot(old, newEnter);
        if (old is not null)
        {
            for (Transform? t = old.Transform; t is not null && !ReferenceEquals(t, common); t = t.Parent)
            {
                ExecuteEvents.Execute(t.GameObject, p, ExecuteEvents.PointerExitHandler);
                p.Hovered.Remove(t.GameObject);
            }
        }
        p.PointerEnter = newEnter;
        _enterScratch.Clear();
        for (Transform? t = newEnter.Transform; t is not null && !ReferenceEquals(t, common); t = t.Parent) _enterScratch.Add(t.GameObject);
        for (int i = _enterScratch.Count - 1; i >= 0; i--)
        {
            ExecuteEvents.Execute(_enterScratch[i], p, ExecuteEvents.PointerEnterHandler);
            p.Hovered.Add(_enterScratch[i]);
        }
        _enterScratch.Clear();
    }

    private static Transform? CommonRoot(GameObject? a, GameObject? b)
    {
        if (a is null || b is null) return null;
        for (Transform? t1 = a.Transform; t1 is not null; t1 = t1.Parent)
            for (Transform? t2 = b.Transform; t2 is not null; t2 = t2.Parent)
                if (ReferenceEquals(t1, t2)) return t1;
        return null;
    }

    /// <summary>Fills <paramref name="results"/> with the raycast targets under <paramref name="screenPoint"/>, topmost first.</summary>
    public void RaycastAll(Vector2 screenPoint, List<RaycastResult> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        CanvasRenderSystem? system = _canvases ??= _engine.Systems.Find<CanvasRenderSystem>();
        if (system is null) return;
        system.CollectDrawOrder(_order);
        _screenPoint = screenPoint;
        _depth = 0;
        for (int i = 0; i < _order.Count; i++)
        {
            Canvas c = _order[i];
            GraphicRaycaster? raycaster = c.GetComponent<GraphicRaycaster>();
            if (raycaster is not null && (!raycaster.IsActiveAndEnabled || raycaster.Blocked)) continue;
            // A camera canvas lives in its camera's viewport pixels: hits are tested there.
            Vector2 point = screenPoint;
            Canvas root = c.RootCanvas;
            if (root.IsDrawnByCameras && root.WorldCamera is Camera camera)
            {
                Rect px = camera.PixelRect;
                if (!px.Contains(screenPoint)) continue;
                point = screenPoint - px.Position;
            }
            Walk(c.Transform, c, point, results, true);
        }
        _order.Clear();
        // Collected back to front; the event system wants the top first.
        results.Reverse();
    }

    /// <summary>
    /// Collects the hits under a canvas back to front: depth first in sibling order, on a heap stack (trees can be
    /// deep). What the objects above a graphic say about a hit (canvas groups, raycast filters) is carried down the
    /// walk, so each object is asked once per raycast rather than once for every graphic below it.
    /// </summary>
    private void Walk(Transform canvasTransform, Canvas owner, Vector2 point, List<RaycastResult> results, bool isRoot)
    {
        Refusal above = Refusal.None;
        if (canvasTransform.Parent is not null)
        {
            var chain = new List<Transform>();
            for (Transform? p = canvasTransform.Parent; p is not null; p = p.Parent) chain.Add(p);
            for (int i = chain.Count - 1; i >= 0; i--) above = Apply(above, chain[i].GameObject.Components, point);
        }

        Stack<(Transform T, Refusal Above)> stack = WalkStacks<(Transform T, Refusal Above)>.Rent();
        stack.Push((canvasTransform, above));
        while (stack.Count > 0)
        {
            (Transform t, Refusal parentState) = stack.Pop();
            GameObject go = t.GameObject;
            if (!go.ActiveInHierarchy) continue;
            IReadOnlyList<Component> components = go.Components;
            Graphic? graphic = null;
            bool skip = false;
            for (int i = 0; i < components.Count && !skip; i++)
            {
                Component comp = components[i];
                if (comp.IsDestroyed) continue;
                if (!(isRoot && ReferenceEquals(t, canvasTransform)) && comp is Canvas nested && nested.IsActiveAndEnabled && nested.OverrideSorting) skip = true;
                else if (comp is RectMask2D mask && mask.IsActiveAndEnabled && !mask.ScreenRect().Contains(point)) skip = true;
                else if (graphic is null && comp is Graphic g && g.IsActiveAndEnabled && g.RaycastTarget) graphic = g;
            }
            if (skip) continue;
            _depth++;
            Refusal state = Apply(parentState, components, point);
            if (graphic is not null && state == Refusal.None && RectTransformUtility.RectangleContainsScreenPoint(graphic.RectTransform, point))
                results.Add(new RaycastResult(go, graphic, owner, _depth, _screenPoint));
            List<Transform> children = t.ChildrenInternal;
            for (int i = children.Count - 1; i >= 0; i--) stack.Push((children[i], state));
        }
        WalkStacks<(Transform T, Refusal Above)>.Return(stack);
    }

    /// <summary>What the objects from the top of the hierarchy down to one object say about a hit there.</summary>
    [Flags]
    private enum Refusal
    {
        None = 0,
        /// <summary>A canvas group that counts (none that ignores its parents below it) does not block raycasts.</summary>
        Groups = 1,
        /// <summary>A raycast filter refused the point.</summary>
        Filter = 2,
    }

    /// <summary>
    /// The state below an object, from the state above it: a group that ignores its parent groups makes the groups
    /// above it no longer count; a filter's refusal always counts.
    /// </summary>
    private static Refusal Apply(Refusal above, IReadOnlyList<Component> components, Vector2 point)
    {
        bool groupsDecided = false;
        Refusal groups = above & Refusal.Groups;
        Refusal filter = above & Refusal.Filter;
        for (int i = 0; i < components.Count; i++)
        {
            Component c = components[i];
            if (c.IsDestroyed) continue;
            if (c is CanvasGroup group)
            {
                if (groupsDecided || !group.IsActiveAndEnabled) continue;
                if (!group.BlocksRaycasts) { groups = Refusal.Groups; groupsDecided = true; }
                else if (group.IgnoreParentGroups) { groups = Refusal.None; groupsDecided = true; }
                continue;
            }
            if (filter != Refusal.None || c is not ICanvasRaycastFilter f) continue;
            if (c is Behaviour b && !b.IsActiveAndEnabled) continue;
            if (!f.IsRaycastLocationValid(point)) filter = Refusal.Filter;
        }
        return groups | filter;
    }

    private static GameObject? Alive(GameObject? go) => go is not null && !go.IsDestroyed ? go : null;
}
