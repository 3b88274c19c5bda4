using Brindlow.Engine;

/// <summary>A callback with a list of 3D vectors.</summary>
public delegate void ACTION_VECTOR3LIST(Corrane.LuaType.Vector3List list);
