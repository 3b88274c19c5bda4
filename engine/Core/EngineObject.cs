namespace Brindlow.Engine;

/// <summary>
/// Base of every engine object. A destroyed object compares equal to null and is false in a truth test;
/// never use <c>?.</c>, <c>??</c> or <c>is null</c> on engine objects, which bypass that.
/// </summary>
public class EngineObject
{
    private static int s_nextId;
    private string _name = string.Empty;

    public EngineObject() => InstanceId = Interlocked.Increment(ref s_nextId);

    /// <summary>Unique id of this object for the run.</summary>
    public int InstanceId { get; }

    public virtual string Name
    {
        get => _name;
        set => _name = value ?? string.Empty;
    }

    /// <summary>False once destroyed.</summary>
    public bool IsAlive => !IsDestroyed;

    internal bool IsDestroyed { get; set; }

    /// <summary>Set for objects that survive scene loads (see <see cref="DontDestroyOnLoad"/>).</summary>
    internal bool KeepAcrossLoads { get; set; }

    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        bool aNull = a is null || a.IsDestroyed;
        bool bNull = b is null || b.IsDestroyed;
        if (aNull || bNull) return aNull && bNull;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    public static implicit operator bool(EngineObject? o) => o is not null && !o.IsDestroyed;

    public override bool Equals(object? obj) => obj is EngineObject o ? this == o : obj is null && IsDestroyed;

    public override int GetHashCode() => InstanceId;

    public override string ToString() => IsDestroyed ? "null" : $"{Name} ({GetType().Name})";

    /// <summary>Destroys the object at the end of the current frame (or after <paramref name="delay"/> seconds).</summary>
    public static void Destroy(EngineObject? obj, float delay = 0f)
    {
        if (obj is null || obj.IsDestroyed) return;
        Engine.Current.ScheduleDestroy(obj, delay);
    }

    /// <summary>Destroys the object at once.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (obj is null || obj.IsDestroyed) return;
        obj.DestroyNow();
    }

    /// <summary>Keeps a scene object (and its hierarchy) alive across single-mode scene loads.</summary>
    public static void DontDestroyOnLoad(EngineObject? obj)
    {
        GameObject? go = obj switch
        {
            GameObject g => g,
            Component c => c.GameObject,
            _ => null,
        };
        if (go is null || go.IsDestroyed) return;
        go.Transform.Root.GameObject.MoveToScene(Engine.Current.Scenes.DontDestroyOnLoadScene);
    }

    /// <summary>Deep copy of an object with its children and component fields.</summary>
    public static T Instantiate<T>(T original) where T : EngineObject => Instantiator.Clone(original, null, false);

    /// <summary>Deep copy placed under <paramref name="parent"/> (local values kept).</summary>
    public static T Instantiate<T>(T original, Transform? parent, bool worldPositionStays = false) where T : EngineObject =>
        Instantiator.Clone(original, parent, worldPositionStays);

    /// <summary>Deep copy placed at a world position and rotation.</summary>
    public static T Instantiate<T>(T original, Vector3 position, Quaternion rotation, Transform? parent = null) where T : EngineObject
    {
        T copy = Instantiator.Clone(original, parent, false);
        Transform? t = copy switch { GameObject g => g.Transform, Component c => c.Transform, _ => null };
        if (t is not null)
        {
            t.Position = position;
            t.Rotation = rotation;
        }
        return copy;
    }

    /// <summary>Every live object of a type in the loaded scenes.</summary>
    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : Component
    {
        foreach (GameObject root in Engine.Current.Scenes.AllRootObjects())
        {
            T? c = root.GetComponentInChildren<T>(includeInactive);
            if (c is not null) return c;
        }
        return null;
    }

    public static T[] FindObjectsOfType<T>(bool includeInactive = false) where T : Component
    {
        var list = new List<T>();
        foreach (GameObject root in Engine.Current.Scenes.AllRootObjects()) list.AddRange(root.GetComponentsInChildren<T>(includeInactive));
        return list.ToArray();
    }

    /// <summary>Tears the object down at once; overridden by scene objects and components.</summary>
    internal virtual void DestroyNow() => IsDestroyed = true;
}
