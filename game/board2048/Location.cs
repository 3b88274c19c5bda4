namespace Game2048;

/// <summary>A cell of the board: row from the top, column from the left.</summary>
public struct Location
{
    public Location(int r, int c)
    {
        RIndex = r;
        CIndex = c;
    }

    /// <summary>Row, 0 to 3, top to bottom.</summary>
    public int RIndex { get; set; }

    /// <summary>Column, 0 to 3, left to right.</summary>
    public int CIndex { get; set; }

    public override readonly string ToString() => $"({RIndex}, {CIndex})";
}
