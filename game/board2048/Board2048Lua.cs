namespace Game2048;

/// <summary>
/// The board operations in the shape scripts can call: no out parameters and no two-dimensional arrays
/// cross into Lua, so cells are read one by one and a new tile is reported as one index (row × 4 + column).
/// </summary>
public static class Board2048Lua
{
    /// <summary>The tile at a cell (0 when empty); cells outside the board read as 0.</summary>
    public static int Cell(GameCore core, int row, int column) =>
        (uint)row < 4 && (uint)column < 4 ? core.Map[row, column] : 0;

    /// <summary>Moves and tells whether anything changed.</summary>
    public static bool Move(GameCore core, int direction)
    {
        core.Move((MoveDirection)direction);
        return core.IsChange;
    }

    /// <summary>Places a new tile; returns row × 4 + column, or -1 when the board is full.</summary>
    public static int Spawn(GameCore core)
    {
        core.GenerateNumber(out Location loc, out int number);
        return number < 0 ? -1 : loc.RIndex * 4 + loc.CIndex;
    }

    /// <summary>The largest tile a 4×4 board can hold (every cell a different power of two from 4 up).</summary>
    public const int MaxTile = 1 << 17;

    /// <summary>
    /// Puts a tile on a cell, for a saved game or an undo: 0 empties it. Refused (false, the board unchanged) for a
    /// cell outside the board or a value that is not 0 or a power of two from 2 to <see cref="MaxTile"/>.
    /// </summary>
    public static bool SetCell(GameCore core, int row, int column, int value)
    {
        if ((uint)row >= 4 || (uint)column >= 4) return false;
        if (value != 0 && (value < 2 || value > MaxTile || (value & (value - 1)) != 0)) return false;
        core.Map[row, column] = value;
        // The game-over check starts from the list of empty cells: it must see the edit.
        core.CalculateEmptyLocation();
        return true;
    }

    /// <summary>Empties the board for a new game.</summary>
    public static void Clear(GameCore core) => Array.Clear(core.Map);
}
