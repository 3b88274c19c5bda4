using Brindlow.Engine.Audio;

namespace Brindlow.Engine;

/// <summary>
/// Plays a clip through the engine's mixer: one main voice (<see cref="Play"/> restarts it) and any number of
/// overlapping one-shots (<see cref="PlayOneShot"/>). Spatial blend is kept but every sound is mixed 2D.
/// </summary>
/// <remarks>
/// <see cref="IsPlaying"/> is true while the main voice or any one-shot sounds and the source is not paused.
/// <see cref="Mute"/> silences the voices without holding them: a muted sound keeps its place in time.
/// Disabling the source or deactivating its object stops it; enabling it plays the clip when
/// <see cref="PlayOnAwake"/> is set. A one-shot is heard at the source's volume times its scale.
/// </remarks>
public sealed class AudioSource : Behaviour
{
    [SerializeField] private AudioClip? _clip;
    [SerializeField] private float _volume = 1f;
    [SerializeField] private float _pitch = 1f;
    [SerializeField] private float _panStereo;
    [SerializeField] private float _spatialBlend;
    [SerializeField] private bool _loop;
    [SerializeField] private bool _mute;
    [SerializeField] private bool _playOnAwake = true;
    [SerializeField] private bool _ignoreListenerPause;

    private MixerVoice? _voice;
    private readonly List<(MixerVoice voice, float scale)> _oneShots = new();
    private bool _paused;
    private long _startFrame;

    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            StopMain();
            _clip = value;
        }
    }

    public float Volume
    {
        get => _volume;
        set
        {
            _volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
            Apply();
        }
    }

    /// <summary>Speed and pitch, 1 as recorded; within [0, 3].</summary>
    public float Pitch
    {
        get => _pitch;
        set
        {
            _pitch = float.IsFinite(value) ? Math.Clamp(value, 0f, 3f) : 1f;
            Apply();
        }
    }

    /// <summary>-1 left to 1 right.</summary>
    public float PanStereo
    {
        get => _panStereo;
        set
        {
            _panStereo = float.IsFinite(value) ? Math.Clamp(value, -1f, 1f) : 0f;
            Apply();
        }
    }

    /// <summary>0 (2D) to 1 (3D); kept for scripts, mixed as 2D.</summary>
    public float SpatialBlend
    {
        get => _spatialBlend;
        set => _spatialBlend = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }

    public bool Loop
    {
        get => _loop;
        set
        {
            _loop = value;
            if (_voice is not null) _voice.Loop = value;
        }
    }

    public bool Mute
    {
        get => _mute;
        set
        {
            _mute = value;
            Apply();
        }
    }

    public bool PlayOnAwake { get => _playOnAwake; set => _playOnAwake = value; }

    /// <summary>Keeps sounding while <see cref="AudioListener.Pause"/> holds the rest.</summary>
    public bool IgnoreListenerPause
    {
        get => _ignoreListenerPause;
        set
        {
            _ignoreListenerPause = value;
            Apply();
        }
    }

    /// <summary>True while the main voice or a one-shot sounds and the source is not paused.</summary>
    public bool IsPlaying
    {
        get
        {
            if (_paused) return false;
            if (_voice is not null && !_voice.IsFinished) return true;
            foreach ((MixerVoice v, float _) in _oneShots)
                if (!v.IsFinished) return true;
            return false;
        }
    }

    /// <summary>Seconds into the clip of the main voice; setting it seeks (or sets where the next play starts).</summary>
    public float Time
    {
        get
        {
            if (_voice is not null && !_voice.IsFinished) return (float)_voice.PositionSeconds;
            int f = _clip?.Frequency ?? 0;
            return f > 0 ? _startFrame / (float)f : 0f;
        }
        set
        {
            int f = _clip?.Frequency ?? 0;
            if (f <= 0 || !float.IsFinite(value)) return;
            TimeSamples = (long)Math.Floor(Math.Max(0f, value) * (double)f);
        }
    }

    /// <summary>Frames into the clip of the main voice; setting it seeks (or sets where the next play starts).</summary>
    public long TimeSamples
    {
        get => _voice is not null && !_voice.IsFinished ? _voice.PositionFrames : _startFrame;
        set
        {
            long v = Math.Max(0, value);
            long len = _clip?.Samples ?? 0;
            if (len > 0) v = Math.Min(v, len - 1);
            if (_voice is not null && !_voice.IsFinished) _voice.Seek(v);
            else _startFrame = v;
        }
    }

    /// <summary>Plays the clip from the start (or from a time set while stopped), ending the main voice if it sounds.</summary>
    public void Play()
    {
        StopMain();
        _paused = false;
        ResumeOneShots();
        if (_clip is null || !IsActiveAndEnabled) return;
        AudioMixer? mixer = Mixer;
        ISampleSource? source = _clip.OpenSource();
        if (mixer is null || source is null) return;
        _voice = mixer.Play(source, _loop);
        if (_startFrame > 0) _voice.Seek(_startFrame);
        _startFrame = 0;
        Apply();
    }

    /// <summary>Plays <paramref name="clip"/> once over whatever sounds, at the source's volume times <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip is null || !IsActiveAndEnabled) return;
        AudioMixer? mixer = Mixer;
        ISampleSource? source = clip.OpenSource();
        if (mixer is null || source is null) return;
        _oneShots.RemoveAll(static s => s.voice.IsFinished);
        float scale = float.IsFinite(volumeScale) ? Math.Clamp(volumeScale, 0f, 1f) : 0f;
        MixerVoice v = mixer.Play(source, loop: false);
        v.Paused = _paused;
        _oneShots.Add((v, scale));
        Apply();
    }

    /// <summary>Holds the main voice and the one-shots where they are.</summary>
    public void Pause()
    {
        _paused = true;
        Apply();
    }

    public void UnPause()
    {
        _paused = false;
        Apply();
    }

    /// <summary>Ends the main voice and every one-shot; the next play starts from the beginning.</summary>
    public void Stop()
    {
        StopMain();
        foreach ((MixerVoice v, float _) in _oneShots) v.Stop();
        _oneShots.Clear();
        _paused = false;
        _startFrame = 0;
    }

    protected override void OnEnable()
    {
        if (_playOnAwake && _clip is not null) Play();
    }

    protected override void OnDisable() => Stop();

    protected override void OnDestroy() => Stop();

    private static AudioMixer? Mixer => Engine.CurrentOrNull?.Systems.Find<AudioMixer>();

    private void StopMain()
    {
        _voice?.Stop();
        _voice = null;
    }

    private void ResumeOneShots()
    {
        foreach ((MixerVoice v, float _) in _oneShots) v.Paused = false;
    }

    private void Apply()
    {
        if (_voice is not null) Set(_voice, 1f);
        foreach ((MixerVoice v, float scale) in _oneShots) Set(v, scale);
    }

    private void Set(MixerVoice v, float scale)
    {
        v.Volume = _volume * scale;
        v.Pitch = _pitch;
        v.Pan = _panStereo;
        v.Mute = _mute;
        v.Paused = _paused;
        v.IgnoreListenerPause = _ignoreListenerPause;
    }
}
