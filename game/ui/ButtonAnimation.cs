using Brindlow.Engine;
using Brindlow.Engine.Animations;
using Brindlow.Engine.EventSystems;
using Brindlow.Engine.UI;

namespace Tavisk;

/// <summary>Plays the "Down" and "Up" triggers of the button controller when its button is pressed and released.</summary>
public class ButtonAnimation : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    [NonSerialized] public Animator? m_animator;
    [NonSerialized] public Button? m_button;
    public bool isEnabled = true;

    protected override void Awake()
    {
        m_button = GameObject.GetComponent<Button>();
        if (m_button is not null) m_button.TransitionMode = Selectable.Transition.None;
    }

    protected override void Start()
    {
        if (m_button is null) return;
        m_animator = UIAssets.TakeOrAddButtonAnimator(GameObject);
    }

    public void OnPointerDown(PointerEventData eventData) => Fire("Down");

    public void OnPointerUp(PointerEventData eventData) => Fire("Up");

    private void Fire(string trigger)
    {
        // Without a button (or before the first frame) there is nothing to animate.
        if (!isEnabled || m_button is null || !m_button || !m_button.Interactable || m_animator is null || !m_animator.HasController) return;
        m_animator.SetTrigger(trigger);
    }
}
