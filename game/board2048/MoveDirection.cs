namespace Game2048;

/// <summary>The side the tiles slide toward.</summary>
public enum MoveDirection
{
    Up = 0,
    Down = 1,
    Left = 2,
    Right = 3,
}
