namespace Brindlow.Engine.Tweens;

/// <summary>
/// Runs the tweens of one engine: once per frame, right after the behaviours' Update, it advances every playing top-level tween by the frame's scaled (or unscaled) time times the
/// global and the tween's own time scale. Dead tweens leave the list in the same pass; tweens made during the
/// pass start with the next one. A steady frame allocates nothing.
/// </summary>
public sealed class TweenManager : IFrameSystem
{
    private readonly List<Tween> _tweens = new();
    private readonly List<Tween> _added = new();
    private bool _running;

    internal TweenManager() { }

    /// <summary>The tween manager of <paramref name="engine"/> (one per engine, registered when it is built).</summary>
    public static TweenManager For(Engine engine) => engine.Systems.Get<TweenManager>();

    public FramePhase Phase => FramePhase.Update;

    /// <summary>After the behaviours' Update (0), so tweens made there move in the same frame; before the animators (200).</summary>
    public int Order => 100;

    /// <summary>Multiplies the time of every tween (on top of the engine's time scale for scaled tweens).</summary>
    public float TimeScale { get; set; } = 1f;

    /// <summary>Tweens alive and not inside a sequence.</summary>
    public int ActiveCount
    {
        get
        {
            int n = 0;
            foreach (Tween t in _tweens) if (!t.Killed && ReferenceEquals(t.Manager, this)) n++;
            foreach (Tween t in _added) if (!t.Killed && ReferenceEquals(t.Manager, this)) n++;
            return n;
        }
    }

    internal T Add<T>(T tween) where T : Tween
    {
        tween.Manager = this;
        if (_running) _added.Add(tween); else _tweens.Add(tween);
        return tween;
    }

    /// <summary>Takes a tween out of the frame loop (it joined a sequence).</summary>
    internal void Detach(Tween tween) => tween.Manager = null;

    public void Run(Engine engine)
    {
        float scaled = engine.Time.DeltaTime;
        float unscaled = engine.Time.UnscaledDeltaTime;
        _running = true;
        try
        {
            int n = _tweens.Count;
            for (int i = 0; i < n; i++)
            {
                Tween t = _tweens[i];
                if (t.Killed || !ReferenceEquals(t.Manager, this)) continue;
                if (t.TargetDestroyed) { t.KillNow(silent: true); continue; }
                if (!t.Playing) continue;
                double dt = (t.Unscaled ? unscaled : scaled) * (double)TimeScale * t.OwnTimeScale;
                if (dt < 0) dt = 0;
                t.Advance(dt);
            }
        }
        finally
        {
            _running = false;
            Compact();
            if (_added.Count > 0)
            {
                _tweens.AddRange(_added);
                _added.Clear();
            }
        }
    }

    private void Compact()
    {
        int w = 0;
        for (int r = 0; r < _tweens.Count; r++)
        {
            Tween t = _tweens[r];
            if (t.Killed || !ReferenceEquals(t.Manager, this)) { if (t.Killed && ReferenceEquals(t.Manager, this)) t.Manager = null; continue; }
            _tweens[w++] = t;
        }
        if (w < _tweens.Count) _tweens.RemoveRange(w, _tweens.Count - w);
    }

    private static bool Matches(Tween t, object? target, object? id) =>
        (target is null || ReferenceEquals(t.TargetObject, target) || (t.TargetObject is not null && t.TargetObject.Equals(target) && t.TargetObject is not EngineObject))
        && (id is null || Equals(t.IdObject, id));

    private IEnumerable<Tween> Live()
    {
        foreach (Tween t in _tweens) if (!t.Killed && ReferenceEquals(t.Manager, this)) yield return t;
        foreach (Tween t in _added) if (!t.Killed && ReferenceEquals(t.Manager, this)) yield return t;
    }

    internal int KillWhere(object? target, object? id, bool complete)
    {
        if (target is null && id is null) return 0;
        int n = 0;
        foreach (Tween t in Live().ToList())
        {
            if (!Matches(t, target, id)) continue;
            t.Kill(complete);
            n++;
        }
        return n;
    }

    internal int KillAll(bool complete)
    {
        int n = 0;
        foreach (Tween t in Live().ToList()) { t.Kill(complete); n++; }
        return n;
    }

    internal int Count(object? target, object? id)
    {
        int n = 0;
        foreach (Tween t in Live()) if (Matches(t, target, id)) n++;
        return n;
    }

    internal int ForEach(object target, Action<Tween> action)
    {
        int n = 0;
        foreach (Tween t in Live().ToList())
        {
            if (!Matches(t, target, null)) continue;
            action(t);
            n++;
        }
        return n;
    }
}
