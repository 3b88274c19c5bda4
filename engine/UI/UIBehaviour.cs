namespace Brindlow.Engine.UI;

/// <summary>Base of the UI components: a behaviour told about changes of its rect and of the hierarchy around it.</summary>
[RequireComponent(typeof(RectTransform))]
public abstract class UIBehaviour : Behaviour
{
    /// <summary>The rect transform of this object (added when the component is).</summary>
    public RectTransform RectTransform => Transform as RectTransform ?? GameObject.AddComponent<RectTransform>();

    /// <summary>Size or pivot of the own rect changed.</summary>
    protected virtual void OnRectTransformDimensionsChange() { }

    /// <summary>This object or an ancestor got a new parent.</summary>
    protected virtual void OnTransformParentChanged() { }

    /// <summary>Children were added, removed or reordered.</summary>
    protected virtual void OnTransformChildrenChanged() { }

    // Written out rather than through a shared helper taking a delegate: these run on every animated
    // resize and must not allocate.
    internal void OnRectTransformDimensionsChangeInternal()
    {
        try { OnRectTransformDimensionsChange(); }
        catch (Exception e) { Report(e, nameof(OnRectTransformDimensionsChange)); }
    }

    internal void OnTransformParentChangedInternal()
    {
        try { OnTransformParentChanged(); }
        catch (Exception e) { Report(e, nameof(OnTransformParentChanged)); }
    }

    internal void OnTransformChildrenChangedInternal()
    {
        try { OnTransformChildrenChanged(); }
        catch (Exception e) { Report(e, nameof(OnTransformChildrenChanged)); }
    }

    private void Report(Exception e, string what) =>
        Debug.LogException(new CallbackException($"{GetType().Name}.{what} on '{Name}' failed: {e.Message}", e));
}
