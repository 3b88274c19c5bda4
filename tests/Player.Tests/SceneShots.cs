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
