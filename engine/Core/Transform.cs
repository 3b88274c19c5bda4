namespace Brindlow.Engine;

/// <summary>Position, rotation and scale of a scene object, and its place in the hierarchy.</summary>
public class Transform : Component
{
    [SerializeField] private Vector3 _localPosition;
    [SerializeField] private Quaternion _localRotation = Quaternion.Identity;
    [SerializeField] private Vector3 _localScale = Vector3.One;

    private Transform? _parent;
    private readonly List<Transform> _children = new();
    private Matrix4x4 _localToWorld = Matrix4x4.Identity;
    private bool _worldDirty = true;

    /// <summary>
    /// Bumped on every change of this transform, and on a change of an ancestor while this world pose was current,
    /// so caches of the world pose can tell they are stale.
    /// </summary>
    public int ChangeVersion { get; private set; }

    public Transform? Parent
    {
        get => _parent is not null && !_parent.IsDestroyed ? _parent : null;
        set => SetParent(value, true);
    }

    internal Transform? ParentInternal => _parent;
    internal List<Transform> ChildrenInternal => _children;
    internal Transform[] ChildrenSnapshot() => _children.ToArray();

    public int ChildCount => _children.Count;

    public Transform GetChild(int index)
    {
        if ((uint)index >= (uint)_children.Count)
            throw new ArgumentOutOfRangeException(nameof(index), $"Transform child out of bounds: {index} of {_children.Count}");
        return _children[index];
    }

    public Transform Root
    {
        get
        {
            Transform t = this;
            while (t._parent is not null) t = t._parent;
            return t;
        }
    }

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; MarkDirty(); }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set { _localRotation = value.Normalized; MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; MarkDirty(); }
    }

    public Vector3 LocalEulerAngles
    {
        get => _localRotation.EulerAngles;
        set => LocalRotation = Quaternion.Euler(value);
    }

    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            if (!_worldDirty) return _localToWorld;
            if (_parent is null || !_parent._worldDirty)
            {
                UpdateWorld();
                return _localToWorld;
            }
            // Dirty ancestors are brought up to date from the top down, without recursion: chains can be deep.
            var path = new List<Transform>();
            for (Transform? t = this; t is not null && t._worldDirty; t = t._parent) path.Add(t);
            for (int i = path.Count - 1; i >= 0; i--) path[i].UpdateWorld();
            return _localToWorld;
        }
    }

    /// <summary>Recomputes the world matrix from the local pose and a parent whose own matrix is current.</summary>
    private void UpdateWorld()
    {
        Matrix4x4 local = Matrix4x4.TRS(_localPosition, _localRotation, _localScale);
        _localToWorld = _parent is null ? local : _parent._localToWorld * local;
        _worldDirty = false;
    }

    public Matrix4x4 WorldToLocalMatrix => LocalToWorldMatrix.Inverse;

    public Vector3 Position
    {
        get => LocalToWorldMatrix.GetPosition();
        set => LocalPosition = _parent is null ? value : _parent.WorldToLocalMatrix.MultiplyPoint3x4(value);
    }

    public Quaternion Rotation
    {
        get
        {
            Quaternion r = _localRotation;
            for (Transform? p = _parent; p is not null; p = p._parent) r = p._localRotation * r;
            return r;
        }
        set => LocalRotation = _parent is null ? value : Quaternion.Inverse(_parent.Rotation) * value;
    }

    public Vector3 EulerAngles
    {
        get => Rotation.EulerAngles;
        set => Rotation = Quaternion.Euler(value);
    }

    public Vector3 LossyScale
    {
        get
        {
            Vector3 s = _localScale;
            for (Transform? p = _parent; p is not null; p = p._parent) s = Vector3.Scale(s, p._localScale);
            return s;
        }
    }

    public Vector3 Right => Rotation * Vector3.Right;
    public Vector3 Up => Rotation * Vector3.Up;
    public Vector3 Forward => Rotation * Vector3.Forward;

    public Vector3 TransformPoint(Vector3 p) => LocalToWorldMatrix.MultiplyPoint3x4(p);
    public Vector3 InverseTransformPoint(Vector3 p) => WorldToLocalMatrix.MultiplyPoint3x4(p);
    public Vector3 TransformDirection(Vector3 d) => Rotation * d;
    public Vector3 InverseTransformDirection(Vector3 d) => Quaternion.Inverse(Rotation) * d;
    public Vector3 TransformVector(Vector3 v) => LocalToWorldMatrix.MultiplyVector(v);
    public Vector3 InverseTransformVector(Vector3 v) => WorldToLocalMatrix.MultiplyVector(v);

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    /// <summary>Moves in local space by default, like the common engine call.</summary>
    public void Translate(Vector3 delta, bool worldSpace = false) =>
        Position += worldSpace ? delta : TransformDirection(delta);

    public void Rotate(Vector3 eulerDegrees, bool worldSpace = false)
    {
        Quaternion q = Quaternion.Euler(eulerDegrees);
        if (worldSpace) Rotation = q * Rotation;
        else LocalRotation = _localRotation * q;
    }

    public void LookAt(Vector3 worldPosition) => Rotation = Quaternion.LookRotation(worldPosition - Position, Vector3.Up);

    /// <summary>Re-parents this transform; with <paramref name="worldPositionStays"/> the world pose is kept.</summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent is not null && parent.IsDestroyed) parent = null;
        if (ReferenceEquals(parent, _parent)) return;
        // Only a transform with children can have a descendant; the test walks the whole chain above the parent.
        if (parent is not null && (ReferenceEquals(parent, this) || (_children.Count > 0 && parent.IsChildOf(this))))
        {
            Debug.LogError($"Cannot make '{parent.Name}' the parent of '{Name}': it would create a cycle.");
            return;
        }
        Vector3 worldPos = default, worldScale = default;
        Quaternion worldRot = default;
        if (worldPositionStays)
        {
            worldPos = Position;
            worldRot = Rotation;
            worldScale = LossyScale;
        }
        GameObject go = GameObject;
        if (_parent is not null) _parent.RemoveChildInternal(this);
        else go.Scene?.RemoveRoot(go);

        _parent = parent;
        if (parent is not null)
        {
            parent._children.Add(this);
            if (!ReferenceEquals(go.Scene, parent.GameObject.Scene)) go.SetSceneRecursive(parent.GameObject.Scene);
            parent.OnChildrenChanged();
        }
        else
        {
            Scene? scene = go.Scene ?? (go.IsTemplate ? null : Engine.Current.Scenes.ActiveSceneInternal);
            if (scene is not null)
            {
                scene.AddRoot(go);
                go.SetSceneRecursive(scene);
            }
        }
        if (worldPositionStays)
        {
            Position = worldPos;
            Rotation = worldRot;
            Vector3 parentScale = parent is null ? Vector3.One : parent.LossyScale;
            _localScale = new Vector3(Div(worldScale.x, parentScale.x), Div(worldScale.y, parentScale.y), Div(worldScale.z, parentScale.z));
        }
        MarkDirty();
        OnParentChanged();
        go.RefreshActiveInHierarchy();
    }

    private static float Div(float a, float b) => b == 0f ? a : a / b;

    public bool IsChildOf(Transform? other)
    {
        if (other is null) return false;
        for (Transform? t = this; t is not null; t = t._parent)
            if (ReferenceEquals(t, other)) return true;
        return false;
    }

    public int GetSiblingIndex()
    {
        if (_parent is not null) return _parent._children.IndexOf(this);
        return GameObject.Scene?.RootIndexOf(GameObject) ?? 0;
    }

    public void SetSiblingIndex(int index)
    {
        if (_parent is null)
        {
            GameObject.Scene?.SetRootIndex(GameObject, index);
            return;
        }
        List<Transform> list = _parent._children;
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
        _parent.OnChildrenChanged();
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>Finds a descendant by a path of child names separated by '/'.</summary>
    public Transform? Find(string path)
    {
        if (path is null) return null;
        Transform current = this;
        foreach (string part in path.Split('/'))
        {
            if (part.Length == 0) continue;
            Transform? next = null;
            foreach (Transform c in current._children)
            {
                if (c.GameObject.Name == part) { next = c; break; }
            }
            if (next is null) return null;
            current = next;
        }
        return current;
    }

    public void DetachChildren()
    {
        foreach (Transform c in _children.ToArray()) c.SetParent(null, true);
    }

    /// <summary>Iterates the direct children in sibling order.</summary>
    public IEnumerable<Transform> Children() => _children.ToArray();

    internal void RemoveChildInternal(Transform child)
    {
        _children.Remove(child);
        OnChildrenChanged();
    }

    internal void DetachForDestroy()
    {
        if (_parent is not null)
        {
            _parent.RemoveChildInternal(this);
            _parent = null;
        }
    }

    /// <summary>Takes the place of another transform in the hierarchy (used when a rect transform replaces a plain one).</summary>
    internal virtual void TakeOver(Transform old)
    {
        _localPosition = old._localPosition;
        _localRotation = old._localRotation;
        _localScale = old._localScale;
        _parent = old._parent;
        if (_parent is not null)
        {
            int i = _parent._children.IndexOf(old);
            if (i >= 0) _parent._children[i] = this;
        }
        foreach (Transform c in old._children)
        {
            c._parent = this;
            _children.Add(c);
        }
        old._children.Clear();
        old._parent = null;
        MarkDirty();
    }

    protected internal override void OnFieldsLoaded() => MarkDirty();

    /// <summary>
    /// Ends the loading of a whole copied or read tree at once: <paramref name="loaded"/> holds every transform of
    /// it, so each marks only itself and the derived transforms settle in one pass, instead of each one walking
    /// its subtree again (which is quadratic in the depth).
    /// </summary>
    internal static void FinishLoadedTree(IReadOnlyList<Transform> loaded)
    {
        for (int i = 0; i < loaded.Count; i++) loaded[i].SetLoadingSelf(1);
        try
        {
            for (int i = 0; i < loaded.Count; i++) loaded[i].MarkDirtySelf();
            for (int i = 0; i < loaded.Count; i++) loaded[i].SettleLoaded();
        }
        finally
        {
            for (int i = 0; i < loaded.Count; i++) loaded[i].SetLoadingSelf(-1);
        }
    }

    /// <summary>Hook for derived transforms: enters or leaves a load during which change hooks stay quiet.</summary>
    internal virtual void SetLoadingSelf(int delta) { }

    /// <summary>Hook for derived transforms: recompute what depends on the loaded fields (parents may come later).</summary>
    internal virtual void SettleLoaded() { }

    /// <summary>
    /// Marks this transform and its descendants stale. A world matrix is only ever made current after its parent's,
    /// so below a stale transform every transform is stale already: the walk stops there, which keeps a cascade of
    /// moves down a deep chain (a layout pass) linear. Depth first in sibling order, on a heap stack.
    /// </summary>
    internal void MarkDirty()
    {
        MarkDirtySelf();
        if (_children.Count == 0) return;
        Stack<Transform> stack = WalkStacks<Transform>.Rent();
        PushStaleCandidates(stack, this);
        while (stack.Count > 0)
        {
            Transform t = stack.Pop();
            t.MarkDirtySelf();
            PushStaleCandidates(stack, t);
        }
        WalkStacks<Transform>.Return(stack);
    }

    private static void PushStaleCandidates(Stack<Transform> stack, Transform t)
    {
        List<Transform> children = t._children;
        for (int i = children.Count - 1; i >= 0; i--)
            if (!children[i]._worldDirty) stack.Push(children[i]);
    }

    private void MarkDirtySelf()
    {
        ChangeVersion++;
        _worldDirty = true;
        OnTransformChanged();
    }

    /// <summary>Pushes the children so that they pop in sibling order.</summary>
    internal static void PushChildren(Stack<Transform> stack, Transform t)
    {
        List<Transform> children = t._children;
        for (int i = children.Count - 1; i >= 0; i--) stack.Push(children[i]);
    }

    /// <summary>Hook for derived transforms: the local or world pose changed.</summary>
    internal virtual void OnTransformChanged() { }

    /// <summary>Hook for derived transforms: the parent changed.</summary>
    internal virtual void OnParentChanged() { }

    /// <summary>Hook for derived transforms: children were added, removed or reordered.</summary>
    internal virtual void OnChildrenChanged() { }
}
