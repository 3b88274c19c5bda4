/*
 * Checks where and what GameCore.GenerateNumber places, and the state of a new core. Scripted
 * draws pin down the exact cell, the tile and the ranges asked for, while seeded generators cover
 * repeatability and the share of fours. Play turns a run of moves and spawns into text, so two
 * games can be compared in one assertion.
 */
using Game2048;

namespace Tavisk.Game.Tests.Board2048;

public class GameCoreSpawnTests
{
    [Theory]
    // k picks among the empty cells in row-major order; a draw of 0 out of 10 gives a 4.
    [InlineData(0, 0, 0, 1, 4)]
    [InlineData(1, 5, 1, 2, 2)]
    [InlineData(2, 1, 2, 0, 2)]
    [InlineData(3, 9, 3, 3, 2)]
    public void GenerateNumber_fills_the_chosen_empty_cell(int k, int v, int row, int col, int expected)
    {
        var random = new ScriptedRandom(k, v);
        // Empty cells: (0,1), (1,2), (2,0), (3,3).
        var core = BoardFixture.With([2, 0, 4, 8, 16, 32, 0, 64, 0, 2, 4, 8, 16, 32, 64, 0], random);

        core.GenerateNumber(out var loc, out int number);

        Assert.Equal(new Location(row, col), loc);
        Assert.Equal(expected, number);
        Assert.Equal(expected, core.Map[row, col]);
        // The order of draws matters: first the cell among the four empty ones, then the tile out
        // of ten. Upper bounds are exclusive, so k runs from 0 to 3.
        Assert.Equal([(0, 4), (0, 10)], random.Calls);
    }

    [Fact]
    public void GenerateNumber_on_a_full_board_reports_no_cell_and_changes_nothing()
    {
        int[] full = [2, 4, 2, 4, 4, 2, 4, 2, 2, 4, 2, 4, 4, 2, 4, 2];
        // With no scripted draws, any call to the generator would throw, so a full board must be
        // noticed before drawing.
        var random = new ScriptedRandom();
        var core = BoardFixture.With(full, random);

        core.GenerateNumber(out var loc, out int number);

        Assert.Equal(new Location(-1, -1), loc);
        Assert.Equal(-1, number);
        Assert.Equal(full, BoardFixture.Cells(core));
        Assert.Empty(random.Calls);
    }

    [Fact]
    public void Equal_seeds_give_equal_games()
    {
        Assert.Equal(Play(new GameCore(1234)), Play(new GameCore(1234)));
        Assert.NotEqual(Play(new GameCore(1234)), Play(new GameCore(4321)));
    }

    [Fact]
    public void Spawns_are_mostly_twos_with_about_one_four_in_ten()
    {
        var core = new GameCore(new Random(7));
        int fours = 0;
        const int draws = 2000;
        for (int i = 0; i < draws; i++)
        {
            core.GenerateNumber(out var loc, out int number);
            Assert.Contains(number, new[] { 2, 4 });
            if (number == 4)
                fours++;
            // Empties the cell again, so the board never fills and each round gets a real
            // location.
            core.Map[loc.RIndex, loc.CIndex] = 0;
        }

        // For 2000 draws this allows 100 to 400 fours around the expected 200.
        Assert.InRange(fours, draws / 20, draws / 5);
    }

    [Fact]
    public void Clock_seeded_board_starts_empty()
    {
        var core = new GameCore();

        Assert.All(BoardFixture.Cells(core), v => Assert.Equal(0, v));
        Assert.False(core.IsChange);
    }

    /// <summary>
    /// Spawns even after a move that changed nothing; a full board would log the -1 results.
    /// </summary>
    private static string Play(GameCore core)
    {
        var log = new System.Text.StringBuilder();
        for (int turn = 0; turn < 30; turn++)
        {
            core.Move((MoveDirection)(turn % 4));
            core.GenerateNumber(out var loc, out int number);
            log.Append(loc).Append(number).Append(';');
        }

        return log.ToString();
    }
}
