/*
 * Checks how GameCore.Move slides and merges tiles and what IsChange says afterwards. One theory
 * crosses a table of lines with the defined directions and fills all four lanes with the same
 * line; another compares whole boards, where lanes can differ. The first goes through Cell, which
 * turns a direction, a lane and a position into a board cell, so one table serves rows and columns
 * alike. Each test builds its own core, so no board carries over.
 */
using Game2048;

namespace Tavisk.Game.Tests.Board2048;

public class GameCoreMoveTests
{
    // Lines are given with the side the tiles move toward first.
    private static readonly (int[] Line, int[] Merged)[] Lines =
    [
        ([2, 2, 2, 2], [4, 4, 0, 0]),
        ([2, 2, 4, 0], [4, 4, 0, 0]),
        ([4, 0, 4, 8], [8, 8, 0, 0]),
        ([2, 4, 2, 4], [2, 4, 2, 4]),
        ([2, 0, 2, 4], [4, 4, 0, 0]),
        ([0, 0, 0, 2], [2, 0, 0, 0]),
        ([4, 4, 8, 8], [8, 16, 0, 0]),
        ([8, 4, 4, 0], [8, 8, 0, 0]),
        ([0, 2, 0, 2], [4, 0, 0, 0]),
        ([2, 2, 0, 4], [4, 4, 0, 0]),
    ];

    /// <summary>
    /// Pairs each defined direction with each entry of Lines, so a line added to the table is
    /// tested in every direction without further code.
    /// </summary>
    public static TheoryData<MoveDirection, int[], int[]> LineCases()
    {
        var data = new TheoryData<MoveDirection, int[], int[]>();
        foreach (var direction in Enum.GetValues<MoveDirection>())
            foreach (var (line, merged) in Lines)
                data.Add(direction, line, merged);
        return data;
    }

    [Theory]
    [MemberData(nameof(LineCases))]
    public void Every_line_merges_toward_the_moving_side(MoveDirection direction, int[] line, int[] merged)
    {
        var core = new GameCore(1);
        // The same line goes into all four lanes, so a move that handled only some rows or columns
        // would fail here.
        for (int lane = 0; lane < 4; lane++)
            for (int i = 0; i < 4; i++)
                Set(core, direction, lane, i, line[i]);

        core.Move(direction);

        for (int lane = 0; lane < 4; lane++)
            for (int i = 0; i < 4; i++)
                Assert.Equal(merged[i], Get(core, direction, lane, i));
        // The expected flag follows from the case itself: 2 4 2 4 stays as it is, so no change,
        // while 0 0 0 2 merges nothing but still slides, so it counts as a change.
        Assert.Equal(!line.SequenceEqual(merged), core.IsChange);
    }

    [Theory]
    // Row 2 2 2 2 in both horizontal directions.
    [InlineData(MoveDirection.Right,
        new[] { 2, 2, 2, 2, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0 },
        new[] { 0, 0, 4, 4, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0 }, true)]
    [InlineData(MoveDirection.Left,
        new[] { 2, 2, 2, 2, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0 },
        new[] { 4, 4, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0 }, true)]
    // Column 2 0 2 4 (top to bottom) in both vertical directions.
    [InlineData(MoveDirection.Up,
        new[] { 2, 0, 0, 0, 0, 0, 0, 0, 2, 0, 0, 0, 4, 0, 0, 0 },
        new[] { 4, 0, 0, 0, 4, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0 }, true)]
    [InlineData(MoveDirection.Down,
        new[] { 2, 0, 0, 0, 0, 0, 0, 0, 2, 0, 0, 0, 4, 0, 0, 0 },
        new[] { 0, 0, 0, 0, 0, 0, 0, 0, 4, 0, 0, 0, 4, 0, 0, 0 }, true)]
    // Mixed board: each line is handled on its own.
    [InlineData(MoveDirection.Left,
        new[] { 2, 0, 0, 2, 0, 4, 4, 4, 8, 16, 8, 16, 0, 0, 0, 0 },
        new[] { 4, 0, 0, 0, 8, 4, 0, 0, 8, 16, 8, 16, 0, 0, 0, 0 }, true)]
    [InlineData(MoveDirection.Up,
        new[] { 2, 0, 8, 0, 2, 4, 0, 0, 4, 4, 8, 0, 4, 0, 0, 2 },
        new[] { 4, 8, 16, 2, 8, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0 }, true)]
    // Already against the side with no equal neighbours: nothing changes.
    [InlineData(MoveDirection.Left,
        new[] { 2, 4, 0, 0, 8, 0, 0, 0, 0, 0, 0, 0, 4, 2, 4, 0 },
        new[] { 2, 4, 0, 0, 8, 0, 0, 0, 0, 0, 0, 0, 4, 2, 4, 0 }, false)]
    [InlineData(MoveDirection.Down,
        new[] { 0, 0, 0, 0, 0, 0, 0, 0, 2, 0, 0, 0, 4, 8, 0, 2 },
        new[] { 0, 0, 0, 0, 0, 0, 0, 0, 2, 0, 0, 0, 4, 8, 0, 2 }, false)]
    [InlineData(MoveDirection.Right,
        new[] { 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0 },
        new[] { 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0 }, false)]
    // An undefined direction moves nothing.
    [InlineData((MoveDirection)7,
        new[] { 2, 2, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0 },
        new[] { 2, 2, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0 }, false)]
    public void Move_rewrites_the_board_and_reports_change(MoveDirection direction, int[] before, int[] after, bool changed)
    {
        var core = BoardFixture.With(before);

        core.Move(direction);

        Assert.Equal(after, BoardFixture.Cells(core));
        Assert.Equal(changed, core.IsChange);
    }

    [Fact]
    public void A_move_that_changes_nothing_clears_the_previous_change_flag()
    {
        var core = BoardFixture.With([2, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0]);
        // The first move takes the 2 from column 0 to column 3 and sets the flag. The second finds
        // it already there, so the flag must be worked out afresh for each move.
        core.Move(MoveDirection.Right);
        Assert.True(core.IsChange);

        core.Move(MoveDirection.Right);

        Assert.False(core.IsChange);
    }

    // Cell i of lane `lane` in the order the move reads it (the moving side first).
    private static ref int Cell(GameCore core, MoveDirection direction, int lane, int i)
    {
        // Position 0 is the edge the tiles move toward: for Down, lane 1, position 0 is Map[3, 1],
        // and for Right, lane 1, position 0 is Map[1, 3]. Returning a reference lets Set write and
        // Get read through the same mapping.
        switch (direction)
        {
            case MoveDirection.Up: return ref core.Map[i, lane];
            case MoveDirection.Down: return ref core.Map[3 - i, lane];
            case MoveDirection.Left: return ref core.Map[lane, i];
            default: return ref core.Map[lane, 3 - i];
        }
    }

    private static void Set(GameCore core, MoveDirection d, int lane, int i, int value) => Cell(core, d, lane, i) = value;

    private static int Get(GameCore core, MoveDirection d, int lane, int i) => Cell(core, d, lane, i);
}
