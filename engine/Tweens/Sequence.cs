namespace Brindlow.Engine.Tweens;

/// <summary>
/// A timeline of tweens, intervals and callbacks that plays as one tween. Tweens added to a sequence stop
/// being run on their own: the sequence moves them. A child's delay moves its start on the timeline; a child
/// with endless loops counts as one loop. The sequence's own ease (linear by default) bends the timeline, and
/// it loops like any tween (incremental loops restart). Children are set up until the sequence first plays;
/// after that adding more is refused.
/// </summary>
public sealed class Sequence : Tween
{
    private readonly List<Entry> _entries = new();
    private float _lastInsertAt;  // where Join puts the next item
    private float _lastTime = -1f;
    private int _lastLoop = -1;
    private bool _sorted = true;

    private readonly struct Entry
    {
        public readonly float Start;
        public readonly Tween? Tween;
        public readonly Action? Callback;
        public Entry(float start, Tween? tween, Action? callback) { Start = start; Tween = tween; Callback = callback; }
        public Entry Shift(float by) => new(Start + by, Tween, Callback);
        public float Span => Tween is null ? 0f : Tween.DelaySeconds + (Tween.LoopCount < 0 ? Tween.DurationSeconds : Tween.DurationSeconds * Tween.LoopCount);
    }

    internal Sequence()
    {
        EaseType = Ease.Linear;
    }

    /// <summary>Number of tweens and callbacks on the timeline.</summary>
    public int Count => _entries.Count;

    public Sequence Append(Tween tween)
    {
        if (!Adopt(tween)) return this;
        _lastInsertAt = DurationSeconds;
        AddEntry(new Entry(DurationSeconds, tween, null));
        return this;
    }

    /// <summary>Puts the tween at the very start, moving everything else later by its length.</summary>
    public Sequence Prepend(Tween tween)
    {
        if (!Adopt(tween)) return this;
        float span = new Entry(0f, tween, null).Span;
        ShiftAll(span);
        _lastInsertAt = 0f;
        AddEntry(new Entry(0f, tween, null));
        return this;
    }

    /// <summary>Puts the tween at <paramref name="atPosition"/> seconds, over whatever plays then.</summary>
    public Sequence Insert(float atPosition, Tween tween)
    {
        if (!Adopt(tween)) return this;
        atPosition = MathF.Max(0f, atPosition);
        _lastInsertAt = atPosition;
        AddEntry(new Entry(atPosition, tween, null));
        return this;
    }

    /// <summary>Starts the tween together with the one appended, prepended or inserted last.</summary>
    public Sequence Join(Tween tween)
    {
        if (!Adopt(tween)) return this;
        AddEntry(new Entry(_lastInsertAt, tween, null));
        return this;
    }

    public Sequence AppendInterval(float seconds)
    {
        if (!Editable()) return this;
        DurationSeconds += MathF.Max(0f, seconds);
        return this;
    }

    public Sequence PrependInterval(float seconds)
    {
        if (!Editable()) return this;
        ShiftAll(MathF.Max(0f, seconds));
        return this;
    }

    public Sequence AppendCallback(Action callback)
    {
        if (!Editable() || callback is null) return this;
        AddEntry(new Entry(DurationSeconds, null, callback));
        return this;
    }

    public Sequence PrependCallback(Action callback)
    {
        if (!Editable() || callback is null) return this;
        AddEntry(new Entry(0f, null, callback));
        return this;
    }

    public Sequence InsertCallback(float atPosition, Action callback)
    {
        if (!Editable() || callback is null) return this;
        AddEntry(new Entry(MathF.Max(0f, atPosition), null, callback));
        return this;
    }

    private bool Editable()
    {
        if (Killed) return false;
        if (Started) { Debug.LogWarning("A sequence that has started cannot take more items."); return false; }
        return true;
    }

    private bool Adopt(Tween tween)
    {
        if (!Editable() || tween is null) return false;
        if (ReferenceEquals(tween, this) || tween.Parent is not null || tween.Started || tween.Killed)
        {
            Debug.LogWarning("Only a fresh tween that is not already in a sequence can be added to one.");
            return false;
        }
        for (Sequence? p = Parent; p is not null; p = p.Parent)
            if (ReferenceEquals(p, tween)) return false;
        if (tween.SpeedBased)
        {
            Debug.LogWarning("A speed-based tween in a sequence plays its speed as a duration: its length must be known when it joins.");
            tween.SpeedBased = false;
        }
        tween.Parent = this;
        if (tween.LoopCount < 0) tween.LoopCount = 1;
        tween.Manager?.Detach(tween);
        tween.Playing = true;
        return true;
    }

    private void AddEntry(Entry e)
    {
        if (_entries.Count > 0 && e.Start < _entries[^1].Start) _sorted = false;
        _entries.Add(e);
        DurationSeconds = MathF.Max(DurationSeconds, e.Start + e.Span);
    }

    private void ShiftAll(float by)
    {
        for (int i = 0; i < _entries.Count; i++) _entries[i] = _entries[i].Shift(by);
        _lastInsertAt += by;
        DurationSeconds += by;
    }

    internal override bool Startup()
    {
        if (!_sorted)
        {
            // Stable by start time, so children that start together keep their order.
            var ordered = _entries.Select((e, i) => (e, i)).OrderBy(x => x.e.Start).ThenBy(x => x.i).Select(x => x.e).ToList();
            _entries.Clear();
            _entries.AddRange(ordered);
            _sorted = true;
        }
        return true;
    }

    internal override void ApplyAt(float local, int loop, bool callbacks)
    {
        bool reverse = Looping == LoopType.Yoyo && (loop & 1) == 1;
        if (loop != _lastLoop && _lastLoop >= 0 && !reverse && Looping != LoopType.Yoyo)
        {
            // A restart: everything back to its start, quietly, latest first.
            MoveChildren(0f, backwards: true, callbacks: false);
            _lastTime = -1f;
        }
        _lastLoop = loop;
        float t = reverse ? DurationSeconds - local : local;
        float time = DurationSeconds <= 0f ? 0f : EasedFraction(t) * DurationSeconds;
        bool backwards = time < _lastTime;
        float last = _lastTime;
        _lastTime = time;
        MoveChildren(time, backwards, callbacks);
        if (callbacks) FireCallbacks(last, time);
    }

    private void MoveChildren(float time, bool backwards, bool callbacks)
    {
        int n = _entries.Count;
        for (int k = 0; k < n && !Killed; k++)
        {
            Entry e = _entries[backwards ? n - 1 - k : k];
            Tween? c = e.Tween;
            if (c is null || c.Killed) continue;
            if (c.TargetDestroyed) { c.KillNow(silent: true); continue; }
            double p = time - e.Start - c.DelaySeconds;
            if (p < 0)
            {
                // Before this child: put it back only if it has run.
                if (c.Started && c.PositionSeconds > 0) c.GotoPosition(0, callbacks);
                continue;
            }
            double full = (double)c.DurationSeconds * c.LoopCount;
            if (p > full) p = full;
            if (c.Started && c.PositionSeconds == p && (p > 0 || c.AppliedLoop >= 0)) continue;
            c.GotoPosition(p, callbacks);
        }
    }

    private void FireCallbacks(float from, float to)
    {
        if (from == to) return;
        int n = _entries.Count;
        for (int k = 0; k < n && !Killed; k++)
        {
            Entry e = _entries[k];
            if (e.Callback is null) continue;
            bool crossed = to > from ? e.Start > from && e.Start <= to : e.Start >= to && e.Start < from;
            if (crossed && !Fire(e.Callback)) return;
        }
    }

    internal override void OnKilled()
    {
        foreach (Entry e in _entries)
            if (e.Tween is { Killed: false } c) c.KillNow(silent: true);
    }
}
