/// <summary>A callback with one whole number.</summary>
public delegate void ACTION_INT(int value);
