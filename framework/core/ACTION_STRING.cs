/// <summary>A callback with one string.</summary>
public delegate void ACTION_STRING(string value);
