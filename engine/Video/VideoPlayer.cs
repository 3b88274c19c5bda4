using Brindlow.Engine.Audio;
using Brindlow.Engine.Video;

namespace Brindlow.Engine;

public enum VideoSource { VideoClip, Url }

public enum VideoRenderMode
{
    /// <summary>Frames are copied into <see cref="VideoPlayer.TargetTexture"/>.</summary>
    RenderTexture,

    /// <summary>Frames go to <see cref="VideoPlayer.Texture"/> only (show it with a raw image).</summary>
    APIOnly,
}

public enum VideoAudioOutputMode { None, AudioSource, Direct }

/// <summary>
/// Plays a video clip or a local file URL into a texture. <see cref="Prepare"/> reads the stream's facts off
/// the main thread; playing then shows each frame when the video's sound reaches it (or, without sound, by
/// unscaled time). A frame whose time has passed before it could be shown is dropped and counted; a frame not
/// decoded yet keeps the previous one up, so the game's frame never waits for the decoder. Any failure (no
/// ffmpeg, a missing or unreadable file, a stream that breaks) raises <see cref="ErrorReceived"/> once and
/// stops the player.
/// </summary>
public sealed class VideoPlayer : Behaviour
{
    public delegate void EventHandler(VideoPlayer source);
    public delegate void ErrorEventHandler(VideoPlayer source, string message);

    private VideoClip? _clip;
    private string _url = string.Empty;
    private IVideoDecoder? _decoder;
    private Task<VideoStreamInfo>? _probe;
    private VideoStreamInfo? _info;
    private MixerVoice? _voice;
    private AudioSource? _audioTarget;
    private double _clockBase;     // seconds at the start of the current decoding pass
    private double _silentClock;   // seconds played without sound in this pass
    private long _shown = -1;
    private bool _playWhenPrepared, _playing, _paused, _startedRaised, _loopRaised;

    public event ErrorEventHandler? ErrorReceived;
    public event EventHandler? PrepareCompleted;
    public event EventHandler? PlayStarted;
    public event EventHandler? LoopPointReached;

    public VideoSource Source { get; set; } = VideoSource.VideoClip;

    public VideoClip? Clip
    {
        get => _clip;
        set
        {
            Stop();
            _clip = value;
            Source = VideoSource.VideoClip;
        }
    }

    /// <summary>A local file path or a file:// URL; other schemes are refused with an error.</summary>
    public string Url
    {
        get => _url;
        set
        {
            Stop();
            _url = value ?? string.Empty;
            Source = VideoSource.Url;
        }
    }

    public VideoRenderMode RenderMode { get; set; } = VideoRenderMode.RenderTexture;
    public RenderTexture? TargetTexture { get; set; }

    /// <summary>The current frame (made at preparation, updated as frames are shown).</summary>
    public Texture2D? Texture { get; private set; }

    public bool IsLooping { get; set; }
    public bool PlayOnAwake { get; set; }
    public bool WaitForFirstFrame { get; set; } = true;
    public VideoAudioOutputMode AudioOutputMode { get; set; } = VideoAudioOutputMode.Direct;

    public bool IsPrepared => _info is not null && _decoder is not null;
    public bool IsPlaying => _playing && !_paused;
    public bool IsPaused => _paused;
    public bool CanSetTime => true;

    public double FrameRate => _info?.FrameRate ?? 0;
    public ulong FrameCount => (ulong)(_info?.FrameCount ?? 0);
    public double Length => _info?.LengthSeconds ?? 0;
    public int Width => _info?.Width ?? 0;
    public int Height => _info?.Height ?? 0;

    /// <summary>The frame on show; -1 before the first.</summary>
    public long Frame => _shown;

    /// <summary>Frames dropped because their time had passed before they could be shown.</summary>
    public long DroppedFrames { get; private set; }

    /// <summary>Seconds into the video by its clock (its sound when it has any); setting it seeks.</summary>
    public double Time
    {
        get => _info is null ? 0 : Math.Min(Clock(), Length);
        set
        {
            if (_info is null || _decoder is null || !double.IsFinite(value)) return;
            Restart((long)Math.Floor(Math.Clamp(value, 0, Length) * _info.FrameRate + 1e-6));
        }
    }

    /// <summary>Sets the audio source whose volume and mute the video's sound follows (track 0 only).</summary>
    public void SetTargetAudioSource(ushort track, AudioSource? source)
    {
        if (track == 0) _audioTarget = source;
    }

    public AudioSource? GetTargetAudioSource(ushort track) => track == 0 ? _audioTarget : null;

    /// <summary>Reads the stream's facts off the main thread; <see cref="PrepareCompleted"/> follows in a later frame.</summary>
    public void Prepare()
    {
        if (_decoder is not null || _probe is not null) return;
        IVideoDecoder decoder;
        try { decoder = OpenDecoder(); }
        catch (VideoException e) { Fail(e.Message); return; }
        _decoder = decoder;
        _probe = Task.Run(decoder.Probe);
    }

    /// <summary>Plays from where it is (preparing first when needed).</summary>
    public void Play()
    {
        if (!IsPrepared)
        {
            _playWhenPrepared = true;
            Prepare();
            return;
        }
        if (_playing && _paused)
        {
            _paused = false;
            if (_voice is not null) _voice.Paused = false;
            return;
        }
        if (_playing) return;
        _playing = true;
        _paused = false;
        _startedRaised = false;
        Restart(Math.Max(0, _shown));
    }

    public void Pause()
    {
        if (!_playing) return;
        _paused = true;
        if (_voice is not null) _voice.Paused = true;
    }

    /// <summary>Stops, ends decoding and forgets the preparation; the next play prepares again.</summary>
    public void Stop()
    {
        _playWhenPrepared = _playing = _paused = false;
        _voice?.Stop();
        _voice = null;
        _pending = null;
        IVideoDecoder? d = _decoder;
        _decoder = null;
        _info = null;
        _shown = -1;
        Task<VideoStreamInfo>? probe = _probe;
        _probe = null;
        if (d is null) return;
        if (probe is null || probe.IsCompleted) d.Dispose();
        else probe.ContinueWith(_ => d.Dispose(), TaskScheduler.Default); // never wait for a probe on the main thread
    }

    protected override void OnEnable()
    {
        Engine.CurrentOrNull?.Systems.Find<VideoSystem>()?.Add(this);
        if (PlayOnAwake) Play();
    }

    protected override void OnDisable()
    {
        Engine.CurrentOrNull?.Systems.Find<VideoSystem>()?.Remove(this);
        Stop();
    }

    protected override void OnDestroy() => Stop();

    /// <summary>The player's part of the frame: preparation finishing, frames shown by the clock, loop and end.</summary>
    internal void Tick(float unscaledDelta)
    {
        if (_probe is { IsCompleted: true } probe)
        {
            _probe = null;
            if (probe.IsFaulted)
            {
                Exception e = probe.Exception!.GetBaseException();
                Fail(e is VideoException ? e.Message : $"the video could not be prepared ({e.Message})");
                return;
            }
            _info = probe.Result;
            if (Texture is null || Texture.Width != _info.Width || Texture.Height != _info.Height) Texture = new Texture2D(_info.Width, _info.Height) { Name = Name + " video" };
            PrepareCompleted?.Invoke(this);
            if (_playWhenPrepared && _decoder is not null)
            {
                _playWhenPrepared = false;
                Play();
            }
        }
        if (!_playing || _paused || _decoder is null || _info is null) return;
        if (_decoder.Error is { } error)
        {
            Fail(error);
            return;
        }
        if (_voice is null || _voice.IsFinished) _silentClock += unscaledDelta;
        ShowDue();
        bool decodedAll = _decoder.Ended && _pending is null && _shown >= 0 && (_voice is null || _voice.IsFinished);
        bool atEnd = Clock() >= Length - 1e-9 || decodedAll;
        if (!atEnd) return;
        if (!_loopRaised)
        {
            _loopRaised = true;
            LoopPointReached?.Invoke(this);
        }
        if (!_playing) return; // a handler stopped it
        if (IsLooping) Restart(0);
        else
        {
            _playing = false;
            _voice?.Stop();
            _voice = null;
        }
    }

    private void ShowDue()
    {
        long due = (long)Math.Floor(Clock() * _info!.FrameRate + 1e-6);
        VideoFrame? toShow = null;
        // Every decoded frame whose time has come is taken; all but the newest of them were late and are dropped.
        for (int guard = 0; guard < 1000; guard++)
        {
            VideoFrame? f = _pending ?? _decoder!.TryTake();
            _pending = null;
            if (f is null) break;
            if (f.Index > due && (toShow is not null || _shown >= 0))
            {
                _pending = f; // early: kept for its time
                break;
            }
            if (toShow is not null)
            {
                DroppedFrames++;
                _decoder!.Return(toShow);
            }
            toShow = f;
            if (f.Index >= due) break;
        }
        if (toShow is not null) Show(toShow);
    }

    private VideoFrame? _pending;

    private void Show(VideoFrame f)
    {
        if (Texture is not null)
        {
            f.Pixels.AsSpan(0, Math.Min(f.Pixels.Length, Texture.RawPixels.Length)).CopyTo(Texture.RawPixels);
            Texture.Apply();
            if (RenderMode == VideoRenderMode.RenderTexture && TargetTexture is not null) Graphics.Blit(Texture, TargetTexture);
        }
        _shown = f.Index;
        _decoder?.Return(f);
        if (!_startedRaised)
        {
            _startedRaised = true;
            PlayStarted?.Invoke(this);
        }
    }

    private double Clock()
    {
        if (_voice is not null && _decoder?.Audio is { } audio)
        {
            double played = audio is FfmpegVideoDecoder.PcmPipe pipe ? pipe.PlayedFrames : _voice.PositionFrames;
            return _clockBase + played / AudioMixer.SampleRate + (_voice.IsFinished ? _silentClock : 0);
        }
        return _clockBase + _silentClock;
    }

    private void Restart(long frame)
    {
        if (_decoder is null || _info is null) return;
        _voice?.Stop();
        _voice = null;
        if (_pending is not null) { _decoder.Return(_pending); _pending = null; }
        try { _decoder.Start(frame); }
        catch (VideoException e) { Fail(e.Message); return; }
        _clockBase = frame / _info.FrameRate;
        _silentClock = 0;
        _loopRaised = false;
        _shown = frame > 0 ? frame - 1 : -1;
        if (_decoder.Audio is { } audio && AudioOutputMode != VideoAudioOutputMode.None && Engine.CurrentOrNull?.Systems.Find<AudioMixer>() is { } mixer)
        {
            _voice = mixer.Play(audio, loop: false, ownsSource: false);
            _voice.Paused = _paused || !_playing;
            if (AudioOutputMode == VideoAudioOutputMode.AudioSource && _audioTarget is not null)
            {
                _voice.Volume = _audioTarget.Volume;
                _voice.Mute = _audioTarget.Mute;
            }
        }
    }

    private IVideoDecoder OpenDecoder()
    {
        if (Source == VideoSource.VideoClip)
        {
            if (_clip is null) throw new VideoException("no video clip is set");
            return _clip.OpenDecoder();
        }
        string url = _url.Trim();
        if (url.Length == 0) throw new VideoException("no video URL is set");
        string path;
        if (url.StartsWith("file://", StringComparison.OrdinalIgnoreCase)) path = "/" + url["file://".Length..].TrimStart('/');
        else if (url.Contains("://", StringComparison.Ordinal)) throw new VideoException($"only local files play (not '{url}')");
        else path = url;
        if (!Path.IsPathRooted(path)) throw new VideoException($"the video URL '{url}' is not an absolute path");
        return new FfmpegVideoDecoder(path);
    }

    private void Fail(string message)
    {
        string what = Source == VideoSource.Url ? _url : _clip?.Name ?? "(no clip)";
        Stop();
        string text = $"Video '{what}' cannot play: {message}.";
        Debug.LogWarning(text);
        ErrorReceived?.Invoke(this, text);
    }
}

/// <summary>Runs the enabled video players once a frame, after the behaviours' late updates and before rendering.</summary>
public sealed class VideoSystem : IFrameSystem, IDisposable
{
    private readonly List<VideoPlayer> _players = new();

    public FramePhase Phase => FramePhase.LateUpdate;
    public int Order => 300;

    internal void Add(VideoPlayer p)
    {
        if (!_players.Contains(p)) _players.Add(p);
    }

    internal void Remove(VideoPlayer p) => _players.Remove(p);

    public void Run(Engine engine)
    {
        float dt = engine.Time.UnscaledDeltaTime;
        VideoPlayer[] now = _players.ToArray();
        foreach (VideoPlayer p in now)
        {
            try { p.Tick(dt); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }

    public void Dispose()
    {
        foreach (VideoPlayer p in _players.ToArray()) p.Stop();
        _players.Clear();
    }
}
