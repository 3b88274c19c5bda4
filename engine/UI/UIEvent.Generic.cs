/*
 * Adding and removing change only the list and mark the snapshot stale; Invoke copies the list to
 * an array when it is stale and then walks the array, so repeated calls without changes allocate
 * nothing.
 */
namespace Brindlow.Engine.UI;

/// <summary>An event of a UI control with one argument (the new value, the text); same rules as <see cref="UIEvent"/>.</summary>
public class UIEvent<T>
{
    private readonly List<Action<T>> _listeners = new();
    private Action<T>[] _snapshot = Array.Empty<Action<T>>();
    private bool _stale;

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action<T> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners.Add(listener);
        _stale = true;
    }

    public void RemoveListener(Action<T> listener)
    {
        int i = _listeners.LastIndexOf(listener);
        if (i < 0) return;
        _listeners.RemoveAt(i);
        _stale = true;
    }

    public void RemoveAllListeners()
    {
        _listeners.Clear();
        _stale = true;
    }

    public void Invoke(T value)
    {
        if (_stale)
        {
            _snapshot = _listeners.ToArray();
            _stale = false;
        }
        // The local pins this call to one array: a listener that changes the list and invokes
        // again replaces _snapshot, not what this loop walks.
        Action<T>[] current = _snapshot;
        for (int i = 0; i < current.Length; i++)
        {
            try { current[i](value); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }
}
