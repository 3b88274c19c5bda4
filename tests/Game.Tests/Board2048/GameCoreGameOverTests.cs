using Game2048;

namespace Tavisk.Game.Tests.Board2048;

public class GameCoreGameOverTests
{
    [Theory]
    [InlineData(new[] { 2, 4, 2, 4, 4, 2, 4, 2, 2, 4, 2, 4, 4, 2, 4, 2 }, true)]
    // One horizontal pair (row 3, columns 2 and 3).
    [InlineData(new[] { 2, 4, 2, 4, 4, 2, 4, 2, 2, 4, 2, 4, 4, 2, 8, 8 }, false)]
    // One vertical pair (column 0, rows 0 and 1).
    [InlineData(new[] { 8, 4, 2, 4, 8, 2, 4, 2, 2, 4, 2, 4, 4, 2, 4, 2 }, false)]
    // A fresh all-zero board has equal neighbours.
    [InlineData(new[] { 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0 }, false)]
    // One empty cell with no equal neighbours is still a move.
    [InlineData(new[] { 2, 4, 2, 4, 4, 2, 4, 2, 2, 4, 0, 4, 4, 2, 4, 2 }, false)]
    public void IsGameOver_on_a_set_board(int[] cells, bool over)
    {
        Assert.Equal(over, BoardFixture.With(cells).IsGameOver());
    }

    [Theory]
    // The placed tile (a 2 here) fills the last gap; over only when it has no equal neighbour.
    [InlineData(new[] { 2, 4, 2, 4, 4, 2, 4, 2, 2, 4, 8, 4, 4, 8, 2, 0 }, false)]
    [InlineData(new[] { 2, 4, 2, 4, 4, 2, 4, 2, 2, 4, 2, 8, 4, 2, 8, 0 }, true)]
    // Two gaps: one stays open after placing.
    [InlineData(new[] { 2, 4, 2, 4, 4, 2, 4, 2, 2, 4, 2, 8, 0, 2, 8, 0 }, false)]
    public void IsGameOver_right_after_placing_a_tile(int[] cells, bool over)
    {
        var core = BoardFixture.With(cells, new ScriptedRandom(0, 5));

        core.GenerateNumber(out _, out int number);

        Assert.Equal(2, number);
        Assert.Equal(over, core.IsGameOver());
    }

    [Fact]
    public void A_seeded_game_plays_to_the_end_keeping_the_tile_sum()
    {
        var core = new GameCore(42);
        core.GenerateNumber(out _, out int first);
        int sum = first;
        int turns = 0;

        while (!core.IsGameOver() && turns < 10_000)
        {
            var direction = (MoveDirection)(turns++ % 4);
            int[] before = BoardFixture.Cells(core);

            core.Move(direction);

            // Merges only combine tiles, so the sum holds; the flag matches the cells.
            Assert.Equal(sum, BoardFixture.Cells(core).Sum());
            Assert.Equal(!before.SequenceEqual(BoardFixture.Cells(core)), core.IsChange);
            if (core.IsChange)
            {
                core.GenerateNumber(out _, out int number);
                sum += number;
            }
        }

        Assert.True(core.IsGameOver());
        Assert.All(BoardFixture.Cells(core), v => Assert.True(v >= 2 && (v & (v - 1)) == 0, $"tile {v}"));
        core.GenerateNumber(out var loc, out int none);
        Assert.Equal((new Location(-1, -1), -1), (loc, none));
    }
}
