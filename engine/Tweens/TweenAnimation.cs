using Brindlow.Engine.Rendering;
using Brindlow.Engine.UI;

namespace Brindlow.Engine.Tweens;

/// <summary>What a <see cref="TweenAnimation"/> animates. The numbers are what prefab files store.</summary>
public enum TweenAnimationType
{
    None = 0,
    /// <summary>The position (anchored position on a rectangle transform) to <c>endValueV3</c>.</summary>
    Move = 1,
    /// <summary>The local position to <c>endValueV3</c>.</summary>
    LocalMove = 2,
    /// <summary>The rotation to the Euler angles <c>endValueV3</c>.</summary>
    Rotate = 3,
    LocalRotate = 4,
    /// <summary>The local scale to <c>endValueV3</c>.</summary>
    Scale = 5,
    /// <summary>The colour of the graphic or sprite renderer to <c>endValueColor</c>.</summary>
    Color = 6,
    /// <summary>The alpha of the canvas group, graphic or sprite renderer to <c>endValueFloat</c>.</summary>
    Fade = 7,
    /// <summary>The rectangle's size delta to (<c>endValueV3.x</c>, <c>endValueV3.y</c>).</summary>
    SizeDelta = 8,
    /// <summary>Types <c>endValueString</c> on the text.</summary>
    Text = 9,
    /// <summary>A punch of the local position along <c>endValueV3</c>.</summary>
    PunchPosition = 10,
    /// <summary>A punch of the local scale along <c>endValueV3</c>.</summary>
    PunchScale = 11,
    /// <summary>A shake of the local position with strength <c>endValueV3</c>.</summary>
    ShakePosition = 12,
}

/// <summary>
/// A tween set up in prefab or scene data. The tween is built from the fields when the object first becomes
/// active (so code may change the fields on an inactive copy first) and, with <see cref="autoPlay"/>, plays
/// at once. It is killed when the component is destroyed.
/// </summary>
public sealed class TweenAnimation : Behaviour
{
    public TweenAnimationType animationType = TweenAnimationType.Move;
    public Vector3 endValueV3;
    public float endValueFloat;
    public Color endValueColor = Color.White;
    public string endValueString = "";
    public float duration = 1f;
    public float delay;
    public Ease easeType = Ease.OutQuad;
    public int loops = 1;
    public LoopType loopType = LoopType.Restart;
    /// <summary>Plays from the end value to the current value instead.</summary>
    public bool isFrom;
    public bool isRelative;
    public bool autoPlay = true;
    public bool autoKill = true;
    /// <summary>Ignores the engine's time scale.</summary>
    public bool isIndependentUpdate;
    /// <summary>An id for <see cref="Tween.KillId"/> (empty: none).</summary>
    public string id = "";

    [NonSerialized] private Tween? _tween;

    /// <summary>The tween, once built.</summary>
    public Tween? Tween => _tween;

    protected override void OnEnable()
    {
        if (_tween is null) CreateTween();
        else if (autoPlay && _tween.IsActive && !_tween.IsComplete) _tween.Play();
    }

    protected override void OnDestroy() => DoKill();

    /// <summary>Builds the tween from the fields (killing one built before); null for an unknown kind or missing component.</summary>
    public Tween? CreateTween()
    {
        _tween?.Kill();
        _tween = Build();
        if (_tween is null) return null;
        _tween.SetDelay(delay).SetLoops(loops, loopType).SetEase(easeType).SetAutoKill(autoKill).SetUpdate(isIndependentUpdate);
        if (!string.IsNullOrEmpty(id)) _tween.SetId(id);
        if (!autoPlay) _tween.Pause();
        return _tween;
    }

    public void DoPlay() => _tween?.Play();
    public void DoPause() => _tween?.Pause();
    public void DoRestart() => _tween?.Restart();
    public void DoRewind() => _tween?.Rewind();
    public void DoComplete() => _tween?.Complete();

    public void DoKill()
    {
        _tween?.Kill();
        _tween = null;
    }

    private Tween? Build()
    {
        Transform t = Transform;
        switch (animationType)
        {
            case TweenAnimationType.Move:
                if (t is RectTransform rt)
                    return Finish(global::Brindlow.Engine.Tweens.Tween.To(() => rt.AnchoredPosition3D, v => rt.AnchoredPosition3D = v, endValueV3, duration).SetTarget(rt));
                return Finish(t.DoMove(endValueV3, duration));
            case TweenAnimationType.LocalMove: return Finish(t.DoLocalMove(endValueV3, duration));
            case TweenAnimationType.Rotate: return Finish(t.DoRotate(endValueV3, duration));
            case TweenAnimationType.LocalRotate: return Finish(t.DoLocalRotate(endValueV3, duration));
            case TweenAnimationType.Scale: return Finish(t.DoScale(endValueV3, duration));
            case TweenAnimationType.SizeDelta:
                return t is RectTransform r2 ? Finish(r2.DoSizeDelta(new Vector2(endValueV3.x, endValueV3.y), duration)) : Missing("a rectangle transform");
            case TweenAnimationType.Color:
                if (GetComponent<Graphic>() is { } g) return Finish(g.DoColor(endValueColor, duration));
                if (GetComponent<SpriteRenderer>() is { } sr) return Finish(sr.DoColor(endValueColor, duration));
                return Missing("a graphic or sprite renderer");
            case TweenAnimationType.Fade:
                if (GetComponent<CanvasGroup>() is { } cg) return Finish(cg.DoFade(endValueFloat, duration));
                if (GetComponent<Graphic>() is { } g2) return Finish(g2.DoFade(endValueFloat, duration));
                if (GetComponent<SpriteRenderer>() is { } sr2) return Finish(sr2.DoFade(endValueFloat, duration));
                return Missing("a canvas group, graphic or sprite renderer");
            case TweenAnimationType.Text:
                return GetComponent<Text>() is { } text ? Finish(text.DoText(endValueString ?? "", duration)) : Missing("a text");
            case TweenAnimationType.PunchPosition: return t.DoPunchPosition(endValueV3, duration);
            case TweenAnimationType.PunchScale: return t.DoPunchScale(endValueV3, duration);
            case TweenAnimationType.ShakePosition: return t.DoShakePosition(duration, endValueV3);
            default: return null;
        }
    }

    private Tween Finish<T>(Tweener<T> tw)
    {
        if (isFrom) tw.From(isRelative);
        else if (isRelative) tw.SetRelative();
        return tw;
    }

    private Tween? Missing(string what)
    {
        Debug.LogWarning($"TweenAnimation on '{GameObject.Name}': {animationType} needs {what}.");
        return null;
    }
}
