namespace Brindlow.Engine.Animations;

/// <summary>
/// Advances the enabled animators and legacy animations of one engine once per frame, after the behaviours'
/// Update and the tween manager, so routines, LateUpdate and the UI layout see the pose of the same frame.
/// </summary>
public sealed class AnimatorSystem : IFrameSystem
{
    private readonly List<Animator> _animators = new();
    private readonly List<Animation> _animations = new();
    private Animator[] _frame = new Animator[16];
    private Animation[] _legacy = new Animation[16];

    internal AnimatorSystem() { }

    /// <summary>The animator system of <paramref name="engine"/> (one per engine, registered when it is built).</summary>
    public static AnimatorSystem For(Engine engine) => engine.Systems.Get<AnimatorSystem>();

    public FramePhase Phase => FramePhase.Update;

    /// <summary>After the behaviours' Update (0) and the tweens (100); routines and LateUpdate see the animated pose.</summary>
    public int Order => 200;

    public int AnimatorCount => _animators.Count;

    internal void Add(Animator a) { if (!_animators.Contains(a)) _animators.Add(a); }
    internal void Remove(Animator a) => _animators.Remove(a);
    internal void Add(Animation a) { if (!_animations.Contains(a)) _animations.Add(a); }
    internal void Remove(Animation a) => _animations.Remove(a);

    public void Run(Engine engine)
    {
        float scaled = engine.Time.DeltaTime, unscaled = engine.Time.UnscaledDeltaTime;
        int n = Snapshot(_animators, ref _frame);
        for (int i = 0; i < n; i++)
        {
            Animator a = _frame[i];
            _frame[i] = null!;
            if (a.IsDestroyed || !a.IsActiveAndEnabled) continue;
            try { a.FrameAdvance(scaled, unscaled); }
            catch (Exception e) { Debug.LogException(e); }
        }
        n = Snapshot(_animations, ref _legacy);
        for (int i = 0; i < n; i++)
        {
            Animation a = _legacy[i];
            _legacy[i] = null!;
            if (a.IsDestroyed || !a.IsActiveAndEnabled) continue;
            try { a.Advance(scaled); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }

    private static int Snapshot<T>(List<T> list, ref T[] buffer)
    {
        if (buffer.Length < list.Count) buffer = new T[Math.Max(list.Count, buffer.Length * 2)];
        list.CopyTo(buffer);
        return list.Count;
    }
}
