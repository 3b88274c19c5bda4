using Brindlow.Engine;

/// <summary>A callback with one 2D integer vector.</summary>
public delegate void ACTION_VECTOR2INT(Vector2Int value);
