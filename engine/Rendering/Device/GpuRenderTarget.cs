namespace Brindlow.Engine.Rendering;

/// <summary>An off-screen surface on the graphics device: a colour texture and, optionally, depth and stencil.</summary>
public sealed class GpuRenderTarget
{
    private static int s_next;

    public GpuRenderTarget(int width, int height, GpuTexture color, bool depthStencil)
    {
        Id = Interlocked.Increment(ref s_next);
        Width = width;
        Height = height;
        Color = color;
        HasDepthStencil = depthStencil;
    }

    public int Id { get; }
    public int Width { get; }
    public int Height { get; }

    /// <summary>The colour attachment; drawing it samples what was rendered (rows from the bottom, like every device texture).</summary>
    public GpuTexture Color { get; }

    public bool HasDepthStencil { get; }

    /// <summary>The backend's own handle.</summary>
    public object? Native { get; set; }

    public bool Released { get; set; }
}
