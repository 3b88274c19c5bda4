namespace Brindlow.Engine.EventSystems;

/// <summary>One graphic under the pointer. <see cref="Depth"/> grows with draw order: the highest depth is on top.</summary>
public readonly record struct RaycastResult(GameObject? GameObject, UI.Graphic? Graphic, UI.Canvas? Canvas, int Depth, Vector2 ScreenPosition)
{
    public bool IsValid => GameObject is not null && !GameObject.IsDestroyed;
}
