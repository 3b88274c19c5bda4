namespace Corrane;

/// <summary>
/// Reusable items, so that a message costs no item allocation. Guarded by the owning queue's lock.
/// Items in use are only counted: removing each one from a list of actives would cost a scan per
/// message once the writer falls behind.
/// </summary>
internal sealed class LogItemPool
{
    internal const int InitialFree = 30;

    /// <summary>Free items kept after a burst; the rest go to the garbage collector.</summary>
    internal const int MaxFree = 4096;

    internal readonly Queue<LogItem> listFrees;

    public LogItemPool(int initialFree = InitialFree)
    {
        listFrees = new Queue<LogItem>(Math.Max(initialFree, 0));
        for (int i = 0; i < initialFree; i++) listFrees.Enqueue(new LogItem());
    }

    /// <summary>Items handed out and not yet recovered.</summary>
    internal int ActiveCount { get; private set; }

    /// <summary>The oldest free item, or a new one when none is free.</summary>
    public LogItem Get()
    {
        ActiveCount++;
        return listFrees.Count > 0 ? listFrees.Dequeue() : new LogItem();
    }

    /// <summary>Takes an item back; its references must already be cleared.</summary>
    public void Recover(LogItem item)
    {
        if (ActiveCount > 0) ActiveCount--;
        if (listFrees.Count < MaxFree) listFrees.Enqueue(item);
    }

    /// <summary>Uncounts items that are left to the garbage collector instead of being kept.</summary>
    public void Forget(int count) => ActiveCount = Math.Max(0, ActiveCount - count);
}
