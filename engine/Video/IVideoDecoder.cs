using Brindlow.Engine.Audio;

namespace Brindlow.Engine.Video;

/// <summary>What a video stream holds, as its container says.</summary>
public sealed record VideoStreamInfo(int Width, int Height, double FrameRate, long FrameCount, bool HasAudio)
{
    public double LengthSeconds => FrameRate > 0 ? FrameCount / FrameRate : 0;
}

/// <summary>One decoded picture: RGBA rows from the top, and its number in the stream.</summary>
public sealed class VideoFrame
{
    internal VideoFrame(byte[] pixels) => Pixels = pixels;

    public byte[] Pixels { get; }
    public long Index { get; internal set; }
}

/// <summary>
/// Decodes one video for a <see cref="VideoPlayer"/>. <see cref="Probe"/> may block (the player calls it off
/// the main thread); everything else returns at once: frames arrive in a small queue as the decoder makes them.
/// </summary>
public interface IVideoDecoder : IDisposable
{
    /// <summary>Reads the stream's facts; throws <see cref="VideoException"/> with a clear message when it cannot.</summary>
    VideoStreamInfo Probe();

    /// <summary>(Re)starts decoding at frame <paramref name="fromFrame"/>; frames and sound before it are gone.</summary>
    void Start(long fromFrame);

    /// <summary>The next decoded frame, or null when none is ready yet.</summary>
    VideoFrame? TryTake();

    /// <summary>Gives a frame's buffer back for reuse.</summary>
    void Return(VideoFrame frame);

    /// <summary>The sound from the start frame on (48 kHz stereo), or null when the video has none.</summary>
    ISampleSource? Audio { get; }

    /// <summary>True once every frame of the stream has been handed out.</summary>
    bool Ended { get; }

    /// <summary>Set when decoding failed after it started (a broken stream, the decoder died).</summary>
    string? Error { get; }

    /// <summary>Ends decoding now (child processes are ended and waited for).</summary>
    void Stop();
}

public sealed class VideoException : Exception
{
    public VideoException(string message, Exception? inner = null) : base(message, inner) { }
}
