namespace Brindlow.Engine;

/// <summary>Something attached to a scene object.</summary>
public abstract class Component : EngineObject
{
    private GameObject? _gameObject;

    /// <summary>The scene object this component is attached to.</summary>
    public GameObject GameObject => _gameObject ?? throw new InvalidOperationException("Component is not attached to a GameObject");

    public Transform Transform => GameObject.Transform;

    public override string Name
    {
        get => _gameObject is null ? base.Name : _gameObject.Name;
        set { if (_gameObject is null) base.Name = value; else _gameObject.Name = value; }
    }

    public string Tag
    {
        get => GameObject.Tag;
        set => GameObject.Tag = value;
    }

    public bool CompareTag(string tag) => GameObject.CompareTag(tag);

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public Component? GetComponent(Type type) => GameObject.GetComponent(type);
    public T[] GetComponents<T>() where T : class => GameObject.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInParent<T>(includeInactive);

    internal void Attach(GameObject go) => _gameObject = go;

    internal GameObject? AttachedTo => _gameObject;

    /// <summary>Called once when the component is added and its object is active, or later on first activation.</summary>
    internal virtual void OnAttachedActive() { }

    /// <summary>Called when the owning object becomes active or inactive in the hierarchy.</summary>
    internal virtual void OnHierarchyActiveChanged(bool active) { }

    /// <summary>Called after the component's fields were filled by a copy, a prefab or a scene file.</summary>
    protected internal virtual void OnFieldsLoaded() { }

    /// <summary>Teardown when the component or its object is destroyed.</summary>
    internal virtual void OnTeardown() { }

    internal override void DestroyNow()
    {
        if (IsDestroyed) return;
        if (this is Transform && _gameObject is not null && !_gameObject.IsDestroyed)
        {
            Debug.LogError("Destroying the Transform of a GameObject is not allowed; destroy the GameObject instead.");
            return;
        }
        OnTeardown();
        IsDestroyed = true;
        _gameObject?.RemoveComponentInternal(this);
    }
}
