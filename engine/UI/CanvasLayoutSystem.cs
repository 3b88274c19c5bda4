namespace Brindlow.Engine.UI;

/// <summary>
/// The layout phase of the UI: fits root canvases and safe areas to the screen, runs the layout controllers
/// that asked for a pass (widths, then heights) and rebuilds the meshes of graphics that changed, and only those.
/// </summary>
internal sealed class CanvasLayoutSystem : IFrameSystem
{
    private readonly CanvasRegistry _registry;
    private readonly List<Graphic> _rebuildQueue = new();
    private readonly List<ILayoutController> _layoutQueue = new();

    public CanvasLayoutSystem(CanvasRegistry registry) => _registry = registry;

    public FramePhase Phase => FramePhase.Layout;

    public int Order => 100;

    /// <summary>The layout rebuilders of this engine's layout roots.</summary>
    public LayoutRebuilder.Cache Rebuilders { get; } = new();

    public int MeshRebuilds { get; private set; }

    public int LayoutRebuilds { get; private set; }

    public int CanvasResizes { get; private set; }

    public void QueueRebuild(Graphic graphic) => _rebuildQueue.Add(graphic);

    public void MarkLayoutForRebuild(ILayoutController controller)
    {
        if (!_layoutQueue.Contains(controller)) _layoutQueue.Add(controller);
    }

    public void Run(Engine engine)
    {
        ScreenState screen = engine.Screen;
        IReadOnlyList<Canvas> canvases = _registry.Canvases;
        int resizes = 0;
        for (int i = 0; i < canvases.Count; i++)
        {
            Canvas c = canvases[i];
            if (c.IsActiveAndEnabled && c.IsRootCanvas && c.FitToScreen(screen)) resizes++;
        }
        CanvasResizes = resizes;
        IReadOnlyList<SafeAreaFitter> fitters = _registry.SafeAreaFitters;
        for (int i = 0; i < fitters.Count; i++) fitters[i].Fit(screen);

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

    public void Clear()
    {
        _rebuildQueue.Clear();
        _layoutQueue.Clear();
    }
}
