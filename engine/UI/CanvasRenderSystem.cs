using Brindlow.Engine.DebugGui;
using Brindlow.Engine.Rendering;

namespace Brindlow.Engine.UI;

/// <summary>
/// The UI of one engine, in parts: <see cref="CanvasRegistry"/> keeps the enabled canvases and their draw
/// order, <see cref="CanvasLayoutSystem"/> (the layout phase) fits canvases, runs layout controllers and
/// rebuilds changed meshes, <see cref="CanvasTreeDrawer"/> draws a canvas tree with its groups and masks, and
/// <see cref="CanvasGuiPainter"/> paints the debug GUI. This class is the render-phase system that draws the
/// sorting canvases no camera draws, back to front, through a batcher that merges neighbours sharing a texture,
/// and the one place the rest of the engine asks. Steady-state frames allocate nothing.
/// </summary>
public sealed class CanvasRenderSystem : IFrameSystem, IGuiPainter, IDisposable
{
    private readonly Engine _engine;
    private readonly CanvasRegistry _registry = new();
    private readonly CanvasLayoutSystem _layout;
    private readonly CanvasTreeDrawer _drawer;
    private readonly CanvasGuiPainter _gui;
    private readonly List<Canvas> _drawList = new();
    private readonly UIBatcher _batcher = new();

    /// <summary>Made by the engine, which registers both phases (<see cref="Layout"/> and this) and makes it the debug GUI's painter.</summary>
    internal CanvasRenderSystem(Engine engine)
    {
        _engine = engine;
        _layout = new CanvasLayoutSystem(_registry);
        _drawer = new CanvasTreeDrawer(engine, _registry);
        _gui = new CanvasGuiPainter(engine, _batcher);
    }

    /// <summary>The system of <paramref name="engine"/> (one per engine, registered when it is built).</summary>
    public static CanvasRenderSystem For(Engine engine) => engine.Systems.Get<CanvasRenderSystem>();

    /// <summary>The layout rebuilders of this engine's layout roots.</summary>
    internal LayoutRebuilder.Cache Rebuilders => _layout.Rebuilders;

    /// <summary>The layout-phase system.</summary>
    internal CanvasLayoutSystem Layout => _layout;

    public FramePhase Phase => FramePhase.Render;

    /// <summary>After cameras (which draw the scene below the UI).</summary>
    public int Order => 100;

    /// <summary>
    /// Sorting layer names from back to front. A canvas on a layer not listed sorts with the first one; the
    /// list starts with "Default" and the host adds the project's layers.
    /// </summary>
    public IList<string> SortingLayers => new SortingLayerNames(RenderingState.For(_engine).SortingLayers);

    /// <summary>Draws the debug GUI's texts; without one, texts are measured roughly and not drawn.</summary>
    public IGuiTextPainter? GuiText
    {
        get => _gui.Text;
        set => _gui.Text = value;
    }

    /// <summary>Meshes rebuilt by the last layout pass.</summary>
    public int MeshRebuilds => _layout.MeshRebuilds;

    /// <summary>Graphics drawn by the last render pass.</summary>
    public int GraphicsDrawn { get; private set; }

    /// <summary>Draw calls of the last render pass (debug GUI not included).</summary>
    public int DrawCalls { get; private set; }

    /// <summary>Layout controllers run by the last layout pass.</summary>
    public int LayoutRebuilds => _layout.LayoutRebuilds;

    /// <summary>Root canvases that were resized by the last layout pass.</summary>
    public int CanvasResizes => _layout.CanvasResizes;

    public IReadOnlyList<Canvas> Canvases => _registry.Canvases;

    internal void RegisterCanvas(Canvas canvas) => _registry.Add(canvas);

    internal void UnregisterCanvas(Canvas canvas) => _registry.Remove(canvas);

    internal void RegisterFitter(SafeAreaFitter fitter) => _registry.Add(fitter);

    internal void UnregisterFitter(SafeAreaFitter fitter) => _registry.Remove(fitter);

    internal void QueueRebuild(Graphic graphic) => _layout.QueueRebuild(graphic);

    /// <summary>Runs <paramref name="controller"/> in the next layout pass; asking again before then changes nothing.</summary>
    public void MarkLayoutForRebuild(ILayoutController controller)
    {
        ArgumentNullException.ThrowIfNull(controller);
        _layout.MarkLayoutForRebuild(controller);
    }

    /// <summary>The layout phase: fits canvases, runs pending layout controllers, rebuilds dirty meshes (the engine calls it every frame; benchmarks call it alone).</summary>
    public void RunLayout(Engine engine) => _layout.Run(engine);

    public void Run(Engine engine)
    {
        IGraphicsDevice device = engine.Graphics;
        _registry.CollectOverlayOrder(_drawList);
        _drawer.GraphicsDrawn = 0;
        _batcher.Begin(device);
        for (int i = 0; i < _drawList.Count; i++) _drawer.DrawOverlay(_batcher, device, _drawList[i]);
        _batcher.End();
        DrawCalls = _batcher.DrawCalls;
        GraphicsDrawn = _drawer.GraphicsDrawn;
    }

    /// <summary>Fills <paramref name="list"/> with the sorting canvases back to front (screen-space ones, overlay and camera; the event system raycasts in this order).</summary>
    internal void CollectDrawOrder(List<Canvas> list) => _registry.CollectScreenOrder(list);

    /// <summary>
    /// Draws a root canvas that a camera draws (camera space with that camera, or world space) and the nested
    /// canvases that sort on their own inside it, into the camera's batch; <paramref name="pre"/> takes canvas
    /// world space to target pixels.
    /// </summary>
    internal void DrawCanvas(UIBatcher batcher, Canvas canvas, in Matrix4x4 pre, Rect clip) => _drawer.DrawThroughCamera(batcher, canvas, pre, clip);

    public Vector2 MeasureText(string text, float fontSize) => _gui.MeasureText(text, fontSize);

    /// <summary>Draws the debug GUI's commands (top-left coordinates) over everything else.</summary>
    public void Paint(IReadOnlyList<GuiCommand> commands) => _gui.Paint(commands);

    public void Dispose()
    {
        if (ReferenceEquals(_engine.Gui.Painter, this)) _engine.Gui.Painter = null;
        _registry.Clear();
        _drawList.Clear();
        _layout.Clear();
    }
}
