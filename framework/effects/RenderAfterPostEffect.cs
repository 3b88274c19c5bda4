using Brindlow.Engine;

namespace Corrane;

/// <summary>
/// Keeps a character sharp above full-screen effects: each of its renderers is drawn again by the main camera
/// after the image effects, on a cleared depth buffer. (Characters here are skeleton and mesh renderers, so
/// every renderer below the object takes part.)
/// </summary>
public sealed class RenderAfterPostEffect : Behaviour
{
    public List<CommandBuffer> buffers = new();
    public Renderer[] renders = [];
    private Camera? _camera;

    protected override void OnEnable()
    {
        renders = GetComponentsInChildren<Renderer>();
        if (renders.Length == 0) return;
        _camera = Camera.Main;
        if (_camera is null) return;
        foreach (Renderer r in renders)
        {
            var buffer = new CommandBuffer { Name = $"{GameObject.Name} after effects" };
            buffer.ClearRenderTarget(true, false, Color.Clear);
            buffer.DrawRenderer(r);
            _camera.AddCommandBuffer(CameraEvent.AfterImageEffects, buffer);
            buffers.Add(buffer);
        }
    }

    protected override void OnDisable()
    {
        foreach (CommandBuffer buffer in buffers)
        {
            if (_camera is not null && _camera) _camera.RemoveCommandBuffer(CameraEvent.AfterImageEffects, buffer);
            buffer.Clear();
        }
        buffers.Clear();
        _camera = null;
    }
}
