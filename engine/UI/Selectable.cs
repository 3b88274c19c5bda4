/*
 * Tracks whether the pointer is inside, pressed or selecting a control, and shows the resulting
 * state as a tint or an animation trigger. Event handlers and property setters change a flag and
 * then call EvaluateAndTransition, which derives the state, compares it with the one last shown
 * and passes a change to DoStateTransition. LateUpdate repeats that evaluation when
 * interactability no longer matches what is shown. Subclasses can override the handlers,
 * IsInteractable and DoStateTransition, but an overridden handler must call its base to keep the
 * flags right.
 */
using System.Collections;
using Brindlow.Engine.EventSystems;

namespace Brindlow.Engine.UI;

/// <summary>
/// Base of the controls the pointer works: an interactable flag (also gated by canvas groups above), a visual
/// state (normal, highlighted while hovered, pressed, selected, disabled) and a transition that shows it, either
/// a colour tint faded on the target graphic or a trigger fired on the object's animation controller. There is
/// no keyboard navigation between controls.
/// </summary>
public partial class Selectable : UIBehaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler, ISelectHandler, IDeselectHandler
{
    [SerializeField] private bool _interactable = true;
    [SerializeField] private Transition _transition = Transition.ColorTint;
    [SerializeField] private Graphic? _targetGraphic;
    [SerializeField] private ColorBlock _colors = ColorBlock.Default;
    [SerializeField] private AnimationTriggers _animationTriggers = AnimationTriggers.Default;

    private bool _pointerInside;
    private bool _pointerDown;
    private bool _hasSelection;
    /// <summary>
    /// The running fade, or null when there is none. Starting another tint stops it first, so that
    /// two fades never write to the same graphic.
    /// </summary>
    private Coroutine? _tween;
    /// <summary>
    /// The value -1 matches no real state, so the next evaluation is certain to run a transition.
    /// </summary>
    private SelectionState _shown = (SelectionState)(-1);

    /// <summary>Whether the control reacts to input; a non-interactable control shows the disabled state.</summary>
    public bool Interactable
    {
        get => _interactable;
        set
        {
            if (_interactable == value) return;
            _interactable = value;
            // A control that stops reacting must not stay selected. The flag is already false
            // here, so an OnDeselect call evaluates to Disabled and does not flash another state.
            if (!value && Engine.CurrentOrNull is Engine && EventSystem.Current is EventSystem es && ReferenceEquals(es.CurrentSelectedGameObject, GameObject))
                es.SetSelectedGameObject(null);
            OnSetProperty();
        }
    }

    public Transition TransitionMode
    {
        get => _transition;
        set { if (_transition != value) { _transition = value; OnSetProperty(); } }
    }

    /// <summary>The graphic the colour tint fades; by default the graphic on the control's own object.</summary>
    public Graphic? TargetGraphic
    {
        get => _targetGraphic is not null && !_targetGraphic.IsDestroyed ? _targetGraphic : null;
        set { _targetGraphic = value; OnSetProperty(); }
    }

    public ColorBlock Colors
    {
        get => _colors;
        set { _colors = value; OnSetProperty(); }
    }

    public AnimationTriggers AnimationTriggers
    {
        get => _animationTriggers;
        set { _animationTriggers = value; OnSetProperty(); }
    }

    /// <summary>The state shown now.</summary>
    public SelectionState CurrentSelectionState
    {
        get
        {
            // The order is the priority: a disabled control hides the other flags, and a pressed
            // one stays Pressed while the pointer is dragged off it, because leaving clears only
            // _pointerInside.
            if (!IsInteractable()) return SelectionState.Disabled;
            if (_pointerDown) return SelectionState.Pressed;
            if (_hasSelection) return SelectionState.Selected;
            if (_pointerInside) return SelectionState.Highlighted;
            return SelectionState.Normal;
        }
    }

    /// <summary>The last trigger fired under the animation transition (empty before the first).</summary>
    public string LastTrigger { get; private set; } = string.Empty;

    protected bool IsPointerInside => _pointerInside;
    protected bool IsPointerDown => _pointerDown;
    protected bool HasSelection => _hasSelection;

    /// <summary>Interactable, and no enabled canvas group above (up to one that ignores its parents) forbids interaction.</summary>
    public virtual bool IsInteractable()
    {
        if (!_interactable) return false;
        // Starts at the control's own object and climbs to the root. The nearest group that
        // forbids interaction, or that ignores its parents, settles the answer: a group that
        // allows interaction and ignores its parents wins over a forbidding one higher up.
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

    protected override void Awake()
    {
        // A graphic assigned beforehand is kept; the one on this object is only the default.
        if (_targetGraphic is null) _targetGraphic = GetComponent<Graphic>();
    }

    protected override void OnEnable()
    {
        if (Engine.CurrentOrNull is Engine e) EventSystem.For(e);
        // Forgets the state shown before, and the instant transition makes the control appear in
        // its proper look without a fade.
        _shown = (SelectionState)(-1);
        EvaluateAndTransition(instant: true);
    }

    /// <summary>A canvas group above can switch interaction on or off at any time; the state follows it here.</summary>
    protected override void LateUpdate()
    {
        bool showsDisabled = _shown == SelectionState.Disabled;
        // Equality here means a mismatch: Disabled is shown although the control is interactable,
        // or another state is shown although it is not. Other state changes are handled by the
        // event methods.
        if (showsDisabled == IsInteractable()) EvaluateAndTransition(instant: false);
    }

    protected override void OnDisable()
    {
        // The release, exit or deselect event may not arrive while disabled, so the flags are
        // cleared to keep the control from coming back pressed or highlighted.
        _pointerInside = _pointerDown = _hasSelection = false;
        _tween = null;
        Graphic? g = TargetGraphic;
        // Takes this control's tint off the graphic, which may remain visible without it.
        if (g is not null && _transition == Transition.ColorTint) g.CanvasTint = Color.White;
        _shown = (SelectionState)(-1);
    }

    protected internal override void OnFieldsLoaded()
    {
        // Instant, because the loaded fields may hold other colours or triggers even when the
        // state itself is the same.
        if (IsActiveAndEnabled) EvaluateAndTransition(instant: true);
    }

    private void OnSetProperty()
    {
        if (IsActiveAndEnabled) EvaluateAndTransition(instant: false);
    }

    /// <summary>Shows the current state if it changed.</summary>
    protected void EvaluateAndTransition(bool instant)
    {
        SelectionState state = CurrentSelectionState;
        // An instant call skips the comparison, so OnEnable and OnFieldsLoaded apply the look even
        // if the state did not change.
        if (state == _shown && !instant) return;
        _shown = state;
        DoStateTransition(state, instant);
    }

    protected virtual void DoStateTransition(SelectionState state, bool instant)
    {
        // Transition.None has no case, so the state is still tracked but nothing is shown for it.
        switch (_transition)
        {
            case Transition.ColorTint:
                Color tint = state switch
                {
                    SelectionState.Highlighted => _colors.HighlightedColor,
                    SelectionState.Pressed => _colors.PressedColor,
                    SelectionState.Selected => _colors.SelectedColor,
                    SelectionState.Disabled => _colors.DisabledColor,
                    _ => _colors.NormalColor,
                };
                StartColorTween(tint * _colors.ColorMultiplier, instant ? 0f : _colors.FadeDuration);
                break;
            case Transition.Animation:
                string trigger = state switch
                {
                    SelectionState.Highlighted => _animationTriggers.HighlightedTrigger,
                    SelectionState.Pressed => _animationTriggers.PressedTrigger,
                    SelectionState.Selected => _animationTriggers.SelectedTrigger,
                    SelectionState.Disabled => _animationTriggers.DisabledTrigger,
                    _ => _animationTriggers.NormalTrigger,
                };
                FireTrigger(trigger);
                break;
        }
    }

    private void FireTrigger(string trigger)
    {
        // Recorded before the checks below, so it reflects the requested trigger even when the
        // object has no animation target.
        LastTrigger = trigger ?? string.Empty;
        IAnimationTriggerTarget? target = GetComponent<IAnimationTriggerTarget>();
        if (target is null || string.IsNullOrEmpty(trigger)) return;
        // Clears all five first, so that a trigger left pending by a quick earlier change cannot
        // fire as well. The new trigger is normally one of these, so it has to be set after the
        // resets.
        target.ResetTrigger(_animationTriggers.NormalTrigger);
        target.ResetTrigger(_animationTriggers.HighlightedTrigger);
        target.ResetTrigger(_animationTriggers.PressedTrigger);
        target.ResetTrigger(_animationTriggers.SelectedTrigger);
        target.ResetTrigger(_animationTriggers.DisabledTrigger);
        target.SetTrigger(trigger);
    }

    private void StartColorTween(Color target, float duration)
    {
        Graphic? g = TargetGraphic;
        if (g is null) return;
        if (_tween is not null) { StopCoroutine(_tween); _tween = null; }
        // A zero duration needs no fade, and an inactive object could not run the coroutine, so
        // the final tint is set at once.
        if (duration <= 0f || !IsActiveAndEnabled || !GameObject.ActiveInHierarchy)
        {
            g.CanvasTint = target;
            return;
        }
        // Starts from the tint on screen, not from the previous state's colour, so a fade that was
        // interrupted halfway continues without a jump.
        _tween = StartCoroutine(FadeTint(g, g.CanvasTint, target, duration));
    }

    // Unscaled time: a paused game (time scale 0) still shows presses.
    private IEnumerator FadeTint(Graphic g, Color from, Color to, float duration)
    {
        float t = 0f;
        while (t < duration)
        {
            // Waits before the first step, so the fade begins on the next frame. The graphic can
            // be destroyed during any wait, hence the check right after it.
            yield return null;
            if (g.IsDestroyed) yield break;
            t += Time.UnscaledDeltaTime;
            g.CanvasTint = Color.Lerp(from, to, t / duration);
        }
        // The last step rarely lands exactly on the duration: with 0.1 seconds and frames of 0.04,
        // t ends at 0.12. Setting the target here makes the end colour exact.
        g.CanvasTint = to;
        // The duration is above 0 here, so at least one wait has passed and StartColorTween has
        // already stored the coroutine; clearing the field cannot be overwritten by that
        // assignment.
        _tween = null;
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.Button != InputButton.Left) return;
        // Recorded even while the control is not interactable. CurrentSelectionState hides the
        // flag then, and it shows if interaction returns before the release.
        _pointerDown = true;
        EvaluateAndTransition(instant: false);
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.Button != InputButton.Left) return;
        _pointerDown = false;
        EvaluateAndTransition(instant: false);
    }

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        // Unlike press and release, hovering does not depend on a button.
        _pointerInside = true;
        EvaluateAndTransition(instant: false);
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        _pointerInside = false;
        EvaluateAndTransition(instant: false);
    }

    public virtual void OnSelect(BaseEventData eventData)
    {
        _hasSelection = true;
        EvaluateAndTransition(instant: false);
    }

    public virtual void OnDeselect(BaseEventData eventData)
    {
        _hasSelection = false;
        EvaluateAndTransition(instant: false);
    }

    /// <summary>Makes this control the event system's selected object.</summary>
    public virtual void Select()
    {
        if (Engine.CurrentOrNull is not Engine e) return;
        // Only asks the event system; _hasSelection is set when OnSelect is called, so the flag
        // follows the event system's own choice.
        EventSystem.For(e).SetSelectedGameObject(GameObject);
    }
}
