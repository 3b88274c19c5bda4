using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Brindlow.Engine;
using Brindlow.Engine.Hosting;
using Brindlow.TestKit;

namespace Brindlow.Bench.Audio;

/// <summary>
/// A 1280×720 30 fps H.264 clip with sound (made by ffmpeg from its test sources) played by a VideoPlayer on a
/// headless engine in real time at 60 frames per second for 20 s: dropped frames, the player's and the
/// decoder children's CPU, against `ffmpeg -f null -` decoding the same clip, and frame-to-sound drift at the end.
/// Then, when xvfb-run is there and the Release player is built, the same clip played in the window by the
/// player process (`--video FILE`), with ffmpeg decoding it again in the same run.
/// `dotnet run -c Release --project bench -- video [--seconds S]`
/// </summary>
public static class VideoBench
{
    public static void Run(string[] args)
    {
        double seconds = args.Length > 1 && args[0] == "--seconds" ? double.Parse(args[1], CultureInfo.InvariantCulture) : 20;
        if (AudioFiles.FfmpegPath is null) { Console.WriteLine("video: ffmpeg is not installed, skipped"); return; }
        using var dir = new TempDir();
        string clip = dir.Combine("hd.mp4");
        AudioFiles.Ffmpeg("-f", "lavfi", "-i", $"testsrc2=size=1280x720:rate=30:duration={seconds + 2}", "-f", "lavfi", "-i", $"sine=frequency=440:sample_rate=48000:duration={seconds + 2}",
            "-c:v", "libx264", "-preset", "veryfast", "-pix_fmt", "yuv420p", "-c:a", "aac", "-shortest", clip);

        using var host = new HeadlessHost(new EngineOptions(), manualClock: false);
        VideoPlayer p = new GameObject("video").AddComponent<VideoPlayer>();
        p.RenderMode = VideoRenderMode.APIOnly;
        p.Clip = VideoClip.FromFile(clip);
        string? error = null;
        p.ErrorReceived += (_, m) => error = m;
        p.Play();
        var prep = Stopwatch.StartNew();
        while (!p.IsPlaying && error is null && prep.Elapsed.TotalSeconds < 20) { Thread.Sleep(5); host.Step(0.005f); }
        if (error is not null) { Console.WriteLine($"video: {error}"); return; }
        TimeSpan cpu0 = Process.GetCurrentProcess().TotalProcessorTime;
        var wall = Stopwatch.StartNew();
        double last = 0;
        while (wall.Elapsed.TotalSeconds < seconds)
        {
            double now = wall.Elapsed.TotalSeconds;
            host.Step((float)(now - last));
            last = now;
            double next = Math.Ceiling(now * 60 + 1e-9) / 60;
            int sleep = (int)((next - wall.Elapsed.TotalSeconds) * 1000);
            if (sleep > 0) Thread.Sleep(sleep);
        }
        double playerCpu = (Process.GetCurrentProcess().TotalProcessorTime - cpu0).TotalMilliseconds;
        double childCpu = ChildCpuMs();
        double drift = (p.Time - p.Frame / p.FrameRate) * p.FrameRate;
        long frame = p.Frame, dropped = p.DroppedFrames;
        p.Stop();
        double ffmpeg = FfmpegUserMs(clip) * seconds / (seconds + 2);
        Console.WriteLine($"video 1280x720 30 fps, {seconds:0} s at 60 fps: frame {frame}, dropped {dropped}, drift at the end {drift:0.00} frames; " +
                          $"player process cpu {playerCpu / seconds:0.0} ms/s, decoder children cpu {childCpu / seconds:0.0} ms/s, ffmpeg -f null - {ffmpeg / seconds:0.0} ms/s");
        Window(dir, seconds);
    }

    /// <summary>A clip of exactly the given length played once in the window by the Release player under xvfb-run.</summary>
    private static void Window(TempDir dir, double seconds)
    {
        if (!PlayerProcess.HasVirtualDisplay) { Console.WriteLine("window: xvfb-run not found, skipped"); return; }
        if (!File.Exists(Path.Combine(RepoPaths.PlayerBin, "Brindlow.Player.dll")))
        {
            Console.WriteLine($"window: the player is not built in {RepoPaths.PlayerBin} (dotnet build -c Release player), skipped");
            return;
        }
        string clip = dir.Combine("window.mp4");
        AudioFiles.Ffmpeg("-f", "lavfi", "-i", $"testsrc2=size=1280x720:rate=30:duration={seconds}", "-f", "lavfi", "-i", $"sine=frequency=440:sample_rate=48000:duration={seconds}",
            "-c:v", "libx264", "-preset", "veryfast", "-pix_fmt", "yuv420p", "-c:a", "aac", "-shortest", clip);
        PlayerProcess.Result r = PlayerProcess.Run(new[] { "--video", clip, "--max-seconds", (seconds + 60).ToString(CultureInfo.InvariantCulture), "--data-dir", dir.Combine("data") },
            window: true, TimeSpan.FromSeconds(seconds + 120));
        double ffmpeg = FfmpegUserMs(clip);
        Match m = Regex.Match(r.StdOut, @"video: frame (\d+) dropped (\d+) drift (-?[0-9.]+) frames player-cpu (\d+) ms decoder-cpu (\d+) ms");
        if (!m.Success) { Console.WriteLine("window: no figures from the player\n" + r); return; }
        double G(int i) => double.Parse(m.Groups[i].Value, CultureInfo.InvariantCulture);
        Console.WriteLine($"window video 1280x720 30 fps, {seconds:0} s: frame {G(1):0}, dropped {G(2):0}, drift at the end {G(3):0.00} frames; " +
                          $"player process cpu {G(4) / seconds:0.0} ms/s, decoder children cpu {G(5) / seconds:0.0} ms/s, ffmpeg -f null - {ffmpeg / seconds:0.0} ms/s");
    }

    /// <summary>User and system CPU of this process's ffmpeg children so far, from /proc.</summary>
    private static double ChildCpuMs()
    {
        double ticks = 0;
        int self = Environment.ProcessId;
        foreach (string d in Directory.GetDirectories("/proc"))
        {
            try
            {
                string stat = File.ReadAllText(Path.Combine(d, "stat"));
                int close = stat.LastIndexOf(')');
                if (!stat[(stat.IndexOf('(') + 1)..close].StartsWith("ffmpeg", StringComparison.Ordinal)) continue;
                string[] f = stat[(close + 2)..].Split(' ');
                if (int.Parse(f[1], CultureInfo.InvariantCulture) != self) continue;
                ticks += double.Parse(f[11], CultureInfo.InvariantCulture) + double.Parse(f[12], CultureInfo.InvariantCulture);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or IndexOutOfRangeException) { }
        }
        return ticks * 10; // 100 ticks per second on Linux
    }

    private static double FfmpegUserMs(string file)
    {
        var psi = new ProcessStartInfo(AudioFiles.FfmpegPath!) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (string a in new[] { "-hide_banner", "-nostdin", "-benchmark", "-i", file, "-f", "null", "-" }) psi.ArgumentList.Add(a);
        using Process p = Process.Start(psi)!;
        _ = p.StandardOutput.ReadToEndAsync();
        string err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        Match m = Regex.Match(err, @"utime=([0-9.]+)s");
        return m.Success ? double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) * 1000 : double.NaN;
    }
}
