using Brindlow.Engine;
using Brindlow.Engine.EventSystems;
using Brindlow.Engine.UI;
using Corrane;

namespace Tavisk;

/// <summary>Forwards the pointer events of a UI element to script callbacks, each called with the listener's own scene object.</summary>
public class UIEventListener : Behaviour, IPointerClickHandler, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler,
    IPointerExitHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    /// <summary>The event record of the most recent pointer event any listener handled.</summary>
    public static PointerEventData? pointEventData;

    [NonSerialized] public ACTION_GAMEOBJECT? onClick;
    [NonSerialized] public ACTION_GAMEOBJECT? onDown;
    [NonSerialized] public ACTION_GAMEOBJECT? onUp;
    [NonSerialized] public ACTION_GAMEOBJECT? onEnter;
    [NonSerialized] public ACTION_GAMEOBJECT? onExit;
    [NonSerialized] public ACTION_GAMEOBJECT? onBeginDrag;
    [NonSerialized] public ACTION_GAMEOBJECT? onDrag;
    [NonSerialized] public ACTION_GAMEOBJECT? onEndDrag;
    /// <summary>A free slot for the scripts.</summary>
    [NonSerialized] public object? parameter;
    /// <summary>Gates the click callback only.</summary>
    public bool isEnabled = true;

    // Set when the button on this same object forwards its clicks here: the pointer click then reaches onClick
    // through the button (which knows whether it is interactable), not a second time through this handler.
    [NonSerialized] private bool m_ClickThroughOwnButton;

    /// <summary>
    /// The listener on <paramref name="go"/>, added when missing. With <paramref name="takeBtn"/> every button below
    /// <paramref name="go"/> (inactive ones included) gets a new click event that only calls the listener's onClick.
    /// </summary>
    public static UIEventListener? Get(GameObject? go, bool takeBtn = false)
    {
        if (go is null) return null;
        UIEventListener listener = go.GetComponent<UIEventListener>() ?? go.AddComponent<UIEventListener>();
        if (!takeBtn) return listener;
        foreach (Button button in go.GetComponentsInChildren<Button>(true))
        {
            var click = new ButtonClickedEvent();
            click.AddListener(listener.ClickFromButton);
            button.OnClick = click;
            if (ReferenceEquals(button.GameObject, go)) listener.m_ClickThroughOwnButton = true;
        }
        return listener;
    }

    /// <summary>Gives the button on <paramref name="obj"/> (a scene object or a component) a new click event that only calls <paramref name="callback"/>.</summary>
    public static void GetButton(object? obj, ACTION? callback)
    {
        GameObject? go = obj switch
        {
            GameObject g => g,
            Component c => c.GameObject,
            _ => null,
        };
        if (go is null)
        {
            Debug.LogError("Invalid argument!!!!!");
            return;
        }
        Button? button = go.GetComponent<Button>();
        if (button is null)
        {
            Debug.LogError("if you want to add listener to a button, make sure the obj you give has a component:Button!");
            return;
        }
        var click = new ButtonClickedEvent();
        if (callback is not null) click.AddListener(() => callback());
        button.OnClick = click;
    }

    private void ClickFromButton()
    {
        if (isEnabled && this) onClick?.Invoke(GameObject);
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (!isEnabled) return;
        pointEventData = eventData;
        if (!m_ClickThroughOwnButton) onClick?.Invoke(GameObject);
        eventData.Reset();
    }

    public void OnPointerDown(PointerEventData eventData) => Forward(eventData, onDown, true);
    public void OnPointerUp(PointerEventData eventData) => Forward(eventData, onUp, true);
    public void OnPointerEnter(PointerEventData eventData) => Forward(eventData, onEnter, true);
    public void OnPointerExit(PointerEventData eventData) => Forward(eventData, onExit, true);
    public void OnBeginDrag(PointerEventData eventData) => Forward(eventData, onBeginDrag, false);
    public void OnDrag(PointerEventData eventData) => Forward(eventData, onDrag, true);
    public void OnEndDrag(PointerEventData eventData) => Forward(eventData, onEndDrag, true);

    /// <summary>Pointer moves are not forwarded.</summary>
    public void OnPointerMove(PointerEventData eventData) { }

    private void Forward(PointerEventData eventData, ACTION_GAMEOBJECT? callback, bool reset)
    {
        pointEventData = eventData;
        callback?.Invoke(GameObject);
        if (reset) eventData.Reset();
    }
}
