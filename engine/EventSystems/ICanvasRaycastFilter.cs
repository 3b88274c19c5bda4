namespace Brindlow.Engine.EventSystems;

/// <summary>
/// Lets a component on a graphic's object, or above it, veto pointer hits (holes in a mask, alpha tests).
/// Filters on the hit object and on every ancestor up to the canvas are asked, with the point in the canvas'
/// pixel space (the screen for overlay canvases, the camera's viewport for camera canvases).
/// </summary>
public interface ICanvasRaycastFilter
{
    bool IsRaycastLocationValid(Vector2 screenPoint);
}
