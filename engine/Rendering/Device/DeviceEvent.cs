namespace Brindlow.Engine.Rendering;

/// <summary>
/// A state change or clear the null device logged, in order, for tests of the render passes: "clear" (with
/// its colour), "clear-depth", "target" (with the target's size, 0 × 0 for the screen) or "compile" (with
/// the program's name).
/// </summary>
public readonly record struct DeviceEvent(string Kind, int TargetId, Color Color = default, int Width = 0, int Height = 0, string? Name = null);
