using Brindlow.Engine;
using Brindlow.Engine.EventSystems;
using Brindlow.Engine.UI;

namespace Tavisk;

/// <summary>An image that takes pointer hits except inside its holes, so touches pass through the holes.</summary>
public class MaskImage : Image, ICanvasRaycastFilter
{
    [NonSerialized] public List<RectTransform> holes = new();

    public bool IsRaycastLocationValid(Vector2 screenPoint)
    {
        for (int i = 0; i < holes.Count; i++)
        {
            RectTransform hole = holes[i];
            if (hole && RectTransformUtility.RectangleContainsScreenPoint(hole, screenPoint)) return false;
        }
        return true;
    }

    /// <summary>Makes <paramref name="newHole"/> a hole (once): a child of the mask, first among its children.</summary>
    public void AddHole(RectTransform? newHole)
    {
        if (newHole is null || holes.Contains(newHole)) return;
        newHole.SetParent(Transform, false);
        newHole.SetAsFirstSibling();
        holes.Add(newHole);
    }
}
