using Brindlow.Engine.Audio;

namespace Brindlow.Engine;

/// <summary>Where a clip's decoded sound stands.</summary>
public enum AudioDataLoadState { Unloaded, Loading, Loaded, Failed }

/// <summary>
/// A sound: encoded data ("wav", "ogg", "mp3") from a bundle or the built-in resources, or samples a program
/// made (<see cref="Create"/>). Short clips are decoded once, on first play or <see cref="LoadAudioData"/>,
/// and every voice reads the decoded samples; clips longer than <see cref="StreamThresholdSeconds"/> (or whose
/// decoded size would pass <see cref="MaxDecodedSamples"/>) stream: each voice decodes its own copy as it
/// plays. Nothing here needs a sound card.
/// </summary>
public sealed class AudioClip : EngineObject
{
    /// <summary>Clips up to this long are decoded once and held in memory.</summary>
    public static float StreamThresholdSeconds { get; internal set; } = 10f;

    /// <summary>Decoded samples a clip may hold in memory (about 15 s of 48 kHz stereo); longer ones stream.</summary>
    public const int MaxDecodedSamples = 48000 * 2 * 15;

    /// <summary>Samples a clip made by <see cref="Create"/> may hold (a minute of 48 kHz stereo, 23 MB).</summary>
    public const int MaxCreatedSamples = 48000 * 2 * 60;

    private float[]? _pcm;
    private bool _streams;
    private bool _probed;
    private float _length;
    private int _frequency, _channels;
    private long _samples;
    private readonly bool _generated;

    public AudioClip(string name, byte[] data, string format, float lengthSeconds, int frequency = 0, int channels = 0)
    {
        Name = name;
        Data = data ?? [];
        Format = (format ?? string.Empty).ToLowerInvariant();
        _length = float.IsFinite(lengthSeconds) && lengthSeconds > 0 ? lengthSeconds : 0f;
        _frequency = Math.Max(0, frequency);
        _channels = Math.Max(0, channels);
        if (_frequency > 0 && _length > 0) _samples = (long)Math.Round(_length * (double)_frequency);
    }

    private AudioClip(string name, int lengthSamples, int channels, int frequency)
    {
        Name = name;
        Data = [];
        Format = "pcm";
        _generated = _probed = true;
        _channels = channels;
        _frequency = frequency;
        _samples = lengthSamples;
        _length = lengthSamples / (float)frequency;
        _pcm = new float[(long)lengthSamples * channels];
        LoadState = AudioDataLoadState.Loaded;
    }

    /// <summary>A clip of <paramref name="lengthSamples"/> frames of silence to fill with <see cref="SetData"/>.</summary>
    public static AudioClip Create(string name, int lengthSamples, int channels, int frequency)
    {
        if (lengthSamples <= 0 || (long)lengthSamples * Math.Max(channels, 1) > MaxCreatedSamples)
            throw new ArgumentOutOfRangeException(nameof(lengthSamples), "A made clip holds 1 frame to a minute of stereo at 48 kHz.");
        if (channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(channels), "Clips are mono or stereo.");
        if (frequency is < WavSource.MinRate or > WavSource.MaxRate) throw new ArgumentOutOfRangeException(nameof(frequency), "Frequency must be 8000 to 192000 Hz.");
        return new AudioClip(name, lengthSamples, channels, frequency);
    }

    /// <summary>The encoded bytes as stored (empty for a made clip).</summary>
    public byte[] Data { get; }

    /// <summary>"wav", "ogg" or "mp3" (lower case), "pcm" for a made clip; empty when unknown.</summary>
    public string Format { get; }

    /// <summary>Length in seconds; 0 when the data does not say.</summary>
    public float Length { get { if (_length <= 0) Probe(); return _length; } }

    /// <summary>Frames per second; 0 when the data cannot be read.</summary>
    public int Frequency { get { if (_frequency <= 0) Probe(); return _frequency; } }

    public int Channels { get { if (_channels <= 0) Probe(); return _channels; } }

    /// <summary>Length in frames (samples per channel).</summary>
    public long Samples { get { if (_samples <= 0) Probe(); return _samples; } }

    public AudioDataLoadState LoadState { get; private set; } = AudioDataLoadState.Unloaded;

    /// <summary>True while the clip is ready to play (decoded, or checked and streaming).</summary>
    public bool IsAudioDataLoaded => LoadState == AudioDataLoadState.Loaded;

    /// <summary>True when the clip decodes as it plays instead of once.</summary>
    public bool IsStreaming { get { LoadAudioData(); return _streams; } }

    /// <summary>Decodes the clip now (or checks that it streams); false when the data cannot be decoded.</summary>
    public bool LoadAudioData()
    {
        if (IsDestroyed) return false;
        if (LoadState == AudioDataLoadState.Loaded) return true;
        if (LoadState == AudioDataLoadState.Failed) return false;
        LoadState = AudioDataLoadState.Loading;
        try
        {
            using ISampleSource s = AudioDecoders.Open(Data, Format);
            Learn(s);
            double seconds = s.LengthFrames > 0 ? s.LengthFrames / (double)s.SampleRate : double.NaN;
            _streams = !(seconds <= StreamThresholdSeconds);
            if (!_streams) _streams = !TryDecodeAll(s);
            if (_streams)
            {
                // A streamed clip must at least start: read its first frames once so bad data fails here, not in the mix.
                using ISampleSource check = AudioDecoders.Open(Data, Format);
                if (check.ReadFrames(new float[1024 * check.Channels]) == 0) throw new AudioFormatException("no sound in the data");
            }
            LoadState = AudioDataLoadState.Loaded;
            return true;
        }
        catch (AudioFormatException e)
        {
            // Bad data stays bad: one warning, not one per play.
            LoadState = AudioDataLoadState.Failed;
            _pcm = null;
            Debug.LogWarning($"Audio clip '{Name}' ({Format}) could not be decoded: {e.Message}.");
            return false;
        }
    }

    /// <summary>Frees the decoded samples; the next play decodes again. A made clip keeps its samples.</summary>
    public void UnloadAudioData()
    {
        if (_generated) return;
        _pcm = null;
        _streams = false;
        if (LoadState != AudioDataLoadState.Failed) LoadState = AudioDataLoadState.Unloaded;
    }

    /// <summary>Writes interleaved samples into a made clip from frame <paramref name="offsetSamples"/>; false for an encoded clip.</summary>
    public bool SetData(float[] data, int offsetSamples)
    {
        if (!_generated || _pcm is null || data is null || offsetSamples < 0) return false;
        long at = (long)offsetSamples * _channels;
        if (at >= _pcm.Length) return false;
        int n = (int)Math.Min(data.Length, _pcm.Length - at);
        for (int i = 0; i < n; i++) _pcm[at + i] = WavSource.Sanitize(data[i]);
        return true;
    }

    /// <summary>Copies decoded interleaved samples from frame <paramref name="offsetSamples"/>; false when the clip streams or fails.</summary>
    public bool GetData(float[] data, int offsetSamples)
    {
        if (data is null || offsetSamples < 0 || !LoadAudioData() || _pcm is null) return false;
        long at = (long)offsetSamples * _channels;
        if (at >= _pcm.Length) return false;
        int n = (int)Math.Min(data.Length, _pcm.Length - at);
        Array.Copy(_pcm, at, data, 0, n);
        return true;
    }

    /// <summary>A new reader over the clip's sound for one voice; null when the clip cannot be decoded.</summary>
    internal ISampleSource? OpenSource()
    {
        if (!LoadAudioData()) return null;
        if (_pcm is not null) return new PcmSource(_pcm, _channels, _frequency);
        try { return AudioDecoders.Open(Data, Format); }
        catch (AudioFormatException e)
        {
            Debug.LogWarning($"Audio clip '{Name}' could not be opened: {e.Message}.");
            return null;
        }
    }

    private bool TryDecodeAll(ISampleSource s)
    {
        var all = new List<float>();
        var buf = new float[4096 * s.Channels];
        int n;
        while ((n = s.ReadFrames(buf)) > 0)
        {
            if (all.Count + n * s.Channels > MaxDecodedSamples) return false;
            all.AddRange(buf.AsSpan(0, n * s.Channels));
        }
        if (all.Count == 0) throw new AudioFormatException("no sound in the data");
        _pcm = all.ToArray();
        _samples = _pcm.Length / s.Channels;
        _length = _samples / (float)s.SampleRate;
        return true;
    }

    private void Learn(ISampleSource s)
    {
        _probed = true;
        _channels = s.Channels;
        _frequency = s.SampleRate;
        if (s.LengthFrames > 0)
        {
            _samples = s.LengthFrames;
            _length = (float)(s.LengthFrames / (double)s.SampleRate);
        }
    }

    /// <summary>Reads the header only, for the clip's facts before it is played.</summary>
    private void Probe()
    {
        if (_probed || Data.Length == 0) return;
        _probed = true;
        try
        {
            using ISampleSource s = AudioDecoders.Open(Data, Format);
            float given = _length;
            Learn(s);
            if (given > 0 && s.LengthFrames <= 0) _length = given;
        }
        catch (AudioFormatException) { /* reported when played */ }
    }

    internal override void DestroyNow()
    {
        _pcm = null;
        LoadState = AudioDataLoadState.Unloaded;
        base.DestroyNow();
    }
}
