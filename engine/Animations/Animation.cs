namespace Brindlow.Engine.Animations;

/// <summary>
/// The plain (legacy) animation component: a list of clips, one of which plays at a time, looping when the
/// clip loops. With <see cref="playAutomatically"/> the default <see cref="clip"/> starts when the component
/// is enabled. Events of the clip fire as with an animator.
/// </summary>
public sealed class Animation : Behaviour
{
    public AnimationClip? clip;
    public List<AnimationClip> clips = new();
    public bool playAutomatically = true;
    public float speed = 1f;

    [NonSerialized] private PoseTable? _pose;
    [NonSerialized] private AnimationEventDispatcher? _events;
    [NonSerialized] private ClipBinding? _playing;
    [NonSerialized] private double _time;
    [NonSerialized] private bool _fresh;
    [NonSerialized] private bool _started;

    /// <summary>True while a clip plays (a clip that does not loop stops at its end).</summary>
    public bool IsPlaying => _playing is not null;

    public bool IsClipPlaying(string name) => _playing is not null && string.Equals(_playing.Clip.Name, name, StringComparison.Ordinal);

    protected override void OnEnable()
    {
        AnimatorSystem.For(Engine.Current).Add(this);
        if (!_started && playAutomatically && clip is not null) Play();
        _started = true;
    }

    protected override void OnDisable() => Engine.CurrentOrNull?.Systems.Find<AnimatorSystem>()?.Remove(this);

    public void AddClip(AnimationClip newClip, string name)
    {
        if (newClip is null) return;
        if (!string.IsNullOrEmpty(name) && newClip.Name != name) newClip.Name = name;
        if (!clips.Contains(newClip)) clips.Add(newClip);
    }

    public AnimationClip? GetClip(string name)
    {
        foreach (AnimationClip c in clips) if (c is not null && string.Equals(c.Name, name, StringComparison.Ordinal)) return c;
        return clip is not null && string.Equals(clip.Name, name, StringComparison.Ordinal) ? clip : null;
    }

    /// <summary>Plays the default clip from its start; false when there is none.</summary>
    public bool Play() => clip is not null && Start(clip);

    /// <summary>Plays the clip of that name from its start; false (with a warning) when there is none.</summary>
    public bool Play(string name)
    {
        AnimationClip? c = GetClip(name);
        if (c is null)
        {
            Debug.LogWarning($"Animation on '{GameObject.Name}': no clip '{name}'.");
            return false;
        }
        return Start(c);
    }

    public void Stop() => _playing = null;

    private bool Start(AnimationClip c)
    {
        _pose ??= new PoseTable(GameObject);
        _events ??= new AnimationEventDispatcher(GameObject);
        _playing = _pose.Bind(c);
        _time = 0;
        _fresh = true;
        Sample();
        return true;
    }

    internal void Advance(float dt)
    {
        if (_playing is null || _pose is null) return;
        AnimationClip c = _playing.Clip;
        double prev = _time;
        _time += Math.Max(0f, dt * speed);
        double len = c.Length;
        // Events: once per pass, bounded like the animator's.
        if (c.Events.Count > 0 && _events is not null)
        {
            if (!c.Loop || len <= 0)
            {
                double b = Math.Min(_time, Math.Max(0, len));
                foreach (AnimationEvent e in c.Events)
                    if ((e.Time > prev || (_fresh && e.Time >= prev)) && e.Time <= b) { _events.Fire(e); if (IsDestroyed || _playing is null) return; }
            }
            else
            {
                double first = Math.Floor(prev / len), last = Math.Floor(_time / len);
                if (last - first >= Animator.MaxPassesPerFrame) first = last - (Animator.MaxPassesPerFrame - 1);
                for (double p = first; p <= last; p++)
                    foreach (AnimationEvent e in c.Events)
                    {
                        double at = p * len + Math.Min(e.Time, len);
                        if (at > _time || !(at > prev || (_fresh && at >= prev))) continue;
                        _events.Fire(e);
                        if (IsDestroyed || _playing is null) return;
                    }
            }
        }
        _fresh = false;
        Sample();
        if (!c.Loop && _time >= len) _playing = null;
    }

    private void Sample()
    {
        if (_playing is null || _pose is null) return;
        double len = _playing.Clip.Length;
        float t = len <= 0 ? 0f : _playing.Clip.Loop ? (float)(_time - Math.Floor(_time / len) * len) : (float)Math.Min(_time, len);
        _pose.BeginFrame();
        _pose.Sample(_playing, t, 1f);
        _pose.EndLayer(1f);
        _pose.Apply();
    }
}
