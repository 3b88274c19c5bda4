/// <summary>A callback with one number: the scheduler's firing callback (always called with 0).</summary>
public delegate void ACTION_FLOAT(float value);
