using Brindlow.Engine.Animations;

namespace Brindlow.Engine.Tweens;

/// <summary>
/// Something that changes over time: a <see cref="Tweener{T}"/> (one value through a getter and a setter) or a
/// <see cref="Sequence"/> (tweens and callbacks on a timeline). A tween plays by itself from the frame after it
/// is made, waits its delay, then runs its loops; the tween manager of the running engine advances it once per
/// frame. Settings are chained: <c>Tween.To(...).SetEase(Ease.OutBack).SetLoops(2, LoopType.Yoyo)</c>.
/// <para>
/// A tween whose target is a destroyed engine object is dropped silently the next time it would run, and no
/// callback of it is called after that. A callback that throws is logged and the tween is killed.
/// </para>
/// </summary>
public abstract class Tween
{
    private const int MaxLoopsPerStep = 64;

    internal TweenManager? Manager;
    internal Sequence? Parent;

    internal object? TargetObject;
    internal object? IdObject;
    internal float DelaySeconds;
    internal int LoopCount = 1;
    internal LoopType Looping;
    internal Ease EaseType = Ease.Unset;
    internal float Overshoot = float.NaN;
    internal float Period;
    internal EaseFunction? EaseFn;
    internal AnimationCurve? EaseCurve;
    internal float OwnTimeScale = 1f;
    internal bool Unscaled;
    internal bool AutoKill = true;
    internal bool SpeedBased;

    internal Action? OnStartCallback, OnPlayCallback, OnPauseCallback, OnUpdateCallback, OnStepCompleteCallback,
        OnCompleteCallback, OnKillCallback, OnRewindCallback;

    internal bool Started;
    internal bool Playing = true;
    internal bool Killed;
    internal bool CompleteFired;
    internal bool DelayDone;
    internal double DelayElapsed;
    internal double PositionSeconds;
    internal int CompletedLoopCount;
    internal int AppliedLoop = -1;
    internal float DurationSeconds;

    /// <summary>The ease of new tweens when none is set (out-quad).</summary>
    public static Ease DefaultEase { get; set; } = Ease.OutQuad;

    /// <summary>Seconds of one loop (for a speed-based tween: the speed until it starts).</summary>
    public float Duration => DurationSeconds;

    public float Delay => DelaySeconds;

    /// <summary>Loops to run; −1 runs for ever.</summary>
    public int Loops => LoopCount;

    public LoopType LoopType => Looping;

    public object? Target => TargetObject;

    public object? Id => IdObject;

    /// <summary>False once killed (by a call, by auto-kill after completion, or because the target was destroyed).</summary>
    public bool IsActive => !Killed;

    public bool IsPlaying => !Killed && Playing && !CompleteFired;

    /// <summary>True once the last loop has ended (and until the tween is rewound).</summary>
    public bool IsComplete => CompleteFired;

    public bool IsStarted => Started;

    /// <summary>Loops finished so far.</summary>
    public int CompletedLoops => CompletedLoopCount;

    /// <summary>Seconds of every loop together (infinity for endless loops), delay not included.</summary>
    public float FullDuration => LoopCount < 0 ? float.PositiveInfinity : DurationSeconds * LoopCount;

    /// <summary>Seconds played after the delay, all loops together (or within the current loop).</summary>
    public float Elapsed(bool includeLoops = true)
    {
        if (includeLoops || DurationSeconds <= 0f) return (float)PositionSeconds;
        double loop = Math.Floor(PositionSeconds / DurationSeconds);
        if (LoopCount >= 0) loop = Math.Min(loop, LoopCount - 1);
        return (float)Math.Clamp(PositionSeconds - loop * DurationSeconds, 0, DurationSeconds);
    }

    /// <summary>The playing fraction of the whole tween, 0 to 1 (0 for endless loops).</summary>
    public float ElapsedPercentage => LoopCount < 0 || FullDuration <= 0f ? (CompleteFired ? 1f : 0f) : (float)(PositionSeconds / FullDuration);

    internal bool TargetDestroyed => TargetObject is EngineObject eo && eo.IsDestroyed;

    internal bool InSequence => Parent is not null;

    // ---------------------------------------------------------------- control

    /// <summary>Resumes a paused tween.</summary>
    public Tween Play()
    {
        if (Killed || InSequence) return this;
        if (!Playing) { Playing = true; Fire(OnPlayCallback); }
        return this;
    }

    public Tween Pause()
    {
        if (Killed || InSequence) return this;
        if (Playing) { Playing = false; Fire(OnPauseCallback); }
        return this;
    }

    public Tween TogglePause() => Playing ? Pause() : Play();

    /// <summary>Back to the start (waiting the delay again when <paramref name="includeDelay"/>), then plays.</summary>
    public Tween Restart(bool includeDelay = true)
    {
        if (Killed || InSequence) return this;
        Rewind(includeDelay, fire: false);
        Playing = true;
        Fire(OnPlayCallback);
        return this;
    }

    /// <summary>Back to the start and paused.</summary>
    public Tween Rewind(bool includeDelay = true) => Rewind(includeDelay, fire: true);

    private Tween Rewind(bool includeDelay, bool fire)
    {
        if (Killed || InSequence) return this;
        if (Started) GotoPosition(0, callbacks: false);
        CompleteFired = false;
        CompletedLoopCount = 0;
        DelayDone = !includeDelay || DelaySeconds <= 0f;
        DelayElapsed = 0;
        Playing = false;
        if (fire) Fire(OnRewindCallback);
        return this;
    }

    /// <summary>
    /// Jumps to <paramref name="position"/> seconds after the delay (loops counted), firing the callbacks it
    /// passes; plays on from there when <paramref name="andPlay"/>, otherwise pauses.
    /// </summary>
    public Tween Goto(float position, bool andPlay = false)
    {
        if (Killed || InSequence) return this;
        DelayDone = true;
        if (position < (float)PositionSeconds) { CompleteFired = false; }
        GotoPosition(Math.Max(0f, position), callbacks: true);
        if (!Killed) Playing = andPlay;
        return this;
    }

    /// <summary>Goes straight to the end (firing the completion); endless tweens cannot complete.</summary>
    public Tween Complete()
    {
        if (Killed || InSequence || LoopCount < 0) return this;
        DelayDone = true;
        GotoPosition(FullDuration, callbacks: true);
        return this;
    }

    /// <summary>
    /// Stops the tween for good. With <paramref name="complete"/> it first goes to its end (so the target gets
    /// the end value and the completion callback runs). The kill callback runs last.
    /// </summary>
    public void Kill(bool complete = false)
    {
        if (Killed) return;
        if (complete && LoopCount >= 0 && !TargetDestroyed && !CompleteFired)
        {
            DelayDone = true;
            bool keep = AutoKill;
            AutoKill = false;
            GotoPosition(FullDuration, callbacks: true);
            AutoKill = keep;
            if (Killed) return;
        }
        KillNow(silent: TargetDestroyed);
    }

    internal void KillNow(bool silent)
    {
        if (Killed) return;
        Killed = true;
        Playing = false;
        if (!silent) Fire(OnKillCallback);
        OnKilled();
    }

    /// <summary>Called once when the tween dies (a sequence kills its children).</summary>
    internal virtual void OnKilled() { }

    // ---------------------------------------------------------------- time

    /// <summary>Advances by <paramref name="dt"/> seconds of this tween's own time (the manager scales it).</summary>
    internal void Advance(double dt)
    {
        if (!DelayDone)
        {
            DelayElapsed += dt;
            if (DelayElapsed < DelaySeconds) return;
            dt = DelayElapsed - DelaySeconds;
            DelayDone = true;
        }
        if (CompleteFired) return;
        GotoPosition(PositionSeconds + dt, callbacks: true);
    }

    /// <summary>Captures the start values (first time the tween runs after its delay).</summary>
    internal virtual bool Startup() => true;

    /// <summary>Shows the state at <paramref name="local"/> seconds into loop <paramref name="loop"/>.</summary>
    internal abstract void ApplyAt(float local, int loop, bool callbacks);

    /// <summary>
    /// Moves to <paramref name="position"/> seconds after the delay. Loops crossed on the way are each played
    /// out to their end (so step callbacks and sequence callbacks fire once per pass), at most a bounded
    /// number per call.
    /// </summary>
    internal void GotoPosition(double position, bool callbacks)
    {
        if (Killed) return;
        if (TargetDestroyed) { KillNow(silent: true); return; }
        if (!Started)
        {
            Started = true;
            bool ok;
            try { ok = Startup(); }
            catch (Exception e) { Debug.LogException(e); ok = false; }
            if (!ok) { KillNow(silent: true); return; }
            if (callbacks && !Fire(OnStartCallback)) return;
        }

        double full = LoopCount < 0 ? double.PositiveInfinity : (double)DurationSeconds * LoopCount;
        if (position < 0) position = 0;
        if (position > full) position = full;
        int oldCompleted = CompletedLoopCount;
        bool backwards = position < PositionSeconds;
        PositionSeconds = position;

        bool done = position >= full;
        int loop;
        float local;
        if (done)
        {
            loop = Math.Max(0, LoopCount - 1);
            local = DurationSeconds;
        }
        else if (DurationSeconds <= 0f)
        {
            loop = 0;
            local = 0f;
        }
        else
        {
            double l = Math.Floor(position / DurationSeconds);
            loop = l > int.MaxValue - 1 ? int.MaxValue - 1 : (int)l;
            local = (float)(position - l * DurationSeconds);
        }

        int newCompleted = done ? Math.Max(LoopCount, 0) : loop;
        if (!backwards && AppliedLoop >= 0 && loop > AppliedLoop)
        {
            // Play out the loops this step left behind.
            int from = AppliedLoop;
            int passes = Math.Min(loop - from, MaxLoopsPerStep);
            for (int i = 0; i < passes; i++)
            {
                int l = from + i;
                if (i > 0) ApplyAt(0f, l, callbacks);
                ApplyAt(DurationSeconds, l, callbacks);
                if (Killed) return;
                if (callbacks && oldCompleted <= l && !Fire(OnStepCompleteCallback)) return;
            }
            oldCompleted = Math.Max(oldCompleted, from + passes);
        }
        ApplyAt(local, loop, callbacks);
        AppliedLoop = loop;
        if (Killed) return;
        CompletedLoopCount = newCompleted;
        if (callbacks && !Fire(OnUpdateCallback)) return;
        if (done)
        {
            if (callbacks && !backwards && newCompleted > oldCompleted && !Fire(OnStepCompleteCallback)) return;
            if (!CompleteFired)
            {
                CompleteFired = true;
                if (callbacks && !Fire(OnCompleteCallback)) return;
                if (AutoKill && Parent is null) KillNow(silent: false);
            }
        }
        else
        {
            CompleteFired = false;
        }
    }

    /// <summary>The eased fraction for <paramref name="local"/> seconds into a loop.</summary>
    internal float EasedFraction(float local)
    {
        if (DurationSeconds <= 0f) return 1f;
        float t = local / DurationSeconds;
        if (t <= 0f) t = 0f; else if (t >= 1f) t = 1f;
        if (EaseType == Ease.Custom)
        {
            if (EaseFn is not null) return EaseFn(t);
            if (EaseCurve is not null) return EaseCurve.Evaluate(t);
            return t;
        }
        if (EaseType == Ease.Linear) return t;
        return Easing.Evaluate(EaseType == Ease.Unset ? DefaultEase : EaseType, t, Overshoot, Period);
    }

    /// <summary>Runs a callback; false when the tween died meanwhile (or the callback threw and it was killed).</summary>
    internal bool Fire(Action? callback)
    {
        if (callback is null) return !Killed;
        if (TargetDestroyed) { KillNow(silent: true); return false; }
        try { callback(); }
        catch (Exception e)
        {
            Debug.LogException(e);
            KillNow(silent: true);
            return false;
        }
        return !Killed;
    }

    // ---------------------------------------------------------------- factories

    private static TweenManager Tweens => TweenManager.For(Engine.Current);

    /// <summary>Tweens a float from its current value to <paramref name="endValue"/>.</summary>
    public static Tweener<float> To(Func<float> getter, Action<float> setter, float endValue, float duration) =>
        Tweens.Add(new ValueTweener<float, FloatOps>(getter, setter, endValue, duration));

    public static Tweener<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue, float duration) =>
        Tweens.Add(new ValueTweener<Vector2, Vector2Ops>(getter, setter, endValue, duration));

    public static Tweener<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration) =>
        Tweens.Add(new ValueTweener<Vector3, Vector3Ops>(getter, setter, endValue, duration));

    public static Tweener<Vector4> To(Func<Vector4> getter, Action<Vector4> setter, Vector4 endValue, float duration) =>
        Tweens.Add(new ValueTweener<Vector4, Vector4Ops>(getter, setter, endValue, duration));

    public static Tweener<Color> To(Func<Color> getter, Action<Color> setter, Color endValue, float duration) =>
        Tweens.Add(new ValueTweener<Color, ColorOps>(getter, setter, endValue, duration));

    /// <summary>Tweens a rotation to the Euler angles <paramref name="endEuler"/> (degrees).</summary>
    public static Tweener<Vector3> To(Func<Quaternion> getter, Action<Quaternion> setter, Vector3 endEuler, float duration, RotateMode mode = RotateMode.Fast) =>
        Tweens.Add(new RotationTweener(getter, setter, endEuler, duration, mode));

    /// <summary>Tweens a rotation along the shortest arc to <paramref name="endValue"/>.</summary>
    public static Tweener<Quaternion> To(Func<Quaternion> getter, Action<Quaternion> setter, Quaternion endValue, float duration) =>
        Tweens.Add(new ValueTweener<Quaternion, QuaternionOps>(getter, setter, endValue, duration));

    /// <summary>Types <paramref name="endValue"/> over the current text, character by character.</summary>
    public static Tweener<string> To(Func<string> getter, Action<string> setter, string endValue, float duration) =>
        Tweens.Add(new StringTweener(getter, setter, endValue ?? "", duration));

    /// <summary>Tweens a float from <paramref name="from"/> to <paramref name="to"/> and hands each value to <paramref name="onValue"/>.</summary>
    public static Tweener<float> Value(float from, float to, float duration, Action<float> onValue)
    {
        float v = from;
        return To(() => v, x => { v = x; onValue(x); }, to, duration);
    }

    /// <summary>A new empty sequence, playing from the next frame.</summary>
    public static Sequence Sequence() => Tweens.Add(new Sequence());

    /// <summary>Calls <paramref name="callback"/> once after <paramref name="delay"/> seconds.</summary>
    public static Sequence DelayedCall(float delay, Action callback, bool unscaledTime = false)
    {
        Sequence s = Sequence().AppendInterval(delay).AppendCallback(callback);
        s.Unscaled = unscaledTime;
        return s;
    }

    /// <summary>Kills every running tween whose target is <paramref name="target"/>; returns how many.</summary>
    public static int KillTarget(object target, bool complete = false) => Engine.CurrentOrNull is { } e ? TweenManager.For(e).KillWhere(target, null, complete) : 0;

    /// <summary>Kills every running tween with this id; returns how many.</summary>
    public static int KillId(object id, bool complete = false) => Engine.CurrentOrNull is { } e ? TweenManager.For(e).KillWhere(null, id, complete) : 0;

    public static int KillAll(bool complete = false) => Engine.CurrentOrNull is { } e ? TweenManager.For(e).KillAll(complete) : 0;

    /// <summary>Number of running tweens whose target is <paramref name="target"/>.</summary>
    public static int CountTarget(object target) => Engine.CurrentOrNull is { } e ? TweenManager.For(e).Count(target, null) : 0;

    public static int PauseTarget(object target) => Engine.CurrentOrNull is { } e ? TweenManager.For(e).ForEach(target, t => t.Pause()) : 0;

    public static int PlayTarget(object target) => Engine.CurrentOrNull is { } e ? TweenManager.For(e).ForEach(target, t => t.Play()) : 0;

    public static int CompleteTarget(object target) => Engine.CurrentOrNull is { } e ? TweenManager.For(e).ForEach(target, t => t.Complete()) : 0;
}
