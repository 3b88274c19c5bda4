namespace Game2048;

/// <summary>
/// Rules of the 4 x 4 sliding-tile board. The caller's turn is: <see cref="Move"/>; when
/// <see cref="IsChange"/>, <see cref="GenerateNumber"/>; then <see cref="IsGameOver"/>.
/// </summary>
public class GameCore
{
    private const int Size = 4;

    private readonly int[,] map = new int[Size, Size];
    private readonly int[] mergeArray = new int[Size];
    private readonly int[] removeZeroTempArray = new int[Size];
    private readonly List<Location> emptyLocList = new(Size * Size);
    private readonly Random random;
    private readonly int[,] original = new int[Size, Size];

    /// <summary>A board whose tile placement is seeded from the clock.</summary>
    public GameCore()
        : this(new Random(Environment.TickCount))
    {
    }

    /// <summary>A board with a reproducible tile placement (replays, tests).</summary>
    public GameCore(int seed)
        : this(new Random(seed))
    {
    }

    /// <summary>A board that draws its tile placement from <paramref name="random"/>.</summary>
    public GameCore(Random random)
    {
        ArgumentNullException.ThrowIfNull(random);
        this.random = random;
    }

    /// <summary>The board, indexed [row, column]; 0 is an empty cell.</summary>
    public int[,] Map => map;

    /// <summary>Whether the last move changed at least one cell.</summary>
    public bool IsChange { get; set; }

    /// <summary>Slides and merges all tiles toward <paramref name="direction"/>.</summary>
    public void Move(MoveDirection direction)
    {
        Array.Copy(map, original, map.Length);
        IsChange = false;
        switch (direction)
        {
            case MoveDirection.Up: MoveUp(); break;
            case MoveDirection.Down: MoveDown(); break;
            case MoveDirection.Left: MoveLeft(); break;
            case MoveDirection.Right: MoveRight(); break;
        }

        CheckMapChange();
    }

    /// <summary>
    /// Places a 2 (nine times in ten) or a 4 on a random empty cell. With no empty cell the
    /// board is left alone and the results are (-1, -1) and -1.
    /// </summary>
    public void GenerateNumber(out Location loc, out int number)
    {
        CalculateEmptyLocation();
        if (emptyLocList.Count == 0)
        {
            loc = new Location(-1, -1);
            number = -1;
            return;
        }

        int k = random.Next(0, emptyLocList.Count);
        loc = emptyLocList[k];
        number = random.Next(0, 10) == 0 ? 4 : 2;
        map[loc.RIndex, loc.CIndex] = number;
        emptyLocList.RemoveAt(k);
    }

    /// <summary>Whether no move can change the board any more.</summary>
    public bool IsGameOver()
    {
        if (emptyLocList.Count > 0)
            return false;

        // The cell list is only as fresh as the last placement; a board edited or moved since
        // then may have gained empty cells, and an empty cell always leaves a move.
        for (int r = 0; r < Size; r++)
            for (int c = 0; c < Size; c++)
                if (map[r, c] == 0)
                    return false;

        for (int r = 0; r < Size; r++)
            for (int j = 1; j < Size; j++)
                if (map[r, j - 1] == map[r, j])
                    return false;

        for (int c = 0; c < Size; c++)
            for (int j = 1; j < Size; j++)
                if (map[j - 1, c] == map[j, c])
                    return false;

        return true;
    }

    public void MoveUp()
    {
        for (int c = 0; c < Size; c++)
        {
            for (int r = 0; r < Size; r++)
                mergeArray[r] = map[r, c];
            Merge();
            for (int r = 0; r < Size; r++)
                map[r, c] = mergeArray[r];
        }
    }

    public void MoveDown()
    {
        for (int c = 0; c < Size; c++)
        {
            for (int r = 0; r < Size; r++)
                mergeArray[r] = map[Size - 1 - r, c];
            Merge();
            for (int r = 0; r < Size; r++)
                map[Size - 1 - r, c] = mergeArray[r];
        }
    }

    public void MoveLeft()
    {
        for (int r = 0; r < Size; r++)
        {
            for (int c = 0; c < Size; c++)
                mergeArray[c] = map[r, c];
            Merge();
            for (int c = 0; c < Size; c++)
                map[r, c] = mergeArray[c];
        }
    }

    public void MoveRight()
    {
        for (int r = 0; r < Size; r++)
        {
            for (int c = 0; c < Size; c++)
                mergeArray[c] = map[r, Size - 1 - c];
            Merge();
            for (int c = 0; c < Size; c++)
                map[r, Size - 1 - c] = mergeArray[c];
        }
    }

    /// <summary>
    /// Merges the line in the work array toward its element 0; the pair nearest that side merges
    /// first and a merged tile does not merge again in the same move.
    /// </summary>
    public void Merge()
    {
        RemoveZero();
        for (int i = 0; i < Size - 1; i++)
        {
            if (mergeArray[i] != 0 && mergeArray[i] == mergeArray[i + 1])
            {
                mergeArray[i] *= 2;
                mergeArray[i + 1] = 0;
            }
        }

        RemoveZero();
    }

    /// <summary>Moves the non-zero values of the work array to its front, in order.</summary>
    public void RemoveZero()
    {
        Array.Clear(removeZeroTempArray);
        int n = 0;
        for (int i = 0; i < Size; i++)
        {
            if (mergeArray[i] != 0)
                removeZeroTempArray[n++] = mergeArray[i];
        }

        Array.Copy(removeZeroTempArray, mergeArray, Size);
    }

    public void CheckMapChange()
    {
        for (int r = 0; r < Size; r++)
        {
            for (int c = 0; c < Size; c++)
            {
                if (map[r, c] != original[r, c])
                {
                    IsChange = true;
                    return;
                }
            }
        }
    }

    /// <summary>Collects the empty cells in row-major order.</summary>
    public void CalculateEmptyLocation()
    {
        emptyLocList.Clear();
        for (int r = 0; r < Size; r++)
            for (int c = 0; c < Size; c++)
                if (map[r, c] == 0)
                    emptyLocList.Add(new Location(r, c));
    }
}
