using System.Diagnostics;
using System.Globalization;
using Brindlow.Engine;
using Corrane;

namespace Brindlow.Player;

/// <summary>
/// The screen-effects bench in the window (`--scene screenfxbench`, with `--set Player:TargetFps=0`): a game-like
/// frame on the 1080×1920 logical screen (a camera over 20 sprites), then every screen effect in turn on that
/// camera, held still at a representative point of its play, against the same frame without it. Each effect gets
/// blocks of frames without and with it, back to back and repeated over rounds, so a change of machine load hits
/// both sides alike; the first frames after each switch (render targets, shader upload) are not counted. At the end
/// it prints one line per effect ("screenfx: Bloom off mean .. ms, on mean .. ms, ratio ..") and quits.
/// Environment: FXBENCH_FRAMES (measured frames per block, default 60), FXBENCH_ROUNDS (default 2).
/// </summary>
public static class ScreenEffectsBenchScene
{
    public const string Name = "screenfxbench";

    /// <summary>Frames after a switch that are not counted.</summary>
    public const int Settle = 8;

    public static void Build(Scene scene)
    {
        Camera cam = SceneCamera.Create(new Color(0.15f, 0.3f, 0.55f, 1f), 10);
        GameObject camGo = cam.GameObject;
        var texture = new Texture2D(64, 64);
        texture.Fill(new Color32(255, 255, 255, 255));
        texture.Apply();
        for (int i = 0; i < 20; i++)
        {
            SpriteRenderer s = new GameObject("sprite" + i).AddComponent<SpriteRenderer>();
            s.Sprite = Sprite.Create(texture, new Rect(0, 0, 64, 64), new Vector2(0.5f, 0.5f), 32);
            s.Color = Color.Lerp(new Color(1f, 0.8f, 0.2f, 1f), new Color(0.9f, 0.2f, 0.3f, 1f), i / 19f);
            s.Transform.Position = new Vector3(i % 4 * 2.5f - 3.75f, i / 4 * 3.5f - 7f, 0);
        }
        var red = new Texture2D(4, 4);
        red.Fill(new Color(0.9f, 0.1f, 0.1f, 1f));
        red.Apply();

        ScreenEffectsBenchDriver driver = camGo.AddComponent<ScreenEffectsBenchDriver>();
        driver.Frames = FromEnvironment("FXBENCH_FRAMES", 60);
        driver.Rounds = FromEnvironment("FXBENCH_ROUNDS", 2);
        driver.Effects =
        [
            new("Bloom", c => c.AddComponent<BloomEffect>(), null),
            new("Blur", c => c.AddComponent<BlurEffect>(), e => Hold((BlurEffect)e)),
            new("BombWave", c =>
            {
                BombWaveEffect w = c.AddComponent<BombWaveEffect>();
                w.InitBomb(Vector3.Zero, 2f, 0.2f, 2f, 1.2f);
                return w;
            }, e => { var w = (BombWaveEffect)e; w.waveSpeed = 0f; w.curWaveDistance = 0.8f; }),
            new("CircleWipe", c => c.AddComponent<CircleWipe>(), e => { var w = (CircleWipe)e; w.m_timeScale = 0f; w.m_TimeAcc = 0.5f; }),
            new("CircleWipeCircle", c => c.AddComponent<CircleWipeCircle>(), e => { var w = (CircleWipeCircle)e; w.m_timeScale = 0f; w.m_TimeAcc = 0.5f; }),
            new("DissolveWipe", c =>
            {
                DissolveWipe d = c.AddComponent<DissolveWipe>();
                d.SetTarget(red);
                return d;
            }, e => { var d = (DissolveWipe)e; d.direction = 0; d.m_TimeAcc = 0.5f; }),
            new("Distort", c => c.AddComponent<DistortEffect>(), null),
            new("Dream", c => c.AddComponent<DreamEffect>(), e => { var d = (DreamEffect)e; d.m_timeScale = 0f; d.m_TimeAcc = 0.8f; d.m_twistStrength = 0.5f; }),
            new("Gray", c => c.AddComponent<GrayEffect>(), e => ((GrayEffect)e).m_TimeAcc = 0.5f),
            new("Line", c =>
            {
                LineEffect l = c.AddComponent<LineEffect>();
                l.StartEffect(new Vector3(0.5f, 0.5f, 0f), 1f, 1f);
                return l;
            }, null),
            new("DigBoard", c =>
            {
                BoardCameraProcessing p = c.AddComponent<BoardCameraProcessing>();
                p.StartDigBoardEffect(0.2f, EffectExtension.DigBoardGradientWidth);
                return p;
            }, null),
            new("BoardFadeOut", c =>
            {
                BoardCameraProcessing p = c.AddComponent<BoardCameraProcessing>();
                p.StartFadeOut(1f);
                return p;
            }, e => { var p = (BoardCameraProcessing)e; p.timePassed = 0.5f; p.duration = 1f; }),
        ];
    }

    private static void Hold(BlurEffect b)
    {
        b.m_timeScale = 0f;
        b.m_TimeAcc = 0.4f;
    }

    private static int FromEnvironment(string name, int fallback) =>
        int.TryParse(Environment.GetEnvironmentVariable(name), NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) && v > 0 ? Math.Min(v, 100_000) : fallback;
}

/// <summary>One effect of the bench: how to put it on the camera and how to keep it at one point of its play.</summary>
internal sealed record BenchEffect(string Name, Func<GameObject, Behaviour> Add, Action<Behaviour>? Hold);

/// <summary>Alternates blocks of frames without and with each effect and times the frames (time between updates).</summary>
internal sealed class ScreenEffectsBenchDriver : Behaviour
{
    public BenchEffect[] Effects = [];
    public int Frames = 60;
    public int Rounds = 2;

    private readonly Dictionary<string, (List<double> off, List<double> on)> _times = new();
    private int _effect;
    private int _round;
    private bool _on;
    private int _frameInBlock;
    private Behaviour? _current;
    private long _last;
    private bool _done;

    protected override void Start()
    {
        foreach (BenchEffect e in Effects) _times[e.Name] = (new List<double>(), new List<double>());
        Console.WriteLine($"screenfx: {Effects.Length} effects, {Rounds} rounds of {Frames} frames off and on each, screen {Screen.Width}x{Screen.Height}");
    }

    protected override void Update()
    {
        if (_done || Effects.Length == 0) return;
        long now = Stopwatch.GetTimestamp();
        double ms = _last == 0 ? 0 : Stopwatch.GetElapsedTime(_last, now).TotalMilliseconds;
        _last = now;
        BenchEffect e = Effects[_effect];
        // This frame's time is that of the frame drawn last, in the state set up by the previous update.
        if (_frameInBlock > ScreenEffectsBenchScene.Settle && ms > 0) (_on ? _times[e.Name].on : _times[e.Name].off).Add(ms);
        if (_current is not null && _current && e.Hold is not null) e.Hold(_current);
        if (++_frameInBlock <= ScreenEffectsBenchScene.Settle + Frames) return;

        _frameInBlock = 0;
        if (!_on)
        {
            _current = e.Add(GameObject);
            e.Hold?.Invoke(_current);
            _on = true;
            return;
        }
        if (_current is not null && _current) DestroyImmediate(_current);
        _current = null;
        _on = false;
        if (++_effect < Effects.Length) return;
        _effect = 0;
        if (++_round < Rounds) return;
        _done = true;
        Report();
        Application.Quit(0);
    }

    private void Report()
    {
        foreach (BenchEffect e in Effects)
        {
            (List<double> off, List<double> on) = _times[e.Name];
            if (off.Count == 0 || on.Count == 0) { Console.WriteLine($"screenfx: {e.Name} too few frames"); continue; }
            double offMean = off.Average(), onMean = on.Average();
            double offP50 = P(off, 0.5), onP50 = P(on, 0.5);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"screenfx: {e.Name} off mean {offMean:0.00} ms p50 {offP50:0.00}; on mean {onMean:0.00} ms p50 {onP50:0.00} p95 {P(on, 0.95):0.00}; ratio mean {onMean / offMean:0.00} p50 {onP50 / offP50:0.00}; frames {off.Count}/{on.Count}"));
        }
    }

    private static double P(List<double> values, double q)
    {
        double[] s = values.OrderBy(x => x).ToArray();
        return s[Math.Min(s.Length - 1, (int)(s.Length * q))];
    }
}
