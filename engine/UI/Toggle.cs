/*
 * Keeps one boolean state in step with a toggle group, a check mark and listeners. Clicks and both
 * setters end in Set, which stores the state, lets an active group adjust it, then updates the
 * mark and finally calls listeners. The mark is shown only through the alpha of its canvas tint,
 * written at once or by a short coroutine whose handle is held in _fade. Group membership follows
 * the enabled state: enabling registers, disabling unregisters.
 */
using System.Collections;
using Brindlow.Engine.EventSystems;

namespace Brindlow.Engine.UI;

/// <summary>
/// An on/off control: a click flips <see cref="IsOn"/> and the check mark <see cref="Graphic"/> shows it. In a
/// <see cref="ToggleGroup"/> turning one on turns the others off.
/// </summary>
public partial class Toggle : Selectable, IPointerClickHandler
{
    [SerializeField] private bool _isOn;
    [SerializeField] private Graphic? _graphic;
    [SerializeField] private ToggleGroup? _group;
    [SerializeField] private ToggleTransition _toggleTransition = ToggleTransition.Fade;

    private Coroutine? _fade;

    public ToggleEvent OnValueChanged { get; } = new();

    /// <summary>The check mark.</summary>
    public Graphic? Graphic
    {
        get => _graphic is not null && !_graphic.IsDestroyed ? _graphic : null;
        set { _graphic = value; PlayEffect(true); }
    }

    public ToggleTransition MarkTransition
    {
        get => _toggleTransition;
        set => _toggleTransition = value;
    }

    /// <summary>The group this toggle belongs to, or null.</summary>
    public ToggleGroup? Group
    {
        get => _group is not null && !_group.IsDestroyed ? _group : null;
        set
        {
            ToggleGroup? old = Group;
            if (ReferenceEquals(old, value)) return;
            old?.UnregisterToggle(this);
            _group = value;
            // While inactive only the reference is stored; OnEnable does the registering later.
            if (value is not null && IsActiveAndEnabled)
            {
                value.RegisterToggle(this);
                if (_isOn) value.NotifyToggleOn(this, true);
            }
        }
    }

    /// <summary>The state; setting it notifies listeners (and the group) when it changes.</summary>
    public bool IsOn
    {
        get => _isOn;
        set => Set(value, true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    private void Set(bool value, bool notify)
    {
        if (_isOn == value) return;
        _isOn = value;
        ToggleGroup? group = Group;
        // _isOn already holds the new value here, so the group is asked about the state after the
        // change. Switching off with no other toggle on and AllowSwitchOff false puts _isOn back
        // to true.
        if (group is not null && group.IsActiveAndEnabled && IsActiveAndEnabled)
        {
            // In a group that may not be left empty, the last toggle that is on stays on.
            if (_isOn || (!group.AnyTogglesOn() && !group.AllowSwitchOff))
            {
                _isOn = true;
                group.NotifyToggleOn(this, notify);
            }
        }
        PlayEffect(_toggleTransition == ToggleTransition.None);
        // Passes _isOn rather than value, because the group step may have turned it back on.
        if (notify) OnValueChanged.Invoke(_isOn);
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button != InputButton.Left) return;
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        IsOn = !IsOn;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        ToggleGroup? group = Group;
        if (group is not null)
        {
            group.RegisterToggle(this);
            // Joining on enable is not a value change, so the group is told with notify false.
            if (_isOn && group.IsActiveAndEnabled) group.NotifyToggleOn(this, false);
        }
        PlayEffect(true);
    }

    protected override void OnDisable()
    {
        Group?.UnregisterToggle(this);
        _fade = null;
        base.OnDisable();
    }

    protected internal override void OnFieldsLoaded()
    {
        base.OnFieldsLoaded();
        PlayEffect(true);
    }

    private void PlayEffect(bool instant)
    {
        Graphic? g = Graphic;
        if (g is null) return;
        float target = _isOn ? 1f : 0f;
        // A running fade must stop first, or it would keep writing alpha towards the old target.
        if (_fade is not null) { StopCoroutine(_fade); _fade = null; }
        if (instant || !IsActiveAndEnabled || !GameObject.ActiveInHierarchy)
        {
            Color c = g.CanvasTint;
            g.CanvasTint = new Color(c.r, c.g, c.b, target);
            return;
        }
        _fade = StartCoroutine(FadeMark(g, target, 0.1f));
    }

    /// <summary>
    /// Steps alpha in unscaled time, so a changed time scale does not affect it. From 0 to 1 over
    /// 0.1 s, alpha is 0.25 after 0.025 s.
    /// </summary>
    private IEnumerator FadeMark(Graphic g, float target, float duration)
    {
        float from = g.CanvasTint.a, t = 0f;
        while (t < duration)
        {
            yield return null;
            if (g.IsDestroyed) yield break;
            t += Time.UnscaledDeltaTime;
            // Reads the tint again each frame so that colour changes made during the fade survive;
            // only alpha is replaced.
            Color c = g.CanvasTint;
            g.CanvasTint = new Color(c.r, c.g, c.b, Mathf.Lerp(from, target, t / duration));
        }
        Color end = g.CanvasTint;
        g.CanvasTint = new Color(end.r, end.g, end.b, target);
        _fade = null;
    }
}
