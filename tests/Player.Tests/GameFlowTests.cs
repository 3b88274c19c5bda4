/*
 * Plays the 2048 game inside the test process on a headless host, steering it with scripted input
 * and reading it back through Lua expressions, stored preferences and the drawn objects. A test
 * typically builds a Game, which boots the engine until the scripts run, calls Play to leave the
 * title, loads a known board, then sends keys and runs frames before asserting. Engine and script
 * state belongs to the process, so one Game must be disposed before the next is built; restart
 * tests pass the same TempDir to successive games. The killed-player test starts the built player
 * as a separate process instead.
 */
using System.Diagnostics;
using System.Globalization;
using Brindlow.Engine;
using Brindlow.Engine.Hosting;
using Brindlow.Engine.NullBackend;
using Brindlow.Engine.UI;
using Brindlow.TestKit;
using Brindlow.TestKit.App;
using Brindlow.TestKit.Framework;
using Corrane;
using Debug = Brindlow.Engine.Debug;

namespace Brindlow.Player.Tests;

/// <summary>
/// The 2048 game's play through the real start-up chain, headless: moves made while tiles are still moving,
/// where the motion ends, undo, the win screen, and the game surviving a restart and a killed process.
/// </summary>
[Collection(InProcessPlayerCollection.Name)]
public sealed class GameFlowTests
{
    // Board geometry of the game screen (canvas units, from the board's centre).
    private const float Size = 960, Gap = 24, Cell = (Size - Gap * 5) / 4;

    /// <summary>
    /// One booted player. The constructor returns only once the Lua scripts are running, so the
    /// members below can call into Lua at once.
    /// </summary>
    private sealed class Game : IDisposable
    {
        private readonly TempDir _dir;

        public Game(TempDir? dir = null)
        {
            _dir = dir ?? new TempDir();
            // A directory passed in belongs to the caller and outlives this Game, which is how
            // saves, settings and the database reach the next one. Only a directory made here is
            // deleted in Dispose.
            OwnsDir = dir is null;
            var app = new AppEnvironment
            {
                Platform = RuntimePlatform.WindowsEditor,
                IsEditor = true,
                DataPath = RepoPaths.Combine("content"),
                PersistentDataPath = _dir.Combine("persistent"),
                StreamingAssetsPath = _dir.Combine("streaming"),
                ResourcesPath = Path.Combine(RepoPaths.PlayerBin, "Resources"),
            };
            Directory.CreateDirectory(app.PersistentDataPath);
            // Clears what an earlier in-process player left in static state; it has to happen
            // before the host is created, and Dispose does it again afterwards.
            ResetProcessState();
            Host = new HeadlessHost(new EngineOptions { Application = app, Preferences = Preferences.Open(_dir.Combine("prefs.json")) });
            // Subscribed before the systems are installed, so that problems during start-up are in
            // Errors when the assertion below builds its message.
            Debug.LogMessageReceived += Capture;
            try
            {
                PlayerSystems.Install(Host.Engine, RepoPaths.PlayerBin);
                BuiltinScenes.Register();
                SceneManager.LoadScene("root");
                // The message argument is evaluated after the condition has stepped the host, so
                // it lists what was logged during those steps, up to 600 of them.
                Assert.True(Host.StepUntil(() => GameObject.Find("Launcher")!.GetComponent<Tavisk.Launcher>()!.State == Tavisk.LauncherState.LuaRunning, 600),
                    "the start-up chain did not reach the scripts:\n" + string.Join("\n", Errors));
            }
            catch
            {
                // When the constructor throws, the caller's using never receives an object to
                // dispose, so the host, the log handler and the static state are released here.
                Dispose();
                throw;
            }
        }

        /// <summary>Errors and warnings logged since the start.</summary>
        public List<string> Errors { get; } = new();

        private void Capture(string message, string stack, LogType type)
        {
            if (type is LogType.Error or LogType.Exception or LogType.Warning)
                lock (Errors) Errors.Add(type + ": " + message);
        }

        public HeadlessHost Host { get; }

        public ScriptedInput Input => Host.Input!;

        private bool OwnsDir { get; }

        /// <summary>
        /// Evaluates an expression by way of the global __t. tostring uses only its first argument,
        /// so of several results the first is returned, and nil and booleans come back as the texts
        /// "nil", "true" and "false", which the tests compare against.
        /// </summary>
        public string Lua(string expression)
        {
            LuaScriptMgr.Instance.DoString("__t = tostring(" + expression + ")");
            return LuaScriptMgr.Instance.GetFromLua<string>("__t") ?? "";
        }

        public void Run(string chunk) => LuaScriptMgr.Instance.DoString(chunk);

        /// <summary>
        /// snapshot returns several values: the state, then the score, then the best score. The
        /// extra parentheses cut the list to the first; Score uses select(2, ...) to start at the
        /// second.
        /// </summary>
        public string State => Lua("(require('game.App').snapshot())");

        public int Score => int.Parse(Lua("select(2, require('game.App').snapshot())"), CultureInfo.InvariantCulture);

        public string Cells => Lua("require('game.App').cells()");

        /// <summary>
        /// Holds the key for one frame and releases it on the next. Callers then run or step frames
        /// before they look at the result.
        /// </summary>
        public void Press(KeyCode key) => Input.Key(key, true).NextFrame().Key(key, false).NextFrame();

        /// <summary>
        /// Leaves the title with Return. With a usable save in the preferences this resumes that
        /// game; otherwise it starts a new one.
        /// </summary>
        public void Play()
        {
            Press(KeyCode.Return);
            Host.RunFrames(3);
            Assert.Equal("playing", State);
        }

        /// <summary>Puts a board on the game (a test fixture; the score stays).</summary>
        public void Load(params int[] cells) =>
            Run("local g = {}; local v = {" + string.Join(",", cells) + "}; for i = 0, 15 do g[i] = v[i + 1] end; " +
                "assert(require('game.GameScreen').board():load(g))");

        /// <summary>
        /// The host goes first, while the static state it uses is still in place, then that state
        /// is reset and the directory deleted. The finally block keeps a failing shutdown from
        /// leaking state into the next test.
        /// </summary>
        public void Dispose()
        {
            Debug.LogMessageReceived -= Capture;
            try
            {
                Host.Engine.SendQuit();
                Host.Dispose();
            }
            finally
            {
                ResetProcessState();
                if (OwnsDir) _dir.Dispose();
            }
        }

        private static void ResetProcessState() => InProcessPlayerCollection.ResetProcessState();
    }

    private static bool WinShown() =>
        GameObject.Find("GameCanvas/GameScreen/Board")!.Transform.Find("Win")!.GameObject.ActiveInHierarchy;

    /// <summary>
    /// Centre of a cell, counted row by row from the top left, with y pointing up. A cell is (960 -
    /// 5 * 24) / 4 = 210 wide, so centres lie 234 apart: index 0 is at (-351, 351) and index 5,
    /// second column and second row, at (-117, 117).
    /// </summary>
    private static (float X, float Y) CellPosition(int index) =>
        (-Size / 2 + Gap + Cell / 2 + index % 4 * (Cell + Gap), Size / 2 - Gap - Cell / 2 - index / 4 * (Cell + Gap));

    /// <summary>The tiles the board draws: position, scale and the number shown.</summary>
    private static List<(Vector2 Position, float Scale, string Value)> DrawnTiles()
    {
        GameObject board = GameObject.Find("GameCanvas/GameScreen/Board") ?? throw new InvalidOperationException("no board");
        var tiles = new List<(Vector2, float, string)>();
        for (int i = 0; i < board.Transform.ChildCount; i++)
        {
            Transform child = board.Transform.GetChild(i);
            // The board has other children, such as the win panel, and a Tile that is switched off
            // is not on show, so neither counts.
            if (child.GameObject.Name != "Tile" || !child.GameObject.ActiveSelf) continue;
            var rect = child.GameObject.GetComponent<RectTransform>()!;
            string value = child.Find("Value")!.GameObject.GetComponent<Text>()!.TextValue;
            tiles.Add((rect.AnchoredPosition, child.LocalScale.x, value));
        }
        return tiles;
    }

    /// <summary>
    /// Turns board and drawing into texts and compares them as sorted lists, because child order
    /// need not follow cell order. A 2 in cell 0 becomes "2@-351,351x1", the last part being the
    /// scale. A missing, doubled, misplaced or wrongly scaled tile makes the lists differ.
    /// </summary>
    private static void AssertTilesOnTheirCells(string cells)
    {
        string[] values = cells.Split(',');
        var expected = new List<string>();
        for (int i = 0; i < 16; i++)
        {
            if (values[i] == "0") continue;
            (float x, float y) = CellPosition(i);
            expected.Add($"{values[i]}@{x.ToString(CultureInfo.InvariantCulture)},{y.ToString(CultureInfo.InvariantCulture)}x1");
        }
        var drawn = DrawnTiles().Select(t =>
            $"{t.Value}@{t.Position.x.ToString(CultureInfo.InvariantCulture)},{t.Position.y.ToString(CultureInfo.InvariantCulture)}x{t.Scale.ToString(CultureInfo.InvariantCulture)}").ToList();
        Assert.Equal(expected.OrderBy(s => s, StringComparer.Ordinal), drawn.OrderBy(s => s, StringComparer.Ordinal));
    }

    [Fact]
    public void Moves_made_while_tiles_move_are_all_played_in_order_and_the_motion_ends_on_the_exact_cells()
    {
        using var game = new Game();
        game.Play();
        // Every move the board is asked to make, in order.
        game.Run("local b = require('game.GameScreen').board(); local move = b.move; __moves = {}; " +
                 "b.move = function(self, d) __moves[#__moves + 1] = d; return move(self, d) end");
        // Four rows from the top: 2 0 0 2, 0 4 0 0, 0 0 8 0 and 2 0 0 0. Moving left has tiles to
        // slide and a pair of 2s to merge, so there is motion to observe.
        game.Load(2, 0, 0, 2, 0, 4, 0, 0, 0, 0, 8, 0, 2, 0, 0, 0);

        // Left: the motion is under way a frame later (a tile between cells), and still the next keys come.
        game.Press(KeyCode.LeftArrow);
        bool sawMotion = false;
        game.Host.StepUntil(() =>
        {
            // The comparison with the cell centres is exact, so a tile even slightly off its cell
            // counts as moving, as does one whose scale is not 1.
            sawMotion |= DrawnTiles().Any(t => !Enumerable.Range(0, 16).Any(i => CellPosition(i) == (t.Position.x, t.Position.y)) || t.Scale != 1f);
            return sawMotion;
        }, 4);
        Assert.True(sawMotion, "a move shows its motion");
        // Without this the keys below might arrive on a resting board, and the test would no
        // longer show that moves made during motion are kept.
        Assert.Equal("true", game.Lua("require('game.GameScreen').board():animating()"));

        // Keys on back-to-back frames, two in one frame, and a swipe: none is lost, all in the order made.
        foreach (KeyCode k in new[] { KeyCode.UpArrow, KeyCode.RightArrow, KeyCode.DownArrow })
            game.Input.Key(k, true).NextFrame().Key(k, false);
        game.Input.Key(KeyCode.LeftArrow, true).Key(KeyCode.UpArrow, true).NextFrame().Key(KeyCode.LeftArrow, false).Key(KeyCode.UpArrow, false).NextFrame();
        // The pointer is placed before the button goes down, so the drag starts at x 300 and ends
        // at x 900 on the same height: a swipe to the right.
        game.Input.MouseMove(new Vector2(300, 900)).NextFrame().MouseButton(0, true).NextFrame()
            .MouseMove(new Vector2(900, 900)).NextFrame().MouseButton(0, false).NextFrame();
        // The input above spans nine frames: three for the single keys, two for the pair and four
        // for the swipe.
        game.Host.RunFrames(12);
        // Up 0, down 1, left 2, right 3; two keys in one frame play in the fixed order up, down, left, right.
        Assert.Equal("2,0,3,1,0,2,3", game.Lua("table.concat(__moves, ',')"));
        // The first of the three results must equal the seven directions recorded: left, then up,
        // right, down, then up and left from the shared frame, then the swipe right. The other two
        // must be zero.
        Assert.Equal("7\t0\t0", game.Lua("table.concat({ require('game.App').moves() }, '\\t')"));

        // At rest every tile stands exactly on its cell, at its size, showing the board's number.
        game.Host.RunFrames(30);
        Assert.Equal("false", game.Lua("require('game.GameScreen').board():animating()"));
        AssertTilesOnTheirCells(game.Cells);
    }

    [Fact]
    public void Undo_takes_back_one_move_also_the_one_that_ended_the_game()
    {
        using var game = new Game();
        game.Play();
        Assert.Equal("false", game.Lua("require('game.App').canUndo()"));
        // A right move fills the last cell, and whatever tile comes no move is left.
        int[] before = { 2, 4, 2, 4, 4, 2, 4, 2, 32, 4, 2, 4, 8, 16, 8, 0 };
        // Only the bottom row can move: 8 16 8 0 becomes 0 8 16 8. The new tile must land in cell
        // 12, the one gap, with 32 above and 8 beside it, so neither a 2 nor a 4 can merge.
        game.Load(before);
        int score = game.Score;
        game.Press(KeyCode.RightArrow);
        game.Host.RunFrames(3);
        Assert.Equal("over", game.State);
        Assert.False(Preferences.HasKey("game2048.save"), "a finished game is not resumed");

        Assert.Equal("true", game.Lua("require('game.App').canUndo()"));
        Assert.Equal("true", game.Lua("require('game.App').undo()"));
        Assert.Equal("playing", game.State);
        Assert.Equal(string.Join(",", before), game.Cells);
        Assert.Equal(score, game.Score);
        // Only one step is kept, so a second undo is refused and leaves the board as it is.
        Assert.Equal("false", game.Lua("require('game.App').undo()"));
        AssertTilesOnTheirCells(game.Cells);
        // The game taken back is saved again, so it survives a restart too.
        Assert.Contains(string.Join(",", before), Preferences.GetString("game2048.save", ""));
    }

    [Fact]
    public void Making_2048_shows_the_win_screen_once_and_keep_going_plays_on()
    {
        using var game = new Game();
        game.Play();
        // Moving left merges the top pair into 2048 and slides the 2 from cell 15 to cell 12. That
        // 2 has room above it, so the Up pressed on the win screen would change the cells if it
        // reached the board.
        game.Load(1024, 1024, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 2);
        game.Press(KeyCode.LeftArrow);
        game.Host.RunFrames(3);
        Assert.Equal("won", game.State);
        Assert.True(WinShown());
        // Moves on the win screen do not reach the board.
        string cells = game.Cells;
        game.Press(KeyCode.UpArrow);
        game.Host.RunFrames(3);
        Assert.Equal(cells, game.Cells);

        game.Press(KeyCode.Return);
        game.Host.RunFrames(3);
        Assert.Equal("playing", game.State);
        Assert.False(WinShown());
        // The save is a list of fields split by '|': index 1 holds the score, index 2 is "1" once
        // the game goes on past 2048, and index 3 holds the sixteen cells.
        Assert.StartsWith("1|", Preferences.GetString("game2048.save", ""));
        Assert.Equal("1", Preferences.GetString("game2048.save", "").Split('|')[2]);

        // A second 2048 does not stop the game again.
        game.Load(1024, 1024, 2048, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 2);
        game.Press(KeyCode.LeftArrow);
        game.Host.RunFrames(3);
        Assert.Equal("playing", game.State);
        // The two 1024s merge, and the new 2048 does not merge again with the 2048 beside it in
        // the same move, so two of them stand side by side.
        Assert.StartsWith("2048,2048,", game.Cells);
    }

    [Fact]
    public void The_game_and_the_best_score_come_back_after_a_restart_and_a_damaged_save_starts_a_new_game()
    {
        using var dir = new TempDir();
        string cells;
        int score;
        using (var game = new Game(dir))
        {
            game.Play();
            // Moving left makes 4 and 8 of the two pairs, and each merge scores the value it
            // makes: 4 + 8 = 12.
            game.Load(2, 2, 4, 4, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0);
            game.Press(KeyCode.LeftArrow);
            game.Host.RunFrames(20);
            cells = game.Cells;
            score = game.Score;
            Assert.Equal(12, score);
        }
        using (var game = new Game(dir))
        {
            // A restart does not jump into the saved game; it waits on the title until Play
            // presses Return.
            Assert.Equal("title", game.State);
            game.Play();
            Assert.Equal(cells, game.Cells);
            Assert.Equal(score, game.Score);
            Assert.Equal(score.ToString(CultureInfo.InvariantCulture), game.Lua("select(3, require('game.App').snapshot())"));
            AssertTilesOnTheirCells(cells);
            // One step of undo survives the restart as well.
            Assert.Equal("true", game.Lua("require('game.App').undo()"));
            Assert.Equal("2,2,4,4,0,0,0,0,0,0,0,0,0,0,0,0", game.Cells);
            Assert.Equal(0, game.Score);
        }
        // A damaged save, and a board without a move left, start a new game.
        foreach (string bad in new[] { "1|12|0|2,2,3,0,0,0,0,0,0,0,0,0,0,0,0,0", "1|12|0|2,4,2,4,4,2,4,2,2,4,2,4,4,2,4,2" })
        {
            // Written between two games because a Game opens the preferences in its constructor.
            // The first board holds a 3, which is no tile value; the second is full with no equal
            // neighbours. Both claim a score of 12, so the 0 below shows that nothing of them was
            // taken over.
            Preferences.Open(dir.Combine("prefs.json")).SetString("game2048.save", bad);
            using var game = new Game(dir);
            game.Play();
            Assert.Equal(0, game.Score);
            // A new game begins with two tiles.
            Assert.Equal(2, game.Cells.Split(',').Count(c => c != "0"));
        }
    }

    [Fact]
    public void A_theme_recolours_the_screen_and_the_sound_switches_last_across_a_restart()
    {
        using var dir = new TempDir();
        using (var game = new Game(dir))
        {
            game.Play();
            // The listener is registered before the theme is switched, or the event would be
            // missed. The note entry is not a colour, and the theme must be applied despite it.
            game.Run("__heard = nil; require('game.Events').on('theme_changed', function(name) __heard = name end); " +
                     "require('game.Palette').use('night', { background = Color(0.1, 0.1, 0.2, 1), board = Color(0.2, 0.2, 0.3, 1), cell = Color(0.3, 0.3, 0.4, 1), note = 'x' })");
            Assert.Equal("night", game.Lua("__heard"));
            Image background = GameObject.Find("GameCanvas/GameScreen/Background")!.GetComponent<Image>()!;
            Assert.Equal(new Color(0.1f, 0.1f, 0.2f, 1f), background.Color);
            Assert.Equal(new Color(0.2f, 0.2f, 0.3f, 1f), GameObject.Find("GameCanvas/GameScreen/Board")!.GetComponent<Image>()!.Color);
            // An unknown theme falls back to the built-in one.
            Assert.Equal("classic", game.Lua("require('game.Palette').use('no-such-theme')"));
            Assert.NotEqual(new Color(0.1f, 0.1f, 0.2f, 1f), background.Color);

            game.Run("local Sound = require('game.Sound'); Sound.setMusicOn(false); Sound.setSoundOn(false)");
            Assert.False(Tavisk.MainApplication.audioManager!.IsMusicEnable());
            Assert.False(Tavisk.MainApplication.audioManager!.IsEffectEnable());
        }
        using (var game = new Game(dir))
        {
            Assert.False(Tavisk.MainApplication.audioManager!.IsMusicEnable());
            Assert.False(Tavisk.MainApplication.audioManager!.IsEffectEnable());
            // Switching only the music back on shows that the two settings are stored apart: the
            // effects must stay off.
            game.Run("require('game.Sound').setMusicOn(true)");
            Assert.True(Tavisk.MainApplication.audioManager!.IsMusicEnable());
            Assert.False(Tavisk.MainApplication.audioManager!.IsEffectEnable());
        }
    }

    [Fact]
    public void The_profile_goes_to_the_database_when_the_game_pauses_and_a_fresh_install_takes_it_back()
    {
        using var dir = new TempDir();
        string saved;
        using (var game = new Game(dir))
        {
            game.Play();
            game.Load(2, 2, 4, 4, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0);
            game.Press(KeyCode.LeftArrow);
            game.Host.RunFrames(20);
            saved = Preferences.GetString("game2048.save", "");
            game.Run("require('game.App').pause(true)");
            // The database writes in the background; the profile is read back once it is there.
            string profile = "";
            // Each of up to 20 tries asks for the profile anew and steps up to 120 frames for the
            // callback. A missing answer, a failure or a profile without a best score leads to
            // another try.
            Assert.True(game.Host.StepUntil(() =>
            {
                // Cleared before each request, so that an answer to an earlier one is not taken
                // for the new one.
                game.Run("__profile = nil; MainApplication.dbManager:LoadUserProfile(MainApplication.GetUid(), " +
                         "function(json) __profile = json end, function() __profile = 'failed' end)");
                if (!game.Host.StepUntil(() => game.Lua("__profile") != "nil", 120)) return false;
                profile = game.Lua("__profile");
                return profile.Contains("best", StringComparison.Ordinal);
            }, 20), "the profile did not reach the database: " + profile);
            Assert.Contains("\"best\":12", profile);
            Assert.Contains(saved, profile);
        }
        // The same player on a device with nothing stored: the first game takes the best score and the game back.
        var prefs = Preferences.Open(dir.Combine("prefs.json"));
        // Removes the save and the best score from the preferences but leaves the database in the
        // directory, so the profile is the only place the second game can get them from.
        prefs.DeleteKey("game2048.save");
        prefs.DeleteKey("game2048.best");
        using (var game = new Game(dir))
        {
            game.Play();
            // The profile arrives some frames after play has begun, so the score is polled rather
            // than checked at once.
            Assert.True(game.Host.StepUntil(() => game.Score == 12, 300), "the profile's game was not taken up");
            Assert.Equal(saved.Split('|')[3], game.Cells);
            Assert.Equal(12, Preferences.GetInt("game2048.best", 0));
        }
    }

    [Fact]
    public void A_killed_player_resumes_the_game_it_saved()
    {
        using var data = new TempDir();
        string script = data.Combine("play.txt");
        // The four directions ensure that some move changes the board wherever the random first
        // tiles lie. The final long wait keeps the player alive until it is killed.
        File.WriteAllLines(script, ["wait 60", "key Return", "wait 5", "key LeftArrow", "wait 8", "key UpArrow", "wait 8",
            "key RightArrow", "wait 8", "key DownArrow", "wait 8", "key LeftArrow", "wait 1000000"]);
        string dll = Path.Combine(RepoPaths.PlayerBin, "Brindlow.Player.dll");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = RepoPaths.PlayerBin };
        foreach (string a in (string[])[dll, "--headless", "--data-dir", data.Path, "--input-script", script, "--max-seconds", "120"]) psi.ArgumentList.Add(a);
        string saved = "";
        using (Process p = Process.Start(psi)!)
        {
            // Both streams are drained and their text dropped; a pipe nobody reads can fill up and
            // block the player.
            _ = p.StandardOutput.ReadToEndAsync();
            _ = p.StandardError.ReadToEndAsync();
            string prefs = Path.Combine(data.Path, "prefs.json");
            var watch = Stopwatch.StartNew();
            // Killed as soon as a move has been saved (the save then holds the move before it for undo).
            while (watch.Elapsed < TimeSpan.FromSeconds(100) && !p.HasExited)
            {
                saved = ReadSave(prefs);
                // Six fields mean that the save also carries the position before the last move, so
                // at least one move has been stored.
                if (saved.Split('|').Length == 6) break;
                Thread.Sleep(50);
            }
            Assert.False(p.HasExited, "the player ended before it was killed");
            p.Kill(entireProcessTree: true);
            p.WaitForExit(10_000);
        }
        // Read again after the kill, since the player may have saved another move between the last
        // poll and its end.
        saved = ReadSave(Path.Combine(data.Path, "prefs.json"));
        Assert.NotEqual("", saved);
        string[] fields = saved.Split('|');

        File.WriteAllLines(script, ["wait 60", "key Return", "wait 10", "quit"]);
        PlayerProcess.Result r = PlayerProcess.Run([ "--headless", "--data-dir", data.Path, "--input-script", script, "--max-seconds", "60"], window: false, TimeSpan.FromSeconds(90));
        Assert.Equal(0, r.ExitCode);
        Assert.Contains($"2048: resumed a saved game, score {fields[1]}, board {fields[3]}", r.StdErr + r.StdOut);
    }

    private static string ReadSave(string prefs)
    {
        // The file does not exist until the player first writes it; the empty text makes the
        // polling loop try again.
        if (!File.Exists(prefs)) return "";
        try
        {
            return Preferences.Open(prefs).GetString("game2048.save", "");
        }
        catch (IOException)
        {
            // The player may be writing the file at this moment, so a failed read counts as no
            // save yet and is repeated on the next poll.
            return "";
        }
    }
}
