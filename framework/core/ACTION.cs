/// <summary>A callback with no argument.</summary>
public delegate void ACTION();
