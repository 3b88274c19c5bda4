using Brindlow.TestKit;

namespace Brindlow.Player.Tests;

/// <summary>
/// Screenshots of a built-in scene in the real window, one player run per scene and frame count, shared by the
/// cases that read it; null when no display can be had (the reason is printed).
/// </summary>
internal static class SceneShots
{
    private static readonly Dictionary<(string, int), (PngImage? Image, string Output)> s_shots = new();
    private static readonly object s_gate = new();

    public static PngImage? Get(string scene, int frames) => Run(scene, frames).Image;

    /// <summary>
    /// The window's picture <paramref name="frames"/> frames after the scene is up (the input script's "wait
    /// started": the media scene's first video frame, however long ffmpeg and the decoder's threads take).
    /// </summary>
    public static PngImage? GetAfterStart(string scene, int frames)
    {
        lock (s_gate)
        {
            if (s_shots.TryGetValue((scene + " after start", frames), out var done)) return done.Image;
            string? skip = PlayerProcess.WindowSkipReason();
            if (skip is not null) { Console.WriteLine(skip); return null; }
            using var dir = new TempDir();
            string shot = dir.Combine(scene + ".png");
            string script = dir.Write("shot.txt", $"wait started\nwait {frames}\nscreenshot {shot}\nquit\n");
            PlayerProcess.Result r = PlayerProcess.Run(new[] { "--scene", scene, "--input-script", script, "--max-seconds", "120", "--data-dir", dir.Combine("data") }, window: true, TimeSpan.FromSeconds(150));
            Assert.True(r.ExitCode == 0 && File.Exists(shot), r.ToString());
            return (s_shots[(scene + " after start", frames)] = (PngImage.Load(shot), r.ToString())).Image;
        }
    }

    /// <summary>The screenshot and everything the player printed while making it.</summary>
    public static (PngImage? Image, string Output) Run(string scene, int frames)
    {
        lock (s_gate)
        {
            if (s_shots.TryGetValue((scene, frames), out var done)) return done;
            string? skip = PlayerProcess.WindowSkipReason();
            if (skip is not null) { Console.WriteLine(skip); return s_shots[(scene, frames)] = (null, skip); }
            using var dir = new TempDir();
            string shot = dir.Combine(scene + ".png");
            PlayerProcess.Result r = PlayerProcess.Run(new[] { "--scene", scene, "--frames", frames.ToString(), "--screenshot", shot, "--data-dir", dir.Combine("data") }, window: true, TimeSpan.FromSeconds(90));
            Assert.True(r.ExitCode == 0, r.ToString());
            return s_shots[(scene, frames)] = (PngImage.Load(shot), r.ToString());
        }
    }
}
