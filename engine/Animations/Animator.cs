namespace Brindlow.Engine.Animations;

/// <summary>
/// When an animator may skip work. The setting is kept (scripts read and switch it), but the desktop shell has
/// no off-screen test for animated objects, so every mode animates as <see cref="AlwaysAnimate"/>.
/// </summary>
public enum AnimatorCullingMode
{
    /// <summary>Animate whether or not the object is seen.</summary>
    AlwaysAnimate = 0,
    /// <summary>Meant to advance the state machine without writing properties while the object is not seen.</summary>
    CullUpdateTransforms = 1,
    /// <summary>Meant to stop entirely while the object is not seen.</summary>
    CullCompletely = 2,
}

/// <summary>What a layer plays: a state and how far into it.</summary>
public readonly struct AnimatorStateInfo
{
    internal AnimatorStateInfo(AnimatorState? state, float normalizedTime, float length, float speed)
    {
        State = state;
        NormalizedTime = normalizedTime;
        Length = length;
        Speed = speed;
    }

    internal AnimatorState? State { get; }

    /// <summary>The state's name ("" when there is none).</summary>
    public string Name => State?.Name ?? "";

    public string Tag => State?.Tag ?? "";

    /// <summary>Plays done so far: the integer part counts whole loops, the fraction is the way through the current one.</summary>
    public float NormalizedTime { get; }

    /// <summary>Seconds of one play of the state's clip.</summary>
    public float Length { get; }

    public float Speed { get; }

    public bool Loop => State?.Loop ?? false;

    public bool IsName(string name) => State is not null && string.Equals(State.Name, name, StringComparison.Ordinal);

    public bool IsTag(string tag) => State is not null && string.Equals(State.Tag, tag, StringComparison.Ordinal);
}

/// <summary>
/// Plays a <see cref="RuntimeAnimatorController"/> on its object: each layer runs one state (or blends two
/// during a transition), transitions fire on their conditions and exit times, and the states' clips write
/// the properties of the object and its children. The animator system advances every enabled animator once
/// per frame, after the behaviours' late update; <see cref="Advance"/> steps one by hand.
/// </summary>
public sealed class Animator : Behaviour
{
    /// <summary>Loop passes a single frame plays out for events, at most (a guard against very short clips).</summary>
    public const int MaxPassesPerFrame = 16;

    [SerializeField] private RuntimeAnimatorController? _controller;
    [SerializeField] private AnimatorCullingMode _cullingMode;
    [SerializeField] private float _speed = 1f;
    [SerializeField] private bool _unscaledTime;

    [NonSerialized] private RuntimeAnimatorController? _bound;
    [NonSerialized] private float[] _floats = Array.Empty<float>();
    [NonSerialized] private int[] _ints = Array.Empty<int>();
    [NonSerialized] private bool[] _bools = Array.Empty<bool>();
    [NonSerialized] private Dictionary<string, int> _paramIndex = new(StringComparer.Ordinal);
    [NonSerialized] private LayerRun[] _layers = Array.Empty<LayerRun>();
    [NonSerialized] private PoseTable? _pose;
    [NonSerialized] private AnimationEventDispatcher? _events;

    private sealed class LayerRun
    {
        public AnimatorControllerLayer Def = null!;
        public float Weight;
        public StateRun Current;
        public StateRun Next;
        public bool InTransition;
        public AnimatorStateTransition? Transition;
        public double TransitionTime;
        public double TransitionDuration;
    }

    private struct StateRun
    {
        public AnimatorState State;
        public ClipBinding? Binding;
        public double Time;      // seconds into the state (speed applied)
        public bool Fresh;       // entered since the last advance: events at its start time fire
    }

    /// <summary>The controller; setting it binds it now (parameters to their defaults, layers to their default states).</summary>
    public RuntimeAnimatorController? RuntimeAnimatorController
    {
        get => _controller;
        set
        {
            _controller = value;
            Rebind();
        }
    }

    public AnimatorCullingMode CullingMode { get => _cullingMode; set => _cullingMode = value; }

    /// <summary>Playback speed of every layer (0 freezes; negative values count as 0).</summary>
    public float Speed { get => _speed; set => _speed = float.IsNaN(value) ? 0f : MathF.Max(0f, value); }

    /// <summary>Runs on unscaled time.</summary>
    public bool UnscaledTime { get => _unscaledTime; set => _unscaledTime = value; }

    public bool HasController => _controller is not null;

    public int LayerCount => _layers.Length;

    public AnimatorControllerParameter[] Parameters => _bound?.Parameters.ToArray() ?? Array.Empty<AnimatorControllerParameter>();

    public int ParameterCount => _bound?.Parameters.Count ?? 0;

    protected override void OnEnable()
    {
        Bind();
        AnimatorSystem.For(Engine.Current).Add(this);
    }

    protected override void OnDisable() => Engine.CurrentOrNull?.Systems.Find<AnimatorSystem>()?.Remove(this);

    /// <summary>Binds the controller again from the start (parameters reset, default states).</summary>
    public void Rebind()
    {
        _bound = null;
        Bind();
    }

    private void Bind()
    {
        if (ReferenceEquals(_bound, _controller) && (_controller is null || _layers.Length > 0)) return;
        _bound = _controller;
        _pose = new PoseTable(GameObject);
        _events ??= new AnimationEventDispatcher(GameObject);
        if (_controller is null)
        {
            _layers = Array.Empty<LayerRun>();
            _floats = Array.Empty<float>(); _ints = Array.Empty<int>(); _bools = Array.Empty<bool>();
            _paramIndex = new(StringComparer.Ordinal);
            return;
        }
        List<AnimatorControllerParameter> ps = _controller.Parameters;
        _floats = new float[ps.Count];
        _ints = new int[ps.Count];
        _bools = new bool[ps.Count];
        _paramIndex = new(StringComparer.Ordinal);
        for (int i = 0; i < ps.Count; i++)
        {
            _paramIndex[ps[i].Name] = i;
            _floats[i] = ps[i].DefaultFloat;
            _ints[i] = ps[i].DefaultInt;
            _bools[i] = ps[i].Type != AnimatorControllerParameterType.Trigger && ps[i].DefaultBool;
        }
        _layers = new LayerRun[_controller.Layers.Count];
        for (int i = 0; i < _layers.Length; i++)
        {
            AnimatorControllerLayer def = _controller.Layers[i];
            _layers[i] = new LayerRun { Def = def, Weight = i == 0 ? 1f : def.DefaultWeight };
            AnimatorState? start = def.FindState(def.DefaultState) ?? (def.States.Count > 0 ? def.States[0] : null);
            if (start is not null) _layers[i].Current = Enter(start, 0);
        }
    }

    // The clip is bound to the object's properties when it is first sampled, so components added after the
    // controller was set are found, and blends fall back to the values the scene had set up by then.
    private static StateRun Enter(AnimatorState state, double time) => new()
    {
        State = state,
        Time = time,
        Fresh = true,
    };

    // ------------------------------------------------------------------ parameters

    private int Param(string name, AnimatorControllerParameterType type, bool warn = true)
    {
        Bind();
        if (name is not null && _paramIndex.TryGetValue(name, out int i) && _bound!.Parameters[i].Type == type) return i;
        if (warn) Debug.LogWarning($"Animator on '{GameObject.Name}': no {type.ToString().ToLowerInvariant()} parameter '{name}'.");
        return -1;
    }

    public void SetTrigger(string name) { int i = Param(name, AnimatorControllerParameterType.Trigger); if (i >= 0) _bools[i] = true; }
    public void ResetTrigger(string name) { int i = Param(name, AnimatorControllerParameterType.Trigger); if (i >= 0) _bools[i] = false; }
    /// <summary>True while the trigger is set and not yet used by a transition.</summary>
    public bool GetTrigger(string name) { int i = Param(name, AnimatorControllerParameterType.Trigger, false); return i >= 0 && _bools[i]; }
    public void SetBool(string name, bool value) { int i = Param(name, AnimatorControllerParameterType.Bool); if (i >= 0) _bools[i] = value; }
    public bool GetBool(string name) { int i = Param(name, AnimatorControllerParameterType.Bool, false); return i >= 0 && _bools[i]; }
    public void SetInteger(string name, int value) { int i = Param(name, AnimatorControllerParameterType.Int); if (i >= 0) _ints[i] = value; }
    public int GetInteger(string name) { int i = Param(name, AnimatorControllerParameterType.Int, false); return i >= 0 ? _ints[i] : 0; }
    public void SetFloat(string name, float value) { int i = Param(name, AnimatorControllerParameterType.Float); if (i >= 0) _floats[i] = float.IsFinite(value) ? value : 0f; }
    public float GetFloat(string name) { int i = Param(name, AnimatorControllerParameterType.Float, false); return i >= 0 ? _floats[i] : 0f; }

    /// <summary>True when the controller has a parameter of that name and type.</summary>
    public bool HasParameter(string name, AnimatorControllerParameterType type) => Param(name, type, false) >= 0;

    // ------------------------------------------------------------------ states

    public bool HasState(int layer, string stateName)
    {
        Bind();
        return layer >= 0 && layer < _layers.Length && _layers[layer].Def.FindState(stateName) is not null;
    }

    public string GetLayerName(int layer) => layer >= 0 && layer < _layers.Length ? _layers[layer].Def.Name : "";

    public float GetLayerWeight(int layer) => layer >= 0 && layer < _layers.Length ? _layers[layer].Weight : 0f;

    public void SetLayerWeight(int layer, float weight)
    {
        if (layer > 0 && layer < _layers.Length) _layers[layer].Weight = Math.Clamp(weight, 0f, 1f);
    }

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layer)
    {
        Bind();
        return layer >= 0 && layer < _layers.Length ? Info(_layers[layer].Current) : default;
    }

    /// <summary>The state being entered while a transition runs; empty otherwise.</summary>
    public AnimatorStateInfo GetNextAnimatorStateInfo(int layer)
    {
        Bind();
        return layer >= 0 && layer < _layers.Length && _layers[layer].InTransition ? Info(_layers[layer].Next) : default;
    }

    public bool IsInTransition(int layer) => layer >= 0 && layer < _layers.Length && _layers[layer].InTransition;

    private static float LengthOf(AnimatorState? s) => s?.Clip is { Length: > 0f } c ? c.Length : 1f;

    private AnimatorStateInfo Info(StateRun r)
    {
        if (r.State is null) return default;
        float len = LengthOf(r.State);
        return new AnimatorStateInfo(r.State, (float)(r.Time / len), len, r.State.Speed);
    }

    /// <summary>Jumps to a state at once (no blend). Layer −1 picks the first layer that has it.</summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = 0f)
    {
        if (!Find(stateName, layer, out LayerRun? run, out AnimatorState? state)) return;
        run!.InTransition = false;
        run.Transition = null;
        run.Current = Enter(state!, Math.Max(0f, normalizedTime) * LengthOf(state));
    }

    /// <summary>Blends to a state over <paramref name="normalizedDuration"/> of the current state's length.</summary>
    public void CrossFade(string stateName, float normalizedDuration, int layer = -1, float normalizedTimeOffset = 0f)
    {
        if (!Find(stateName, layer, out LayerRun? run, out AnimatorState? state)) return;
        StartTransition(run!, state!, Math.Max(0f, normalizedDuration) * LengthOf(run!.Current.State), Math.Max(0f, normalizedTimeOffset) * LengthOf(state), null);
    }

    /// <summary>Blends to a state over <paramref name="fixedDuration"/> seconds.</summary>
    public void CrossFadeInFixedTime(string stateName, float fixedDuration, int layer = -1, float fixedTimeOffset = 0f)
    {
        if (!Find(stateName, layer, out LayerRun? run, out AnimatorState? state)) return;
        StartTransition(run!, state!, Math.Max(0f, fixedDuration), Math.Max(0f, fixedTimeOffset), null);
    }

    private bool Find(string stateName, int layer, out LayerRun? run, out AnimatorState? state)
    {
        Bind();
        run = null;
        state = null;
        for (int i = 0; i < _layers.Length; i++)
        {
            if (layer >= 0 && i != layer) continue;
            if (_layers[i].Def.FindState(stateName) is { } s) { run = _layers[i]; state = s; return true; }
        }
        Debug.LogWarning($"Animator on '{(IsDestroyed ? "?" : GameObject.Name)}': no state '{stateName}'{(layer >= 0 ? $" on layer {layer}" : "")}.");
        return false;
    }

    // ------------------------------------------------------------------ running

    /// <summary>Advances by <paramref name="deltaTime"/> seconds (before <see cref="Speed"/>) and writes the pose.</summary>
    public void Advance(float deltaTime)
    {
        if (IsDestroyed) return;
        Bind();
        if (_layers.Length == 0 || _pose is null) return;
        double dt = float.IsFinite(deltaTime) && deltaTime > 0f ? deltaTime * (double)_speed : 0.0;
        for (int i = 0; i < _layers.Length && !IsDestroyed; i++) Step(_layers[i], dt);
        if (IsDestroyed) return;
        _pose.BeginFrame();
        foreach (LayerRun l in _layers)
        {
            if (l.Current.State is null) continue;
            float w = l.InTransition && l.TransitionDuration > 0 ? (float)Math.Clamp(l.TransitionTime / l.TransitionDuration, 0, 1) : 0f;
            SampleState(ref l.Current, 1f - w);
            if (l.InTransition) SampleState(ref l.Next, w);
            _pose.EndLayer(l == _layers[0] ? 1f : l.Weight);
        }
        _pose.Apply();
    }

    internal void FrameAdvance(float scaled, float unscaled) => Advance(_unscaledTime ? unscaled : scaled);

    private void SampleState(ref StateRun r, float weight)
    {
        if (r.State.Clip is null || weight <= 0f) return;
        r.Binding ??= _pose!.Bind(r.State.Clip);
        float len = r.Binding.Clip.Length;
        double t = r.Time;
        float clipTime = len <= 0f ? 0f : r.State.Loop ? (float)(t - Math.Floor(t / len) * len) : (float)Math.Min(t, len);
        // A looping state that has just wrapped exactly shows its end rather than its start.
        if (r.State.Loop && clipTime == 0f && t > 0) clipTime = len;
        _pose!.Sample(r.Binding, clipTime, weight);
    }

    private double StateSpeed(AnimatorState s)
    {
        double v = s.Speed;
        if (s.SpeedParameter.Length > 0 && _paramIndex.TryGetValue(s.SpeedParameter, out int i)) v *= _floats[i];
        return v < 0 ? 0 : v;
    }

    private void Step(LayerRun l, double dt)
    {
        if (l.Current.State is null) return;
        double prev = l.Current.Time;
        l.Current.Time += dt * StateSpeed(l.Current.State);
        FireEvents(ref l.Current, prev);
        if (IsDestroyed) return;

        if (l.InTransition)
        {
            double nprev = l.Next.Time;
            l.Next.Time += dt * StateSpeed(l.Next.State);
            FireEvents(ref l.Next, nprev);
            if (IsDestroyed) return;
            l.TransitionTime += dt;
            if (l.TransitionTime >= l.TransitionDuration)
            {
                l.Current = l.Next;
                l.InTransition = false;
                l.Transition = null;
                prev = l.Current.Time;
            }
            else
            {
                TryInterrupt(l, prev);
                return;
            }
        }

        AnimatorStateTransition? t = Pick(l, l.Def.AnyStateTransitions, l.Current, prev, anyState: true)
            ?? Pick(l, l.Current.State.Transitions, l.Current, prev, anyState: false);
        if (t is null) return;
        AnimatorState dest = l.Def.FindState(t.Destination)!;
        double duration = t.HasFixedDuration ? t.Duration : t.Duration * LengthOf(l.Current.State);
        StartTransition(l, dest, duration, t.Offset * LengthOf(dest), t);
    }

    private void TryInterrupt(LayerRun l, double sourcePrev)
    {
        AnimatorStateTransition? running = l.Transition;
        AnimatorStateTransition? found = Pick(l, l.Def.AnyStateTransitions, l.Current, sourcePrev, anyState: true);
        bool fromDestination = false;
        if (found is null && running is not null)
        {
            TransitionInterruptionSource src = running.InterruptionSource;
            if (src is TransitionInterruptionSource.Source or TransitionInterruptionSource.SourceThenDestination)
                found = Pick(l, l.Current.State.Transitions, l.Current, sourcePrev, anyState: false);
            if (found is null && src is TransitionInterruptionSource.Destination or TransitionInterruptionSource.SourceThenDestination or TransitionInterruptionSource.DestinationThenSource)
            {
                found = Pick(l, l.Next.State.Transitions, l.Next, l.Next.Time, anyState: false);
                fromDestination = found is not null;
            }
            if (found is null && src == TransitionInterruptionSource.DestinationThenSource)
                found = Pick(l, l.Current.State.Transitions, l.Current, sourcePrev, anyState: false);
        }
        if (found is null) return;
        AnimatorState dest = l.Def.FindState(found.Destination)!;
        if (ReferenceEquals(dest, l.Next.State)) return;
        // The new blend starts from whichever side the interrupting transition leaves.
        if (fromDestination) l.Current = l.Next;
        double duration = found.HasFixedDuration ? found.Duration : found.Duration * LengthOf(l.Current.State);
        StartTransition(l, dest, duration, found.Offset * LengthOf(dest), found);
    }

    private void StartTransition(LayerRun l, AnimatorState dest, double duration, double offset, AnimatorStateTransition? t)
    {
        if (t is not null) ConsumeTriggers(t);
        if (duration <= 0 || l.Current.State is null)
        {
            l.Current = Enter(dest, offset);
            l.InTransition = false;
            l.Transition = null;
            return;
        }
        l.Next = Enter(dest, offset);
        l.InTransition = true;
        l.Transition = t;
        l.TransitionTime = 0;
        l.TransitionDuration = duration;
    }

    private AnimatorStateTransition? Pick(LayerRun l, List<AnimatorStateTransition> list, in StateRun from, double prevTime, bool anyState)
    {
        for (int i = 0; i < list.Count; i++)
        {
            AnimatorStateTransition t = list[i];
            if (!t.HasExitTime && t.Conditions.Count == 0) continue; // never fires: nothing to wait for
            if (anyState && !t.CanTransitionToSelf && (string.Equals(t.Destination, l.Current.State.Name, StringComparison.Ordinal)
                || (l.InTransition && string.Equals(t.Destination, l.Next.State.Name, StringComparison.Ordinal)))) continue;
            if (t.HasExitTime && !ExitTimeReached(t, from, prevTime)) continue;
            if (!ConditionsHold(t)) continue;
            return t;
        }
        return null;
    }

    private static bool ExitTimeReached(AnimatorStateTransition t, in StateRun from, double prevTime)
    {
        double len = LengthOf(from.State);
        double now = from.Time / len, before = prevTime / len;
        double e = t.ExitTime;
        if (from.State.Loop && e < 1.0)
        {
            // Every loop passes the exit point once.
            double k = Math.Floor(now - e);
            double point = k + e;
            return point <= now && (point > before || (from.Fresh && point >= before)) && point >= 0;
        }
        return now >= e;
    }

    private bool ConditionsHold(AnimatorStateTransition t)
    {
        foreach (AnimatorCondition c in t.Conditions)
        {
            if (!_paramIndex.TryGetValue(c.Parameter, out int i)) return false;
            AnimatorControllerParameterType type = _bound!.Parameters[i].Type;
            bool ok = c.Mode switch
            {
                AnimatorConditionMode.If => _bools[i],
                AnimatorConditionMode.IfNot => !_bools[i],
                AnimatorConditionMode.Greater => type == AnimatorControllerParameterType.Int ? _ints[i] > c.Threshold : _floats[i] > c.Threshold,
                AnimatorConditionMode.Less => type == AnimatorControllerParameterType.Int ? _ints[i] < c.Threshold : _floats[i] < c.Threshold,
                AnimatorConditionMode.Equals => _ints[i] == (int)c.Threshold,
                AnimatorConditionMode.NotEqual => _ints[i] != (int)c.Threshold,
                _ => false,
            };
            if (!ok) return false;
        }
        return true;
    }

    private void ConsumeTriggers(AnimatorStateTransition t)
    {
        foreach (AnimatorCondition c in t.Conditions)
            if (_paramIndex.TryGetValue(c.Parameter, out int i) && _bound!.Parameters[i].Type == AnimatorControllerParameterType.Trigger)
                _bools[i] = false;
    }

    /// <summary>Fires each event whose time the state passed since <paramref name="prev"/>, once per pass of the clip.</summary>
    private void FireEvents(ref StateRun r, double prev)
    {
        bool fresh = r.Fresh;
        r.Fresh = false;
        AnimationClip? clip = r.State.Clip;
        if (clip is null || clip.Events.Count == 0 || _events is null) return;
        double len = clip.Length;
        double now = r.Time;
        if (!r.State.Loop || len <= 0)
        {
            double cap = Math.Max(len, 0);
            double a = Math.Min(prev, cap), b = Math.Min(now, cap);
            foreach (AnimationEvent e in clip.Events)
            {
                if ((e.Time > a || (fresh && e.Time >= a)) && e.Time <= b) { _events.Fire(e); if (IsDestroyed) return; }
            }
            return;
        }
        // Looping: walk the passes the step covered (bounded), each from its own start.
        double firstPass = Math.Floor(prev / len);
        double lastPass = Math.Floor(now / len);
        if (lastPass - firstPass >= MaxPassesPerFrame) firstPass = lastPass - (MaxPassesPerFrame - 1);
        for (double p = firstPass; p <= lastPass; p++)
        {
            double start = p * len;
            foreach (AnimationEvent e in clip.Events)
            {
                double at = start + Math.Min(e.Time, len);
                if (at > now || !(at > prev || (fresh && at >= prev))) continue;
                _events.Fire(e);
                if (IsDestroyed) return;
            }
        }
    }
}
