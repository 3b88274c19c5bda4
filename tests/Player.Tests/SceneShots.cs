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
    public static PngImage? GetAfterStart(string scene, int frames) =>
        Shoot(scene + " after start", scene, TimeSpan.FromSeconds(150), (dir, shot) =>
        {
            string script = dir.Write("shot.txt", $"wait started\nwait {frames}\nscreenshot {shot}\nquit\n");
            return new[] { "--input-script", script, "--max-seconds", "120" };
        }, frames).Image;

    /// <summary>The screenshot and everything the player printed while making it.</summary>
    public static (PngImage? Image, string Output) Run(string scene, int frames) =>
        Shoot(scene, scene, TimeSpan.FromSeconds(90), (_, shot) => new[] { "--frames", frames.ToString(), "--screenshot", shot }, frames);

    // One window run per key and frame count: the player shows the scene with its own data folder, and the
    // picture it wrote is kept for every later case that asks for it (as is a missing display's reason).
    private static (PngImage? Image, string Output) Shoot(string key, string scene, TimeSpan timeout,
        Func<TempDir, string, string[]> how, int frames)
    {
        lock (s_gate)
        {
            if (s_shots.TryGetValue((key, frames), out var done)) return done;
            string? skip = PlayerProcess.WindowSkipReason();
            if (skip is not null) { Console.WriteLine(skip); return s_shots[(key, frames)] = (null, skip); }
            using var dir = new TempDir();
            string shot = dir.Combine(scene + ".png");
            string[] args = new[] { "--scene", scene }.Concat(how(dir, shot)).Concat(new[] { "--data-dir", dir.Combine("data") }).ToArray();
            PlayerProcess.Result r = PlayerProcess.Run(args, window: true, timeout);
            Assert.True(r.ExitCode == 0 && File.Exists(shot), r.ToString());
            return s_shots[(key, frames)] = (PngImage.Load(shot), r.ToString());
        }
    }
}
