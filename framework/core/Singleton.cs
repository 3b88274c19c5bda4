using Brindlow.Engine;

namespace Corrane;

/// <summary>
/// Base of components that exist once. The first access finds the component in the loaded scenes or makes
/// an object for it that survives scene changes; once the component is destroyed, access gives null.
/// </summary>
public class Singleton<T> : Behaviour where T : Behaviour
{
    private static T? _instance;
    private static readonly object _lock = new();
    private static volatile bool applicationIsQuitting;

    /// <summary>The one component, or null after it was destroyed.</summary>
    public static T? Instance
    {
        get
        {
            if (applicationIsQuitting)
            {
                Debug.LogWarning("[Singleton] Instance " + typeof(T).Name + " already destroyed on application quit.Won't create again - returning null.");
                return null;
            }
            // Published with a volatile write under the lock, so a reader outside it sees a finished component.
            T? seen = Volatile.Read(ref _instance);
            if (seen == null)
            {
                lock (_lock)
                {
                    seen = _instance;
                    if (seen == null)
                    {
                        seen = FindObjectOfType<T>();
                        if (seen == null)
                        {
                            var go = new GameObject("(singleton) " + typeof(T).Name);
                            seen = go.AddComponent<T>();
                            DontDestroyOnLoad(go);
                        }
                        Volatile.Write(ref _instance, seen);
                    }
                }
            }
            return seen;
        }
    }

    /// <summary>Derived classes that override this must call it, or access after destruction would recreate the component.</summary>
    protected override void OnDestroy() => applicationIsQuitting = true;

    /// <summary>Forgets the component and the quit flag, so that each test starts afresh.</summary>
    internal static void ResetForTests() => ForgetInstance();

    /// <summary>The reset hook of derived singletons in other assemblies: forgets the component and the quit flag.</summary>
    protected static void ForgetInstance()
    {
        lock (_lock)
        {
            Volatile.Write(ref _instance, null);
            applicationIsQuitting = false;
        }
    }
}
