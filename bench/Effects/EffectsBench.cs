using System.Diagnostics;
using System.Globalization;
using Brindlow.Engine;
using Brindlow.Engine.Hosting;
using Brindlow.Engine.Particles;
using Brindlow.Engine.Skeletal;
using Brindlow.Player;
using Brindlow.TestKit;

namespace Brindlow.Bench.Effects;

/// <summary>
/// Particles and skeletons per frame: `dotnet run -c Release --project bench -- effects [--frames N]`. Headless
/// (null graphics): 20 skeletons of 30 bones and 30 slots, each playing a looping animation on track 0 with a
/// second one blended over it on track 1 (alpha 0.5), and 10 particle systems holding 200 particles each, seen by
/// one camera. Times the skeleton and particle frame systems (simulation), the camera pass that draws them, and
/// the whole engine frame against the same scene without them; bytes allocated per frame in steady state.
/// </summary>
public static class EffectsBench
{
    public static void Run(string[] args)
    {
        int frames = 1200;
        for (int i = 0; i < args.Length - 1; i++)
            if (args[i] == "--frames") frames = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
        Console.WriteLine($"Effects bench: 20 skeletons x 30 bones on two tracks + 10 particle systems x 200 particles, {frames} measured frames");
        for (int round = 0; round < 2; round++)
        {
            Measure(frames, withEffects: true);
            Measure(frames, withEffects: false);
        }
        Window(frames);
    }

    /// <summary>The same scene in the window (Release player under xvfb-run): frame times with and without the effects.</summary>
    private static void Window(int frames)
    {
        if (!PlayerProcess.HasVirtualDisplay) { Console.WriteLine("window: xvfb-run not found, skipped"); return; }
        if (!File.Exists(Path.Combine(RepoPaths.PlayerBin, "Brindlow.Player.dll")))
        {
            Console.WriteLine($"window: the player is not built in {RepoPaths.PlayerBin} (dotnet build -c Release player), skipped");
            return;
        }
        using var dir = new TempDir("effectsbench");
        foreach (string scene in new[] { "effectsbench", "effectsbench-off", "effectsbench", "effectsbench-off" })
        {
            PlayerProcess.Result r = PlayerProcess.Run(new[] { "--scene", scene, "--frames", (frames + 61).ToString(CultureInfo.InvariantCulture), "--set", "Player:TargetFps=0", "--data-dir", dir.Combine("data") }, window: true, TimeSpan.FromMinutes(5));
            string line = r.StdOut.Split('\n').FirstOrDefault(l => l.StartsWith(scene + ":", StringComparison.Ordinal)) ?? r.ToString();
            Console.WriteLine("window " + line.Trim());
        }
    }

    private static void Measure(int frames, bool withEffects)
    {
        using var host = new HeadlessHost(new EngineOptions { ScreenWidth = 1080, ScreenHeight = 1920 });
        Engine.Engine engine = host.Engine;
        var camGo = new GameObject("cam");
        camGo.Transform.Position = new Vector3(0, 0, -10);
        Camera cam = camGo.AddComponent<Camera>();
        cam.OrthographicSize = 10;
        var texture = new Texture2D(64, 64);
        texture.Fill(new Color32(255, 255, 255, 255));
        texture.Apply();
        // Something else on screen either way, so the scene without effects is not empty.
        for (int i = 0; i < 20; i++)
        {
            var s = new GameObject("sprite" + i).AddComponent<SpriteRenderer>();
            s.Sprite = Sprite.Create(texture, new Rect(0, 0, 64, 64), new Vector2(32, 32), 64);
            s.Transform.Position = new Vector3(i % 5 - 2, i / 5 - 2, 0);
        }
        if (withEffects) EffectsLoad.Add(texture, prewarm: false);
        for (int i = 0; i < 300; i++) host.Step(1f / 60f); // warm up: particles at their steady 200, buffers grown

        SkeletonFrameSystem skeletons = engine.Systems.Get<SkeletonFrameSystem>();
        ParticleFrameSystem particles = engine.Systems.Get<ParticleFrameSystem>();
        var sim = new double[frames];
        var step = new double[frames];
        long simAllocated = 0, stepAllocated = 0;
        int liveParticles = 0;
        for (int i = 0; i < frames; i++)
        {
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            skeletons.Run(engine);
            particles.Run(engine);
            sim[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            long a1 = GC.GetAllocatedBytesForCurrentThread();
            simAllocated += a1 - a0;

            long s0 = Stopwatch.GetTimestamp();
            host.Step(1f / 60f);
            step[i] = Stopwatch.GetElapsedTime(s0).TotalMilliseconds;
            stepAllocated += GC.GetAllocatedBytesForCurrentThread() - a1;
        }
        foreach (GameObject go in Enumerable.Range(0, 10).Select(i => GameObject.Find("fx" + i)).Where(g => g != null).Select(g => g!))
            liveParticles += go.GetComponent<ParticleSystem>()!.ParticleCount;
        string name = withEffects ? "with effects   " : "without effects";
        Console.WriteLine($"  {name}: systems (skeletons + particles) mean {sim.Average():0.000} ms p50 {P(sim, 0.5):0.000} p95 {P(sim, 0.95):0.000}; "
            + $"engine frame mean {step.Average():0.000} ms p50 {P(step, 0.5):0.000} p95 {P(step, 0.95):0.000}; "
            + $"allocated {simAllocated / (double)frames:0} bytes/frame (systems), {stepAllocated / (double)frames:0} bytes/frame (whole frame); particles {liveParticles}");
    }

    /// <summary>30 bones in a tree (each the child of bone i/2), a slot with a region on each, two animations over all bones.</summary>
    private static double P(double[] values, double q)
    {
        double[] s = values.OrderBy(x => x).ToArray();
        return s[Math.Min(s.Length - 1, (int)(s.Length * q))];
    }
}
