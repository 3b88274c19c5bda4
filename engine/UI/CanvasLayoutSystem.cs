namespace Brindlow.Engine.UI;

/// <summary>The layout-phase half of <see cref="CanvasRenderSystem"/>.</summary>
internal sealed class CanvasLayoutSystem : IFrameSystem
{
    private readonly CanvasRenderSystem _owner;

    public CanvasLayoutSystem(CanvasRenderSystem owner) => _owner = owner;

    public FramePhase Phase => FramePhase.Layout;

    public int Order => 100;

    public void Run(Engine engine) => _owner.RunLayout(engine);
}
