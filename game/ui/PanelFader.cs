/*
 * Runs two animations side by side: Update moves the alpha linearly with frame time, while a tween
 * sequence changes the scale. FadeIn and FadeOut both go through StartFade first, which stops the
 * earlier scale sequence and restarts the clock. The finish callback follows the alpha alone.
 */
using Brindlow.Engine;
using Brindlow.Engine.Tweens;
using Brindlow.Engine.UI;

namespace Tavisk;

/// <summary>Fades a panel's canvas group and scales it in (with a small bounce) or out; a new fade replaces the running one.</summary>
public class PanelFader : Behaviour
{
    public const float bounceTime = 0.1f;
    public const float bounceScale = 1.1f;

    [NonSerialized] public ACTION_FLOAT? finishCallback;
    [NonSerialized] public float startAlpha;
    [NonSerialized] public float endAlpha;
    [NonSerialized] public float duration;
    [NonSerialized] public float timePassed;
    [NonSerialized] public bool setup;
    [NonSerialized] public CanvasGroup? canvasGroup;
    public bool BounceBack = true;
    public float StartScale = 0.1f;
    public float EndScale = 0.1f;
    public float FinalScale = 1f;

    [NonSerialized] private Sequence? m_Scale;

    protected override void Start() => timePassed = 0f;

    protected override void OnDestroy() => KillScale();

    public void FadeIn(float duration, ACTION_FLOAT? finishCallback)
    {
        StartFade(1f, duration, finishCallback);
        Transform.LocalScale = Vector3.One * StartScale;
        Sequence s = Tween.Sequence();
        if (BounceBack)
        {
            // The bounce adds bounceTime to the sequence: a 0.3 s fade scales for 0.4 s, so the
            // callback can run before the scale settles.
            s.Append(Transform.DoScale(FinalScale * bounceScale, duration).SetEase(Ease.Linear));
            s.Append(Transform.DoScale(FinalScale, bounceTime).SetEase(Ease.Linear));
        }
        else s.Append(Transform.DoScale(FinalScale, duration).SetEase(Ease.Linear));
        m_Scale = s.SetEase(Ease.OutSine);
        m_Scale.SetTarget(this);
    }

    public void FadeOut(float duration, ACTION_FLOAT? finishCallback)
    {
        StartFade(0f, duration, finishCallback);
        Sequence s = Tween.Sequence();
        if (BounceBack) s.Append(Transform.DoScale(FinalScale * bounceScale, bounceTime).SetEase(Ease.Linear));
        s.Append(Transform.DoScale(EndScale, duration).SetEase(Ease.Linear));
        m_Scale = s.SetEase(Ease.InSine);
        m_Scale.SetTarget(this);
    }

    public void SetAlpha(float alpha)
    {
        if (canvasGroup is not null) canvasGroup.Alpha = alpha;
    }

    private void StartFade(float end, float fadeDuration, ACTION_FLOAT? callback)
    {
        KillScale();
        canvasGroup = GameObject.GetComponent<CanvasGroup>() ?? GameObject.AddComponent<CanvasGroup>();
        // Starting from the current alpha avoids a jump when a fade is interrupted: a fade-out
        // begun at 0.4 goes from 0.4 to 0 over its full duration.
        startAlpha = canvasGroup.Alpha;
        endAlpha = end;
        duration = fadeDuration;
        timePassed = 0f;
        // An interrupted fade's callback is overwritten here and not called.
        finishCallback = callback;
        canvasGroup.Alpha = startAlpha;
        setup = true;
    }

    private void KillScale()
    {
        if (m_Scale is not null && m_Scale.IsActive) m_Scale.Kill();
        m_Scale = null;
    }

    protected override void Update()
    {
        if (!setup) return;
        // Testing this before the division below means a zero duration ends on the first update.
        if (timePassed >= duration)
        {
            SetAlpha(endAlpha);
            setup = false;
            ACTION_FLOAT? cb = finishCallback;
            // Cleared, like setup, before the call, so a callback that starts another fade keeps
            // the new state.
            finishCallback = null;
            cb?.Invoke(0f);
            return;
        }
        // For example, 0.2 s into a 0.5 s fade from 0 to 1 gives 0.4.
        SetAlpha(startAlpha + timePassed / duration * (endAlpha - startAlpha));
        timePassed += Time.DeltaTime;
    }
}
