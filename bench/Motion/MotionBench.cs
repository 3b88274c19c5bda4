using System.Diagnostics;
using Brindlow.Engine;
using Brindlow.Engine.Animations;
using Brindlow.Engine.Hosting;
using Brindlow.Engine.Tweens;

namespace Brindlow.Bench.Motion;

/// <summary>
/// Motion cost per frame: `dotnet run -c Release --project bench -- motion [--frames N]`. Headless: 500 tweens
/// (375 on their own, 125 inside 25 sequences of five) and 50 animators moving 550 objects, against 550 bare
/// behaviours that compute and set the same values by hand in Update, and against an engine with the objects
/// but nothing moving them. Reports the frame time of each, the motion systems' own time, the ratio of the
/// added cost, and the bytes allocated per frame.
/// </summary>
public static class MotionBench
{
    private const string ControllerJson = """
    {
      "parameters": [ {"name": "Flip", "type": "trigger"} ],
      "clips": [
        {"name": "Bob", "length": 1, "loop": true, "curves": [
          {"component": "Transform", "property": "localPosition.y", "interpolation": "smooth", "keys": [[0, 0], [0.5, 40], [1, 0]]},
          {"component": "Transform", "property": "localScale.x", "keys": [[0, 1], [0.5, 1.2], [1, 1]]} ]},
        {"name": "Sway", "length": 1.5, "loop": true, "curves": [
          {"component": "Transform", "property": "localPosition.y", "keys": [[0, 0], [0.75, -30], [1.5, 0]]},
          {"component": "Transform", "property": "localScale.x", "keys": [[0, 1], [1.5, 1]]} ]}
      ],
      "layers": [ {"states": [
        {"name": "Bob", "clip": "Bob", "transitions": [ {"to": "Sway", "conditions": [{"parameter": "Flip"}], "duration": 0.25} ]},
        {"name": "Sway", "clip": "Sway", "transitions": [ {"to": "Bob", "conditions": [{"parameter": "Flip"}], "duration": 0.25} ]}
      ]} ]
    }
    """;

    public static void Run(string[] args)
    {
        int frames = 3000;
        for (int i = 0; i < args.Length - 1; i++)
            if (args[i] == "--frames") frames = int.Parse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture);
        Console.WriteLine($"Motion bench: 500 tweens (125 in sequences) + 50 animators vs 550 bare behaviours, {frames} frames, median of 5");
        var rows = new List<(string name, double frameUs, double systemsUs, double bytes)>();
        foreach (string mode in new[] { "empty", "bare", "motion" })
        {
            var rounds = new List<(double, double, double)>();
            for (int r = 0; r < 5; r++) rounds.Add(Measure(mode, frames));
            rounds.Sort((a, b) => a.Item1.CompareTo(b.Item1));
            (double f, double s, double b) = rounds[2];
            rows.Add((mode, f, s, b));
            Console.WriteLine($"  {mode,-7} frame {f,8:0.0} µs   motion systems {s,8:0.0} µs   allocated {b,8:0.0} B/frame (systems alone {SystemBytes:0.0} B/frame)");
        }
        double empty = rows[0].frameUs, bare = rows[1].frameUs, motion = rows[2].frameUs;
        Console.WriteLine($"  added cost: motion {motion - empty:0.0} µs, bare {bare - empty:0.0} µs, ratio {(motion - empty) / Math.Max(1e-9, bare - empty):0.00}");
    }

    private static (double frameUs, double systemsUs, double bytesPerFrame) Measure(string mode, int frames)
    {
        using var host = new HeadlessHost(new EngineOptions { ScreenWidth = 1080, ScreenHeight = 1920 });
        var objects = new GameObject[550];
        for (int i = 0; i < objects.Length; i++) objects[i] = new GameObject("o" + i);
        RuntimeAnimatorController controller = AnimatorJson.ReadController("bench", AnimatorJson.Bytes(ControllerJson));
        var animators = new List<Animator>();
        if (mode == "motion")
        {
            for (int i = 0; i < 375; i++)
            {
                Transform t = objects[i].Transform;
                t.DoLocalMove(new Vector3(100 + i % 50, 200, 0), 1f + i % 7 * 0.1f).SetEase((Ease)(2 + i % 30)).SetLoops(-1, LoopType.Yoyo);
            }
            for (int s = 0; s < 25; s++)
            {
                Sequence seq = Tween.Sequence();
                for (int k = 0; k < 5; k++)
                {
                    Transform t = objects[375 + s * 5 + k].Transform;
                    seq.Append(t.DoLocalMoveX(300f, 0.3f)).Join(t.DoScale(1.5f, 0.3f));
                }
                seq.SetLoops(-1, LoopType.Yoyo);
            }
            // 125 tweens in sequences: 25 × 5 moves (the scales joined are extra work on the same objects).
            for (int i = 500; i < 550; i++)
            {
                Animator a = objects[i].AddComponent<Animator>();
                a.RuntimeAnimatorController = controller;
                animators.Add(a);
            }
        }
        else if (mode == "bare")
        {
            for (int i = 0; i < 550; i++) objects[i].AddComponent<HandMover>().Index = i;
        }
        TweenManager tweens = TweenManager.For(host.Engine);
        AnimatorSystem anims = AnimatorSystem.For(host.Engine);
        const float dt = 1f / 60f;
        for (int i = 0; i < 300; i++) { host.Step(dt); Flip(animators, i); }

        long before = GC.GetAllocatedBytesForCurrentThread();
        var watch = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++)
        {
            host.Step(dt);
            Flip(animators, i);
        }
        watch.Stop();
        double bytes = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)frames;

        // The motion systems alone (the same frame time each call).
        long sysBefore = GC.GetAllocatedBytesForCurrentThread();
        var sys = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++)
        {
            tweens.Run(host.Engine);
            anims.Run(host.Engine);
            Flip(animators, i);
        }
        sys.Stop();
        SystemBytes = (GC.GetAllocatedBytesForCurrentThread() - sysBefore) / (double)frames;
        return (watch.Elapsed.TotalMilliseconds * 1000 / frames, sys.Elapsed.TotalMilliseconds * 1000 / frames, bytes);
    }

    /// <summary>Bytes per frame the motion systems alone allocated in the last measure.</summary>
    private static double SystemBytes;

    // Every animator gets a trigger now and then, so transitions run too.
    private static void Flip(List<Animator> animators, int frame)
    {
        if (animators.Count == 0 || frame % 30 != 0) return;
        animators[frame / 30 % animators.Count].SetTrigger("Flip");
    }

    /// <summary>What a game would write without the motion systems: the same eased moves, by hand, in Update.</summary>
    public sealed class HandMover : Behaviour
    {
        public int Index;
        private float _t;
        private Vector3 _start;

        protected override void Start() => _start = Transform.LocalPosition;

        protected override void Update()
        {
            _t += Time.DeltaTime;
            float d = 1f + Index % 7 * 0.1f;
            float p = _t % (2f * d);
            float u = p < d ? p / d : 2f - p / d; // yoyo
            float e = Easing.Evaluate((Ease)(2 + Index % 30), u);
            Transform.LocalPosition = Vector3.LerpUnclamped(_start, new Vector3(100 + Index % 50, 200, 0), e);
            if (Index >= 500)
            {
                Vector3 s = Transform.LocalScale;
                s.x = 1f + 0.2f * MathF.Sin(_t * MathF.PI);
                Transform.LocalScale = s;
            }
        }
    }
}
