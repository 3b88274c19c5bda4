using Brindlow.Engine.Rendering;

namespace Brindlow.Engine.UI;

/// <summary>
/// Draws one canvas tree into a batch: depth first in sibling order, each object's graphics before its
/// children, with the alpha of canvas groups, the clip of rect masks and the stencil of masks (a mask clips to
/// its rectangle on a device without a stencil buffer). Nested canvases that sort on their own are skipped here;
/// their owner draws them in their own place.
/// </summary>
internal sealed class CanvasTreeDrawer
{
    private readonly Engine _engine;
    private readonly CanvasRegistry _registry;
    private readonly List<Canvas> _nested = new();
    private readonly Vector3[] _corners = new Vector3[4];
    private UIBatcher? _batcher;
    private IGraphicsDevice? _device;
    private Matrix4x4 _pre = Matrix4x4.Identity;
    private bool _hasPre;

    public CanvasTreeDrawer(Engine engine, CanvasRegistry registry)
    {
        _engine = engine;
        _registry = registry;
    }

    /// <summary>Graphics drawn since the count was last reset.</summary>
    public int GraphicsDrawn { get; set; }

    /// <summary>Draws a screen-space canvas (pixels are canvas world space) into <paramref name="batcher"/>.</summary>
    public void DrawOverlay(UIBatcher batcher, IGraphicsDevice device, Canvas canvas)
    {
        _batcher = batcher;
        _device = device;
        _hasPre = false;
        DrawTree(canvas.Transform, canvas, null, InheritedAlpha(canvas.Transform), 0);
    }

    /// <summary>
    /// Draws a root canvas that a camera draws and the nested canvases that sort on their own inside it;
    /// <paramref name="pre"/> takes canvas world space to target pixels.
    /// </summary>
    public void DrawThroughCamera(UIBatcher batcher, Canvas canvas, in Matrix4x4 pre, Rect clip)
    {
        _batcher = batcher;
        _device = batcher.Device;
        _pre = pre;
        _hasPre = true;
        try
        {
            DrawTree(canvas.Transform, canvas, clip, InheritedAlpha(canvas.Transform), 0);
            _registry.CollectNested(canvas, _nested);
            for (int i = 0; i < _nested.Count; i++) DrawTree(_nested[i].Transform, _nested[i], clip, InheritedAlpha(_nested[i].Transform), 0);
        }
        finally
        {
            _hasPre = false;
        }
    }

    /// <summary>One object of the tree being drawn, with what its children inherit.</summary>
    private struct DrawFrame
    {
        public Transform Transform;
        public IReadOnlyList<Component> Components;
        public Rect? Clip;
        public float Alpha;
        public int Stencil;
        public int Level;
        public bool Stenciled;
        public int NextChild;
    }

    /// <summary>The walk keeps its own stack, since trees can be deep.</summary>
    private void DrawTree(Transform root, Canvas owner, Rect? clip, float alpha, int stencil)
    {
        if (!EnterDraw(root, owner, clip, alpha, stencil, out DrawFrame first)) return;
        Stack<DrawFrame> stack = WalkStacks<DrawFrame>.Rent();
        stack.Push(first);
        UIBatcher batcher = _batcher!;
        while (stack.Count > 0)
        {
            DrawFrame top = stack.Pop();
            List<Transform> children = top.Transform.ChildrenInternal;
            if (top.NextChild < children.Count)
            {
                Transform child = children[top.NextChild++];
                stack.Push(top);
                if (EnterDraw(child, owner, top.Clip, top.Alpha, top.Level, out DrawFrame frame)) stack.Push(frame);
                else RestoreAfterChild(batcher, top);
                continue;
            }
            ExitDraw(batcher, top);
            if (stack.Count > 0) RestoreAfterChild(batcher, stack.Peek());
        }
        WalkStacks<DrawFrame>.Return(stack);
    }

    /// <summary>The part of an object drawn before its children; false when the object and its subtree are not drawn here.</summary>
    private bool EnterDraw(Transform t, Canvas owner, Rect? clip, float alpha, int stencil, out DrawFrame frame)
    {
        frame = default;
        GameObject go = t.GameObject;
        if (!go.ActiveInHierarchy) return false;
        IReadOnlyList<Component> components = go.Components;
        if (!ReferenceEquals(owner.Transform, t))
        {
            for (int i = 0; i < components.Count; i++)
                if (components[i] is Canvas nested && nested.IsActiveAndEnabled && nested.OverrideSorting) return false;
        }
        alpha = GroupAlpha(components, alpha);
        if (alpha <= 0f) return false;
        clip = ClipFor(components, clip);
        UIBatcher batcher = _batcher!;
        batcher.SetClip(clip);
        Mask? mask = FindMask(components);
        bool stenciled = mask is not null && _engine.RequireCapability(DeviceCapabilities.Stencil, "masks clip to their rectangles");
        if (mask is not null && !stenciled)
        {
            // Without a stencil buffer a mask still clips, to its rect.
            Rect own = ScreenBounds(mask.RectTransform);
            clip = clip is Rect outer ? Intersect(outer, own) : own;
            batcher.SetClip(clip);
        }
        int level = stenciled ? stencil + 1 : stencil;
        if (stenciled) batcher.SetStencil(StencilMode.Write, level, mask!.ShowMaskGraphic);
        for (int i = 0; i < components.Count; i++)
            if (components[i] is Graphic g && g.IsActiveAndEnabled) DrawGraphic(g, alpha);
        if (stenciled) batcher.SetStencil(StencilMode.Test, level);
        frame = new DrawFrame
        {
            Transform = t, Components = components, Clip = clip, Alpha = alpha,
            Stencil = stencil, Level = level, Stenciled = stenciled,
        };
        return true;
    }

    /// <summary>Back to the parent's clip and stencil after one of its children.</summary>
    private static void RestoreAfterChild(UIBatcher batcher, in DrawFrame parent)
    {
        batcher.SetClip(parent.Clip);
        if (parent.Stenciled) batcher.SetStencil(StencilMode.Test, parent.Level);
    }

    /// <summary>The part of an object drawn after its children.</summary>
    private void ExitDraw(UIBatcher batcher, in DrawFrame f)
    {
        if (!f.Stenciled) return;
        // Drawing the shape again takes it back out of the stencil, so sibling masks start clean.
        batcher.SetStencil(StencilMode.Erase, f.Level, false);
        IReadOnlyList<Component> components = f.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is Graphic g && g.IsActiveAndEnabled) EmitGraphic(g, f.Alpha);
        batcher.SetStencil(f.Stencil == 0 ? StencilMode.Off : StencilMode.Test, f.Stencil);
    }

    /// <summary>An enabled mask on an object that also has a graphic to give it its shape.</summary>
    private static Mask? FindMask(IReadOnlyList<Component> components)
    {
        Mask? mask = null;
        bool graphic = false;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is Mask m && m.IsActiveAndEnabled) mask = m;
            else if (components[i] is Graphic g && g.IsActiveAndEnabled) graphic = true;
        }
        return graphic ? mask : null;
    }

    private static float GroupAlpha(IReadOnlyList<Component> components, float inherited)
    {
        for (int i = 0; i < components.Count; i++)
            if (components[i] is CanvasGroup group && group.IsActiveAndEnabled)
                return group.IgnoreParentGroups ? group.Alpha : inherited * group.Alpha;
        return inherited;
    }

    /// <summary>Alpha of the groups above a canvas drawn on its own (a nested canvas that overrides sorting still fades with them).</summary>
    private static float InheritedAlpha(Transform canvasTransform)
    {
        float alpha = 1f;
        for (Transform? t = canvasTransform.ParentInternal; t is not null; t = t.ParentInternal)
        {
            IReadOnlyList<Component> components = t.GameObject.Components;
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is not CanvasGroup group || !group.IsActiveAndEnabled) continue;
                alpha *= group.Alpha;
                if (group.IgnoreParentGroups) return alpha;
            }
        }
        return alpha;
    }

    /// <summary>The clip for an object and its subtree: the inherited one narrowed by an enabled rect mask on the object.</summary>
    private Rect? ClipFor(IReadOnlyList<Component> components, Rect? inherited)
    {
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not RectMask2D mask || !mask.IsActiveAndEnabled) continue;
            Rect own = _hasPre ? ScreenBounds(mask.RectTransform) : mask.ScreenRect();
            return inherited is Rect outer ? Intersect(outer, own) : own;
        }
        return inherited;
    }

    /// <summary>The target-pixel bounds of a rect, through the camera mapping when one applies.</summary>
    private Rect ScreenBounds(RectTransform rt)
    {
        rt.GetWorldCorners(_corners);
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int i = 0; i < 4; i++)
        {
            Vector3 p = _hasPre ? _pre.MultiplyPoint(_corners[i]) : _corners[i];
            x0 = MathF.Min(x0, p.x); y0 = MathF.Min(y0, p.y);
            x1 = MathF.Max(x1, p.x); y1 = MathF.Max(y1, p.y);
        }
        return Rect.MinMaxRect(x0, y0, x1, y1);
    }

    private void DrawGraphic(Graphic g, float alpha)
    {
        if (g.VerticesDirty) g.Rebuild();
        EmitGraphic(g, alpha);
        GraphicsDrawn++;
    }

    private void EmitGraphic(Graphic g, float alpha)
    {
        Matrix4x4 m = g.Transform.LocalToWorldMatrix;
        if (_hasPre) m = _pre * m;
        UIBatcher batcher = _batcher!;
        batcher.SetMaterial(g.MaterialForRendering);
        Color tint = g.CanvasTint;
        g.Emit(batcher, _device!, m, new Color(tint.r, tint.g, tint.b, tint.a * alpha));
    }

    internal static Rect Intersect(Rect a, Rect b)
    {
        float x0 = MathF.Max(a.XMin, b.XMin), y0 = MathF.Max(a.YMin, b.YMin);
        float x1 = MathF.Min(a.XMax, b.XMax), y1 = MathF.Min(a.YMax, b.YMax);
        return new Rect(x0, y0, MathF.Max(0f, x1 - x0), MathF.Max(0f, y1 - y0));
    }
}
