namespace Brindlow.Engine;

/// <summary>A scene object: a named node of the hierarchy that carries components.</summary>
public sealed class GameObject : EngineObject
{
    private readonly List<Component> _components = new(4);
    private bool _activeSelf = true;
    private bool _activeInHierarchy;
    private Scene? _scene;
    private string _tag = "Untagged";

    /// <summary>Creates an object at the root of the active scene.</summary>
    public GameObject(string name = "GameObject") : this(name, Engine.Current.Scenes.ActiveSceneInternal)
    {
    }

    /// <summary>Creates an object at the root of the active scene with the given components.</summary>
    public GameObject(string name, params Type[] components) : this(name)
    {
        foreach (Type t in components) AddComponent(t);
    }

    /// <summary>Creates an object in a scene, or a template outside every scene when <paramref name="scene"/> is null.</summary>
    internal GameObject(string name, Scene? scene)
    {
        Name = name;
        var t = new Transform();
        t.Attach(this);
        _components.Add(t);
        if (scene is not null)
        {
            _scene = scene;
            scene.AddRoot(this);
            _activeInHierarchy = scene.IsLoaded;
        }
    }

    /// <summary>Creates a template object that belongs to no scene (prefab contents); it never receives callbacks.</summary>
    public static GameObject CreateTemplate(string name) => new(name, (Scene?)null);

    public Transform Transform => (Transform)_components[0];

    public int Layer { get; set; }

    public string Tag
    {
        get => _tag;
        set => _tag = string.IsNullOrEmpty(value) ? "Untagged" : value;
    }

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy => _activeInHierarchy && !IsDestroyed;

    /// <summary>The scene the object is in; null for templates.</summary>
    public Scene? Scene => _scene;

    /// <summary>True for objects outside every scene (prefab templates and their children).</summary>
    public bool IsTemplate => _scene is null;

    public bool CompareTag(string tag) => string.Equals(_tag, tag, StringComparison.Ordinal);

    public IReadOnlyList<Component> Components => _components;

    public T AddComponent<T>() where T : Component => (T)AddComponent(typeof(T));

    public Component AddComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.FullName} is not a concrete component type", nameof(type));
        // Every object has exactly one transform, made with it; only a RectTransform may take its place.
        if (type == typeof(Transform))
            throw new ArgumentException("Transform cannot be added: every GameObject has one already (add a RectTransform to replace it)", nameof(type));
        if (IsDestroyed) throw new InvalidOperationException("Cannot add a component to a destroyed GameObject");
        foreach (RequireComponentAttribute req in type.GetCustomAttributes(typeof(RequireComponentAttribute), true).Cast<RequireComponentAttribute>())
        {
            foreach (Type rt in req.Types)
                if (GetComponent(rt) is null) AddComponent(rt);
        }
        if (typeof(Transform).IsAssignableFrom(type))
        {
            if (type.IsInstanceOfType(Transform)) return Transform;
            return ReplaceTransform(type);
        }
        var c = (Component)(Activator.CreateInstance(type, nonPublic: true)
            ?? throw new InvalidOperationException("Cannot create " + type.FullName));
        c.Attach(this);
        _components.Add(c);
        if (ActiveInHierarchy) c.OnAttachedActive();
        return c;
    }

    /// <summary>Adds a component created elsewhere (the instantiator fills fields before activation).</summary>
    internal void AddComponentInstance(Component c)
    {
        c.Attach(this);
        _components.Add(c);
    }

    private Transform ReplaceTransform(Type type)
    {
        Transform old = Transform;
        var fresh = (Transform)(Activator.CreateInstance(type, nonPublic: true)
            ?? throw new InvalidOperationException("Cannot create " + type.FullName));
        fresh.Attach(this);
        fresh.TakeOver(old);
        _components[0] = fresh;
        old.IsDestroyed = true;
        if (ActiveInHierarchy) fresh.OnAttachedActive();
        return fresh;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (Component c in _components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (Component c in _components)
            if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T? component) where T : class
    {
        component = GetComponent<T>();
        return component is not null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (Component c in _components)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        return list.ToArray();
    }

    /// <summary>First match on this object or its descendants, depth first; inactive objects only when asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        var stack = new Stack<Transform>();
        stack.Push(Transform);
        while (stack.Count > 0)
        {
            GameObject go = stack.Pop().GameObject;
            if (!includeInactive && !go.ActiveInHierarchy && !go.IsTemplate) continue;
            T? own = go.GetComponent<T>();
            if (own is not null) return own;
            Transform.PushChildren(stack, go.Transform);
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list.ToArray();
    }

    internal void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        Stack<Transform> stack = WalkStacks<Transform>.Rent();
        stack.Push(Transform);
        while (stack.Count > 0)
        {
            GameObject go = stack.Pop().GameObject;
            if (!includeInactive && !go.ActiveInHierarchy && !go.IsTemplate) continue;
            foreach (Component c in go._components)
                if (c is T t && !c.IsDestroyed) list.Add(t);
            Transform.PushChildren(stack, go.Transform);
        }
        WalkStacks<Transform>.Return(stack);
    }

    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (Transform? t = Transform; t is not null; t = t.ParentInternal)
        {
            GameObject go = t.GameObject;
            if (!includeInactive && !go.ActiveInHierarchy && !go.IsTemplate) continue;
            T? c = go.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>Activates or deactivates the object; children follow in the hierarchy.</summary>
    public void SetActive(bool value)
    {
        if (IsDestroyed || _activeSelf == value) return;
        _activeSelf = value;
        RefreshActiveInHierarchy();
    }

    /// <summary>Sets the own active flag without notifying anyone (used while building copies).</summary>
    internal void SetActiveSelfSilently(bool value) => _activeSelf = value;

    internal void RefreshActiveInHierarchy()
    {
        // Parents wake before their children and go to sleep after them, each object's components in order.
        // The walk keeps its own stack (trees can be deep); a null entry means "notify the object below as
        // deactivated", reached once its children are done.
        Stack<GameObject?> stack = WalkStacks<GameObject?>.Rent();
        stack.Push(this);
        while (stack.Count > 0)
        {
            GameObject? go = stack.Pop();
            if (go is null)
            {
                stack.Pop()!.NotifyComponents(false);
                continue;
            }
            Transform? parent = go.Transform.ParentInternal;
            bool inHierarchy = go._scene is not null && go._scene.IsLoaded && go._activeSelf && (parent is null || parent.GameObject._activeInHierarchy);
            if (inHierarchy == go._activeInHierarchy) continue;
            go._activeInHierarchy = inHierarchy;
            if (inHierarchy) go.NotifyComponents(true);
            else
            {
                stack.Push(go);
                stack.Push(null);
            }
            Transform[] children = go.Transform.ChildrenSnapshot();
            for (int i = children.Length - 1; i >= 0; i--) stack.Push(children[i].GameObject);
        }
        WalkStacks<GameObject?>.Return(stack);
    }

    private void NotifyComponents(bool active)
    {
        Component[] snapshot = _components.ToArray();
        foreach (Component c in snapshot)
        {
            if (c.IsDestroyed || !ReferenceEquals(c.AttachedTo, this)) continue;
            c.OnHierarchyActiveChanged(active);
            if (_activeInHierarchy != active) return; // a callback changed the state again
        }
    }

    internal void SetSceneRecursive(Scene? scene)
    {
        Stack<Transform> stack = WalkStacks<Transform>.Rent();
        stack.Push(Transform);
        while (stack.Count > 0)
        {
            Transform t = stack.Pop();
            t.GameObject._scene = scene;
            Transform.PushChildren(stack, t);
        }
        WalkStacks<Transform>.Return(stack);
    }

    /// <summary>Moves a root object to another scene.</summary>
    internal void MoveToScene(Scene scene)
    {
        if (Transform.ParentInternal is not null) throw new InvalidOperationException("Only root objects can move between scenes");
        if (ReferenceEquals(_scene, scene)) return;
        _scene?.RemoveRoot(this);
        scene.AddRoot(this);
        SetSceneRecursive(scene);
        RefreshActiveInHierarchy();
    }

    internal void RemoveComponentInternal(Component c) => _components.Remove(c);

    internal override void DestroyNow()
    {
        if (IsDestroyed) return;
        // Deactivate first so behaviours get OnDisable, then tear down children before the parent. The walk
        // keeps its own stack (trees can be deep); a null entry means "tear down the object below", reached
        // once its children are done.
        Stack<GameObject?> stack = WalkStacks<GameObject?>.Rent();
        stack.Push(this);
        while (stack.Count > 0)
        {
            GameObject? go = stack.Pop();
            if (go is null)
            {
                GameObject done = stack.Pop()!;
                if (!done.IsDestroyed) done.TearDown();
                continue;
            }
            if (go.IsDestroyed) continue;
            if (go._activeInHierarchy)
            {
                go._activeSelf = false;
                go.RefreshActiveInHierarchy();
            }
            stack.Push(go);
            stack.Push(null);
            Transform[] children = go.Transform.ChildrenSnapshot();
            for (int i = children.Length - 1; i >= 0; i--) stack.Push(children[i].GameObject);
        }
        WalkStacks<GameObject?>.Return(stack);
    }

    /// <summary>Destroys the components and leaves the hierarchy; the children are gone already.</summary>
    private void TearDown()
    {
        for (int i = _components.Count - 1; i >= 1; i--)
        {
            Component c = _components[i];
            if (!c.IsDestroyed) { c.OnTeardown(); c.IsDestroyed = true; }
        }
        Transform t = Transform;
        t.DetachForDestroy();
        _scene?.RemoveRoot(this);
        _scene = null;
        t.IsDestroyed = true;
        IsDestroyed = true;
        _components.Clear();
        _components.Add(t);
    }

    /// <summary>Finds an active object by name, or by a path such as "Canvas/LoginPanel" ("/" first anchors at a root).</summary>
    public static GameObject? Find(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        bool anchored = name[0] == '/';
        string path = anchored ? name[1..] : name;
        int slash = path.IndexOf('/');
        foreach (GameObject root in Engine.Current.Scenes.AllRootObjects())
        {
            if (!root.ActiveInHierarchy) continue;
            if (slash >= 0)
            {
                if (root.Name != path[..slash]) continue;
                Transform? t = root.Transform.Find(path[(slash + 1)..]);
                if (t is not null && t.GameObject.ActiveInHierarchy) return t.GameObject;
                continue;
            }
            if (root.Name == path) return root;
            if (anchored) continue;
            GameObject? deep = FindByName(root.Transform, path);
            if (deep is not null) return deep;
        }
        if (slash >= 0 && !anchored)
        {
            // A relative path may start below a root.
            foreach (GameObject root in Engine.Current.Scenes.AllRootObjects())
            {
                GameObject? hit = FindPathBelow(root.Transform, path[..slash], path[(slash + 1)..]);
                if (hit is not null) return hit;
            }
        }
        return null;
    }

    /// <summary>The first active descendant (depth first) named <paramref name="name"/>.</summary>
    private static GameObject? FindByName(Transform t, string name)
    {
        var stack = new Stack<Transform>();
        Transform.PushChildren(stack, t);
        while (stack.Count > 0)
        {
            Transform c = stack.Pop();
            if (!c.GameObject.ActiveInHierarchy) continue;
            if (c.GameObject.Name == name) return c.GameObject;
            Transform.PushChildren(stack, c);
        }
        return null;
    }

    /// <summary>The first active descendant (depth first) named <paramref name="first"/> under which <paramref name="rest"/> leads to an active object.</summary>
    private static GameObject? FindPathBelow(Transform t, string first, string rest)
    {
        var stack = new Stack<Transform>();
        Transform.PushChildren(stack, t);
        while (stack.Count > 0)
        {
            Transform c = stack.Pop();
            if (!c.GameObject.ActiveInHierarchy) continue;
            if (c.GameObject.Name == first)
            {
                Transform? hit = c.Find(rest);
                if (hit is not null && hit.GameObject.ActiveInHierarchy) return hit.GameObject;
            }
            Transform.PushChildren(stack, c);
        }
        return null;
    }

    public static GameObject? FindWithTag(string tag)
    {
        foreach (GameObject root in Engine.Current.Scenes.AllRootObjects())
        {
            var list = new List<Transform>();
            root.CollectInChildren(list, false);
            foreach (Transform t in list)
                if (t.GameObject.CompareTag(tag)) return t.GameObject;
        }
        return null;
    }

    public static GameObject[] FindGameObjectsWithTag(string tag)
    {
        var result = new List<GameObject>();
        foreach (GameObject root in Engine.Current.Scenes.AllRootObjects())
        {
            var list = new List<Transform>();
            root.CollectInChildren(list, false);
            foreach (Transform t in list)
                if (t.GameObject.CompareTag(tag)) result.Add(t.GameObject);
        }
        return result.ToArray();
    }
}
