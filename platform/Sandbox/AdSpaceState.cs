namespace Brindlow.Platform.Sandbox;

/// <summary>Where one ad space of the sandbox network stands.</summary>
public enum AdSpaceState
{
    Empty,
    Loading,
    Loaded,
    Showing,
}
