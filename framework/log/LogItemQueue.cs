namespace Corrane;

/// <summary>
/// Messages waiting for the writer, oldest first, with the pool their items come from. The queue object
/// itself is the lock; producers hold it only to append one item, the writer only to swap the whole
/// list out, so neither side ever waits on the file while holding it.
/// </summary>
internal sealed class LogItemQueue
{
    /// <summary>Pending lines before new ones are dropped and counted; about 12 MB of short lines.</summary>
    internal const int DefaultCapacity = 100_000;

    /// <summary>Items handed back to the pool per lock, so that producers never wait behind a long batch.</summary>
    private const int RecoverChunk = 256;

    internal List<LogItem> listWriteLogItems = new();
    internal readonly LogItemPool pool = new();

    private bool m_Open = true;
    private bool m_WriterWaiting;
    private long m_Dropped;
    private long m_DroppedTotal;

    public LogItemQueue(int capacity = DefaultCapacity) => Capacity = Math.Max(1, capacity);

    internal int Capacity { get; }

    /// <summary>Lines refused because the queue was full, over the queue's life.</summary>
    internal long DroppedTotal
    {
        get { lock (this) return m_DroppedTotal; }
    }

    internal int Count
    {
        get { lock (this) return listWriteLogItems.Count; }
    }

    /// <summary>
    /// Appends one item. False when the queue no longer takes items (its writer is closing) or is full;
    /// a full queue counts the line, and the next item accepted carries the count, so that the writer can
    /// note the gap where it happened. <paramref name="force"/> admits an item past the capacity (the
    /// banners, which mark where a run's file begins and ends). <paramref name="wake"/> tells whether the
    /// writer is asleep and must be signalled.
    /// </summary>
    public bool TryEnqueue(LogManager.LogType type, string msg, string tag, string time, bool writeLog, bool force, out bool wake)
    {
        lock (this)
        {
            wake = false;
            if (!m_Open) return false;
            if (listWriteLogItems.Count >= Capacity && !force)
            {
                m_Dropped++;
                m_DroppedTotal++;
                return false;
            }
            LogItem item = pool.Get();
            item.type = type;
            item.msg = msg;
            item.tag = tag;
            item.time = time;
            item.writeLog = writeLog;
            item.droppedBefore = m_Dropped;
            m_Dropped = 0;
            listWriteLogItems.Add(item);
            if (m_WriterWaiting)
            {
                m_WriterWaiting = false;
                wake = true;
            }
            return true;
        }
    }

    /// <summary>Stops taking items; what is queued stays for the writer to drain.</summary>
    public void CloseForNewItems()
    {
        lock (this) m_Open = false;
    }

    /// <summary>
    /// Moves every queued item into the empty list <paramref name="batch"/> and reports the lines dropped
    /// after the last of them. With nothing queued, marks the writer as about to sleep, so that the next
    /// producer signals it; the mark and the check share the lock, so no signal is lost.
    /// </summary>
    public bool TakeAll(ref List<LogItem> batch, out long dropped)
    {
        lock (this)
        {
            dropped = m_Dropped;
            m_Dropped = 0;
            if (listWriteLogItems.Count == 0)
            {
                m_WriterWaiting = true;
                return dropped > 0;
            }
            (listWriteLogItems, batch) = (batch, listWriteLogItems);
            m_WriterWaiting = false;
            return true;
        }
    }

    /// <summary>Returns a written batch to the pool in short locked chunks and leaves the list empty.</summary>
    public void Recover(List<LogItem> batch)
    {
        for (int i = 0; i < batch.Count; i++) batch[i].Clear();
        for (int start = 0; start < batch.Count; start += RecoverChunk)
        {
            int end = Math.Min(start + RecoverChunk, batch.Count);
            lock (this)
            {
                if (pool.listFrees.Count >= LogItemPool.MaxFree)
                {
                    // The pool is full: the rest are only uncounted, not kept.
                    pool.Forget(batch.Count - start);
                    break;
                }
                for (int i = start; i < end; i++) pool.Recover(batch[i]);
            }
        }
        batch.Clear();
    }

    /// <summary>Returns everything still queued to the pool and empties the queue.</summary>
    public void Clear()
    {
        lock (this)
        {
            foreach (LogItem item in listWriteLogItems)
            {
                item.Clear();
                pool.Recover(item);
            }
            listWriteLogItems.Clear();
        }
    }
}
