/// <summary>A callback with a name and a number (progress from 0 to 1, or 1 on completion).</summary>
public delegate void ACTION_STRING_FLOAT(string name, float value);
