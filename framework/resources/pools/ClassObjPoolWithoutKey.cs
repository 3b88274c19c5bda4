namespace Corrane;

/// <summary>A first-in-first-out pool of plain objects.</summary>
public class ClassObjPoolWithoutKey<T> where T : class, IClassObjWithoutKey, new()
{
    private readonly Queue<T> _classObjQue = new();

    public int Count => _classObjQue.Count;

    /// <summary>The oldest queued object, or a new one.</summary>
    public T GetObj() => _classObjQue.Count > 0 ? _classObjQue.Dequeue() : new T();

    /// <summary>Recycles the object and queues it once.</summary>
    public void RecycleCloneObj(T? objValue)
    {
        if (objValue is null) return;
        objValue.Recycle();
        if (!_classObjQue.Contains(objValue)) _classObjQue.Enqueue(objValue);
    }

    public void Clear()
    {
        foreach (T obj in _classObjQue) obj.Clear();
        _classObjQue.Clear();
    }
}
