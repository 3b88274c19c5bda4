using System.Globalization;
using Brindlow.Engine;
using Brindlow.Engine.Hosting;
using Brindlow.Engine.NullBackend;
using Brindlow.TestKit;
using Corrane;
using Xunit.Abstractions;

namespace Brindlow.Player.Tests;

/// <summary>
/// The game played headless through the real start-up chain for a stretch of simulated time with random,
/// seeded input (keys, swipes, restarts, pauses): nothing may throw, and after collections the managed and
/// Lua memory stay flat, as do the open bundles, asset handles, routines, tweens and scene objects. CI runs five
/// simulated minutes; bench/soak.sh sets BRINDLOW_SOAK_MINUTES for the hour.
/// </summary>
[Collection(InProcessPlayerCollection.Name)]
public sealed class SoakTests(ITestOutputHelper output)
{
    private const int Fps = 60;

    private static readonly int Minutes =
        int.TryParse(Environment.GetEnvironmentVariable("BRINDLOW_SOAK_MINUTES"), out int m) && m > 0 ? m : 5;

    private static readonly int Seed =
        int.TryParse(Environment.GetEnvironmentVariable("BRINDLOW_SOAK_SEED"), out int s) ? s : 20261225;

    private sealed record Sample(int Minute, long Managed, long Lua, int Bundles, int Handles, int Routines, int Tweens, int Objects, string Game);

    [Fact]
    public void The_game_runs_for_minutes_of_random_input_without_errors_or_growth()
    {
        using var dir = new TempDir("soak");
        InProcessPlayerCollection.ResetProcessState(); // as a new process would start, whatever ran before
        // As the player starts by default: the Android profile, the app package's bundles.
        var app = new AppEnvironment
        {
            Platform = RuntimePlatform.Android,
            DataPath = RepoPaths.Combine("content"),
            PersistentDataPath = dir.Combine("persistent"),
            StreamingAssetsPath = "file://" + Path.Combine(RepoPaths.PlayerBin, "StreamingAssets"),
            TemporaryCachePath = dir.Combine("cache"),
            ResourcesPath = Path.Combine(RepoPaths.PlayerBin, "Resources"),
        };
        Directory.CreateDirectory(app.PersistentDataPath);
        var failures = new List<string>();
        void OnLog(string message, string stack, LogType type)
        {
            if (type is LogType.Exception or LogType.Error or LogType.Assert)
                lock (failures) if (failures.Count < 20) failures.Add(type + ": " + message);
        }
        Debug.LogMessageReceived += OnLog;
        try
        {
            using var host = new HeadlessHost(new EngineOptions { Application = app, Preferences = Preferences.Open(dir.Combine("prefs.json")) });
            ScriptedInput input = host.Input!;
            PlayerSystems.Install(host.Engine, RepoPaths.PlayerBin);
            BuiltinScenes.Register();
            SceneManager.LoadScene("root");
            Assert.True(host.PumpUntil(() => GameObject.Find("Launcher")!.GetComponent<Tavisk.Launcher>()!.State == Tavisk.LauncherState.LuaRunning),
                "the start-up chain did not reach the scripts");
            // Each of the game's sounds is loaded on its first play, which the random game reaches at any minute
            // (a big merge, a game over): all are loaded first, like the caches the first minute warms.
            string[] sounds = ["slide", "merge", "bigmerge", "gameover", "click"];
            LuaScriptMgr.Instance.DoString("local Sound = require('game.Sound'); for _, n in ipairs({'" + string.Join("', '", sounds) + "'}) do Sound.effect(n) end");
            Assert.True(host.PumpUntil(() => sounds.All(n => Tavisk.MainApplication.audioManager!.HasClip("Audio/" + n + ".ogg"))),
                "the game's sounds did not load");

            var random = new Random(Seed);
            KeyCode[] keys = [KeyCode.LeftArrow, KeyCode.UpArrow, KeyCode.RightArrow, KeyCode.DownArrow, KeyCode.A, KeyCode.W, KeyCode.D, KeyCode.S, KeyCode.Return, KeyCode.R, KeyCode.Space, KeyCode.Escape];
            var samples = new List<Sample>();
            long framesPerMinute = 60L * Fps, frame = 0, actions = 0;
            var clock = System.Diagnostics.Stopwatch.StartNew();
            for (int minute = 1; minute <= Minutes; minute++)
            {
                while (frame < minute * framesPerMinute)
                {
                    int pick = random.Next(100);
                    if (pick < 70)
                    {
                        KeyCode k = keys[random.Next(keys.Length)];
                        input.Key(k, true).NextFrame().Key(k, false).NextFrame();
                    }
                    else if (pick < 90)
                    {
                        // A swipe or a tap anywhere on the 1080x1920 screen.
                        var from = new Vector2(random.Next(1080), random.Next(1920));
                        var to = from + new Vector2(random.Next(-500, 501), random.Next(-500, 501));
                        input.MouseMove(from).NextFrame().MouseButton(0, true).NextFrame().MouseMove(to).NextFrame().MouseButton(0, false).NextFrame();
                    }
                    else if (pick < 92)
                    {
                        host.Engine.SendPause(true);
                        host.Engine.SendPause(false);
                    }
                    int idle = 2 + random.Next(random.Next(10) == 0 ? 120 : 12);
                    host.RunFrames(idle);
                    frame += idle;
                    actions++;
                }
                samples.Add(Measure(host, minute));
            }
            double realSeconds = clock.Elapsed.TotalSeconds;

            foreach (Sample sample in samples) output.WriteLine(sample.ToString());
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"soak: {Minutes} simulated minutes ({frame} frames, {actions} actions, seed {Seed}) in {realSeconds:0.0} s"));
            Assert.True(failures.Count == 0, "logged during the soak:\n" + string.Join("\n", failures));

            // The first minute warms caches, the script's tables and the JIT; from the second on nothing grows
            // for good. Game state varies (tiles on the board, a game over panel), so counts may move within the
            // range the early minutes show; memory may wander by a little.
            List<Sample> settled = samples.Skip(1).ToList();
            if (settled.Count < 2) return;
            Sample first = settled[0];
            List<Sample> early = settled.Take(Math.Max(1, settled.Count / 2)).ToList(), late = settled.Skip(early.Count).ToList();
            const long managedSlack = 4L << 20, luaSlack = 1L << 20;
            Assert.True(late.Max(x => x.Managed) <= early.Max(x => x.Managed) + managedSlack, "managed memory grows:\n" + string.Join("\n", samples));
            Assert.True(late.Max(x => x.Lua) <= early.Max(x => x.Lua) + luaSlack, "Lua memory grows:\n" + string.Join("\n", samples));
            Assert.True(late.Max(x => x.Bundles) <= first.Bundles, "open bundles grow:\n" + string.Join("\n", samples));
            Assert.True(late.Max(x => x.Handles) <= early.Max(x => x.Handles), "asset handles grow:\n" + string.Join("\n", samples));
            Assert.True(late.Max(x => x.Routines) <= early.Max(x => x.Routines) + 2, "routines grow:\n" + string.Join("\n", samples));
            Assert.True(late.Max(x => x.Tweens) <= early.Max(x => x.Tweens) + 16, "tweens grow:\n" + string.Join("\n", samples));
            Assert.True(late.Max(x => x.Objects) <= early.Max(x => x.Objects) + 16, "scene objects grow:\n" + string.Join("\n", samples));
        }
        finally
        {
            Debug.LogMessageReceived -= OnLog;
        }
    }

    // The scheduler is the engine's own; its count is read by name, as a diagnostics overlay would.
    private static int RoutineCount(Engine.Engine engine)
    {
        const System.Reflection.BindingFlags flags = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public;
        object scheduler = typeof(Engine.Engine).GetProperty("Routines", flags)!.GetValue(engine)!;
        return (int)scheduler.GetType().GetProperty("Count", flags)!.GetValue(scheduler)!;
    }

    private static Sample Measure(HeadlessHost host, int minute)
    {
        LuaScriptMgr.Instance.DoString("collectgarbage('collect'); collectgarbage('collect'); __soak_kb = collectgarbage('count')");
        double luaKb = LuaScriptMgr.Instance.GetFromLua<double>("__soak_kb");
        for (int i = 0; i < 2; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        long managed = GC.GetTotalMemory(true);
        int routines = RoutineCount(host.Engine);
        int objects = EngineObject.FindObjectsOfType<Transform>(includeInactive: true).Length;
        // The game's own state ("playing:score:best"), to show the input reached it.
        LuaScriptMgr.Instance.DoString("local s, score, best = require('game.App').snapshot(); __soak_game = s .. ':' .. score .. ':' .. best");
        string game = LuaScriptMgr.Instance.GetFromLua<string>("__soak_game") ?? "";
        int tweens = Brindlow.Engine.Tweens.TweenManager.For(host.Engine).ActiveCount;
        return new Sample(minute, managed, (long)(luaKb * 1024), AssetStats.OpenBundles, AssetStats.GpuHandles + AssetStats.AudioHandles, routines, tweens, objects, game);
    }
}
