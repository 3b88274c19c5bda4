namespace Brindlow.Engine.Skeletal;

/// <summary>Something that plays a skeleton once a frame (<see cref="SkeletonAnimation"/>, <see cref="SkeletonGraphic"/>).</summary>
internal interface ISkeletonPlayer
{
    void Tick();
}

/// <summary>
/// Moves every enabled skeleton component's animation state on by the frame's time, poses its skeleton and
/// raises its callbacks, once a frame after the behaviours' late update and before particles and layout.
/// </summary>
public sealed class SkeletonFrameSystem : IFrameSystem
{
    private readonly List<ISkeletonPlayer> _players = new();
    private ISkeletonPlayer[] _buffer = new ISkeletonPlayer[16];

    public FramePhase Phase => FramePhase.LateUpdate;

    /// <summary>After the late-update callbacks (0), before particles (200).</summary>
    public int Order => 100;

    /// <summary>Enabled skeleton components.</summary>
    public int Count => _players.Count;

    internal void Add(ISkeletonPlayer p) { if (!_players.Contains(p)) _players.Add(p); }
    internal void Remove(ISkeletonPlayer p) => _players.Remove(p);

    public void Run(Engine engine)
    {
        int n = _players.Count;
        if (_buffer.Length < n) _buffer = new ISkeletonPlayer[Math.Max(n, _buffer.Length * 2)];
        _players.CopyTo(_buffer);
        for (int i = 0; i < n; i++)
        {
            try { _buffer[i].Tick(); }
            catch (Exception e) { Debug.LogException(e); }
        }
        Array.Clear(_buffer, 0, n);
    }
}
