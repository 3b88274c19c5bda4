/*
 * Runs the Lua rules and the save code in a script host and compares them with the C# core. Random
 * boards go through both Board2048Lua.Move and the script's slide, with points checked against a
 * third count made by PointsOf. Saved games are decoded from text and, where nothing was dropped,
 * encoded again. The last tests use Board2048Lua alone, to check which cells and values it accepts
 * and that the game-over check works on boards filled that way. LoadRules must run before a script
 * uses __Rules.
 */
using Brindlow.TestKit;
using Corrane;
using Game2048;
using Tavisk.Game.Tests.Lua;

namespace Tavisk.Game.Tests.Board2048;

/// <summary>
/// The game's script rules (content game/Rules.lua), which plan the tiles' motion, against the board core that
/// makes the move: where they disagree the game would draw a board other than the one it plays. And the board
/// cells scripts set for a saved game or an undo.
/// </summary>
public class GameScriptRulesTests
{
    /// <summary>
    /// Wraps the module source in a function and calls it, so what the module returns lands in the
    /// global __Rules. The newline before "end" keeps a trailing Lua line comment from swallowing
    /// it.
    /// </summary>
    private static void LoadRules(GameLuaHost host)
    {
        string source = File.ReadAllText(RepoPaths.Combine("content", "Assets", "Brindlow", "LuaScript", "game", "Rules.lua"));
        host.Mgr.DoString("__Rules = (function()\n" + source + "\nend)()");
    }

    [Fact]
    public void The_script_rules_move_and_score_every_board_as_the_core_does()
    {
        using var host = new GameLuaHost();
        LoadRules(host);
        var random = new Random(2048);
        // Repeats weight the draw: three entries in ten are empty cells, and 2 and 4 appear twice,
        // so gaps and equal neighbours turn up often. The fixed seed repeats the same boards in
        // each run.
        int[] values = [0, 0, 0, 2, 2, 4, 4, 8, 16, 1024];
        for (int round = 0; round < 400; round++)
        {
            int[] cells = Enumerable.Range(0, 16).Select(_ => values[random.Next(values.Length)]).ToArray();
            foreach (MoveDirection direction in Enum.GetValues<MoveDirection>())
            {
                var core = new GameCore(1);
                for (int i = 0; i < 16; i++) Assert.True(Board2048Lua.SetCell(core, i / 4, i % 4, cells[i]));
                int expectedPoints = PointsOf(cells, direction);
                bool changed = Board2048Lua.Move(core, (int)direction);
                string coreCells = string.Join(",", Enumerable.Range(0, 16).Select(i => Board2048Lua.Cell(core, i / 4, i % 4)));

                // Lua tables written with braces start at 1, while slide takes a grid indexed 0 to
                // 15, hence the copy. The result packs cells, points, the change flag and the
                // number of travels into one string separated by bars.
                host.Mgr.DoString("local g = {}; local v = {" + string.Join(",", cells) + "}; for i = 0, 15 do g[i] = v[i + 1] end; " +
                    $"local out, travels, merges, points, changed = __Rules.slide(g, {(int)direction}); " +
                    "local t = {}; for i = 0, 15 do t[#t + 1] = tostring(out[i]) end; " +
                    "result = table.concat(t, ',') .. '|' .. points .. '|' .. tostring(changed) .. '|' .. #travels");
                string[] lua = host.Mgr.GetFromLua<string>("result")!.Split('|');
                string where = $"board {string.Join(",", cells)}, {direction}";
                Assert.True(coreCells == lua[0], $"{where}: core {coreCells}, script {lua[0]}");
                // C# writes "True" where Lua writes "true", so the core's flag is lowered before
                // comparing.
                Assert.True(changed.ToString().ToLowerInvariant() == lua[2], where);
                Assert.True(expectedPoints.ToString() == lua[1], $"{where}: points {expectedPoints}, script {lua[1]}");
                // Every tile travels once.
                Assert.Equal(cells.Count(c => c != 0).ToString(), lua[3]);
            }
        }
    }

    // Points of a move computed line by line, independently of both implementations: each pair merged once.
    private static int PointsOf(int[] cells, MoveDirection direction)
    {
        int total = 0;
        for (int lane = 0; lane < 4; lane++)
        {
            var line = new List<int>();
            for (int k = 0; k < 4; k++)
            {
                // Reads the lane from the side the tiles move toward, since that side merges
                // first: in 2 2 2 0 the pair taken depends on where reading starts.
                int index = direction switch
                {
                    MoveDirection.Up => k * 4 + lane,
                    MoveDirection.Down => (3 - k) * 4 + lane,
                    MoveDirection.Left => lane * 4 + k,
                    _ => lane * 4 + 3 - k,
                };
                // Leaving out empty cells makes tiles with only gaps between them neighbours, so 2
                // 0 2 4 scores 4.
                if (cells[index] != 0) line.Add(cells[index]);
            }
            for (int i = 0; i + 1 < line.Count; i++)
            {
                if (line[i] != line[i + 1]) continue;
                total += line[i] * 2;
                // Skips the partner just merged, so a tile counts in one pair only: 2 2 2 scores
                // 4, not 8.
                i++;
            }
        }
        return total;
    }

    private const string Board = "2,0,0,0,0,4,0,0,0,0,0,0,0,0,0,2";

    /// <summary>
    /// The fields are a leading 1, the score, the won flag as 0 or 1, and 16 cells, optionally
    /// followed by the score and cells of a previous position. A bad previous position is dropped
    /// and the game kept, but a fault in the main fields, or a seventh field, refuses the whole
    /// text.
    /// </summary>
    [Theory]
    [InlineData("1|12|0|" + Board, "12|false|" + Board + "|none")]
    [InlineData("1|12|1|" + Board + "|8|" + Board, "12|true|" + Board + "|8")]
    [InlineData("1|12|0|" + Board + "|x|" + Board, "12|false|" + Board + "|none")]
    [InlineData("1|12|0|" + Board + "|8|0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0", "12|false|" + Board + "|none")]
    [InlineData("2|12|0|" + Board, "nil")]
    [InlineData("1|-1|0|" + Board, "nil")]
    [InlineData("1|99999999999|0|" + Board, "nil")]
    [InlineData("1|1.5|0|" + Board, "nil")]
    [InlineData("1|12|2|" + Board, "nil")]
    [InlineData("1|12|0|2,0,0,0,0,4,0,0,0,0,0,0,0,0,0", "nil")]
    [InlineData("1|12|0|2,0,0,0,0,4,0,0,0,0,0,0,0,0,0,2,2", "nil")]
    [InlineData("1|12|0|3,0,0,0,0,4,0,0,0,0,0,0,0,0,0,2", "nil")]
    [InlineData("1|12|0|2,0,0,0,0,4,0,0,0,0,0,0,0,0,0,262144", "nil")]
    [InlineData("1|12|0|0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0", "nil")]
    [InlineData("1|12|0|" + Board + "|8|" + Board + "|9", "nil")]
    [InlineData("1|12|0", "nil")]
    [InlineData("", "nil")]
    public void A_saved_game_is_taken_only_when_whole_and_valid(string text, string expected)
    {
        using var host = new GameLuaHost();
        LoadRules(host);
        string source = File.ReadAllText(RepoPaths.Combine("content", "Assets", "Brindlow", "LuaScript", "game", "Save.lua"));
        // Registers the rules under the name game.Rules first, so that a require of that name
        // inside Save.lua returns this table instead of searching for a file.
        host.Mgr.DoString("package.loaded['game.Rules'] = __Rules; __Save = (function()\n" + source + "\nend)()");
        // The long bracket takes the text as it stands, without escaping.
        host.Mgr.DoString("__text = [==[" + text + "]==]");
        string got = host.Eval<string>(
            "local g = __Save.decode(__text); if g == nil then result = 'nil' else " +
            "local t = {}; for i = 0, 15 do t[#t + 1] = tostring(g.grid[i]) end; " +
            "result = g.score .. '|' .. tostring(g.won) .. '|' .. table.concat(t, ',') .. '|' .. (g.previous and tostring(g.previous.score) or 'none') end")!;
        Assert.Equal(expected, got);
        // What is taken writes back as it was read.
        if (expected != "nil" && !text.Contains("|x|", StringComparison.Ordinal) && !text.EndsWith("0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0", StringComparison.Ordinal))
            Assert.Equal(text, host.Eval<string>("result = __Save.encode(__Save.decode(__text))"));
    }

    [Theory]
    [InlineData(0, 0, 2, true)]
    [InlineData(3, 3, 131072, true)]
    [InlineData(1, 2, 0, true)]
    [InlineData(4, 0, 2, false)]
    [InlineData(0, -1, 2, false)]
    [InlineData(0, 0, 3, false)]
    [InlineData(0, 0, 1, false)]
    [InlineData(0, 0, -2, false)]
    [InlineData(0, 0, 262144, false)]
    public void Cells_take_only_tiles_on_the_board(int row, int column, int value, bool taken)
    {
        var core = new GameCore(1);
        // An 8 at (0, 0) makes a refused write visible, as the cell must still hold 8. For
        // positions off the board, the reads before and after must agree.
        Board2048Lua.SetCell(core, 0, 0, 8);
        int before = Board2048Lua.Cell(core, row, column);
        Assert.Equal(taken, Board2048Lua.SetCell(core, row, column, value));
        Assert.Equal(taken ? value : before, Board2048Lua.Cell(core, row, column));
    }

    [Fact]
    public void A_board_filled_by_setting_cells_is_over_when_no_move_is_left()
    {
        var core = new GameCore(1);
        // A fresh core's list of empty cells is empty too: the check must not take that for a full board.
        int[] stuck = [2, 4, 2, 4, 4, 2, 4, 2, 2, 4, 2, 4, 4, 2, 4, 2];
        for (int i = 0; i < 16; i++) Board2048Lua.SetCell(core, i / 4, i % 4, stuck[i]);
        Assert.True(core.IsGameOver());
        Board2048Lua.SetCell(core, 3, 3, 0);
        Assert.False(core.IsGameOver());
        // The only gap is (3, 3), whose neighbours are both 4. A spawned 4 would leave a move
        // open, so the cell is then set to 2 to make the outcome certain.
        Board2048Lua.Spawn(core);
        Board2048Lua.SetCell(core, 3, 3, 2);
        Assert.True(core.IsGameOver());
    }
}
