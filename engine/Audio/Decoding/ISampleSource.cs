namespace Brindlow.Engine.Audio;

/// <summary>
/// Decoded sound read in order: interleaved float samples in [-1, 1] at the source's own rate and channel
/// count. Implementations never trust the encoded bytes: a malformed stream throws <see cref="AudioFormatException"/>.
/// </summary>
public interface ISampleSource : IDisposable
{
    /// <summary>1 (mono) or 2 (stereo).</summary>
    int Channels { get; }

    /// <summary>Frames per second.</summary>
    int SampleRate { get; }

    /// <summary>Frames in the whole stream as its header says; -1 when unknown.</summary>
    long LengthFrames { get; }

    /// <summary>Reads up to <c>buffer.Length / Channels</c> whole frames; returns the frames read, 0 at the end.</summary>
    int ReadFrames(Span<float> buffer);

    /// <summary>Moves back to the first frame.</summary>
    void Rewind();
}

/// <summary>Encoded sound that cannot be decoded, with what is wrong in words a content author understands.</summary>
public sealed class AudioFormatException : Exception
{
    public AudioFormatException(string message, Exception? inner = null) : base(message, inner) { }
}
