using Brindlow.Engine.Video;

namespace Brindlow.Engine;

/// <summary>
/// A video a <see cref="VideoPlayer"/> can play: a local file (decoded by the ffmpeg command line), bytes
/// from a bundle (written once to the cache folder and played from there), or synthetic frames.
/// </summary>
public sealed class VideoClip : EngineObject
{
    private readonly Func<IVideoDecoder> _open;

    private VideoClip(string name, string? path, Func<IVideoDecoder> open)
    {
        Name = name;
        OriginalPath = path;
        _open = open;
    }

    /// <summary>The file played, or null for synthetic frames.</summary>
    public string? OriginalPath { get; }

    /// <summary>A clip of a local video file.</summary>
    public static VideoClip FromFile(string path)
    {
        string full = Path.GetFullPath(path);
        return new VideoClip(Path.GetFileNameWithoutExtension(full), full, () => new FfmpegVideoDecoder(full));
    }

    /// <summary>A clip of encoded bytes (a bundle's video): written to <paramref name="cacheFolder"/> under a name made from their hash.</summary>
    public static VideoClip FromBytes(string name, byte[] bytes, string extension, string cacheFolder)
    {
        // The file name comes from the bytes' hash and a cleaned extension only: nothing of the content's names reaches the path.
        string ext = new string((extension ?? "").TrimStart('.').Where(char.IsAsciiLetterOrDigit).Take(8).ToArray());
        string hash = Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(bytes ?? []))[..32];
        string path = Path.Combine(cacheFolder, hash + "." + (ext.Length > 0 ? ext : "bin"));
        try
        {
            Directory.CreateDirectory(cacheFolder);
            if (!File.Exists(path) || new FileInfo(path).Length != bytes!.Length)
            {
                string tmp = path + "." + Guid.NewGuid().ToString("N") + ".tmp";
                File.WriteAllBytes(tmp, bytes ?? []);
                File.Move(tmp, path, overwrite: true);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            string reason = e.Message;
            return new VideoClip(name, path, () => throw new VideoException($"the video could not be written to the cache folder ({reason})"));
        }
        return new VideoClip(name, path, () => new FfmpegVideoDecoder(path));
    }

    /// <summary>Frames made in the process (see <see cref="SyntheticVideoDecoder"/>), with a tone as sound when <paramref name="toneHz"/> is above 0.</summary>
    public static VideoClip Synthetic(string name, int width, int height, double frameRate, long frameCount, float toneHz = 0) =>
        new(name, null, () => new SyntheticVideoDecoder(width, height, frameRate, frameCount, toneHz));

    internal IVideoDecoder OpenDecoder() => _open();
}
