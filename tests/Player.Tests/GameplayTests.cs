/*
 * Starts the player without a window, waits until its launcher has Lua running, then plays 2048
 * from the title screen to a lost game and a restart. Scripted input sets one key or pointer state
 * per frame, and extra frames after it let the scripts react. Snapshot and Front read the game's
 * state back by running Lua that leaves a string in a global. Preferences and persistent data sit
 * in a temporary folder, so no earlier best score can leak in.
 */
using Brindlow.Engine;
using Brindlow.Engine.Hosting;
using Brindlow.TestKit;
using Corrane;

namespace Brindlow.Player.Tests;

/// <summary>The 2048 game played headless through the real start-up chain, driven by scripted keys and swipes.</summary>
[Collection(InProcessPlayerCollection.Name)]
public class GameplayTests
{
    /// <summary>
    /// Returns state, score and best joined by colons, as in "playing:0:0"; the callers split on
    /// the colon or compare prefixes, so the order of the parts matters.
    /// </summary>
    private static string Snapshot()
    {
        LuaScriptMgr.Instance.DoString("local s, score, best = require('game.App').snapshot(); __snap = s .. ':' .. score .. ':' .. best");
        return LuaScriptMgr.Instance.GetFromLua<string>("__snap") ?? "";
    }

    private static string Front()
    {
        LuaScriptMgr.Instance.DoString("__front = tostring(require('game.Screens').current())");
        return LuaScriptMgr.Instance.GetFromLua<string>("__front") ?? "";
    }

    [Fact]
    public void The_game_can_be_played_from_the_title_screen_to_game_over_and_restarted()
    {
        using var dir = new TempDir();
        var app = new AppEnvironment
        {
            Platform = RuntimePlatform.WindowsEditor,
            IsEditor = true,
            DataPath = RepoPaths.Combine("content"),
            PersistentDataPath = dir.Combine("persistent"),
            StreamingAssetsPath = dir.Combine("streaming"),
            ResourcesPath = Path.Combine(RepoPaths.PlayerBin, "Resources"),
        };
        Directory.CreateDirectory(app.PersistentDataPath);
        using var host = new HeadlessHost(new EngineOptions { Application = app, Preferences = Preferences.Open(dir.Combine("prefs.json")) });
        var input = host.Input!;
        PlayerSystems.Install(host.Engine, RepoPaths.PlayerBin);
        BuiltinScenes.Register();
        SceneManager.LoadScene("root");
        // Nothing may query the Lua modules before this state is reached; 600 bounds the wait.
        Assert.True(host.StepUntil(() => GameObject.Find("Launcher")!.GetComponent<Tavisk.Launcher>()!.State == Tavisk.LauncherState.LuaRunning, 600),
            "the start-up chain did not reach the scripts");
        Assert.Equal("title", Front());

        // Enter skips the intro to the board.
        input.Key(KeyCode.Return, true).NextFrame().Key(KeyCode.Return, false).NextFrame();
        host.RunFrames(3);
        Assert.Equal("game", Front());
        Assert.StartsWith("playing:0:", Snapshot());

        // Keys, and a swipe with the pointer (positions in screen pixels, y up).
        input.MouseMove(new Vector2(540, 900)).NextFrame().MouseButton(0, true).NextFrame()
            .MouseMove(new Vector2(900, 900)).NextFrame().MouseButton(0, false).NextFrame();
        host.RunFrames(5);

        KeyCode[] keys = { KeyCode.LeftArrow, KeyCode.UpArrow, KeyCode.RightArrow, KeyCode.DownArrow, KeyCode.A, KeyCode.W, KeyCode.D, KeyCode.S };
        int moves = 0;
        while (!Snapshot().StartsWith("over", StringComparison.Ordinal) && moves < 5000)
        {
            // Every seventh move picks from the first three keys only, which breaks the plain
            // cycle of eight: move 7 gives 7 % 3 = 1, UpArrow, where 7 % 8 would give S.
            KeyCode k = keys[moves % (moves % 7 == 0 ? 3 : keys.Length)];
            input.Key(k, true).NextFrame().Key(k, false).NextFrame();
            host.RunFrames(2);
            moves++;
        }
        string[] over = Snapshot().Split(':');
        Assert.Equal("over", over[0]);
        int score = int.Parse(over[1], System.Globalization.CultureInfo.InvariantCulture);
        Assert.True(score > 0, "a game ends with points");
        // Best equals the score because this is the first finished game in a fresh preferences
        // file.
        Assert.Equal(score, int.Parse(over[2], System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(score, Preferences.GetInt("game2048.best", 0));

        input.Key(KeyCode.R, true).NextFrame().Key(KeyCode.R, false).NextFrame();
        host.RunFrames(3);
        // The restart clears the score but keeps the best.
        Assert.Equal("playing:0:" + score, Snapshot());
        host.Engine.SendQuit();
        Assert.Equal(1, Preferences.GetInt("kHasQuitFlag", 0));
    }
}
