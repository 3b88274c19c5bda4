namespace Brindlow.Engine.UI;

/// <summary>
/// The value-changed event of a slider. Listeners are called in the order they were added; one that throws
/// is logged and the others still run. Adding or removing during a call takes effect from the next call.
/// </summary>
public sealed class SliderEvent
{
    private readonly List<Action<float>> _listeners = new();
    private Action<float>[] _snapshot = Array.Empty<Action<float>>();
    private bool _snapshotStale;

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action<float> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners.Add(listener);
        _snapshotStale = true;
    }

    /// <summary>Removes the most recently added registration of <paramref name="listener"/>.</summary>
    public void RemoveListener(Action<float> listener)
    {
        int i = _listeners.LastIndexOf(listener);
        if (i < 0) return;
        _listeners.RemoveAt(i);
        _snapshotStale = true;
    }

    public void RemoveAllListeners()
    {
        _listeners.Clear();
        _snapshotStale = true;
    }

    public void Invoke(float value)
    {
        if (_snapshotStale)
        {
            _snapshot = _listeners.ToArray();
            _snapshotStale = false;
        }
        Action<float>[] current = _snapshot;
        for (int i = 0; i < current.Length; i++)
        {
            try { current[i](value); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }
}
