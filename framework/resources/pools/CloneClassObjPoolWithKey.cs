namespace Corrane;

/// <summary>A first-in-first-out queue of plain objects per int key.</summary>
public class CloneClassObjPoolWithKey<T> where T : class, IClassObj, new()
{
    private readonly Dictionary<int, Queue<T>> _cloneClassObjDic = new();

    public T GetCloneObj(int keyValueInt)
    {
        if (!_cloneClassObjDic.TryGetValue(keyValueInt, out Queue<T>? queue))
        {
            queue = new Queue<T>();
            _cloneClassObjDic.Add(keyValueInt, queue);
        }
        T obj = queue.Count > 0 ? queue.Dequeue() : new T();
        obj.Initialize(keyValueInt);
        return obj;
    }

    /// <summary>Recycles and queues the object under its key; a key never used with <see cref="GetCloneObj"/> is ignored.</summary>
    public void RecycleCloneObj(int keyValueInt, T? objValue)
    {
        if (objValue is null) return;
        objValue.Recycle();
        if (_cloneClassObjDic.TryGetValue(keyValueInt, out Queue<T>? queue)) queue.Enqueue(objValue);
    }

    public void Clear()
    {
        foreach (Queue<T> queue in _cloneClassObjDic.Values)
        {
            foreach (T obj in queue) obj.Clear();
            queue.Clear();
        }
        _cloneClassObjDic.Clear();
    }
}
