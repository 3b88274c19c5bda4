using Brindlow.Engine;
using Brindlow.Engine.UI;

namespace Tavisk;

/// <summary>Fades a canvas group's alpha in or out over a duration and reports the end once.</summary>
public class BaseFader : Behaviour
{
    [NonSerialized] public ACTION_FLOAT? finishCallback;
    [NonSerialized] public float startAlpha;
    [NonSerialized] public float endAlpha;
    [NonSerialized] public float duration;
    [NonSerialized] public float timePassed;
    [NonSerialized] public bool setup;
    [NonSerialized] public CanvasGroup? canvasGroup;
    /// <summary>The alpha the group gets when the fader is created.</summary>
    public float StartAlpha = 1f;

    protected override void Awake()
    {
        timePassed = 0f;
        canvasGroup = GameObject.GetComponent<CanvasGroup>() ?? GameObject.AddComponent<CanvasGroup>();
        canvasGroup.Alpha = StartAlpha;
    }

    public void SetStartAlpha(float startAlpha)
    {
        StartAlpha = startAlpha;
        canvasGroup = GameObject.GetComponent<CanvasGroup>() ?? GameObject.AddComponent<CanvasGroup>();
        canvasGroup.Alpha = startAlpha;
    }

    public void FadeIn(float duration, ACTION_FLOAT? finishCallback) => Fade(1f, duration, finishCallback);

    public void FadeOut(float duration, ACTION_FLOAT? finishCallback) => Fade(0f, duration, finishCallback);

    private void Fade(float end, float fadeDuration, ACTION_FLOAT? callback)
    {
        // A fade that starts while another runs goes on from the time already passed; an idle fader starts at 0.
        if (!setup) timePassed = 0f;
        startAlpha = canvasGroup is not null ? canvasGroup.Alpha : 0f;
        endAlpha = end;
        duration = fadeDuration;
        finishCallback = callback;
        if (canvasGroup is not null) canvasGroup.Alpha = startAlpha;
        setup = true;
    }

    protected override void Update()
    {
        if (!setup) return;
        if (timePassed >= duration)
        {
            if (canvasGroup is not null) canvasGroup.Alpha = endAlpha;
            setup = false;
            ACTION_FLOAT? cb = finishCallback;
            finishCallback = null;
            cb?.Invoke(0f);
            return;
        }
        timePassed = MathF.Min(timePassed + Time.DeltaTime, duration);
        if (canvasGroup is not null) canvasGroup.Alpha = startAlpha + timePassed / duration * (endAlpha - startAlpha);
    }
}
