using System.Collections;
using Brindlow.Engine;

namespace Corrane;

/// <summary>
/// Calls a function after a delay, when a condition becomes true, or repeatedly for a duration. Its
/// object survives scene changes; its routines end only when that object is destroyed.
/// </summary>
public sealed class DelayToInvoke : Behaviour
{
    /// <summary>Name of the object the component lives on.</summary>
    public const string ObjectName = "DelayInvoker";

    private static DelayToInvoke? instance;

    /// <summary>The component, created with its own object on first use.</summary>
    public static DelayToInvoke Instance
    {
        get
        {
            if (instance == null)
            {
                var go = new GameObject(ObjectName);
                DontDestroyOnLoad(go);
                instance = go.AddComponent<DelayToInvoke>();
            }
            return instance!;
        }
    }

    /// <summary>Calls <paramref name="action"/> after <paramref name="delaySeconds"/> seconds of game time.</summary>
    public void StartWait(Action action, float delaySeconds)
    {
        ArgumentNullException.ThrowIfNull(action);
        StartCoroutine(DelayToInvokeDo(action, delaySeconds));
    }

    /// <summary>Waits until <paramref name="condition"/> holds (checked once per frame), then calls <paramref name="action"/>.</summary>
    public void StartWaitUntill(Action? action, Func<bool>? condition)
    {
        if (condition is null) return;
        StartCoroutine(WaitUntill(action, condition));
    }

    /// <summary>
    /// Calls <paramref name="update"/> every <paramref name="interval"/> seconds until
    /// <paramref name="duration"/> has passed, then <paramref name="onFinished"/>. When the interval is not
    /// shorter than the duration, <paramref name="update"/> runs once at once and the end is reported at once.
    /// </summary>
    public void StartUpdate(Action? update, Action? onFinished, float interval, float duration)
    {
        if (interval >= duration)
        {
            update?.Invoke();
            // Callers waiting for the end must not wait forever just because the span was short.
            onFinished?.Invoke();
            return;
        }
        StartCoroutine(RepeatUpdate(update, onFinished, interval, duration));
    }

    /// <summary>The routine behind <see cref="StartWait"/>, for callers that run it on a component of their own.</summary>
    public static IEnumerator DelayToInvokeDo(Action action, float delaySeconds)
    {
        yield return new WaitForSeconds(delaySeconds);
        action();
    }

    /// <summary>The routine behind <see cref="StartWaitUntill"/>.</summary>
    public IEnumerator WaitUntill(Action? callback, Func<bool> condition)
    {
        yield return new WaitUntil(condition);
        callback?.Invoke();
    }

    /// <summary>The routine behind <see cref="StartUpdate"/>: the update runs ceil(duration / interval) times.</summary>
    public IEnumerator RepeatUpdate(Action? update, Action? onFinished, float interval, float duration)
    {
        if (update is null)
        {
            yield return new WaitForSeconds(duration);
        }
        else
        {
            float elapsed = 0f;
            var wait = new WaitForSeconds(interval);
            while (elapsed < duration)
            {
                yield return wait;
                elapsed += interval;
                update();
            }
        }
        onFinished?.Invoke();
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }
}
