using System.Collections.Concurrent;
using System.Reflection;

namespace Brindlow.Engine;

/// <summary>
/// Messages to a scene object found by name, the way a native SDK reaches the game: any thread may post
/// (<see cref="Post"/>); the frame loop delivers them on the main thread, in order, at the start of the next
/// frame. A message calls, on every behaviour of the object, the instance method of that name that takes one
/// string (or nothing). A missing object or receiver is a warning line; a receiver that throws is logged and
/// the next message still runs.
/// </summary>
public static class ObjectMessages
{
    /// <summary>Messages waiting at most; further ones are dropped (counted, and reported once per frame).</summary>
    public const int MaxPending = 10_000;

    /// <summary>Longest object or method name accepted.</summary>
    public const int MaxNameLength = 256;

    /// <summary>
    /// Queues <paramref name="methodName"/>(<paramref name="argument"/>) for the object named
    /// <paramref name="objectName"/>; safe from any thread. False when no engine runs, a name is empty or too
    /// long, or the queue is full.
    /// </summary>
    public static bool Post(string objectName, string methodName, string? argument)
    {
        Engine? engine = Engine.CurrentOrNull;
        if (engine is null) return false;
        return engine.Messages.Post(objectName, methodName, argument);
    }

    /// <summary>
    /// Calls <paramref name="methodName"/>(<paramref name="argument"/>) on every behaviour of
    /// <paramref name="target"/> now (main thread); returns how many receivers ran.
    /// </summary>
    public static int Deliver(GameObject target, string methodName, string? argument)
    {
        int ran = 0;
        foreach (Component c in target.Components.ToArray())
        {
            if (c is not Behaviour b || b.IsDestroyed) continue;
            (MethodInfo Method, bool TakesArgument)? receiver = Receiver(b.GetType(), methodName);
            if (receiver is not { } r) continue;
            ran++;
            try
            {
                r.Method.Invoke(b, r.TakesArgument ? [argument] : null);
            }
            catch (TargetInvocationException e)
            {
                Debug.LogException(e.InnerException ?? e);
            }
        }
        return ran;
    }

    private static readonly ConcurrentDictionary<(Type, string), (MethodInfo, bool)?> s_receivers = new();

    // A method of the behaviour's own types (not of the engine's base classes), taking one string or nothing;
    // whether it takes the string is kept with it, so a delivery does not copy the parameter list again.
    private static (MethodInfo Method, bool TakesArgument)? Receiver(Type type, string name) => s_receivers.GetOrAdd((type, name), key =>
    {
        for (Type? t = key.Item1; t is not null && t != typeof(Behaviour) && t != typeof(Component); t = t.BaseType)
        {
            foreach (MethodInfo m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (m.Name != key.Item2 || m.IsGenericMethodDefinition) continue;
                ParameterInfo[] ps = m.GetParameters();
                if (ps.Length == 0 || (ps.Length == 1 && ps[0].ParameterType == typeof(string))) return (m, ps.Length == 1);
            }
        }
        return null;
    });
}

/// <summary>The engine's queue of <see cref="ObjectMessages"/>, drained in the main-thread phase after posted work.</summary>
public sealed class ObjectMessageQueue : IFrameSystem
{
    private readonly object _gate = new();
    private List<(string Target, string Method, string? Argument)> _pending = new();
    private List<(string Target, string Method, string? Argument)> _running = new();
    private int _dropped;

    public FramePhase Phase => FramePhase.MainThreadQueue;
    public int Order => 50;

    /// <summary>Messages waiting.</summary>
    public int Count
    {
        get { lock (_gate) return _pending.Count; }
    }

    /// <summary>Queues a message (any thread); false when a name is unusable or the queue is full.</summary>
    public bool Post(string objectName, string methodName, string? argument)
    {
        if (string.IsNullOrEmpty(objectName) || string.IsNullOrEmpty(methodName)
            || objectName.Length > ObjectMessages.MaxNameLength || methodName.Length > ObjectMessages.MaxNameLength) return false;
        lock (_gate)
        {
            if (_pending.Count >= ObjectMessages.MaxPending)
            {
                _dropped++;
                return false;
            }
            _pending.Add((objectName, methodName, argument));
            return true;
        }
    }

    public void Run(Engine engine)
    {
        int dropped;
        lock (_gate)
        {
            (_pending, _running) = (_running, _pending);
            dropped = _dropped;
            _dropped = 0;
        }
        if (dropped > 0) Debug.LogWarning($"object messages: the queue was full ({ObjectMessages.MaxPending}); {dropped} dropped");
        if (_running.Count == 0) return; // most frames: nothing to look up, nothing to allocate
        // Messages posted while these run wait for the next frame. A burst to one object looks it up once.
        Dictionary<string, GameObject> found = _found;
        try
        {
            Deliver(found);
        }
        finally
        {
            found.Clear(); // no object is kept alive past the frame by the lookup
            _running.Clear();
        }
    }

    private readonly Dictionary<string, GameObject> _found = new(StringComparer.Ordinal);

    private void Deliver(Dictionary<string, GameObject> found)
    {
        foreach ((string target, string method, string? argument) in _running)
        {
            try
            {
                if (!found.TryGetValue(target, out GameObject? go) || go == null || !go.ActiveInHierarchy)
                {
                    go = GameObject.Find(target);
                    if (go != null) found[target] = go!;
                }
                if (go == null)
                {
                    Debug.LogWarning($"object message {method}: no object named \"{target}\"");
                    continue;
                }
                if (ObjectMessages.Deliver(go!, method, argument) == 0)
                    Debug.LogWarning($"object message {method}: \"{target}\" has no receiver for it");
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }
    }
}
