/// <summary>A callback with one boolean.</summary>
public delegate void ACTION_BOOL(bool value);
