using Brindlow.Engine;

/// <summary>A callback with one 3D vector.</summary>
public delegate void ACTION_VECTOR3(Vector3 value);
