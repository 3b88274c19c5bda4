using System.Globalization;
using Brindlow.Engine;
using Brindlow.Engine.UI;

namespace Brindlow.Player;

/// <summary>
/// Plays one local video file (`--video FILE`) once, fitted to the window with its aspect kept, and quits at its
/// end. On quitting it prints one line: the last frame shown, frames dropped, the frame-to-sound drift, the player process's own
/// CPU and its decoder children's CPU over the playback.
/// </summary>
public static class VideoScene
{
    public const string Name = "video";

    /// <summary>The file the scene plays; set from the command line before the scene loads.</summary>
    public static string? FilePath { get; set; }

    public static void Build(Scene scene)
    {
        Camera cam = SceneCamera.Create(Color.Black);
        GameObject camGo = cam.GameObject;
        camGo.AddComponent<AudioListener>();

        Canvas ui = DefaultControls.CreateCanvas("Video Canvas", new Vector2(Screen.Width, Screen.Height), 0.5f);
        var rawGo = new GameObject("Video", typeof(RectTransform));
        rawGo.Transform.SetParent(ui.Transform, false);
        RawImage raw = rawGo.AddComponent<RawImage>();
        raw.Color = Color.Black;
        DefaultControls.Stretch(raw.GetComponent<RectTransform>()!);
        new GameObject("Video Director").AddComponent<VideoDirector>().Raw = raw;
    }

    private sealed class VideoDirector : Behaviour
    {
        public RawImage? Raw;
        private VideoPlayer? _video;
        private string? _error;
        private bool _started, _ended, _reported;
        private TimeSpan _cpu0;
        private double _children0;
        private long _frame;
        private double _drift;

        protected override void Start()
        {
            if (FilePath is null || !File.Exists(FilePath))
            {
                _error = $"no such video file: {FilePath}";
                Application.Quit(1);
                return;
            }
            _video = new GameObject("Video Player").AddComponent<VideoPlayer>();
            _video.RenderMode = VideoRenderMode.APIOnly;
            _video.ErrorReceived += (_, message) => { _error = message; Application.Quit(1); };
            _video.PlayStarted += _ =>
            {
                _started = true;
                _cpu0 = System.Diagnostics.Process.GetCurrentProcess().TotalProcessorTime;
                _children0 = ChildCpu.Milliseconds();
            };
            _video.LoopPointReached += _ => _ended = true;
            _video.Clip = VideoClip.FromFile(FilePath);
            _video.Play();
        }

        protected override void Update()
        {
            if (_video is null || Raw is null) return;
            if (_video.Texture is Texture2D t && Raw.Texture != t)
            {
                Raw.Texture = t;
                Raw.Color = Color.White;
                // Fit the frame into the window with its aspect kept.
                float scale = Math.Min(Screen.Width / (float)t.Width, Screen.Height / (float)t.Height);
                var size = new Vector2(t.Width * scale, t.Height * scale);
                DefaultControls.Place(Raw.GetComponent<RectTransform>()!, new Vector2(0.5f, 0.5f), Vector2.Zero, size);
            }
            if (!_started || _ended) { if (_ended && !_reported) Report(); return; }
            // The clock stops at the clip's length, so the drift is taken while it is still inside the clip.
            if (_video.Time < _video.Length)
            {
                _frame = _video.Frame;
                _drift = _video.FrameRate > 0 ? (_video.Time - _video.Frame / _video.FrameRate) * _video.FrameRate : 0;
            }
            if (!_video.IsPlaying) _ended = true;
        }

        protected override void OnApplicationQuit()
        {
            if (_video is not null && _started && !_reported) Report();
            if (_error is not null) Console.WriteLine($"video: {_error}");
        }

        private void Report()
        {
            _reported = true;
            double player = (System.Diagnostics.Process.GetCurrentProcess().TotalProcessorTime - _cpu0).TotalMilliseconds;
            double children = ChildCpu.Milliseconds() - _children0;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"video: frame {_frame} dropped {_video!.DroppedFrames} drift {_drift:0.00} frames player-cpu {player:0} ms decoder-cpu {children:0} ms"));
            Application.Quit(0);
        }
    }

    /// <summary>CPU of this process's ffmpeg children: those still running from /proc, those ended from the reaped-children totals.</summary>
    private static class ChildCpu
    {
        public static double Milliseconds()
        {
            double ticks = 0;
            int self = Environment.ProcessId;
            try
            {
                string[] own = Fields(File.ReadAllText("/proc/self/stat"));
                ticks += double.Parse(own[13], CultureInfo.InvariantCulture) + double.Parse(own[14], CultureInfo.InvariantCulture);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or IndexOutOfRangeException) { return double.NaN; }
            foreach (string d in Directory.EnumerateDirectories("/proc"))
            {
                if (!int.TryParse(Path.GetFileName(d), NumberStyles.None, CultureInfo.InvariantCulture, out _)) continue;
                try
                {
                    string stat = File.ReadAllText(Path.Combine(d, "stat"));
                    if (!stat.Contains("(ffmpeg)", StringComparison.Ordinal)) continue;
                    string[] f = Fields(stat);
                    if (int.Parse(f[1], CultureInfo.InvariantCulture) != self) continue;
                    ticks += double.Parse(f[11], CultureInfo.InvariantCulture) + double.Parse(f[12], CultureInfo.InvariantCulture);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or IndexOutOfRangeException) { }
            }
            return ticks * 10; // 100 ticks per second on Linux
        }

        // The fields after the command name: [0] is the state, [1] the parent, [11]/[12] utime/stime, [13]/[14] cutime/cstime.
        private static string[] Fields(string stat) => stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
    }
}
