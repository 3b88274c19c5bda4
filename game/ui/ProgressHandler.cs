using System.Collections;
using Brindlow.Engine;
using Brindlow.Engine.UI;

namespace Tavisk;

/// <summary>Animates a progress bar (the scrollbar's size) frame by frame, at <see cref="framerate"/> steps per second of <see cref="duration"/>.</summary>
public class ProgressHandler : Behaviour
{
    public float duration = 0.5f;
    public static int framerate = 30;
    [NonSerialized] public Scrollbar? scrollbar;

    [NonSerialized] private Coroutine? m_Running;

    protected override void Awake() => scrollbar = GameObject.GetComponent<Scrollbar>();

    /// <summary>Fills the bar from <paramref name="fromPercent"/> to <paramref name="toPercent"/>, then calls <paramref name="callback"/>. A new call replaces a running one.</summary>
    public void AnimateToPercent(float fromPercent, float toPercent, ACTION? callback)
    {
        if (m_Running is not null) StopCoroutine(m_Running);
        m_Running = StartCoroutine(Animate(fromPercent, toPercent, callback));
    }

    private IEnumerator Animate(float from, float to, ACTION? callback)
    {
        if (scrollbar is not null)
        {
            int frames = (int)MathF.Ceiling(duration * framerate);
            for (int i = 0; i < frames; i++)
            {
                scrollbar.Size = from + (to - from) * (i + 1) / frames;
                yield return null;
            }
        }
        m_Running = null;
        callback?.Invoke();
    }
}
