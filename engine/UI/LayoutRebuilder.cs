using System.Runtime.CompilerServices;

namespace Brindlow.Engine.UI;

/// <summary>
/// Rebuilds the layout of one layout root: the topmost rect of a chain of layout groups. Controllers ask for a
/// rebuild with <see cref="MarkLayoutForRebuild"/>; the layout phase then runs each dirty root once (widths for
/// every root, then heights): first the sizes children want, bottom-up, then the placements, top-down. Only dirty
/// roots are visited; a root's rebuilder is made once and reused.
/// </summary>
public sealed class LayoutRebuilder : ILayoutController
{
    private readonly WeakReference<RectTransform> _root;
    private readonly Cache _cache;

    private LayoutRebuilder(RectTransform root, Cache cache)
    {
        _root = new WeakReference<RectTransform>(root);
        _cache = cache;
    }

    /// <summary>
    /// One engine's rebuilders (one per layout root, made once and dropped with the root) and whether a pass
    /// is running; the canvas system keeps it, so every engine starts with none.
    /// </summary>
    internal sealed class Cache
    {
        private readonly ConditionalWeakTable<RectTransform, LayoutRebuilder> _rebuilders = new();
        private readonly ConditionalWeakTable<RectTransform, LayoutRebuilder>.CreateValueCallback _create;

        public Cache() => _create = rt => new LayoutRebuilder(rt, this);

        public bool Rebuilding;

        public LayoutRebuilder For(RectTransform root) => _rebuilders.GetValue(root, _create);
    }

    private static Cache? CurrentCache => Engine.CurrentOrNull?.Systems.Find<CanvasRenderSystem>()?.Rebuilders;

    /// <summary>True while a layout pass runs; size changes it causes do not ask for another pass.</summary>
    public static bool IsRebuilding => CurrentCache?.Rebuilding ?? false;

    /// <summary>Asks for the layout around <paramref name="rect"/> to be rebuilt before the next draw.</summary>
    public static void MarkLayoutForRebuild(RectTransform rect)
    {
        if (rect is null || rect.IsDestroyed) return;
        CanvasRenderSystem? system = Engine.CurrentOrNull?.Systems.Find<CanvasRenderSystem>();
        if (system is null || system.Rebuilders.Rebuilding) return;
        if (rect.AttachedTo is not GameObject go || !go.ActiveInHierarchy) return;
        RectTransform root = FindRoot(rect);
        if (ReferenceEquals(root, rect) && !HasController(rect)) return;
        system.MarkLayoutForRebuild(system.Rebuilders.For(root));
    }

    /// <summary>Lays out the root of <paramref name="rect"/> now (both axes), e.g. before reading the result in the same frame.</summary>
    public static void ForceRebuildLayoutImmediate(RectTransform rect)
    {
        if (rect is null || rect.IsDestroyed) return;
        LayoutRebuilder r = (CurrentCache ?? new Cache()).For(FindRoot(rect));
        r.SetLayoutHorizontal();
        r.SetLayoutVertical();
    }

    public void SetLayoutHorizontal() => Rebuild(0);

    public void SetLayoutVertical() => Rebuild(1);

    private void Rebuild(int axis)
    {
        if (!_root.TryGetTarget(out RectTransform? root) || root.IsDestroyed) return;
        if (root.AttachedTo is not GameObject go || !go.ActiveInHierarchy) return;
        bool outer = !_cache.Rebuilding;
        _cache.Rebuilding = true;
        try
        {
            CalculateInputs(root, axis);
            Control(root, axis, rootParentIsGroup: true);
        }
        finally { if (outer) _cache.Rebuilding = false; }
    }

    private static RectTransform FindRoot(RectTransform rect)
    {
        RectTransform root = rect;
        while (root.ParentInternal is RectTransform parent && HasGroup(parent)) root = parent;
        return root;
    }

    /// <summary>
    /// Children first, so a group reads its children's sizes after they computed them. The walk keeps its own
    /// stack (trees can be deep); a null entry means "compute the rect below", reached once its children are done.
    /// </summary>
    private static void CalculateInputs(RectTransform rect, int axis)
    {
        Stack<RectTransform?> stack = WalkStacks<RectTransform?>.Rent();
        stack.Push(rect);
        while (stack.Count > 0)
        {
            RectTransform? rt = stack.Pop();
            if (rt is null)
            {
                CalculateOwnInputs(stack.Pop()!, axis);
                continue;
            }
            if (!rt.GameObject.ActiveInHierarchy) continue;
            stack.Push(rt);
            stack.Push(null);
            if (!HasGroup(rt)) continue;
            List<Transform> children = rt.ChildrenInternal;
            for (int i = children.Count - 1; i >= 0; i--)
                if (children[i] is RectTransform child) stack.Push(child);
        }
        WalkStacks<RectTransform?>.Return(stack);
    }

    private static void CalculateOwnInputs(RectTransform rect, int axis)
    {
        IReadOnlyList<Component> components = rect.GameObject.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not ILayoutElement e || !Live(components[i])) continue;
            try
            {
                if (axis == 0) e.CalculateLayoutInputHorizontal();
                else e.CalculateLayoutInputVertical();
            }
            catch (Exception ex) { Debug.LogException(ex); }
        }
    }

    /// <summary>
    /// Parents before children, size fitters before groups on one object. A nested group reached through a
    /// rect that no group drives is a root of its own: its inputs are computed here before it places its children,
    /// so a resize from above reaches it in the same pass.
    /// </summary>
    private static void Control(RectTransform root, int axis, bool rootParentIsGroup)
    {
        // Depth first in sibling order, on a heap stack: trees can be deep.
        Stack<(RectTransform Rect, bool ParentIsGroup)> stack = WalkStacks<(RectTransform Rect, bool ParentIsGroup)>.Rent();
        stack.Push((root, rootParentIsGroup));
        while (stack.Count > 0)
        {
            (RectTransform rect, bool parentIsGroup) = stack.Pop();
            if (!rect.GameObject.ActiveInHierarchy) continue;
            ControlOwn(rect, axis, parentIsGroup);
            bool isGroup = HasGroup(rect);
            List<Transform> children = rect.ChildrenInternal;
            for (int i = children.Count - 1; i >= 0; i--)
                if (children[i] is RectTransform child) stack.Push((child, isGroup));
        }
        WalkStacks<(RectTransform Rect, bool ParentIsGroup)>.Return(stack);
    }

    private static void ControlOwn(RectTransform rect, int axis, bool parentIsGroup)
    {
        IReadOnlyList<Component> components = rect.GameObject.Components;
        bool any = false;
        for (int pass = 0; pass < 2; pass++)
        {
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is not ILayoutController c || !Live(components[i])) continue;
                if ((c is ILayoutSelfController) != (pass == 0)) continue;
                if (!any && !parentIsGroup) CalculateInputs(rect, axis);
                any = true;
                try
                {
                    if (axis == 0) c.SetLayoutHorizontal();
                    else c.SetLayoutVertical();
                }
                catch (Exception ex) { Debug.LogException(ex); }
            }
        }
    }

    private static bool HasGroup(RectTransform rect)
    {
        if (rect.AttachedTo is not GameObject go) return false;
        IReadOnlyList<Component> components = go.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is ILayoutGroup && Live(components[i])) return true;
        return false;
    }

    private static bool HasController(RectTransform rect)
    {
        if (rect.AttachedTo is not GameObject go) return false;
        IReadOnlyList<Component> components = go.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is ILayoutController && Live(components[i])) return true;
        return false;
    }

    private static bool Live(Component c) => !c.IsDestroyed && (c is not Behaviour b || b.IsActiveAndEnabled);
}
