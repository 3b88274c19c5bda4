namespace Brindlow.Engine.UI;

/// <summary>
/// An event of a UI control without arguments. Listeners run in the order they were added; one that throws is
/// logged and the others still run. Adding or removing during a call takes effect from the next call.
/// </summary>
public class UIEvent
{
    private readonly List<Action> _listeners = new();
    private Action[] _snapshot = Array.Empty<Action>();
    private bool _stale;

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners.Add(listener);
        _stale = true;
    }

    /// <summary>Removes the most recent registration of <paramref name="listener"/> (delegates compare by target and method).</summary>
    public void RemoveListener(Action listener)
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

    public void Invoke()
    {
        if (_stale)
        {
            _snapshot = _listeners.ToArray();
            _stale = false;
        }
        Action[] current = _snapshot;
        for (int i = 0; i < current.Length; i++)
        {
            try { current[i](); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }
}
