/// <summary>A callback with one flag, as a rule an outcome (the dynamic update's success).</summary>
public delegate void ACTION_BOOL(bool value);
