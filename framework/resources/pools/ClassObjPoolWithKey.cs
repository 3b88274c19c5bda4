/*
 * Keeps one instance per int key, created on first request and held until Clear, so two gets with
 * key 7 return the same object, initialised twice.
 */
namespace Corrane;

/// <summary>One object per int key, initialised on every get; unusable after <see cref="Clear"/>.</summary>
public class ClassObjPoolWithKey<T> where T : class, IClassObj, new()
{
    private Dictionary<int, T>? classObjDic = new();

    public T GetObj(int keyValueInt)
    {
        Dictionary<int, T> dic = classObjDic ?? throw new ObjectDisposedException(nameof(ClassObjPoolWithKey<T>), "The pool was cleared");
        if (!dic.TryGetValue(keyValueInt, out T? obj))
        {
            obj = new T();
            dic.Add(keyValueInt, obj);
        }
        obj.Initialize(keyValueInt);
        return obj;
    }

    public void Clear()
    {
        if (classObjDic is null) return;
        foreach (T obj in classObjDic.Values) obj.Clear();
        classObjDic.Clear();
        // Null marks the pool as cleared: GetObj then throws, while another Clear returns early.
        classObjDic = null;
    }
}
