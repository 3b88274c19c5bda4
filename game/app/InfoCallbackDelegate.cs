namespace Tavisk;

/// <summary>Progress of the dynamic update: a value from 0 to 1 and a text for the user.</summary>
public delegate void InfoCallbackDelegate(float t1, string info);
