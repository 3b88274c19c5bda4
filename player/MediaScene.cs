using System.Diagnostics;
using Brindlow.Engine;
using Brindlow.Engine.Audio;
using Brindlow.Engine.UI;
using Tavisk;

namespace Brindlow.Player;

/// <summary>
/// A showcase of sound and video: the game's music loop, a sound effect every 1.5 seconds, and a looping
/// video with sound played as a cut-scene through the <see cref="VideoController"/>, with timed captions
/// below it. The video is a test pattern with a tone made by the ffmpeg command line into the cache folder
/// (played through the ffmpeg decoder); without ffmpeg it is a synthetic clip. The captions name no
/// localization keys the scene loads, so each key shows as its own text.
/// </summary>
public static class MediaScene
{
    public static readonly Color Background = new(0.08f, 0.10f, 0.16f, 1f);

    /// <summary>Where the video is shown on the 1080 × 1920 logical screen (centre and size).</summary>
    public static readonly Vector2 VideoCentre = new(540, 1100), VideoSize = new(960, 720);

    public static void Build(Scene scene)
    {
        Camera cam = SceneCamera.Create(Background);
        GameObject camGo = cam.GameObject;
        camGo.AddComponent<AudioListener>();

        Canvas ui = DefaultControls.CreateCanvas("Media Canvas", new Vector2(1080, 1920), 0.5f);
        Text title = DefaultControls.CreateText("Title", ui.Transform, "Sound and video", 64, Color.White);
        DefaultControls.Place(title.GetComponent<RectTransform>()!, new Vector2(0.5f, 1700f / 1920f), Vector2.Zero, new Vector2(1000, 100));
        VideoController video = VideoController.Create(ui.Transform, VideoSize);
        DefaultControls.Place(video.GetComponent<RectTransform>()!, new Vector2(0.5f, VideoCentre.y / 1920f), Vector2.Zero, VideoSize);
        // The captions go below the picture, between it and the status line.
        RectTransform captions = video.captions!.GetComponent<RectTransform>()!;
        captions.Pivot = new Vector2(0.5f, 1f);
        captions.AnchoredPosition = new Vector2(0f, -12f);
        video.SetCaptions(Captions);
        Text status = DefaultControls.CreateText("Status", ui.Transform, "", 40, Color.White);
        DefaultControls.Place(status.GetComponent<RectTransform>()!, new Vector2(0.5f, 500f / 1920f), Vector2.Zero, new Vector2(1000, 160));

        var director = new GameObject("Media Director").AddComponent<MediaDirector>();
        director.Video = video;
        director.Status = status;
    }

    /// <summary>The caption lines of the scene's video (their keys are shown as they are).</summary>
    public const string Captions = "0.2:30@A test pattern and its tone, with captions on time\r\n";

    /// <summary>Starts the music and the video, plays the effect on a timer and shows the video's state.</summary>
    private sealed class MediaDirector : Behaviour
    {
        public VideoController? Video;
        public Text? Status;
        private AudioSource? _music, _effects;
        private AudioClip? _effect;
        private VideoPlayer? _video;
        private float _nextEffect = 1f;
        private string _videoKind = "";
        private string? _error;

        protected override void Start()
        {
            string audioDir = Path.Combine(Application.DataPath, "Assets", "Brindlow", "Audio");
            _music = GameObject.AddComponent<AudioSource>();
            _music.Clip = Load(Path.Combine(audioDir, "music.ogg")) ?? Tone("music", 220f, 4f, 0.2f);
            _music.Loop = true;
            _music.Volume = 0.5f;
            _music.Play();
            _effects = GameObject.AddComponent<AudioSource>();
            _effect = Load(Path.Combine(audioDir, "merge.ogg")) ?? Tone("effect", 880f, 0.2f, 0.5f);

            if (Video is null) return;
            _video = Video.video;
            if (_video is not null) _video.ErrorReceived += (_, message) => _error = message;
            Video.SetVideoClip(MakeVideo(out _videoKind));
            Video.Play(() => Video.LoopVideo(true), null, null);
        }

        protected override void Update()
        {
            _nextEffect -= Time.DeltaTime;
            if (_nextEffect <= 0 && _effect is not null)
            {
                _nextEffect += 1.5f;
                _effects!.PlayOneShot(_effect, 0.8f);
            }
            if (_video is null) return;
            if (_video.Frame >= 0) StartSignal.Raise(); // the scene is up once its video shows a frame, however long ffmpeg took
            if (Status is not null)
                Status.TextValue = _error ?? $"{_videoKind}: frame {Math.Max(0, _video.Frame)} of {_video.FrameCount}, dropped {_video.DroppedFrames}";
        }

        private static AudioClip? Load(string path)
        {
            if (!File.Exists(path)) return null;
            var clip = new AudioClip(Path.GetFileNameWithoutExtension(path), File.ReadAllBytes(path), Path.GetExtension(path).TrimStart('.'), 0);
            return clip.LoadAudioData() ? clip : null;
        }

        private static AudioClip Tone(string name, float hz, float seconds, float level)
        {
            int n = (int)(seconds * AudioMixer.SampleRate);
            AudioClip c = AudioClip.Create(name, n, 1, AudioMixer.SampleRate);
            var s = new float[n];
            for (int i = 0; i < n; i++) s[i] = level * MathF.Sin(2 * MathF.PI * hz * i / AudioMixer.SampleRate) * MathF.Min(1, (n - i) / 2000f);
            c.SetData(s, 0);
            return c;
        }

        /// <summary>A 6-second test pattern with a tone made by ffmpeg in the cache folder, or a synthetic clip.</summary>
        private static VideoClip MakeVideo(out string kind)
        {
            string dir = Path.Combine(Application.TemporaryCachePath, "media");
            string path = Path.Combine(dir, "pattern.mp4");
            try
            {
                if (!File.Exists(path))
                {
                    Directory.CreateDirectory(dir);
                    var psi = new ProcessStartInfo("ffmpeg") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
                    foreach (string a in new[] { "-hide_banner", "-loglevel", "error", "-nostdin", "-y", "-f", "lavfi", "-i", "testsrc=size=320x240:rate=30:duration=6",
                                 "-f", "lavfi", "-i", "sine=frequency=660:sample_rate=48000:duration=6", "-c:v", "libx264", "-pix_fmt", "yuv420p", "-c:a", "aac", "-shortest", path + ".tmp.mp4" })
                        psi.ArgumentList.Add(a);
                    using Process p = Process.Start(psi)!;
                    p.StandardOutput.ReadToEndAsync();
                    string err = p.StandardError.ReadToEnd();
                    if (!p.WaitForExit(30_000)) { p.Kill(true); throw new TimeoutException("ffmpeg took too long"); }
                    if (p.ExitCode != 0) throw new InvalidOperationException(err);
                    File.Move(path + ".tmp.mp4", path, overwrite: true);
                }
                kind = "ffmpeg";
                return VideoClip.FromFile(path);
            }
            catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or TimeoutException or IOException)
            {
                Brindlow.Engine.Debug.LogWarning($"The media scene plays a synthetic video: the ffmpeg command line could not make one ({e.Message.Trim()}).");
                kind = "synthetic";
                return VideoClip.Synthetic("pattern", 320, 240, 30, 180, toneHz: 660);
            }
        }
    }
}
