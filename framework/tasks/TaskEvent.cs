namespace Corrane;

/// <summary>
/// Subscription helpers for the tasks' events. Handlers are combined with a compare-and-swap loop, so
/// they may be added or removed from any thread without losing a concurrent subscription.
/// </summary>
public static class TaskEvent
{
    public static void Add(ref ACTION_SYSOBJECT? slot, ACTION_SYSOBJECT? handler)
    {
        if (handler is null) return;
        ACTION_SYSOBJECT? seen = Volatile.Read(ref slot);
        while (true)
        {
            var combined = (ACTION_SYSOBJECT)Delegate.Combine(seen, handler);
            ACTION_SYSOBJECT? found = Interlocked.CompareExchange(ref slot, combined, seen);
            if (ReferenceEquals(found, seen)) return;
            seen = found;
        }
    }

    public static void Remove(ref ACTION_SYSOBJECT? slot, ACTION_SYSOBJECT? handler)
    {
        if (handler is null) return;
        ACTION_SYSOBJECT? seen = Volatile.Read(ref slot);
        while (true)
        {
            var reduced = (ACTION_SYSOBJECT?)Delegate.Remove(seen, handler);
            ACTION_SYSOBJECT? found = Interlocked.CompareExchange(ref slot, reduced, seen);
            if (ReferenceEquals(found, seen)) return;
            seen = found;
        }
    }

    /// <summary>Calls the handlers subscribed at this moment with <paramref name="sender"/>.</summary>
    public static void Raise(ACTION_SYSOBJECT? slot, object sender) => Volatile.Read(ref slot)?.Invoke(sender);
}
