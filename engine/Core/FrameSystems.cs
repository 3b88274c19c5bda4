namespace Brindlow.Engine;

/// <summary>
/// The engine's registry of frame systems. The engine registers its own systems when it is built (see
/// docs/engine.md for the list in order); a subsystem added later registers one object with
/// <see cref="Add{T}"/>. Every frame, <see cref="Engine.Step"/> walks the phases of <see cref="FramePhase"/>
/// in order and runs the systems of each phase by ascending <see cref="IFrameSystem.Order"/> (equal orders run
/// in the order they were added). A system is found again by the type it was registered as, in constant time.
/// </summary>
/// <remarks>
/// Main thread only. Adding or removing a system while a phase runs takes effect from the next phase: the
/// running phase keeps the list it started with. A system that throws is logged and the frame goes on.
/// Disposable systems are disposed with the engine, last registered first.
/// </remarks>
public sealed class FrameSystems
{
    private static readonly IFrameSystem[] s_none = Array.Empty<IFrameSystem>();
    private static readonly int s_phaseCount = Enum.GetValues<FramePhase>().Length;

    private readonly Engine _engine;
    private readonly List<Entry> _all = new();
    private readonly IFrameSystem[][] _byPhase;
    private object?[] _byType = new object?[16];
    private long _sequence;

    internal FrameSystems(Engine engine)
    {
        _engine = engine;
        _byPhase = new IFrameSystem[s_phaseCount][];
        for (int i = 0; i < _byPhase.Length; i++) _byPhase[i] = s_none;
    }

    /// <summary>Number of registered systems.</summary>
    public int Count => _all.Count;

    /// <summary>
    /// Registers <paramref name="system"/> under the type <typeparamref name="T"/> and returns it. Only one
    /// system per type: registering a second one of the same type throws.
    /// </summary>
    public T Add<T>(T system) where T : class, IFrameSystem
    {
        ArgumentNullException.ThrowIfNull(system);
        if (typeof(T) == typeof(IFrameSystem))
            throw new ArgumentException("Register a system under its own type, not as IFrameSystem.", nameof(system));
        if ((int)system.Phase <= (int)FramePhase.Idle || (int)system.Phase >= s_phaseCount)
            throw new ArgumentException($"{system.GetType().Name} names no frame phase ({system.Phase}).", nameof(system));
        int slot = TypeSlot<T>.Index;
        if (slot < _byType.Length && _byType[slot] is not null)
            throw new InvalidOperationException($"A {typeof(T).Name} is already registered with this engine.");
        if (slot >= _byType.Length) Array.Resize(ref _byType, Math.Max(slot + 1, _byType.Length * 2));
        _byType[slot] = system;
        _all.Add(new Entry(system, slot, _sequence++));
        Rebuild(system.Phase);
        return system;
    }

    /// <summary>The system registered as <typeparamref name="T"/>; throws when there is none.</summary>
    public T Get<T>() where T : class, IFrameSystem =>
        Find<T>() ?? throw new InvalidOperationException($"No {typeof(T).Name} is registered with this engine.");

    /// <summary>The system registered as <typeparamref name="T"/>, or null.</summary>
    public T? Find<T>() where T : class, IFrameSystem
    {
        int slot = TypeSlot<T>.Index;
        object?[] byType = _byType;
        return slot < byType.Length ? byType[slot] as T : null;
    }

    /// <summary>Removes the system; false when it was not registered.</summary>
    public bool Remove(IFrameSystem system)
    {
        for (int i = 0; i < _all.Count; i++)
        {
            if (!ReferenceEquals(_all[i].System, system)) continue;
            _byType[_all[i].Slot] = null;
            _all.RemoveAt(i);
            Rebuild(system.Phase);
            return true;
        }
        return false;
    }

    /// <summary>The systems of <paramref name="phase"/> in the order they run.</summary>
    public IReadOnlyList<IFrameSystem> InPhase(FramePhase phase) =>
        (uint)phase < (uint)_byPhase.Length ? _byPhase[(int)phase] : s_none;

    /// <summary>Runs the systems of one phase; the array is replaced, never changed, so changes made while it runs wait for the next phase.</summary>
    internal void Run(FramePhase phase)
    {
        IFrameSystem[] systems = _byPhase[(int)phase];
        for (int i = 0; i < systems.Length; i++)
        {
            try { systems[i].Run(_engine); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }

    /// <summary>Disposes the disposable systems, last registered first, and empties the registry.</summary>
    internal void DisposeAll()
    {
        for (int i = _all.Count - 1; i >= 0; i--)
        {
            try { (_all[i].System as IDisposable)?.Dispose(); }
            catch (Exception e) { Debug.LogException(e); }
        }
        _all.Clear();
        Array.Clear(_byType);
        for (int i = 0; i < _byPhase.Length; i++) _byPhase[i] = s_none;
    }

    private void Rebuild(FramePhase phase)
    {
        var list = new List<Entry>();
        foreach (Entry e in _all)
            if (e.System.Phase == phase) list.Add(e);
        list.Sort(static (a, b) => a.System.Order != b.System.Order ? a.System.Order.CompareTo(b.System.Order) : a.Sequence.CompareTo(b.Sequence));
        var systems = new IFrameSystem[list.Count];
        for (int i = 0; i < systems.Length; i++) systems[i] = list[i].System;
        _byPhase[(int)phase] = systems;
    }

    private readonly record struct Entry(IFrameSystem System, int Slot, long Sequence);

    /// <summary>One index per registered type, handed out once per process (an index, not state: every engine has its own table).</summary>
    private static class TypeSlot<T>
    {
        public static readonly int Index = Interlocked.Increment(ref TypeSlots.Next) - 1;
    }

    private static class TypeSlots
    {
        public static int Next;
    }
}
