/*
 * Plays a file in two steps: Probe must succeed first, as it stores the size, rate and length that
 * Start needs. Start ends any earlier pass and creates a Run, which owns the children, their
 * reader threads, the frame queue and the PcmPipe. TryTake and Return pass frame buffers between
 * the consumer and the video reader, while sound is pulled from the pipe separately. Each child is
 * entered in s_live when started and removed by whoever ends it, so process exit can kill those
 * left. A video failure shows in Error and keeps Ended false.
 */
using System.Collections.Concurrent;
using System.ComponentModel;
using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Brindlow.Engine.Audio;

namespace Brindlow.Engine.Video;

/// <summary>
/// Decodes a local video file with the ffmpeg command line (Debian package "ffmpeg"): ffprobe reads the
/// stream's facts, one ffmpeg child sends raw RGBA frames and another 48 kHz stereo float PCM over their
/// standard output. Arguments go as a list, never through a shell. Reader threads fill a small frame queue and
/// a two-second sound buffer and wait when they are full, so a slow consumer never makes memory grow and the
/// main thread never waits for a child. Children are ended and waited for on stop, dispose and process exit.
/// </summary>
public sealed class FfmpegVideoDecoder : IVideoDecoder
{
    /// <summary>The commands run; a test may point them elsewhere to play a machine without ffmpeg.</summary>
    public static string FfmpegCommand { get; set; } = "ffmpeg";
    public static string FfprobeCommand { get; set; } = "ffprobe";

    /// <summary>
    /// Probe refuses larger videos. One RGBA frame at this limit takes 3840 * 2160 * 4 = 33,177,600
    /// bytes, which keeps the frame size within an int.
    /// </summary>
    public const int MaxWidth = 3840, MaxHeight = 2160;
    /// <summary>
    /// Frames decoded ahead; at the largest size six of them hold about 199 MB.
    /// </summary>
    public const int QueueFrames = 6;
    public static readonly TimeSpan ProbeTimeout = TimeSpan.FromSeconds(15);

    /// <summary>
    /// Used as a concurrent set: the process is the key and the byte value carries nothing.
    /// </summary>
    private static readonly ConcurrentDictionary<Process, byte> s_live = new();

    static FfmpegVideoDecoder()
    {
        AppDomain.CurrentDomain.ProcessExit += (_, _) => { foreach (Process p in s_live.Keys) Kill(p); };
    }

    /// <summary>Children of every decoder in the process still running (tests check that none is left).</summary>
    public static int LiveProcessCount => s_live.Keys.Count(p => { try { return !p.HasExited; } catch (InvalidOperationException) { return false; } });

    private readonly string _path;
    /// <summary>
    /// Set only when Probe succeeds; Start refuses to run without it.
    /// </summary>
    private VideoStreamInfo? _info;
    /// <summary>
    /// Null before Start and after Stop; the members that forward to it then give null or false, or
    /// do nothing.
    /// </summary>
    private Run? _run;

    public FfmpegVideoDecoder(string path)
    {
        _path = Path.GetFullPath(path);
    }

    /// <summary>
    /// Asks ffprobe for JSON and checks it before storing the result. Parsing errors and unexpected
    /// JSON types come out as VideoException, so callers see one exception type for a bad file.
    /// </summary>
    public VideoStreamInfo Probe()
    {
        if (!File.Exists(_path)) throw new VideoException($"the file '{_path}' does not exist");
        (int code, string stdout, string stderr) = RunToEnd(FfprobeCommand,
            ["-v", "error", "-show_entries", "stream=codec_type,width,height,avg_frame_rate,r_frame_rate,nb_frames,duration:format=duration", "-of", "json", _path]);
        if (code != 0) throw new VideoException($"the file cannot be read as a video ({Tail(stderr)})");
        try
        {
            using JsonDocument doc = JsonDocument.Parse(stdout);
            JsonElement? video = null;
            bool audio = false;
            if (doc.RootElement.TryGetProperty("streams", out JsonElement streams) && streams.ValueKind == JsonValueKind.Array)
            {
                foreach (JsonElement s in streams.EnumerateArray())
                {
                    string? type = s.TryGetProperty("codec_type", out JsonElement t) ? t.GetString() : null;
                    // The first video stream wins, matching the "0:v:0" that Run asks ffmpeg for.
                    if (type == "video" && video is null) video = s;
                    if (type == "audio") audio = true;
                }
            }
            if (video is not { } v) throw new VideoException("the file has no video stream");
            int w = v.TryGetProperty("width", out JsonElement we) ? we.GetInt32() : 0, h = v.TryGetProperty("height", out JsonElement he) ? he.GetInt32() : 0;
            if (w is < 1 or > MaxWidth || h is < 1 or > MaxHeight) throw new VideoException($"video size {w}x{h} is outside 1x1 to {MaxWidth}x{MaxHeight}");
            double fps = Rate(v, "avg_frame_rate");
            // An average rate of "0/0" is read as 0 and falls back to r_frame_rate. The negated
            // comparison also catches NaN.
            if (!(fps > 0)) fps = Rate(v, "r_frame_rate");
            if (!(fps > 0 && fps <= 240)) throw new VideoException("the video has no usable frame rate");
            // ffprobe writes this count as a string; when it is missing or not a plain number, 0
            // leads to the estimate from the duration below.
            long frames = v.TryGetProperty("nb_frames", out JsonElement nb) && long.TryParse(nb.GetString(), NumberStyles.None, CultureInfo.InvariantCulture, out long n) ? n : 0;
            if (frames <= 0)
            {
                double duration = Number(v, "duration");
                if (!(duration > 0) && doc.RootElement.TryGetProperty("format", out JsonElement f)) duration = Number(f, "duration");
                // For example, 10.01 s at 30000/1001 frames per second gives 300 frames. The
                // stream's own duration is preferred over the container's.
                frames = duration > 0 ? (long)Math.Round(duration * fps) : 0;
            }
            // The upper limit is 24 hours at 240 frames per second, 20,736,000 frames.
            if (frames <= 0 || frames > 24L * 3600 * 240) throw new VideoException("the video's length is unknown");
            _info = new VideoStreamInfo(w, h, fps, frames, audio);
            return _info;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            throw new VideoException($"ffprobe gave an unreadable answer ({e.Message})", e);
        }
    }

    public void Start(long fromFrame)
    {
        VideoStreamInfo info = _info ?? throw new InvalidOperationException("Probe the video first.");
        // The old pass is ended first, so its children and threads do not run beside the new ones.
        Stop();
        // A start outside the video is moved to its nearest frame: 500 in a 300-frame video
        // becomes 299.
        _run = new Run(this, info, Math.Clamp(fromFrame, 0, info.FrameCount - 1));
    }

    /// <summary>
    /// Does not block; null means that no frame is ready or that nothing is running.
    /// </summary>
    public VideoFrame? TryTake() => _run?.TryTake();

    /// <summary>
    /// The frame may come from an earlier pass: the current one keeps it only if its buffer has the
    /// right size. The caller must not use the pixels afterwards, as the reader overwrites them.
    /// </summary>
    public void Return(VideoFrame frame) => _run?.Recycle(frame);

    public ISampleSource? Audio => _run?.Audio;

    public bool Ended => _run?.Ended ?? false;

    public string? Error => _run?.Error;

    public void Stop()
    {
        _run?.Dispose();
        _run = null;
    }

    public void Dispose() => Stop();

    /// <summary>
    /// Reads a fraction or a plain number: "30000/1001" gives about 29.97 and "25" gives 25.
    /// Missing text, a zero denominator or unreadable text gives 0.
    /// </summary>
    private static double Rate(JsonElement e, string name)
    {
        string? s = e.TryGetProperty(name, out JsonElement r) ? r.GetString() : null;
        if (string.IsNullOrEmpty(s)) return 0;
        string[] parts = s.Split('/');
        if (parts.Length == 2 && double.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out double a)
            && double.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out double b) && b > 0) return a / b;
        return double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out double v) ? v : 0;
    }

    private static double Number(JsonElement e, string name) =>
        e.TryGetProperty(name, out JsonElement d) && double.TryParse(d.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out double v) ? v : 0;

    /// <summary>
    /// Keeps the last 300 characters of a long message.
    /// </summary>
    private static string Tail(string s)
    {
        s = s.Trim();
        return s.Length == 0 ? "no message" : s.Length > 300 ? "..." + s[^300..] : s;
    }

    /// <summary>
    /// Registers the child in s_live before returning it; the caller must remove it from there and
    /// dispose it.
    /// </summary>
    private static Process StartChild(string command, IEnumerable<string> args)
    {
        var psi = new ProcessStartInfo(command)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            CreateNoWindow = true,
        };
        foreach (string a in args) psi.ArgumentList.Add(a);
        try
        {
            Process p = Process.Start(psi) ?? throw new VideoException($"'{command}' could not be started");
            s_live[p] = 0;
            return p;
        }
        catch (Win32Exception e)
        {
            throw new VideoException($"the ffmpeg command line is not installed ('{command}' was not found: install the Debian package \"ffmpeg\")", e);
        }
    }

    private static (int code, string stdout, string stderr) RunToEnd(string command, IEnumerable<string> args)
    {
        Process p = StartChild(command, args);
        try
        {
            p.StandardInput.Close();
            // Both outputs are read while the child runs. Waiting for exit first could hang,
            // because a child blocks once a pipe nobody reads is full.
            Task<string> err = p.StandardError.ReadToEndAsync();
            Task<string> outp = p.StandardOutput.ReadToEndAsync();
            if (!p.WaitForExit(ProbeTimeout))
            {
                Kill(p);
                throw new VideoException($"'{command}' gave no answer in {ProbeTimeout.TotalSeconds:0} s");
            }
            p.WaitForExit();
            // Result blocks until each read has reached the end of its stream.
            return (p.ExitCode, outp.Result, err.Result);
        }
        finally
        {
            s_live.TryRemove(p, out _);
            p.Dispose();
        }
    }

    /// <summary>
    /// Ends the child with its descendants and waits up to five seconds. The exceptions ignored
    /// here include the one for a process that exits or is disposed by another thread in the
    /// meantime.
    /// </summary>
    private static void Kill(Process p)
    {
        try
        {
            if (!p.HasExited) p.Kill(entireProcessTree: true);
            p.WaitForExit(5000);
        }
        catch (Exception e) when (e is InvalidOperationException or Win32Exception or NotSupportedException) { }
    }

    /// <summary>One decoding pass from a start frame: the two children and their reader threads.</summary>
    private sealed class Run : IDisposable
    {
        /// <summary>
        /// Bounded, so Add blocks the video reader while six frames wait.
        /// </summary>
        private readonly BlockingCollection<VideoFrame> _frames = new(QueueFrames);
        /// <summary>
        /// Buffers given back by the consumer, reused so that steady playback does not allocate a
        /// large array per frame.
        /// </summary>
        private readonly ConcurrentBag<VideoFrame> _spare = new();
        private readonly CancellationTokenSource _cancel = new();
        private readonly Process _video;
        private readonly Process? _audioProcess;
        private readonly Thread _videoReader;
        private readonly Thread? _audioReader;
        private readonly StringBuilder _videoErrors = new(), _audioErrors = new();
        private readonly int _frameBytes;
        /// <summary>
        /// Written by the reader thread and read by the consumer without a lock, hence volatile,
        /// like _error.
        /// </summary>
        private volatile bool _videoDone;
        private volatile string? _error;

        public Run(FfmpegVideoDecoder owner, VideoStreamInfo info, long fromFrame)
        {
            _frameBytes = info.Width * info.Height * 4;
            // Start time in seconds: frame 100 at 25 frames per second gives "4". The invariant
            // culture keeps the decimal separator a point, as ffmpeg expects.
            string at = (fromFrame / info.FrameRate).ToString("0.######", CultureInfo.InvariantCulture);
            // Both children get the same seek time before the input, so picture and sound start
            // from the same place. With -nostdin ffmpeg does not read commands from the redirected
            // input.
            string[] common = ["-hide_banner", "-loglevel", "error", "-nostdin", "-ss", at, "-i", owner._path];
            _video = StartChild(FfmpegCommand, [.. common, "-map", "0:v:0", "-an", "-f", "rawvideo", "-pix_fmt", "rgba", "-"]);
            CollectErrors(_video, _videoErrors);
            _videoReader = new Thread(() => ReadVideo(fromFrame)) { IsBackground = true, Name = "video frames" };
            _videoReader.Start();
            if (info.HasAudio)
            {
                try
                {
                    _audioProcess = StartChild(FfmpegCommand, [.. common, "-map", "0:a:0", "-vn", "-f", "f32le", "-ac", "2", "-ar", AudioMixer.SampleRate.ToString(CultureInfo.InvariantCulture), "-"]);
                }
                catch
                {
                    // The constructor is about to fail, so no caller will get this object to
                    // dispose; the video child and its thread must be ended here.
                    Dispose();
                    throw;
                }
                CollectErrors(_audioProcess, _audioErrors);
                var stream = new PcmPipe();
                Audio = stream;
                _audioReader = new Thread(() => ReadAudio(stream)) { IsBackground = true, Name = "video sound" };
                _audioReader.Start();
            }
        }

        public PcmPipe? Audio { get; }

        /// <summary>
        /// Once _videoDone is set no frame is added, so an empty queue then is final. ReadVideo
        /// sets _error before _videoDone, so a failed pass is not briefly seen as ended.
        /// </summary>
        public bool Ended => _videoDone && _frames.Count == 0 && _error is null;

        public string? Error => _error;

        public VideoFrame? TryTake() => _frames.TryTake(out VideoFrame? f) ? f : null;

        public void Recycle(VideoFrame f)
        {
            // Buffers of another size, from a pass over different dimensions, are dropped, and the
            // pool stops growing at eight.
            if (f.Pixels.Length == _frameBytes && _spare.Count < QueueFrames + 2) _spare.Add(f);
        }

        private static void CollectErrors(Process p, StringBuilder into)
        {
            // Lines past about 4000 characters are discarded but still read, so a child that
            // reports many errors does not block on a full pipe.
            p.ErrorDataReceived += (_, e) =>
            {
                if (e.Data is null) return;
                lock (into) if (into.Length < 4000) into.AppendLine(e.Data);
            };
            p.BeginErrorReadLine();
        }

        private void ReadVideo(long index)
        {
            Stream output = _video.StandardOutput.BaseStream;
            try
            {
                while (!_cancel.IsCancellationRequested)
                {
                    VideoFrame f = _spare.TryTake(out VideoFrame? s) ? s : new VideoFrame(new byte[_frameBytes]);
                    int got = 0;
                    // A pipe read returns whatever is available, often less than a frame, so
                    // reading goes on until the buffer is full or the stream ends.
                    while (got < _frameBytes)
                    {
                        int n = output.Read(f.Pixels, got, _frameBytes - got);
                        if (n == 0) break;
                        got += n;
                    }
                    if (got < _frameBytes) break; // the end (a partial last frame is dropped)
                    // Numbers count from the start frame in the whole video, not from zero in each
                    // pass.
                    f.Index = index++;
                    // Waits while the queue is full; the child then fills its pipe and pauses too.
                    // Cancelling ends the wait with an exception.
                    _frames.Add(f, _cancel.Token);
                }
            }
            catch (OperationCanceledException) { return; }
            catch (Exception e) when (e is IOException or ObjectDisposedException or InvalidOperationException)
            {
                // After a cancel, a broken read is the expected result of killing the child and is
                // not reported.
                if (!_cancel.IsCancellationRequested) _error = $"the video decoder stopped ({e.Message})";
                return;
            }
            // A killed child would exit with a failure code, which must not be taken for a broken
            // stream.
            if (_cancel.IsCancellationRequested) return;
            // Without a timeout this also waits until the redirected error lines have been
            // handled, so the text read below is complete.
            _video.WaitForExit();
            if (_video.ExitCode != 0)
            {
                string text;
                lock (_videoErrors) text = _videoErrors.ToString();
                _error = $"the video stream is broken ({Tail(text)})";
            }
            _videoDone = true;
        }

        private void ReadAudio(PcmPipe pipe)
        {
            Stream output = _audioProcess!.StandardOutput.BaseStream;
            var bytes = new byte[8192];
            var floats = new float[bytes.Length / 4];
            int carry = 0;
            try
            {
                while (!_cancel.IsCancellationRequested)
                {
                    // Reads behind the bytes carried over from the last round, which are the start
                    // of an unfinished stereo frame.
                    int n = output.Read(bytes, carry, bytes.Length - carry);
                    if (n == 0) break;
                    n += carry;
                    // A frame is two 4-byte floats. With 1003 bytes present, 1000 are passed on as
                    // 250 floats and 3 are carried over; cutting elsewhere would split a sample or
                    // swap the channels.
                    int whole = n / 8 * 8; // whole stereo frames
                    Buffer.BlockCopy(bytes, 0, floats, 0, whole);
                    pipe.Write(floats.AsSpan(0, whole / 4), _cancel.Token);
                    carry = n - whole;
                    if (carry > 0) Array.Copy(bytes, whole, bytes, 0, carry);
                }
            }
            catch (Exception e) when (e is OperationCanceledException or IOException or ObjectDisposedException or InvalidOperationException) { }
            // Reached after a normal end, a cancel or a read failure, so the sound already
            // buffered can still be played and the source then ends.
            pipe.Complete();
        }

        public void Dispose()
        {
            // The order matters: cancelling and completing release readers waiting on a full queue
            // or ring, and killing the children ends blocked reads. Only then are the threads
            // joined, up to two seconds each, and the processes disposed.
            _cancel.Cancel();
            Audio?.Complete();
            foreach (Process? p in new[] { _video, _audioProcess })
            {
                if (p is null) continue;
                Kill(p);
                s_live.TryRemove(p, out _);
            }
            _videoReader?.Join(2000);
            _audioReader?.Join(2000);
            _video?.Dispose();
            _audioProcess?.Dispose();
        }
    }

    /// <summary>
    /// Sound handed from the reader thread to the mixer. When the decoder is behind, the mixer gets silence
    /// that does not count as played, so the frames, timed by <see cref="PlayedFrames"/>, wait for the sound.
    /// </summary>
    internal sealed class PcmPipe : ISampleSource
    {
        /// <summary>
        /// Counted in floats, not frames: at 48 kHz this is 192,000.
        /// </summary>
        private const int Capacity = AudioMixer.SampleRate * 2 * 2; // two seconds of stereo
        private readonly float[] _ring = new float[Capacity];
        private readonly object _gate = new();
        /// <summary>
        /// Index of the oldest sample and number of samples stored, guarded by _gate. Both stay
        /// even, since whole stereo frames are written and taken.
        /// </summary>
        private int _read, _count;
        private bool _complete;

        public int Channels => 2;
        public int SampleRate => AudioMixer.SampleRate;
        public long LengthFrames => -1;

        /// <summary>Frames of real sound the mixer has taken.</summary>
        public long PlayedFrames { get; private set; }

        /// <summary>True once the decoder's sound has ended and all of it was played.</summary>
        public bool Drained
        {
            get { lock (_gate) return _complete && _count == 0; }
        }

        /// <summary>
        /// Copies all samples, in pieces if needed, and blocks while the ring is full. Returns
        /// early, dropping the rest, once the pipe is complete.
        /// </summary>
        public void Write(ReadOnlySpan<float> samples, CancellationToken cancel)
        {
            int at = 0;
            while (at < samples.Length)
            {
                lock (_gate)
                {
                    while (_count == Capacity && !_complete)
                    {
                        cancel.ThrowIfCancellationRequested();
                        // The lock is released while waiting. Cancelling does not pulse it, so the
                        // wait is limited to 50 ms to check the token again.
                        Monitor.Wait(_gate, 50);
                    }
                    if (_complete) return;
                    int n = Math.Min(samples.Length - at, Capacity - _count);
                    // The write position wraps: with _read at 191,000 and 500 stored in 192,000
                    // slots, writing starts at 191,500 and continues at 0 after 500 samples.
                    for (int i = 0; i < n; i++) _ring[(_read + _count + i) % Capacity] = samples[at + i];
                    _count += n;
                    at += n;
                }
            }
        }

        public void Complete()
        {
            lock (_gate)
            {
                _complete = true;
                Monitor.PulseAll(_gate);
            }
        }

        /// <summary>
        /// Does not wait for the decoder. Returns 0 only when the sound has ended and the ring is
        /// empty, or when the buffer has no room for a frame; otherwise it fills whatever is
        /// missing with silence.
        /// </summary>
        public int ReadFrames(Span<float> buffer)
        {
            lock (_gate)
            {
                int want = buffer.Length / 2 * 2;
                if (_complete && _count == 0) return 0;
                int n = Math.Min(want, _count);
                for (int i = 0; i < n; i++) buffer[i] = _ring[(_read + i) % Capacity];
                _read = (_read + n) % Capacity;
                _count -= n;
                // Only real sound counts. If 1024 floats are wanted and 600 are stored, this adds
                // 300 frames, 424 floats are cleared and 512 frames are returned.
                PlayedFrames += n / 2;
                buffer[n..want].Clear();
                // Wakes a writer waiting for room.
                Monitor.PulseAll(_gate);
                return want / 2;
            }
        }

        /// <summary>
        /// Samples taken from the ring are gone, so there is nothing to go back to; playing from
        /// another frame takes a new Run with its own pipe.
        /// </summary>
        public void Rewind() { }
        public void Dispose() { }
    }
}
