using Brindlow.Engine;

/// <summary>A callback with one scene object (may be null).</summary>
public delegate void ACTION_GAMEOBJECT(GameObject? obj);
