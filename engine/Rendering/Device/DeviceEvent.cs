namespace Brindlow.Engine.Rendering;

/// <summary>A state change or clear the null device logged, in order, for tests of the render passes.</summary>
public readonly record struct DeviceEvent(string Kind, int TargetId, string? Detail);
