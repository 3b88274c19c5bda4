/*
 * Describes a device texture by an id, size and format fixed at construction, with settable
 * properties for the backend's handle and state.
 */
namespace Brindlow.Engine.Rendering;

/// <summary>A texture living on the graphics device.</summary>
public sealed class GpuTexture
{
    private static int s_next;

    public GpuTexture(int width, int height, PixelFormat format)
    {
        // The atomic increment gives textures created on different threads distinct ids, the first
        // being 1.
        Id = Interlocked.Increment(ref s_next);
        Width = width;
        Height = height;
        Format = format;
    }

    public int Id { get; }
    public int Width { get; }
    public int Height { get; }
    public PixelFormat Format { get; }
    public bool Bilinear { get; set; } = true;

    /// <summary>The backend's own handle.</summary>
    public object? Native { get; set; }

    public bool Released { get; set; }
}
