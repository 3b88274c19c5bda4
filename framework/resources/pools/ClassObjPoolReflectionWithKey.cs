/*
 * Hands out and takes back objects by string name, creating them by reflection when none is idle.
 * AddReflectionClass only collects samples; GetAllReflectClass must then run to turn their
 * attributes into the name table that GetCloneObj and RecycleCloneObj consult. Before that scan,
 * gets return null and recycled objects are ignored.
 */
using System.Reflection;

namespace Corrane;

/// <summary>
/// Queues of objects by a registered type name: each class registered by a sample object is known under the
/// names of its <see cref="ClassPoolAttribute"/>s. Only registered classes are ever created.
/// </summary>
public class ClassObjPoolReflectionWithKey<T> where T : class
{
    private readonly Dictionary<string, Type> _cloneContructorInfoDic = new(StringComparer.Ordinal);
    private readonly List<object> _classTypeList = new();
    private readonly Dictionary<string, Queue<T>> _classPool = new(StringComparer.Ordinal);

    public void AddReflectionClass(object? classObject)
    {
        if (classObject is null || _classTypeList.Contains(classObject)) return;
        _classTypeList.Add(classObject);
    }

    public void GetAllReflectClass()
    {
        // Samples added after a scan need another one; a name claimed by two classes goes to the
        // one scanned last.
        foreach (object sample in _classTypeList)
        {
            Type type = sample.GetType();
            foreach (ClassPoolAttribute attr in type.GetCustomAttributes<ClassPoolAttribute>(inherit: false))
                _cloneContructorInfoDic[attr.ClassName] = type;
        }
    }

    public T? GetCloneObj(string? typeName)
    {
        if (string.IsNullOrEmpty(typeName) || !_cloneContructorInfoDic.TryGetValue(typeName, out Type? type)) return null;
        if (_classPool.TryGetValue(typeName, out Queue<T>? queue) && queue.Count > 0) return queue.Dequeue();
        // The cast gives null for a class that is not a T; a missing public parameterless
        // constructor ends in null too.
        try { return Activator.CreateInstance(type) as T; }
        catch (Exception e) when (e is MissingMethodException or TargetInvocationException or MemberAccessException) { return null; }
    }

    public void RecycleCloneObj(string? typeName, T? obj)
    {
        if (obj is null || string.IsNullOrEmpty(typeName) || !_cloneContructorInfoDic.ContainsKey(typeName)) return;
        if (!_classPool.TryGetValue(typeName, out Queue<T>? queue))
        {
            queue = new Queue<T>();
            _classPool.Add(typeName, queue);
        }
        // Checked before Recycle, so returning an idle object again neither resets it nor queues
        // it twice.
        if (queue.Contains(obj)) return;
        (obj as IClassObjWithoutKey)?.Recycle();
        queue.Enqueue(obj);
    }
}
