using Brindlow.Engine.DebugGui;
using Brindlow.Engine.Rendering;

namespace Brindlow.Engine.UI;

/// <summary>
/// Lays out and draws the UI. In the layout phase it fits root canvases to the screen, runs the layout
/// controllers that asked for a pass and rebuilds the meshes of graphics that changed (and only those). In
/// the render phase it draws the sorting canvases back to front (camera canvases before overlays, then by
/// sorting layer and sorting order), each tree in hierarchy order, through a batcher that merges neighbours
/// sharing a texture. It also paints the debug GUI. Steady-state frames allocate nothing.
/// </summary>
public sealed class CanvasRenderSystem : IFrameSystem, IGuiPainter, IDisposable
{
    private readonly List<Canvas> _canvases = new();
    private readonly List<Canvas> _drawList = new();
    private readonly List<Graphic> _rebuildQueue = new();
    private readonly List<ILayoutController> _layoutQueue = new();
    private readonly List<SafeAreaFitter> _safeAreaFitters = new();
    private readonly UIBatcher _batcher = new();
    private readonly List<Canvas> _nested = new();
    private readonly Vector3[] _corners = new Vector3[4];
    private UIBatcher _active;
    private Matrix4x4 _pre = Matrix4x4.Identity;
    private bool _hasPre;
    private readonly CanvasLayoutSystem _layout;
    private Engine? _engine;
    private IGraphicsDevice? _device;
    private int _graphicsDrawn;

    /// <summary>Made by the engine, which registers both halves (<see cref="Layout"/> and this) and makes it the debug GUI's painter.</summary>
    internal CanvasRenderSystem(Engine engine)
    {
        _engine = engine;
        _layout = new CanvasLayoutSystem(this);
        _active = _batcher;
    }

    /// <summary>The system of <paramref name="engine"/> (one per engine, registered when it is built).</summary>
    public static CanvasRenderSystem For(Engine engine) => engine.Systems.Get<CanvasRenderSystem>();

    /// <summary>The layout rebuilders of this engine's layout roots.</summary>
    internal LayoutRebuilder.Cache Rebuilders { get; } = new();

    /// <summary>The layout-phase half of the system.</summary>
    internal CanvasLayoutSystem Layout => _layout;

    public FramePhase Phase => FramePhase.Render;

    /// <summary>After cameras (which draw the scene below the UI).</summary>
    public int Order => 100;

    /// <summary>
    /// Sorting layer names from back to front. A canvas on a layer not listed sorts with the first one; the
    /// list starts with "Default" and the host adds the project's layers.
    /// </summary>
    public IList<string> SortingLayers => new SortingLayerNames(RenderingState.For(_engine ?? Engine.Current).SortingLayers);

    /// <summary>Draws the debug GUI's texts; without one, texts are measured roughly and not drawn.</summary>
    public IGuiTextPainter? GuiText { get; set; }

    /// <summary>Meshes rebuilt by the last layout pass.</summary>
    public int MeshRebuilds { get; private set; }

    /// <summary>Graphics drawn by the last render pass.</summary>
    public int GraphicsDrawn { get; private set; }

    /// <summary>Draw calls of the last render pass (debug GUI not included).</summary>
    public int DrawCalls { get; private set; }

    /// <summary>Layout controllers run by the last layout pass.</summary>
    public int LayoutRebuilds { get; private set; }

    /// <summary>Root canvases that were resized by the last layout pass.</summary>
    public int CanvasResizes { get; private set; }

    public IReadOnlyList<Canvas> Canvases => _canvases;

    internal void RegisterCanvas(Canvas canvas)
    {
        if (!_canvases.Contains(canvas)) _canvases.Add(canvas);
    }

    internal void UnregisterCanvas(Canvas canvas) => _canvases.Remove(canvas);

    internal void RegisterFitter(SafeAreaFitter fitter)
    {
        if (!_safeAreaFitters.Contains(fitter)) _safeAreaFitters.Add(fitter);
    }

    internal void UnregisterFitter(SafeAreaFitter fitter) => _safeAreaFitters.Remove(fitter);

    internal void QueueRebuild(Graphic graphic) => _rebuildQueue.Add(graphic);

    /// <summary>Runs <paramref name="controller"/> in the next layout pass; asking again before then changes nothing.</summary>
    public void MarkLayoutForRebuild(ILayoutController controller)
    {
        ArgumentNullException.ThrowIfNull(controller);
        if (!_layoutQueue.Contains(controller)) _layoutQueue.Add(controller);
    }

    /// <summary>The layout phase: fits canvases, runs pending layout controllers, rebuilds dirty meshes (the engine calls it every frame; benchmarks call it alone).</summary>
    public void RunLayout(Engine engine)
    {
        ScreenState screen = engine.Screen;
        int resizes = 0;
        for (int i = 0; i < _canvases.Count; i++)
        {
            Canvas c = _canvases[i];
            if (c.IsActiveAndEnabled && c.IsRootCanvas && c.FitToScreen(screen)) resizes++;
        }
        CanvasResizes = resizes;
        for (int i = 0; i < _safeAreaFitters.Count; i++) _safeAreaFitters[i].Fit(screen);

        // Widths first for every controller, then heights: a height often depends on a width (wrapped text).
        int layouts = _layoutQueue.Count;
        for (int i = 0; i < _layoutQueue.Count; i++) RunController(_layoutQueue[i], horizontal: true);
        for (int i = 0; i < _layoutQueue.Count; i++) RunController(_layoutQueue[i], horizontal: false);
        _layoutQueue.Clear();
        LayoutRebuilds = layouts;

        int rebuilt = 0;
        // Rebuilding may dirty other graphics; they join the end of the queue and are handled in this pass.
        for (int i = 0; i < _rebuildQueue.Count; i++)
        {
            Graphic g = _rebuildQueue[i];
            g.Dequeued();
            if (g.IsDestroyed || !g.IsActiveAndEnabled || !g.VerticesDirty) continue;
            g.Rebuild();
            rebuilt++;
        }
        _rebuildQueue.Clear();
        MeshRebuilds = rebuilt;
    }

    private static void RunController(ILayoutController controller, bool horizontal)
    {
        if (controller is Behaviour b && (b.IsDestroyed || !b.IsActiveAndEnabled)) return;
        try
        {
            if (horizontal) controller.SetLayoutHorizontal();
            else controller.SetLayoutVertical();
        }
        catch (Exception e) { Debug.LogException(e); }
    }

    public void Run(Engine engine)
    {
        _device = engine.Graphics;
        _drawList.Clear();
        for (int i = 0; i < _canvases.Count; i++)
        {
            Canvas c = _canvases[i];
            if (!c.IsActiveAndEnabled || !c.IsSortingCanvas || c.RootCanvas.IsDrawnByCameras) continue;
            // Stable insertion: canvases that tie keep the order in which they were enabled.
            int k = _drawList.Count;
            _drawList.Add(c);
            while (k > 0 && DrawsAfter(_drawList[k - 1], c))
            {
                _drawList[k] = _drawList[k - 1];
                k--;
            }
            _drawList[k] = c;
        }

        _graphicsDrawn = 0;
        _active = _batcher;
        _hasPre = false;
        _batcher.Begin(_device);
        for (int i = 0; i < _drawList.Count; i++) DrawTree(_drawList[i].Transform, _drawList[i], null, InheritedAlpha(_drawList[i].Transform), 0);
        _batcher.End();
        DrawCalls = _batcher.DrawCalls;
        GraphicsDrawn = _graphicsDrawn;
    }

    /// <summary>Fills <paramref name="list"/> with the sorting canvases back to front (screen-space ones, overlay and camera; the event system raycasts in this order).</summary>
    internal void CollectDrawOrder(List<Canvas> list)
    {
        list.Clear();
        for (int i = 0; i < _canvases.Count; i++)
        {
            Canvas c = _canvases[i];
            if (!c.IsActiveAndEnabled || !c.IsSortingCanvas || c.RootCanvas.RenderMode == RenderMode.WorldSpace) continue;
            // Stable insertion: canvases that tie keep the order in which they were enabled.
            int k = list.Count;
            list.Add(c);
            while (k > 0 && DrawsAfter(list[k - 1], c))
            {
                list[k] = list[k - 1];
                k--;
            }
            list[k] = c;
        }
    }

    /// <summary>
    /// Draws a root canvas that a camera draws (camera space with that camera, or world space) and the nested
    /// canvases that sort on their own inside it, into the camera's batch; <paramref name="pre"/> takes canvas
    /// world space to target pixels.
    /// </summary>
    internal void DrawCanvas(UIBatcher batcher, Canvas canvas, in Matrix4x4 pre, Rect clip)
    {
        _device = batcher.Device;
        _active = batcher;
        _pre = pre;
        _hasPre = true;
        try
        {
            DrawTree(canvas.Transform, canvas, clip, InheritedAlpha(canvas.Transform), 0);
            _nested.Clear();
            for (int i = 0; i < _canvases.Count; i++)
            {
                Canvas c = _canvases[i];
                if (!ReferenceEquals(c, canvas) && c.IsActiveAndEnabled && c.OverrideSorting && ReferenceEquals(c.RootCanvas, canvas)) _nested.Add(c);
            }
            _nested.Sort(static (a, b) => a.SortingOrder.CompareTo(b.SortingOrder));
            for (int i = 0; i < _nested.Count; i++) DrawTree(_nested[i].Transform, _nested[i], clip, InheritedAlpha(_nested[i].Transform), 0);
        }
        finally
        {
            _active = _batcher;
            _hasPre = false;
        }
    }

    /// <summary>Back-to-front order: camera canvases before overlays, then sorting layer, then sorting order.</summary>
    private bool DrawsAfter(Canvas a, Canvas b)
    {
        int ma = a.RootCanvas.RenderMode == RenderMode.ScreenSpaceOverlay ? 1 : 0;
        int mb = b.RootCanvas.RenderMode == RenderMode.ScreenSpaceOverlay ? 1 : 0;
        if (ma != mb) return ma > mb;
        int la = LayerIndex(a.SortingLayerName), lb = LayerIndex(b.SortingLayerName);
        if (la != lb) return la > lb;
        return a.SortingOrder > b.SortingOrder;
    }

    private static int LayerIndex(string name) => SortingLayer.GetLayerValueFromName(name);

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

    /// <summary>
    /// Draws an object and its children depth first in sibling order, each object's graphics before its
    /// children; the walk keeps its own stack, since trees can be deep.
    /// </summary>
    private void DrawTree(Transform root, Canvas owner, Rect? clip, float alpha, int stencil)
    {
        if (!EnterDraw(root, owner, clip, alpha, stencil, out DrawFrame first)) return;
        Stack<DrawFrame> stack = WalkStacks<DrawFrame>.Rent();
        stack.Push(first);
        UIBatcher batcher = _active;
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
        UIBatcher batcher = _active;
        batcher.SetClip(clip);
        Mask? mask = FindMask(components);
        bool stenciled = mask is not null && _engine!.RequireCapability(DeviceCapabilities.Stencil, "masks clip to their rectangles");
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
        _graphicsDrawn++;
    }

    private void EmitGraphic(Graphic g, float alpha)
    {
        Matrix4x4 m = g.Transform.LocalToWorldMatrix;
        if (_hasPre) m = _pre * m;
        _active.SetMaterial(g.MaterialForRendering);
        Color tint = g.CanvasTint;
        g.Emit(_active, _device!, m, new Color(tint.r, tint.g, tint.b, tint.a * alpha));
    }

    public Vector2 MeasureText(string text, float fontSize) =>
        GuiText?.MeasureText(text, fontSize) ?? new Vector2(text.Length * fontSize * 0.55f, fontSize * 1.2f);

    /// <summary>Draws the debug GUI's commands (top-left coordinates) over everything else.</summary>
    public void Paint(IReadOnlyList<GuiCommand> commands)
    {
        Engine? engine = _engine ?? Engine.CurrentOrNull;
        if (engine is null) return;
        float h = engine.Screen.Height;
        _batcher.Begin(engine.Graphics);
        var fullUv = new Rect(0f, 0f, 1f, 1f);
        for (int i = 0; i < commands.Count; i++)
        {
            GuiCommand cmd = commands[i];
            _batcher.SetClip(FlipY(cmd.Clip, h));
            Rect r = FlipY(cmd.Rect, h);
            if (cmd.Kind == GuiCommandKind.Rect) _batcher.AddQuad(null, r, fullUv, cmd.Color);
            else if (cmd.Text is { Length: > 0 } text && GuiText is not null) GuiText.DrawText(_batcher, text, r, cmd.Color, cmd.FontSize);
        }
        _batcher.End();
    }

    private static Rect FlipY(Rect r, float screenHeight) => new(r.x, screenHeight - r.y - r.height, r.width, r.height);

    internal static Rect Intersect(Rect a, Rect b)
    {
        float x0 = MathF.Max(a.XMin, b.XMin), y0 = MathF.Max(a.YMin, b.YMin);
        float x1 = MathF.Min(a.XMax, b.XMax), y1 = MathF.Min(a.YMax, b.YMax);
        return new Rect(x0, y0, MathF.Max(0f, x1 - x0), MathF.Max(0f, y1 - y0));
    }

    public void Dispose()
    {
        if (_engine is not null && ReferenceEquals(_engine.Gui.Painter, this)) _engine.Gui.Painter = null;
        _canvases.Clear();
        _drawList.Clear();
        _rebuildQueue.Clear();
        _layoutQueue.Clear();
        _safeAreaFitters.Clear();
    }
}
