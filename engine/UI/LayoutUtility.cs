/*
 * Resolves one number per layout property by polling the live, enabled layout elements on a rect's
 * object. The axis methods (0 for width, anything else for height) forward to the named ones,
 * which share one scan in Get. Nothing is cached, and no CalculateLayoutInput method is called
 * here, so those must run first where an element depends on them.
 */
namespace Brindlow.Engine.UI;

/// <summary>Reads the layout sizes of a rect from the layout elements on its object.</summary>
public static class LayoutUtility
{
    public static float GetMinSize(RectTransform rect, int axis) => axis == 0 ? GetMinWidth(rect) : GetMinHeight(rect);

    /// <summary>The preferred size, never below the minimum.</summary>
    public static float GetPreferredSize(RectTransform rect, int axis) => axis == 0 ? GetPreferredWidth(rect) : GetPreferredHeight(rect);

    public static float GetFlexibleSize(RectTransform rect, int axis) => axis == 0 ? GetFlexibleWidth(rect) : GetFlexibleHeight(rect);

    public static float GetMinWidth(RectTransform rect) => Get(rect, Property.MinWidth, 0f);
    public static float GetMinHeight(RectTransform rect) => Get(rect, Property.MinHeight, 0f);
    /// <summary>
    /// Minimum and preferred are resolved separately and may come from different elements: minimum
    /// 80 from one and preferred 50 from another give 80.
    /// </summary>
    public static float GetPreferredWidth(RectTransform rect) => MathF.Max(Get(rect, Property.MinWidth, 0f), Get(rect, Property.PreferredWidth, 0f));
    public static float GetPreferredHeight(RectTransform rect) => MathF.Max(Get(rect, Property.MinHeight, 0f), Get(rect, Property.PreferredHeight, 0f));
    public static float GetFlexibleWidth(RectTransform rect) => Get(rect, Property.FlexibleWidth, 0f);
    public static float GetFlexibleHeight(RectTransform rect) => Get(rect, Property.FlexibleHeight, 0f);

    private enum Property { MinWidth, PreferredWidth, FlexibleWidth, MinHeight, PreferredHeight, FlexibleHeight }

    private static float Get(RectTransform rect, Property property, float fallback)
    {
        if (rect is null || rect.IsDestroyed) return fallback;
        GameObject go = rect.GameObject;
        IReadOnlyList<Component> components = go.Components;
        float value = fallback;
        int priority = int.MinValue;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not ILayoutElement e || components[i].IsDestroyed) continue;
            if (components[i] is Behaviour b && !b.IsActiveAndEnabled) continue;
            float v = property switch
            {
                Property.MinWidth => e.MinWidth,
                Property.PreferredWidth => e.PreferredWidth,
                Property.FlexibleWidth => e.FlexibleWidth,
                Property.MinHeight => e.MinHeight,
                Property.PreferredHeight => e.PreferredHeight,
                _ => e.FlexibleHeight,
            };
            // Skipped before the priority check, so a high-priority element returning -1 leaves
            // the property to lower-priority ones.
            if (v < 0f || float.IsNaN(v)) continue;
            int p = e.LayoutPriority;
            // Higher priority wins even with a smaller value; ties take the larger. Values 30 and
            // 50 at priority 0 give 50, but adding 20 at priority 1 gives 20.
            if (p > priority) { priority = p; value = v; }
            else if (p == priority && v > value) value = v;
        }
        return value;
    }
}
