namespace Brindlow.ContentTool.Atlas;

/// <summary>A packed page: its size and the top-left corner of each rectangle, in the order they were given.</summary>
public sealed record PackedLayout(int Width, int Height, IReadOnlyList<(int X, int Y)> Positions);
