/*
 * Converts between a flat array and the core's 4x4 Map, writing straight into the cells, so index
 * 6 is row 1, column 2; With expects at least 16 values.
 */
using Game2048;

namespace Tavisk.Game.Tests.Board2048;

/// <summary>Builds and reads boards as 16 values in row-major order.</summary>
internal static class BoardFixture
{
    public static GameCore With(int[] cells, Random? random = null)
    {
        var core = new GameCore(random ?? new Random(1));
        for (int i = 0; i < 16; i++)
            core.Map[i / 4, i % 4] = cells[i];
        return core;
    }

    public static int[] Cells(GameCore core)
    {
        var cells = new int[16];
        for (int i = 0; i < 16; i++)
            cells[i] = core.Map[i / 4, i % 4];
        return cells;
    }
}
