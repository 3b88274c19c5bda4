namespace Brindlow.Engine.Particles;

/// <summary>
/// Simulates every enabled <see cref="ParticleSystem"/> and samples every enabled <see cref="TrailRenderer"/>
/// once a frame, after the behaviours' late update, so both see where objects ended up this frame.
/// </summary>
public sealed class ParticleFrameSystem : IFrameSystem
{
    private readonly List<ParticleSystem> _systems = new();
    private readonly List<TrailRenderer> _trails = new();
    private ParticleSystem[] _systemBuffer = new ParticleSystem[16];
    private TrailRenderer[] _trailBuffer = new TrailRenderer[16];

    public FramePhase Phase => FramePhase.LateUpdate;

    /// <summary>After the late-update callbacks (0) and the skeletons (100).</summary>
    public int Order => 200;

    /// <summary>Enabled particle systems.</summary>
    public int SystemCount => _systems.Count;

    /// <summary>Enabled trails.</summary>
    public int TrailCount => _trails.Count;

    internal void Add(ParticleSystem ps) { if (!_systems.Contains(ps)) _systems.Add(ps); }
    internal void Remove(ParticleSystem ps) => _systems.Remove(ps);
    internal void Add(TrailRenderer t) { if (!_trails.Contains(t)) _trails.Add(t); }
    internal void Remove(TrailRenderer t) => _trails.Remove(t);

    public void Run(Engine engine)
    {
        // A snapshot: callbacks of this frame may enable or disable systems.
        int n = Snapshot(_systems, ref _systemBuffer);
        for (int i = 0; i < n; i++)
        {
            ParticleSystem ps = _systemBuffer[i];
            if (!ps.IsDestroyed && ps.IsActiveAndEnabled) ps.Tick();
        }
        Array.Clear(_systemBuffer, 0, n);
        n = Snapshot(_trails, ref _trailBuffer);
        for (int i = 0; i < n; i++)
        {
            TrailRenderer t = _trailBuffer[i];
            if (!t.IsDestroyed && t.IsActiveAndEnabled) t.Sample();
        }
        Array.Clear(_trailBuffer, 0, n);
    }

    private static int Snapshot<T>(List<T> list, ref T[] buffer)
    {
        if (buffer.Length < list.Count) buffer = new T[Math.Max(list.Count, buffer.Length * 2)];
        list.CopyTo(buffer);
        return list.Count;
    }
}
