namespace Corrane;

/// <summary>Base of plain objects that exist once; the first access creates the object.</summary>
public class SingletonNotMono<T> where T : class, new()
{
    private static T? _instance;
    private static readonly object lockObj = new();

    /// <summary>The one object; two threads asking first get the same one.</summary>
    public static T Instance
    {
        get
        {
            // The volatile read pairs with the volatile write below: a reader never sees a half-built object.
            T? seen = Volatile.Read(ref _instance);
            if (seen is not null) return seen;
            lock (lockObj)
            {
                seen = _instance;
                if (seen is null)
                {
                    seen = new T();
                    Volatile.Write(ref _instance, seen);
                }
                return seen;
            }
        }
    }

    /// <summary>Drops this object as the instance; the next access creates a new one.</summary>
    public void Destroy()
    {
        // Only the current instance lets go: a stale object must not drop its successor.
        lock (lockObj)
        {
            if (ReferenceEquals(_instance, this)) Volatile.Write(ref _instance, null);
        }
    }

    /// <summary>Forgets the instance, so that each test starts afresh.</summary>
    internal static void ResetForTests() => ForgetInstance();

    /// <summary>The reset hook of derived singletons in other assemblies: forgets the instance; the next access creates a new one.</summary>
    protected static void ForgetInstance()
    {
        lock (lockObj) Volatile.Write(ref _instance, null);
    }
}
