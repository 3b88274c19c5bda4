namespace Brindlow.Engine.Particles;

/// <summary>
/// Emits, moves and retires particles; a <see cref="ParticleSystemRenderer"/> on the same object draws them.
/// The engine simulates every enabled system once a frame (<see cref="ParticleFrameSystem"/>) on the frame's
/// time; <see cref="Simulate"/> jumps ahead by any time at once. With <see cref="UseAutoRandomSeed"/> off, a
/// system started from the same <see cref="RandomSeed"/> emits the same particles every time.
/// </summary>
public sealed partial class ParticleSystem : Behaviour
{
    /// <summary>Most particles one system keeps alive.</summary>
    public const int MaxParticlesLimit = 100_000;

    /// <summary>Most bursts one system has.</summary>
    public const int MaxBursts = 32;

    /// <summary>Most repetitions of one burst in a cycle.</summary>
    public const int MaxBurstCycles = 1000;

    /// <summary>Gravity the <see cref="MainModule.GravityModifier"/> scales, units per second squared.</summary>
    public const float Gravity = 9.81f;

    private Particle[] _particles = Array.Empty<Particle>();
    private int _count;
    private ParticleRandom _random;
    private bool _seeded;
    private bool _playing;
    private bool _emitting;
    private bool _paused;
    private float _cycleTime;
    private float _delayLeft;
    private double _carry;
    private int[] _burstFired = Array.Empty<int>();
    private ParticleFrameSystem? _system;

    // The settings are copied with the object (Instantiate); the live particles are not.
    [SerializeField] private MainModule _main = new();
    [SerializeField] private EmissionModule _emission = new();
    [SerializeField] private ShapeModule _shape = new();
    [SerializeField] private ColorOverLifetimeModule _colorOverLifetime = new();
    [SerializeField] private SizeOverLifetimeModule _sizeOverLifetime = new();
    [SerializeField] private TextureSheetAnimationModule _textureSheetAnimation = new();
    [SerializeField] private uint _randomSeed;
    [SerializeField] private bool _useAutoRandomSeed = true;

    public MainModule Main => _main;
    public EmissionModule Emission => _emission;
    public ShapeModule Shape => _shape;
    public ColorOverLifetimeModule ColorOverLifetime => _colorOverLifetime;
    public SizeOverLifetimeModule SizeOverLifetime => _sizeOverLifetime;
    public TextureSheetAnimationModule TextureSheetAnimation => _textureSheetAnimation;

    /// <summary>Seed used by the next <see cref="Play"/> when <see cref="UseAutoRandomSeed"/> is off.</summary>
    public uint RandomSeed { get => _randomSeed; set => _randomSeed = value; }

    /// <summary>Pick a new seed on every start (the default); turn off for repeatable emission.</summary>
    public bool UseAutoRandomSeed { get => _useAutoRandomSeed; set => _useAutoRandomSeed = value; }

    /// <summary>Playing: started and not stopped (a one-shot system stays playing until its last particle dies).</summary>
    public bool IsPlaying => _playing && !_paused;

    /// <summary>Emitting new particles right now (playing, past the start delay, within its cycles).</summary>
    public bool IsEmitting => _playing && _emitting;

    public bool IsPaused => _paused;

    /// <summary>Not playing and no particle left.</summary>
    public bool IsStopped => !_playing && _count == 0;

    /// <summary>Live particles.</summary>
    public int ParticleCount => _count;

    /// <summary>Seconds into the current cycle.</summary>
    public float Time => _cycleTime;

    internal ReadOnlySpan<Particle> Live => _particles.AsSpan(0, _count);

    /// <summary>Copies the live particles into <paramref name="into"/>; returns how many were copied.</summary>
    public int GetParticles(Span<Particle> into)
    {
        int n = Math.Min(into.Length, _count);
        _particles.AsSpan(0, n).CopyTo(into);
        return n;
    }

    /// <summary>The colour a particle shows now: its start colour times the colour over its life.</summary>
    public Color GetCurrentColor(in Particle p) =>
        ColorOverLifetime.Enabled ? p.StartColor * ColorOverLifetime.Color.Evaluate(p.NormalizedAge, p.Random) : p.StartColor;

    /// <summary>The size a particle shows now: its start size times the size over its life.</summary>
    public float GetCurrentSize(in Particle p) =>
        SizeOverLifetime.Enabled ? p.StartSize * SizeOverLifetime.Size.Evaluate(p.NormalizedAge, p.Random) : p.StartSize;

    /// <summary>Starts (or resumes) the system and, by default, every particle system below it.</summary>
    public void Play(bool withChildren = true)
    {
        ForEach(withChildren, static ps => ps.PlaySelf());
    }

    /// <summary>Stops emitting; what happens to live particles follows <paramref name="stopBehavior"/>.</summary>
    public void Stop(bool withChildren = true, ParticleSystemStopBehavior stopBehavior = ParticleSystemStopBehavior.StopEmitting)
    {
        ForEach(withChildren, ps =>
        {
            ps._playing = false;
            ps._emitting = false;
            ps._paused = false;
            if (stopBehavior == ParticleSystemStopBehavior.StopEmittingAndClear) ps._count = 0;
        });
    }

    /// <summary>Holds the system and its particles where they are until <see cref="Play"/>.</summary>
    public void Pause(bool withChildren = true) => ForEach(withChildren, static ps => { if (ps._playing) ps._paused = true; });

    /// <summary>Removes every live particle; playing and emission carry on.</summary>
    public void Clear(bool withChildren = true) => ForEach(withChildren, static ps => ps._count = 0);

    /// <summary>
    /// Runs the system forward by <paramref name="t"/> seconds at once (from a fresh start when
    /// <paramref name="restart"/>), leaving it paused there, as an editor preview or a warm start does.
    /// </summary>
    public void Simulate(float t, bool withChildren = true, bool restart = true)
    {
        ForEach(withChildren, ps =>
        {
            if (restart) { ps._count = 0; ps.Restart(); }
            else if (!ps._playing) { ps._playing = true; ps._emitting = true; ps.EnsureSeeded(); }
            ps._paused = false;
            ps.Advance(float.IsFinite(t) ? MathF.Max(0f, t) : 0f);
            ps._paused = ps._playing;
        });
    }

    /// <summary>Emits <paramref name="count"/> particles now, whether or not the system plays.</summary>
    public void Emit(int count)
    {
        EnsureSeeded();
        count = Math.Clamp(count, 0, Main.MaxParticles);
        for (int i = 0; i < count; i++) Spawn(_cycleTime, 0f);
    }

    private void PlaySelf()
    {
        if (_paused) { _paused = false; return; }
        if (_playing) return;
        Restart();
    }

    private void Restart()
    {
        _playing = true;
        _emitting = true;
        _paused = false;
        _cycleTime = 0f;
        _carry = 0;
        _delayLeft = MathF.Max(0f, Main.StartDelay);
        Array.Clear(_burstFired);
        _seeded = false;
        EnsureSeeded();
    }

    private void EnsureSeeded()
    {
        if (_seeded) return;
        _seeded = true;
        uint seed = UseAutoRandomSeed ? (uint)System.Diagnostics.Stopwatch.GetTimestamp() ^ ((uint)GetHashCode() * 2654435761u) : RandomSeed;
        _random = new ParticleRandom(seed);
    }

    private void ForEach(bool withChildren, Action<ParticleSystem> action)
    {
        if (!withChildren) { action(this); return; }
        // Iterative walk: content decides how deep the hierarchy goes.
        var stack = new Stack<Transform>();
        stack.Push(Transform);
        while (stack.Count > 0)
        {
            Transform t = stack.Pop();
            IReadOnlyList<Component> comps = t.GameObject.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is ParticleSystem ps && !ps.IsDestroyed) action(ps);
            for (int i = t.ChildCount - 1; i >= 0; i--) stack.Push(t.GetChild(i));
        }
    }

    /// <summary>One frame of the engine's particle system.</summary>
    internal void Tick()
    {
        if (_paused || (!_playing && _count == 0)) return;
        float dt = Main.UseUnscaledTime ? Brindlow.Engine.Time.UnscaledDeltaTime : Brindlow.Engine.Time.DeltaTime;
        Advance(dt * Main.SimulationSpeed);
    }

    /// <summary>Ages and moves the live particles by <paramref name="dt"/>, then emits what the interval calls for.</summary>
    internal void Advance(float dt)
    {
        if (!(dt > 0f)) return;
        EnsureCapacity();
        Vector3 gravity = GravityVector() * dt;
        for (int i = 0; i < _count;)
        {
            ref Particle p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                _particles[i] = _particles[--_count];
                continue;
            }
            p.Velocity += gravity;
            p.Position += p.Velocity * dt;
            i++;
        }
        if (_playing && !_emitting && _count == 0) _playing = false;
        if (!_playing || !_emitting) return;

        float run = dt;
        if (_delayLeft > 0f)
        {
            float d = MathF.Min(_delayLeft, run);
            _delayLeft -= d;
            run -= d;
        }
        if (run > 0f && Emission.Enabled) EmitOver(run);
        else if (run > 0f) AdvanceCycles(run);
    }

    private void AdvanceCycles(float run)
    {
        float duration = Main.Duration;
        _cycleTime += run;
        if (_cycleTime < duration) return;
        if (Main.Loop) _cycleTime %= duration;
        else { _cycleTime = duration; EndOneShot(); }
    }

    private void EndOneShot()
    {
        _emitting = false;
        if (_count == 0) _playing = false;
    }

    private void EmitOver(float run)
    {
        float duration = Main.Duration;
        float maxLife = Main.StartLifetime.Max;
        // Whole cycles whose particles would all be dead by the end are skipped, so a huge jump costs no more than a short one.
        if (Main.Loop && float.IsFinite(maxLife) && run > maxLife + 2f * duration)
        {
            double over = (double)run - maxLife - duration;
            run = (float)(maxLife + duration + over % duration);
        }
        int guard = 0;
        while (run > 0f && guard++ < 100_000)
        {
            float t0 = _cycleTime;
            float span = MathF.Min(run, duration - t0);
            float t1 = t0 + span;
            run -= span;
            float after = run; // time left in this advance after the segment: particles born now age by it too

            float rate = MathF.Max(0f, Emission.RateOverTime.Evaluate(t0 / duration, _random.NextFloat()));
            if (rate > 0f && span > 0f)
            {
                double before = _carry;
                _carry += (double)rate * span;
                int n = (int)Math.Floor(_carry + 1e-6);
                _carry = Math.Max(0, _carry - n);
                n = Math.Min(n, Main.MaxParticles);
                for (int k = 0; k < n; k++)
                {
                    float te = t0 + (float)((k + 1 - before) / rate);
                    if (te > t1) te = t1;
                    Spawn(t0, (t1 - te) + after);
                }
            }

            ReadOnlySpan<ParticleBurst> bursts = Emission.Bursts;
            if (_burstFired.Length != bursts.Length) _burstFired = new int[bursts.Length];
            for (int b = 0; b < bursts.Length; b++)
            {
                ParticleBurst burst = bursts[b];
                int cycles = Math.Clamp(burst.Cycles, 1, MaxBurstCycles);
                float interval = MathF.Max(0.0001f, burst.Interval);
                while (_burstFired[b] < cycles)
                {
                    float at = burst.Time + _burstFired[b] * interval;
                    if (at > t1 + 1e-6f) break;
                    _burstFired[b]++;
                    if (burst.Probability < 1f && _random.NextFloat() >= burst.Probability) continue;
                    int lo = Math.Max(0, Math.Min(burst.MinCount, burst.MaxCount));
                    int hi = Math.Min(Main.MaxParticles, Math.Max(burst.MinCount, burst.MaxCount));
                    int count = lo >= hi ? Math.Min(lo, Main.MaxParticles) : lo + (int)(_random.NextFloat() * (hi - lo + 1));
                    float age = MathF.Max(0f, t1 - at) + after;
                    for (int k = 0; k < count; k++) Spawn(at, age);
                }
            }

            _cycleTime = t1;
            if (_cycleTime >= duration - 1e-6f)
            {
                if (!Main.Loop) { _cycleTime = duration; EndOneShot(); return; }
                _cycleTime = 0f;
                Array.Clear(_burstFired);
            }
        }
    }

    private Vector3 GravityVector()
    {
        if (Main.GravityModifier == 0f) return Vector3.Zero;
        var g = new Vector3(0f, -Gravity * Main.GravityModifier, 0f);
        return Main.SimulationSpace == ParticleSystemSimulationSpace.World ? g : Transform.InverseTransformDirection(g);
    }

    private void EnsureCapacity()
    {
        int max = Main.MaxParticles;
        if (_particles.Length < max) Array.Resize(ref _particles, max);
        if (_count > max) _count = max;
    }

    /// <summary>Adds one particle born at cycle time <paramref name="cycleTime"/> that has already lived <paramref name="age"/> seconds.</summary>
    private void Spawn(float cycleTime, float age)
    {
        EnsureCapacity();
        if (_count >= Main.MaxParticles) return;
        MainModule main = Main;
        float nt = cycleTime / main.Duration;
        float lifetime = main.StartLifetime.Evaluate(nt, _random.NextFloat());
        if (!(lifetime > 0f) || age >= lifetime) return;
        float speed = main.StartSpeed.Evaluate(nt, _random.NextFloat());
        SampleShape(out Vector3 pos, out Vector3 dir);
        Vector3 vel = dir * speed;
        if (main.SimulationSpace == ParticleSystemSimulationSpace.World)
        {
            pos = Transform.TransformPoint(pos);
            vel = Transform.TransformDirection(vel);
        }
        var p = new Particle
        {
            Lifetime = lifetime,
            StartSize = main.StartSize.Evaluate(nt, _random.NextFloat()),
            Rotation = main.StartRotation.Evaluate(nt, _random.NextFloat()),
            StartColor = main.StartColor.Evaluate(nt, _random.NextFloat()),
            Random = _random.NextFloat(),
            Age = age,
        };
        if (age > 0f)
        {
            Vector3 g = GravityVector();
            pos += vel * age + g * (0.5f * age * age);
            vel += g * age;
        }
        p.Position = pos;
        p.Velocity = vel;
        _particles[_count++] = p;
    }

    private void SampleShape(out Vector3 pos, out Vector3 dir)
    {
        ShapeModule s = Shape;
        if (!s.Enabled) { pos = Vector3.Zero; dir = Vector3.Forward; return; }
        float arc = Mathf.Clamp(s.Arc, 0f, 360f) * (MathF.PI / 180f);
        float radius = MathF.Max(0f, s.Radius);
        switch (s.ShapeType)
        {
            case ParticleSystemShapeType.Sphere:
            {
                dir = _random.OnUnitSphere();
                pos = dir * (radius * MathF.Cbrt(_random.NextFloat()));
                break;
            }
            case ParticleSystemShapeType.Box:
            {
                Vector3 sc = s.Scale;
                pos = new Vector3((_random.NextFloat() - 0.5f) * sc.x, (_random.NextFloat() - 0.5f) * sc.y, (_random.NextFloat() - 0.5f) * sc.z);
                dir = Vector3.Forward;
                break;
            }
            case ParticleSystemShapeType.Circle:
            {
                float a = arc * _random.NextFloat();
                float r = radius * MathF.Sqrt(_random.NextFloat());
                dir = new Vector3(MathF.Cos(a), MathF.Sin(a), 0f);
                pos = dir * r;
                break;
            }
            default:
            {
                float a = arc * _random.NextFloat();
                float rn = MathF.Sqrt(_random.NextFloat());
                float theta = Mathf.Clamp(s.Angle, 0f, 90f) * (MathF.PI / 180f) * rn;
                float ca = MathF.Cos(a), sa = MathF.Sin(a);
                pos = new Vector3(ca * radius * rn, sa * radius * rn, 0f);
                dir = new Vector3(ca * MathF.Sin(theta), sa * MathF.Sin(theta), MathF.Cos(theta));
                break;
            }
        }
        pos += s.Position;
    }

    protected override void OnEnable()
    {
        _system = Engine.Current.Systems.Get<ParticleFrameSystem>();
        _system.Add(this);
        if (Main.PlayOnAwake) PlaySelf();
    }

    protected override void OnDisable() => _system?.Remove(this);
}
