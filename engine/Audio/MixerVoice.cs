namespace Brindlow.Engine.Audio;

/// <summary>
/// One sound playing in the <see cref="AudioMixer"/>: a decoded stream read in order, resampled to the mix
/// rate by linear interpolation (at the mix rate and pitch 1 the samples pass through unchanged), scaled by
/// its volume and balanced by its pan. A looping voice goes on from the stream's first frame straight after
/// its last, so loops are sample-exact.
/// </summary>
public sealed class MixerVoice
{
    private const int ChunkFrames = 512;

    private readonly ISampleSource _source;
    private readonly bool _ownsSource;
    private readonly float[] _raw;
    private readonly float[] _chunk = new float[ChunkFrames * 2];
    private readonly double _step;
    private int _chunkCount, _chunkIndex;
    private float _aL, _aR, _bL, _bR;
    private bool _aValid, _bValid, _primed, _ended;
    private double _frac;
    private long _aIndex;          // frames "a" has moved on since the start (or the last seek)
    private long _startFrame;      // where in the stream the voice started
    private long _passLength;      // the stream's length, from its header or learnt at the first wrap
    private long _deliveredThisPass;
    private float _volume = 1f, _pitch = 1f, _pan;

    internal MixerVoice(ISampleSource source, bool ownsSource, bool loop)
    {
        _source = source;
        _ownsSource = ownsSource;
        Loop = loop;
        _raw = new float[ChunkFrames * source.Channels];
        _passLength = source.LengthFrames > 0 ? source.LengthFrames : 0;
        _step = source.SampleRate / (double)AudioMixer.SampleRate;
    }

    public float Volume { get => _volume; set => _volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f; }

    /// <summary>Playback speed (and pitch): 1 plays as recorded; kept within [0, 3].</summary>
    public float Pitch { get => _pitch; set => _pitch = float.IsFinite(value) ? Math.Clamp(value, 0f, 3f) : 1f; }

    /// <summary>-1 left only, 0 centre, 1 right only.</summary>
    public float Pan { get => _pan; set => _pan = float.IsFinite(value) ? Math.Clamp(value, -1f, 1f) : 0f; }

    /// <summary>Silent but still moving on.</summary>
    public bool Mute { get; set; }

    public bool Paused { get; set; }

    /// <summary>Keeps playing while <see cref="AudioListener.pause"/> holds the rest.</summary>
    public bool IgnoreListenerPause { get; set; }

    public bool Loop { get; set; }

    /// <summary>True once the voice played to its end or was stopped; the mixer has let it go.</summary>
    public bool IsFinished { get; internal set; }

    public int SampleRate => _source.SampleRate;

    /// <summary>The stream's length in frames; 0 when not yet known.</summary>
    public long LengthFrames => _passLength;

    /// <summary>The frame of the stream being heard now (within the current pass of a loop).</summary>
    public long PositionFrames
    {
        get
        {
            long p = _startFrame + _aIndex;
            if (_passLength <= 0) return p;
            return Loop ? p % _passLength : Math.Min(p, _passLength);
        }
    }

    public double PositionSeconds => (PositionFrames + (_primed ? _frac : 0)) / _source.SampleRate;

    /// <summary>Ends the voice now; the mixer drops it at its next render.</summary>
    public void Stop()
    {
        if (IsFinished) return;
        IsFinished = true;
        if (_ownsSource) _source.Dispose();
    }

    /// <summary>Moves to <paramref name="frame"/> of the stream (clamped to its length).</summary>
    public void Seek(long frame)
    {
        if (IsFinished) return;
        frame = Math.Max(0, frame);
        if (_passLength > 0) frame = Math.Min(frame, _passLength - 1);
        try
        {
            _source.Rewind();
            long skip = frame;
            while (skip > 0)
            {
                int n = _source.ReadFrames(_raw.AsSpan(0, (int)Math.Min(ChunkFrames, skip) * _source.Channels));
                if (n == 0) break;
                skip -= n;
            }
            frame -= skip;
        }
        catch (AudioFormatException e)
        {
            Debug.LogWarning($"A sound stopped: {e.Message}");
            Stop();
            return;
        }
        _startFrame = frame;
        _deliveredThisPass = frame;
        _aIndex = 0;
        _frac = 0;
        _chunkCount = _chunkIndex = 0;
        _primed = _ended = false;
    }

    /// <summary>Adds this voice's next <c>mix.Length / 2</c> frames into <paramref name="mix"/>.</summary>
    internal void MixInto(Span<float> mix)
    {
        if (IsFinished) return;
        if (!_primed)
        {
            _primed = true;
            _aValid = Next(out _aL, out _aR);
            _bValid = Next(out _bL, out _bR);
        }
        float gain = Mute ? 0f : _volume;
        float lg = gain * Math.Min(1f, 1f - _pan), rg = gain * Math.Min(1f, 1f + _pan);
        double step = _step * _pitch;
        int frames = mix.Length / 2;
        for (int i = 0; i < frames; i++)
        {
            if (!_aValid)
            {
                Stop();
                return;
            }
            float f = (float)_frac;
            mix[2 * i] += (_aL + (_bL - _aL) * f) * lg;
            mix[2 * i + 1] += (_aR + (_bR - _aR) * f) * rg;
            _frac += step;
            while (_frac >= 1.0)
            {
                _frac -= 1.0;
                _aL = _bL;
                _aR = _bR;
                _aValid = _bValid;
                _aIndex++;
                _bValid = _bValid && Next(out _bL, out _bR);
                if (!_aValid) break;
            }
        }
        if (!_aValid) Stop();
    }

    private bool Next(out float l, out float r)
    {
        if (_chunkIndex >= _chunkCount && !Refill())
        {
            l = r = 0f;
            return false;
        }
        l = _chunk[2 * _chunkIndex];
        r = _chunk[2 * _chunkIndex + 1];
        _chunkIndex++;
        return true;
    }

    private bool Refill()
    {
        if (_ended) return false;
        try
        {
            int n = _source.ReadFrames(_raw);
            if (n == 0 && Loop && _deliveredThisPass > 0)
            {
                if (_passLength <= 0) _passLength = _deliveredThisPass;
                _source.Rewind();
                _deliveredThisPass = 0;
                n = _source.ReadFrames(_raw);
            }
            if (n == 0)
            {
                _ended = true;
                return false;
            }
            _deliveredThisPass += n;
            if (_source.Channels == 1)
            {
                for (int i = 0; i < n; i++) _chunk[2 * i] = _chunk[2 * i + 1] = _raw[i];
            }
            else
            {
                _raw.AsSpan(0, n * 2).CopyTo(_chunk);
            }
            _chunkCount = n;
            _chunkIndex = 0;
            return true;
        }
        catch (AudioFormatException e)
        {
            Debug.LogWarning($"A sound stopped: {e.Message}");
            _ended = true;
            return false;
        }
    }
}
